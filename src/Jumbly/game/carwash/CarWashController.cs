/*
 * Dresses and idles the truck in Start, then lets the wash events drive its animation until
 * OnDestroy removes the handlers. Four stage events share one cheer, while completion shows the
 * effect at once and the win animation a second later.
 */
using Jumbly.Engine;

/// <summary>The washed truck as a character: it wears the chosen truck's skin, cheers after stages and celebrates the end.</summary>
public class CarWashController : Behaviour
{
    public const float CelebrateDelay = 1f;

    public CharacterAnimation? characterAnimation;
    /// <summary>Shown when the wash is complete.</summary>
    public GameObject? effect;

    protected override void Start()
    {
        if (characterAnimation != null)
        {
            // Falls back to skin 0 when there is no manager.
            characterAnimation.ChangeSkin(GameManager.Instance?.AllyTruckID ?? 0);
            characterAnimation.PlayIdle();
        }
        GameManager.OnCompleteBubble += PlayerCheer;
        GameManager.OnSwipeBubble += PlayerCheer;
        GameManager.OnSwipeWater += PlayerCheer;
        GameManager.OnCleanWax += PlayerCheer;
        GameManager.OnCompleteWash += OnCompleteWash;
    }

    protected override void OnDestroy()
    {
        GameManager.OnCompleteBubble -= PlayerCheer;
        GameManager.OnSwipeBubble -= PlayerCheer;
        GameManager.OnSwipeWater -= PlayerCheer;
        GameManager.OnCleanWax -= PlayerCheer;
        GameManager.OnCompleteWash -= OnCompleteWash;
    }

    void PlayerCheer() => characterAnimation?.PlayHappyAnim();

    void OnCompleteWash()
    {
        if (IsAlive(effect)) effect.SetActive(true);
        // SetUpdate(true) counts the delay in real time, so a Time.timeScale of 0 does not hold
        // it; SetTarget ties the call to this component.
        Tween.DelayedCall(CelebrateDelay, () => characterAnimation?.PlayWinAnim()).SetUpdate(true).SetTarget(this);
    }
}
