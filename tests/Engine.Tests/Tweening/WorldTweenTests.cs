/*
 * Runs camera size, sprite fade and sprite colour tweens to their ends on a headless host and
 * checks the final values.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Tweening;

public class WorldTweenTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void CameraSizeAndSpriteColourTweensReachTheirTargetsAndFadeKeepsTheTint()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        var tinted = new GameObject("Tinted").AddComponent<SpriteRenderer>();
        sprite.color = new Color(1, 0, 0, 1);
        camera.TweenOrthoSize(8f, 0.5f);
        sprite.TweenFade(0f, 0.5f);
        tinted.TweenColor(new Color(0, 0, 1, 0.5f), 0.5f);
        host.Step(10);
        // The fade must write alpha alone: this new tint, set while it runs, has to survive, which
        // gives (0, 1, 0, 0) at the end.
        sprite.color = new Color(0, 1, 0, sprite.color.a); // recoloured mid-fade
        host.StepSeconds(1f);
        Assert.Equal(8f, camera.orthographicSize);
        Assert.Equal(new Color(0, 1, 0, 0), sprite.color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), tinted.color);
    }
}
