using Jumbly.Engine;
using Helper;
using Orvik.Common;

/// <summary>
/// The battle trucks' clips behind a small state machine: asking for the state already playing does nothing,
/// so repeated taps do not restart the attack clip.
/// </summary>
public class CharacterAnimation : Behaviour
{
    public enum AnimState { None = 0, Idle = 1, Run = 2, Jump = 3, Happy = 4, Sad = 5, Attack = 6, Defend = 7, Enter = 8 }

    public ISkeletonRig? skeletonAnim;
    public string idleAnim = "";
    public string[] attackAnim = [];
    public string defendAnim = "";
    public string jumpAnim = "";
    public string[] happyAnim = [];
    public string sadAnim = "";
    public string enterAnim = "";
    /// <summary>Skin names by truck id.</summary>
    public string[] skins = [];
    AnimState animState;

    public ISkeletonRig? SkeletonAnim { get => skeletonAnim; set => skeletonAnim = value; }
    public AnimState CurrentState => animState;

    public void PlayIdle() => Enter(AnimState.Idle, idleAnim, true);
    /// <summary>Only the state changes: the battle trucks have no run clip of their own.</summary>
    public void PlayMove() => Enter(AnimState.Run, "", true);
    public void StopMove() => PlayIdle();
    public void PlayJump() => Enter(AnimState.Jump, jumpAnim, false);
    public void PlayHappy() => Enter(AnimState.Happy, Pick(happyAnim), false);
    public void PlaySad() => Enter(AnimState.Sad, sadAnim, false);
    public void PlayAttack() => Enter(AnimState.Attack, Pick(attackAnim), true);
    public void PlayDefendAnim() => Enter(AnimState.Defend, defendAnim, true);
    public void PlayEnterAnim() => Enter(AnimState.Enter, enterAnim, false);

    public void PlayHappyAnim()
    {
        PlayHappy();
        After(GetTimeAnimation(animState), realTime: true, PlayIdle);
    }

    public void PlaySadAnim()
    {
        PlaySad();
        After(GetTimeAnimation(animState), realTime: true, PlayIdle);
    }

    public void PlayWinAnim()
    {
        PlayJump();
        After(GetTimeAnimation(animState), realTime: false, PlayIdle);
    }

    /// <summary>The enter clip, then, after its length in real time, the attack loop (the battle trucks' entrance).</summary>
    public void PlayEnterThenAttack()
    {
        PlayEnterAnim();
        After(GetTimeAnimation(AnimState.Enter), realTime: true, PlayAttack);
    }

    /// <summary>Seconds of the state's clip; states without a timing of their own use the sad clip.</summary>
    public float GetTimeAnimation(AnimState state) => state switch
    {
        AnimState.Defend => ClipLength(skeletonAnim, defendAnim),
        AnimState.Enter => ClipLength(skeletonAnim, enterAnim),
        _ => ClipLength(skeletonAnim, sadAnim),
    };

    public void ChangeSkin(int id) => SetSkin(skeletonAnim, skins, id);

    void Enter(AnimState state, string clip, bool loop)
    {
        if (state == animState) return;
        animState = state;
        PlayClip(skeletonAnim, clip, loop);
    }

    void After(float seconds, bool realTime, Action action)
    {
        if (isActiveAndEnabled) StartRoutine(DelayCallMaster.WaitAndDoIE(seconds, action, realTime));
    }


    static string Pick(string[] clips) => clips.Length == 0 ? "" : clips[Random.Shared.Next(clips.Length)];

    /// <summary>Plays a clip on track 0, replacing the current one; an empty name plays nothing.</summary>
    internal static void PlayClip(ISkeletonRig? rig, string clip, bool loop) =>
        AnimationHelper.PlayAnimation(rig?.AnimationState, clip, loop, 0);

    internal static float ClipLength(ISkeletonRig? rig, string clip) =>
        rig?.SkeletonData?.FindAnimation(clip)?.Duration ?? 0f;

    /// <summary>Puts on the skin of a truck id and resets the slots to the setup pose.</summary>
    internal static void SetSkin(ISkeletonRig? rig, string[] skins, int id)
    {
        var skeleton = rig?.Skeleton;
        if (skeleton == null) return;
        if (id < 0 || id >= skins.Length)
        {
            Log.Error($"'{rig!.Name}' has {skins.Length} skins; there is no skin for truck {id}");
            return;
        }
        if (skeleton.SetSkin(skins[id])) skeleton.SetSlotsToSetupPose();
    }
}
