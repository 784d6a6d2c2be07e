using Jumbly.Engine;

namespace Jumbly.Content;

/// <summary>The starting point of every particle effect of the game: one sprite, the effects layer, played once.</summary>
public static class Particles
{
    public static ParticleSystem New(string name, Transform? parent, string sprite)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.sprite = Resources.Load<Sprite>("effects/" + sprite);
        ps.sortingLayerName = "Effects";
        ps.looping = false;
        return ps;
    }

    /// <summary>
    /// Makes the effect throw its pieces out of a circle all at once, each with a life, speed and size picked
    /// from its range: the game's taps, sparkles, puffs and celebrations (some add a steady rate after it).
    /// </summary>
    public static ParticleSystem Burst(this ParticleSystem ps, float seconds, int count, float radius, FloatRange lifetime, FloatRange speed, FloatRange size)
    {
        ps.duration = seconds;
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, count)];
        ps.shape = ParticleShape.Circle;
        ps.radius = radius;
        return Pieces(ps, lifetime, speed, size);
    }

    /// <summary>
    /// Makes the effect spout its pieces up a cone at a steady rate, each with a life, speed and size picked
    /// from its range: the win's star fountain, the boost's flames, the showcase's fountain.
    /// </summary>
    public static ParticleSystem Spout(this ParticleSystem ps, float rate, float angle, FloatRange lifetime, FloatRange speed, FloatRange size)
    {
        ps.rateOverTime = rate;
        ps.shape = ParticleShape.Cone;
        ps.angle = angle;
        return Pieces(ps, lifetime, speed, size);
    }

    static ParticleSystem Pieces(ParticleSystem ps, FloatRange lifetime, FloatRange speed, FloatRange size)
    {
        ps.startLifetime = lifetime;
        ps.startSpeed = speed;
        ps.startSize = size;
        return ps;
    }
}
