/*
 * Builds the battle's in-game screen and the boost offer, and makes the loose objects that go with
 * them: a slot, a beaten truck's card and the falling weather. The in-game screen is tied to a
 * battle scene that must already be built, because its player, camera, effects and hint are read
 * while the screen is put together. Weather hangs from the battle camera and not from the canvas,
 * so it belongs to the world and not to the interface. Slots, cards and weather reach the panel as
 * templates loaded by name.
 */
using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

// The battle's in-game screen with its slots, cards and weather, and the boost offer.
public static partial class Screens
{
    static IngamePanel BuildIngame(Canvas canvas, BattleScene battle)
    {
        var root = Fill("Ingame", canvas.transform);
        // The win zoom grows the screen from its top edge: the row of caught trucks moves down, away from the
        // push bar above it, instead of over it.
        root.pivot = Top;
        var panel = root.gameObject.AddComponent<IngamePanel>();
        // Slots are 120 wide with gaps of 14, so nine take 1192 of the 1240 and a tenth would run
        // past it.
        var row = Box("Slots", root, Top, new Vector2(0f, -215f), new Vector2(1240f, 135f));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 14f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        panel.horizontalLayout = layout;
        panel.holderPre = Resources.Load<GameObject>(SlotTemplate);
        panel.imageCautch = Resources.Load<GameObject>(CardTemplate);

        // The pop plays on the holder and the button sits inside it, so the button's own press
        // scaling does not compete with the pop.
        var garageHolder = Box("GarageHolder", root, BottomLeft, new Vector2(135f, 135f), new Vector2(180f, 200f));
        garageHolder.PopsIn(0.2f);
        panel.garageButton = IconButton("Garage", garageHolder, "square-blue", "garage", Center, Vector2.Zero, 200f).WithTouchSound();
        var boostHolder = Box("BoostHolder", root, BottomRight, new Vector2(-145f, 145f), new Vector2(210f, 230f));
        boostHolder.PopsIn(0.3f);
        panel.boostButton = IconButton("Boost", boostHolder, "round-orange", "boost", Center, Vector2.Zero, 230f, 0.66f);

        panel.boostSpawnTrans = battle.Player.transform;
        panel.boostEffect = battle.BoostEffects;
        panel.winEffect = battle.WinEffect;
        var weather = new GameObject("Weather");
        weather.transform.SetParent(battle.Camera.transform, false);
        // Just above the top edge of the view, and 10 in front of the camera so that the pieces
        // are within its sight.
        weather.transform.localPosition = new Vector3(0f, BattleWorld.ViewHalfHeight + 0.6f, 10f);
        weather.AddComponent<AboveTheView>();
        panel.weatherEffectHolder = weather.transform;
        // Names that load nothing are dropped by the type filter, so the array holds no nulls but
        // may be shorter than the list of names, and its indexes then no longer match that list.
        panel.weatherEffect = WeatherTemplates.Select(Resources.Load<GameObject>).OfType<GameObject>().ToArray();

        root.gameObject.AddComponent<FirstBattleHint>().hint = battle.TutorialHint.gameObject;
        return panel;
    }

    static BoostPanel BuildBoost(Canvas canvas)
    {
        var root = Fill("Boost", canvas.transform);
        Dim(root);
        var content = Box("Content", root, Center, Vector2.Zero, new Vector2(920f, 640f));
        content.PopsIn();
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon-green", "Boost!", new Vector2(0f, 300f), 640f);
        Picture("Rays", content, "effects/win-rays", Center, new Vector2(0f, 30f), new Vector2(420f, 420f)).rectTransform.Spins(40f);
        var bolt = Box("BoostImage", content, Center, new Vector2(0f, 30f), new Vector2(180f, 300f));
        Picture(bolt, "effects/boost-lightning");
        // Starts at zero size, so the bolt stays unseen until something scales up the box handed
        // to the panel below. The picture is on that same box and grows with it.
        bolt.localScale = Vector3.Zero;

        var panel = root.gameObject.AddComponent<BoostPanel>();
        panel.boostImage = bolt;
        panel.cancelButton = IconButton("Cancel", content, "round-red", "close", Center, new Vector2(410f, 265f), 150f).PressedByEscape();
        var watchHolder = Box("WatchHolder", content, Center, new Vector2(0f, -205f), new Vector2(420f, 200f));
        watchHolder.Pulses(1.06f, 0.6f);
        panel.watchButton = IconButton("Watch", watchHolder, "wide-green", "advert", Center, Vector2.Zero, 200f);
        return panel;
    }

    static GameObject BuildSlot()
    {
        var rt = Box("Slot", null!, Center, Vector2.Zero, new Vector2(120f, 127f));
        Picture(rt, "ui/panels/slot");
        return rt.gameObject;
    }

    /// <summary>The card of a beaten truck: big at first, shrunk to a slot's size by the in-game screen.</summary>
    static GameObject BuildCard()
    {
        // The picture is a child that fills the card, so resizing the card's own box is enough to
        // shrink the picture with it.
        var rt = Box("Card", null!, Center, new Vector2(0f, 60f), new Vector2(470f, 400f));
        Picture(Fill("Picture", rt), "trucks/enemy/0/card");
        return rt.gameObject;
    }

    /// <summary>
    /// Pieces falling across the whole view from just above it, one particle effect per picture; they live long
    /// enough that even the slowest crosses the view of a phone held upright (34 units).
    /// </summary>
    static GameObject Weather(string name, string[] art, float speed, float size, float spin, float rate)
    {
        // Speed must be above zero, as lifetimes are divided by it. The rate counts for each
        // picture, so two pictures give twice as many pieces.
        var weather = new GameObject("Weather" + name);
        foreach (var picture in art)
        {
            var ps = Particles.New(picture, weather.transform, picture);
            // Particles.New makes effects that play once, so looping has to be switched back on
            // after it.
            ps.looping = true;
            // Pieces already falling keep their own path when the camera, which the effect hangs
            // from, moves.
            ps.simulationSpace = ParticleSpace.World;
            ps.shape = ParticleShape.Box;
            ps.boxSize = new Vector2(26f, 0.5f);
            // Negative speeds send the pieces down. The faster one comes first because it is the
            // lower number.
            ps.startSpeed = new FloatRange(-speed * 1.3f, -speed * 0.7f);
            ps.startSize = new FloatRange(size * 0.7f, size * 1.3f);
            // The slowest piece falls at 0.7 of the speed for at least 54 / speed seconds, which
            // is 37.8 units whatever the speed. Its fade starts at 95% of its life, after 35.9
            // units, still beyond the 34 of the tallest view.
            ps.startLifetime = new FloatRange(54f / speed, 58f / speed);
            ps.startRotation = new FloatRange(0f, 360f);
            ps.rotationOverLifetime = new FloatRange(-spin, spin);
            ps.rateOverTime = rate;
            // With a mean life of 56 / speed, about rate * 56 / speed pieces are alive at once. At
            // speed 2 the cap is reached at a rate of about 21, and a higher one would leave gaps
            // in the fall.
            ps.maxParticles = 600;
            ps.colorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.03f, Color.White), (0.95f, Color.White), (1f, Color.White.WithAlpha(0f)));
        }
        return weather;
    }
}
