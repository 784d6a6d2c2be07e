using System.Diagnostics;
using System.Globalization;
using System.Text;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;

namespace Jumbly.Bench;

/// <summary>
/// Resident memory of the whole game in a battle: the real executable in a window (its advert server, sound and
/// all), with the probe inside (<see cref="MemoryProbe"/>), which goes from the home screen through the mode
/// screen and the garage into a battle by real clicks and then taps the truck. While the battle runs this
/// process reads the game's /proc (and that of every process the game started) from outside. The game is the
/// shipped native build with the probe compiled in; given several executables instead, it runs them in turn,
/// round after round, so that old and new builds share the same load.
/// </summary>
static class GameMemoryBench
{
    const int Runs = 5;

    public static string Run(string[] executables)
    {
        if (DisplayCheck.Problem() is { } problem) return $"game memory: skipped, {problem}";
        // The shipped native build with the probe compiled in, else this bench's framework-dependent copy.
        if (executables.Length == 0) executables = [StartupBench.BuildProbed() ?? Path.Combine(AppContext.BaseDirectory, "Jumbly.Desktop")];
        var runs = executables.ToDictionary(e => e, _ => new List<Reading>());
        var failures = new List<string>();
        for (var round = 0; round < Runs; round++)
            foreach (var executable in executables)
            {
                try
                {
                    runs[executable].Add(Launch(executable));
                }
                catch (InvalidOperationException e)
                {
                    failures.Add($"{executable}: {e.Message.Trim()}");
                }
            }
        var report = new StringBuilder($"game memory in a battle (home, mode screen, garage, then {MemoryProbe.SettleSeconds:0} s of tapping in the duel), median of {Runs} runs, MB:\n");
        foreach (var (executable, readings) in runs)
        {
            report.AppendLine($"  {executable}:");
            if (readings.Count == 0) continue;
            var game = readings.Select(r => r.Game).ToArray();
            var others = readings.Select(r => r.Others).ToArray();
            report.AppendLine($"    game VmRSS {Median(game, m => m.Rss):0} (runs {string.Join(", ", game.Select(m => m.Rss.ToString("0", CultureInfo.InvariantCulture)))}), " +
                              $"Pss {Median(game, m => m.Pss):0}, anonymous {Median(game, m => m.Anonymous):0}, private {Median(game, m => m.Private):0}");
            report.AppendLine($"      malloc heap {Median(game, m => m.Heap):0}, other anonymous maps {Median(game, m => m.Anonymous - m.Heap):0}, mapped files {Median(game, m => m.Files):0}");
            double Said(string key) => readings.Select(r => r.Managed.GetValueOrDefault(key, double.NaN)).Order().ElementAt(readings.Count / 2);
            report.AppendLine($"      managed heap {Said("managed"):0.0} (fragmented {Said("fragmented"):0.0}; gen2 {Said("gen2"):0.0}, large objects {Said("large"):0.0}, pinned {Said("pinned"):0.0}), committed {Said("committed"):0.0}; {Said("threads"):0} threads");
            report.AppendLine($"      largest files (last run): {string.Join(", ", readings[^1].Game.LargestFiles.Select(f => $"{f.Name} {f.Mb:0.0}"))}");
            report.AppendLine($"    processes the game started: {string.Join("; ", readings[^1].OthersNames.DefaultIfEmpty("none"))}");
            if (readings.Any(r => r.OthersNames.Length > 0))
                report.AppendLine($"      VmRSS {Median(others, m => m.Rss):0}, Pss {Median(others, m => m.Pss):0}, private {Median(others, m => m.Private):0}");
            report.AppendLine($"    both: VmRSS {readings.Select(r => r.Game.Rss + r.Others.Rss).Order().ElementAt(readings.Count / 2):0}, Pss {readings.Select(r => r.Game.Pss + r.Others.Pss).Order().ElementAt(readings.Count / 2):0}");
            var left = readings.Sum(r => r.LeftRunning);
            report.AppendLine($"    processes left running after the game ended: {left}");
        }
        foreach (var failure in failures) report.AppendLine($"  failed run: {failure}");
        return report.ToString().TrimEnd();
    }

    static double Median(Memory[] values, Func<Memory, double> of) => values.Select(of).Order().ElementAt(values.Length / 2);

    /// <param name="Managed">the game's managed heap (MB) and thread count, as it said them</param>
    internal sealed record Reading(Memory Game, Memory Others, string[] OthersNames, int LeftRunning, Dictionary<string, double> Managed);

