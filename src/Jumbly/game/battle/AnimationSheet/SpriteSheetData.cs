using Jumbly.Engine;

namespace AnimationSheet;

public enum LoopType { Restart = 0, Yoyo = 1 }

/// <summary>Index of a character in <see cref="SpriteSheetData.Characters"/>.</summary>
public enum Character { Brambo = 0, BramboSwat = 1 }

/// <summary>A list of frames kept as a data asset.</summary>
public class SpriteSheetSO
{
    public Sprite[] listSprites = [];
}

/// <summary>
/// The frame sequences of the flat characters ("Animation/SpriteSheetData"): per character, entry 0 is the
/// idle sequence and the others its happy sequences. Frames are sprite names in the asset.
/// </summary>
public class SpriteSheetData
{
    public List<Character> Characters = new();

    public struct Character
    {
        public string name;
        public AnimSpr[] anim;
    }

    public struct AnimSpr
    {
        public string name;
        public Sprite[] sprites;
    }
}
