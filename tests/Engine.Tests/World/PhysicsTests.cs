/*
 * Checks 2D contacts, rays, point queries and body movement by stepping a headless host. Make
 * places a collider together with a ContactRecorder, whose log of enter, stay and exit messages
 * the contact tests read back through Log. Contacts change only while the host steps, so those
 * tests arrange the scene, step, then assert. The ray, bounds and point tests query the scene
 * directly without stepping. Default shapes are a box 1 unit wide and a circle of radius 0.5, and
 * many expected numbers rest on that.
 */
using System.Collections;

namespace Jumbly.Engine.Tests.World;

/// <summary>
/// Keeps contact messages in order of arrival as "enter Gate", "stay Gate" or "exit Gate", with the
/// other collider's name, so tests can check both order and number.
/// </summary>
sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Log = new();

    protected internal override void OnTriggerEnter2D(Collider2D other) => Log.Add("enter " + other.Name);
    protected internal override void OnTriggerStay2D(Collider2D other) => Log.Add("stay " + other.Name);
    protected internal override void OnTriggerExit2D(Collider2D other) => Log.Add("exit " + other.Name);

    /// <summary>
    /// Matches the whole entry, so the kind and the name must both agree.
    /// </summary>
    public int Count(string entry) => Log.Count(e => e == entry);
}

/// <summary>
/// Moves its object through the transform once per frame, with no body involved. Scaling by
/// deltaTime keeps the speed in units per second at any frame rate.
/// </summary>
sealed class SlideInUpdate : Behaviour
{
    public float speed;

    protected internal override void Update() => transform.position += new Vector3(speed * Time.deltaTime, 0, 0);
}

/// <summary>
/// Makes the same movement from a routine, which runs at a different point in the frame than
/// Update. Contacts have to be found either way.
/// </summary>
sealed class SlideInRoutine : Behaviour
{
    public float speed;

    protected internal override void Start() => StartRoutine(Slide());

    IEnumerator Slide()
    {
        // The loop has no end of its own; yielding null hands control back until the next frame,
        // and without it the first call would hang.
        while (true)
        {
            transform.position += new Vector3(speed * Time.deltaTime, 0, 0);
            yield return null;
        }
    }
}

