/*
 * Checks how four kinds of singleton base class come to life: a plain object, a component found in
 * the scene or made on demand, a component that must already be in the scene, and one built from a
 * registered template. Small sealed subclasses serve as subjects, one per situation. xUnit
 * constructs SingletonTests anew for each test, so every test starts a headless host and disposes
 * it afterwards. The tests read Instance, change scenes or templates, then compare object identity
 * and the lines captured in the host's log.
 */
using Jumbly.Engine;
using Orvik;
using Orvik.Common;

namespace Jumbly.Tests.Common;

public sealed class Counted : Singleton<Counted>
{
    /// <summary>
    /// Counts runs of Initialize, so a test can tell a single initialization from one repeated on
    /// each read of Instance.
    /// </summary>
    public int initializations;

    protected override void Initialize()
    {
        base.Initialize();
        initializations++;
    }
}

public sealed class FreeThing : SingletonFree<FreeThing> { }

public sealed class KeptThing : SingletonFreeAlive<KeptThing>
{
    public int awakenings;

    protected override void OnAwake() => awakenings++;
}

public sealed class BoundThing : SingletonBind<BoundThing> { }

public sealed class LoadedThing : SingletonResources<LoadedThing> { }

/// <summary>
/// Needs its own class because the template path carries the class name: here the template exists
/// under the right path but holds no MisplacedThing.
/// </summary>
public sealed class MisplacedThing : SingletonResources<MisplacedThing> { }

