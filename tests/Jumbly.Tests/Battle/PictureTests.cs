/*
 * Drives the flat truck pictures, the story picture, the contact logger and the walker in a
 * headless battle. xUnit builds the class anew for each test, so the host and canvas made at
 * construction serve one test and end with Dispose. A test wires its objects, steps the host to
 * let frames and seconds pass, and then reads the components. Taps are given in screen points, so
 * canvas positions first go through Screen.
 */
using Jumbly.Engine;

namespace Jumbly.Tests.Battle;

/// <summary>
/// The picture pieces of the battle: the flat truck pair (not placed in the game scene, so built here on a
/// canvas of their own), the story picture that starts a battle, and the scene utilities.
/// </summary>
public class PictureTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host is already up when the
    /// canvas and the test's objects are created.
    /// </summary>
    readonly BattleHost battle = new();
    readonly Canvas canvas;

    public PictureTests()
    {
        canvas = GameObject.CreateUI("TestCanvas").AddComponent<Canvas>();
        canvas.sortingOrder = 10;
    }

    public void Dispose() => battle.Dispose();

    /// <summary>A picture centred at a canvas point (the canvas is the screen's size, origin at its centre).</summary>
    Image Picture(string name, Vector2 at, Transform? parent = null)
    {
        // Without a parent the picture hangs directly on the canvas. With one, the position counts
        // from that parent: the tire at (-100, -100) is offset from the player's picture, not from
        // the middle of the screen.
        var rt = GameObject.CreateUI(name, parent ?? canvas.transform).rectTransform!;
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(300f, 200f);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>
    /// Adds half of 1920 by 1080 to move the origin from the centre to the corner, so (-500, -200)
    /// becomes (460, 340). It holds only for a screen of that size.
    /// </summary>
    static Vector2 Screen(Vector2 canvasPoint) => canvasPoint + new Vector2(960f, 540f);

    [Fact]
    public void TheFlatTrucksPushTheDuelAndTheOpponentDrivesBackAsANewTruck()
    {
        // Wired while switched off, as the editor would, so that switching on finds its references.
        var pictures = GameObject.CreateUI("Pictures", canvas.transform).rectTransform!;
        // Anchors from zero to one with no extra size stretch the group over the whole canvas, so
        // its children's positions are still canvas points that Screen can convert.
        pictures.anchorMin = Vector2.Zero;
        pictures.anchorMax = Vector2.One;
        pictures.sizeDelta = Vector2.Zero;
        pictures.gameObject.SetActive(false);
        var playerImage = Picture("PlayerPicture", new Vector2(-500f, -200f), pictures);
        var player = playerImage.gameObject.AddComponent<PlayerInteract>();
        player.truckSprite = playerImage;
        player.tireSprite = Picture("Tire", new Vector2(-100f, -100f), playerImage.transform);
        // The tire overlaps the truck's picture, so it must not take the tap meant for the truck.
        player.tireSprite.raycastTarget = false;
        var enemyImage = Picture("EnemyPicture", new Vector2(500f, -200f), pictures);
        enemyImage.raycastTarget = false;
        var enemy = enemyImage.gameObject.AddComponent<EnemyInteract>();
        enemy.truck = enemyImage;
        pictures.gameObject.SetActive(true);
        battle.Host.Step();
        var ally = battle.Manager.AllyTruckData!.listTruck[0];
        Assert.Same(ally.sprite, playerImage.sprite);
        Assert.Same(ally.tire, player.tireSprite.sprite);
        Assert.Equal(0, battle.Manager.TruckID);

        battle.StartDuel();
        battle.Host.Tap(Screen(new Vector2(-500f, -200f)));
        // A counted tap adds about 0.1 to the 0.5 at the start, while 0.3 s of draining takes
        // about 0.06, so the bar still stands above the middle.
        battle.Host.StepSeconds(0.3f);
        Assert.True(battle.Controller.CurrentValue > 0.5f);

        // Raising the event directly skips the tapping. It closes the player's taps at once,
        // before another frame runs.
        GameManager.OnDefeatEnemy?.Invoke();
        Assert.False(player.CanClick);
        // Taken before the jump has moved the picture, so this is the place the new truck must
        // come back to.
        var x = enemy.transform.position.X;
        battle.Host.StepSeconds(1.6f); // the jump is over (1.5 s), the new truck drives back (2.5 s)
        Assert.Same(battle.Manager.EnemyTruckData!.listTruck[battle.Manager.TruckID].sprite, enemyImage.sprite);
        battle.Host.StepSeconds(0.2f);
        // The skeletal opponent of the scene comes back first; the picture one raises the second change.
        Assert.Equal(1, battle.Events.Count("change"));
        // 1.8 s have passed and the return is due at 1.5 + 2.5 = 4.0 s, so 2.6 s more leaves a
        // margin of 0.4 s.
        Assert.True(battle.Host.StepUntil(() => battle.Events.Count("change") == 2, 2.6f));
        Assert.Equal(x, enemy.transform.position.X, 2);
        Assert.True(player.CanClick);
    }

    [Fact]
    public void TheStoryPictureFadesInAndOneTapFadesIntoTheBattle()
    {
        var black = Picture("Black", Vector2.Zero);
        black.color = new Color(0f, 0f, 0f, 0f);
        black.raycastTarget = false;
        var story = Picture("Story", Vector2.Zero);
        story.gameObject.SetActive(false);
        var ingame = new GameObject("IngamePanel");
        ingame.SetActive(false);
        var holder = GameObject.CreateUI("StoryHolder", canvas.transform);
        // Kept off while its references are set; switching it on later starts the fade.
        holder.SetActive(false);
        var picture = holder.AddComponent<ImageInteract>();
        var hit = Picture("Hit", Vector2.Zero, holder.transform); // where the tap lands
        // Fully transparent, yet still a raycast target, so it takes the tap without hiding the
        // story.
        hit.color = Color.White.WithAlpha(0f);
        picture.blackImage = black;
        picture.storyImage = story;
        picture.ingamePanel = ingame;

        holder.SetActive(true);
        // The story must appear only behind black: at 1.1 s the screen is nearly black and the
        // story still off, at 1.25 s it is on, and at 2.5 s the black has cleared.
        battle.Host.StepSeconds(1.1f);
        Assert.True(black.color.a > 0.8f);
        Assert.False(story.gameObject.activeSelf);
        battle.Host.StepSeconds(0.15f);
        Assert.True(story.gameObject.activeSelf);
        battle.Host.StepSeconds(1.25f);
        Assert.Equal(0f, black.color.a, 2);

        var starts = 0;
        Action count = () => starts++;
        // The event is static, so the handler is taken off in the finally block even when an
        // assertion fails.
        GameManager.OnStartGameplay += count;
        try
        {
            battle.Host.Tap(Screen(Vector2.Zero));
            battle.Host.Tap(Screen(Vector2.Zero)); // a second tap during the sequence is ignored
            battle.Host.StepSeconds(1.3f);
            Assert.Equal(1, starts);
            Assert.True(ingame.activeSelf);
            Assert.False(story.gameObject.activeSelf);
            Assert.False(holder.activeSelf);
            // The picture accepts a tap again once its sequence is over, although its holder is
            // now off.
            Assert.True(picture.CanClick);
            Assert.False(battle.Manager.IsEndgame);
        }
        finally
        {
            GameManager.OnStartGameplay -= count;
        }
    }

    [Fact]
    public void TheContactLoggerTintsWhileTouchedAndLogsEveryContact()
    {
        var post = new GameObject("Post");
        post.transform.position = new Vector3(0f, 50f, 0f); // away from the trucks

        var sprite = post.AddComponent<SpriteRenderer>();
        post.AddComponent<BoxCollider2D>();
        var logger = post.AddComponent<ContactLogger>();
        logger.triggerColor = new Color(1f, 0f, 0f);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(5f, 50f, 0f);
        ball.AddComponent<CircleCollider2D>();
        // One frame with the two apart, so that the contact begins with the move below.
        battle.Host.Step();

        ball.transform.position = post.transform.position;
        battle.Host.StepSeconds(0.1f);
        Assert.Equal(logger.triggerColor, sprite.color);
        ball.transform.position = new Vector3(5f, 50f, 0f);
        battle.Host.StepSeconds(0.1f);
        Assert.Equal(Color.White, sprite.color);
        // A lasting contact logs its stay line again and again. Distinct folds these into one, and
        // the comparison then demands enter, stay and exit in that order with no other line from
        // the post.
        var lines = battle.Host.Log.Messages.Where(m => m.StartsWith("Post ", StringComparison.Ordinal)).Distinct().ToArray();
        Assert.Equal(["Post OnTriggerEnter2D Ball", "Post OnTriggerStay2D Ball", "Post OnTriggerExit2D Ball"], lines);
    }

    [Fact]
    public void TheWalkerTurnsBackAfterEachLegAndOnEveryFrameForALegOfZero()
    {
        var walker = new GameObject("Walker");
        var motor = walker.AddComponent<CharacterMotor2D>();
        var walk = walker.AddComponent<DifferentSpeeds>();
        walk.keyCodeToStart = Key.Right;
        // With no distance to cover, a leg is finished as soon as it is checked, so the walker
        // turns on each frame.
        walk.distanceToGo = 0f;
        battle.Host.StepSeconds(0.2f);
        Assert.Equal(0f, motor.HorizontalInput);
        battle.Host.PressKey(Key.Right);
        Assert.Equal(1f, motor.HorizontalInput);
        // The key press has already set the input to 1, so the first recorded step shows the first
        // turn, -1.
        var inputs = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            battle.Host.Step();
            inputs.Add(motor.HorizontalInput);
        }
        Assert.Equal([-1f, 1f, -1f, 1f], inputs);
    }
}
