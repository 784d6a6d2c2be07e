using System.Globalization;

namespace Jumbly.AdServer;

/// <summary>
/// Everything the server can be told. From the command line or the environment (the command line wins):
/// --data-dir DIR (JUMBLY_ADSERVER_DATA), --port N (JUMBLY_ADSERVER_PORT; 0 picks a free one),
/// --postgres CONNECTION (JUMBLY_ADSERVER_POSTGRES; SQLite in the data folder otherwise),
/// --db-pool N (JUMBLY_ADSERVER_DB_POOL), --public-address URL (JUMBLY_ADSERVER_PUBLIC_ADDRESS),
/// --access-token TOKEN (JUMBLY_ADSERVER_TOKEN) and --operator-token TOKEN (JUMBLY_ADSERVER_OPERATOR_TOKEN), each
/// otherwise made on first start and kept in the data folder, --no-request-log (JUMBLY_ADSERVER_REQUEST_LOG=off),
/// --ad-count N, --fail=LIST (http-500, code-500, broken-json, truncated-media), --slow=MS, --bare; and for a
/// server started by a game: --listen-fd N (on Windows --listen-from-input), --stop-with-input.
/// </summary>
public sealed record AdServerSettings
{
    public const int DefaultPort = 5443;

    /// <summary>
    /// PostgreSQL connections one server keeps at most: four servers (80) fit a stock max_connections of 100
    /// with its 3 reserved for superusers and room left for the operator's own tools.
    /// </summary>
    public const int DefaultDatabasePool = 20;

    public required string DataFolder { get; init; }

    /// <summary>Loopback port to listen on; 0 lets the system choose.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>
    /// A loopback socket already bound and listening, to serve on instead of <see cref="Port"/>: connections made
    /// to it before the server runs wait in its queue. The server never closes it; its owner does, after the
    /// server has stopped.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>A PostgreSQL connection string; null keeps the SQLite file in the data folder.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>The most connections to PostgreSQL this server opens; requests beyond wait for a free one.</summary>
    public int DatabasePool { get; init; } = DefaultDatabasePool;

    /// <summary>
    /// The address games reach this server at (a reverse proxy's, say), for the media addresses in the advert
    /// list; null takes the address the server listens on. Never the request's Host, which the client chooses.
    /// </summary>
    public Uri? PublicAddress { get; init; }

    /// <summary>The access token every command must carry; null reads or makes the one in the data folder.</summary>
    public string? AccessToken { get; init; }

    /// <summary>The operator's token for the stats; never the games' one. Null reads or makes the one in the data folder.</summary>
    public string? OperatorToken { get; init; }

    /// <summary>The most in-house adverts a game may show a user, sent with the advert list.</summary>
    public int AdCount { get; init; } = 3;

    /// <summary>Request bodies larger than this are refused (a device record is a few hundred bytes).</summary>
    public int MaxBodyBytes { get; init; } = 8 * 1024;

