using System.Globalization;
using Jumbly.Content;
using Jumbly.Engine;

namespace Jumbly.Desktop.Automation;

/// <summary>
/// The game as an automation client sees it, read between frames and never changed: the screens and popups
/// in front, objects found by path with their window rectangle and whether they take a tap now.
/// </summary>
sealed class GameView
{
    /// <summary>Frames over which a rectangle must hold still to count as settled.</summary>
    public const int SettleFrames = 3;
    /// <summary>How far its centre may wander (window pixels) and its size change (share) while settled.</summary>
    public const float SettleDrift = 2f, SettleGrowth = 0.1f;
    const int MaxTracked = 256;

    readonly Runtime runtime;
    // Rectangles of the objects asked about, the newest last, one per frame: what "settled" is judged on.
    readonly Dictionary<GameObject, List<Rect>> tracked = new(ReferenceEqualityComparer.Instance);
    int trackedFrame = -1;

    public GameView(Runtime runtime) => this.runtime = runtime;

    public static int Frame => Time.frameCount;

    /// <summary>Records this frame's rectangle of every object asked about before (once per frame).</summary>
    public void Track()
    {
        if (trackedFrame == Frame) return;
        trackedFrame = Frame;
        foreach (var (go, history) in tracked.ToArray())
        {
            if (!EngineObject.IsAlive(go))
            {
                tracked.Remove(go);
                continue;
            }
            history.Add(ScreenRects.TryGet(go, out var rect) && go.activeInHierarchy ? rect : default);
            if (history.Count > SettleFrames) history.RemoveAt(0);
        }
    }

