using Jumbly.Engine;

namespace Jumbly.Content;

/// <summary>
/// The motion that makes the screens feel alive: pop-ins, slow spins, pulses. All on real time, since the
/// lose and boost screens freeze game time and the win screen follows a slow-motion flourish.
/// </summary>
static class ScreenMotion
{
    /// <summary>The pop of the sound list that no game operation uses: the touch sound of otherwise silent buttons.</summary>
    public const int PopSfx = 4;

    public static void PlayPop() => SoundManager.Instance?.PlaySFXCarWash(PopSfx);

    /// <summary>Pops the element in whenever it is switched on, after a delay (for staggered rows).</summary>
    public static PopIn PopsIn(this RectTransform rt, float delay = 0f)
    {
        var pop = rt.gameObject.AddComponent<PopIn>();
        pop.delay = delay;
        return pop;
    }

    public static void Spins(this RectTransform rt, float degreesPerSecond) =>
        rt.gameObject.AddComponent<Spin>().degreesPerSecond = degreesPerSecond;

    public static void Pulses(this RectTransform rt, float scale = 1.08f, float seconds = 0.6f)
    {
        var pulse = rt.gameObject.AddComponent<Pulse>();
        pulse.scale = scale;
        pulse.seconds = seconds;
    }
}

/// <summary>Grows from nothing to its size with an overshoot each time it is switched on.</summary>
public sealed class PopIn : Behaviour
{
    public float delay;
    public float seconds = 0.45f;
    /// <summary>Played as the element appears (-1: none).</summary>
    public int sound = -1;
    Vector3 size = Vector3.One;
    bool measured;
    Tween grow;

    /// <summary>Still on its way in (waiting for its delay or growing).</summary>
    public bool Popping => grow.IsActive;

    protected override void OnEnable()
    {
        if (!measured)
        {
            size = transform.localScale;
            measured = true;
        }
        Tween.KillTweensOf(transform);
        transform.localScale = Vector3.Zero;
        grow = transform.TweenScale(size, seconds).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true);
        if (sound >= 0) grow.OnStart(() => SoundManager.Instance?.PlaySFXCarWash(sound));
    }
}

/// <summary>Turns slowly about its centre (light rays, sparkles).</summary>
sealed class Spin : Behaviour
{
    public float degreesPerSecond = 20f;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, (e.Z + degreesPerSecond * Time.unscaledDeltaTime) % 360f);
    }
}

/// <summary>Breathes in and out, inviting a tap.</summary>
sealed class Pulse : Behaviour
{
    public float scale = 1.08f;
    public float seconds = 0.6f;
    Tween tween;

    protected override void OnEnable() =>
        tween = transform.TweenScale(scale, seconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

    protected override void OnDisable()
    {
        tween.Kill();
        transform.localScale = Vector3.One;
    }
}

/// <summary>
/// Switches the first-battle hint on the first time the in-game screen opens; the hint decides for itself
/// whether this is the child's first battle, and is not woken again afterwards.
/// </summary>
sealed class FirstBattleHint : Behaviour
{
    public GameObject? hint;
    bool shown;

    protected override void OnEnable()
    {
        if (shown || !IsAlive(hint)) return;
        shown = true;
        hint.SetActive(true);
    }
}

/// <summary>A screen over another that hides some of the one beneath while it is shown, so nothing pokes through.</summary>
public sealed class HidesWhileShown : Behaviour
{
    public GameObject[] hidden = [];

    protected override void OnEnable()
    {
        foreach (var go in hidden) if (IsAlive(go)) go.SetActive(false);
    }

    protected override void OnDisable()
    {
        foreach (var go in hidden) if (IsAlive(go)) go.SetActive(true);
    }
}
