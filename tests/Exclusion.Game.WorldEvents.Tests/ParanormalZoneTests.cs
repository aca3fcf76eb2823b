/*
 * A ParanormalZone is taken through its whole event in a world with physics: the player enters,
 * bodies float from 0.5 s, are thrown at 2.5 s and released at 3.5 s. The tests place the bodies
 * and the zone, let at least one step pass so that the zone can gather what lies inside, then call
 * OnTriggerEnter by hand and run time on. SphereZone builds the usual zone and RecordStages logs
 * the four stage events with their world times. The bodies' gravity, drag and velocity show
 * whether the event took hold of them and gave them back.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents.Tests;

public class ParanormalZoneTests
{
    /// <summary>A zone with a trigger sphere of radius 1 at the origin, scaled as given.</summary>
    private static ParanormalZone SphereZone(GameFixture f, Vector3 scale, Action<ParanormalZone>? setup = null)
    {
        var zone = new ParanormalZone();
        setup?.Invoke(zone);
        var o = new SceneObject("Zone");
        o.Transform.LocalScale = scale;
        o.AttachComponent(new SphereCollider { radius = 1, isTrigger = true });
        o.AttachComponent(zone);
        f.World.Add(o);
        return zone;
    }

    /// <summary>
    /// Returns a live list that grows as the events fire. The times are world times, so callers
    /// subtract the moment of entry or compare two stages.
    /// </summary>
    private static List<(string stage, double at)> RecordStages(GameFixture f, ParanormalZone zone)
    {
        var stages = new List<(string, double)>();
        zone.onPlayerEnter.AddListener(() => stages.Add(("enter", f.World.Time.Time)));
        zone.onStartEffect.AddListener(() => stages.Add(("float", f.World.Time.Time)));
        zone.onStartMoveToPlayer.AddListener(() => stages.Add(("throw", f.World.Time.Time)));
        zone.onFinishMoveToPlayer.AddListener(() => stages.Add(("release", f.World.Time.Time)));
        return stages;
    }

    [Fact]
    public void OnlyTheActivatorArmsTheZoneAndOnlyOnce()
    {
        var f = WorldScene.WithPhysics(out _);
        var zone = SphereZone(f, Vector3.One);
        var stages = RecordStages(f, zone);
        f.Run(0.1);

        zone.OnTriggerEnter(f.PlayerCollider(tag: "Monstr"));
        f.Run(0.1);
        Assert.False(zone.wasTriggered);
        Assert.Empty(stages);

        var player = f.PlayerCollider();
        zone.OnTriggerEnter(player);
        Assert.True(zone.wasTriggered);
        // Five seconds outlast the 3.5 s event, so the second entry meets a zone that has
        // finished. The stage list must still hold one round.
        f.Run(5);
        zone.OnTriggerEnter(player);
        f.Run(5);
        Assert.Equal(new[] { "enter", "float", "throw", "release" }, stages.Select(s => s.stage));
    }

    [Fact]
    public void DefaultTimelineLiftsFloatsThrowsAndReleasesRestoringEachBodyOnce()
    {
        var f = WorldScene.WithPhysics(out _);
        var body = f.Ball("Chair", new Vector3(10, 0, 0), gravity: true);
        body.isKinematic = true; // stays put, so only the event's switches are observed
        // Listed twice by hand: it must be handled once, or the second remembered drag would be the effect's.
        var zone = SphereZone(f, Vector3.One, z => { z.getBodiesAutomaticaly = false; z.bodies.AddRange(new[] { body, body }); });
        var stages = RecordStages(f, zone);
        f.Run(0.1);

        var entry = f.World.Time.Time;
        zone.OnTriggerEnter(f.PlayerCollider());
        f.Run(1);
        // One second after entry lies inside the floating phase, which lasts from 0.5 to 2.5 s, so
        // the effect's drag of 2 is in force.
        Assert.False(body.useGravity);
        Assert.Equal(2f, body.drag);
        Assert.Equal(2f, body.angularDrag);
        f.Run(3);

        // ToDictionary throws on a repeated key, so a stage that fired twice fails here.
        var at = stages.ToDictionary(s => s.stage, s => s.at - entry);
        const double frame = 1.0 / 60 + 1e-6;
        Assert.InRange(at["enter"], 0, frame);
        Assert.InRange(at["float"], 0.5, 0.5 + frame);
        // The waits follow one another, 0.5 then 2 then 1 s, and each can end up to a frame late,
        // so the slack grows by a frame per stage.
        Assert.InRange(at["throw"], 2.5, 2.5 + 2 * frame);
        Assert.InRange(at["release"], 3.5, 3.5 + 3 * frame);
        Assert.True(body.useGravity);
        // 0.5 and 0.25 are the ball's own values. Had the second listing been remembered as well,
        // 2 would have come back.
        Assert.Equal(0.5f, body.drag);
        Assert.Equal(0.25f, body.angularDrag);
        Assert.False(zone.IsRunning);
    }

    [Fact]
    public void EmptyZoneStillFiresEveryStageOnTime()
    {
        var f = WorldScene.WithPhysics(out _);
        var zone = SphereZone(f, Vector3.One);
        var stages = RecordStages(f, zone);
        f.Run(0.1);
        zone.OnTriggerEnter(f.PlayerCollider());
        f.Run(4);
        Assert.Equal(4, stages.Count);
        // Measured between the first and last stage, so the moment of entry does not matter. No
        // bodies must not shorten the waits.
        Assert.InRange(stages[3].at - stages[0].at, 3.5, 3.6);
    }

    [Fact]
    public void BodiesInsideRiseAndAreThrownAtThePlayerWhileBodiesOutsideAreLeftAlone()
    {
        var f = WorldScene.WithPhysics(out _);
        var inside = f.Ball("Inside", new Vector3(0.5f, 0, 0));
        var outside = f.Ball("Outside", new Vector3(5, 0, 0));
        // Equal height bounds fix the target at 1.5, and a torque bound of 0 rules out spin, so
        // the path depends less on chance.
        var zone = SphereZone(f, Vector3.One, z => { z.maxRandomRotation = 0; z.floatingMinHeight = z.floatingMaxHeight = 1.5f; });
        f.Run(0.1);
        Assert.Equal(new[] { inside }, zone.bodies);

        var player = f.PlayerCollider(position: new Vector3(0, 0, -8));
        zone.OnTriggerEnter(player);
        f.Run(2.4); // floating: pulled towards 1.5 above where it was
        Assert.InRange(inside.position.Y, 0.8f, 2.2f);
        // The ball at 5 has no velocity and the exact position it was given, so not even a small
        // push reached it.
        Assert.Equal(Vector3.Zero, outside.velocity);
        Assert.Equal(new Vector3(5, 0, 0), outside.position);

        // Stops as soon as the ball flies fast towards the player, who stands at Z = -8, so the
        // velocity is read during the throw and before the release or a hit can change it.
        f.RunUntil(() => !zone.IsRunning || inside.velocity.Z < -5, 1);
        // The aim is 1.4 above the player's position. A dot product above 0.8 allows the flight to
        // be about 37 degrees off that line.
        var toAim = new Vector3(0, 1.4f, -8) - inside.position;
        Assert.True(Vector3.Dot(Vector3.Normalize(inside.velocity), Vector3.Normalize(toAim)) > 0.8f,
            $"thrown along {inside.velocity}, the aim is {toAim}");
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(5f, 10f, true)]
    public void BodiesSpinOnlyWhenTheTorqueBoundsAllowIt(float min, float max, bool spins)
    {
        var f = WorldScene.WithPhysics(out _);
        var body = f.Ball("Box", new Vector3(0.3f, 0, 0));
        var zone = SphereZone(f, Vector3.One, z => { z.minRandomRotaion = min; z.maxRandomRotation = max; });
        f.Run(0.1);
        zone.OnTriggerEnter(f.PlayerCollider(position: new Vector3(0, 0, -8)));
        // 0.7 s is 0.2 s into floating: long enough for a torque to show, and for the ball to have
        // left the ground level it started on.
        f.Run(0.7);
        Assert.Equal(spins, body.angularVelocity.Length() > 0.1f);
        if (!spins) Assert.True(body.position.Y > 0.05f, "it still rises");
    }

    [Fact]
    public void ScaledSphereSearchesItsLargestScaleTimesTheRadius()
    {
        var f = WorldScene.WithPhysics(out _);
        var near = f.Ball("Near", new Vector3(2.5f, 0, 0));
        f.Ball("Far", new Vector3(3.5f, 0, 0));
        // The search radius is 3 x 1 = 3 in every direction, though X itself is not scaled. The
        // ball at 2.5 is therefore found and the one at 3.5 is not.
        var zone = SphereZone(f, new Vector3(1, 3, 1));
        f.Run(1.0 / 60);
        Assert.Equal(new[] { near }, zone.bodies);
    }

    [Fact]
    public void BoxSearchUsesTheFullSizeAsHalfExtentsAndKeepsHandListedBodiesOnce()
    {
        var f = WorldScene.WithPhysics(out _);
        var handListed = f.Ball("HandListed", new Vector3(0, 0, 0.5f));
        var doubled = f.Ball("InTheDoubledBox", new Vector3(1.6f, 0, 0)); // outside the 2-wide collider, inside the search
        f.Ball("Beyond", new Vector3(2.5f, 0, 0));
        var zone = new ParanormalZone();
        zone.bodies.Add(handListed);
        var o = new SceneObject("Zone");
        // A size of 2 gives a search reaching 2 from the centre on each axis, where the collider
        // itself reaches 1. So 1.6 is in and 2.5 is out. The hand-listed ball at 0.5 is found by
        // the search as well, which makes it the possible duplicate.
        o.AttachComponent(new BoxCollider { size = new Vector3(2, 2, 2), isTrigger = true });
        o.AttachComponent(zone);
        f.World.Add(o);
        f.Run(1.0 / 60);

        Assert.Contains(doubled, zone.bodies);
        Assert.DoesNotContain(zone.bodies, b => b.Name == "Beyond");
        zone.OnTriggerEnter(f.PlayerCollider());
        f.Run(1);
        Assert.False(handListed.useGravity);
        f.Run(3);
        Assert.True(handListed.useGravity);
        Assert.Equal(0.5f, handListed.drag); // remembered once, not the effect's drag
    }

    [Fact]
    public void UnsupportedShapeLogsTheErrorAndHandListedBodiesStillTakePart()
    {
        var f = WorldScene.WithPhysics(out _);
        // At 20 units away the body can take part only through the list, not through a search.
        var body = f.Ball("Listed", new Vector3(20, 0, 0));
        var zone = new ParanormalZone();
        zone.bodies.Add(body);
        var o = new SceneObject("Zone");
        o.AttachComponent(new CapsuleCollider { isTrigger = true });
        o.AttachComponent(zone);
        f.World.Add(o);
        f.Run(1.0 / 60);

        Assert.True(f.World.Log.Contains(ParanormalZone.UnsupportedShapeError));
        Assert.Equal(new[] { body }, zone.bodies);
        zone.OnTriggerEnter(f.PlayerCollider());
        f.Run(1);
        Assert.False(body.useGravity);
    }

    [Fact]
    public void BodyDestroyedWhileFloatingIsSkippedAndTheRestAreReleased()
    {
        var f = WorldScene.WithPhysics(out _);
        var doomed = f.Ball("Doomed", new Vector3(0.4f, 0, 0));
        var kept = f.Ball("Kept", new Vector3(-0.4f, 0, 0));
        var zone = SphereZone(f, Vector3.One);
        var stages = RecordStages(f, zone);
        f.Run(0.1);
        zone.OnTriggerEnter(f.PlayerCollider(position: new Vector3(0, 0, -8)));
        f.Run(1);
        // Destroyed one second in, while floating, so both the throw and the release still have to
        // pass over it. The 3 s that follow reach beyond the release at 3.5 s.
        f.World.Destroy(doomed.SceneObject);
        f.Run(3);

        Assert.Equal(4, stages.Count);
        // The failure is looked for in the world's log, and the stage count shows that the event
        // still ran to its end.
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Contains("Exception"));
        Assert.True(kept.useGravity);
        Assert.Equal(0.5f, kept.drag);
    }
}
