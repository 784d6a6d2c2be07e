/*
 * Records what runs during a frame of the headless engine and compares it with the expected order,
 * once for a busy frame and once for frames held by one object. Probes, hooks, routines and a
 * tween write to one shared journal as they run. Each test first steps a frame to get its setup
 * over with, clears the journal, and only then drives the frames it checks. The journal is
 * therefore only as exact as the point at which it is cleared.
 */
using static Jumbly.Engine.Tests.UI.UiKit;

namespace Jumbly.Engine.Tests.Core;

/// <summary>One frame with every stage busy, recorded as it runs: the order written on <see cref="Runtime"/>.</summary>
public class FrameOrderTests : IDisposable
{
    // At 50 frames a second a frame holds exactly one fixed step.
    readonly HeadlessHost host = new(new HeadlessOptions { FrameRate = 50 });
    readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    sealed class Probe : Behaviour, IPointerDownHandler
    {
        /// <summary>
        /// Set by MakeProbe right after the component is added. A probe added in another way would
        /// fail at its first note.
        /// </summary>
        public List<string> journal = null!;
        public Action? onPointerDown, onLateUpdate;

        void Note(string stage) => journal.Add($"{Name}.{stage}");

        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        /// <summary>
        /// The note comes before the callback, so what the callback causes can only appear later in
        /// the journal.
        /// </summary>
        protected internal override void LateUpdate() { Note("LateUpdate"); onLateUpdate?.Invoke(); }
        protected internal override void OnDestroy() => Note("OnDestroy");
        public void OnPointerDown(PointerEventData e) { Note("PointerDown"); onPointerDown?.Invoke(); }

        /// <summary>
        /// The yield stands before the note, so starting the routine writes nothing and each
        /// resumption writes one entry.
        /// </summary>
        public System.Collections.IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                journal.Add("routine");
            }
        }

        public System.Collections.IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                journal.Add("end-of-frame routine");
            }
        }
    }

    Probe MakeProbe(GameObject go)
    {
        var probe = go.AddComponent<Probe>();
        probe.journal = journal;
        return probe;
    }

    [Fact]
    public void EveryStageOfOneFrameRunsInTheWrittenOrder()
    {
        var runtime = host.Runtime;
        runtime.AddHook(FrameHook.AfterInput, () => journal.Add(Input.touchCount == 0 ? "input none" : $"input {Input.GetTouch(0).phase}"));
        runtime.AddHook(FrameHook.AfterFixedStep, () => journal.Add("after fixed step"));
        runtime.AddHook(FrameHook.Draw, () => journal.Add("draw"));
        SceneManager.Register("Next", _ => journal.Add("scene Next built"));

        var button = MakeProbe(ImageAt("Button", ScreenCanvas(), Vector2.Zero, new Vector2(300, 300)).gameObject);
        button.StartRoutine(button.EveryFrame());
        button.StartRoutine(button.EveryEndOfFrame());
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 10f).OnUpdate(() => journal.Add("tween"));
        // This frame takes the button's Start and gets the routines to their first yield; the
        // clear below then drops whatever it wrote.
        host.Step();

        // Made between frames: starts at the head of the next one. Made by the tap: starts before the updates.
        var early = MakeProbe(new GameObject("Early"));
        button.onPointerDown = () =>
        {
            var spawned = MakeProbe(new GameObject("Spawned"));
            spawned.onLateUpdate = () =>
            {
                // Both requests are made during LateUpdate, yet the journal expects their effects
                // only after drawing and the end-of-frame routine: first Early is destroyed, then
                // the old scene's remaining objects, then the next scene is built.
                EngineObject.Destroy(early.gameObject);
                SceneManager.LoadScene("Next");
            };
        };
        journal.Clear();

        // The press lands on the centre of the 300 x 300 button and runs the one frame being
        // checked.
        host.Press(new Vector2(960, 540));

        Assert.Equal(new[]
        {
            "input Began",
            "Early.Start",
            "Button.FixedUpdate", "Early.FixedUpdate", "after fixed step",
            "Button.PointerDown",
            "Spawned.Start",
            "Button.Update", "Early.Update", "Spawned.Update",
            "routine",
            "tween",
            "Button.LateUpdate", "Early.LateUpdate", "Spawned.LateUpdate",
            "draw",
            "end-of-frame routine",
            "Early.OnDestroy",
            "Button.OnDestroy", "Spawned.OnDestroy", "scene Next built",
        }, journal);
    }

    sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> pauses = new();
        protected internal override void OnApplicationPause(bool paused) => pauses.Add(paused);
    }

    [Fact]
    public void HeldFramesRunOnlyTheHolderOnRealTimeWhileTheGamePausesAndGameTimeStandsStill()
    {
        var game = MakeProbe(new GameObject("Game"));
        var pause = game.gameObject.AddComponent<PauseProbe>();
        game.StartRoutine(game.EveryFrame());
        host.Step();
        journal.Clear();
        var cover = MakeProbe(new GameObject("Cover"));
        host.Runtime.HoldFrames(cover);
        var (gameTime, realTime) = (Time.time, Time.unscaledTime);
        host.Step(3);
        // One Start and two entries for each of three frames make 7. No entry comes from Game or
        // its routine, and even the holder gets no FixedUpdate.
        Assert.Equal(["Cover.Start", "Cover.Update", "Cover.LateUpdate", "Cover.Update", "Cover.LateUpdate", "Cover.Update", "Cover.LateUpdate"], journal);
        Assert.Equal(gameTime, Time.time);
        // Real time goes on by 3 frames of 1/50 s, 0.06 s, while game time has not moved.
        Assert.Equal(realTime + 3 * host.FrameSeconds, Time.unscaledTime, 4);
        // The pause is told once when the hold takes effect, not again for each held frame.
        Assert.Equal([true], pause.pauses);

        journal.Clear();
        host.Runtime.ReleaseFrames(game); // not the holder: nothing changes
        host.Step();
        Assert.DoesNotContain("Game.Update", journal);
        host.Runtime.ReleaseFrames(cover);
        // One step is enough to see everything resume, since a frame at this rate holds one whole
        // fixed step.
        host.Step();
        Assert.Equal([true, false], pause.pauses);
        Assert.Contains("Game.FixedUpdate", journal);
        Assert.Contains("routine", journal);
        Assert.True(Time.time > gameTime);
    }
}
