using Jumbly.Engine;

/// <summary>The game's loader: assets, sprites and templates by name, and editor-time file counts.</summary>
public static class LoadSource
{
    public static T? LoadObject<T>(string path) where T : class => Orvik.Common.LoadSource.LoadObject<T>(path);

    public static Sprite? LoadSprite(string path) => Resources.Load<Sprite>(path);

    public static GameObject? LoadTemplate(string path) => Resources.Load<GameObject>(path);

    /// <summary>Editor-time: files directly in assets/path whose names contain ".meta".</summary>
    public static int NumberItem(string path) => NumberItem(path, "");

    public static int NumberItem(string path, string containtedSt)
    {
        var folder = Runtime.Current!.Assets.AssetsFolder + "/" + path;
        if (!Directory.Exists(folder)) return 0;
        return Directory.GetFiles(folder)
            .Select(Path.GetFileName)
            .Count(n => n!.Contains(".meta", StringComparison.Ordinal) && n.Contains(containtedSt, StringComparison.Ordinal));
    }

    [Serializable]
    public class SpriteArr
    {
        public Sprite[] spriteArr = [];
    }
}
