/*
 * Drives the rating popup from the home screen through the number check in front of it, and checks
 * which outcomes count a rating or open the store page. Most rating tests start at PassGate, which
 * calls OpenGate, types the answer by taps and returns the popup; the keypad tests talk to
 * ParentalGate directly. Both the gate and the address opener are reached through static members,
 * so each test gets its own host and recorder. Accepted addresses end up in that recorder, where
 * tests count them.
 */
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Firebase;

namespace Jumbly.Tests.Screens;

public class RateUsTests : IDisposable
{
    readonly ScreenHost game = new(ScreenHost.Played());
    readonly RecordingAddressOpener opened = new();

    /// <summary>
    /// Opener is static, so it is replaced here before the test body runs; xUnit builds a new
    /// instance per test, which keeps one test's addresses out of another's count.
    /// </summary>
    public RateUsTests() => OpenAddress.Opener = opened;

    public void Dispose() => game.Dispose();

    ParentalGate OpenGate()
    {
        game.Tap(ScreenHost.Screen<StartPanel>().settingButton!);
        game.Tap(ScreenHost.Screen<SettingPanel>().rateButton!);
        var gate = ParentalGate.Current;
        Assert.NotNull(gate);
        return gate;
    }

    /// <summary>
    /// Keys are stored from index 0, so number 1 is keys[0] and 9 is keys[8]. Each goes through a
    /// screen tap, which fails if the key is not showing, unlike the direct Press used elsewhere.
    /// </summary>
    void Type(ParentalGate gate, params int[] numbers)
    {
        foreach (var n in numbers) game.Tap(gate.keys[n - 1]!);
    }

    /// <summary>
    /// Stays within the keypad's 1 to 9 while never equal to the right number: 4 gives 5, and 9
    /// wraps to 1.
    /// </summary>
    static int Wrong(int right) => right == 9 ? 1 : right + 1;

    RateUsPopup PassGate()
    {
        var gate = OpenGate();
        Type(gate, [.. gate.Answer]);
        Assert.Null(ParentalGate.Current);
        Assert.True(ScreenHost.IsOn<RateUsPopup>(), "the rating did not open behind the passed check");
        return ScreenHost.Screen<RateUsPopup>();
    }

    /// <summary>Whether the clip started within the last tenth of a second.</summary>
    bool JustStarted(string clip) => ((HeadlessAudioOutput)game.Host.Runtime.Audio).Voices.Any(v => v.Clip.Name == clip && v.Position < 0.1f);

    [Fact]
    public void TheGateAsksNumbersInWordsAndShowsAWrongNumberBeforeTheNextQuestionOrTheClose()
    {
        var gate = OpenGate();
        Assert.Equal(string.Join("  ", gate.Answer.Select(n => ParentalGate.Words[n])), gate.question!.text);
        var rest = gate.content!.localPosition;

        // Copied so that the later comparison can prove the question did not change during the
        // shake.
        var first = gate.Answer.ToArray();
        Type(gate, first[0], Wrong(first[1])); // a mistyping grown-up gets a second question, once shown it was wrong
        Assert.True(JustStarted("sfx/wrong"), "a wrong number made no sound");
        Assert.NotEqual(rest, gate.content.localPosition);
        Assert.Equal(first, gate.Answer);
        // This is the right number for the second place, so an empty second box shows the press
        // was dropped, not judged.
        gate.Press(first[1]); // the keys wait while it shakes
        Assert.Equal("", gate.typedBoxes[1]!.text);
        // Just past the shake the same gate is back at rest with its boxes emptied, ready for the
        // second question.
        game.Host.StepSeconds(ParentalGate.WrongSeconds + 0.05f);
        Assert.Same(gate, ParentalGate.Current);
        Assert.Equal(rest, gate.content.localPosition);
        Assert.Equal("", gate.typedBoxes[0]!.text);

        // Answer is read again because the question may now differ. One wrong number is enough to
        // end this second and last try.
        Type(gate, Wrong(gate.Answer[0]));
        Assert.Same(gate, ParentalGate.Current); // still on screen, shaking, with its sound
        Assert.True(JustStarted("sfx/wrong"), "the last wrong number made no sound");
        game.Host.StepSeconds(ParentalGate.WrongSeconds + 0.05f);
        Assert.Null(ParentalGate.Current);
        Assert.False(ScreenHost.IsOn<RateUsPopup>());
        Assert.True(ScreenHost.IsOn<SettingPanel>());
    }

    [Fact]
    public void RandomTapsOnTheKeypadDoNotGetThrough()
    {
        // A child who cannot read presses keys at random: each opening gives at most two tries of 1 in 504.
        var random = new Random(7);
        var passes = 0;
        for (var opening = 0; opening < 30; opening++)
        {
            var gate = ParentalGate.Current ?? ParentalGate.Ask(() => passes++)!;
            while (ParentalGate.Current != null)
            {
                // The upper bound is exclusive, so this draws 1 to 9.
                gate.Press(random.Next(1, 10));
                // Presses are ignored while the gate shakes, so frames must pass for the shake to
                // end and the loop to finish.
                game.Host.Step();
            }
        }
        // Thirty openings of two tries at 1 in 504 give about 0.12 expected passes, so a single
        // lucky one is tolerated.
        Assert.True(passes <= 1, $"random taps passed {passes} of 30 gates");
    }

