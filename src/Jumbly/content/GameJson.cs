using System.Text.Json.Serialization;
using AnimationSheet;
using Orvik.Ads;

namespace Jumbly.Content;

/// <summary>
/// Serializers generated at build time for the data assets read at start, the save record and the advert
/// lookups: reading the first of them then costs no reflection and no code made and compiled at run time.
/// The shapes are those of the reflection-based reader they replace (public fields included, names as
/// written), so every file written before reads the same.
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
public sealed partial class GameJson : JsonSerializerContext;
