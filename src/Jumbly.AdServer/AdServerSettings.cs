using System.Globalization;

namespace Jumbly.AdServer;

/// <summary>
/// Everything the server can be told. From the command line or the environment (the command line wins):
/// --data-dir DIR (JUMBLY_ADSERVER_DATA), --port N (JUMBLY_ADSERVER_PORT; 0 picks a free one),
/// --postgres CONNECTION (JUMBLY_ADSERVER_POSTGRES; SQLite in the data folder otherwise),
/// --access-token TOKEN (JUMBLY_ADSERVER_TOKEN; otherwise one is made on first start and kept in the data folder),
/// --ad-count N, --fail=LIST (http-500, code-500, broken-json, truncated-media), --slow=MS, --bare; and for a
/// server started by a game: --listen-fd N, --stop-with-input.
/// </summary>
public sealed record AdServerSettings
{
    public const int DefaultPort = 5443;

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

    /// <summary>The access token every command must carry; null reads or makes the one in the data folder.</summary>
    public string? AccessToken { get; init; }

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

    /// <summary>Where the server's own log lines go.</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;

    /// <summary>A line for every command answered (off for benchmarks).</summary>
    public bool LogRequests { get; init; } = true;

    public const string Usage = """
        usage: Jumbly.AdServer [options]
          --data-dir DIR         certificate, access token and SQLite database (else JUMBLY_ADSERVER_DATA,
                                 else the user data folder's jumbly-adserver)
          --port N               loopback HTTPS port, 0 for any free one (else JUMBLY_ADSERVER_PORT, else 5443)
          --postgres CONNECTION  store in PostgreSQL instead of SQLite (else JUMBLY_ADSERVER_POSTGRES)
          --access-token TOKEN   the token clients must send (else JUMBLY_ADSERVER_TOKEN, else made once and kept)
          --ad-count N           the most in-house adverts a game may show one user (3)
          --fail=LIST            fail on purpose: http-500, code-500, broken-json, truncated-media (comma list)
          --slow=MS              wait this long before every answer
          --bare                 also answer under /bare/v1/ without storage (for benchmarks)
          --listen-fd N          serve on a listening loopback socket inherited as file descriptor N (for a game
                                 that starts its own server), instead of --port
          --stop-with-input      stop when standard input ends (the program that started the server has ended)
          --help                 show this text
        """;

    /// <summary>Reads the arguments over the environment; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static AdServerSettings Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        string[] withValue = ["--data-dir", "--port", "--postgres", "--access-token", "--ad-count", "--fail", "--slow", "--listen-fd"];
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
            else if (arg is "--bare" or "--stop-with-input" or "--help" or "-h") flags.Add(arg);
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
        return new AdServerSettings
        {
            DataFolder = Get("--data-dir", "JUMBLY_ADSERVER_DATA") ?? DefaultDataFolder(env),
            Port = port,
            PostgresConnection = Get("--postgres", "JUMBLY_ADSERVER_POSTGRES"),
            AccessToken = Get("--access-token", "JUMBLY_ADSERVER_TOKEN"),
            AdCount = Number("--ad-count", values.GetValueOrDefault("--ad-count"), 3, 0),
            Failures = FailureList.Parse(values.GetValueOrDefault("--fail") ?? ""),
            SlowAnswers = TimeSpan.FromMilliseconds(Number("--slow", values.GetValueOrDefault("--slow"), 0, 0)),
            BareEndpoint = flags.Contains("--bare"),
            StopWithInput = flags.Contains("--stop-with-input"),
            ListenSocket = values.TryGetValue("--listen-fd", out var fd) ? InheritedSocket(Number("--listen-fd", fd, 0, 3)) : null,
        };
    }

    /// <summary>A listening socket this process was given open, by its file descriptor.</summary>
    static System.Net.Sockets.Socket InheritedSocket(int descriptor)
    {
        try
        {
            var socket = new System.Net.Sockets.Socket(new System.Net.Sockets.SafeSocketHandle(descriptor, ownsHandle: true));
            if (socket.LocalEndPoint is System.Net.IPEndPoint { } bound && System.Net.IPAddress.IsLoopback(bound.Address)) return socket;
            socket.Dispose();
        }
        catch (System.Net.Sockets.SocketException) { }
        throw new FormatException($"--listen-fd {descriptor} is not a listening loopback socket");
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
