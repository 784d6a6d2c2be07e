namespace Jumbly.Engine;

/// <summary>
/// A rig that plays clips, whether it is drawn in the world (<see cref="SkeletonAnimation"/>) or on a canvas
/// (<see cref="SkeletonGraphic"/>), so a character's state machine drives either.
/// </summary>
public interface ISkeletonRig
{
    string Name { get; }
    SkeletonData? SkeletonData { get; }
    Skeleton? Skeleton { get; }
    AnimationState? AnimationState { get; }
}
