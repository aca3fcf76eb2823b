/*
 * Tests a creature that waits for a trigger's player-entry event, shows itself, runs along a list
 * of waypoints and then deactivates its object. Runner builds the scene and records three scene
 * events with their times; the tests invoke the trigger by hand and compare order, timing and
 * position. The last test covers a trigger component that lacks the event.
 */
using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai.Tests.Behaviours;

/// <summary>Stands in for the story's player-entry trigger: a component with an onPlayerEnter scene event.</summary>
public sealed class EntryTrigger : Component
{
    /// <summary>
    /// The name matters: RunAwayBehaviour takes other component types as its trigger too, and
    /// reports one that has no onPlayerEnter event.
    /// </summary>
    public SceneEvent onPlayerEnter = new();
}

public sealed class RunAwayTests
{
    /// <summary>
    /// Waypoints become scene objects W0, W1 and so on, in the order given. The agent is made with
    /// 5, the value the top animator speed is later compared with.
    /// </summary>
    private static (NavFixture f, RunAwayBehaviour run, EntryTrigger trigger, NavMeshAgent agent, Animator animator, List<(string, double)> events) Runner(params Vector3[] waypoints)
    {
        var f = new NavFixture();
        var trigger = f.World.Create("Trigger").AddComponent<EntryTrigger>();
        var run = new RunAwayBehaviour
        {
            trigger = trigger,
            waypoints = waypoints.Select((p, i) => f.Point($"W{i}", p).SceneObject).ToList(),
        };
        var agent = NavFixture.Agent(5f);
        var creature = f.Creature(new Vector3(10, 0, 10), null, agent, run);
        var animator = f.World.Create("Body", creature.Transform).AddComponent<Animator>();
        var events = new List<(string, double)>();
        run.onBecomeVisible.AddListener(() => events.Add(("visible", f.Now)));
        run.onStartRunAway.AddListener(() => events.Add(("run", f.Now)));
        run.onPathFinished.AddListener(() => events.Add(("finished", f.Now)));
        f.Frames(1);
        return (f, run, trigger, agent, animator, events);
    }

    [Fact]
    public void The_player_entering_the_trigger_makes_the_creature_show_itself_run_the_waypoints_and_vanish_once()
    {
        var (f, run, trigger, agent, animator, events) = Runner(new Vector3(15, 0, 10), new Vector3(15, 0, 20));
        var start = f.Now;
        trigger.onPlayerEnter.Invoke();
        Assert.Equal("visible", events.Single().Item1);
        var visited = new List<int>();
        float fastest = 0;
        // Sampled throughout the run: a waypoint is noted the first time the agent comes within
        // 0.3 of it, so the list shows the order of visits.
        Assert.True(f.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, animator.GetFloat(RunAwayBehaviour.SpeedHash));
            for (int i = 0; i < 2; i++)
                if (!visited.Contains(i) && Vector3.Distance(agent.Transform.Position, run.waypoints[i].Transform.Position) < 0.3f) visited.Add(i);
            return events.Count == 3;
        }, 10));

        // The creature stays visible for 1 s before it runs.
        Assert.InRange(events[1].Item2 - start, 1.0, 1.02);
        Assert.False(agent.AutoBraking);
        Assert.Equal(new[] { 0, 1 }, visited);
        Assert.InRange(fastest, 4.5f, 5.01f);
        Assert.False(run.SceneObject.ActiveInHierarchy);

        // Once only.
        run.SceneObject.SetActive(true);
        trigger.onPlayerEnter.Invoke();
        f.Run(2);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Without_waypoints_the_run_finishes_right_after_it_starts_and_a_disabled_runner_ignores_the_trigger()
    {
        var (f, run, trigger, _, _, events) = Runner();
        run.Enabled = false;
        trigger.onPlayerEnter.Invoke();
        Assert.Empty(events);
        run.Enabled = true;
        trigger.onPlayerEnter.Invoke();
        // Just past the 1 s delay, since an empty path adds no running time.
        f.Run(1.1);
        Assert.Equal(new[] { "visible", "run", "finished" }, events.Select(e => e.Item1));
        Assert.Equal(events[1].Item2, events[2].Item2);
        Assert.False(run.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_trigger_without_a_player_entry_event_is_reported()
    {
        var f = new NavFixture();
        var notATrigger = f.World.Create("Lamp").AddComponent<DamageReceiver>();
        f.Creature(new Vector3(10, 0, 10), null, NavFixture.Agent(), new RunAwayBehaviour { trigger = notATrigger });
        Assert.True(f.World.Log.Contains("no onPlayerEnter event"));
    }
}
