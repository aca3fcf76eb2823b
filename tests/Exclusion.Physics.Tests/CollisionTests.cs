/*
 * Checks when collision callbacks arrive and what they carry. Balls are dropped or shot at
 * something with a ContactLog attached, a fixed number of steps is run, and the log is read
 * afterwards: one "hit" at the start, "touch" while contact lasts, and "part" when it ends. The
 * relative velocity is that of the object hearing the callback minus that of the other one.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics.Tests;

public class CollisionTests
{
    [Theory]
    [InlineData(0.1f)]  // lands at about 1.4 m/s: a soft impact
    [InlineData(0.5f)]  // about 3.1 m/s: a hard one
    [InlineData(2.0f)]  // about 6.3 m/s
    public void ImpactReportsRelativeVelocityOfTheFall(float dropHeight)
    {
        var f = new PhysicsFixture();
        var floorLog = new ContactLog();
        f.Floor().AttachComponent(floorLog);
        var ballLog = new ContactLog();
        // The radius is added to the height, so the gap below the ball is exactly dropHeight.
        f.Ball("Ball", new Vector3(0, 0.5f + dropHeight, 0), 0.5f, ballLog);

        f.Steps(100);

        Assert.Equal(1, ballLog.Count("hit:Floor"));
        Assert.Equal("hit:Floor", ballLog.Lines[0]);
        // Speed after a free fall, v = √(2gh). The 15 % of slack covers the fixed steps: each adds
        // about 0.2 m/s, which is 14 % of the slowest impact.
        var expectedSpeed = MathF.Sqrt(2 * 9.81f * dropHeight);
        var impact = ballLog.ImpactVelocities[0];
        Assert.InRange(impact.Length(), expectedSpeed * 0.85f, expectedSpeed * 1.15f);
        Assert.True(impact.Y < 0, "the ball moves down relative to the floor");
        // Seen from the floor, the same impact the other way round.
        Assert.Equal(-impact, floorLog.ImpactVelocities[0]);
        // Normals point from the other collider towards the one hearing the callback.
        Assert.True(ballLog.FirstNormals[0].Y > 0.99f);
        Assert.True(floorLog.FirstNormals[0].Y < -0.99f);
        // The longest fall, 2 m, takes about 0.64 s or 32 steps, so well over 50 of the 100 steps
        // remain for resting contact.
        Assert.True(ballLog.Count("touch:Floor") > 50, "resting contact stays every step");
    }

    [Fact]
    public void PartingEndsTheCollision()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var log = new ContactLog();
        var ball = f.Ball("Ball", new Vector3(0, 0.6f, 0), 0.5f, log);
        f.Steps(20);
        Assert.Equal(1, log.Count("hit:Floor"));

        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 8, 0);
        // At 8 m/s upwards the ball is still in the air after these 0.4 s, so no second hit can
        // follow the parting.
        f.Steps(20);
        Assert.Equal(1, log.Count("part:Floor"));
        Assert.Equal("part:Floor", log.Lines.Last(l => !l.StartsWith("touch")));
    }

    [Fact]
    public void DisablingACollidingColliderEndsItsCollision()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var log = new ContactLog();
        f.Ball("Ball", new Vector3(0, 0.6f, 0), 0.5f, log);
        f.Steps(20);
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        // Disabling gives no velocity to the ball; the step after it must report the end of the
        // contact.
        f.Steps(1);
        Assert.Equal(1, log.Count("part:Floor"));
    }

    [Fact]
    public void TwoBodiesCollidingHearEachOther()
    {
        var f = new PhysicsFixture();
        var leftLog = new ContactLog();
        var rightLog = new ContactLog();
        var left = f.Ball("Left", new Vector3(-2, 3, 0), 0.5f, leftLog);
        var right = f.Ball("Right", new Vector3(2, 3, 0), 0.5f, rightLog);
        foreach (var b in new[] { left, right }) b.GetComponent<Rigidbody>()!.useGravity = false;
        left.GetComponent<Rigidbody>()!.velocity = new Vector3(4, 0, 0);
        right.GetComponent<Rigidbody>()!.velocity = new Vector3(-4, 0, 0);

        // The surfaces are 3 apart and close at 8 m/s, so they meet after about 19 of the 40
        // steps.
        f.Steps(40);

        Assert.Equal(1, leftLog.Count("hit:Right"));
        Assert.Equal(1, rightLog.Count("hit:Left"));
        Assert.InRange(leftLog.ImpactVelocities[0].X, 7.5f, 8.5f);
        // Two radii of 0.5 keep the centres at least 1 apart; 0.9 allows for a little penetration.
        Assert.True(left.Transform.Position.X < right.Transform.Position.X - 0.9f, "they bounced off rather than passing through");
    }
}
