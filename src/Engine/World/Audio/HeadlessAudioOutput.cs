using Jumbly.Engine.Audio;

namespace Jumbly.Engine;

/// <summary>
/// An output with no device: voices advance by the frame's real time and end at their clip's end (looping ones
/// wrap), so tests can see what plays, at what volume and where.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    /// <summary>A playing voice; the object is reused for a later voice once this one has ended.</summary>
    public sealed class Voice
    {
        public int Id { get; private set; }
        public AudioClip Clip { get; private set; } = null!;
        public float Volume { get; internal set; }
        public bool Loop { get; private set; }
        public bool Paused { get; internal set; }
        public float Position { get; internal set; }

        internal Voice Start(int id, AudioClip clip, float volume, bool loop)
        {
            (Id, Clip, Volume, Loop, Paused, Position) = (id, clip, volume, loop, false, 0f);
            return this;
        }
    }

    readonly Dictionary<int, Voice> voices = new();
    // Ended voices are reused, so playing a sound allocates nothing once a few have played.
    readonly Stack<Voice> free = new();
    readonly List<int> ended = new();
    int nextId = 1;

    public bool IsReady => true;

    /// <summary>Voices not ended yet (playing or paused), oldest first.</summary>
    public IEnumerable<Voice> Voices => voices.Values.OrderBy(v => v.Id);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = nextId++;
        voices[id] = (free.TryPop(out var reused) ? reused : new Voice()).Start(id, clip, Math.Clamp(volume, 0f, 1f), loop);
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

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v)) free.Push(v);
    }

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
        foreach (var id in ended) Stop(id);
        ended.Clear();
    }
}
