using System.Globalization;
using Jumbly.Engine;

namespace Jumbly.Platform.Ads;

/// <summary>The advert formats, as flags so the failure switches can name several.</summary>
[Flags]
public enum AdFormats
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 4,
    RewardedInterstitial = 8,
    All = Banner | Interstitial | Rewarded | RewardedInterstitial,
}

/// <summary>The names the command line and the environment use for the formats.</summary>
public static class AdFormatNames
{
    static readonly Dictionary<string, AdFormats> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["banner"] = AdFormats.Banner,
        ["interstitial"] = AdFormats.Interstitial,
        ["rewarded"] = AdFormats.Rewarded,
        ["rewarded-interstitial"] = AdFormats.RewardedInterstitial,
        ["all"] = AdFormats.All,
    };

    /// <summary>A comma list of format names; an unknown name is an error that names the switch.</summary>
    public static AdFormats Parse(string list, string switchName)
    {
        var formats = AdFormats.None;
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Names.TryGetValue(part, out var f))
                throw new ArgumentException($"{switchName}: unknown advert format '{part}' (known: {string.Join(", ", Names.Keys)})");
            formats |= f;
        }
        return formats;
    }
}

/// <summary>Whether the SDK may treat the user as a child (no personalised adverts).</summary>
public enum TagForChildDirectedTreatment { NotSet, True, False }

/// <summary>Settings that apply to every request; set before initialisation.</summary>
public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.NotSet;
}

/// <summary>An advert request; the test SDK needs nothing in it.</summary>
public sealed class AdRequest { }

public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(AdapterState InitializationState, string Description, int LatencyMillis);

/// <summary>What initialisation reports: the state of each mediation adapter, by adapter name.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap { get; } = adapters;
}

/// <summary>Which mediation adapter served an advert.</summary>
public sealed record ResponseInfo(string ResponseId, string MediationAdapterClassName);

public class AdError(int code, string domain, string message)
{
    public int Code { get; } = code;
    public string Domain { get; } = domain;
    public string Message { get; } = message;

    public override string ToString() => $"Code: {Code}, Domain: {Domain}, Message: {Message}";
}

public sealed class LoadAdError(int code, string message, ResponseInfo? responseInfo) : AdError(code, MobileAds.ErrorDomain, message)
{
    public ResponseInfo? ResponseInfo { get; } = responseInfo;
}

/// <summary>How exact a paid value is.</summary>
public enum PrecisionType { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }

/// <summary>Revenue of one impression: micros of the currency unit.</summary>
public sealed record AdValue(long Value, string CurrencyCode, PrecisionType Precision);

public sealed record Reward(string Type, double Amount);

public enum AdPosition { Top, Bottom }

/// <summary>A banner size in density-independent pixels; the smart banner takes the full width.</summary>
public sealed class AdSize
{
    public static readonly AdSize Banner = new(320, 50, false);
    public static readonly AdSize IABBanner = new(468, 60, false);
    public static readonly AdSize Leaderboard = new(728, 90, false);
    public static readonly AdSize MediumRectangle = new(300, 250, false);
    public static readonly AdSize SmartBanner = new(0, 0, true);

    AdSize(int width, int height, bool fullWidth)
    {
        Width = width;
        Height = height;
        IsFullWidth = fullWidth;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsFullWidth { get; }

    /// <summary>
    /// Density-independent pixels to screen pixels. A landscape phone is about 411 dp tall, so the window's
    /// height stands for that many.
    /// </summary>
    public static float Density => Screen.height / 411f;

    /// <summary>The size on the current screen, in pixels; the smart banner is 50 dp tall on a 411 dp screen.</summary>
    public Vector2 PixelSize => IsFullWidth ? new Vector2(Screen.width, 50 * Density) : new Vector2(Width, Height) * Density;

    public override string ToString() =>
        IsFullWidth ? "smart banner" : string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
