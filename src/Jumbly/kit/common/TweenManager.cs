/*
 * Wraps the tween library so that game code picks a target, a duration or speed, and a clock in
 * one call. Most calls run down a short chain: an overload with a start value writes it and calls
 * the one without, a velocity overload converts its speed through Seconds and calls the timed one,
 * and the timed one creates the tween and passes it through Clock. The object holds no state
 * between calls; the only shared state is the static slot with the loaded asset. Because distances
 * are read from the live property, the start value must be in place before the speed is converted.
 */
using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>
/// Ready-made tweens of one property each, and a few composed effects. Every member returns the tween
/// library's handle so callers can chain eases, callbacks or loops. A velocity member turns the distance
/// to its target into a duration (distance / speed); a member with a start first puts the property there.
/// The last flag of a member picks real time (true) or game time (false).
/// </summary>
public class TweenManager
{
    /// <summary>The data asset in the resources folder that carries the presets.</summary>
    public const string AssetName = "TweenManager";
    /// <summary>
    /// Both capacities go to the tween library in Setup, first the one for single tweens, then the
    /// one for sequences.
    /// </summary>
    public const int TweenCapacity = 500;
    public const int SequenceCapacity = 50;

    /// <summary>
    /// The slot belongs to the running engine, as in the singleton classes, so a new run loads the
    /// asset and sets the capacities again.
    /// </summary>
    static readonly RuntimeLocal<TweenManager> instance = new();

    /// <summary>The asset, loaded (and the tween library made ready) on first use; null when the asset is missing.</summary>
    public static TweenManager? Instance => instance.Value ?? Setup();

    /// <summary>
    /// Reached only from Instance, when the slot is empty.
    /// </summary>
    static TweenManager? Setup()
    {
        // The result is stored even when it is null. The slot then still counts as empty, so the
        // next read of Instance tries the load again and logs again if it fails.
        instance.Value = LoadSource.LoadObject<TweenManager>(AssetName);
        if (instance.Value == null)
            Log.Error($"[TweenManager] No asset named '{AssetName}' in the resources: create assets/{AssetName}.json (an empty object will do)");
        // Room for the game's animations up front, so the pools do not grow while it plays.
        Tween.SetCapacity(TweenCapacity, SequenceCapacity);
        // Null after a failed load, so callers of Instance have to allow for it; the capacities
        // have been set either way.
        return instance.Value;
    }

    /// <summary>
    /// The one place where the flag reaches the library. It returns the same kind of handle it was
    /// given, so it can close an expression. TweenFloatTime and the hand-built sequences at the end
    /// do not pass through here and run on the library's default clock.
    /// </summary>
    static Tween Clock(Tween tween, bool isUsingUnscaleTime) => tween.SetUpdate(isUsingUnscaleTime);

    /// <summary>
    /// Converts a distance and a speed to seconds: 3 units at speed 2 last 1.5 s, and a distance of
    /// 0 gives 0 s. Zero, negative, infinite and NaN speeds throw, since NaN fails the first
    /// comparison. Distances must come in as absolute values, because only the speed is checked.
    /// </summary>
    static float Seconds(float distance, float velocity) => velocity > 0f && float.IsFinite(velocity)
        ? distance / velocity
        : throw new ArgumentOutOfRangeException(nameof(velocity), velocity, "a speed must be a finite number above 0");

    // ------------------------------------------------------------------ image fill

    public Tween TweenFillImageTime(Image img, float to, float duration, bool isUsingUnscaleTime) =>
        Clock(img.TweenFillAmount(to, duration), isUsingUnscaleTime);

    /// <summary>
    /// The start value is written during the call, not at the tween's first update, so the image
    /// shows it at once even if the caller delays the tween. The other overloads with a start work
    /// the same way.
    /// </summary>
    public Tween TweenFillImageTime(Image img, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        img.fillAmount = start;
        return TweenFillImageTime(img, to, duration, isUsingUnscaleTime);
    }

