using AnimationSheet;
using Jumbly.Engine;

/// <summary>A bystander beside the battle: idles a few yoyo passes, cheers twice, and again.</summary>
public class SideCharacterController : Behaviour
{
    public enum AnimationState { Idle = 0, Happy = 1 }

#pragma warning disable IDE1006 // established names of this class, kept
    public const int fps = 18;
#pragma warning restore IDE1006

    public SpriteRenderer? playerImage;
    /// <summary>The character's index in the collection (see <see cref="Character"/>).</summary>
    public int indexChar;
    SpriteSheetData? sprData;
    Routine? imageCor;
    // One player and two callbacks for the whole cycle, so switching between idle and happy allocates nothing.
    SheetPlayer? sheet;
    Action? playIdle, playHappy;

    public AnimationState State { get; private set; }

    protected override void Start()
    {
        sprData = ResourcesData.Instance.SpriteSheetData;
        if (sprData == null || playerImage == null) return;
        if (indexChar < 0 || indexChar >= sprData.Characters.Count || sprData.Characters[indexChar].anim.Length < 2)
        {
            Log.Error($"'{Name}': the sprite-sheet collection has no character {indexChar} with an idle and a happy sequence");
            return;
        }
        sheet = new SheetPlayer(this, playerImage);
        playIdle = PlayIdle;
        playHappy = PlayHappy;
        PlayIdle();
    }

    void PlayIdle()
    {
        State = AnimationState.Idle;
        var passes = Random.Shared.Next(2, 5);
        imageCor = sheet!.Play(Anim(0), fps, true, onComplete: playHappy, loopCount: passes, loopType: AnimationSheet.LoopType.Yoyo);
    }

    void PlayHappy()
    {
        State = AnimationState.Happy;
        var happy = Random.Shared.Next(1, sprData!.Characters[indexChar].anim.Length);
        imageCor = sheet!.Play(Anim(happy), fps, true, onComplete: playIdle, loopCount: 2, loopType: AnimationSheet.LoopType.Restart);
    }

    Sprite[] Anim(int index) => sprData!.Characters[indexChar].anim[index].sprites;
}
