/*
 * Builds the two screens that end a battle, each a shaded layer with a ribbon, a central picture
 * and a row of buttons, and returns their panels with the buttons plugged in. The entrance is
 * staged purely by the delays given to each pop, so the order on screen comes from those numbers
 * and not from the order of the calls, which decides what draws over what. Both screens make their
 * buttons through one shared helper.
 */
using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

// The win and lose screens after a battle.
public static partial class Screens
{
    const int FanfareSfx = 11;

    static WinPanel BuildWin(Canvas canvas)
    {
        var root = Fill("Win", canvas.transform);
        Shade(root, 0.55f);
        var rays = Picture("Rays", root, "effects/win-rays", Center, new Vector2(0f, 110f), new Vector2(900f, 900f));
        rays.rectTransform.Spins(18f);
        rays.color = Color.White.WithAlpha(0.8f);
        var burst = Picture("Trophy", root, "ui/panels/victory-burst", Center, new Vector2(0f, 110f), new Vector2(560f, 560f));
        burst.rectTransform.PopsIn().sound = FanfareSfx;
        // Ribbon and buttons no further out than 460 from the middle: a 2560x1080 window shows 467.
        Ribbon(root, "ui/panels/ribbon-green", "Super!", new Vector2(0f, 370f)).PopsIn(0.1f);
        // The middle star is larger and hangs 25 lower than its neighbours. They pop at 0.45, 0.65
        // and 0.85 seconds, each with its sound, and the buttons follow from 1.1, so a longer star
        // sequence needs later buttons.
        for (var i = 0; i < 3; i++)
        {
            var star = Picture("Star" + i, root, "ui/panels/star-win", Center,
                new Vector2((i - 1) * 190f, i == 1 ? -135f : -110f), new Vector2(i == 1 ? 190f : 160f, i == 1 ? 190f : 160f));
            star.rectTransform.PopsIn(0.45f + i * 0.2f).sound = ScreenMotion.PopSfx;
        }

        var panel = root.gameObject.AddComponent<WinPanel>();
        panel.homeButton = RowButton(root, "Home", "round-blue", "home", -430f, -350f, 190f, 1.1f);
        // The lowest point of the row: 350 + 105 is 455 below the middle, and about 461 at the
        // peak of its pulse, still inside the 467 that a low wide window shows.
        panel.nextButton = RowButton(root, "Next", "wide-green", "next", 0f, -350f, 210f, 1.2f, pulse: true);
        panel.restartButton = RowButton(root, "Restart", "round-orange", "restart", 430f, -350f, 190f, 1.3f);
        return panel;
    }

    /// <summary>A button in a popping holder at the bottom of a result screen.</summary>
    static ButtonBase RowButton(RectTransform root, string name, string face, string icon, float x, float y, float height,
        float delay, bool pulse = false)
    {
        var holder = Box(name + "Holder", root, Center, new Vector2(x, y), new Vector2(height, height));
        holder.PopsIn(delay);
        var inner = holder;
        // Popping and pulsing both drive an object's scale, so the pulse gets a box of its own
        // inside the popping one. On a single object the two would overwrite each other.
        if (pulse)
        {
            inner = Box("Breathe", holder, Center, Vector2.Zero, holder.sizeDelta);
            inner.Pulses(1.06f, 0.6f);
        }
        return IconButton(name, inner, face, icon, Center, Vector2.Zero, height);
    }

    static LosePanel BuildLose(Canvas canvas)
    {
        var root = Fill("Lose", canvas.transform);
        Shade(root, 0.55f);
        Ribbon(root, "ui/panels/ribbon", "Oops!", new Vector2(0f, 370f)).PopsIn(0.1f);
        // The same split as for a pulsing button: the box pops in and the picture inside it
        // pulses.
        var cloud = Box("Cloud", root, Center, new Vector2(0f, 70f), new Vector2(600f, 420f));
        cloud.PopsIn();
        Picture("Picture", cloud, "ui/panels/defeat-cloud", Center, Vector2.Zero, cloud.sizeDelta).rectTransform.Pulses(1.04f, 1f);

        var panel = root.gameObject.AddComponent<LosePanel>();
        var reward = Box("Reward", root, Center, new Vector2(520f, 120f), new Vector2(260f, 260f));
        Picture("Rays", reward, "effects/win-rays", Center, Vector2.Zero, new Vector2(340f, 340f)).rectTransform.Spins(30f);
        Picture("Star", reward, "ui/panels/star-win", Center, Vector2.Zero, new Vector2(200f, 200f));
        reward.PopsIn(0.4f);
        // The reward starts hidden, and the panel is given the whole box, so switching that one
        // object on shows the rays and the star together.
        reward.gameObject.SetActive(false);
        panel.rewardPanel = reward.gameObject;

        panel.homeButton = RowButton(root, "Home", "round-blue", "home", -250f, -340f, 190f, 0.3f);
        // Here the wide pulsing button is the restart, where the win screen gives that place to
        // the next battle. The delays are short because no stars come first.
        panel.restartButton = RowButton(root, "Restart", "wide-green", "restart", 130f, -340f, 210f, 0.4f, pulse: true);
        return panel;
    }
}