    /// <summary>
    /// The duration is fixed at the call from the fill of that moment: from 0.25 to 1 at 0.5 per
    /// second takes 1.5 s. Abs lets the same positive speed serve for filling and emptying.
    /// </summary>
    public Tween TweenFillImageVelocity(Image img, float to, float velocity, bool isUsingUnscaleTime) =>
        TweenFillImageTime(img, to, Seconds(MathF.Abs(to - img.fillAmount), velocity), isUsingUnscaleTime);

    public Tween TweenFillImageVelocity(Image img, float start, float to, float velocity, bool isUsingUnscaleTime)
    {
        // Has to come before the call below, which reads fillAmount back to measure the distance.
        // In the other order the duration would be based on the old fill.
        img.fillAmount = start;
        return TweenFillImageVelocity(img, to, velocity, isUsingUnscaleTime);
    }

    // ------------------------------------------------------------------ colours and fades

    public Tween TweenChangeAlphaImage(Image img, float to, float duration, bool isUsingUnscaleTime) =>
        Clock(img.TweenFade(to, duration), isUsingUnscaleTime);

    public Tween TweenChangeAlphaImage(Image img, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        // The colour is read, given the start alpha and written back, so the tint set on the image
        // survives the fade.
        img.color = img.color.WithAlpha(start);
        return TweenChangeAlphaImage(img, to, duration, isUsingUnscaleTime);
    }

    public Tween TweenColorImage(Image img, Color to, float duration, bool isUsingUnscaleTime) =>
        Clock(img.TweenColor(to, duration), isUsingUnscaleTime);

    /// <summary>
    /// Unlike the alpha overloads, this replaces the whole colour, so the alpha of both arguments
    /// matters too.
    /// </summary>
    public Tween TweenColorImage(Image img, Color start, Color to, float duration, bool isUsingUnscaleTime)
    {
        img.color = start;
        return TweenColorImage(img, to, duration, isUsingUnscaleTime);
    }

    public Tween TweenerColorText(Text txt, Color to, float duration, bool isUsingUnscaleTime) =>
        Clock(txt.TweenColor(to, duration), isUsingUnscaleTime);

    public Tween TweenerColorText(Text txt, Color start, Color to, float duration, bool isUsingUnscaleTime)
    {
        // Overwrites the text's present colour, alpha included, before the tween is made.
        txt.color = start;
        return TweenerColorText(txt, to, duration, isUsingUnscaleTime);
    }

    public Tween TweenChangeAlphaText(Text txt, float to, float duration, bool isUsingUnscaleTime) =>
        Clock(txt.TweenFade(to, duration), isUsingUnscaleTime);

    public Tween TweenChangeAlphaText(Text txt, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        // Only the alpha is set to the start; the text keeps its own tint.
        txt.color = txt.color.WithAlpha(start);
        return TweenChangeAlphaText(txt, to, duration, isUsingUnscaleTime);
    }

    /// <summary>Types the text letter by letter, linearly; colour tags pass through whole.</summary>
    public Tween TweenRunTextTime(Text txt, string st, float duration, bool isUsingUnscaleTime) =>
        Clock(txt.TweenTyping(st, duration), isUsingUnscaleTime);

    /// <summary>
    /// Here the rate is seconds per letter, not letters per second, so a larger number types more
    /// slowly, and it does not go through Seconds. Five letters at 0.1 take 0.5 s. Length counts
    /// the characters of colour tags as well, so a tagged text gets a longer duration than its
    /// visible letters alone would give.
    /// </summary>
    public Tween TweenRunTextVelocity(Text txt, string st, float secondPerLetter, bool isUsingUnscaleTime) =>
        TweenRunTextTime(txt, st, st.Length * secondPerLetter, isUsingUnscaleTime);

    public Tween TweenChangeAlphaCanvasGroup(CanvasGroup group, float to, float duration, bool isUsingUnscaleTime) =>
        Clock(group.TweenFade(to, duration), isUsingUnscaleTime);

