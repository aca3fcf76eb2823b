using System.Collections;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

// Quest givers and level objectives that count progress in a class-wide counter (see
// ClassWideCounter): switches and pickups count it down.

/// <summary>Steps the quest endings share.</summary>
internal static class QuestSteps
{
    public const float WinFadeSpeed = 0.5f;

    /// <summary>The screen fades out and the level's finishing object appears a second later.</summary>
    public static IEnumerator FadeOutThenShow(SceneObject? winObj)
    {
        FadeInOut.FadeOut(WinFadeSpeed);
        yield return new WaitSeconds(1f);
        Show(winObj);
    }
}

/// <summary>The quest giver of the two-switch door: what its dialogue does depends on how many switches are thrown.</summary>
public sealed class DoorQest : ClassWideCounter<DoorQest>, IClassWideStart
{
    /// <summary>The count: 3 before any switch, 2 after the first, 1 after both.</summary>
    public static int StartCount => 3;

    public bool mainCount0 = true;
    /// <summary>The quest giver's dialogue panel.</summary>
    public SceneObject? Dialog1;
    /// <summary>Shown at the first talk: where the switches are.</summary>
    public SceneObject? Triger1;
    public AudioClip? closeSound;
    public AudioSource? RR;
    public SceneObject? WinObj;

    public void DialogS()
    {
        if (!mainCount0) return;
        switch (mainCount)
        {
            case 3:
                Hide(Dialog1);
                Show(Triger1);
                RR?.PlayOneShot(closeSound, 0.5f);
                break;
            case 2:
                Hide(Dialog1);
                RR?.PlayOneShot(closeSound, 0.5f);
                break;
            case 1:
                Hide(Dialog1);
                StartRoutine(QuestSteps.FadeOutThenShow(WinObj), nameof(DialogS));
                break;
        }
    }
}

/// <summary>The laptop quest giver: its dialogue panel goes whenever it is talked to during the quest.</summary>
public sealed class QestLapTOP : ClassWideCounter<QestLapTOP>, IClassWideStart
{
    public static int StartCount => 3;

    public bool mainCount0 = true;
    public SceneObject? Dialog1;

    public void DialogS()
    {
        if (mainCount0 && mainCount is 3 or 2 or 1) Hide(Dialog1);
    }
}

/// <summary>The one-switch quest giver: a sound before the switch, the level's end after it.</summary>
public sealed class DQ1 : ClassWideCounter<DQ1>, IClassWideStart
{
    public static int StartCount => 2;

    public bool mainCount0 = true;
    public AudioClip? closeSound;
    public AudioSource? RR;
    public SceneObject? WinObj;

    public void DialogS()
    {
        if (!mainCount0) return;
        if (mainCount == 2) RR?.PlayOneShot(closeSound, 1f);
        else if (mainCount == 1) StartRoutine(QuestSteps.FadeOutThenShow(WinObj), nameof(DialogS));
    }
}

/// <summary>
/// The mission counter counted down by the mission pickups and by each <see cref="PC004"/>;
/// <see cref="PicapSS"/> hides its terminal once per count it is set up for.
/// </summary>
public sealed class DialogWin : ClassWideCounter<DialogWin>, IClassWideStart
{
    public static int StartCount => 4;

    public bool mainCount4 = true;
    public bool mainCount3 = true;
    public bool mainCount2 = true;
    public bool mainCount1 = true;
    public SceneObject? PC;

    public void PicapSS()
    {
        var armed = mainCount switch
        {
            4 => mainCount4,
            3 => mainCount3,
            2 => mainCount2,
            1 => mainCount1,
            _ => false,
        };
        if (armed) Hide(PC);
    }
}

/// <summary>
/// The level's collection objective: when the pickups have brought the counter to 1 (or below) the
/// level is won, once, and the objective panels of the chosen language turn to their finished state.
/// </summary>
public sealed class LevelQest : ClassWideCounter<LevelQest>, IClassWideStart
{
    public static int StartCount => 5;

    /// <summary>The win is still to come.</summary>
    public bool mainCount1 = true;
    /// <summary>The level's finishing object.</summary>
    public SceneObject? LevelWin;
    public AudioSource? audioEnter;
    public AudioClip? finalSound;
    public SceneObject? LabeENG;
    public SceneObject? BriffingENG;
    public SceneObject? BriffingENG1;
    public SceneObject? QestENG;
    public SceneObject? QestENG1;
    public SceneObject? LabeRUS;
    public SceneObject? BriffingRUS;
    public SceneObject? BriffingRUS1;
    public SceneObject? QestRUS;
    public SceneObject? QestRUS1;

