using Exclusion.Rendering;
using System.Collections;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

/// <summary>
/// The mechanism every toggle door shares: closed and open, with an opening and a closing in
/// between. Each movement plays a sound once and a clip on the door leaf, and waits for the clip
/// to end before the door counts as moved. While the leaf moves the door's use targets are dead,
/// which is the only thing that keeps a second use from starting another movement. Variants say
/// which use targets they have, whether the doorway has an occlusion portal and whether the door
/// closes itself 10 s after it opened.
/// </summary>
public abstract class ToggleDoor : Component
{
    /// <summary>Name the self-closing timer is always started and stopped by.</summary>
    public const string AutoCloseName = "AutoCloseF";
    /// <summary>Seconds an opened self-closing door stays open.</summary>
    public const float AutoCloseDelay = 10f;

    /// <summary>The moving leaf: carries the audio source and the clip player.</summary>
    public SceneObject? DoorAnimationRoot;
    /// <summary>Opening clip. Scene files call it DoorOpen, which C# keeps for the door class of that name.</summary>
    [SceneName("DoorOpen")] public AnimationClip? OpenClip;
    public AnimationClip? DoorClose;
    /// <summary>The door is shut. Flips only when a movement has finished.</summary>
    public bool dclosed = true;
    /// <summary>Self-closing is still wanted: set by a finished opening, cleared by a finished closing.</summary>
    public bool autoclose = true;
    public AudioClip? openSound;
    public AudioClip? closeSound;
    public float openvolum = 1f;
    public float closevolum = 1f;

    /// <summary>The doorway's portal, for the variants that have one.</summary>
    protected virtual OcclusionPortal? Portal => null;
    /// <summary>Whether each opening arms the 10-second self-closing timer.</summary>
    protected virtual bool SelfCloses => false;
    /// <summary>While true the self-closing timer ends at once: the door stays open until used.</summary>
    protected virtual bool HoldsOpen => false;

    /// <summary>Kills (false) or revives (true) the door's use targets around a movement.</summary>
    protected virtual void SetUseTargetsLive(bool live) { }
    /// <summary>First step of an opening, after the portal opened (the scare door starts its scare here).</summary>
    protected virtual void OnOpeningStarted() { }
    /// <summary>An opening has just finished.</summary>
    protected virtual void OnOpeningFinished() { }

    /// <summary>The use: opens a shut door, closes an open one.</summary>
    public void opendoor()
    {
        if (dclosed) Open();
        else Close();
    }

    public void Open() => StartRoutine(OpenSequence(), "Open");
    public void Close() => StartRoutine(CloseSequence(), "Close");

    private IEnumerator OpenSequence()
    {
        if (Portal is { } portal) portal.open = true;
        OnOpeningStarted();
        if (SelfCloses) StopRoutine(AutoCloseName);
        SetUseTargetsLive(false);
        PlayOnce(DoorAnimationRoot, openSound, openvolum);
        PlayAsDefault(DoorAnimationRoot, OpenClip);
        yield return new WaitSeconds(LengthOf(OpenClip));

        dclosed = false;
        if (SelfCloses) autoclose = true;
        OnOpeningFinished();
        SetUseTargetsLive(true);
        if (SelfCloses) StartRoutine(AutoCloseF(), AutoCloseName);
    }

    private IEnumerator CloseSequence()
    {
        if (SelfCloses) StopRoutine(AutoCloseName);
        SetUseTargetsLive(false);
        PlayOnce(DoorAnimationRoot, closeSound, closevolum);
        PlayAsDefault(DoorAnimationRoot, DoorClose);
        yield return new WaitSeconds(LengthOf(DoorClose));

        dclosed = true;
        // Only now: the renderer must not cull the room behind a leaf that is still swinging.
        if (Portal is { } portal) portal.open = false;
        if (SelfCloses) autoclose = false;
        SetUseTargetsLive(true);
    }

    private IEnumerator AutoCloseF()
    {
        if (HoldsOpen) yield break;
        yield return new WaitSeconds(AutoCloseDelay);
        if (autoclose) Close();
    }

    /// <summary>Whether the self-closing timer is pending.</summary>
    public bool AutoClosePending => World?.Routines.IsRunning(this, AutoCloseName) ?? false;

    /// <summary>Switches the colliders of one use target; a missing target is skipped.</summary>
    protected static void SetLive(SceneObject? useTarget, bool live) => Colliders.SetEnabled(useTarget, live);
}
