/*
 * Turns GameManager's static events into animations and into one flag, canClick, that decides
 * whether a tap counts. Gameplay start and enemy change open it; defeat and win close it. A
 * counted tap goes to GameController first, then shows as particle, sound and attack animation.
 */
using Jumbly.Engine;

/// <summary>The child's skeletal truck: every accepted tap on it pushes the duel on.</summary>
public class PlayerController : Behaviour, IPointerClickHandler
{
    const float BoostScale = 1.2f;
    const float BoostGrowSeconds = 0.5f;
    const float BoostHoldSeconds = 12f;

    public CharacterAnimation? characterAnimation;
    /// <summary>Played where the truck was tapped.</summary>
    public ParticleSystem? particle;
    bool canClick = true;

    public bool CanClick => canClick;

    protected override void Awake()
    {
        GameManager.OnDefeatEnemy += OnDefeatEnemy;
        GameManager.OnChangeEnemy += OnChangeEnemy;
        GameManager.OnStartGameplay += OnStartGameplay;
        GameManager.OnChooseTruck += ChangeSkin;
        GameManager.OnBoostWatch += OnBoost;
        GameManager.OnWin += OnWin;
    }

    protected override void OnDestroy()
    {
        // The events are static and outlive this component, so each subscription made in Awake
        // needs its match here.
        GameManager.OnDefeatEnemy -= OnDefeatEnemy;
        GameManager.OnChangeEnemy -= OnChangeEnemy;
        GameManager.OnStartGameplay -= OnStartGameplay;
        GameManager.OnChooseTruck -= ChangeSkin;
        GameManager.OnBoostWatch -= OnBoost;
        GameManager.OnWin -= OnWin;
    }

    protected override void Start()
    {
        ChangeSkin();
        // Called directly so the entrance plays even if OnStartGameplay was raised before this
        // component subscribed.
        OnStartGameplay();
    }

    public void ChangeSkin()
    {
        if (GameManager.Instance is { } gm) characterAnimation?.ChangeSkin(gm.AllyTruckID);
    }

    public void OnStartGameplay()
    {
        canClick = true;
        characterAnimation?.PlayEnterThenAttack();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!canClick) return;
        GameController.Instance.OnTap();
        if (particle != null)
        {
            particle.transform.position = eventData.pointerCurrentRaycast.worldPosition;
            particle.Play();
        }
        SoundManager.Instance?.PlaySFXTap();
        characterAnimation?.PlayAttack();
        // The tutorial's handler clears isNew, so later taps skip this call.
        if (LocalDataManager.Instance.userData.isNew) TutorialInteract.OnTapTruck?.Invoke();
    }

    public void OnDefeatEnemy()
    {
        canClick = false;
        characterAnimation?.PlayWinAnim();
    }

    public void OnChangeEnemy()
    {
        // At the endgame the flag and the animation are left as they were.
        if (GameManager.Instance is { IsEndgame: true }) return;
        canClick = true;
        characterAnimation?.PlayDefendAnim();
    }

    /// <summary>Bigger for about 12 s; a second boost adds its own pair of tweens.</summary>
    public void OnBoost()
    {
        transform.TweenScale(BoostScale, BoostGrowSeconds);
        // Both tweens start counting now: full size at 0.5 s, shrinking from 12 s, back to 1 at
        // 12.5 s. The targets are absolute, so repeated boosts do not multiply to 1.44.
        transform.TweenScale(1f, BoostGrowSeconds).SetDelay(BoostHoldSeconds);
    }

    public void OnWin() => canClick = false;

    public void OnPlayerClick() => characterAnimation?.PlayAttack();

    public void OnPushedBack() => characterAnimation?.PlayDefendAnim();
}
