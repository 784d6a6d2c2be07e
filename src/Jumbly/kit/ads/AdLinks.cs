using Jumbly.Platform;

namespace Orvik.Ads;

/// <summary>Every way out of the game from an advert: behind the grown-up check, through the platform's address opener.</summary>
public static class AdLinks
{
    const string StoreScheme = "market://details?id=";

    /// <summary>The address to open on this desktop build: a store link becomes the store's web page for the same app.</summary>
    public static string WebAddress(string link)
    {
        if (!link.StartsWith(StoreScheme, StringComparison.OrdinalIgnoreCase)) return link;
        var id = link[StoreScheme.Length..];
        var end = id.IndexOf('&');
        if (end >= 0) id = id[..end];
        return OpenAddress.StorePage(id) ?? link;
    }

    /// <summary>
    /// Asks for a grown-up first; the address opens only once the check is passed, right after
    /// <paramref name="onPassed"/> (where a click is counted: only a click a grown-up made counts).
    /// </summary>
    public static ParentalGate? OpenBehindGate(string link, Action? onPassed = null, Action? onRefused = null) =>
        ParentalGate.Ask(() =>
        {
            onPassed?.Invoke();
            OpenAddress.Open(WebAddress(link));
        }, onRefused);
}
