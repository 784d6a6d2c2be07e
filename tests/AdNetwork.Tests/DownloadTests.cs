/*
 * Exercises FileLib's downloads and data-folder file calls, and InternetManager's wait for a
 * network, against an advert server that each test starts for itself. A test builds a
 * GameWithServer on that server, pins its certificate before fetching over HTTPS, and starts the
 * work on game.Client, the component that carries the routines. Results come back through
 * callbacks that write to the test's locals, so WaitFor has to step frames until those locals are
 * filled before anything is asserted. The game is declared after the server and is therefore
 * disposed before it.
 */
using Jumbly.AdServer;
using Jumbly.Engine;
using Jumbly.Platform;
using Orvik.Common;

namespace Jumbly.AdNetwork.Tests;

/// <summary>Downloads and data-folder files against the real server, reported through routines on their owner.</summary>
public class DownloadTests
{
    [Fact]
    public async Task DownloadsReportProgressToOneAndDeliverTextPictureAndVideo()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server);
        // Pins the self-signed certificate ahead of the first request, as a connection to this
        // server without its pin is refused.
        FileLib.TrustCertificate(server.Server.ApiAddress, server.Server.CertificateSha256);
        var media = new Uri(server.Server.BaseAddress, "media/2/");

        string? text = null;
        // A failure stores "failed" instead of leaving null, so the wait ends at once and the
        // assertions below show the wrong value. The picture has no such marker: its failure
        // leaves null and runs into WaitFor's limit.
        FileLib.DownloadText(game.Client, server.Server.IpLookupAddress, (ok, t) => text = ok ? t : "failed");
        Sprite? icon = null;
        FileLib.DownloadTexture(game.Client, media + "icon.png", (ok, s) => icon = ok ? s : null);
        var progress = new List<float>();
        string? video = null;
        FileLib.DownloadAndSaveVideo(game.Client, media + "video.mp4", "clip.mp4", (ok, path) => video = ok ? path : "failed", progress.Add);
        // All three downloads were started before this first wait, so they are under way together
        // and none may depend on another having finished.
        Assert.True(game.WaitFor(() => text != null && icon != null && video != null));

        Assert.Contains("\"countryCode\":\"ZZ\"", text, StringComparison.Ordinal);
        Assert.Equal((new Vector2(256, 256), Vector2.Zero), (icon!.Size, icon.Pivot));
        var png = FileLib.ConvertSpriteToBytes(icon);
        Assert.Equal(icon.Size, FileLib.ConvertBytesToSprite(png)!.Size);
        Assert.Equal(game.Host.DataFolder + "/clip.mp4", video);
        // The address media/2/ belongs to advert 2, whose slug names the source file in the
        // catalogue, so the saved video can be compared with it byte for byte.
        var slug = (await server.Server.Store.AdvertAsync(2))!.Slug;
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.Server.Settings.CatalogueFolder, slug + "-video.mp4")), File.ReadAllBytes(video!));
        // Progress must finish on exactly 1, stay within 0 to 1 and never step back. The last
        // check compares the list with its sorted copy: 0.2, 0.5, 0.5, 1 passes, while 0.5, 0.2, 1
        // does not.
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(progress.Order(), progress);
        // Only this download's part file: the in-house client is fetching the adverts' media beside it meanwhile.
        Assert.Empty(Directory.GetFiles(game.Host.DataFolder, ".clip.mp4*.download"));
    }

    [Fact]
    public async Task NotFoundFailsAllThreeDownloadsWithAnErrorLine()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server);
        FileLib.TrustCertificate(server.Server.ApiAddress, server.Server.CertificateSha256);
        var missing = new Uri(server.Server.BaseAddress, "media/999/").ToString();
        var results = new List<(bool, object?)>();
        FileLib.DownloadText(game.Client, missing + "icon.png", (ok, t) => results.Add((ok, t)));
        FileLib.DownloadTexture(game.Client, missing + "icon.png", (ok, s) => results.Add((ok, s)));
        FileLib.DownloadAndSaveVideo(game.Client, missing + "video.mp4", "clip.mp4", (ok, p) => results.Add((ok, p)));
        // The callbacks may arrive in any order, because each entry is compared with the same
        // (false, null) pair.
        Assert.True(game.WaitFor(() => results.Count == 3));
        Assert.All(results, r => Assert.Equal((false, null), r));
        // One error line is expected per download, so a failure that went unlogged or was logged
        // twice changes the count.
        Assert.Equal(3, game.Host.Log.Errors.Count(e => e == "Error: HTTP/1.1 404 Not Found"));
        Assert.False(FileLib.CheckFileOnDisk("clip.mp4"));
    }

    [Fact]
    public async Task TruncatedVideoFailsAndLeavesNoFile()
    {
        await using var server = await AdServerFixture.StartAsync(s => s with { Failures = Failures.TruncatedMedia });
        using var game = new GameWithServer(server);
        FileLib.TrustCertificate(server.Server.ApiAddress, server.Server.CertificateSha256);
        // Puts an older file under the target name. The failed download must leave these three
        // bytes as they are, which shows that a video replaces its target only once it is
        // complete.
        FileLib.SaveFileOnDisk("clip.mp4", [1, 2, 3]);
        bool? saved = null;
        FileLib.DownloadAndSaveVideo(game.Client, new Uri(server.Server.BaseAddress, "media/1/video.mp4").ToString(), "clip.mp4", (ok, _) => saved = ok);
        Assert.True(game.WaitFor(() => saved != null));
        Assert.False(saved);
        Assert.Equal([1, 2, 3], FileLib.LoadFileOnDisk("clip.mp4"));
        // The partly received data sits in a hidden .download file beside the target, and a failed
        // transfer has to remove it.
        Assert.Empty(Directory.GetFiles(game.Host.DataFolder, ".clip.mp4*.download"));
    }

    /// <summary>
    /// Covers a step to the parent, an absolute path, a subfolder and a backslash, which some
    /// systems allow inside a file name. The rule tested is that a short path is one plain file
    /// name.
    /// </summary>
    public static TheoryData<string> LeavingPaths => ["../x.mp4", "/tmp/jumbly-outside.mp4", "sub/x.mp4", "..", "", "a\\b"];

    [Theory]
    [MemberData(nameof(LeavingPaths))]
    public async Task ShortPathThatLeavesTheDataFolderIsRefused(string shortPath)
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server);
        FileLib.TrustCertificate(server.Server.ApiAddress, server.Server.CertificateSha256);
        bool? saved = null;
        FileLib.DownloadAndSaveVideo(game.Client, new Uri(server.Server.BaseAddress, "media/1/video.mp4").ToString(), shortPath, (ok, _) => saved = ok);
        Assert.True(game.WaitFor(() => saved != null));
        Assert.False(saved);
        // A download reports the refusal through its callback and the error log, whereas the
        // direct file calls below throw ArgumentException to their caller.
        Assert.Contains(game.Host.Log.Errors, e => e.StartsWith("Error: ", StringComparison.Ordinal) && e.Contains("not a file name inside the data folder", StringComparison.Ordinal));
        Assert.Throws<ArgumentException>(() => FileLib.SaveFileOnDisk(shortPath, [1]));
        Assert.Throws<ArgumentException>(() => FileLib.CheckFileOnDisk(shortPath));
        // These are the places where two of the cases would have landed: the absolute path itself,
        // and ../x.mp4 resolved against the data folder.
        Assert.False(File.Exists("/tmp/jumbly-outside.mp4"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(game.Host.DataFolder)!, "x.mp4")));
    }

    [Fact]
    public async Task DataFolderFilesSaveLoadCopyAndDelete()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server);
        // A missing file is an ordinary case here: loading it gives null and deleting it does
        // nothing.
        Assert.Null(FileLib.LoadFileOnDisk("absent.png"));
        FileLib.DeleteFile("absent.png");
        FileLib.SaveFileOnDisk("a.bin", [1, 2]);
        // A second save replaces the content, leaving [3] rather than [1, 2, 3].
        FileLib.SaveFileOnDisk("a.bin", [3]);
        Assert.Equal([3], FileLib.LoadFileOnDisk("a.bin"));
        FileLib.CopyFile("a.bin", "b.bin");
        // Copying, unlike saving, refuses a target that already exists.
        Assert.Throws<IOException>(() => FileLib.CopyFile("a.bin", "b.bin"));
        FileLib.DeleteFile("a.bin");
        Assert.False(FileLib.CheckFileOnDisk("a.bin"));
        Assert.True(FileLib.CheckFileOnDisk("b.bin"));
        Assert.Null(FileLib.ConvertBytesToSprite([1, 2, 3]));
    }

    [Fact]
    public async Task OfflineDownloadsFailAndWaitsForANetworkEachCallBackOnceItComes()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var game = new GameWithServer(server, offline: true);
        Assert.False(InternetManager.IsInternetAvailable);
        bool? fetched = null;
        FileLib.DownloadText(game.Client, server.Server.IpLookupAddress, (ok, _) => fetched = ok);
        // Counters rather than flags, so that a waiter called twice shows up as 2.
        var calls = new int[2];
        InternetManager.WaitInternet(game.Client, () => calls[0]++);
        InternetManager.WaitInternet(game.Client, () => calls[1]++);
        Assert.True(game.WaitFor(() => fetched != null));
        Assert.False(fetched);
        Assert.Contains(game.Host.Log.Errors, e => e.StartsWith("Error: Cannot connect", StringComparison.Ordinal));
        // Ten more frames without a network must leave both waiters uncalled.
        game.Host.Step(10);
        Assert.Equal([0, 0], calls);

        // The default options end the offline state while the game runs, and both waiters must
        // hear of it within two frames.
        PlatformOptions.Use(PlatformOptions.Defaults);
        game.Host.Step(2);
        Assert.Equal([1, 1], calls);
        var later = 0;
        // A wait begun with the network already present is answered as well, and it must not set
        // off the two earlier waiters again.
        InternetManager.WaitInternet(game.Client, () => later++);
        game.Host.Step(2);
        Assert.Equal(1, later);
        Assert.Equal([1, 1], calls);
    }
}
