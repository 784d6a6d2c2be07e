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

    public void OnClick()
    {
        if (!AdsManager.Instance.HasRewardVideo)
        {
            HUDSystem.Instance.Show<NoAdsPanel>(null, HUDSystem.ShowType.KeepCurrent);
            return;
        }
        AdsManager.Instance.ShowRewardVideo("", Unlock, null);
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
