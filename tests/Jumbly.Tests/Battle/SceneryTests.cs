using Jumbly.Engine;

namespace Jumbly.Tests.Battle;

/// <summary>The battle camera, the background, the wide-screen placements, the boost and the first-battle hint.</summary>
public class SceneryTests
{
    /// <summary>The camera sits at the truck's x / 1.5 + 2.5 (a frame behind while the truck moves).</summary>
    static void AssertFollows(BattleHost battle) =>
        Assert.InRange(battle.Camera.transform.position.X - (battle.Player.transform.position.X / 1.5f + 2.5f), -0.03f, 0.03f);

    [Fact]
    public void TheCameraFollowsTheTruckDuringADuelAndHoldsStillWhileTheOpponentIsReplaced()
    {
        using var battle = new BattleHost();
        battle.StartDuel();
        battle.Host.StepSeconds(1f);
        AssertFollows(battle);
        Assert.Equal(-10f, battle.Camera.transform.position.Z);

        battle.TapUntilDefeat();
        var held = battle.Camera.transform.position;
        // A following camera would shift by 3 / 1.5 = 2 units, so an unchanged position shows that
        // following is suspended.
        battle.Player.transform.position += new Vector3(3f, 0f, 0f);
        battle.Host.StepSeconds(0.5f);
        Assert.Equal(held, battle.Camera.transform.position);

        // The change event marks the new opponent's arrival, after which the camera follows again;
        // half a second lets it catch up with the moved truck.
        Assert.True(battle.Host.StepUntil(() => battle.Events.Count("change") == 1, 3f));
        battle.Host.StepSeconds(0.5f);
        AssertFollows(battle);

        // An inactive truck is not followed.
        var player = battle.Player;
        player.gameObject.SetActive(false);
        player.transform.position -= new Vector3(3f, 0f, 0f);
        // Read after the truck was moved but before a frame has run, so a camera that still
        // followed would leave this spot.
        var still = battle.Camera.transform.position;
        battle.Host.StepSeconds(0.2f);
        Assert.Equal(still, battle.Camera.transform.position);
    }

    [Fact]
    public void AfterTheLevelIsWonTheCameraStopsForGood()
    {
        using var battle = new BattleHost();
        battle.StartDuel();
        battle.TapUntilDefeat();
        battle.WaitForNextOpponent();
        battle.TapUntilDefeat();
        // The second defeat wins this level. A change event still comes, but unlike the one after
        // the first defeat it must not set the camera following again.
        Assert.True(battle.Host.StepUntil(() => battle.Events.Count("change") == 2, 3f));
        var held = battle.Camera.transform.position;
        battle.Player.transform.position += new Vector3(2f, 0f, 0f);
        battle.Host.StepSeconds(0.5f);
        Assert.Equal(held, battle.Camera.transform.position);
    }

    [Fact]
    public void TheBackgroundRidesWithTheCameraUntilTheFirstDefeatPinsIt()
    {
        using var battle = new BattleHost();
        var background = battle.Manager.background!.transform;
        var start = background.position;
        battle.StartDuel();
        battle.Host.StepSeconds(1f); // the bar drains, the trucks and the camera drift left
        // Makes sure the camera has really moved; otherwise the equality below would also hold for
        // a background that never rides along.
        Assert.True(battle.Camera.transform.position.X < start.X - 0.5f);
        Assert.Equal(battle.Camera.transform.position.X, background.position.X, 4);

        battle.TapUntilDefeat();
        battle.WaitForNextOpponent();
        battle.Host.StepSeconds(1f);
        Assert.NotEqual(battle.Camera.transform.position.X, background.position.X);
        // The background is back at its first position, not left where the camera was at the
        // defeat.
        Assert.Equal(start, background.position);
        Assert.Contains(background.GetComponent<SpriteRenderer>()!.sprite, battle.Manager.backgroundList);
    }

