using System.Diagnostics;
using System.Globalization;
using System.Text;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Raylib_cs;

namespace Jumbly.Bench;

/// <summary>
/// Start-up of the real executable, watched from inside by the probe (<see cref="StartupProbe"/>): it taps the
/// home screen's start button from the moment the button exists until a tap is taken, then asks the game to
/// quit. The game measured is the shipped native build with the probe compiled in (built here, see
/// <see cref="BuildProbed"/>); beside it the bench's own framework-dependent copy (the probe loaded as its start-up
/// hook), a bare Raylib window's first frame, and the run script's own cost when nothing changed. Given
/// executables instead, it measures those. The rows take turns, run after run, so they share the same load.
/// </summary>
static class StartupBench
{
    const int Runs = 7;
    /// <summary>The benches' build of the shipped game with the probe compiled in, from the repository's root.</summary>
    const string ProbedGame = "src/Jumbly.Desktop/bin/probed/Release/net10.0/linux-x64/publish/Jumbly.Desktop";
    /// <summary>The marks in the order a start passes them, with what happens up to each.</summary>
    static readonly (string mark, string about)[] Marks =
    [
        ("main", "process start up to Main (a native build: up to the probe's module initializer, just before)"),
        ("first-scene", "window, runtime, sound device, asset and scene registration (seen at the first scene's first log line)"),
        ("first-frame", "the first frame drawn"),
        ("game-scene", "first scene: services, analytics check, then the game scene built"),
        ("home-ready", "the home screen's start button shown and interactable"),
        ("tap-accepted", "a tap on the start button taken (the mode screen opens)"),
        ("rss-mb", "resident memory then (MB)"),
    ];

    public static string Run(string[] executables)
    {
        var copy = Path.Combine(AppContext.BaseDirectory, "Jumbly.Desktop");
        if (!File.Exists(copy)) return $"start-up: skipped, no {copy}";
        var script = RunScript();
        List<(string Name, string Path)> games = executables.Select(e => (e, e)).ToList();
        if (games.Count == 0)
        {
            if (BuildProbed() is { } probed) games.Add(("the shipped native build", probed));
            games.Add(("framework-dependent build", copy));
        }
        var rows = new List<(string Name, Func<Dictionary<string, double>> Launch)>();
        var window = DisplayCheck.Problem() == null;
        if (window)
        {
            rows.Add(("bare Raylib window", () => Launch(Path.Combine(AppContext.BaseDirectory, "Jumbly.Bench"), ["bare-window"], probe: false)));
            foreach (var (name, path) in games) rows.Add(($"window, {name}", () => Launch(path, [], probe: true)));
        }
        foreach (var (name, path) in games) rows.Add(($"headless, {name}", () => Launch(path, ["--headless"], probe: true)));
        if (script != null && executables.Length == 0)
        {
            // Built once first, so that every timed run finds nothing changed.
            ScriptHelp(script);
            rows.Add(("./jumbly --help, nothing changed (the script's check, then the native program's start and its help)", () => ScriptHelp(script)));
        }
        var runs = rows.Select(_ => new List<Dictionary<string, double>>()).ToArray();
        var failures = rows.Select(_ => new List<string>()).ToArray();
        for (var round = 0; round < Runs; round++)
            for (var i = 0; i < rows.Count; i++)
            {
                try
                {
                    runs[i].Add(rows[i].Launch());
                }
                catch (InvalidOperationException e)
                {
                    failures[i].Add(e.Message);
                }
            }
        var report = new StringBuilder($"start-up, fresh data folder each run, median of {Runs} runs taking turns (ms from process start):\n");
        if (!window) report.AppendLine("  window: skipped, no display");
        for (var i = 0; i < rows.Count; i++) report.Append(Row(rows[i].Name, runs[i], failures[i]));
        return report.ToString().TrimEnd();
    }

