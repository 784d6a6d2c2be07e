using Vector4 = System.Numerics.Vector4;

namespace Jumbly.Engine;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>To the Euler angles given, each axis the short way round (at most 180 degrees).</summary>
    Fast,
    /// <summary>To the Euler angles given, each axis the full way (720 on z spins twice).</summary>
    FastBeyond360,
    /// <summary>Turns further by the angles given, about the world's (or, for local rotations, the parent's) axes.</summary>
    WorldAxisAdd,
    /// <summary>Turns further by the angles given, about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Tweens of a transform. Each tween's target is the transform, so it ends quietly with its object.</summary>
public static class TransformTweens
{
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Of(t, TweenProperty.Position, to, duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Of(t, TweenProperty.LocalPosition, to, duration);
    public static Tween TweenMoveX(this Transform t, float to, float duration) => Of(t, TweenProperty.PositionX, to, duration);
    public static Tween TweenMoveY(this Transform t, float to, float duration) => Of(t, TweenProperty.PositionY, to, duration);
    public static Tween TweenMoveZ(this Transform t, float to, float duration) => Of(t, TweenProperty.PositionZ, to, duration);
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => Of(t, TweenProperty.LocalPositionX, to, duration);
    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => Of(t, TweenProperty.LocalPositionY, to, duration);
    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) => Of(t, TweenProperty.LocalPositionZ, to, duration);

    /// <summary>The local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Of(t, TweenProperty.LocalScale, to, duration);

    /// <summary>The local scale, to the same value on every axis.</summary>
    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenScaleX(this Transform t, float to, float duration) => Of(t, TweenProperty.ScaleX, to, duration);
    public static Tween TweenScaleY(this Transform t, float to, float duration) => Of(t, TweenProperty.ScaleY, to, duration);
    public static Tween TweenScaleZ(this Transform t, float to, float duration) => Of(t, TweenProperty.ScaleZ, to, duration);

    static Tween Of(Transform t, TweenProperty property, Vector3 to, float duration) => Tween.Of(t, property, new Vector4(to, 0f), duration);
    static Tween Of(Transform t, TweenProperty property, float to, float duration) => Tween.Of(t, property, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>The world rotation, by Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, euler, duration, mode, local: false);

    /// <summary>The local rotation, by Euler angles (degrees).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, euler, duration, mode, local: true);

    static Tween Rotation(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        if (mode is RotateMode.Fast or RotateMode.FastBeyond360)
        {
            var tween = Of(t, local ? TweenProperty.LocalEulerAngles : TweenProperty.EulerAngles, euler, duration);
            if (mode == RotateMode.Fast) Record(tween).shortestAngles = true;
            return tween;
        }
        var turn = Tween.NewOf(t, local ? TweenProperty.LocalRotation : TweenProperty.Rotation, new Vector4(euler, 0f), duration);
        turn.shape = TweenShape.RotateAdd;
        turn.worldAxes = mode == RotateMode.WorldAxisAdd;
        return new Tween(turn);
    }

    /// <summary>
    /// Jumps to the world position: <paramref name="jumps"/> arcs of <paramref name="height"/> (along y) on
    /// the way; the ease shapes the progress along the way.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float height, int jumps, float duration) =>
        Jump(t.TweenMove(to, RequireJumps(jumps, duration)), height, jumps);

    /// <summary>As <see cref="TweenJump"/>, in local position.</summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 to, float height, int jumps, float duration) =>
        Jump(t.TweenLocalMove(to, RequireJumps(jumps, duration)), height, jumps);

    static float RequireJumps(int jumps, float duration) => jumps >= 1
        ? duration
        : throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "a jump has at least one arc");

    static Tween Jump(Tween tween, float height, int jumps)
    {
        var r = Record(tween);
        r.shape = TweenShape.Jump;
        r.jumpHeight = height;
        r.jumpCount = jumps;
        return tween;
    }

    /// <summary>
    /// Shakes the world position around where it is and returns there. <paramref name="vibrato"/>: shakes
    /// per second; <paramref name="randomness"/>: degrees (0 to 180) each shake turns aside from straight back;
    /// <paramref name="snapping"/> rounds to whole units; <paramref name="fadeOut"/> calms the shakes towards the end.
    /// Linear unless an ease is set.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, float vibrato = 10f,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        if (!(vibrato > 0f)) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "shakes per second must be above 0");
        var tween = t.TweenMove(Vector3.Zero, duration).SetEase(Ease.Linear);
        var r = Record(tween);
        r.shape = TweenShape.Shake;
        r.strength = strength;
        r.vibrato = vibrato;
        r.randomness = Math.Clamp(randomness, 0f, 180f);
        r.snapping = snapping;
        r.fadeOut = fadeOut;
        r.seed = (uint)Random.Shared.Next();
        return tween;
    }

    /// <summary>Shakes by the same strength along x and y.</summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, float vibrato = 10f,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    /// <summary>
    /// Swings the local scale towards scale + <paramref name="punch"/> and back, <paramref name="vibrato"/>
    /// half swings in all, fading out; <paramref name="elasticity"/> (0 to 1) is how far it swings past the start.
    /// </summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t.TweenScale(Vector3.Zero, RequireSwings(vibrato, duration)), punch, vibrato, elasticity);

    /// <summary>As <see cref="TweenPunchScale"/>, for the local position.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t.TweenLocalMove(Vector3.Zero, RequireSwings(vibrato, duration)), punch, vibrato, elasticity);

    static float RequireSwings(int vibrato, float duration) => vibrato >= 1
        ? duration
        : throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "a punch swings at least once");

    static Tween Punch(Tween tween, Vector3 punch, int vibrato, float elasticity)
    {
        var r = Record(tween);
        tween.SetEase(Ease.Linear);
        r.shape = TweenShape.Punch;
        r.strength = punch;
        r.vibrato = vibrato;
        r.elasticity = Mathf.Clamp01(elasticity);
        return tween;
    }

    static Tweener Record(Tween tween) => (Tweener)tween.record!;
}
