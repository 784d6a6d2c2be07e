using System.Collections;
using Jumbly.Engine;

namespace AnimationSheet
{
    /// <summary>
    /// Plays a list of sprites frame by frame on a sprite renderer or a canvas image, as a routine of a host
    /// component: restart order (0..n-1, again) or yoyo order (there and back, each one-way pass one loop).
    /// Reaching loopCount calls onComplete but keeps playing; callers chaining sequences stop the previous one.
    /// </summary>
    public static class AnimationSheetManager
    {
        public static Routine PlayAnimationFPS(SpriteRenderer target, IEnumerable<Sprite> listSpriteInput, float fps, bool isLoop,
            Behaviour host, Action<int>? onRun = null, Action? onComplete = null, bool isUsingUnscaleTime = false,
            int loopCount = -1, LoopType loopType = LoopType.Restart) =>
            Play(sprite => target.sprite = sprite, listSpriteInput, fps, isLoop, host, onRun, onComplete, isUsingUnscaleTime, loopCount, loopType);

        public static Routine PlayAnimationFPS(Image target, IEnumerable<Sprite> listSpriteInput, float fps, bool isLoop,
            Behaviour host, Action<int>? onRun = null, Action? onComplete = null, bool isUsingUnscaleTime = false,
            int loopCount = -1, LoopType loopType = LoopType.Restart) =>
            Play(sprite => target.sprite = sprite, listSpriteInput, fps, isLoop, host, onRun, onComplete, isUsingUnscaleTime, loopCount, loopType);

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

        static Routine Play(Action<Sprite> show, IEnumerable<Sprite> listSpriteInput, float fps, bool isLoop, Behaviour host,
            Action<int>? onRun, Action? onComplete, bool isUsingUnscaleTime, int loopCount, LoopType loopType)
        {
            var frames = listSpriteInput.ToArray();
            if (frames.Length == 0) throw new ArgumentException("a sprite sequence needs at least one frame", nameof(listSpriteInput));
            if (loopType == LoopType.Yoyo && frames.Length < 2)
                throw new ArgumentException("a yoyo sequence needs at least two frames", nameof(listSpriteInput));
            if (!(fps > 0f)) throw new ArgumentOutOfRangeException(nameof(fps), fps, "frames per second must be above 0");
            var sheet = new Sheet(frames, show, isLoop, loopCount, onRun, onComplete);
            object wait = isUsingUnscaleTime ? new WaitRealSeconds(1f / fps) : new WaitSeconds(1f / fps);
            return host.StartRoutine(Run(sheet, loopType == LoopType.Yoyo ? sheet.YoyoStep : sheet.RestartStep, wait));
        }

        static IEnumerator Run(Sheet sheet, Func<bool> step, object wait)
        {
            while (step()) yield return wait;
        }

        /// <summary>The state of one running sequence; each step returns false when the sequence ends.</summary>
        sealed class Sheet(Sprite[] frames, Action<Sprite> show, bool isLoop, int loopCount, Action<int>? onRun, Action? onComplete)
        {
            int countLoop;
            int count;
            bool isStart = true;

            public bool RestartStep()
            {
                if (count == frames.Length)
                {
                    if (!isLoop)
                    {
                        onComplete?.Invoke();
                        return false; // the last frame stays shown
                    }
                    count = 0;
                    countLoop++;
                    if (countLoop == loopCount)
                    {
                        onComplete?.Invoke();
                        return true;
                    }
                }
                show(frames[count]);
                count++;
                onRun?.Invoke(count);
                return true;
            }

            public bool YoyoStep()
            {
                var n = frames.Length;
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
                show(frames[count]);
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
    }
}
