using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Jumbly.Engine;
using Jumbly.Platform;
using Orvik.Common;
using Orvik.FirebaseLib.FCM;

namespace Orvik.Ads;

public enum RequestMethob
{
    POST = 0,
    GET = 1,
    PUT = 2,
}

/// <summary>
/// The device record and request body of every command. The server reads these members by name, in this
/// order, every value a string: never rename or reorder them.
/// </summary>
public class DataPost
{
    public string device_id = "";
    public string email = "";
    public string country_code = "";
    public string region_code = "";
    public string year_of_birth = "";
    public string gender = "";
    public string device_type = "";
    public string brand = "";
    public string manufacturer = "";
    public string os_system = "";
    public string os_version = "";
    public string screen_resolution = "";
    public string game_store_id = "";
    public string fb_token = "";
    public string fb_topic = "";

    /// <summary>One compact JSON object, the 15 members in order; an absent value is an empty string.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (name, value) in Members()) json.WriteString(name, value ?? "");
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    IEnumerable<(string, string?)> Members()
    {
        yield return ("device_id", device_id);
        yield return ("email", email);
        yield return ("country_code", country_code);
        yield return ("region_code", region_code);
        yield return ("year_of_birth", year_of_birth);
        yield return ("gender", gender);
        yield return ("device_type", device_type);
        yield return ("brand", brand);
        yield return ("manufacturer", manufacturer);
        yield return ("os_system", os_system);
        yield return ("os_version", os_version);
        yield return ("screen_resolution", screen_resolution);
        yield return ("game_store_id", game_store_id);
        yield return ("fb_token", fb_token);
        yield return ("fb_topic", fb_topic);
    }
}

/// <summary>The IP lookup's answer, read by member name; only countryCode and region are used.</summary>
public class IpUser
{
    public string status = "";
    public string country = "";
    public string countryCode = "";
    public string region = "";
    public string regionName = "";
    public string city = "";
    public string zip = "";
    public float lat;
    public float lon;
    public string timezone = "";
    public string isp = "";
    public string org = "";
    public string @as = "";
    public string query = "";
}

/// <summary>
/// Talks to the in-house advert server: builds the device record once per run (with an IP lookup) and
/// posts it as the body of each command. Every post waits for the record; while it is being built, all
/// posts wait together and each is sent, with its own completion, once it exists.
/// </summary>
public static class PelkAdsNetworking
{
    // Made-up and never answered: the record needs an address, and a child's own must never be sent.
    public const string PlaceholderEmail = "player@jumbly.invalid";
    // Written into the record when the IP lookup fails; the server side expects this spelling.
    public const string Unknown = "Unknow";

    sealed class State
    {
        public Behaviour? owner;
        public bool enableLog;
        public DataPost? dataPost;
        public bool isDataPostable;
        public bool isLookingUp;
    }

    static readonly RuntimeLocal<State> state = new();

    static State S => state.Value ??= new State();

    static PelkAdsConfig? Config => PelkAdsManager.Config;

    /// <summary>Counters are sent unless the game runs in the editor without sendTrackingWhileEditor.</summary>
    public static bool IsSendTracking => !Application.isEditor || (Config?.sendTrackingWhileEditor ?? false);

    /// <summary>The device record of this run, once built.</summary>
    public static DataPost? DataPost => S.dataPost;

    public static bool IsDataPostable => S.isDataPostable;

    public static void Init(Behaviour owner, bool enableLog, Action<bool, string>? onComplete)
    {
        S.owner = owner;
        S.enableLog = enableLog;
        PostData(ConstValue.Token, onComplete);
    }

    public static void PostData(string cmd, Action<bool, string>? onComplete)
    {
        if (cmd != ConstValue.AdGet && !IsSendTracking)
        {
            onComplete?.Invoke(true, "No send tracking");
            return;
        }
        var s = S;
        if (s.owner == null || !Behaviour.IsAlive(s.owner))
        {
            // Before Init there is nothing to run the request on: counters of a run whose in-house network
            // never started are dropped, and the caller hears so.
            AdsManager.Log(ConstValue.PelkAds, "Not sent (the in-house network has not started): " + cmd, s.enableLog);
            onComplete?.Invoke(false, "The in-house network has not started");
            return;
        }
        var client = AdsManager.Instance.PelkAdsControl;
        client.StartRoutine(WaitPostData(() =>
        {
            if (!Behaviour.IsAlive(s.owner)) return;
            s.owner.StartRoutine(RequestServer(cmd, RequestMethob.POST, s.dataPost!.ToJson(), Config?.ApiKey ?? "", onComplete));
        }));
    }

    public static IEnumerator WaitPostData(Action onComplete)
    {
        var s = S;
        if (s.isDataPostable)
        {
            onComplete();
            yield break;
        }
        if (!s.isLookingUp)
        {
            s.isLookingUp = true;
            var client = AdsManager.Instance.PelkAdsControl;
            TrustDevServer();
            FileLib.DownloadText(client, Config?.URL_IpLookup ?? "", (ok, text) => BuildDataPost(s, ok, text));
        }
        yield return new WaitUntil(() => s.isDataPostable);
        onComplete();
    }

