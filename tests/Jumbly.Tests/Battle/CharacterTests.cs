/*
 * Plays short sprite sequences on a renderer and checks which frame shows at each step, how long a
 * pass lasts, and what stopping or a bad argument does. Each test builds numbered sprites and a
 * component to own the routine, starts the sequence, then steps the host clock. Results come from
 * the onRun and onComplete callbacks or from the sprite left on the renderer. Step times fall
 * between frame changes, so small timing differences do not alter the outcome.
 */
using AnimationSheet;
using LoopType = AnimationSheet.LoopType;
using Jumbly.Engine;

namespace Jumbly.Tests.Battle;

/// <summary>The sprite-sheet player's restart and yoyo orders, the bystanders, and the trucks' state guard.</summary>
public class CharacterTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Ten frames a second, six frames of the host clock each.</summary>
    const float Fps = 10f;

    /// <summary>
    /// Columns are label, frame count, isLoop, loopCount, order and expected steps; a looping row
    /// with -1 never completes. A finite count marks when completion is reported, not when playback
    /// ends: three frames played twice give six steps, "done", then 0 again. Yoyo order opens on
    /// frame 1 and shows the last frame twice as it turns: four frames give 1, 2, 3, 3, 2, 1.
    /// </summary>
    public static TheoryData<string, int, bool, int, LoopType, string[]> OrderCases() => new()
    {
        { "restart once", 3, false, -1, LoopType.Restart, ["0", "1", "2", "done"] },
        { "restart twice", 3, true, 2, LoopType.Restart, ["0", "1", "2", "0", "1", "2", "done", "0", "1", "2", "0"] },
        { "yoyo twice", 4, true, 2, LoopType.Yoyo, ["1", "2", "3", "3", "2", "1", "done", "1", "2", "3"] },
        { "restart endless", 2, true, -1, LoopType.Restart, ["0", "1", "0", "1", "0", "1", "0", "1", "0", "1", "0"] },
        { "yoyo endless", 3, true, -1, LoopType.Yoyo, ["1", "2", "2", "1", "0", "1", "2", "2", "1", "0", "1"] },
    };

    /// <summary>
    /// What each step of the routine did: the frame it showed, or "done" for the completion. The per-frame call
    /// gets the cursor: one past the frame shown in restart order, the frame itself in yoyo order.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrderCases))]
    public void FramesFollowTheirOrder(string kind, int frameCount, bool isLoop, int loopCount, LoopType order, string[] expected)
    {
        var frames = Enumerable.Range(0, frameCount).Select(i => new Sprite("frame" + i, new Vector2(10f))).ToArray();
        var go = new GameObject("Sheet");
        var target = go.AddComponent<SpriteRenderer>();
        var hostComponent = go.AddComponent<SpriteSheetHost>();
        var steps = new List<string>();
        var shift = order == LoopType.Restart ? 1 : 0;
        var routine = AnimationSheetManager.PlayAnimationFPS(target, frames, Fps, isLoop, hostComponent,
            onRun: count =>
            {
                steps.Add((count - shift).ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Holds only if the sprite is assigned before onRun is called.
                Assert.Same(frames[count - shift], target.sprite);
            },
            onComplete: () => steps.Add("done"), loopCount: loopCount, loopType: order);

        // Each step lasts 0.1 s, so eleven entries get 1.15 s. Looping rows may take further steps
        // in that time, and Take below drops them.
        host.StepSeconds((expected.Length + 0.5f) / Fps);

        Assert.Equal(expected, steps.Take(expected.Length));
        // Only the single pass ends its routine; the looping rows are still playing at this point.
        if (!isLoop && order == LoopType.Restart)
        {
            Assert.True(routine.IsDone);
            Assert.Same(frames[^1], target.sprite); // the last frame stays
        }
        _ = kind;
    }

    [Fact]
    public void OnePassOfATimedSequenceLastsTheTimeGiven()
    {
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite("frame" + i, new Vector2(10f))).ToArray();
        var go = new GameObject("Sheet");
        var target = go.AddComponent<SpriteRenderer>();
        var shown = new List<int>();
        // Two seconds over four frames is 0.5 s each, so frames change at 0, 0.5, 1 and 1.5 s.
        // Stopping the clock at 1.9 s keeps the second pass out of the list.
        AnimationSheetManager.PlayAnimationTime(target, frames, 2f, true, go.AddComponent<SpriteSheetHost>(), onRun: shown.Add);
        host.StepSeconds(1.9f);
        Assert.Equal([1, 2, 3, 4], shown);
    }

    [Fact]
    public void StoppingASequenceLeavesItsFrame()
    {
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite("frame" + i, new Vector2(10f))).ToArray();
        var go = new GameObject("Sheet");
        var target = go.AddComponent<SpriteRenderer>();
        var owner = go.AddComponent<SpriteSheetHost>();
        var routine = AnimationSheetManager.PlayAnimationFPS(target, frames, Fps, true, owner);
        // One and a half steps: frame 0 shows at once and frame 1 after 0.1 s, so the stop comes
        // while frame 1 is up.
        host.StepSeconds(1.5f / Fps);
        AnimationSheetManager.StopAnimation(owner, routine);
        // Stopping with no routine must be accepted and leave the picture alone.
        AnimationSheetManager.StopAnimation(owner, null);
        // Ten more steps. A sequence still running would have reached step 11, which is frame 2 of
        // three, so the check below would notice.
        host.StepSeconds(1f);
        Assert.Same(frames[1], target.sprite);
    }

    [Fact]
    public void AYoyoSequenceNeedsTwoFrames()
    {
        var go = new GameObject("Sheet");
        // The error must come from the call itself, as no frame is stepped to start the routine.
        var error = Assert.Throws<ArgumentException>(() => AnimationSheetManager.PlayAnimationFPS(go.AddComponent<SpriteRenderer>(),
            [new Sprite("only", new Vector2(10f))], Fps, true, go.AddComponent<SpriteSheetHost>(), loopType: LoopType.Yoyo));
        Assert.Contains("two frames", error.Message);
    }
}

/// <summary>A component for the sequences to run on.</summary>
sealed class SpriteSheetHost : Behaviour;
