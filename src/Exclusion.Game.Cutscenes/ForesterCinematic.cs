using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Cutscenes;

// The forester's narrated prologue: three chapters of captions at the start of a level, played
// until it has been seen once ("Lesnik01" = 1), and again after the story restarts.

/// <summary>Keeps the cinematic only while it has not been seen.</summary>
public sealed class DialogClearLis : Component
{
    public SceneObject? Sinematic;

    protected override void Awake() => Sinematic?.SetActive(Prefs.GetInt(PrefKeys.Lesnik01) == 0);
}

/// <summary>Placed where the story starts again: the cinematic is to be seen once more.</summary>
public sealed class DialogNotClearLis : Component
{
    protected override void Start() => Prefs.SetInt(PrefKeys.Lesnik01, 0);
}

/// <summary>Opens the cinematic: a short fade, and the player's controls and cameras go.</summary>
public sealed class StartDialogLis : HudCutscene
{
    protected override void Start() => StartRoutine(Open(), "open");

    private IEnumerator Open()
    {
        FadeInOut.FadeOut(0.9f);
        yield return new WaitSeconds(1);
        FadeInOut.FadeIn(0.5f);
        SetHud(false);
    }
}

/// <summary>The cinematic's captions, chapter by chapter, and the hand-back to the player at its end.</summary>
public sealed class LissDialogEND : HudCutscene
{
    public SceneObject? Label01G1, Label02G1, Label03G1, Label04G1, Label05G1, Label06G1, Label07G1, Label08G1;
    public SceneObject? Label09G2, Label10G2, Label10_1G2, Label11G3, Label12G3;
    public SceneObject? Glava01, Glava02, Glava03;
    public SceneObject? CCAnimationRoot;
    public AnimationClip? CCNOT, CCOpen;
    public SceneObject? AK47, AK47_2, AK47_3;
    /// <summary>The cinematic's root, closed at the end.</summary>
    public SceneObject? Sinematic;
    public SceneObject? TargetM, SaundDialog, SaundLevel, QestSMS;
    /// <summary>The cinematic's caption layer.</summary>
    public SceneObject? UIRoot;

    protected override void Start() => Intro();

    public void Intro() => StartRoutine(Chapters(), "Intro");

    /// <summary>
    /// The hand-back closes the cinematic this component sits in, so it runs on a carrier of its own:
    /// the player gets the HUD and cameras back even though this object goes dark half-way.
    /// </summary>
    public void END() => SequenceCarrier.Run(W, HandBack(), "LissDialogEND.END");

    private IEnumerator Chapters()
    {
        Show(Label01G1);
        yield return new WaitSeconds(5);
        Swap(Label01G1, Label02G1);
        yield return new WaitSeconds(24);
        Swap(Label02G1, Label03G1);
        yield return new WaitSeconds(23);
        Swap(Label03G1, Label04G1);
        yield return new WaitSeconds(16);
        Swap(Label04G1, Label05G1);
        yield return new WaitSeconds(24.5f);
        Swap(Label05G1, Label06G1);
        yield return new WaitSeconds(20);
        Swap(Label06G1, Label07G1);
        yield return new WaitSeconds(4);
        PlayClip(CCAnimationRoot, CCNOT);
        yield return new WaitSeconds(LengthOf(CCNOT));
        PlayClip(CCAnimationRoot, CCOpen);
        Swap(Label07G1, Label08G1);
        yield return new WaitSeconds(7);
        FadeInOut.FadeOut(0.8f);
        yield return new WaitSeconds(1);

        Hide(Label08G1, Glava01);
        Show(Glava02);
        FadeInOut.FadeIn(0.9f);
        yield return new WaitSeconds(0.5f);
        Show(Label09G2);
        yield return new WaitSeconds(11);
        Swap(Label09G2, Label10G2);
        yield return new WaitSeconds(13.5f);
        Swap(Label10G2, Label10_1G2);
        yield return new WaitSeconds(5);
        Show(AK47);
        yield return new WaitSeconds(3);
        Hide(Label10_1G2);
        FadeInOut.FadeOut(0.8f);
        yield return new WaitSeconds(1);

        Swap(Glava02, Glava03);
        yield return new WaitSeconds(0.5f);
        FadeInOut.FadeIn(0.8f);
        Show(Label11G3, AK47_2);
        yield return new WaitSeconds(20);
        Show(AK47_3);
        yield return new WaitSeconds(22);
        Swap(Label11G3, Label12G3);
        yield return new WaitSeconds(6);
        Hide(Label12G3);
        END();
    }

    private IEnumerator HandBack()
    {
        FadeInOut.FadeOut(0.5f);
        yield return new WaitSeconds(1);
        Hide(Sinematic, Glava03);
        SetHud(true);
        yield return new WaitSeconds(1);
        FadeInOut.FadeIn(0.5f);
        Show(TargetM);
        Swap(SaundDialog, SaundLevel);
        Show(QestSMS);
        Prefs.SetInt(PrefKeys.Lesnik01, 1);
        Hide(UIRoot);
    }
}
