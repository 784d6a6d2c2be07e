/*
 * Runs one frame as a fixed sequence of passes over two lists. Behaviours waiting in the start
 * queue are started by the start pass, which moves those still enabled into the updating list that
 * the fixed, update and late passes walk. Removal during a pass only blanks a slot, and the blanks
 * are squeezed out at the frame's end, when no pass is walking the list. While a holder covers the
 * game, a shorter frame drives that behaviour alone.
 */
namespace Jumbly.Engine;

// The frame loop: the fixed steps, the start pass, the updating list and the engine systems' hooks.
public sealed partial class Runtime
{
    /// <summary>
    /// A listed behaviour's updateSlot is its index here and is negative when unlisted; null marks
    /// a removed entry.
    /// </summary>
    readonly List<Behaviour?> updating = new(256);
    int updatingHoles;
    readonly List<Behaviour> startQueue = new(64);
    readonly List<Action>[] hooks = Enum.GetValues<FrameHook>().Select(_ => new List<Action>()).ToArray();

    /// <summary>Runs one frame that took the given real seconds, in the order written on the type.</summary>
    public void Frame(float realSeconds)
    {
        MakeCurrent();
        var clock = Clock;
        // Read before input and hooks run, so a hold or release they make changes the kind of
        // frame only from the next one, in step with the clock advanced below.
        var holder = frameHolder;
        clock.Advance(realSeconds, GameTimeRuns);
        Input.Poll();
        RunHooks(FrameHook.AfterInput);
        if (holder != null)
        {
            HeldFrame(holder);
            return;
        }

        RunStartPass();
        // The small tolerance keeps float rounding from delaying a due step. With an empty
        // accumulator, 0.05 s of game time gives two 0.02 s steps and leaves about 0.01 s for
        // later frames.
        while (clock.fixedAccumulator >= clock.fixedDeltaTime - 1e-6f)
        {
            clock.fixedAccumulator -= clock.fixedDeltaTime;
            clock.fixedTime += clock.fixedDeltaTime;
            clock.inFixedStep = true;
            try
            {
                ForEachUpdating(Step.Fixed);
                RunHooks(FrameHook.AfterFixedStep);
            }
            finally { clock.inFixedStep = false; }
        }

        RunHooks(FrameHook.Pointer);
        RunStartPass();
        ForEachUpdating(Step.Update);
        Routines.StepFrame();
        RunHooks(FrameHook.Tweens);
        ForEachUpdating(Step.Late);
        RunHooks(FrameHook.Draw);
        Routines.StepEndOfFrame();
        ProcessDestroys();
        if (pendingScene != null)
        {
            // Cleared before loading, so that a name set during the load waits for the next
            // frame's end.
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
        CompactUpdating();
    }

    /// <summary>
    /// A frame while something covers the whole game (see <see cref="HoldFrames"/>): game time stands still, only
    /// the holder starts and updates, touches go to what is in front, and the frozen game is drawn beneath it.
    /// </summary>
    void HeldFrame(Behaviour holder)
    {
        RunHooks(FrameHook.Pointer);
        if (!holder.started && holder.enabledCalled && !holder.IsDestroyed)
        {
            holder.started = true;
            Call(holder, static x => x.Start());
        }
        if (holder.started && holder.enabledCalled && !holder.IsDestroyed)
        {
            Call(holder, static x => x.Update());
            Call(holder, static x => x.LateUpdate());
        }
        RunHooks(FrameHook.Draw);
        ProcessDestroys();
        CompactUpdating();
    }

    enum Step { Fixed, Update, Late }

    void ForEachUpdating(Step step)
    {
        // The count is taken once: behaviours added during this pass wait for the next pass.
        var count = updating.Count;
        for (var i = 0; i < count; i++)
        {
            var b = updating[i];
            if (b == null || b.IsDestroyed) continue;
            try
            {
                switch (step)
                {
                    case Step.Fixed: b.FixedUpdate(); break;
                    case Step.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { ReportException(e); }
        }
    }

    void RunHooks(FrameHook hook)
    {
        var list = hooks[(int)hook];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { ReportException(e); }
        }
    }

    void RunStartPass()
    {
        for (var i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.started || !b.enabledCalled || b.IsDestroyed) continue;
            // Set before the call, so a Start that throws is not run again; the behaviour still
            // goes on to update.
            b.started = true;
            Call(b, static x => x.Start());
            if (b.enabledCalled && !b.IsDestroyed) AddUpdating(b);
        }
        startQueue.Clear();
    }

    void AddUpdating(Behaviour b)
    {
        if (b.updateSlot >= 0) return;
        b.updateSlot = updating.Count;
        updating.Add(b);
    }

    void RemoveUpdating(Behaviour b)
    {
        if (b.updateSlot < 0) return;
        updating[b.updateSlot] = null;
        b.updateSlot = -1;
        updatingHoles++;
    }

    void CompactUpdating()
    {
        // For example, [A, null, C] becomes [A, C], and C's slot changes from 2 to 1; order is
        // kept.
        if (updatingHoles == 0) return;
        var w = 0;
        for (var r = 0; r < updating.Count; r++)
        {
            var b = updating[r];
            if (b == null) continue;
            b.updateSlot = w;
            updating[w++] = b;
        }
        updating.RemoveRange(w, updating.Count - w);
        updatingHoles = 0;
    }

    public int UpdatingCount => updating.Count - updatingHoles;
}
