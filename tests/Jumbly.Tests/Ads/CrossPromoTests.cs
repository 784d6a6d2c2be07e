/*
 * Tests the cross-promotion side of the game: the icon strip, the full-screen house adverts and
 * the way from a tap to a store page. Fixture builds a bare strip for the dealing test, while the
 * others work on the running game in ScreenHost, through CrossPromoIAA.Instance or the settings
 * screen. Store pages go to a recording opener and analytics events are read back from the host,
 * so a test can check both what happened and in which order. Adverts freeze game time, so waiting
 * is done by stepping the host.
 */
using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Tests.Screens;
using Orvik.CrossPromoIAA;

namespace Jumbly.Tests.Ads;

static class Fixture
{
    /// <summary>A strip with the given number of entries and icons named by store id.</summary>
    public static CrossPromo Strip(int entries, string[] ids)
    {
        // Builds the strip by hand: a canvas root, a content child and one ItemCrossPromo per
        // entry with its image and button on the same object.
        var root = GameObject.CreateUI("Strip");
        root.AddComponent<Canvas>();
        var content = GameObject.CreateUI("Icons", root.transform);
        for (var i = 0; i < entries; i++)
        {
            var entry = GameObject.CreateUI("App " + i, content.transform);
            var item = entry.AddComponent<ItemCrossPromo>();
            item.icon = entry.AddComponent<Image>();
            item.buttonIcon = entry.AddComponent<Button>();
        }
        // The strip component is added once its entries exist, and gets content and icons before
        // the test steps the host, which is when the icons are dealt.
        var strip = root.AddComponent<CrossPromo>();
        strip.content = content.transform;
        // The sprite's name carries the store id; dealing an icon turns that name into the entry's
        // packageName.
        strip.icons = ids.Select(id => new Sprite(id, new Vector2(100f, 100f))).ToArray();
        return strip;
    }
}

public sealed class CrossPromoTests : IDisposable
{
    readonly ScreenHost game = new(ScreenHost.Played());
    readonly RecordingAddressOpener opened = new();

    /// <summary>
    /// Runs after the field initialisers, so the game is already up when its opener is replaced by
    /// the recording one.
    /// </summary>
    public CrossPromoTests() => OpenAddress.Opener = opened;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The rows fix the borders: below 1.7 is a tablet, from 1.7 up to but not including 2.0 is
    /// normal, and 2.0 or more is long. A portrait 9:16 screen, about 0.56, therefore counts as a
    /// tablet.
    /// </summary>
    [Theory]
    [InlineData(1.7f, CurrentResolution.NormalScreen)]
    [InlineData(16f / 9f, CurrentResolution.NormalScreen)]
    [InlineData(1.99f, CurrentResolution.NormalScreen)]
    [InlineData(2.0f, CurrentResolution.LongScreen)]
    [InlineData(19.5f / 9f, CurrentResolution.LongScreen)]
    [InlineData(1.69f, CurrentResolution.TabletScreen)]
    [InlineData(4f / 3f, CurrentResolution.TabletScreen)]
    [InlineData(9f / 16f, CurrentResolution.TabletScreen)]
    public void ScreenShapesByAspect(float aspect, CurrentResolution shape) => Assert.Equal(shape, CrossPromoIAA.ResolutionFor(aspect));

    [Fact]
    public void ThreeIconsDealtToFiveEntriesGiveThreeDifferentThenTwoFromAFreshBag()
    {
        var strip = Fixture.Strip(5, ["com.a", "com.b", "com.c"]);
        game.Host.Step();
        var dealt = strip.content.Children.Select(c => c.gameObject.GetComponent<ItemCrossPromo>()!.packageName).ToArray();
        // Five entries from three icons use one full bag and two from the next, so only the first
        // three and the last two are sure to differ; the fourth may repeat the third.
        Assert.Equal(3, dealt.Take(3).Distinct().Count());
        Assert.NotEqual(dealt[3], dealt[4]);
        Assert.All(dealt, d => Assert.Contains(d, new[] { "com.a", "com.b", "com.c" }));
    }

    /// <summary>
    /// The extra step lets the frame after the tap run before the test looks at the result.
    /// </summary>
    void Tap(Component c)
    {
        game.Host.Tap(ScreenHost.CentreOf(c.gameObject));
        game.Host.Step();
    }