    protected override void Update()
    {
        // At or past the mark: two pickups in one frame may carry the counter from 2 to 0.
        if (mainCount > 1 || !mainCount1) return;
        mainCount1 = false;
        Show(LevelWin);
        StartRoutine(Completion(), nameof(Completion));
    }

    private IEnumerator Completion()
    {
        yield return new WaitSeconds(1f);
        if (audioEnter != null)
        {
            audioEnter.clip = finalSound;
            audioEnter.Play();
        }
        switch (Prefs.GetInt(PrefKeys.NewLeng))
        {
            case 1:
                Hide(LabeENG); Hide(BriffingENG); Hide(BriffingENG1); Hide(QestENG); Hide(QestENG1);
                Hide(BriffingRUS); Hide(QestRUS);
                Show(BriffingRUS1); Show(LabeRUS); Show(QestRUS1);
                break;
            case 2:
                Show(LabeENG); Show(BriffingENG1); Show(QestENG1);
                Hide(BriffingENG); Hide(QestENG);
                Hide(LabeRUS); Hide(BriffingRUS); Hide(BriffingRUS1); Hide(QestRUS); Hide(QestRUS1);
                break;
        }
    }
}

/// <summary>Restore the power, then open the gate: the gate's box refuses until the power box was used.</summary>
public sealed class GDW7 : ClassWideCounter<GDW7>, IClassWideStart
{
    /// <summary>The count: 1 until the power is restored, then 0.</summary>
    public static int StartCount => 1;

    // the power box
    public SceneObject? ObjectPicapEnergy;
    public SceneObject? BooxRootEnergy;
    public AnimationClip? BooxOpenEnergy;
    public SceneObject? OBJQest1;
    public SceneObject? SMS;
    public SceneObject? QestPause;
    public SceneObject? BrifingPause;
    public SceneObject? CompasLost;
    public SceneObject? CompasWin;
    // the gate's control box and the gate
    public SceneObject? ObjectPicap;
    public SceneObject? BooxRoot;
    public AnimationClip? BooxClose;
    public AnimationClip? BooxOpen;
    public SceneObject? OBJQest2;
    public SceneObject? DoorAnimationRoot;
    public AnimationClip? DoorOpen;

    /// <summary>The power box.</summary>
    public void Picap1()
    {
        Hide(ObjectPicapEnergy);
        PlayAsDefault(BooxRootEnergy, BooxOpenEnergy);
        mainCount--;
        Show(OBJQest1);
        Show(SMS);
        Show(QestPause);
        Show(BrifingPause);
        Hide(CompasLost);
        Show(CompasWin);
    }

    /// <summary>The gate's control box.</summary>
    public void PicapWin() => StartRoutine(TryGate(), nameof(PicapWin));

    private IEnumerator TryGate()
    {
        Hide(ObjectPicap);
        if (mainCount != 0)
        {
            // Without power the box's handle answers dead, if the scene gave it a sound.
            BooxRoot?.GetComponent<AudioSource>()?.Play();
            PlayAsDefault(BooxRoot, BooxClose);
            yield return new WaitSeconds(LengthOf(BooxClose));
            Show(OBJQest2);
            Show(ObjectPicap); // no power yet: the box can be tried again
            yield break;
        }
        PlayAsDefault(BooxRoot, BooxOpen);
        yield return new WaitSeconds(LengthOf(BooxOpen));
        PlayAsDefault(DoorAnimationRoot, DoorOpen);
        // The gate grinds open with its own sound, if the scene gave it one.
        DoorAnimationRoot?.GetComponent<AudioSource>()?.Play();
    }
}

/// <summary>A key that, used once per scene, brings the radar and a message.</summary>
public sealed class KeyOFFLevel13 : ClassWideCounter<KeyOFFLevel13>, IClassWideStart
{
    public static int StartCount => 1;

    public SceneObject? Radar;
    public SceneObject? SMS;

    public void Picap1()
    {
        if (mainCount != 1) return;
        Show(Radar);
        Show(SMS);
        mainCount = 0;
    }
}
