using Exclusion.Engine;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

/// <summary>A mission item: taking it counts <see cref="DialogWin"/> down, and the one that leaves 1 finishes the mission panels.</summary>
public sealed class DialogPicap : Component
{
    /// <summary>The item itself, hidden when taken.</summary>
    public SceneObject? Dinozavr;
    public SceneObject? RUSMiOn;
    public SceneObject? RUSMiOff;
    public SceneObject? BrifingRUS;
    public SceneObject? ENGMiOn;
    public SceneObject? ENGMiOff;
    public SceneObject? BrifingENG;
    public SceneObject? RUSWin;
    public SceneObject? ENGWin;
    public SceneObject? SMS;

    public void Picap()
    {
        if (--DialogWin.mainCount == 1)
        {
            Hide(RUSMiOn); Show(RUSMiOff); Hide(BrifingRUS);
            Hide(ENGMiOn); Show(ENGMiOff); Hide(BrifingENG);
            Show(RUSWin); Show(ENGWin); Show(SMS);
        }
        Hide(Dinozavr);
    }
}

/// <summary>A level item: taking it counts <see cref="LevelQest"/> down.</summary>
public sealed class LevelPicap : Component
{
    public SceneObject? Dinozavr;

    public void Picap()
    {
        LevelQest.mainCount--;
        Hide(Dinozavr);
    }
}

/// <summary>A terminal that counts as one mission step as soon as its scene starts.</summary>
public sealed class PC004 : Component
{
    protected override void Start() => DialogWin.mainCount--;
}

/// <summary>A terminal that goes when its quest is taken.</summary>
public sealed class PC1 : Component
{
    public SceneObject? PC;

    public void Qest() => Hide(PC);
}
