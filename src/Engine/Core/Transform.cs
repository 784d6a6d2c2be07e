namespace Jumbly.Engine;

/// <summary>
/// Position, rotation (Euler degrees, applied Z then X then Y) and scale, relative to the parent.
/// World values are derived through cached matrices that are invalidated down the subtree on change.
/// </summary>
public class Transform : Component
{
    [Configured] Vector3 localPositionValue;
    [Configured] Vector3 localEulerValue;
    [Configured] Vector3 localScaleValue = Vector3.One;

    Transform? parentTransform;
    internal readonly List<Transform> children = new();
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    bool worldDirty = true;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { localPositionValue = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => localEulerValue;
        set { localEulerValue = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { localScaleValue = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => EulerToQuaternion(localEulerValue);
        set { localEulerValue = QuaternionToEuler(value); MarkDirty(); }
    }

    public Vector3 position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (parentTransform == null) localPosition = value;
            else localPosition = parentTransform.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get => parentTransform == null ? localRotation : Quaternion.Normalize(parentTransform.rotation * localRotation);
        set => localRotation = parentTransform == null ? value : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => parentTransform == null ? localEulerValue : QuaternionToEuler(rotation);
        set
        {
            if (parentTransform == null) localEulerAngles = value;
            else rotation = EulerToQuaternion(value);
        }
    }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 lossyScale => parentTransform == null ? localScaleValue : parentTransform.lossyScale * localScaleValue;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = LocalMatrix();
                worldMatrix = parentTransform == null ? local : local * parentTransform.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>The matrix from this transform's space to its parent's; rect transforms add their anchoring.</summary>
    protected virtual Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(EulerToQuaternion(localEulerValue)) *
        Matrix4x4.CreateTranslation(localPositionValue);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    // Kept out of line: inlined into the position setter, its matrices made every caller's frame large,
    // tweens' included, even for transforms without a parent.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void Translate(Vector3 delta) => localPosition += delta;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Reparents; with worldPositionStays the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var t = newParent; t != null; t = t.parentTransform)
            if (t == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant");

        var go = gameObject;
        var wasActive = go.activeInHierarchy;
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        var rt = Runtime.Require();
        var formerScene = root.gameObject.scene;
        if (parentTransform == null) rt.RemoveRoot(go);
        else parentTransform.children.Remove(this);
        parentTransform = newParent;
        if (newParent == null) rt.AddRoot(go, formerScene);
        else newParent.children.Add(this);
        OnParentChanged();
        MarkDirty();

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }

        var isActive = go.activeInHierarchy;
        if (wasActive != isActive) rt.OnHierarchyActiveChanged(go, isActive);
    }

    static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Hook for kinds of transform that depend on their parent (rects).</summary>
    protected virtual void OnParentChanged() { }

    internal void AttachChildForCopy(Transform child)
    {
        child.parentTransform = this;
        children.Add(child);
        child.MarkDirty();
    }

    internal virtual void OnCopied() => MarkDirty();

    internal void DetachFromParentForDestroy()
    {
        parentTransform?.children.Remove(this);
        parentTransform = null;
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? Runtime.Require().RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) { Runtime.Require().SetRootIndex(gameObject, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Hook for layout groups and canvases, whose drawing order follows sibling order.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>A direct child by name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    // Inlined: tweens and movers write transforms by the thousand each frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected void MarkDirty()
    {
        // A dirty transform's subtree is dirty already: reading a world matrix cleans its ancestors first.
        if (!worldDirty) MarkSubtreeDirty();
    }

    // Out of line, so that the inlined check above stays small in the loops that write transforms.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void MarkSubtreeDirty()
    {
        worldDirty = true;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    public static Quaternion EulerToQuaternion(Vector3 euler) =>
        Quaternion.CreateFromYawPitchRoll(euler.Y * Mathf.Deg2Rad, euler.X * Mathf.Deg2Rad, euler.Z * Mathf.Deg2Rad);

    /// <summary>Inverse of <see cref="EulerToQuaternion"/>, angles in [0, 360).</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation order Z, X, Y (roll, pitch, yaw).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(pitch * Mathf.Rad2Deg), Wrap360(yaw * Mathf.Rad2Deg), Wrap360(roll * Mathf.Rad2Deg));
    }

    static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg > 359.9995f) deg = 0f;
        return MathF.Round(deg, 4);
    }
}
