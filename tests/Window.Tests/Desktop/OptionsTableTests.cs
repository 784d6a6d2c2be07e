/*
 * Feeds argument lists and made-up environments to the command line parser and compares the
 * outcome with tables of cases. Good cases are written as changes to one baseline result, bad ones
 * as the start of the expected error message. The help text is then run back through the same
 * parser, so that an option it names cannot be unknown there.
 */
using Jumbly.Desktop;
using Jumbly.Platform;
using Jumbly.Platform.Ads;
using Jumbly.Platform.Firebase;

namespace Jumbly.Window.Tests.Desktop;

/// <summary>The one options table: the command line and the environment read together, and --help written from it.</summary>
public sealed class OptionsTableTests
{
    /// <summary>
    /// With no XDG variable set, the default data and cache folders are built from this HOME, which
    /// is why the baseline's paths start with /home/kid.
    /// </summary>
    static readonly Dictionary<string, string> Home = new() { ["HOME"] = "/home/kid" };

    /// <summary>
    /// Parses against a dictionary in place of the process environment. A name that is not in it
    /// reads as null, that is, unset, so variables set on the test machine do not get in through
    /// this lookup.
    /// </summary>
    static CommandLine Parse(string[] args, Dictionary<string, string>? environment = null)
    {
        // A copy, because the HOME dictionary is shared between the cases. The case's own
        // variables go in second and would replace HOME if they named it.
        var env = new Dictionary<string, string>(Home);
        foreach (var (k, v) in environment ?? []) env[k] = v;
        return CommandLine.Parse(args, name => env.GetValueOrDefault(name));
    }

    /// <summary>
    /// What an empty command line must give with only HOME set. The good cases state just their
    /// difference from it, so a changed default folder has to be changed here and in the XDG cases.
    /// </summary>
    static readonly CommandLine Plain = new() { DataFolder = "/home/kid/.local/share/jumbly", RasterCacheFolder = "/home/kid/.cache/jumbly/art", SoundCacheFolder = "/home/kid/.cache/jumbly/sound" };

    /// <summary>
    /// Builds the expected platform options from the defaults, so a case names only the settings it
    /// expects to differ.
    /// </summary>
    static PlatformOptions P(Func<PlatformOptions, PlatformOptions> change) => change(PlatformOptions.Defaults);

