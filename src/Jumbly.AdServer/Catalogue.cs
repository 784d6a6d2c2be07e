/*
 * Loads the adverts listed in a folder's JSON file and refuses the whole list when one entry
 * breaks a rule. Catalogue.Load takes the file suffixes from MediaKinds.All and looks for slug
 * plus suffix beside the list, so each advert it returns had its media on disk at that moment.
 * Files removed later go unnoticed here.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Jumbly.AdServer;

/// <summary>One sibling game the network advertises; its media are files named after its slug.</summary>
public sealed record Advert(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("store_id")] int StoreId,
    [property: JsonPropertyName("slug")] string Slug,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("short")] string Short,
    [property: JsonPropertyName("website")] string Website,
    [property: JsonPropertyName("install_url")] string InstallUrl);

/// <summary>The media of an advert, by the last part of their address, with their files and content types.</summary>
public static class MediaKinds
{
    public const string Icon = "icon.png";
    public const string Banner = "banner.png";
    public const string Video = "video.mp4";

    /// <summary>
    /// Keys match by exact case. A kind added here also becomes a file that Load demands of every
    /// advert.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Suffix, string ContentType)> All =
        new Dictionary<string, (string, string)>(StringComparer.Ordinal)
        {
            [Icon] = ("-icon.png", "image/png"),
            [Banner] = ("-banner.png", "image/png"),
            [Video] = ("-video.mp4", "video/mp4"),
        };
}

/// <summary>The catalogue file "catalogue.json" and the media beside it.</summary>
public static class Catalogue
{
    public const string FileName = "catalogue.json";

    public static IReadOnlyList<Advert> Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        // Only the JSON text null reaches the throw; an empty array passes and gives an empty
        // list.
        var adverts = JsonSerializer.Deserialize<List<Advert>>(File.ReadAllText(path))
                      ?? throw new InvalidDataException($"{path} holds no adverts");
        foreach (var advert in adverts)
        {
            // The slug becomes part of a file name, so separators and dots are kept out: "word-2"
            // passes, "../x" and "Word" fail. An id left out of the JSON reads as 0 and fails too.
            if (advert.Id <= 0 || string.IsNullOrWhiteSpace(advert.Slug) || advert.Slug.Any(c => !(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-')))
                throw new InvalidDataException($"{path}: advert {advert.Id} needs a positive id and a slug of a-z, 0-9 and '-'");
            foreach (var (suffix, _) in MediaKinds.All.Values)
                if (!File.Exists(Path.Combine(folder, advert.Slug + suffix)))
                    throw new InvalidDataException($"{path}: advert '{advert.Slug}' has no file {advert.Slug + suffix}");
        }
        // Ids 1, 2, 2 leave two distinct values against a count of three, so the load fails.
        if (adverts.Select(a => a.Id).Distinct().Count() != adverts.Count)
            throw new InvalidDataException($"{path}: two adverts share an id");
        return adverts;
    }
}
