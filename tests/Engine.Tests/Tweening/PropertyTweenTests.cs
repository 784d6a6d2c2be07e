/*
 * Runs a table of one-second tweens, one test case per entry, and compares the property half-way
 * and after the end. An entry holds a function that makes the tween, one that reads the property
 * back as a Vector4, and the two expected values. Reading the whole property, not just the tweened
 * channel, is what exposes a tween that disturbs its neighbours. A new Scene is built for each
 * case, so the starting values are known.
 */
using Jumbly.Engine;
using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine.Tests.Tweening;

/// <summary>Every tween that writes an engine property itself: half-way and at the end, other channels untouched.</summary>
public class PropertyTweenTests : IDisposable
{
    /// <summary>
    /// At 100 frames a second, Fps / 2 steps are exactly half a second.
    /// </summary>
    const int Fps = 100;
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = Fps });

    public void Dispose() => host.Dispose();

    /// <summary>A child placed at (1, 2, 3) under a parent at (10, 0, 0), so world and local values differ.</summary>
    sealed class Scene
    {
        public readonly Transform t;
        public readonly RectTransform rect;
        public readonly Image image;
        public readonly CanvasGroup group;
        public readonly SpriteRenderer sprite;

        public Scene()
        {
            var parent = new GameObject("Parent").transform;
            parent.position = new Vector3(10, 0, 0);
            t = new GameObject("Child").transform;
            // The false keeps the local placement instead of the world one. With the position set
            // next, the child stands at (11, 2, 3) in the world, so moving world x to 21 passes 16
            // half-way, while moving local x to 5 passes 3.
            t.SetParent(parent, false);
            t.localPosition = new Vector3(1, 2, 3);
            rect = GameObject.CreateUI("Panel").rectTransform!;
            // Position and size are set explicitly because the expected values count from them: a
            // size going from 100 to 300 is 200 half-way.
            rect.anchoredPosition = Vector2.Zero;
            rect.sizeDelta = new Vector2(100, 100);
            image = rect.gameObject.AddComponent<Image>();
            group = rect.gameObject.AddComponent<CanvasGroup>();
            sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        }
    }

    /// <summary>
    /// These overloads widen a value to four numbers and fill unused places with 0, so one
    /// comparison serves all property types.
    /// </summary>
    static Vector4 V(Vector3 v) => new(v, 0);
    static Vector4 V(Vector2 v) => new(v, 0, 0);
    static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);
    /// <summary>
    /// Rotations are compared as Euler angles in degrees, which lets the table state a half turn of
    /// the tween as 45.
    /// </summary>
    static Vector4 V(Quaternion q) => V(Transform.QuaternionToEuler(q));

    /// <summary>
    /// Only the names go to xUnit, and the test looks up the functions itself. As a property this
    /// is evaluated when asked for, after the static table declared below it has been filled; a
    /// field initialised here would meet a null table.
    /// </summary>
    public static TheoryData<string> Cases => new(Tweens.Keys);

    // name -> (make the one-second tween, read the value, value half-way, value at the end)
    static readonly Dictionary<string, (Func<Scene, Tween> make, Func<Scene, Vector4> read, Vector4 half, Vector4 end)> Tweens = new()
    {
        ["move"] = (s => s.t.TweenMove(new Vector3(21, 4, 5), 1), s => V(s.t.position), new(16, 3, 4, 0), new(21, 4, 5, 0)),
        ["local move"] = (s => s.t.TweenLocalMove(new Vector3(5, 4, 1), 1), s => V(s.t.localPosition), new(3, 3, 2, 0), new(5, 4, 1, 0)),
        ["move x"] = (s => s.t.TweenMoveX(21, 1), s => V(s.t.position), new(16, 2, 3, 0), new(21, 2, 3, 0)),
        ["move y"] = (s => s.t.TweenMoveY(4, 1), s => V(s.t.position), new(11, 3, 3, 0), new(11, 4, 3, 0)),
        ["move z"] = (s => s.t.TweenMoveZ(5, 1), s => V(s.t.position), new(11, 2, 4, 0), new(11, 2, 5, 0)),
        ["local move x"] = (s => s.t.TweenLocalMoveX(5, 1), s => V(s.t.localPosition), new(3, 2, 3, 0), new(5, 2, 3, 0)),
        ["local move y"] = (s => s.t.TweenLocalMoveY(4, 1), s => V(s.t.localPosition), new(1, 3, 3, 0), new(1, 4, 3, 0)),
        ["local move z"] = (s => s.t.TweenLocalMoveZ(5, 1), s => V(s.t.localPosition), new(1, 2, 4, 0), new(1, 2, 5, 0)),
        ["scale"] = (s => s.t.TweenScale(3, 1), s => V(s.t.localScale), new(2, 2, 2, 0), new(3, 3, 3, 0)),
        ["scale x"] = (s => s.t.TweenScaleX(3, 1), s => V(s.t.localScale), new(2, 1, 1, 0), new(3, 1, 1, 0)),
        ["scale y"] = (s => s.t.TweenScaleY(3, 1), s => V(s.t.localScale), new(1, 2, 1, 0), new(1, 3, 1, 0)),
        ["scale z"] = (s => s.t.TweenScaleZ(3, 1), s => V(s.t.localScale), new(1, 1, 2, 0), new(1, 1, 3, 0)),
        ["rotate"] = (s => s.t.TweenRotate(new Vector3(0, 0, 90), 1), s => V(s.t.eulerAngles), new(0, 0, 45, 0), new(0, 0, 90, 0)),
        ["local rotate"] = (s => s.t.TweenLocalRotate(new Vector3(0, 0, 90), 1), s => V(s.t.localEulerAngles), new(0, 0, 45, 0), new(0, 0, 90, 0)),
        ["rotate about world axes"] = (s => s.t.TweenRotate(new Vector3(0, 0, 90), 1, RotateMode.WorldAxisAdd), s => V(s.t.rotation),
            new(0, 0, 45, 0), new(0, 0, 90, 0)),
        ["local rotate about own axes"] = (s => s.t.TweenLocalRotate(new Vector3(0, 0, 90), 1, RotateMode.LocalAxisAdd), s => V(s.t.localRotation),
            new(0, 0, 45, 0), new(0, 0, 90, 0)),
        ["anchored position"] = (s => s.rect.TweenAnchorPos(new Vector2(100, 50), 1), s => V(s.rect.anchoredPosition), new(50, 25, 0, 0), new(100, 50, 0, 0)),
        ["anchored x"] = (s => s.rect.TweenAnchorPosX(100, 1), s => V(s.rect.anchoredPosition), new(50, 0, 0, 0), new(100, 0, 0, 0)),
        ["anchored y"] = (s => s.rect.TweenAnchorPosY(50, 1), s => V(s.rect.anchoredPosition), new(0, 25, 0, 0), new(0, 50, 0, 0)),
        ["size"] = (s => s.rect.TweenSizeDelta(new Vector2(300, 200), 1), s => V(s.rect.sizeDelta), new(200, 150, 0, 0), new(300, 200, 0, 0)),
        ["image colour"] = (s => s.image.TweenColor(new Color(0, 0, 1, 0), 1), s => V(s.image.color), new(0.5f, 0.5f, 1, 0.5f), new(0, 0, 1, 0)),
        ["image fade"] = (s => s.image.TweenFade(0, 1), s => V(s.image.color), new(1, 1, 1, 0.5f), new(1, 1, 1, 0)),
        ["group fade"] = (s => s.group.TweenFade(0, 1), s => new(s.group.alpha, 0, 0, 0), new(0.5f, 0, 0, 0), Vector4.Zero),
        ["sprite colour"] = (s => s.sprite.TweenColor(new Color(0, 0, 1, 0), 1), s => V(s.sprite.color), new(0.5f, 0.5f, 1, 0.5f), new(0, 0, 1, 0)),
        ["sprite fade"] = (s => s.sprite.TweenFade(0, 1), s => V(s.sprite.color), new(1, 1, 1, 0.5f), new(1, 1, 1, 0)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachPropertyTweenWritesItsOwnChannelsAndEndsOnTheTarget(string name)
    {
        var (make, read, half, end) = Tweens[name];
        var scene = new Scene();
        // The half-way values are plain midpoints, which only a linear ease gives. White fading to
        // (0, 0, 1, 0), for instance, must read (0.5, 0.5, 1, 0.5).
        make(scene).SetEase(Ease.Linear);
        host.Step(Fps / 2);
        AssertNear(half, read(scene));
        // This brings the total to 1.5 s, half a second past the end, so the target must be
        // reached and also kept.
        host.StepSeconds(1f);
        AssertNear(end, read(scene));
    }

    /// <summary>
    /// The distance spans all four numbers, so a stray write to an untouched channel fails as
    /// surely as a wrong target.
    /// </summary>
    static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
