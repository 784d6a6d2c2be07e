/*
 * Gives raster tests the assets path, looked up once when the class is first used.
 */
namespace Jumbly.Window.Tests.Raster;

/// <summary>The repository's assets folder, found by walking up from the test binaries.</summary>
internal static class RepoAssets
{
    public static string Dir { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            // Asks for the palette file, so an unrelated folder named assets is passed over.
            if (File.Exists(Path.Combine(assets, "art", "palette.json")))
                return assets;
        }
        throw new DirectoryNotFoundException($"no assets/art/palette.json above {AppContext.BaseDirectory}");
    }
}
