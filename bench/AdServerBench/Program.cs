/*
 * Starts a server per target, warms each one up, gives them measured turns in rotation and prints
 * one table row per target. A Target owns its server, the HTTP client that talks to it and the
 * totals its recorded turns add to, so Row makes sense only after the last turn. Within a turn
 * LoadAsync runs one worker per device; workers keep their own figures, which are merged once they
 * have finished. Cleanup runs in a finally block in a fixed order: servers first, then the
 * database, then the folder they were given.
 */
using System.Diagnostics;
using System.Net.Security;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Jumbly.AdServer;
using Npgsql;

// Load on loopback: simulated devices each register ("token"), fetch the advert list, download the icon and
// banner (and every fifth device the video), and post the three counters, all at once, against the server on
// SQLite, on PostgreSQL, and against its bare endpoint (the same answers without storage), one after another in
// one run. Bounded: each target runs for --seconds (10) after a 2 s warm-up, with --devices (64) at a time.
// usage: dotnet run -c Release --project bench/AdServerBench -- [--seconds N] [--devices N]
// PostgreSQL: JUMBLY_BENCH_POSTGRES (else JUMBLY_TEST_POSTGRES), a connection string whose user may create a
// database; the bench makes its own and drops it. Without one, the PostgreSQL row is left out.

var seconds = Arg("--seconds", 10);
// Sets both the number of workers in a turn and the connection limit of each client.
var devices = Arg("--devices", 64);
// An empty variable counts as unset and falls through to the next one.
var postgresAdmin = Environment.GetEnvironmentVariable("JUMBLY_BENCH_POSTGRES") is { Length: > 0 } b ? b
    : Environment.GetEnvironmentVariable("JUMBLY_TEST_POSTGRES") is { Length: > 0 } t ? t : null;

Console.WriteLine(Machine());
Console.WriteLine($"{devices} devices at once, {seconds} s per target after a 2 s warm-up\n");
Console.WriteLine("| target | requests | requests/s | p50 ms | p99 ms | errors |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|");

