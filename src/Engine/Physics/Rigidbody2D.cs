namespace Jumbly.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// Moves its object in the physics step: dynamic bodies fall with gravity and keep their velocity, kinematic
/// ones move only by velocity or <see cref="MovePosition"/>, static ones stay. There is no collision response:
/// colliders only report trigger contacts.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public Vector2 velocity;
    public float gravityScale = 1f;
    Vector2? pendingPosition;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 position => transform.position.ToVector2();

    /// <summary>Moves the body to the point in the next physics step (replacing that step's own motion).</summary>
    public void MovePosition(Vector2 target) => pendingPosition = target;

    internal void Step(float dt, Vector2 gravity)
    {
        if (bodyType == RigidbodyType2D.Static) return;
        if (bodyType == RigidbodyType2D.Dynamic) velocity += gravity * gravityScale * dt;
        var z = transform.position.Z;
        var next = pendingPosition ?? position + velocity * dt;
        pendingPosition = null;
        if (next != position) transform.position = next.ToVector3(z);
    }

    protected internal override void OnEnable() => Runtime.Require().Physics.Add(this);

    protected internal override void OnDisable()
    {
        pendingPosition = null;
        Runtime.Current?.Physics.Remove(this);
    }
}
