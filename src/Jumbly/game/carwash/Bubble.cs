using Jumbly.Engine;
using Orvik;
using Orvik.Common;

/// <summary>A foam bubble on the truck: it breathes and wobbles while out, and slides off when the water runs.</summary>
public class Bubble : Behaviour
{
    const float BreatheScale = 0.8f, BreatheSeconds = 0.5f, Wobble = 0.02f;

    Tween tweenScale;
    Tween tweenMove;
    Tween tweenFall;

    protected override void OnEnable()
    {
        tweenScale = transform.TweenScale(BreatheScale, BreatheSeconds).SetLoops(-1, LoopType.Yoyo);
        var offset = new Vector3(Jitter(), Jitter(), 0f);
        tweenMove = transform.TweenMove(transform.position + offset, BreatheSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    // A bubble back in the pool keeps nothing running, so an unfinished fall cannot recycle it twice.
    protected override void OnDisable()
    {
        tweenScale.Kill();
        tweenMove.Kill();
        tweenFall.Kill();
    }

    static float Jitter() => (float)(Random.Shared.NextDouble() * 2.0 - 1.0) * Wobble;

    /// <summary>Slides down to the world height, then goes back to the pool.</summary>
    public void Fall(float worldY, float seconds)
    {
        tweenMove.Kill();
        tweenFall.Kill();
        tweenFall = transform.TweenMoveY(worldY, seconds).OnComplete(RecycleObject);
    }

    public void RecycleObject() => PoolManager.Recycle(gameObject);
}
