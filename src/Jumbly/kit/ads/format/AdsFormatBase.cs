using Jumbly.Engine;
using Orvik.Common;
using Orvik.FirebaseLib.FA;

namespace Orvik.Ads.Format
{
    /// <summary>
    /// What both in-house formats share: the advertised game's icon and name, its store link, the tracking of
    /// shows and clicks, and pausing the game and its sounds while the advert is on screen.
    /// </summary>
    public abstract class AdsFormatBase : Behaviour
    {
        public GameObject? inforBtn;
        public Image iconImage = null!;
        public Text nameText = null!;

        protected float currentTimeScale = 1f;
        protected string urlGame = "";

        // Only the sources this advert paused are resumed: one paused by someone else stays paused.
        readonly List<AudioSource> pausedSources = new();
        bool gamePaused;

        public bool IsShowing => gameObject.activeSelf;

        /// <summary>The analytics show event, then "ad-impression" and "ad-count" to the in-house server.</summary>
        protected void TrackingShowAds(bool isInterAds, string showPos)
        {
            var ga = GAManager.Instance;
            if (isInterAds) ga?.TrackShowInterAds(showPos, ConstValue.PelkAds);
            else ga?.TrackShowRewardVideoAds(showPos, ConstValue.PelkAds);
            PelkAdsNetworking.PostData(ConstValue.AdImpression, null);
            PelkAdsNetworking.PostData(ConstValue.AdCount, null);
        }

        /// <summary>The click event, the click counter that keeps the counter rule off the in-house network, and "ad-click".</summary>
        protected void TrackingClickAds(bool isInterAds)
        {
            var ga = GAManager.Instance;
            if (isInterAds) ga?.TrackClickInterAds();
            else ga?.TrackClickVideoRewardAds();
            Prefs.SetInt(ConstValue.ClickPelkAdCountKey, Prefs.GetInt(ConstValue.ClickPelkAdCountKey) + 1);
            PelkAdsNetworking.PostData(ConstValue.AdClick, null);
        }

        /// <summary>A way out of the game: the click counts at once, the store opens only past the adult check.</summary>
        protected virtual void Callback_OpenStore() => AdLinks.OpenBehindGate(urlGame);

        protected void PauseGame()
        {
            if (gamePaused) return;
            gamePaused = true;
            currentTimeScale = Time.timeScale;
            Time.timeScale = 0f;
            pausedSources.Clear();
            foreach (var source in SceneAudioSources())
            {
                if (!source.isPlaying) continue;
                source.Pause();
                pausedSources.Add(source);
            }
        }

        protected void ResumeGame()
        {
            if (!gamePaused) return;
            gamePaused = false;
            Time.timeScale = currentTimeScale;
            foreach (var source in pausedSources)
                if (IsAlive(source)) source.UnPause();
            pausedSources.Clear();
        }

        /// <summary>Every audio source of the scene and of the objects kept across scenes (the music lives there).</summary>
        static IEnumerable<AudioSource> SceneAudioSources()
        {
            var runtime = Runtime.Current!;
            foreach (var scene in new[] { runtime.ActiveScene, runtime.PersistentScene })
                foreach (var root in scene.RootObjects.ToArray())
                    foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
                        yield return source;
        }

        /// <summary>A hidden format gives the game back, whatever hid it.</summary>
        protected override void OnDisable() => ResumeGame();
    }
}
