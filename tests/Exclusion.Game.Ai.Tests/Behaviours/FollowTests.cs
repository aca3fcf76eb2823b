/*
 * Tests how FollowTargetBehaviour stalks a target and what makes it stop. Begin builds a brain, an
 * idle default behaviour and a target, then starts Execute directly as a routine, so the tests
 * control the stalking without the brain choosing it. They then advance simulated time, change the
 * gaze, the distance or the damage, and read the routine, the agent and the behaviour's verdicts
 * on the target. All of them share the state held in Stalk.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai.Tests.Behaviours;

public sealed class FollowTests
{
    private sealed class Stalk
    {
        public NavFixture F = null!;
        public FollowTargetBehaviour Follow = null!;
        public CreatureBrain Brain = null!;
        public StayStillCreatureBehaviour Idle = null!;
        public NavMeshAgent Agent = null!;
        public CreatureTarget Target = null!;
        public Routine Routine = null!;
        /// <summary>
        /// Stays at -1 until onStart fires, so a test can tell "not started yet" from a real time.
        /// </summary>
        public double StartedAt = -1;
        public bool Cancelled;
    }

    /// <summary>A creature at (10, 0, 10) stalking a target 12 m away that watches it (or has no look transform).</summary>
    private static Stalk Begin(bool watching = true, float maxFollowing = float.PositiveInfinity)
    {
        var s = new Stalk { F = new NavFixture() };
        s.Follow = new FollowTargetBehaviour { maxPerioudOfFollowing = maxFollowing };
        s.Idle = new StayStillCreatureBehaviour();
        s.Agent = NavFixture.Agent(4f);
        s.Brain = new CreatureBrain();
        s.F.Creature(new Vector3(10, 0, 10), b => { b.defaultBehaviour = s.Idle; }, s.Agent, s.Brain, s.Idle, s.Follow);
        s.Target = s.F.Target(new Vector3(22, 0, 10), watching ? new Vector3(10, 0, 10) : null);
        // The components get a frame in the world before the routine is started on them.
        s.F.Frames(1);
        // The listener goes on before the routine starts, so the start time cannot be missed.
        s.Follow.onStart.AddListener(() => s.StartedAt = s.F.Now);
        s.Routine = s.Follow.StartRoutine(s.Follow.Execute(s.Target, () => s.Cancelled = true));
        return s;
    }

    private static float Distance(Stalk s) => Vector3.Distance(s.Agent.Transform.Position, s.Target.Transform.Position);

    [Fact]
    public void The_creature_turns_waits_and_then_keeps_its_distance_while_it_is_watched()
    {
        var s = Begin();
        s.F.Run(0.4);
        Assert.Equal(-1, s.StartedAt); // still turning: half a second at the default rate
        s.F.Run(0.2);
        Assert.InRange(s.StartedAt, 0.45, 0.6);
        Assert.True(s.Agent.IsStopped);

        // Six seconds are ample for closing from 12 m at 4 m/s. The creature then holds about 5 m,
        // the stopping distance checked below, and the routine goes on running.
        s.F.Run(6);
        Assert.False(s.Routine.IsDone);
        Assert.Equal(5f, s.Agent.StoppingDistance);
        Assert.InRange(Distance(s), 4.5f, 5.5f);
        Assert.True(s.Follow.ShouldBeExecutedForTarget(s.Target));

        // Looking away ends the stalking at once, and the target is never stalked again.
        NavFixture.Face(s.Target.lookTransform!, new Vector3(40, 0, 10));
        s.F.Frames(2);
        Assert.True(s.Routine.IsDone);
        Assert.True(s.Follow.ShouldAttackTarget(s.Target));
        Assert.False(s.Follow.ShouldBeExecutedForTarget(s.Target));
        // The callback given to Execute has not run: an ending caused by the target's gaze is not
        // reported as a cancellation.
        Assert.False(s.Cancelled);
        // For a target already finished with, Execute ends inside StartRoutine, so the routine is
        // done without a frame passing.
        var again = s.Follow.StartRoutine(s.Follow.Execute(s.Target, () => { }));
        Assert.True(again.IsDone);
    }

    public static TheoryData<string> Endings => new() { "shot", "came close", "destroyed" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Stalking_ends_the_frame_after_the_target_hurts_comes_close_or_is_gone(string ending)
    {
        var s = Begin();
        s.F.Run(3);
        Assert.False(s.Routine.IsDone);
        // Each case changes one thing while the gaze stays on the creature, so looking away cannot
        // be what ends the routine.
        switch (ending)
        {
            case "shot": s.Follow.OnDamage(1f, s.Target); break;
            case "came close": s.Target.Transform.Position = s.Agent.Transform.Position + new Vector3(1.5f, 0, 0); break;
            case "destroyed": s.F.World.Destroy(s.Target.SceneObject); break;
        }
        s.F.Frames(2);
        Assert.True(s.Routine.IsDone);
        // Damage is summed up per target under the target itself as key, so the single hit of 1
        // must be found there.
        if (ending == "shot") Assert.Equal(1f, s.Follow.damageByTargets[s.Target]);
    }

    [Fact]
    public void A_target_without_a_look_transform_always_watches_and_is_stalked_until_it_comes_close()
    {
        var s = Begin(watching: false);
        // Without a look transform there is no direction to measure, and the angle comes out as 0,
        // the same as a stare straight at the creature.
        Assert.Equal(0f, s.Follow.CalculateAngle(s.Target));
        s.F.Run(8);
        Assert.False(s.Routine.IsDone);
        // 1.9 m is far inside the 5 m the creature keeps, so this counts as the target coming
        // close.
        s.Target.Transform.Position = s.Agent.Transform.Position + new Vector3(0, 0, 1.9f);
        s.F.Frames(2);
        Assert.True(s.Routine.IsDone);
    }

    [Fact]
    public void Gaze_angle_is_zero_looking_straight_at_the_creature_and_180_looking_away()
    {
        var s = Begin();
        // Looking level from 1.6 m up at a creature 12 m away: off by the drop to the creature only.
        Assert.Equal(MathF.Atan(1.6f / 12f) * EulerMath.Rad2Deg, s.Follow.CalculateAngle(s.Target), 1);
        NavFixture.Face(s.Target.lookTransform!, new Vector3(40, 1.6f, 10));
        Assert.InRange(s.Follow.CalculateAngle(s.Target), 170f, 180f); // the eye is above the creature, so not quite 180
        // From (22, 10) the creature lies along -X while this point lies along +Z, so the gaze is
        // at a right angle to it. Face ignores height, so the Y given here has no effect.
        NavFixture.Face(s.Target.lookTransform!, new Vector3(22, 1.6f, 40));
        Assert.InRange(s.Follow.CalculateAngle(s.Target), 85f, 95f);
    }

    [Fact]
    public void Following_too_long_fires_the_timeout_and_hands_back_to_the_default_behaviour_after_the_delay()
    {
        var s = Begin(maxFollowing: 1f);
        // Clears the current behaviour, so that finding Idle there at the end proves a hand-back
        // and not just a state left over from the start.
        s.Brain.StartBehaviour(null);
        double timedOut = -1;
        s.Follow.onStopFollowingByTimeout.AddListener(() => timedOut = s.F.Now);
        // Stalking starts about 0.5 s in and the timeout follows about 2.2 s later, near 2.7 s. So
        // it is still unset at 2.5 s and set at 3 s.
        s.F.Run(2.5);
        Assert.Equal(-1, timedOut);
        s.F.Run(0.5);
        Assert.InRange(timedOut - s.StartedAt, 2.2, 2.3); // 1.2 s start delay, then 1 s of following
        Assert.Null(s.Brain.currentBehaviour);
        // The brain was still empty at 3 s, so the hand-back is a separate, later step than the
        // timeout event and must come within these 1.6 s.
        s.F.Run(1.6);
        Assert.Same(s.Idle, s.Brain.currentBehaviour);
        Assert.True(s.Routine.IsDone);
        Assert.True(s.Follow.ShouldAttackTarget(s.Target));
    }
}
