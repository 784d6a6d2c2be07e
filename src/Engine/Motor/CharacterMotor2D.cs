namespace Jumbly.Engine;

/// <summary>
/// Moves a character along x from a normalised input in [-1, 1], with gravity onto the ground (a line, or
/// colliders tagged as ground), jumps and dashes. Moves in the fixed step by adding its velocity to the
/// position, so other movers (a tween of y for a lane change, with gravity 0) can work on the same object.
/// </summary>
public class CharacterMotor2D : Behaviour
{
    /// <summary>World units per second at full input on the ground.</summary>
    public float groundSpeed = 5f;
    public float airSpeed = 5f;
    /// <summary>Units per second squared towards a faster target speed on the ground.</summary>
    public float acceleration = 20f;
    /// <summary>Units per second squared towards a slower target speed (or standing) on the ground.</summary>
    public float deceleration = 30f;
    public float airAcceleration = 10f;
    /// <summary>Downward, units per second squared; 0 keeps the character at its height.</summary>
    public float gravity = 30f;
    public float maxFallSpeed = 25f;
    /// <summary>Height of a jump's apex above the take-off point.</summary>
    public float jumpHeight = 2f;
    public float dashSpeed = 14f;
    public float dashDuration = 0.2f;
    /// <summary>Seconds from the start of a dash until the next may start.</summary>
    public float dashCooldown = 1f;
    /// <summary>World y the character stands on where no ground collider is under it.</summary>
    public float groundY;
    /// <summary>Colliders with this tag are ground too (found by a ray down from the character's position); empty: none.</summary>
    public string groundTag = "";

    float horizontalInput;
    Vector2 velocity;
    float dashLeft;
    float dashReadyAt;
    float facing = 1f;

    /// <summary>The normalised horizontal input: a signed fraction of the configured speed.</summary>
    public float HorizontalInput
    {
        get => horizontalInput;
        set => horizontalInput = float.IsFinite(value) ? Mathf.Clamp(value, -1f, 1f) : 0f;
    }

    public Vector2 Velocity => velocity;
    public bool IsGrounded { get; private set; }
    public bool IsDashing => dashLeft > 1e-4f; // sums of fixed steps are not exact
    /// <summary>The way a dash goes: the sign of the last non-zero input (right at first).</summary>
    public float Facing => facing;

    /// <summary>Jumps when on the ground; false in the air.</summary>
    public bool Jump()
    {
        if (!IsGrounded) return false;
        velocity.Y = MathF.Sqrt(2f * MathF.Max(0f, gravity) * MathF.Max(0f, jumpHeight));
        IsGrounded = false;
        return true;
    }

    /// <summary>Dashes the way it faces when the cooldown allows; false otherwise.</summary>
    public bool Dash()
    {
        if (IsDashing || Time.fixedTime < dashReadyAt) return false;
        dashLeft = dashDuration;
        dashReadyAt = Time.fixedTime + dashCooldown;
        return true;
    }

    protected internal override void Start() => IsGrounded = gravity > 0f && transform.position.Y <= groundY;

    protected internal override void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        if (horizontalInput != 0f) facing = MathF.Sign(horizontalInput);

        if (IsDashing)
        {
            // A dash holds its speed and height, then hands back whatever speed the input asks for.
            dashLeft -= dt;
            velocity = new Vector2(facing * dashSpeed, 0f);
        }
        else
        {
            var target = horizontalInput * (IsGrounded ? groundSpeed : airSpeed);
            var speedingUp = MathF.Abs(target) > MathF.Abs(velocity.X) && target * velocity.X >= 0f;
            var rate = !IsGrounded ? airAcceleration : speedingUp ? acceleration : deceleration;
            velocity.X = Mathf.MoveTowards(velocity.X, target, rate * dt);
            if (!IsGrounded) velocity.Y = MathF.Max(velocity.Y - gravity * dt, -maxFallSpeed);
        }

        var p = transform.position;
        var fromY = p.Y;
        p.X += velocity.X * dt;
        p.Y += velocity.Y * dt;
        var ground = GroundUnder(p.X, fromY, p.Y);
        if (gravity > 0f && p.Y <= ground && velocity.Y <= 0f)
        {
            p.Y = ground;
            velocity.Y = 0f;
            IsGrounded = true;
        }
        else IsGrounded = false;
        transform.position = p;
    }

    /// <summary>The highest ground met on the way down from fromY to toY: a tagged collider's top, else the ground line.</summary>
    float GroundUnder(float x, float fromY, float toY)
    {
        if (string.IsNullOrEmpty(groundTag) || toY > fromY) return groundY;
        const float Reach = 0.05f; // starts a little above, so standing exactly on a top still finds it
        var hit = Physics2D.Raycast(new Vector2(x, fromY + Reach), -Vector2.UnitY, fromY - toY + 2f * Reach);
        return hit && hit.collider!.CompareTag(groundTag) ? MathF.Max(hit.point.Y, groundY) : groundY;
    }
}
