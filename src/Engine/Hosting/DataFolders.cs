namespace Jumbly.Engine;

/// <summary>Where the game keeps its files when not told otherwise, and the check that a chosen folder can serve.</summary>
public static class DataFolders
{
    /// <summary>On Windows %LOCALAPPDATA%\Jumbly; elsewhere $XDG_DATA_HOME/jumbly, else ~/.local/share/jumbly.</summary>
    public static string Default(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(LocalAppData(environment), "Jumbly");
        // The base directory standard ignores a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "jumbly");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "jumbly");
    }

    /// <summary>Where Windows keeps a user's files that stay on this machine (%LOCALAPPDATA%).</summary>
    public static string LocalAppData(Func<string, string?> environment)
    {
        var local = environment("LOCALAPPDATA");
        return !string.IsNullOrEmpty(local) && Path.IsPathRooted(local)
            ? local
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
    }

    /// <summary>Creates the folder when missing; returns why it cannot hold the game's files, or null when it can.</summary>
    public static string? Prepare(string folder)
    {
        // Names that are not valid UTF-8 reach us with U+FFFD in place of the bad bytes: using the decoded name
        // would quietly make another folder than the one asked for.
        if (folder.Contains('\uFFFD')) return $"the data folder name '{folder}' is not valid UTF-8";
        if (File.Exists(folder)) return $"the data folder '{folder}' is a file, not a folder";
        if (FileAbove(folder) is { } file) return $"the data folder '{folder}' cannot be made: '{file}' is a file, not a folder";
        try
        {
            // It keeps the install's identifiers: a folder made here is its owner's alone.
            if (!Directory.Exists(folder) && !OperatingSystem.IsWindows())
            {
                if (Path.GetDirectoryName(Path.GetFullPath(folder)) is { Length: > 0 } parent) Directory.CreateDirectory(parent);
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            else Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the data folder '{folder}' cannot be made: {Files.Reason(e)}";
        }
    }

    static string? FileAbove(string folder)
    {
        for (var parent = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent)) return parent;
            if (Directory.Exists(parent)) return null;
        }
        return null;
    }
}
