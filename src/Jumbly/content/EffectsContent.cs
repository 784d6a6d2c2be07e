/*
 * Builds the game's particle effects in code. Build hangs the item sparkle, the win confetti and
 * the win stars under one EffectManager, while the appearance puff is a template that BuildAppear
 * makes and Build fetches by name. RegisterTemplates therefore has to run before Build. Each
 * emitter starts in Effect, which leaves it switched off, and its builder then sets timing, shape
 * and fading.
 */
using Jumbly.Engine;

namespace Jumbly.Content;

/// <summary>The particle effects of the effect manager: a sparkle for items, celebrations, a puff for appearances.</summary>
public static class EffectsContent
{
    public const string AppearTemplate = "Effects/Appear";

    /// <summary>
    /// Each name completes a sprite name such as "confetti-red", so a colour added here needs a
    /// sprite to match; the palette is not asked.
    /// </summary>
    static readonly string[] ConfettiColours = ["red", "yellow", "green", "blue", "purple", "pink"];

    public static void RegisterTemplates() => Resources.RegisterTemplate(AppearTemplate, BuildAppear);

    /// <summary>The effect manager with its effects, all switched off until played.</summary>
    public static EffectManager Build()
    {
        var manager = new GameObject("EffectManager").AddComponent<EffectManager>();
        manager.itemEffect = Sparkle(manager.transform);
        manager.winEffect = [ConfettiShower(manager.transform), StarFountain(manager.transform)];
        manager.appearEffect = Resources.Load<GameObject>(AppearTemplate);
        return manager;
    }

    /// <summary>
    /// Turns a palette name into a colour, with white for a name the palette lacks. It needs a
    /// running game, as the palette hangs on Runtime.Current.
    /// </summary>
    static Color PaletteColour(string name) =>
        Color.FromHex(Runtime.Current!.Assets.Palette.TryGet(name, out var hex) ? hex : "#FFFFFF");

    /// <summary>The manager's effects wait switched off and play each time they are switched on.</summary>
    static ParticleSystem Effect(string name, Transform? parent, string sprite)
    {
        var ps = Particles.New(name, parent, sprite);
        ps.gameObject.SetActive(false);
        ps.playOnAwake = true;
        return ps;
    }

    static GameObject Sparkle(Transform parent)
    {
        var ps = Effect("ItemEffect", parent, "sparkle")
            .Burst(seconds: 0.6f, count: 18, radius: 0.3f, lifetime: new(0.4f, 0.8f), speed: new(2f, 5f), size: new(0.25f, 0.55f));
        ps.rotationOverLifetime = new FloatRange(-180f, 180f);
        ps.sizeOverLifetime = new Curve((0f, 0.4f), (0.2f, 1f), (1f, 0f));
        ps.startColor = PaletteColour("yellow");
        // Room for two bursts of 18 at once, 36 in all.
        ps.maxParticles = 40;
        return ps.gameObject;
    }

    /// <summary>Confetti of every colour falling from above the screen: one emitter per colour.</summary>
    static GameObject ConfettiShower(Transform parent)
    {
        var shower = new GameObject("WinConfetti");
        shower.transform.SetParent(parent, false);
        shower.SetActive(false);
        foreach (var colour in ConfettiColours)
        {
            var ps = Effect("Confetti-" + colour, shower.transform, "confetti-" + colour);
            // Undoes the switch-off made by Effect: only the shower itself stays off, so switching
            // that one object on starts all the colours together.
            ps.gameObject.SetActive(true);
            ps.transform.localPosition = new Vector3(0f, 6f, 0f);
            ps.transform.localEulerAngles = new Vector3(0f, 0f, 180f); // emit downwards
            ps.duration = 2.5f;
            ps.rateOverTime = 14f;
            ps.shape = ParticleShape.Box;
            ps.boxSize = new Vector2(20f, 0.5f);
            ps.startLifetime = new FloatRange(2.5f, 4f);
            ps.startSpeed = new FloatRange(1f, 3f);
            ps.startSize = new FloatRange(0.25f, 0.45f);
            ps.startRotation = new FloatRange(0f, 360f);
            ps.rotationOverLifetime = new FloatRange(-300f, 300f);
            ps.gravity = 1.5f;
            // Opaque for 85% of its life, then fading: a flake that lives 4 seconds fades over the
            // last 0.6.
            ps.colorOverLifetime = new Gradient((0f, Color.White), (0.85f, Color.White), (1f, Color.White.WithAlpha(0f)));
            // At 14 a second and at most 4 seconds of life, about 56 flakes of a colour are alive
            // at once, which stays under this cap.
            ps.maxParticles = 80;
        }
        return shower;
    }

    static GameObject StarFountain(Transform parent)
    {
        var ps = Effect("WinStars", parent, "star");
        ps.transform.localPosition = new Vector3(0f, -3f, 0f);
        ps.Spout(rate: 30f, angle: 35f, lifetime: new(1.2f, 2f), speed: new(7f, 11f), size: new(0.35f, 0.7f));
        ps.duration = 1.5f;
        ps.bursts = [new ParticleBurst(0f, 25)];
        ps.rotationOverLifetime = new FloatRange(-200f, 200f);
        ps.gravity = 9f;
        ps.sizeOverLifetime = new Curve((0f, 0.5f), (0.15f, 1f), (1f, 0.6f));
        // One run gives 25 stars at once and 30 a second for 1.5 seconds, about 70, well below the
        // cap.
        ps.maxParticles = 200;
        return ps.gameObject;
    }

    static GameObject BuildAppear()
    {
        var ps = Effect("Appear", null, "dust-puff");
        // Effect switched it off, but this is a template without a parent, not an effect waiting
        // under the manager.
        ps.gameObject.SetActive(true);
        ps.Burst(seconds: 0.5f, count: 14, radius: 0.4f, lifetime: new(0.5f, 0.9f), speed: new(1f, 3f), size: new(0.4f, 0.8f));
        ps.sizeOverLifetime = new Curve((0f, 0.5f), (0.3f, 1f), (1f, 1.3f));
        ps.colorOverLifetime = new Gradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0f)));
        // Dust already in the air stays where it was emitted if the object moves on.
        ps.simulationSpace = ParticleSpace.World;
        ps.maxParticles = 30;
        return ps.gameObject;
    }
}