    static string Row(string name, List<Dictionary<string, double>> runs, List<string> failures)
    {
        var report = new StringBuilder($"  {name}:{(failures.Count > 0 ? $" ({failures.Count} run(s) failed, first: {failures[0].Trim()})" : "")}\n");
        if (runs.Count == 0) return report.ToString();
        foreach (var (key, about) in Marks)
        {
            var values = runs.Where(r => r.ContainsKey(key)).Select(r => r[key]).Order().ToArray();
            if (values.Length == 0) continue;
            report.AppendLine($"    {key,-14} {values[values.Length / 2],8:0.0}   (runs {string.Join(", ", values.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})  {about}");
        }
        foreach (var key in runs[0].Keys.Where(k => Marks.All(m => m.mark != k)))
        {
            var values = runs.Select(r => r.GetValueOrDefault(key, double.NaN)).Order().ToArray();
            report.AppendLine($"    {key,-14} {values[values.Length / 2],8:0.0}");
        }
        return report.ToString();
    }

    /// <summary>
    /// The shipped game compiled ahead of time with the probe compiled in: the same publish as the run script's
    /// with one property more (BenchProbe), into folders of its own; a publish with nothing changed reuses the
    /// last one. Null outside a repository.
    /// </summary>
    internal static string? BuildProbed()
    {
        if (RunScript() is not { } script) return null;
        var root = Path.GetDirectoryName(script)!;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["publish", Path.Combine(root, "src", "Jumbly.Desktop"), "-c", "Release", "-p:ShippedGame=true", "-p:BenchProbe=true", "-nologo"])
            start.ArgumentList.Add(a);
        using var build = Process.Start(start)!;
        var errors = build.StandardError.ReadToEndAsync();
        var output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException($"the probed build failed:\n{output}\n{errors.Result}");
        return Path.Combine(root, ProbedGame);
    }

    /// <summary>The run script's --help, timed from its start to its end.</summary>
    static Dictionary<string, double> ScriptHelp(string script)
    {
        var clock = Stopwatch.StartNew();
        using var run = Process.Start(new ProcessStartInfo(script, "--help") { RedirectStandardOutput = true, RedirectStandardError = true })
                        ?? throw new InvalidOperationException($"{script} did not start");
        run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        return new() { ["ended"] = clock.Elapsed.TotalMilliseconds };
    }

    /// <summary>The repository's run script, found above the bench's build folder.</summary>
    static string? RunScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "jumbly");
            if (File.Exists(script) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return script;
        }
        return null;
    }

    /// <param name="environment">more variables for the started program</param>
    internal static Dictionary<string, double> Launch(string executable, string[] args, bool probe, IReadOnlyDictionary<string, string>? environment = null)
    {
        var data = Directory.CreateTempSubdirectory("jumbly-startup-").FullName;
        try
        {
            var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in args) start.ArgumentList.Add(arg);
            if (probe)
            {
                foreach (var arg in (string[])["--seconds", "30", "--data-dir", data]) start.ArgumentList.Add(arg);
                // A build on the JIT loads the probe as its start-up hook; a native one has it compiled in.
                start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(GameProbe).Assembly.Location;
                start.Environment[GameProbe.ProbeVariable] = "startup";
            }
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
            start.Environment[StartupProbe.LaunchVariable] = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start");
            var errors = process.StandardError.ReadToEndAsync();
            string? result = null;
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith(StartupProbe.ResultPrefix, StringComparison.Ordinal)) result = line[StartupProbe.ResultPrefix.Length..];
            if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
            if (result == null)
                throw new InvalidOperationException($"{executable} ended ({process.ExitCode}) before a tap was taken: {errors.Result}");
            return result.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(pair => pair.Split('='))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The floor: a bare Raylib window of the same size presenting its first frame, in a fresh process.</summary>
    public static string BareWindow()
    {
        var launch = StartupProbe.Launched();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare Raylib");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.EndDrawing();
        var firstFrame = (DateTime.UtcNow - launch).TotalMilliseconds;
        for (var i = 0; i < 30; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.EndDrawing();
        }
        var rss = StartupProbe.ResidentMegabytes();
        Raylib.CloseWindow();
        return FormattableString.Invariant($"{StartupProbe.ResultPrefix} first-frame={firstFrame:0.0} rss-mb={rss:0.0}");
    }
}
