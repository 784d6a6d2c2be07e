/*
 * Dresses the flat truck from the chosen truck's data when enabled, and forwards taps to
 * GameController while canClick is true. A defeat closes the flag; an enemy change or the start of
 * gameplay reopens it. The data is fetched once in Awake, but the truck's ID is read again at each
 * enable.
 */
using Jumbly.Engine;

/// <summary>The child's truck as flat pictures (body and three wheels): taps push the duel on.</summary>
public class PlayerInteract : Behaviour, IPointerClickHandler
{
    public ParticleSystem? particle;
    public Image? truckSprite;
    public Image? tireSprite;
    public Image? tireSprite1;
    public Image? tireSprite2;
    bool canClick = true;
    TruckData? data;

    public bool CanClick => canClick;

    protected override void Awake()
    {
        data = GameManager.Instance?.AllyTruckData;
        GameManager.OnDefeatEnemy += OnDefeatEnemy;
        GameManager.OnChangeEnemy += OnChangeEnemy;
        // Shares the enemy-change handler, since both events only reopen taps; OnDestroy must
        // remove the same pairing.
        GameManager.OnStartGameplay += OnChangeEnemy;
    }

    protected override void OnDestroy()
    {
        GameManager.OnDefeatEnemy -= OnDefeatEnemy;
        GameManager.OnChangeEnemy -= OnChangeEnemy;
        GameManager.OnStartGameplay -= OnChangeEnemy;
    }

    protected override void OnEnable()
    {
        if (data == null || GameManager.Instance is not { } gm) return;
        // The ID is used directly as a list index, so it must lie within listTruck.
        var truck = data.listTruck[gm.AllyTruckID];
        if (truckSprite != null) truckSprite.sprite = truck.sprite;
        foreach (var tire in (ReadOnlySpan<Image?>)[tireSprite, tireSprite1, tireSprite2])
            if (tire != null) tire.sprite = truck.tire;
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
    }

    public void OnDefeatEnemy() => canClick = false;

    public void OnChangeEnemy() => canClick = true;
}
