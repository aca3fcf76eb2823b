using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Game.Settings;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Cutscenes;

// The three characters of one level, who unlock each other in a chain: the first one's talk opens
// the second, the second's opens the third, and the third closes himself again when he is done.
// A character who is not yet open answers with a short "not now" line and becomes usable again.

/// <summary>The subtitle and voice objects every character scene of the chain has.</summary>
public abstract class CharacterDialogue : Component
{
    public SceneObject? Dialog01, Dialog02, Dialog03, Dialog04, Dialog05;
    public SceneObject? SaundDialogV1, SaundDialogV2, SaundDialogV3, SaundDialogV4, SaundDialogV5;
    /// <summary>The character's talk target; hidden while a scene runs so it cannot start twice.</summary>
    public SceneObject? CUBDialog;
    public SceneObject? QestW01ONRU, QestW01OFFRU, QestW02ONRU, QestW01ONENG, QestW01OFFENG, QestW02ONENG;
    public SceneObject? BrifingMission1RU, BrifingMission2RU, BrifingMission1ENG, BrifingMission2ENG;
    public SceneObject? MetkaQest, MetkaQest2, MetkaDrug, MetkaDrug2, Marker;
    public SceneObject? TargetM01, TargetM02;
    public SceneObject? SMS;

    /// <summary>Objective 1 done: its open panel goes, its done panel comes, in the stored language.</summary>
    protected void CloseFirstObjective()
    {
        LanguagePair.HidePanel(QestW01ONENG, QestW01ONRU);
        LanguagePair.ShowPanel(W, QestW01OFFENG, QestW01OFFRU);
    }

    protected void OpenSecondObjective() => LanguagePair.ShowPanel(W, QestW02ONENG, QestW02ONRU);
}

/// <summary>A character who may not be ready to talk yet: a class-wide gate and a once-per-character main scene.</summary>
public abstract class GatedCharacterDialogue : CharacterDialogue
{
    public SceneObject? DialogTUPIC, SaundDialogTupik;
    /// <summary>False once this character's main scene has been played.</summary>
    public bool mainCount1 = true;

    /// <summary>How long the "not now" line lasts.</summary>
    protected abstract float NotYetSeconds { get; }
    /// <summary>The class-wide gate: 0 = open.</summary>
    protected abstract int Gate { get; }
    protected abstract IEnumerator MainScene();

    protected void Talk()
    {
        if (Gate != 0) StartRoutine(NotYet(), "not yet");
        else if (mainCount1)
        {
            mainCount1 = false;
            StartRoutine(MainScene(), "D1");
        }
    }

    private IEnumerator NotYet()
    {
        Hide(CUBDialog);
        Show(DialogTUPIC, SaundDialogTupik);
        yield return new WaitSeconds(NotYetSeconds);
        Hide(DialogTUPIC, SaundDialogTupik);
        Show(CUBDialog);
    }
}

/// <summary>The first character of the chain: always ready; its end opens <see cref="DialogSosed"/>.</summary>
public sealed class DialogSHRAM : CharacterDialogue
{
    /// <summary>The trader's availability marker.</summary>
    public SceneObject? ProdovecON, ProdovecOFF;

    public void DialogStart() => StartRoutine(Scene(), "DialogStart");

    private IEnumerator Scene()
    {
        Hide(CUBDialog);
        Show(TargetM01, Dialog01, SaundDialogV1);
        yield return new WaitSeconds(17);
        NextLine(Dialog01, Dialog02, SaundDialogV1, SaundDialogV2);
        yield return new WaitSeconds(19.5f);
        NextLine(Dialog02, Dialog03, SaundDialogV2, SaundDialogV3);
        yield return new WaitSeconds(16);
        Hide(Dialog03);
        Destroy(SaundDialogV3);
        Show(TargetM02);
        CloseFirstObjective();
        OpenSecondObjective();
        Swap(ProdovecON, ProdovecOFF);
        LanguagePair.HidePanel(BrifingMission1ENG, BrifingMission1RU);
        LanguagePair.ShowPanel(W, BrifingMission2ENG, BrifingMission2RU);
        Show(SMS, MetkaDrug);
        Hide(MetkaQest);
        yield return new WaitSeconds(3);
        Show(Marker);
        DialogSosed.mainCount--;
    }

    /// <summary>This scene removes each finished voice object rather than leaving it behind.</summary>
    private void NextLine(SceneObject? panel, SceneObject? nextPanel, SceneObject? voice, SceneObject? nextVoice)
    {
        Swap(panel, nextPanel);
        Destroy(voice);
        Show(nextVoice);
    }
}

