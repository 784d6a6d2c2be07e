/*
 * Keeps the enabled colliders and bodies, turns overlaps into trigger callbacks, and answers ray
 * and point queries. Step moves the bodies, Gather copies shapes and owners into parallel arrays,
 * and FindPairs sweeps those arrays, stamps each overlapping pair in contacts with the step number
 * and queues an event. Contacts left with an older stamp become exits, and the queue is delivered
 * last, once contacts is up to date. Remove ends a collider's contacts at once, outside the queue.
 * Queries ask colliders for their shapes anew, so they follow moves made since the last step.
 */
using System.Runtime.InteropServices;

namespace Jumbly.Engine;

/// <summary>
/// The 2D physics of one runtime, run after every fixed step: bodies move, then overlapping collider pairs
/// are found (sorted by their left edge and swept along x) and reported to every enabled behaviour on both
/// objects: OnTriggerEnter2D when a pair starts to overlap, OnTriggerStay2D every step it still does,
/// OnTriggerExit2D when it stops or either collider is switched off or destroyed (at once, from OnDisable).
/// A pair reports only when at least one of the two is a trigger; colliders on the same object or on the
/// same body never pair. Steady steps allocate nothing.
/// </summary>
public sealed class PhysicsWorld2D
{
    readonly Runtime runtime;
    readonly List<Collider2D> colliders = new(64);
    readonly List<Rigidbody2D> bodies = new(16);
    readonly Dictionary<Collider2D, int> ids = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<long, Contact> contacts = new(64);
    readonly List<long> ended = new(16);
    readonly List<ContactEvent> events = new(64);
    int nextId;
    int stepNumber;

    /// <summary>
    /// Parallel arrays filled by Gather: slot i in stepColliders, stepShapes and stepBodies
    /// describes the same collider, and only the first n slots count in a step.
    /// </summary>
    Collider2D[] stepColliders = new Collider2D[64];
    Shape2D[] stepShapes = new Shape2D[64];
    Rigidbody2D?[] stepBodies = new Rigidbody2D?[64];
    SweepEntry[] sweep = new SweepEntry[64];
    readonly List<(Collider2D collider, int layer, int order, float z)> pointHits = new(8);
    readonly List<Collider2D> scratch = new(8);

    struct Contact(Collider2D a, Collider2D b, int step)
    {
        public readonly Collider2D A = a, B = b;
        /// <summary>
        /// The last step that found the pair overlapping; Step ends the contacts whose number is
        /// behind stepNumber.
        /// </summary>
        public int Step = step;
    }

    enum Phase { Enter, Stay, Exit }

    readonly record struct ContactEvent(Phase Phase, long Key, Collider2D A, Collider2D B);

    struct SweepEntry
    {
        public float minX;
        public int index;
    }

    /// <summary>
    /// The index breaks ties, since Span.Sort is not stable; equal left edges then still sort the
    /// same way for the same collider order.
    /// </summary>
    static readonly Comparison<SweepEntry> ByMinX = static (a, b) =>
        a.minX != b.minX ? a.minX.CompareTo(b.minX) : a.index.CompareTo(b.index);

    public PhysicsWorld2D(Runtime runtime) => this.runtime = runtime;

    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public int ColliderCount => colliders.Count;

    /// <summary>Pairs touching after the last step (and not ended since).</summary>
    public int ContactCount => contacts.Count;

    internal void Add(Collider2D collider)
    {
        if (ids.ContainsKey(collider)) return;
        ids[collider] = nextId++;
        colliders.Add(collider);
    }

    internal void Remove(Collider2D collider)
    {
        if (!ids.Remove(collider, out var id)) return;
        colliders.Remove(collider);
        // Rare: a short-lived list is fine here, and keeps nested exits (a handler switching off another
        // collider) from sharing a buffer.
        List<ContactEvent>? exits = null;
        foreach (var (key, c) in contacts)
            if ((int)(key >> 32) == id || (int)key == id)
                (exits ??= new()).Add(new ContactEvent(Phase.Exit, key, c.A, c.B));
        if (exits == null) return;
        // All pairs leave contacts before any handler runs, so a handler that switches off the
        // other collider does not report the same exit twice.
        foreach (var e in exits) contacts.Remove(e.Key);
        foreach (var e in exits) Deliver(e);
    }

    internal void Add(Rigidbody2D body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    internal void Remove(Rigidbody2D body) => bodies.Remove(body);

    /// <summary>
    /// Gives the same key for both orders: ids 7 and 3, or 3 and 7, put 3 in the high half and 7 in
    /// the low, 12884901895. The uint cast keeps a negative id from spreading its sign bits over
    /// the high half.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>The AfterFixedStep hook.</summary>
    public void Step()
    {
        var dt = runtime.Clock.fixedDeltaTime;
        for (var i = 0; i < bodies.Count; i++)
        {
            try { bodies[i].Step(dt, Gravity); }
            catch (Exception e) { runtime.ReportException(e); }
        }
        stepNumber++;
        var n = Gather();
        FindPairs(n);
        for (var i = 0; i < n; i++)
        {
            stepColliders[i] = null!;
            stepBodies[i] = null;
        }
        foreach (var (key, c) in contacts)
        {
            if (c.Step == stepNumber) continue;
            ended.Add(key);
            events.Add(new ContactEvent(Phase.Exit, key, c.A, c.B));
        }
        foreach (var key in ended) contacts.Remove(key);
        ended.Clear();
        // Handlers may switch colliders off meanwhile: their pairs have then ended and reported already.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Exits pass unchecked because their keys have just been taken out of contacts; an
            // enter or stay is dropped if a handler earlier in the queue ended its pair.
            if (e.Phase == Phase.Exit || contacts.ContainsKey(e.Key)) Deliver(e);
        }
        events.Clear();
    }