public class SingletonTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static GameObject With<T>(string name) where T : Behaviour, new()
    {
        // The object is created in whatever scene is current, so calling this inside a scene's
        // build callback places it in the scene being loaded.
        var go = new GameObject(name);
        go.AddComponent<T>();
        return go;
    }

    /// <summary>
    /// Counts whole-line matches only; a message with the same start but another class name does
    /// not count.
    /// </summary>
    int LogCount(string line) => host.Log.Messages.Count(m => m == line);

    [Fact]
    public void APlainSingletonIsMadeAndInitializedOnceAndANewRunMakesAnother()
    {
        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, first.initializations);

        // A second host stands for a new run while the first is still alive. The read below must
        // then give a new object, so the stored instance may not outlive the run that made it.
        using var next = new HeadlessHost();
        Assert.NotSame(first, Counted.Instance);
    }

    [Fact]
    public void AMissingFreeSingletonIsMadeOnceOnAnObjectNamedAfterItsClass()
    {
        var made = FreeThing.Instance;
        Assert.Same(made, FreeThing.Instance);

        Assert.Equal("FreeThing", made.gameObject.Name);
        Assert.Single(EngineObject.FindAll<FreeThing>());
        Assert.Equal(1, LogCount("[Singleton] Class Jumbly.Tests.Common.FreeThing not found! Create empty instance"));
        // Single() also proves that the two reads above produced one log entry in total, not one
        // each.
        Assert.Equal(LogLevel.Warning, host.Log.Entries.Single().Level);
    }

    [Fact]
    public void AFreeSingletonInTheSceneIsFoundAndAfterItsSceneIsGoneTheNextSceneOneIsFound()
    {
        var placed = new List<FreeThing>();
        // The callback runs at each load, so placed[0] belongs to the first Yard and placed[1] to
        // the second.
        SceneManager.Register("Yard", _ => placed.Add(With<FreeThing>("Placed").GetComponent<FreeThing>()!));
        SceneManager.Register("Empty", _ => { });

        host.LoadScene("Yard");
        Assert.Same(placed[0], FreeThing.Instance);
        host.LoadScene("Yard");
        Assert.Same(placed[1], FreeThing.Instance);
        // An empty log shows that both reads found the placed object; making one would have logged
        // a warning.
        Assert.Empty(host.Log.Messages);

        host.LoadScene("Empty");
        Assert.NotSame(placed[1], FreeThing.Instance);
        Assert.Single(host.Log.Messages, m => m.EndsWith("not found! Create empty instance", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondCopyOfAKeptSingletonIsRemovedWithOneWarningAndTheFirstStays()
    {
        // The Probe shares the object with KeptThing, so counting probes later shows whether the
        // whole object was removed or just the duplicate component.
        SceneManager.Register("Garage", _ => With<KeptThing>("Keeper").AddComponent<Probe>());
        host.LoadScene("Garage");
        var first = KeptThing.Instance;

        host.LoadScene("Garage");
        // The counts below are taken after a frame has run, so a removal that waits for the end of
        // the frame is included.
        host.Step();

        Assert.Same(first, KeptThing.Instance);
        Assert.Single(EngineObject.FindAll<KeptThing>());
        Assert.Single(EngineObject.FindAll<Probe>()); // the copy went with its whole object
        Assert.Equal(1, first.awakenings);
        Assert.Same(host.Runtime.PersistentScene, first.gameObject.Scene);
        Assert.Equal(1, LogCount("[MonoSingleton] Class Jumbly.Tests.Common.KeptThing is initialized multiple times"));
        Assert.Equal(LogLevel.Warning, host.Log.Entries.Single().Level);
    }

    [Fact]
    public void AMissingBoundSingletonLogsAnErrorOnEveryReadAndIsFoundOnceInTheScene()
    {
        Assert.Null(BoundThing.Instance);
        Assert.Null(BoundThing.Instance);
        // Two reads give two errors: a failed lookup is not remembered, which is why the object
        // added below can still be found.
        Assert.Equal(2, host.Log.Errors.Count(m => m == "[Singleton] Class Jumbly.Tests.Common.BoundThing must be added to scene before run!"));

        var placed = With<BoundThing>("Bound").GetComponent<BoundThing>();
        Assert.Same(placed, BoundThing.Instance);
        // The total stays at the two earlier errors, so the successful read logged nothing.
        Assert.Equal(2, host.Log.Entries.Count);
    }

    [Fact]
    public void AResourcesSingletonIsBuiltOnceFromItsTemplateAndADuplicateDoesNotBuildAnother()
    {
        // The class name appears twice in the path, as folder and as template:
        // Prefabs/LoadedThing/LoadedThing.
        Resources.RegisterTemplate("Prefabs/LoadedThing/LoadedThing", () => With<LoadedThing>("Loaded"));

        var built = LoadedThing.Instance;
        Assert.NotNull(built);
        Assert.Same(built, LoadedThing.Instance);

        // A stray copy is rejected; the stored instance survives its teardown, so no second copy gets built.
        EngineObject.Instantiate(Resources.Load<GameObject>("Prefabs/LoadedThing/LoadedThing")!);
        host.Step();
        Assert.Same(built, LoadedThing.Instance);
        Assert.Single(EngineObject.FindAll<LoadedThing>());
        Assert.Single(host.Log.Messages, m => m.StartsWith("[MonoSingleton]", StringComparison.Ordinal));
    }

    [Fact]
    public void AResourcesSingletonWhoseTemplateLacksItLogsTheWrongPath()
    {
        // The template carries a Probe instead, so loading succeeds and only the component lookup
        // fails. That case gives null and a logged error, not an exception.
        Resources.RegisterTemplate("Prefabs/MisplacedThing/MisplacedThing", () => With<Probe>("Misplaced"));

        Assert.Null(MisplacedThing.Instance);
        Assert.Contains("[MisplacedThing] Wrong resources path: Prefabs/MisplacedThing/MisplacedThing!", host.Log.Errors);
    }

    [Fact]
    public void AResourcesSingletonWithoutATemplateFailsTheRead()
    {
        // With no template registered under the path, the read throws instead of returning null,
        // and the message has to name the path that was tried.
        var error = Assert.Throws<InvalidOperationException>(() => LoadedThing.Instance);
        Assert.Contains("Prefabs/LoadedThing/LoadedThing", error.Message);
    }
}
