using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

/// <summary>A sealed door opened once through its control box: the shut door gives way to the open one.</summary>
public sealed class DoorOpenLevel9b : Component
{
    /// <summary>The shut door and the open door, exchanged when the box has opened.</summary>
    public SceneObject? DoorClose;
    public SceneObject? DoorOpen;
    /// <summary>The use target.</summary>
    public SceneObject? Touch;
    /// <summary>The control box and its opening clip.</summary>
    public SceneObject? BooxRoot;
    public AnimationClip? BooxOpen;
    /// <summary>The objective marker.</summary>
    public SceneObject? PointL;

    public void Picap() => StartRoutine(Opening(), nameof(Picap));

    private IEnumerator Opening()
    {
        Hide(Touch);
        PlayAsDefault(BooxRoot, BooxOpen);
        yield return new WaitSeconds(LengthOf(BooxOpen));
        Hide(PointL);
        Hide(DoorClose);
        Show(DoorOpen);
    }
}

/// <summary>A sealed hatch opened once from its control box: lamps turn from locked to open, then a sound starts.</summary>
public sealed class GermoDoorL7v1 : Component
{
    private const float SoundDelay = 3f;

    /// <summary>The use target.</summary>
    public SceneObject? CUB;
    /// <summary>The objective marker and the objective trigger.</summary>
    public SceneObject? OBJQest;
    public SceneObject? TriggerQest;
    public SceneObject? DoorAnimationRoot;
    public AnimationClip? DoorOpen;
    public SceneObject? BooxRoot;
    public AnimationClip? BooxOpen;
    /// <summary>Lamps in their idle look.</summary>
    public SceneObject? Lamp1;
    public SceneObject? Lamp2;
    /// <summary>Lamps signalling locked.</summary>
    public SceneObject? Lamp1OFF;
    public SceneObject? Lamp2OFF;
    /// <summary>Lamps signalling open.</summary>
    public SceneObject? Lamp1ON;
    public SceneObject? Lamp2ON;
    /// <summary>Shown at the end: its activation starts the sound.</summary>
    public SceneObject? Saund;

    public void Picap() => StartRoutine(Opening(), nameof(Picap));

    private IEnumerator Opening()
    {
        Hide(CUB);
        Hide(OBJQest);
        Hide(TriggerQest);
        PlayAsDefault(DoorAnimationRoot, DoorOpen);
        PlayAsDefault(BooxRoot, BooxOpen);
        Hide(Lamp1);
        Hide(Lamp2);
        Hide(Lamp1OFF);
        Hide(Lamp2OFF);
        Show(Lamp1ON);
        Show(Lamp2ON);
        yield return new WaitSeconds(SoundDelay);
        Show(Saund);
    }
}
