using Jumbly.Engine;

namespace Jumbly.Platform;

/// <summary>A desktop has no vibration motor: requests are recorded in the log.</summary>
public static class Vibration
{
    public static bool IsInitialized { get; private set; }

    public static void Init()
    {
        IsInitialized = true;
        Log.Info("Vibration: ready (recorded only on the desktop)");
    }

    public static void Vibrate(int milliseconds = 50) => Log.Info($"Vibration: {milliseconds} ms");

    public static void VibratePop() => Vibrate(20);
}

/// <summary>The mediation SDK's meta-data settings, recorded in the log.</summary>
public static class MediationSettings
{
    static readonly Dictionary<string, string> Values = new();

    public static void SetMetaData(string key, string value)
    {
        lock (Values) Values[key] = value;
        Log.Info($"Mediation meta-data: {key}={value}");
    }

    public static string? GetMetaData(string key)
    {
        lock (Values) return Values.GetValueOrDefault(key);
    }
}
