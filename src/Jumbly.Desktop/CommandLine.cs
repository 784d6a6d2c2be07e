using System.Globalization;
using System.Text;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Jumbly.Platform;
using Jumbly.Platform.Ads;
using Jumbly.Platform.Firebase;

namespace Jumbly.Desktop;

/// <summary>
/// Everything the game is started with, read once at the executable from the command line and the
/// environment, and handed down from here: the data folder to the host, <see cref="Platform"/> to the
/// stand-in services. Options come from the one table below, which also writes --help.
/// </summary>
public sealed record CommandLine
{
    public bool Help { get; init; }
    public bool Showcase { get; init; }
    public bool Headless { get; init; }
    /// <summary>End after this many seconds: game time when headless, real time in the window.</summary>
    public float? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The window's size in pixels; null opens the largest 16:9 window that fits the screen.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>A cap on the frame rate (to try the game as a slow device runs it); null leaves it to the game.</summary>
    public int? MaxFrameRate { get; init; }
    /// <summary>Where saves and preferences live: --data-dir, else JUMBLY_DATA_DIR, else the user's data folder.</summary>
    public required string DataFolder { get; init; }
    /// <summary>Where the window keeps rasterized art between runs: $XDG_CACHE_HOME/jumbly/art, else ~/.cache/jumbly/art.</summary>
    public string? RasterCacheFolder { get; init; }
    /// <summary>Where synthesised sound is kept between runs: beside the rasterized art, in "sound".</summary>
    public string? SoundCacheFolder { get; init; }
    /// <summary>The log is not written to the console.</summary>
    public bool Quiet { get; init; }
    /// <summary>The switches of the stand-in services.</summary>
    public PlatformOptions Platform { get; init; } = PlatformOptions.Defaults;
    /// <summary>How the advert server the game hosts on loopback fails on purpose.</summary>
    public Jumbly.AdServer.Failures AdServerFailures { get; init; }
    /// <summary>How long the advert server the game hosts waits before each answer.</summary>
    public TimeSpan AdServerSlowAnswers { get; init; }
    /// <summary>Where the automation channel's socket is made; null (the default) opens none.</summary>
    public string? AutomationSocket { get; init; }
    /// <summary>Fullscreen holds the keyboard (the child lock), as a parent expects; a plain window never does.</summary>
    public bool ChildLock { get; init; } = true;
    /// <summary>The window stops drawing frames after this many seconds (to try the child lock's stall guard).</summary>
    public float? FreezeAfter { get; init; }

    const float MaxSeconds = 1_000_000f;
    const int MaxLatencyMilliseconds = 60_000;
    const int MinFrameRate = 5, MaxFrameRateCap = 240;
    const int MinWindowSide = 240, MaxWindowSide = 16384;
    const string FormatsHelp = "(FORMATS: a comma list of banner, interstitial, rewarded, rewarded-interstitial; all when left out)";

