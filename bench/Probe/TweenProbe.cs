using System.Globalization;

namespace Jumbly.Bench;

/// <summary>
/// Inside the benches' native build, in place of the game (<see cref="GameProbe.ProbeVariable"/> "tweens"): the
/// frame cost of running tweens on the headless host as the shipped code runs them, in rounds taking turns.
/// </summary>
public static class TweenProbe
{
    public const string ResultPrefix = "tweens:";
    public static readonly int[] Counts = [10_000, 65_536, 100_000];
    const int Rounds = 5;

    internal static void Run()
    {
        for (var round = 0; round < Rounds; round++)
            foreach (var count in Counts)
            {
                var (median, _, bytes) = CoreBench.TimeFrames(host => CoreBench.AddTweens(host, count));
                Console.Out.WriteLine(FormattableString.Invariant($"{ResultPrefix} count={count} ms={median:0.0000} bytes={bytes:0.#}"));
                Console.Out.Flush();
            }
    }
}
