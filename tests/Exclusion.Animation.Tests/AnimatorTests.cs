/*
 * Exercises Animator playback in a Fixture world: cross-fades, damped parameters, transitions with
 * triggers, playback speed and look-at IK. Each test passes a fresh controller from TwoPoses to
 * Figure, steps the fixture, then reads the animator's state and, in most cases, the object's
 * position. The poses hold constant X values, 0 for A and 10 for B, so X shows directly how far a
 * blend has gone. HeadTurner is the IK listener that the last test attaches.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Animation.Tests;

public sealed class HeadTurner : Component, IAnimatorIK
{
    public int Calls;
    /// <summary>
    /// Level with the head at height 1. Once state B has moved the figure to X 10, the head must
    /// turn 45 degrees sideways to face this point.
    /// </summary>
    public Vector3 Target = new(0, 1, 10);
    public void OnAnimatorIK(Animator animator, int layerIndex)
    {
        Calls++;
        animator.SetLookAtWeight(1);
        animator.SetLookAtPosition(Target);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// A single key at time 0 keeps the pose constant for the whole clip. Doubled braces are
    /// literal ones in the interpolated string.
    /// </summary>
    private static AnimationClip Pose(string name, float x, string wrap = "loop") => Fixture.Clip(
        $"{{ wrap: {wrap}, length: 1, channels: [{{ property: position, keys: [[0, [{x}, 0, 0]]] }}] }}", name);

    /// <summary>
    /// The object joins the world last, with its Head child and controller already in place.
    /// </summary>
    private static (Fixture f, Animator anim, SceneObject obj) Figure(AnimatorController c)
    {
        var f = new Fixture();
        var obj = new SceneObject("Figure");
        var head = new SceneObject("Head");
        head.Transform.SetParent(obj.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1, 0);
        var anim = obj.AddComponent<Animator>();
        anim.controller = c;
        f.World.Add(obj);
        return (f, anim, obj);
    }

    private static AnimatorController TwoPoses() => new()
    {
        name = "test",
        states = { new AnimatorStateDef { name = "A", clip = Pose("a", 0) }, new AnimatorStateDef { name = "B", clip = Pose("b", 10) } },
    };

    [Fact]
    public void ACrossFadeBlendsOverItsNormalisedDuration()
    {
        var (f, anim, obj) = Figure(TwoPoses());
        f.Step();
        Assert.Equal("A", anim.GetCurrentAnimatorStateInfo().Name);
        anim.CrossFade("B", 0.5f);         // half of A's one-second length
        f.Run(0.26);
        Assert.True(anim.IsInTransition());
        // After 0.26 s of a 0.5 s fade B weighs 0.52, which puts X near 5.2.
        Assert.InRange(obj.Transform.LocalPosition.X, 4.9f, 5.3f);
        Assert.InRange(anim.GetStateWeight("B"), 0.49f, 0.53f);
        f.Run(0.3);
        Assert.False(anim.IsInTransition());
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 3);
        var info = anim.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName("B"));
        Assert.Equal(1f, info.length);
        // B's clock starts with the fade, not at its end: 0.26 + 0.3 s of a one-second clip is
        // 0.56.
        Assert.InRange(info.normalizedTime, 0.5f, 0.6f);
        Assert.True(info.loop);
    }

    [Fact]
    public void ADampedFloatApproachesItsTargetWithoutOvershooting()
    {
        var (f, anim, _) = Figure(TwoPoses());
        float previous = 0;
        for (int i = 0; i < 50; i++)           // one second at 50 frames a second
        {
            anim.SetFloat("Speed", 4, 0.2f, 0.02f);
            var v = anim.GetFloat("Speed");
            // The strict rise also fails a value that lands on 4 early and stays there.
            Assert.True(v > previous && v <= 4, $"frame {i}: {v} after {previous}");
            previous = v;
        }
        Assert.InRange(previous, 3.9f, 4f);
        anim.SetFloat("Speed", 1);             // undamped: at once
        Assert.Equal(1f, anim.GetFloat("Speed"));
    }

    [Fact]
    public void TransitionsFollowParametersAndTriggersAreUsedUp()
    {
        var c = TwoPoses();
        c.states.Add(new AnimatorStateDef { name = "Hit", clip = Pose("hit", -5, "once") });
        // Zero durations switch without a blend, so X can be compared exactly. Greater and Less
        // share the threshold 0.5, so they can't both hold and make the state flip back and forth.
        c.transitions.Add(new AnimatorTransitionDef { from = "A", to = "B", duration = 0, conditions = { new AnimatorCondition { parameter = "Speed", mode = AnimatorConditionMode.Greater, threshold = 0.5f } } });
        c.transitions.Add(new AnimatorTransitionDef { from = "B", to = "A", duration = 0, conditions = { new AnimatorCondition { parameter = "Speed", mode = AnimatorConditionMode.Less, threshold = 0.5f } } });
        c.transitions.Add(new AnimatorTransitionDef { from = "Any", to = "Hit", duration = 0, conditions = { new AnimatorCondition { parameter = "hit", mode = AnimatorConditionMode.If } } });
        c.parameters.Add(new AnimatorParameterDef { name = "hit", type = AnimatorParameterType.Trigger });
        var (f, anim, obj) = Figure(c);
        f.Step(2);
        Assert.Equal(0f, obj.Transform.LocalPosition.X);
        anim.SetFloat("Speed", 1);
        f.Step(2);
        Assert.Equal("B", anim.GetCurrentAnimatorStateInfo().Name);
        Assert.Equal(10f, obj.Transform.LocalPosition.X);
        anim.SetFloat("Speed", 0);
        f.Step(2);
        Assert.Equal("A", anim.GetCurrentAnimatorStateInfo().Name);

        anim.SetTrigger("hit");
        f.Step(2);
        Assert.Equal("Hit", anim.GetCurrentAnimatorStateInfo().Name);
        Assert.False(anim.GetBool("hit"));    // the transition used the trigger
        // Two seconds outlast the one-second clip, and no transition leads out of Hit to another
        // state.
        f.Run(2);
        Assert.Equal("Hit", anim.GetCurrentAnimatorStateInfo().Name);   // a pose played once holds
        Assert.Equal(-5f, obj.Transform.LocalPosition.X);
    }

    [Fact]
    public void SpeedPlayAndTheIKPass()
    {
        var (f, anim, obj) = Figure(TwoPoses());
        var turner = obj.AddComponent<HeadTurner>();
        obj.SetActive(false); obj.SetActive(true);   // the animator gathers its IK listeners when enabled
        anim.speed = 2;
        anim.Play("B");
        f.Run(0.3);
        // 0.3 s at double speed is 0.6 of the one-second clip.
        Assert.InRange(anim.GetCurrentAnimatorStateInfo().normalizedTime, 0.59f, 0.61f);
        Assert.True(turner.Calls >= 14);
        var head = obj.Transform.Find("Head")!;
        var look = Vector3.Normalize(turner.Target - head.Position);
        // A dot product above 0.999 allows an error of about 2.6 degrees.
        Assert.True(Vector3.Dot(head.Forward, look) > 0.999f);

        // The repeated call checks that an unknown state is logged only once and leaves B playing.
        anim.Play("Nope");
        anim.Play("Nope");
        Assert.Single(f.World.Log.Lines, l => l.Contains("no state named 'Nope'"));
        Assert.Equal("B", anim.GetCurrentAnimatorStateInfo().Name);
    }
}
