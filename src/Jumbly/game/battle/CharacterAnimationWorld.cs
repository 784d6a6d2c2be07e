using Jumbly.Engine;
using Orvik.Common;

/// <summary>
/// The world characters' clips (car wash truck, chase cars) behind the same state guard as
/// <see cref="CharacterAnimation"/>, with a run state and a win loop that lasts while the object is active.
/// </summary>
public class CharacterAnimationWorld : Behaviour
{
    public enum AnimState { None = 0, Idle = 1, Run = 2, Jump = 3, Happy = 4, Sad = 5, Special = 6, WaveHand = 7 }

    public SkeletonAnimation? skeletonAnim;
    public string idleAnim = "";
    public string runAnim = "";
    public string jumpAnim = "";
    public string happyAnim = "";
    public string sadAnim = "";
    public string specialAnim = "";
    public string wavehandAnim = "";
    public string[] skins = [];
    AnimState animState;
    /// <summary>The pending step of the win loop.</summary>
    Routine? tween;

    public SkeletonAnimation? SkeletonAnim { get => skeletonAnim; set => skeletonAnim = value; }
    public string[] Skins { get => skins; set => skins = value; }
    public AnimState CurrentState => animState;

    protected override void OnEnable() => PlayMove();

    protected override void OnDisable()
    {
        // Routines stop with the component anyway; dropping the handle ends the win loop for good.
        StopRoutine(tween);
        tween = null;
    }

    public void PlayIdle() => Enter(AnimState.Idle, idleAnim, true);
    public void PlayMove() => Enter(AnimState.Run, runAnim, true);
    public void StopMove() => PlayIdle();
    public void PlayJump() => Enter(AnimState.Jump, jumpAnim, false);
    public void PlayHappy() => Enter(AnimState.Happy, happyAnim, false);
    public void PlaySad() => Enter(AnimState.Sad, sadAnim, false);
    public void PlaySpecial() => Enter(AnimState.Special, specialAnim, false);
    public void PlayWaveHand() => Enter(AnimState.WaveHand, wavehandAnim, false);

    public void PlayMenuAnim()
    {
        PlayWaveHand();
        AfterClip(PlayIdle);
    }

    public void PlayWaveHandAnim() => PlayMenuAnim();

    public void PlaySadAnim()
    {
        PlaySad();
        AfterClip(PlayIdle);
    }

    /// <summary>The special clip, not the happy one, then idle.</summary>
    public void PlayHappyAnim()
    {
        PlaySpecial();
        AfterClip(PlayIdle);
    }

    public void PlayJumpAnim() => PlayJumpAnim(null);

    public void PlayJumpAnim(Action? callback)
    {
        PlayJump();
        AfterClip(() =>
        {
            callback?.Invoke();
            PlayMove();
        });
    }

    /// <summary>Happy, then again after the clip and a short pause, until the object goes inactive.</summary>
    public void PlayWinAnim()
    {
        PlayHappy();
        tween = Later(GetTimeAnimation(animState) + 0.25f, PlayWinAnim);
    }

    public float GetTimeAnimation(AnimState state) => state switch
    {
        AnimState.Sad => CharacterAnimation.ClipLength(skeletonAnim, sadAnim),
        AnimState.Special => CharacterAnimation.ClipLength(skeletonAnim, specialAnim),
        AnimState.WaveHand => CharacterAnimation.ClipLength(skeletonAnim, wavehandAnim),
        _ => CharacterAnimation.ClipLength(skeletonAnim, happyAnim),
    };

    public void ChangeSkin(int id) => CharacterAnimation.SetSkin(skeletonAnim, skins, id);

    void Enter(AnimState state, string clip, bool loop)
    {
        if (state == animState) return;
        animState = state;
        CharacterAnimation.PlayClip(skeletonAnim, clip, loop);
    }

    void AfterClip(Action action) => Later(GetTimeAnimation(animState), action);

    Routine? Later(float realSeconds, Action action) =>
        isActiveAndEnabled ? StartRoutine(DelayCallMaster.WaitAndDoIE(realSeconds, action, true)) : null;
}
