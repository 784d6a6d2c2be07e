using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

// The popup stack and the settings and no-advert popups it shows.
public static partial class Screens
{
    /// <summary>The game's popup stack, in the scene from the start so its popups draw over every screen.</summary>
    static void BuildPopupStack()
    {
        var go = GameObject.CreateUI(nameof(HUDSystem));
        go.AddComponent<HUDSystem>();
        go.AddComponent<Canvas>().sortingOrder = PopupOrder;
    }

    static GameObject BuildSettingPanel()
    {
        var root = Fill(nameof(SettingPanel), null!);
        Dim(root);
        var content = Box("Content", root, Center, Vector2.Zero, new Vector2(900f, 580f));
        content.PopsIn();
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon", "Settings", new Vector2(0f, 270f), 640f);
        var panel = root.gameObject.AddComponent<SettingPanel>();
        panel.bgmButton = IconButton("Music", content, "square-purple", "music", Center, new Vector2(-280f, -30f), 260f).WithTouchSound();
        panel.soundButton = IconButton("Sound", content, "square-pink", "sound", Center, new Vector2(0f, -30f), 260f);
        panel.rateButton = IconButton("Rate", content, "square-yellow", "star", Center, new Vector2(280f, -30f), 260f);
        panel.closeButton = IconButton("Close", content, "round-red", "close", Center, new Vector2(400f, 245f), 150f).PressedByEscape();
        // The maker's other apps, where a grown-up looks; each tap asks for the grown-up first.
        CrossPromoContent.AddStrip(content, new Vector2(0f, -400f));
        panel.sprites = [Art("ui/buttons/icons/music"), Art("ui/buttons/icons/music-off"), Art("ui/buttons/icons/sound"), Art("ui/buttons/icons/sound-off")];
        return root.gameObject;
    }

    static GameObject BuildNoAdsPanel()
    {
        var root = Fill(nameof(NoAdsPanel), null!);
        Dim(root);
        var content = Box("Content", root, Center, Vector2.Zero, new Vector2(820f, 560f));
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon", "No video", new Vector2(0f, 255f), 600f);
        Picture("Cloud", content, "ui/panels/defeat-cloud", Center, new Vector2(0f, 30f), new Vector2(420f, 294f));
        Picture("Advert", content, "ui/buttons/icons/advert", Center, new Vector2(0f, 50f), new Vector2(110f, 110f));
        var panel = root.gameObject.AddComponent<NoAdsPanel>();
        panel.closeButton = IconButton("Close", content, "wide-green", "check", Center, new Vector2(0f, -215f), 170f).PressedByEscape();
        // The notice grows in from nothing each time it is shown; the dim under it covers the screen at once.
        panel.content = content;
        content.localScale = Vector3.Zero;
        return root.gameObject;
    }

    static GameObject BuildUnlockTruckPanel()
    {
        var root = Fill(nameof(UnlockTruckPanel), null!);
        Dim(root);
        // Low enough that its ribbon stays clear of the garage's own, which shows dimmed above it.
        var content = Box("Content", root, Center, new Vector2(0f, -90f), new Vector2(900f, 580f));
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon-green", "Unlock?", new Vector2(0f, 270f), 640f);
        var panel = root.gameObject.AddComponent<UnlockTruckPanel>();
        panel.truckImage = Picture("Truck", content, "trucks/ally/0/card", Center, new Vector2(-150f, 40f), new Vector2(360f, 300f));
        // The video that unlocks it: a big screen picture beside the truck.
        Picture("Video", content, "ui/buttons/icons/advert", Center, new Vector2(250f, 40f), new Vector2(200f, 200f));
        var watchHolder = Box("WatchHolder", content, Center, new Vector2(0f, -215f), new Vector2(420f, 200f));
        watchHolder.Pulses(1.06f, 0.6f);
        panel.watchButton = IconButton("Watch", watchHolder, "wide-green", "advert", Center, Vector2.Zero, 200f);
        panel.cancelButton = IconButton("Cancel", content, "round-red", "close", Center, new Vector2(410f, 255f), 150f).PressedByEscape();
        panel.content = content;
        return root.gameObject;
    }
}
