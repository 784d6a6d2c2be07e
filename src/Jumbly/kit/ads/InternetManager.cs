using System.Collections;
using Jumbly.Engine;
using Jumbly.Platform;

namespace Orvik.Common;

/// <summary>Whether the device has a network, and a wait for one.</summary>
public static class InternetManager
{
    static readonly WaitUntil ieWaitInternet = new(() => IsInternetAvailable);

    /// <summary>Reachable over any network; says nothing about whether a server answers.</summary>
    public static bool IsInternetAvailable => Network.Reachability != NetworkReachability.NotReachable;

    public static void WaitInternet(Behaviour owner, Action? callback) => owner.StartRoutine(IEWaitInternet(callback));

    public static IEnumerator IEWaitInternet(Action? callback)
    {
        yield return ieWaitInternet;
        callback?.Invoke();
    }
}
