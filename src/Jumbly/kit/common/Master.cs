using System.Globalization;
using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>Duration texts, colour and rich-text helpers, scene searches and platform queries.</summary>
public static class Master
{
    const int Minute = 60, Hour = 3600, Day = 86400;

    /// <summary>07, 02:05, 01:02:05 or 1d 00:00:00, by the size of the duration.</summary>
    public static string ConvertSecond(int second)
    {
        var (d, h, m, s) = Parts(second);
        if (second < Minute) return D2(s);
        if (second < Hour) return $"{D2(m)}:{D2(s)}";
        var clock = $"{D2(h)}:{D2(m)}:{D2(s)}";
        return second < Day ? clock : $"{d}d {clock}";
    }

    /// <summary>Minutes and seconds, two digits each; whole hours are not shown.</summary>
    public static string ConvertSecond2(int second)
    {
        var (_, _, m, s) = Parts(second);
        return $"{D2(m)}:{D2(s)}";
    }

    /// <summary>7s, 02m 05s, 01h 02m 05s, or "> 2 days" from a whole day on.</summary>
    public static string ConvertSecondWithPara(int second)
    {
        var (_, h, m, s) = Parts(second);
        if (second < Minute) return second.ToString(CultureInfo.InvariantCulture) + "s";
        if (second < Hour) return string.Format(CultureInfo.InvariantCulture, "{0:D2}m {1:D2}s", m, s);
        if (second < Day) return string.Format(CultureInfo.InvariantCulture, "{0:D2}h {1:D2}m {2:D2}s", h, m, s);
        return "> 2 days";
    }

    /// <summary>45m, 1h 30m, 2h, 1d 1h, 1d 1m, 1d: plain numbers, zero parts left out.</summary>
    public static string ConvertMinute(int minute)
    {
        if (minute < 0) throw new ArgumentOutOfRangeException(nameof(minute), minute, "a duration cannot be negative");
        int days = minute / 1440, hours = minute / 60 % 24, minutes = minute % 60;
        if (minute < 60) return $"{minute}m";
        if (minute < 1440) return minutes == 0 ? $"{minute / 60}h" : $"{minute / 60}h {minutes}m";
        var text = $"{days}d";
        if (hours != 0) text += $" {hours}h";
        if (minutes != 0) text += $" {minutes}m";
        return text;
    }

    static (int days, int hours, int minutes, int seconds) Parts(int second)
    {
        if (second < 0) throw new ArgumentOutOfRangeException(nameof(second), second, "a duration cannot be negative");
        return (second / Day, second / Hour % 24, second / Minute % 60, second % 60);
    }

    static string D2(int value) => value.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>On Android, or in the editor on Windows.</summary>
    public static bool IsAndroid =>
        Application.isAndroid || (Application.isEditor && Application.platform == RuntimePlatform.WindowsDesktop);

    public static bool IsPortrait => Screen.width < Screen.height;

    /// <summary>Keeps the image's or text's colour and sets its alpha.</summary>
    public static void ChangeAlpha(Graphic graphic, float a)
    {
        var c = graphic.color;
        c.a = a;
        graphic.color = c;
    }

    public static void ChangeAlpha(SpriteRenderer spriteRenderer, float a)
    {
        var c = spriteRenderer.color;
        c.a = a;
        spriteRenderer.color = c;
    }

    /// <summary>Adds the callback to the trigger's entry for the event kind, appending an entry when it has none.</summary>
    public static void AddEventTriggerListener(EventTrigger trigger, EventTriggerType eventType, Action<PointerEventData> callback)
    {
        var entry = trigger.triggers.Find(e => e.eventID == eventType);
        if (entry == null)
        {
            entry = new EventTrigger.Entry { eventID = eventType };
            trigger.triggers.Add(entry);
        }
        entry.callback += callback;
    }

    /// <summary>Removes the callback from the first entry for the event kind, if any.</summary>
    public static void RemoveEventTriggerListener(EventTrigger trigger, EventTriggerType eventType, Action<PointerEventData> callback)
    {
        var entry = trigger.triggers.Find(e => e.eventID == eventType);
        if (entry != null) entry.callback -= callback;
    }

    /// <summary>Removes every entry for the event kind.</summary>
    public static void RemoveAllEventTriggerListener(EventTrigger trigger, EventTriggerType eventType) =>
        trigger.triggers.RemoveAll(e => e.eventID == eventType);

    public static string ColorRichText(string st, string hexaColor) => "<color=#" + hexaColor + ">" + st + "</color>";

    /// <summary>The outermost canvas on the component's object or above it, or null.</summary>
    public static Canvas? GetTopmostCanvas(Component component)
    {
        Canvas? outermost = null;
        for (var t = component.transform; t != null; t = t.parent)
            outermost = t.gameObject.GetComponent<Canvas>() ?? outermost;
        return outermost;
    }

    /// <summary>The innermost canvas on the component's object or above it, or null.</summary>
    public static Canvas? GetNearestCanvas(Component component) => component.GetComponentInParent<Canvas>();

    /// <summary>Changes the pivot without moving the element on screen.</summary>
    public static void SetPivot(RectTransform rectTransform, Vector2 pivot) => rectTransform.SetPivotWithoutMoving(pivot);

    /// <summary>While the first touch (the primary pointer button) is held.</summary>
    public static bool HasTouchScreen() => Input.GetMouseButton(0);

    /// <summary>The first object of that name among the parent and all its descendants, inactive ones too, depth first.</summary>
    public static GameObject? GetChildByName(GameObject parent, string childName)
    {
        if (parent.Name == childName) return parent;
        foreach (var child in parent.transform.Children)
        {
            var found = GetChildByName(child.gameObject, childName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the class under the active scene's roots, inactive ones included, root by root.</summary>
    public static List<T> FindAllObjectsOfType<T>() where T : class
    {
        var all = new List<T>();
        foreach (var root in SceneManager.ActiveScene.RootObjects)
            all.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return all;
    }
}
