using Jumbly.Engine;
using Jumbly.Platform.Firebase;
using Orvik.Common;

namespace Orvik.FirebaseLib.FCM
{
    /// <summary>Fetches the push-messaging token once per run and hands it to whoever asks.</summary>
    public class FirebaseMessageManager
    {
        public const string AssetName = "FCM setting";

        static readonly RuntimeLocal<FirebaseMessageManager> instance = new();

        string userToken = "";
        bool isTokenReady;

        public string UserToken => userToken;
        public bool IsTokenReady => isTokenReady;

        /// <summary>The settings asset; its first use starts the token fetch.</summary>
        public static FirebaseMessageManager? Instance
        {
            get
            {
                if (instance.Value is { } loaded) return loaded;
                var asset = LoadSource.LoadObject<FirebaseMessageManager>(AssetName);
                if (asset == null)
                {
                    Log.Error("Missing FCM setting SO in Resources folder");
                    return null;
                }
                instance.Value = asset;
                DDOL.Instance.StartRoutine(asset.FetchToken());
                return asset;
            }
        }

        public void Preload() { }

        System.Collections.IEnumerator FetchToken()
        {
            isTokenReady = false;
            var request = FirebaseMessaging.GetTokenAsync();
            yield return new WaitUntil(() => request.IsCompleted);
            if (!request.IsCompletedSuccessfully)
            {
                // Callers keep waiting: without a token the device is never registered.
                Log.Error("Push token request failed: " + (request.Exception?.GetBaseException().Message ?? "cancelled"));
                yield break;
            }
            userToken = request.Result;
            isTokenReady = true;
        }

        public void CheckAndGetToken(Action<string>? onTokenReady) => DDOL.Instance.StartRoutine(AwaitToken(onTokenReady));

        System.Collections.IEnumerator AwaitToken(Action<string>? onTokenReady)
        {
            yield return new WaitUntil(() => isTokenReady);
            onTokenReady?.Invoke(userToken);
        }
    }
}
