using Jumbly.Engine;

namespace Orvik.CrossPromoIAA;

public enum CurrentResolution { NormalScreen = 0, LongScreen = 1, TabletScreen = 2 }

/// <summary>
/// The house adverts: a full-screen picture or video for one of the maker's apps, built into the game, with
/// a close control that fills up over 5.5 seconds. Made on first use from the template "IAA CrossPromo Canvas".
/// </summary>
public class CrossPromoIAA : Behaviour
{
    public const string TemplateName = "IAA CrossPromo Canvas";

    static readonly RuntimeLocal<CrossPromoIAA> _instance = new();

    public CurrentResolution currentResolution;
    public Interstitials interstitials = null!;
    public RewardedVideo rewardedVideo = null!;
    public Action? onRewardClose;
    public Action? onInterSuccess;

    public static CrossPromoIAA Instance
    {
        get
        {
            if (IsAlive(_instance.Value)) return _instance.Value!;
            var template = Resources.Load<GameObject>(TemplateName)
                ?? throw new InvalidOperationException($"No template \"{TemplateName}\" in the resources");
            var canvas = Instantiate(template).GetComponent<CrossPromoIAA>()
                ?? throw new InvalidOperationException($"Template \"{TemplateName}\" has no {nameof(CrossPromoIAA)}");
            DontDestroyOnLoad(canvas.gameObject);
            canvas.currentResolution = ResolutionFor(Camera.main?.aspect ?? (float)Screen.width / Screen.height);
            _instance.Value = canvas;
            return canvas;
        }
    }

    /// <summary>From 1.7 up to 2.0 a normal phone, from 2.0 a long one, anything narrower (portrait too) a tablet.</summary>
    public static CurrentResolution ResolutionFor(float aspect) => aspect switch
    {
        >= 2.0f => CurrentResolution.LongScreen,
        >= 1.7f => CurrentResolution.NormalScreen,
        _ => CurrentResolution.TabletScreen,
    };

    public void ShowIntertitials(Action? onInterSuccess_)
    {
        interstitials.gameObject.SetActive(true);
        interstitials.Show(currentResolution, onInterSuccess_);
    }

    public void ShowRewardedVideo(Action? onRewardedClose_)
    {
        rewardedVideo.gameObject.SetActive(true);
        rewardedVideo.Show(currentResolution, onRewardedClose_);
    }
}
