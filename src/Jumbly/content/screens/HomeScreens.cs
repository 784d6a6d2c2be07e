using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

// The home screen and the mode chooser.
public static partial class Screens
{
    static StartPanel BuildHome(Canvas canvas)
    {
        var root = Fill("Home", canvas.transform);
        var (_, scene) = Landscape("Landscape", root, "backgrounds/hills", touchable: true);

        var title = Title(root);
        var logo = Fill("Logo", title);
        logo.PopsIn(0.15f);
        Picture("Picture", logo, "ui/panels/logo", Center, Vector2.Zero, title.sizeDelta).rectTransform.Pulses(1.03f, 1.2f);

        var panel = root.gameObject.AddComponent<StartPanel>();
        panel.truck = HomeTruck(scene, "trucks/ally/0/full", -560f, flip: false);
        panel.truck2 = HomeTruck(scene, "trucks/enemy/3/full", 560f, flip: true);

        var play = Box("PlayHolder", root, Center, new Vector2(0f, -60f), new Vector2(300f, 330f));
        // First in, so the button a child reaches for takes a tap from the first frames.
        play.PopsIn();
        var breathe = Box("Breathe", play, Center, Vector2.Zero, play.sizeDelta);
        breathe.Pulses(1.07f, 0.7f);
        panel.startButton = IconButton("Start", breathe, "round-green", "play", Center, Vector2.Zero, 330f, 0.6f);
        panel.settingButton = IconButton("Settings", root, "round-purple", "settings", TopRight, new Vector2(-125f, -125f), 170f);
        return panel;
    }

    /// <summary>The title's place at the top, kept clear of the corner buttons (settings, back) in a tall window.</summary>
    static RectTransform Title(RectTransform root)
    {
        var room = Box("Title", root, Top, new Vector2(0f, -210f), new Vector2(900f, 306f));
        room.gameObject.AddComponent<WidthFitter>().width = 1560f;
        return room;
    }

    /// <summary>A truck standing on the home screen's grass; the holder is what the screen scales.</summary>
    static RectTransform HomeTruck(RectTransform root, string art, float x, bool flip)
    {
        var holder = Box(flip ? "Truck2" : "Truck", root, Bottom, new Vector2(x, 250f), new Vector2(560f, 420f));
        var picture = Picture("Picture", holder, art, Center, Vector2.Zero, holder.sizeDelta);
        if (flip) picture.transform.localScale = new Vector3(-1f, 1f, 1f);
        picture.rectTransform.PopsIn(0.3f);
        return holder;
    }

    static ChooseModePanel BuildMode(Canvas canvas)
    {
        var root = Fill("Mode", canvas.transform);
        Dim(root);
        var panel = root.gameObject.AddComponent<ChooseModePanel>();
        // The three cards and a margin each side: a tall window shrinks the row rather than cut the outer cards.
        var cards = Box("Cards", root, Center, Vector2.Zero, new Vector2(1240f, 380f));
        cards.gameObject.AddComponent<WidthFitter>().width = 1360f;
        panel.fightButton = ModeButton(cards, "Battle", "square-red", "battle", -430f, 0f);
        panel.washButton = ModeButton(cards, "CarWash", "square-blue", "car-wash", 0f, 0.08f);
        panel.chaseButton = ModeButton(cards, "Chase", "square-yellow", "chase", 430f, 0.16f);
        var back = IconButton("Back", root, "round-red", "back", TopLeft, new Vector2(125f, -125f), 160f).WithTouchSound().PressedByEscape();
        back.onClick.Add(() => root.gameObject.SetActive(false));
        return panel;
    }

    static ButtonBase ModeButton(RectTransform root, string name, string face, string icon, float x, float delay)
    {
        var holder = Box(name + "Holder", root, Center, new Vector2(x, -10f), new Vector2(340f, 380f));
        holder.PopsIn(delay);
        return IconButton(name, holder, face, icon, Center, Vector2.Zero, 380f, 0.62f).WithTouchSound();
    }
}
