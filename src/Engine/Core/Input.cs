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

public enum Key { Escape, Space, Enter, Left, Right, Up, Down, F11, Back, W, S }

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
/// <see cref="Poll"/> turns them into touches with phases and deltas. Every press and release reported
/// between two polls becomes a touch of its own, in order, so quick taps count even at a low frame rate.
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
    // Presses and releases reported since the last poll, per finger, in order.
    readonly Dictionary<int, List<Pointer>> edges = new();
    internal readonly List<Touch> touches = new(4);
    internal readonly HashSet<Key> keysDown = new();
    internal readonly HashSet<Key> keysHeld = new();
    readonly HashSet<Key> pendingKeyPresses = new();
    internal Vector2 lastPointer;

    /// <summary>The host's view of a pointer right now.</summary>
    public void SetPointer(int fingerId, bool down, Vector2 position)
    {
        lock (reported)
        {
            var now = new Pointer { down = down, position = position };
            if (reported.GetValueOrDefault(fingerId).down != down)
            {
                if (!edges.TryGetValue(fingerId, out var list)) edges[fingerId] = list = new List<Pointer>(4);
                list.Add(now);
            }
            reported[fingerId] = now;
        }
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
                var state = previous.GetValueOrDefault(id);
                var changed = false;
                if (edges.TryGetValue(id, out var list))
                {
                    foreach (var edge in list)
                    {
                        touches.Add(new Touch
                        {
                            fingerId = id, position = edge.position,
                            deltaPosition = edge.down ? Vector2.Zero : edge.position - state.position,
                            phase = edge.down ? TouchPhase.Began : TouchPhase.Ended,
                        });
                        state = edge;
                        changed = true;
                    }
                    list.Clear();
                }
                if (now.down && (!changed || now.position != state.position))
                {
                    var delta = now.position - state.position;
                    touches.Add(new Touch
                    {
                        fingerId = id, position = now.position, deltaPosition = delta,
                        phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                    });
                }
                previous[id] = now;
                if (id == 0) lastPointer = now.position;
            }
        }
        SortByFinger();
    }

    /// <summary>Stable, so each finger's presses and releases keep their order.</summary>
    void SortByFinger()
    {
        for (var i = 1; i < touches.Count; i++)
        {
            var t = touches[i];
            var j = i - 1;
            for (; j >= 0 && touches[j].fingerId > t.fingerId; j--) touches[j + 1] = touches[j];
            touches[j + 1] = t;
        }
    }
}
