/*
 * Builds the UI trees of the two pre-advert dialogs and registers them by template name.
 * RegisterTemplates hands Build<T> to Resources once per dialog type and also triggers
 * registration of the house-advert and cross-promotion templates. Build<T> assembles the shared
 * layout through Element, Stretch and Button, then puts the dialog component on the root and gives
 * it references to the parts it drives. Both dialogs therefore share one look and differ only in
 * T.
 */
using Jumbly.Engine;
using Orvik.Ads;

namespace Jumbly.Content;

/// <summary>The two pre-advert dialogs: a dimmed block area, a popup panel with a banner, a countdown line and two buttons.</summary>
public static class AdsTemplates
{
    /// <summary>Banner variants, by object name: the three sessions the dialog can promote.</summary>
    public static readonly string[] BannerNames = ["Battle", "Car wash", "Chase"];
    /// <summary>
    /// Runs parallel to BannerNames: index i gives the icon file for the variant of the same index,
    /// so both arrays must change together in length and order.
    /// </summary>
    static readonly string[] BannerIcons = ["battle", "car-wash", "chase"];

    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(RewardInterstitialPopup.TemplateName, Build<RewardInterstitialPopup>);
        Resources.RegisterTemplate(RewardedAdsDialog.TemplateName, Build<RewardedAdsDialog>);
        HouseAdsTemplates.RegisterTemplates();
        CrossPromoContent.RegisterTemplates();
    }

    /// <summary>
    /// T supplies both the template name, through its static interface member, and the component
    /// added at the end. Children are drawn in creation order, so the dimmed block area must be
    /// made before the panel to lie behind it.
    /// </summary>
    static GameObject Build<T>() where T : PreAdvertDialog<T>, IDialogTemplate, new()
    {
        var root = GameObject.CreateUI(T.TemplateName);
        root.AddComponent<Canvas>();

        var block = Element("Block area", root.transform, Vector2.Zero, Vector2.Zero);
        Stretch(block);
        block.gameObject.AddComponent<Image>().color = ScreenLayout.Palette("outline").WithAlpha(ScreenLayout.DimAlpha);

        var dialog = Element("Dialog", root.transform, Vector2.Zero, new Vector2(1100, 820));
        dialog.gameObject.AddComponent<Image>().sprite = Resources.Load<Sprite>("ui/panels/popup");

        var banners = Element("Banners", dialog, new Vector2(0, 120), new Vector2(420, 420));
        for (var i = 0; i < BannerNames.Length; i++)
        {
            // The variants share one spot and size and are all left active here, so they overlap
            // until some are switched off.
            var variant = Element(BannerNames[i], banners, Vector2.Zero, new Vector2(420, 420));
            var picture = variant.gameObject.AddComponent<Image>();
            picture.sprite = Resources.Load<Sprite>("ui/buttons/icons/" + BannerIcons[i]);
            picture.preserveAspect = true;
            picture.raycastTarget = false;
        }

        var line = Element("Run ads text", dialog, new Vector2(0, -170), new Vector2(1000, 90)).gameObject.AddComponent<Text>();
        line.fontSize = 60;
        line.color = Color.TryParseHex("#2B2D42", out var ink) ? ink : Color.Black;
        line.raycastTarget = false;

        var run = Button("Run ads button", dialog, new Vector2(0, -310), new Vector2(460, 150), "ui/buttons/wide-green", "ui/buttons/icons/play");
        var close = Button("Close button", dialog, new Vector2(480, 340), new Vector2(150, 150), "ui/buttons/round-red", "ui/buttons/icons/close");

        var component = root.AddComponent<T>();
        // These are set after AddComponent returns, so code that runs while the component is being
        // added cannot rely on them.
        component._blockArea = block.gameObject;
        component._dialog = dialog.gameObject;
        component._bannerTrans = banners;
        component._runAdsText = line;
        component._runAdsBtn = run;
        component._closeBtn = close;
        return root;
    }

    static Button Button(string name, Transform parent, Vector2 position, Vector2 size, string face, string icon)
    {
        var rt = Element(name, parent, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(face);
        // The glyph gets 60% of the button's box, so 460 by 150 gives 276 by 90, and
        // preserveAspect keeps the icon from being stretched to fill it. It ignores raycasts so
        // that the face beneath, the button's target graphic, receives the tap.
        var glyph = Element("Icon", rt, Vector2.Zero, size * 0.6f).gameObject.AddComponent<Image>();
        glyph.sprite = Resources.Load<Sprite>(icon);
        glyph.preserveAspect = true;
        glyph.raycastTarget = false;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    static RectTransform Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    static void Stretch(RectTransform rt)
    {
        // Anchors on opposite corners with a zero sizeDelta make the rectangle exactly as large as
        // its parent, whatever the screen size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
    }
}
