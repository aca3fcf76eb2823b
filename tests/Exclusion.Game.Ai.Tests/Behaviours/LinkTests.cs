/*
 * Checks how a creature crosses a gap on an off-mesh link, and the small components that feed
 * movement and timing to animations. The link tests build two platforms, send an agent across and
 * follow the controller's three events (before, use, end) with their times, along with the agent's
 * Enabled flag and the running traverse routine. The animation tests move an object by hand or
 * through an agent and read what reaches the Animator or the clips. NavFixture runs time in steps
 * of 1/60 s, so measured times are compared within ranges a few frames wide.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Ai.Utility;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai.Tests.Behaviours;

public sealed class OffMeshLinkTests
{
    /// <summary>
    /// The ends lie 0.4 m in from the platform edges at x = 10 and x = 14, which is more than the
    /// 0.25 m agent radius the mesh is built with. The heights 0 and 1 are the tops of the two
    /// floors.
    /// </summary>
    private static readonly Vector3 LinkStart = new(9.6f, 0, 5), LinkEnd = new(14.4f, 1, 5);

    /// <summary>Two platforms with a 4 m gap (x 10..14) joined by a link, the far one a metre higher; a creature that crosses links itself.</summary>
    private static (NavFixture f, NavMeshAgent agent, OffMeshLinkController controller, List<(string, double)> events) Gap(Vector3 from, bool withPath = true)
    {
        var f = new NavFixture(floor: false);
        // A floor's top is its centre plus half its height: -0.5 + 0.5 = 0 here, and 0.5 + 0.5 = 1
        // for the far one.
        f.Floor(new Vector3(5, -0.5f, 5), new Vector3(10, 1, 10));
        f.Floor(new Vector3(19, 0.5f, 5), new Vector3(10, 1, 10));
        var linkObject = f.World.Create("GapLink");
        var start = f.World.Create("Start", linkObject.Transform);
        start.Transform.Position = LinkStart;
        var end = f.World.Create("End", linkObject.Transform);
        end.Transform.Position = LinkEnd;
        var link = linkObject.AddComponent<OffMeshLink>();
        link.StartTransform = start.Transform;
        link.EndTransform = end.Transform;
        if (withPath) linkObject.AddComponent<OffMeshLinkPath>();

        var agent = NavFixture.Agent(4f);
        var controller = new OffMeshLinkController();
        // The agent is attached ahead of the controller and the creature is not given a brain, so
        // nothing but the test sets a destination.
        f.Creature(from, null, agent, controller);
        var events = new List<(string, double)>();
        controller.onBeforeLinkUsage.AddListener(() => events.Add(("before", f.Now)));
        controller.onLinkUsage.AddListener(() => events.Add(("use", f.Now)));
        controller.onEndOfLinkUsage.AddListener(() => events.Add(("end", f.Now)));
        // One frame runs after the listeners are in place, so the components have started and no
        // event can be missed.
        f.Frames(1);
        return (f, agent, controller, events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_creature_pauses_turns_and_crosses_along_the_arc_to_the_far_end_in_the_stated_time(bool forward)
    {
        var from = forward ? new Vector3(2, 0, 5) : new Vector3(20, 1, 5);
        var to = forward ? new Vector3(20, 1, 5) : new Vector3(2, 0, 5);
        var far = forward ? LinkEnd : LinkStart;
        var (f, agent, controller, events) = Gap(from);
        Assert.True(agent.SetDestination(to));

        float peak = float.NegativeInfinity;
        Vector3 atEnd = default;
        // The position is taken inside the event, because the agent walks on afterwards and a
        // later reading would no longer show where the crossing ended.
        controller.onEndOfLinkUsage.AddListener(() => atEnd = agent.Transform.Position);
        Assert.True(f.RunUntil(() =>
        {
            // Height is sampled once a frame while the routine runs, so the true top of the arc
            // can fall between two samples. That is why the range below allows more room under 3 m
            // than over it.
            if (controller.linkTraverseRoutine != null) peak = MathF.Max(peak, agent.Transform.Position.Y);
            return events.Count == 3;
        }, 10));

        Assert.Equal(new[] { "before", "use", "end" }, events.Select(e => e.Item1));
        Assert.True(agent.Enabled);
        // 0.5 s pause, then a turn of 1/5 s, then the whole link in 1 s.
        Assert.InRange(events[1].Item2 - events[0].Item2, 0.5, 0.52);
        Assert.InRange(events[2].Item2 - events[1].Item2, 1.2, 1.27);
        // The arc is 2.5 m above the line between the ends at its middle, the same in both directions.
        Assert.InRange(peak, 0.5f + 2.5f - 0.05f, 0.5f + 2.5f + 0.01f);
        // Both directions are measured against the end opposite the start, so a crossing that
        // always ran from start to end would fail the backward case.
        Assert.InRange(Vector3.Distance(atEnd, far), 0f, 0.2f);

        // The agent finishes the link a frame later and walks on.
        f.Frames(2);
        Assert.Null(controller.linkTraverseRoutine);
        Assert.False(agent.IsOnOffMeshLink);
        Assert.True(f.RunUntil(() => agent.RemainingDistance < 0.05f, 5));
        Assert.InRange(Vector3.Distance(agent.Transform.Position, to), 0f, 0.05f);
    }

    [Fact]
    public void The_agent_is_off_while_the_controller_carries_the_creature()
    {
        var (f, agent, controller, events) = Gap(new Vector3(8, 0, 5));
        agent.SetDestination(new Vector3(20, 1, 5));
        // RunUntil tests its condition before each frame, so it stops right after the frame that
        // raised the event and the agent's state is read at that point.
        Assert.True(f.RunUntil(() => events.Count == 1, 3));
        Assert.False(agent.Enabled);
        Assert.True(f.RunUntil(() => events.Count == 3, 3));
        Assert.True(agent.Enabled);
        _ = controller;
    }

    [Fact]
    public void A_creature_switched_off_mid_crossing_gets_its_agent_back_and_crosses_again_when_it_returns()
    {
        var (f, agent, controller, events) = Gap(new Vector3(8, 0, 5));
        agent.SetDestination(new Vector3(20, 1, 5));
        // Two events means the crossing has begun but not ended, so the creature is switched off
        // while its agent is disabled.
        Assert.True(f.RunUntil(() => events.Count == 2, 3));
        agent.SceneObject.SetActive(false);
        // No frame runs between switching off and these checks, so the agent must be given back
        // and the routine cleared at once, not on a later update.
        Assert.True(agent.Enabled);
        Assert.Null(controller.linkTraverseRoutine);
        agent.SceneObject.SetActive(true);
        // No new destination is set: the agent still has its old one. Only end events are counted,
        // since a second attempt may raise before and use again, and the interrupted one raised no
        // end.
        Assert.True(f.RunUntil(() => events.Count(e => e.Item1 == "end") == 1, 4));
        f.Frames(2);
        Assert.False(agent.IsOnOffMeshLink);
    }

    [Fact]
    public void Without_a_link_path_the_creature_still_pauses_and_turns_and_the_agent_puts_it_at_the_far_end()
    {
        var (f, agent, controller, events) = Gap(new Vector3(2, 0, 5), withPath: false);
        agent.SetDestination(new Vector3(20, 1, 5));
        Assert.True(f.RunUntil(() => events.Count == 3, 10));
        // Only the 0.2 s turn lies between use and end here; the 1 s of travel along the path is
        // missing.
        Assert.InRange(events[2].Item2 - events[1].Item2, 0.2, 0.25);
        Assert.True(agent.Transform.Position.X < 10f, "not carried across without a path");
        f.Frames(2); // completed, and perhaps a step walked on from the far end
        Assert.InRange(Vector3.Distance(agent.Transform.Position, LinkEnd), 0f, 0.1f);
        Assert.Null(controller.linkTraverseRoutine);
    }

    [Fact]
    public void A_speed_curve_that_falls_to_zero_stalls_the_creature_on_the_link()
    {
        var (f, agent, controller, events) = Gap(new Vector3(2, 0, 5));
        // The curve gives full speed at the start of the link and none at its half. The closer the
        // creature gets to ratio 0.5 the slower it moves, so it settles near the middle, x = (9.6
        // + 14.4) / 2 = 12, and the end event never comes.
        controller.traverceSpeedOverRatio = AnimationCurve.Linear(0, 1, 0.5f, 0);
        agent.SetDestination(new Vector3(20, 1, 5));
        f.Run(12);
        Assert.Equal(2, events.Count);
        Assert.NotNull(controller.linkTraverseRoutine);
        Assert.InRange(agent.Transform.Position.X, 10f, 12.1f);
    }

    [Fact]
    public void A_vertical_climb_has_no_arc_and_a_path_without_its_link_has_no_points()
    {
        var f = new NavFixture(floor: false);
        var o = f.World.Create("Ladder");
        var link = o.AddComponent<OffMeshLink>();
        var path = o.AddComponent<OffMeshLinkPath>();
        // The link component exists but has no end transforms yet, so the path answers null
        // instead of a point.
        Assert.Null(path.Evaluate(0.5f));
        link.StartTransform = f.Point("Bottom", new Vector3(1, 0, 1));
        link.EndTransform = f.Point("Top", new Vector3(1, 4, 1));
        // Both ends share x and z, so halfway is the plain midpoint, y = (0 + 4) / 2 = 2, without
        // the added arc height.
        Assert.Equal(new Vector3(1, 2, 1), path.Evaluate(0.5f));
    }
}

public sealed class AnimationGlueTests
{
    /// <summary>
    /// Puts the component under test on a creature and the Animator on a child named Body, so the
    /// component has to look below its own object to find it. Both are in place before the first
    /// frame runs.
    /// </summary>
    private static (NavFixture f, SceneObject creature, Animator animator) Mover(Component glue)
    {
        var f = new NavFixture(floor: false);
        var creature = f.Creature(Vector3.Zero, null, glue);
        var body = f.World.Create("Body", creature.Transform);
        var animator = body.AddComponent<Animator>();
        f.Frames(1);
        return (f, creature, animator);
    }

    [Fact]
    public void The_monster_animator_gets_the_distance_moved_per_second_unless_it_is_disabled()
    {
        var (f, creature, animator) = Mover(new MonsterAnimatorController());
        for (int i = 0; i < 10; i++)
        {
            creature.Transform.Position += new Vector3(0.05f, 0, 0); // 3 m/s at 60 frames a second
            f.Frames(1);
        }
        Assert.Equal(3f, animator.GetFloat("Velocity"), 2);

        animator.Enabled = false;
        // A jump of 1 m in one frame would read as 60 m/s, so a value still at 3 shows that
        // nothing was written while the animator was disabled.
        creature.Transform.Position += new Vector3(1f, 0, 0);
        f.Frames(1);
        Assert.Equal(3f, animator.GetFloat("Velocity"), 2);
    }

    [Fact]
    public void The_monster_animator_gets_the_speed_the_navigation_agent_moves_the_creature_at()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(speed: 3f);
        var creature = f.Creature(new Vector3(5, 0, 5), null, agent, new MonsterAnimatorController());
        var animator = f.World.Create("Body", creature.Transform).AddComponent<Animator>();
        f.Frames(1);
        agent.SetDestination(new Vector3(35, 0, 5));
        f.Run(2);
        // Two seconds at 3 m/s from x = 5 would end at 11 at most or nearly so; the range leaves
        // room for the start of the walk.
        Assert.InRange(creature.Transform.Position.X, 9f, 12f);
        Assert.Equal(3f, animator.GetFloat("Velocity"), 1);
    }

    [Fact]
    public void The_animation_controller_damps_the_speed_and_sets_nothing_in_a_paused_frame()
    {
        var (f, creature, animator) = Mover(new AnimationController { speedFactorScaller = 2f });
        for (int i = 0; i < 120; i++)
        {
            creature.Transform.Position += new Vector3(0, 0, 0.05f);
            f.Frames(1);
            if (i == 2) Assert.InRange(animator.GetFloat("Speed"), 0.1f, 5f); // on its way up, damped
        }
        // The creature moves 0.05 m a frame, or 3 m/s, and the scale of 2 makes that 6. The 120
        // frames give the damped value time to settle.
        Assert.Equal(6f, animator.GetFloat("Speed"), 1);

        // No time passes in a paused frame, so distance divided by time has no usable value. The 5
        // m jump must leave the parameter at 6.
        f.World.Time.TimeScale = 0;
        creature.Transform.Position += new Vector3(0, 0, 5f);
        f.Frames(3);
        Assert.Equal(6f, animator.GetFloat("Speed"), 1);
    }

    [Fact]
    public void A_delayed_invoker_fires_once_per_invoke_after_its_delay()
    {
        var f = new NavFixture(floor: false);
        var invoker = f.World.Create("Invoker").AddComponent<DelayedInvoker>();
        invoker.SetDelay(0.5f);
        var fired = new List<double>();
        invoker.events.AddListener(() => fired.Add(f.Now));
        var start = f.Now;
        invoker.Invoke();
        f.Run(0.25);
        // The second call comes while the first is still waiting. Each keeps its own delay, giving
        // 0 + 0.5 = 0.5 s and 0.25 + 0.5 = 0.75 s, so the second neither restarts nor swallows the
        // first.
        invoker.Invoke();
        f.Run(1);
        Assert.Equal(2, fired.Count);
        Assert.InRange(fired[0] - start, 0.5, 0.52);
        Assert.InRange(fired[1] - start, 0.75, 0.77);
    }

    [Fact]
    public void Clip_speeds_are_set_from_the_first_entry_for_each_clip_and_other_clips_keep_theirs()
    {
        var f = new NavFixture(floor: false);
        var walk = new AnimationClip { name = "Walk", length = 1 };
        var idle = new AnimationClip { name = "Idle", length = 1 };
        var o = new SceneObject("Animated");
        o.AttachComponent(new ClipPlayer { clips = { walk, idle }, playAutomatically = false });
        // Walk is listed twice, with speeds 2 and 5, and the first entry wins. Idle is not listed
        // and stays at speed 1.
        o.AttachComponent(new AnimationParameters
        {
            parameters = { new AnimationParameter { clip = walk, speed = 2f }, new AnimationParameter { clip = walk, speed = 5f } },
        });
        f.World.Add(o);
        f.Frames(1);
        var player = o.GetComponent<ClipPlayer>()!;
        Assert.Equal(2f, player["Walk"]!.speed);
        Assert.Equal(1f, player["Idle"]!.speed);
    }

    [Fact]
    public void An_animatable_plays_first_then_second_then_fades_back_to_first_a_delay_apart()
    {
        var f = new NavFixture(floor: false);
        var controller = new AnimatorController();
        // Each clip lasts 5 s, far longer than the test, so a change of state comes from the
        // Animatable's delay and not from a clip running out.
        foreach (var name in new[] { "Rest", "Wave" })
            controller.states.Add(new AnimatorStateDef { name = name, clip = new AnimationClip { name = name, length = 5 } });
        var body = f.World.Create("Body");
        var animator = body.AddComponent<Animator>();
        animator.controller = controller;
        var o = new SceneObject("Sign");
        // The animator has its controller before this object goes live, because the first
        // animation must already be playing after one frame.
        o.AttachComponent(new Animatable { firstAnimationName = "Rest", secondAnimationName = "Wave", delayBetweenAnimations = 0.5f, animatorComponent = animator });
        f.World.Add(o);
        f.Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Rest"));
        f.Run(0.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Wave"));
        // The change to Wave is a straight cut, while the return to Rest is a fade: there the
        // animator is in transition and Rest is still the next state, not the current one.
        Assert.False(animator.IsInTransition());
        f.Run(0.5);
        Assert.True(animator.IsInTransition());
        Assert.True(animator.GetNextAnimatorStateInfo().IsName("Rest"));
    }
}
