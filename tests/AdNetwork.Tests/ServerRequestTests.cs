/*
 * Checks over HTTPS how a real advert server answers requests that are malformed, unauthorised or
 * cut short, and how its settings, certificate, media and failure switches behave. Ordinary
 * requests go through the fixture's client; those an HTTP library would not send are written by
 * hand on a TLS stream, mostly through RawAsync. Several tests end in
 * AssertNothingStoredAndStillServing, which reads the statistics first and then stores a device,
 * so it fits only a server that has stored nothing so far.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Jumbly.AdServer;

namespace Jumbly.AdNetwork.Tests;

/// <summary>Bad requests get their status and a JSON reason, store nothing, and the server goes on serving.</summary>
public class ServerRequestTests
{
    /// <summary>
    /// The rows are built before a server exists, so they carry {token}, which the test replaces
    /// with the real one. Wrong values are made by replacing text in a valid body: if Device()
    /// stopped containing "device-1", "100" or "Linux", the body would stay valid and the row would
    /// fail for want of a refusal.
    /// </summary>
    public static TheoryData<string, string, string, string?, int> BadRequests => new()
    {
        // case, method, command (with ?token), body, status
        { "wrong token", "POST", "token/?access_token=nope", Good(), 401 },
        { "no token", "POST", "token/", Good(), 401 },
        { "token twice", "POST", "token/?access_token={token}&access_token={token}", Good(), 401 },
        { "no body", "POST", "token/?access_token={token}", null, 400 },
        { "huge body", "POST", "token/?access_token={token}", Huge(), 413 },
        { "not JSON", "POST", "token/?access_token={token}", "device_id=1", 400 },
        { "JSON but not an object", "POST", "token/?access_token={token}", "[1,2]", 400 },
        { "device id a number", "POST", "token/?access_token={token}", Good().Replace("\"device-1\"", "7", StringComparison.Ordinal), 400 },
        { "store id not a number", "POST", "token/?access_token={token}", Good().Replace("\"100\"", "\"one\"", StringComparison.Ordinal), 400 },
        { "device id empty", "POST", "token/?access_token={token}", Good().Replace("\"device-1\"", "\"\"", StringComparison.Ordinal), 400 },
        { "value too long", "POST", "token/?access_token={token}", Good().Replace("\"Linux\"", "\"" + new string('x', 300) + "\"", StringComparison.Ordinal), 400 },
        { "unknown command", "POST", "ad-steal/?access_token={token}", Good(), 404 },
        { "unknown advert id", "POST", "ad-click/?access_token={token}", Good(adId: "999"), 404 },
        { "advert id not a number", "POST", "ad-click/?access_token={token}", Good(adId: "x"), 400 },
        { "command by GET", "GET", "token/?access_token={token}", null, 405 },
        { "stats with a wrong token", "GET", "stats/?access_token=nope", null, 401 },
        { "stats with the games' token", "GET", "stats/?access_token={token}", null, 401 },
    };

    /// <summary>Text the JSON parser lets through and a store cannot take: (case, body bytes).</summary>
    static readonly (string Name, byte[] Body)[] BadText =
    [
        ("bytes that are not UTF-8 in a value", Bytes("{\"device_id\":\"", [0xFF, 0xFE], "\",\"game_store_id\":\"100\"}")),
        ("bytes that are not UTF-8 in a name", Bytes("{\"", [0xC3, 0x28], "\":\"x\",\"device_id\":\"d\",\"game_store_id\":\"100\"}")),
        ("a lone escaped surrogate", Bytes("{\"device_id\":\"d\",\"fb_token\":\"\\ud800\",\"game_store_id\":\"100\"}")),
        ("an escaped NUL", Bytes("{\"device_id\":\"d\",\"os_system\":\"Lin\\u0000ux\",\"game_store_id\":\"100\"}")),
        ("an escaped NUL in the device id", Bytes("{\"device_id\":\"\\u0000\",\"game_store_id\":\"100\"}")),
    ];

    /// <summary>
    /// Puts raw bytes between two pieces of UTF-8 text, because bytes such as FF FE cannot come out
    /// of encoding a C# string as UTF-8. Without raw bytes the middle is empty.
    /// </summary>
    static byte[] Bytes(string before, byte[]? raw = null, string after = "") =>
        [.. Encoding.UTF8.GetBytes(before), .. raw ?? [], .. Encoding.UTF8.GetBytes(after)];

    [Fact]
    public Task SqliteRefusesBadTextWithAReasonAndOneLogLine() => RefusesBadText(null);

    [PostgresFact]
    public async Task PostgresRefusesBadTextWithAReasonAndOneLogLine()
    {
        await using var database = await PostgresDatabase.CreateAsync();
        await RefusesBadText(database.ConnectionString);
    }

    /// <summary>
    /// Shared by both databases: a null connection string leaves the server on SQLite, any other
    /// puts it on that Postgres database.
    /// </summary>
    static async Task RefusesBadText(string? postgres)
    {
        await using var server = await AdServerFixture.StartAsync(postgres: postgres);
        foreach (var (name, body) in BadText)
        {
            // Only lines added after this count are looked at, so one server can serve the whole
            // table, and an extra line for a request makes Single fail.
            var before = server.Log.Count;
            var (status, answer) = await server.PostBytesAsync("token", body);
            Assert.True(status == 400, $"{name}: {status} {answer?.ToJsonString()}");
            var reason = (string)answer!["message"]!;
            Assert.Equal($"[AdServer] POST token -> 400 ({reason})", Assert.Single(server.Log.Skip(before)));
        }
        await AssertNothingStoredAndStillServing(server);
    }

    /// <summary>
    /// Dropping a table behind the server's back makes a good request fail in the store. The answer
    /// must be a JSON 500, the log must name the exception, and ad-get must still answer 200, so
    /// one failed command does not stop the others.
    /// </summary>
    [Fact]
    public async Task UnexpectedFailureIsAnswered500AndLoggedWithItsCause()
    {
        await using var server = await AdServerFixture.StartAsync();
        // Pooling=False closes the file when the connection is disposed; a pooled connection would
        // keep it open while the server uses it.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.DataFolder, AdStore.SqliteFileName)};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE devices";
            await drop.ExecuteNonQueryAsync();
        }
        var (status, answer) = await server.PostAsync("token", AdServerFixture.Device());
        Assert.Equal(500, status);
        Assert.Equal(500, (int)answer!["code"]!);
        Assert.Contains(server.Log, line => line.StartsWith("[AdServer] POST /api/v1/token/ -> 500 (SqliteException: ", StringComparison.Ordinal)
                                            && line.Contains("no such table: devices", StringComparison.Ordinal));
        Assert.Equal(200, (await server.PostAsync("ad-get", AdServerFixture.Device())).Status);
    }

    /// <summary>
    /// A second connection holds the SQLite lock from BEGIN EXCLUSIVE until ROLLBACK. In between,
    /// token requests get 503 with a Retry-After of one second; afterwards the same command
    /// succeeds.
    /// </summary>
    [Fact]
    public async Task DatabaseLockedByAnotherProgramIsAnswered503WithRetryAfterAndServedOnceFree()
    {
        await using var server = await AdServerFixture.StartAsync();
        await using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.DataFolder, AdStore.SqliteFileName)};Pooling=False");
        await other.OpenAsync();
        await using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            await begin.ExecuteNonQueryAsync();
        }
        // Writes queued behind the one waiting for the lock are answered too, not each after the one before.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Six requests at once, since one alone could not show a queue: were they to wait for the
        // lock in turn, their waits would add up, which the ten-second limit below is there to
        // catch.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(async i =>
        {
            using var content = new StringContent(AdServerFixture.Device($"device-{i}").ToJsonString(), Encoding.UTF8, "application/json");
            using var response = await server.Client.PostAsync(server.Command("token"), content);
            return ((int)response.StatusCode, response.Headers.RetryAfter?.Delta, JsonNode.Parse(await response.Content.ReadAsStringAsync())!["code"]!.GetValue<int>());
        }));
        var waited = clock.Elapsed;
        Assert.All(answers, a => Assert.Equal((503, TimeSpan.FromSeconds(1), 503), a));
        Assert.True(waited < TimeSpan.FromSeconds(10), $"the busy answers took {waited}");
        Assert.Contains(server.Log, line => line.StartsWith("[AdServer] POST /api/v1/token/ -> 503 (the database is busy", StringComparison.Ordinal));

        await using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            await rollback.ExecuteNonQueryAsync();
        }
        Assert.Equal(200, (await server.PostAsync("token", AdServerFixture.Device())).Status);
    }

    /// <summary>
    /// Addresses in the list are built from the server's own base address, or from PublicAddress
    /// where that is set, so a request cannot choose them by its Host header.
    /// </summary>
    [Fact]
    public async Task MediaAddressesComeFromTheServersAddressNeverTheClientsHost()
    {
        await using var server = await AdServerFixture.StartAsync();
        // Scheme, host and port without a trailing slash, which is why the check below adds
        // "/media/".
        var own = server.Server.BaseAddress.GetLeftPart(UriPartial.Authority);
        foreach (var head in new[] { "HTTP/1.1\r\nHost: evil.example:666", "HTTP/1.0" })
        {
            var body = AdServerFixture.Device().ToJsonString();
            // Content-Length counts bytes while body.Length counts characters; they agree because
            // ToJsonString escapes non-ASCII characters by default. Connection: close is needed as
            // well, since RawAsync reads until the server ends the stream.
            var answer = await RawAsync(server, $"POST /api/v1/ad-get/?access_token={server.Server.AccessToken} {head}\r\n" +
                $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
            var list = JsonNode.Parse(answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..])!["data"]!.AsArray();
            Assert.All(list, a => Assert.All(new[] { "icon", "banner", "video_url" },
                member => Assert.StartsWith(own + "/media/", (string)a![member]!, StringComparison.Ordinal)));
        }

        await using var proxied = await AdServerFixture.StartAsync(s => s with { PublicAddress = new Uri("https://ads.example.org/network/") });
        var (_, listed) = await proxied.PostAsync("ad-get", AdServerFixture.Device());
        Assert.Equal("https://ads.example.org/network/media/1/icon.png", (string)listed!["data"]![0]!["icon"]!);
    }

    /// <summary>
    /// The first request has no valid request line and the second a header name with a space, so
    /// the web server turns them down before a command is reached. They still have to leave one
    /// line each in the server's log.
    /// </summary>
    [Fact]
    public async Task RequestTheWebServerRefusesItselfIsLoggedInOneLine()
    {
        await using var server = await AdServerFixture.StartAsync();
        foreach (var request in new[] { "GARBAGE\r\n\r\n", "GET /json/ HTTP/1.1\r\nHost: 127.0.0.1\r\nBad Header: x\r\n\r\n" })
        {
            var before = server.Log.Count;
            Assert.StartsWith("HTTP/1.1 400", await RawAsync(server, request), StringComparison.Ordinal);
            // The web server may write its line just after its answer.
            SpinWait.SpinUntil(() => server.Log.Count > before, TimeSpan.FromSeconds(10));
            Assert.StartsWith("[AdServer] bad request -> 400 (", Assert.Single(server.Log.Skip(before)), StringComparison.Ordinal);
        }
        await AssertNothingStoredAndStillServing(server);
    }

    /// <summary>One request written by hand over TLS, and the whole answer as text.</summary>
    static async Task<string> RawAsync(AdServerFixture server, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
        // Accepts the certificate by its SHA-256 pin alone; the usual chain check would fail, as
        // the certificate is the server's own and not from a known authority.
        await using var tls = new SslStream(tcp.GetStream(), false,
            (_, certificate, _, _) => certificate?.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256) == server.Server.CertificateSha256);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        await tls.WriteAsync(Encoding.ASCII.GetBytes(request));
        await tls.FlushAsync();
        using var reader = new StreamReader(tls, Encoding.UTF8);
        // Returns only when the server closes the connection, so the request has to ask for that
        // or be one after which the server closes by itself; after 30 seconds a TimeoutException
        // ends the wait.
        return await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task MediaAnswerRangesAndTellWhenTheClientHasThemAlready()
    {
        await using var server = await AdServerFixture.StartAsync();
        var address = new Uri(server.Server.BaseAddress, "media/1/video.mp4");
        var whole = await server.Client.GetByteArrayAsync(address);

        using var range = new HttpRequestMessage(HttpMethod.Get, address);
        // Both ends are inclusive, so 0 to 99 is 100 bytes, the same as whole[..100].
        range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 99);
        using var part = await server.Client.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(whole[..100], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(whole.Length, part.Content.Headers.ContentRange!.Length);

        // The tag of the partial answer stands for the whole file, so sending it back in
        // If-None-Match gets 304 and an empty body.
        var tag = part.Headers.ETag!;
        Assert.NotNull(part.Content.Headers.LastModified);
        using var again = new HttpRequestMessage(HttpMethod.Get, address);
        again.Headers.IfNoneMatch.Add(tag);
        using var unchanged = await server.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The two tokens open different doors: the games' token gets 401 from stats, and the
    /// operator's gets 401 from token. The requests also cover a success and a bad body, so the
    /// last check proves that no request line is written for 200, 400 or 401.
    /// </summary>
    [Fact]
    public async Task StatsOpenOnlyToTheOperatorsTokenAndRequestLinesCanBeSwitchedOff()
    {
        await using var server = await AdServerFixture.StartAsync(s => s with { LogRequests = false });
        Assert.NotEqual(server.Server.AccessToken, server.Server.OperatorToken);
        using (var games = await server.GetStatsAsync(server.Server.AccessToken)) Assert.Equal(HttpStatusCode.Unauthorized, games.StatusCode);
        using (var operators = await server.GetStatsAsync()) Assert.Equal(HttpStatusCode.OK, operators.StatusCode);
        Assert.Equal(401, (await server.PostAsync("token", AdServerFixture.Device(), server.Server.OperatorToken)).Status);
        Assert.Equal(200, (await server.PostAsync("token", AdServerFixture.Device())).Status);
        Assert.Equal(400, (await server.PostAsync("token", new JsonObject())).Status);
        Assert.DoesNotContain(server.Log, line => line.Contains("->", StringComparison.Ordinal));
    }

    static string Good(string? adId = null)
    {
        var device = AdServerFixture.Device();
        if (adId != null) device["ad_id"] = adId;
        return device.ToJsonString();
    }

    /// <summary>
    /// The 20,000 characters of padding take the body over the size limit, so the server answers
    /// 413 and not the 400 given for a single overlong value.
    /// </summary>
    static string Huge()
    {
        var device = AdServerFixture.Device();
        device["padding"] = new string('x', 20_000);
        return device.ToJsonString();
    }

    /// <summary>
    /// A row passes if both the HTTP status and the "code" in the JSON match it and a reason is
    /// given. A fresh server per row keeps the check for stored data free of other rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequestIsAnsweredWithItsStatusAndNothingIsStored(string name, string method, string command, string? body, int status)
    {
        await using var server = await AdServerFixture.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method),
            server.Server.ApiAddress + "/" + command.Replace("{token}", server.Server.AccessToken, StringComparison.Ordinal));
        // A POST row without a body sends zero bytes and no content type; a GET row sends no
        // content at all.
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        else if (method == "POST") request.Content = new ByteArrayContent([]);
        using var response = await server.Client.SendAsync(request);

        Assert.True(status == (int)response.StatusCode, $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(status, (int)answer["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)answer["message"]));
        await AssertNothingStoredAndStillServing(server);
    }

    /// <summary>
    /// The head promises 400 bytes but the body stops after its first few, so the server is left
    /// waiting. Another client must be served in that time, and the stalled one must then get its
    /// 408 within ten seconds of the read.
    /// </summary>
    [Fact]
    public async Task ClientThatStopsSendingItsBodyGets408AndOthersAreServedMeanwhile()
    {
        await using var server = await AdServerFixture.StartAsync();
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
        await using var tls = new SslStream(tcp.GetStream(), false,
            (_, certificate, _, _) => certificate?.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256) == server.Server.CertificateSha256);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        var head = $"POST /api/v1/token/?access_token={server.Server.AccessToken} HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
                   "Content-Type: application/json\r\nContent-Length: 400\r\n\r\n{\"device_id\":";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
        await tls.FlushAsync();

        var (status, _) = await server.PostAsync("ad-get", AdServerFixture.Device());
        Assert.Equal(200, status);
        using var reader = new StreamReader(tls, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 408", statusLine, StringComparison.Ordinal);
        await AssertNothingStoredAndStillServing(server);
    }

    /// <summary>
    /// The paths cover an unknown advert, an unknown file of a known one, an advert with no file
    /// named, and places outside the media.
    /// </summary>
    [Fact]
    public async Task MediaOfUnknownAdvertsOrFilesAreNotFound()
    {
        await using var server = await AdServerFixture.StartAsync();
        foreach (var path in new[] { "media/999/icon.png", "media/1/secret.txt", "media/../catalogue.json", "media/1", "elsewhere" })
        {
            using var response = await server.Client.GetAsync(new Uri(server.Server.BaseAddress, path));
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {response.StatusCode}");
        }
    }

    /// <summary>
    /// Two servers run in turn on one folder: the second must have the same pin and token, or games
    /// set up with the first would no longer connect. The first also shows that a client with no
    /// pin or a wrong one is refused.
    /// </summary>
    [Fact]
    public async Task CertificateIsMadeOnceKeptAcrossStartsAndRefusedWithoutItsPin()
    {
        var folder = Path.Combine(Path.GetTempPath(), "jumbly-adserver-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string pin, token;
            await using (var first = await AdServerFixture.StartAsync(dataFolder: folder))
            {
                (pin, token) = (first.Server.CertificateSha256, first.Server.AccessToken);
                Assert.Equal(pin, ServerIdentity.ReadPin(folder));
                using var unpinned = new HttpClient();
                var refused = await Assert.ThrowsAsync<HttpRequestException>(() => unpinned.GetAsync(first.Server.IpLookupAddress));
                Assert.IsType<System.Security.Authentication.AuthenticationException>(refused.InnerException);
                // A SHA-256 hash is 64 hex digits, so this pin has the right form and fails only
                // on its value.
                using var wrongPin = AdServerFixture.PinnedClient(new string('A', 64));
                await Assert.ThrowsAsync<HttpRequestException>(() => wrongPin.GetAsync(first.Server.IpLookupAddress));
            }
            await using var second = await AdServerFixture.StartAsync(dataFolder: folder);
            Assert.Equal(pin, second.Server.CertificateSha256);
            Assert.Equal(token, second.Server.AccessToken);
        }
        finally
        {
            // The second server belongs to the try block, so it has been disposed by the time the
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, int, int?> FailureSwitches => new()
    {
        // --fail value, HTTP status, "code" in the answer (null: the answer is not JSON)
        { "http-500", 500, 500 },
        { "code-500", 200, 500 },
        { "broken-json", 200, null },
    };

    /// <summary>
    /// Statistics can still be read while commands fail, which lets the test prove that no device
    /// was stored even where the HTTP status was 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureSwitches))]
    public async Task FailureSwitchFailsCommandsAndStoresNothing(string failure, int status, int? code)
    {
        await using var server = await AdServerFixture.StartAsync(s => s with { Failures = FailureList.Parse(failure) });
        using var content = new StringContent(AdServerFixture.Device().ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await server.Client.PostAsync(server.Command("token"), content);
        Assert.Equal(status, (int)response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // Throws would not accept.
        if (code == null) Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(text));
        else Assert.Equal(code, (int)JsonNode.Parse(text)!["code"]!);
        Assert.Equal(0, (await server.StatsAsync()).Devices);
    }

    /// <summary>
    /// The HTTP client throws when the connection ends before the announced length is reached. Any
    /// exception type will do, as it depends on how the break shows itself.
    /// </summary>
    [Fact]
    public async Task TruncatedMediaSwitchPromisesTheWholeFileAndBreaksOff()
    {
        await using var server = await AdServerFixture.StartAsync(s => s with { Failures = Failures.TruncatedMedia });
        await Assert.ThrowsAnyAsync<Exception>(() => server.Client.GetByteArrayAsync(new Uri(server.Server.BaseAddress, "media/1/video.mp4")));
    }

    /// <summary>
    /// Arguments win over the environment: port 7000 is kept over 6000, while the Postgres string,
    /// given only in the environment, comes through. Both forms, "--name value" and "--name=value",
    /// are used.
    /// </summary>
    [Fact]
    public async Task SettingsReadFromArgumentsOverTheEnvironmentAndRefuseNonsense()
    {
        var environment = new Dictionary<string, string> { ["JUMBLY_ADSERVER_PORT"] = "6000", ["JUMBLY_ADSERVER_POSTGRES"] = "Host=db" };
        var settings = AdServerSettings.Parse(["--port", "7000", "--fail=http-500,truncated-media", "--slow=20", "--data-dir=/tmp/x"], environment.GetValueOrDefault);
        Assert.Equal(7000, settings.Port);
        Assert.Equal("Host=db", settings.PostgresConnection);
        Assert.Equal(Failures.Http500 | Failures.TruncatedMedia, settings.Failures);
        Assert.Equal(TimeSpan.FromMilliseconds(20), settings.SlowAnswers);
        Assert.Equal("/tmp/x", settings.DataFolder);
        Assert.Equal((AdServerSettings.DefaultDatabasePool, null, true), (settings.DatabasePool, settings.PublicAddress, settings.LogRequests));
        var operated = AdServerSettings.Parse(["--public-address", "https://ads.example.org", "--db-pool=12"],
            new Dictionary<string, string> { ["JUMBLY_ADSERVER_REQUEST_LOG"] = "off" }.GetValueOrDefault);
        Assert.Equal((12, new Uri("https://ads.example.org/"), false), (operated.DatabasePool, operated.PublicAddress, operated.LogRequests));
        // The first array is written with new[] to fix the element type, as the bracketed ones
        // have none of their own. Each entry is parsed alone and with an empty environment, so the
        // exception comes from that entry.
        foreach (var bad in new[] { new[] { "--port", "70000" }, ["--fail=explode"], ["--slow=-1"], ["--what"], ["--port"],
                     ["--access-token", "a+b"], ["--access-token", "t%20"], ["--operator-token=x y"], ["--db-pool", "0"],
                     ["--public-address", "ftp://x/"], ["--public-address", "https://x/?q=1"], ["--public-address", "/media"],
                     ["--listen-from-input"] }) // the hand-over of Windows only
            Assert.Throws<FormatException>(() => AdServerSettings.Parse(bad, _ => null));
        await Task.CompletedTask;
    }

    /// <summary>
    /// Statistics come first, because the good request afterwards stores a device itself; a second
    /// call on the same server would find that device and fail.
    /// </summary>
    static async Task AssertNothingStoredAndStillServing(AdServerFixture server)
    {
        var stats = await server.StatsAsync();
        Assert.Equal(0, stats.Devices);
        Assert.Empty(stats.Counters);
        var (status, body) = await server.PostAsync("token", AdServerFixture.Device());
        Assert.Equal(200, status);
        Assert.Equal(200, (int)body!["code"]!);
    }
}
