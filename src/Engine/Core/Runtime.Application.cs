namespace Jumbly.Engine;

// Application events: pause, focus and quit reach every active behaviour; preferences are saved on the way out.
public sealed partial class Runtime
{
    List<Behaviour> ActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.roots.ToArray())
                list.AddRange(root.GetComponentsInChildren<Behaviour>().Where(b => b.enabledCalled));
        return list;
    }

    /// <summary>The application went to the background (true) or came back (false). Preferences are saved on pause.</summary>
    public void RaisePause(bool paused)
    {
        MakeCurrent();
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in ActiveBehaviours()) Call(b, x => x.OnApplicationPause(paused));
        if (paused) SavePrefsQuietly();
    }

    public void RaiseFocus(bool focused)
    {
        MakeCurrent();
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var b in ActiveBehaviours()) Call(b, x => x.OnApplicationFocus(focused));
    }

    /// <summary>The program ends: quit notifications, then the preferences are saved.</summary>
    public void RaiseQuit()
    {
        MakeCurrent();
        foreach (var b in ActiveBehaviours()) Call(b, static x => x.OnApplicationQuit());
        SavePrefsQuietly();
    }

    void SavePrefsQuietly() => Prefs.TrySave();

    internal void RequestQuit() => QuitRequested = true;
}
