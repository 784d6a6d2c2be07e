/*
 * Builds the garage screen as one tree under the canvas and hands back its panel with the parts
 * plugged in. Children are made from back to front, since later ones draw over earlier ones:
 * backdrop, shade, ribbon, rays, truck row, buttons. The row's scroll position is held by one
 * scrollbar, which the scroll view and the carousel both refer to, so these parts must exist
 * before the carousel is wired. Two further methods make a single truck item and a lock as loose
 * objects without a parent.
 */
using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

// The garage: the truck carousel, its items and the advert locks on them.
public static partial class Screens
{
    /// <summary>
    /// One step of the carousel is an item plus a gap, 380 + 60 = 440. The row's padding is worked
    /// out from the item size and the view width, so change sizes here and not in the places that
    /// use them.
    /// </summary>
    const float GarageItemSize = 380f, GarageItemSpacing = 60f, GarageViewWidth = 1920f;

    static GaragePanel BuildGarage(Canvas canvas)
    {
        var root = Fill("Garage", canvas.transform);
        var backdropBox = Fill("Backdrop", root);
        backdropBox.gameObject.AddComponent<AspectFitter>().cover = true;
        var backdrop = Picture(backdropBox, "backgrounds/city-park", touchable: true);
        backdrop.preserveAspect = false;
        // The shade lies over the backdrop, so it lets touches through and the touchable backdrop
        // still receives those that miss the controls.
        Shade(root, 0.3f).raycastTarget = false;
        // Halfway between the big middle truck's top (256 above the middle) and 20 below the window's top, so
        // that a low wide window keeps it clear of both and a tall one keeps it near the trucks.
        var ribbon = Ribbon(root, "ui/panels/ribbon", "Garage", new Vector2(0f, 118f), 700f);
        // For a window of height h, 0.75h + 118 is the mean of 0.5h + 256 and h - 20. At 1080
        // those are 796 and 1060, and the ribbon sits at 928.
        ribbon.anchorMin = ribbon.anchorMax = new Vector2(0.5f, 0.75f);
        ribbon.PopsIn();

        var sparkle = Picture("Sparkle", root, "effects/win-rays", Center, new Vector2(0f, 20f), new Vector2(640f, 640f));
        sparkle.rectTransform.Spins(25f);

        var view = Box("Carousel", root, Center, new Vector2(0f, 20f), new Vector2(GarageViewWidth, 560f));
        var catcher = view.gameObject.AddComponent<Image>();
        catcher.color = Color.White.WithAlpha(0f); // takes drags between the items
        // Padding that lets the first and last items reach the middle of the view: (1920 - 380) /
        // 2 = 770, so at the left end the first item's centre is at 770 + 190 = 960, half the
        // view. Three items make the row 1540 + 1140 + 120 = 2800 wide, leaving 880 to scroll,
        // which is two steps of 440.
        var pad = (GarageViewWidth - GarageItemSize) / 2f;
        var content = Box("Trucks", view, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(2f * pad, 560f));
        // Held by its left edge, the row grows to the right as items are added, so the first one
        // keeps its place.
        content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new Padding(pad, pad, 0f, 0f);
        row.spacing = GarageItemSpacing;
        row.childAlignment = TextAnchor.MiddleLeft;
        // Sized from the items it holds, which the garage adds when it starts and again after an unlock.
        row.fitWidthToChildren = true;

        // Neither the bar nor its handle gets a picture, so nothing of it is drawn; it is here to
        // carry the scroll position.
        var scrollbar = Box("Scrollbar", view, Bottom, Vector2.Zero, new Vector2(GarageViewWidth, 10f)).gameObject.AddComponent<Scrollbar>();
        scrollbar.handleRect = Box("Handle", scrollbar.transform, Center, Vector2.Zero, Vector2.Zero);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        scroll.inertia = false;
        scroll.horizontalScrollbar = scrollbar;

        var confirmHolder = Box("ConfirmHolder", root, Bottom, new Vector2(0f, 150f), new Vector2(440f, 210f));
        confirmHolder.Pulses(1.06f, 0.6f);
        var confirm = IconButton("Confirm", confirmHolder, "wide-green", "check", Center, Vector2.Zero, 210f);

        var carousel = content.gameObject.AddComponent<Swipe>();
        carousel.scaleBig = 1.12f;
        carousel.scaleSmall = 0.78f;
        carousel.colors = [Color.White, new Color(0.72f, 0.74f, 0.82f)];
        carousel.scrollbar = scrollbar;
        carousel.effect = sparkle.gameObject;
        carousel.confirmButton = confirm.gameObject;

        var panel = root.gameObject.AddComponent<GaragePanel>();
        panel.backButton = IconButton("Back", root, "round-red", "back", TopLeft, new Vector2(125f, -125f), 160f).WithTouchSound().PressedByEscape();
        panel.truckHolder = content;
        panel.confirmButton = confirm;
        panel.truck = Resources.Load<GameObject>(GarageItemTemplate);
        panel.adsLock = Resources.Load<LockButton>(GarageLockTemplate);
        return panel;
    }

    /// <summary>
    /// The image gets no sprite here, so whoever uses the item has to set one. The size must stay
    /// the constant that the row's padding is worked out from, or the end items no longer stop in
    /// the middle.
    /// </summary>
    static GameObject BuildGarageItem()
    {
        var rt = Box("Truck", null!, Center, Vector2.Zero, new Vector2(GarageItemSize, GarageItemSize));
        var image = rt.gameObject.AddComponent<Image>();
        image.preserveAspect = true;
        rt.gameObject.AddComponent<Button>().onClick.Add(ScreenMotion.PlayPop);
        rt.gameObject.AddComponent<SwipeItem>();
        return rt.gameObject;
    }

    static GameObject BuildGarageLock()
    {
        var rt = Box("Lock", null!, Center, new Vector2(0f, -10f), new Vector2(190f, 210f));
        var lockButton = rt.gameObject.AddComponent<LockButton>();
        lockButton.button = IconButton("Button", rt, "round-yellow", "lock", Center, Vector2.Zero, 210f, 0.6f).WithTouchSound();
        // Made after the button so that it draws over it, hanging off the lower right corner: its
        // centre is 110 out, while the lock's box ends at 95.
        var badge = Box("Advert", rt, Center, new Vector2(110f, -95f), new Vector2(110f, 121f));
        Picture("Face", badge, "ui/buttons/round-blue", Center, Vector2.Zero, badge.sizeDelta);
        Picture("Icon", badge, "ui/buttons/icons/advert", Center, new Vector2(0f, 5f), new Vector2(70f, 70f));
        return rt.gameObject;
    }
}
