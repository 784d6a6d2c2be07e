namespace Jumbly.Engine;

/// <summary>A control holding a value from 0 to 1 that it shows and reports to its listeners when it changes.</summary>
public abstract class ValueControl : Selectable
{
    [Configured] float valueStored;
    public List<Action<float>> onValueChanged = new();

    public float value
    {
        get => valueStored;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    void Set(float newValue, bool notify)
    {
        newValue = Mathf.Clamp01(newValue);
        if (newValue == valueStored) return;
        valueStored = newValue;
        UpdateVisuals();
        if (notify) Notify(onValueChanged, newValue);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Moves the handle (and fill) to show the value.</summary>
    protected abstract void UpdateVisuals();
}
