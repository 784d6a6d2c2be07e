using System.Collections;
using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Jumbly.Engine;
using Jumbly.Platform;

namespace Orvik.Common;

/// <summary>
/// Downloads of text, images and videos over HTTP, reported on the main thread through routines on their
/// owner, and the files of the persistent data folder. A short path is a file name inside that folder;
/// anything that would reach outside it (a folder part, "..", an absolute path) is refused.
/// </summary>
public static class FileLib
{
    /// <summary>Largest text or image body taken into memory.</summary>
    public const long MaxInMemoryBytes = 32L * 1024 * 1024;

    /// <summary>Largest video saved to disk.</summary>
    public const long MaxVideoBytes = 256L * 1024 * 1024;

    static readonly RuntimeLocal<WebAccess> web = new();

    static WebAccess Web => web.Value ??= new WebAccess();

    /// <summary>
    /// Trusts the certificate with this SHA-256 (hex) for the origin of the address, on top of the platform's
    /// usual checks, which every other address still gets. For a development server with a self-signed one.
    /// </summary>
    public static void TrustCertificate(string address, string sha256Hex) => Web.Pin(new Uri(address), sha256Hex);

    /// <summary>The client every request of this run goes through (certificate pins applied).</summary>
    public static HttpClient Http => Web.Client;

    public static Routine DownloadText(Behaviour owner, string URL, Action<bool, string?>? onComplete, Action<float>? onProgress = null) =>
        owner.StartRoutine(DownloadTextIE(URL, onComplete, onProgress));

    public static IEnumerator DownloadTextIE(string URL, Action<bool, string?>? onComplete, Action<float>? onProgress = null)
    {
        var download = HttpDownload.Start(URL, MaxInMemoryBytes, toFile: null, decodeImage: false);
        yield return download.Follow(onProgress);
        if (!download.Succeeded(onProgress))
        {
            onComplete?.Invoke(false, null);
            yield break;
        }
        onComplete?.Invoke(true, System.Text.Encoding.UTF8.GetString(download.Result.Body!));
    }

    public static Routine DownloadAndSaveVideo(Behaviour owner, string videoURL, string shortPath, Action<bool, string?>? onComplete, Action<float>? onProgress = null) =>
        owner.StartRoutine(DownloadAndSaveVideoIE(videoURL, shortPath, onComplete, onProgress));

    public static IEnumerator DownloadAndSaveVideoIE(string videoURL, string shortPath, Action<bool, string?>? onComplete, Action<float>? onProgress = null)
    {
        if (!TryFullPath(shortPath, out var fullPath, out var refused))
        {
            Log.Error("Error: " + refused);
            onComplete?.Invoke(false, null);
            yield break;
        }
        // Received into a file of its own first, so a failed download never leaves half a video under the name.
        var partial = ConvertShortPathToFullPath("." + shortPath + ".download");
        var download = HttpDownload.Start(videoURL, MaxVideoBytes, partial, decodeImage: false);
        yield return download.Follow(onProgress);
        if (!download.Succeeded(onProgress) || !TryMove(partial, fullPath))
        {
            TryDelete(partial);
            onComplete?.Invoke(false, null);
            yield break;
        }
        onComplete?.Invoke(true, fullPath);
    }

    public static Routine DownloadTexture(Behaviour owner, string imageURL, Action<bool, Sprite?>? onComplete, Action<float>? onProgress = null) =>
        owner.StartRoutine(DownloadTextureIE(imageURL, onComplete, onProgress));

    public static IEnumerator DownloadTextureIE(string imageURL, Action<bool, Sprite?>? onComplete, Action<float>? onProgress = null)
    {
        var download = HttpDownload.Start(imageURL, MaxInMemoryBytes, toFile: null, decodeImage: true);
        yield return download.Follow(onProgress);
        if (!download.Succeeded(onProgress))
        {
            onComplete?.Invoke(false, null);
            yield break;
        }
        if (onComplete == null) yield break;
        var image = download.Result.Image!;
        onComplete(true, ToSprite(download.Result.Body!, image.Width, image.Height, imageURL));
    }

