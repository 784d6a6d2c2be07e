namespace Jumbly.Engine;

/// <summary>
/// Draws a posed skeleton: each visible attachment as one textured quad, back to front. Holds its vertex
/// buffer so a frame allocates nothing.
/// </summary>
public sealed class SkeletonDrawer
{
    static readonly ushort[] QuadIndices = [0, 1, 2, 0, 2, 3];
    readonly Vertex[] quad = new Vertex[4];

    /// <summary>Quads drawn by the last <see cref="Draw"/>.</summary>
    public int LastQuadCount { get; private set; }

    /// <param name="skeletonToScreen">Skeleton space (reference pixels, y up) to screen pixels, row vectors.</param>
    public void Draw(IGraphics graphics, Skeleton skeleton, in Matrix4x4 skeletonToScreen, Color tint)
    {
        LastQuadCount = 0;
        var slots = skeleton.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var a = slot.Attachment;
            if (a == null) continue;
            var color = tint * slot.Color;
            if (color.a <= 0f) continue;

            // Corners of the sprite in the attachment's frame, then the bone's, then the screen's.
            var rad = a.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(rad);
            var hw = a.Width * a.ScaleX * 0.5f;
            var hh = a.Height * a.ScaleY * 0.5f;
            var right = new Vector2(cos * hw, sin * hw);
            var up = new Vector2(-sin * hh, cos * hh);
            var centre = new Vector2(a.X, a.Y);
            var bone = slot.Bone;
            var bl = ToScreen(bone.LocalToWorld(centre - right - up), skeletonToScreen);
            var br = ToScreen(bone.LocalToWorld(centre + right - up), skeletonToScreen);
            var tr = ToScreen(bone.LocalToWorld(centre + right + up), skeletonToScreen);
            var tl = ToScreen(bone.LocalToWorld(centre - right + up), skeletonToScreen);

            var (pw, ph) = PixelSize(Vector2.Distance(bl, br), Vector2.Distance(bl, tl));
            var texture = graphics.SpriteTexture(a.Sprite, pw, ph);
            if (texture == null) continue;
            quad[0] = new Vertex(bl, new Vector2(0, 1), color);
            quad[1] = new Vertex(br, new Vector2(1, 1), color);
            quad[2] = new Vertex(tr, new Vector2(1, 0), color);
            quad[3] = new Vertex(tl, new Vector2(0, 0), color);
            graphics.DrawMesh(texture, quad, QuadIndices);
            LastQuadCount++;
        }
    }

    static Vector2 ToScreen(Vector2 p, in Matrix4x4 m)
    {
        var s = Vector3.Transform(new Vector3(p, 0f), m);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The size to rasterize at: each side rounded up to a step of about 9 % (eight steps per doubling), so a
    /// truck that swells, shrinks or squashes is rasterized a few times, not every frame (the picture keeps
    /// its own proportions inside that box).
    /// </summary>
    public static (int Width, int Height) PixelSize(float width, float height) =>
        (SpriteRenderer.RasterSize(width), SpriteRenderer.RasterSize(height));
}
