/*
 * Runs small scenes on a headless host to check how AIController avoids obstacles, by jumping as a
 * runner or by switching lane as a car, and how CamFollowChase follows, freezes and resets.
 * Obstacle and Thief build the actors; a test then steps the host and reads positions, the log or
 * the current lane. xUnit makes a new instance for each test, so the host and its scene are not
 * shared between tests, and Dispose ends them.
 */
using Jumbly.Engine;
using Orvik;

namespace Jumbly.Tests.Chase;

/// <summary>The thief's two ways of avoiding obstacles and the chase camera, on small scenes of their own.</summary>
public sealed class ThiefAndCameraTests : IDisposable
{
    // 50 frames a second: one 0.02 s fixed step per frame.
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = 50 });

    public void Dispose() => host.Dispose();

    static GameObject Obstacle(Vector2 at)
    {
        var go = new GameObject("Cone") { tag = "Obstacle" };
        go.transform.position = new Vector3(at.X, at.Y, 0f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        return go;
    }

    /// <summary>
    /// Car mode gets zero gravity, so the thief stays at its lane's height instead of falling. The
    /// lanes argument may be empty, as the runner test passes it.
    /// </summary>
    static AIController Thief(bool carMode, Transform?[] lanes)
    {
        var go = new GameObject("Thief");
        var motor = go.AddComponent<CharacterMotor2D>();
        motor.groundSpeed = 4f;
        motor.gravity = carMode ? 0f : 30f;
        motor.jumpHeight = 1.5f;
        // The engine's dash holds its height, which would keep the runner at take-off: these tests look at the jump.
        motor.dashDuration = 0f;
        var thief = go.AddComponent<AIController>();
        thief.motor2D = motor;
        thief.isCarMode = carMode;
        thief.laneList = lanes;
        // Index 1 is the middle of three lanes, so a car can leave it either way; with fewer than
        // two lanes there is no current lane.
        thief.currentLane = lanes.Length > 1 ? lanes[1] : null;
        thief.distanceToJump = 5f;
        motor.HorizontalInput = AIController.Flee;
        return thief;
    }

    /// <summary>
    /// Counts the jumps through the log, over the whole test so far, so the checks below expect 1
    /// and then 2.
    /// </summary>
    int Jumps => host.Log.Messages.Count(m => m.StartsWith("HitCone", StringComparison.Ordinal));

    [Fact]
    public void A_runner_jumps_only_from_the_ground()
    {
        var thief = Thief(carMode: false, []);
        var motor = thief.motor2D!;
        Obstacle(new Vector2(3f, 0f));
        // The runner must be seen on the ground first; otherwise the wait for it to leave the
        // ground could succeed before it had landed.
        host.Step();
        Assert.True(motor.IsGrounded);
        Assert.True(host.StepUntil(() => !motor.IsGrounded, 2f), "the runner did not jump the obstacle ahead");
        Assert.Equal(1, Jumps);

        // An obstacle kept right in its look-ahead while it is in the air starts nothing until it is down again.
        var second = Obstacle(Vector2.Zero);
        var apex = 0f;
        // Stops at the second jump or after 200 frames, which are 4 s at 0.02 s a frame, so a
        // missing jump fails the test rather than hanging it.
        for (var frame = 0; frame < 200 && Jumps < 2; frame++)
        {
            // Moving the obstacle along with the thief keeps it 2.2 units ahead, inside the jump
            // distance of 5, at whatever height the thief is.
            second.transform.position = thief.transform.position + new Vector3(2.2f, 0f, 0f);
            // Height is read before the step, because the step that logs the jump may also lift
            // the thief.
            var before = thief.transform.position.Y;
            apex = MathF.Max(apex, before);
            host.Step();
            if (Jumps == 2) Assert.True(before < 0.25f, $"jumped again at height {before}");
        }
        // Without this the height check above would mean little: a runner that barely rose would
        // be below 0.25 all the time.
        Assert.True(apex > 1f, "the runner never got high");
        Assert.Equal(2, Jumps);
    }

    [Fact]
    public void A_car_changes_lane_once_for_two_obstacles_in_a_row()
    {
        // Order matters: index 0 is the upper lane at 1.6, 1 the middle and 2 the lower at -1.6,
        // and the last checks choose the index from the sign of the final height.
        var lanes = new[] { 1.6f, 0f, -1.6f }.Select(y =>
        {
            var lane = new GameObject("Lane").transform;
            lane.position = new Vector3(0f, y, 0f);
            return (Transform?)lane;
        }).ToArray();
        var thief = Thief(carMode: true, lanes);
        Obstacle(new Vector2(3f, 0f));
        // Both obstacles stand in the starting lane, 1.2 units apart, so one lane change clears
        // them both.
        Obstacle(new Vector2(4.2f, 0f));
        var heights = new List<float>();
        // 75 steps of 0.02 s are 1.5 s, in which a speed of 4 covers 6 units, past the second
        // obstacle at 4.2.
        for (var i = 0; i < 75; i++)
        {
            host.Step();
            heights.Add(thief.transform.position.Y);
        }
        var final = heights[^1];
        Assert.True(MathF.Abs(MathF.Abs(final) - 1.6f) < 1e-3f, $"the thief ended at y {final}, not in an outer lane");
        // One move: the height only ever goes one way.
        Assert.True(heights.Zip(heights.Skip(1)).All(p => MathF.Sign(p.Second - p.First) * MathF.Sign(final) >= 0));
        Assert.Same(lanes[final > 0 ? 0 : 2], thief.currentLane);
        Assert.False(thief.hasChoose);
    }

    [Fact]
    public void The_camera_keeps_the_car_at_fifteen_percent_stops_after_the_catch_and_goes_home_at_once()
    {
        var cameraObject = new GameObject("ChaseCamera");
        cameraObject.transform.position = new Vector3(0f, 3f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5.4f;
        var follow = cameraObject.AddComponent<CamFollowChase>();
        var car = new GameObject("PoliceCar").transform;
        car.position = new Vector3(40f, -2f, 0f);
        host.Step();

        EventDispatcher.Instance.Dispatch(new EventKey.OnSpawnSessionWorld { targetTrans = car });
        host.StepSeconds(3f);
        Assert.Equal(CamFollowChase.Anchor.X, camera.WorldToViewportPoint(car.position).X, 3);
        // The camera began at height 3 and the car is at -2, so a height of 0 shows that it keeps
        // neither of them.
        Assert.Equal(0f, cameraObject.transform.position.Y, 3);

        EventDispatcher.Instance.Dispatch(new EventKey.OnCatchThief());
        // Waits 0.1 s beyond the stopping delay, so the position taken next is that of a camera at
        // rest.
        host.StepSeconds(CamFollowChase.StopAfterCatch + 0.1f);
        var frozen = cameraObject.transform.position;
        // The car jumps 10 units away; a camera that still followed would move during the next
        // second.
        car.position += new Vector3(10f, 0f, 0f);
        host.StepSeconds(1f);
        Assert.Equal(frozen, cameraObject.transform.position);

        // No step follows this dispatch, so the move home and the dropped target must happen
        // inside the call itself.
        EventDispatcher.Instance.Dispatch(new EventKey.OnReturnClick());
        Assert.Equal(CamFollowChase.Home, cameraObject.transform.position);
        Assert.Null(follow.target);
    }
}
