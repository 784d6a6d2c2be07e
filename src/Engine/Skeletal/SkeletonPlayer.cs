namespace Jumbly.Engine;

/// <summary>
/// What the world renderer and the canvas graphic share: the rig loaded by name, its skeleton and animation
/// state, and the per-frame advance, pose and world transforms.
/// </summary>
internal sealed class SkeletonPlayer
{
    public SkeletonData? Data { get; private set; }
    public Skeleton? Skeleton { get; private set; }
    public AnimationState? State { get; private set; }
    public SkeletonDrawer Drawer { get; } = new();

    /// <summary>Loads the rig and sets it up; a missing rig is logged and leaves nothing to play or draw.</summary>
    public void Initialize(string owner, string dataName, string? skinName, string? startingAnimation, bool loop)
    {
        Data = null;
        Skeleton = null;
        State = null;
        if (string.IsNullOrEmpty(dataName))
        {
            Log.Error($"'{owner}' has no skeleton data name");
            return;
        }
        var data = Resources.Load<SkeletonData>(dataName);
        if (data == null)
        {
            Log.Error($"'{owner}': no skeleton data '{dataName}' (assets/{dataName}.json missing or unreadable)");
            return;
        }
        Data = data;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
        if (!string.IsNullOrEmpty(skinName) && Skeleton.SetSkin(skinName)) Skeleton.SetSlotsToSetupPose();
        if (!string.IsNullOrEmpty(startingAnimation)) State.SetAnimation(startingAnimation, loop);
        Pose();
    }

    public void Advance(float deltaSeconds)
    {
        if (State == null) return;
        State.Update(deltaSeconds);
        Pose();
    }

    void Pose()
    {
        State!.Apply(Skeleton!);
        Skeleton!.UpdateWorldTransform();
    }
}
