using System.Net.Http.Json;
using System.Net.Security;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Jumbly.AdServer;

namespace Jumbly.AdNetwork.Tests;

/// <summary>
/// A real advert server on a free loopback port over HTTPS, in this process, with its own data folder (deleted
/// afterwards) and its log captured. Storage is SQLite unless a PostgreSQL database is given. Other test
/// projects reuse it: <c>await using var server = await AdServerFixture.StartAsync();</c>, then point a game's
/// "PelkAds config" at <see cref="AdvertServer.ApiAddress"/> with <see cref="AdvertServer.CertificateSha256"/> as its pin.
/// </summary>
public sealed class AdServerFixture : IAsyncDisposable
{
    readonly List<string> log;
    readonly bool ownsFolder;

    AdServerFixture(AdvertServer server, List<string> log, string folder, bool ownsFolder)
    {
        Server = server;
        this.log = log;
        DataFolder = folder;
        this.ownsFolder = ownsFolder;
    }

    public AdvertServer Server { get; }
    public string DataFolder { get; }

    public IReadOnlyList<string> Log { get { lock (log) return log.ToArray(); } }

    /// <summary>A client that trusts this server's certificate by its pin, and nothing else beyond the usual.</summary>
    public HttpClient Client { get; private set; } = null!;

    public static async Task<AdServerFixture> StartAsync(Func<AdServerSettings, AdServerSettings>? configure = null,
        string? dataFolder = null, string? postgres = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "jumbly-adserver-test-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        var settings = new AdServerSettings
        {
            DataFolder = folder,
            Port = 0,
            PostgresConnection = postgres,
            BodyTimeout = TimeSpan.FromSeconds(1),
            Log = line => { lock (lines) lines.Add(line); },
        };
        if (configure != null) settings = configure(settings);
        var server = await AdvertServer.StartAsync(settings);
        var fixture = new AdServerFixture(server, lines, folder, ownsFolder: dataFolder == null);
        fixture.Client = PinnedClient(server.CertificateSha256);
        return fixture;
    }

    public static HttpClient PinnedClient(string pin) => new(new HttpClientHandler
    {
        ServerCertificateCustomValidationCallback = (_, certificate, _, errors) =>
            errors == SslPolicyErrors.None
            || certificate != null && certificate.GetCertHashString(HashAlgorithmName.SHA256) == pin,
    });

    public string Command(string command, string? token = null) =>
        Server.ApiAddress + "/" + command + "/?access_token=" + (token ?? Server.AccessToken);

    /// <summary>A device record as games send it.</summary>
    public static JsonObject Device(string deviceId = "device-1", int game = 100) => new()
    {
        ["device_id"] = deviceId, ["email"] = "player@jumbly.invalid", ["country_code"] = "ZZ", ["region_code"] = "LO",
        ["year_of_birth"] = "2020", ["gender"] = "m", ["device_type"] = "Desktop", ["brand"] = "Unknow",
        ["manufacturer"] = "Unknow", ["os_system"] = "Linux", ["os_version"] = "Unknow", ["screen_resolution"] = "1920x1080",
        ["game_store_id"] = game.ToString(System.Globalization.CultureInfo.InvariantCulture), ["fb_token"] = "push-1", ["fb_topic"] = "Game",
    };

    public Task<(int Status, JsonObject? Body)> PostAsync(string command, JsonNode? body, string? token = null) =>
        PostBytesAsync(command, System.Text.Encoding.UTF8.GetBytes(body?.ToJsonString() ?? ""), token);

    /// <summary>Posts the bytes as they are, valid UTF-8 or not.</summary>
    public async Task<(int Status, JsonObject? Body)> PostBytesAsync(string command, byte[] body, string? token = null)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await Client.PostAsync(Command(command, token), content);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length > 0 ? JsonNode.Parse(text) as JsonObject : null);
    }

    /// <summary>The operator's stats answer, with the operator's token unless another is given.</summary>
    public Task<HttpResponseMessage> GetStatsAsync(string? token = null) =>
        Client.GetAsync(Command(AdvertServer.StatsCommand, token ?? Server.OperatorToken));

    public async Task<StoreStats> StatsAsync() => await Server.Store.StatsAsync();

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        if (ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>
/// A fresh PostgreSQL database for one test, dropped afterwards. The server comes from JUMBLY_TEST_POSTGRES
/// (a connection string to a database the tests may create databases from), which .ci/run sets.
/// </summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    public const string Variable = "JUMBLY_TEST_POSTGRES";

    readonly string admin;
    readonly string name;

    PostgresDatabase(string admin, string name, string connectionString)
    {
        this.admin = admin;
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var admin = Server ?? throw new InvalidOperationException($"{Variable} is not set: bash .ci/run starts PostgreSQL and sets it");
        var name = "jumbly_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new Npgsql.NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new PostgresDatabase(admin, name, builder.ConnectionString);
    }

    /// <summary>A whole-number setting of the server, such as max_connections.</summary>
    public async Task<int> SettingAsync(string name)
    {
        await using var connection = new Npgsql.NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var show = new Npgsql.NpgsqlCommand("SELECT setting::int FROM pg_settings WHERE name = @name", connection);
        show.Parameters.AddWithValue("name", name);
        return (int)(await show.ExecuteScalarAsync())!;
    }

    public async ValueTask DisposeAsync()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var connection = new Npgsql.NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>A test that needs PostgreSQL: skipped when none is configured, except in CI, where it must run.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresDatabase.Server == null && Environment.GetEnvironmentVariable("CI") is not "true")
            Skip = $"no PostgreSQL ({PostgresDatabase.Variable} unset; bash .ci/run starts one)";
    }
}
