/*
 * Loops one sheet at 25 frames a second on each target that is set, keeping both routines so that
 * space can stop them.
 */
using Jumbly.Engine;

namespace AnimationSheet;

/// <summary>Plays a sheet on an image and a sprite renderer side by side; space stops both.</summary>
public class TestAnimationSheet : Behaviour
{
    public Image? image;
    public SpriteRenderer? spriteRend;
    public SpriteSheetSO? textureSheet;
    Routine? imageRoutine;
    Routine? spriteRoutine;

    protected override void Start()
    {
        if (textureSheet == null) return;
        // Passes are counted up from 0, so a loopCount of -1 leaves the sheet playing until it is
        // stopped.
        if (image != null)
            imageRoutine = AnimationSheetManager.PlayAnimationFPS(image, textureSheet.listSprites, 25, true, this,
                frame => Log.Info("frame: " + frame), () => Log.Info("On done"), loopCount: -1);
        if (spriteRend != null)
            spriteRoutine = AnimationSheetManager.PlayAnimationFPS(spriteRend, textureSheet.listSprites, 25, true, this, loopCount: -1);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Space)) return;
        // StopAnimation ignores null, so a target that was not set needs no check.
        AnimationSheetManager.StopAnimation(this, imageRoutine);
        AnimationSheetManager.StopAnimation(this, spriteRoutine);
    }
}
