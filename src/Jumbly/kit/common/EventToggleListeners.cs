using Jumbly.Engine;
using Orvik.Observer;

namespace Orvik;

/// <summary>Registered while its object is active.</summary>
public class EvenDisableListener : EventListenerBase
{
    protected override void OnEnable() => Toggle(true);
    protected override void OnDisable() => Toggle(false);
}

/// <summary>Registered from creation until destruction.</summary>
public class EventDestroyListener : EventListenerBase
{
    protected override void Awake() => Toggle(true);
    protected override void OnDestroy() => Toggle(false);
}
