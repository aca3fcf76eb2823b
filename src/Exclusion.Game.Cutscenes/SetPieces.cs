using System.Collections;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Cutscenes;

// Short scripted moments inside a level: they play over the running level and hand it back.

/// <summary>A joke told in the car: twelve lines, each answered by laughter.</summary>
public sealed class AnekdotAvto : Component
{
    public SceneObject? AnejdotRoot, SmehRoot;
    public AudioClip? A1Sound, A2Sound, A3Sound, A4Sound, A5Sound, A6Sound, A7Sound, A8Sound, A9Sound, A10Sound, A11Sound, A12Sound;
    public AudioClip? SmehSound, SmehSound2;
    /// <summary>Volume of the joke lines and of the laughter.</summary>
    public float Ovolum = 1, Ovolum2 = 1;

    /// <summary>How long the laughter after each line is given before the next line; the last has none.</summary>
    private static readonly float[] LaughterHolds = { 2, 1.5f, 2.5f, 2.2f, 1.4f, 3, 2.3f, 1.5f, 2, 1.8f, 1, 0 };

    protected override void Start() => StartRoutine(Joke(), "joke");

    private IEnumerator Joke()
    {
        AudioClip?[] lines = { A1Sound, A2Sound, A3Sound, A4Sound, A5Sound, A6Sound, A7Sound, A8Sound, A9Sound, A10Sound, A11Sound, A12Sound };
        var teller = AnejdotRoot?.GetComponent<AudioSource>();
        var laughers = SmehRoot?.GetComponent<AudioSource>();
        for (int i = 0; i < lines.Length; i++)
        {
            // The lines are recordings of their own length: the scene waits for each to be spoken.
            PlayOnce(teller, lines[i], Ovolum);
            yield return new WaitSeconds(lines[i]?.length ?? 0);
            // The last line is answered by the first laugh, like the odd ones before it.
            var laugh = i % 2 == 0 || i == lines.Length - 1 ? SmehSound : SmehSound2;
            PlayOnce(laughers, laugh, Ovolum2);
            if (i < lines.Length - 1) yield return new WaitSeconds(LaughterHolds[i]);
        }
    }

    private static void PlayOnce(AudioSource? source, AudioClip? clip, float volume)
    {
        if (source == null || clip == null) return;
        source.clip = clip;
        source.PlayOneShot(clip, volume);
    }
}

/// <summary>Soldiers sparring: three moves in a loop for as long as the object lives.</summary>
public sealed class SoldiersKarate : Component
{
    public SceneObject? Boec;
    public AnimationClip? Boec1, Boec2, Boec3;

    protected override void Start() => StartRoutine(Spar(), "spar");

    private IEnumerator Spar()
    {
        var wait = new WaitSeconds(0);
        while (true)
        {
            // A wait of 0 still lasts a frame, so missing clips cannot spin the loop within one frame.
            PlayClip(Boec, Boec1);
            wait.Seconds = LengthOf(Boec1);
            yield return wait;
            PlayClip(Boec, Boec2);
            wait.Seconds = LengthOf(Boec2);
            yield return wait;
            PlayClip(Boec, Boec3);
            wait.Seconds = LengthOf(Boec3);
            yield return wait;
        }
    }
}

/// <summary>A level-1 scene seen through Serega's eyes: the player's view is handed to his camera.</summary>
public sealed class LissFierL1 : Component
{
    public SceneObject? SVD, AIOhrana, Wave1, Fonarik, Protivigaz, Pause;
    public Camera? PlayerCamera1, PlayerCamera2, CameraSerega;
    public SceneObject? Serega, Dihanie, Liss01, Liss02;
    public SceneObject? AudioB, AudioL01, AudioL02, Dialog01, Dialog02, Dialog03;
    public SceneObject? WinLevel;

    protected override void Start() => StartRoutine(Scene(), "scene");

    private IEnumerator Scene()
    {
        Show(SVD);
        Hide(AIOhrana, Wave1);
        Hide(Fonarik, Protivigaz, Pause);
        yield return new WaitSeconds(0.2f);
        SetCamera(PlayerCamera1, false);
        SetCamera(PlayerCamera2, false);
        Show(Serega);
        yield return new WaitSeconds(4);
        Show(Dihanie);
        SetTelevision(CameraSerega, TelevisionLook.ColorFringe, true);
        yield return new WaitSeconds(2);
        Show(Liss01, Liss02);
        yield return new WaitSeconds(4);
        Show(AudioB, Dialog01);
        yield return new WaitSeconds(11);
        Hide(Dialog01);
        Show(AudioL01, Dialog02);
        yield return new WaitSeconds(8.5f);
        Hide(Dialog02);
        Show(AudioL02, Dialog03);
        yield return new WaitSeconds(5);
        Hide(Dialog03);
        Show(WinLevel);
    }
}

/// <summary>The alarm switch: current flows, the switch moves, the sirens start and the guards leave.</summary>
public sealed class Level3Serena : Component
{
    public SceneObject? Rubilnik, Tok, PP;
    public AnimationClip? PPAnim;
    public SceneObject? Serena1, Serena2, Serena3, Serena4, AIOhrana;

    public void Picap1() => StartRoutine(Alarm(), "Picap1");

    private IEnumerator Alarm()
    {
        Hide(Rubilnik);
        Show(Tok);
        PlayClip(PP, PPAnim);
        yield return new WaitSeconds(LengthOf(PPAnim));
        Show(Serena1, Serena2);
        Show(Serena3, Serena4);
        Hide(AIOhrana);
    }
}

/// <summary>The level's exit: the use target goes and, half a second later, the way on appears.</summary>
public sealed class Level3WinSS : Component
{
    public SceneObject? OpenCub, NextLevel;

    public void Picap1() => StartRoutine(Exit(), "Picap1");

    private IEnumerator Exit()
    {
        Hide(OpenCub);
        yield return new WaitSeconds(0.5f);
        Show(NextLevel);
    }
}
