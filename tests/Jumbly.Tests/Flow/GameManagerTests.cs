/*
 * Runs the game scene in a headless host and checks how a stored record becomes the manager's
 * level, truck locks and battle state. StartGame writes an optional save into the host's data
 * folder and then loads the scene. The tests drive play by raising the manager's static events,
 * and read the outcome from the manager, LocalDataManager, the host's log and the analytics event
 * log. xUnit builds a new instance for each case, so each has its own host, closed by Dispose.
 */
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Firebase;

namespace Jumbly.Tests.Flow;

public class GameManagerTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
    }

    GameManager StartGame(UserData? stored = null)
    {
        // The save must be on disk before the scene loads, because the manager takes its state
        // from the record while loading.
        if (stored != null) HeadlessGame.WriteSave(host.DataFolder, stored);
        GameBoot.Register();
        host.LoadScene(GameBoot.GameScene);
        return GameManager.Instance!;
    }

    /// <summary>
    /// Each row holds a label, the stored locks (null means no save file), the expected log lines
    /// in order and the expected locks. In the seven-truck row the stored values stay in place and
    /// slots 7 to 9 are filled with 0, 1, 1, the same values a fresh install has there, with one
    /// log line per added slot.
    /// </summary>
    public static TheoryData<string, int[]?, string[], int[]> SaveCases() => new()
    {
        { "fresh install", null, ["New Data"], [0, 0, 1, 0, 0, 1, 0, 0, 1, 1] },
        { "current save", [0, 0, 0, 0, 0, 0, 0, 0, 0, 0], ["Load Data"], [0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "longer save", [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1], ["Load Data"], [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1] },
        {
            "older build with 7 trucks", [0, 0, 0, 0, 0, 0, 0],
            ["Update Data", "truckLock[lockState.Length - i] 0", "truckLock[lockState.Length - i] 1", "truckLock[lockState.Length - i] 1"],
            [0, 0, 0, 0, 0, 0, 0, 0, 1, 1]
        },
    };

    [Theory]
    [MemberData(nameof(SaveCases))]
    public void LoadDataBringsManagerAndRecordIntoStep(string kind, int[]? storedLocks, string[] logLines, int[] expectedLocks)
    {
        var stored = storedLocks == null ? null : new UserData { level = 3, isNew = false, truckLock = storedLocks };
        var gm = StartGame(stored);
        var record = LocalDataManager.Instance.userData;

        var expectedLevel = stored == null ? 1 : 3;
        Assert.Equal(expectedLevel, record.level);
        Assert.Equal(expectedLocks, record.truckLock);
        Assert.Same(record.truckLock, gm.TruckLock); // one shared array, so an unlock is seen by both
        // Works in both directions: a fresh install needs all four flags true, while a stored
        // record needs at least one of them false.
        Assert.Equal(stored == null, gm.IsNew && record.isNew && record.isNewWash && record.isNewChase);
        var flowLines = host.Log.Messages.Where(m => m.Contains("Data") || m.StartsWith("truckLock", StringComparison.Ordinal)).ToArray();
        Assert.Equal(logLines, flowLines);
        Assert.Equal(stored == null ? 2 : 6, gm.GetLevel());
        // The label only names the row in the test results; the discard keeps the parameter used.
        _ = kind;
    }

    [Fact]
    public void FreshInstallPausedOnceHoldsTheStartingRecordOnDisk()
    {
        StartGame();
        host.Pause();
        // A second host on the same folder acts as the next run. It loads no scene, so the values
        // read below come from the disk and not from the manager's setup.
        using var next = new HeadlessHost(new HeadlessOptions { DataFolder = host.DataFolder });
        var record = LocalDataManager.Instance.userData;
        Assert.Equal((1, true, true, true), (record.level, record.isNew, record.isNewWash, record.isNewChase));
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 1, 0, 0, 1, 1 }, record.truckLock);
    }

    /// <summary>
    /// Each row holds the level played, the level stored after the win and the opponents there.
    /// Level 10 wraps to level 2, not 1, which is why its next battle has 4 opponents.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 4)]
    [InlineData(9, 10, 8)]
    [InlineData(10, 2, 4)]
    public void WinningAdvancesTheLevelAndWrapsAfterTheLast(int played, int next, int nextOpponents)
    {
        var gm = StartGame(new UserData { level = played, truckLock = new int[10] });
        // Must be read before the battle: the win advances the level, and GetLevel then answers
        // for the next one.
        var opponents = gm.GetLevel();
        GameManager.OnStartGameplay?.Invoke();
        var wins = 0;
        void CountWin() => wins++;
        // The event is static and would keep this handler after the test, so the finally block
        // removes it even when a defeat throws.
        GameManager.OnWin += CountWin;
        try
        {
            for (var i = 0; i < opponents + 2; i++) GameManager.OnDefeatEnemy?.Invoke();
        }
        finally { GameManager.OnWin -= CountWin; }

        Assert.Equal(1, wins); // equality: defeats past the count raise nothing more
        Assert.True(gm.IsEndgame);
        Assert.Equal(next, LocalDataManager.Instance.userData.level);
        Assert.Equal(nextOpponents, gm.GetLevel());
        var completed = FirebaseAnalytics.ReadEventLog(host.DataFolder).Select(e => (string)e["name"]!).Where(n => n.StartsWith("Complete_Level_", StringComparison.Ordinal));
        Assert.Equal(new[] { "Complete_Level_" + played }, completed);
    }

    /// <summary>
    /// Each row holds the saved level, the level played and its opponents. Values above 10 become
    /// 10 and values below 1 become 1; int.MinValue covers the extreme where subtracting even one
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(11, 10, 8)]
    [InlineData(1000, 10, 8)]
    [InlineData(-3, 1, 2)]
    [InlineData(int.MinValue, 1, 2)]
    public void ASavedLevelOutsideTheTableIsPlayedAsTheNearestLevelAndCanBeWon(int saved, int played, int opponents)
    {
        var gm = StartGame(new UserData { level = saved, truckLock = new int[10] });
        Assert.Equal(opponents, gm.GetLevel());
        Assert.Equal(played, gm.Level);
        // The corrected level is also put back into the record, so the manager and the save agree
        // before the battle starts.
        Assert.Equal(played, LocalDataManager.Instance.userData.level);
        Assert.Single(host.Log.Messages, m => m.Contains($"Saved level {saved} is outside 1 to 10; level {played} is played"));

        GameManager.OnStartGameplay?.Invoke();
        var wins = 0;
        void Won() => wins++;
        GameManager.OnWin += Won;
        try
        {
            for (var i = 0; i < opponents; i++) GameManager.OnDefeatEnemy?.Invoke();
        }
        finally { GameManager.OnWin -= Won; }
        Assert.Equal(1, wins);
        // Both corrected levels lead to 2: level 10 wraps to it and level 1 advances to it.
        Assert.Equal(played == 10 ? 2 : played + 1, LocalDataManager.Instance.userData.level);
    }

    [Fact]
    public void OfflineNothingIsSent()
    {
        // Set before StartGame so that the scene already starts up offline.
        PlatformOptions.Use(new PlatformOptions { Offline = true });
        var gm = StartGame(new UserData { level = 1, truckLock = new int[10] });
        gm.GetLevel();
        GameManager.OnDefeatEnemy?.Invoke();
        GameManager.OnDefeatEnemy?.Invoke();
        GameManager.OnChooseTruck?.Invoke();
        Assert.Empty(FirebaseAnalytics.ReadEventLog(host.DataFolder));
    }

    [Fact]
    public void BattleStartPicksABackgroundAndTheManagerSetsTheScreenUp()
    {
        var gm = StartGame();
        Assert.NotEmpty(gm.backgroundList);
        GameManager.OnStartGameplay?.Invoke();
        // Checks membership only, so the test holds whichever background is picked.
        Assert.Contains(gm.background!.sprite, gm.backgroundList);
        Assert.False(gm.IsEndgame);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(120, Application.targetFrameRate);
        Assert.Equal("true", MediationSettings.GetMetaData("is_child_directed"));
        Assert.Equal(10, gm.AllyTruckData!.listTruck.Count);
        Assert.Equal("trucks/enemy/0/card", gm.EnemyTruckData!.listTruck[0].spriteCatch.Name);
    }
}
