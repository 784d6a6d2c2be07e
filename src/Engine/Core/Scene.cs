namespace Jumbly.Engine;

/// <summary>A loaded set of root objects. Scenes are built in code by a registered builder.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, bool templateStore = false)
    {
        Name = name;
        IsTemplateStore = templateStore;
    }

    /// <summary>Templates live here: dormant, never found, never woken, never unloaded.</summary>
    internal bool IsTemplateStore { get; }

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => roots;

    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>Scene registry and loading. Loads are applied at the end of the frame.</summary>
public static class SceneManager
{
    /// <summary>Raised after a scene of the current runtime was built and its objects were woken.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Runtime.Require().SceneLoaded += value;
        remove => Runtime.Require().SceneLoaded -= value;
    }

    public static void Register(string name, Action<Scene> build) => Runtime.Require().RegisterScene(name, build);

    public static void LoadScene(string name) => Runtime.Require().RequestScene(name);

    public static Scene ActiveScene => Runtime.Require().ActiveScene;
}
