using AnimationSheet;
using Jumbly.Engine;

/// <summary>A bystander beside the battle: idles a few yoyo passes, cheers twice, and again.</summary>
public class SideCharacterController : Behaviour
{
    public enum AnimationState { Idle = 0, Happy = 1 }

    public const int fps = 18;

    public SpriteRenderer? playerImage;
    /// <summary>The character's index in the collection (see <see cref="Character"/>).</summary>
    public int indexChar;
    SpriteSheetData? sprData;
    Routine? imageCor;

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
        PlayIdle();
    }

    void PlayIdle()
    {
        State = AnimationState.Idle;
        var passes = Random.Shared.Next(2, 5);
        AnimationSheetManager.StopAnimation(this, imageCor);
        imageCor = AnimationSheetManager.PlayAnimationFPS(playerImage!, Anim(0), fps, true, this,
            onComplete: PlayHappy, loopCount: passes, loopType: AnimationSheet.LoopType.Yoyo);
    }

    void PlayHappy()
    {
        State = AnimationState.Happy;
        AnimationSheetManager.StopAnimation(this, imageCor);
        var happy = Random.Shared.Next(1, sprData!.Characters[indexChar].anim.Length);
        imageCor = AnimationSheetManager.PlayAnimationFPS(playerImage!, Anim(happy), fps, true, this,
            onComplete: PlayIdle, loopCount: 2, loopType: AnimationSheet.LoopType.Restart);
    }

    Sprite[] Anim(int index) => sprData!.Characters[indexChar].anim[index].sprites;
}
