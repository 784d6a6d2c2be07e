using Jumbly.Engine;
using static Jumbly.Content.ScreenLayout;

namespace Jumbly.Content;

/// <summary>The grown-up check and the star rating behind it, as the templates "UI/&lt;class name&gt;".</summary>
public static class GatePopups
{
    /// <summary>Over every screen, popup and full-screen advert: the check guards advert clicks too.</summary>
    public const int GateOrder = 1000;

    /// <summary>
    /// The keys' pitch is the sum of the two, 164, used both across and down the pad.
    /// </summary>
    const float KeySize = 140f, KeyGap = 24f;

    /// <summary>
    /// Passes the methods themselves, not their results, so no popup is built by this call.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(ParentalGate.TemplateName, BuildParentalGate);
        Resources.RegisterTemplate("UI/" + nameof(RateUsPopup), BuildRateUsPopup);
    }

    static GameObject BuildParentalGate()
    {
        var go = GameObject.CreateUI(nameof(ParentalGate));
        go.AddComponent<Canvas>().sortingOrder = GateOrder;
        var root = Fill("Root", go.transform);
        Shade(root, 0.75f);
        var content = Box("Content", root, Center, new Vector2(0f, -10f), new Vector2(1000f, 940f));
        // A little smaller than drawn, so that with its ribbon it fits a low wide window (2560x1080) whole,
        // the keys still 123 pixels at 1080p.
        content.localScale = new Vector3(0.88f);
        content.PopsIn();
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon-green", "Grown-ups", new Vector2(0f, 440f), 640f);

        var gate = go.AddComponent<ParentalGate>();
        gate.content = content;
        var ask = Label(content, "Tap these numbers in order:", 46f, Center, new Vector2(0f, 320f), new Vector2(900f, 70f));
        ask.color = Palette("outline");
        ask.outlineWidth = 0f;
        var words = Label(content, "", 76f, Center, new Vector2(0f, 235f), new Vector2(940f, 100f));
        words.color = Palette("orange");
        gate.question = words;

        for (var i = 0; i < ParentalGate.Digits; i++)
        {
            var box = Box("Typed" + (i + 1), content, Center, new Vector2((i - 1) * 140f, 120f), new Vector2(120f, 130f));
            Picture(box, "ui/panels/digit-box");
            var typed = Label(box, "", 70f, Center, new Vector2(0f, 6f), box.sizeDelta);
            typed.color = Palette("blue");
            typed.outlineWidth = 0f;
            gate.typedBoxes[i] = typed;
        }

        for (var n = 1; n <= 9; n++)
        {
            var row = (n - 1) / 3;
            var column = (n - 1) % 3;
            var position = new Vector2((column - 1) * (KeySize + KeyGap), -30f - row * (KeySize + KeyGap));
            gate.keys[n - 1] = NumberKey(content, n, position);
        }
        // Top left, clear of the closes of full-screen adverts (top right), which stay drawn above the check.
        // Escape presses it: the check is in front of whatever asked for it.
        gate.closeButton = IconButton("Close", content, "round-red", "close", Center, new Vector2(-455f, 420f), 140f).PressedByEscape();
        return go;
    }

    /// <summary>A square key with its number on it.</summary>
    static ButtonBase NumberKey(Transform parent, int number, Vector2 position)
    {
        // Formatted without regard to the device's culture, as the text is part of the object's
        // name as well as its label.
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rt = Box("Key" + text, parent, Center, position, new Vector2(KeySize, KeySize));
        var face = rt.gameObject.AddComponent<Image>();
        face.sprite = Art("ui/buttons/square-blue");
        face.preserveAspect = true;
        Label(rt, text, 84f, Center, new Vector2(0f, 8f), rt.sizeDelta);
        var button = rt.gameObject.AddComponent<ButtonBase>();
        button.activeScale = 0.9f;
        return button;
    }

    static GameObject BuildRateUsPopup()
    {
        var root = Fill(nameof(RateUsPopup), null!);
        Shade(root, 0.55f);
        var content = Box("Content", root, Center, Vector2.Zero, new Vector2(1140f, 620f));
        content.PopsIn();
        Frame(content, content.sizeDelta);
        Ribbon(content, "ui/panels/ribbon", "Rate us!", new Vector2(0f, 290f), 640f);
        Picture("Heart", content, "effects/heart", Center, new Vector2(0f, 120f), new Vector2(150f, 150f)).rectTransform.Pulses(1.08f, 0.6f);

        var popup = root.gameObject.AddComponent<RateUsPopup>();
        popup.packageName = "com.jumbly.trucks";
        var buttons = new ButtonBase?[5];
        for (var i = 0; i < 5; i++)
        {
            // The name is the rating it gives.
            var name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var holder = Box("Star" + name + "Holder", content, Center, new Vector2((i - 2) * 200f, -90f), new Vector2(180f, 180f));
            holder.PopsIn(0.15f + i * 0.08f);
            var star = Box(name, holder, Center, Vector2.Zero, holder.sizeDelta);
            var image = star.gameObject.AddComponent<Image>();
            image.sprite = Art("ui/panels/star-empty");
            image.preserveAspect = true;
            var button = star.gameObject.AddComponent<ButtonBase>();
            button.activeScale = 0.9f;
            buttons[i] = button;
        }
        popup.starButtons = buttons;
        popup.mainRate = ThankYou(content, "MainRate", "ribbon-green", "Thank you!", out popup.stars);
        popup.lowRate = ThankYou(content, "LowRate", "ribbon", "Thanks!", out popup.starsFrame2);
        // Made after the thank-you views, so it is drawn over them: a low rating keeps it to close at once.
        popup.maybe = IconButton("Later", content, "round-red", "close", Center, new Vector2(530f, 270f), 140f);
        return root.gameObject;
    }

    /// <summary>A thank-you view over the stars, with the chosen number of them filled.</summary>
    static GameObject ThankYou(RectTransform content, string name, string ribbon, string word, out GameObject?[] filled)
    {
        var view = Box(name, content, Center, Vector2.Zero, content.sizeDelta);
        Frame(view, view.sizeDelta).raycastTarget = true; // covers the star buttons beneath
        Ribbon(view, "ui/panels/" + ribbon, word, new Vector2(0f, 290f), 640f);
        Picture("Heart", view, "effects/heart", Center, new Vector2(0f, 120f), new Vector2(170f, 170f)).rectTransform.Pulses(1.12f, 0.5f);
        filled = new GameObject?[5];
        for (var i = 0; i < 5; i++)
        {
            var position = new Vector2((i - 2) * 200f, -90f);
            // An empty star stays beneath at 170, and the filled one at the same spot is 180,
            // large enough to cover it. Switching off a filled star therefore reveals the empty
            // one.
            Picture("Empty" + (i + 1), view, "ui/panels/star-empty", Center, position, new Vector2(170f, 170f));
            var star = Picture("Star" + (i + 1), view, "ui/panels/star-win", Center, position, new Vector2(180f, 180f));
            star.rectTransform.PopsIn(i * 0.1f).sound = ScreenMotion.PopSfx;
            filled[i] = star.gameObject;
        }
        // Starts hidden, with its five filled stars still switched on inside; the popup has to
        // pick how many remain when it shows the view.
        view.gameObject.SetActive(false);
        return view.gameObject;
    }
}