    /// <summary>PNG of the sprite's whole picture; only pictures with pixels of their own (downloaded, decoded) have one.</summary>
    public static byte[] ConvertSpriteToBytes(Sprite sprite)
    {
        if (sprite.PixelSource is not { } pixels)
            throw new ArgumentException($"sprite '{sprite.Name}' is vector art and has no pixels of its own to encode");
        var (width, height) = ((int)sprite.Size.X, (int)sprite.Size.Y);
        return ImageCodec.EncodePng(new DecodedImage(width, height, pixels(width, height)));
    }

    /// <summary>A sprite over the whole decoded PNG or JPEG, pivot at the lower left; null when the bytes are no such picture.</summary>
    public static Sprite? ConvertBytesToSprite(byte[] bytes) =>
        ImageCodec.Decode(bytes) is { } image ? ToSprite(bytes, image.Width, image.Height, "decoded image") : null;

    /// <summary>
    /// The sprite keeps the picture's file, not its pixels: a banner is tens of kilobytes as a file and 2 MB
    /// decoded, and is drawn only while its advert shows. It is decoded again whenever its texture is made.
    /// </summary>
    static Sprite ToSprite(byte[] encoded, int pictureWidth, int pictureHeight, string name) =>
        new(name, new Vector2(pictureWidth, pictureHeight))
        {
            Pivot = Vector2.Zero,
            PixelSource = (width, height) => ImageCodec.Resize(
                ImageCodec.Decode(encoded) ?? throw new InvalidDataException($"{name}: the picture no longer decodes"), width, height),
        };

    public static void SaveFileOnDisk(string shortPath, byte[] bytes) => Files.WriteAtomically(ConvertShortPathToFullPath(shortPath), bytes);

    /// <summary>The whole file, or null when there is none.</summary>
    public static byte[]? LoadFileOnDisk(string shortPath)
    {
        var path = ConvertShortPathToFullPath(shortPath);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static bool CheckFileOnDisk(string shortPath) => File.Exists(ConvertShortPathToFullPath(shortPath));

    /// <summary>Copies; the destination must not exist yet (delete it first).</summary>
    public static void CopyFile(string sourceShortPath, string desShortPath) =>
        File.Copy(ConvertShortPathToFullPath(sourceShortPath), ConvertShortPathToFullPath(desShortPath), overwrite: false);

    /// <summary>Deletes the file; a missing file is no error.</summary>
    public static void DeleteFile(string shortPath) => File.Delete(ConvertShortPathToFullPath(shortPath));

    /// <summary>The data folder + "/" + the short path; throws <see cref="ArgumentException"/> for a path that would leave it.</summary>
    public static string ConvertShortPathToFullPath(string shortPath) =>
        TryFullPath(shortPath, out var full, out var refused) ? full : throw new ArgumentException(refused, nameof(shortPath));

    static bool TryFullPath(string shortPath, out string fullPath, out string refused)
    {
        fullPath = "";
        refused = "";
        if (string.IsNullOrEmpty(shortPath) || shortPath is "." or ".." || Path.IsPathRooted(shortPath)
            || shortPath.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            refused = $"'{shortPath}' is not a file name inside the data folder (no folders, no '..', no absolute paths)";
            return false;
        }
        fullPath = Application.persistentDataPath + "/" + shortPath;
        return true;
    }

    static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error: " + e.Message);
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>One HTTP client for the run, with the certificate pins it honours.</summary>
    sealed class WebAccess
    {
        readonly ConcurrentDictionary<string, string> pins = new(StringComparer.OrdinalIgnoreCase);

        public WebAccess()
        {
            var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = Validate,
                AutomaticDecompression = System.Net.DecompressionMethods.None,
            };
            Client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(100) };
        }

        public HttpClient Client { get; }