/// <summary>The second character: open once <see cref="DialogSHRAM"/> has finished; its end opens <see cref="SeregaDialog"/>.</summary>
public sealed class DialogSosed : GatedCharacterDialogue
{
    /// <summary>Class-wide gate shared by every instance: 1 until the first character's scene has ended.</summary>
    public static int mainCount = 1;

    public SceneObject? TargetPause, TargetPause1;
    public SceneObject? APC, APC1, Patroni, SOOB, SOOB2;

    public static void ResetClassWide() => mainCount = 1;

    protected override float NotYetSeconds => 22;
    protected override int Gate => mainCount;

    protected override void Start() => mainCount = 1;

    public void DialogH() => Talk();

    protected override IEnumerator MainScene()
    {
        Swap(MetkaQest, MetkaDrug);
        CloseFirstObjective();
        LanguagePair.HidePanel(BrifingMission1ENG, BrifingMission1RU);
        Hide(CUBDialog);
        Show(TargetM01, Dialog01, SaundDialogV1);
        yield return new WaitSeconds(13.5f);
        Swap(Dialog01, Dialog02);
        Show(SaundDialogV2);
        yield return new WaitSeconds(19.5f);
        Swap(Dialog02, Dialog03);
        Show(SaundDialogV3, TargetPause);
        yield return new WaitSeconds(0.5f);
        Show(APC, APC1);
        Show(Patroni, SOOB);
        yield return new WaitSeconds(2);
        Show(TargetPause1);
        yield return new WaitSeconds(13.5f);
        Hide(Dialog03);
        yield return new WaitSeconds(1.5f);
        Show(Dialog04, SaundDialogV4);
        yield return new WaitSeconds(20.3f);
        Swap(Dialog04, Dialog05);
        Show(SaundDialogV5);
        yield return new WaitSeconds(23);
        Hide(Dialog05);
        Show(TargetM02);
        OpenSecondObjective();
        LanguagePair.ShowPanel(W, BrifingMission2ENG, BrifingMission2RU);
        Show(SMS, MetkaQest2);
        Hide(MetkaDrug2);
        SeregaDialog.mainCount--;
        StartRoutine(SecondMessage(), "SM");
    }

    private IEnumerator SecondMessage()
    {
        yield return new WaitSeconds(2);
        Show(SOOB2);
    }
}

/// <summary>The third character: open once <see cref="DialogSosed"/> has finished; after his scene he is closed again.</summary>
public sealed class SeregaDialog : GatedCharacterDialogue
{
    /// <summary>Class-wide gate shared by every instance: 1 until the second character's scene has ended.</summary>
    public static int mainCount = 1;

    /// <summary>The barrier, the guard and the soldiers who replace him.</summary>
    public SceneObject? BLOC, SOLDATOHRANA, SOLDATBOI;
    public SceneObject? DoorAnimationRoot;
    public AnimationClip? DoorClose;

    public static void ResetClassWide() => mainCount = 1;

    protected override float NotYetSeconds => 11.3f;
    protected override int Gate => mainCount;

    protected override void Start() => mainCount = 1;

    public void DialogS() => Talk();

    protected override IEnumerator MainScene()
    {
        CloseFirstObjective();
        LanguagePair.HidePanel(BrifingMission1ENG, BrifingMission1RU);
        Show(TargetM01);
        Hide(CUBDialog);
        Swap(MetkaQest, MetkaDrug);
        Show(Dialog01, SaundDialogV1);
        yield return new WaitSeconds(17.3f);
        Swap(Dialog01, Dialog02);
        Show(SaundDialogV2);
        yield return new WaitSeconds(16.5f);
        Swap(Dialog02, Dialog03);
        Show(SaundDialogV3);
        yield return new WaitSeconds(5.5f);
        Swap(Dialog03, Dialog04);
        Show(SaundDialogV4);
        yield return new WaitSeconds(3);
        FadeInOut.FadeOut(0.8f);
        Hide(BLOC);
        yield return new WaitSeconds(1);
        Swap(SOLDATOHRANA, SOLDATBOI);
        yield return new WaitSeconds(0.5f);
        FadeInOut.FadeIn(0.8f);
        PlayClip(DoorAnimationRoot, DoorClose);
        yield return new WaitSeconds(3);
        Hide(Dialog04);
        Show(TargetM02);
        mainCount++;
    }
}
