using System.Text;
using System.Text.RegularExpressions;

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
public sealed partial class ConsoleLogSink : ILogSink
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

    [GeneratedRegex("<color=(#?[0-9A-Za-z]+)>|</color>")]
    private static partial Regex ColorTag();

    /// <summary>Turns colour tags into ANSI escapes, or strips them when colours are off.</summary>
    public static string Render(string message, bool withColours)
    {
        if (!message.Contains("color", StringComparison.Ordinal)) return message;
        var sb = new StringBuilder();
        var last = 0;
        foreach (Match m in ColorTag().Matches(message))
        {
            sb.Append(message, last, m.Index - last);
            last = m.Index + m.Length;
            if (!withColours) continue;
            sb.Append(m.Value == "</color>" ? "\u001b[0m" : Ansi(m.Groups[1].Value));
        }
        sb.Append(message, last, message.Length - last);
        return sb.ToString();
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