    /// <summary>
    /// Each row is a label, the arguments, the extra variables and the expected result. Rows that
    /// expect the plain baseline show input without effect: a relative XDG path is ignored, and
    /// "--child-lock ON" beats a variable saying off. The command line replaces a variable and does
    /// not add to it: JUMBLY_ADSERVER_FAIL=code-500 leaves no trace beside --adserver-fail. A
    /// switch given bare takes its widest or general value, as --ad-show-fail gives all formats. As
    /// a variable, "1" or "yes" turns a switch on, while JUMBLY_OFFLINE=0 leaves it off.
    /// </summary>
    public static TheoryData<string, string[], Dictionary<string, string>, CommandLine> GoodLines() => new()
    {
        { "nothing", [], [], Plain },
        { "XDG data home", [], new() { ["XDG_DATA_HOME"] = "/data" }, Plain with { DataFolder = "/data/jumbly" } },
        { "XDG cache home", [], new() { ["XDG_CACHE_HOME"] = "/cache" }, Plain with { RasterCacheFolder = "/cache/jumbly/art", SoundCacheFolder = "/cache/jumbly/sound" } },
        { "quiet from the environment", [], new() { ["JUMBLY_QUIET"] = "1" }, Plain with { Quiet = true } },
        { "relative XDG data home is ignored", [], new() { ["XDG_DATA_HOME"] = "data" }, Plain },
        { "folder from the environment", [], new() { ["JUMBLY_DATA_DIR"] = "/saves" }, Plain with { DataFolder = "/saves" } },
        { "the command line wins", ["--data-dir=/mine"], new() { ["JUMBLY_DATA_DIR"] = "/saves" }, Plain with { DataFolder = "/mine" } },
        { "value as the next argument", ["--data-dir", "/mine"], [], Plain with { DataFolder = "/mine" } },
        { "headless run", ["--headless", "--seconds", "2.5"], [], Plain with { Headless = true, Seconds = 2.5f } },
        { "screenshot", ["--seconds=3", "--screenshot", "a.png", "--showcase"], [], Plain with { Seconds = 3, ScreenshotPath = "a.png", Showcase = true } },
        {
            "service switches", ["--offline", "--fcm-fail", "--firebase-fail=UnavailableUpdating"], [],
            Plain with { Platform = P(p => p with { Offline = true, TokenFailure = true, DependencyFailure = DependencyStatus.UnavailableUpdating }) }
        },
        { "bare failure status", ["--firebase-fail"], [], Plain with { Platform = P(p => p with { DependencyFailure = DependencyStatus.UnavailableOther }) } },
        {
            "advert switches", ["--ad-no-fill=banner,rewarded", "--ad-show-fail", "--ad-latency=50", "--show-test-interstitial"], [],
            Plain with { Platform = P(p => p with { AdNoFill = AdFormats.Banner | AdFormats.Rewarded, AdShowFailure = AdFormats.All, AdLatency = TimeSpan.FromMilliseconds(50), ShowTestInterstitial = true }) }
        },
        {
            "advert switches from the environment", [],
            new() { ["JUMBLY_AD_LOAD_FAIL"] = "1", ["JUMBLY_AD_NO_FILL"] = "interstitial", ["JUMBLY_AD_LATENCY_MS"] = "0", ["JUMBLY_OFFLINE"] = "0", ["JUMBLY_FCM_FAIL"] = "yes" },
            Plain with { Platform = P(p => p with { AdLoadFailure = AdFormats.All, AdNoFill = AdFormats.Interstitial, AdLatency = TimeSpan.Zero, TokenFailure = true }) }
        },
        {
            "advert server switches", ["--adserver-fail=http-500,truncated-media", "--adserver-slow", "250"], new() { ["JUMBLY_ADSERVER_FAIL"] = "code-500" },
            Plain with { AdServerFailures = Jumbly.AdServer.Failures.Http500 | Jumbly.AdServer.Failures.TruncatedMedia, AdServerSlowAnswers = TimeSpan.FromMilliseconds(250) }
        },
        { "automation channel", ["--automation", "/run/game.sock"], [], Plain with { AutomationSocket = "/run/game.sock" } },
        { "child lock off", ["--child-lock=off", "--freeze-after=20"], [], Plain with { ChildLock = false, FreezeAfter = 20 } },
        { "child lock from the environment", ["--child-lock", "ON"], new() { ["JUMBLY_CHILD_LOCK"] = "off" }, Plain },
        { "help", ["-h"], [], Plain with { Help = true } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void GoodLinesGiveTheirOptions(string what, string[] args, Dictionary<string, string> environment, CommandLine expected)
    {
        // The whole result is compared, so an option that also disturbs an unrelated setting fails
        // its case. The label tells which row it was.
        Assert.True(expected == Parse(args, environment), what);
    }

    /// <summary>
    /// Each row is the arguments, the variables and the start of the message, which names the
    /// option or the variable the value came from. A following option is not swallowed as a value:
    /// "--data-dir --offline" reports a missing one. Limits are tried from outside: 90000 is above
    /// the latency's 60000, and 0 seconds is refused although a latency of 0 is good. The number 99
    /// is refused as a status name. The last rows include options that are valid alone but not
    /// together.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>, string> BadLines() => new()
    {
        { ["--fly"], [], "unknown option '--fly'" },
        { ["level3"], [], "unknown option 'level3'" },
        { ["--data-dir"], [], "--data-dir needs a value (--data-dir DIR)" },
        { ["--data-dir", "--offline"], [], "--data-dir needs a value (--data-dir DIR)" },
        { ["--data-dir="], [], "--data-dir needs a value, not an empty one" },
        { ["--seconds", "soon"], [], "--seconds needs a positive number of seconds up to 1000000, not 'soon'" },
        { ["--seconds=0"], [], "--seconds needs a positive number of seconds up to 1000000, not '0'" },
        { ["--seconds=1e30"], [], "--seconds needs a positive number of seconds up to 1000000, not '1e30'" },
        { ["--seconds=NaN"], [], "--seconds needs a positive number of seconds up to 1000000, not 'NaN'" },
        { ["--offline=yes"], [], "--offline takes no value, not 'yes'" },
        { ["--ad-latency=-5"], [], "--ad-latency needs a whole number from 0 to 60000, not '-5'" },
        { ["--ad-latency=90000"], [], "--ad-latency needs a whole number from 0 to 60000, not '90000'" },
        { [], new() { ["JUMBLY_AD_LATENCY_MS"] = "soon" }, "JUMBLY_AD_LATENCY_MS needs a whole number from 0 to 60000, not 'soon'" },
        { ["--ad-load-fail=video"], [], "--ad-load-fail: unknown advert format 'video'" },
        { [], new() { ["JUMBLY_AD_SHOW_FAIL"] = "popup" }, "JUMBLY_AD_SHOW_FAIL: unknown advert format 'popup'" },
        { ["--firebase-fail=Broken"], [], "--firebase-fail: unknown dependency status 'Broken'" },
        { ["--firebase-fail=99"], [], "--firebase-fail: unknown dependency status '99'" },
        { ["--adserver-fail=explode"], [], "--adserver-fail: unknown failure 'explode'" },
        { [], new() { ["JUMBLY_ADSERVER_SLOW_MS"] = "-1" }, "JUMBLY_ADSERVER_SLOW_MS needs a whole number from 0 to 60000, not '-1'" },
        { ["--headless"], [], "--headless needs --seconds N" },
        { ["--headless", "--seconds=1", "--screenshot=a.png"], [], "--screenshot needs the window; it cannot be used with --headless" },
        { ["--screenshot=a.png"], [], "--screenshot needs --seconds N (when to take it)" },
        { ["--headless", "--seconds=1", "--automation=/tmp/s"], [], "--automation needs the window; it cannot be used with --headless" },
        { [], new() { ["JUMBLY_CHILD_LOCK"] = "maybe" }, "JUMBLY_CHILD_LOCK needs on or off, not 'maybe'" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void BadLinesAreRefusedInOneLineNamingTheOption(string[] args, Dictionary<string, string> environment, string message)
    {
        var error = Assert.Throws<OptionException>(() => Parse(args, environment));
        // Only the start is compared, so a message may go on after the expected text, but the next
        // check keeps it to one line.
        Assert.StartsWith(message, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void HelpListsEveryOptionWithItsValueAndVariable()
    {
        var lines = CommandLine.Usage.Split('\n');
        // The trailing space in the prefix pins the value's name: "--data-dir DIR" must be
        // followed by the padding before its description.
        Assert.Contains(lines, l => l.StartsWith("  --data-dir DIR ", StringComparison.Ordinal) && l.EndsWith("[JUMBLY_DATA_DIR]", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  --ad-no-fill[=FORMATS] ", StringComparison.Ordinal) && l.Contains("rewarded-interstitial"));
        Assert.Contains(lines, l => l.StartsWith("  -h, --help ", StringComparison.Ordinal));
        // Every option the help names is one the parser knows.
        foreach (var line in lines.Where(l => l.StartsWith("  ", StringComparison.Ordinal)))
        {
            // Cuts the line down to the option's first spelling: "  --ad-no-fill[=FORMATS] ..."
            // gives "--ad-no-fill", and "  -h, --help ..." gives "-h". Indented lines are all
            // taken for options, so a wrapped description in the help would fail here.
            var name = line.Trim().Split(' ', '[', ',')[0];
            var error = Record.Exception(() => Parse([name]));
            // Other refusals are fine, since the name is passed without a value: "--data-dir"
            // alone is known but answers that it needs one.
            Assert.False(error is OptionException { Message: var m } && m.StartsWith("unknown option", StringComparison.Ordinal), line);
        }
    }
}
