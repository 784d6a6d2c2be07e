/*
 * Checks skeletal playback and rig loading against the arm rig, whose numbers the expected values
 * are worked out from. Play builds a skeleton and an animation state from the same loaded data and
 * records events and completions in one journal, so their relative order can be checked. Advance
 * then moves time on and carries the pose through to world transforms. The loading tests instead
 * damage the rig's text and look for the reason in both the exception and the host's log.
 */
namespace Jumbly.Engine.Tests.Skeletal;

public sealed class SkeletonRuntimeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so neither the folder nor the
    /// host's error log carries over from one case to the next.
    /// </summary>
    readonly RigFixture rig = new();

    public void Dispose() => rig.Dispose();

    (Skeleton skeleton, AnimationState state, List<string> journal) Play(string clip, bool loop)
    {
        var data = rig.Load();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        var journal = new List<string>();
        // Handlers are attached before the clip is set, so that not even an event at time 0 can be
        // missed.
        state.OnEvent += (_, e) => journal.Add(e.Name);
        state.OnComplete += entry => journal.Add("complete " + entry.Animation.Name);
        state.SetAnimation(clip, loop);
        return (skeleton, state, journal);
    }

    /// <summary>
    /// The order matters: Update moves the clip time, Apply writes the pose for that time into the
    /// bones and slots, and UpdateWorldTransform works out world values from those local ones.
    /// Without the last call, LocalToWorld would still answer for the earlier pose.
    /// </summary>
    static void Advance(Skeleton skeleton, AnimationState state, float seconds)
    {
        state.Update(seconds);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>
    /// An unknown clip gives null instead of throwing, and a second load returns the same instance,
    /// so skeletons made from one rig share their data.
    /// </summary>
    [Fact]
    public void ClipLengthsAreFoundByName()
    {
        var data = rig.Load();
        Assert.Equal(1f, data.FindAnimation("wave")?.Duration);
        Assert.Equal(0.5f, data.FindAnimation("punch")?.Duration);
        Assert.Null(data.FindAnimation("dance")?.Duration);
        Assert.Same(data, Resources.Load<SkeletonData>("rigs/arm"));
    }

    [Fact]
    public void ChildBoneWorldTransformComposesItsParents()
    {
        // Nothing has been advanced when the first checks run, so a new skeleton must already
        // stand in its setup pose with its world transforms worked out.
        var (skeleton, state, _) = Play("wave", loop: false);
        var lower = skeleton.FindBone("lower")!;
        // upper sits at (10, 20) turned 90 degrees, so lower's 50 along upper's x axis points straight up.
        AssertNear(new Vector2(10, 70), lower.LocalToWorld(Vector2.Zero));
        AssertNear(90f, lower.WorldRotation);
        // lower's own x scale of 2 doubles lengths along its axis: one unit along it is two units up.
        AssertNear(new Vector2(10, 72), lower.LocalToWorld(Vector2.UnitX));

        Advance(skeleton, state, 1f); // wave turns upper by a further 90 degrees
        // Upper now stands at 180 degrees, so lower's offset of 50 points left: 10 - 50 = -40,
        // with y still 20.
        AssertNear(new Vector2(-40, 20), lower.LocalToWorld(Vector2.Zero));
        AssertNear(-2f, lower.A); // its x axis now points left, still twice as long
    }

    [Fact]
    public void LoopingClipCompletesEveryPassAndOneShotOnceHoldingItsLastPose()
    {
        var (skeleton, state, journal) = Play("wave", loop: true);
        // One large step has to account for two whole passes and leave 0.25 s of the third. The
        // rotation key is added to the setup angle: 90 + 0.25 * 90 = 112.5.
        Advance(skeleton, state, 2.25f);
        Assert.Equal(2, journal.Count(j => j == "complete wave"));
        Assert.False(state.Current!.IsComplete);
        AssertNear(0.25f, state.Current.ClipTime);
        AssertNear(90f + 22.5f, skeleton.FindBone("upper")!.Rotation);

        (skeleton, state, journal) = Play("wave", loop: false);
        // The steps reach 0.6, 1.2 and 1.8 s. The second crosses the clip's end at 1 s, and the
        // third shows that completion is not reported again and that the pose holds at 90 + 90.
        Advance(skeleton, state, 0.6f);
        Advance(skeleton, state, 0.6f);
        Advance(skeleton, state, 0.6f);
        Assert.Equal(1, journal.Count(j => j == "complete wave"));
        Assert.True(state.Current!.IsComplete);
        AssertNear(180f, skeleton.FindBone("upper")!.Rotation);
    }

    /// <summary>
    /// The sizes cover many small steps, steps that land exactly on the event at 0.5 and the end at
    /// 1, and a single step that spans more than two passes.
    /// </summary>
    public static TheoryData<float> StepSizes() => new() { 0.1f, 0.25f, 2.2f };

    [Theory]
    [MemberData(nameof(StepSizes))]
    public void EventsFireAtTheirTimesInOrderWithCompletionsBetweenPasses(float step)
    {
        var (skeleton, state, journal) = Play("wave", loop: true);
        // The small margin stops rounding in the summed 0.1 steps from letting an extra step
        // through. Steps of 0.25 end at 2.25 rather than 2.2, which adds nothing to the journal
        // because the third half is due at 2.5.
        for (var t = 0f; t < 2.2f - 1e-4f; t += step) Advance(skeleton, state, step);
        Assert.Equal(new[] { "start", "half", "complete wave", "start", "half", "complete wave", "start" }, journal);
    }

    [Fact]
    public void SettingAClipReplacesTrackZeroAndClearsWhatThePreviousClipChanged()
    {
        var (skeleton, state, journal) = Play("punch", loop: true);
        var hand = skeleton.FindSlot("hand")!;
        Advance(skeleton, state, 0.3f);
        Assert.Equal("fist", hand.AttachmentName);
        // Translate keys are offsets from the setup position: the last key, at 0.25 s, adds 30 to
        // 50.
        AssertNear(50f + 30f, skeleton.FindBone("lower")!.X);

        var entry = state.SetAnimation("wave", loop: false);
        Assert.Equal("wave", state.CurrentName);
        Assert.False(state.IsLooping);
        Assert.Equal(0f, entry!.TrackTime);
        // Wave has no keys for lower or for any slot, so whatever punch changed there must return
        // to setup rather than linger.
        Advance(skeleton, state, 0.1f);
        Assert.Equal("hand", hand.AttachmentName);
        Assert.Equal(Color.FromHex("#FF8000"), hand.Color);
        AssertNear(50f, skeleton.FindBone("lower")!.X);
        // Punch has no events and was replaced at 0.3 s, before its end at 0.5, so only wave's
        // event at time 0 is recorded.
        Assert.Equal(new[] { "start" }, journal);

        // An unknown clip returns null and logs an error, while the current clip stays in place.
        Assert.Null(state.SetAnimation("dance", loop: true));
        Assert.Equal("wave", state.CurrentName);
        Assert.Contains(rig.Host.Log.Errors, e => e.Contains("'dance'"));
    }

    [Fact]
    public void SteppedAndEasedKeysHoldAndSmooth()
    {
        var (skeleton, state, _) = Play("punch", loop: false);
        // The colour keys lie 0.5 s apart, so 0.125 s is t = 0.25, and the ease gives 3t² - 2t³ =
        // 0.1875 - 0.03125 = 0.15625.
        Advance(skeleton, state, 0.125f);
        AssertNear(50f, skeleton.FindBone("lower")!.X); // stepped: still the first key
        // ease from transparent black to white: a quarter of the way in time is 0.15625 of the way in value.
        AssertNear(0.15625f, skeleton.FindSlot("hand")!.Color.a);
    }

    [Fact]
    public void SkinsSwitchAttachmentsFallBackToTheDefaultAndPlaceBones()
    {
        var (skeleton, _, _) = Play("wave", loop: true);
        var hand = skeleton.FindSlot("hand")!;
        var back = skeleton.FindSlot("back")!;
        Assert.Equal("parts/box", hand.Attachment!.Sprite.Name);

        Assert.True(skeleton.SetSkin("red"));
        Assert.Equal("parts/red", hand.Attachment!.Sprite.Name);
        Assert.Equal(12f, hand.Attachment.Width);
        Assert.Equal("parts/box", back.Attachment!.Sprite.Name); // red has no plate: the default skin's
        // The red skin places lower at 60 instead of the rig's 50, and the setup pose has to use
        // the skin's value.
        skeleton.SetToSetupPose();
        Assert.Equal(60f, skeleton.FindBone("lower")!.X);

        // A failed switch returns false and keeps the skin that was set before.
        Assert.False(skeleton.SetSkin("blue"));
        Assert.Equal("red", skeleton.Skin!.Name);
        Assert.Contains(rig.Host.Log.Errors, e => e.Contains("no skin 'blue'"));
    }

    [Fact]
    public void SlotsGoBackToTheirSetupPose()
    {
        var (skeleton, state, _) = Play("punch", loop: false);
        // At 0.4 s the last translate key has passed and the clip has not ended, so lower rests at
        // 50 + 30 = 80.
        Advance(skeleton, state, 0.4f);
        var hand = skeleton.FindSlot("hand")!;
        Assert.Equal("fist", hand.AttachmentName);

        skeleton.SetSlotsToSetupPose();
        Assert.Equal("hand", hand.AttachmentName);
        Assert.Equal(Color.FromHex("#FF8000"), hand.Color);
        AssertNear(80f, skeleton.FindBone("lower")!.X); // bones keep their pose

        skeleton.SetToSetupPose();
        AssertNear(50f, skeleton.FindBone("lower")!.X);
    }

    /// <summary>
    /// Rows hold the text to find in the arm rig, its replacement, and a part of the error message
    /// expected. Key numbers in messages count from zero, so key #1 is the second key. The width
    /// row, for example, turns 40 into -40 while the height stays 20, hence "-40x20".
    /// </summary>
    public static TheoryData<string, string, string> BadRigs() => new()
    {
        { "\"bone\": \"lower\", \"attachment\": \"hand\"", "\"bone\": \"wrist\", \"attachment\": \"hand\"", "slot 'hand': unknown bone 'wrist'" },
        { "\"parent\": \"upper\", \"x\": 50", "\"parent\": \"elbow\", \"x\": 50", "bone 'lower': unknown parent bone 'elbow'" },
        { "{ \"name\": \"lower\"", "{ \"name\": \"upper\"", "bone 'upper': is defined twice" },
        { "\"back\": { \"plate\"", "\"tail\": { \"plate\"", "skin 'default' slot 'tail': unknown slot" },
        { "\"bones\": { \"lower\"", "\"bones\": { \"knee\"", "skin 'red' bone 'knee': unknown bone" },
        { "\"parts/red\", \"width\": 8", "\"parts/blue\", \"width\": 8", "sprite file 'parts/blue.svg' not found" },
        { "\"width\": 40", "\"width\": -40", "skin 'default' slot 'back' attachment 'plate': size -40x20 must be positive" },
        { "\"upper\": { \"rotate\"", "\"elbow\": { \"rotate\"", "clip 'wave' bone 'elbow': unknown bone" },
        { "\"rotate\": [", "\"spin\": [", "clip 'wave' bone 'upper' spin: unknown bone timeline" },
        { "\"time\": 0.5, \"name\": \"half\"", "\"time\": -0.5, \"name\": \"half\"", "clip 'wave' event 'half': negative time -0.5" },
        { "\"time\": 1, \"angle\": 90", "\"time\": 1.5, \"angle\": 90", "clip 'wave' bone 'upper' rotate key #1: time 1.5 is after the clip's end (1)" },
        { "\"time\": 0.25, \"x\": 30", "\"time\": 0, \"x\": 30", "clip 'punch' bone 'lower' translate key #1: time 0 does not come after" },
        { "\"curve\": \"stepped\"", "\"curve\": \"bouncy\"", "unknown curve 'bouncy'" },
        { "\"name\": \"fist\"", "\"name\": \"claw\"", "clip 'punch' slot 'hand' attachment key #0: no skin has attachment 'claw'" },
        { "\"duration\": 0.5", "\"duration\": -0.5", "clip 'punch': negative duration -0.5" },
        { "\"#FF8000\"", "\"orange\"", "slot 'hand': 'orange' is not a colour" },
        { "\"attachment\": \"plate\"", "\"attachment\": \"plank\"", "slot 'back': no skin has its setup attachment 'plank'" },
        { "\"animations\": {", "\"animations\": {{", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadRigs))]
    public void BadRigsFailWithTheFileAndElementNamed(string original, string replacement, string expected)
    {
        // If the arm's text is edited and a row no longer matches, Replace would change nothing
        // and the rig would stay valid. This check reports that cause directly.
        Assert.Contains(original, RigFixture.Arm);
        rig.WriteRig("bad", RigFixture.Arm.Replace(original, replacement));
        var path = Path.Combine(rig.Assets, "rigs", "bad.json");

        var e = Assert.Throws<SkeletonDataException>(() => SkeletonJson.ReadFile(path, rig.Assets, "rigs/bad"));
        Assert.Contains(expected, e.Message);
        Assert.Equal(path, e.File);

        // Through Resources the rig is absent and the reason is in the log.
        Assert.Null(Resources.Load<SkeletonData>("rigs/bad"));
        // The log entry must carry both the reason and the file path, since a caller of Resources
        // gets only null.
        Assert.Contains(rig.Host.Log.Errors, m => m.Contains(expected) && m.Contains(path));
    }

    /// <summary>
    /// The angles pass through float trigonometry, so results are compared within 0.001 rather than
    /// exactly.
    /// </summary>
    static void AssertNear(float expected, float actual) => Assert.InRange(actual, expected - 1e-3f, expected + 1e-3f);

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        AssertNear(expected.X, actual.X);
        AssertNear(expected.Y, actual.Y);
    }
}
