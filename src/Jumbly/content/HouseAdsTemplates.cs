/*
 * Builds the canvases of the full-screen house adverts. RegisterTemplates ties four names to two
 * builders, one for picture adverts and one for rewarded videos, each told whether to lay out for
 * portrait. A builder takes its canvas and backdrop from Root, the game's icon, name and button
 * from GameRow and the mark from AdBadge, then hands the parts to a format component on the root
 * through its fields. The layouts hold no advert of their own: pictures, video and name stay empty
 * here. Each canvas is returned switched off.
 */
using Jumbly.Engine;
using Orvik.Ads;
using Orvik.Ads.Format;
using Orvik.Common;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

/// <summary>
/// The in-house advert formats, each in a landscape and a portrait layout: full-screen cards over a dark
/// backdrop with the advertised game's picture, icon, name and a call to action, and the close control.
/// </summary>
public static class HouseAdsTemplates
{
    /// <summary>Over every screen and popup of the game, under the grown-up check that guards its links.</summary>
    public const int SortingOrder = GatePopups.GateOrder - 100;

    /// <summary>
    /// These names are both the key a template is loaded by and the name of its root object, so
    /// code that loads one must use the same text.
    /// </summary>
    public const string InterstitialPortrait = "Interstitials ads portrait";
    public const string InterstitialLandscape = "Interstitials ads landscape";
    public const string VideoRewardPortrait = "Video reward ads portrait";
    public const string VideoRewardLandscape = "Video reward ads landscape";

    public static void RegisterTemplates()
    {
        // The lambda fixes the orientation, because a registered builder takes no arguments.
        Resources.RegisterTemplate(InterstitialLandscape, () => BuildInterstitial(portrait: false));
        Resources.RegisterTemplate(InterstitialPortrait, () => BuildInterstitial(portrait: true));
        Resources.RegisterTemplate(VideoRewardLandscape, () => BuildVideoReward(portrait: false));
        Resources.RegisterTemplate(VideoRewardPortrait, () => BuildVideoReward(portrait: true));
    }

