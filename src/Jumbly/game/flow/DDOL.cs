/*
 * Lets classes that are not behaviours, such as LocalDataManager, hear engine callbacks by adding
 * to public delegates; the first read of Instance builds the object that raises them.
 */
using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>The persistent application object: forwards pause, quit and per-frame notifications.</summary>
public class DDOL : Behaviour
{
    static readonly RuntimeLocal<DDOL> _instance = new();

    public Action<bool>? OnApplicationPauseE;
    public Action? OnApplicationQuitE;
    public Action? OnUpdateE;

    public static DDOL Instance
    {
        get
        {
            // A destroyed object fails IsAlive, so the next read builds a new one whose delegates
            // start empty.
            if (_instance.Value is { } existing && IsAlive(existing)) return existing;
            var go = new GameObject("DDOL");
            var ddol = go.AddComponent<DDOL>();
            _instance.Value = ddol;
            DontDestroyOnLoad(go);
            return ddol;
        }
    }

    /// <summary>
    /// Empty because reading Instance to make this call already creates the object.
    /// </summary>
    public void Preload() { }

    protected override void OnApplicationPause(bool paused) => OnApplicationPauseE?.Invoke(paused);

    protected override void OnApplicationQuit() => OnApplicationQuitE?.Invoke();

    protected override void Update() => OnUpdateE?.Invoke();
}
