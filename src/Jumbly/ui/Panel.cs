using Jumbly.Engine;

/// <summary>Base of every popup shown through a panel stack: shown by switching on, hidden by switching off (copies are destroyed).</summary>
public class Panel : Behaviour
{
    public bool physicBackEnable = true;
    /// <summary>This popup object is a copy: hiding destroys it instead of switching it off.</summary>
    public bool duplicated;

    /// <summary>Whether the stack's Back may close this popup.</summary>
    public virtual bool PhysicBackEnable => physicBackEnable;

    protected override void Start() { }

    public virtual void Show(object? data, bool duplicated)
    {
        this.duplicated = duplicated;
        gameObject.SetActive(true);
    }

    public virtual void Hide(object? data)
    {
        if (duplicated) Destroy(gameObject);
        else gameObject.SetActive(false);
    }

    public virtual void Back()
    {
        if (PhysicBackEnable) Hide(null);
    }
}
