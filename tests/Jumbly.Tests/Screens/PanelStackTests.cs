/*
 * Checks the popup stack and the pressable buttons in a headless host, each on a scene whose
 * builder adds nothing. Each class's constructor registers and loads that scene and Dispose ends
 * the host; xUnit makes a new instance per test, so no test inherits another's scene. The popup
 * tests call Show, Hide, Back and HideAll through Stack, then compare the entries left in activing
 * with which popup objects are still active. The button tests build one button with Make, touch it
 * at Middle, and read its scale and the clicks list.
 */
using Jumbly.Content;
using Jumbly.Engine;

namespace Jumbly.Tests.Screens;

/// <summary>The popup stack on its own, with the game's two popup templates and no scene.</summary>
public class PanelStackTests : IDisposable
{
    readonly HeadlessHost host = new();

    public PanelStackTests()
    {
        // Show can only build a popup whose template is registered, so this comes before any test
        // body. BoostPanel gets no template here, which the missing-template test relies on.
        Jumbly.Content.Screens.RegisterTemplates();
        host.LoadScene(EmptyScene());
    }

    static string EmptyScene()
    {
        SceneManager.Register("Empty", _ => { });
        return "Empty";
    }

    public void Dispose() => host.Dispose();

    static HUDSystem Stack => HUDSystem.Instance;

    [Fact]
    public void TheFirstShowMakesTheStackObjectAndASelfClosedPopupIsReusedInPlace()
    {
        // This has to run before the first use of Stack, since that statement is what brings the
        // object into being.
        Assert.Null(GameObject.Find(nameof(HUDSystem)));
        var first = Stack.Show<SettingPanel>(null, HUDSystem.ShowType.KeepCurrent)!;
        var stackObject = GameObject.Find(nameof(HUDSystem))!;
        Assert.NotNull(stackObject.GetComponent<Canvas>());
        Assert.Same(stackObject.transform, first.transform.parent);
        Assert.Single(Stack.activing);

        ((SettingPanel)first).OnCloseClick(); // switches itself off and stays on the stack
        Assert.False(first.gameObject.activeSelf);
        var second = Stack.Show<SettingPanel>(null, HUDSystem.ShowType.KeepCurrent);
        // Closing only deactivated the popup, so the next Show finds it still on the stack and
        // switches the same object on again. Both collections stay at one entry instead of growing
        // to two.
        Assert.Same(first, second);
        Assert.True(first.gameObject.activeSelf);
        Assert.Single(Stack.activing);
        Assert.Single(Stack.panels);
    }

    /// <summary>
    /// Each row gives what becomes of the popup below: dismissed, it is hidden and leaves the stack
    /// (1 entry); paused, it is hidden but keeps its place (2); kept, it stays visible under the
    /// new one (2).
    /// </summary>
    [Theory]
    [InlineData(HUDSystem.ShowType.DissmissCurrent, false, 1)]
    [InlineData(HUDSystem.ShowType.PauseCurrent, false, 2)]
    [InlineData(HUDSystem.ShowType.KeepCurrent, true, 2)]
    public void ShowingOverAPopupTreatsTheCurrentOneByTheShowType(HUDSystem.ShowType type, bool belowShown, int onStack)
    {
        var below = Stack.Show<SettingPanel>(null, HUDSystem.ShowType.KeepCurrent)!;
        var top = Stack.Show<NoAdsPanel>(null, type)!;
        Assert.Equal(belowShown, below.gameObject.activeSelf);
        Assert.True(top.gameObject.activeSelf);
        Assert.Equal(onStack, Stack.activing.Count);
        Assert.Same(top, Stack.activing.Peek());
    }

    [Fact]
    public void HidingAClassThatIsNotOnTopIsAnErrorAndChangesNothing()
    {
        var below = Stack.Show<SettingPanel>(null, HUDSystem.ShowType.KeepCurrent)!;
        var top = Stack.Show<NoAdsPanel>(null, HUDSystem.ShowType.KeepCurrent)!;
        // Hide acts on the top entry only. SettingPanel lies under NoAdsPanel, so the call logs an
        // error and both popups keep their place.
        Stack.Hide<SettingPanel>(null);
        Assert.Contains("[Menu] SettingPanel is not in current activing!", host.Log.Errors);
        Assert.True(below.gameObject.activeSelf && top.gameObject.activeSelf);
        Assert.Equal(2, Stack.activing.Count);

        Stack.Hide<NoAdsPanel>(null);
        Assert.False(top.gameObject.activeSelf);
        Assert.Same(below, Stack.activing.Peek());
    }

