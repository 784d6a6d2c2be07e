/*
 * Picks one benchmark by the name given on the command line, hands it the remaining arguments and
 * prints the text it returns as its report. Two further names are answered before the table is
 * searched: benchmarks start this same executable again with them to measure something in a fresh
 * process. The culture has to be set before any of this runs, because the reports are formatted on
 * the way.
 */
namespace Jumbly.Bench;

/// <summary>Benchmarks, run by hand: dotnet run -c Release --project bench/Bench -- NAME</summary>
public static class Program
{
    /// <summary>
    /// The key is what the user types, the first text is printed in the usage list, and the
    /// delegate runs only when its name is chosen. Where a folder is optional, "assets" is taken
    /// relative to the current directory.
    /// </summary>
    static readonly Dictionary<string, (string about, Func<string[], string> run)> Benchmarks = new()
    {
        ["table"] = ("the figures a player feels, on the shipped native build beside bare Raylib taking turns: start-up, every mode's frame, bytes per frame and per tap, tweens, memory in a duel; one table of medians, min..max and n (needs a display) [sections: startup frames tweens memory] [a build with the probe in]",
            TableBench.Run),
        ["core"] = ("frame cost of 10,000 tweens and 5,000 components, bytes allocated per frame", _ => CoreBench.Run()),
        ["ui"] = ("frame cost and bytes per frame of a full UI screen, still and while dragging", _ => UIBench.Run()),
        ["sprites"] = ("2,000 and 10,000 sprites through the engine and through bare Raylib, frame-time ratio (needs a display) [assets folder]",
            args => SpriteBench.Run(args.Length > 0 ? args[0] : "assets")),
        ["raster"] = ("every SVG under assets/art at its own size, and text baking [assets folder]",
            args => RasterBench.Run(args.Length > 0 ? args[0] : "assets")),
        ["battle"] = ("a running battle: frame cost in the window against bare Raylib, headless, bytes per frame (window needs a display) [assets folder]",
            args => BattleBench.Run(args.Length > 0 ? args[0] : "assets")),
        ["wash"] = ("a running car wash: frame cost in the window against bare Raylib, headless, bytes per frame idle and during spray strokes (window needs a display) [assets folder]",
            args => WashBench.Run(args.Length > 0 ? args[0] : "assets")),
        ["battle-cold"] = ("a 60 s battle headless in fresh processes: set-up and frame cost before the JIT has warmed up [assets folder]",
            args => BattleBench.Cold(args.Length > 0 ? args[0] : "assets")),
        ["chase"] = ("a running chase: frame cost in the window against bare Raylib, headless, bytes per frame driving and swiping (window needs a display) [assets folder]",
            args => ChaseBench.Run(args.Length > 0 ? args[0] : "assets")),
        ["video"] = ("the in-house rewarded video playing over the game: frame cost, bytes per frame, GPU uploads; then the battle bench [assets folder] [video]",
            args => VideoAdBench.Run(args.Length > 0 ? args[0] : "assets", args.Length > 1 ? args[1] : null)),
        ["game-memory"] = ("resident memory of the real game (advert server, sound) in a battle reached through home and garage by real clicks, the shipped native build with the probe compiled in (needs a display) [executables instead, run in turn]",
            args => GameMemoryBench.Run(args)),
        ["startup"] = ("process start to a tap the home screen takes, in the window (real clicks) and headless, of the shipped native build and the framework-dependent one, beside a bare Raylib window and the run script's own cost [executables instead, taking turns]",
            args => StartupBench.Run(args)),
    };

    /// <summary>
    /// Exits with 0 after a report or when no name was given, and with 2 for an unknown name. A
    /// benchmark that returns a "skipped" text still exits with 0; an exception from one is not
    /// caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        // Report lines read the same on every machine, whatever its locale.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        // Sets this thread explicitly; the default above serves threads without a culture of their
        // own. Under a German locale 1.5 would otherwise print as 1,5 wherever a format names no
        // culture.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        // The floor of the start-up bench, started by it in a fresh process.
        if (args is ["bare-window"])
        {
            // The line carries StartupProbe.ResultPrefix, which StartupBench.Launch searches for
            // in the child's output.
            Console.WriteLine(StartupBench.BareWindow());
            return 0;
        }
        // One run of the cold battle bench, in the fresh process it started.
        if (args is ["battle-cold-run", var assets])
        {
            // The pattern needs exactly two arguments; without the folder the name falls through
            // to the usage text.
            Console.WriteLine(BattleBench.ColdRun(assets));
            return 0;
        }
        // The length is tested first because args[0] would throw on an empty array.
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: Jumbly.Bench NAME [ARGS]");
            foreach (var (name, (about, _)) in Benchmarks) Console.WriteLine($"  {name,-12} {about}");
            return args.Length == 0 ? 0 : 2;
        }
        // The name is cut off, so "sprites art" passes just "art", and a lone name passes an empty
        // array.
        Console.WriteLine(bench.run(args[1..]));
        return 0;
    }
}
