using Jumbly.Content;
using Jumbly.Desktop.Showcase;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Jumbly.Platform;

namespace Jumbly.Desktop;

public static class Program
{
    const int UsageExitCode = 2;

    public static int Main(string[] args)
    {
        CommandLine command;
        try
        {
            command = CommandLine.Parse(args);
            PlatformOptions.Current = PlatformOptions.FromArgs(args);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Console.Error.WriteLine($"Jumbly: {e.Message} (see --help)");
            return UsageExitCode;
        }
        if (command.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var dataFolder = DataFolders.Resolve(args);
        return command.Headless
            ? RunHeadless(dataFolder, command)
            : DesktopHost.Run(new DesktopOptions
            {
                DataFolder = dataFolder,
                Seconds = command.Seconds,
                ScreenshotPath = command.ScreenshotPath,
            }, _ => Start(command));
    }

    static void Start(CommandLine command)
    {
        GameBoot.Register();
        ShowcaseScene.Register();
        SceneManager.LoadScene(command.Showcase ? ShowcaseScene.Name : GameBoot.FirstScene);
    }

    /// <summary>The game without a window: N seconds at 60 frames a second, then pause and quit.</summary>
    static int RunHeadless(string dataFolder, CommandLine command)
    {
        using var signals = new ShutdownSignals();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataFolder = dataFolder,
            ConsoleLog = Log.Console.Enabled,
            ThrowOnException = false,
        });
        Start(command);
        var frames = (int)MathF.Ceiling(command.Seconds!.Value * host.FrameRate);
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
