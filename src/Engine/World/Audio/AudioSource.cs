using Jumbly.Engine.Audio;

namespace Jumbly.Engine;

/// <summary>
/// Plays sound through the runtime's audio output: one clip at a time (<see cref="Play"/>, e.g. music that
/// loops) and any number of overlapping one-shots (<see cref="PlayOneShot"/>, effects). Volume and mute apply
/// at once to everything the source is playing. Switching the source off stops it; the application pause
/// pauses what is playing and the resume continues exactly that.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    /// <summary>Play the clip whenever the source is switched on.</summary>
    public bool playOnAwake = true;
    [Configured] float volumeValue = 1f;
    [Configured] bool muted;

    int voice;
    readonly List<(int voice, float scale)> oneShots = new(8);
    readonly List<int> pausedByApplication = new(8);

    static IAudioOutput Output => Runtime.Require().Audio;

    /// <summary>0 to 1; out-of-range values are clamped.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => muted;
        set
        {
            muted = value;
            ApplyVolume();
        }
    }

    float Audible => muted ? 0f : volumeValue;

    /// <summary>The clip or a one-shot is sounding (not paused, not ended).</summary>
    public bool isPlaying
    {
        get
        {
            if (Runtime.Current == null) return false;
            var output = Output;
            if (output.State(voice) == VoiceState.Playing) return true;
            foreach (var (v, _) in oneShots)
                if (output.State(v) == VoiceState.Playing) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip started by <see cref="Play"/>.</summary>
    public float time => Runtime.Current == null ? 0f : Output.Position(voice);

    /// <summary>Starts the clip from its beginning, replacing what <see cref="Play"/> started before.</summary>
    public void Play()
    {
        var output = Output;
        output.Stop(voice);
        voice = 0;
        if (clip == null)
        {
            Log.Warning($"Audio source on '{Name}' has no clip to play");
            return;
        }
        voice = output.Play(clip, Audible, loop);
    }

    /// <summary>Plays a clip once over whatever else plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        ForgetEndedOneShots();
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var v = Output.Play(oneShot, Audible * scale, false);
        if (v != 0) oneShots.Add((v, scale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        var output = Output;
        output.Stop(voice);
        voice = 0;
        foreach (var (v, _) in oneShots) output.Stop(v);
        oneShots.Clear();
        pausedByApplication.Clear();
    }

    public void Pause() => ForEachVoice(static (o, v) => o.Pause(v));

    public void UnPause() => ForEachVoice(static (o, v) => o.Resume(v));

    void ForEachVoice(Action<IAudioOutput, int> action)
    {
        var output = Output;
        action(output, voice);
        foreach (var (v, _) in oneShots) action(output, v);
    }

    void ApplyVolume()
    {
        if (Runtime.Current == null) return;
        var output = Output;
        output.SetVolume(voice, Audible);
        foreach (var (v, scale) in oneShots) output.SetVolume(v, Audible * scale);
    }

    void ForgetEndedOneShots()
    {
        var output = Output;
        for (var i = oneShots.Count - 1; i >= 0; i--)
            if (output.State(oneShots[i].voice) == VoiceState.Ended) oneShots.RemoveAt(i);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        if (Runtime.Current != null) Stop();
    }

    protected internal override void OnApplicationPause(bool paused)
    {
        var output = Output;
        if (paused)
        {
            if (output.State(voice) == VoiceState.Playing) pausedByApplication.Add(voice);
            foreach (var (v, _) in oneShots)
                if (output.State(v) == VoiceState.Playing) pausedByApplication.Add(v);
            foreach (var v in pausedByApplication) output.Pause(v);
            return;
        }
        foreach (var v in pausedByApplication) output.Resume(v);
        pausedByApplication.Clear();
    }
}
