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

    bool inBackground;
    Behaviour? frameHolder;

    /// <summary>The application went to the background (true) or came back (false). Preferences are saved on pause.</summary>
    public void RaisePause(bool paused)
    {
        inBackground = paused;
        FollowPause();
    }

    /// <summary>What covers the whole game now (see <see cref="HoldFrames"/>), if anything.</summary>
    public Behaviour? FrameHolder => frameHolder;

    /// <summary>
    /// Something outside the game covers all of it, as a phone's system does with a full-screen advert: the
    /// game pauses (as in the background), its frames run only <paramref name="holder"/>, and game time stands
    /// still until <see cref="ReleaseFrames"/>. Real time goes on, so the game's real-time waits stay real.
    /// </summary>
    public void HoldFrames(Behaviour holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        frameHolder = holder;
        FollowPause();
    }

    readonly HashSet<object> gameTimeHolders = new();

    /// <summary>
    /// Game time stands still while anything holds it (a full-screen advert drawn by the game itself), whatever
    /// the time scale is set to meanwhile; real time, and what runs on it, goes on.
    /// </summary>
    public void HoldGameTime(object holder) => gameTimeHolders.Add(holder);

    public void ReleaseGameTime(object holder) => gameTimeHolders.Remove(holder);

    /// <summary>Whether game time passes this frame.</summary>
    internal bool GameTimeRuns => frameHolder == null && gameTimeHolders.Count == 0;

    /// <summary>The game comes back from under <paramref name="holder"/>; a holder no longer in front changes nothing.</summary>
    public void ReleaseFrames(Behaviour holder)
    {
        if (frameHolder != holder) return;
        frameHolder = null;
        if (!disposed) FollowPause();
    }

    void FollowPause()
    {
        MakeCurrent();
        var paused = inBackground || frameHolder != null;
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

    /// <summary>The keyboard is held for the game (the window's child lock): the desktop's own keys do not leave it.</summary>
    public bool KeyboardHeld { get; set; }

    /// <summary>Asked when the player closes the window; a handler that answers false keeps the game running.</summary>
    public event Func<bool>? WantsToQuit;

    /// <summary>Asked when the player leaves fullscreen (F11); a handler that answers false keeps it.</summary>
    public event Func<bool>? WantsToLeaveFullScreen;

    /// <summary>The window's close: true when the game may end now.</summary>
    public bool AskToQuit() => AllAgree(WantsToQuit);

    /// <summary>F11 in fullscreen: true when the window may go back to a plain one now.</summary>
    public bool AskToLeaveFullScreen() => AllAgree(WantsToLeaveFullScreen);

    bool AllAgree(Func<bool>? handlers)
    {
        MakeCurrent();
        if (handlers == null) return true;
        foreach (var handler in handlers.GetInvocationList().Cast<Func<bool>>())
        {
            try
            {
                if (!handler()) return false;
            }
            catch (Exception e) { ReportException(e); }
        }
        return true;
    }
}
