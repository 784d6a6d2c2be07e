using Jumbly.Engine;
using Timer = Orvik.Common.Timer;

namespace Orvik.Ads;

/// <summary>
/// A dialog that announces a full-screen advert with a 5-second countdown ("Video starting in 5...") and
/// then starts it, unless the user closes it first. Three endings: the countdown runs out or the run button
/// is pressed (the advert starts), or the close button is pressed (nothing further happens).
/// </summary>
public abstract class PreAdvertDialog<T> : Behaviour where T : PreAdvertDialog<T>, IDialogTemplate
{
    public const int CountdownSeconds = 5;

    static readonly RuntimeLocal<T> _instance = new();

    public GameObject _blockArea = null!;
    public GameObject _dialog = null!;
    public Button _closeBtn = null!;
    public Button _runAdsBtn = null!;
    public Text _runAdsText = null!;
    public Transform _bannerTrans = null!;

    protected Action? _onShowAds;
    protected Timer timer = null!;

    /// <summary>Made from the template on first use, and again after it was destroyed (a scene change).</summary>
    public static T Instance
    {
        get
        {
            if (IsAlive(_instance.Value)) return _instance.Value!;
            var name = T.TemplateName;
            var template = Resources.Load<GameObject>(name)
                ?? throw new InvalidOperationException($"No template \"{name}\" in the resources");
            var dialog = Instantiate(template).GetComponent<T>()
                ?? throw new InvalidOperationException($"Template \"{name}\" has no {typeof(T).Name}");
            _instance.Value = dialog;
            dialog.SetUp();
            return dialog;
        }
    }

    public bool IsOpen => _dialog.activeSelf;

    public Timer Timer => timer;

    protected abstract (string layer, int order) DrawingPlace { get; }

    void SetUp()
    {
        CloseDialog();
        var canvas = GetComponent<Canvas>();
        if (canvas != null)
        {
            (canvas.sortingLayerName, canvas.sortingOrder) = DrawingPlace;
        }
        _closeBtn.onClick.Clear();
        _closeBtn.onClick.Add(OnClose);
        _runAdsBtn.onClick.Clear();
        _runAdsBtn.onClick.Add(OnRun);
        timer = new Timer(this)
        {
            OnDone = () =>
            {
                CloseDialog();
                var showAds = _onShowAds;
                _onShowAds = null;
                showAds?.Invoke();
            },
            OnTimeChange = t => _runAdsText.text = "Video starting in " + t + "...",
        };
    }

    /// <summary>Opens with the banner variant the predicate picks (by child index) and starts the countdown.</summary>
    protected void Open(Action? onShowAds, Func<Transform, int, bool> isChosenBanner)
    {
        _onShowAds = onShowAds;
        _blockArea.SetActive(true);
        _dialog.SetActive(true);
        _bannerTrans.gameObject.SetActive(true);
        for (var i = 0; i < _bannerTrans.childCount; i++)
        {
            var variant = _bannerTrans.GetChild(i);
            variant.gameObject.SetActive(isChosenBanner(variant, i));
        }
        var panel = _dialog.transform;
        Tween.KillTweensOf(panel);
        panel.localScale = new Vector3(0.7f);
        panel.TweenScale(1f, 0.2f).SetEase(Ease.OutBack);
        timer.Start(CountdownSeconds, true);
    }

    void CloseDialog()
    {
        _blockArea.SetActive(false);
        _dialog.SetActive(false);
        _bannerTrans.gameObject.SetActive(false);
    }

    void OnClose()
    {
        CloseDialog();
        _onShowAds = null;
        timer.Stop(false);
    }

    void OnRun()
    {
        CloseDialog();
        timer.Stop(true);
    }
}

/// <summary>The name of the template a dialog is made from.</summary>
public interface IDialogTemplate
{
    static abstract string TemplateName { get; }
}

/// <summary>Precedes the AdMob rewarded interstitial; its layer and order come from the AdMob configuration.</summary>
public class RewardInterstitialPopup : PreAdvertDialog<RewardInterstitialPopup>, IDialogTemplate
{
    public static string TemplateName => "Reward inter popup";

    protected override (string layer, int order) DrawingPlace =>
        AdsManager.Instance.AdmobControl.Config is { } config
            ? (config.sortingLayerRewardInterPopup, config.orderInLayerRewardInterPopup)
            : ("UI", 0);

    /// <summary>Shows the banner variant whose object is named bannerName (none when no child has that name).</summary>
    public void OpenDialog(Action? onShowAds, string bannerName) => Open(onShowAds, (variant, _) => variant.Name == bannerName);
}

/// <summary>The twin offered for rewarded adverts; its layer and order are its own.</summary>
public class RewardedAdsDialog : PreAdvertDialog<RewardedAdsDialog>, IDialogTemplate
{
    public static string TemplateName => "Rewarded ads canvas";

    public string sortingLayer = "UI";
    public int orderInLayer;

    protected override (string layer, int order) DrawingPlace => (sortingLayer, orderInLayer);

    /// <summary>Shows the banner variant at child index bannerOption.</summary>
    public void OpenDialog(Action? onShowAds, int bannerOption) => Open(onShowAds, (_, index) => index == bannerOption);
}
