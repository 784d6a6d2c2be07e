/*
 * Measures what a busy UI screen costs per frame without a window. Run hands CoreBench.Measure two
 * setups: Build alone, and Build plus a Finger that moves the pointer in every Update. Both start
 * from the same screen, so the difference between the two rows is the cost of dragging.
 */
using System.Text;
using Jumbly.Engine;

namespace Jumbly.Bench;

/// <summary>
/// Frame cost of the UI on the headless host: a screen of pictures, texts and buttons, a scroll view with a
/// layout row of items, with nothing changing and with a finger dragging the scroll view every frame.
/// </summary>
public static class UIBench
{
    const int Pictures = 400;
    const int Texts = 100;
    const int Items = 30;

    public static string Run()
    {
        var report = new StringBuilder();
        report.AppendLine($"ui bench: {Environment.ProcessorCount} logical CPUs, {CoreBench.CpuModel()}, .NET {Environment.Version}");
        report.AppendLine(CoreBench.Measure("still screen", Build));
        report.AppendLine(CoreBench.Measure("dragging", host =>
        {
            Build(host);
            new GameObject("Finger").AddComponent<Finger>();
        }));
        return report.ToString().TrimEnd();
    }

    /// <summary>
    /// Fills the host's scene with a grid of pictures, a grid of texts and a masked horizontal
    /// scroll view, all under one canvas.
    /// </summary>
    static void Build(HeadlessHost host)
    {
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var art = new Sprite("panel", new Vector2(100, 100)) { Border = new System.Numerics.Vector4(20, 20, 20, 20) };
        for (var i = 0; i < Pictures; i++)
        {
            // Twenty pictures a row: number 45 is in column 5, row 2, at (-450, -400).
            var picture = Element($"Picture {i}", canvas.transform, new Vector2(i % 20 * 90 - 900, i / 20 * 50 - 500), new Vector2(80, 40));
            var image = picture.gameObject.AddComponent<Image>();
            image.sprite = art;
            // The three image types take turns, so each kind of drawing gets about a third of the
            // pictures.
            image.type = i % 3 == 0 ? ImageType.Sliced : i % 3 == 1 ? ImageType.Filled : ImageType.Simple;
            image.fillMethod = FillMethod.Radial360;
            image.fillAmount = 0.7f;
            // One picture in ten is also a button, 40 in all.
            if (i % 10 == 0) picture.gameObject.AddComponent<Button>();
        }
        for (var i = 0; i < Texts; i++)
        {
            // Ten texts a row: number 37 lands at (360, -120).
            var label = Element($"Text {i}", canvas.transform, new Vector2(i % 10 * 180 - 900, i / 10 * 60 - 300), new Vector2(160, 50));
            label.gameObject.AddComponent<Text>().text = $"<color=#FFD166>Level</color> {i}";
        }

        var view = Element("Scroll View", canvas.transform, Vector2.Zero, new Vector2(1200, 300));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        // Each item takes 240 plus 20 of spacing, so 30 items get 7800 units. That is far wider
        // than the 1200 of the view, which leaves room to scroll.
        var content = Element("Content", view, Vector2.Zero, new Vector2(Items * 260, 300));
        // Anchors and pivot sit at the middle of the left edge, so the content starts at the
        // view's left side and extends to the right.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        row.childAlignment = TextAnchor.MiddleLeft;
        scroll.content = content;
        for (var i = 0; i < Items; i++)
        {
            var item = Element($"Item {i}", content, Vector2.Zero, new Vector2(240, 240));
            item.gameObject.AddComponent<Image>().sprite = art;
            item.gameObject.AddComponent<Button>();
        }
    }

    static RectTransform Element(string name, Transform parent, Vector2 anchored, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchoredPosition = anchored;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Holds a finger on the scroll view and sweeps it left and right.</summary>
    sealed class Finger : Behaviour
    {
        float t;

        protected override void Update()
        {
            t += Time.unscaledDeltaTime;
            // The sweep starts at 960 and swings between 560 and 1360, a full cycle taking 2π / 3,
            // about 2.1 seconds.
            var x = 960f + 400f * MathF.Sin(t * 3f);
            // The pointer stays down and is never lifted, so the whole run is one long drag rather
            // than a series of taps.
            Runtime.Current!.Input.SetPointer(0, true, new Vector2(x, 540f));
        }
    }
}