    static void BuildDataPost(State s, bool ok, string? text)
    {
        IpUser? ip = null;
        if (ok && text != null)
        {
            try
            {
                ip = JsonSerializer.Deserialize(text, Jumbly.Content.GameJson.Default.IpUser);
            }
            catch (JsonException)
            {
                ok = false;
            }
        }
        ok &= ip != null;
        AdsManager.Log(ConstValue.PelkAds, "Get ip: " + (ok ? "Success" : "Fail"), s.enableLog);
        var fcm = FirebaseMessageManager.Instance;
        s.dataPost = new DataPost
        {
            device_id = DeviceIdentity.UniqueIdentifier,
            email = PlaceholderEmail,
            country_code = ok && ip!.countryCode is { Length: > 0 } country ? country : Unknown,
            region_code = ok && ip!.region is { Length: > 0 } region ? region : Unknown,
            year_of_birth = "2020",
            gender = "m",
            device_type = Application.isMobilePlatform ? "Handheld" : "Desktop",
            brand = Unknown,
            manufacturer = Unknown,
            os_system = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
            os_version = Unknown,
            screen_resolution = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", Screen.width, Screen.height),
            game_store_id = (Config?.GameStoreId ?? 0).ToString(CultureInfo.InvariantCulture),
            fb_token = fcm?.UserToken ?? "",
            fb_topic = "Game",
        };
        s.isDataPostable = true;
        s.isLookingUp = false;
    }

    /// <summary>The address of a command: base address + "/" + command + "/?access_token=" + token.</summary>
    public static string CommandAddress(string cmd, string token) => (Config?.URL ?? "") + "/" + cmd + "/?access_token=" + token;

    public static IEnumerator RequestServer(string cmd, RequestMethob requestMethob, string data, string header, Action<bool, string>? onComplete)
    {
        var enableLog = Config?.EnableLog ?? false;
        AdsManager.Log("Request-" + cmd, ForLog(data), enableLog);
        AdsManager.Log("URL", CommandAddress(cmd, ""), enableLog);
        TrustDevServer();
        var request = Send(requestMethob, CommandAddress(cmd, header), data);
        yield return new WaitUntil(() => request.IsCompleted);
        var (status, text, error) = request.Result;
        if (error != null)
        {
            AdsManager.LogError(ConstValue.PelkAds, error);
            onComplete?.Invoke(false, error);
            yield break;
        }
        if (status is < 200 or >= 300)
        {
            AdsManager.LogError(ConstValue.PelkAds, text);
            onComplete?.Invoke(false, text);
            yield break;
        }
        AdsManager.Log(ConstValue.PelkAds, text, S.enableLog);
        onComplete?.Invoke(IsCode200(text), text);
    }

    /// <summary>
    /// The body as the log shows it: the device id and the push token cut to their first 8 characters, enough
    /// to tell runs apart; whole, they would let anyone who reads the log message the device or pose as it.
    /// </summary>
    public static string ForLog(string data)
    {
        try
        {
            if (JsonNode.Parse(data) is not JsonObject body) return data;
            foreach (var member in new[] { "device_id", "fb_token" })
                if (body[member] is JsonValue value && value.TryGetValue<string>(out var text)) body[member] = Cut(text);
            return body.ToJsonString();
        }
        catch (JsonException)
        {
            return data;
        }
    }

    /// <summary>The first 8 characters of an identifier, and "..." when there were more.</summary>
    public static string Cut(string identifier) => identifier.Length > 8 ? identifier[..8] + "..." : identifier;

    /// <summary>Success is a JSON object whose "code" is 200, as a number or a numeric string.</summary>
    public static bool IsCode200(string answer)
    {
        try
        {
            if (JsonNode.Parse(answer) is not JsonObject body || body["code"] is not JsonValue code) return false;
            if (code.TryGetValue<long>(out var number)) return number == 200;
            if (code.TryGetValue<double>(out var real)) return real == 200;
            return code.TryGetValue<string>(out var text)
                   && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) && parsed == 200;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Pins the development server's certificate, when the configuration names one, for the next handshakes.</summary>
    public static void TrustDevServer()
    {
        if (Config is { useDevServer: true, devCertificateSha256.Length: > 0 } config)
        {
            FileLib.TrustCertificate(config.URL_Dev, config.devCertificateSha256);
            if (config.URL_IpLookup.Length > 0) FileLib.TrustCertificate(config.URL_IpLookup, config.devCertificateSha256);
        }
    }

    static Task<(int Status, string Text, string? Error)> Send(RequestMethob method, string address, string data)
    {
        var client = FileLib.Http;
        var offline = PlatformOptions.InEffect.Offline;
        return Task.Run(async () =>
        {
            if (offline) return (0, "", (string?)"Cannot connect to destination host (the network is switched off)");
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return (0, "", $"'{address.Split('?')[0]}' is not an http or https address");
            try
            {
                var body = new ByteArrayContent(Encoding.UTF8.GetBytes(data));
                body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using var message = new HttpRequestMessage(new HttpMethod(method.ToString()), uri) { Content = body };
                using var response = await client.SendAsync(message).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                return ((int)response.StatusCode, text, null);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                return (0, "", e.GetBaseException().Message is { Length: > 0 } inner && inner != e.Message ? $"{e.Message} ({inner})" : e.Message);
            }
        });
    }
}
