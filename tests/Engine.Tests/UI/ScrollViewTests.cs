/*
 * Drives a horizontal scroll view with simulated touches and checks the content's position, the
 * glide after release, the spring at the end and the link with the scrollbar. The constructor
 * builds the whole scene for each test, and the tests then press, drag, tap or set values through
 * the host and step its clock. The content's anchored X is the state they have in common: 0 shows
 * the left end and 600 - 2000 = -1400 the right end. The normalized position and the scrollbar
 * value map that range to 0 through 1.
 */
using static Jumbly.Engine.Tests.UI.UiKit;

namespace Jumbly.Engine.Tests.UI;

/// <summary>A garage-like carousel: a 600-wide view on a 2000-wide row of item buttons, with a scrollbar.</summary>
public class ScrollViewTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ScrollRect scroll;
    readonly RectTransform content;
    readonly Scrollbar scrollbar;
    readonly Button firstItem;
    int firstItemClicks;

    static readonly Vector2 Center = new(960, 540);

    public ScrollViewTests()
    {
        var canvas = ScreenCanvas();
        var view = ImageAt("Scroll View", canvas, Vector2.Zero, new Vector2(600, 300));
        view.gameObject.AddComponent<RectMask2D>();
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        content = Element("Content", view, Vector2.Zero, new Vector2(2000, 300));
        // With the content's left edge pinned to the view's left edge, the anchored X is directly
        // the scroll distance, negated.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f); // left edges together
        scroll.content = content;
        // The content starts at x = 960 - 300 = 660 and is centred at 1660, so an offset of -700
        // puts this button at x = 960, the middle of the view. Presses at Center therefore land on
        // it.
        firstItem = ImageAt("Item 0", content, new Vector2(-700, 0), new Vector2(200, 200)).gameObject.AddComponent<Button>();
        firstItem.onClick.Add(() => firstItemClicks++);

        var bar = Element("Scrollbar", canvas, new Vector2(0, -200), new Vector2(600, 20)).gameObject;
        scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.handleRect = ImageAt("Handle", bar.transform, Vector2.Zero, Vector2.Zero).rectTransform;
        scroll.horizontalScrollbar = scrollbar;
        // Switching the view off and on binds the scrollbar set after the view woke.
        view.gameObject.SetActive(false);
        view.gameObject.SetActive(true);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void DraggingMovesTheContentThenItGlidesAndStopsAndTheScrollbarShowsThePosition()
    {
        host.Press(Center);
        // Six moves of 50 pixels make 300. The content must have covered all of it, so the
        // distance spent on recognising the drag is not lost.
        for (var i = 1; i <= 6; i++) host.MoveTo(Center + new Vector2(-50 * i, 0));
        Assert.Equal(-300f, content.anchoredPosition.X, 1); // with the finger, threshold included
        host.Release();

        var released = content.anchoredPosition.X;
        // Moving left gives a negative velocity, and the glide below must go on in that direction.
        Assert.True(scroll.velocity.X < -500f, $"velocity {scroll.velocity}");
        host.StepSeconds(0.5f);
        Assert.True(content.anchoredPosition.X < released - 100f, $"glided to {content.anchoredPosition.X}");
        host.StepSeconds(6f);
        // The velocity has to reach exactly zero and not just become small, otherwise the content
        // would creep and the equality check after another half second would fail.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        var resting = content.anchoredPosition.X;
        host.StepSeconds(0.5f);
        Assert.Equal(resting, content.anchoredPosition.X);
        // 1400 is the hidden width, 2000 - 600. The bar's size is the visible share of the
        // content, 0.3.
        Assert.Equal(-content.anchoredPosition.X / 1400f, scrollbar.value, 3);
        Assert.Equal(600f / 2000f, scrollbar.size, 3);
        Assert.Equal(scrollbar.value, scroll.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void ContentPulledPastItsEndSpringsBack()
    {
        // The content already rests at its left end, so dragging right pulls it past the limit.
        host.Drag([Center, Center + new Vector2(200, 0)], seconds: 0.1f);
        var pulled = content.anchoredPosition.X;
        Assert.InRange(pulled, 1f, 199f); // it gives, less than the finger moved

        host.StepSeconds(1f);

        Assert.Equal(0f, content.anchoredPosition.X, 1);
        Assert.Equal(0f, scrollbar.value, 3);
    }

    [Fact]
    public void SettingTheScrollbarScrollsTheContent()
    {
        scrollbar.value = 0.5f;
        // Read without a step in between: writing the scrollbar's value has to move the content at
        // once. Half of the 1400 range is 700.
        Assert.Equal(-700f, content.anchoredPosition.X, 2);
        scroll.horizontalNormalizedPosition = 1f;
        host.Step();
        Assert.Equal(-1400f, content.anchoredPosition.X, 2);
        Assert.Equal(1f, scrollbar.value, 3);
    }

    [Fact]
    public void TappingAnItemClicksItButDraggingFromItScrollsInstead()
    {
        var onItem = CenterOnScreen(firstItem.gameObject.rectTransform!);
        host.Tap(onItem);
        Assert.Equal(1, firstItemClicks);

        // The button travels with the content, so the finger is still over it on release. The
        // click count stays at 1 only because the drag cancels the click.
        host.Drag([onItem, onItem + new Vector2(-150, 0)], seconds: 0.1f);
        Assert.Equal(1, firstItemClicks);
        Assert.True(content.anchoredPosition.X < -100f);
    }

    [Fact]
    public void TouchesOutsideTheViewDoNotReachClippedContent()
    {
        var hidden = ImageAt("Item far right", content, new Vector2(600, 0), new Vector2(200, 200)).gameObject.AddComponent<PointerLog>();
        host.Tap(CenterOnScreen(hidden.gameObject.rectTransform!));
        Assert.Empty(hidden.events);
    }
}
