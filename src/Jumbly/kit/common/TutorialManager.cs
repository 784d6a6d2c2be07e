using System.Collections;
using Jumbly.Engine;

namespace Orvik.Tutorial;

/// <summary>
/// The patient pointing hand: shown only after the child has not touched the screen for a while, hidden
/// at the next touch, back after the next quiet spell, until the caller stops it. It taps on a point, taps
/// on a moving object, or slides from one point to another. It lives on a world canvas of its own, so its
/// world position is the point it shows in whichever camera draws the scene.
/// </summary>
public class TutorialManager : Behaviour
{
    public const string TemplateName = "Tutorial Canvas";
    /// <summary>World units per second of the slide.</summary>
    public const float SlideSpeed = 2.7f;

    static readonly RuntimeLocal<TutorialManager> instance = new();

    public RectTransform? pointerTrans;
    public RectTransform? imageTrans;
    public Vector2 vt = new(100f, -100f);
    public float moveTime = 0.5f;
    public string sortingLayer = "UI";
    public int orderInLayer = 100;
    public float noReactTime = 5f;

    Routine? waitUserNoReactCorou;
    Tween imageTween;
    Tween pointerTween;

    /// <summary>The manager, made from its template on first use.</summary>
    public static TutorialManager Instance
    {
        get
        {
            if (IsAlive(instance.Value)) return instance.Value!;
            var template = LoadSource.LoadObject<GameObject>(TemplateName);
            TutorialManager? made = null;
            if (template != null)
            {
                var copy = Instantiate(template);
                copy.SetActive(true);
                made = copy.GetComponent<TutorialManager>();
            }
            if (made == null)
            {
                Log.Error($"Template '{TemplateName}' is missing or has no TutorialManager; the hints show nothing");
                made = new GameObject(TemplateName).AddComponent<TutorialManager>();
            }
            instance.Value = made;
            made.Setup();
            return made;
        }
    }

    /// <summary>Whether the hand is on screen now (for tests and the window's own checks).</summary>
    public bool IsShowing => IsAlive(pointerTrans) && pointerTrans.gameObject.activeInHierarchy;

    void Setup()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.sortingLayerName = sortingLayer;
            canvas.sortingOrder = orderInLayer;
        }
        SetPointerShown(false);
    }

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    /// <summary>Taps on a fixed world point.</summary>
    public void StartPointer(Vector3 pos, bool isRight) => WaitUserNoReact(() =>
    {
        SetupPointer(pos, isRight, isAnim: true);
        StartRoutine(IEWaitUserClick(() =>
        {
            StopPointer();
            StartPointer(pos, isRight);
        }));
    });

    /// <summary>Taps on an object, following it as it moves.</summary>
    public void StartPointer(Transform target, bool isRight) => WaitUserNoReact(() =>
    {
        if (!IsAlive(target)) return;
        SetupPointer(target.position, isRight, isAnim: true);
        var follow = StartRoutine(Follow(target));
        StartRoutine(IEWaitUserClick(() =>
        {
            StopRoutine(follow);
            StopPointer();
            StartPointer(target, isRight);
        }));
    });

    /// <summary>Slides from one world point to another, again and again.</summary>
    public void StartPointer(Vector3 startPos, Vector3 endPos, bool isRight) => WaitUserNoReact(() =>
    {
        SetupPointer(transform.position, isRight, isAnim: false);
        MovePointer(startPos, endPos);
        StartRoutine(IEWaitUserClick(() =>
        {
            StopPointer();
            StartPointer(startPos, endPos, isRight);
        }));
    });

    /// <summary>Ends every hint at the end of this frame, including hints started later in the frame.</summary>
    public void Stop() => StartRoutine(StopAtEndOfFrame());

    IEnumerator StopAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        StopAllRoutines();
        waitUserNoReactCorou = null;
        StopPointer();
    }

    /// <summary>A touch began this frame.</summary>
    static bool CheckUserClick()
    {
        for (var i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }

    void WaitUserNoReact(Action onNoReact)
    {
        StopRoutine(waitUserNoReactCorou);
        waitUserNoReactCorou = StartRoutine(QuietTime(onNoReact));
    }

    IEnumerator QuietTime(Action onNoReact)
    {
        var timer = 0f;
        while (true)
        {
            if (CheckUserClick())
            {
                timer = 0f;
                yield return WaitEndOfFrame.Instance;
                yield return null;
                continue;
            }
            timer += Time.unscaledDeltaTime;
            if (timer > noReactTime)
            {
                waitUserNoReactCorou = null;
                onNoReact();
                yield break;
            }
            yield return null;
        }
    }

    static IEnumerator IEWaitUserClick(Action onUserClick)
    {
        while (!CheckUserClick()) yield return null;
        onUserClick();
    }

    IEnumerator Follow(Transform target)
    {
        while (IsAlive(target) && IsAlive(pointerTrans))
        {
            pointerTrans.position = target.position;
            yield return null;
        }
    }

    void SetupPointer(Vector3 position, bool isRight, bool isAnim)
    {
        if (!IsAlive(pointerTrans)) return;
        SetPointerShown(true);
        pointerTrans.position = position;
        pointerTrans.localScale = new Vector3(isRight ? 1f : -1f, 1f, 1f);
        imageTween.Kill();
        if (isAnim) AnimPointerImage();
    }

    /// <summary>The hand presses in and lifts off, endlessly, in real time.</summary>
    void AnimPointerImage()
    {
        if (!IsAlive(imageTrans)) return;
        imageTrans.anchoredPosition = vt;
        var target = imageTrans;
        imageTween = Tween.Sequence()
            .Append(Tween.To(target, static t => ((RectTransform)t).anchoredPosition,
                static (t, v) => ((RectTransform)t).anchoredPosition = v, Vector2.Zero, moveTime).SetEase(Ease.Linear))
            .Append(Tween.To(target, static t => ((RectTransform)t).anchoredPosition,
                static (t, v) => ((RectTransform)t).anchoredPosition = v, vt, moveTime).SetEase(Ease.Linear))
            .SetLoops(-1).SetUpdate(true).SetTarget(this);
    }

    /// <summary>From the start to the end at the slide speed, then again from the start (game time).</summary>
    void MovePointer(Vector3 startPos, Vector3 endPos)
    {
        if (!IsAlive(pointerTrans)) return;
        pointerTween.Kill();
        pointerTrans.position = startPos;
        if (IsAlive(imageTrans)) imageTrans.anchoredPosition = Vector2.Zero;
        pointerTween = pointerTrans.TweenMove(endPos, Vector3.Distance(startPos, endPos) / SlideSpeed)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    void StopPointer()
    {
        imageTween.Kill();
        pointerTween.Kill();
        SetPointerShown(false);
    }

    void SetPointerShown(bool on)
    {
        if (IsAlive(pointerTrans) && pointerTrans.gameObject.activeSelf != on) pointerTrans.gameObject.SetActive(on);
    }
}
