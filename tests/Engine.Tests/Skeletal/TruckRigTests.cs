/*
 * Tests the kept truck rig with the repository's real assets, which FindAssets locates by walking
 * up from the test binaries. Some tests pose a Skeleton directly and compare it with the art's
 * layout files or with its own first frame. Others put the rig into a headless scene, as a world
 * object or on a canvas, step the host and inspect what was drawn. The last one runs the build
 * script and compares its output with the kept file, so changed art or a hand-edited rig makes it
 * fail.
 */
using System.Text.Json;

namespace Jumbly.Engine.Tests.Skeletal;

/// <summary>The truck rig as the battle uses it: built from the truck art (assets/rigs/build-truck-rig.cs).</summary>
public sealed class TruckRigTests : IDisposable
{
    /// <summary>
    /// Found once for the whole class. If the search throws, type initialisation fails and the
    /// tests of this class fail with it.
    /// </summary>
    static readonly string Assets = FindAssets();
    readonly HeadlessHost host = new(new HeadlessOptions { AssetsFolder = Assets, FrameRate = 50 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Climbs one folder at a time until it meets one that holds assets/rigs/truck.json. Parent is
    /// null above the root, which ends the loop and leads to the exception.
    /// </summary>
    static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "rigs", "truck.json"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException($"no assets/rigs/truck.json above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Loaded anew through Resources on each access instead of being kept in a static field,
    /// because each test case has its own host.
    /// </summary>
    static SkeletonData Truck => Resources.Load<SkeletonData>("rigs/truck") ?? throw new InvalidOperationException("truck rig did not load");

    /// <summary>
    /// Two sides with ids 0 to 9 give 20 cases, named like the skins: ally0 to enemy9.
    /// </summary>
    public static TheoryData<string, int> Skins()
    {
        var skins = new TheoryData<string, int>();
        foreach (var side in new[] { "ally", "enemy" })
            for (var id = 0; id < 10; id++) skins.Add(side, id);
        return skins;
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void EverySkinPutsItsPartsWhereTheLayoutSaysAndWheelsTurnAboutTheirCentres(string side, int id)
    {
        var skeleton = new Skeleton(Truck);
        // Skin first, then setup pose, then world transforms: a skin can place bones, the setup
        // pose takes those places up, and CentreOf reads the world values worked out from them.
        Assert.True(skeleton.SetSkin($"{side}{id}"));
        skeleton.SetToSetupPose();
        skeleton.UpdateWorldTransform();

        // The invariant culture keeps the folder name the same whatever the machine's language
        // settings.
        using var layout = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "art", "trucks", side, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "layout.json")));
        foreach (var part in new[] { "body", "cabin", "wheelBack", "wheelFront" })
        {
            var at = layout.RootElement.GetProperty(part);
            var expected = new Vector2(at.GetProperty("x").GetSingle(), at.GetProperty("y").GetSingle());
            Assert.True(Vector2.Distance(expected, CentreOf(skeleton, part)) < 0.5f, $"{side}{id} {part}: {CentreOf(skeleton, part)} not {expected}");
            Assert.Contains($"trucks/{side}/{id}/", skeleton.FindSlot(part)!.Attachment!.Sprite.Name);
        }
        Assert.Equal("art/trucks/shadow", skeleton.FindSlot("shadow")!.Attachment!.Sprite.Name);

        var wheel = CentreOf(skeleton, "wheelFront");
        // If a wheel's image sat away from its bone's origin, turning the bone would swing the
        // centre along a circle, so an unmoved centre shows that the wheel spins in place.
        skeleton.FindBone("wheelFront")!.Rotation += 137f;
        skeleton.UpdateWorldTransform();
        Assert.True(Vector2.Distance(wheel, CentreOf(skeleton, "wheelFront")) < 0.01f);
    }

    /// <summary>
    /// An attachment's X and Y are an offset in its bone's space, so the bone's transform turns
    /// them into a world position. Call UpdateWorldTransform after any change to a bone, or the
    /// answer is out of date.
    /// </summary>
    static Vector2 CentreOf(Skeleton skeleton, string slot)
    {
        var s = skeleton.FindSlot(slot)!;
        return s.Bone.LocalToWorld(new Vector2(s.Attachment!.X, s.Attachment.Y));
    }

    /// <summary>
    /// All the clips are checked for length, but sad and enter return before the comparison of
    /// first and last pose.
    /// </summary>
    [Theory]
    [InlineData("idle")]
    [InlineData("run")]
    [InlineData("attack")]
    [InlineData("attack2")]
    [InlineData("defend")]
    [InlineData("jump")]
    [InlineData("happy")]
    [InlineData("happy2")]
    [InlineData("sad")]
    [InlineData("enter")]
    public void TheClipsTheGameNamesAreShortAndEndWhereTheyStarted(string clip)
    {
        var data = Truck;
        Assert.InRange(data.FindAnimation(clip)!.Duration, 0.4f, 1.6f);

        // Looping clips must join up; one-shots end at rest except the sad sag, which holds.
        var skeleton = new Skeleton(data);
        skeleton.SetSkin("ally0");
        var state = new AnimationState(data);
        // Looping is off even for clips the game loops. At exactly the full duration a looping
        // clip could wrap to its start, and the comparison would then prove nothing.
        state.SetAnimation(clip, loop: false);
        Pose(state, skeleton, 0f);
        // ToArray copies the numbers, so the next pose cannot alter this one. The remainder makes
        // whole turns count as none: a wheel that has rolled 720 degrees compares as 0.
        var start = skeleton.Bones.Select(b => (b.X, b.Y, b.Rotation % 360f)).ToArray();
        Pose(state, skeleton, data.FindAnimation(clip)!.Duration);
        var end = skeleton.Bones.Select(b => (b.X, b.Y, b.Rotation % 360f)).ToArray();
        if (clip is "sad" or "enter") return; // enter starts off-screen, sad stays sagged
        for (var i = 0; i < start.Length; i++)
            Assert.True(MathF.Abs(start[i].X - end[i].X) + MathF.Abs(start[i].Y - end[i].Y) + MathF.Abs(start[i].Item3 - end[i].Item3) < 0.01f,
                $"{clip}: bone {skeleton.Bones[i].Data.Name} ends at {end[i]} but starts at {start[i]}");
    }

    /// <summary>
    /// World transforms are left out because the caller compares only local bone values.
    /// </summary>
    static void Pose(AnimationState state, Skeleton skeleton, float seconds)
    {
        state.Update(seconds);
        state.Apply(skeleton);
    }

    [Fact]
    public void WorldRendererPlaysAndDrawsTheTruck()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var go = new GameObject("Truck");
        // The object stays inactive while its fields are filled in, so the component starts with
        // the rig, skin and clip already named. Activation creates AnimationState, which is why
        // the handler can only be attached afterwards.
        go.SetActive(false);
        var truck = go.AddComponent<SkeletonAnimation>();
        truck.skeletonDataName = "rigs/truck";
        truck.initialSkinName = "enemy4";
        truck.startingAnimation = "enter";
        truck.loop = false;
        go.SetActive(true);
        var completed = new List<string>();
        truck.AnimationState!.OnComplete += e => completed.Add(e.Animation.Name);

        host.Step();
        Assert.Equal(5, truck.LastQuadCount); // shadow, body, cabin and two wheels
        Assert.Equal("enter", truck.AnimationState.CurrentName);
        // Together with the step above this passes the longest duration the clip test allows, 1.6
        // s, so enter must have completed, and just once.
        host.StepSeconds(1.6f);
        Assert.Equal(new[] { "enter" }, completed);

        truck.timeScale = 2f;
        truck.AnimationState.SetAnimation("run", loop: true);
        host.StepSeconds(1.1f); // 2.2 s of clip time: four passes of 0.5 s
        // The list still holds enter, so 1 + 4 passes of run make 5.
        Assert.Equal(5, completed.Count);

        // A fully transparent tint should leave nothing to draw, so the quad count drops to zero.
        truck.color = Color.Clear;
        host.Step();
        Assert.Equal(0, truck.LastQuadCount);
    }

