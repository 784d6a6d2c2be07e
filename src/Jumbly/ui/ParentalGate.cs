using Jumbly.Engine;

/// <summary>
/// The grown-up check in front of everything that leads out of the game (the store page, advert clicks,
/// other apps): three different numbers written in words must be tapped in order on a keypad of 1 to 9. A child
/// who cannot read passes by random taps once in 504 tries, never by hammering one key, and a wrong number ends the try (a second question
/// is offered once), shaking the check with a sound first so the grown-up sees it was wrong. It draws over every screen and advert and works while game time is frozen.
/// </summary>
public class ParentalGate : Behaviour
{
    public const string TemplateName = "UI/" + nameof(ParentalGate);
    public const int Digits = 3;
    /// <summary>Questions per opening: a mistyping grown-up gets a second one, random taps do not get more.</summary>
    public const int Questions = 2;
    /// <summary>How long a wrong number shakes the check before the next question or the close.</summary>
    public const float WrongSeconds = 0.45f;

    public static readonly string[] Words = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];

    static readonly RuntimeLocal<ParentalGate> live = new();

    public Text? question;
    /// <summary>One box per number, showing what has been typed so far.</summary>
    public Text?[] typedBoxes = new Text?[Digits];
    /// <summary>The keypad: key i types the number i + 1.</summary>
    public ButtonBase?[] keys = new ButtonBase?[9];
    public ButtonBase? closeButton;
    /// <summary>What shakes on a wrong number.</summary>
    public RectTransform? content;

    readonly int[] answer = new int[Digits];
    int typed;
    int asked;
    bool asking;
    /// <summary>Shaking after a wrong number: the keys wait until it has been seen.</summary>
    Tween wrongShown;
    Action? onPassed;
    Action? onRefused;

    /// <summary>The numbers to tap, in order.</summary>
    public IReadOnlyList<int> Answer => answer;

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>The gate on screen now, if any.</summary>
    public static ParentalGate? Current => live.Value is { } gate && IsAlive(gate) && gate.IsOpen ? gate : null;

    /// <summary>
    /// Asks for a grown-up; <paramref name="onPassed"/> runs once the check is passed, <paramref name="onRefused"/>
    /// when it is closed or failed. A question already open is refused first.
    /// </summary>
    public static ParentalGate? Ask(Action? onPassed, Action? onRefused = null)
    {
        var gate = live.Value;
        if (!IsAlive(gate))
        {
            var template = Resources.Load<GameObject>(TemplateName);
            if (template == null)
            {
                // Without the check nothing may lead out of the game.
                Log.Error($"[ParentalGate] Template '{TemplateName}' is missing; the way out stays closed");
                onRefused?.Invoke();
                return null;
            }
            gate = Instantiate(template).GetComponent<ParentalGate>();
            live.Value = gate;
            if (gate == null) return null;
        }
        if (gate.asking) gate.Close(passed: false);
        gate.wrongShown.Kill();
        gate.asking = true;
        gate.onPassed = onPassed;
        gate.onRefused = onRefused;
        gate.asked = 0;
        gate.NewQuestion();
        gate.gameObject.SetActive(true);
        return gate;
    }

    protected override void Awake()
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var number = i + 1;
            keys[i]?.onClick.Add(() => Press(number));
        }
        closeButton?.onClick.Add(() => Close(passed: false));
    }

    /// <summary>A number tapped on the keypad.</summary>
    public void Press(int number)
    {
        if (!IsOpen || wrongShown.IsActive) return;
        if (number != answer[typed])
        {
            ShowWrong();
            return;
        }
        SoundManager.Instance?.PlaySFXButton();
        ShowTyped(typed, number);
        typed++;
        if (typed == Digits) Close(passed: true);
    }

    /// <summary>A shake and an "uh-oh", then the second question, or the close after the last one.</summary>
    void ShowWrong()
    {
        SoundManager.Instance?.PlaySFXWrong();
        content?.TweenShakePosition(WrongSeconds, new Vector3(24f, 0f, 0f)).SetUpdate(true);
        wrongShown = Tween.DelayedCall(WrongSeconds, () =>
        {
            if (asked >= Questions) Close(passed: false);
            else NewQuestion();
        }).SetUpdate(true).SetTarget(this);
    }

    void NewQuestion()
    {
        asked++;
        typed = 0;
        // Three different numbers: a toddler hammering one key must never get through.
        for (var i = 0; i < Digits; i++)
        {
            do answer[i] = Random.Shared.Next(1, 10);
            while (Array.IndexOf(answer, answer[i], 0, i) >= 0);
        }
        var words = string.Join("  ", answer.Select(n => Words[n]));
        if (question != null) question.text = words;
        // What the screen shows, for the window's tools; the log is nothing a child sees.
        Log.Info("[ParentalGate] Asked: " + words);
        for (var i = 0; i < Digits; i++) ShowTyped(i, null);
    }

    void ShowTyped(int box, int? number)
    {
        if (box < typedBoxes.Length && typedBoxes[box] is { } text) text.text = number?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>Takes the question away unanswered, as its close button does (what it stood in front of has gone).</summary>
    public void Refuse() => Close(passed: false);

    void Close(bool passed)
    {
        if (!asking) return;
        wrongShown.Kill();
        var next = passed ? onPassed : onRefused;
        onPassed = onRefused = null;
        asking = false;
        gameObject.SetActive(false);
        Log.Info(passed ? "[ParentalGate] Passed" : "[ParentalGate] Refused");
        next?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (live.Value == this) live.Value = null;
    }
}
