/*
 * Checks which clip plays in which state, for the battle trucks, the bystanders and the world
 * character, and when a state gives way to the next. Each test gets its own BattleHost with the
 * game scene, since xUnit creates the class anew and Dispose ends the host. Tests ask for a state,
 * step the host past or just short of a clip's length, and then read the state and the track
 * entry. A restart is detected by reference: a clip started anew has a new entry, so the same
 * entry means it was left alone.
 */
using Jumbly.Engine;

namespace Jumbly.Tests.Battle;

/// <summary>The trucks' clips behind the state guard, and the bystanders beside the battle, in the game scene.</summary>
public class TruckAnimationTests : IDisposable
{
    readonly BattleHost battle = new();

    public void Dispose() => battle.Dispose();

    CharacterAnimation Enemy => battle.Enemy.characterAnimation!;
    /// <summary>
    /// Looked up afresh on each use, so an entry kept in a variable can be compared with whatever
    /// plays later.
    /// </summary>
    TrackEntry? Playing => Enemy.skeletonAnim!.AnimationState!.Current;

    [Fact]
    public void AskingForTheStateAlreadyPlayingDoesNotRestartItsClip()
    {
        Enemy.PlayAttack();
        var attack = Playing;
        battle.Host.StepSeconds(0.2f);
        Enemy.PlayAttack();
        Assert.Same(attack, Playing);
        // The time on the track has run on through the 0.2 s, so the second request did not rewind
        // the clip either.
        Assert.True(attack!.TrackTime > 0.1f);
        Assert.True(attack.Loop);

        // Another state in between lifts the guard, so the next attack starts a new entry.
        Enemy.PlayDefendAnim();
        Assert.Equal("defend", Playing!.Animation.Name);
        Enemy.PlayAttack();
        Assert.NotSame(attack, Playing);
        // An attack may use either of two clips, so both names are accepted.
        Assert.Contains(Playing!.Animation.Name, new[] { "attack", "attack2" });
    }

    [Fact]
    public void CompoundClipsFallBackToIdleAfterTheSadClipsLength()
    {
        var sad = Enemy.GetTimeAnimation(CharacterAnimation.AnimState.Sad);
        Assert.Equal(1.2f, sad); // the rig's sad clip
        // Happy reports the sad clip's length, not that of its own clip, and the return to idle is
        // timed by it.
        Assert.Equal(sad, Enemy.GetTimeAnimation(CharacterAnimation.AnimState.Happy));
        Assert.Equal(1.5f, Enemy.GetTimeAnimation(CharacterAnimation.AnimState.Enter));

        Enemy.PlayHappy();
        var happy = Playing;
        Enemy.PlayHappyAnim(); // already happy: nothing new, but the return to idle still comes
        Assert.Same(happy, Playing);
        // Brackets the 1.2 s wait: still happy at 1.1 s, idle at 1.3 s.
        battle.Host.StepSeconds(sad - 0.1f);
        Assert.Equal(CharacterAnimation.AnimState.Happy, Enemy.CurrentState);
        battle.Host.StepSeconds(0.2f);
        Assert.Equal(CharacterAnimation.AnimState.Idle, Enemy.CurrentState);
        Assert.Equal("idle", Playing!.Animation.Name);
    }

    [Fact]
    public void ChoosingATruckPutsOnItsSkin()
    {
        battle.Manager.AllyTruckID = 6;
        // Setting the number alone is not enough here; the event is what makes the truck put on
        // the skin.
        GameManager.OnChooseTruck?.Invoke();
        Assert.Equal("ally6", battle.Player.characterAnimation!.skeletonAnim!.Skeleton!.Skin!.Name);
    }

    [Fact]
    public void ASkinOutsideTheListIsReportedAndKeepsTheCurrentOne()
    {
        Enemy.ChangeSkin(3);
        // A number without a skin must neither throw nor clear the skin, so enemy3 from the call
        // before stays on.
        Enemy.ChangeSkin(12);
        Assert.Equal("enemy3", Enemy.skeletonAnim!.Skeleton!.Skin!.Name);
        Assert.True(battle.Host.Log.Contains("there is no skin for truck 12"));
    }

