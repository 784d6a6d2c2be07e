namespace Jumbly.Engine;

/// <summary>
/// The drawables the cameras draw. A drawable joins when it is switched on (OnEnable) and leaves when it is
/// switched off or torn down (OnDisable, OnRemoved); the world pass sorts what is here every frame.
/// Registration order breaks ties in the drawing order, so equal keys do not flicker.
/// </summary>
public sealed class WorldDrawables
{
    readonly List<IWorldDrawable> items = new(128);

    public int Count => items.Count;

    public IWorldDrawable this[int index] => items[index];

    /// <summary>Joins the drawables of the current runtime; joining twice is harmless.</summary>
    public static void Add(IWorldDrawable drawable)
    {
        ArgumentNullException.ThrowIfNull(drawable);
        var list = Runtime.Require().WorldDrawables.items;
        if (!list.Contains(drawable)) list.Add(drawable);
    }

    /// <summary>Leaves the drawables; safe when it never joined or the runtime is gone.</summary>
    public static void Remove(IWorldDrawable drawable) => Runtime.Current?.WorldDrawables.items.Remove(drawable);

    public bool Contains(IWorldDrawable drawable) => items.Contains(drawable);
}
