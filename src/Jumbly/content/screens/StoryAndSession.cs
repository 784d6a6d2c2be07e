using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

// The story picture before a battle and the session canvas every play mode shares.
public static partial class Screens
{
    /// <summary>The story picture between the garage and a battle; a tap on it starts the battle.</summary>
    static ImageInteract BuildStory()
    {
        var canvas = RootCanvas("StoryCanvas", StoryOrder);
        var root = Fill("Story", canvas.transform);
        root.gameObject.AddComponent<Image>().color = Color.White.WithAlpha(0f); // takes the tap everywhere
        var (story, scene) = Landscape("Picture", root, "backgrounds/hills", touchable: false);
        // The child's chosen truck against the opponent it will meet, set each time the picture shows.
        var rays = Picture("Rays", scene, "effects/win-rays", Center, new Vector2(0f, -40f), new Vector2(760f, 760f));
        rays.rectTransform.Spins(20f);
        var trucks = story.gameObject.AddComponent<StoryTrucks>();
        trucks.ally = Picture("Ally", scene, "trucks/ally/0/full", Center, new Vector2(-480f, -170f), new Vector2(760f, 570f));
        trucks.enemy = Picture("Enemy", scene, "trucks/enemy/0/full", Center, new Vector2(480f, -170f), new Vector2(760f, 570f));
        trucks.enemy.transform.localScale = new Vector3(-1f, 1f, 1f);
        var versus = Box("Versus", scene, Center, new Vector2(0f, -40f), new Vector2(300f, 300f));
        // A plain burst: the trophy of the win screen's burst would hide behind the word.
        Picture("Burst", versus, "ui/panels/versus-burst", Center, Vector2.Zero, versus.sizeDelta);
        Label(versus, "VS", 130f, Center, new Vector2(0f, -10f), versus.sizeDelta);
        versus.Pulses(1.08f, 0.6f);
        var hand = Picture("Hand", scene, "ui/hand", Center, new Vector2(-380f, -80f), new Vector2(200f, 244f));
        hand.rectTransform.Pulses(1.12f, 0.5f);
        story.gameObject.SetActive(false);
        var black = Fill("Black", root).gameObject.AddComponent<Image>();
        black.color = Color.Black.WithAlpha(0f);
        black.raycastTarget = false;

        var interact = root.gameObject.AddComponent<ImageInteract>();
        interact.storyImage = story;
        interact.blackImage = black;
        return interact;
    }

    /// <summary>The session canvas: the ready-and-go intro, the return button and the chase's progress bar.</summary>
    static UICanvas BuildSessionCanvas()
    {
        var canvas = RootCanvas(nameof(UICanvas), SessionOrder);
        var root = canvas.transform;

        var holder = Fill("SessionUI", root);
        var back = IconButton("Return", holder, "round-red", "back", TopLeft, new Vector2(125f, -125f), 160f);
        var gameplay = Fill("Progress", root);
        var slider = ProgressBar(gameplay);

        var intro = Fill("Intro", root);
        // Beneath every screen and popup: one opened during the intro (boost, garage) covers it.
        var introCanvas = intro.gameObject.AddComponent<Canvas>();
        introCanvas.overrideSorting = true;
        introCanvas.sortingOrder = IntroOrder;
        var ready = Picture("Ready", intro, "ui/panels/ready", Center, new Vector2(0f, 60f), new Vector2(720f, 320f));
        var go = Picture("Go", intro, "ui/panels/go", Center, new Vector2(0f, 60f), new Vector2(720f, 320f));
        ready.transform.localScale = Vector3.Zero;
        go.transform.localScale = Vector3.Zero;

        holder.gameObject.SetActive(false);
        gameplay.gameObject.SetActive(false);
        intro.gameObject.SetActive(false);

        var ui = canvas.gameObject.AddComponent<UICanvas>();
        ui.returnButton = back;
        ui.uiHolder = holder.gameObject;
        ui.gameplayUI = gameplay.gameObject;
        ui.progressSlider = slider;
        ui.intro = intro.gameObject;
        ui.readyTrans = ready.transform;
        ui.goTrans = go.transform;
        return ui;
    }

    static Slider ProgressBar(RectTransform parent)
    {
        // On a narrow window the bar shrinks to leave room for the return button in the corner beside it.
        var room = Box("BarRoom", parent, Top, new Vector2(0f, -90f), new Vector2(1000f, 100f));
        room.gameObject.AddComponent<WidthFitter>().width = 1720f;
        var frame = Box("Bar", room, Center, Vector2.Zero, room.sizeDelta);
        Picture(frame, "ui/panels/progress-frame");
        var area = Box("Fill Area", frame, Center, Vector2.Zero, new Vector2(960f, 56f));
        // The empty part of the bar reads as an empty trough, not as a hole in the frame.
        var trough = area.gameObject.AddComponent<Image>();
        trough.color = Palette("light").WithAlpha(0.9f);
        trough.raycastTarget = false;
        var fill = Picture(Fill("Fill", area), "ui/panels/progress-fill-blue");
        fill.preserveAspect = false;
        fill.type = ImageType.Filled;
        var slider = frame.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        slider.onValueChanged.Add(v => fill.fillAmount = v);
        fill.fillAmount = 0f;
        // The thief's loot waits at the end of the bar: a full bar catches him.
        Picture("Goal", frame, "chase/loot-sack", new Vector2(1f, 0.5f), new Vector2(10f, 6f), new Vector2(120f, 128f));
        return slider;
    }
}
