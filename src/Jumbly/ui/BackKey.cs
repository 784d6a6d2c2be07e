using Jumbly.Engine;

/// <summary>
/// Escape (and a phone's back key) presses the back or close button of whatever is in front: the button on
/// this object, while it is shown. Of several shown, the one shown last is in front. With none shown (the home
/// screen, a battle) the key does nothing.
/// </summary>
public class BackKey : Behaviour
{
    sealed class Shown
    {
        public readonly List<BackKey> buttons = new();
        public int handledFrame = -1;
    }

    static readonly RuntimeLocal<Shown> shown = new();

    static Shown Current => shown.Value ??= new Shown();

    protected override void OnEnable() => Current.buttons.Add(this);

    protected override void OnDisable() => Current.buttons.Remove(this);

    protected override void Update()
    {
        var state = Current;
        if (state.buttons.Count == 0 || state.buttons[^1] != this || state.handledFrame == Time.frameCount) return;
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.Back)) return;
        // Once per key press, even when the button's click shows another back button this same frame.
        state.handledFrame = Time.frameCount;
        if (GetComponent<PressableButton>() is { } pressable) pressable.Click();
        else GetComponent<Button>()?.Press();
    }
}
