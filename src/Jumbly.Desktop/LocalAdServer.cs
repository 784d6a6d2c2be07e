using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.Json;
using Jumbly.AdServer;
using Jumbly.Engine;
using Orvik.Ads;

namespace Jumbly.Desktop;

/// <summary>
/// The reference advert server, started by the game as a program of its own when the configured development
/// server is this machine and none answers there. Apart, it keeps its web server, database and threads out of
/// the game's memory; it stops when its input ends, so it ends with the game whatever way the game ends. The
/// game binds its port before the window opens and hands the listening socket to it, so the game's first
/// requests wait in the port's queue instead of failing. Its certificate and token are read or made on a worker
/// while the window opens, and the server is started by <see cref="Start"/> once the game's first screen is up,
/// so that neither the start-up nor the frame loop waits for it or shares the processor with it. Its data
/// (certificate, access token, SQLite file) lives in the game's data folder under "adserver", and the game pins
/// that certificate and takes that token when its configuration leaves them empty.
/// </summary>
public sealed class LocalAdServer : IDisposable
{
    public const string FolderName = "adserver";

    /// <summary>Where the server keeps its data, once known: another folder for this run when the data folder cannot keep it.</summary>
    sealed record Identity(string Folder, bool Temporary, ServerIdentity Server, string? Note);

    readonly string folder;
    readonly Task<Identity>? identity;
    readonly Socket? listening;
    /// <summary>The port it listens on, read where it was bound: the first such call costs the main thread milliseconds.</summary>
    readonly int port;
    readonly Failures failures;
    readonly TimeSpan slowAnswers;
    readonly List<(string Line, LogLevel Level)> notes = new();
    Identity? made;
    PelkAdsConfig? config;
    bool trusted;
    Thread? launching;
    Process? server;
    volatile bool stopping;

    LocalAdServer(string folder, Task<Identity>? identity, Socket? listening, Failures failures, TimeSpan slowAnswers)
    {
        this.folder = folder;
        this.identity = identity;
        this.listening = listening;
        port = (listening?.LocalEndPoint as IPEndPoint)?.Port ?? 0;
        this.failures = failures;
        this.slowAnswers = slowAnswers;
    }

    /// <summary>
    /// Binds the server's port when the game's configuration (read from its assets folder) asks for the local
    /// development server; null when it does not. When the port is taken by a server this data folder did not
    /// make (another checkout's game, say), the game's own server takes a free port instead.
    /// </summary>
    public static LocalAdServer? Begin(string assetsFolder, string dataFolder, Failures failures = Failures.None, TimeSpan slowAnswers = default)
    {
        var config = ReadConfig(assetsFolder);
        if (config is not { useDevServer: true, isBlockAds: false } || !Uri.TryCreate(config.URL_Dev, UriKind.Absolute, out var address)
            || !IPAddress.TryParse(address.Host, out var ip) || !IPAddress.IsLoopback(ip))
            return null;
        var folder = Path.Combine(dataFolder, FolderName);
        var notes = new List<(string, LogLevel)>();
        var socket = Bind(address.Port);
        if (socket == null)
        {
            // Another game on this data folder already hosts it when the certificate on the port is the one
            // this folder keeps; any other program there is not this game's server.
            if (ServerIdentity.ReadPin(folder) is { } pin && string.Equals(PinOnPort(address.Port), pin, StringComparison.OrdinalIgnoreCase))
            {
                var shared = new LocalAdServer(folder, null, null, Failures.None, TimeSpan.Zero);
                shared.notes.Add(($"[AdServer] already answering on {address.Authority}; the game talks to it", LogLevel.Info));
                return shared;
            }
            notes.Add(($"[AdServer] {address.Authority} is taken by another program; the game hosts its own on a free port", LogLevel.Info));
            socket = Bind(0)!;
        }
        var local = new LocalAdServer(folder, Task.Run(() => MakeIdentity(folder)), socket, failures, slowAnswers);
        local.notes.AddRange(notes);
        return local;
    }

