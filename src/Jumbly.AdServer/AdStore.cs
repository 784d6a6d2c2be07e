using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Jumbly.AdServer;

/// <summary>The device record as a game posts it: the 15 members, all strings on the wire.</summary>
public sealed record DeviceRecord(
    string DeviceId, string Email, string CountryCode, string RegionCode, string YearOfBirth, string Gender,
    string DeviceType, string Brand, string Manufacturer, string OsSystem, string OsVersion,
    string ScreenResolution, int GameStoreId, string FbToken, string FbTopic);

/// <summary>
/// CountAsync maps each member to one column of the counters table; a value that is neither
/// Impression nor Count is added to clicks.
/// </summary>
public enum Counter { Impression, Count, Click }

/// <summary>
/// Day, GameStoreId and AdId together are the table's primary key. Day is yyyy-MM-dd text, so
/// sorting it as text sorts by date.
/// </summary>
public sealed record CounterRow(string Day, int GameStoreId, int AdId, long Impressions, long Counts, long Clicks);

/// <summary>
/// Devices is the number of device rows, so one that registered five times counts once. Adverts
/// holds the active ones, while Counters can still name an advert that has since been switched off.
/// </summary>
public sealed record StoreStats(long Devices, IReadOnlyList<Advert> Adverts, IReadOnlyList<CounterRow> Counters);

/// <summary>
/// Devices, the advert catalogue and the daily counters, in SQLite (a file in the data folder) or PostgreSQL.
/// The SQL is the same for both; the schema is migrated in code on start. Only the active adverts are kept in
/// memory, for a few seconds; devices and counters go to the database with every request, so several servers
/// can share one PostgreSQL database.
/// </summary>
public sealed class AdStore : IAsyncDisposable
{
    public const string SqliteFileName = "adserver.db";

    /// <summary>
    /// Gives a new connection that is not open yet; OpenAsync opens it and its caller disposes it.
    /// </summary>
    readonly Func<DbConnection> open;
    /// <summary>
    /// Exactly one of postgres and sqliteConnection is set, by the factory used; that choice
    /// decides the write path and what is released on disposal.
    /// </summary>
    readonly NpgsqlDataSource? postgres;
    readonly string? sqliteConnection;
    // SQLite takes one writer at a time; queueing here, on one connection kept open, is cheaper than its
    // busy retries and a pooled connection per write.
    readonly SemaphoreSlim? writeGate;
    /// <summary>
    /// Opened by the first SQLite write and reused until disposal. Touch it only while holding
    /// writeGate; it stays null on PostgreSQL.
    /// </summary>
    DbConnection? writer;

    AdStore(Func<DbConnection> open, NpgsqlDataSource? postgres, string? sqliteConnection)
    {
        this.open = open;
        this.postgres = postgres;
        this.sqliteConnection = sqliteConnection;
        writeGate = sqliteConnection != null ? new SemaphoreSlim(1, 1) : null;
    }

    public bool IsPostgres => postgres != null;

    /// <summary>
    /// How long a request waits for a database another program holds locked, or for its turn to write, before
    /// it is answered 503: the client tries again later rather than hanging.
    /// </summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(1);

