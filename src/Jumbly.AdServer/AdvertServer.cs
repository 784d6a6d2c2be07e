/*
 * Serves the advert protocol over HTTPS with Kestrel and keeps its data in an AdStore. StartAsync
 * makes everything ready in order (identity, store, schema, catalogue, listener) before it returns
 * a server. Requests then enter at HandleAsync, which picks a handler by path and turns whatever
 * exception comes back into an answer. The commands go through CommandAsync, which checks token,
 * name, method and body before it touches the store. Requests run at the same time and share the
 * settings, the store, the media origin and the catalogue cached for the bare endpoint.
 * DisposeAsync ends the listener before the store and certificate that its requests use.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Jumbly.AdServer;

/// <summary>
/// The in-house advert server: HTTPS on loopback, the commands under "/api/v1/&lt;command&gt;/?access_token=...",
/// the IP lookup under "/json/" and the advert media under "/media/&lt;id&gt;/&lt;file&gt;".
/// </summary>
public sealed class AdvertServer : IAsyncDisposable
{
    // Command names are the clients' protocol; keep them.
    public static readonly string[] Commands = ["token", "ad-get", "ad-count", "ad-impression", "ad-click"];
    /// <summary>
    /// Kept out of Commands because it follows other rules: the operator token instead of the
    /// access token, and GET instead of POST.
    /// </summary>
    public const string StatsCommand = "stats";
    public const string ApiPrefix = "/api/v1/";
    /// <summary>
    /// Routed only when settings.BareEndpoint is on. Commands here are parsed and answered as under
    /// ApiPrefix, but no device or counter is written.
    /// </summary>
    public const string BarePrefix = "/bare/v1/";
    public const string IpLookupPath = "/json/";
    public const string MediaPrefix = "/media/";

    readonly WebApplication app;
    readonly AdServerSettings settings;
    readonly ServerIdentity identity;
    /// <summary>
    /// Both tokens are encoded once here, since HasToken compares UTF-8 bytes on each command.
    /// </summary>
    readonly byte[] tokenBytes;
    readonly byte[] operatorTokenBytes;

    /// <summary>
    /// Private because a server is usable only after StartAsync has bound the port and filled in
    /// BaseAddress and mediaOrigin.
    /// </summary>
    AdvertServer(WebApplication app, AdServerSettings settings, ServerIdentity identity, AdStore store)
    {
        this.app = app;
        this.settings = settings;
        this.identity = identity;
        Store = store;
        tokenBytes = Encoding.UTF8.GetBytes(identity.AccessToken);
        operatorTokenBytes = Encoding.UTF8.GetBytes(identity.OperatorToken);
    }

    /// <summary>"https://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The base address games are configured with: BaseAddress + "/api/v1".</summary>
    public string ApiAddress => BaseAddress.ToString().TrimEnd('/') + "/api/v1";

    /// <summary>
    /// The trailing slash of BaseAddress is cut because IpLookupPath brings its own; joining them
    /// as they are would give "//json/".
    /// </summary>
    public string IpLookupAddress => BaseAddress.ToString().TrimEnd('/') + IpLookupPath;

    public string AccessToken => identity.AccessToken;

    public string OperatorToken => identity.OperatorToken;

    public string CertificateSha256 => identity.CertificateSha256;

    /// <summary>
    /// Owned by the server: DisposeAsync disposes it, so a caller must not use it after that.
    /// </summary>
    public AdStore Store { get; }

    public AdServerSettings Settings => settings;

    /// <summary>
    /// Starts serving. Throws <see cref="StartFailedException"/>, with a message for the operator, when the data folder,
    /// its certificate or tokens, the database, the catalogue or the port cannot be used.
    /// </summary>
    public static async Task<AdvertServer> StartAsync(AdServerSettings settings)
    {
        // Comes first because the certificate is needed for listening and the tokens for the
        // constructor.
        var identity = Starting(() => ServerIdentity.LoadOrCreate(settings.DataFolder, settings.AccessToken, settings.OperatorToken),
            $"the data folder '{settings.DataFolder}'");
        // A PostgreSQL connection in the settings wins; without one the database is a file in the
        // same data folder as the identity.
        var store = Starting(() => settings.PostgresConnection is { } postgres
            ? AdStore.Postgres(postgres, settings.DatabasePool)
            : AdStore.Sqlite(settings.DataFolder), "the database");
        // From here the store and the certificate both exist, and the outer catch releases them if
        // a later step fails.
        try
        {
            try
            {
                // Creating the store opened no connection, so a locked or unreachable database
                // first shows here. The migration must precede the catalogue sync, which writes to
                // a table it creates.
                await store.MigrateAsync();
            }
            catch (Exception e) when (AdStore.IsBusy(e))
            {
                // This catch has to stand before the next one: a busy SqliteException is a
                // DbException too, and the first matching filter wins.
                throw new StartFailedException($"the database is locked by another program ({e.Message})", e);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
            {
                throw new StartFailedException($"the database cannot be used: {e.Message}", e);
            }
            var catalogue = Starting(() => Catalogue.Load(settings.CatalogueFolder), "the catalogue");
            // Adverts missing from the loaded catalogue are switched off in the table, so they
            // leave the advert list and their media answer 404.
            await store.SyncCatalogueAsync(catalogue);
            // With empty Args the host sees no command line, and the content root is the program's
            // folder rather than the current directory.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(AdvertServer).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                Args = [],
            });
            builder.Logging.ClearProviders();
            // Requests the web server refuses before they reach the handler (a broken request line or header)
            // get their line too, and so does any failure of the web server itself.
            builder.Logging.AddProvider(new WebServerLog(settings));
            // The general floor is Error, but Kestrel reports refused requests at Debug. The more
            // specific filter on the next line lets that one category through; without it those
            // lines would be dropped before WebServerLog sees them.
            builder.Logging.SetMinimumLevel(LogLevel.Error);
            builder.Logging.AddFilter(WebServerLog.BadRequests, LogLevel.Debug);
            // Whoever starts the server stops it: a game hosting it keeps its own Ctrl+C and SIGTERM handling.
            builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
            // Answers still running at a stop get this long; a slow one is then cut off.
            builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = ShutdownTimeout);
            // The slim builder leaves Kestrel's HTTPS configuration out; this adds it for the
            // UseHttps calls below.
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                // Set to the drain limit, not to settings.MaxBodyBytes, so that ReadBodyAsync
                // itself handles sizes between the two and can answer 413 with a reason.
                kestrel.Limits.MaxRequestBodySize = DrainLimit;
                // A socket handed in is already bound by the caller, so settings.Port plays no
                // part. Otherwise only loopback is bound; port 0 lets the system choose one, which
                // is why the address is read back after the start.
                if (settings.ListenSocket is { } socket)
                    kestrel.ListenHandle((ulong)socket.Handle, listen => listen.UseHttps(identity.Certificate));
                else
                    kestrel.Listen(IPAddress.Loopback, settings.Port, listen => listen.UseHttps(identity.Certificate));
            });
            var app = builder.Build();
            var server = new AdvertServer(app, settings, identity, store);
            app.Run(server.HandleAsync);
            try
            {
                // Returns once the port is bound, and does not wait for the server to end.
                await app.StartAsync();
            }
            catch (IOException e)
            {
                // The outer catch knows only the store and the certificate, so the app is disposed
                // here before the exception goes on.
                await app.DisposeAsync();
                throw new StartFailedException(e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
                    ? $"cannot listen on 127.0.0.1:{settings.Port}: the port is in use by another program"
                    : $"cannot listen on 127.0.0.1:{settings.Port}: {e.Message}", e);
            }
            // The port comes from the socket if there is one, else from the address Kestrel
            // reports after binding, which holds the real port even when 0 was asked for. Trimming
            // and adding the slash leaves exactly one at the end.
            server.BaseAddress = settings.ListenSocket?.LocalEndPoint is IPEndPoint bound
                ? new Uri($"https://127.0.0.1:{bound.Port}/")
                : new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");
            // Games fetch media from addresses built on this, so PublicAddress must be set when
            // they reach the server by anything other than the loopback address.
            server.mediaOrigin = (settings.PublicAddress ?? server.BaseAddress).ToString().TrimEnd('/');
            settings.Log($"[AdServer] listening on {server.BaseAddress} ({(store.IsPostgres ? "PostgreSQL" : "SQLite in " + settings.DataFolder)}); certificate SHA-256 {server.CertificateSha256}");
            return server;
        }
        catch
        {
            // Disposing the store also clears SQLite's pool, so a failed start does not keep the
            // database file open.
            await store.DisposeAsync();
            identity.Certificate.Dispose();
            throw;
        }
    }

    /// <summary>One step of the start; what the system says about what it names becomes a <see cref="StartFailedException"/>.</summary>
    static T Starting<T>(Func<T> step, string what)
    {
        try
        {
            // Runs the step synchronously. Only the exception kinds in the filter are turned into
            // an operator's message; others pass with their own type.
            return step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or ArgumentException)
        {
            // The message of an InvalidDataException is used alone, while others get the subject
            // in front: an IOException while loading gives "the catalogue cannot be used: ...".
            throw new StartFailedException(e is InvalidDataException ? e.Message : $"{what} cannot be used: {e.Message}", e);
        }
    }

    static readonly TimeSpan ShutdownTimeout = TimeSpan.FromMilliseconds(500);

    /// <summary>"https://host[:port][/path]", without the last slash: where the media addresses in the advert list start.</summary>
    string mediaOrigin = "";

    /// <summary>
    /// The end of the pipeline for every request that reaches the application. The handlers below
    /// simply throw, and the catches here decide between silence, 503 and 500; their order matters,
    /// since the last one matches everything.
    /// </summary>
    async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        try
        {
            if (settings.SlowAnswers > TimeSpan.Zero)
            {
                // Linked to both the client's leaving and the server's stop, so the delay holds up
                // neither. Either one raises the same exception type; the catches below tell them
                // apart by asking which token was cancelled.
                using var slow = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, Stopping);
                await Task.Delay(settings.SlowAnswers, slow.Token);
            }
            // Matching is case-sensitive and the path carries no query string. "/api/v1/ad-get/"
            // passes on "ad-get/", whose slash CommandAsync trims. The IP lookup must match whole,
            // so "/json" without its last slash is a 404.
            if (path.StartsWith(ApiPrefix, StringComparison.Ordinal)) await CommandAsync(context, path[ApiPrefix.Length..], stored: true);
            else if (settings.BareEndpoint && path.StartsWith(BarePrefix, StringComparison.Ordinal)) await CommandAsync(context, path[BarePrefix.Length..], stored: false);
            else if (path == IpLookupPath) await IpLookupAsync(context);
            else if (path.StartsWith(MediaPrefix, StringComparison.Ordinal)) await MediaAsync(context, path[MediaPrefix.Length..]);
            else await RefuseAsync(context, "address", 404, "no such address");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away: nobody waits for this answer.
        }
        catch (OperationCanceledException) when (Stopping.IsCancellationRequested)
        {
            // Once the headers are out the status cannot change. Aborting makes the client see a
            // broken transfer instead of a short answer that looks complete.
            if (context.Response.HasStarted) { context.Abort(); return; }
            context.Response.Headers.RetryAfter = "1";
            await RefuseAsync(context, path, StatusCodes.Status503ServiceUnavailable, "the server is stopping; try again in a second");
        }
        catch (Exception e) when (AdStore.IsBusy(e))
        {
            // The cause goes to the log only, while the client gets a general text. AnswerAsync is
            // used below rather than RefuseAsync, which would log the same request twice.
            Fault(context, path, 503, $"the database is busy: {e.Message}");
            if (context.Response.HasStarted) { context.Abort(); return; }
            context.Response.Headers.RetryAfter = "1";
            await AnswerAsync(context, StatusCodes.Status503ServiceUnavailable, "the server is busy; try again in a second");
        }
        catch (Exception e)
        {
            Fault(context, path, 500, $"{e.GetType().Name}: {e.Message}");
            if (context.Response.HasStarted) { context.Abort(); return; }
            await AnswerAsync(context, StatusCodes.Status500InternalServerError, "the server failed; the operator finds why in its log");
        }
    }

    /// <summary>
    /// Cancelled as soon as a stop begins, before ShutdownTimeout has run out.
    /// </summary>
    CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>
    /// The order of the checks decides the answer: token, command name, method, body, record,
    /// deliberate failure, advert id. A caller without the token gets 401 whatever the name, so it
    /// does not learn which commands exist.
    /// </summary>
    async Task CommandAsync(HttpContext context, string rest, bool stored)
    {
        var command = rest.TrimEnd('/');
        // Under the bare prefix "stats" falls through to the general checks and, not being in
        // Commands, ends as an unknown command.
        if (command == StatsCommand && stored)
        {
            if (!HasToken(context.Request, operatorTokenBytes)) { await RefuseAsync(context, command, 401, "wrong or missing operator token"); return; }
            if (!HttpMethods.IsGet(context.Request.Method)) { await MethodNotAllowedAsync(context, command, "GET"); return; }
            await StatsAsync(context);
            Note(context, command, 200, null);
            return;
        }
        if (!HasToken(context.Request, tokenBytes)) { await RefuseAsync(context, command, 401, "wrong or missing access token"); return; }
        if (!Commands.Contains(command)) { await RefuseAsync(context, command, 404, $"unknown command '{Printable(command)}'"); return; }
        if (!HttpMethods.IsPost(context.Request.Method)) { await MethodNotAllowedAsync(context, command, "POST"); return; }

        // A null body always comes with a problem and its status. A body that was read may still
        // fail in the record reader, which then replaces both with 400 and its own reason.
        var (body, status, problem) = await ReadBodyAsync(context);
        DeviceRecordReader.Result? read = null;
        if (body != null)
        {
            read = DeviceRecordReader.Read(body.Value);
            if (read.Error != null) (status, problem) = (400, read.Error);
        }
        if (problem != null) { await RefuseAsync(context, command, status, problem); return; }
        // Past the refusal above, a body was read and parsed without an error; the two "!" rely on
        // that.
        var record = read!.Record!;

        // After the checks, so a wrong token or bad body still gets its real answer, and before
        // the store, so a deliberately failed request registers and counts nothing.
        if (settings.Failures != Failures.None && await FailOnPurposeAsync(context, command)) return;

        // Id 0 means the game named no advert, and it is counted under 0. Any other id must belong
        // to an active advert, whichever command carries it, so no counter row is made for an
        // unknown one.
        if (read.AdId != 0 && await Store.AdvertAsync(read.AdId) == null)
        {
            await RefuseAsync(context, command, 404, $"unknown advert id {read.AdId}");
            return;
        }

        switch (command)
        {
            case "token":
                if (stored) await Store.UpsertDeviceAsync(record, DateTimeOffset.UtcNow);
                await WriteJsonAsync(context, 200, new { code = 200, message = "device updated" });
                break;
            case "ad-get":
                await WriteJsonAsync(context, 200, await AdListAsync(record.GameStoreId, stored));
                break;
            default:
                // Commands has let only five names through, so "ad-impression", "ad-click" and
                // "ad-count" are what reaches this branch. A new name added to Commands without a
                // case of its own would land here and be counted as Count.
                var counter = command switch { "ad-impression" => Counter.Impression, "ad-click" => Counter.Click, _ => Counter.Count };
                // Days are UTC days: a show at 01:30 in a zone two hours ahead is 23:30 UTC and
                // counts for the day before.
                if (stored) await Store.CountAsync(counter, record.GameStoreId, read.AdId, DateOnly.FromDateTime(DateTime.UtcNow));
                await WriteJsonAsync(context, 200, new { code = 200, message = "counted" });
                break;
        }
        Note(context, command, 200, stored ? $"game {record.GameStoreId}" : null);
    }

    /// <summary>Answers as the --fail switches say, when one applies to commands.</summary>
    async Task<bool> FailOnPurposeAsync(HttpContext context, string command)
    {
        // When several switches are set, the first in this order wins. Http500 fails by HTTP
        // status, Code500 answers 200 with the failure only in the JSON, and BrokenJson answers
        // 200 with JSON cut off. TruncatedMedia alone returns false here, since it applies in
        // MediaAsync.
        if (settings.Failures.HasFlag(Failures.Http500))
        {
            Note(context, command, 500, "failing on purpose (http-500)");
            await AnswerAsync(context, 500, "failing on purpose (http-500)");
        }
        else if (settings.Failures.HasFlag(Failures.Code500))
        {
            Note(context, command, 200, "failing on purpose (code-500)");
            await WriteJsonAsync(context, 200, new { code = 500, message = "failing on purpose (code-500)" });
        }
        else if (settings.Failures.HasFlag(Failures.BrokenJson))
        {
            Note(context, command, 200, "failing on purpose (broken-json)");
            context.Response.ContentType = "application/json";
            // The HTTP answer ends normally, so a client notices the damage only when it parses
            // the text.
            await context.Response.WriteAsync("{\"code\":200,\"ad_count\":3,\"data\":[{\"id\":");
        }
        else return false;
        return true;
    }

    /// <summary>The adverts of every other game in the catalogue, with media addresses under the public address.</summary>
    async Task<object> AdListAsync(int gameStoreId, bool stored)
    {
        // The stored list may be up to AdStore.AdvertsAge old. The bare list is loaded on first
        // use without a lock: requests arriving together may each load it, and the last one
        // assigned stays.
        var adverts = stored ? await Store.AdvertsAsync() : bareCatalogue ??= Catalogue.Load(settings.CatalogueFolder);
        string Media(Advert a, string file) => $"{mediaOrigin}{MediaPrefix}{a.Id}/{file}";
        var data = adverts.Where(a => a.StoreId != gameStoreId).Select(a => new
        {
            id = a.Id,
            ad_game_store_id = a.StoreId,
            icon = Media(a, MediaKinds.Icon),
            title = a.Title,
            @short = a.Short,
            video_url = Media(a, MediaKinds.Video),
            website = a.Website,
            banner = Media(a, MediaKinds.Banner),
            install_url = a.InstallUrl,
        }).ToArray();
        // ad_count comes from the settings and is not the length of data: with AdCount 3 and five
        // adverts, the client gets 3 and five entries.
        return new { code = 200, message = "ok", ad_count = settings.AdCount, data };
    }

    // The bare endpoint answers from the catalogue file, read once: it stands for the cost without storage.
    IReadOnlyList<Advert>? bareCatalogue;

    async Task StatsAsync(HttpContext context)
    {
        var stats = await Store.StatsAsync();
        // Counters may name an ad_id that is not among the adverts: 0, or an advert switched off
        // since, because only active adverts are listed.
        await WriteJsonAsync(context, 200, new
        {
            code = 200,
            devices = stats.Devices,
            adverts = stats.Adverts.Select(a => new { id = a.Id, store_id = a.StoreId, title = a.Title }),
            counters = stats.Counters.Select(c => new
            {
                day = c.Day, game_store_id = c.GameStoreId, ad_id = c.AdId,
                impressions = c.Impressions, counts = c.Counts, clicks = c.Clicks,
            }),
        });
    }

    /// <summary>
    /// Asks for no token and logs only refusals; a lookup that succeeds leaves no line.
    /// </summary>
    Task IpLookupAsync(HttpContext context)
    {
        if (!HttpMethods.IsGet(context.Request.Method)) return MethodNotAllowedAsync(context, "IP lookup", "GET");
        // Answers for the machine itself, so that nothing of a lookup leaves it.
        return WriteJsonAsync(context, 200, new
        {
            status = "success", country = "Loopback", countryCode = "ZZ", region = "LO", regionName = "Loopback",
            city = "", zip = "", lat = 0.0, lon = 0.0, timezone = "UTC", isp = "", org = "", @as = "",
            query = context.Connection.RemoteIpAddress?.ToString() ?? "",
        });
    }

    async Task MediaAsync(HttpContext context, string rest)
    {
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            await MethodNotAllowedAsync(context, "medium", "GET, HEAD");
            return;
        }
        // Exactly "id/file" is accepted, and the file must be a key of MediaKinds.All.
        // NumberStyles.None allows digits only, so "-1", "+3" and " 3" are refused; a number too
        // large for an int fails the parse and is a 404 as well.
        var parts = rest.Split('/');
        if (parts.Length != 2 || !MediaKinds.All.TryGetValue(parts[1], out var kind)
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
        {
            await RefuseAsync(context, "medium", 404, "no such medium");
            return;
        }
        var advert = await Store.AdvertAsync(id);
        if (advert == null)
        {
            await RefuseAsync(context, "medium", 404, $"unknown advert id {id}");
            return;
        }
        // The path is built from the advert's slug and the kind's suffix, never from the text in
        // the request. If the file is missing, reading its Length throws and HandleAsync answers
        // 500.
        var file = new FileInfo(Path.Combine(settings.CatalogueFolder, advert.Slug + kind.Suffix));
        if (settings.Failures.HasFlag(Failures.TruncatedMedia) && HttpMethods.IsGet(context.Request.Method))
        {
            // Announces the full length but sends half: for a file of 1001 bytes, 500 go out
            // before the abort. The flush is needed because an abort would drop what is still
            // buffered. HEAD is excluded, having no body to cut.
            context.Response.ContentType = kind.ContentType;
            context.Response.ContentLength = file.Length;
            var half = new byte[file.Length / 2];
            await using (var stream = file.OpenRead()) await stream.ReadExactlyAsync(half);
            await context.Response.Body.WriteAsync(half);
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }
        // Ranges, and answers of 304 to a client that has the file already.
        var modified = new DateTimeOffset(file.LastWriteTimeUtc);
        // Built from size and modification time in hex, so the content need not be read: 4096
        // bytes changed at millisecond 1000 give "1000-3e8". Replacing a file changes the tag if
        // its size or time differs.
        var tag = new Microsoft.Net.Http.Headers.EntityTagHeaderValue(
            $"\"{file.Length:x}-{modified.ToUnixTimeMilliseconds():x}\"");
        await TypedResults.PhysicalFile(file.FullName, kind.ContentType, lastModified: modified, entityTag: tag,
            enableRangeProcessing: true).ExecuteAsync(context);
    }

    static bool HasToken(HttpRequest request, byte[] expected)
    {
        var given = request.Query["access_token"];
        // A missing token has Count 0 and a repeated one has Count 2 or more; both are refused.
        if (given.Count != 1 || given[0] is not { } text) return false;
        // The comparison takes the same time wherever the bytes differ; only a different length
        // ends it early.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(text), expected);
    }

    /// <summary>Bodies up to this size are read to their end even when refused, so the client hears why.</summary>
    const int DrainLimit = 1024 * 1024;

    /// <summary>The whole body, or why it is refused: none, too large, or too slow in coming.</summary>
    async Task<(ReadOnlyMemory<byte>? Body, int Status, string? Problem)> ReadBodyAsync(HttpContext context)
    {
        var request = context.Request;
        (ReadOnlyMemory<byte>? Body, int Status, string? Problem) tooLargeAnswer = (null, 413, $"the body is larger than {settings.MaxBodyBytes} bytes");
        // A body sent without a declared length has a null ContentLength, which makes this
        // comparison false, so it is measured while reading.
        if (request.ContentLength > DrainLimit) return tooLargeAnswer;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        // One time limit for the whole body, including the draining below, and not a fresh one for
        // each read.
        timeout.CancelAfter(settings.BodyTimeout);
        // The extra byte tells "full" from "too large". With a limit of 100, a body of 100 ends on
        // a read of 0 and is accepted, while one of 101 fills the buffer and is refused.
        var buffer = new byte[settings.MaxBodyBytes + 1];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                // A read may return less than asked for, so each one continues after the bytes
                // already held.
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), timeout.Token);
                if (read == 0) break;
                length += read;
            }
            if (length > settings.MaxBodyBytes)
            {
                // The rest is read and dropped; Kestrel cuts off anything past the drain limit.
                var scratch = new byte[16 * 1024];
                while (await request.Body.ReadAsync(scratch, timeout.Token) > 0) { }
                return tooLargeAnswer;
            }
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Only the timer can have cancelled here. If the client left, the filter lets the
            // exception pass on to HandleAsync, which answers nothing.
            return (null, 408, $"the body did not arrive within {settings.BodyTimeout.TotalSeconds:0.#} s");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // Kestrel throws this when a body without a declared length grows past DrainLimit
            // while being read.
            return tooLargeAnswer;
        }
        if (length == 0) return (null, 400, "the request has no body");
        // Status 0 is a filler; the caller looks at the status only when there is a problem.
        return (buffer.AsMemory(0, length), 0, null);
    }

    /// <summary>One line for a request answered, unless request lines are switched off.</summary>
    void Note(HttpContext context, string what, int status, string? detail)
    {
        // Only the name is passed through Printable below, not the detail. A detail that quotes
        // client text must be cleaned by its caller, as CommandAsync does for an unknown command.
        if (!settings.LogRequests) return;
        settings.Log($"[AdServer] {context.Request.Method} {Printable(what)} -> {status}{(detail == null ? "" : " (" + detail + ")")}");
    }

    /// <summary>One line for a failure of the server itself, always.</summary>
    void Fault(HttpContext context, string path, int status, string cause) =>
        settings.Log($"[AdServer] {context.Request.Method} {Printable(path)} -> {status} ({Printable(cause, 400)})");

    /// <summary>Text a client chose, fit for one log line: control characters become '?', and it is cut short.</summary>
    static string Printable(string text, int limit = 64)
    {
        // The dots come on top of the limit, so a cut text has limit + 3 characters: 67 for the
        // default 64.
        var cut = text.Length > limit ? text[..limit] + "..." : text;
        return string.Create(cut.Length, cut, (span, source) =>
        {
            // Line breaks are control characters too, so text from a client cannot start a log
            // line of its own.
            for (var i = 0; i < span.Length; i++) span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }

    /// <summary>Refuses the request: its status and reason in the answer, and in one line of the log.</summary>
    async Task RefuseAsync(HttpContext context, string what, int status, string reason)
    {
        // Logged before the answer is written, so the line exists even if the client leaves
        // meanwhile. The same reason goes to both, so it must hold nothing the client should not
        // read.
        Note(context, what, status, reason);
        await AnswerAsync(context, status, reason);
    }

    Task MethodNotAllowedAsync(HttpContext context, string what, string allow)
    {
        // Must be set before RefuseAsync writes the body, as headers cannot change after that.
        context.Response.Headers.Allow = allow;
        return RefuseAsync(context, what, StatusCodes.Status405MethodNotAllowed, "method not allowed");
    }

    static Task AnswerAsync(HttpContext context, int status, string message) =>
        WriteJsonAsync(context, status, new { code = status, message });

    /// <summary>
    /// Without a naming policy members keep their spelling, which the wire names depend on. One
    /// shared instance is kept because the options cache what the serializer learns about each
    /// type.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = null };

    static async Task WriteJsonAsync(HttpContext context, int status, object value)
    {
        // Serialised in full before the response is touched: a failure here can still become a
        // clean 500, and the exact length is known for the header.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, Json);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: requests get up to ShutdownTimeout to finish while the store still
        // works, and the certificate goes last because connections use it.
        await app.StopAsync();
        await app.DisposeAsync();
        await Store.DisposeAsync();
        identity.Certificate.Dispose();
    }

    /// <summary>Why the server could not start, said for the operator in one line.</summary>
    public sealed class StartFailedException(string message, Exception inner) : Exception(message, inner);

    /// <summary>The web server's own log, in the server's lines: refused requests (when request lines are on) and errors.</summary>
    sealed class WebServerLog(AdServerSettings settings) : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Must equal Kestrel's own category name, as both the logging filter and IsEnabled compare
        /// with it.
        /// </summary>
        public const string BadRequests = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";

        string category = "";

        /// <summary>
        /// The instance registered as provider keeps an empty category and only creates loggers;
        /// each logger is a new instance carrying its category.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new WebServerLog(settings) { category = categoryName };

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Refused requests follow the switch for request lines, whatever their level; other
        /// categories need Error or higher.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => category == BadRequests ? settings.LogRequests : logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The message may quote what a client sent, hence the cleaning. The formatter usually
            // leaves the exception out, so its type and message are added separately below.
            var message = Printable(formatter(state, exception), 300);
            if (category == BadRequests)
            {
                // Only the refusal itself: the web server says more about the same request at Debug level.
                if (eventId.Name != "ConnectionBadRequest") return;
                settings.Log($"[AdServer] bad request -> 400 ({message})");
            }
            else settings.Log($"[AdServer] web server: {message}{(exception == null ? "" : $" ({exception.GetType().Name}: {Printable(exception.Message, 300)})")}");
        }

        public void Dispose() { }
    }

    /// <summary>A host lifetime that listens to no signals; the server ends when its owner disposes it.</summary>
    sealed class OwnerLifetime : IHostLifetime
    {
        /// <summary>
        /// Completes at once, so the host starts without waiting for any outside signal.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
