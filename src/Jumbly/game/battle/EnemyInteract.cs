/*
 * Start copies the catalogue's pictures into two arrays that share one index, truck body and tire.
 * A defeat runs ReplaceTruck, then DriveBack when the jump ends, which swaps the pictures off to
 * the side and drives the truck in. OnChangeEnemy is raised only once it has arrived, so the next
 * duel waits for the whole sequence.
 */
using Jumbly.Engine;

/// <summary>
/// The opponent as flat pictures: on each defeat it flips and flies off, then drives back in as a new random
/// opponent and opens the next duel. Shows at most ten catalogue entries.
/// </summary>
public class EnemyInteract : Behaviour
{
    public const int MaxTrucks = 10;
    static readonly Vector3 Flipped = new(0f, 0f, 180f);

    public Image? truck;
    public Image? tire;
    public Image? tire1;
    public Image? tire2;
    Sprite?[] truckSprite = new Sprite?[MaxTrucks];
    Sprite?[] tireSprite = new Sprite?[MaxTrucks];
    TruckData? data;
    float height;
    float width;

    public float Height => height;
    public float Width => width;

    protected override void Awake()
    {
        data = GameManager.Instance?.EnemyTruckData;
        GameManager.OnDefeatEnemy += ReplaceTruck;
    }

    protected override void OnDestroy() => GameManager.OnDefeatEnemy -= ReplaceTruck;

    protected override void Start()
    {
        if (Camera.main is { } cam)
        {
            height = 2f * cam.orthographicSize;
            // The orthographic size is half the view height: size 5 at aspect 2 gives 10 high and
            // 20 wide.
            width = height * cam.aspect;
        }
        if (GameManager.Instance is { } gm) gm.TruckID = 0;
        if (data == null) return;
        if (data.listTruck.Count > MaxTrucks)
            Log.Error($"The picture opponent shows {MaxTrucks} trucks; the catalogue holds {data.listTruck.Count}");
        // The smaller count keeps both the arrays and the list in range; with 6 trucks, slots 6 to
        // 9 stay null.
        for (var i = 0; i < Math.Min(MaxTrucks, data.listTruck.Count); i++)
        {
            truckSprite[i] = data.listTruck[i].sprite;
            tireSprite[i] = data.listTruck[i].tire;
        }
    }

    public void ReplaceTruck()
    {
        // Only X has to be restored later, as the jump lands at the same Y and Z.
        var returnX = transform.position.X;
        var at = transform.position;
        transform.TweenRotate(Flipped, 1f).SetLoops(2, Jumbly.Engine.LoopType.Yoyo);
        transform.TweenJump(new Vector3(25f, at.Y, at.Z), 10f, 1, 1.5f).SetEase(Ease.Linear).OnComplete(() => DriveBack(returnX));
    }

    void DriveBack(float returnX)
    {
        // The same cap as in Start, so the index hits a filled slot: 12 entries give 0 to 9.
        var count = Math.Min(MaxTrucks, data?.listTruck.Count ?? 0);
        if (count == 0 || GameManager.Instance is not { } gm)
        {
            Log.Error("The opponent catalogue is empty: no truck can come back");
            return;
        }
        var index = Random.Shared.Next(count);
        gm.TruckID = index;
        if (truck != null) truck.sprite = truckSprite[index];
        foreach (var wheel in (ReadOnlySpan<Image?>)[tire, tire1, tire2])
            if (wheel != null) wheel.sprite = tireSprite[index];
        // With the 1.5 second jump before it, the next duel is announced about 4 seconds after the
        // defeat.
        transform.TweenMoveX(returnX, 2.5f).SetEase(Ease.Linear).OnComplete(() => GameManager.OnChangeEnemy?.Invoke());
    }
}
