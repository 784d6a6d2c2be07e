using Jumbly.Engine;

namespace Orvik.Observer;

/// <summary>Ties one bus registration to the life of the object that carries this holder.</summary>
public abstract class EventListenerBase : Behaviour
{
    /// <summary>true registers, false removes; empty until a SetListener call.</summary>
    public Action<bool>? listener;

    public void SetListener(int key, Action? callback) =>
        Hold(on =>
        {
            if (on) EventDispatcher.Instance.RegisterListener(key, callback);
            else EventDispatcher.Instance.RemoveListener(key, callback);
        });

    public void SetListener(int key, Action<object?>? callback) =>
        Hold(on =>
        {
            if (on) EventDispatcher.Instance.RegisterListener(key, callback);
            else EventDispatcher.Instance.RemoveListener(key, callback);
        });

    public void SetListener<T>(Action<T>? callback) where T : IEventParams =>
        Hold(on =>
        {
            if (on) EventDispatcher.Instance.RegisterListener(callback);
            else EventDispatcher.Instance.RemoveListener(callback);
        });

    public void SetListener<T>(Action? callback) where T : IEventParams =>
        Hold(on =>
        {
            if (on) EventDispatcher.Instance.RegisterListener<T>(callback);
            else EventDispatcher.Instance.RemoveListener<T>(callback);
        });

    void Hold(Action<bool> toggle)
    {
        // A replaced toggle takes its registration with it, so it cannot outlive the holder.
        listener?.Invoke(false);
        listener = toggle;
        toggle(true);
    }

    protected void Toggle(bool on) => listener?.Invoke(on);
}
