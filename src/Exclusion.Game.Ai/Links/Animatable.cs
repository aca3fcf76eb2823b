using System.Collections;
using Exclusion.Animation;
using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>Plays two animator states in a fixed little sequence on its first frame: first, second, then back to the first.</summary>
public sealed class Animatable : Component
{
    public string firstAnimationName = "First";
    public string secondAnimationName = "Second";
    public float delayBetweenAnimations = 1f;
    public Animator? animatorComponent;

    protected override void Start() => StartRoutine(Sequence(), nameof(Sequence));

    private IEnumerator Sequence()
    {
        var wait = new WaitSeconds(delayBetweenAnimations);
        animatorComponent?.Play(firstAnimationName);
        yield return wait;
        animatorComponent?.Play(secondAnimationName);
        yield return wait;
        animatorComponent?.CrossFade(firstAnimationName, 0.3f);
    }
}
