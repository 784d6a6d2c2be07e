namespace Jumbly.Engine;

/// <summary>
/// Keeps an element on a bone of a canvas rig: a child of the rig's element, placed every frame at the bone's
/// place in rig pixels, so what rides on the bone (mud, foam, polish spots) moves with it.
/// </summary>
public sealed class BoneFollower : Behaviour
{
    public SkeletonGraphic? rig;
    public string boneName = "";

    protected internal override void LateUpdate()
    {
        var bone = rig?.Skeleton?.FindBone(boneName);
        if (bone == null) return;
        var at = new Vector3(bone.WorldX, bone.WorldY, transform.localPosition.Z);
        if (transform.localPosition != at) transform.localPosition = at;
    }
}
