/*
 * Checks that AnimationHelper starts a clip only for a usable request, and that a callback runs on
 * each loop of its named event. Both tests drive one AnimationState read from a small inline rig.
 * The host must exist before the state, because the rig is read against the host's assets folder.
 */
using Helper;
using Jumbly.Engine;

namespace Jumbly.Tests.Common;

public class AnimationHelperTests : IDisposable
{
    const string Rig = """
    {
      "bones": [ { "name": "root" } ],
      "slots": [],
      "animations": {
        "idle": { "duration": 1, "events": [ { "time": 0.25, "name": "step" }, { "time": 0.5, "name": "honk" } ] },
        "jump": { "duration": 0.5 }
      }
    }
    """;

    readonly HeadlessHost host = new();
    readonly AnimationState state;

    public AnimationHelperTests() =>
        state = new AnimationState(SkeletonJson.Read(Rig, "truck.json", host.Runtime.Assets.AssetsFolder, "truck"));

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("jump", 0, "jump")]
    [InlineData("", 0, "idle")]
    [InlineData(null, 0, "idle")]
    [InlineData("jump", -1, "idle")]
    [InlineData("jump", 1, "idle")] // the runtime has track 0 only: logged, not played over the main clip
    public void PlayAnimationSetsTheClipOnlyForAValidRequest(string? clip, int track, string playing)
    {
        // Idle goes on first, so a refused request shows as "idle" still playing.
        state.SetAnimation("idle", true);
        AnimationHelper.PlayAnimation(state, clip, false, track);
        Assert.Equal(playing, state.CurrentName);
        // Just the case with track 1 may log an error; the empty, null and negative ones must be
        // ignored silently.
        Assert.Equal(track > 0, host.Log.Errors.Any());
    }

    [Fact]
    public void AddEventCallsOnEveryPassOfTheNamedEventOnly()
    {
        var honks = 0;
        AnimationHelper.AddEvent(state, "honk", () => honks++);
        // An empty event name must register nothing: a single call would add 100 and break the
        // count of 3.
        AnimationHelper.AddEvent(state, "", () => honks += 100);
        AnimationHelper.PlayAnimation(null, "idle", true, 0);

        AnimationHelper.PlayAnimation(state, "idle", true, 0);
        for (var i = 0; i < 26; i++) state.Update(0.1f); // 2.6 s: honks at 0.5, 1.5 and 2.5

        Assert.Equal(3, honks);
    }
}
