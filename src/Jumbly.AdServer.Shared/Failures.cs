namespace Jumbly.AdServer;

/// <summary>Ways to make the server fail on purpose, so clients' failure paths can be tried for real.</summary>
[Flags]
public enum Failures
{
    None = 0,
    /// <summary>Commands answer HTTP 500.</summary>
    Http500 = 1,
    /// <summary>Commands answer HTTP 200 with "code" 500.</summary>
    Code500 = 2,
    /// <summary>Commands answer HTTP 200 with a body cut off in the middle of its JSON.</summary>
    BrokenJson = 4,
    /// <summary>Media promise their whole length and send half of it, then the connection is dropped.</summary>
    TruncatedMedia = 8,
}

/// <summary>The failures by the names the server's --fail option takes.</summary>
public static class FailureList
{
    /// <summary>The failures as --fail writes them.</summary>
    public static string Format(Failures failures) =>
        string.Join(',', FailureTable.Where(f => failures.HasFlag(f.Failure)).Select(f => f.Name));

    // The game hands these names to the server it starts: keep them.
    static readonly (string Name, Failures Failure)[] FailureTable =
    [
        ("http-500", Failures.Http500), ("code-500", Failures.Code500), ("broken-json", Failures.BrokenJson), ("truncated-media", Failures.TruncatedMedia),
    ];

    /// <summary>A comma list of failure names; an unknown name is an error.</summary>
    public static Failures Parse(string list)
    {
        var result = Failures.None;
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var known = Array.FindIndex(FailureTable, f => f.Name == part);
            if (known < 0) throw new FormatException($"--fail: unknown failure '{part}' ({string.Join(", ", FailureTable.Select(f => f.Name))})");
            result |= FailureTable[known].Failure;
        }
        return result;
    }
}
