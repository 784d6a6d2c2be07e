namespace Jumbly.Engine;

public enum RuntimePlatform { LinuxDesktop, WindowsDesktop, MacDesktop, Headless }

/// <summary>Facts about the running program and its host.</summary>
public static class Application
{
    /// <summary>The frame rate the game asks for; the window honours it, the headless host ignores it.</summary>
    public static int targetFrameRate
    {
        get => Runtime.Require().TargetFrameRate;
        set => Runtime.Require().TargetFrameRate = value;
    }

    public static RuntimePlatform platform => Runtime.Require().Platform;

    /// <summary>The game runs inside a development tool standing for the editor (only tests set it).</summary>
    public static bool isEditor => Runtime.Require().IsEditor;

    /// <summary>This build is a desktop (or headless) build, never Android.</summary>
    public static bool isAndroid => false;

    public static bool isMobilePlatform => false;

    /// <summary>The folder where saves and caches live.</summary>
    public static string persistentDataPath => Runtime.Require().DataFolder;

    public static bool isFocused => Runtime.Require().IsFocused;

    public static string version => "1.0.0";

    /// <summary>Asks the host to end the program (pause and quit notifications follow).</summary>
    public static void Quit() => Runtime.Require().RequestQuit();

    /// <summary>Asked when the player closes the window: a handler that answers false keeps the game running.</summary>
    public static event Func<bool>? wantsToQuit
    {
        add => Runtime.Require().WantsToQuit += value;
        remove => Runtime.Require().WantsToQuit -= value;
    }

    /// <summary>Asked when the player leaves fullscreen: a handler that answers false keeps the window fullscreen.</summary>
    public static event Func<bool>? wantsToLeaveFullScreen
    {
        add => Runtime.Require().WantsToLeaveFullScreen += value;
        remove => Runtime.Require().WantsToLeaveFullScreen -= value;
    }

    /// <summary>The desktop's keys are held for the game (its child lock), so a close should ask a grown-up first.</summary>
    public static bool keyboardHeld => Runtime.Require().KeyboardHeld;
}

/// <summary>The screen (window or virtual screen) in pixels.</summary>
public static class Screen
{
    /// <summary>Value of <see cref="sleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int width => Runtime.Require().ScreenWidth;
    public static int height => Runtime.Require().ScreenHeight;
    public static float aspect => (float)width / Math.Max(1, height);
    public static float dpi => 96f;

    /// <summary>The area free of notches and rounded corners; the whole screen on a desktop.</summary>
    public static Rect safeArea => Runtime.Require().SafeArea ?? new Rect(0, 0, width, height);

    public static int sleepTimeout
    {
        get => Runtime.Require().SleepTimeout;
        set
        {
            var rt = Runtime.Require();
            if (rt.SleepTimeout == value) return;
            rt.SleepTimeout = value;
            Log.Info(value == NeverSleep ? "Screen sleep: never" : $"Screen sleep: {value}");
        }
    }

    public static bool fullScreen
    {
        get => Runtime.Require().FullScreen;
        set => Runtime.Require().FullScreen = value;
    }
}
