using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using AnimationSheet;
using Orvik.Ads;

namespace Jumbly.Content;

/// <summary>
/// Serializers generated at build time for the data assets read at start, the save record and the advert
/// lookups: reading the first of them then costs no reflection and no code made at run time. The shapes are
/// those of the reflection-based reader they replace (public fields included, names as written), so every file
/// written before reads the same.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PelkAdsConfig))]
[JsonSerializable(typeof(AdmobConfig))]
[JsonSerializable(typeof(TruckData))]
[JsonSerializable(typeof(SpriteSheetData))]
[JsonSerializable(typeof(SoundData))]
[JsonSerializable(typeof(GameBoot.BackgroundList))]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(IpUser))]
[JsonSerializable(typeof(LocalDataManager))]
[JsonSerializable(typeof(Orvik.FirebaseLib.FA.GAManager))]
[JsonSerializable(typeof(Orvik.FirebaseLib.FCM.FirebaseMessageManager))]
[JsonSerializable(typeof(Orvik.Common.TweenManager))]
[JsonSerializable(typeof(CrossPromoContent.CatalogueEntry[]))]
public sealed partial class GameJson : JsonSerializerContext
{
    /// <summary>
    /// Reads a small document of every shape above, in the order the game first reads them, with one element
    /// in every list. The serializer's code for these types is generic over them and so compiled when first
    /// run: run on a background thread at start, that happens before the game reads its assets.
    /// </summary>
    public static void WarmUp()
    {
        var json = Default;
        Read(json.PelkAdsConfig, """{"enableLog":false,"gameStoreIdAndroid":0,"apiKey":""}""");
        Read(json.AdmobConfig, """{"enableLog":false,"inter_interval":0,"bannerSize":0}""");
        Read(json.LocalDataManager, "{}");
        Read(json.UserData, """{"isNew":false,"level":0,"truckLock":[0]}""");
        Read(json.GAManager, """{"debug":false}""");
        Read(json.FirebaseMessageManager, "{}");
        Read(json.TweenManager, "{}");
        Read(json.IpUser, """{"status":""}""");
        Read(json.BackgroundList, """{"list":[""]}""");
        Read(json.TruckData, """{"listTruck":[{"name":"","sprite":null,"tire":null,"spriteCatch":null}]}""");
        Read(json.SoundData, """{"bgm":[null],"sfx":[null]}""");
        Read(json.SpriteSheetData, """{"Characters":[{"name":"","anim":[{"name":"","sprites":[null]}]}]}""");
    }

    /// <summary>Only reads: writing would run the records' getters on a thread that has no game.</summary>
    static void Read<T>(JsonTypeInfo<T> type, string sample)
    {
        try
        {
            JsonSerializer.Deserialize(sample, type);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Only a head start: the game's own read of the asset reports what is wrong.
        }
    }
}
