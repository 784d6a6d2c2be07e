using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Jumbly.AdServer;
using Jumbly.Engine;
using Orvik.Ads;

namespace Jumbly.Desktop;

/// <summary>
/// The reference advert server, hosted inside the game when the configured development server is this machine
/// and nothing answers there yet. In-process, it ends with the game whatever way the game ends and needs no
/// second program to find; it runs on the thread pool, so the frame loop never waits for it. Its data
/// (certificate, access token, SQLite file) lives in the game's data folder under "adserver", and the game
/// pins that certificate and takes that token when its configuration leaves them empty.
/// </summary>
public sealed class LocalAdServer : IDisposable
{
    public const string FolderName = "adserver";

    readonly string folder;
    readonly bool temporary;
    readonly ServerLog log;
    Task<AdvertServer?> starting = Task.FromResult<AdvertServer?>(null);

    LocalAdServer(string folder, bool temporary, ServerLog log)
    {
        this.folder = folder;
        this.temporary = temporary;
        this.log = log;
    }

    /// <summary>
    /// Starts the server on a worker when the game's configuration (read from its assets folder) asks for the
    /// local development server; null when it does not. When the port is taken by a server this data folder
    /// did not make (another checkout's game, say), the game hosts its own on a free port instead.
    /// </summary>
    public static LocalAdServer? Begin(string assetsFolder, string dataFolder, Failures failures = Failures.None, TimeSpan slowAnswers = default)
    {
        var config = ReadConfig(assetsFolder);
        if (config is not { useDevServer: true, isBlockAds: false } || !Uri.TryCreate(config.URL_Dev, UriKind.Absolute, out var address)
            || !IPAddress.TryParse(address.Host, out var ip) || !IPAddress.IsLoopback(ip))
            return null;
        var folder = Path.Combine(dataFolder, FolderName);
        var port = address.Port;
        if (Answers(port))
        {
            // Another game on this data folder already hosts it: the pin in the folder is that server's.
            if (ServerIdentity.ReadPin(folder) != null)
            {
                var shared = new LocalAdServer(folder, false, new ServerLog());
                shared.log.Write($"[AdServer] already answering on {address.Authority}; the game talks to it");
                return shared;
            }
            port = 0;
        }
        var serverLog = new ServerLog();
        if (port == 0) serverLog.Write($"[AdServer] {address.Authority} is taken by another program; the game hosts its own on a free port");
        var temporary = false;
        try
        {
            ServerIdentity.LoadOrCreate(folder, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data folder that cannot keep the server's files still gets a live network, for this run.
            var elsewhere = Directory.CreateTempSubdirectory("jumbly-adserver-").FullName;
            serverLog.Write($"[AdServer] cannot keep its data in '{folder}' ({e.Message}); it uses '{elsewhere}' for this run", LogLevel.Warning);
            (folder, temporary) = (elsewhere, true);
        }
        var settings = new AdServerSettings
        {
            DataFolder = folder,
            Port = port,
            Failures = failures,
            SlowAnswers = slowAnswers,
            Log = line => serverLog.Write(line),
        };
        var local = new LocalAdServer(folder, temporary, serverLog);
        local.starting = Task.Run(async () =>
        {
            try
            {
                try
                {
                    return await AdvertServer.StartAsync(settings);
                }
                catch (Exception e) when (settings.Port != 0 && e is IOException or InvalidOperationException)
                {
                    // Another game took the port between the probe and the bind: host our own on a free one.
                    Log.Info($"[AdServer] {address.Authority} was taken meanwhile ({e.Message}); the game hosts its own on a free port");
                    return await AdvertServer.StartAsync(settings with { Port = 0 });
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException
                                          or InvalidOperationException or System.Security.Cryptography.CryptographicException
                                          or Microsoft.Data.Sqlite.SqliteException)
            {
                serverLog.Write($"[AdServer] could not start on {address.Authority}: {e.Message}", LogLevel.Error);
                return null;
            }
        });
        return local;
    }

    /// <summary>
    /// Waits (briefly) for the server, then gives the game's configuration the pin of the certificate and the
    /// access token that the server in the data folder made, where the configuration has none of its own.
    /// </summary>
    public void Attach(PelkAdsConfig? config)
    {
        log.Open();
        if (!starting.Wait(TimeSpan.FromSeconds(10))) Log.Error("[AdServer] still starting after 10 s; the game goes on without waiting");
        if (config == null) return;
        if (starting.IsCompletedSuccessfully && starting.Result is { } server && new Uri(config.URL_Dev).Port != server.BaseAddress.Port)
        {
            // Hosted on a free port instead of the configured one: talk to that one, lookup included.
            if (config.URL_IpLookup.StartsWith(new Uri(config.URL_Dev).GetLeftPart(UriPartial.Authority), StringComparison.Ordinal))
                config.URL_IpLookup = server.IpLookupAddress;
            config.URL_Dev = server.ApiAddress;
        }
        if (config.devCertificateSha256.Length == 0 && ServerIdentity.ReadPin(folder) is { } pin) config.devCertificateSha256 = pin;
        if (config.apiKey.Length == 0 && ServerIdentity.ReadAccessToken(folder) is { } token) config.apiKey = token;
    }

    static PelkAdsConfig? ReadConfig(string assetsFolder)
    {
        var path = Path.Combine(assetsFolder, PelkAdsConfig.AssetName + ".json");
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<PelkAdsConfig>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true });
        }
        catch (JsonException)
        {
            return null; // the game's own loader reports the broken asset
        }
    }

    static bool Answers(int port)
    {
        using var probe = new TcpClient();
        try
        {
            return probe.ConnectAsync(IPAddress.Loopback, port).Wait(TimeSpan.FromMilliseconds(300));
        }
        catch (AggregateException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (starting.Wait(TimeSpan.FromSeconds(10)) && starting.Result is { } server)
        {
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            log.Write("[AdServer] stopped with the game");
        }
        if (temporary)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The server's lines, held back until the game is running (a run that never opens its window says only
    /// why), then written to the game's log as they come.
    /// </summary>
    sealed class ServerLog
    {
        readonly List<(string, LogLevel)> held = new();
        bool open;

        public void Write(string line, LogLevel level = LogLevel.Info)
        {
            lock (held)
            {
                if (!open)
                {
                    held.Add((line, level));
                    return;
                }
            }
            Log.Write(level, line);
        }

        public void Open()
        {
            (string, LogLevel)[] lines;
            lock (held)
            {
                open = true;
                lines = held.ToArray();
                held.Clear();
            }
            foreach (var (line, level) in lines) Log.Write(level, line);
        }
    }
}
