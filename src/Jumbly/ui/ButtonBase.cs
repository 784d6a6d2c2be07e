using System.Collections;
using Jumbly.Engine;

/// <summary>
/// What the pressable buttons share: while held the button eases to <c>activeScale</c> times its resting size
/// within <see cref="ZoomOutTime"/>, snaps back when released, and a tap runs its click handlers in order.
/// </summary>
public abstract class PressableButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const float ZoomOutTime = 0.1f;

    /// <summary>After one click, further clicks are ignored until the button is switched on again or reset.</summary>
    public bool invokeOnce;
    public float activeScale;
    public bool interactable = true;
    public List<Action> onClick = new();
    public bool invoked;
    public Vector3 baseScale = Vector3.One;

    Routine? grow;

    protected PressableButton(float activeScale) => this.activeScale = activeScale;

    /// <summary>Whether pressing changes the button's size.</summary>
    protected abstract bool ChangesSize { get; }

    protected override void Start()
    {
        if (ChangesSize) baseScale = transform.localScale;
    }

    protected override void OnEnable() => invoked = false;

    public void ResetInvokeState() => invoked = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable) return;
        StopGrow();
        grow = StartRoutine(Grow());
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        StopGrow();
        if (interactable && ChangesSize) transform.localScale = baseScale;
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>What a tap does: the click handlers, unless the button is off or already used up.</summary>
    public void Click()
    {
        if (!interactable || (invokeOnce && invoked)) return;
        // A handler may add or remove handlers; the click goes to those present when it came.
        foreach (var handler in onClick.ToArray()) handler?.Invoke();
        invoked = true;
    }

    void StopGrow()
    {
        if (grow != null) StopRoutine(grow);
        grow = null;
    }

    IEnumerator Grow()
    {
        var t = 0f;
        while (true)
        {
            t += Time.deltaTime;
            if (ChangesSize) transform.localScale = baseScale + (baseScale * activeScale - baseScale) * Mathf.Clamp01(t / ZoomOutTime);
            if (t >= ZoomOutTime) yield break;
            yield return null;
        }
    }
}

/// <summary>The screens' button: grows slightly while held (unless <see cref="isClickScale"/> is off).</summary>
public class ButtonBase : PressableButton
{
    /// <summary>Off: the button keeps its size when pressed.</summary>
    public bool isClickScale = true;

    public ButtonBase() : base(1.05f) { }

    protected override bool ChangesSize => isClickScale;
}

/// <summary>A button that always changes size when pressed, further than <see cref="ButtonBase"/> by default.</summary>
public class RippleButton : PressableButton
{
    public RippleButton() : base(1.2f) { }

    protected override bool ChangesSize => true;
}
