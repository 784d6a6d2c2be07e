using System.Text;

namespace Jumbly.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Messages pass through unchanged (colour tags included) to the sinks of the current runtime;
/// with no runtime on the calling thread they go to the console. Safe to call from any thread.
/// </summary>
public static class Log
{
    // Before the first runtime and on threads outside every game (the audio device's, say).
    static readonly ConsoleLogSink Outside = new();

    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", DateTime.UtcNow);
        if (Runtime.Current is { } runtime) runtime.LogSinks.Write(entry);
        else Outside.Write(entry);
    }
}

/// <summary>The sinks of one runtime's log: its console sink first, then those its host added.</summary>
public sealed class LogSinks
{
    readonly object gate = new();
    ILogSink[] sinks;

    public LogSinks(bool console, IEnumerable<ILogSink> others)
    {
        Console = new ConsoleLogSink { Enabled = console };
        sinks = [Console, .. others];
    }

    /// <summary>The console sink, for muting it (benchmarks, quiet test runs).</summary>
    public ConsoleLogSink Console { get; }

    public void Add(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void Remove(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    internal void Write(in LogEntry entry)
    {
        ILogSink[] current;
        lock (gate) current = sinks;
        foreach (var sink in current) sink.Write(entry);
    }
}

/// <summary>Writes to standard error, rendering &lt;color=...&gt; tags as terminal colours when it is a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public bool Enabled { get; set; } = true;
    readonly bool colours = !System.Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null;

    public void Write(in LogEntry entry)
    {
        if (!Enabled) return;
        var prefix = entry.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        var text = Render(entry.Message, colours);
        if (colours && entry.Level == LogLevel.Error) text = "\u001b[31m" + prefix + "\u001b[0m" + text;
        else if (colours && entry.Level == LogLevel.Warning) text = "\u001b[33m" + prefix + "\u001b[0m" + text;
        else text = prefix + text;
        System.Console.Error.WriteLine(text);
    }

    const string OpenTag = "<color=", CloseTag = "</color>";

    /// <summary>Turns colour tags into ANSI escapes, or strips them when colours are off.</summary>
    /// <remarks>Scanned by hand: a regular expression here cost the game's first log line some 15 ms to set up.</remarks>
    public static string Render(string message, bool withColours)
    {
        if (!message.Contains("color", StringComparison.Ordinal)) return message;
        var sb = new StringBuilder(message.Length);
        var last = 0;
        for (var at = message.IndexOf('<'); at >= 0; at = message.IndexOf('<', at))
        {
            var length = ColourTag(message, at, out var colour);
            if (length == 0)
            {
                at++;
                continue;
            }
            sb.Append(message, last, at - last);
            if (withColours) sb.Append(colour == null ? "\u001b[0m" : Ansi(colour));
            at = last = at + length;
        }
        sb.Append(message, last, message.Length - last);
        return sb.ToString();
    }

    /// <summary>
    /// The length of the tag starting at <paramref name="at"/>, "&lt;color=NAME&gt;" (NAME letters and digits,
    /// after an optional '#') or "&lt;/color&gt;" (colour null); 0 when there is none.
    /// </summary>
    static int ColourTag(string message, int at, out string? colour)
    {
        colour = null;
        var rest = message.AsSpan(at);
        if (rest.StartsWith(CloseTag, StringComparison.Ordinal)) return CloseTag.Length;
        if (!rest.StartsWith(OpenTag, StringComparison.Ordinal)) return 0;
        var start = OpenTag.Length;
        var end = start < rest.Length && rest[start] == '#' ? start + 1 : start;
        var name = end;
        while (end < rest.Length && char.IsAsciiLetterOrDigit(rest[end])) end++;
        if (end == name || end == rest.Length || rest[end] != '>') return 0;
        colour = rest[start..end].ToString();
        return end + 1;
    }

    static string Ansi(string colour)
    {
        if (Color.TryParseHex(colour, out var c))
            return $"\u001b[38;2;{(int)(c.r * 255)};{(int)(c.g * 255)};{(int)(c.b * 255)}m";
        return colour.ToLowerInvariant() switch
        {
            "red" => "\u001b[31m",
            "green" => "\u001b[32m",
            "yellow" => "\u001b[33m",
            "blue" => "\u001b[34m",
            "magenta" or "purple" => "\u001b[35m",
            "cyan" => "\u001b[36m",
            "white" => "\u001b[37m",
            "orange" => "\u001b[38;5;208m",
            _ => "",
        };
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<LogEntry> entries = new();

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public bool Contains(string fragment) => Messages.Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}
