/*
 * Sends a running ad server wrong, stalled or unroutable requests over HTTPS and checks both the
 * answer and what reached the store. Each test that needs a server starts its own AdServerFixture,
 * so devices, counters and failure switches do not carry over between tests. The tests of refused
 * requests finish in one shared check that the store is empty and a valid registration still
 * succeeds. The rest cover the certificate and token kept in the data folder, the switches that
 * make the server fail on purpose, and how settings are parsed.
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
    /// The test fills in {token}, because the token is known only once its server has started. Rows
    /// that spoil one value edit the text of Good(), so they rely on the fixture's device holding
    /// exactly "device-1", "100" and "Linux". If one of those changed, Replace would alter nothing,
    /// the request would be valid and the row would fail with a 200.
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
    };

    /// <summary>
    /// With null the member is left out altogether. "999" is a proper number that names no advert
    /// and gives 404, while "x" is not a number and gives 400.
    /// </summary>
    static string Good(string? adId = null)
    {
        var device = AdServerFixture.Device();
        if (adId != null) device["ad_id"] = adId;
        return device.ToJsonString();
    }

    /// <summary>
    /// The device is otherwise valid, so the 413 can come only from the 20,000 extra characters. A
    /// single value of 300 characters, in contrast, gives 400.
    /// </summary>
    static string Huge()
    {
        var device = AdServerFixture.Device();
        device["padding"] = new string('x', 20_000);
        return device.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequestIsAnsweredWithItsStatusAndNothingIsStored(string name, string method, string command, string? body, int status)
    {
        await using var server = await AdServerFixture.StartAsync();
        // Joined as text, so the query goes out as the row writes it, repeated token included.
        using var request = new HttpRequestMessage(new HttpMethod(method),
            server.Server.ApiAddress + "/" + command.Replace("{token}", server.Server.AccessToken, StringComparison.Ordinal));
        // A POST without a body gets empty content, so the server sees a body of length zero; a
        // GET carries no content at all.
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        else if (method == "POST") request.Content = new ByteArrayContent([]);
        using var response = await server.Client.SendAsync(request);

        // Assert.True is used for its message, which names the row and shows the server's answer.
        // Reading the content again below works because SendAsync has buffered it.
        Assert.True(status == (int)response.StatusCode, $"{name}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        // The JSON repeats the HTTP status, so the two must agree.
        Assert.Equal(status, (int)answer["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)answer["message"]));
        await AssertNothingStoredAndStillServing(server);
    }

    [Fact]
    public async Task ClientThatStopsSendingItsBodyGets408AndOthersAreServedMeanwhile()
    {
        await using var server = await AdServerFixture.StartAsync();
        // A raw socket is needed because HttpClient would send the whole body it announced.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Server.BaseAddress.Port);
        // The callback stands in for the usual chain validation: only the certificate with the
        // server's SHA-256 hash is accepted, and a missing one compares as null and is refused.
        await using var tls = new SslStream(tcp.GetStream(), false,
            (_, certificate, _, _) => certificate?.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256) == server.Server.CertificateSha256);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        // Announces 400 bytes but sends only the 13 of {"device_id": so the server is left waiting
        // for 387 more.
        var head = $"POST /api/v1/token/?access_token={server.Server.AccessToken} HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
                   "Content-Type: application/json\r\nContent-Length: 400\r\n\r\n{\"device_id\":";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
        await tls.FlushAsync();

        // Runs while the first request is still open. "ad-get" suits this because it stores
        // nothing, and the closing check expects no devices and no counters.
        var (status, _) = await server.PostAsync("ad-get", AdServerFixture.Device());
        Assert.Equal(200, status);
        using var reader = new StreamReader(tls, Encoding.ASCII);
        // The limit keeps the test from hanging: if the server has not given up on the body within
        // ten more seconds, WaitAsync throws.
        var statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 408", statusLine, StringComparison.Ordinal);
        await AssertNothingStoredAndStillServing(server);
    }

    [Fact]
    public async Task MediaOfUnknownAdvertsOrFilesAreNotFound()
    {
        await using var server = await AdServerFixture.StartAsync();
        // Advert 1 exists, as the truncated media test fetches its video, so with secret.txt only
        // the file name is unknown.
        foreach (var path in new[] { "media/999/icon.png", "media/1/secret.txt", "media/../catalogue.json", "media/1", "elsewhere" })
        {
            using var response = await server.Client.GetAsync(new Uri(server.Server.BaseAddress, path));
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path}: {response.StatusCode}");
        }
    }

    [Fact]
    public async Task CertificateIsMadeOnceKeptAcrossStartsAndRefusedWithoutItsPin()
    {
        var folder = Path.Combine(Path.GetTempPath(), "jumbly-adserver-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the first server's block so they can be compared after it has
            // stopped.
            string pin, token;
            await using (var first = await AdServerFixture.StartAsync(dataFolder: folder))
            {
                (pin, token) = (first.Server.CertificateSha256, first.Server.AccessToken);
                Assert.Equal(pin, ServerIdentity.ReadPin(folder));
                // A client without the pin validates in the ordinary way. The inner exception's
                // type shows that the TLS handshake was refused, not that the connection failed.
                using var unpinned = new HttpClient();
                var refused = await Assert.ThrowsAsync<HttpRequestException>(() => unpinned.GetAsync(first.Server.IpLookupAddress));
                Assert.IsType<System.Security.Authentication.AuthenticationException>(refused.InnerException);
                // 64 hex digits is the length of a SHA-256 hash, so this pin is well formed and
                // fails only because it does not match.
                using var wrongPin = AdServerFixture.PinnedClient(new string('A', 64));
                await Assert.ThrowsAsync<HttpRequestException>(() => wrongPin.GetAsync(first.Server.IpLookupAddress));
            }
            // The first server is disposed by now, so an equal pin and token must come from the
            // folder. This server is disposed at the end of the try block, before the folder is
            // deleted.
            await using var second = await AdServerFixture.StartAsync(dataFolder: folder);
            Assert.Equal(pin, second.Server.CertificateSha256);
            Assert.Equal(token, second.Server.AccessToken);
        }
        finally
        {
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

    [Theory]
    [MemberData(nameof(FailureSwitches))]
    public async Task FailureSwitchFailsCommandsAndStoresNothing(string failure, int status, int? code)
    {
        await using var server = await AdServerFixture.StartAsync(s => s with { Failures = FailureList.Parse(failure) });
        using var content = new StringContent(AdServerFixture.Device().ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await server.Client.PostAsync(server.Command("token"), content);
        Assert.Equal(status, (int)response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        // The parser throws a type derived from JsonException, which Assert.Throws would not
        // accept.
        if (code == null) Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(text));
        else Assert.Equal(code, (int)JsonNode.Parse(text)!["code"]!);
        Assert.Equal(0, (await server.StatsAsync()).Devices);
    }

    [Fact]
    public async Task TruncatedMediaSwitchPromisesTheWholeFileAndBreaksOff()
    {
        await using var server = await AdServerFixture.StartAsync(s => s with { Failures = Failures.TruncatedMedia });
        // GetByteArrayAsync reads to the promised length, so an early end surfaces as an
        // exception. Its type depends on where the read breaks, so any will do.
        await Assert.ThrowsAnyAsync<Exception>(() => server.Client.GetByteArrayAsync(new Uri(server.Server.BaseAddress, "media/1/video.mp4")));
    }

    [Fact]
    public async Task SettingsReadFromArgumentsOverTheEnvironmentAndRefuseNonsense()
    {
        // The port is set in both places and the argument's 7000 must win over 6000; the
        // connection string is set only here and must come through.
        var environment = new Dictionary<string, string> { ["JUMBLY_ADSERVER_PORT"] = "6000", ["JUMBLY_ADSERVER_POSTGRES"] = "Host=db" };
        var settings = AdServerSettings.Parse(["--port", "7000", "--fail=http-500,truncated-media", "--slow=20", "--data-dir=/tmp/x"], environment.GetValueOrDefault);
        Assert.Equal(7000, settings.Port);
        Assert.Equal("Host=db", settings.PostgresConnection);
        Assert.Equal(Failures.Http500 | Failures.TruncatedMedia, settings.Failures);
        Assert.Equal(TimeSpan.FromMilliseconds(20), settings.SlowAnswers);
        Assert.Equal("/tmp/x", settings.DataFolder);
        // In turn: a port above 65535, an unknown failure name, a negative delay, an unknown
        // option and an option without its value.
        foreach (var bad in new[] { new[] { "--port", "70000" }, ["--fail=explode"], ["--slow=-1"], ["--what"], ["--port"] })
            Assert.Throws<FormatException>(() => AdServerSettings.Parse(bad, _ => null));
        await Task.CompletedTask;
    }

    /// <summary>
    /// Call it once, as the last step: the registration that proves the server still works also
    /// stores a device, so a second call would find one and fail.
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
