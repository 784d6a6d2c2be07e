using Jumbly.Engine;
using Jumbly.Platform.Firebase;
using Orvik.Common;

namespace Orvik.FirebaseLib.FCM;

/// <summary>Fetches the push-messaging token once per run (asking again after failures) and hands it to whoever asks.</summary>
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

    /// <summary>Waits between failed token requests, in real seconds; the last one repeats.</summary>
    static readonly float[] RetrySeconds = [1, 2, 4, 8, 15, 30, 60];

    /// <summary>Asks until a token comes, waiting longer after each failure, so callers are answered once one exists.</summary>
    System.Collections.IEnumerator FetchToken()
    {
        isTokenReady = false;
        for (var attempt = 0; ; attempt++)
        {
            var request = FirebaseMessaging.GetTokenAsync();
            yield return new WaitUntil(() => request.IsCompleted);
            if (request.IsCompletedSuccessfully)
            {
                userToken = request.Result;
                isTokenReady = true;
                if (attempt > 0) Log.Info($"Push token received after {attempt + 1} requests");
                yield break;
            }
            var wait = RetrySeconds[Math.Min(attempt, RetrySeconds.Length - 1)];
            Log.Error($"Push token request failed: {request.Exception?.GetBaseException().Message ?? "cancelled"}; asking again in {wait:0} s");
            // Real time: a paused game (time scale 0) still gets its token.
            yield return new WaitRealSeconds(wait);
        }
    }

    public void CheckAndGetToken(Action<string>? onTokenReady) => DDOL.Instance.StartRoutine(AwaitToken(onTokenReady));

    System.Collections.IEnumerator AwaitToken(Action<string>? onTokenReady)
    {
        yield return new WaitUntil(() => isTokenReady);
        onTokenReady?.Invoke(userToken);
    }
}
