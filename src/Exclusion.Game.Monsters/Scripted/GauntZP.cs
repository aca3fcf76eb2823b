using System.Collections;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Game.Monsters;

/// <summary>
/// The note hunt. <see cref="mainCount"/> (shared by the class) starts at 7 on the first frame and
/// each note picked (<see cref="ZPPicap"/>) takes one off. Each found note swaps its indicator
/// from "not found" to "found"; after the fourth the stalker takes its second form; the sixth opens
/// the exit, shows the win object and, a second later, plays the final sound and shows the car.
/// </summary>
public sealed class GauntZP : Component
{
    private const int InitialCount = 6;
    private const int StartCount = 7;

    /// <summary>Notes still to find, plus one. Shared by every instance; reset on each instance's first frame.</summary>
    public static int mainCount = InitialCount;

    public SceneObject? GauntMan1, GauntMan2;
    // Each step of the hunt happens once.
    public bool mainCount6 = true, mainCount5 = true, mainCount4 = true, mainCount3 = true, mainCount2 = true, mainCount1 = true;
    public SceneObject? LevelWin;
    /// <summary>The exit; its clip player plays <see cref="DoorOpen"/> and its audio source, if it has one, sounds.</summary>
    public SceneObject? Exite;
    public AnimationClip? DoorOpen;
    public AudioClip? finalSound;
    public AudioSource? audioEnter;
    public SceneObject? ZapOFF1, ZapOFF2, ZapOFF3, ZapOFF4, ZapOFF5, ZapOFF6;
    public SceneObject? ZapON1, ZapON2, ZapON3, ZapON4, ZapON5, ZapON6;
    public SceneObject? CarON;

    private const float FinalSoundDelay = 1f;

    /// <summary>Back to the value the class has before any hunt starts (for tests and fresh runs).</summary>
    public static void ResetClassWide() => mainCount = InitialCount;

    protected override void Start()
    {
        GauntMan1?.SetActive(true);
        GauntMan2?.SetActive(false);
        mainCount = StartCount;
    }

    protected override void Update()
    {
        // "At or below" rather than "equal": two notes taken in one frame must not skip a step
        // (skipping the last one would leave the level without an exit).
        if (mainCount6 && mainCount <= 6) { mainCount6 = false; Found(ZapOFF1, ZapON1); }
        if (mainCount5 && mainCount <= 5) { mainCount5 = false; Found(ZapOFF2, ZapON2); }
        if (mainCount4 && mainCount <= 4) { mainCount4 = false; Found(ZapOFF3, ZapON3); }
        if (mainCount3 && mainCount <= 3)
        {
            mainCount3 = false;
            Found(ZapOFF4, ZapON4);
            GauntMan1?.SetActive(false);
            GauntMan2?.SetActive(true);
        }
        if (mainCount2 && mainCount <= 2) { mainCount2 = false; Found(ZapOFF5, ZapON5); }
        if (mainCount1 && mainCount <= 1)
        {
            mainCount1 = false;
            var exit = Exite?.GetComponent<ClipPlayer>();
            if (exit != null && DoorOpen != null)
            {
                exit.clip = DoorOpen;
                exit.Play();
            }
            // The barrier swings open with its own creak, if the scene gave it one.
            Exite?.GetComponent<AudioSource>()?.Play();
            Found(ZapOFF6, ZapON6);
            LevelWin?.SetActive(true);
            StartRoutine(FinalSound(), nameof(FinalSound));
        }
    }

    private static void Found(SceneObject? notFound, SceneObject? found)
    {
        notFound?.SetActive(false);
        found?.SetActive(true);
    }

    private IEnumerator FinalSound()
    {
        yield return new WaitSeconds(FinalSoundDelay);
        if (audioEnter != null && !audioEnter.IsDestroyed)
        {
            audioEnter.clip = finalSound;
            audioEnter.Play();
        }
        CarON?.SetActive(true);
    }
}
