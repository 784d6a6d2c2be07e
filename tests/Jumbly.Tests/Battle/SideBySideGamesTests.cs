using Jumbly.Engine;

namespace Jumbly.Tests.Battle;

/// <summary>Two headless games in one process, each on its own thread, at the same time.</summary>
public class SideBySideGamesTests
{
    sealed record Outcome(GameManager Manager, IReadOnlyList<string> Events, float BarAtOpen, float Bar, IReadOnlyList<string> Log);

    [Fact]
    public void TwoGamesOnTwoThreadsNeverSeeEachOthersState()
    {
        using var together = new Barrier(2);
        Outcome Play(string name, bool taps)
        {
            using var game = new BattleHost();
            Log.Info($"game {name} is running");
            game.StartDuel();
            var barAtOpen = game.Bar.value;
            // Both games are up before either plays, and both play at once.
            Assert.True(together.SignalAndWait(TimeSpan.FromSeconds(30)), "the other game did not start");
            if (taps) game.TapUntilDefeat();
            else
            {
                // The idle game freezes its own clock; the other one plays on.
                Time.timeScale = 0f;
                game.Host.StepSeconds(3f);
            }
            Assert.Same(game.Manager, GameManager.Instance);
            var outcome = new Outcome(game.Manager, game.Events.Raised.ToArray(), barAtOpen, game.Bar.value, game.Host.Log.Messages.ToArray());
            Assert.True(together.SignalAndWait(TimeSpan.FromSeconds(30)), "the other game did not finish");
            return outcome;
        }

        var a = OnItsOwnThread(() => Play("A", taps: true));
        var b = OnItsOwnThread(() => Play("B", taps: false));
        var (outcomeA, outcomeB) = (a(), b());

        Assert.NotSame(outcomeA.Manager, outcomeB.Manager);
        Assert.Contains("defeat", outcomeA.Events);
        Assert.Empty(outcomeB.Events);
        Assert.Equal(outcomeB.BarAtOpen, outcomeB.Bar);
        Assert.Contains("game A is running", outcomeA.Log);
        Assert.DoesNotContain("game B is running", outcomeA.Log);
        Assert.Contains("game B is running", outcomeB.Log);
        Assert.DoesNotContain("game A is running", outcomeB.Log);
    }

    /// <summary>Starts the work on a new thread; the returned call joins it and gives its result or rethrows.</summary>
    static Func<T> OnItsOwnThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        return () =>
        {
            thread.Join();
            if (failure != null) throw new Xunit.Sdk.XunitException($"the game's thread failed: {failure}");
            return result;
        };
    }
}