    /// <summary>
    /// Makes the canvas and dark backdrop that both formats start from, and returns the root twice:
    /// as an object to add components to and as the rectangle to place boxes in.
    /// </summary>
    static (GameObject root, RectTransform area) Root(string name, bool portrait)
    {
        var root = GameObject.CreateUI(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        // Only portrait sets a resolution; landscape keeps the canvas's default. Portrait sizes
        // below are thus in units of a 1080 by 1920 screen: a card 960 wide leaves 60 on each
        // side.
        if (portrait) canvas.referenceResolution = new Vector2(1080f, 1920f);
        // Added before anything else, so that the card and controls built later are drawn over it.
        Shade(root.transform, 0.94f);
        return (root, root.rectTransform!);
    }

    static GameObject BuildInterstitial(bool portrait)
    {
        var (root, area) = Root(portrait ? InterstitialPortrait : InterstitialLandscape, portrait);
        // In portrait the card is 1560 high and sits 40 below the middle, so its top is 740 above
        // the middle of a screen that reaches 960. The 220 units left over hold the advert mark
        // and the close button.
        var cardSize = portrait ? new Vector2(960f, 1560f) : new Vector2(1640f, 900f);
        var card = Box("Card", area, Center, portrait ? new Vector2(0f, -40f) : new Vector2(0f, -30f), cardSize);
        Frame(card, cardSize);

        // The frame is the fixed space and the banner inside it is what gets resized. In landscape
        // it reaches down to -170, and the game row centred at -300 starts at -225 with its 150
        // high icon, which leaves a gap of 55.
        var bannerFrame = Box("Banner frame", card, Center, portrait ? new Vector2(0f, 330f) : new Vector2(0f, 110f),
            portrait ? new Vector2(840f, 640f) : new Vector2(1480f, 560f));
        var banner = Box("Banner", bannerFrame, Center, Vector2.Zero, bannerFrame.sizeDelta);
        var bannerPicture = banner.gameObject.AddComponent<Image>();
        bannerPicture.preserveAspect = true;
        // The whole banner can be tapped, not just the download button.
        banner.gameObject.AddComponent<Button>().targetGraphic = bannerPicture;
        var keep = banner.gameObject.AddComponent<KeepRatio>();
        keep.sampleRect = bannerFrame;
        keep.mode = KeepRatio.Mode.FullObject;
        // No picture is set yet, so there is no ratio to keep on awake. The format receives this
        // component itself as its bannerImage.
        keep.playAwake = false;

        var (icon, name, download) = GameRow(card, portrait,
            portrait ? new Vector2(0f, -200f) : new Vector2(0f, -300f));

        var format = root.AddComponent<InterstitialsAdsFormat>();
        format.inforBtn = AdBadge(area).gameObject;
        format.iconImage = icon;
        format.nameText = name;
        format.bannerImage = keep;
        format.downloadBtn = download;

        // Close: the word, then the seconds left or a check mark once it may be tapped.
        var close = Box("Close button", area, TopRight, new Vector2(-200f, -90f), new Vector2(330f, 110f));
        var closeFace = close.gameObject.AddComponent<Image>();
        closeFace.sprite = Pill();
        // Sliced drawing relies on the borders that Pill adds; with the plain art the rounded ends
        // would stretch along with the button.
        closeFace.type = ImageType.Sliced;
        format.closeBtn = close.gameObject.AddComponent<Button>();
        format.closeBtn.targetGraphic = closeFace;
        AdvertClose(close);
        format.closeText = Label(close, "Close", 54f, Center, new Vector2(-50f, 0f), new Vector2(200f, 90f));
        format.closeText.outlineWidth = 0f;
        // The "5" is only sample text. The word spans -150 to 50 and the digits 55 to 145, so both
        // fit the button, which is 330 wide.
        var digits = Label(close, "5", 60f, Center, new Vector2(100f, 0f), new Vector2(90f, 90f));
        digits.color = Palette("yellow");
        format.closeTimeText = digits;
        // Takes the very spot of the digits, at x 100, so the two are meant to show in turn and
        // not together.
        format.checkMarkCloseObj = Picture("Check mark", close, "ui/buttons/icons/check", Center, new Vector2(100f, 0f), new Vector2(80f, 80f)).gameObject;
        format.closeTextColor = Palette("grey");

        // Handed over switched off, so nothing is seen until the loaded advert is activated.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Lays a video holder and a picture holder over each other in one frame, so that the format
    /// can present either kind of advert, then adds the game bar, the close cover and the stop
    /// question.
    /// </summary>
    static GameObject BuildVideoReward(bool portrait)
    {
        var (root, area) = Root(portrait ? VideoRewardPortrait : VideoRewardLandscape, portrait);
        var frameSize = portrait ? new Vector2(1040f, 1200f) : new Vector2(1600f, 800f);
        var frame = Box("Video frame", area, Center, portrait ? new Vector2(0f, 120f) : new Vector2(0f, 50f), frameSize);

        var video = Box("Video", frame, Center, Vector2.Zero, frameSize);
        var picture = video.gameObject.AddComponent<RawImage>();
        var player = video.gameObject.AddComponent<VideoPlayer>();
        // Makes the video surface itself tappable, with the video picture as the button's target.
        video.gameObject.AddComponent<Button>().targetGraphic = picture;
        var videoKeep = video.gameObject.AddComponent<KeepRatio>();
        videoKeep.sampleRect = frame;
        videoKeep.mode = KeepRatio.Mode.FullObject;
        videoKeep.playAwake = false;

        var banner = Box("Banner", frame, Center, Vector2.Zero, frameSize);
        var bannerPicture = banner.gameObject.AddComponent<Image>();
        bannerPicture.preserveAspect = true;
        // The picture lies over the video at full frame size; if it caught taps, the video's
        // button underneath would get none.
        bannerPicture.raycastTarget = false;
        var bannerKeep = banner.gameObject.AddComponent<KeepRatio>();
        bannerKeep.sampleRect = frame;
        bannerKeep.mode = KeepRatio.Mode.FullObject;
        bannerKeep.playAwake = false;

        // In portrait the bar covers 40 to 460 above the bottom edge, and the video frame ends at
        // 480, so they stay 20 apart. Changing either height means checking this again.
        var barSize = portrait ? new Vector2(1000f, 420f) : new Vector2(1640f, 190f);
        var bar = Box("Game bar", area, Bottom, new Vector2(0f, portrait ? 250f : 110f), barSize);
        Frame(bar, barSize);
        var (icon, name, download) = GameRow(bar, portrait, Vector2.Zero);

        var format = root.AddComponent<VideoRewardAdsFormat>();
        format.inforBtn = AdBadge(area).gameObject;
        format.iconImage = icon;
        format.nameText = name;
        format.bannerVideo_VideoPlayer = player;
        format.bannerVideo_Picture = picture;
        format.bannerVideo_KeepRatio = videoKeep;
        format.bannerImage_Image = bannerPicture;
        format.bannerImage_KeepRatio = bannerKeep;
        format.downloadBtn = download;

        // The cover keeps its right edge where it is as it shrinks.
        var cover = Box("Close cover", area, TopRight, new Vector2(-40f, -50f), VideoRewardAdsFormat.remainSize);
        // With the pivot in the top right corner, the position means that corner: 40 in from the
        // right and 50 down, whatever size the cover has.
        cover.pivot = new Vector2(1f, 1f);
        var coverFace = cover.gameObject.AddComponent<Image>();
        coverFace.sprite = Pill();
        coverFace.type = ImageType.Sliced;
        format.close_Cover = cover;
        format.closeBtn = cover.gameObject.AddComponent<Button>();
        format.closeBtn.targetGraphic = coverFace;
        AdvertClose(cover);
        // The pattern comes from the format class, so the sample of 30 seconds reads like the
        // running countdown; the invariant culture keeps it the same on every device.
        var remain = Label(cover, string.Format(System.Globalization.CultureInfo.InvariantCulture, VideoRewardAdsFormat.RemainText, 30),
            34f, new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(430f, 80f));
        // Anchor and pivot both sit on the left edge, so the text begins 28 units inside the cover
        // rather than being centred on that point.
        remain.rectTransform.pivot = new Vector2(0f, 0.5f);
        remain.outlineWidth = 0f;
        format.close_RemainText = remain;
        // Begins at the same point as the countdown, which it is meant to replace, and is
        // narrower: 300 against 430.
        var reward = Label(cover, "Reward ready!", 36f, new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(300f, 80f));
        reward.rectTransform.pivot = new Vector2(0f, 0.5f);
        reward.color = Palette("yellow");
        reward.outlineWidth = 0f;
        format.close_RewardText = reward;
        // Anchored to the right edge, the one that stays put, so the cross does not move while the
        // cover shrinks.
        var cross = Picture("Close icon", cover, "ui/buttons/icons/close", new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(64f, 64f));
        format.close_XIcon = cross;

        // Built last, so that it is drawn over the video, the bar and the close cover.
        format.stopAdsPopup = BuildStopPopup(area, portrait);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds the question shown over a running video, with its own shade and card. It starts
    /// switched off separately from the advert, so activating the advert does not bring it up.
    /// </summary>
    static StopRewardAdsPopup BuildStopPopup(RectTransform area, bool portrait)
    {
        var root = Fill("Stop popup", area);
        Shade(root, 0.6f);
        var size = portrait ? new Vector2(940f, 720f) : new Vector2(1100f, 640f);
        var card = Box("Card", root, Center, Vector2.Zero, size);
        Frame(card, size);
        var ask = Label(card, "Stop the video?\nThe reward comes at the end.", 58f, Center, new Vector2(0f, 120f), new Vector2(size.X - 120f, 240f));
        ask.color = Palette("outline");
        ask.outlineWidth = 0f;
        var popup = root.gameObject.AddComponent<StopRewardAdsPopup>();
        // Distance of each button from the card's middle: in portrait the two centres lie 420
        // apart, in landscape 480. Resume goes right and stop goes left.
        var gap = portrait ? 210f : 240f;
        popup.resumeBtn = KitButton("Resume button", card, "wide-green", "play", Center, new Vector2(gap, -150f), 170f);
        // Escape watches on: the safe answer, keeping the reward.
        popup.resumeBtn.gameObject.AddComponent<BackKey>();
        popup.stopBtn = KitButton("Stop button", card, "wide-red", "close", Center, new Vector2(-gap, -150f), 170f);
        root.gameObject.SetActive(false);
        return popup;
    }

    /// <summary>The advertised game's icon, name and the call to action, side by side (or stacked in portrait).</summary>
    static (Image icon, Text name, Button download) GameRow(RectTransform parent, bool portrait, Vector2 centre)
    {
        // Offsets count from the given centre, so one row serves both the interstitial card and
        // the video's bar. With a landscape centre of (0, -300) the icon lands at (-640, -300) and
        // the button at (560, -300).
        var iconBox = Box("Icon", parent, Center, centre + (portrait ? new Vector2(-300f, 90f) : new Vector2(-640f, 0f)), new Vector2(150f, 150f));
        var icon = iconBox.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // The name starts empty; the caller passes the label to its format, which holds it as
        // nameText.
        var name = Label(parent, "", portrait ? 64f : 70f, Center,
            centre + (portrait ? new Vector2(90f, 90f) : new Vector2(-130f, 0f)), portrait ? new Vector2(600f, 120f) : new Vector2(780f, 120f));
        name.color = Palette("outline");
        name.outlineWidth = 0f;
        var download = KitButton("Download button", parent, "wide-green", "download", Center,
            centre + (portrait ? new Vector2(0f, -90f) : new Vector2(560f, 0f)), 150f);
        return (icon, name, download);
    }

    /// <summary>An icon button of the kit: the game's button art with the engine's plain button (the kit has no game buttons).</summary>
    static Button KitButton(string name, Transform parent, string face, string icon, Vector2 anchor, Vector2 position, float height)
    {
        var art = Art("ui/buttons/" + face);
        // The width follows the proportions of the art: a picture of 400 by 200 at height 150
        // gives 300. Without art the button becomes a square, which also avoids reading the size
        // of nothing.
        var width = art == null ? height : height * art.Size.X / art.Size.Y;
        var rt = Box(name, parent, anchor, position, new Vector2(width, height));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art;
        // Nearly transparent pixels do not count as a hit, so a tap beside the rounded shape is
        // not taken.
        image.alphaHitTestMinimumThreshold = 0.1f;
        // The icon scales with the button: at height 150 it is 93 across and raised by 6.
        Picture("Icon", rt, "ui/buttons/icons/" + icon, Center, new Vector2(0f, height * 0.04f), new Vector2(height * 0.62f, height * 0.62f));
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }

    /// <summary>The small "Ad" mark a grown-up looks for.</summary>
    static RectTransform AdBadge(RectTransform area)
    {
        var badge = Box("Ad badge", area, TopLeft, new Vector2(110f, -80f), new Vector2(140f, 80f));
        var face = badge.gameObject.AddComponent<Image>();
        face.sprite = Pill();
        face.type = ImageType.Sliced;
        // A mark to look at only; taps pass through it.
        face.raycastTarget = false;
        var word = Label(badge, "Ad", 46f, Center, Vector2.Zero, new Vector2(120f, 70f));
        word.color = Palette("yellow");
        word.outlineWidth = 0f;
        return badge;
    }

    /// <summary>
    /// Wraps the pill art in a new sprite with 44 unit borders, so that sliced images keep its
    /// round ends and stretch only the middle, and the art's own sprite is left unchanged. Gives
    /// null when the art is missing, and the image then has no sprite.
    /// </summary>
    static Sprite? Pill()
    {
        var art = Art("ui/panels/pill");
        return art == null ? null : new Sprite(art.Name, art.Size, art.SourcePath)
        {
            Svg = art.Svg, Border = new System.Numerics.Vector4(44f, 44f, 44f, 44f),
        };
    }
}