    [Fact]
    public void HammeringOneKeyNeverGetsThrough()
    {
        // A burst on one key, the key that happens to be the question's first number.
        var passes = 0;
        for (var opening = 0; opening < 300; opening++)
        {
            var gate = ParentalGate.Ask(() => passes++)!;
            while (ParentalGate.Current != null)
            {
                // Answer[0] is reread each time, so the first press of every question is right and
                // the repeat must fail. A question made of one repeated number would pass and
                // break the zero below.
                gate.Press(gate.Answer[0]);
                game.Host.Step();
            }
        }
        Assert.Equal(0, passes);
    }

    [Fact]
    public void ClosingOrEscapeRefuses()
    {
        var refused = 0;
        var gate = ParentalGate.Ask(() => Assert.Fail("passed"), () => refused++)!;
        game.Host.StepSeconds(0.6f);
        game.Tap(gate.closeButton!);
        ParentalGate.Ask(() => Assert.Fail("passed"), () => refused++);
        game.Host.PressKey(Key.Escape);
        // Exactly two means the close button and Escape each called the refusal callback once.
        Assert.Equal(2, refused);
        Assert.Null(ParentalGate.Current);
    }

    /// <summary>
    /// 3 and 4 sit on either side of the boundary between the thanks card and the store page.
    /// </summary>
    public static TheoryData<int, bool> Ratings => new() { { 1, false }, { 3, false }, { 4, true }, { 5, true } };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void ARatingIsCountedAndOnlyFourOrFiveStarsOpenTheStorePage(int stars, bool high)
    {
        var popup = PassGate();
        game.Tap(popup.starButtons[stars - 1]!);

        // The event and its parameter share one name: 4 stars send Rate_4Star with Rate_4Star = 4.
        // Single also fails if the rating was counted twice.
        var name = $"Rate_{stars}Star";
        var sent = FirebaseAnalytics.ReadEventLog(game.Host.DataFolder).Single(e => (string)e["name"]! == name);
        Assert.Equal(stars, (long)sent["parameters"]![name]!);
        Assert.Equal(high, popup.mainRate!.activeSelf);
        Assert.Equal(!high, popup.lowRate!.activeSelf);
        var filled = (high ? popup.stars : popup.starsFrame2).Count(s => s!.activeSelf);
        Assert.Equal(stars, filled);

        // Until just before the high card hides, nothing may open: the store page comes with the
        // hiding, not with the tap. The next step crosses that moment by 0.1 s, or for a low
        // rating runs well past its own hide time.
        game.Host.StepSeconds(RateUsPopup.HighHideSeconds - 0.1f);
        Assert.Empty(opened.Opened);
        Assert.True(ScreenHost.IsOn<RateUsPopup>());
        game.Host.StepSeconds(high ? 0.2f : RateUsPopup.LowHideSeconds);
        Assert.False(ScreenHost.IsOn<RateUsPopup>());
        var expected = high ? new[] { new Uri(OpenAddress.StorePagePrefix + popup.packageName) } : [];
        Assert.Equal(expected, opened.Opened);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheThanksCardOfALowRatingLeavesItsCloseButtonOnTopToTap(int stars)
    {
        var popup = PassGate();
        game.Tap(popup.starButtons[stars - 1]!);
        Assert.True(popup.lowRate!.activeSelf);
        var close = popup.maybe!.gameObject;
        // Raycasts first, so that a card drawn over the button is reported by name instead of
        // silently swallowing the tap.
        var hit = EventSystem.current.Raycast(ScreenHost.CentreOf(close)).gameObject;
        Assert.True(hit != null && hit.transform.IsChildOf(close.transform), $"a tap on the close button reaches '{hit?.Name}'");
        game.Tap(popup.maybe);
        Assert.False(ScreenHost.IsOn<RateUsPopup>());
        Assert.Empty(opened.Opened);
    }

    [Fact]
    public void LaterClosesTheRatingWithoutAnEvent()
    {
        var popup = PassGate();
        game.Tap(popup.maybe!);
        Assert.False(ScreenHost.IsOn<RateUsPopup>());
        Assert.DoesNotContain(game.SentEvents(), e => e.StartsWith("Rate_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only absolute http and https addresses pass; a space or line break refuses even those.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://play.google.com/store/apps/details?id=com.jumbly.trucks", true },
        { "http://example.org/a?b=c", true },
        { "market://details?id=com.jumbly.trucks", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "https://example.org/a b", false },
        { "https://example.org/\n--flag", false },
        { "/store/apps/details", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void OnlyWebAddressesAreHandedToTheDesktop(string address, bool opens)
    {
        Assert.Equal(opens, OpenAddress.Open(address));
        Assert.Equal(opens ? 1 : 0, opened.Opened.Count);
        if (!opens) Assert.True(game.Host.Log.Contains("[OpenAddress] Refused"));
    }

    /// <summary>
    /// An ampersand would add a second query parameter to the store address, so such an id yields
    /// null.
    /// </summary>
    [Theory]
    [InlineData("com.jumbly.trucks", true)]
    [InlineData("com.jumbly.trucks&x=1", false)]
    [InlineData("", false)]
    public void StorePagesAreMadeOnlyForPackageNames(string id, bool made) =>
        Assert.Equal(made, OpenAddress.StorePage(id) != null);
}