    /// <summary>
    /// A canvas group has a plain alpha and no colour, so the start is assigned directly.
    /// </summary>
    public Tween TweenChangeAlphaCanvasGroup(CanvasGroup group, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        group.alpha = start;
        return TweenChangeAlphaCanvasGroup(group, to, duration, isUsingUnscaleTime);
    }

    public Tween TweenChangeAlphaSpriteRend(SpriteRenderer sprite, float to, float duration, bool isUsingUnscaleTime) =>
        Clock(sprite.TweenFade(to, duration), isUsingUnscaleTime);

    public Tween TweenChangeAlphaSpriteRend(SpriteRenderer sprite, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        // Keeps the sprite's tint and replaces its alpha only, as for images and texts.
        sprite.color = sprite.color.WithAlpha(start);
        return TweenChangeAlphaSpriteRend(sprite, to, duration, isUsingUnscaleTime);
    }

    /// <summary>
    /// Sprites have a colour tween only in this form with a start, so it creates the tween and sets
    /// the clock itself instead of calling a shorter overload.
    /// </summary>
    public Tween TweenColorSpriteRend(SpriteRenderer sprite, Color start, Color to, float duration, bool isUsingUnscaleTime)
    {
        sprite.color = start;
        return Clock(sprite.TweenColor(to, duration), isUsingUnscaleTime);
    }

    // ------------------------------------------------------------------ scale and size

    public Tween TweenScaleTime(Transform trans, Vector3 to, float duration, bool isUsingUnscaleTime) =>
        Clock(trans.TweenScale(to, duration), isUsingUnscaleTime);

    /// <summary>
    /// Sets all three axes to the start, so a scale that differs per axis is lost unless the caller
    /// includes it in the vector.
    /// </summary>
    public Tween TweenScaleTime(Transform trans, Vector3 start, Vector3 to, float duration, bool isUsingUnscaleTime)
    {
        trans.localScale = start;
        return TweenScaleTime(trans, to, duration, isUsingUnscaleTime);
    }

    /// <summary>Only the y scale; x and z keep what they have when the tween starts.</summary>
    public Tween TweenScaleY(Transform trans, float to, float duration, bool isUsingUnscaleTime)
    {
        // The x and z read here become part of a full vector target: a scale of (2, 1, 1) with a
        // target of 3 tweens to (2, 3, 1). The tween therefore drives the whole scale, and a
        // second tween on x or z at the same time would write the same property.
        var s = trans.localScale;
        return TweenScaleTime(trans, new Vector3(s.X, to, s.Z), duration, isUsingUnscaleTime);
    }

    public Tween TweenScaleY(Transform trans, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        var s = trans.localScale;
        // Changes y alone, so the overload called next reads the same x and z again for its
        // target.
        trans.localScale = new Vector3(s.X, start, s.Z);
        return TweenScaleY(trans, to, duration, isUsingUnscaleTime);
    }

    /// <summary>
    /// Spreads one number over x, y and z, so the object ends with a uniform scale whatever its
    /// proportions were.
    /// </summary>
    public Tween TweenScale(Transform trans, float to, float duration, bool isUsingUnscaleTime) =>
        TweenScaleTime(trans, new Vector3(to), duration, isUsingUnscaleTime);

    public Tween TweenScale(Transform trans, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        trans.localScale = new Vector3(start);
        return TweenScale(trans, to, duration, isUsingUnscaleTime);
    }

    /// <summary>Uniform scale; the distance is measured on the x scale.</summary>
    public Tween TweenScaleVelocity(Transform trans, float to, float velocity, bool isUsingUnscaleTime) =>
        TweenScale(trans, to, Seconds(MathF.Abs(to - trans.localScale.X), velocity), isUsingUnscaleTime);

