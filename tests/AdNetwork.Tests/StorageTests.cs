/*
 * Runs the server's commands, counters and schema migration against both SQLite and PostgreSQL.
 * The test methods only prepare a store, a temporary folder or a fresh database, and pass a
 * connection string or factory functions to shared static helpers that hold the assertions. A
 * helper disposes its servers before it returns, and only then does the calling test remove the
 * folder or database. The load test stands apart and runs on PostgreSQL alone, because it measures
 * the servers' pools against that database's connection limit.
 */
using System.Net;
using System.Text.Json.Nodes;
using Jumbly.AdServer;

namespace Jumbly.AdNetwork.Tests;

/// <summary>The server's commands and storage, the same tests on SQLite and on PostgreSQL.</summary>
public class StorageTests
{
    [Fact]
    public Task SqliteCommandsRegisterListAndCount() => CommandsRegisterListAndCount(null);

    [PostgresFact]
    public async Task PostgresCommandsRegisterListAndCount()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await CommandsRegisterListAndCount(database.ConnectionString);
    }

    [Fact]
    public async Task SqliteTwoServersOnOneStoreShareEverything()
    {
        var folder = Path.Combine(Path.GetTempPath(), "jumbly-adserver-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The same folder goes to both starts, which is what makes the two servers share one
            // store.
            await TwoServersShareEverything(() => AdServerFixture.StartAsync(dataFolder: folder));
        }
        finally
        {
            // The helper has disposed both servers by now, so the folder is deleted only after
            // they have finished with it.
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task PostgresTwoServersOnOneStoreShareEverything()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await TwoServersShareEverything(() => AdServerFixture.StartAsync(postgres: database.ConnectionString));
    }

    [PostgresFact]
    public async Task PostgresTwoServersAtLoadStayWithinAStockMaxConnections()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        // Connections reserved for superusers are not open to the servers. With the common
        // settings of 100 and 3, 97 remain, so a pool of 48 would fit twice (96) and one of 49
        // would not (98).
        var limit = await database.SettingAsync("max_connections") - await database.SettingAsync("superuser_reserved_connections");
        Assert.True(2 * AdServerSettings.DefaultDatabasePool <= limit, $"two servers' pools do not fit {limit} connections");
        await using var one = await AdServerFixture.StartAsync(postgres: database.ConnectionString);
        await using var two = await AdServerFixture.StartAsync(postgres: database.ConnectionString);

        // 64 clients at each server, every request a write, bounded by count: more requests at once than
        // PostgreSQL has connections, which the pools queue.
        const int clients = 64, requests = 15;
        // Server, client and round are all part of the device name, so no two requests register
        // the same device and the final count shows whether a write was lost.
        var failures = await Task.WhenAll(new[] { one, two }.SelectMany((server, n) => Enumerable.Range(0, clients).Select(async client =>
        {
            var failed = new List<string>();
            for (var i = 0; i < requests; i++)
            {
                var (status, body) = await server.PostAsync("token", AdServerFixture.Device($"device-{n}-{client}-{i}"));
                // Failures are collected instead of asserted here, so the assertion after the run
                // shows every refused request with its status and body.
                if (status != 200) failed.Add($"{status} {body?.ToJsonString()}");
            }
            return failed;
        })));
        Assert.Empty(failures.SelectMany(f => f));
        // 2 servers x 64 clients x 15 requests make 1920 devices. Asking one server is enough,
        // because both write to the same database.
        Assert.Equal(2 * clients * requests, (await one.StatsAsync()).Devices);
    }

    [Fact]
    public async Task SqliteCountersOfTheFirstSchemaAreKeptWhenMigrated()
    {
        var folder = Path.Combine(Path.GetTempPath(), "jumbly-adserver-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The three functions must all lead to the same store: one opens it for the partial
            // migration, one connects to it directly, one starts a server on it.
            await CountersOfTheFirstSchemaAreKept(() => AdStore.Sqlite(folder),
                () => new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, AdStore.SqliteFileName)};Pooling=False"),
                () => AdServerFixture.StartAsync(dataFolder: folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresFact]
    public async Task PostgresCountersOfTheFirstSchemaAreKeptWhenMigrated()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await CountersOfTheFirstSchemaAreKept(() => AdStore.Postgres(database.ConnectionString, 2),
            () => new Npgsql.NpgsqlConnection(database.ConnectionString),
            () => AdServerFixture.StartAsync(postgres: database.ConnectionString));
    }

    /// <summary>
    /// Builds a store at schema version 1, writes a counter row with plain SQL, then starts a
    /// server on it and counts one more click. The row has to come through the migration with its
    /// figures and still be the one that new events add to.
    /// </summary>
    static async Task CountersOfTheFirstSchemaAreKept(Func<AdStore> store, Func<System.Data.Common.DbConnection> connect, Func<Task<AdServerFixture>> start)
    {
        // The store is disposed before the direct connection opens, so the insert meets a database
        // that stands at version 1 with nothing else using it.
        await using (var first = store()) await first.MigrateAsync(upTo: 1);
        await using (var connection = connect())
        {
            await connection.OpenAsync();
            await using var insert = connection.CreateCommand();
            // Impressions, counts and clicks get different values (5, 6, 7), so a migration that
            // swapped or reset columns would show in the comparison.
            insert.CommandText = "INSERT INTO counters (day, game_store_id, ad_id, impressions, counts, clicks) VALUES ('2026-12-01', 100, 2, 5, 6, 7)";
            await insert.ExecuteNonQueryAsync();
        }
        await using var server = await start();
        await server.Server.Store.CountAsync(Counter.Click, 100, 2, new DateOnly(2026, 12, 1));
        // Only clicks moves, from 7 to 8. A migrated row that no longer matched the key of day,
        // game and advert would leave two rows here instead of one.
        Assert.Equal([new CounterRow("2026-12-01", 100, 2, 5, 6, 8)], (await server.StatsAsync()).Counters);
    }

    /// <summary>
    /// Takes a PostgreSQL connection string, or null to run on SQLite. The steps build on each
    /// other: the device and counters written early are what the statistics at the end must show,
    /// so an added request can change the expected totals.
    /// </summary>
    static async Task CommandsRegisterListAndCount(string? postgres)
    {
        await using var server = await AdServerFixture.StartAsync(postgres: postgres);
        Assert.Equal(AdStore.SchemaVersion, await server.Server.Store.SchemaVersionAsync());

        // "token" registers the device, and a second one refreshes the same record.
        Assert.Equal(200, (await server.PostAsync("token", AdServerFixture.Device())).Status);
        var refreshed = AdServerFixture.Device();
        refreshed["fb_token"] = "push-2";
        Assert.Equal(200, (await server.PostAsync("token", refreshed)).Status);
        // The value is unwrapped without a check, so a device that was not stored fails the test
        // here with an exception.
        var (record, registrations) = (await server.Server.Store.DeviceAsync("device-1"))!.Value;
        Assert.Equal(2, registrations);
        Assert.Equal("push-2", record.FbToken);
        Assert.Equal("1920x1080", record.ScreenResolution);

        // "ad-get" lists every other game of the catalogue, with media served from the same server.
        var (status, list) = await server.PostAsync("ad-get", AdServerFixture.Device(game: 101));
        Assert.Equal(200, status);
        Assert.Equal(200, (int)list!["code"]!);
        // ad_count is a figure of its own and not the length of the list: it is 3 while data holds
        // 5 adverts.
        Assert.Equal(3, (int)list["ad_count"]!);
        var adverts = list["data"]!.AsArray();
        // The catalogue has 6 adverts, as the statistics below confirm, and leaving out the asking
        // game 101 makes 5.
        Assert.Equal(5, adverts.Count);
        Assert.DoesNotContain(adverts, a => (int)a!["ad_game_store_id"]! == 101);
        var first = adverts[0]!.AsObject();
        foreach (var member in new[] { "id", "ad_game_store_id", "icon", "title", "short", "video_url", "website", "banner", "install_url" })
            Assert.True(first.ContainsKey(member), member);
        Assert.StartsWith("https://", (string)first["install_url"]!, StringComparison.Ordinal);
        foreach (var (member, type) in new[] { ("icon", "image/png"), ("banner", "image/png"), ("video_url", "video/mp4") })
        {
            using var medium = await server.Client.GetAsync((string)first[member]!);
            Assert.Equal(HttpStatusCode.OK, medium.StatusCode);
            Assert.Equal(type, medium.Content.Headers.ContentType!.MediaType);
            var bytes = await medium.Content.ReadAsByteArrayAsync();
            // The declared length is compared with the bytes received, so a body cut short or a
            // wrong header is noticed.
            Assert.Equal(medium.Content.Headers.ContentLength, bytes.Length);
            Assert.True(bytes.Length > 1000, member);
        }

        // Counters go by game, advert (when named) and day.
        var shown = AdServerFixture.Device();
        // The advert number is sent as text, yet it has to arrive in the counters as the number 2.
        shown["ad_id"] = "2";
        Assert.Equal(200, (await server.PostAsync("ad-impression", shown)).Status);
        Assert.Equal(200, (await server.PostAsync("ad-count", shown)).Status);
        Assert.Equal(200, (await server.PostAsync("ad-click", shown)).Status);
        // These two requests name no advert, so they are counted under advert 0, apart from the
        // row of advert 2.
        Assert.Equal(200, (await server.PostAsync("ad-count", AdServerFixture.Device())).Status);
        Assert.Equal(200, (await server.PostAsync("ad-count", AdServerFixture.Device())).Status);
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var rows = (await server.StatsAsync()).Counters;
        // The last three figures are impressions, counts and clicks. Advert 0 has the two unnamed
        // counts (0, 2, 0) and advert 2 has one of each (1, 1, 1); the comparison also fixes the
        // order of the rows.
        Assert.Equal([new CounterRow(today, 100, 0, 0, 2, 0), new CounterRow(today, 100, 2, 1, 1, 1)], rows);

        // The operator's read-only answer, behind the operator's token.
        using var stats = await server.GetStatsAsync();
        var answer = JsonNode.Parse(await stats.Content.ReadAsStringAsync())!;
        // The device registered twice above, but a repeated registration updates its record, so it
        // still counts as one.
        Assert.Equal(1, (int)answer["devices"]!);
        Assert.Equal(6, answer["adverts"]!.AsArray().Count);
        Assert.Equal(2, answer["counters"]!.AsArray().Count);
    }

    /// <summary>
    /// Each call of start must open the same store. The device is registered through one server and
    /// the click sent through the other, so neither can give the right answers from what it alone
    /// received.
    /// </summary>
    static async Task TwoServersShareEverything(Func<Task<AdServerFixture>> start)
    {
        await using var one = await start();
        await using var two = await start();
        Assert.Equal(200, (await one.PostAsync("token", AdServerFixture.Device("shared-device"))).Status);
        var click = AdServerFixture.Device("shared-device");
        click["ad_id"] = "4";
        Assert.Equal(200, (await two.PostAsync("ad-click", click)).Status);
        foreach (var server in new[] { one, two })
        {
            var stats = await server.StatsAsync();
            Assert.Equal(1, stats.Devices);
            // Single also proves that the click made exactly one counter row, seen alike from both
            // servers.
            Assert.Equal(1, Assert.Single(stats.Counters).Clicks);
            Assert.Equal(AdStore.SchemaVersion, await server.Server.Store.SchemaVersionAsync());
        }
    }
}
