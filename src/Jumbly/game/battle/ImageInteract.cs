/*
 * Chains two pairs of fades on the black image, doing the work in between from a completion
 * callback, while the screen is black. OnEnable uses the first pair to reveal the picture, and an
 * accepted tap uses the second to swap it for the in-game panel.
 */
using Jumbly.Engine;

/// <summary>
/// The story picture before a battle: fades in through black and, when tapped, fades through black into the
/// in-game screen and starts the battle.
/// </summary>
public class ImageInteract : Behaviour, IPointerClickHandler
{
    const float ShowFadeSeconds = 1.2f;
    const float StartFadeSeconds = 1.25f;

    public Image? blackImage;
    public Image? storyImage;
    public GameObject? ingamePanel;
    bool canClick = true;

    public bool CanClick => canClick;

    protected override void OnEnable()
    {
        FadeBlack(1f, ShowFadeSeconds).OnComplete(() =>
        {
            FadeBlack(0f, ShowFadeSeconds);
            if (storyImage != null) storyImage.gameObject.SetActive(true);
        });
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!canClick) return;
        canClick = false;
        FadeBlack(1f, StartFadeSeconds).OnComplete(() =>
        {
            FadeBlack(0f, StartFadeSeconds);
            // The panel goes active before the event is raised, so listeners that subscribe during
            // its activation already hear it.
            if (ingamePanel != null) ingamePanel.SetActive(true);
            GameManager.OnStartGameplay?.Invoke();
            if (storyImage != null) storyImage.gameObject.SetActive(false);
            gameObject.SetActive(false);
            // Reopened for the next showing; from the accepted tap until here further taps are
            // ignored.
            canClick = true;
        });
    }

    Tween FadeBlack(float alpha, float seconds)
    {
        if (blackImage == null) return default;
        return Tween.To(blackImage, static i => ((Image)i).color.a, static (i, a) =>
        {
            var image = (Image)i;
            var c = image.color;
            image.color = new Color(c.r, c.g, c.b, a);
        }, alpha, seconds);
    }
}
