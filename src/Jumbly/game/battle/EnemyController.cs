/*
 * Runs the opponent's part of the duel cycle from GameManager's static events. A defeat starts
 * ReplaceTruck, whose jump tween ends in ComeBack; that picks the new truck, restores the pose and
 * raises OnChangeEnemy, on which GameController resets the bar and reopens taps. EnemyEnter puts
 * the truck back at the pose saved in Awake, both at first start and whenever gameplay starts
 * again.
 */
using Jumbly.Engine;

/// <summary>
/// The opponent's skeletal truck: faces the child's truck, and on each defeat flips, shrinks and flies off,
/// then comes back as a new random opponent and opens the next duel.
/// </summary>
public class EnemyController : Behaviour
{
    static readonly Vector3 Facing = new(0f, 180f, 0f);
    static readonly Vector3 Flipped = new(0f, 180f, 180f);
    const float FlipSeconds = 1f;
    const float ShrinkSeconds = 1f;
    const float FlyOffX = 25f;
    const float FlyOffHeight = 10f;
    const float FlyOffSeconds = 1.75f;

    public CharacterAnimation? characterAnimation;
    Vector3 startPos;
    Vector3 startScale;
    TruckData? data;

    protected override void Awake()
    {
        startPos = transform.position;
        startScale = transform.localScale;
        data = GameManager.Instance?.EnemyTruckData;
        GameManager.OnDefeatEnemy += ReplaceTruck;
        GameManager.OnStartGameplay += EnemyEnter;
    }

    protected override void OnDestroy()
    {
        GameManager.OnDefeatEnemy -= ReplaceTruck;
        GameManager.OnStartGameplay -= EnemyEnter;
    }

    protected override void Start() => EnemyEnter();

    public void EnemyEnter()
    {
        // A tween still running on the truck would overwrite the pose set below.
        Tween.KillTweensOf(transform);
        transform.localEulerAngles = Facing;
        transform.position = startPos;
        transform.localScale = startScale;
        characterAnimation?.PlayEnterThenAttack();
    }

    public void ReplaceTruck()
    {
        // Read before the jump moves the truck; it is where the duel ended, which can differ from
        // startPos because GameController slides the trucks.
        var returnPos = transform.position;
        transform.TweenRotate(Flipped, FlipSeconds).SetLoops(2, Jumbly.Engine.LoopType.Yoyo);
        transform.TweenScale(0f, ShrinkSeconds);
        // The jump carries the completion callback, so the replacement arrives 1.75 seconds after
        // the defeat.
        transform.TweenJump(new Vector3(FlyOffX, returnPos.Y, returnPos.Z), FlyOffHeight, 1, FlyOffSeconds)
            .SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => ComeBack(returnPos));
    }

    void ComeBack(Vector3 returnPos)
    {
        var count = data?.listTruck.Count ?? 0;
        if (count == 0 || GameManager.Instance is not { } gm)
        {
            Log.Error("The opponent catalogue is empty: no truck can come back");
            return;
        }
        // The upper bound is exclusive: 5 trucks give 0 to 4, and the same truck may come twice in
        // a row.
        var index = Random.Shared.Next(count);
        gm.TruckID = index;
        transform.localEulerAngles = Facing;
        characterAnimation?.ChangeSkin(index);
        transform.position = returnPos;
        transform.localScale = startScale;
        characterAnimation?.PlayEnterThenAttack();
        // Raised last, so handlers already find the new TruckID, skin and position.
        GameManager.OnChangeEnemy?.Invoke();
    }

    public void EnemyAttack() => characterAnimation?.PlayAttack();

    public void EnemyPushedBack() => characterAnimation?.PlayDefendAnim();
}
