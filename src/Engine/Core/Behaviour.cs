namespace Jumbly.Engine;

/// <summary>
/// A component with the engine's life-cycle steps. Order for one component:
/// Awake (created, first time its object is active) → OnEnable → Start (before its first Update) →
/// FixedUpdate / Update / LateUpdate every frame while active and enabled → OnDisable → OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal int updateSlot = -1;
    internal bool startQueued;

    /// <summary>Switching off stops this component's routines and its updates.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (IsDestroyed || !gameObject.activeInHierarchy) return;
            var rt = Runtime.Require();
            if (value) rt.EnableBehaviour(this); else rt.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    // Routines belong to their owner and die with it.
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Runtime.Require().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Require().Routines.StopAll(this);

    /// <summary>Calls an action after a delay in game time, as a routine owned by this component.</summary>
    public void Invoke(Action action, float delaySeconds) => StartRoutine(InvokeAfter(action, delaySeconds));

    static System.Collections.IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitSeconds(delay);
        action();
    }

    internal bool IsEnabledSelf => enabledSelf;
}