public class PhysicsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is placed before the collider is added, so the collider never exists at the
    /// origin first. It is a trigger unless told otherwise, because a pair without a trigger
    /// reports nothing.
    /// </summary>
    static T Make<T>(string name, Vector2 at, bool trigger = true) where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.transform.position = at.ToVector3();
        var c = go.AddComponent<T>();
        c.isTrigger = trigger;
        go.AddComponent<ContactRecorder>();
        return c;
    }

    /// <summary>
    /// Needs a collider whose object came from Make, as only those carry a recorder.
    /// </summary>
    static ContactRecorder Log(Collider2D c) => c.GetComponent<ContactRecorder>()!;

    [Theory]
    [InlineData("update")]
    [InlineData("routine")]
    [InlineData("body")]
    public void AMovingColliderEntersStaysAndExitsOnBothObjects(string mover)
    {
        var car = Make<CircleCollider2D>("Car", new Vector2(-3, 0));
        // The gate is solid and the car a trigger: one trigger in the pair is enough for both
        // objects to be told.
        var gate = Make<BoxCollider2D>("Gate", new Vector2(0, 0), trigger: false);
        gate.size = new Vector2(1, 4);
        // The limits of 1 are the circle's radius of 0.5 plus half the gate's width of 1.
        switch (mover) // 2 units per second: overlapping while x is within (-1, 1), about one second
        {
            case "update": car.gameObject.AddComponent<SlideInUpdate>().speed = 2; break;
            case "routine": car.gameObject.AddComponent<SlideInRoutine>().speed = 2; break;
            default:
                var body = car.gameObject.AddComponent<Rigidbody2D>();
                // A kinematic body moves by its velocity alone, so gravity cannot pull the car off
                // the line through the gate.
                body.bodyType = RigidbodyType2D.Kinematic;
                body.velocity = new Vector2(2, 0);
                break;
        }

        // The car is at -3 + 2 * 0.9 = -1.2, still short of -1.
        host.StepSeconds(0.9f);
        Assert.Empty(Log(car).Log);
        // Now at -0.6, inside the gate.
        host.StepSeconds(0.3f);
        Assert.Equal("enter Gate", Log(car).Log[0]);
        Assert.Equal("enter Car", Log(gate).Log[0]);
        // At 3.4 the car has left the gate behind, so the exit has been reported too.
        host.StepSeconds(2f);

        foreach (var (log, other) in new[] { (Log(car), "Gate"), (Log(gate), "Car") })
        {
            Assert.Equal(1, log.Count("enter " + other));
            Assert.Equal(1, log.Count("exit " + other));
            // The exit must come last: no stay may follow it.
            Assert.Equal("exit " + other, log.Log[^1]);
            Assert.InRange(log.Count("stay " + other), 45, 52); // fixed steps of 0.02 s over about one second
        }
        Assert.Equal(0, host.Runtime.Physics.ContactCount);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("destroy collider")]
    public void SwitchingOffOrDestroyingEndsTheContactOnce(string how)
    {
        var car = Make<BoxCollider2D>("Car", new Vector2(0, 0));
        var cone = Make<CircleCollider2D>("Cone", new Vector2(0.5f, 0));
        // The two overlap from the start, so the contact begins without any movement.
        host.Step(3);
        Assert.Equal("enter Cone", Log(car).Log[0]);

        switch (how)
        {
            case "disable collider": cone.enabled = false; break;
            case "deactivate object": cone.gameObject.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(cone.gameObject); break;
            default: EngineObject.Destroy(cone); break;
        }
        // More steps than the exit needs, so that a second exit or a late stay would show up in
        // the log.
        host.Step(5);

        Assert.Equal(1, Log(car).Count("exit Cone"));
        Assert.Equal("exit Cone", Log(car).Log[^1]);
        if (how == "disable collider") Assert.Equal("exit Car", Log(cone).Log[^1]); // its object is still on
        Assert.Equal(0, host.Runtime.Physics.ContactCount);
    }

    [Fact]
    public void OnlyPairsWithATriggerOnDifferentObjectsAndBodiesReport()
    {
        // These overlap by half a unit, but neither is a trigger.
        var solidA = Make<BoxCollider2D>("SolidA", new Vector2(10, 0), trigger: false);
        Make<BoxCollider2D>("SolidB", new Vector2(10.5f, 0), trigger: false);
        // Both colliders sit on one object, which never touches itself even though one is a
        // trigger.
        var own = Make<BoxCollider2D>("Own", new Vector2(20, 0));
        own.gameObject.AddComponent<CircleCollider2D>();
        // Wheel and Cab are overlapping triggers on separate objects. Having the same parent body
        // makes them parts of one thing, so they stay silent.
        var body = new GameObject("Truck").AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Static;
        var wheel = Make<CircleCollider2D>("Wheel", new Vector2(30, 0));
        var cab = Make<BoxCollider2D>("Cab", new Vector2(30.2f, 0));
        wheel.transform.SetParent(body.transform);
        cab.transform.SetParent(body.transform);

        host.Step(3);

        Assert.Empty(Log(solidA).Log);
        Assert.Empty(Log(own).Log);
        Assert.Empty(Log(wheel).Log);
        Assert.Equal(0, host.Runtime.Physics.ContactCount);
    }

    [Theory]
    [InlineData(0f, true)]   // axis aligned: the circle reaches the box's corner region
    [InlineData(45f, false)] // turned: the corner is gone, only the bounding box would still overlap
    public void BoxesTurnWithTheirObject(float degrees, bool expected)
    {
        // The box's corner is at (2, 2), 0.28 from the ball's centre and within its radius of 0.5.
        // Turned by 45 degrees, the box covers |x| + |y| up to 2.83; the ball's centre sums to
        // 4.4, about 1.11 from the edge. The point (1.9, 1.9) sums to 3.8 and drops out as well.
        var bar = Make<BoxCollider2D>("Bar", Vector2.Zero);
        bar.size = new Vector2(4, 4);
        bar.transform.localEulerAngles = new Vector3(0, 0, degrees);
        var ball = Make<CircleCollider2D>("Ball", new Vector2(2.2f, 2.2f));
        ball.radius = 0.5f;

        host.Step(2);

        Assert.Equal(expected, Log(bar).Log.Contains("enter Ball"));
        Assert.Equal(expected, bar.OverlapPoint(new Vector2(1.9f, 1.9f)));
    }

    [Fact]
    public void ScaleGrowsShapesAndBounds()
    {
        var box = Make<BoxCollider2D>("Box", new Vector2(1, 1));
        // The offset scales with the object: the centre is 1 + 1 * 2 = 3 across, and the unit box
        // becomes 2 by 3.
        box.offset = new Vector2(1, 0);
        box.transform.localScale = new Vector3(2, 3, 1);
        Assert.Equal(new Vector3(3, 1, 0), box.bounds.center);
        Assert.Equal(new Vector3(2, 3, 0), box.bounds.size);
        var circle = Make<CircleCollider2D>("Circle", new Vector2(0, 0));
        // A circle stays round under uneven scale and takes the larger factor: 0.5 * 4 = 2, so 1.9
        // along the unscaled axis is inside.
        circle.transform.localScale = new Vector3(1, 4, 1);
        Assert.True(circle.OverlapPoint(new Vector2(1.9f, 0)));
    }

    /// <summary>
    /// Near starts at 3 - 0.5 = 2.5. The second ray stops short of it, because distance counts in
    /// units however long the direction is. Clearing bit 5 removes Near's layer and lets the ray
    /// reach Far. The ray to the left passes Hidden, which is on the ignored layer, and meets Ball
    /// at 5 - 2 = 3. The slanted ray passes above everything. Diamond's top corner is half a
    /// diagonal, the root of 2, above its centre.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float, int, string?, float, Vector2> Rays => new()
    {
        // origin, direction, distance, layer mask, expected collider, distance, normal
        { new(0, 0), new(1, 0), 100f, Physics2D.DefaultRaycastLayers, "Near", 2.5f, new(-1, 0) },
        { new(0, 0), new(3, 0), 2f, Physics2D.DefaultRaycastLayers, null, 0f, default },
        { new(0, 0), new(1, 0), 100f, ~(1 << 5), "Far", 9.5f, new(-1, 0) },
        { new(0, 0), new(-1, 0), 100f, Physics2D.DefaultRaycastLayers, "Ball", 3f, new(1, 0) },
        { new(0, 3), new(1, 0.2f), 100f, Physics2D.DefaultRaycastLayers, null, 0f, default },
        { new(3, 5), new(0, -1), 100f, Physics2D.DefaultRaycastLayers, "Near", 4.5f, new(0, 1) },
        { new(-5, 5), new(0, -1), 100f, Physics2D.DefaultRaycastLayers, "Ball", 3f, new(0, 1) },
        { new(20, 3), new(0, -1), 100f, Physics2D.DefaultRaycastLayers, "Diamond", 3f - MathF.Sqrt(2), Vector2.Normalize(new(1, 1)) },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayReturnsTheFirstColliderWithPointDistanceAndNormal(Vector2 origin, Vector2 direction, float distance,
        int mask, string? expected, float hitDistance, Vector2 normal)
    {
        var self = Make<CircleCollider2D>("Self", Vector2.Zero); // the caster's own collider holds the origin
        self.radius = 1f;
        var near = Make<BoxCollider2D>("Near", new Vector2(3, 0));
        near.gameObject.layer = 5;
        Make<BoxCollider2D>("Far", new Vector2(10, 0));
        Make<CircleCollider2D>("Ball", new Vector2(-5, 0)).radius = 2f;
        var hidden = Make<BoxCollider2D>("Hidden", new Vector2(-1.5f, 0));
        // Lies between the origin and Ball, so it would be hit first if the default layers
        // included it.
        hidden.gameObject.layer = Physics2D.IgnoreRaycastLayer;
        var diamond = Make<BoxCollider2D>("Diamond", new Vector2(20, 0));
        diamond.size = new Vector2(2, 2);
        diamond.transform.localEulerAngles = new Vector3(0, 0, 45);

        var hit = Physics2D.Raycast(origin, direction, distance, mask);

        Assert.Equal(expected, hit.collider?.Name);
        // A hit converts to true only when it found a collider.
        Assert.Equal(expected != null, (bool)hit);
        if (expected == null) return;
        Assert.Equal(hitDistance, hit.distance, 3);
        // The point is worked out again from the normalised direction, so it must agree with the
        // distance.
        Assert.True(Vector2.Distance(origin + Vector2.Normalize(direction) * hitDistance, hit.point) < 1e-3f);
        Assert.True(Vector2.Distance(normal, hit.normal) < 1e-3f, $"normal {hit.normal}");
    }

    [Fact]
    public void BadRaysAreRefused()
    {
        // A zero direction cannot be normalised, so it is refused instead of reported as a miss.
        Assert.Throws<ArgumentException>(() => Physics2D.Raycast(Vector2.Zero, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, -1));
    }

    [Fact]
    public void PointQueriesListCollidersFrontToBackByDrawingOrderThenDepth()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        Collider2D Card(string name, string layer, int order, float z)
        {
            var c = Make<BoxCollider2D>(name, Vector2.Zero);
            c.size = new Vector2(2, 2);
            c.transform.position = new Vector3(0, 0, z);
            var r = c.gameObject.AddComponent<SpriteRenderer>();
            r.sortingLayerName = layer;
            r.sortingOrder = order;
            return c;
        }
        // The sorting layer decides first: fx leads although it is deepest, and back comes last
        // despite its order of 50 and its nearness. With layer and order equal, the smaller z
        // wins, being closer to the camera, so top precedes mid.
        Card("back", "Background", 50, -5);
        Card("mid", "Default", 3, 0);
        Card("top", "Default", 3, -1);
        Card("fx", "Effects", 0, 5);
        // Has no renderer, yet is still listed, after the cards of order 3 in the default layer
        // and before the background. The queried point lies exactly on its upper edge, which
        // counts as inside.
        var bare = Make<BoxCollider2D>("bare", new Vector2(0.5f, 0));

        var results = new List<Collider2D>();
        Physics2D.OverlapPointAll(new Vector2(0.6f, 0.5f), results);
        Assert.Equal(["fx", "top", "mid", "bare", "back"], results.Select(c => c.Name));
        Assert.Equal("fx", Physics2D.OverlapPoint(new Vector2(0.6f, 0.5f))!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(5, 5)));

        // Screen centre of a 1920x1080 screen with camera size 5: 108 pixels per unit.
        Physics2D.OverlapScreenPointAll(new Vector2(960 + 0.6f * 108, 540 - 0.4f * 108), results, out var world);
        // 1080 pixels over a view 10 units high give 108 per unit. Screen y grows upwards, so a
        // point below the centre has a negative world y.
        Assert.True(Vector3.Distance(new Vector3(0.6f, -0.4f, 0), world) < 1e-3f);
        Assert.Equal(["fx", "top", "mid", "bare", "back"], results.Select(c => c.Name));
    }

    [Fact]
    public void DynamicBodiesFallAndMovePositionTakesOverOneStep()
    {
        var body = new GameObject("Crate").AddComponent<Rigidbody2D>();
        host.StepSeconds(1f);
        // One second of gravity at about 9.8 gives that speed and a fall of about 4.9. The ranges
        // allow for the error of fixed steps.
        Assert.InRange(body.velocity.Y, -9.9f, -9.7f);
        Assert.InRange(body.position.Y, -5.1f, -4.8f);

        body.bodyType = RigidbodyType2D.Kinematic;
        // A kinematic body keeps moving by its velocity, so the speed left from the fall must go
        // or the crate would drift off the target during the five steps.
        body.velocity = Vector2.Zero;
        body.MovePosition(new Vector2(4, 4));
        host.Step(5);
        Assert.Equal(new Vector2(4, 4), body.position);
    }
}