var folder = Directory.CreateTempSubdirectory("jumbly-adserver-bench-").FullName;
// Stays null until a name is chosen, which is how the cleanup knows whether there is anything to
// drop.
string? database = null;
var targets = new List<Target>();
try
{
    targets.Add(await Target.StartAsync("bare endpoint (no storage)", AdServerSettings(Path.Combine(folder, "bare"), null), bare: true, devices));
    targets.Add(await Target.StartAsync("SQLite", AdServerSettings(Path.Combine(folder, "sqlite"), null), bare: false, devices));
    if (postgresAdmin != null)
    {
        // Lower-case letters, underscores and ten hex digits need no quoting in the SQL below, and
        // the random part keeps runs apart. The name is set before the CREATE, so the cleanup uses
        // IF EXISTS in case that failed.
        database = "jumbly_bench_" + Guid.NewGuid().ToString("N")[..10];
        await Admin(postgresAdmin, $"CREATE DATABASE {database}");
        var connection = new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = database, MaxPoolSize = 100 }.ConnectionString;
        targets.Add(await Target.StartAsync("PostgreSQL", AdServerSettings(Path.Combine(folder, "pg"), connection), bare: false, devices));
    }
    // Warm-up turns send the same requests but their figures are dropped.
    foreach (var target in targets) await target.LoadAsync(TimeSpan.FromSeconds(2), record: false);
    // Short turns in rotation, so load from elsewhere on the machine falls on every target alike.
    const double turn = 2.0;
    // The division is not rounded, so a partial turn becomes a whole one: 10 s gives 5 rounds, 5 s
    // gives 3 (6 s of load), and 1 s gives a single 2 s round.
    for (var round = 0; round < Math.Max(1, seconds / turn); round++)
        foreach (var target in targets) await target.LoadAsync(TimeSpan.FromSeconds(turn), record: true);
    foreach (var target in targets) Console.WriteLine(target.Row());
    if (postgresAdmin == null) Console.WriteLine("| PostgreSQL | (no JUMBLY_BENCH_POSTGRES) | | | | |");
}
finally
{
    foreach (var target in targets) await target.DisposeAsync();
    if (database != null)
    {
        // Pooled connections outlive their use and would keep sessions open on the database; FORCE
        // ends whatever sessions remain.
        NpgsqlConnection.ClearAllPools();
        await Admin(postgresAdmin!, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
    }
    Directory.Delete(folder, recursive: true);
}
return 0;

int Arg(string name, int fallback)
{
    // The fallback also covers a name given last without a value, and a value that is zero,
    // negative or not a number.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}

// All targets get the same settings, bare endpoint included, and differ only in folder and
// storage.
static AdServerSettings AdServerSettings(string folder, string? postgres) => new()
{
    DataFolder = folder,
    Port = 0,
    PostgresConnection = postgres,
    BareEndpoint = true,
    LogRequests = false,
    Log = _ => { },
};

// Runs on the caller's own connection string, not the bench database, because PostgreSQL refuses
// to drop the database a session is connected to.
static async Task Admin(string connection, string sql)
{
    await using var c = new NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var command = new NpgsqlCommand(sql, c);
    await command.ExecuteNonQueryAsync();
}

static string Machine()
{
    // Reads Linux's /proc; a list without a model name gives "unknown CPU", while a missing file
    // throws.
    var cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown CPU";
    var memory = File.ReadLines("/proc/meminfo").First().Split(':', 2)[1].Trim();
    var load = File.ReadAllText("/proc/loadavg").Split(' ')[..3];
    return $"Machine: {Environment.ProcessorCount} cores, {cpu}, {memory} memory, load average {string.Join(' ', load)} at start; .NET {Environment.Version}";
}

static class AdServerBenchDevice
{
    /// <summary>
    /// Only the device id and the advert number vary between calls.
    /// </summary>
    public static string Body(string deviceId, int advert) => new JsonObject
    {
        ["device_id"] = deviceId, ["email"] = "player@jumbly.invalid", ["country_code"] = "ZZ", ["region_code"] = "LO",
        ["year_of_birth"] = "2020", ["gender"] = "m", ["device_type"] = "Desktop", ["brand"] = "Unknow",
        ["manufacturer"] = "Unknow", ["os_system"] = "Linux", ["os_version"] = "Unknow", ["screen_resolution"] = "1920x1080",
        ["game_store_id"] = "100", ["fb_token"] = "bench-token", ["fb_topic"] = "Game", ["ad_id"] = advert.ToString(System.Globalization.CultureInfo.InvariantCulture),
    }.ToJsonString();
}

/// <summary>One server under load, with what its turns measured.</summary>
sealed class Target : IAsyncDisposable
{
    readonly string name;
    readonly AdvertServer server;
    readonly HttpClient client;
    readonly string api;
    readonly string token;
    readonly int devices;
    /// <summary>
    /// Stopwatch ticks of successful requests in recorded turns; failures are only counted.
    /// </summary>
    readonly List<long> latencies = new();
    int errors;
    /// <summary>
    /// Sum of the recorded turns' real lengths, the divisor for requests per second.
    /// </summary>
    TimeSpan elapsed;
    int sessionBase;

    Target(string name, AdvertServer server, bool bare, int devices)
    {
        this.name = name;
        this.server = server;
        this.devices = devices;
        var pin = server.CertificateSha256;
        // A certificate passes if the platform accepts it or its SHA-256 equals the one this
        // server reported, so a self-signed one works. The connection limit equals the worker
        // count, so workers need not queue for a connection.
        client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = devices,
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    errors == SslPolicyErrors.None || certificate?.GetCertHashString(HashAlgorithmName.SHA256) == pin,
            },
        }) { Timeout = TimeSpan.FromSeconds(30) };
        api = server.BaseAddress + (bare ? "bare/v1/" : "api/v1/");
        token = "/?access_token=" + server.AccessToken;
    }

    /// <summary>
    /// The server must be running before the constructor reads its certificate, address and token.
    /// </summary>
    public static async Task<Target> StartAsync(string name, AdServerSettings settings, bool bare, int devices) =>
        new(name, await AdvertServer.StartAsync(settings), bare, devices);

    public string Row()
    {
        latencies.Sort();
        // Takes the entry at p times the count, so 1000 latencies give index 500 for p50 and 990
        // for p99. Min keeps the index in range, and no successes at all gives NaN.
        double Percentile(double p) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))] * 1000.0 / Stopwatch.Frequency;
        // Throughput includes failed requests, the percentiles do not.
        var total = latencies.Count + errors;
        return $"| {name} | {total} | {total / elapsed.TotalSeconds:0} | {Percentile(0.50):0.0} | {Percentile(0.99):0.0} | {errors} |";
    }

    public async Task LoadAsync(TimeSpan length, bool record)
    {
        var clock = Stopwatch.StartNew();
        var first = sessionBase;
        // The step exceeds the cap of 100,000 sessions, so turns never share session numbers.
        sessionBase += 1_000_000;
        var workers = Enumerable.Range(0, devices).Select(worker => Task.Run(async () =>
        {
            // Kept per worker so that the timed loop needs no lock.
            var mine = new List<long>(4096);
            var myErrors = 0;
            var session = 0;
            // Bounded by time and by count, whatever the server does.
            while (clock.Elapsed < length && session < 100_000)
            {
                session++;
                // Cycles through adverts 1 to 6: session 1 takes 2, session 5 takes 6, session 6
                // takes 1.
                var advert = 1 + session % 6;
                // Each worker rotates through 50 device ids of its own, so most sessions after the
                // first 50 come from a device seen before.
                var device = AdServerBenchDevice.Body($"bench-{worker}-{(first + session) % 50}", advert);
                async Task Step(Func<Task<HttpResponseMessage>> send)
                {
                    // The time runs until the body is read to its end, which matters for
                    // downloads, whose send returns at the headers. A timeout arrives as
                    // TaskCanceledException and counts as an error.
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await send();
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
                Task<HttpResponseMessage> Get(string path) => client.GetAsync(server.BaseAddress + path, HttpCompletionOption.ResponseHeadersRead);

                await Step(() => Post("token"));
                await Step(() => Post("ad-get"));
                await Step(() => Get($"media/{advert}/icon.png"));
                await Step(() => Get($"media/{advert}/banner.png"));
                // A session is seven requests, and eight on every fifth.
                if (session % 5 == 0) await Step(() => Get($"media/{advert}/video.mp4"));
                await Step(() => Post("ad-impression"));
                await Step(() => Post("ad-count"));
                await Step(() => Post("ad-click"));
            }
            return (mine, myErrors);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        if (!record) return;
        // Read after the last worker ends, because a session begun before the time limit still
        // runs to its end and its requests are counted.
        elapsed += clock.Elapsed;
        foreach (var (mine, myErrors) in results)
        {
            latencies.AddRange(mine);
            errors += myErrors;
        }
    }

    public async ValueTask DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }
}
