using Jumbly.Engine;
using Orvik.Common;

namespace Jumbly.Content;

/// <summary>Registers the game's scenes, templates and asset providers with the running engine.</summary>
public static class GameBoot
{
    /// <summary>The scene a run starts in.</summary>
    public const string FirstScene = "First";
    public const string GameScene = "Game";

    public static void Register()
    {
        SceneManager.Register(FirstScene, BuildFirstScene);
        SceneManager.Register(GameScene, BuildGameScene);
    }

    static void BuildFirstScene(Scene scene)
    {
        var init = new GameObject("FirstSceneInit").AddComponent<FirstSceneInit>();
        init.nextScene = GameScene;
    }

    static void BuildGameScene(Scene scene)
    {
        new GameObject("Game");
    }
}