    internal static Reading Launch(string executable)
    {
        var data = Directory.CreateTempSubdirectory("jumbly-memory-").FullName;
        try
        {
            var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in (string[])["--size", "1280x720", "--seconds", "90", "--data-dir", data]) start.ArgumentList.Add(arg);
            // A build on the JIT loads the probe as its start-up hook; a native one has it compiled in.
            start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(GameProbe).Assembly.Location;
            start.Environment[GameProbe.ProbeVariable] = "memory";
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start");
            var errors = process.StandardError.ReadToEndAsync();
            var readings = new List<(Memory game, Memory others, string[] names)>();
            var started = new HashSet<int>();
            var inBattle = false;
            Dictionary<string, double> managed = [];
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(MemoryProbe.Done, StringComparison.Ordinal)) break;
                if (!line.StartsWith(MemoryProbe.InBattle, StringComparison.Ordinal)) continue;
                inBattle = true;
                managed = line[MemoryProbe.InBattle.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Select(pair => pair.Split('=')).ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
                // The game reads nothing from us: read it now and while it keeps tapping.
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < MemoryProbe.ReadingSeconds - 0.5)
                {
                    var children = Descendants(process.Id);
                    started.UnionWith(children);
                    readings.Add((Memory.Of(process.Id), children.Select(Memory.Of).Aggregate(Memory.None, Memory.Sum), children.Select(Name).ToArray()));
                    Thread.Sleep(500);
                }
            }
            if (!process.WaitForExit(30_000)) process.Kill(entireProcessTree: true);
            if (!inBattle || readings.Count == 0)
                throw new InvalidOperationException($"ended ({(process.HasExited ? process.ExitCode : -1)}) before the battle: {errors.Result}");
            // Whatever the game started must have ended with it.
            Thread.Sleep(500);
            var left = started.Count(id => File.Exists($"/proc/{id}/status"));
            var middle = readings.OrderBy(r => r.game.Rss).ElementAt(readings.Count / 2);
            return new Reading(middle.game, middle.others, middle.names, left, managed);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Every process below this one.</summary>
    static int[] Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var id)) continue;
            try
            {
                // The parent is the second field after the name, which is in parentheses and may hold spaces.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[id] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        var found = new List<int>();
        var frontier = new Queue<int>([root]);
        while (frontier.TryDequeue(out var parent))
            foreach (var (id, p) in parents)
                if (p == parent) { found.Add(id); frontier.Enqueue(id); }
        return found.ToArray();
    }

    static string Name(int id)
    {
        try { return File.ReadAllText($"/proc/{id}/cmdline").Replace('\0', ' ').Trim(); }
        catch (IOException) { return id.ToString(CultureInfo.InvariantCulture); }
    }

    /// <summary>One process's memory, MB: /proc/ID/status and smaps_rollup, and smaps split by kind of mapping.</summary>
    internal readonly record struct Memory(double Rss, double Pss, double Anonymous, double Private, double Heap, double Files, (string Name, double Mb)[] LargestFiles)
    {
        public static readonly Memory None = new(0, 0, 0, 0, 0, 0, []);

        public static Memory Sum(Memory a, Memory b) =>
            new(a.Rss + b.Rss, a.Pss + b.Pss, a.Anonymous + b.Anonymous, a.Private + b.Private, a.Heap + b.Heap, a.Files + b.Files, []);

        public static Memory Of(int id)
        {
            try
            {
                double Kb(IEnumerable<string> lines, string key) =>
                    lines.Where(l => l.StartsWith(key, StringComparison.Ordinal))
                        .Sum(l => long.Parse(l[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture)) / 1024.0;
                var status = File.ReadAllLines($"/proc/{id}/status");
                var rollup = File.ReadAllLines($"/proc/{id}/smaps_rollup");
                double heap = 0;
                var files = new Dictionary<string, double>();
                string? mapping = null;
                foreach (var line in File.ReadLines($"/proc/{id}/smaps"))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (fields.Length >= 5 && fields[0].Contains('-', StringComparison.Ordinal) && !fields[0].EndsWith(':'))
                        mapping = fields.Length < 6 ? "" : fields[5];
                    else if (fields is ["Rss:", var kb, ..] && mapping != null)
                    {
                        var mb = long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
                        if (mapping == "[heap]") heap += mb;
                        else if (mapping.StartsWith('/')) files[Path.GetFileName(mapping)] = files.GetValueOrDefault(Path.GetFileName(mapping)) + mb;
                    }
                }
                return new Memory(Kb(status, "VmRSS:"), Kb(rollup, "Pss:"), Kb(rollup, "Anonymous:"),
                    Kb(rollup, "Private_Clean:") + Kb(rollup, "Private_Dirty:"), heap, files.Values.Sum(),
                    files.OrderByDescending(f => f.Value).Take(6).Select(f => (f.Key, f.Value)).ToArray());
            }
            catch (IOException)
            {
                return None; // ended meanwhile
            }
        }
    }
}
