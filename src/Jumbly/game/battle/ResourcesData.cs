using AnimationSheet;
using Jumbly.Engine;
using Orvik.Common;

/// <summary>Holds the characters' frame sequences, loaded from "Animation/SpriteSheetData" on first use.</summary>
public class ResourcesData : SingletonFreeAlive<ResourcesData>
{
    public const string SpriteSheetDataAsset = "Animation/SpriteSheetData";

    SpriteSheetData? sprData;

    /// <summary>The collection, or null (logged) when the asset is missing.</summary>
    public SpriteSheetData? SpriteSheetData
    {
        get
        {
            if (sprData == null)
            {
                sprData = LoadSource.LoadObject<SpriteSheetData>(SpriteSheetDataAsset);
                if (sprData == null) Log.Error($"No sprite-sheet collection '{SpriteSheetDataAsset}' in the assets");
            }
            return sprData;
        }
    }
}
