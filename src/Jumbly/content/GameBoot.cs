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
        var background = new GameObject("Background").AddComponent<SpriteRenderer>();
        background.sortingLayerName = "Background";
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.background = background;
        manager.backgroundList = BattleBackgrounds();
    }

    /// <summary>The battle backgrounds listed in assets/art/backgrounds/backgrounds.json.</summary>
    static Sprite[] BattleBackgrounds()
    {
        var list = Resources.Load<BackgroundList>("art/backgrounds/backgrounds");
        return list == null ? [] : list.list.Select(n => Resources.Load<Sprite>("backgrounds/" + n)).OfType<Sprite>().ToArray();
    }

    sealed class BackgroundList
    {
        public string[] list = [];
    }
}
