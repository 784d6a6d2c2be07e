using Jumbly.Engine;
using Orvik.Ads;

/// <summary>The lock over a locked truck: watching a rewarded advert to the end unlocks the truck for good.</summary>
public class LockButton : Behaviour
{
    public ButtonBase? button;
    /// <summary>Index of the locked truck in the catalogue.</summary>
    public int id;

    protected override void Awake() => button?.onClick.Add(OnClick);

    public void SetId(int id_) => id = id_;

    /// <summary>The truck glides to the middle (locked: no confirm button) and a card asks before any advert.</summary>
    public void OnClick()
    {
        GetComponentInParent<Swipe>()?.FollowTap(transform.parent);
        var card = HUDSystem.Instance.Show<UnlockTruckPanel>(null, HUDSystem.ShowType.KeepCurrent);
        if (card is UnlockTruckPanel unlock) unlock.Offer(this);
        else WatchAdvert();
    }

    /// <summary>
    /// The rewarded advert; watched to the end it unlocks the truck. None to show, or one that fails or is
    /// closed early, brings up the no-video notice and changes nothing.
    /// </summary>
    public void WatchAdvert()
    {
        if (!AdsManager.Instance.HasRewardVideo)
        {
            HUDSystem.Instance.Show<NoAdsPanel>(null, HUDSystem.ShowType.KeepCurrent);
            return;
        }
        var rewarded = false;
        AdsManager.Instance.ShowRewardVideo("", () =>
        {
            rewarded = true;
            Unlock();
        }, () =>
        {
            if (!rewarded) HUDSystem.Instance.Show<NoAdsPanel>(null, HUDSystem.ShowType.KeepCurrent);
        });
    }

    void Unlock()
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        var record = LocalDataManager.Instance.userData;
        if (id < 0 || id >= manager.TruckLock.Length || id >= record.truckLock.Length)
        {
            Log.Error($"[Garage] Truck {id} has no lock entry to clear");
            return;
        }
        manager.TruckLock[id] = 0;
        record.truckLock[id] = 0;
        manager.GetRewardAnalytic(id);
        GameManager.OnUnlockItem?.Invoke();
    }
}
