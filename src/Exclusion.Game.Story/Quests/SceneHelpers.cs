using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using static Exclusion.Game.SceneSteps;

namespace Exclusion.Game.Story;

/// <summary>Opens the scene with a door: 4 s in the door swings open, and a second after it stopped the screen fades out.</summary>
public sealed class C1 : Component
{
    public SceneObject? DoorAnimationRoot;
    public AnimationClip? DoorOpen;

    protected override void Start() => StartRoutine(Opening(), nameof(Opening));

    private IEnumerator Opening()
    {
        yield return new WaitSeconds(4f);
        PlayAsDefault(DoorAnimationRoot, DoorOpen);
        yield return new WaitSeconds(LengthOf(DoorOpen));
        yield return new WaitSeconds(1f);
        FadeInOut.FadeOut(0.5f);
    }
}

/// <summary>Sets the fader to fade out at 0.5 on its first frame.</summary>
public sealed class LO : Component
{
    protected override void Start() => FadeInOut.FadeOut(0.5f);
}

/// <summary>Sets the fader to fade out at 0.3 on its first frame.</summary>
public sealed class LO02 : Component
{
    protected override void Start() => FadeInOut.FadeOut(0.3f);
}

/// <summary>Keeps its object turned towards the player, every physics step.</summary>
public sealed class Look : Component
{
    public Transform? playerTarget;

    protected override void FixedUpdate()
    {
        if (playerTarget != null) Transform.LookAt(playerTarget);
    }
}
