using Jumbly.Engine.Audio;

namespace Jumbly.Engine;

/// <summary>
/// An output with no device: voices advance by the frame's real time and end at their clip's end (looping ones
/// wrap), so tests can see what plays, at what volume and where.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    public sealed class Voice(int id, AudioClip clip, float volume, bool loop)
    {
        public int Id { get; } = id;
        public AudioClip Clip { get; } = clip;
        public float Volume { get; internal set; } = volume;
        public bool Loop { get; } = loop;
        public bool Paused { get; internal set; }
        public float Position { get; internal set; }
    }

    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> ended = new();
    int nextId = 1;

    public bool IsReady => true;

    /// <summary>Voices not ended yet (playing or paused), oldest first.</summary>
    public IEnumerable<Voice> Voices => voices.Values.OrderBy(v => v.Id);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = nextId++;
        voices[id] = new Voice(id, clip, Math.Clamp(volume, 0f, 1f), loop);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public VoiceState State(int voice) =>
        !voices.TryGetValue(voice, out var v) ? VoiceState.Ended : v.Paused ? VoiceState.Paused : VoiceState.Playing;

    public float Position(int voice) => voices.TryGetValue(voice, out var v) ? v.Position : 0f;

    public void Update(float realSeconds)
    {
        foreach (var v in voices.Values)
        {
            if (v.Paused) continue;
            var length = v.Clip.Length;
            var at = v.Position + realSeconds;
            if (at < length) v.Position = at;
            else if (v.Loop && length > 0f) v.Position = at % length;
            else ended.Add(v.Id);
        }
        foreach (var id in ended) voices.Remove(id);
        ended.Clear();
    }
}
