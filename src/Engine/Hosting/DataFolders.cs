namespace Jumbly.Engine;

/// <summary>Where the game keeps its files: --data-dir, then JUMBLY_DATA_DIR, then the user's data directory.</summary>
public static class DataFolders
{
    public const string EnvironmentVariable = "JUMBLY_DATA_DIR";
    public const string Flag = "--data-dir";

    public static string Resolve(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Flag && i + 1 < args.Count) return Path.GetFullPath(args[i + 1]);
            if (args[i].StartsWith(Flag + "=", StringComparison.Ordinal)) return Path.GetFullPath(args[i][(Flag.Length + 1)..]);
        }
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "jumbly");
    }
}
