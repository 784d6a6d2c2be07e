using Jumbly.Engine;

namespace AnimationSheet;

/// <summary>
/// Plays a list of sprites frame by frame on a sprite renderer or a canvas image, as a routine of a host
/// component: restart order (0..n-1, again) or yoyo order (there and back, each one-way pass one loop).
/// Reaching loopCount calls onComplete but keeps playing; callers chaining sequences stop the previous one
/// (or keep one <see cref="SheetPlayer"/>, whose next sequence replaces the last).
/// </summary>
public static class AnimationSheetManager
{
    public static Routine PlayAnimationFPS(SpriteRenderer target, IEnumerable<Sprite> listSpriteInput, float fps, bool isLoop,
        Behaviour host, Action<int>? onRun = null, Action? onComplete = null, bool isUsingUnscaleTime = false,
        int loopCount = -1, LoopType loopType = LoopType.Restart) =>
        new SheetPlayer(host, target).Play(listSpriteInput, fps, isLoop, onRun, onComplete, isUsingUnscaleTime, loopCount, loopType);

    public static Routine PlayAnimationFPS(Image target, IEnumerable<Sprite> listSpriteInput, float fps, bool isLoop,
        Behaviour host, Action<int>? onRun = null, Action? onComplete = null, bool isUsingUnscaleTime = false,
        int loopCount = -1, LoopType loopType = LoopType.Restart) =>
        new SheetPlayer(host, target).Play(listSpriteInput, fps, isLoop, onRun, onComplete, isUsingUnscaleTime, loopCount, loopType);

    /// <summary>One pass of the frames lasts <paramref name="time"/> seconds.</summary>
    public static Routine PlayAnimationTime(SpriteRenderer target, IReadOnlyCollection<Sprite> listSpriteInput, float time, bool isLoop,
        Behaviour host, Action<int>? onRun = null, Action? onComplete = null, bool isUsingUnscaleTime = false,
        int loopCount = -1, LoopType loopType = LoopType.Restart) =>
        PlayAnimationFPS(target, listSpriteInput, listSpriteInput.Count / time, isLoop, host, onRun, onComplete, isUsingUnscaleTime, loopCount, loopType);

    public static Routine PlayAnimationTime(Image target, IReadOnlyCollection<Sprite> listSpriteInput, float time, bool isLoop,
        Behaviour host, Action<int>? onRun = null, Action? onComplete = null, bool isUsingUnscaleTime = false,
        int loopCount = -1, LoopType loopType = LoopType.Restart) =>
        PlayAnimationFPS(target, listSpriteInput, listSpriteInput.Count / time, isLoop, host, onRun, onComplete, isUsingUnscaleTime, loopCount, loopType);

    public static void StopAnimation(Behaviour host, Routine? corou)
    {
        if (corou != null) host.StopRoutine(corou);
    }
}

/// <summary>
/// Plays sequences on one target for one host component, one at a time: each <see cref="Play"/> replaces
/// the sequence before it. A host that switches sequences often keeps one player: the frames are copied
/// into its own buffer and the routine, the wait and the step state are reused, so once the buffer is large
/// enough a switch allocates nothing.
/// </summary>
public sealed class SheetPlayer : System.Collections.IEnumerator
{
    readonly Behaviour host;
    readonly SpriteRenderer? renderer;
    readonly Image? image;
    Sprite[] frames = [];
    int n;
    bool isLoop, yoyo;
    int loopCount;
    Action<int>? onRun;
    Action? onComplete;
    object? wait;
    float waitSeconds;
    bool waitRealTime;
    Routine? routine;
    bool stepping, replaced, ended;

    // the step state
    int countLoop;
    int count;
    bool isStart;

    public SheetPlayer(Behaviour host, SpriteRenderer target) => (this.host, renderer) = (host, target);

    public SheetPlayer(Behaviour host, Image target) => (this.host, image) = (host, target);

