namespace Jumbly.Platform;

/// <summary>
/// Switches of the stand-in services, so their failure paths run for real: from the command line
/// (--offline, --firebase-fail[=STATUS], --fcm-fail) or the environment (JUMBLY_OFFLINE=1,
/// JUMBLY_FIREBASE_FAIL=1|STATUS, JUMBLY_FCM_FAIL=1).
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
    public TimeSpan ServiceDelay { get; init; } = TimeSpan.FromMilliseconds(120);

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
        return new PlatformOptions
        {
            Offline = Flag("--offline", "JUMBLY_OFFLINE"),
            DependencyFailure = failure,
            TokenFailure = Flag("--fcm-fail", "JUMBLY_FCM_FAIL"),
        };
    }
}
