namespace Jumbly.Engine;

/// <summary>Base of the 2D colliders; the physics step reports trigger contacts to both objects.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger = true;
}