    /// <summary>
    /// From 21:9 to a phone held upright, and after a live resize to 500x700, the view shows only the background,
    /// the sky and ground drawn for it above and below, and the picture turned left for right beside it: nothing
    /// upside down, no bare band, the camera's drift over the battle included.
    /// </summary>
    [Theory]
    [InlineData(2560, 1080, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(900, 1000, false)]
    [InlineData(720, 1280, false)]
    [InlineData(1920, 1080, true)]
    public void EveryBackgroundFillsTheViewWithItsOwnSkyAndGround(int width, int height, bool resizedTo500x700)
    {
        using var battle = new BattleHost(width, height);
        if (resizedTo500x700) battle.Host.Runtime.Resize(500, 700);
        var background = battle.Manager.background!;
        var pieces = new[] { "Above", "Below" }.Select(n => Piece(background, n)).ToArray();
        foreach (var sprite in battle.Manager.backgroundList)
        {
            background.sprite = sprite;
            battle.Host.Step();
            var (above, below) = (pieces[0], pieces[1]);
            Assert.Equal((sprite.Name + "-above", sprite.Name + "-below"), (above.sprite?.Name, below.sprite?.Name));
            Assert.All(pieces, p => Assert.False(p.flipY, $"{p.sprite!.Name} is drawn upside down"));
            var picture = background.bounds;
            // The pieces meet the picture's edges and reach past the view; the camera drifts by at most 2 units.
            Assert.Equal(picture.max.Y, above.bounds.min.Y, 3);
            Assert.Equal(picture.min.Y, below.bounds.max.Y, 3);
            var camera = battle.Camera;
            var half = new Vector2(camera.orthographicSize * camera.aspect, camera.orthographicSize);
            var at = camera.transform.position;
            Assert.True(above.bounds.max.Y >= at.Y + half.Y && below.bounds.min.Y <= at.Y - half.Y,
                $"{sprite.Name}: the view reaches y {at.Y - half.Y:0.0}..{at.Y + half.Y:0.0}, the scenery {below.bounds.min.Y:0.0}..{above.bounds.max.Y:0.0}");
            foreach (var piece in pieces.Append(background))
                Assert.True(piece.bounds.min.X <= at.X - half.X - 2f && piece.bounds.max.X >= at.X + half.X + 2f,
                    $"{piece.sprite!.Name} is narrower than the view");
            // Beside it the picture again, turned: the camera drifts up to 5 units from the pinned background.
            var (left, right) = (Piece(background, "Left"), Piece(background, "Right"));
            Assert.True(left.flipX && right.flipX && left.sprite == sprite && right.sprite == sprite);
            Assert.Equal(picture.min.X, left.bounds.max.X, 3);
            Assert.Equal(picture.max.X, right.bounds.min.X, 3);
            Assert.True(left.bounds.min.X <= background.transform.position.X - 5f - half.X && right.bounds.max.X >= background.transform.position.X + 5f + half.X,
                $"{sprite.Name}: the view drifts past the pictures beside it");
        }
    }

    static SpriteRenderer Piece(SpriteRenderer background, string name) => background.transform.Find(name)!.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// The last column is the extra distance each truck is moved outwards. The gap is therefore 4 +
    /// 3.6 = 7.6 up to an aspect of 1.9, 8.6 at 2.0 and 2.3, and 10 at 2.4.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, 4f, 3.6f, 0f)]    // 4:3: the camera keeps the whole width
    [InlineData(1920, 1080, 4f, 3.6f, 0f)]      // 16:9
    [InlineData(1900, 1000, 4f, 3.6f, 0f)]      // 1.9: still the narrower band
    [InlineData(2000, 1000, 4f, 3.6f, 0.5f)]
    [InlineData(2300, 1000, 4f, 3.6f, 0.5f)]
    [InlineData(2400, 1000, 4f, 3.6f, 1.2f)]
    public void TheTrucksArePlacedByTheScreensAspectRatio(int width, int height, float playerPos, float enemyPos, float apart)
    {
        using var battle = new BattleHost(width, height);
        // The cast avoids integer division, which would turn 1440 / 1080 into 1, and the invariant
        // culture keeps the decimal point on machines that write a comma.
        Assert.True(battle.Host.Log.Contains("Aspect: " + ((float)width / height).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal((playerPos, enemyPos), (battle.Controller.PlayerPos, battle.Controller.EnemyPos));
        battle.StartDuel();
        battle.Host.StepSeconds(1f);
        var gap = battle.Enemy.transform.position.X - battle.Player.transform.position.X;
        Assert.Equal(playerPos + enemyPos + 2f * apart, gap, 2);
    }

    [Fact]
    public void ABoostEnlargesTheTruckForTwelveSecondsAndRestartsTheStepProgression()
    {
        using var battle = new BattleHost();
        // Two defeats follow and the second must still bring another opponent, so the level needs
        // more trucks than the two that end it in the test above.
        battle.Manager.TruckNumber = 8;
        battle.StartDuel();
        battle.TapUntilDefeat();
        battle.WaitForNextOpponent();
        Assert.Equal(0.19f, battle.Controller.StepLowValue, 4);

        GameManager.OnBoostWatch?.Invoke();
        // The checks fall at 0.6 s, 11.6 s and 12.6 s after the boost: enlarged at the first two,
        // back to normal size at the third.
        battle.Host.StepSeconds(0.6f);
        Assert.Equal(1.2f, battle.Player.transform.localScale.X, 3);
        battle.Host.StepSeconds(11f);
        Assert.Equal(1.2f, battle.Player.transform.localScale.X, 3);
        battle.Host.StepSeconds(1f);
        Assert.Equal(1f, battle.Player.transform.localScale.X, 3);

        // The steps stay until the next defeat, which counts from one beaten opponent.
        Assert.Equal(0.19f, battle.Controller.StepLowValue, 4);
        battle.TapUntilDefeat();
        battle.WaitForNextOpponent();
        // This is the second defeat, but the boost restarted the count, so the low step is again
        // the 0.19 that followed the first one. The high step is half of that.
        Assert.Equal((0.19f, 0.095f), (battle.Controller.StepLowValue, battle.Controller.StepHighValue));
    }

    [Fact]
    public void TheFirstBattleHintFreezesTheBattleUntilTheFirstTapOnTheTruck()
    {
        using var battle = new BattleHost();
        // The hint is looked up through the controller's transform because it is still switched
        // off at this point.
        var hint = battle.Controller.transform.Find("TutorialHint")!.GetComponent<TutorialInteract>()!;
        hint.gameObject.SetActive(true); // as the in-game screen does when it opens
        battle.StartBattle();
        // The host goes on running frames after the hint sets the time scale to zero, but the
        // game's own time stands still, so a longer wait would not open the duel.
        battle.Host.StepSeconds(5f);
        // Frozen once the truck has driven in, with the hand on it.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(hint.hand!.activeInHierarchy);
        Assert.False(battle.Controller.CanTap); // the intro is frozen too

        // The tap has to get through while time is frozen, since it is what sets the clock going
        // again.
        battle.TapTruck();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(hint.gameObject.activeSelf);
        Assert.False(hint.hand!.activeInHierarchy);
        Assert.False(LocalDataManager.Instance.userData.isNew);
        Assert.True(battle.Player.particle!.isPlaying);
        Assert.Equal(CharacterAnimation.AnimState.Attack, battle.Player.characterAnimation!.CurrentState);
        Assert.Equal(0.5f, battle.Controller.CurrentValue); // not counted: the duel is not open yet

        // The intro made no progress during the freeze, so its whole length may still have to pass
        // before taps count.
        Assert.True(battle.Host.StepUntil(() => battle.Controller.CanTap, BattleHost.IntroSeconds + 0.1f));
    }

    [Fact]
    public void AfterTheFirstBattleTheHintStaysAway()
    {
        // The stored save says the player is no longer new, which makes the hint switch itself off
        // within a frame and leave the clock running.
        using var battle = new BattleHost(stored: new UserData { level = 2, isNew = false, truckLock = new int[10] });
        var hint = battle.Controller.transform.Find("TutorialHint")!.GetComponent<TutorialInteract>()!;
        hint.gameObject.SetActive(true);
        battle.Host.Step();
        Assert.False(hint.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        battle.StartDuel();
        battle.TapTruck();
        battle.Host.StepSeconds(0.3f);
        // With no hint in the way, the tap is counted by the duel and lifts the bar above its
        // middle.
        Assert.True(battle.Controller.CurrentValue > 0.5f);
    }
}
