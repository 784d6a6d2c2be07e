namespace Jumbly.Engine;

/// <summary>
/// An orthographic camera looking along its transform's forward axis (+z unrotated). Its view is
/// <see cref="orthographicSize"/> world units high on either side of its position, as wide as the screen's aspect.
/// Screen points are pixels with the origin at the lower left; the z of a point is its depth in view, the
/// distance in front of the camera along its forward axis. The camera's own scale is ignored.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float depth;
    /// <summary>Clear the screen with the background colour before drawing (off for overlay cameras).</summary>
    public bool clearBackground = true;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one, else null.</summary>
    public static Camera? main => Runtime.Current?.World.MainCamera;

    public float aspect => (float)ScreenWidth / ScreenHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnit => ScreenHeight / (2f * orthographicSize);

    static int ScreenWidth => Runtime.Require().ScreenWidth;
    static int ScreenHeight => Runtime.Require().ScreenHeight;

    /// <summary>World to view space: x right, y up, z the depth in front of the camera.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(cameraToWorld, out var inverse);
            return inverse;
        }
    }

    /// <summary>World position to screen pixels, z kept as the depth in view.</summary>
    public Matrix4x4 worldToScreenMatrix
    {
        get
        {
            if (!(orthographicSize > 0f))
                throw new InvalidOperationException($"Camera '{Name}' has orthographic size {orthographicSize}; it must be above 0");
            var ppu = pixelsPerUnit;
            return worldToCameraMatrix * Matrix4x4.CreateScale(ppu, ppu, 1f) *
                Matrix4x4.CreateTranslation(ScreenWidth / 2f, ScreenHeight / 2f, 0f);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Transform(world, worldToScreenMatrix);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix4x4.Invert(worldToScreenMatrix, out var screenToWorld);
        return Vector3.Transform(screen, screenToWorld);
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / ScreenWidth, screen.Y / ScreenHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * ScreenWidth, viewport.Y * ScreenHeight, viewport.Z);

    /// <summary>Whether a world point lies inside the view and in front of the camera.</summary>
    public bool IsInView(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f && v.Z >= 0f;
    }

    /// <summary>The world rectangle the camera sees, as an axis-aligned box when the camera is rotated.</summary>
    public Rect worldViewRect
    {
        get
        {
            var halfH = orthographicSize;
            var halfW = halfH * aspect;
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation);
            var ex = MathF.Abs(m.M11) * halfW + MathF.Abs(m.M21) * halfH;
            var ey = MathF.Abs(m.M12) * halfW + MathF.Abs(m.M22) * halfH;
            var p = transform.position;
            return new Rect(p.X - ex, p.Y - ey, 2 * ex, 2 * ey);
        }
    }

    protected internal override void OnEnable() => Runtime.Require().World.AddCamera(this);

    protected internal override void OnDisable() => Runtime.Current?.World.RemoveCamera(this);
}
