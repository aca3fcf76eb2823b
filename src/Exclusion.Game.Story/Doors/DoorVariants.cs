using Exclusion.Rendering;
using System.Collections;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Physics;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

// The toggle door variants. Each one only says what it has: which use targets go dead while the
// leaf moves, whether the doorway has a portal, whether it closes itself.

/// <summary>The plain toggle.</summary>
public sealed class DoorOpen : ToggleDoor
{
    public SceneObject? DoorOFFpicap;
    protected override void SetUseTargetsLive(bool live) => SetLive(DoorOFFpicap, live);
}

/// <summary>Closes itself 10 s after each opening.</summary>
public sealed class DoorOpenAuto : ToggleDoor
{
    public SceneObject? DoorOFFpicap1;
    protected override bool SelfCloses => true;
    protected override void SetUseTargetsLive(bool live) => SetLive(DoorOFFpicap1, live);
}

/// <summary>A self-closing door worked from either side.</summary>
public sealed class DoorOpenToo : ToggleDoor
{
    public SceneObject? DoorOFFpicap1;
    public SceneObject? DoorOFFpicap2;
    protected override bool SelfCloses => true;
    protected override void SetUseTargetsLive(bool live)
    {
        SetLive(DoorOFFpicap1, live);
        SetLive(DoorOFFpicap2, live);
    }
}

/// <summary>A self-closing door worked from either side, with a portal.</summary>
public sealed class DoorOpenTooOcl : ToggleDoor
{
    public SceneObject? DoorOFFpicap1;
    public SceneObject? DoorOFFpicap2;
    public OcclusionPortal? OccluBox;
    protected override OcclusionPortal? Portal => OccluBox;
    protected override bool SelfCloses => true;
    protected override void SetUseTargetsLive(bool live)
    {
        SetLive(DoorOFFpicap1, live);
        SetLive(DoorOFFpicap2, live);
    }
}

/// <summary>The plain toggle with a portal.</summary>
public sealed class DoorOpenOclusion : ToggleDoor
{
    public SceneObject? DoorOFFpicap;
    public OcclusionPortal? OccluBox;
    protected override OcclusionPortal? Portal => OccluBox;
    protected override void SetUseTargetsLive(bool live) => SetLive(DoorOFFpicap, live);
}

/// <summary>A self-closing hatch with a portal whose use target stays live while it moves.</summary>
public sealed class DoorOpenGLuk : ToggleDoor
{
    public OcclusionPortal? OccluBox;
    protected override OcclusionPortal? Portal => OccluBox;
    protected override bool SelfCloses => true;
}

/// <summary>The bare toggle: no use target of its own, no portal, no timer.</summary>
public sealed class DoorOpenTooStopAvto : ToggleDoor;

/// <summary>Opens once for the player: its use target goes for good at the first opening.</summary>
public sealed class DoorDelClose : ToggleDoor
{
    public SceneObject? DoorOFFpicap;
    protected override void SetUseTargetsLive(bool live)
    {
        if (!live) Hide(DoorOFFpicap);
    }
}

/// <summary>
/// Stays open until used again, until the story blocks it: a block event closes it, and from then
/// on every opening arms the self-closing timer.
/// </summary>
public sealed class DoorOpenAvtomativa : ToggleDoor
{
    private const float BlockDelay = 0.7f;

    public SceneObject? DoorOFFpicap;
    public OcclusionPortal? OccluBox;
    /// <summary>While true the door never closes by itself.</summary>
    public bool auto = true;
    /// <summary>The blocking object a block event shows or hides.</summary>
    public SceneObject? DoorCloseOBJ;

    protected override OcclusionPortal? Portal => OccluBox;
    protected override bool SelfCloses => true;
    protected override bool HoldsOpen => auto;
    protected override void SetUseTargetsLive(bool live) => SetLive(DoorOFFpicap, live);

    /// <summary>Blocks the doorway and shuts the door.</summary>
    public void DoorAvtoBlock() => StartRoutine(Block(blocked: true), nameof(DoorAvtoBlock));

    /// <summary>Clears the blocking object and shuts the door.</summary>
    public void DoorAvtoBlock2() => StartRoutine(Block(blocked: false), nameof(DoorAvtoBlock2));

    private IEnumerator Block(bool blocked)
    {
        yield return new WaitSeconds(BlockDelay);
        DoorCloseOBJ?.SetActive(blocked);
        auto = false;
        Close();
    }
}

/// <summary>A self-closing door with a portal that also opens for monsters walking into its volume.</summary>
public sealed class DoorMonstrOpen : ToggleDoor, ITriggerEnter, ITriggerExit
{
    public const string MonsterTag = "Monstr";
    private const float CloseBehindDelay = 1f;

    public SceneObject? DoorOFFpicap;
    public OcclusionPortal? OccluBox;

    protected override OcclusionPortal? Portal => OccluBox;
    protected override bool SelfCloses => true;
    protected override void SetUseTargetsLive(bool live) => SetLive(DoorOFFpicap, live);

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(MonsterTag) && dclosed) Open();
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(MonsterTag) && !dclosed) StartRoutine(CloseBehind(), "CloseBehind");
    }

    // Closes whoever else is still in the doorway: a monster that follows has to open it again.
    private IEnumerator CloseBehind()
    {
        yield return new WaitSeconds(CloseBehindDelay);
        Close();
    }
}

/// <summary>A self-closing door with a portal whose first opening stages a scare: the screen blanks and flashes.</summary>
public sealed class DoorSobitiya : ToggleDoor
{
    public SceneObject? DoorOFFpicap;
    public OcclusionPortal? OccluBox;
    /// <summary>The scare is still to come; cleared when the first opening finishes.</summary>
    public bool sobitiya = true;
    public Camera? Camera1;
    public Camera? Camera2;
    /// <summary>The scare image and its noise, flashed while the cameras are blank.</summary>
    public SceneObject? Ispug;
    public SceneObject? SaundGHUM;
    /// <summary>The apparition, gone when the scare ends.</summary>
    public SceneObject? Horror1;
    public AudioSource? SaundObjectPlay;
    public AudioClip? SaundPlay;
    public float volume = 1f;

    protected override OcclusionPortal? Portal => OccluBox;
    protected override bool SelfCloses => true;
    protected override void SetUseTargetsLive(bool live) => SetLive(DoorOFFpicap, live);

    protected override void OnOpeningStarted()
    {
        if (sobitiya) StartRoutine(Horror(), nameof(Horror));
    }

    protected override void OnOpeningFinished() => sobitiya = false;

    private IEnumerator Horror()
    {
        yield return new WaitSeconds(2f);
        Blank(true);
        yield return new WaitSeconds(0.15f);
        Blank(false);
        yield return new WaitSeconds(0.15f);
        Blank(true);
        yield return new WaitSeconds(0.15f);
        Blank(false);
        yield return new WaitSeconds(0.35f);
        Blank(true);
        yield return new WaitSeconds(0.5f);
        Blank(false);
        Hide(Horror1);
        PlayOnce(SaundObjectPlay, SaundPlay, volume);
    }

    /// <summary>Blanks the view (cameras off, scare image and noise shown) or restores it.</summary>
    private void Blank(bool blank)
    {
        if (Camera1 != null) Camera1.Enabled = !blank;
        if (Camera2 != null) Camera2.Enabled = !blank;
        SaundGHUM?.SetActive(blank);
        Ispug?.SetActive(blank);
    }
}
