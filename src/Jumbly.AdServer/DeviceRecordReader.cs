using System.Globalization;
using System.Text.Json;

namespace Jumbly.AdServer;

/// <summary>
/// Reads and checks a request body: one JSON object whose device-record members are strings. Members the
/// server does not know are ignored; "ad_id" may name the advert a counter is about.
/// </summary>
public static class DeviceRecordReader
{
    // The members of the device record, as games send them; fixed by the clients in the field.
    public static readonly string[] Members =
    [
        "device_id", "email", "country_code", "region_code", "year_of_birth", "gender", "device_type", "brand",
        "manufacturer", "os_system", "os_version", "screen_resolution", "game_store_id", "fb_token", "fb_topic",
    ];

    public const string AdIdMember = "ad_id";
    public const int MaxValueLength = 256;
    public const int MaxDeviceIdLength = 128;

    /// <summary>
    /// AdId 0 means no advert was named; Read refuses a sent "0", so the two cannot be confused.
    /// </summary>
    public sealed record Result(DeviceRecord? Record, int AdId, string? Error);

    public static Result Read(ReadOnlyMemory<byte> body)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return Fail("the body is not JSON");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the body must be a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                // The parser checks structure only; names and strings are decoded here, where bytes that are not
                // UTF-8 and escapes of half a character ("\ud800") show.
                if (!TryText(() => member.Name, out var name)) return Fail("a member name is not valid UTF-8 text");
                var known = name == AdIdMember || Members.Contains(name);
                if (!known) continue;
                if (member.Value.ValueKind != JsonValueKind.String) return Fail($"member '{name}' must be a string");
                if (!TryText(() => member.Value.GetString()!, out var text)) return Fail($"member '{name}' is not valid UTF-8 text");
                if (text.Length > MaxValueLength) return Fail($"member '{name}' is longer than {MaxValueLength} characters");
                // PostgreSQL's text cannot hold it, and no device record needs it: refused alike on both stores.
                if (text.Contains('\0', StringComparison.Ordinal)) return Fail($"member '{name}' holds a NUL character");
                values[name] = text;
            }
            string V(string name) => values.GetValueOrDefault(name, "");
            var deviceId = V("device_id");
            if (deviceId.Length == 0) return Fail("member 'device_id' is missing or empty");
            if (deviceId.Length > MaxDeviceIdLength) return Fail($"member 'device_id' is longer than {MaxDeviceIdLength} characters");
            if (!int.TryParse(V("game_store_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var game))
                return Fail("member 'game_store_id' must be a whole number");
            var adId = 0;
            if (values.TryGetValue(AdIdMember, out var ad)
                && (!int.TryParse(ad, NumberStyles.None, CultureInfo.InvariantCulture, out adId) || adId <= 0))
                return Fail("member 'ad_id' must be a positive whole number");
            var record = new DeviceRecord(deviceId, V("email"), V("country_code"), V("region_code"), V("year_of_birth"),
                V("gender"), V("device_type"), V("brand"), V("manufacturer"), V("os_system"), V("os_version"),
                V("screen_resolution"), game, V("fb_token"), V("fb_topic"));
            return new Result(record, adId, null);
        }
    }

    static Result Fail(string error) => new(null, 0, error);

    static bool TryText(Func<string> decode, out string text)
    {
        try
        {
            text = decode();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }
}
