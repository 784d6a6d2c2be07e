using Jumbly.Engine;

namespace Jumbly.Platform;

/// <summary>
/// Switches of the stand-in services, so their failure paths run for real. The executable reads them once
/// from its command line and environment and hands them to the runtime with <see cref="Use"/>; the services
/// read the running game's switches through <see cref="InEffect"/>.
/// </summary>
public sealed record PlatformOptions
{
    static readonly RuntimeLocal<PlatformOptions> inEffect = new();

    /// <summary>Everything works, answers come after the usual delays.</summary>
    public static readonly PlatformOptions Defaults = new();

    /// <summary>The switches the running game's host handed over; the defaults when it gave none.</summary>
    public static PlatformOptions InEffect => inEffect.Value ?? Defaults;

    /// <summary>Hands the switches to the current runtime (a test may hand new ones when a condition changes).</summary>
    public static void Use(PlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Runtime.Current == null) throw new InvalidOperationException("No runtime to hand the platform options to: create a host first");
        inEffect.Value = options;
    }

    /// <summary>The network counts as unreachable whatever the machine's interfaces say.</summary>
    public bool Offline { get; init; }

    /// <summary>The dependency check reports this status instead of success (null: success).</summary>
    public Firebase.DependencyStatus? DependencyFailure { get; init; }

    /// <summary>The push-token request fails.</summary>
    public bool TokenFailure { get; init; }

    /// <summary>How long the outside services take to answer; none by default, so start-up never waits on a stand-in.</summary>
    public TimeSpan ServiceDelay { get; init; } = TimeSpan.Zero;

    /// <summary>Test-advert formats whose loads find no advert.</summary>
    public Ads.AdFormats AdNoFill { get; init; }

    /// <summary>Test-advert formats whose loads fail with an internal error.</summary>
    public Ads.AdFormats AdLoadFailure { get; init; }

    /// <summary>Test-advert formats whose shows fail.</summary>
    public Ads.AdFormats AdShowFailure { get; init; }

    /// <summary>How long a test-advert load takes.</summary>
    public TimeSpan AdLatency { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>A developer check: the ads kit shows an interstitial as soon as one has loaded.</summary>
    public bool ShowTestInterstitial { get; init; }

    /// <summary>The maker's own advert network is switched off, as its configuration's block switch does.</summary>
    public bool InHouseAdsOff { get; init; }

    /// <summary>A developer check: an advert of the maker's own network, as soon as one is ready.</summary>
    public HouseAdKind? ShowInHouseAd { get; init; }

    /// <summary>A developer check: the house advert built into the game (cross-promotion), at start.</summary>
    public HouseAdKind? ShowHouseAd { get; init; }
}

public enum HouseAdKind { Interstitial, Rewarded
}
