namespace Jumbly.Engine;

/// <summary>What a video file holds: picture size, frame rate, length and whether it has sound.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio)
{
    /// <summary>The largest picture decoded; bigger videos are scaled down to fit, keeping their shape.</summary>
    public const int MaxWidth = 1280, MaxHeight = 720;

    /// <summary>The size frames are decoded at: the video's own, or scaled to fit the limits (even sides).</summary>
    public (int width, int height) DecodedSize
    {
        get
        {
            var scale = Math.Min(1.0, Math.Min((double)MaxWidth / Width, (double)MaxHeight / Height));
            if (scale >= 1.0) return (Width, Height);
            return (Math.Max(2, (int)(Width * scale) & ~1), Math.Max(2, (int)(Height * scale) & ~1));
        }
    }
}
