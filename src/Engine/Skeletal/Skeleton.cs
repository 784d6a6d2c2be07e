namespace Jumbly.Engine;

/// <summary>A bone's current local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world placement.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X, Y, Rotation, ScaleX, ScaleY;

    // Skeleton space, column vectors: world = (A B; C D) * local + (WorldX, WorldY).
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Degrees of the bone's x axis in skeleton space.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * (180f / MathF.PI);

    public Vector2 LocalToWorld(Vector2 local) =>
        new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    internal void UpdateWorld()
    {
        var rad = Rotation * (MathF.PI / 180f);
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent == null)
        {
            A = la; B = lb; C = lc; D = ld;
            WorldX = X; WorldY = Y;
            return;
        }
        var p = Parent;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    public override string ToString() => $"Bone '{Data.Name}'";
}

public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }
    /// <summary>The attachment the slot asks for; <see cref="Attachment"/> is what the current skin gives for it.</summary>
    public string? AttachmentName { get; internal set; }
    public RegionAttachment? Attachment { get; internal set; }

    public override string ToString() => $"Slot '{Data.Name}'";
}

/// <summary>One posed instance of a rig: bones, slots and the skin it wears.</summary>
public sealed class Skeleton
{
    readonly Bone[] bones;
    readonly Slot[] slots;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones)
            bones[b.Index] = new Bone(b, b.Parent == null ? null : bones[b.Parent.Index]);
        slots = new Slot[data.Slots.Count];
        foreach (var s in data.Slots) slots[s.Index] = new Slot(s, bones[s.Bone.Index]);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => bones;
    public IReadOnlyList<Slot> Slots => slots;
    /// <summary>Null wears only the default skin.</summary>
    public Skin? Skin { get; private set; }

    public Bone? FindBone(string name) => Data.FindBone(name) is { } b ? bones[b.Index] : null;
    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } s ? slots[s.Index] : null;

    /// <summary>
    /// Wears the named skin: every slot shows its attachment of the same name from that skin, or from the
    /// default skin where the skin has none. An unknown name is logged and changes nothing.
    /// </summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin == null)
        {
            Log.Error($"Skeleton '{Data.Name}' has no skin '{name}'");
            return false;
        }
        Skin = skin;
        foreach (var s in slots) SetAttachment(s, s.AttachmentName);
        return true;
    }

    /// <summary>The attachment the current skin (then the default skin) has for the slot under that name.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    internal void SetAttachment(Slot slot, string? name)
    {
        slot.AttachmentName = name;
        slot.Attachment = name == null ? null : GetAttachment(slot.Data.Index, name);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Bones back to the setup pose (placed where the current skin puts them).</summary>
    public void SetBonesToSetupPose()
    {
        foreach (var b in bones)
        {
            var d = b.Data;
            if (Skin != null && Skin.TryGetBonePlacement(d.Index, out var at)) (b.X, b.Y) = (at.X, at.Y);
            else (b.X, b.Y) = (d.X, d.Y);
            b.Rotation = d.Rotation;
            b.ScaleX = d.ScaleX;
            b.ScaleY = d.ScaleY;
        }
    }

    /// <summary>Every slot back to its setup attachment and colour.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in slots)
        {
            s.Color = s.Data.Color;
            SetAttachment(s, s.Data.AttachmentName);
        }
    }

    /// <summary>World placement of every bone from the current local poses (parents first).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in bones) b.UpdateWorld();
    }
}