    [Fact]
    public void SpritePixelSizesComeInBucketsThatNeverShrinkTheSprite()
    {
        // The sets keep only distinct sizes, so their counts tell how many buckets 121 slightly
        // different inputs fall into. Swelling runs from 300x150 to 360x180; squashing keeps the
        // width at 360 while the height goes from 135 to 162.
        var swelling = new HashSet<(int, int)>();
        var squashing = new HashSet<(int, int)>();
        for (var w = 300f; w <= 360f; w += 0.5f)
        {
            // Growing as a whole, and squashed to a tenth lower at the same width, as the trucks bounce.
            var h = w / 2;
            foreach (var (width, height, sizes) in new[] { (w, h, swelling), (360f, h * 0.9f, squashing) })
            {
                var (pw, ph) = SkeletonDrawer.PixelSize(width, height);
                // Half a pixel of shortfall is allowed for rounding to whole pixels.
                Assert.True(pw >= width - 0.5f && ph >= height - 0.5f, $"{width}x{height}: {pw}x{ph}");
                sizes.Add((pw, ph));
            }
        }
        Assert.InRange(swelling.Count, 2, 4);
        Assert.InRange(squashing.Count, 1, 3);
    }

    [Fact]
    public void RigOnACanvasDrawsItsPartsAtTheElementAndFadesWithItsGroup()
    {
        // Recording graphics replace the host's own, so the test can read the vertices of the
        // drawn meshes.
        var graphics = new World.RecordingGraphics(1920, 1080);
        host.Runtime.Graphics = graphics;
        var canvas = UI.UiKit.ScreenCanvas();
        var rt = UI.UiKit.Element("Card", canvas, new Vector2(400, -200), new Vector2(500, 400));
        rt.gameObject.SetActive(false);
        var rig = rt.gameObject.AddComponent<SkeletonGraphic>();
        rig.skeletonDataName = "rigs/truck";
        rig.initialSkinName = "ally3";
        rig.startingAnimation = "idle";
        rt.gameObject.SetActive(true);

        host.Step();
        Assert.Equal(5, rig.LastQuadCount);
        var drawn = graphics.Meshes.SelectMany(m => m.Vertices).Select(v => v.position).ToArray();
        // The mean of all drawn vertices stands for the rig's position. The screen's centre is
        // (960, 540), so an element at (400, -200) from it should draw near (1360, 340); the
        // ranges leave room for the truck's own shape.
        var centre = drawn.Aggregate(Vector2.Zero, (a, p) => a + p) / drawn.Length;
        Assert.InRange(centre.X, 960 + 400 - 250, 960 + 400 + 250); // around the element, not the screen's corner
        Assert.InRange(centre.Y, 540 - 200 - 50, 540 - 200 + 400);

        canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        // Meshes from the first step are still in the list and would make the check for emptiness
        // fail.
        graphics.Meshes.Clear();
        host.Step();
        Assert.Empty(graphics.Meshes);
    }