    /// <summary>
    /// Writing the start to every axis makes the x scale a true measure for the whole object: from
    /// 1 to 1.5 at speed 2 takes 0.25 s.
    /// </summary>
    public Tween TweenScaleVelocity(Transform trans, float start, float to, float velocity, bool isUsingUnscaleTime)
    {
        trans.localScale = new Vector3(start);
        return TweenScaleVelocity(trans, to, velocity, isUsingUnscaleTime);
    }

    public Tween TweenSizeDelta(RectTransform rect, Vector2 to, float duration, bool isUsingUnscaleTime) =>
        Clock(rect.TweenSizeDelta(to, duration), isUsingUnscaleTime);

    public Tween TweenSizeDelta(RectTransform rect, Vector2 start, Vector2 to, float duration, bool isUsingUnscaleTime)
    {
        // Sets width and height together before the tween is made.
        rect.sizeDelta = start;
        return TweenSizeDelta(rect, to, duration, isUsingUnscaleTime);
    }

    /// <summary>Only the height; the width stays what it is when the tween starts.</summary>
    public Tween TweenSizeDeltaY(RectTransform rect, float to, float duration, bool isUsingUnscaleTime) =>
        TweenSizeDelta(rect, new Vector2(rect.sizeDelta.X, to), duration, isUsingUnscaleTime);

    // ------------------------------------------------------------------ position

    static Vector3 Position(Transform trans, bool isLocal) => isLocal ? trans.localPosition : trans.position;

    /// <summary>
    /// Counterpart of Position. Placing, measuring and moving must all use the same isLocal value;
    /// mixing the two spaces would give a wrong distance under a parent that is moved or scaled.
    /// </summary>
    static void Place(Transform trans, Vector3 at, bool isLocal)
    {
        if (isLocal) trans.localPosition = at;
        else trans.position = at;
    }

    /// <summary>
    /// The flag decides how the target is read: relative to the parent when true, in world space
    /// when false.
    /// </summary>
    public Tween TweenMoveTime(Transform trans, Vector3 to, float duration, bool isLocal, bool isUsingUnscaleTime) =>
        Clock(isLocal ? trans.TweenLocalMove(to, duration) : trans.TweenMove(to, duration), isUsingUnscaleTime);

    public Tween TweenMoveTime(Transform trans, Vector3 start, Vector3 to, float duration, bool isLocal, bool isUsingUnscaleTime)
    {
        Place(trans, start, isLocal);
        return TweenMoveTime(trans, to, duration, isLocal, isUsingUnscaleTime);
    }

    /// <summary>
    /// Measures the straight line in three dimensions, z included: from (0, 0, 0) to (3, 4, 0) at
    /// speed 2.5 is 5 units and takes 2 s.
    /// </summary>
    public Tween TweenMoveVelocity(Transform trans, Vector3 to, float velocity, bool isLocal, bool isUsingUnscaleTime) =>
        TweenMoveTime(trans, to, Seconds(Vector3.Distance(to, Position(trans, isLocal)), velocity), isLocal, isUsingUnscaleTime);

    public Tween TweenMoveVelocity(Transform trans, Vector3 start, Vector3 to, float velocity, bool isLocal, bool isUsingUnscaleTime)
    {
        // Moves the object first, because the overload below measures from its current position.
        Place(trans, start, isLocal);
        return TweenMoveVelocity(trans, to, velocity, isLocal, isUsingUnscaleTime);
    }

    /// <summary>
    /// Axis 0 is x, and only the x distance counts towards the duration.
    /// </summary>
    public Tween TweenMoveVelocityX(Transform trans, float to, float velocity, bool isLocal, bool isUsingUnscaleTime) =>
        MoveAxis(trans, 0, to, velocity, isLocal, isUsingUnscaleTime);

    public Tween TweenMoveVelocityX(Transform trans, float start, float to, float velocity, bool isLocal, bool isUsingUnscaleTime)
    {
        PlaceAxis(trans, 0, start, isLocal);
        return TweenMoveVelocityX(trans, to, velocity, isLocal, isUsingUnscaleTime);
    }

