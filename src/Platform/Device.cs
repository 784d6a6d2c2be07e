using Jumbly.Engine;

namespace Jumbly.Platform;

/// <summary>A desktop has no vibration motor: requests are recorded in the log.</summary>
public static class Vibration
{
    static readonly RuntimeLocal<bool> initialized = new();

    public static bool IsInitialized => initialized.Value;

    public static void Init()
    {
        initialized.Value = true;
        Log.Info("Vibration: ready (recorded only on the desktop)");
    }

    public static void Vibrate(int milliseconds = 50) => Log.Info($"Vibration: {milliseconds} ms");

    public static void VibratePop() => Vibrate(20);
}

/// <summary>The mediation SDK's meta-data settings, recorded in the log.</summary>
public static class MediationSettings
{
    // Each running game has its own settings.
    static readonly RuntimeLocal<Dictionary<string, string>> values = new();

    static Dictionary<string, string> Values
    {
        get
        {
            lock (values) return values.Value ??= new Dictionary<string, string>();
        }
    }

    public static void SetMetaData(string key, string value)
    {
        var all = Values;
        lock (all) all[key] = value;
        Log.Info($"Mediation meta-data: {key}={value}");
    }

    public static string? GetMetaData(string key)
    {
        var all = Values;
        lock (all) return all.GetValueOrDefault(key);
    }
}

/// <summary>
/// This install's device identifier: random, made on first use and kept in the data folder, so it identifies
/// the install and nothing about the machine or the child. A folder that cannot keep it gets one for the run.
/// </summary>
public static class DeviceIdentity
{
    // Kept across runs under this name; a new name would make every install a new device.
    public const string FileName = "device-id";

    sealed class Unkept
    {
        public string? Identifier;
    }

    static readonly RuntimeLocal<Unkept> unkept = new();

    public static string UniqueIdentifier
    {
        get
        {
            var memory = unkept.Value ??= new Unkept();
            var path = Path.Combine(Application.persistentDataPath, FileName);
            lock (memory)
            {
                if (memory.Identifier != null) return memory.Identifier;
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigit))
                {
                    Files.KeepPrivate(path);
                    return kept;
                }
                var made = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
                try
                {
                    Files.WriteAtomically(path, made, ownerOnly: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Device identifier could not be kept in '{path}' ({e.Message}); it serves this run only");
                    memory.Identifier = made;
                }
                return made;
            }
        }
    }
}
