using System.Text.Json;
using Jumbly.Engine;
using Orvik.Common;
using Orvik.CrossPromoIAA;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

/// <summary>
/// The maker's other apps as built into the game: the sibling games of the advert catalogue (its icons,
/// banners and videos, copied into assets/crosspromo at build), the icon strip placed on the settings
/// screen, and the house adverts' canvas "IAA CrossPromo Canvas".
/// </summary>
public static class CrossPromoContent
{
    public const string Folder = "crosspromo";
    public const int StripEntries = 4;

    /// <summary>One sibling game: its catalogue name and store id.</summary>
    public sealed record Sibling(string Slug, string Title, string PackageId);

    public sealed class CatalogueEntry
    {
        public string slug { get; set; } = "";
        public string title { get; set; } = "";
    }

    public static void RegisterTemplates() => Resources.RegisterTemplate(CrossPromoIAA.TemplateName, BuildHouseAdverts);

    static string AssetPath(string file) => Path.Combine(Runtime.Current!.Assets.AssetsFolder, Folder, file);

    /// <summary>The siblings listed in the catalogue, in its order; none (logged) when it is missing or unreadable.</summary>
    public static IReadOnlyList<Sibling> Siblings()
    {
        try
        {
            var entries = JsonSerializer.Deserialize(File.ReadAllText(AssetPath("catalogue.json")), GameJson.Default.CatalogueEntryArray) ?? [];
            return entries.Where(e => e.slug.Length > 0)
                .Select(e => new Sibling(e.slug, e.title, "com.jumbly." + e.slug.Replace("-", "", StringComparison.Ordinal)))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"Cross-promotion: the sibling catalogue cannot be read ({e.Message})");
            return [];
        }
    }

    /// <summary>A sibling's picture ("icon" or "banner") as a sprite named by the app's store id; null (logged) when missing.</summary>
    public static Sprite? SiblingPicture(Sibling sibling, string kind)
    {
        var file = AssetPath($"{sibling.Slug}-{kind}.png");
        var decoded = File.Exists(file) ? FileLib.ConvertBytesToSprite(File.ReadAllBytes(file)) : null;
        if (decoded == null)
        {
            Log.Error($"Cross-promotion: no {kind} picture for {sibling.Slug}");
            return null;
        }
        return new Sprite(sibling.PackageId, decoded.Size) { PixelSource = decoded.PixelSource };
    }

    public static string Video(Sibling sibling) => AssetPath($"{sibling.Slug}-video.mp4");

    /// <summary>"More games" under a panel: round icon plates a grown-up can tap (past the check) to see each app.</summary>
    public static CrossPromo? AddStrip(RectTransform parent, Vector2 position)
    {
        var icons = Siblings().Select(s => SiblingPicture(s, "icon")).OfType<Sprite>().ToArray();
        if (icons.Length == 0) return null;
        const float icon = 150f, gap = 30f;
        var width = StripEntries * icon + (StripEntries + 1) * gap;
        var strip = Box("More games", parent, Center, position, new Vector2(width, icon + 2 * gap));
        Frame(strip, strip.sizeDelta);
        var content = Box("Icons", strip, Center, Vector2.Zero, strip.sizeDelta);
        for (var i = 0; i < StripEntries; i++)
        {
            var rt = Box("App " + (i + 1), content, Center, new Vector2(-width / 2f + gap + icon / 2f + i * (icon + gap), 0f), new Vector2(icon, icon));
            var image = rt.gameObject.AddComponent<Image>();
            image.preserveAspect = true;
            var item = rt.gameObject.AddComponent<ItemCrossPromo>();
            item.icon = image;
            item.buttonIcon = rt.gameObject.AddComponent<Button>();
            item.buttonIcon.targetGraphic = image;
        }
        var promo = strip.gameObject.AddComponent<CrossPromo>();
        promo.content = content;
        promo.icons = icons;
        return promo;
    }

    static GameObject BuildHouseAdverts()
    {
        var root = GameObject.CreateUI(CrossPromoIAA.TemplateName);
        root.AddComponent<Canvas>().sortingOrder = HouseAdsTemplates.SortingOrder;
        var area = root.rectTransform!;
        var siblings = Siblings();
        var promoted = siblings.Count > 0 ? siblings[0] : new Sibling("", "", "com.jumbly.bubblewashbuddies");

        var iaa = root.AddComponent<CrossPromoIAA>();
        iaa.interstitials = BuildInterstitials(area, siblings, promoted);
        iaa.rewardedVideo = BuildRewardedVideo(area, promoted);
        return root;
    }

    /// <summary>Picture holders for a normal phone (16:9), a long one (2:1) and a tablet (4:3).</summary>
    static readonly (string label, Vector2 size)[] Shapes =
    [
        ("16:9", new Vector2(1600f, 900f)), ("2:1", new Vector2(1700f, 850f)), ("4:3", new Vector2(1240f, 930f)),
    ];

    static Interstitials BuildInterstitials(RectTransform area, IReadOnlyList<Sibling> siblings, Sibling promoted)
    {
        var (go, video) = Screen("House interstitial", area);
        var ad = go.AddComponent<Interstitials>();
        var banners = siblings.Select(s => SiblingPicture(s, "banner")).OfType<Sprite>().ToList();
        foreach (var (label, size) in Shapes)
        {
            var holder = Box("Picture " + label, go.transform, Center, new Vector2(0f, 30f), size * 0.9f).gameObject.AddComponent<Image>();
            holder.preserveAspect = true;
            holder.raycastTarget = false;
            holder.gameObject.SetActive(false);
            ad.AspectImages.Add(holder);
            ad.configInterstitials.Add(new Interstitials.ConfigInterstitials { ScreenAspectRatio = label, Pictures = banners });
        }
        ad.videoInterstitials = video.GetComponent<VideoPlayer>();
        Wire(ad, go, video, promoted);
        return ad;
    }

    static RewardedVideo BuildRewardedVideo(RectTransform area, Sibling promoted)
    {
        var (go, video) = Screen("House rewarded video", area);
        var ad = go.AddComponent<RewardedVideo>();
        ad.videoPlayer = video.GetComponent<VideoPlayer>();
        Wire(ad, go, video, promoted);
        return ad;
    }

    /// <summary>A dark full screen with the video picture (hidden until a video plays).</summary>
    static (GameObject go, RawImage video) Screen(string name, RectTransform area)
    {
        var go = Fill(name, area).gameObject;
        Shade(go.transform, 0.96f);
        var videoBox = Box("Video", go.transform, Center, new Vector2(0f, 30f), new Vector2(2208f, 1242f));
        var video = videoBox.gameObject.AddComponent<RawImage>();
        video.raycastTarget = false;
        videoBox.gameObject.AddComponent<VideoPlayer>();
        // 2208 wide as the shape asks, shown at two thirds so the close and the call to action stay clear of it.
        videoBox.localScale = new Vector3(0.66f, 0.66f, 1f);
        videoBox.gameObject.SetActive(false);
        go.SetActive(false);
        return (go, video);
    }

    static void Wire(HouseAdvert ad, GameObject go, RawImage video, Sibling promoted)
    {
        ad.videoImage = video;
        ad.packageName = promoted.PackageId;
        if (promoted.Slug.Length > 0) ad.videoClipPhone = ad.videoClipTablet = Video(promoted);

        // The close: a round button whose ring fills up before it takes a tap.
        var close = Box("Close", go.transform, TopRight, new Vector2(-110f, -110f), new Vector2(150f, 150f));
        var ring = close.gameObject.AddComponent<Image>();
        ring.sprite = Art("ui/buttons/round-yellow");
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillAmount = 0f;
        ad.fillCloseButton = ring;
        var face = Box("Face", close, Center, Vector2.Zero, new Vector2(110f, 110f));
        var faceImage = face.gameObject.AddComponent<Image>();
        faceImage.sprite = Art("ui/buttons/round-red");
        faceImage.raycastTarget = false;
        Picture("Icon", face, "ui/buttons/icons/close", Center, new Vector2(0f, 4f), new Vector2(64f, 64f));
        ad.buttonClose = close.gameObject.AddComponent<Button>();
        ad.buttonClose.targetGraphic = faceImage;
        ad.buttonClose.interactable = false;
        AdvertClose(close);

        var cta = Box("Call to action", go.transform, Bottom, new Vector2(0f, 110f), new Vector2(360f, 170f));
        var ctaFace = cta.gameObject.AddComponent<Image>();
        ctaFace.sprite = Art("ui/buttons/wide-green");
        ctaFace.alphaHitTestMinimumThreshold = 0.1f;
        Picture("Icon", cta, "ui/buttons/icons/download", Center, new Vector2(0f, 6f), new Vector2(105f, 105f));
        ad.openLink = cta.gameObject.AddComponent<Button>();
        ad.openLink.targetGraphic = ctaFace;
    }
}