    /// <summary>
    /// Axis 1 is y, so the duration ignores how far the object is from anything along x.
    /// </summary>
    public Tween TweenMoveVelocityY(Transform trans, float to, float velocity, bool isLocal, bool isUsingUnscaleTime) =>
        MoveAxis(trans, 1, to, velocity, isLocal, isUsingUnscaleTime);

    public Tween TweenMoveVelocityY(Transform trans, float start, float to, float velocity, bool isLocal, bool isUsingUnscaleTime)
    {
        PlaceAxis(trans, 1, start, isLocal);
        return TweenMoveVelocityY(trans, to, velocity, isLocal, isUsingUnscaleTime);
    }

    /// <summary>
    /// Shared body of the X and Y velocity members. The axis number serves twice: as the index into
    /// the position when measuring, and as the choice of the library call.
    /// </summary>
    static Tween MoveAxis(Transform trans, int axis, float to, float velocity, bool isLocal, bool isUsingUnscaleTime)
    {
        var duration = Seconds(MathF.Abs(Position(trans, isLocal)[axis] - to), velocity);
        // Any axis other than 0 falls to the y cases. The callers pass just 0 and 1; a 2 would
        // measure z and still move y, so a z member needs cases of its own.
        var tween = (axis, isLocal) switch
        {
            (0, true) => trans.TweenLocalMoveX(to, duration),
            (0, false) => trans.TweenMoveX(to, duration),
            (_, true) => trans.TweenLocalMoveY(to, duration),
            _ => trans.TweenMoveY(to, duration),
        };
        return Clock(tween, isUsingUnscaleTime);
    }

    /// <summary>
    /// Reads the whole position, replaces one coordinate and writes it all back, so the other two
    /// stay as they were in the chosen space.
    /// </summary>
    static void PlaceAxis(Transform trans, int axis, float value, bool isLocal)
    {
        var p = Position(trans, isLocal);
        p[axis] = value;
        Place(trans, p, isLocal);
    }

    /// <summary><paramref name="numJump"/> arcs of height <paramref name="jumpPower"/> on the way to the target.</summary>
    public Tween TweenJumpTime(Transform trans, Vector3 to, float jumpPower, int numJump, float duration, bool isLocal, bool isUsingUnscaleTime)
    {
        // The jump is wrapped in a sequence, so the clock, and whatever ease, loop or callback the
        // caller chains on, apply to the sequence as a whole.
        var jump = isLocal ? trans.TweenLocalJump(to, jumpPower, numJump, duration) : trans.TweenJump(to, jumpPower, numJump, duration);
        return Clock(Tween.Sequence().Append(jump), isUsingUnscaleTime);
    }

    public Tween TweenJumpTime(Transform trans, Vector3 start, Vector3 to, float jumpPower, int numJump, float duration, bool isLocal, bool isUsingUnscaleTime)
    {
        Place(trans, start, isLocal);
        return TweenJumpTime(trans, to, jumpPower, numJump, duration, isLocal, isUsingUnscaleTime);
    }

    /// <summary>
    /// The distance is the straight line to the target. Arc height and number of jumps are not
    /// counted, so 6 units at speed 3 take 2 s with one jump or with five, and the object itself
    /// covers a longer path.
    /// </summary>
    public Tween TweenJumpVelocity(Transform trans, Vector3 to, float jumpPower, int numJump, float velocity, bool isLocal, bool isUsingUnscaleTime) =>
        TweenJumpTime(trans, to, jumpPower, numJump, Seconds(Vector3.Distance(to, Position(trans, isLocal)), velocity), isLocal, isUsingUnscaleTime);

    public Tween TweenJumpVelocity(Transform trans, Vector3 start, Vector3 to, float jumpPower, int numJump, float velocity, bool isLocal, bool isUsingUnscaleTime)
    {
        // The jump is measured from here, so the object must stand at the start before the next
        // call.
        Place(trans, start, isLocal);
        return TweenJumpVelocity(trans, to, jumpPower, numJump, velocity, isLocal, isUsingUnscaleTime);
    }

