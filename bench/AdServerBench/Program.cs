/*
 * Measures the advert server under load and prints a Markdown table with one row per target. The
 * top-level code builds a list of `Target`s, warms each one up, loads them in rotating turns, and
 * prints the rows once the last turn is over. A `Target` pairs an HTTP client with the things it
 * owns: a server in this process, a `ServerProgram`, or a `Proxy` with the servers behind it.
 * `LoadAsync` adds each recorded turn to the target's totals, so `Row` must come after the last
 * turn. Targets stay up until the `finally` block, which disposes them before it drops the
 * database and deletes the folder they use.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Jumbly.AdServer;
using Npgsql;

// Load on loopback: simulated devices each register ("token"), fetch the advert list, download the icon and
// banner (and every fifth device the video), and post the three counters, all at once, against the server's
// bare endpoint (the same answers without storage), the server on SQLite and on PostgreSQL (in the bench's
// process), and, as an operator runs it, the server's program on PostgreSQL alone and two of them behind
// HAProxy on the same database, one after another in one run. Bounded: each target runs for --seconds (10)
// after a 2 s warm-up, with --devices (64) at a time.
// usage: dotnet run -c Release --project bench/AdServerBench -- [--seconds N] [--devices N]
// PostgreSQL: JUMBLY_BENCH_POSTGRES (else JUMBLY_TEST_POSTGRES), a connection string whose user may create a
// database; the bench makes its own and drops it. Without one, the PostgreSQL rows are left out; without
// haproxy (apt-get install haproxy), the row of two servers.

var seconds = Arg("--seconds", 10);
var devices = Arg("--devices", 64);
// The length pattern treats a variable that is set but empty like one that is unset, so an empty
// first variable still falls through to the second.
var postgresAdmin = Environment.GetEnvironmentVariable("JUMBLY_BENCH_POSTGRES") is { Length: > 0 } b ? b
    : Environment.GetEnvironmentVariable("JUMBLY_TEST_POSTGRES") is { Length: > 0 } t ? t : null;

Console.WriteLine(Machine());
Console.WriteLine($"{devices} devices at once, {seconds} s per target after a 2 s warm-up\n");
Console.WriteLine("| target | requests | requests/s | p50 ms | p99 ms | errors | machine's cores busy |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");

var folder = Directory.CreateTempSubdirectory("jumbly-adserver-bench-").FullName;
// Stays null until PostgreSQL is used, which tells the cleanup whether there is a database to
// drop.
string? database = null;
var targets = new List<Target>();
var missing = new List<string>();
try
{
    // Each target joins the list as soon as it has started, so a later start that throws still
    // leaves the earlier ones to the `finally` block.
    targets.Add(await Target.InProcessAsync("bare endpoint (no storage)", AdServerSettings(Path.Combine(folder, "bare"), null), bare: true, devices));
    targets.Add(await Target.InProcessAsync("SQLite", AdServerSettings(Path.Combine(folder, "sqlite"), null), bare: false, devices));
    if (postgresAdmin != null)
    {
        // Set before the database is created, so cleanup also runs when creation fails; `IF
        // EXISTS` then makes the drop harmless. Ten hex digits of a GUID keep runs on the same
        // PostgreSQL server apart.
        database = "jumbly_bench_" + Guid.NewGuid().ToString("N")[..10];
        await Admin(postgresAdmin, $"CREATE DATABASE {database}");
        var connection = new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = database }.ConnectionString;
        targets.Add(await Target.InProcessAsync("PostgreSQL", AdServerSettings(Path.Combine(folder, "pg"), connection), bare: false, devices));
        // The operator's arrangement: the server's own program, alone, then two behind the proxy (one data folder: one certificate).
        var shared = Path.Combine(folder, "programs");
        var alone = await ServerProgram.StartAsync(shared, connection);
        // `alone` is passed twice: once as the identity that supplies token and certificate, once
        // as the thing to dispose.
        targets.Add(Target.Remote("one server program, PostgreSQL", alone.Address, alone, devices, alone));
        var first = await ServerProgram.StartAsync(shared, connection);
        var second = await ServerProgram.StartAsync(shared, connection);
        // The client pins a single certificate but may reach either server through the proxy.
        // Taking the identity from `first` works for both because they share a data folder. The
        // proxy is listed first among the owned things, so it stops before its servers.
        if (await Proxy.StartAsync(Path.Combine(folder, "proxy"), first.Address.Port, second.Address.Port) is { } proxy)
            targets.Add(Target.Remote("two server programs behind HAProxy, PostgreSQL", proxy.Address, first, devices, proxy, first, second));
        else
        {
            // No target took ownership of these two, so they are stopped here.
            await first.DisposeAsync();
            await second.DisposeAsync();
            missing.Add("| two server programs behind HAProxy | (no haproxy: apt-get install haproxy) | | | | | |");
        }
    }
    else missing.Add("| PostgreSQL | (no JUMBLY_BENCH_POSTGRES) | | | | | |");
    // Unrecorded, so start-up costs such as JIT compilation and first connections stay out of the
    // rows.
    foreach (var target in targets) await target.LoadAsync(TimeSpan.FromSeconds(2), record: false);
    // Short turns in rotation, so load from elsewhere on the machine falls on every target alike.
    const double turn = 2.0;
    // Rounds are whole turns, so the time is rounded up: 10 s gives 5 rounds, 5 s gives 3 rounds
    // (6 s), and 1 s still gives one full turn. Rates divide by measured time, so the rounding
    // doesn't distort them.
    for (var round = 0; round < Math.Max(1, seconds / turn); round++)
        foreach (var target in targets) await target.LoadAsync(TimeSpan.FromSeconds(turn), record: true);
    foreach (var target in targets) Console.WriteLine(target.Row());
    foreach (var line in missing) Console.WriteLine(line);
}
finally
{
    // Servers go first, since they hold connections to the database and files in the folder.
    foreach (var target in targets) await target.DisposeAsync();
    if (database != null)
    {
        // Pooled connections in this process outlive the servers that opened them and would keep
        // the database in use; `FORCE` ends whatever sessions remain.
        NpgsqlConnection.ClearAllPools();
        await Admin(postgresAdmin!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
    }
    Directory.Delete(folder, recursive: true);
}
return 0;

// Falls back when the name is absent, is the last argument, or is followed by something other than
// a positive whole number: `--seconds 0` gives 10.
int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}

// Port 0 lets the system pick a free port, so several servers can run at once. The bare endpoint
// is on for each in-process server, but only the target created with `bare: true` posts to it.
static AdServerSettings AdServerSettings(string folder, string? postgres) => new()
{
    DataFolder = folder,
    Port = 0,
    PostgresConnection = postgres,
    BareEndpoint = true,
    LogRequests = false,
    Log = _ => { },
};

// Runs one statement outside a transaction, as `CREATE DATABASE` and `DROP DATABASE` require. The
// connection is to the admin database, because PostgreSQL can't drop the database a session is
// connected to.
static async Task Admin(string connection, string sql)
{
    await using var c = new NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var command = new NpgsqlCommand(sql, c);
    await command.ExecuteNonQueryAsync();
}

// Reads Linux's /proc, so the bench needs Linux. The load average is taken before a server starts
// and shows how busy the machine already was. A cpuinfo without a "model name" line gives "unknown
// CPU".
static string Machine()
{
    var cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown CPU";
    var memory = File.ReadLines("/proc/meminfo").First().Split(':', 2)[1].Trim();
    var load = File.ReadAllText("/proc/loadavg").Split(' ')[..3];
    return $"Machine: {Environment.ProcessorCount} cores, {cpu}, {memory} memory, load average {string.Join(' ', load)} at start; .NET {Environment.Version}";
}

static class AdServerBenchDevice
{
    /// <summary>
    /// One body serves all the posts of a session, so it carries the device's registration fields
    /// and the advert's id together. Numbers are sent as strings.
    /// </summary>
    public static string Body(string deviceId, int advert) => new JsonObject
    {
        ["device_id"] = deviceId, ["email"] = "player@jumbly.invalid", ["country_code"] = "ZZ", ["region_code"] = "LO",
        ["year_of_birth"] = "2020", ["gender"] = "m", ["device_type"] = "Desktop", ["brand"] = "Unknow",
        ["manufacturer"] = "Unknow", ["os_system"] = "Linux", ["os_version"] = "Unknow", ["screen_resolution"] = "1920x1080",
        ["game_store_id"] = "100", ["fb_token"] = "bench-token", ["fb_topic"] = "Game", ["ad_id"] = advert.ToString(System.Globalization.CultureInfo.InvariantCulture),
    }.ToJsonString();
}

/// <summary>The address a server answers at, with what a client needs to talk to it.</summary>
interface IServerAddress
{
    Uri Address { get; }
    string AccessToken { get; }
    /// <summary>
    /// Compared with `GetCertHashString`, so it must be upper-case hex without separators.
    /// </summary>
    string CertificateSha256 { get; }
}

/// <summary>One server (or a proxy before servers) under load, with what its turns measured.</summary>
sealed class Target : IAsyncDisposable
{
    readonly string name;
    readonly Uri address;
    readonly IAsyncDisposable[] owned;
    readonly HttpClient client;
    readonly string api;
    readonly string token;
    readonly int devices;
    /// <summary>
    /// Stopwatch ticks of successful requests in recorded turns; failures only raise `errors`.
    /// </summary>
    readonly List<long> latencies = new();
    int errors;
    TimeSpan elapsed;
    /// <summary>
    /// Holds core-seconds until `Row` divides by the elapsed time: 80 core-seconds over 10 s print
    /// as 8.0.
    /// </summary>
    double busyCores;
    int sessionBase;

    Target(string name, Uri address, string accessToken, string pin, bool bare, int devices, IAsyncDisposable[] owned)
    {
        this.name = name;
        this.address = address;
        this.owned = owned;
        this.devices = devices;
        // Each device has one request in flight, so one connection per device is enough to keep
        // requests from queuing in the client. A certificate passes if normal validation accepts
        // it or if its SHA-256 hash equals the pin.
        client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = devices,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    errors == SslPolicyErrors.None || certificate?.GetCertHashString(HashAlgorithmName.SHA256) == pin,
            },
        }) { Timeout = TimeSpan.FromSeconds(30) };
        api = address + (bare ? "bare/v1/" : "api/v1/");
        token = "/?access_token=" + accessToken;
    }

    /// <summary>
    /// The server shares this process, and so its thread pool and garbage collector, with the
    /// simulated devices.
    /// </summary>
    public static async Task<Target> InProcessAsync(string name, AdServerSettings settings, bool bare, int devices)
    {
        var server = await AdvertServer.StartAsync(settings);
        return new(name, server.BaseAddress, server.AccessToken, server.CertificateSha256, bare, devices, [server]);
    }

    /// <summary>A server reached at an address (a program's, a proxy's), whose token and certificate are the given server's.</summary>
    public static Target Remote(string name, Uri address, IServerAddress identity, int devices, params IAsyncDisposable[] owned) =>
        new(name, address, identity.AccessToken, identity.CertificateSha256, bare: false, devices, owned);

    public string Row()
    {
        latencies.Sort();
        // Picks the sample at index p × count, capped at the last one: of 200 sorted latencies,
        // p99 is index 198. With no successful request it gives NaN.
        double Percentile(double p) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))] * 1000.0 / Stopwatch.Frequency;
        // Failed requests count towards the total and the rate, but not the percentiles.
        var total = latencies.Count + errors;
        return $"| {name} | {total} | {total / elapsed.TotalSeconds:0} | {Percentile(0.50):0.0} | {Percentile(0.99):0.0} | {errors} | {busyCores / elapsed.TotalSeconds:0.0} of {Environment.ProcessorCount} |";
    }

    /// <summary>Seconds of processor time the whole machine has spent, all cores together, not idle.</summary>
    static double MachineBusySeconds()
    {
        // The first line sums all cores. After the "cpu" label come user, nice, system, idle,
        // iowait, irq, softirq and steal; the guest fields that follow are left out because user
        // and nice already include them.
        var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(f => double.Parse(f, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var idle = fields[3] + fields[4]; // idle, iowait
        return (fields.Take(8).Sum() - idle) / 100.0; // USER_HZ
    }

    /// <summary>
    /// Runs one turn with `devices` workers, each sending its next request only after the last has
    /// finished, so a slow server lowers the request rate instead of building a backlog.
    /// </summary>
    public async Task LoadAsync(TimeSpan length, bool record)
    {
        var clock = Stopwatch.StartNew();
        var busyBefore = MachineBusySeconds();
        var first = sessionBase;
        sessionBase += 1_000_000;
        var workers = Enumerable.Range(0, devices).Select(worker => Task.Run(async () =>
        {
            // Each worker keeps its own list and error count, which avoids locking during the
            // load; they are merged after all workers end.
            var mine = new List<long>(4096);
            var myErrors = 0;
            var session = 0;
            // Bounded by time and by count, whatever the server does.
            while (clock.Elapsed < length && session < 100_000)
            {
                session++;
                // Cycles through adverts 1 to 6: session 5 asks for 6, session 6 for 1.
                var advert = 1 + session % 6;
                // Each worker reuses 50 device ids, so later sessions register ids the server has
                // already seen: worker 3 sends bench-3-1 in session 1 and again in session 51.
                var device = AdServerBenchDevice.Body($"bench-{worker}-{(first + session) % 50}", advert);
                async Task Step(Func<Task<HttpResponseMessage>> send)
                {
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await send();
                        // The body is read to its end before the clock stops, so latency covers
                        // the whole download.
                        await response.Content.CopyToAsync(Stream.Null);
                        if (response.IsSuccessStatusCode) mine.Add(Stopwatch.GetTimestamp() - started);
                        else myErrors++;
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                    {
                        myErrors++;
                    }
                }
                Task<HttpResponseMessage> Post(string command) =>
                    client.PostAsync(api + command + token, new StringContent(device, Encoding.UTF8, "application/json"));
                // Returning at the headers lets `Step` stream the body away instead of buffering a
                // whole video in memory. Media paths hang off the root address, so the bare target
                // fetches them from the same place as the others.
                Task<HttpResponseMessage> Get(string path) => client.GetAsync(address + path, HttpCompletionOption.ResponseHeadersRead);

                await Step(() => Post("token"));
                await Step(() => Post("ad-get"));
                await Step(() => Get($"media/{advert}/icon.png"));
                await Step(() => Get($"media/{advert}/banner.png"));
                // A session makes 7 requests, and every fifth makes 8, so five sessions make 36.
                if (session % 5 == 0) await Step(() => Get($"media/{advert}/video.mp4"));
                await Step(() => Post("ad-impression"));
                await Step(() => Post("ad-count"));
                await Step(() => Post("ad-click"));
            }
            return (mine, myErrors);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        if (!record) return;
        // Time is checked only between sessions, so a turn overruns its length; the real duration
        // is added, not the requested one.
        elapsed += clock.Elapsed;
        // Covers the whole machine, including the simulated devices and any other programs.
        busyCores += MachineBusySeconds() - busyBefore;
        foreach (var (mine, myErrors) in results)
        {
            latencies.AddRange(mine);
            errors += myErrors;
        }
    }

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        foreach (var thing in owned) await thing.DisposeAsync();
    }
}

/// <summary>The server's own program, started as an operator starts it, on a free loopback port.</summary>
sealed class ServerProgram : IServerAddress, IAsyncDisposable
{
    readonly Process process;

    /// <summary>
    /// Reads token and pin from the data folder, so it is called only once the program has reported
    /// that it listens.
    /// </summary>
    ServerProgram(Process process, Uri address, string folder)
    {
        this.process = process;
        Address = address;
        AccessToken = File.ReadAllText(Path.Combine(folder, ServerIdentity.AccessTokenFile)).Trim();
        CertificateSha256 = ServerIdentity.ReadPin(folder)!;
    }

    public Uri Address { get; }
    public string AccessToken { get; }
    public string CertificateSha256 { get; }

    public static async Task<ServerProgram> StartAsync(string folder, string postgres)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Jumbly.AdServer"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--data-dir", folder, "--postgres", postgres, "--port", "0", "--no-request-log", "--stop-with-input" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Drained in the background, since a full pipe would block the server.
        _ = process.StandardError.ReadToEndAsync();
        const string listening = "[AdServer] listening on ";
        // Limits the wait for the listening line; after 60 s the read throws
        // `OperationCanceledException`.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(bound.Token) is { } line)
        {
            if (!line.StartsWith(listening, StringComparison.Ordinal)) continue;
            // Output after the listening line isn't needed, but must still be drained.
            _ = process.StandardOutput.ReadToEndAsync();
            // With port 0 the real address is known only from this line; the first word after the
            // prefix is taken.
            return new ServerProgram(process, new Uri(line[listening.Length..].Split(' ')[0]), folder);
        }
        throw new InvalidOperationException($"the server program ended before it listened (exit {process.ExitCode})");
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the input asks the program to stop, as it was started with `--stop-with-input`;
        // after 10 s it is killed.
        process.StandardInput.Close();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try { await process.WaitForExitAsync(bound.Token); }
        catch (OperationCanceledException) { process.Kill(); }
        process.Dispose();
    }
}

/// <summary>HAProxy on a free loopback port, passing connections on to the servers in turn (TLS ends at the servers).</summary>
sealed class Proxy : IAsyncDisposable
{
    readonly Process process;

    Proxy(Process process, int port)
    {
        this.process = process;
        Address = new Uri($"https://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    static readonly string[] Places = ["/usr/sbin/haproxy", "/usr/bin/haproxy"];

    /// <summary>Null when there is no haproxy on this machine.</summary>
    public static async Task<Proxy?> StartAsync(string folder, params int[] servers)
    {
        var haproxy = Places.FirstOrDefault(File.Exists);
        if (haproxy == null) return null;
        Directory.CreateDirectory(folder);
        var port = FreePort();
        var config = Path.Combine(folder, "haproxy.cfg");
        // In TCP mode TLS passes through untouched, so clients see the servers' own certificate
        // and the pin matches. Round robin therefore deals out connections, not requests: a
        // kept-alive connection stays with one server.
        File.WriteAllText(config, $"""
            global
                maxconn 4096
            defaults
                mode tcp
                timeout connect 5s
                timeout client 60s
                timeout server 60s
            frontend adverts
                bind 127.0.0.1:{port}
                default_backend servers
            backend servers
                balance roundrobin
            {string.Join("\n", servers.Select((p, i) => $"    server server{i} 127.0.0.1:{p}"))}

            """);
        var start = new ProcessStartInfo(haproxy) { RedirectStandardOutput = true, RedirectStandardError = true };
        // `-db` keeps haproxy in the foreground, so the process started here is the one that
        // `DisposeAsync` kills.
        foreach (var arg in new[] { "-db", "-f", config }) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        // Listening once a connection is taken; bounded, whatever haproxy does.
        for (var attempt = 0; attempt < 100 && !process.HasExited; attempt++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return new Proxy(process, port);
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        process.Kill();
        throw new InvalidOperationException("haproxy did not start listening");
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port; the socket closes on return so that
    /// haproxy can bind it.
    /// </summary>
    static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public async ValueTask DisposeAsync()
    {
        process.Kill();
        // `Kill` only requests the end, so this waits until the proxy is gone before its servers
        // are stopped.
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
