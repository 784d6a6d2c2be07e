namespace Jumbly.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse) this frame, in screen pixels with the origin at the lower left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum Key { Escape, Space, Enter, Left, Right, Up, Down, F11, Back }

/// <summary>Touches and keys of the current frame, derived from the pointer states the host reports.</summary>
public static class Input
{
    static InputState S => Runtime.Require().Input;

    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int index) => S.touches[index];

    /// <summary>Finger 0 as a mouse: position and button edges.</summary>
    public static Vector2 mousePosition => S.lastPointer;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.Has(0, TouchPhase.Began);
    public static bool GetMouseButtonUp(int button) => button == 0 && (S.Has(0, TouchPhase.Ended) || S.Has(0, TouchPhase.Canceled));
    public static bool GetMouseButton(int button) => button == 0 && S.IsDown(0);

    public static bool GetKeyDown(Key key) => S.keysDown.Contains(key);
    public static bool GetKey(Key key) => S.keysHeld.Contains(key);
}

/// <summary>
/// The host reports raw pointer states (finger id, pressed, position) and key presses; once per frame
/// <see cref="Poll"/> turns them into touches with phases and deltas.
/// </summary>
public sealed class InputState
{
    struct Pointer
    {
        public bool down;
        public Vector2 position;
    }

    readonly Dictionary<int, Pointer> reported = new();
    readonly Dictionary<int, Pointer> previous = new();
    internal readonly List<Touch> touches = new(4);
    internal readonly HashSet<Key> keysDown = new();
    internal readonly HashSet<Key> keysHeld = new();
    readonly HashSet<Key> pendingKeyPresses = new();
    internal Vector2 lastPointer;

    /// <summary>The host's view of a pointer right now.</summary>
    public void SetPointer(int fingerId, bool down, Vector2 position)
    {
        lock (reported) reported[fingerId] = new Pointer { down = down, position = position };
    }

    public void PressKey(Key key)
    {
        lock (reported) pendingKeyPresses.Add(key);
    }

    public void SetKeyHeld(Key key, bool held)
    {
        lock (reported)
        {
            if (held) { if (keysHeld.Add(key)) pendingKeyPresses.Add(key); }
            else keysHeld.Remove(key);
        }
    }

    internal bool Has(int finger, TouchPhase phase)
    {
        foreach (var t in touches)
            if (t.fingerId == finger && t.phase == phase) return true;
        return false;
    }

    internal bool IsDown(int finger) => previous.TryGetValue(finger, out var p) && p.down;

    internal void Poll()
    {
        touches.Clear();
        keysDown.Clear();
        lock (reported)
        {
            foreach (var k in pendingKeyPresses) keysDown.Add(k);
            pendingKeyPresses.Clear();
            foreach (var (id, now) in reported)
            {
                previous.TryGetValue(id, out var before);
                if (now.down && !before.down)
                    touches.Add(new Touch { fingerId = id, position = now.position, phase = TouchPhase.Began });
                else if (now.down)
                {
                    var delta = now.position - before.position;
                    touches.Add(new Touch
                    {
                        fingerId = id, position = now.position, deltaPosition = delta,
                        phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                    });
                }
                else if (before.down)
                    touches.Add(new Touch { fingerId = id, position = now.position, deltaPosition = now.position - before.position, phase = TouchPhase.Ended });
                previous[id] = now;
                if (id == 0) lastPointer = now.position;
            }
        }
        if (touches.Count > 1) touches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
    }
}
