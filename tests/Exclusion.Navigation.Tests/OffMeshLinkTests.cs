/*
 * Checks how a NavMeshAgent plans over and crosses an OffMeshLink that joins two separate
 * platforms. GapScene builds the level and the link; each test adds an agent, calls
 * SetDestination, reads the path status and, where the crossing matters, steps frames with Run or
 * RunUntil. Without a LinkTaker on its object the agent crosses unaided; with one it stops on the
 * link until CompleteOffMeshLink is called. No ground joins the platforms, so a complete path to
 * the other side proves that the link was used.
 */
using System.Numerics;
using Exclusion.Engine;
using static Exclusion.Navigation.Tests.TestLevels;

namespace Exclusion.Navigation.Tests;

public class OffMeshLinkTests
{
    /// <summary>Stands in for a creature's link-crossing component.</summary>
    private sealed class LinkTaker : Component, IOffMeshLinkTraverser;

    /// <summary>Two platforms with a 4 m gap between them (x 10..14), joined by a link, the far one a metre higher.</summary>
    private static (Scene scene, OffMeshLink link) GapScene(bool bidirectional = true)
    {
        // The tops of the boxes are the ground: the near one spans x 0..10 at y 0 (-0.5 + 1/2),
        // the far one x 14..24 at y 1 (0.5 + 1/2).
        var scene = new Scene();
        scene.Surface(new Vector3(5, -0.5f, 5), new Vector3(10, 1, 10));
        scene.Surface(new Vector3(19, 0.5f, 5), new Vector3(10, 1, 10));
        var linkObject = scene.World.Create("GapLink");
        var start = scene.World.Create("Start", linkObject.Transform);
        // Both ends stand 0.4 m in from their platform's edge, more than the 0.25 m agent radius
        // kept clear there, so 9.6 is within the near limit of 9.75 and 14.4 within the far one of
        // 14.25.
        start.Transform.Position = new Vector3(9.6f, 0, 5);
        var end = scene.World.Create("End", linkObject.Transform);
        end.Transform.Position = new Vector3(14.4f, 1, 5);
        var link = linkObject.AddComponent<OffMeshLink>();
        link.StartTransform = start.Transform;
        link.EndTransform = end.Transform;
        link.Bidirectional = bidirectional;
        return (scene, link);
    }

    [Fact]
    public void Agent_crosses_a_link_by_itself_and_ends_on_the_far_side()
    {
        var (scene, link) = GapScene();
        var agent = scene.Agent(new Vector3(2, 0, 5));
        Assert.True(agent.SetDestination(new Vector3(20, 1, 5)));
        // No frame has run yet: the status and the next link are expected as soon as
        // SetDestination returns.
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(link, agent.NextOffMeshLinkData.OffMeshLink);
        Assert.True(link.IsConnected);

        bool wasOnLink = false;
        float highest = 0;
        // The condition runs before each frame and once after the last, so it also watches the
        // crossing as it happens, for at most 20 * 60 = 1200 frames.
        Assert.True(scene.RunUntil(() =>
        {
            wasOnLink |= agent.IsOnOffMeshLink;
            if (agent.IsOnOffMeshLink) highest = MathF.Max(highest, agent.Transform.Position.Y);
            return agent.RemainingDistance < 0.01f && !agent.IsOnOffMeshLink;
        }, 20));
        Assert.True(wasOnLink);
        // A straight line between the link's ends climbs from 0 to 1 and never passes 1, so a
        // greater height means an arc.
        Assert.True(highest > 1f, "the crossing is a hop, not a slide");
        Assert.InRange(agent.Transform.Position.X, 19.98f, 20.01f);
        Assert.Equal(1f, agent.Transform.Position.Y, 2);
        Assert.False(agent.CurrentOffMeshLinkData.Valid);
    }

