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
}
