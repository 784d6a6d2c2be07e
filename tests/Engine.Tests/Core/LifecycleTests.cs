/*
 * Checks when life-cycle calls reach a behaviour: on scene load, spawning, destruction,
 * activation, pause, quit and failure. Recorder writes its object's name and the step into a
 * static journal, and the tests compare that journal with an expected sequence. Several tests step
 * once and clear the journal first, so that only the steps under study remain. Destruction and
 * scene changes take effect at the end of a frame, which is why a step often stands between an
 * action and its check.
 */
using Jumbly.Engine;

namespace Jumbly.Engine.Tests.Core;

/// <summary>Records every life-cycle step into a shared journal.</summary>
sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that recorders on different objects share one order of events. The test class
    /// replaces it before each test.
    /// </summary>
    public static List<string> Journal = new();
    public Action<Recorder>? onUpdate;

    void Note(string step) => Journal.Add($"{Name}.{step}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    /// <summary>
    /// Notes the step before calling the hook, so whatever the hook causes appears after this
    /// object's Update.
    /// </summary>
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = 50 });

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so entries from an earlier test
    /// cannot leak into the next.
    /// </summary>
    public LifecycleTests() => Recorder.Journal = new List<string>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void SceneObjectsWakeTogetherThenRunFrameStepsInOrder()
    {
        // Objects made while a scene is being built do not wake until the builder returns, so
        // "built" comes before A.Awake.
        SceneManager.Register("Small", _ =>
        {
            new GameObject("A").AddComponent<Recorder>();
            new GameObject("B").AddComponent<Recorder>();
            Recorder.Journal.Add("built");
        });
        host.LoadScene("Small");
        host.Step(); // 0.02 s at 50 fps: exactly one fixed step

        Assert.Equal(new[]
        {
            "built", "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            "A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate",
            "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
        }, Recorder.Journal);
    }

    [Fact]
    public void ObjectMadeDuringUpdateStartsNextFrameAndDestroyedOneTearsDownAtFrameEnd()
    {
        var spawner = new GameObject("S").AddComponent<Recorder>();
        var victim = new GameObject("V").AddComponent<Recorder>();
        host.Step();
        Recorder.Journal.Clear();

        spawner.onUpdate = r =>
        {
            // Cleared first, so that the hook fires once and the next frame does not spawn another
            // N.
            r.onUpdate = null;
            new GameObject("N").AddComponent<Recorder>();
            EngineObject.Destroy(victim.gameObject);
            Assert.False(EngineObject.IsAlive(victim)); // absent at once
        };
        host.Step();
        // V had its FixedUpdate before S destroyed it, then misses Update and LateUpdate and is
        // torn down last. N wakes at once inside S.Update but gets no Start or Update in this
        // frame.
        Assert.Equal(new[]
        {
            "S.FixedUpdate", "V.FixedUpdate", "S.Update", "N.Awake", "N.OnEnable",
            "S.LateUpdate", "V.OnDisable", "V.OnDestroy",
        }, Recorder.Journal);

        Recorder.Journal.Clear();
        host.Step();
        // Start for N comes at the head of the frame, before the fixed step, so N takes part in
        // every stage from here on.
        Assert.Equal(new[] { "N.Start", "S.FixedUpdate", "N.FixedUpdate", "S.Update", "N.Update", "S.LateUpdate", "N.LateUpdate" },
            Recorder.Journal);
    }

    [Fact]
    public void DeactivatingAParentSwitchesTheSubtreeOffAndBackOn()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        host.Step();
        Recorder.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The step with the parent off adds nothing to the journal: the child gets no updates
        // while an ancestor is inactive.
        host.Step();
        parent.SetActive(true);
        host.Step(); // a component started before goes straight back to updating

        // There is no second Awake or Start; those ran in the first step and are not repeated on
        // reactivation.
        Assert.Equal(new[] { "C.OnDisable", "C.OnEnable", "C.FixedUpdate", "C.Update", "C.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void ComponentAddedToAnInactiveObjectWakesOnActivation()
    {
        var go = new GameObject("I");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        // Adding to an inactive object wakes nothing. Activation then runs both calls at once,
        // without a step in between.
        Assert.Equal(new[] { "I.Awake", "I.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void DestroyingTheTopDestroysTheWholeSubtree()
    {
        var root = new GameObject("R");
        var child = new GameObject("K");
        child.transform.SetParent(root.transform);
        var rc = child.AddComponent<Recorder>();
        host.Step();
        EngineObject.Destroy(root);
        // The child's component counts as dead as soon as its root is destroyed, although
        // OnDestroy runs only in the next step.
        Assert.False(EngineObject.IsAlive(rc));
        host.Step();
        Assert.Null(GameObject.Find("K"));
        Assert.Contains("K.OnDestroy", Recorder.Journal);
    }

    [Fact]
    public void PauseAndQuitReachActiveBehavioursAndSaveThePreferences()
    {
        new GameObject("Q").AddComponent<Recorder>();
        Prefs.SetInt("k", 7);
        host.Quit();
        // No frame was stepped, so there is no Start. Quitting sends a pause first and then the
        // quit, and the preferences file exists afterwards without an explicit Save.
        Assert.Equal(new[] { "Q.Awake", "Q.OnEnable", "Q.Pause(True)", "Q.Quit" }, Recorder.Journal);
        Assert.True(File.Exists(Path.Combine(host.DataFolder, Prefs.FileName)));
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjectsAndFindsByType()
    {
        SceneManager.Register("One", _ =>
        {
            var keep = new GameObject("Keep").AddComponent<Recorder>();
            // Passing the component is enough to keep its whole game object across the scene
            // change.
            EngineObject.DontDestroyOnLoad(keep);
            new GameObject("Gone").AddComponent<Recorder>();
        });
        SceneManager.Register("Two", scene => _ = new GameObject("Fresh"));
        var loaded = new List<string>();
        void OnLoaded(Scene s) => loaded.Add(s.Name);
        SceneManager.SceneLoaded += OnLoaded;
        try
        {
            host.LoadScene("One");
            SceneManager.LoadScene("Two");
            Assert.NotNull(GameObject.Find("Gone")); // applied at the frame boundary
            // The step applies the pending load, which removes Gone, keeps Keep and builds Fresh.
            host.Step();
        }
        finally { SceneManager.SceneLoaded -= OnLoaded; }

        // The finally block has removed the handler from the static event by now, so it cannot
        // hear loads made by other tests.
        Assert.Equal(new[] { "One", "Two" }, loaded);
        Assert.Null(GameObject.Find("Gone"));
        Assert.NotNull(GameObject.Find("Keep"));
        Assert.NotNull(GameObject.Find("Fresh"));
        // Gone had a Recorder too, so finding Keep's shows that destroyed components are left out
        // of the search.
        Assert.Equal("Keep", EngineObject.FindFirst<Recorder>()!.Name);
    }

    [Fact]
    public void ExceptionsInGameCodeAreLoggedAndFailTheStep()
    {
        var r = new GameObject("E").AddComponent<Recorder>();
        r.onUpdate = _ => throw new InvalidOperationException("boom");
        // Step gathers exceptions from game code and throws them together, so a test fails even if
        // it never looks at the log. The message is logged as well.
        var e = Assert.Throws<AggregateException>(() => host.Step());
        Assert.Contains("boom", e.InnerExceptions[0].Message);
        Assert.Contains(host.Log.Errors, m => m.Contains("boom"));
    }
}
