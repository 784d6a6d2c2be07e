using System.Collections;
using Jumbly.Engine;

/// <summary>Particle effects shown for a limited time; every wait runs on real time.</summary>
public class EffectManager : Behaviour
{
    public const float ItemEffectSeconds = 1f;
    public const float WinEffectSeconds = 3f;
    public const float SpawnEffectSeconds = 2.25f;

    static readonly RuntimeLocal<EffectManager> instance = new();

    public static EffectManager? Instance => instance.Value is { } e && IsAlive(e) ? e : null;

    /// <summary>One reusable effect, moved to where it is needed.</summary>
    public GameObject? itemEffect;
    /// <summary>Celebration effects; one is chosen at random each time.</summary>
    public GameObject[] winEffect = [];
    /// <summary>Template of the appearance effects.</summary>
    public GameObject? appearEffect;

    /// <summary>
    /// Appearance effects made so far, played again once done: a chase bumps into something every few seconds,
    /// and a copy of the template each time was some 8 kB of garbage on every bump.
    /// </summary>
    readonly List<Appearance> appearances = new();

    protected override void Awake()
    {
        if (Instance == null) instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    public void PlayItemEffect(Vector3 posPlay) => PlayItemEffect(posPlay, ItemEffectSeconds, null);

    public void PlayItemEffect(Vector3 posPlay, float duration) => PlayItemEffect(posPlay, duration, null);

    public void PlayItemEffect(Vector3 posPlay, float duration, Action? callback)
    {
        if (itemEffect == null) return;
        itemEffect.transform.position = posPlay;
        itemEffect.SetActive(true);
        StartRoutine(DeactivateLater(itemEffect, duration, callback, resetToOrigin: false));
    }

    public void PlayEffectWin() => PlayEffectWin(WinEffectSeconds, null);

    public void PlayEffectWin(float duration) => PlayEffectWin(duration, null);

    public void PlayEffectWin(float duration, Action? callback)
    {
        var effect = PickWinEffect();
        if (effect == null) return;
        effect.SetActive(true);
        StartRoutine(DeactivateLater(effect, duration, callback, resetToOrigin: false));
    }

    /// <summary>Placed at the x and y of the position, and put back at the origin once done.</summary>
    public void PlayEffectWin(float duration, Action? callback, Transform posPlay)
    {
        var effect = PickWinEffect();
        if (effect == null) return;
        var at = posPlay.position;
        effect.transform.position = new Vector3(at.X, at.Y, 0f);
        effect.SetActive(true);
        StartRoutine(DeactivateLater(effect, duration, callback, resetToOrigin: true));
    }

    /// <summary>An appearance effect under the given parent, shown for 2.25 s (or until its parent goes).</summary>
    public void PlaySpawnEffect(Transform spawnPos)
    {
        if (appearEffect == null) return;
        appearances.RemoveAll(static a => !IsAlive(a.Effect));
        var appearance = appearances.Find(static a => !a.Effect.activeSelf);
        if (appearance == null)
        {
            appearance = new Appearance(Instantiate(appearEffect, spawnPos));
            appearances.Add(appearance);
        }
        else
        {
            // Where a new copy would be: the template's own place under the new parent.
            var t = appearance.Effect.transform;
            t.SetParent(spawnPos, false);
            t.localPosition = appearEffect.transform.localPosition;
            t.localRotation = appearEffect.transform.localRotation;
            t.localScale = appearEffect.transform.localScale;
        }
        appearance.Effect.SetActive(true);
        Tween.DelayedCall(SpawnEffectSeconds, appearance.End).SetUpdate(true).SetTarget(this);
    }

    /// <summary>One appearance effect and what switches it off again, made once with it.</summary>
    sealed class Appearance
    {
        public Appearance(GameObject effect)
        {
            Effect = effect;
            End = () =>
            {
                if (IsAlive(Effect)) Effect.SetActive(false);
            };
        }

        public GameObject Effect { get; }
        public Action End { get; }
    }

    GameObject? PickWinEffect() => winEffect.Length == 0 ? null : winEffect[Random.Shared.Next(winEffect.Length)];

    static IEnumerator DeactivateLater(GameObject effect, float duration, Action? callback, bool resetToOrigin)
    {
        yield return new WaitRealSeconds(duration);
        if (IsAlive(effect))
        {
            effect.SetActive(false);
            if (resetToOrigin) effect.transform.position = Vector3.Zero;
        }
        callback?.Invoke();
    }

}
