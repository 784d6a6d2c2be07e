using Jumbly.Engine.Audio;

namespace Jumbly.Engine;

/// <summary>
/// Reads video files for <see cref="VideoPlayer"/>. The host provides it (the desktop's runs ffmpeg), so the
/// engine itself starts no process; a host without one plays no videos. Called on worker threads.
/// </summary>
public interface IVideoSource
{
    /// <summary>What the file holds; an error naming the file when it has no picture or cannot be read.</summary>
    VideoInfo Probe(string path);

    /// <summary>The pictures, decoded at <see cref="VideoInfo.DecodedSize"/>, as RGBA frames one after another.</summary>
    IVideoPictures OpenPictures(string path, VideoInfo info);

    /// <summary>The sound track as a stereo clip at the mixer's rate; null when the file has none or the reading was cancelled.</summary>
    AudioClip? ReadAudio(string path, VideoInfo info, CancellationToken cancel);
}

/// <summary>A video's pictures being decoded; disposing stops the decoding at once.</summary>
public interface IVideoPictures : IDisposable
{
    /// <summary>The frames' bytes, <c>width * height * 4</c> each, until the stream ends.</summary>
    Stream Output { get; }

    /// <summary>After <see cref="Output"/> ended: null when the video was read to its end, else why it stopped early.</summary>
    string? Finish(TimeSpan timeout);
}

/// <summary>The source of a host that plays no videos: every file is refused with that reason.</summary>
public sealed class NoVideoSource : IVideoSource
{
    public static readonly NoVideoSource Instance = new();

    NoVideoSource() { }

    public VideoInfo Probe(string path) => throw new NotSupportedException("this host plays no videos");

    public IVideoPictures OpenPictures(string path, VideoInfo info) => throw new NotSupportedException("this host plays no videos");

    public AudioClip? ReadAudio(string path, VideoInfo info, CancellationToken cancel) => null;
}
