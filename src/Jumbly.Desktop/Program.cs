using Jumbly.Content;
using Jumbly.Desktop.Automation;
using Jumbly.Desktop.Showcase;
using Jumbly.Engine;
using Jumbly.Engine.Audio;
using Jumbly.Engine.Desktop;
using Jumbly.Platform;

namespace Jumbly.Desktop;

public static class Program
{
    const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        // Compiles the reading of the data assets while the window opens and the first scene is built.
        new Thread(GameJson.WarmUp) { IsBackground = true, Name = "JSON warm-up" }.Start();
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine($"Jumbly: {e.Message} (see --help)");
            return UsageExitCode;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (DataFolders.Prepare(options.DataFolder) is { } problem)
        {
            Console.Error.WriteLine($"Jumbly: {problem}");
            return UsageExitCode;
        }
        using var folderLock = DataFolderLock.TryTake(options.DataFolder, out var runningGame, out var lockProblem);
        if (folderLock == null)
        {
            // A second start on the same folder (a double-click too many): the running game is the one to play.
            var shown = runningGame > 0 && !options.Headless && (OperatingSystem.IsWindows() ? Win32Windows.BringToFront(runningGame) : X11Windows.BringToFront(runningGame));
            Console.WriteLine($"Jumbly is already running on the data folder '{options.DataFolder}'" +
                (shown ? "; its window is brought to the front." : "; this start ends."));
            return 0;
        }
        if (lockProblem != null) Console.Error.WriteLine($"Jumbly: {lockProblem}");
        // The game scene waits for every clip: read from the disk cache, or synthesised (a second of processor
        // time on every core), they start first, while the window opens (from a thread: that takes a while too).
        // The cache is set here, before any thread can ask for a clip.
        if (options.SoundCacheFolder is { } sounds)
            SoundLibrary.UseCache(new ClipCache(sounds, ClipCache.BuildOf(typeof(SoundLibrary), typeof(AudioClip))));
        new Thread(() => SoundLibrary.Prepare()) { IsBackground = true, Name = "sound start" }.Start();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // Its port is taken while the window opens, so the game's first posts find it; on a thread of its own, as
        // its configuration is the first JSON the game reads and its socket the first. None for a network that
        // counts as off or an in-house network switched off.
        var adServer = options.Platform.Offline || options.Platform.InHouseAdsOff
            ? null
            : Task.Factory.StartNew(() => LocalAdServer.Begin(assets, options.DataFolder, options.AdServerFailures, options.AdServerSlowAnswers),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        AutomationSocket? automation;
        try
        {
            automation = options.AutomationSocket is { } socketPath ? AutomationSocket.Open(socketPath) : null;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Jumbly: {e.Message}");
            return UsageExitCode;
        }
        AutomationChannel? channel = null;
        // The game scene loads over a hundred sprites, each an SVG file to read for its size.
        var art = SvgReadAhead.Start(assets);
        try
        {
            return options.Headless
                ? RunHeadless(options, adServer, art)
                : DesktopHost.Run(new DesktopOptions
                {
                    DataFolder = options.DataFolder,
                    RasterCacheFolder = options.RasterCacheFolder,
                    ConsoleLog = !options.Quiet,
                    Seconds = options.Seconds,
                    ScreenshotPath = options.ScreenshotPath,
                    WindowSize = options.WindowSize,
                    MaxFrameRate = options.MaxFrameRate,
                    ArtReadAhead = art,
                    BetweenFrames = automation == null ? null : () => channel?.BetweenFrames(),
                    ChildLock = options.ChildLock,
                    FreezeAfter = options.FreezeAfter,
                }, runtime =>
                {
                    if (automation != null) channel = AutomationChannel.Start(automation, runtime);
                    Start(options, adServer);
                });
        }
        finally
        {
            channel?.Dispose();
            automation?.Dispose();
            adServer?.GetAwaiter().GetResult()?.Dispose();
        }
    }

    static void Start(CommandLine options, Task<LocalAdServer?>? beginning)
    {
        PlatformOptions.Use(options.Platform);
        GameBoot.Register();
        ShowcaseScene.Register();
        if (beginning?.GetAwaiter().GetResult() is { } adServer)
        {
            adServer.Attach(Orvik.Ads.PelkAdsManager.Config);
            // Once the first screen is built: its start-up then has the processor to itself.
            SceneManager.SceneLoaded += scene =>
            {
                if (scene.Name != GameBoot.FirstScene) adServer.Start();
            };
        }
        SceneManager.LoadScene(options.Showcase ? ShowcaseScene.Name : GameBoot.FirstScene);
    }

    /// <summary>The game without a window: N seconds at 60 frames a second, then pause and quit.</summary>
    static int RunHeadless(CommandLine options, Task<LocalAdServer?>? adServer, SvgReadAhead art)
    {
        using var signals = new ShutdownSignals();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataFolder = options.DataFolder,
            ConsoleLog = !options.Quiet,
            ThrowOnException = false,
            ArtReadAhead = art,
            Video = new FfmpegVideoSource(),
        });
        Start(options, adServer);
        var frames = (int)MathF.Ceiling(options.Seconds!.Value * host.FrameRate);
        // Frames keep pace with the clock: the outside services answer in real time, as they would for a player.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames && signals.Received == null && !host.Runtime.QuitRequested; i++)
        {
            host.Step();
            var ahead = TimeSpan.FromSeconds((i + 1) * host.FrameSeconds) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        host.Quit();
        if (host.Exceptions.Count == 0) return 0;
        Console.Error.WriteLine($"Jumbly: game code threw {host.Exceptions.Count} exception(s) during the headless run (logged above).");
        return 1;
    }
}
