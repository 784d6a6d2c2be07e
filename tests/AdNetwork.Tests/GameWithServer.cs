using System.Diagnostics;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Jumbly.Platform;
using Orvik.Ads;
using Orvik.FirebaseLib.FCM;

namespace Jumbly.AdNetwork.Tests;

/// <summary>
/// The game on the headless host with its "PelkAds config" pointing at a real advert server: the server's
/// address, its access token and its certificate pin, as a development build has them.
/// </summary>
sealed class GameWithServer : IDisposable
{
    public GameWithServer(AdServerFixture server, Action<PelkAdsConfig>? configure = null, string? dataFolder = null, bool offline = false)
    {
        Host = new HeadlessHost(new HeadlessOptions { DataFolder = dataFolder, Video = new FfmpegVideoSource() });
        PlatformOptions.Use(new PlatformOptions { AdLatency = TimeSpan.Zero, Offline = offline });
        Config = new PelkAdsConfig
        {
            enableLog = true,
            useDevServer = true,
            apiKey = server.Server.AccessToken,
            URL_Dev = server.Server.ApiAddress,
            URL_IpLookup = server.Server.IpLookupAddress,
            devCertificateSha256 = server.Server.CertificateSha256,
            gameStoreIdAndroid = 100,
            gameStoreIdIos = 100,
        };
        configure?.Invoke(Config);
        Resources.RegisterProvider<PelkAdsConfig>(name => name == PelkAdsConfig.AssetName ? Config : null);
    }

    public HeadlessHost Host { get; }
    public PelkAdsConfig Config { get; }

    /// <summary>The component the protocol's requests run on.</summary>
    public PelkAdsManager Client => AdsManager.Instance.PelkAdsControl;

    /// <summary>The push token, once the messaging stand-in has made it.</summary>
    public string PushToken()
    {
        string? token = null;
        FirebaseMessageManager.Instance!.CheckAndGetToken(t => token = t);
        Assert.True(WaitFor(() => token != null), "no push token");
        return token!;
    }

    /// <summary>Steps frames while the network threads work, until the condition holds (false after the wall-clock limit).</summary>
    public bool WaitFor(Func<bool> condition, double wallSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public int LogCount(string fragment) => Host.Log.Messages.Count(m => m.Contains(fragment, StringComparison.Ordinal));

    public int LogIndex(string fragment) => Host.Log.Messages.ToList().FindIndex(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>A completion recorded: whether it came, with what.</summary>
sealed class Answer
{
    public bool? Success;
    public string? Text;
    public int Calls;

    public Action<bool, string> Callback => (ok, text) =>
    {
        Success = ok;
        Text = text;
        Calls++;
    };

    public bool Done => Calls > 0;
}
