using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>Assets by name from the resources (assets) folder.</summary>
public static class LoadSource
{
    public static T? LoadObject<T>(string path) where T : class => Resources.Load<T>(path);
}
