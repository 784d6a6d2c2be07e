using System.Collections;
using Jumbly.Engine;

namespace Orvik.Ads
{
    /// <summary>
    /// Brings callbacks from other threads onto the main thread: they queue under a lock and the component
    /// runs them in order once per frame. The queue is the only state other threads touch.
    /// </summary>
    public abstract class SafeCallBack : Behaviour
    {
        readonly Queue<Action> safeCallback = new();

        /// <summary>Queues the callback (from any thread) for the next drain on the main thread.</summary>
        protected void SafeCallback(Action? callback)
        {
            if (callback == null) return;
            lock (safeCallback) safeCallback.Enqueue(callback);
        }

        /// <summary>Calls back after the given seconds of real time; 0 means at the next drain.</summary>
        public void DelayCallback(float delayTime, Action? callback)
        {
            if (callback == null) return;
            if (delayTime == 0f) SafeCallback(callback);
            else StartRoutine(IEDelayCallback(delayTime, callback));
        }

        IEnumerator IEDelayCallback(float delayTime, Action callback)
        {
            yield return new WaitRealSeconds(delayTime);
            callback();
        }

        protected override void Update()
        {
            // Taken under the lock, called outside it, so a callback may queue more without blocking.
            while (true)
            {
                Action next;
                lock (safeCallback)
                {
                    if (safeCallback.Count == 0) return;
                    next = safeCallback.Dequeue();
                }
                next();
            }
        }
    }
}