    /// <summary>How long the program on a taken port gets to show its certificate.</summary>
    static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The SHA-256 of the certificate the program on the loopback port shows, or null when it shows none in time.</summary>
    static string? PinOnPort(int port)
    {
        string? seen = null;
        try
        {
            using var tcp = new TcpClient();
            using var timeout = new CancellationTokenSource(ProbeTimeout);
            tcp.ConnectAsync(IPAddress.Loopback, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            using var tls = new System.Net.Security.SslStream(tcp.GetStream());
            tls.AuthenticateAsClientAsync(new System.Net.Security.SslClientAuthenticationOptions
            {
                TargetHost = "127.0.0.1",
                // Only looked at, and refused: the handshake, and with it the connection, ends here.
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                {
                    seen = certificate?.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256);
                    return false;
                },
            }, timeout.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException
                                  or System.Security.Authentication.AuthenticationException) { }
        return seen;
    }

    static Identity MakeIdentity(string folder)
    {
        try
        {
            return new Identity(folder, false, ServerIdentity.LoadOrCreate(folder, null), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data folder that cannot keep the server's files still gets a live network, for this run.
            var elsewhere = Directory.CreateTempSubdirectory("jumbly-adserver-").FullName;
            return new Identity(elsewhere, true, ServerIdentity.LoadOrCreate(elsewhere, null),
                $"[AdServer] cannot keep its data in '{folder}' ({e.Message}); it uses '{elsewhere}' for this run");
        }
    }

    /// <summary>
    /// Once the game runs, before its first request: points its configuration at the address the server
    /// listens on and, as soon as they are known, gives it the pin of the certificate and the access token the
    /// server keeps, where the configuration has none of its own.
    /// </summary>
    public void Attach(PelkAdsConfig? config)
    {
        foreach (var (line, level) in notes) Log.Write(level, line);
        this.config = config;
        if (config != null && listening != null && new Uri(config.URL_Dev) is var configured && configured.Port != port)
        {
            // Listening on a free port instead of the configured one: talk to that one, lookup included.
            var origin = configured.GetLeftPart(UriPartial.Authority);
            var moved = $"{configured.Scheme}://127.0.0.1:{port}";
            if (config.URL_IpLookup.StartsWith(origin, StringComparison.Ordinal)) config.URL_IpLookup = moved + config.URL_IpLookup[origin.Length..];
            config.URL_Dev = moved + config.URL_Dev[origin.Length..];
        }
        if (identity == null) Trust(ServerIdentity.ReadPin(folder), ServerIdentity.ReadAccessToken(folder));
        // Still being made: Start gives them before the server answers anything. A request made meanwhile
        // waits in the port's queue, so its certificate check and its token come after them.
        else if (identity.IsCompleted) TrustMade();
    }

    void TrustMade()
    {
        if (trusted || Made() is not { } ready) return;
        trusted = true;
        if (ready.Note != null) Log.Warning(ready.Note);
        Trust(ready.Server.CertificateSha256, ready.Server.AccessToken);
    }

    void Trust(string? pin, string? token)
    {
        if (config == null) return;
        if (config.devCertificateSha256.Length == 0 && pin != null) config.devCertificateSha256 = pin;
        if (config.apiKey.Length == 0 && token != null) config.apiKey = token;
        PelkAdsNetworking.TrustDevServer();
    }

    /// <summary>The certificate and token, waited for; null (said in the log) when they could not be made.</summary>
    Identity? Made()
    {
        if (made != null || identity == null) return made;
        try
        {
            return made = identity.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error($"[AdServer] could not start: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Starts the server's program on the listening socket, from a thread of its own (a process start takes the
    /// frame that asks for it milliseconds); the requests made until it runs wait in its port's queue.
    /// </summary>
    public void Start()
    {
        if (listening == null || launching != null) return;
        TrustMade();
        if (made is not { } ready) return;
        launching = new Thread(() => Launch(listening, ready)) { IsBackground = true, Name = "advert server start" };
        launching.Start();
    }

    void Launch(Socket listening, Identity ready)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Jumbly.AdServer.exe" : "Jumbly.AdServer"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // On Windows a console program started from the windowed game would open a console window of its own.
            CreateNoWindow = true,
        };
        // Windows hands a socket to one process by its id, so the server starts first and is given it on its input.
        string[] handOver = OperatingSystem.IsWindows()
            ? ["--listen-from-input"]
            : ["--listen-fd", listening.Handle.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        foreach (var arg in (string[])["--data-dir", ready.Folder, .. handOver, "--stop-with-input"]) start.ArgumentList.Add(arg);
        if (failures != Failures.None) start.ArgumentList.Add("--fail=" + FailureList.Format(failures));
        if (slowAnswers > TimeSpan.Zero) start.ArgumentList.Add("--slow=" + ((long)slowAnswers.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A small server: one heap for a handful of requests a minute, not one per core.
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_GCconserveMemory"] = "7";
        // No debugger or diagnostics pipes in the temporary folder: nothing is left there, however it ends.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        try
        {
            if (OperatingSystem.IsWindows())
            {
                server = Process.Start(start);
                if (server != null) HandOver(listening, server);
            }
            else
            {
                // Inherited across the start only: no program started later gets the port too.
                Inheritable(listening, true);
                try
                {
                    server = Process.Start(start);
                }
                finally
                {
                    Inheritable(listening, false);
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or SocketException)
        {
            Log.Error($"[AdServer] could not start: {e.Message}");
            if (server is { } started)
            {
                started.Kill();
                started.Dispose();
                server = null;
            }
            return;
        }
        if (server == null) return;
        server.EnableRaisingEvents = true;
        server.Exited += (_, _) =>
        {
            if (!stopping) Log.Error($"[AdServer] ended by itself (exit code {server.ExitCode})");
        };
        server.OutputDataReceived += (_, line) => { if (line.Data != null) Log.Info(line.Data); };
        server.ErrorDataReceived += (_, line) => { if (line.Data != null) Log.Error(line.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
    }

    /// <summary>Whether a program started from here gets the socket (the runtime makes every socket close on start).</summary>
    static void Inheritable(Socket socket, bool inherit)
    {
        const int SetDescriptorFlags = 2, CloseOnExec = 1; // F_SETFD, FD_CLOEXEC
        if (Fcntl((int)socket.Handle, SetDescriptorFlags, inherit ? 0 : CloseOnExec) != 0)
            throw new IOException($"the listening socket cannot be handed on (error {Marshal.GetLastPInvokeError()})");
    }

    [DllImport("libc.so.6", EntryPoint = "fcntl", SetLastError = true)]
    static extern int Fcntl(int descriptor, int command, int argument);

    /// <summary>
    /// Gives the listening socket to the started server on Windows, as the first line of its input; the game's
    /// own copy closes. Connections that came meanwhile stay in its queue, as on Linux.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    static void HandOver(Socket listening, Process server)
    {
        var information = listening.DuplicateAndClose(server.Id);
        server.StandardInput.WriteLine(Convert.ToBase64String(information.ProtocolInformation));
        server.StandardInput.Flush();
    }

    static PelkAdsConfig? ReadConfig(string assetsFolder)
    {
        var path = Path.Combine(assetsFolder, PelkAdsConfig.AssetName + ".json");
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), Jumbly.Content.GameJson.Default.PelkAdsConfig);
        }
        catch (JsonException)
        {
            return null; // the game's own loader reports the broken asset
        }
    }

    /// <summary>A loopback socket listening on the port (0: any free one), or null when the port is taken.</summary>
    static Socket? Bind(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch (SocketException) when (port != 0)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>The server cuts off its answers after half a second; this leaves room for a loaded machine.</summary>
    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    public void Dispose()
    {
        launching?.Join();
        if (server != null)
        {
            // Its input ends: it stops by itself, cutting off answers still running, and is ended if it has not
            // stopped in time.
            stopping = true;
            server.StandardInput.Close();
            if (server.WaitForExit(StopTimeout)) Log.Info("[AdServer] stopped with the game");
            else
            {
                server.Kill();
                server.WaitForExit();
                Log.Warning($"[AdServer] did not stop within {StopTimeout.TotalSeconds:0} s of the game's end; it was ended");
            }
            server.Dispose();
        }
        listening?.Dispose();
        if (identity != null && identity.ContinueWith(_ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(10))
            && identity.IsCompletedSuccessfully && identity.Result.Temporary)
        {
            try { Directory.Delete(identity.Result.Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