        public void Pin(Uri address, string sha256Hex) => pins[Origin(address)] = sha256Hex.Replace(":", "", StringComparison.Ordinal).Trim();

        static string Origin(Uri address) => $"{address.Scheme}://{address.Host}:{address.Port}";

        bool Validate(HttpRequestMessage request, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
        {
            if (errors == SslPolicyErrors.None) return true;
            if (certificate == null || request.RequestUri == null) return false;
            // A pinned origin accepts exactly its own certificate, and only for its own name.
            if (!pins.TryGetValue(Origin(request.RequestUri), out var pin)) return false;
            if ((errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) return false;
            var actual = certificate.GetCertHashString(HashAlgorithmName.SHA256);
            return string.Equals(actual, pin, StringComparison.OrdinalIgnoreCase);
        }
    }

    sealed record DownloadResult(bool IsSuccess, byte[]? Body, DecodedImage? Image, string? Error);

    /// <summary>One GET on a worker: the body read as a stream against its length, so progress is known.</summary>
    sealed class HttpDownload
    {
        float progress;
        Task<DownloadResult> task = null!;

        public float Progress => Volatile.Read(ref progress);
        public bool IsDone => task.IsCompleted;
        public DownloadResult Result => task.Result;

        /// <summary>Waits for the end, reporting progress once a frame.</summary>
        public IEnumerator Follow(Action<float>? onProgress)
        {
            while (!IsDone)
            {
                onProgress?.Invoke(Progress);
                yield return null;
            }
        }

        /// <summary>A success reports progress 1; a failure writes its "Error: " line.</summary>
        public bool Succeeded(Action<float>? onProgress)
        {
            if (!Result.IsSuccess)
            {
                Log.Error("Error: " + Result.Error);
                return false;
            }
            onProgress?.Invoke(1f);
            return true;
        }

        public static HttpDownload Start(string url, long maxBytes, string? toFile, bool decodeImage)
        {
            var download = new HttpDownload();
            var client = Web.Client;
            var offline = PlatformOptions.InEffect.Offline;
            download.task = Task.Run(() => download.RunAsync(client, url, maxBytes, toFile, decodeImage, offline));
            return download;
        }

        async Task<DownloadResult> RunAsync(HttpClient client, string url, long maxBytes, string? toFile, bool decodeImage, bool offline)
        {
            if (offline) return Failure("Cannot connect to destination host (the network is switched off)");
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return Failure($"'{url}' is not an http or https address");
            try
            {
                using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return Failure($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
                var length = response.Content.Headers.ContentLength;
                if (length > maxBytes) return Failure($"the answer is larger than {maxBytes} bytes");
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                Stream sink = toFile != null ? new FileStream(toFile, FileMode.Create, FileAccess.Write) : new MemoryStream();
                await using (sink)
                {
                    var buffer = new byte[64 * 1024];
                    long received = 0;
                    int read;
                    while ((read = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                    {
                        received += read;
                        if (received > maxBytes) return Failure($"the answer is larger than {maxBytes} bytes");
                        await sink.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                        if (length > 0) Volatile.Write(ref progress, (float)Math.Min(1.0, received / (double)length.Value));
                    }
                    if (length is { } expected && received != expected)
                        return Failure($"the answer ended after {received} of {expected} bytes");
                    if (toFile != null) return new DownloadResult(true, null, null, null);
                    var bytes = ((MemoryStream)sink).ToArray();
                    if (!decodeImage) return new DownloadResult(true, bytes, null, null);
                    var image = ImageCodec.Decode(bytes);
                    return image == null
                        ? Failure("the answer is not a PNG or JPEG picture")
                        : new DownloadResult(true, bytes, image, null);
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
            {
                return Failure(e.GetBaseException().Message is { Length: > 0 } inner && inner != e.Message ? $"{e.Message} ({inner})" : e.Message);
            }
        }

        static DownloadResult Failure(string error) => new(false, null, null, error);
    }
}
