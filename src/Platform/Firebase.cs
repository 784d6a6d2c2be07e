using System.Text.Json;
using System.Text.Json.Nodes;
using Jumbly.Engine;

namespace Jumbly.Platform.Firebase;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavilableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The analytics and messaging SDK's app object: a dependency check that answers on a worker thread.</summary>
public sealed class FirebaseApp
{
    static FirebaseApp? defaultInstance;

    FirebaseApp() { }

    public static FirebaseApp DefaultInstance => defaultInstance ??= new FirebaseApp();

    /// <summary>Completes after the service delay, on a thread-pool thread, with the configured status.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var options = PlatformOptions.InEffect;
        return Task.Run(async () =>
        {
            await Task.Delay(options.ServiceDelay).ConfigureAwait(false);
            return options.DependencyFailure ?? DependencyStatus.Available;
        });
    }
}

/// <summary>An event parameter: a name with a text, integer or floating-point value.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value) { Name = name; Value = value; }
    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }

    public string Name { get; }
    public object Value { get; }
}

/// <summary>
/// Analytics stand-in: every event and user property that would reach the service becomes one JSON line
/// (time, kind, name, parameters) in "analytics.jsonl" in the data folder. Nothing is recorded while the
/// network is unreachable or collection is off. Safe from any thread.
/// </summary>
public static class FirebaseAnalytics
{
    // The event log's file and the level events are read by the analytics tools by these names.
    public const string EventLogFile = "analytics.jsonl";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";

    static readonly object Gate = new();
    // Per running game; on unless the game turns it off.
    static readonly RuntimeLocal<bool> collectionOff = new();

    public static void SetAnalyticsCollectionEnabled(bool enabled) => collectionOff.Value = !enabled;

    public static void LogEvent(string name) => Record("event", name, null);

    public static void LogEvent(string name, params Parameter[] parameters) => Record("event", name, parameters);

    public static void LogEvent(string name, string parameterName, string value) => LogEvent(name, new Parameter(parameterName, value));

    public static void LogEvent(string name, string parameterName, long value) => LogEvent(name, new Parameter(parameterName, value));

    public static void LogEvent(string name, string parameterName, double value) => LogEvent(name, new Parameter(parameterName, value));

    public static void SetUserProperty(string name, string property) =>
        Record("user_property", name, [new Parameter("value", property)]);

    /// <summary>The recorded lines of a data folder, for tests and tools.</summary>
    public static IReadOnlyList<JsonObject> ReadEventLog(string dataFolder)
    {
        var path = Path.Combine(dataFolder, EventLogFile);
        lock (Gate)
        {
            if (!File.Exists(path)) return [];
            return File.ReadAllLines(path).Select(l => (JsonObject)JsonNode.Parse(l)!).ToList();
        }
    }

    static void Record(string kind, string name, Parameter[]? parameters)
    {
        if (collectionOff.Value || !Network.IsReachable) return;
        var folder = Runtime.Current?.DataFolder;
        if (folder == null) return;
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["kind"] = kind,
            ["name"] = name,
        };
        if (parameters != null)
        {
            var values = new JsonObject();
            foreach (var p in parameters)
                values[p.Name] = p.Value switch
                {
                    string s => JsonValue.Create(s),
                    long l => JsonValue.Create(l),
                    double d => JsonValue.Create(d),
                    _ => JsonValue.Create(p.Value.ToString()),
                };
            line["parameters"] = values;
        }
        // Compact, with the default options: a new set of options per event built the serializer's type
        // metadata again each time, some 130 kB on the main thread for the event of a level won.
        var text = line.ToJsonString();
        lock (Gate)
        {
            try
            {
                File.AppendAllText(Path.Combine(folder, EventLogFile), text + "\n");
            }
            catch (IOException e)
            {
                Log.Warning($"Analytics event '{name}' could not be recorded: {e.Message}");
            }
        }
#if DEBUG
        Log.Info($"Analytics {kind}: {name}");
#endif
    }
}

/// <summary>Push-messaging stand-in: one token per install, kept in the data folder, delivered on a worker thread.</summary>
public static class FirebaseMessaging
{
    public const string TokenFile = "push-token";

    /// <summary>This run's token when the data folder would not keep it (read-only, full).</summary>
    sealed class Unkept
    {
        public string? Token;
    }

    static readonly RuntimeLocal<Unkept> unkept = new();

    static InvalidOperationException TokenFailure() => new("The push token request failed (switched on by --fcm-fail)");

    public static Task<string> GetTokenAsync()
    {
        var options = PlatformOptions.InEffect;
        var folder = Runtime.Current?.DataFolder ?? throw new InvalidOperationException("no runtime");
        var memory = unkept.Value ??= new Unkept();
        // With no service delay a switched-on failure is the answer at once, so a test's clock decides all timing.
        if (options.TokenFailure && options.ServiceDelay <= TimeSpan.Zero) return Task.FromException<string>(TokenFailure());
        return Task.Run(async () =>
        {
            await Task.Delay(options.ServiceDelay).ConfigureAwait(false);
            if (options.TokenFailure) throw TokenFailure();
            var path = Path.Combine(folder, TokenFile);
            lock (memory)
            {
                if (memory.Token != null) return memory.Token;
                try
                {
                    if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } stored)
                    {
                        Files.KeepPrivate(path);
                        return stored;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Push token file '{path}' could not be read ({e.Message}); a new token is made");
                }
                var token = "jumbly-" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(20)).ToLowerInvariant();
                try
                {
                    Files.WriteAtomically(path, token, ownerOnly: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Still a token for this run: the device registers, and gets another token next run.
                    Log.Warning($"Push token could not be kept in '{path}' ({e.Message}); it serves this run only");
                    memory.Token = token;
                }
                return token;
            }
        });
    }
}
