using Jumbly.Engine;

namespace Helper;

/// <summary>Calls on a skeletal animation state that tolerate a missing state or an empty name.</summary>
public static class AnimationHelper
{
    /// <summary>Plays the named clip on the track, replacing what plays there; nothing without a state, a clip name or a valid track.</summary>
    public static void PlayAnimation(AnimationState? state, string? animName, bool isLoop, int track)
    {
        if (state == null || track < 0 || string.IsNullOrEmpty(animName)) return;
        // The runtime has one track; a clip meant for another would silently replace the main one.
        if (track > 0)
        {
            Log.Error($"Clip '{animName}' cannot play on track {track}: the skeletal runtime plays on track 0 only");
            return;
        }
        state.SetAnimation(animName, isLoop);
    }

    /// <summary>Calls onEvent every time an event of that name fires; the subscription stays for the state's life.</summary>
    public static void AddEvent(AnimationState? state, string? eventName, Action? onEvent)
    {
        if (state == null || string.IsNullOrEmpty(eventName)) return;
        state.OnEvent += (_, e) =>
        {
            if (e.Name == eventName) onEvent?.Invoke();
        };
    }

    /// <summary>Kept for the kit's callers; skins are changed on the skeleton itself.</summary>
    public static void ChangeSkin() { }
}
