/*
 * Drives CharacterMotor2D through whole frames and checks its running, falling, jumping and
 * dashing against values worked out from its settings. The Motor helper builds a runner with known
 * speeds and steps once, so the motor has begun before a test uses it. Tests then set inputs or
 * call Jump and Dash, step the host, and read position and velocity. Since a frame is one fixed
 * step of 0.02 s, frame counts translate directly into time.
 */
namespace Jumbly.Engine.Tests.Motor;

public sealed class CharacterMotorTests : IDisposable
{
    // 50 frames a second: one 0.02 s fixed step per frame.
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = 50 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Settings a test assigns afterwards apply from the second step on; the step in here runs with
    /// the motor's defaults for them.
    /// </summary>
    CharacterMotor2D Motor(float y = 0f)
    {
        var go = new GameObject("Runner");
        go.transform.position = new Vector3(0, y, 0);
        var motor = go.AddComponent<CharacterMotor2D>();
        motor.groundSpeed = 5f;
        motor.acceleration = 20f;
        motor.deceleration = 30f;
        host.Step();
        return motor;
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(-1f, -5f)]
    [InlineData(3f, 5f)] // inputs beyond full are full
    public void SpeedApproachesTheInputsShareOfGroundSpeedWithAcceleration(float input, float expected)
    {
        var motor = Motor();
        motor.HorizontalInput = input;
        host.Step(5); // 0.1 s at 20 units/s^2
        // After 0.1 s the speed can have changed by at most 20 * 0.1 = 2, so targets of 5 and -5
        // read as 2 and -2 here, and so does 2.5.
        Assert.Equal(Math.Clamp(expected, -2f, 2f), motor.Velocity.X, 3);
        host.Step(20);
        Assert.Equal(expected, motor.Velocity.X, 3);
        Assert.True(motor.IsGrounded);

        motor.HorizontalInput = 0f;
        // Nine frames are 0.18 s, just over the 0.167 s needed from full speed.
        host.Step(9); // 5 units/s stops within 1/6 s at 30 units/s^2
        Assert.Equal(0f, motor.Velocity.X, 3);
        var stopped = motor.transform.position.X;
        Assert.True(MathF.Sign(stopped) == MathF.Sign(expected));
        host.Step(5);
        // Exact equality: once stopped, the runner must not drift at all.
        Assert.Equal(stopped, motor.transform.position.X);
    }

    [Fact]
    public void FallsOntoTheGroundLineAndStaysThere()
    {
        var motor = Motor(y: 3f);
        motor.groundY = 1f;
        Assert.False(motor.IsGrounded);
        Assert.True(host.StepUntil(() => motor.IsGrounded, maxSeconds: 2f));
        host.Step(10);
        Assert.True(motor.IsGrounded);
        // Compared exactly, because landing puts the runner on the line itself and not merely near
        // it.
        Assert.Equal(1f, motor.transform.position.Y);
        Assert.Equal(0f, motor.Velocity.Y);
    }

    [Fact]
    public void StandsOnTopOfGroundCollidersAndFallsOffTheirEdge()
    {
        var box = new GameObject("Crate") { tag = "Ground" };
        box.transform.position = new Vector3(0, 1.5f, 0);
        box.AddComponent<BoxCollider2D>().size = new Vector2(2, 1);
        var motor = Motor(y: 4f);
        motor.groundTag = "Ground";

        Assert.True(host.StepUntil(() => motor.IsGrounded, maxSeconds: 2f));
        // The crate is 1 high and centred at 1.5, so its top is at 2.
        Assert.Equal(2f, motor.transform.position.Y, 3);

        motor.HorizontalInput = 1f;
        Assert.True(host.StepUntil(() => !motor.IsGrounded, maxSeconds: 2f));
        // The crate reaches from -1 to 1, so support ends only beyond x = 1. The runner then lands
        // on the ground line at 0.
        Assert.True(motor.transform.position.X > 1f);
        Assert.True(host.StepUntil(() => motor.IsGrounded, maxSeconds: 2f));
        Assert.Equal(0f, motor.transform.position.Y);
    }

    [Fact]
    public void JumpLeavesTheGroundReachesItsHeightAndLands()
    {
        var motor = Motor();
        motor.jumpHeight = 2f;
        motor.gravity = 30f;
        Assert.True(motor.IsGrounded);
        Assert.True(motor.Jump());
        host.Step();
        Assert.False(motor.IsGrounded);
        // A jump in the air is refused, and the return value says so.
        Assert.False(motor.Jump());

        var apex = 0f;
        var frames = 0;
        // The frame limit, 4 s of game time, keeps the loop from running forever if the runner
        // never lands.
        while (!motor.IsGrounded && frames++ < 200)
        {
            host.Step();
            apex = MathF.Max(apex, motor.transform.position.Y);
        }
        // Movement in steps of 0.02 s does not hit the exact height of 2, so a range is allowed.
        Assert.InRange(apex, 1.8f, 2.05f);
        // Up and down takes 2 * sqrt(2h / g), about 0.73 s.
        Assert.InRange(frames * 0.02f, 0.66f, 0.8f);
        Assert.Equal(0f, motor.transform.position.Y);
        Assert.True(motor.Jump());
    }

    [Fact]
    public void DashRushesTheWayItFacesForItsDurationThenWaitsForTheCooldown()
    {
        var motor = Motor();
        motor.dashSpeed = 14f;
        motor.dashDuration = 0.2f;
        motor.dashCooldown = 1f;
        // A small input to the left sets the facing; the dash then uses its own speed and not the
        // input's share.
        motor.HorizontalInput = -0.2f;
        host.Step();
        var x = motor.transform.position.X;

        Assert.True(motor.Dash());
        host.Step(10);
        // 14 units/s for 0.2 s is 2.8 units, to the left.
        Assert.Equal(-2.8f, motor.transform.position.X - x, 2);
        Assert.False(motor.IsDashing);
        Assert.False(motor.Dash());
        host.Step(25); // slows at 30 units/s^2 back to the input's speed
        // Slowing from 14 to 1 takes 13 / 30 = 0.43 s, about 22 of the 25 frames. The remaining
        // speed is 0.2 * 5 = 1.
        Assert.Equal(-1f, motor.Velocity.X, 3);
        Assert.False(motor.Dash());

        // 10 + 25 + 16 = 51 frames, or 1.02 s, so the cooldown of 1 s, counted from the start of
        // the dash, is over.
        host.Step(16); // 1 s after the dash began
        Assert.True(motor.Dash());
        host.Step();
        Assert.Equal(-14f, motor.Velocity.X);
    }
}
