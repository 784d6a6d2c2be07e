using System.ComponentModel;
using System.Diagnostics;
using Jumbly.Engine;

namespace Jumbly.Platform;

/// <summary>Hands a checked web address to whatever shows it.</summary>
public interface IAddressOpener
{
    /// <summary>False when the address could not be handed on.</summary>
    bool Open(Uri address);
}

/// <summary>
/// Opening an address with the desktop's handler. Only absolute http and https addresses pass; anything else
/// (store schemes, files, other programs' schemes, malformed text) is refused and logged. The address goes to
/// the handler program as one argument, never through a shell.
/// </summary>
public static class OpenAddress
{
    /// <summary>The store's web page of an app, for the app's id.</summary>
    public const string StorePagePrefix = "https://play.google.com/store/apps/details?id=";

    static readonly RuntimeLocal<IAddressOpener> opener = new();

    /// <summary>
    /// Where checked addresses go: the desktop's handler in a window, a recorder that opens nothing in the
    /// headless host; tests put their own recorder here.
    /// </summary>
    public static IAddressOpener Opener
    {
        get => opener.Value ??= Application.platform == RuntimePlatform.Headless ? new RecordingAddressOpener() : new DesktopAddressOpener();
        set => opener.Value = value;
    }

    /// <summary>The store's web page for <paramref name="appId"/> (null when the id is not a package name).</summary>
    public static string? StorePage(string appId) =>
        appId.Length > 0 && appId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_') ? StorePagePrefix + appId : null;

    /// <summary>The address as a web address, or null (with the reason) when it is not one.</summary>
    public static Uri? Check(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(address)) reason = "it is empty";
        else if (address.Any(char.IsControl) || address.Any(char.IsWhiteSpace)) reason = "it holds spaces or control characters";
        else if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) reason = "it is not an absolute address";
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) reason = $"its scheme '{uri.Scheme}' is not http or https";
        else if (string.IsNullOrEmpty(uri.Host)) reason = "it names no host";
        else return uri;
        return null;
    }

    /// <summary>Opens a web address; false (and a warning in the log) when it is refused or cannot be opened.</summary>
    public static bool Open(string? address)
    {
        var uri = Check(address, out var reason);
        if (uri == null)
        {
            Log.Warning($"[OpenAddress] Refused '{address}': {reason}");
            return false;
        }
        Log.Info($"[OpenAddress] Opening {uri.AbsoluteUri}");
        return Opener.Open(uri);
    }
}

/// <summary>Keeps the addresses it is given and opens nothing: the headless host's and the tests' opener.</summary>
public sealed class RecordingAddressOpener : IAddressOpener
{
    readonly List<Uri> opened = new();

    public IReadOnlyList<Uri> Opened
    {
        get
        {
            lock (opened) return opened.ToArray();
        }
    }

    public bool Open(Uri address)
    {
        lock (opened) opened.Add(address);
        return true;
    }
}

/// <summary>The desktop's own handler for web addresses, started directly with the address as its one argument.</summary>
public sealed class DesktopAddressOpener : IAddressOpener
{
    public bool Open(Uri address)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Error($"[OpenAddress] No handler could open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
