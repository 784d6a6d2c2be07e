namespace Jumbly.Engine;

/// <summary>
/// Base of the controls a child presses: an interactable switch (also off when a canvas group above says
/// so) and a tint on the target graphic while pressed or switched off.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [Configured] bool interactableValue = true;
    /// <summary>The graphic that shows the pressed and disabled tints; the object's own graphic when not set.</summary>
    public Graphic? targetGraphic;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    bool pressed;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            if (!value) pressed = false;
            ApplyTint();
        }
    }

    /// <summary>Interactable, enabled, and no canvas group above turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group != null && group.enabled && !group.interactable) return false;
        }
        return true;
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        pressed = false;
        var target = Target;
        if (target != null) target.stateTint = Color.White;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        var target = Target;
        if (target != null) target.stateTint = !interactableValue ? disabledColor : pressed ? pressedColor : Color.White;
    }

    Graphic? Target
    {
        get
        {
            if (!EngineObject.IsAlive(targetGraphic)) targetGraphic = IsDestroyed ? null : GetComponent<Graphic>();
            return targetGraphic;
        }
    }

    /// <summary>Calls each listener in order; one that throws is reported and the others still run.</summary>
    protected static void Notify(List<Action> listeners)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            try { listeners[i]?.Invoke(); }
            catch (Exception e) { Runtime.Require().ReportException(e); }
        }
    }

    protected static void Notify<T>(List<Action<T>> listeners, T value)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            try { listeners[i]?.Invoke(value); }
            catch (Exception e) { Runtime.Require().ReportException(e); }
        }
    }
}

/// <summary>A pressable control: a tap that starts and ends on it calls its click listeners in order.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public List<Action> onClick = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>What a tap does (a key that stands for the button calls it too).</summary>
    public void Press()
    {
        if (IsInteractable()) Notify(onClick);
    }
}
