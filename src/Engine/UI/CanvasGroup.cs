namespace Jumbly.Engine;

/// <summary>Fades everything under it (alphas multiply down the tree) and can make it ignore or let through touches.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    /// <summary>Off: controls under it do not react (they are still hit, so touches do not pass through).</summary>
    public bool interactable = true;
    /// <summary>Off: touches pass through everything under it to what is behind.</summary>
    public bool blocksRaycasts = true;
}

/// <summary>Clips what is drawn under it (and what touches hit) to its rectangle on screen.</summary>
public class RectMask2D : Behaviour
{
}

/// <summary>A rectangle clip whose own picture may be hidden while it still clips (and takes touches).</summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic = true;
}
