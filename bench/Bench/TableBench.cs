/*
 * Runs up to four sections (start-up, frames, tweens, memory) against one build of the game and
 * prints their figures as a single table. Each section starts child processes, collects raw
 * samples in lists and turns them into finished text cells; the load average is read around each
 * section into a list shared by the whole run. Child processes are driven through Probe, which
 * reads prefixed result lines from their output and, for frames, sends one "go" per turn. Samples
 * of game and peer are paired by their position in the lists, so the order in which they are added
 * matters to the ratios.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Jumbly.Engine.Desktop;

namespace Jumbly.Bench;

/// <summary>
/// The figures a player feels, measured on the shipped native build (the benches' copy with the probe in) side
/// by side with bare Raylib, every pair taking turns so that both share the load of the moment: start-up to the
/// first tap taken (warm and empty art cache, headless) against a bare window's first frame; every mode's frame
/// against bare Raylib replaying one recorded frame of it, in half-second turns in one process
/// (<see cref="FrameProbe"/>); bytes the main thread allocates per frame and per tap; running tweens
/// (<see cref="TweenProbe"/>, and the same code on the JIT); resident memory in a held duel, the game and what it
/// started, against the bare replay of a battle frame. Prints one table: medians, min..max and n.
/// </summary>
static class TableBench
{
    /// <summary>
    /// FrameRuns counts pairs of processes, each taking FrameProbe.Turns turns per row; the others
    /// count rounds that give one sample per list.
    /// </summary>
    const int StartupRounds = 5, FrameRuns = 2, MemoryRounds = 3, JitTweenRounds = 3;

    /// <summary>
    /// The cells are already formatted text; an empty string leaves its cell blank.
    /// </summary>
    sealed record Line(string Figure, string Game, string Peer, string Ratio, string Load);

    /// <summary>
    /// The accepted names; the order in which sections run is fixed in Run, whatever the order of
    /// the arguments.
    /// </summary>
    static readonly string[] Sections = ["startup", "frames", "tweens", "memory"];

    /// <param name="args">sections to run (startup, frames, tweens, memory; none runs them all), and the path of a
    /// build with the probe in to measure instead of building one (an older build, a variant)</param>
    public static string Run(string[] args)
    {
        // The first argument that names an existing file is the build to measure; what is left
        // must be section names.
        var given = args.FirstOrDefault(File.Exists);
        var only = args.Where(a => a != given).ToArray();
        // Checked before the display and the build, so a mistyped section ends the run at once, as
        // a returned message and not an exception.
        if (only.FirstOrDefault(s => !Sections.Contains(s)) is { } unknown) return $"table: no section or executable {unknown} (sections: {string.Join(", ", Sections)})";
        bool Runs(string section) => only.Length == 0 || only.Contains(section);
        // A display is required whichever sections are chosen, and is checked before a build is
        // begun.
        if (DisplayCheck.Problem() is { } problem) return $"table: skipped, {problem}";
        var game = given ?? StartupBench.BuildProbed() ?? throw new InvalidOperationException("the table bench runs in a repository: no ./jumbly above it");
        var lines = new List<Line>();
        // Holds one reading from before the first section, then one from the end of each; the
        // header prints the lowest and highest.
        var loads = new List<double> { Load() };
        var video = Directory.CreateTempSubdirectory("jumbly-table-").FullName;
        try
        {
            // The sections are iterators that do nothing until enumerated. AddRange runs each to
            // its end here, so they never overlap and the video folder still exists while frames
            // are measured.
            if (Runs("startup")) lines.AddRange(Startup(game, loads));
            if (Runs("frames")) lines.AddRange(Frames(game, VideoAdBench.MakeVideo(video), loads));
            if (Runs("tweens")) lines.AddRange(Tweens(game, loads));
            if (Runs("memory")) lines.AddRange(Memory(game, loads));
        }
        finally
        {
            // Also runs when a section throws, so the temporary folder goes either way.
            Directory.Delete(video, recursive: true);
        }
        var report = new StringBuilder();
        report.AppendLine($"table of {game}: {Environment.ProcessorCount} logical CPUs, {CoreBench.CpuModel()}, .NET {Environment.Version}; " +
                          $"load average {loads.Min():0.#}-{loads.Max():0.#} over the run; figures are median (min..max, n)");
        report.AppendLine();
        report.AppendLine("| figure | game | peer | ratio | load |");
        report.AppendLine("|---|---|---|---|---|");
        foreach (var line in lines) report.AppendLine($"| {line.Figure} | {line.Game} | {line.Peer} | {line.Ratio} | {line.Load} |");
        return report.ToString().TrimEnd();
    }

    /// <summary>
    /// Each round adds one sample to all four lists, so index i means the same round in each and
    /// the ratios compare starts made close together.
    /// </summary>
    static IEnumerable<Line> Startup(string game, List<double> loads)
    {
        var bare = new List<double>();
        var warm = new List<double>();
        var empty = new List<double>();
        var headless = new List<double>();
        var before = Load();
        // The bench's own executable, which Main sends to the bare window when given
        // "bare-window".
        var self = Path.Combine(AppContext.BaseDirectory, "Jumbly.Bench");
        // Once first, so the warm runs find the art cache filled.
        StartupBench.Launch(game, [], probe: true);
        for (var round = 0; round < StartupRounds; round++)
        {
            bare.Add(StartupBench.Launch(self, ["bare-window"], probe: false)["first-frame"]);
            warm.Add(StartupBench.Launch(game, [], probe: true)["tap-accepted"]);
            // A new folder each round, so art that one start might write there cannot warm the
            // next. It is deleted as soon as that launch is over.
            using (var cache = new EmptyArtCache())
                empty.Add(StartupBench.Launch(game, [], probe: true, new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache.Folder })["tap-accepted"]);
            headless.Add(StartupBench.Launch(game, ["--headless"], probe: true)["tap-accepted"]);
        }
        var load = Loads(loads, before);
        // Divides round by round: 600 ms against a bare 200 ms in the same round gives 3.00. The
        // table then shows the median of these ratios, not the ratio of the medians.
        var pairs = (IReadOnlyList<double> of) => of.Select((v, i) => v / bare[i]).ToList();
        yield return new("window start to the first tap taken, warm art cache", Ms(warm), $"bare first frame {Ms(bare)}", Ratio(pairs(warm)), load);
        yield return new("same, empty art cache", Ms(empty), Ms(bare), Ratio(pairs(empty)), load);
        yield return new("headless start to the first tap", Ms(headless), "", "", load);
    }

    /// <summary>A cache folder holding everything of the user's cache (the sound, Mesa's shaders) but the rasterized art.</summary>
    sealed class EmptyArtCache : IDisposable
    {
        public string Folder { get; } = Directory.CreateTempSubdirectory("jumbly-cache-").FullName;

        /// <summary>
        /// Links each entry of the user's cache into Folder, except that "jumbly" becomes a real
        /// folder whose entries are linked one by one, leaving out "art". If the user has no cache,
        /// Folder stays empty.
        /// </summary>
        public EmptyArtCache()
        {
            // An empty variable counts as unset and falls back to .cache in the user's profile.
            var home = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } set ? set
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            if (!Directory.Exists(home)) return;
            foreach (var entry in Directory.EnumerateFileSystemEntries(home))
                if (Path.GetFileName(entry) != "jumbly") File.CreateSymbolicLink(Path.Combine(Folder, Path.GetFileName(entry)), entry);
            var own = Path.Combine(home, "jumbly");
            if (!Directory.Exists(own)) return;
            // A link to the whole folder would bring the art along, so this level has to be a real
            // directory.
            Directory.CreateDirectory(Path.Combine(Folder, "jumbly"));
            foreach (var entry in Directory.EnumerateFileSystemEntries(own))
                if (Path.GetFileName(entry) != "art") File.CreateSymbolicLink(Path.Combine(Folder, "jumbly", Path.GetFileName(entry)), entry);
        }

        /// <summary>
        /// .NET's recursive delete removes a symbolic link without following it, so the user's own
        /// cache entries stay.
        /// </summary>
        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    /// <summary>
    /// Row is the key the probe prints, Figure the label in the table. The order here is the order
    /// of the printed lines.
    /// </summary>
    static readonly (string Row, string Figure)[] FrameRows =
    [
        ("battle", "battle frame, no crowd"), ("battle+100", "battle, 100 extra bystanders"), ("battle+400", "battle, 400 extra bystanders"),
        ("wash", "car wash frame"), ("chase", "chase frame"), ("video", "video advert frame"),
    ];

    /// <summary>The rows whose frames should allocate nothing once steady.</summary>
    static readonly string[] SteadyRows = ["home", "garage", "battle", "battle+400", "wash", "chase", "video"];

    /// <summary>
    /// Keeps the game and the bare program running together and steps them through the same rows in
    /// turn. Each row yields one result line per process and run, and these are pooled over the
    /// runs before formatting.
    /// </summary>
    static IEnumerable<Line> Frames(string game, string video, List<double> loads)
    {
        // Both map a row's name to one set of fields per run, rows for the game and programs for
        // the bare process.
        var rows = new Dictionary<string, List<Dictionary<string, string>>>();
        var programs = new Dictionary<string, List<Dictionary<string, string>>>();
        var before = Load();
        Dictionary<string, string> environment = new() { [FrameProbe.VideoVariable] = video };
        for (var run = 0; run < FrameRuns; run++)
        {
            // Both processes are started anew for each run and disposed at its end. The loop below
            // stops when either gives something other than a "ready" line; the bare one is not
            // read once the game has stopped.
            using var engine = new Probe(game, "frames", FrameProbe.ResultPrefix, environment);
            using var bare = new Probe(game, "frames-bare", FrameProbe.ResultPrefix, environment);
            // Each row: both set up, then their turns alternate, the game's first.
            while (engine.Next() is ["ready", var row] && bare.Next() is ["ready", var same])
            {
                // Turns are only comparable on the same row, so a mismatch ends the bench.
                if (same != row) throw new InvalidOperationException($"the bare program came to {same} where the game came to {row}");
                // Turn waits for the child's "turned" before the other is told to go, so the two
                // do not take their turns at the same time.
                for (var turn = 0; turn < FrameProbe.Turns; turn++)
                {
                    engine.Turn();
                    bare.Turn();
                }
                foreach (var (probe, into) in new[] { (engine, rows), (bare, programs) })
                {
                    if (!into.TryGetValue(row, out var list)) into[row] = list = [];
                    // Each process prints its result after its last turn; if its output ended
                    // instead, Next gives null and Fields throws.
                    list.Add(Fields(probe.Next()));
                }
            }
        }
        var load = Loads(loads, before);
        foreach (var (row, figure) in FrameRows)
        {
            // A row the probe did not report is left out of the table.
            if (!rows.TryGetValue(row, out var runs)) continue;
            // A field holds a comma-separated list, so "0.9,1.1" from one run and "1.0" from the
            // next become three samples, in run order.
            var engine = runs.SelectMany(r => Numbers(r["engine"])).ToList();
            var replay = runs.SelectMany(r => Numbers(r["bare"])).ToList();
            // Paired with the engine's samples by index below, so it must hold at least as many of
            // them, in the same order; the same goes for the replay.
            var program = programs[row].SelectMany(r => Numbers(r["bare"])).ToList();
            yield return new(figure, Ms(engine, "0.00"),
                $"bare program {Ms(program, "0.00")}; replay in the game's process {Ms(replay, "0.00")}",
                $"{Ratio(engine.Select((e, i) => e / program[i]).ToList())}; against the replay {Ratio(engine.Select((e, i) => e / replay[i]).ToList())}", load);
        }
        // Total bytes over total frames, so longer runs weigh more: 0 bytes in 500 frames and
        // 1,000 bytes in 500 frames give 1. The largest single frame is shown too, as an average
        // would hide it.
        string PerFrame(string row) => rows.TryGetValue(row, out var runs)
            ? $"{row} {Sum(runs, "bytes") / Sum(runs, "frames"):0.#} (frames up to {runs.Max(r => long.Parse(r["most"], CultureInfo.InvariantCulture))} B, {Sum(runs, "allocating"):0} of {Sum(runs, "frames"):0} frames allocate)"
            : $"{row} not measured";
        yield return new("bytes per frame, main thread", string.Join("; ", SteadyRows.Select(PerFrame)), "", "", load);
        // The "taps" row has no frame times in the table, only this line of bytes.
        if (rows.TryGetValue("taps", out var taps))
            yield return new("bytes per tap, battle (three taps a second, opponents beaten)",
                $"{Sum(taps, "bytes") / Sum(taps, "taps"):0} B a tap over {Sum(taps, "taps"):0} taps beating {Sum(taps, "beaten"):0}; the largest frame {taps.Max(r => long.Parse(r["most"], CultureInfo.InvariantCulture))} B", "", "", load);
    }

    /// <summary>
    /// Compares the shipped build with the JIT at the first count, and the larger samples of the
    /// shipped build with its own first count.
    /// </summary>
    static IEnumerable<Line> Tweens(string game, List<double> loads)
    {
        var before = Load();
        // The probe gives milliseconds for a whole count; times 1e6 and divided by the count that
        // is nanoseconds a tween. With 10,000 tweens, 2 ms becomes 200 ns. Lines with the same
        // count are gathered as its samples.
        var shipped = ProbeLines(game, "tweens", TweenProbe.ResultPrefix, [])
            .GroupBy(l => int.Parse(l["count"], CultureInfo.InvariantCulture))
            .ToDictionary(g => g.Key, g => g.Select(l => double.Parse(l["ms"], CultureInfo.InvariantCulture) * 1e6 / g.Key).ToList());
        // The base count: the JIT is timed only at this one, and the other counts are set against
        // it.
        var count = TweenProbe.Counts[0];
        // Runs inside the bench's own process, and each round contributes its median alone.
        var jit = Enumerable.Range(0, JitTweenRounds).Select(_ => CoreBench.TimeFrames(host => CoreBench.AddTweens(host, count)).Median * 1e6 / count).ToList();
        var load = Loads(loads, before);
        yield return new($"{count:N0} tweens (ns a tween)", $"shipped {Stats(shipped[count], "0.0")}", $"the same code on the JIT {Stats(jit, "0.0")}", "", load);
        // Shows how the cost scales: 150 ns a tween against 100 at the base count gives 1.50x,
        // while 1.00x means the cost per tween did not grow.
        yield return new(string.Join(" / ", TweenProbe.Counts.Skip(1).Select(c => $"{c:N0}")) + " tweens (ns a tween)",
            string.Join(" / ", TweenProbe.Counts.Skip(1).Select(c => Stats(shipped[c], "0.0"))), "",
            string.Join(" / ", TweenProbe.Counts.Skip(1).Select(c => $"{Median(shipped[c]) / Median(shipped[count]):0.00}x the {count:N0}")), load);
    }

    /// <summary>
    /// One launch of the game and one bare replay per round, so the ratios pair readings taken one
    /// after the other.
    /// </summary>
    static IEnumerable<Line> Memory(string game, List<double> loads)
    {
        var before = Load();
        var whole = new List<double>();
        var alone = new List<double>();
        var started = new List<double>();
        var bare = new List<double>();
        for (var round = 0; round < MemoryRounds; round++)
        {
            var reading = GameMemoryBench.Launch(game);
            // Added within the round, since the median of the sums need not equal the sum of the
            // two medians.
            whole.Add(reading.Game.Rss + reading.Others.Rss);
            alone.Add(reading.Game.Rss);
            started.Add(reading.Others.Rss);
            // Single demands exactly one result line and throws on none or several.
            bare.Add(double.Parse(ProbeLines(game, "bare-memory", FrameProbe.ResultPrefix, []).Single()["rss"], CultureInfo.InvariantCulture));
        }
        var load = Loads(loads, before);
        yield return new("resident memory in a held duel, game and its advert server (MB)",
            $"{Stats(whole, "0")} (game {Stats(alone, "0")}, server {Stats(started, "0")})", $"bare {Stats(bare, "0")}",
            $"{Ratio(whole.Select((w, i) => w / bare[i]).ToList())}; the game alone {Ratio(alone.Select((a, i) => a / bare[i]).ToList())}", load);
    }

    /// <summary>Runs the probed game with a probe in place of the game to its end; its result lines' fields.</summary>
    static List<Dictionary<string, string>> ProbeLines(string game, string probe, string prefix, Dictionary<string, string> environment)
    {
        // For probes that need no turns: reads until the output closes, then checks the exit code,
        // so results from a failed process are not used.
        using var process = new Probe(game, probe, prefix, environment);
        var lines = new List<Dictionary<string, string>>();
        while (process.Next() is { } words) lines.Add(Fields(words));
        process.Ended();
        return lines;
    }

    /// <summary>A result line's NAME=VALUE words (a row's name before them left out).</summary>
    static Dictionary<string, string> Fields(string[]? words) =>
        (words ?? throw new InvalidOperationException("a probe ended before its result")).Where(w => w.Contains('=', StringComparison.Ordinal))
            .Select(w => w.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    /// <summary>The probed game started with a probe in place of the game: its result lines, and turns it takes when told.</summary>
    sealed class Probe : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Completes when the child closes its error stream; its text goes into the failure
        /// message.
        /// </summary>
        readonly Task<string> errors;
        readonly string prefix, name;

        public Probe(string game, string probe, string prefix, Dictionary<string, string> environment)
        {
            this.prefix = prefix;
            name = probe;
            // Input is redirected as well because turns are ordered through it.
            var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            start.Environment[GameProbe.ProbeVariable] = probe;
            // Applied after the probe's own variable, so an entry of the same name would replace
            // it.
            foreach (var (key, value) in environment) start.Environment[key] = value;
            process = Process.Start(start) ?? throw new InvalidOperationException($"{game} did not start");
            // Read in the background: a child that fills an unread error pipe would block, and the
            // bench would then wait for its output forever.
            errors = process.StandardError.ReadToEndAsync();
        }

        /// <summary>The next result line's words, null at the end of the output.</summary>
        public string[]? Next()
        {
            // Blocks until a line with the prefix arrives and drops the others, so the child's
            // ordinary log lines do no harm.
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return null;
        }

        /// <summary>One turn, waited for.</summary>
        public void Turn()
        {
            // The child takes one turn for each "go" and answers "turned". The flush makes sure
            // the order leaves before the wait for the answer starts.
            process.StandardInput.WriteLine("go");
            process.StandardInput.Flush();
            // Another result line, or the end of the output, means the two sides are out of step.
            if (Next() is not ["turned"]) throw Failed("during a turn");
        }

        /// <summary>
        /// Call it once Next has returned null: it waits without a limit and reads nothing, so a
        /// child still writing could block on a full pipe.
        /// </summary>
        public void Ended()
        {
            process.WaitForExit();
            if (process.ExitCode != 0) throw Failed("at its end");
        }

        /// <summary>
        /// Builds the exception for the caller to throw. It gives the child up to ten seconds to
        /// end so that the exit code and error text are there; a child still running is reported as
        /// -1.
        /// </summary>
        InvalidOperationException Failed(string when)
        {
            process.WaitForExit(10_000);
            return new($"the {name} probe failed {when} ({(process.HasExited ? process.ExitCode : -1)}): {(errors.IsCompleted ? errors.Result : "")}");
        }

        public void Dispose()
        {
            // Closing the input lets a child that waits for "go" see the end of it. One still
            // running after 30 seconds is killed with the processes it started.
            process.StandardInput.Close();
            if (!process.WaitForExit(30_000)) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    /// <summary>
    /// Lazy, so the text is parsed when the caller enumerates it; an empty item throws.
    /// </summary>
    static IEnumerable<double> Numbers(string list) => list.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture));

    /// <summary>
    /// Adds one field over all runs; a run without that field throws.
    /// </summary>
    static double Sum(List<Dictionary<string, string>> runs, string key) => runs.Sum(r => double.Parse(r[key], CultureInfo.InvariantCulture));

    /// <summary>
    /// Takes the upper of the two middle values for an even count, with no averaging: 1, 2, 3, 4
    /// gives 3. An empty list throws, so Stats tests for that first.
    /// </summary>
    static double Median(IReadOnlyList<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Gives text such as "12 (10..15, n=5)", or "none" for an empty list.
    /// </summary>
    static string Stats(IReadOnlyList<double> values, string format) =>
        values.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture,
            $"{Median(values).ToString(format, CultureInfo.InvariantCulture)} ({values.Min().ToString(format, CultureInfo.InvariantCulture)}..{values.Max().ToString(format, CultureInfo.InvariantCulture)}, n={values.Count})");

    static string Ms(IReadOnlyList<double> values, string format = "0") => Stats(values, format) + " ms";

    static string Ratio(IReadOnlyList<double> values) => Stats(values, "0.00");

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average, so it lags behind the moment,
    /// and the file exists only on Linux.
    /// </summary>
    static double Load() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>The load average at the start and the end of a section, noted for the whole run too.</summary>
    static string Loads(List<double> all, double before)
    {
        // Only the two ends are compared; a peak in the middle of the section shows just as far as
        // the average still carries it. The smaller is printed first even when the load fell.
        var after = Load();
        all.Add(after);
        return $"{Math.Min(before, after):0.#}-{Math.Max(before, after):0.#}";
    }
}
