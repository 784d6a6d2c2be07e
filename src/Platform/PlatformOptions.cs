namespace Jumbly.Platform;

/// <summary>
/// Switches of the stand-in services, so their failure paths run for real: from the command line
/// (--offline, --firebase-fail[=STATUS], --fcm-fail) or the environment (JUMBLY_OFFLINE=1,
/// JUMBLY_FIREBASE_FAIL=1|STATUS, JUMBLY_FCM_FAIL=1).
/// Test adverts: --ad-no-fill[=FORMATS], --ad-load-fail[=FORMATS], --ad-show-fail[=FORMATS] (FORMATS a comma list
/// of banner, interstitial, rewarded, rewarded-interstitial; bare or 1: all) and --ad-latency=MS; in the environment
/// JUMBLY_AD_NO_FILL, JUMBLY_AD_LOAD_FAIL, JUMBLY_AD_SHOW_FAIL (1 or FORMATS) and JUMBLY_AD_LATENCY_MS.
/// --show-test-interstitial (JUMBLY_SHOW_TEST_INTERSTITIAL=1) shows a test interstitial once one has loaded.
/// </summary>
public sealed class PlatformOptions
{
    public static PlatformOptions Current { get; set; } = FromEnvironment();

    /// <summary>The network counts as unreachable whatever the machine's interfaces say.</summary>
    public bool Offline { get; init; }

    /// <summary>The dependency check reports this status instead of success (null: success).</summary>
    public Firebase.DependencyStatus? DependencyFailure { get; init; }

    /// <summary>The push-token request fails.</summary>
    public bool TokenFailure { get; init; }

    /// <summary>How long the outside services take to answer.</summary>
    public TimeSpan ServiceDelay { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Test-advert formats whose loads find no advert.</summary>
    public Ads.AdFormats AdNoFill { get; init; }

    /// <summary>Test-advert formats whose loads fail with an internal error.</summary>
    public Ads.AdFormats AdLoadFailure { get; init; }

    /// <summary>Test-advert formats whose shows fail.</summary>
    public Ads.AdFormats AdShowFailure { get; init; }

    /// <summary>How long a test-advert load takes.</summary>
    public TimeSpan AdLatency { get; init; } = DefaultAdLatency;

    /// <summary>A developer check: the ads kit shows an interstitial as soon as one has loaded.</summary>
    public bool ShowTestInterstitial { get; init; }

    static readonly string[] AdvertSwitches = ["--ad-no-fill", "--ad-load-fail", "--ad-show-fail", "--ad-latency", "--show-test-interstitial"];

    /// <summary>Whether a command-line argument is one of the test-advert switches (bare or with =value).</summary>
    public static bool IsAdvertSwitch(string arg) =>
        AdvertSwitches.Any(s => arg == s || arg.StartsWith(s + "=", StringComparison.Ordinal));

    static readonly TimeSpan DefaultAdLatency = TimeSpan.FromMilliseconds(400);

    public static PlatformOptions FromEnvironment() => Parse([], Environment.GetEnvironmentVariable);

    public static PlatformOptions FromArgs(IReadOnlyList<string> args) => Parse(args, Environment.GetEnvironmentVariable);

    static PlatformOptions Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        bool Flag(string name, string variable) =>
            args.Contains(name) || env(variable) is { } v && v != "0" && v.Length > 0;

        string? Value(string name, string variable)
        {
            foreach (var a in args)
            {
                if (a == name) return "1";
                if (a.StartsWith(name + "=", StringComparison.Ordinal)) return a[(name.Length + 1)..];
            }
            return env(variable) is { Length: > 0 } v && v != "0" ? v : null;
        }

        Firebase.DependencyStatus? failure = Value("--firebase-fail", "JUMBLY_FIREBASE_FAIL") switch
        {
            null => null,
            "1" => Firebase.DependencyStatus.UnavailableOther,
            var s when Enum.TryParse<Firebase.DependencyStatus>(s, ignoreCase: true, out var st) => st,
            var s => throw new ArgumentException($"--firebase-fail: unknown dependency status '{s}'"),
        };
        Ads.AdFormats Formats(string name, string variable) => Value(name, variable) switch
        {
            null => Ads.AdFormats.None,
            "1" => Ads.AdFormats.All,
            var list => Ads.AdFormatNames.Parse(list, name),
        };

        var latency = Value("--ad-latency", "JUMBLY_AD_LATENCY_MS") switch
        {
            null => (TimeSpan?)null,
            var ms when int.TryParse(ms, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0 => TimeSpan.FromMilliseconds(v),
            var ms => throw new ArgumentException($"--ad-latency: '{ms}' is not a whole number of milliseconds"),
        };
        return new PlatformOptions
        {
            Offline = Flag("--offline", "JUMBLY_OFFLINE"),
            DependencyFailure = failure,
            TokenFailure = Flag("--fcm-fail", "JUMBLY_FCM_FAIL"),
            AdNoFill = Formats("--ad-no-fill", "JUMBLY_AD_NO_FILL"),
            AdLoadFailure = Formats("--ad-load-fail", "JUMBLY_AD_LOAD_FAIL"),
            AdShowFailure = Formats("--ad-show-fail", "JUMBLY_AD_SHOW_FAIL"),
            AdLatency = latency ?? DefaultAdLatency,
            ShowTestInterstitial = Flag("--show-test-interstitial", "JUMBLY_SHOW_TEST_INTERSTITIAL"),
        };
    }
}
