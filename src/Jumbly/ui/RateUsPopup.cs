using System.Globalization;
using Jumbly.Engine;
using Jumbly.Platform;
using Jumbly.Platform.Firebase;

/// <summary>
/// The star rating: one to three stars thank and close, four or five thank and open the game's store page.
/// It is reached from the settings popup behind the grown-up check, so the way out is already guarded.
/// </summary>
public class RateUsPopup : Panel
{
    public const float HighHideSeconds = 0.75f;
    public const float LowHideSeconds = 2f;
    /// <summary>Above this rating the store page opens.</summary>
    public const int LowestHigh = 3;

    public GameObject? mainRate;
    public GameObject? lowRate;
    /// <summary>The filled stars of <see cref="mainRate"/>, in order.</summary>
    public GameObject?[] stars = [];
    /// <summary>The filled stars of <see cref="lowRate"/>, in order.</summary>
    public GameObject?[] starsFrame2 = [];
    /// <summary>The star buttons, each named with its star number.</summary>
    public ButtonBase?[] starButtons = [];
    public ButtonBase? maybe;
    public string packageName = "";
    /// <summary>
    /// The store address prefix. A desktop has no handler for the store's own scheme, so the store's web page
    /// for the same id is opened instead.
    /// </summary>
    public string link = OpenAddress.StorePagePrefix;
    public int starCount;

    Tween hideTween;

    protected override void Awake()
    {
        foreach (var button in starButtons)
        {
            if (button == null) continue;
            var pressed = button.gameObject;
            button.onClick.Add(() => ButtonStarClicked(pressed.Name));
        }
        maybe?.onClick.Add(MaybeLater);
    }

    /// <summary>Opens on the stars, with no rating chosen yet.</summary>
    public override void Show(object? data, bool duplicated)
    {
        hideTween.Kill();
        SetActive(mainRate, false);
        SetActive(lowRate, false);
        SetActive(maybe?.gameObject, true);
        starCount = 0;
        base.Show(data, duplicated);
    }

    /// <summary>A star button was pressed; its object's name is the rating.</summary>
    public void ButtonStarClicked(string pressedName)
    {
        if (!int.TryParse(pressedName, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
        {
            Log.Error($"[RateUs] The star button '{pressedName}' is not named with its star number");
            return;
        }
        SoundManager.Instance?.PlaySFXButton();
        starCount = count;
        var high = starCount > LowestHigh;
        var eventName = "Rate_" + starCount.ToString(CultureInfo.InvariantCulture) + "Star";
        FirebaseAnalytics.LogEvent(eventName, eventName, starCount);

        if (high)
        {
            SetActive(maybe?.gameObject, false);
            SetActive(mainRate, true);
            SetActive(lowRate, false);
            Fill(stars, starCount);
        }
        else
        {
            SetActive(mainRate, false);
            SetActive(lowRate, true);
            Fill(starsFrame2, starCount);
        }
        hideTween.Kill();
        hideTween = Tween.DelayedCall(high ? HighHideSeconds : LowHideSeconds, () =>
        {
            HUDSystem.Instance.Hide<RateUsPopup>(null);
            if (high) OpenAddress.Open(link + packageName);
        }).SetUpdate(true).SetTarget(this);
    }

    /// <summary>"Later" closes the popup: a button that did nothing would leave the child stuck on it.</summary>
    public void MaybeLater()
    {
        SoundManager.Instance?.PlaySFXButton();
        hideTween.Kill();
        HUDSystem.Instance.Hide<RateUsPopup>(null);
    }

    static void Fill(GameObject?[] row, int count)
    {
        for (var i = 0; i < row.Length; i++) SetActive(row[i], i < count);
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (IsAlive(go)) go.SetActive(on);
    }
}
