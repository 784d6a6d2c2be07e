using Jumbly.Content;
using Jumbly.Engine;
using Jumbly.Engine.Desktop;
using Jumbly.Platform;

namespace Jumbly.Tests;

/// <summary>
/// The game in a headless host, started the way every game test starts it: a host of the given size on a fresh
/// data folder (or a kept one), the platform switches, a save to start from, the game registered and a scene
/// loaded. The battle, screen and advert hosts build on it.
/// </summary>
sealed class HeadlessGame : IDisposable
{
    /// <summary>Adverts and outside services answer at once.</summary>
    public static readonly PlatformOptions Quick = new() { AdLatency = TimeSpan.Zero, ServiceDelay = TimeSpan.Zero };

    /// <param name="stored">a save to start from; a fresh install without one</param>
    /// <param name="dataFolder">a data folder kept after the run; a fresh one when null</param>
    /// <param name="platform">the platform switches; the defaults when null</param>
    /// <param name="scene">the scene to load; null registers nothing and loads nothing</param>
    public HeadlessGame(UserData? stored = null, int width = 1920, int height = 1080, string? dataFolder = null,
        PlatformOptions? platform = null, string? scene = GameBoot.GameScene)
    {
        // Videos play as in the game, through the desktop's ffmpeg.
        Host = new HeadlessHost(new HeadlessOptions { Width = width, Height = height, DataFolder = dataFolder, Video = new FfmpegVideoSource() });
        if (platform != null) PlatformOptions.Use(platform);
        if (stored != null) WriteSave(Host.DataFolder, stored);
        if (scene == null) return;
        GameBoot.Register();
        Host.LoadScene(scene);
    }

    public HeadlessHost Host { get; }

    /// <summary>Writes the save record the game would have written for this data.</summary>
    public static void WriteSave(string dataFolder, UserData stored)
    {
        var record = new LocalData();
        record.data[0] = JsonTool.SerializeObject(stored);
        File.WriteAllBytes(Path.Combine(dataFolder, "Jumbly.orvik"), record.ToStream());
    }

    public void Dispose() => Host.Dispose();
}
