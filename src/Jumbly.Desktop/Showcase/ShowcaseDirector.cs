using Jumbly.Content;
using Jumbly.Engine;

namespace Jumbly.Desktop.Showcase;

/// <summary>Keeps the showcase moving: the trucks go through their clips, the star fills, the panel breathes.</summary>
public sealed class ShowcaseDirector : Behaviour
{
    const float ClipSeconds = 2.5f;

    public SkeletonAnimation[] rigs = [];
    public AudioSource? sound;
    public ParticleSystem? tapBurst;
    public Image? fillingStar;
    public CanvasGroup? panelGroup;
    public ScrollRect? scroll;

    string[] clips = [];
    int clip;
    float untilNextClip = ClipSeconds;

    protected override void Start()
    {
        clips = rigs.Length > 0 && rigs[0].SkeletonData is { } data ? data.Animations.Select(a => a.Name).ToArray() : [];
    }

    protected override void Update()
    {
        if (fillingStar != null) fillingStar.fillAmount = Time.time * 0.25f % 1f;
        if (panelGroup != null) panelGroup.alpha = 0.9f + 0.1f * MathF.Cos(Time.time * 1.5f);

        untilNextClip -= Time.deltaTime;
        if (untilNextClip > 0f || clips.Length == 0) return;
        untilNextClip = ClipSeconds;
        clip = (clip + 1) % clips.Length;
        for (var i = 0; i < rigs.Length; i++)
            rigs[i].AnimationState?.SetAnimation(clips[(clip + i * 3) % clips.Length], loop: true);
    }

    /// <summary>A button of the row was clicked.</summary>
    public void Pressed(string button)
    {
        Play("sfx/button");
        Log.Info($"Showcase: {button} pressed");
        if (button == "play" && scroll != null) scroll.horizontalNormalizedPosition = scroll.horizontalNormalizedPosition < 0.5f ? 1f : 0f;
    }

    /// <summary>A tap on the scene itself: sparkles where the finger is.</summary>
    public void Tapped(Vector2 screen)
    {
        Play("sfx/tap");
        if (tapBurst == null || Camera.main is not { } camera) return;
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        tapBurst.transform.position = new Vector3(world.X, world.Y, 0f);
        tapBurst.Play();
    }

    void Play(string clipName)
    {
        if (sound != null && Jumbly.Content.SoundLibrary.Find(clipName) is { } c) sound.PlayOneShot(c);
    }
}

/// <summary>Passes taps on the empty scene (behind every widget) to the director.</summary>
public sealed class SceneTap : Behaviour, IPointerClickHandler
{
    public ShowcaseDirector? director;

    public void OnPointerClick(PointerEventData eventData) => director?.Tapped(eventData.position);
}