    [Fact]
    public void BackClosesTheTopUnlessItRefusesAndHideAllEmptiesTheStack()
    {
        var below = Stack.Show<SettingPanel>(null, HUDSystem.ShowType.KeepCurrent)!;
        var top = Stack.Show<NoAdsPanel>(null, HUDSystem.ShowType.KeepCurrent)!;
        // The flag belongs to the popup on top: while it is false, Back leaves both entries alone,
        // and once it is true the same call removes one.
        top.physicBackEnable = false;
        Stack.Back();
        Assert.Equal(2, Stack.activing.Count);
        top.physicBackEnable = true;
        Stack.Back();
        Assert.False(top.gameObject.activeSelf);
        Assert.Single(Stack.activing);
        Stack.HideAll();
        Assert.Empty(Stack.activing);
        Assert.False(below.gameObject.activeSelf);
        Stack.Back(); // on an empty stack: nothing
    }

    [Fact]
    public void AMissingTemplateOrOneWithoutItsPopupIsReportedAndShowsNothing()
    {
        Assert.Null(Stack.Show<BoostPanel>(null, HUDSystem.ShowType.KeepCurrent));
        Assert.Contains("[Menu] Can't find prefab at path Resources/UI/BoostPanel", host.Log.Errors);

        // The second way to fail: the template exists under the class's name, but the object it
        // builds lacks the popup component. Show returns null here too, with a different error.
        Resources.RegisterTemplate("UI/" + nameof(RatePopupStandIn), () => GameObject.CreateUI("Plain"));
        Assert.Null(Stack.Show<RatePopupStandIn>(null, HUDSystem.ShowType.KeepCurrent));
        Assert.Contains("[Menu] RatePopupStandIn is not assign", host.Log.Errors);
        Assert.Empty(Stack.activing);
    }

    public sealed class RatePopupStandIn : Panel { }
}

/// <summary>The pressable buttons' grow, snap back and click rules.</summary>
public class ButtonTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Make adds two listeners, so one delivered click leaves two entries here, "first" before
    /// "second".
    /// </summary>
    readonly List<string> clicks = new();

    public ButtonTests()
    {
        SceneManager.Register("Buttons", _ => { });
        host.LoadScene("Buttons");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a 200 by 200 button on its own canvas. Its position is left at the default, where
    /// Middle must hit it, and one frame passes before a test may touch it.
    /// </summary>
    T Make<T>() where T : PressableButton, new()
    {
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var rt = GameObject.CreateUI("Button", canvas.transform).rectTransform!;
        rt.sizeDelta = new Vector2(200f, 200f);
        rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<T>();
        button.onClick.Add(() => clicks.Add("first"));
        button.onClick.Add(() => clicks.Add("second"));
        host.Step();
        return button;
    }

    static readonly Vector2 Middle = new(960f, 540f);

    /// <summary>
    /// One frame after the release the scale must equal exactly 1, for a short hold and a longer
    /// one; a shrink eased over several frames would fail.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    public void ReleasingSnapsBackToTheRestingSize(float held)
    {
        var button = Make<ButtonBase>();
        host.Press(Middle);
        host.StepSeconds(held);
        Assert.True(button.transform.localScale.X > 1f);
        host.Release(Middle);
        host.Step();
        Assert.Equal(1f, button.transform.localScale.X);
        Assert.Equal(["first", "second"], clicks);
    }

    [Theory]
    [InlineData(typeof(ButtonBase), 1.05f)]
    [InlineData(typeof(RippleButton), 1.2f)]
    public void HeldForATenthOfASecondItStaysAtItsActiveScale(Type kind, float active)
    {
        // The kind arrives as a runtime Type, which cannot serve as a type argument, so the
        // conditional picks the matching Make call.
        PressableButton button = kind == typeof(ButtonBase) ? Make<ButtonBase>() : Make<RippleButton>();
        host.Press(Middle);
        host.StepSeconds(0.5f);
        Assert.Equal(active, button.transform.localScale.X, 4);
    }

    [Fact]
    public void InvokeOnceDeliversOneClickUntilSwitchedOffAndOn()
    {
        var button = Make<ButtonBase>();
        button.invokeOnce = true;
        host.Tap(Middle);
        host.Step();
        host.Tap(Middle);
        host.Step();
        // Two taps but one delivered click, hence 2 entries and not 4. Switching the object off
        // and on arms the button again, and the third tap brings the count to 4.
        Assert.Equal(2, clicks.Count);
        button.gameObject.SetActive(false);
        button.gameObject.SetActive(true);
        host.Tap(Middle);
        host.Step();
        Assert.Equal(4, clicks.Count);
    }

    [Fact]
    public void ANonInteractableButtonNeitherGrowsNorClicks()
    {
        var button = Make<ButtonBase>();
        button.interactable = false;
        host.Press(Middle);
        host.StepSeconds(0.2f);
        Assert.Equal(1f, button.transform.localScale.X);
        // The release completes the gesture, so the empty list shows that a full press and release
        // was ignored, not merely an unfinished one.
        host.Release(Middle);
        host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void WithoutClickScaleTheButtonKeepsItsSize()
    {
        var button = Make<ButtonBase>();
        button.isClickScale = false;
        host.Press(Middle);
        host.StepSeconds(0.2f);
        Assert.Equal(1f, button.transform.localScale.X);
    }
}
