using Jumbly.Engine;

namespace Jumbly.Desktop.Showcase;

/// <summary>
/// A developer's look at everything the engine draws and plays, built in code: a background and trucks in the
/// world, and (as they land) the UI widgets, particles, a skeletal rig and sound. Opened with --showcase.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.orthographicSize = 5.4f;
        camera.backgroundColor = new Color(0.56f, 0.82f, 0.99f);
        new GameObject("Application events").AddComponent<ApplicationEventLog>();

        var background = WorldSprite("Background", "backgrounds/hills", new Vector3(0, 0, 10), "Background");
        var bg = background.sprite!;
        var scale = 10.8f / (bg.Size.Y / bg.PixelsPerUnit);
        background.transform.localScale = new Vector3(scale, scale, 1);

        WorldSprite("Shadow", "trucks/shadow", new Vector3(-4.5f, -3.55f, 0), sortingOrder: 0);
        WorldSprite("Ally truck", "trucks/ally/0/full", new Vector3(-4.5f, -2.6f, 0), sortingOrder: 1);
        var enemy = WorldSprite("Enemy truck", "trucks/enemy/0/full", new Vector3(4.5f, -2.6f, 0), sortingOrder: 1);
        enemy.flipX = true;
    }

    static SpriteRenderer WorldSprite(string name, string sprite, Vector3 position, string layer = "Default", int sortingOrder = 0)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.sprite = Resources.Load<Sprite>(sprite) ?? throw new InvalidOperationException($"the showcase needs the sprite art/{sprite}.svg");
        renderer.sortingLayerName = layer;
        renderer.sortingOrder = sortingOrder;
        renderer.transform.position = position;
        return renderer;
    }
}
