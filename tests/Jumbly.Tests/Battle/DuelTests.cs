using Jumbly.Engine;

namespace Jumbly.Tests.Battle;

public class DuelTests : IDisposable
{
    readonly BattleHost battle = new();

    public void Dispose() => battle.Dispose();

    [Fact]
    public void TapsIgnoredUntilTheIntroHasEnded()
    {
        battle.StartBattle();
        battle.TapTruck();
        battle.Host.StepSeconds(1f);
        Assert.Equal(0.5f, battle.Controller.CurrentValue); // closed: neither taps nor decay
        Assert.True(battle.Host.StepUntil(() => battle.Controller.CanTap, BattleHost.IntroSeconds));
        battle.TapTruck();
        battle.Host.StepSeconds(0.3f); // the value animates to its new height over 0.25 s
        Assert.True(battle.Controller.CurrentValue > 0.5f);
    }

    [Fact]
    public void TheDecidingTapDefeatsTheOpponentWhenTheBarHasFilled()
    {
        battle.StartDuel();
        var taps = battle.TapUntilDefeat();

        Assert.True(taps >= 5, $"{taps} taps"); // five steps of 0.1 at best, more with the decay in between
        Assert.Equal(1f, battle.Bar.value);
        Assert.True(battle.Controller.CurrentValue >= 1f);
        Assert.True(battle.Host.Log.Contains("Vibration: 250 ms"));
        Assert.Equal(1, battle.Manager.Count);
        Assert.False(battle.Player.CanClick);
        Assert.Equal(CharacterAnimation.AnimState.Jump, battle.Player.characterAnimation!.CurrentState);
    }

    [Fact]
    public void DefeatArrivesOnlyWhenTheBarAnimationReachesTheNewValue()
    {
        battle.StartDuel();
        while (battle.Controller.CanTap) battle.TapTruck();
        // The deciding tap closed the duel at once; the bar is still travelling at 0.25 per second.
        Assert.Equal(0, battle.Events.Count("defeat"));
        var shown = battle.Bar.value;
        // The deciding value lies between 1 and 1.1 (the value itself may still be animating towards it).
        var atLeast = (1f - shown) / 0.25f;
        battle.Host.StepSeconds(atLeast * 0.5f);
        Assert.Equal(0, battle.Events.Count("defeat"));
        Assert.True(battle.Host.StepUntil(() => battle.Events.Count("defeat") == 1, (1.1f - shown) / 0.25f + 0.5f));
    }

    [Fact]
    public void TheOpponentFliesOffAndComesBackAsANewTruckThenTheNextDuelOpens()
    {
        battle.StartDuel();
        var enemy = battle.Enemy;
        var place = enemy.transform.position;
        battle.TapUntilDefeat();
        battle.Host.StepSeconds(0.9f);
        Assert.True(enemy.transform.position.X > place.X + 1f); // on its way off to the right
        Assert.True(enemy.transform.localScale.X < 0.6f);       // shrinking

        Assert.True(battle.Host.StepUntil(() => battle.Events.Count("change") == 1, 1.5f));
        var id = battle.Manager.TruckID;
        Assert.InRange(id, 0, battle.Manager.EnemyTruckData!.listTruck.Count - 1);
        Assert.Equal("enemy" + id, enemy.characterAnimation!.skeletonAnim!.Skeleton!.Skin!.Name);
        Assert.Equal(place.X, enemy.transform.position.X, 3);
        Assert.Equal(1.1f, enemy.transform.localScale.X, 3);
        Assert.Equal(CharacterAnimation.AnimState.Enter, enemy.characterAnimation.CurrentState);
        Assert.Equal(0.5f, battle.Bar.value);

        // Taps in the first 0.75 s after the new opponent arrived do not count.
        battle.TapTruck();
        Assert.Equal(0.5f, battle.Controller.CurrentValue);
        battle.WaitForNextOpponent();
        battle.TapTruck();
        battle.Host.StepSeconds(0.3f);
        Assert.True(battle.Controller.CurrentValue > 0.5f);
    }

    [Fact]
    public void BeatingEveryOpponentOfTheLevelWinsIt()
    {
        battle.StartDuel();
        Assert.Equal(2, battle.Manager.TruckNumber); // a fresh save plays level 1 with two opponents
        battle.TapUntilDefeat();
        battle.WaitForNextOpponent();
        battle.TapUntilDefeat();

        Assert.Equal(["defeat", "change", "win", "defeat"], battle.Events.Raised);
        Assert.True(battle.Controller.IsWin);
        Assert.Equal(2, LocalDataManager.Instance.userData.level);

        // The last opponent still flies off and returns, but the battle stays closed.
        Assert.True(battle.Host.StepUntil(() => battle.Events.Count("change") == 2, 3f));
        battle.Host.StepSeconds(1f);
        Assert.False(battle.Player.CanClick);
        var value = battle.Controller.CurrentValue;
        battle.TapTruck();
        battle.Host.StepSeconds(0.5f);
        Assert.Equal(value, battle.Controller.CurrentValue);
    }

