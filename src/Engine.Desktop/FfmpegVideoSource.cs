/*
 * Turns a local video into metadata, a stream of raw pictures and a decoded sound clip by running
 * the external tools through Ffmpeg.Start. Probe comes first: the VideoInfo it returns sets the
 * picture size in OpenPictures and decides whether ReadAudio starts a tool at all. Probe and
 * ReadAudio read their tool's output to the end and dispose it themselves, while OpenPictures
 * hands the running process to the caller, who must dispose it. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Jumbly.Engine.Audio;

namespace Jumbly.Engine.Desktop;

/// <summary>The desktop's videos, read by Debian's ffmpeg and ffprobe: the probe, the pictures and the whole sound track.</summary>
public sealed class FfmpegVideoSource : IVideoSource
{
    /// <summary>
    /// Counts only from the end of the tool's output, because both users drain the pipe before they
    /// wait.
    /// </summary>
    static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Sound longer than this is cut: an advert video is well under it.</summary>
    public const int MaxAudioSeconds = 180;

    /// <summary>The file's video stream; an error naming the file when it has none or cannot be read.</summary>
    public VideoInfo Probe(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no video file at {path}", path);
        using var probe = Ffmpeg.Start("ffprobe", path, ["-print_format", "json", "-show_streams", "-show_format"], []);
        string json;
        // Read to the end before waiting: a tool blocked on a full pipe would never exit.
        using (var reader = new StreamReader(probe.Output)) json = reader.ReadToEnd();
        var exit = probe.WaitForExit(ToolTimeout);
        if (exit != 0) throw new InvalidDataException($"{Path.GetFileName(path)} is not a readable video: {FirstLine(probe.Errors, exit)}");
        try
        {
            using var doc = JsonDocument.Parse(json);
            JsonElement? video = null;
            var hasAudio = false;
            foreach (var stream in doc.RootElement.GetProperty("streams").EnumerateArray())
            {
                var type = stream.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                // The first video stream wins; later ones are ignored.
                if (type == "video" && video == null) video = stream;
                if (type == "audio") hasAudio = true;
            }
            if (video is not { } v) throw new InvalidDataException($"{Path.GetFileName(path)} has no picture");
            var width = v.GetProperty("width").GetInt32();
            var height = v.GetProperty("height").GetInt32();
            var rate = Rate(v, "avg_frame_rate") ?? Rate(v, "r_frame_rate") ?? 30.0;
            // The stream's own duration is preferred, then the container's; 0 means neither gave a
            // positive one.
            var duration = Seconds(v) ?? (doc.RootElement.TryGetProperty("format", out var f) ? Seconds(f) : null) ?? 0.0;
            if (width <= 0 || height <= 0) throw new InvalidDataException($"{Path.GetFileName(path)} has a picture of {width}x{height}");
            return new VideoInfo(width, height, rate, duration, hasAudio);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: ffprobe's answer cannot be read ({e.Message})", e);
        }
    }

    public IVideoPictures OpenPictures(string path, VideoInfo info)
    {
        // Raw video has no header, so the reader must cut the stream by this same DecodedSize, at
        // width * height * 4 bytes a picture.
        var (width, height) = info.DecodedSize;
        var size = string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}");
        return Ffmpeg.Start("ffmpeg", path, ["-nostdin"], ["-an", "-vf", size, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
    }

    public AudioClip? ReadAudio(string path, VideoInfo info, CancellationToken cancel = default)
    {
        if (!info.HasAudio) return null;
        const int channels = 2;
        using var tool = Ffmpeg.Start("ffmpeg", path, ["-nostdin"],
            ["-vn", "-f", "f32le", "-ac", "2", "-ar", AudioClip.DefaultSampleRate.ToString(CultureInfo.InvariantCulture),
             "-t", MaxAudioSeconds.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        // Cancelling ends the tool, which closes the pipe and lets the blocking copy below finish.
        using var cancelled = cancel.Register(tool.Dispose);
        var bytes = new MemoryStream();
        tool.Output.CopyTo(bytes);
        // Checked before the exit code, or a cancelled read would be reported as unreadable sound.
        if (cancel.IsCancellationRequested) return null;
        var exit = tool.WaitForExit(ToolTimeout);
        if (exit != 0) throw new InvalidDataException($"the sound of {Path.GetFileName(path)} cannot be read: {FirstLine(tool.Errors, exit)}");
        // Keeps whole stereo frames only: 30 bytes hold 7 floats, cut to 6.
        var count = (int)(bytes.Length / 4);
        count -= count % channels;
        if (count == 0) return null;
        var samples = new float[count];
        // GetBuffer avoids a copy but may be longer than the data, so count sets the limit, in
        // bytes.
        Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, count * 4);
        // Clamp would let NaN through, so it becomes silence first.
        for (var i = 0; i < samples.Length; i++)
            samples[i] = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip("video sound " + Path.GetFileName(path), samples, AudioClip.DefaultSampleRate, channels);
    }

    /// <summary>
    /// Parses a fraction: "30000/1001" gives about 29.97, while "0/0" or anything above 240 gives
    /// null, so Probe tries its next choice.
    /// </summary>
    static double? Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var value) || value.GetString() is not { } text) return null;
        var parts = text.Split('/');
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den)
            || den <= 0 || num <= 0) return null;
        var rate = num / den;
        return rate is > 0 and <= 240 ? rate : null;
    }

    /// <summary>
    /// Null when the duration is absent, not a number or not positive.
    /// </summary>
    static double? Seconds(JsonElement element) =>
        element.TryGetProperty("duration", out var d) && d.GetString() is { } s
        && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;

    static string FirstLine(string errors, int exit)
    {
        var line = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
        // With no error text, -1 is WaitForExit's own result rather than a code from the tool.
        return line ?? (exit == -1 ? "the tool did not finish in time" : $"exit code {exit}");
    }
}