    /// <summary>A client that has not sent its whole body by then is answered 408.</summary>
    public TimeSpan BodyTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Where the catalogue and its media are; the copy beside the server by default.</summary>
    public string CatalogueFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "catalogue");

    public Failures Failures { get; init; }

    /// <summary>Every answer waits this long first.</summary>
    public TimeSpan SlowAnswers { get; init; }

    /// <summary>Also answer under /bare/v1/: the same answers without storage, the ceiling for benchmarks.</summary>
    public bool BareEndpoint { get; init; }

    /// <summary>Stop once standard input ends: the program that started this server and holds its input has ended.</summary>
    public bool StopWithInput { get; init; }

    /// <summary>
    /// On Windows, where a socket is not handed on by its number: the listening socket comes as the first line of
    /// standard input (<see cref="SocketFromInput"/>), read by the program before the server starts.
    /// </summary>
    public bool ListenFromInput { get; init; }

    /// <summary>Where the server's own log lines go.</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;

    /// <summary>A line for every request answered below 500; answers of 500 and above are logged whatever this says.</summary>
    public bool LogRequests { get; init; } = true;

    public const string Usage = """
        usage: Jumbly.AdServer [options]
          --data-dir DIR         certificate, access token and SQLite database (else JUMBLY_ADSERVER_DATA,
                                 else the user data folder's jumbly-adserver)
          --port N               loopback HTTPS port, 0 for any free one (else JUMBLY_ADSERVER_PORT, else 5443)
          --postgres CONNECTION  store in PostgreSQL instead of SQLite (else JUMBLY_ADSERVER_POSTGRES)
          --db-pool N            PostgreSQL connections this server opens at most (else JUMBLY_ADSERVER_DB_POOL,
                                 else 20: N servers need N x 20 of the database's max_connections)
          --public-address URL   the address games reach this server at, for media addresses (else
                                 JUMBLY_ADSERVER_PUBLIC_ADDRESS, else the address it listens on)
          --access-token TOKEN   the token games send (else JUMBLY_ADSERVER_TOKEN, else made once and kept);
                                 letters, digits and - . _ ~ only, as games append it to the address unencoded
          --operator-token TOKEN the token for GET /api/v1/stats/ (else JUMBLY_ADSERVER_OPERATOR_TOKEN, else
                                 made once and kept in the data folder as operator-token)
          --no-request-log       no line per request (else JUMBLY_ADSERVER_REQUEST_LOG=off); errors of the
                                 server itself (status 500 and above) are always logged
          --ad-count N           the most in-house adverts a game may show one user (3)
          --fail=LIST            fail on purpose: http-500, code-500, broken-json, truncated-media (comma list)
          --slow=MS              wait this long before every answer
          --bare                 also answer under /bare/v1/ without storage (for benchmarks)
          --listen-fd N          serve on a listening loopback socket inherited as file descriptor N (for a game
                                 that starts its own server), instead of --port
          --listen-from-input    the same on Windows: the socket's information (Socket.DuplicateAndClose, in
                                 base64) is the first line of standard input
          --stop-with-input      stop when standard input ends (the program that started the server has ended)
          --help                 show this text
        """;

    /// <summary>Reads the arguments over the environment; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static AdServerSettings Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        string[] withValue = ["--data-dir", "--port", "--postgres", "--db-pool", "--public-address", "--access-token", "--operator-token", "--ad-count", "--fail", "--slow", "--listen-fd"];
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq > 0 ? arg[..eq] : arg;
            if (withValue.Contains(name))
            {
                if (eq > 0) values[name] = arg[(eq + 1)..];
                else if (i + 1 < args.Count) values[name] = args[++i];
                else throw new FormatException($"{name} needs a value");
            }
            else if (arg is "--bare" or "--stop-with-input" or "--listen-from-input" or "--no-request-log" or "--help" or "-h") flags.Add(arg);
            else throw new FormatException($"unknown option '{arg}'");
        }
        string? Get(string option, string variable) =>
            values.TryGetValue(option, out var v) ? v : env(variable) is { Length: > 0 } e ? e : null;

        int Number(string option, string? text, int fallback, int min)
        {
            if (text == null) return fallback;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
                throw new FormatException($"{option} needs a whole number of at least {min}, not '{text}'");
            return n;
        }

        var port = Number("--port", Get("--port", "JUMBLY_ADSERVER_PORT"), DefaultPort, 0);
        if (port > 65535) throw new FormatException($"--port {port} is not a port");
        var requestLog = !flags.Contains("--no-request-log") && env("JUMBLY_ADSERVER_REQUEST_LOG") switch
        {
            null or "" or "on" => true,
            "off" => false,
            var other => throw new FormatException($"JUMBLY_ADSERVER_REQUEST_LOG is on or off, not '{other}'"),
        };
        var accessToken = Get("--access-token", "JUMBLY_ADSERVER_TOKEN");
        var operatorToken = Get("--operator-token", "JUMBLY_ADSERVER_OPERATOR_TOKEN");
        foreach (var (option, token) in new[] { ("--access-token", accessToken), ("--operator-token", operatorToken) })
            if (token != null && ServerIdentity.TokenProblem(token) is { } problem) throw new FormatException($"{option}: {problem}");
        if (flags.Contains("--listen-from-input") && !OperatingSystem.IsWindows())
            throw new FormatException("--listen-from-input is for Windows; elsewhere a game hands its socket on with --listen-fd");
        return new AdServerSettings
        {
            DataFolder = Get("--data-dir", "JUMBLY_ADSERVER_DATA") ?? DefaultDataFolder(env),
            Port = port,
            PostgresConnection = Get("--postgres", "JUMBLY_ADSERVER_POSTGRES"),
            DatabasePool = Number("--db-pool", Get("--db-pool", "JUMBLY_ADSERVER_DB_POOL"), DefaultDatabasePool, 1),
            PublicAddress = PublicAddressOf(Get("--public-address", "JUMBLY_ADSERVER_PUBLIC_ADDRESS")),
            AccessToken = accessToken,
            OperatorToken = operatorToken,
            LogRequests = requestLog,
            AdCount = Number("--ad-count", values.GetValueOrDefault("--ad-count"), 3, 0),
            Failures = FailureList.Parse(values.GetValueOrDefault("--fail") ?? ""),
            SlowAnswers = TimeSpan.FromMilliseconds(Number("--slow", values.GetValueOrDefault("--slow"), 0, 0)),
            BareEndpoint = flags.Contains("--bare"),
            StopWithInput = flags.Contains("--stop-with-input"),
            ListenFromInput = flags.Contains("--listen-from-input"),
            ListenSocket = values.TryGetValue("--listen-fd", out var fd) ? InheritedSocket(Number("--listen-fd", fd, 0, 3)) : null,
        };
    }

    /// <summary>An absolute http or https address with nothing after its path; null stays null.</summary>
    public static Uri? PublicAddressOf(string? text)
    {
        if (text == null) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address) || address.Scheme is not ("https" or "http")
            || address.Host.Length == 0 || address.Query.Length > 0 || address.Fragment.Length > 0 || address.UserInfo.Length > 0)
            throw new FormatException($"--public-address needs an http or https address without query, not '{text}'");
        return new Uri(address.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
    }

    /// <summary>A listening socket this process was given open, by its file descriptor.</summary>
    static System.Net.Sockets.Socket InheritedSocket(int descriptor) =>
        Loopback(() => new System.Net.Sockets.Socket(new System.Net.Sockets.SafeSocketHandle(descriptor, ownsHandle: true)))
        ?? throw new FormatException($"--listen-fd {descriptor} is not a listening loopback socket");

    /// <summary>The listening socket a game handed over on Windows, from the line it wrote to this server's input.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    public static System.Net.Sockets.Socket SocketFromInput(string? line) =>
        Loopback(() => new System.Net.Sockets.Socket(new System.Net.Sockets.SocketInformation
        {
            ProtocolInformation = Convert.FromBase64String(line ?? ""),
            Options = System.Net.Sockets.SocketInformationOptions.Listening,
        }))
        ?? throw new FormatException("the first line of input is not a listening loopback socket (--listen-from-input)");

    /// <summary>The socket made, when it is bound to a loopback address; null (the socket closed) when not or when it cannot be made.</summary>
    static System.Net.Sockets.Socket? Loopback(Func<System.Net.Sockets.Socket> make)
    {
        try
        {
            var socket = make();
            if (socket.LocalEndPoint is System.Net.IPEndPoint { } bound && System.Net.IPAddress.IsLoopback(bound.Address)) return socket;
            socket.Dispose();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or FormatException or ArgumentException) { }
        return null;
    }

    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h");

    static string DefaultDataFolder(Func<string, string?> env)
    {
        var home = env("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "jumbly-adserver");
    }
}
