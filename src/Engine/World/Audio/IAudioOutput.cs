using Jumbly.Engine.Audio;

namespace Jumbly.Engine;

public enum VoiceState { Ended, Playing, Paused }

/// <summary>
/// The sound device as the engine sees it: clips play on voices, each voice with its own volume and loop
/// flag. Voice handles are positive and never reused; a handle of a voice that has ended is ignored by every
/// call. An output that is not ready (no device) starts nothing and returns 0.
/// </summary>
public interface IAudioOutput
{
    bool IsReady { get; }

    /// <summary>Starts the clip on a new voice at the volume (0 to 1); 0 when nothing could start.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void SetVolume(int voice, float volume);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);

    /// <summary>Ended covers stopped voices, finished clips and handles never given out.</summary>
    VoiceState State(int voice);

    /// <summary>Seconds into the clip (within the current loop); 0 for an ended voice.</summary>
    float Position(int voice);

    /// <summary>Once per frame with the frame's real seconds (streams are fed, ended voices let go).</summary>
    void Update(float realSeconds);
}
