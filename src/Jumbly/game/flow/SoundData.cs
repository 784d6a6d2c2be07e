using Jumbly.Engine.Audio;

/// <summary>The sound list: music by index (0 main, 1 car wash) and effects by index (at least 14).</summary>
public class SoundData
{
    public AudioClip[] bgm = [];
    public AudioClip[] sfx = [];
}
