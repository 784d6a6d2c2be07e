namespace Jumbly.Engine;

/// <summary>
/// A rig as loaded from its file: bones, slots in draw order, skins and clips. Shared by every
/// <see cref="Skeleton"/> made from it; never changed after loading. Lengths are reference pixels, y up.
/// </summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin[] skins, SkeletonClip[] clips)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Animations = clips;
        DefaultSkin = FindSkin(Skin.DefaultName);
    }

    public string Name { get; }
    /// <summary>Parents come before their children.</summary>
    public IReadOnlyList<BoneData> Bones { get; }
    /// <summary>Back to front.</summary>
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<Skin> Skins { get; }
    public IReadOnlyList<SkeletonClip> Animations { get; }
    /// <summary>The skin named "default": attachments every skin shares unless it has its own.</summary>
    public Skin? DefaultSkin { get; }

    public BoneData? FindBone(string name) => Find(Bones, name, b => b.Name);
    public SlotData? FindSlot(string name) => Find(Slots, name, s => s.Name);
    public Skin? FindSkin(string name) => Find(Skins, name, s => s.Name);
    public SkeletonClip? FindAnimation(string name) => Find(Animations, name, a => a.Name);

    static T? Find<T>(IReadOnlyList<T> list, string name, Func<T, string> nameOf) where T : class
    {
        for (var i = 0; i < list.Count; i++)
            if (nameOf(list[i]) == name) return list[i];
        return null;
    }

    public override string ToString() => $"SkeletonData '{Name}'";
}

public sealed class BoneData
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public BoneData? Parent { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
}

public sealed class SlotData
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required BoneData Bone { get; init; }
    /// <summary>Attachment shown in the setup pose; null shows nothing.</summary>
    public string? AttachmentName { get; init; }
    public Color Color { get; init; } = Color.White;
}

/// <summary>A picture fixed to a slot's bone: a sprite centred at an offset, turned and scaled.</summary>
public sealed class RegionAttachment
{
    public required string Name { get; init; }
    public required Sprite Sprite { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    public required float Width { get; init; }
    public required float Height { get; init; }
}

/// <summary>
/// A named look: for each slot, attachments by name. A skin may also place bones differently in the setup
/// pose, so that parts of other sizes still turn about their own centres (a bigger wheel's axle sits higher).
/// </summary>
public sealed class Skin
{
    public const string DefaultName = "default";

    readonly Dictionary<(int slot, string name), RegionAttachment> attachments;
    readonly Dictionary<int, Vector2> bonePlacements;

    internal Skin(string name, Dictionary<(int, string), RegionAttachment> attachments, Dictionary<int, Vector2> bonePlacements)
    {
        Name = name;
        this.attachments = attachments;
        this.bonePlacements = bonePlacements;
    }

    public string Name { get; }

    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    public int AttachmentCount => attachments.Count;

    /// <summary>The setup position this skin gives a bone, if it moves it.</summary>
    public bool TryGetBonePlacement(int boneIndex, out Vector2 position) => bonePlacements.TryGetValue(boneIndex, out position);

    public override string ToString() => $"Skin '{Name}'";
}

/// <summary>A named moment of a clip (a wheel touching down, a hit) that listeners react to.</summary>
public readonly record struct SkeletonEvent(string Name, float Time);

/// <summary>A named clip: keyframed timelines over a duration, and events at their times.</summary>
public sealed class SkeletonClip
{
    internal SkeletonClip(string name, float duration, Timeline[] timelines, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
        Events = events;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Duration { get; }
    internal Timeline[] Timelines { get; }
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<SkeletonEvent> Events { get; }

    /// <summary>Poses the skeleton at the clip's time; values are relative to the setup pose.</summary>
    internal void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in Timelines) t.Apply(skeleton, time);
    }

    public override string ToString() => $"Clip '{Name}' {Duration:0.###} s";
}
