using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>
/// Pauses every sound playing in the scene and in the objects kept across scenes (the music may live
/// there), and later resumes exactly those: a source paused by someone else stays paused.
/// </summary>
public sealed class SoundPause
{
    readonly List<AudioSource> paused = new();

    public int PausedCount => paused.Count;

    public void Pause()
    {
        Resume();
        var runtime = Runtime.Current;
        if (runtime == null) return;
        foreach (var scene in new[] { runtime.ActiveScene, runtime.PersistentScene })
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
                {
                    if (!source.isPlaying) continue;
                    source.Pause();
                    paused.Add(source);
                }
    }

    public void Resume()
    {
        foreach (var source in paused)
            if (EngineObject.IsAlive(source)) source.UnPause();
        paused.Clear();
    }
}
