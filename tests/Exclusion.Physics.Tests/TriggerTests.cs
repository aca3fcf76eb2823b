/*
 * Checks which enter, stay and exit callbacks a trigger raises, and in what order, as bodies, a
 * character controller and static colliders overlap it. A ContactLog on the trigger's object, the
 * other object or both records lines such as "enter:Ball", which the tests compare after stepping
 * the world. For one pair the rule is an enter in the first overlapping step, a stay in each later
 * one, and a single exit when the overlap ends or a collider drops out. So n overlapping steps
 * give n - 1 stays.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics.Tests;

public class TriggerTests
{
    [Fact]
    public void BodyFallingThroughTriggerEntersStaysEachStepAndExitsOnce()
    {
        var f = new PhysicsFixture();
        var zoneLog = new ContactLog();
        f.Box("Zone", new Vector3(0, 5, 0), new Vector3(2, 2, 2), trigger: true, extra: zoneLog);
        var ballLog = new ContactLog();
        var ball = f.Ball("Ball", new Vector3(0, 8, 0), 0.25f, ballLog);
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -5, 0);

        int insideSteps = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            var y = ball.Transform.Position.Y;
            // The zone spans y 4 to 6, so a ball of radius 0.25 overlaps it while its centre is
            // between 3.75 and 6.25. The position has to be sampled after each single step for
            // this count to match the callbacks.
            if (y - 0.25f < 6 && y + 0.25f > 4) insideSteps++;
        }

        Assert.Equal("enter:Ball", zoneLog.Lines[0]);
        Assert.Equal("exit:Ball", zoneLog.Lines[^1]);
        Assert.Equal(1, zoneLog.Count("enter:Ball"));
        Assert.Equal(1, zoneLog.Count("exit:Ball"));
        // Stay once per physics step after the entering one, for as long as the ball overlapped.
        Assert.Equal(insideSteps - 1, zoneLog.Count("stay:Ball"));
        Assert.True(insideSteps > 5);
        // The entering side hears the same story about the trigger.
        Assert.Equal(zoneLog.Lines.Select(l => l.Replace("Ball", "Zone")), ballLog.Lines);
    }

    [Fact]
    public void ControllerWalkingThroughStaticTriggerIsReportedAndStandingStillKeepsStaying()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var zoneLog = new ContactLog();
        f.Box("Zone", new Vector3(0, 1, 3), new Vector3(2, 2, 2), trigger: true, extra: zoneLog);
        var player = f.Spawn("Player", new Vector3(0, 1.1f, 0), new CharacterController());
        var cc = player.GetComponent<CharacterController>()!;

        // The zone covers z 2 to 4, and 30 moves of 0.1 end at its middle. Each move comes before
        // its step, so that step already sees the new place. The downward part brings the player
        // from 1.1 down to the floor.
        for (int i = 0; i < 30; i++) { cc.Move(new Vector3(0, -0.05f, 0.1f)); f.Steps(1); } // walks to z = 3
        Assert.Equal(1, zoneLog.Count("enter:Player"));
        Assert.Equal(0, zoneLog.Count("exit:Player"));

        var staysBefore = zoneLog.Count("stay:Player");
        f.Steps(100); // standing still: nothing moves, the pair must not be forgotten
        Assert.Equal(staysBefore + 100, zoneLog.Count("stay:Player"));

        for (int i = 0; i < 30; i++) { cc.Move(new Vector3(0, 0, 0.1f)); f.Steps(1); }
        Assert.Equal(1, zoneLog.Count("exit:Player"));
        Assert.Equal("exit:Player", zoneLog.Lines[^1]);
    }

    [Fact]
    public void SleepingBodyInsideTriggerKeepsStayingWithoutFalseExit()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var zoneLog = new ContactLog();
        f.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true, extra: zoneLog);
        var ball = f.Ball("Ball", new Vector3(0, 0.6f, 0));

        f.Steps(300);

        Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping(), "the resting ball should have gone to sleep");
        Assert.Equal(1, zoneLog.Count("enter:Ball"));
        Assert.Equal(0, zoneLog.Count("exit:Ball"));
        // The ball starts inside the zone, so step 1 enters and the other 299 stay. The exact
        // count holds only if falling asleep does not interrupt the stays.
        Assert.Equal(299, zoneLog.Count("stay:Ball"));
    }

    /// <summary>
    /// Ways for a collider to drop out of the simulation without moving: through itself, its object
    /// or its object's parent. Each must end the pair just as leaving the zone would.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DeactivateParent }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DeactivateParent)]
    public void ColliderLeavingPhysicsInsideTriggerExits(Removal how)
    {
        var f = new PhysicsFixture();
        var zoneLog = new ContactLog();
        f.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, extra: zoneLog);
        var group = f.World.Create("Group");
        var box = new SceneObject("Crate");
        box.AttachComponent(new BoxCollider());
        box.AttachComponent(new Rigidbody { useGravity = false });
        f.World.Add(box, group.Transform);
        f.Steps(3);
        Assert.Equal(new[] { "enter:Crate", "stay:Crate", "stay:Crate" }, zoneLog.Lines);

        switch (how)
        {
            case Removal.DisableCollider: box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: box.SetActive(false); break;
            case Removal.DestroyObject: f.World.Destroy(box); break;
            case Removal.DeactivateParent: group.SetActive(false); break;
        }
        // Running three steps instead of one also catches a repeated exit or a stay after it. The
        // exit must still carry the name "Crate" when the object has been destroyed.
        f.Steps(3);

        // A destroyed object lasts until the end of the frame, so it is still inside for that frame's step.
        var expected = new List<string> { "enter:Crate", "stay:Crate", "stay:Crate" };
        if (how == Removal.DestroyObject) expected.Add("stay:Crate");
        expected.Add("exit:Crate");
        Assert.Equal(expected, zoneLog.Lines);
    }

    [Fact]
    public void TwoCollidersOfOneBodyEnteringTogetherAreTwoEntries()
    {
        var f = new PhysicsFixture();
        var zoneLog = new ContactLog();
        f.Box("Zone", Vector3.Zero, new Vector3(6, 1, 6), trigger: true, extra: zoneLog);
        var body = new SceneObject("Body");
        body.Transform.LocalPosition = new Vector3(0, 3, 0);
        body.AttachComponent(new Rigidbody { useGravity = false });
        foreach (var (name, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var part = new SceneObject(name);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AttachComponent(new SphereCollider { radius = 0.4f });
            part.Transform.SetParent(body.Transform, keepWorldPose: false);
        }
        f.World.Add(body);
        body.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -5, 0);

        // Stops at the first step that logs anything, so no stay can follow the enters; 40 steps
        // only bound the wait. At 5 m/s the parts drop 0.1 per step and must get from y = 3 to
        // below 0.5 + 0.4 = 0.9, about 21 steps. Both are at the same height and so enter
        // together.
        for (int i = 0; i < 40 && zoneLog.Lines.Count == 0; i++) f.Steps(1);

        // Entries carry the name of the collider's own object, not of the body. Sorting keeps the
        // test independent of the order of callbacks within a step.
        Assert.Equal(new[] { "enter:Left", "enter:Right" }, zoneLog.Lines.OrderBy(l => l));
    }

    [Fact]
    public void StaticGeometryInsideStaticTriggerRaisesNothing()
    {
        var f = new PhysicsFixture();
        var zoneLog = new ContactLog();
        f.Floor();
        f.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, extra: zoneLog);
        f.Box("Pillar", new Vector3(1, 0, 0), new Vector3(1, 3, 1));
        // The floor and the pillar both overlap the zone, but no object here is given a Rigidbody,
        // and pairs of static colliders are not reported.
        f.Steps(5);
        Assert.Empty(zoneLog.Lines);
    }

    [Fact]
    public void DisabledTriggerReportsNothingAndDisabledReceiverHearsNothing()
    {
        var f = new PhysicsFixture();
        var zoneLog = new ContactLog();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, extra: zoneLog);
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        var crateLog = new ContactLog { Enabled = false };
        f.Box("Crate", Vector3.Zero, Vector3.One, extra: new Component[] { new Rigidbody { useGravity = false }, crateLog });
        f.Steps(3);
        Assert.Empty(zoneLog.Lines);

        zone.GetComponent<BoxCollider>()!.Enabled = true;
        f.Steps(2);
        // Switching the collider on counts as a new entry although the crate was there all along:
        // the first step enters, the second stays.
        Assert.Equal(new[] { "enter:Crate", "stay:Crate" }, zoneLog.Lines);
        Assert.Empty(crateLog.Lines); // a disabled component gets no callbacks
    }

    /// <summary>Switches its own object off when something enters, as one-shot story triggers do.</summary>
    private sealed class OneShot : Component, ITriggerEnter
    {
        /// <summary>
        /// Runs while the step is still delivering callbacks, so the pair loses its trigger in the
        /// middle of being reported.
        /// </summary>
        public void OnTriggerEnter(Collider other) => SceneObject.SetActive(false);
    }

    [Fact]
    public void TriggerSwitchingItselfOffInItsCallbackEndsThePairInTheSameStep()
    {
        var f = new PhysicsFixture();
        f.Box("Once", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, extra: new OneShot());
        var crateLog = new ContactLog();
        f.Box("Crate", Vector3.Zero, Vector3.One, extra: new Component[] { new Rigidbody { useGravity = false }, crateLog });
        f.Steps(1);
        // The crate's side must hear both the enter and the exit within one step, with no stay
        // between them. The three further steps then check that the pair is really forgotten.
        Assert.Equal(new[] { "enter:Once", "exit:Once" }, crateLog.Lines);
        f.Steps(3);
        Assert.Equal(2, crateLog.Lines.Count);
    }

    [Fact]
    public void MovingStaticTriggerFindsSleepingBody()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("Ball", new Vector3(5, 0.5f, 0));
        var zoneLog = new ContactLog();
        var zone = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, extra: zoneLog);
        f.Steps(200);
        Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping());

        // The zone now covers x 4 to 6, around the ball. The ball is asleep and the zone has no
        // Rigidbody, so the overlap has to be noticed from the trigger's change of place alone.
        zone.Transform.Position = new Vector3(5, 1, 0); // carried by a moving platform, say
        f.Steps(2);
        Assert.Equal(new[] { "enter:Ball", "stay:Ball" }, zoneLog.Lines);
    }
}
