namespace Jumbly.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text baked by the backend at the size it appears on screen (colour tags like &lt;color=#FF0000&gt;
/// pass through and colour their span), wrapped to the rectangle's width and placed in it by the alignment.
/// The colour is baked in; its alpha (and canvas-group fades) only tint, so fading does not re-bake.
/// </summary>
public sealed class Text : Graphic
{
    [Configured] string textValue = "";
    [Configured] float fontSizeValue = 40f;
    [Configured] TextAnchor alignmentValue = TextAnchor.MiddleCenter;
    [Configured] float outlineWidthValue;
    [Configured] Color outlineColorValue = Color.Black;
    [Configured] float lineSpacingValue = 1f;

    ITexture? texture;
    TextRequest baked;
    float bakedScale = 1f;

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize
    {
        get => fontSizeValue;
        set => fontSizeValue = value;
    }

    public TextAnchor alignment
    {
        get => alignmentValue;
        set { alignmentValue = value; SetMeshDirty(); }
    }

    /// <summary>Width of the dark rim around the letters, in canvas units (0: none).</summary>
    public float outlineWidth
    {
        get => outlineWidthValue;
        set => outlineWidthValue = value;
    }

    public Color outlineColor
    {
        get => outlineColorValue;
        set => outlineColorValue = value;
    }

    public float lineSpacing
    {
        get => lineSpacingValue;
        set => lineSpacingValue = value;
    }

    protected override Color VertexTint => Color.White.WithAlpha(color.a);

    static TextAlign Horizontal(TextAnchor a) => ((int)a % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };

    /// <summary>The size the text takes at its font size, in canvas units (without wrapping).</summary>
    public Vector2 preferredSize
    {
        get
        {
            if (textValue.Length == 0) return Vector2.Zero;
            var graphics = Runtime.Require().Graphics;
            return graphics.MeasureText(Request(1f, 0f));
        }
    }

    TextRequest Request(float scale, float maxWidth) => new(
        textValue, fontSizeValue * scale, color.WithAlpha(1f), outlineWidthValue * scale,
        outlineColorValue, Horizontal(alignmentValue), maxWidth, lineSpacingValue);

    protected override ITexture? AcquireTexture(IGraphics graphics, Vector2 pixelsPerUnit, Rect rect)
    {
        if (textValue.Length == 0 || fontSizeValue <= 0f)
        {
            if (texture != null) SetMeshDirty();
            texture = null;
            return null;
        }
        // Baked in steps of the screen scale (see TexturePixels), drawn at the exact size.
        var scale = TexturePixels(pixelsPerUnit.Y * 64f) / 64f;
        var request = Request(scale, MathF.Max(0f, rect.width * scale));
        if (texture == null || request != baked)
        {
            texture = graphics.TextTexture(request);
            baked = request;
            bakedScale = scale;
            SetMeshDirty();
        }
        return texture;
    }

    protected override void BuildMesh(UIMesh mesh, Rect rect)
    {
        if (texture == null) return;
        var size = new Vector2(texture.Width, texture.Height) / bakedScale;
        var column = (int)alignmentValue % 3;
        var row = (int)alignmentValue / 3;
        var x = column switch { 0 => rect.xMin, 1 => rect.center.X - size.X / 2f, _ => rect.xMax - size.X };
        var y = row switch { 0 => rect.yMax - size.Y, 1 => rect.center.Y - size.Y / 2f, _ => rect.yMin };
        mesh.AddQuad(new Vector2(x, y), new Vector2(x, y) + size, Vector2.Zero, Vector2.One);
    }
}
