using Jumbly.Content;
using Jumbly.Engine;

namespace Jumbly.Tests.Battle;

/// <summary>
/// The real game scene in a headless host, with the battle's pieces at hand. The screens are passed by (the home
/// screen is switched off), so <see cref="StartBattle"/> does what they do: raise the start of gameplay, ask
/// for the level, and open the duel once the 2.75 s intro is over.
/// </summary>
sealed class BattleHost : IDisposable
{
    public const float IntroSeconds = 2.75f;

    /// <param name="stored">a save to start from; a fresh install without one</param>
    public BattleHost(int width = 1920, int height = 1080, UserData? stored = null)
    {
        game = new HeadlessGame(stored, width, height);
        // Straight into the battle: the home screen would take the taps meant for the trucks.
        GameObject.Find("ScreenCanvas/Home")!.SetActive(false);
        Host.Step();
        Events.Subscribe();
    }

    readonly HeadlessGame game;

    public HeadlessHost Host => game.Host;
    public EventLog Events { get; } = new();
    public GameManager Manager => GameManager.Instance!;
    public GameController Controller => GameController.Instance;
    public PlayerController Player => EngineObject.FindFirst<PlayerController>()!;
    public EnemyController Enemy => EngineObject.FindFirst<EnemyController>()!;
    public Camera Camera => Camera.main!;
    public Slider Bar => Controller.progressBar!;

    public void StartBattle()
    {
        GameManager.OnStartGameplay?.Invoke();
        Manager.GetLevel();
        Tween.DelayedCall(IntroSeconds, () => Controller.CanTap = true);
    }

    public void StartDuel()
    {
        StartBattle();
        Host.StepUntil(() => Controller.CanTap, IntroSeconds + 1f);
    }

    /// <summary>A tap on the middle of the child's truck, where it is now.</summary>
    public void TapTruck()
    {
        var body = Player.transform.position + new Vector3(0f, 1.6f, 0f);
        var screen = Camera.WorldToScreenPoint(body);
        Host.Tap(new Vector2(screen.X, screen.Y));
    }

    /// <summary>Taps until the opponent falls; the number of taps it took.</summary>
    public int TapUntilDefeat(int maxTaps = 60)
    {
        var before = Events.Count("defeat");
        for (var taps = 1; taps <= maxTaps; taps++)
        {
            TapTruck();
            if (!Controller.CanTap)
            {
                Assert.True(Host.StepUntil(() => Events.Count("defeat") > before, 5f), "the full bar never defeated the opponent");
                return taps;
            }
        }
        throw new Xunit.Sdk.XunitException($"{maxTaps} taps did not decide the duel");
    }

    public void WaitForNextOpponent() =>
        Assert.True(Host.StepUntil(() => Controller.CanTap, 4f), "the next duel did not open");

    public void Dispose() => game.Dispose();
}

/// <summary>The battle's game events in the order they were raised.</summary>
sealed class EventLog
{
    readonly List<string> raised = new();
    readonly Action defeat, change, win, lose;

    public EventLog()
    {
        defeat = () => raised.Add("defeat");
        change = () => raised.Add("change");
        win = () => raised.Add("win");
        lose = () => raised.Add("lose");
    }

    public IReadOnlyList<string> Raised => raised;
    public int Count(string name) => raised.Count(r => r == name);

    public void Subscribe()
    {
        GameManager.OnDefeatEnemy += defeat;
        GameManager.OnChangeEnemy += change;
        GameManager.OnWin += win;
        GameManager.OnLose += lose;
    }
}
