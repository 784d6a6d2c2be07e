using Jumbly.Engine;

namespace Jumbly.Content;

/// <summary>
/// Small builders for screen layouts in reference pixels (1920x1080): anchored boxes, pictures, labels and
/// the icon buttons that need no reading.
/// </summary>
static class ScreenLayout
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>Size of every icon button face relative to its art (160 x 176).</summary>
    const float FaceRatio = 176f / 160f;
    /// <summary>Buttons squash a little while held, then spring back.</summary>
    const float PressScale = 0.9f;

    public static Color Palette(string token) =>
        Color.FromHex(Runtime.Current!.Assets.Palette.TryGet(token, out var hex) ? hex : "#FF00FF");

    public static Sprite? Art(string name)
    {
        var sprite = Resources.Load<Sprite>(name);
        if (sprite == null) Log.Error($"Screen art '{name}' is missing");
        return sprite;
    }

    /// <summary>A box of the given size whose pivot sits at <paramref name="position"/> from the anchor point.</summary>
    public static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A box filling its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    public static Image Picture(RectTransform rt, string art, bool touchable = false)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Art(art);
        image.preserveAspect = true;
        image.raycastTarget = touchable;
        return image;
    }

    /// <summary>
    /// A landscape (sky above, ground below) over the whole parent that shows whole on a tall window: there the
    /// picture keeps its reference shape across the width, with the sky and ground drawn for it carrying on
    /// above and below (its pictures named with "-above" and "-below"). Returns the layer holding it all (clear,
    /// so it costs no drawing) and the scene box, where what stands in the landscape is placed.
    /// </summary>
    public static (Image layer, RectTransform scene) Landscape(string name, Transform parent, string art, bool touchable)
    {
        var layer = Fill(name, parent).gameObject.AddComponent<Image>();
        layer.color = Color.White.WithAlpha(0f);
        layer.raycastTarget = touchable;
        var scene = Fill("Scene", layer.transform);
        scene.gameObject.AddComponent<AspectFitter>();
        // Past the drawn sky and ground, on a window narrower than a phone held upright: their far colours,
        // the open sky and the ground's deepest layer.
        Beyond("Sky", scene, top: true, 10000f).color = Palette("sky-top");
        Beyond("Soil", scene, top: false, 10000f).color = Color.Lerp(Palette("brown"), Palette("brown-dark"), 0.7f);
        Extension("SkyAbove", scene, art + BackgroundExtensions.AboveSuffix, top: true);
        Extension("GroundBelow", scene, art + BackgroundExtensions.BelowSuffix, top: false);
        var picture = Picture(Fill("Backdrop", scene), art, touchable);
        picture.preserveAspect = false;
        return (layer, scene);
    }

    /// <summary>A picture across the scene's width beyond its top or bottom edge, as tall as the art is.</summary>
    static void Extension(string name, RectTransform scene, string art, bool top)
    {
        var sprite = Art(art);
        var image = Beyond(name, scene, top, sprite?.Size.Y ?? 0f);
        image.sprite = sprite;
        image.preserveAspect = false;
    }

    static Image Beyond(string name, RectTransform scene, bool top, float height)
    {
        var band = GameObject.CreateUI(name, scene).rectTransform!;
        band.anchorMin = new Vector2(0f, top ? 1f : 0f);
        band.anchorMax = new Vector2(1f, top ? 1f : 0f);
        band.pivot = new Vector2(0.5f, top ? 0f : 1f);
        band.anchoredPosition = Vector2.Zero;
        band.sizeDelta = new Vector2(0f, height);
        var image = band.gameObject.AddComponent<Image>();
        image.raycastTarget = false;
        return image;
    }

    public static Image Picture(string name, Transform parent, string art, Vector2 anchor, Vector2 position, Vector2 size) =>
        Picture(Box(name, parent, anchor, position, size), art);

    /// <summary>A flat colour over the whole parent that takes every touch, so what is behind waits.</summary>
    public static Image Shade(Transform parent, float alpha = 0.6f)
    {
        var image = Fill("Shade", parent).gameObject.AddComponent<Image>();
        image.color = Palette("outline").WithAlpha(alpha);
        return image;
    }

    /// <summary>How dark the layer under a popup is: the screen beneath stays recognisable but clearly behind.</summary>
    public const float DimAlpha = 0.72f;

    /// <summary>The layer under a popup: dims the whole screen beneath and takes every touch meant for it.</summary>
    public static Image Dim(Transform parent) => Shade(parent, DimAlpha);

    /// <summary>The rounded popup frame, stretched by its nine slices to any size.</summary>
    public static Image Frame(Transform parent, Vector2 size)
    {
        var rt = Box("Frame", parent, Center, Vector2.Zero, size);
        var image = rt.gameObject.AddComponent<Image>();
        var art = Art("ui/panels/popup");
        if (art != null)
            image.sprite = new Sprite(art.Name, art.Size, art.SourcePath)
            {
                Svg = art.Svg, Border = new System.Numerics.Vector4(84f, 90f, 84f, 84f),
            };
        image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>White rounded letters with a dark rim.</summary>
    public static Text Label(Transform parent, string content, float fontSize, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var text = Box("Label", parent, anchor, position, size).gameObject.AddComponent<Text>();
        text.text = content;
        text.fontSize = fontSize;
        text.color = Palette("light");
        text.outlineWidth = fontSize / 9f;
        text.outlineColor = Palette("outline");
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A ribbon across the top of a panel with a word on it.</summary>
    public static RectTransform Ribbon(Transform parent, string art, string word, Vector2 position, float width = 760f)
    {
        var rt = Box("Ribbon", parent, Center, position, new Vector2(width, width * 180f / 760f));
        Picture(rt, art);
        Label(rt, word, width * 0.11f, Center, new Vector2(0f, width * 0.012f), new Vector2(width * 0.7f, width * 0.16f));
        return rt;
    }

    /// <summary>
    /// A button face (round, square or wide art) with an icon on it; <paramref name="height"/> is the face's
    /// height, the icon fills most of the face above its lip.
    /// </summary>
    public static ButtonBase IconButton(string name, Transform parent, string face, string icon, Vector2 anchor,
        Vector2 position, float height, float iconShare = 0.62f)
    {
        var art = Art("ui/buttons/" + face);
        var width = art == null ? height / FaceRatio : height * art.Size.X / art.Size.Y;
        var rt = Box(name, parent, anchor, position, new Vector2(width, height));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = art;
        // Touches count on the face only, not on its transparent corners.
        image.alphaHitTestMinimumThreshold = 0.1f;
        var iconSize = height * iconShare;
        // Raised a little: the face's lip takes the bottom of the art.
        Picture("Icon", rt, "ui/buttons/icons/" + icon, Center, new Vector2(0f, height * 0.04f), new Vector2(iconSize, iconSize));
        var button = rt.gameObject.AddComponent<ButtonBase>();
        button.activeScale = PressScale;
        return button;
    }

    /// <summary>Plays the pop on pressing a button whose own handler makes no sound (a touch always answers).</summary>
    public static ButtonBase WithTouchSound(this ButtonBase button)
    {
        button.onClick.Add(ScreenMotion.PlayPop);
        return button;
    }

    /// <summary>
    /// The close control of a full-screen advert: a tap area a child's finger finds, Escape, and drawn (and
    /// touched) above the grown-up check, so no question asked from the advert ever covers the way out.
    /// </summary>
    public static void AdvertClose(RectTransform close)
    {
        TapArea.Widen(close);
        close.gameObject.AddComponent<BackKey>();
        var canvas = close.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = GatePopups.GateOrder + 1;
    }

    /// <summary>Escape presses this button while it is the one in front (see <see cref="BackKey"/>).</summary>
    public static ButtonBase PressedByEscape(this ButtonBase button)
    {
        button.gameObject.AddComponent<BackKey>();
        return button;
    }
}
