/*
 * Checks particle effects in a headless host whose time moves only when a test steps it. Tests of
 * an effect build it through MakeEffect, step the host, then read the live count, single particles
 * or the recorded mesh. xUnit creates the class anew for each test case, so no case shares a host
 * with another. Expected numbers depend on the total time stepped so far, so adding or moving a
 * step changes them.
 */
namespace Jumbly.Engine.Tests.World;

public class ParticleTests : IDisposable
{
    /// <summary>
    /// At 50 frames per second one Step is 0.02 s, so half a second is 25 steps.
    /// </summary>
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = 50 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds an effect that emits only what the test asks for: the rate is zeroed before configure
    /// runs, and the fixed seed makes random choices repeat from run to run.
    /// </summary>
    static ParticleSystem MakeEffect(Action<ParticleSystem> configure)
    {
        var go = new GameObject("Effect");
        // The object stays off until configure has run, so an effect that plays on awake starts
        // with its final settings and not with the defaults.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 7;
        ps.rateOverTime = 0;
        configure(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void BurstsEmitTheirCountEachCycleUpToTheMaximum()
    {
        var ps = MakeEffect(p =>
        {
            p.duration = 1f;
            p.startLifetime = 10f;
            p.bursts = [new(0f, 12), new(0.5f, 5)];
            p.maxParticles = 40;
        });
        // The burst at time 0 comes out in the very first step.
        host.Step();
        Assert.Equal(12, ps.particleCount);
        host.StepSeconds(0.5f);
        Assert.Equal(17, ps.particleCount);
        // 0.02 + 0.5 + 0.52 = 1.04 s have now passed, just beyond the 1 s cycle, so 17 + 12 = 29.
        host.StepSeconds(0.52f); // the next cycle's first burst
        Assert.Equal(29, ps.particleCount);
        // Bursts at 1.5, 2, 2.5 and 3 s would add 34 and make 63. The 10 s lifetime lets none die,
        // so only maxParticles holds the count at 40.
        host.StepSeconds(2f);
        Assert.Equal(40, ps.particleCount);
    }

    [Fact]
    public void LifetimeEndsParticlesAndAOneTimeEffectStopsAfterItsLast()
    {
        var ps = MakeEffect(p =>
        {
            p.looping = false;
            p.duration = 0.2f;
            p.startLifetime = new FloatRange(0.3f, 0.5f);
            p.bursts = [new(0f, 10)];
            p.rateOverTime = 50f;
        });
        host.StepSeconds(0.22f);
        Assert.InRange(ps.particleCount, 19, 22); // the burst and 0.2 s at 50 per second
        // Emission ends with the duration, but the effect counts as playing while particles are
        // alive.
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        // At 0.82 s all are gone: the last is born by about 0.2 s and lives 0.5 s at most.
        host.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Theory]
    [InlineData(ParticleSpace.Local, 10f)]
    [InlineData(ParticleSpace.World, 0f)]
    public void LocalParticlesMoveWithTheirObjectWorldOnesStay(ParticleSpace space, float expectedX)
    {
        var ps = MakeEffect(p =>
        {
            p.simulationSpace = space;
            p.shape = ParticleShape.Point;
            p.startSpeed = 0f;
            p.startLifetime = 5f;
            p.playOnAwake = false;
        });
        ps.Emit(3);
        host.Step();
        // The object moves only after the particles exist. The position read back includes the
        // object's movement for local particles, hence 10, while world ones keep the 0 they were
        // born at.
        ps.transform.position = new Vector3(10, 0, 0);
        host.Step();
        for (var i = 0; i < 3; i++) Assert.Equal(expectedX, ps.GetParticle(i).position.X, 4);
    }

    [Fact]
    public void SpeedGravitySizeAndColourChangeOverLife()
    {
        var ps = MakeEffect(p =>
        {
            // With no angle and no radius the cone narrows to a line, so the particle starts at
            // the origin and goes straight up.
            p.shape = ParticleShape.Cone;
            p.angle = 0f;
            p.radius = 0f;
            p.startSpeed = 4f;
            p.gravity = 2f;
            p.startLifetime = 2f;
            p.startSize = 0.5f;
            p.sizeOverLifetime = new Curve((0f, 1f), (1f, 3f));
            p.colorOverLifetime = new Gradient((0f, Color.White), (1f, Color.Clear));
            p.playOnAwake = false;
        });
        ps.Emit(1);
        host.StepSeconds(1f);

        var p = ps.GetParticle(0);
        // 4 - 1 = 3 by the exact formula; one decimal of precision leaves room for the error of
        // moving in steps.
        Assert.Equal(4f * 1f - 0.5f * 2f * 1f, p.position.Y, 1); // up at 4 units/s against gravity 2
        Assert.Equal(1f, p.size, 2);                              // halfway from 1x to 3x of 0.5
        // One second is half of the 2 s life, so alpha is halfway from 1 to 0.
        Assert.Equal(0.5f, p.color.a, 2);
    }

    [Fact]
    public void StopLetsParticlesLiveOutAndSwitchingOffClearsAndReplays()
    {
        var ps = MakeEffect(p =>
        {
            p.startLifetime = 1f;
            p.rateOverTime = 20f;
        });
        host.StepSeconds(0.5f);
        var live = ps.particleCount;
        ps.Stop();
        host.Step();
        // Nothing new may appear after Stop, and the ones alive must not be cleared; the range
        // tolerates one reaching its end in this step.
        Assert.InRange(ps.particleCount, live - 1, live);
        host.StepSeconds(1f);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        host.StepSeconds(0.5f);
        // Unlike Stop, switching the object off empties the effect at once, without a step.
        // Switching it on again starts it without a call to Play.
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void TheEffectDrawsAsOneMeshOfQuads()
    {
        var graphics = new RecordingGraphics(1920, 1080);
        host.Runtime.Graphics = graphics;
        new GameObject("Camera").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var ps = MakeEffect(p =>
        {
            p.sprite = new Sprite("star", new Vector2(100, 100));
            p.startLifetime = 5f;
            p.bursts = [new(0f, 6)];
        });
        host.Step();

        // All six particles must share one draw call; a mesh for each would fail here.
        var mesh = Assert.Single(graphics.Meshes);
        Assert.Equal("star", mesh.Texture);
        // A quad has 4 corners and 2 triangles of 3 indices, so 6 particles give 24 vertices and
        // 36 indices.
        Assert.Equal(4 * ps.particleCount, mesh.Vertices.Length);
        Assert.Equal(6 * ps.particleCount, mesh.Indices.Length);
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        var ps = MakeEffect(_ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.maxParticles = 0);
        Assert.Throws<ArgumentException>(() => new Gradient());
        // Key times run from 0 to 1 over the life, so 1.5 is out of range.
        Assert.Throws<ArgumentException>(() => new Curve((1.5f, 1f)));
    }

    [Fact]
    public void KeysGivenOutOfOrderAreSortedByTimeKeepingTheOrderOfKeysAtOneTime()
    {
        // A step at 0.5: from 1 to 5, the first of the two keys there reached from the left.
        var curve = new Curve((1f, 5f), (0.5f, 1f), (0f, 0f), (0.5f, 5f));
        // Sorted, the keys are (0, 0), (0.5, 1), (0.5, 5), (1, 5). 0.25 is halfway up the first
        // stretch, and 0.75 lies on the flat one at 5.
        Assert.Equal(0.5f, curve.Evaluate(0.25f), 4);
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(5f, curve.Evaluate(0.75f), 4);
        Assert.Equal(5f, curve.MaxValue);
        var gradient = new Gradient((1f, Color.White), (0f, Color.Black));
        Assert.Equal(0.5f, gradient.Evaluate(0.5f).r, 4);
    }
}
