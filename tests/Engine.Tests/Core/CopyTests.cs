/*
 * Covers EngineObject.Instantiate: which field values reach the copy, how references are remapped,
 * and when the copy wakes. Linker carries one field per case, and BuildTemplate wires two of them
 * into a small parent and child tree with an outside reference. The tests then compare copy and
 * template, by reference where identity matters.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Core;

sealed class Linker : Behaviour
{
    public GameObject? inside;
    public Linker? sibling;
    public Transform? outside;
    public List<GameObject> items = new();
    public int configured;
    /// <summary>
    /// Private but marked [Configured], so its value is copied, unlike the unmarked runtimeCounter
    /// below.
    /// </summary>
    [Configured] int hidden;
    int runtimeCounter;
    public Action? handler;
    /// <summary>
    /// Counts wake-ups on this instance, which tells a dormant template (0) from a live copy (1).
    /// </summary>
    int awakeCount;

    public int AwakeCount => awakeCount;

    public int Hidden { get => hidden; set => hidden = value; }
    public int Counter { get => runtimeCounter; set => runtimeCounter = value; }

    protected internal override void Awake() => awakeCount++;

    /// <summary>
    /// Changes a field of its own instance, so a test can see which component a copied delegate is
    /// bound to.
    /// </summary>
    public void Handle() => configured++;
}

public class CopyTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static GameObject BuildTemplate(Transform outside)
    {
        var root = new GameObject("Card");
        var face = new GameObject("Face");
        face.transform.SetParent(root.transform);
        face.transform.localPosition = new Vector3(1, 2, 0);
        var a = root.AddComponent<Linker>();
        var b = face.AddComponent<Linker>();
        a.inside = face;
        a.sibling = b;
        a.outside = outside;
        a.items.Add(face);
        a.configured = 5;
        a.Hidden = 6;
        a.Counter = 99;
        // The delegate's target is the child's component, inside the copied tree, so a copy has to
        // rebind it as it does a reference.
        a.handler = b.Handle;
        return root;
    }

    [Fact]
    public void CopyRemapsInsideReferencesKeepsOutsideOnesAndStartsRuntimeStateFresh()
    {
        var outside = new GameObject("World").transform;
        Resources.RegisterTemplate("Card", () => BuildTemplate(outside));
        var template = Resources.Load<GameObject>("Card")!;
        Assert.False(template.activeInHierarchy); // dormant: never woken
        Assert.Equal(0, template.GetComponent<Linker>()!.AwakeCount);

        var copy = EngineObject.Instantiate(template);
        var a = copy.GetComponent<Linker>()!;
        var face = copy.transform.Find("Face")!.gameObject;

        Assert.Same(face, a.inside);
        Assert.Same(face.GetComponent<Linker>(), a.sibling);
        Assert.Same(outside, a.outside);
        Assert.Same(face, Assert.Single(a.items));
        // The list itself must be new. Sharing it would let a change to the copy's items reach the
        // template.
        Assert.NotSame(template.GetComponent<Linker>()!.items, a.items);
        // The public field and the [Configured] one arrive as 5 and 6, while the private unmarked
        // counter drops from 99 to its default of 0.
        Assert.Equal((5, 6, 0), (a.configured, a.Hidden, a.Counter));
        Assert.Equal(new Vector3(1, 2, 0), face.transform.localPosition);
        Assert.Equal(1, a.AwakeCount); // creation steps ran on the copy

        a.handler!();
        Assert.Equal(1, a.sibling!.configured); // the handler was rebound to the copy's component
        // The template's Face still has 0, so calling the copy's handler did not reach back into
        // the template.
        Assert.Equal(0, template.transform.Find("Face")!.GetComponent<Linker>()!.configured);
    }

    [Fact]
    public void CopyOfAnInactiveObjectIsInactiveAndCopyOfALiveObjectWorks()
    {
        var live = new GameObject("Live");
        var linker = live.AddComponent<Linker>();
        linker.configured = 3;
        live.SetActive(false);

        var copy = EngineObject.Instantiate(live);
        Assert.False(copy.activeSelf);
        // The original woke before it was switched off, but the copy has its own count and stays
        // at 0 until its first activation.
        Assert.Equal(0, copy.GetComponent<Linker>()!.AwakeCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Linker>()!.AwakeCount);
        Assert.Equal(3, copy.GetComponent<Linker>()!.configured);
    }

    [Fact]
    public void CopyUnderAParentKeepsLocalOrWorldPlacement()
    {
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var thing = new GameObject("Thing");
        thing.transform.position = new Vector3(1, 1, 0);

        var local = EngineObject.Instantiate(thing, parent.transform);
        var world = EngineObject.Instantiate(thing, parent.transform, worldPositionStays: true);

        // The local position (1, 1) is kept under a parent at x = 10, which gives 11. With
        // worldPositionStays the world position stays at (1, 1) instead.
        Assert.Equal(new Vector3(11, 1, 0), local.transform.position);
        Assert.Equal(new Vector3(1, 1, 0), world.transform.position);
        Assert.Equal(2, parent.transform.childCount);
    }

    [Fact]
    public void MissingAssetsYieldNothing()
    {
        Assert.Null(Resources.Load<GameObject>("Nope"));
        // A component type and a plain data type give null as well, so callers can test the result
        // without catching anything.
        Assert.Null(Resources.Load<Linker>("Nope"));
        Assert.Null(Resources.Load<Dictionary<string, int>>("no/such/data"));
    }
}
