using Jumbly.Engine.Audio;

namespace Jumbly.Engine;

/// <summary>
/// Plays a video file into a pixel buffer at the video's own frame rate, on real time (it plays on while the
/// game's time scale is 0), with the sound track through an audio source when the file has one. The host's
/// <see cref="Runtime.Video"/> reads the file; preparing runs on a worker: probing the file, starting the
/// decoder and reading the sound. A file that cannot be read
/// leaves the player unprepared (one error in the log and <see cref="errorReceived"/>); nothing else stops.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Full path of the video file.</summary>
    public string url = "";
    /// <summary>Plays the sound track; one is added on this object when the video has sound and none is set.</summary>
    public AudioSource? audioOutput;

    public Action<VideoPlayer, string>? errorReceived;
    public Action<VideoPlayer>? prepareCompleted;
    public Action<VideoPlayer>? loopPointReached;

    sealed record Prepared(VideoDecoder Decoder, AudioClip? Sound);

    Task<Prepared?>? preparing;
    CancellationTokenSource? cancelPrepare;
    VideoDecoder? decoder;
    AudioClip? sound;
    PixelBuffer? picture;
    bool playing;
    bool playWhenPrepared;
    bool soundStarted;
    double clock;
    long frame;

    public bool isPrepared => decoder != null;
    public bool isPlaying => playing;

    /// <summary>The picture: the frame on screen, in the video's decoded size; null until prepared.</summary>
    public PixelBuffer? texture => picture;

    public int width => picture?.Width ?? 0;
    public int height => picture?.Height ?? 0;
    public double frameRate => decoder?.Info.FrameRate ?? 0;
    public double length => decoder?.Info.Duration ?? 0;
    /// <summary>Seconds played.</summary>
    public double time => clock;
    /// <summary>Frames shown so far.</summary>
    public long frameCount => frame;

    /// <summary>Starts reading the file (again, from its start); <see cref="isPrepared"/> turns true when ready.</summary>
    public void Prepare()
    {
        Stop();
        var path = url;
        var source = Runtime.Require().Video;
        var cancel = new CancellationTokenSource();
        cancelPrepare = cancel;
        preparing = Task.Run(() => Open(source, path, cancel.Token));
    }

    static Prepared? Open(IVideoSource source, string path, CancellationToken cancel)
    {
        var info = source.Probe(path);
        cancel.ThrowIfCancellationRequested();
        var decoder = new VideoDecoder(source, path, info);
        try
        {
            var sound = source.ReadAudio(path, info, cancel);
            cancel.ThrowIfCancellationRequested();
            return new Prepared(decoder, sound);
        }
        catch
        {
            decoder.Dispose();
            throw;
        }
    }

    /// <summary>Plays from where it stands; prepares first when needed and plays once ready.</summary>
    public void Play()
    {
        if (!isPrepared)
        {
            if (preparing == null) Prepare();
            playWhenPrepared = true;
            return;
        }
        if (playing) return;
        playing = true;
        if (sound == null || audioOutput == null) return;
        if (soundStarted) audioOutput.UnPause();
        else
        {
            soundStarted = true;
            audioOutput.clip = sound;
            audioOutput.loop = false;
            audioOutput.Play();
        }
    }

    public void Pause()
    {
        playWhenPrepared = false;
        if (!playing) return;
        playing = false;
        audioOutput?.Pause();
    }

    /// <summary>Stops, ends the decoder and lets the picture go; a later Play prepares again.</summary>
    public void Stop()
    {
        playing = false;
        playWhenPrepared = false;
        if (preparing != null)
        {
            cancelPrepare?.Cancel();
            var pending = preparing;
            // A preparation still running hands its decoder straight to disposal when it ends.
            pending.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully) t.Result?.Decoder.Dispose();
            }, TaskScheduler.Default);
            preparing = null;
            cancelPrepare = null;
        }
        decoder?.Dispose();
        decoder = null;
        if (sound != null && audioOutput != null && audioOutput.clip == sound && Runtime.Current != null) audioOutput.Stop();
        sound = null;
        soundStarted = false;
        picture?.Release();
        picture = null;
        clock = 0;
        frame = 0;
    }

    protected internal override void Update()
    {
        if (preparing is { IsCompleted: true } done) FinishPreparing(done);
        if (!playing || decoder == null || picture == null) return;
        clock += Time.unscaledDeltaTime;
        var frameSeconds = 1.0 / decoder.Info.FrameRate;
        // Every frame that is due replaces the last; the backend uploads only what is drawn.
        while (frame * frameSeconds <= clock && decoder.TryTake(out var pixels))
        {
            decoder.Return(picture.Swap(pixels));
            frame++;
        }
        if (decoder.IsEnded)
        {
            playing = false;
            if (decoder.Error is { } error) Log.Error($"Video {Path.GetFileName(url)} stopped at frame {frame}: {error}");
            loopPointReached?.Invoke(this);
        }
    }

    void FinishPreparing(Task<Prepared?> done)
    {
        preparing = null;
        cancelPrepare?.Dispose();
        cancelPrepare = null;
        if (!done.IsCompletedSuccessfully || done.Result == null)
        {
            playWhenPrepared = false;
            var reason = done.Exception?.GetBaseException().Message ?? "cancelled";
            Log.Error($"Video cannot be played: {reason}");
            errorReceived?.Invoke(this, reason);
            return;
        }
        (decoder, sound) = (done.Result.Decoder, done.Result.Sound);
        picture = new PixelBuffer(decoder.Width, decoder.Height);
        if (sound != null && audioOutput == null)
        {
            audioOutput = gameObject.AddComponent<AudioSource>();
            audioOutput.playOnAwake = false;
        }
        prepareCompleted?.Invoke(this);
        if (playWhenPrepared)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void OnApplicationQuit() => Stop();
}