    /// <summary>
    /// Plays the sprites at <paramref name="fps"/> frames a second: the first step at once, then one a period,
    /// until stopped; returns the routine that runs them.
    /// </summary>
    public Routine Play(IEnumerable<Sprite> listSpriteInput, float fps, bool isLoop, Action<int>? onRun = null, Action? onComplete = null,
        bool isUsingUnscaleTime = false, int loopCount = -1, LoopType loopType = LoopType.Restart)
    {
        Load(listSpriteInput);
        if (n == 0) throw new ArgumentException("a sprite sequence needs at least one frame", nameof(listSpriteInput));
        if (loopType == LoopType.Yoyo && n < 2)
            throw new ArgumentException("a yoyo sequence needs at least two frames", nameof(listSpriteInput));
        if (!(fps > 0f)) throw new ArgumentOutOfRangeException(nameof(fps), fps, "frames per second must be above 0");
        this.isLoop = isLoop;
        yoyo = loopType == LoopType.Yoyo;
        this.loopCount = loopCount;
        this.onRun = onRun;
        this.onComplete = onComplete;
        if (wait == null || waitSeconds != 1f / fps || waitRealTime != isUsingUnscaleTime)
        {
            waitSeconds = 1f / fps;
            waitRealTime = isUsingUnscaleTime;
            wait = isUsingUnscaleTime ? new WaitRealSeconds(waitSeconds) : new WaitSeconds(waitSeconds);
        }
        countLoop = count = 0;
        isStart = true;
        ended = false;
        // Replaced from inside a step (a completion starting the next sequence): the running routine goes on
        // and shows the new sequence's first step at once, as a fresh routine would.
        if (stepping && routine is { IsDone: false })
        {
            replaced = true;
            return routine;
        }
        if (routine is { IsDone: false }) host.StopRoutine(routine);
        return routine = host.StartRoutine(this);
    }

    void Load(IEnumerable<Sprite> sprites)
    {
        // Lists by index: enumerating one through its interface would allocate an enumerator.
        if (sprites is IReadOnlyList<Sprite> list)
        {
            if (list.Count > frames.Length) frames = new Sprite[list.Count];
            for (n = 0; n < list.Count; n++) frames[n] = list[n];
            return;
        }
        n = 0;
        foreach (var sprite in sprites)
        {
            if (n == frames.Length) Array.Resize(ref frames, Math.Max(4, n * 2));
            frames[n++] = sprite;
        }
    }

    object? System.Collections.IEnumerator.Current => wait;

    bool System.Collections.IEnumerator.MoveNext()
    {
        stepping = true;
        try
        {
            do
            {
                replaced = false;
                if (!(yoyo ? YoyoStep() : RestartStep())) ended = true;
            } while (replaced);
        }
        finally
        {
            stepping = false;
        }
        return !ended;
    }

    void System.Collections.IEnumerator.Reset() => throw new NotSupportedException();

    void Show(Sprite sprite)
    {
        if (renderer != null) renderer.sprite = sprite;
        else image!.sprite = sprite;
    }

    bool RestartStep()
    {
        if (count == n)
        {
            if (!isLoop)
            {
                onComplete?.Invoke();
                return replaced; // the last frame stays shown
            }
            count = 0;
            countLoop++;
            if (countLoop == loopCount)
            {
                onComplete?.Invoke();
                return true;
            }
        }
        Show(frames[count]);
        count++;
        onRun?.Invoke(count);
        return true;
    }

    bool YoyoStep()
    {
        if (isStart)
        {
            count++;
            if (count == n)
            {
                isStart = false;
                count = n - 1;
                if (PassEnded()) return true;
            }
        }
        else
        {
            count--;
            if (count == 0)
            {
                isStart = true;
                if (PassEnded()) return true;
            }
        }
        Show(frames[count]);
        onRun?.Invoke(count);
        return true;
    }

    /// <summary>Counts a one-way pass; true when it was the last one asked for.</summary>
    bool PassEnded()
    {
        countLoop++;
        if (countLoop != loopCount) return false;
        onComplete?.Invoke();
        return true;
    }
}