    /// <summary>
    /// What is in front, top first, by the canvases' drawing order: on the screens' canvas and on the popup
    /// stack each shown child (a screen, a popup) by its name, last drawn first; any other shown canvas (the
    /// story picture, an advert, the session canvas) by its own name.
    /// </summary>
    public List<string> Front()
    {
        var front = new List<string>();
        var canvases = runtime.UI.ScreenCanvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.isRootCanvas || !canvas.isActiveAndEnabled) continue;
            if (canvas.Name != Screens.CanvasName && canvas.GetComponent<HUDSystem>() == null)
            {
                if (Shows(canvas.gameObject)) front.Add(canvas.Name);
                continue;
            }
            var children = canvas.transform.Children;
            for (var c = children.Count - 1; c >= 0; c--)
                if (Shows(children[c].gameObject)) front.Add(children[c].gameObject.Name);
        }
        return front;
    }

    static bool Shows(GameObject go) => go.activeInHierarchy && go.GetComponentInChildren<Graphic>() != null;

    /// <summary>
    /// The one object a path names: its first name anywhere in the loaded scenes, each next name anywhere
    /// below the one before ("Garage/Confirm", "SettingPanel/Close"); "#3" is the fourth child of the one
    /// before ("Garage/Trucks/#3"). Null when none; an error naming the candidates when several.
    /// </summary>
    public GameObject? Find(string path, out string? error)
    {
        error = null;
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0)
        {
            error = "an empty path";
            return null;
        }
        var found = Roots().ToList();
        var first = true;
        foreach (var name in names)
        {
            var below = name.StartsWith('#') && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                ? found.Where(go => !first && index < go.transform.childCount).Select(go => go.transform.GetChild(index).gameObject)
                : found.SelectMany(go => Below(go, first)).Where(go => go.Name == name);
            found = below.Distinct(ReferenceEqualityComparer.Instance).Cast<GameObject>().ToList();
            first = false;
        }
        if (found.Count <= 1) return found.FirstOrDefault();
        error = $"'{path}' names {found.Count} objects: {string.Join(", ", found.Take(8).Select(PathOf))}";
        return null;
    }

    IEnumerable<GameObject> Roots() => runtime.ActiveScene.RootObjects.Concat(runtime.PersistentScene.RootObjects);

    static IEnumerable<GameObject> Below(GameObject go, bool self)
    {
        if (go.IsDestroyed) yield break;
        if (self) yield return go;
        foreach (var child in go.transform.Children)
            foreach (var found in Below(child.gameObject, true))
                yield return found;
    }

    /// <summary>The object's full path; a child that shares its name with a sibling is written by its place ("#3").</summary>
    public static string PathOf(GameObject go)
    {
        var names = new Stack<string>();
        for (var t = go.transform; t != null; t = t.parent)
        {
            var siblings = t.parent?.Children;
            var shared = siblings != null && siblings.Count(s => s.gameObject.Name == t.gameObject.Name) > 1;
            names.Push(shared ? "#" + t.GetSiblingIndex().ToString(CultureInfo.InvariantCulture) : t.gameObject.Name);
        }
        return string.Join('/', names);
    }

    /// <summary>An object as the channel describes it, its rectangle in window pixels (origin top left).</summary>
    public sealed record Element(string Path, Rect Window, bool Active, bool Visible, bool Interactable, bool Settled, string? Why);

    public Element Describe(GameObject go)
    {
        if (!tracked.ContainsKey(go) && tracked.Count < MaxTracked) tracked[go] = new List<Rect>();
        var active = go.activeInHierarchy;
        var hasRect = ScreenRects.TryGet(go, out var screen);
        var window = new Rect(screen.x, runtime.ScreenHeight - screen.yMax, screen.width, screen.height);
        var onScreen = hasRect && screen.width > 0 && screen.height > 0
                       && screen.Overlaps(new Rect(0, 0, runtime.ScreenWidth, runtime.ScreenHeight));
        var visible = active && onScreen && ScreenRects.GroupAlpha(go) > 0f;
        var why = !active ? "switched off"
            : !visible ? "not on the screen"
            : Popping(go) is { } popping ? $"popping in ({PathOf(popping)})"
            : Refusing(go) is { } refusing ? refusing
            : Covered(go, screen.center);
        return new Element(PathOf(go), window, active, visible, why == null, Settled(go), why);
    }

    /// <summary>The object still growing in (its own pop-in or one above it), or null.</summary>
    static GameObject? Popping(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<PopIn>() is { enabled: true, Popping: true }) return t.gameObject;
        return null;
    }

    /// <summary>Why the object's own handler would not take a tap now, or null when it would.</summary>
    static string? Refusing(GameObject go)
    {
        if (go.GetComponent<PressableButton>() is { interactable: false }) return "its button is switched off";
        if (go.GetComponent<Selectable>() is { } control && !control.IsInteractable()) return "its control is switched off";
        if (go.GetComponent<PlayerController>() is { } truck && (!truck.CanClick || EngineObject.FindFirst<GameController>() is not { CanTap: true }))
            return "the duel takes no taps now";
        if (go.GetComponent<PlayerControllerCar>() is { CanMove: false }) return "the chase has not started";
        return null;
    }

    /// <summary>What a tap at the point would reach instead of the object or something in it, or null.</summary>
    string? Covered(GameObject go, Vector2 screen)
    {
        var hit = runtime.EventSystem.Raycast(screen).gameObject;
        if (hit != null && (hit == go || hit.transform.IsChildOf(go.transform))) return null;
        return hit == null ? "a tap at its centre reaches nothing" : $"covered by {PathOf(hit)}";
    }

    bool Settled(GameObject go)
    {
        if (!tracked.TryGetValue(go, out var history) || history.Count < SettleFrames) return false;
        var last = history[^1];
        if (last.width <= 0 || last.height <= 0) return false;
        foreach (var r in history)
            if (Vector2.Distance(r.center, last.center) > SettleDrift
                || MathF.Abs(r.width - last.width) > SettleGrowth * last.width
                || MathF.Abs(r.height - last.height) > SettleGrowth * last.height)
                return false;
        return true;
    }
}