    int Gather()
    {
        var n = colliders.Count;
        // Grows to twice the need, 65 colliders giving 130 slots, and copies nothing over because
        // the loop below refills the slots in use.
        if (stepColliders.Length < n)
        {
            var size = n * 2;
            stepColliders = new Collider2D[size];
            stepShapes = new Shape2D[size];
            stepBodies = new Rigidbody2D?[size];
            sweep = new SweepEntry[size];
        }
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            stepColliders[i] = c;
            stepShapes[i] = c.WorldShape();
            stepBodies[i] = c.attachedRigidbody;
            sweep[i] = new SweepEntry { minX = stepShapes[i].Min.X, index = i };
        }
        sweep.AsSpan(0, n).Sort(ByMinX);
        return n;
    }

    void FindPairs(int n)
    {
        for (var si = 0; si < n; si++)
        {
            var i = sweep[si].index;
            ref readonly var a = ref stepShapes[i];
            // Entries are sorted by left edge, so the first one starting beyond a's right edge
            // ends the search. With a spanning 0 to 2 and later edges at 1.5, 2 and 3, it looks at
            // two and stops at 3.
            for (var sj = si + 1; sj < n && sweep[sj].minX <= a.Max.X; sj++)
            {
                var j = sweep[sj].index;
                ref readonly var b = ref stepShapes[j];
                if (b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y) continue;
                var ca = stepColliders[i];
                var cb = stepColliders[j];
                if (!ca.isTrigger && !cb.isTrigger) continue;
                if (ca.gameObject == cb.gameObject) continue;
                // The null check matters: two colliders without a body would otherwise compare
                // equal and be skipped.
                if (stepBodies[i] != null && stepBodies[i] == stepBodies[j]) continue;
                if (!Shape2D.Overlap(a, b)) continue;
                var key = PairKey(ids[ca], ids[cb]);
                // One lookup finds or adds the entry. The ref points into the dictionary's storage
                // and is finished with before the next pair can add an entry and move it.
                ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out var existed);
                if (existed)
                {
                    contact.Step = stepNumber;
                    // Uses the stored A and B, so the notification order from the enter holds even
                    // when the sweep now meets the two the other way round.
                    events.Add(new ContactEvent(Phase.Stay, key, contact.A, contact.B));
                }
                else
                {
                    contact = new Contact(ca, cb, stepNumber);
                    events.Add(new ContactEvent(Phase.Enter, key, ca, cb));
                }
            }
        }
    }

    void Deliver(in ContactEvent e)
    {
        Notify(e.A, e.B, e.Phase);
        Notify(e.B, e.A, e.Phase);
    }

    /// <summary>Tells every enabled behaviour on the collider's object about the other collider.</summary>
    void Notify(Collider2D self, Collider2D other, Phase phase)
    {
        var comps = self.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnTriggerEnter2D(other); break;
                    case Phase.Stay: b.OnTriggerStay2D(other); break;
                    default: b.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) { runtime.ReportException(ex); }
        }
    }

    // ---------------------------------------------------------------- queries

    static bool InMask(Collider2D c, int layerMask) => (layerMask & (1 << c.gameObject.layer)) != 0;

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
            throw new ArgumentException($"Ray origin {origin} is not a finite point", nameof(origin));
        var length = direction.Length();
        // Written as !(length > 0) so that NaN is refused as well; the distance check does the
        // same and lets infinity through.
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentException($"Ray direction {direction} has no length", nameof(direction));
        if (!(distance >= 0f)) throw new ArgumentOutOfRangeException(nameof(distance), distance, "must be 0 or more");
        var unit = direction / length;
        RaycastHit2D best = default;
        var bestDistance = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            if (!InMask(c, layerMask)) continue;
            // The direction has unit length here, so d is in world units. On equal distances the
            // collider registered first stays.
            if (!c.WorldShape().Raycast(origin, unit, distance, out var d, out var normal) || d >= bestDistance) continue;
            bestDistance = d;
            best = new RaycastHit2D(c, origin + unit * d, normal, d);
        }
        return best;
    }

    internal Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        OverlapPointAll(point, scratch, layerMask);
        var front = scratch.Count > 0 ? scratch[0] : null;
        scratch.Clear();
        return front;
    }

    /// <summary>
    /// Negative puts a in front: the higher layer wins, then the higher order, then the lower z.
    /// </summary>
    static readonly Comparison<(Collider2D collider, int layer, int order, float z)> FrontToBack = static (a, b) =>
        a.layer != b.layer ? b.layer.CompareTo(a.layer)
        : a.order != b.order ? b.order.CompareTo(a.order)
        : a.z.CompareTo(b.z);

    internal int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        pointHits.Clear();
        foreach (var c in colliders)
        {
            if (!InMask(c, layerMask) || !c.OverlapPoint(point)) continue;
            var drawable = c.GetComponentInParent<IWorldDrawable>();
            // Without a drawable the collider sorts as order 0 on the Default layer.
            pointHits.Add((c, drawable?.SortingLayerIndex ?? SortingLayers.IndexOf("Default"),
                drawable?.SortingOrder ?? 0, c.transform.position.Z));
        }
        // Stable: equal keys keep the order the colliders were switched on in.
        for (var i = 1; i < pointHits.Count; i++)
        {
            var h = pointHits[i];
            var j = i;
            // Strictly greater, so equals are not passed: orders 1, 3, 1 become 3, 1, 1 with the
            // two 1s as they were.
            while (j > 0 && FrontToBack(pointHits[j - 1], h) > 0)
            {
                pointHits[j] = pointHits[j - 1];
                j--;
            }
            pointHits[j] = h;
        }
        foreach (var h in pointHits) results.Add(h.collider);
        pointHits.Clear();
        return results.Count;
    }
}