    /// <summary>Every option: one row each. The environment variable, when a row has one, is read first; the command line wins.</summary>
    static readonly Option[] Table =
    [
        Option.Value("--data-dir", "DIR", "where saves and preferences live (else the user data folder)", "JUMBLY_DATA_DIR",
            (o, _, v) => o with { DataFolder = Path.GetFullPath(v) }),
        Option.Flag("--offline", "the network counts as unreachable", "JUMBLY_OFFLINE",
            o => o.WithPlatform(p => p with { Offline = true })),
        Option.OptionalValue("--firebase-fail", "STATUS", "the analytics dependency check fails (with that status)", "JUMBLY_FIREBASE_FAIL",
            (o, name, v) => o.WithPlatform(p => p with { DependencyFailure = v == null ? DependencyStatus.UnavailableOther : Status(name, v) })),
        Option.Flag("--fcm-fail", "the push-token request fails", "JUMBLY_FCM_FAIL",
            o => o.WithPlatform(p => p with { TokenFailure = true })),
        Option.OptionalValue("--ad-no-fill", "FORMATS", "test adverts of these formats find no fill " + FormatsHelp, "JUMBLY_AD_NO_FILL",
            (o, name, v) => o.WithPlatform(p => p with { AdNoFill = Formats(name, v) })),
        Option.OptionalValue("--ad-load-fail", "FORMATS", "test-advert loads of these formats fail", "JUMBLY_AD_LOAD_FAIL",
            (o, name, v) => o.WithPlatform(p => p with { AdLoadFailure = Formats(name, v) })),
        Option.OptionalValue("--ad-show-fail", "FORMATS", "test-advert shows of these formats fail", "JUMBLY_AD_SHOW_FAIL",
            (o, name, v) => o.WithPlatform(p => p with { AdShowFailure = Formats(name, v) })),
        Option.Value("--ad-latency", "MS", $"how long a test-advert load takes, 0 to {MaxLatencyMilliseconds} ms", "JUMBLY_AD_LATENCY_MS",
            (o, name, v) => o.WithPlatform(p => p with { AdLatency = TimeSpan.FromMilliseconds(WholeNumber(name, v, 0, MaxLatencyMilliseconds)) })),
        Option.Flag("--show-test-interstitial", "show a test interstitial as soon as one has loaded (developer check)", "JUMBLY_SHOW_TEST_INTERSTITIAL",
            o => o.WithPlatform(p => p with { ShowTestInterstitial = true })),
        Option.Value("--adserver-fail", "LIST", "the local advert server fails on purpose: a comma list of http-500, code-500, broken-json, truncated-media", "JUMBLY_ADSERVER_FAIL",
            (o, name, v) => o with { AdServerFailures = ServerFailures(name, v) }),
        Option.Value("--adserver-slow", "MS", $"the local advert server waits this long before each answer, 0 to {MaxLatencyMilliseconds} ms", "JUMBLY_ADSERVER_SLOW_MS",
            (o, name, v) => o with { AdServerSlowAnswers = TimeSpan.FromMilliseconds(WholeNumber(name, v, 0, MaxLatencyMilliseconds)) }),
        Option.Flag("--quiet", "write no log to the console", "JUMBLY_QUIET", o => o with { Quiet = true }),
        Option.Flag("--in-house-ads-off", "switch the maker's own advert network off (no in-house adverts, not even as a fallback)", "JUMBLY_IN_HOUSE_ADS_OFF",
            o => o.WithPlatform(p => p with { InHouseAdsOff = true })),
        Option.Value("--show-in-house-ad", "KIND", "show an advert of the maker's own network as soon as one is ready (KIND: interstitial or rewarded)",
            "JUMBLY_SHOW_IN_HOUSE_AD", (o, name, v) => o.WithPlatform(p => p with { ShowInHouseAd = AdKind(name, v) })),
        Option.Value("--show-house-ad", "KIND", "show the house advert built into the game at start (KIND: interstitial or rewarded)",
            "JUMBLY_SHOW_HOUSE_AD", (o, name, v) => o.WithPlatform(p => p with { ShowHouseAd = AdKind(name, v) })),
        Option.Flag("--showcase", "open the showcase scene instead of the game", null, o => o with { Showcase = true }),
        Option.Flag("--headless", "run without a window (needs --seconds)", null, o => o with { Headless = true }),
        Option.Value("--seconds", "N", "end after N seconds (game time when headless, real time in the window)", null,
            (o, name, v) => o with { Seconds = PositiveSeconds(name, v) }),
        Option.Value("--screenshot", "FILE", "save the last frame drawn as a PNG (window only)", null,
            (o, _, v) => o with { ScreenshotPath = v }),
        Option.Value("--size", "WxH", "the window's size in pixels (else the largest 16:9 window that fits the screen)", null,
            (o, name, v) => o with { WindowSize = Size(name, v) }),
        Option.Value("--fps", "N", $"cap the frame rate at N, {MinFrameRate} to {MaxFrameRateCap} (to try a slow device)", null,
            (o, name, v) => o with { MaxFrameRate = WholeNumber(name, v, MinFrameRate, MaxFrameRateCap) }),
        Option.Value("--automation", "PATH", "answer automation requests (window tests, play scripts) on a Unix socket made at PATH for this user only", null,
            (o, _, v) => o with { AutomationSocket = Path.GetFullPath(v) }),
        Option.Value("--child-lock", "on|off", "while fullscreen, hold the keyboard so the desktop's shortcuts do nothing (default on; a plain window never holds it)",
            "JUMBLY_CHILD_LOCK", (o, name, v) => o with { ChildLock = OnOff(name, v) }),
        Option.Value("--freeze-after", "S", "the window stops drawing frames after S seconds, as a hung game would (to try the child lock)", null,
            (o, name, v) => o with { FreezeAfter = PositiveSeconds(name, v) }),
        Option.Flag("--help", "show this text", null, o => o with { Help = true }, alias: "-h"),
    ];