    [Fact]
    public void TheBystandersIdleThenCheerThenIdleAgain()
    {
        var frames = ResourcesData.Instance.SpriteSheetData!.Characters;
        var sides = EngineObject.FindAll<SideCharacterController>().ToArray();
        Assert.Equal(2, sides.Length);
        // Each list starts with the state before the first frame and grows only on a change, so it
        // holds the order of states and not their lengths.
        var states = sides.Select(s => new List<SideCharacterController.AnimationState> { s.State }).ToArray();
        // Three seconds are enough for four states: the last begins at the latest after 12 + 8 +
        // 12 = 32 pictures, about 1.8 s at 18 a second.
        for (var frame = 0; frame < 3 * battle.Host.FrameRate; frame++)
        {
            battle.Host.Step();
            for (var i = 0; i < sides.Length; i++)
            {
                var side = sides[i];
                // The picture shown must belong to the current state's sequence on each frame, so
                // state and picture have to change together.
                var sequence = frames[side.indexChar].anim[(int)side.State].sprites;
                Assert.Contains(side.playerImage!.sprite, sequence);
                if (states[i][^1] != side.State) states[i].Add(side.State);
            }
        }
        // Two to four idle passes of three frames and two happy passes of four, at 18 frames a second.
        foreach (var seen in states)
            Assert.Equal([Idle, Happy, Idle, Happy], seen.Take(4));
    }

    static CharacterAnimationWorld WorldCharacter()
    {
        var go = new GameObject("Car");
        // Off while the rig and clip names are set, because switching on already starts the run
        // clip and needs them.
        go.SetActive(false);
        var rig = go.AddComponent<SkeletonAnimation>();
        rig.skeletonDataName = Jumbly.Content.BattleWorld.TruckRig;
        var world = go.AddComponent<CharacterAnimationWorld>();
        world.skeletonAnim = rig;
        (world.idleAnim, world.runAnim, world.jumpAnim, world.happyAnim) = ("idle", "run", "jump", "happy");
        (world.sadAnim, world.specialAnim, world.wavehandAnim) = ("sad", "happy2", "attack");
        go.SetActive(true);
        return world;
    }

    [Fact]
    public void AWorldCharacterRunsWhenSwitchedOnAndItsJumpCallsBackThenRunsAgain()
    {
        var car = WorldCharacter();
        Assert.Equal(CharacterAnimationWorld.AnimState.Run, car.CurrentState);
        var called = false;
        car.PlayJumpAnim(() => called = true);
        Assert.Equal("jump", car.skeletonAnim!.AnimationState!.CurrentName);
        // The return to running waits for 1 s and not for the 0.9 s of the jump itself, so the
        // state is checked at 1.1 s.
        battle.Host.StepSeconds(1f); // the jump clip is 0.9 s; compound waits use the happy clip's length (1 s)
        battle.Host.StepSeconds(0.1f);
        Assert.True(called);
        Assert.Equal(CharacterAnimationWorld.AnimState.Run, car.CurrentState);

        car.PlayHappyAnim();
        Assert.Equal("happy2", car.skeletonAnim.AnimationState.CurrentName); // the special clip
    }

    [Fact]
    public void TheWinLoopLastsUntilTheCharacterIsSwitchedOff()
    {
        var car = WorldCharacter();
        car.PlayWinAnim();
        var happy = car.skeletonAnim!.AnimationState!.Current;
        battle.Host.StepSeconds(3f);
        Assert.Equal(CharacterAnimationWorld.AnimState.Happy, car.CurrentState);
        Assert.Same(happy, car.skeletonAnim.AnimationState.Current); // the clip played once, the loop only waits

        // Switching off must end the win loop. Three more seconds in the run state show that no
        // leftover round of it brings the happy state back.
        car.gameObject.SetActive(false);
        car.gameObject.SetActive(true);
        Assert.Equal(CharacterAnimationWorld.AnimState.Run, car.CurrentState);
        battle.Host.StepSeconds(3f);
        Assert.Equal(CharacterAnimationWorld.AnimState.Run, car.CurrentState);
    }

    const SideCharacterController.AnimationState Idle = SideCharacterController.AnimationState.Idle;
    const SideCharacterController.AnimationState Happy = SideCharacterController.AnimationState.Happy;
}
