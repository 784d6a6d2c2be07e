using Jumbly.Engine;

namespace Orvik.Common;

/// <summary>Assets by name from the resources (assets) folder.</summary>
public static class LoadSource
{
    /// <summary>Data assets are read through the game's generated serializers, whether or not the game's boot has run.</summary>
    public static T? LoadObject<T>(string path) where T : class
    {
        Resources.RegisterJsonTypes(Jumbly.Content.GameJson.Default);
        return Resources.Load<T>(path);
    }
}
