using System.Collections.Concurrent;

namespace Jumbly.Engine;

/// <summary>
/// Decodes a video's pictures into RGBA frames through the host's video source, a few frames ahead on a reader thread. Frames go
/// round a small fixed set of buffers: the reader fills a free one, the player takes it and gives back the one
/// it replaced, so playing allocates nothing. Disposing ends the decoding and the thread.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the one on screen.</summary>
    public const int FramesAhead = 3;

    readonly IVideoPictures pictures;
    readonly Thread reader;
    readonly ConcurrentQueue<byte[]> ready = new();
    readonly ConcurrentQueue<byte[]> free = new();
    readonly SemaphoreSlim freeCount;
    readonly CancellationTokenSource stop = new();
    volatile bool ended;
    int disposed;

    public VideoDecoder(IVideoSource source, string path, VideoInfo info)
    {
        Info = info;
        (Width, Height) = info.DecodedSize;
        FrameBytes = Width * Height * 4;
        pictures = source.OpenPictures(path, info);
        // One more buffer than the reader may fill ahead: the one on screen.
        for (var i = 0; i < FramesAhead; i++) free.Enqueue(new byte[FrameBytes]);
        freeCount = new SemaphoreSlim(FramesAhead);
        reader = new Thread(Read) { IsBackground = true, Name = "video decoder " + Path.GetFileName(path) };
        reader.Start();
    }

    public VideoInfo Info { get; }
    public int Width { get; }
    public int Height { get; }
    public int FrameBytes { get; }

    /// <summary>The stream is over and every decoded frame was taken.</summary>
    public bool IsEnded => ended && ready.IsEmpty;

    /// <summary>Why decoding stopped early, when it did (the decoder's own words).</summary>
    public string? Error { get; private set; }

    /// <summary>The next frame if one is decoded; give back the array it replaces with <see cref="Return"/>.</summary>
    public bool TryTake(out byte[] frame)
    {
        if (ready.TryDequeue(out var f))
        {
            frame = f;
            return true;
        }
        frame = null!;
        return false;
    }

    /// <summary>Waits up to the time-out for the next frame (tools and tests that read frame by frame).</summary>
    public bool Take(TimeSpan timeout, out byte[] frame)
    {
        var until = DateTime.UtcNow + timeout;
        while (!TryTake(out frame))
        {
            if (ended && ready.IsEmpty) return false;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Hands a frame's array back for the reader to fill again.</summary>
    public void Return(byte[] frame)
    {
        if (frame.Length != FrameBytes || Volatile.Read(ref disposed) != 0) return;
        free.Enqueue(frame);
        freeCount.Release();
    }

    void Read()
    {
        try
        {
            var output = pictures.Output;
            while (!stop.IsCancellationRequested)
            {
                freeCount.Wait(stop.Token);
                if (!free.TryDequeue(out var buffer)) buffer = new byte[FrameBytes];
                if (!ReadExactly(output, buffer)) break;
                ready.Enqueue(buffer);
            }
            if (!stop.IsCancellationRequested && pictures.Finish(TimeSpan.FromSeconds(5)) is { } error && !stop.IsCancellationRequested)
                Error = error;
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (IOException e) { Error = e.Message; }
        finally { ended = true; }
    }

    /// <summary>Reads until the buffer is full; false when the stream ends first.</summary>
    static bool ReadExactly(Stream stream, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stop.Cancel();
        pictures.Dispose();
        reader.Join(TimeSpan.FromSeconds(5));
        stop.Dispose();
        freeCount.Dispose();
    }
}
