using System.Diagnostics;
using Jumbly.Engine;

namespace Jumbly.Bench;

/// <summary>
/// Inside the started game, for the memory bench: into a battle by real clicks (home, mode screen, garage), then
/// taps on the truck about three times a second; once settled in the duel it says so with its managed heap, and
/// the bench reads the process from outside.
/// </summary>
public static class MemoryProbe
{
    public const string InBattle = "memory: in-battle";
    public const string Done = "memory: done";
    /// <summary>Of tapping in the duel before the readings, and of readings.</summary>
    public const double SettleSeconds = 6, ReadingSeconds = 3;

    internal static void Install() => GameProbe.OnScenes(scene =>
    {
        if (scene.Name != Jumbly.Content.GameBoot.GameScene) return;
        var walker = new GameObject("Memory bench walker").AddComponent<Walker>();
        walker.StartRoutine(walker.IntoBattle());
    });

    sealed class Walker : Behaviour
    {
        public System.Collections.IEnumerator IntoBattle()
        {
            // A tap every 330 ms: about three a second, as a child taps, so the duel lasts.
            using var clicker = new Clicker(period: 330);
            StartPanel? home;
            while ((home = FindFirst<StartPanel>()) is not { startButton: not null, choosePanel: not null }) yield return null;
            foreach (var _ in ClickUntil(clicker, home.startButton, () => home.choosePanel.activeSelf)) yield return null;
            var mode = FindFirst<ChooseModePanel>()!;
            foreach (var _ in ClickUntil(clicker, mode.fightButton!, () => mode.garagePanel!.activeSelf)) yield return null;
            var garage = FindFirst<GaragePanel>()!;
            yield return new WaitSeconds(1.5f); // the carousel settles
            foreach (var _ in ClickUntil(clicker, garage.confirmButton!, () => !garage.gameObject.activeSelf)) yield return null;
            // A first battle opens with the hand pointing at the truck: the taps that follow it open the duel.
            var seconds = 0f;
            while (seconds < SettleSeconds + ReadingSeconds)
            {
                if (GameController.Instance is { player: not null } game)
                {
                    clicker.Aim(GameProbe.TruckOnScreen());
                    if (game.CanTap || seconds > 0) seconds += Time.deltaTime;
                }
                if (seconds >= SettleSeconds) SayInBattle();
                yield return null;
            }
            Say(Done);
            Application.Quit();
        }

        static bool said;

        /// <summary>Once, with what only the game's own process can tell: its managed heap.</summary>
        static void SayInBattle()
        {
            if (said) return;
            said = true;
            var gc = GC.GetGCMemoryInfo();
            static double Mb(long bytes) => bytes / 1048576.0;
            var generations = gc.GenerationInfo;
            Say(FormattableString.Invariant($"{InBattle} managed={Mb(gc.HeapSizeBytes):0.0} committed={Mb(gc.TotalCommittedBytes):0.0} fragmented={Mb(gc.FragmentedBytes):0.0} ") +
                FormattableString.Invariant($"gen2={Mb(generations[2].SizeAfterBytes):0.0} large={Mb(generations[3].SizeAfterBytes):0.0} pinned={Mb(generations[4].SizeAfterBytes):0.0} threads={Process.GetCurrentProcess().Threads.Count}"));
        }

        static void Say(string line)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }

        /// <summary>Clicks the button once it takes taps, until the screen it opens has come.</summary>
        static IEnumerable<object?> ClickUntil(Clicker clicker, ButtonBase button, Func<bool> opened)
        {
            while (!opened())
            {
                if (button is { isActiveAndEnabled: true, interactable: true }) clicker.Aim(GameProbe.Centre(button));
                else clicker.Hold();
                yield return null;
            }
            clicker.Hold();
        }
    }
}
