using System.Collections;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

/// <summary>
/// A quest switch: its use target goes (so it counts once), power shows flowing, the lever clanks
/// and swings, and when it is down the quest's counter goes one lower and the quest reacts.
/// </summary>
public abstract class QuestSwitch : Component
{
    /// <summary>The switch's use target.</summary>
    public SceneObject? CUB;
    public SceneObject? NOUT;
    /// <summary>The lever: an audio source and a clip player.</summary>
    public SceneObject? Rubil;
    public AnimationClip? RubilOpen;
    public AudioClip? openSound;
    public SceneObject? Electro;

    /// <summary>Counts the quest one lower and returns the new count.</summary>
    protected abstract int CountDown();
    /// <summary>The quest's reaction to the new count.</summary>
    protected abstract void React(int count);

    public void Picap() => StartRoutine(Throw(), nameof(Picap));

    private IEnumerator Throw()
    {
        Hide(CUB);
        Show(NOUT);
        PlayOnce(Rubil, openSound, 1f);
        PlayAsDefault(Rubil, RubilOpen);
        yield return new WaitSeconds(LengthOf(RubilOpen));
        Show(Electro);
        React(CountDown());
    }
}

/// <summary>A quest switch whose throw can turn the briefing and the dialogue panels to their next state.</summary>
public abstract class BriefingSwitch : QuestSwitch
{
    public SceneObject? BrifingRUON;
    public SceneObject? BrifingRUOFF;
    public SceneObject? RUDilaogON;
    public SceneObject? RUDialogOFF;
    public SceneObject? ENGDilaogON;
    public SceneObject? ENGDialogOFF;
    public SceneObject? BrifingENGON;
    public SceneObject? BrifingENGOFF;
    public SceneObject? RUDilaogONWin;
    public SceneObject? ENGDilaogONWin;
    public SceneObject? SMS;

    /// <summary>New briefing and dialogue in both languages, the win dialogue, and the message notification.</summary>
    protected void TurnPanels()
    {
        Show(BrifingRUON); Hide(BrifingRUOFF);
        Show(RUDilaogON); Hide(RUDialogOFF);
        Show(ENGDilaogON); Hide(ENGDialogOFF);
        Show(BrifingENGON); Hide(BrifingENGOFF);
        Show(RUDilaogONWin); Show(ENGDilaogONWin);
        Show(SMS);
    }
}

/// <summary>One of the two switches of the door quest; the second one thrown brings the new briefing.</summary>
public sealed class QestDoor : BriefingSwitch
{
    protected override int CountDown() => --DoorQest.mainCount;

    protected override void React(int count)
    {
        if (count == 1) TurnPanels();
    }
}

/// <summary>A switch of the laptop quest; the one that brings the count to 1 swaps the dialogue panels back.</summary>
public sealed class QestLapR : QuestSwitch
{
    public SceneObject? RUDilaogON;
    public SceneObject? RUDialogOFF;
    public SceneObject? ENGDilaogON;
    public SceneObject? ENGDialogOFF;

    protected override int CountDown() => --QestLapTOP.mainCount;

    protected override void React(int count)
    {
        if (count != 1) return;
        Hide(RUDilaogON); Show(RUDialogOFF);
        Hide(ENGDilaogON); Show(ENGDialogOFF);
    }
}

/// <summary>The single switch of the <see cref="DQ1"/> quest: new briefing, and the spider comes.</summary>
[SceneName("DQ-1")]
public sealed class DQ_1 : BriefingSwitch
{
    public SceneObject? PAUK;

    protected override int CountDown() => --DQ1.mainCount;

    protected override void React(int count)
    {
        TurnPanels();
        Show(PAUK);
    }
}