    // ------------------------------------------------------------------ rotation and shake

    public Tween TweenRotate(Transform trans, Vector3 to, float duration, RotateMode mode, bool isLocal, bool isUsingUnscaleTime) =>
        Clock(isLocal ? trans.TweenLocalRotate(to, duration, mode) : trans.TweenRotate(to, duration, mode), isUsingUnscaleTime);

    public Tween TweenRotate(Transform trans, Vector3 start, Vector3 to, float duration, RotateMode mode, bool isLocal, bool isUsingUnscaleTime)
    {
        // The start angles go to the same space the tween will turn in; otherwise a rotated parent
        // would make the object begin at another angle.
        if (isLocal) trans.localEulerAngles = start;
        else trans.eulerAngles = start;
        return TweenRotate(trans, to, duration, mode, isLocal, isUsingUnscaleTime);
    }

    /// <summary>
    /// The duration is given directly, as a shake has no target whose distance could be turned into
    /// time.
    /// </summary>
    public Tween TweenShake(Transform trans, float duration, float strength, float vibrato, float randomness, bool snapping, bool fadeOut, bool isUsingUnscaleTime) =>
        Clock(trans.TweenShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut), isUsingUnscaleTime);

    // ------------------------------------------------------------------ anchored position

    public Tween TweenMoveAnchorTime(RectTransform rect, Vector2 to, float duration, bool isUsingUnscaleTime) =>
        Clock(rect.TweenAnchorPos(to, duration), isUsingUnscaleTime);

    /// <summary>
    /// Works on the position relative to the anchors, so start and target are in the units of the
    /// layout and not in world units.
    /// </summary>
    public Tween TweenMoveAnchorTime(RectTransform rect, Vector2 start, Vector2 to, float duration, bool isUsingUnscaleTime)
    {
        rect.anchoredPosition = start;
        return TweenMoveAnchorTime(rect, to, duration, isUsingUnscaleTime);
    }

    /// <summary>
    /// The speed is in anchored units per second: from (0, 0) to (300, 400) at 1000 is 500 units
    /// and takes 0.5 s. A speed tuned for the world-space members will not suit this one.
    /// </summary>
    public Tween TweenMoveAnchorVelocity(RectTransform rect, Vector2 to, float velocity, bool isUsingUnscaleTime) =>
        TweenMoveAnchorTime(rect, to, Seconds(Vector2.Distance(to, rect.anchoredPosition), velocity), isUsingUnscaleTime);

    public Tween TweenMoveAnchorVelocity(RectTransform rect, Vector2 start, Vector2 to, float velocity, bool isUsingUnscaleTime)
    {
        // Set before measuring, as the next overload takes the distance from anchoredPosition.
        rect.anchoredPosition = start;
        return TweenMoveAnchorVelocity(rect, to, velocity, isUsingUnscaleTime);
    }

    public Tween TweenMoveAnchorTimeX(RectTransform rect, float to, float duration, bool isUsingUnscaleTime) =>
        Clock(rect.TweenAnchorPosX(to, duration), isUsingUnscaleTime);

    public Tween TweenMoveAnchorTimeX(RectTransform rect, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        // The with expression copies the position and swaps x, so y stays where the layout or
        // another tween has put it.
        rect.anchoredPosition = rect.anchoredPosition with { X = start };
        return TweenMoveAnchorTimeX(rect, to, duration, isUsingUnscaleTime);
    }

    public Tween TweenMoveAnchorTimeY(RectTransform rect, float to, float duration, bool isUsingUnscaleTime) =>
        Clock(rect.TweenAnchorPosY(to, duration), isUsingUnscaleTime);

    public Tween TweenMoveAnchorTimeY(RectTransform rect, float start, float to, float duration, bool isUsingUnscaleTime)
    {
        // Keeps x and replaces y, the mirror of the X member.
        rect.anchoredPosition = rect.anchoredPosition with { Y = start };
        return TweenMoveAnchorTimeY(rect, to, duration, isUsingUnscaleTime);
    }

    /// <summary>
    /// Takes the distance on x alone; an offset in y does not lengthen the tween.
    /// </summary>
    public Tween TweenMoveAnchorVelocityX(RectTransform rect, float to, float velocity, bool isUsingUnscaleTime) =>
        TweenMoveAnchorTimeX(rect, to, Seconds(MathF.Abs(rect.anchoredPosition.X - to), velocity), isUsingUnscaleTime);

    public Tween TweenMoveAnchorVelocityX(RectTransform rect, float start, float to, float velocity, bool isUsingUnscaleTime)
    {
        // The x written here is the one the next call subtracts from the target.
        rect.anchoredPosition = rect.anchoredPosition with { X = start };
        return TweenMoveAnchorVelocityX(rect, to, velocity, isUsingUnscaleTime);
    }

    /// <summary>
    /// Takes the distance on y alone, measured once at the call; moving the element afterwards does
    /// not change the duration.
    /// </summary>
    public Tween TweenMoveAnchorVelocityY(RectTransform rect, float to, float velocity, bool isUsingUnscaleTime) =>
        TweenMoveAnchorTimeY(rect, to, Seconds(MathF.Abs(rect.anchoredPosition.Y - to), velocity), isUsingUnscaleTime);

    public Tween TweenMoveAnchorVelocityY(RectTransform rect, float start, float to, float velocity, bool isUsingUnscaleTime)
    {
        // Must precede the call below, or the duration would come from the old y.
        rect.anchoredPosition = rect.anchoredPosition with { Y = start };
        return TweenMoveAnchorVelocityY(rect, to, velocity, isUsingUnscaleTime);
    }

    // ------------------------------------------------------------------ camera, delays and free values

    public Tween TweenOrthoCameraSize(Camera camera, float to, float duration, bool isUsingUnscaleTime) =>
        Clock(camera.TweenOrthoSize(to, duration), isUsingUnscaleTime);

    /// <summary>
    /// The speed is in units of orthographic size per second: from 5 to 8 at 2 takes 1.5 s, and
    /// zooming back takes the same.
    /// </summary>
    public Tween TweenOrthoCameraSizeVelocity(Camera camera, float to, float velocity, bool isUsingUnscaleTime) =>
        TweenOrthoCameraSize(camera, to, Seconds(MathF.Abs(camera.orthographicSize - to), velocity), isUsingUnscaleTime);

    /// <summary>
    /// The delay is a tween like the others, so the returned handle can be passed to KillTween to
    /// cancel the callback before it is due.
    /// </summary>
    public Tween TweenDelay(float delayTime, Action callback, bool isUsingUnscaleTime) =>
        Clock(Tween.DelayedCall(delayTime, callback), isUsingUnscaleTime);

    /// <summary>A free float on game time, handed to <paramref name="onUpdate"/> (when given) on every update.</summary>
    public Tween TweenFloatTime(float from, float to, float duration, Action<float>? onUpdate) =>
        Tween.Float(from, to, duration, onUpdate ?? (static _ => { }));

    /// <summary>
    /// Measures between the two arguments, as there is no property to read: from 10 to 4 at speed 3
    /// takes 2 s. A null onUpdate is allowed, since TweenFloatTime puts an empty one in its place.
    /// </summary>
    public Tween TweenFloatVelocity(float from, float to, float velocity, Action<float>? onUpdate) =>
        TweenFloatTime(from, to, Seconds(MathF.Abs(from - to), velocity), onUpdate);

    /// <summary>The value between from and to at that share (0 to 1) of a tween's life, shaped by the ease.</summary>
    public float TweenEasedValue(float from, float to, float lifetimePercentage, Ease ease) =>
        Mathf.LerpUnclamped(from, to, Easing.Evaluate(ease, Mathf.Clamp01(lifetimePercentage)));

    /// <summary>
    /// The share is clamped before the curve sees it, but the curve's result is not: a curve value
    /// of 1.1 between 0 and 10 gives 11, so overshooting curves keep their effect.
    /// </summary>
    public float TweenEasedValue(float from, float to, float lifetimePercentage, Curve curve) =>
        Mathf.LerpUnclamped(from, to, curve.Evaluate(Mathf.Clamp01(lifetimePercentage)));

    /// <summary>Stops a running tween where it is, without completing it; ended or missing tweens are ignored.</summary>
    public void KillTween(Tween tween)
    {
        // Lets callers pass a handle from a field without checking whether its tween was ever
        // started.
        if (!tween.IsActive) return;
        tween.Pause();
        tween.Kill();
    }

    /// <summary>
    /// Not limited to tweens made through this class: others running in the same library, such as
    /// the tutorial hand's, stop as well.
    /// </summary>
    public void KillAllTween() => Tween.KillAll();

    // ------------------------------------------------------------------ composed effects (game time)

    /// <summary>Pops in from nothing, overshooting a little.</summary>
    public Tween ScaleToShow(GameObject obj) => TweenScale(obj.transform, 0f, 1f, 0.4f, false).SetEase(Ease.OutBack);

    /// <summary>
    /// Jumps to scale 1 first, whatever the scale was, then swells slightly before shrinking, as
    /// InBack dips backwards at the start. The object ends at scale 0 but stays active, so a caller
    /// that wants it switched off has to chain that on completion.
    /// </summary>
    public Tween ScaleToHide(GameObject obj) => TweenScale(obj.transform, 1f, 0f, 0.4f, false).SetEase(Ease.InBack);

    /// <summary>A head-shake "no": tilt right, left, back upright.</summary>
    public Tween ShakeFail(Transform trans) => Tween.Sequence()
        .Append(trans.TweenLocalRotate(new Vector3(0f, 0f, 15f), 0.1f))
        .Append(trans.TweenLocalRotate(new Vector3(0f, 0f, -15f), 0.2f))
        .Append(trans.TweenLocalRotate(Vector3.Zero, 0.1f));

    /// <summary>
    /// Grows to 1.2 in 0.2 s and settles at 1 in 0.1 s, 0.3 s in all. It begins from the current
    /// scale but always ends at a uniform 1, so an object with another resting scale does not get
    /// it back.
    /// </summary>
    public Tween ScaleConfirm(Transform trans, Action? onComplete) => Tween.Sequence()
        .Append(trans.TweenScale(1.2f, 0.2f))
        .Append(trans.TweenScale(1f, 0.1f))
        .OnComplete(onComplete);

    /// <summary>
    /// One arc of height 3 in world space lasting 0.5 s on game time, however far the target is, so
    /// distant targets are reached faster.
    /// </summary>
    public Tween JumpTo(Transform trans, Vector3 to) => TweenJumpTime(trans, to, 3f, 1, 0.5f, false, false);

    /// <summary>The squash and stretch of a landing; whatever was animating the object stops first.</summary>
    public Tween FallToGroundAnim(Transform trans)
    {
        // Without this, an earlier scale tween would write against the squash. It also ends moves
        // running on the same transform, leaving the object where it is. The squash then starts
        // from the present scale and finishes at one after 0.25 s; its stretches of 1.1 by 0.9
        // keep the visible area nearly constant, at 0.99.
        Tween.KillTweensOf(trans);
        return Tween.Sequence()
            .Append(trans.TweenScale(new Vector3(1.1f, 0.9f, 1f), 0.1f))
            .Append(trans.TweenScale(new Vector3(0.9f, 1.1f, 1f), 0.1f))
            .Append(trans.TweenScale(Vector3.One, 0.05f));
    }
}
