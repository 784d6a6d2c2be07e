using Jumbly.Engine;
using Orvik.Ads;
using Orvik.Common;

namespace Orvik.CrossPromoIAA;

/// <summary>
/// A strip of the maker's other apps: when it starts, every entry under <see cref="content"/> gets an icon
/// dealt at random without repeats (the deal starts over once every icon is out). Icons are named after the
/// app's store id, which is the link.
/// </summary>
public class CrossPromo : Behaviour
{
    public ItemCrossPromo? itemPre;
    public Transform content = null!;
    public Sprite[] icons = [];

    protected override void Start()
    {
        if (icons.Length == 0) return;
        var bag = new RandomNoRepeat<Sprite>(icons);
        foreach (var child in content.Children)
            child.gameObject.GetComponent<ItemCrossPromo>()?.InitItem(bag.Random());
    }
}

/// <summary>One app of the strip: its icon, and a tap that opens its store page past the grown-up check.</summary>
public class ItemCrossPromo : Behaviour
{
    /// <summary>The store's web page of an app's details, the app's id as the value of "id".</summary>
    public const string PlayStoreUrl = Jumbly.Platform.OpenAddress.StorePagePrefix;

    public Button buttonIcon = null!;
    public Image icon = null!;
    public string packageName = "";

    public void InitItem(Sprite img)
    {
        icon.sprite = img;
        packageName = img.Name;
        buttonIcon.onClick.Clear();
        buttonIcon.onClick.Add(OnTap);
    }

    void OnTap()
    {
        var address = PlayStoreUrl + packageName;
        AdLinks.OpenBehindGate(address);
        Log.Info(address);
        Log.Info(packageName);
    }
}