    /// <summary>
    /// The border value 0.6 itself still gives the picture; 0.6001 is already the video.
    /// </summary>
    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.6001f, false)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void HouseInterstitialShowsAPictureUpToR06AndTheVideoAbove(float r, bool picture)
    {
        var house = CrossPromoIAA.Instance;
        // Show is called directly on the interstitial here to pass the last argument by hand, so
        // the test switches the object on itself first.
        house.interstitials.gameObject.SetActive(true);
        house.interstitials.Show(CurrentResolution.LongScreen, null, r);
        Assert.Equal(picture, house.interstitials.imageInter);
        Assert.Equal(picture, house.interstitials.AspectImages[(int)CurrentResolution.LongScreen].gameObject.activeSelf);
        Assert.Equal(!picture, house.interstitials.videoImage.gameObject.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void HouseAdvertsCloseOnlyAfterFiveAndAHalfSecondsAndReportWhileOnline()
    {
        var house = CrossPromoIAA.Instance;
        var closed = 0;
        house.ShowRewardedVideo(() => closed++);
        var ad = house.rewardedVideo;
        // At 5.4 seconds the close control is nearly full but not ready, so the tap must do
        // nothing; 0.2 more brings the time to 5.6, past the 5.5 limit.
        game.Host.StepSeconds(5.4f);
        Tap(ad.buttonClose);
        Assert.True(ad.IsShowing);
        Assert.InRange(ad.fillCloseButton.fillAmount, 0.9f, 0.99f);
        game.Host.StepSeconds(0.2f);
        Assert.True(ad.CanClose);
        Tap(ad.buttonClose);
        Assert.False(ad.IsShowing);
        Assert.Equal(1, closed);
        Assert.Equal(1f, Time.timeScale);

        // From here on the game is offline: the interstitial still shows and closes, but its
        // events must be missing from the list below.
        PlatformOptions.Use(PlatformOptions.InEffect with { Offline = true });
        house.ShowIntertitials(null);
        game.Host.StepSeconds(5.6f);
        Tap(house.interstitials.buttonClose);
        var events = game.SentEvents().Where(e => e.EndsWith("_Tovalo", StringComparison.Ordinal));
        Assert.Equal(["Show_Rewarded_Tovalo", "Close_Rewarded_Tovalo"], events);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded video")]
    public void EscapeClosesAHouseAdvertOnlyOnceItsCloseHasFilledAndGameTimeStandsStillMeanwhile(string kind)
    {
        var house = CrossPromoIAA.Instance;
        HouseAdvert ad = kind == "interstitial" ? house.interstitials : house.rewardedVideo;
        var closed = 0;
        if (kind == "interstitial") house.ShowIntertitials(() => closed++);
        else house.ShowRewardedVideo(() => closed++);
        // Read once the advert is up, as the value that game time must keep until the close.
        var gameTime = Time.time;
        Time.timeScale = 1f; // game code that sets it meanwhile still runs nothing under the advert
        // Escape is tried three times: at once, 0.2 seconds before the close has filled, and 0.1
        // seconds after. Only the last may close the advert.
        game.Host.PressKey(Key.Escape);
        game.Host.StepSeconds(HouseAdvert.CloseDelay + HouseAdvert.FillSeconds - 0.2f);
        game.Host.PressKey(Key.Escape);
        Assert.True(ad.IsShowing);
        Assert.Equal(gameTime, Time.time);
        game.Host.StepSeconds(0.3f);
        game.Host.PressKey(Key.Escape);
        Assert.False(ad.IsShowing);
        Assert.Equal(1, closed);
        // One more frame shows that game time runs again after the close.
        game.Host.Step();
        Assert.True(Time.time > gameTime);
    }

    [Fact]
    public void TheCallToActionWorksAtOnceAndEndsTheAdvertBeforeTheGrownUpCheck()
    {
        var house = CrossPromoIAA.Instance;
        var order = new List<string>();
        // The callback notes whether the check already exists at the moment of closing, which pins
        // the order: advert gone first, question second.
        house.ShowIntertitials(() => order.Add(ParentalGate.Current == null ? "closed, no check yet" : "closed after the check"));
        game.Host.Step();
        Tap(house.interstitials.openLink);
        Assert.Equal(["closed, no check yet"], order);
        Assert.False(house.interstitials.IsShowing);
        Assert.Equal(1f, Time.timeScale);
        var gate = ParentalGate.Current!;
        // Gives the check half a second before its keys are tapped.
        game.Host.StepSeconds(0.5f);
        // Only a passed check is a click.
        Assert.DoesNotContain("Click_Inter_Tovalo", game.SentEvents());
        // Answer holds numbers counted from 1 while keys is indexed from 0, so 3 is tapped on
        // keys[2]. The answer is copied first, so the loop does not depend on it staying unchanged
        // during the taps.
        foreach (var n in gate.Answer.ToArray()) game.Tap(gate.keys[n - 1]!);
        Assert.Equal([OpenAddress.StorePagePrefix + house.interstitials.packageName], opened.Opened.Select(u => u.AbsoluteUri));
        // The click is logged last, after the close, because it waits for the check to be passed.
        Assert.Equal(["Show_Inter_Tovalo", "Close_Inter_Tovalo", "Click_Inter_Tovalo"],
            game.SentEvents().Where(e => e.EndsWith("_Tovalo", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSettingsScreenShowsTheSiblingAppsAndATapOpensTheStorePageOnlyPastTheGrownUpCheck()
    {
        game.Tap(ScreenHost.Screen<StartPanel>().settingButton!);
        var strip = ScreenHost.Screen<CrossPromo>();
        var items = strip.content.Children.Select(c => c.gameObject.GetComponent<ItemCrossPromo>()!).ToArray();
        Assert.Equal(CrossPromoContent.StripEntries, items.Length);
        // The strip must not repeat an app, so there have to be at least as many icons as entries.
        Assert.Equal(items.Length, items.Select(i => i.packageName).Distinct().Count());
        Assert.All(items, i => Assert.StartsWith("com.jumbly.", i.packageName));

        // The second entry is tapped, so opening the first app regardless of the tap would fail
        // the final comparison.
        game.Tap(items[1].buttonIcon);
        var gate = ParentalGate.Current!;
        Assert.NotNull(gate);
        game.Host.StepSeconds(0.5f);
        foreach (var n in gate.Answer.ToArray()) game.Tap(gate.keys[n - 1]!);
        Assert.Equal([OpenAddress.StorePagePrefix + items[1].packageName], opened.Opened.Select(u => u.AbsoluteUri));
    }
}
