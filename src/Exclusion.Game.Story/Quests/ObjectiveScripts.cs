using System.Collections;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

// Power switches and one-shot objective scripts: each switches the level's objective objects
// when the player uses something, or by itself on its first frame.

/// <summary>Cuts the electricity: the lever swings, the live wires go, the mission panels move on.</summary>
public sealed class RubilnikElectrica : Component
{
    public SceneObject? Rubilnik;
    public SceneObject? Tok;
    public SceneObject? PP;
    public AnimationClip? PPAnim;
    public SceneObject? Electrica;
    public SceneObject? RUSMissionOff;
    public SceneObject? RUSMissionOn;
    public SceneObject? ENGMissionOff;
    public SceneObject? ENGMissionOn;
    public SceneObject? SMS;

    public void Picap1() => StartRoutine(Throw(), nameof(Picap1));

    private IEnumerator Throw()
    {
        Hide(Rubilnik);
        Show(Tok);
        PlayAsDefault(PP, PPAnim);
        yield return new WaitSeconds(LengthOf(PPAnim));
        Hide(Electrica);
        Hide(RUSMissionOff); Show(RUSMissionOn);
        Hide(ENGMissionOff); Show(ENGMissionOn);
        Show(SMS);
    }
}

/// <summary>A lever that unblocks a door: when it is down the door sounds and the block gives way to the open door.</summary>
public sealed class RubilnikL12 : Component
{
    public SceneObject? Rubilnik;
    public SceneObject? PP;
    public AnimationClip? PPAnim;
    /// <summary>Carries the audio source the door's sound plays on.</summary>
    public SceneObject? DoorSaund;
    public AudioClip? openSound;
    public float openvolum = 1f;
    public SceneObject? DoorBlock;
    public SceneObject? DoorOk;

    public void Picap1() => StartRoutine(Throw(), nameof(Picap1));

    private IEnumerator Throw()
    {
        Hide(Rubilnik);
        PlayAsDefault(PP, PPAnim);
        yield return new WaitSeconds(LengthOf(PPAnim));
        PlayOnce(DoorSaund, openSound, openvolum);
        Hide(DoorBlock);
        Show(DoorOk);
    }
}

/// <summary>A lever that only moves: dead while it swings, usable again afterwards.</summary>
public sealed class RubilnikLevel12 : Component
{
    public SceneObject? Rubilnik;
    public SceneObject? PP;
    public AnimationClip? PPAnim;

    public void Picap1() => StartRoutine(Throw(), nameof(Picap1));

    private IEnumerator Throw()
    {
        Colliders.SetEnabled(Rubilnik, false);
        PlayAsDefault(PP, PPAnim);
        yield return new WaitSeconds(LengthOf(PPAnim));
        Colliders.SetEnabled(Rubilnik, true);
    }
}

/// <summary>The D6 objective done: the forest objective, its markers and the helper appear, then a dialogue.</summary>
public sealed class D6Scr : Component
{
    private const float DialogDelay = 5.5f;

    public SceneObject? BrifingD6;
    public SceneObject? QestD6OFF;
    public SceneObject? QestD6ON;
    public SceneObject? CUBPicap;
    public SceneObject? KomapsD6;
    public SceneObject? KomapsLis;
    public SceneObject? AIHelp;
    public SceneObject? SMS;
    public SceneObject? QestLis;
    public SceneObject? BrifingLis;
    public SceneObject? SMSE;
    public SceneObject? CUBWin;
    public SceneObject? Dialog;

    public void Picap() => StartRoutine(Done(), nameof(Picap));

    private IEnumerator Done()
    {
        Hide(BrifingD6); Hide(QestD6OFF);
        Show(QestD6ON);
        Hide(CUBPicap); Hide(KomapsD6);
        Show(KomapsLis); Show(AIHelp); Show(SMS); Show(QestLis); Show(BrifingLis); Show(SMSE); Show(CUBWin);
        yield return new WaitSeconds(DialogDelay);
        Show(Dialog);
    }
}

/// <summary>A terminal that only reports an error message.</summary>
public sealed class TerminalError : Component
{
    public SceneObject? SMS;
    public SceneObject? CUBPicap;

    public void Picap()
    {
        Show(SMS);
        Hide(CUBPicap);
    }
}

/// <summary>A body that opens a dialogue when searched.</summary>
public sealed class TrupQest : Component
{
    public SceneObject? Dialog1;

    public void Qest() => Show(Dialog1);
}

public sealed class qestLevel4 : Component
{
    public SceneObject? Dialog1;

    public void DialogS() => Hide(Dialog1);
}

/// <summary>The brother's group is found: the flag is kept for later levels and the objective panels show the find.</summary>
public sealed class BratGrupWin : Component
{
    public SceneObject? QestENG;
    public SceneObject? QestENGW1;
    public SceneObject? QestRUS;
    public SceneObject? QestRUSW1;
    public SceneObject? BrifingENG;
    public SceneObject? BrifingRUS;
    public SceneObject? SMSWin;
    public SceneObject? CUBPicap;

    public void Picap()
    {
        Prefs.SetInt(PrefKeys.BRAT, 1);
        Hide(QestENG); Show(QestENGW1);
        Hide(QestRUS); Show(QestRUSW1);
        Hide(BrifingENG); Hide(BrifingRUS);
        Show(SMSWin);
        Hide(CUBPicap);
    }
}

/// <summary>Where the search for the brother's group begins: the group is not found yet.</summary>
public sealed class StartBratPreff : Component
{
    protected override void Start() => Prefs.SetInt(PrefKeys.BRAT, 0);
}

/// <summary>Shows the lost-group objective when the group was not found.</summary>
public sealed class GruppaL7 : Component
{
    public SceneObject? BratLostQest;

    protected override void Start()
    {
        if (Prefs.GetInt(PrefKeys.BRAT) == 0) Show(BratLostQest);
    }
}

/// <summary>Shows the intro's objective for a found or a lost group.</summary>
public sealed class IntroWibor04 : Component
{
    public SceneObject? BratLostQest;
    public SceneObject? BratWinQest;

    protected override void Start()
    {
        var found = Prefs.GetInt(PrefKeys.BRAT) != 0;
        BratLostQest?.SetActive(!found);
        BratWinQest?.SetActive(found);
    }
}

/// <summary>Marks the good ending as reached.</summary>
public sealed class ConcovkaGud : Component
{
    protected override void Start() => Prefs.SetInt(PrefKeys.Konec, 1);
}

/// <summary>Marks the bad ending as reached.</summary>
public sealed class ConcovkaPloho : Component
{
    protected override void Start() => Prefs.SetInt(PrefKeys.Konec, 2);
}
