namespace Jumbly.Engine;

public sealed partial class GameObject
{
    /// <summary>A new UI element (an object with a rect transform), under the given parent when one is given.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = Create<RectTransform>(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>The transform as a UI rect; null for objects made without one.</summary>
    public RectTransform? rectTransform => transform as RectTransform;
}
