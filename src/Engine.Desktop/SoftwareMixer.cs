using Jumbly.Engine.Audio;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Mixes every playing voice into one interleaved stereo float stream, on whatever thread the device asks
/// for samples. Clips of other rates are stepped through at their own rate; mono clips go to both sides.
/// The game thread's calls and the device thread's <see cref="Mix"/> share one lock, held only briefly.
/// </summary>
public sealed class SoftwareMixer : IAudioOutput
{
    public const int OutputChannels = 2;

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Loop;
        public float Volume;
        public bool Paused;
        public bool Ended;
        /// <summary>In clip frames; fractional when the clip's rate differs from the output's.</summary>
        public double Cursor;

        public Voice Start(AudioClip clip, float volume, bool loop)
        {
            (Clip, Volume, Loop, Paused, Ended, Cursor) = (clip, volume, loop, false, false, 0.0);
            return this;
        }
    }

    readonly object gate = new();
    readonly Dictionary<int, Voice> voices = new();
    // Voices let go of are reused, so playing a sound allocates nothing once a few have played.
    readonly Stack<Voice> free = new();
    readonly List<int> ended = new();
    int nextId = 1;

    public SoftwareMixer(int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    public bool IsReady => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Channels > OutputChannels)
        {
            Log.Warning($"Clip '{clip.Name}' has {clip.Channels} channels; only mono and stereo clips can play");
            return 0;
        }
        lock (gate)
        {
            var id = nextId++;
            voices[id] = (free.TryPop(out var reused) ? reused : new Voice()).Start(clip, Math.Clamp(volume, 0f, 1f), loop);
            return id;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        lock (gate)
            if (voices.TryGetValue(voice, out var v)) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Pause(int voice)
    {
        lock (gate)
            if (voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        lock (gate)
            if (voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void Stop(int voice)
    {
        lock (gate)
            if (voices.Remove(voice, out var v)) free.Push(v);
    }

    public VoiceState State(int voice)
    {
        lock (gate)
            return !voices.TryGetValue(voice, out var v) || v.Ended ? VoiceState.Ended
                : v.Paused ? VoiceState.Paused : VoiceState.Playing;
    }

    public float Position(int voice)
    {
        lock (gate)
            return voices.TryGetValue(voice, out var v) && !v.Ended ? (float)(v.Cursor / v.Clip.SampleRate) : 0f;
    }

    /// <summary>Lets go of voices that played to their end (the device thread only marks them).</summary>
    public void Update(float realSeconds)
    {
        lock (gate)
        {
            foreach (var (id, v) in voices)
                if (v.Ended) ended.Add(id);
            foreach (var id in ended)
                if (voices.Remove(id, out var v)) free.Push(v);
            ended.Clear();
        }
    }

    /// <summary>Fills the buffer (interleaved stereo, frames * 2 floats) with the sum of the playing voices, clipped to [-1, 1].</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / OutputChannels;
        lock (gate)
        {
            foreach (var v in voices.Values)
                if (!v.Paused && !v.Ended && v.Volume > 0f) MixVoice(v, output, frames);
                else if (!v.Paused && !v.Ended) Advance(v, frames);
        }
        foreach (ref var s in output) s = Math.Clamp(s, -1f, 1f);
    }

    void MixVoice(Voice v, Span<float> output, int frames)
    {
        var clip = v.Clip;
        var samples = clip.Pcm;
        var channels = clip.Channels;
        var length = clip.Frames;
        var step = (double)clip.SampleRate / SampleRate;
        var cursor = v.Cursor;
        var gain = v.Volume * AudioClip.PcmStep;
        for (var f = 0; f < frames; f++)
        {
            var frame = (int)cursor;
            if (frame >= length)
            {
                if (!v.Loop || length == 0)
                {
                    v.Ended = true;
                    break;
                }
                cursor -= length;
                frame = (int)cursor;
            }
            var left = samples[frame * channels];
            var right = channels == 2 ? samples[frame * channels + 1] : left;
            output[f * 2] += left * gain;
            output[f * 2 + 1] += right * gain;
            cursor += step;
        }
        v.Cursor = cursor;
    }

    /// <summary>A silent voice keeps its place in time.</summary>
    void Advance(Voice v, int frames)
    {
        var length = v.Clip.Frames;
        v.Cursor += frames * (double)v.Clip.SampleRate / SampleRate;
        if (v.Cursor < length) return;
        if (v.Loop && length > 0) v.Cursor %= length;
        else v.Ended = true;
    }
}
