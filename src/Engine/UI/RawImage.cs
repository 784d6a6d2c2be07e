namespace Jumbly.Engine;

/// <summary>A picture made at run time (a playing video, a decoded image) stretched over its rectangle; nothing without one.</summary>
public sealed class RawImage : Graphic
{
    [Configured] PixelBuffer? textureValue;

    public PixelBuffer? texture
    {
        get => textureValue;
        set
        {
            if (textureValue == value) return;
            textureValue = value;
            SetMeshDirty();
        }
    }

    protected override void BuildMesh(UIMesh mesh, Rect rect)
    {
        if (textureValue == null) return;
        mesh.AddQuad(rect.min, rect.max, Vector2.Zero, Vector2.One);
    }

    protected override ITexture? AcquireTexture(IGraphics graphics, Vector2 pixelsPerUnit, Rect rect) =>
        textureValue == null ? null : graphics.PixelTexture(textureValue);
}
