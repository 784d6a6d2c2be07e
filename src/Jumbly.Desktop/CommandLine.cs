using System.Globalization;

namespace Jumbly.Desktop;

/// <summary>What the command line asks for. Unknown or malformed options are errors, never ignored.</summary>
public sealed record CommandLine(
    bool Help,
    bool Showcase,
    bool Headless,
    float? Seconds,
    string? ScreenshotPath,
    IReadOnlyList<string> Arguments)
{
    public const string Usage = """
        usage: Jumbly.Desktop [options]
          --data-dir DIR          where saves and preferences live (else JUMBLY_DATA_DIR, else the user data folder)
          --offline               the network counts as unreachable
          --firebase-fail[=STATUS]  the analytics dependency check fails (with that status)
          --fcm-fail              the push-token request fails
          --ad-no-fill[=FORMATS]  test adverts of these formats find no fill (FORMATS: banner,interstitial,
                                  rewarded,rewarded-interstitial; all when left out); likewise
          --ad-load-fail[=FORMATS], --ad-show-fail[=FORMATS]; --ad-latency=MS (load time)
          --show-test-interstitial  show a test interstitial as soon as one has loaded (developer check)
          --showcase              open the showcase scene instead of the game
          --headless              run without a window (needs --seconds)
          --seconds N             end after N seconds (game time when headless, real time in the window)
          --screenshot FILE       save the last frame drawn as a PNG (window only)
          --help                  show this text
        """;

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        bool help = false, showcase = false, headless = false;
        float? seconds = null;
        string? screenshot = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h": help = true; break;
                case "--showcase": showcase = true; break;
                case "--headless": headless = true; break;
                case "--offline" or "--fcm-fail": break;
                case "--data-dir": Value(); break;
                case "--seconds":
                    var text = Value();
                    if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || !float.IsFinite(s))
                        throw new FormatException($"--seconds needs a positive number, not '{text}'");
                    seconds = s;
                    break;
                case "--screenshot": screenshot = Value(); break;
                default:
                    if (arg == "--firebase-fail" || arg.StartsWith("--firebase-fail=", StringComparison.Ordinal)
                        || arg.StartsWith("--data-dir=", StringComparison.Ordinal)
                        || Jumbly.Platform.PlatformOptions.IsAdvertSwitch(arg))
                        break;
                    throw new FormatException($"unknown option '{arg}'");
            }
        }
        if (headless && seconds == null) throw new FormatException("--headless needs --seconds N");
        if (headless && screenshot != null) throw new FormatException("--screenshot needs the window; it cannot be used with --headless");
        if (screenshot != null && seconds == null) throw new FormatException("--screenshot needs --seconds N (when to take it)");
        return new CommandLine(help, showcase, headless, seconds, screenshot, args);
    }
}