    public static TheoryData<float, int, float[]> TapCases() => new()
    {
        // start value, opponents beaten, values after each tap
        { 0.5f, 0, [0.6f, 0.7f, 0.8f, 0.9f, 1f] },
        { 0.1f, 0, [0.3f, 0.5f, 0.6f] },
        { 0.1f, 7, [0.23f, 0.36f, 0.49f, 0.555f] },
    };

    /// <summary>Taps within one frame, before the value animation moves: the steps alone decide.</summary>
    [Theory]
    [MemberData(nameof(TapCases))]
    public void EachTapAddsTheStepOfTheValueItStartsFrom(float start, int beaten, float[] expected)
    {
        battle.StartDuel();
        battle.Manager.TruckNumber = 8; // an eight-opponent level, so the defeats below do not win it
        for (var i = 0; i < beaten; i++) GameManager.OnDefeatEnemy?.Invoke();
        battle.Controller.CanTap = true;
        battle.Controller.CurrentValue = start;
        foreach (var value in expected)
        {
            battle.Controller.OnTap();
            Assert.Equal(value, battle.Controller.CurrentValue, 4);
        }
        Assert.Equal(expected[^1] >= 1f - 1e-5f, !battle.Controller.CanTap);
    }

    [Fact]
    public void ABarLeftEmptyForTenSecondsLosesTheBattleOnce()
    {
        battle.StartDuel();
        // 0.5 drains in 51 ticks of 0.05 s (after 50 a tiny remainder is left).
        var opened = Time.time;
        Assert.True(battle.Host.StepUntil(() => battle.Controller.CurrentValue == 0f, 2.7f));
        Assert.InRange(Time.time - opened, 2.5f, 2.65f);
        battle.Host.StepSeconds(9.8f);
        Assert.Equal(0, battle.Events.Count("lose"));
        Assert.True(battle.Host.StepUntil(() => battle.Events.Count("lose") == 1, 0.3f));
        Assert.Equal(10f, battle.Controller.WaitTime);
        Assert.True(battle.Manager.IsEndgame);
        battle.Host.StepSeconds(3f);
        Assert.Equal(1, battle.Events.Count("lose"));
        Assert.Equal(1, LocalDataManager.Instance.userData.level); // a loss keeps the level
    }

    [Fact]
    public void ATapAtZeroRestartsTheLossTimer()
    {
        battle.StartDuel();
        Assert.True(battle.Host.StepUntil(() => battle.Controller.CurrentValue == 0f, 2.7f));
        battle.Host.StepSeconds(8f);
        Assert.True(battle.Controller.WaitTime > 7.5f);
        battle.TapTruck();
        Assert.True(battle.Controller.WaitTime < 0.1f);
        battle.Host.StepSeconds(8f); // past the first ten seconds at zero
        Assert.Equal(0, battle.Events.Count("lose"));
    }

    [Fact]
    public void TheValueDrainsByOneHundredthEveryTwentiethOfASecond()
    {
        battle.StartDuel();
        var values = new List<float>();
        var start = Time.time;
        while (Time.time - start < 1f)
        {
            var before = battle.Controller.CurrentValue;
            battle.Host.Step();
            if (battle.Controller.CurrentValue != before) values.Add(before - battle.Controller.CurrentValue);
        }
        Assert.InRange(values.Count, 18, 20); // a tick needs 0.05 s gathered from whole frames
        Assert.All(values, drop => Assert.Equal(0.01f, drop, 5));
        // The bar follows the value at 0.25 per second.
        Assert.Equal(battle.Controller.CurrentValue, battle.Bar.value, 1);
    }

    [Fact]
    public void WhileTheGameIsPausedTapsDecayAndTheLossTimerStandStill()
    {
        battle.StartDuel();
        battle.Manager.IsPause = true;
        var value = battle.Controller.CurrentValue;
        battle.TapTruck();
        battle.Host.StepSeconds(15f);
        Assert.Equal(value, battle.Controller.CurrentValue);
        Assert.Equal(0f, battle.Controller.WaitTime);
        Assert.Empty(battle.Events.Raised);

        battle.Manager.IsPause = false;
        battle.Host.StepSeconds(0.5f);
        Assert.True(battle.Controller.CurrentValue < value);
    }
}
