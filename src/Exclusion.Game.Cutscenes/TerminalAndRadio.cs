using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Packages.Dialogue;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Cutscenes;

/// <summary>
/// A computer terminal: its screen prints line by line, then asks yes or no. No gives the player the
/// level back as it was; yes plays the terminal's cutscene and opens the level's finish.
/// </summary>
public sealed class DialogTerminal : HudCutscene
{
    public SceneObject? Terminal, CUBTouch, TargetM1, TargetM2;
    public SceneObject? Label00, Key01, Label01, Label02, Label03, Key02, Label03Anim, Label04;
    public SceneObject? YesB, NotB;
    /// <summary>The cutscene object with its own camera.</summary>
    public SceneObject? Intro;
    public SceneObject? Saund1, Saund2, SMS, QestOFF, QestON, OpisanieOFF, OpisanieON, LevelWin;

    public void Picap()
    {
        Hide(RadarG);
        Show(Terminal, TargetM1);
        Colliders.SetEnabled(Pause, false);
        Hide(CUBTouch);
        StartRoutine(PrintScreen(), "print");
    }

    private IEnumerator PrintScreen()
    {
        // A second use after "no" prints the screen afresh rather than showing the old printout at once.
        Hide(Label00, Key01, Label01);
        Hide(Label02, Label03, Key02);
        Hide(Label03Anim, Label04);
        Hide(YesB, NotB);

        Show(Label00);
        yield return new WaitSeconds(1.5f);
        Show(Key01);
        yield return new WaitSeconds(2.5f);
        Show(Label01);
        yield return new WaitSeconds(4);
        Show(Label02);
        yield return new WaitSeconds(3);
        Show(Label03);
        yield return new WaitSeconds(1.5f);
        Show(Key02);
        yield return new WaitSeconds(4.5f);
        Show(Label03Anim);
        yield return new WaitSeconds(4);
        Show(Label04);
        yield return new WaitSeconds(2);
        Show(YesB, NotB);
    }

    public void NOT()
    {
        Show(TargetM2);
        Colliders.SetEnabled(Pause, true);
        Show(CUBTouch);
        Hide(Terminal);
    }

    public void Yes()
    {
        Hide(Terminal, CUBTouch);
        StartRoutine(Cutscene(), "Yes");
    }

    private IEnumerator Cutscene()
    {
        FadeInOut.FadeOut(0.9f);
        yield return new WaitSeconds(1);
        FadeInOut.FadeIn(0.5f);
        SetHud(false);
        Show(Intro);
        yield return new WaitSeconds(14);
        FadeInOut.FadeIn(0.5f);
        SetHud(true);
        Hide(Intro);
        Show(TargetM2);
        Colliders.SetEnabled(Pause, true);
        Swap(Saund1, Saund2);
        Show(SMS);
        Swap(QestOFF, QestON);
        Swap(OpisanieOFF, OpisanieON);
        Show(LevelWin);
    }
}

/// <summary>A character's last words before the gate switch he opens; the switch itself is <see cref="Picap1"/>.</summary>
public sealed class FilinDialogL8 : Component
{
    public SceneObject? Brifing01, QestBrifing01ON, QestBrifing01OFF, FreezON, FreezOFF;
    /// <summary>The character's roaming body and its talk target.</summary>
    public SceneObject? AI, DialogStart;
    public SceneObject? Dialog01, Dialog02, Dialog03, Dialog04, Dialog05, Dialog06;
    public SceneObject? Saund01, Saund02, Saund03, Saund04, Saund05, Saund06;
    public SceneObject? Rubilnik, FilinJiv, FilinMertv;
    public SceneObject? Tok, PP;
    public AnimationClip? PPAnim;
    public SceneObject? WorotaLost, WorotaWin, Brifing02, QestBrifing02ON, QestSMS, QestWin, AI2;

    public void Picap() => StartRoutine(Conversation(), "Picap");

    private IEnumerator Conversation()
    {
        Hide(Brifing01, QestBrifing01ON);
        Show(QestBrifing01OFF, FreezON);
        Hide(AI, DialogStart);
        Show(Dialog01, Saund01);
        yield return new WaitSeconds(5.5f);
        Line(Dialog01, Dialog02, Saund02);
        yield return new WaitSeconds(5);
        Line(Dialog02, Dialog03, Saund03);
        yield return new WaitSeconds(22);
        Line(Dialog03, Dialog04, Saund04);
        yield return new WaitSeconds(13);
        Line(Dialog04, Dialog05, Saund05);
        yield return new WaitSeconds(23);
        Line(Dialog05, Dialog06, Saund06);
        yield return new WaitSeconds(22);
        Hide(Dialog06);
        Show(Rubilnik);
        Swap(FilinJiv, FilinMertv);
        Show(FreezOFF);
    }

    private static void Line(SceneObject? previous, SceneObject? next, SceneObject? voice)
    {
        Swap(previous, next);
        Show(voice);
    }

    public void Picap1() => StartRoutine(OpenGate(), "Picap1");

    private IEnumerator OpenGate()
    {
        Hide(Rubilnik);
        Show(Tok);
        PlayClip(PP, PPAnim);
        yield return new WaitSeconds(LengthOf(PPAnim));
        Swap(WorotaLost, WorotaWin);
        Show(Brifing02, QestBrifing02ON, QestSMS);
        Show(QestWin, AI2);
    }
}

/// <summary>A radio message read out over the level as it starts.</summary>
public sealed class RadioDialog : Component
{
    public SceneObject? TXT, Dialog01, Dialog02, Dialog03;

    protected override void Start() => StartRoutine(Message(), "radio");

    private IEnumerator Message()
    {
        Show(TXT, Dialog01);
        yield return new WaitSeconds(10);
        Swap(Dialog01, Dialog02);
        yield return new WaitSeconds(12);
        Swap(Dialog02, Dialog03);
        yield return new WaitSeconds(18);
        Hide(Dialog03);
    }
}

/// <summary>Two panels that may only appear in order, each once per scene.</summary>
public sealed class DialogLevel4 : Component
{
    /// <summary>Class-wide progress: 0 nothing shown, 1 the first panel shown, 3 both shown.</summary>
    public static int mainDialogg;

    public SceneObject? Dialog1, Dialog2;

    public static void ResetClassWide() => mainDialogg = 0;

    protected override void Start() => mainDialogg = 0;

    public void Dialog01()
    {
        if (mainDialogg != 0) return;
        Show(Dialog1);
        mainDialogg = 1;
    }

    public void Dialog02()
    {
        if (mainDialogg != 1) return;
        Show(Dialog2);
        mainDialogg = 3;
    }
}

/// <summary>A quest giver's one panel: show it and take the giver's object away.</summary>
public sealed class DialogQest8 : Component
{
    public SceneObject? Dialog1, OBJ;

    public void Qest()
    {
        Show(Dialog1);
        Hide(OBJ);
    }
}

/// <summary>Makes the scene's dialogue UI the one the dialogue manager talks through.</summary>
public sealed class ConnectDialogueUI : Component
{
    public SceneObject? dialogueUI;

    protected override void Start()
    {
        if (dialogueUI != null) DialogueManager.For(W).SetDialogueUI(dialogueUI);
    }
}

/// <summary>Per level: whether subtitles wait for the continue button or go by themselves.</summary>
public sealed class ContinueButtonSetting : Component
{
    public bool useContinueButtonThisLevel = true;

    protected override void Start() =>
        DialogueManager.For(W).ContinueButton = useContinueButtonThisLevel ? ContinueButtonMode.Always : ContinueButtonMode.Never;
}