    [Fact]
    public void With_a_taking_over_component_the_agent_waits_on_the_link_until_told_it_is_complete()
    {
        var (scene, link) = GapScene();
        var agent = scene.Agent(new Vector3(2, 0, 5));
        agent.SceneObject.AddComponent<LinkTaker>();
        agent.SetDestination(new Vector3(20, 1, 5));
        Assert.True(scene.RunUntil(() => agent.IsOnOffMeshLink, 10));

        var data = agent.CurrentOffMeshLinkData;
        Assert.True(data.Valid);
        Assert.Same(link, data.OffMeshLink);
        Assert.Same(link.SceneObject, data.LinkObject);
        Assert.Same(link.StartTransform, data.StartTransform);
        Assert.Same(link.EndTransform, data.EndTransform);
        Assert.Equal(14.4f, data.EndPosition.X, 1);
        Assert.Equal(1f, data.EndPosition.Y, 2);

        var waitingAt = agent.Transform.Position;
        scene.Run(2);
        Assert.True(agent.IsOnOffMeshLink);
        Assert.True(agent.CurrentOffMeshLinkData.Valid);
        Assert.Equal(waitingAt, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // What a crossing component does: switch the agent off, carry the body over, switch it back on, complete.
        agent.Enabled = false;
        agent.Transform.Position = new Vector3(12, 3, 5);
        // Thirty frames with the agent off and the body in mid-gap, above no ground: the link
        // state has to outlast them.
        scene.Run(0.5f);
        agent.Transform.Position = data.EndPosition;
        agent.Enabled = true;
        scene.Run(1 / 60f);
        Assert.True(agent.IsOnOffMeshLink); // still until told
        agent.CompleteOffMeshLink();
        Assert.False(agent.IsOnOffMeshLink);
        Assert.False(agent.CurrentOffMeshLinkData.Valid);
        Assert.Equal(data.EndPosition.X, agent.Transform.Position.X, 1);
        // The destination set before the crossing still holds; the agent walks on without a second
        // SetDestination.
        Assert.True(scene.RunUntil(() => agent.RemainingDistance < 0.01f, 10));
        Assert.InRange(agent.Transform.Position.X, 19.98f, 20.01f);
    }

    [Fact]
    public void Links_are_crossed_backwards_only_when_bidirectional_and_report_the_far_end()
    {
        var (scene, _) = GapScene(bidirectional: true);
        var agent = scene.Agent(new Vector3(20, 1, 5));
        agent.SceneObject.AddComponent<LinkTaker>();
        agent.SetDestination(new Vector3(2, 0, 5));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.True(scene.RunUntil(() => agent.IsOnOffMeshLink, 10));
        // The ends are reported in the direction of travel: coming from the far side, EndPosition
        // is the link's StartTransform at 9.6.
        Assert.Equal(9.6f, agent.CurrentOffMeshLinkData.EndPosition.X, 1);
        Assert.Equal(14.4f, agent.CurrentOffMeshLinkData.StartPosition.X, 1);

        var (oneWay, _) = GapScene(bidirectional: false);
        var back = oneWay.Agent(new Vector3(20, 1, 5));
        back.SetDestination(new Vector3(2, 0, 5));
        Assert.Equal(NavMeshPathStatus.PathPartial, back.PathStatus);
    }

    [Fact]
    public void Deactivated_or_moved_links_change_the_paths_that_use_them()
    {
        var (scene, link) = GapScene();
        var agent = scene.Agent(new Vector3(2, 0, 5));
        link.Activated = false;
        scene.Run(1 / 60f);
        agent.SetDestination(new Vector3(20, 1, 5));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);

        link.Activated = true;
        // The far platform stops at x 24, so this end hangs 6 m past it. The link is active again,
        // so the partial path below comes from the move alone.
        link.EndTransform!.Position = new Vector3(30, 0, 5); // nowhere near ground
        scene.Run(1 / 60f);
        Assert.False(link.IsConnected);
        Assert.Contains(scene.World.Log.Lines, l => l.Contains("GapLink") && l.Contains("not near the navigation mesh"));
        agent.SetDestination(new Vector3(20, 1, 5));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);

        link.EndTransform.Position = new Vector3(14.4f, 1, 5);
        scene.Run(1 / 60f);
        agent.SetDestination(new Vector3(20, 1, 5));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
    }
}
