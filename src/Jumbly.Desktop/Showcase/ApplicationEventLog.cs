using Jumbly.Engine;

namespace Jumbly.Desktop.Showcase;

/// <summary>Logs the application events the window raises, so a run shows (and the window tests check) their order.</summary>
public sealed class ApplicationEventLog : Behaviour
{
    protected override void Start() => Log.Info("Showcase: running");

    protected override void OnApplicationPause(bool paused) => Log.Info($"Showcase: application pause {paused}");

    protected override void OnApplicationFocus(bool focused) => Log.Info($"Showcase: application focus {focused}");

    protected override void OnApplicationQuit() => Log.Info("Showcase: application quit");
}