    public static string Usage { get; } = WriteUsage();

    /// <summary>Reads the environment, then the arguments; throws <see cref="OptionException"/> with one line for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var art = RasterCache.DefaultFolder(environment);
        var options = new CommandLine
        {
            DataFolder = DataFolders.Default(environment),
            RasterCacheFolder = art,
            SoundCacheFolder = Path.Combine(Path.GetDirectoryName(art)!, "sound"),
        };
        foreach (var option in Table)
        {
            if (option.Variable is not { } variable || environment(variable) is not { Length: > 0 } text) continue;
            options = option.FromEnvironment(options, variable, text);
        }
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
            var name = equals < 0 ? arg : arg[..equals];
            var option = Array.Find(Table, o => o.Name == name || o.Alias == name)
                         ?? throw new OptionException($"unknown option '{arg}'");
            string? value = equals < 0 ? null : arg[(equals + 1)..];
            if (option.Takes == Takes.Value && value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{name} needs a value ({name} {option.ValueName})");
                value = args[++i];
            }
            options = option.FromCommandLine(options, name, value);
        }
        if (options.Headless && options.Seconds == null) throw new OptionException("--headless needs --seconds N");
        if (options.Headless && options.ScreenshotPath != null)
            throw new OptionException("--screenshot needs the window; it cannot be used with --headless");
        if (options.Headless && options.AutomationSocket != null)
            throw new OptionException("--automation needs the window; it cannot be used with --headless");
        if (options.ScreenshotPath != null && options.Seconds == null)
            throw new OptionException("--screenshot needs --seconds N (when to take it)");
        return options;
    }

    CommandLine WithPlatform(Func<PlatformOptions, PlatformOptions> change) => this with { Platform = change(Platform) };

    static string WriteUsage()
    {
        var rows = Table.Select(o => (left: o.Alias == null ? o.Written : $"{o.Alias}, {o.Written}", o.Help, o.Variable)).ToArray();
        var width = rows.Max(r => r.left.Length) + 2;
        var text = new StringBuilder("usage: Jumbly.Desktop [options]\n");
        foreach (var (left, help, variable) in rows)
            text.Append("  ").Append(left.PadRight(width)).Append(help).Append(variable == null ? "" : $" [{variable}]").Append('\n');
        text.Append("An environment variable in brackets sets its option too (1 for a switch); the command line wins.");
        return text.ToString();
    }

    // ---- value readers: each failure is one line that names the option or variable it came from

    static float PositiveSeconds(string name, string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > MaxSeconds)
            throw new OptionException($"{name} needs a positive number of seconds up to {MaxSeconds:0}, not '{text}'");
        return s;
    }

    static int WholeNumber(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new OptionException($"{name} needs a whole number from {min} to {max}, not '{text}'");
        return n;
    }

    static (int, int) Size(string name, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        throw new OptionException($"{name} needs a width and height in pixels from {MinWindowSide} to {MaxWindowSide}, like 1280x720, not '{text}'");
    }

    static AdFormats Formats(string name, string? list)
    {
        if (list == null) return AdFormats.All;
        try
        {
            return AdFormatNames.Parse(list, name);
        }
        catch (ArgumentException e)
        {
            throw new OptionException(e.Message);
        }
    }

    static Jumbly.AdServer.Failures ServerFailures(string name, string list)
    {
        try
        {
            return Jumbly.AdServer.FailureList.Parse(list);
        }
        catch (FormatException e)
        {
            throw new OptionException($"{name}: {e.Message.Replace("--fail: ", "", StringComparison.Ordinal)}");
        }
    }

    static DependencyStatus Status(string name, string text)
    {
        // Names only: a number would pass Enum.TryParse even when no status has it.
        if (text.Length > 0 && !char.IsAsciiDigit(text[0]) && text[0] != '-'
            && Enum.TryParse<DependencyStatus>(text, ignoreCase: true, out var status) && Enum.IsDefined(status))
            return status;
        throw new OptionException($"{name}: unknown dependency status '{text}' (known: {string.Join(", ", Enum.GetNames<DependencyStatus>())})");
    }

    static bool OnOff(string name, string text) => text.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new OptionException($"{name} needs on or off, not '{text}'"),
    };

    static HouseAdKind AdKind(string name, string text) => text.ToLowerInvariant() switch
    {
        "interstitial" => HouseAdKind.Interstitial,
        "rewarded" => HouseAdKind.Rewarded,
        _ => throw new OptionException($"{name}: unknown advert kind '{text}' (known: interstitial, rewarded)"),
    };

    enum Takes { Nothing, Value, OptionalValue }

    /// <summary>One row of the table: how the option is written, what it takes, its variable and help, and what it sets.</summary>
    sealed record Option(string Name, Takes Takes, string? ValueName, string Help, string? Variable,
        Func<CommandLine, string, string?, CommandLine> Apply, string? Alias = null)
    {
        public static Option Flag(string name, string help, string? variable, Func<CommandLine, CommandLine> apply, string? alias = null) =>
            new(name, Takes.Nothing, null, help, variable, (o, _, _) => apply(o), alias);

        public static Option Value(string name, string valueName, string help, string? variable, Func<CommandLine, string, string, CommandLine> apply) =>
            new(name, Takes.Value, valueName, help, variable, (o, n, v) => apply(o, n, v!));

        public static Option OptionalValue(string name, string valueName, string help, string? variable, Func<CommandLine, string, string?, CommandLine> apply) =>
            new(name, Takes.OptionalValue, valueName, help, variable, apply);

        public string Written => Takes switch
        {
            Takes.Value => $"{Name} {ValueName}",
            Takes.OptionalValue => $"{Name}[={ValueName}]",
            _ => Name,
        };

        public CommandLine FromCommandLine(CommandLine options, string name, string? value)
        {
            if (Takes == Takes.Nothing && value != null) throw new OptionException($"{name} takes no value, not '{value}'");
            if (Takes == Takes.Value && value!.Length == 0) throw new OptionException($"{name} needs a value, not an empty one");
            return Apply(options, name, value);
        }

        /// <summary>A switch is on unless its variable is 0; "1" stands for an option given without its value.</summary>
        public CommandLine FromEnvironment(CommandLine options, string variable, string text) => Takes switch
        {
            _ when text == "0" && Takes != Takes.Value => options,
            Takes.Nothing => Apply(options, variable, null),
            Takes.OptionalValue => Apply(options, variable, text == "1" ? null : text),
            _ => Apply(options, variable, text),
        };
    }
}

/// <summary>A bad command line or environment setting; the message is the one line the user sees.</summary>
public sealed class OptionException(string message) : Exception(message);