    public static AdStore Sqlite(string dataFolder)
    {
        ServerIdentity.CreatePrivateFolder(dataFolder);
        var path = Path.Combine(dataFolder, SqliteFileName);
        // It holds every device's push token: made readable by its owner only (SQLite gives its journal files the same mode).
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
            new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ServerIdentity.PrivateFile }).Dispose();
        var connection = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = true,
            DefaultTimeout = (int)BusyTimeout.TotalSeconds,
        }.ToString();
        return new AdStore(() => new SqliteConnection(connection), null, connection);
    }

    /// <summary>PostgreSQL with at most <paramref name="poolSize"/> connections, whatever the connection string says.</summary>
    public static AdStore Postgres(string connectionString, int poolSize)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = poolSize };
        if (builder.MinPoolSize > poolSize) builder.MinPoolSize = poolSize;
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        return new AdStore(source.CreateConnection, source, null);
    }

    /// <summary>
    /// The database cannot take the request now, though it may in a moment: SQLite locked by another program or
    /// the write queue full, PostgreSQL out of connections or its pool waited on too long.
    /// </summary>
    public static bool IsBusy(Exception e) => e switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6, // SQLITE_BUSY, SQLITE_LOCKED
        PostgresException postgres => postgres.SqlState is PostgresErrorCodes.TooManyConnections
            or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.LockNotAvailable,
        NpgsqlException npgsql => npgsql.InnerException is TimeoutException,
        TimeoutException => true,
        _ => false,
    };

    static readonly string[] Migrations =
    [
        """
        CREATE TABLE devices (
            device_id TEXT PRIMARY KEY, email TEXT NOT NULL, country_code TEXT NOT NULL, region_code TEXT NOT NULL,
            year_of_birth TEXT NOT NULL, gender TEXT NOT NULL, device_type TEXT NOT NULL, brand TEXT NOT NULL,
            manufacturer TEXT NOT NULL, os_system TEXT NOT NULL, os_version TEXT NOT NULL,
            screen_resolution TEXT NOT NULL, game_store_id BIGINT NOT NULL, fb_token TEXT NOT NULL,
            fb_topic TEXT NOT NULL, first_seen TEXT NOT NULL, last_seen TEXT NOT NULL, registrations BIGINT NOT NULL);
        CREATE TABLE adverts (
            id BIGINT PRIMARY KEY, store_id BIGINT NOT NULL, slug TEXT NOT NULL UNIQUE, title TEXT NOT NULL,
            short TEXT NOT NULL, website TEXT NOT NULL, install_url TEXT NOT NULL, active BIGINT NOT NULL);
        CREATE TABLE counters (
            day TEXT NOT NULL, game_store_id BIGINT NOT NULL, ad_id BIGINT NOT NULL, impressions BIGINT NOT NULL,
            counts BIGINT NOT NULL, clicks BIGINT NOT NULL, PRIMARY KEY (day, game_store_id, ad_id));
        """,
        // Every show of a game's advert on one day added to one row, and each add waited for the one before to
        // commit: the counts are spread over a few rows per advert and day, and summed when read.
        """
        CREATE TABLE counter_shards (
            day TEXT NOT NULL, game_store_id BIGINT NOT NULL, ad_id BIGINT NOT NULL, shard BIGINT NOT NULL,
            impressions BIGINT NOT NULL, counts BIGINT NOT NULL, clicks BIGINT NOT NULL,
            PRIMARY KEY (day, game_store_id, ad_id, shard));
        INSERT INTO counter_shards (day, game_store_id, ad_id, shard, impressions, counts, clicks)
            SELECT day, game_store_id, ad_id, 0, impressions, counts, clicks FROM counters;
        DROP TABLE counters;
        """,
    ];

    /// <summary>The schema version this build migrates to.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>Rows each advert's counters of a day are spread over.</summary>
    const int CounterShards = 8;

    /// <summary>Brings the schema to the newest version (or to <paramref name="upTo"/>); safe when several servers start at once.</summary>
    public async Task MigrateAsync(int? upTo = null)
    {
        await using var connection = await OpenAsync();
        if (!IsPostgres)
        {
            // Readers never wait for the writer, and a commit is one write to the log.
            await ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        }
        await using var transaction = await connection.BeginTransactionAsync();
        if (IsPostgres) await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(58120301)");
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        var current = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version"), CultureInfo.InvariantCulture);
        for (var version = current + 1; version <= (upTo ?? Migrations.Length); version++)
        {
            await ExecuteAsync(connection, transaction, Migrations[version - 1]);
            await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("v", version));
        }
        await transaction.CommitAsync();
    }

    /// <summary>
    /// Reads the table MigrateAsync makes, so it fails on a database that was never migrated.
    /// </summary>
    public async Task<int> SchemaVersionAsync()
    {
        await using var connection = await OpenAsync();
        return Convert.ToInt32(await ScalarAsync(connection, null, "SELECT MAX(version) FROM schema_version"), CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the catalogue table hold exactly these adverts as active; others stay, switched off.</summary>
    public Task SyncCatalogueAsync(IReadOnlyList<Advert> adverts) => WriteAsync(async connection =>
    {
        await using var transaction = await connection.BeginTransactionAsync();
        await ExecuteAsync(connection, transaction, "UPDATE adverts SET active = 0");
        foreach (var a in adverts)
        {
            await ExecuteAsync(connection, transaction, """
                INSERT INTO adverts (id, store_id, slug, title, short, website, install_url, active)
                VALUES (@id, @store, @slug, @title, @short, @website, @install, 1)
                ON CONFLICT (id) DO UPDATE SET store_id = excluded.store_id, slug = excluded.slug,
                    title = excluded.title, short = excluded.short, website = excluded.website,
                    install_url = excluded.install_url, active = 1
                """, ("id", (long)a.Id), ("store", (long)a.StoreId), ("slug", a.Slug), ("title", a.Title),
                ("short", a.Short), ("website", a.Website), ("install", a.InstallUrl));
        }
        await transaction.CommitAsync();
        Volatile.Write(ref advertsRead, null);
    });

    /// <summary>
    /// How long the active adverts, read once, serve every request: the list changes only when a server starts
    /// with another catalogue, and every advert list, medium and counter needs it.
    /// </summary>
    public static readonly TimeSpan AdvertsAge = TimeSpan.FromSeconds(5);

    sealed record AdvertsRead(IReadOnlyList<Advert> List, long Timestamp);

    AdvertsRead? advertsRead;

    /// <summary>The active adverts, by id, as read at most <see cref="AdvertsAge"/> ago.</summary>
    public async Task<IReadOnlyList<Advert>> AdvertsAsync()
    {
        if (Volatile.Read(ref advertsRead) is { } read && System.Diagnostics.Stopwatch.GetElapsedTime(read.Timestamp) < AdvertsAge)
            return read.List;
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null,
            "SELECT id, store_id, slug, title, short, website, install_url FROM adverts WHERE active = 1 ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<Advert>();
        while (await reader.ReadAsync()) list.Add(ReadAdvert(reader));
        Volatile.Write(ref advertsRead, new AdvertsRead(list, System.Diagnostics.Stopwatch.GetTimestamp()));
        return list;
    }

    /// <summary>The active advert with this id, or null.</summary>
    public async Task<Advert?> AdvertAsync(int id) => (await AdvertsAsync()).FirstOrDefault(a => a.Id == id);

    /// <summary>
    /// Takes columns by position, so both advert SELECT lists must keep this order. The ids were
    /// written from ints, so narrowing them loses nothing.
    /// </summary>
    static Advert ReadAdvert(DbDataReader reader) =>
        new((int)reader.GetInt64(0), (int)reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), reader.GetString(6));

    /// <summary>Registers the device or refreshes its record ("token").</summary>
    public Task UpsertDeviceAsync(DeviceRecord d, DateTimeOffset now) => WriteAsync(async connection =>
    {
        // This UTC format has a fixed width, so comparing the stored texts compares the times.
        var time = now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        // One statement covers both cases, so no other write can slip between a check and an
        // insert. A first call sets both times alike and registrations to 1; later calls keep
        // first_seen, replace the rest and add 1, so the third call leaves 3.
        await ExecuteAsync(connection, null, """
            INSERT INTO devices (device_id, email, country_code, region_code, year_of_birth, gender, device_type, brand,
                manufacturer, os_system, os_version, screen_resolution, game_store_id, fb_token, fb_topic,
                first_seen, last_seen, registrations)
            VALUES (@id, @email, @country, @region, @year, @gender, @type, @brand, @maker, @os, @osv, @screen, @game,
                @token, @topic, @time, @time, 1)
            ON CONFLICT (device_id) DO UPDATE SET email = excluded.email, country_code = excluded.country_code,
                region_code = excluded.region_code, year_of_birth = excluded.year_of_birth, gender = excluded.gender,
                device_type = excluded.device_type, brand = excluded.brand, manufacturer = excluded.manufacturer,
                os_system = excluded.os_system, os_version = excluded.os_version,
                screen_resolution = excluded.screen_resolution, game_store_id = excluded.game_store_id,
                fb_token = excluded.fb_token, fb_topic = excluded.fb_topic, last_seen = excluded.last_seen,
                registrations = devices.registrations + 1
            """, ("id", d.DeviceId), ("email", d.Email), ("country", d.CountryCode), ("region", d.RegionCode),
            ("year", d.YearOfBirth), ("gender", d.Gender), ("type", d.DeviceType), ("brand", d.Brand),
            ("maker", d.Manufacturer), ("os", d.OsSystem), ("osv", d.OsVersion), ("screen", d.ScreenResolution),
            ("game", (long)d.GameStoreId), ("token", d.FbToken), ("topic", d.FbTopic), ("time", time));
    });

    /// <summary>The stored record of a device and how often it registered, or null.</summary>
    public async Task<(DeviceRecord Record, long Registrations)?> DeviceAsync(string deviceId)
    {
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null, """
            SELECT device_id, email, country_code, region_code, year_of_birth, gender, device_type, brand, manufacturer,
                os_system, os_version, screen_resolution, game_store_id, fb_token, fb_topic, registrations
            FROM devices WHERE device_id = @id
            """, ("id", deviceId));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        string S(int i) => reader.GetString(i);
        // The positions follow the SELECT above: 12 is game_store_id and 15 is registrations,
        // which is not part of the record.
        return (new DeviceRecord(S(0), S(1), S(2), S(3), S(4), S(5), S(6), S(7), S(8), S(9), S(10), S(11),
            (int)reader.GetInt64(12), S(13), S(14)), reader.GetInt64(15));
    }

    /// <summary>Adds one to a counter of the game's adverts on that day (advert 0: not named by the game).</summary>
    public Task CountAsync(Counter counter, int gameStoreId, int adId, DateOnly day) => WriteAsync(async connection =>
    {
        var (i, c, k) = counter switch
        {
            Counter.Impression => (1L, 0L, 0L),
            Counter.Count => (0L, 1L, 0L),
            _ => (0L, 0L, 1L),
        };
        await ExecuteAsync(connection, null, """
            INSERT INTO counter_shards (day, game_store_id, ad_id, shard, impressions, counts, clicks)
            VALUES (@day, @game, @ad, @shard, @i, @c, @k)
            ON CONFLICT (day, game_store_id, ad_id, shard) DO UPDATE SET
                impressions = counter_shards.impressions + excluded.impressions,
                counts = counter_shards.counts + excluded.counts, clicks = counter_shards.clicks + excluded.clicks
            """, ("day", day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)), ("game", (long)gameStoreId),
            ("ad", (long)adId), ("shard", (long)Random.Shared.Next(CounterShards)), ("i", i), ("c", c), ("k", k));
    });

    public async Task<StoreStats> StatsAsync()
    {
        await using var connection = await OpenAsync();
        var devices = Convert.ToInt64(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM devices"), CultureInfo.InvariantCulture);
        var rows = new List<CounterRow>();
        await using (var command = Command(connection, null,
            """
            SELECT day, game_store_id, ad_id, CAST(SUM(impressions) AS BIGINT), CAST(SUM(counts) AS BIGINT), CAST(SUM(clicks) AS BIGINT)
            FROM counter_shards GROUP BY day, game_store_id, ad_id ORDER BY day, game_store_id, ad_id
            """))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                rows.Add(new CounterRow(reader.GetString(0), (int)reader.GetInt64(1), (int)reader.GetInt64(2),
                    reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5)));
        }
        return new StoreStats(devices, await AdvertsAsync(), rows);
    }

    async Task WriteAsync(Func<DbConnection, Task> write)
    {
        if (writeGate == null)
        {
            await using var connection = await OpenAsync();
            await write(connection);
            return;
        }
        if (!await writeGate.WaitAsync(BusyTimeout)) throw new TimeoutException("the writes before this one took too long");
        try
        {
            writer ??= await OpenAsync();
            await write(writer);
        }
        finally
        {
            writeGate.Release();
        }
    }

    async Task<DbConnection> OpenAsync()
    {
        var connection = open();
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// Names are given without the "@", which is added here; the SQL must use it. A transaction
    /// must belong to the same connection.
    /// </summary>
    static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
    }

    static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, params (string, object)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives the first column of the first row: null when there is no row, DBNull when the value is
    /// an SQL NULL.
    /// </summary>
    static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql)
    {
        await using var command = Command(connection, transaction, sql);
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// Call it when no read or write is running, since the kept connection and the gate go away
    /// here.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync();
        else
        {
            if (writer != null) await writer.DisposeAsync();
            // Pooled connections keep the file open; let it go so the folder can be removed.
            using var connection = new SqliteConnection(sqliteConnection);
            // The pool is found by its connection string, so this connection need not be opened.
            SqliteConnection.ClearPool(connection);
        }
        writeGate?.Dispose();
    }
}