    [Fact]
    public async Task TheKeptRigIsWhatItsBuildScriptMakesFromTheArtToday()
    {
        var repository = Path.GetDirectoryName(Assets)!;
        // The script writes to the host's data folder, so the kept rig is not overwritten by the
        // test.
        var rebuilt = Path.Combine(host.DataFolder, "truck.json");
        // The dotnet command line sets DOTNET_HOST_PATH to the executable in use; without it,
        // dotnet is looked up on the PATH.
        var run = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = repository,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Arguments after "--" go to the script rather than to dotnet run. The script's path is
        // relative to the repository, the working directory set above.
        foreach (var arg in new[] { "run", Path.Combine("assets", "rigs", "build-truck-rig.cs"), "--", rebuilt }) run.ArgumentList.Add(arg);
        using var script = System.Diagnostics.Process.Start(run)!;
        // Reading of the error stream starts before the output is awaited. Otherwise a script that
        // filled the error pipe would block, and this test would wait for output that never came.
        var errors = script.StandardError.ReadToEndAsync();
        var output = await script.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await script.WaitForExitAsync(limit.Token);
        Assert.True(script.ExitCode == 0, $"the build script failed: {output} {await errors}");

        // The texts must match exactly, white space included.
        Assert.True(File.ReadAllText(Path.Combine(Assets, "rigs", "truck.json")) == File.ReadAllText(rebuilt),
            "assets/rigs/truck.json differs from what assets/rigs/build-truck-rig.cs makes: re-run the script and keep its output");
    }
}
