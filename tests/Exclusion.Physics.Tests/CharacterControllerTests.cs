/*
 * Moves a capsule controller through small scenes and checks where it ends up and what contact it
 * reports. Each test gets a floor and a player from Standing, adds its obstacles, then calls Move
 * many times with a small forward step and a constant downward pull, as a game would each frame.
 * Positions are compared with limits worked out from the shapes, with some slack for the skin and
 * the solver.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics.Tests;

public class CharacterControllerTests
{
    private const float Gravity = 0.2f; // metres pulled down per move: enough to keep contact with the ground

    /// <summary>
    /// The position is the capsule's centre. With the default height of 2 and the floor's top at 0,
    /// a Y of 1.05 starts the feet 0.05 above the ground, close enough for the first downward move
    /// to make contact.
    /// </summary>
    private static (PhysicsFixture f, CharacterController cc) Standing(Vector3 at)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var player = f.Spawn("Player", at, new CharacterController());
        return (f, player.GetComponent<CharacterController>()!);
    }

    [Fact]
    public void StandsGroundedOnTheFloorAndIsNotGroundedInTheAir()
    {
        // The feet start 2 above the floor, so a drop of 0.5 leaves 1.5 of air. The ten moves that
        // follow ask for 2 in all, enough to land.
        var (f, cc) = Standing(new Vector3(0, 3, 0));
        cc.Move(new Vector3(0, -0.5f, 0));
        Assert.False(cc.isGrounded);

        for (int i = 0; i < 10; i++) cc.Move(new Vector3(0, -Gravity, 0));
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // Capsule centre at 1 (height 2), kept a skin above the floor.
        Assert.InRange(cc.Transform.Position.Y, 1.0f, 1.0f + cc.skinWidth + 1e-3f);
    }

    [Fact]
    public void SlidesAlongAWallInsteadOfStopping()
    {
        var (f, cc) = Standing(new Vector3(0, 1.05f, 0));
        f.Box("Wall", new Vector3(0, 1, 2), new Vector3(20, 2, 0.5f)); // face at z = 1.75
        // Forty moves of 0.1 ask for 4 along both X and Z. The wall stops Z once the capsule's
        // radius of 0.5 meets the face, near 1.25, while X should come close to the full 4.
        for (int i = 0; i < 40; i++)
            cc.Move(new Vector3(0.1f, -Gravity, 0.1f)); // diagonally into the wall

        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 1.75f - 0.5f - cc.skinWidth - 0.02f, 1.75f - 0.5f); // against the wall, not in it
        Assert.InRange(p.X, 3.5f, 4.01f); // kept most of its sideways motion
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void WalksUpAGentleRampAndStaysGrounded()
    {
        var (f, cc) = Standing(new Vector3(0, 1.05f, 0));
        var ramp = new SceneObject("Ramp"); // meets the floor at z ≈ 4.4, rises to z ≈ 8.8
        ramp.Transform.LocalPosition = new Vector3(0, 0, 4);
        ramp.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15 * MathF.PI / 180); // rises towards +Z
        ramp.AttachComponent(new BoxCollider { size = new Vector3(4, 0.2f, 10) });
        f.World.Add(ramp);

        for (int i = 0; i < 80; i++) cc.Move(new Vector3(0, -Gravity, 0.1f));

        var p = cc.Transform.Position;
        Assert.True(p.Z > 7.5f, $"walked to {p}"); // 8 of walking, a little of it lost to the slope
        // At z = 7.5 the ramp's top is about 3.5 × tan 15° + 0.1 ≈ 1.04 high, which puts the
        // capsule's centre a little above 2, so 1.8 leaves room for error.
        Assert.True(p.Y > 1.8f, $"climbed to {p}");
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void CannotClimbASlopeSteeperThanTheLimit()
    {
        var (f, cc) = Standing(new Vector3(0, 1.05f, -3));
        var slope = new SceneObject("Cliff");
        slope.Transform.LocalPosition = new Vector3(0, 0, 3);
        slope.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -60 * MathF.PI / 180);
        slope.AttachComponent(new BoxCollider { size = new Vector3(4, 0.2f, 10) });
        f.World.Add(slope);

        // The slope leaves the floor near z = 2.9, about 5.9 from the start, and the moves ask for
        // 8. The last two metres or so are spent pushing against it; a controller that climbed
        // would end well above 1.6.
        for (int i = 0; i < 80; i++) cc.Move(new Vector3(0, -Gravity, 0.1f));
        Assert.True(cc.Transform.Position.Y < 1.6f, $"climbed to {cc.Transform.Position}");
    }

    [Fact]
    public void StepsOntoALowLedgeButNotATallOne()
    {
        var (f, cc) = Standing(new Vector3(0, 1.05f, 0));
        // The step's top is at 0.25 and the block's at 0.6; both have their near face at z = 2.
        f.Box("Step", new Vector3(-3, 0.125f, 3), new Vector3(2, 0.25f, 2));
        f.Box("Block", new Vector3(3, 0.3f, 3), new Vector3(2, 0.6f, 2));
        var low = f.Spawn("Low", new Vector3(-3, 1.05f, 0), new CharacterController()).GetComponent<CharacterController>()!;
        for (int i = 0; i < 30; i++)
        {
            low.Move(new Vector3(0, -Gravity, 0.1f));
            // Only X is pinned, to the middle of the block; Y and Z stay as the last move left
            // them, so the controller's own progress counts.
            cc.Transform.Position = new Vector3(3, cc.Transform.Position.Y, cc.Transform.Position.Z);
            cc.Move(new Vector3(0, -Gravity, 0.1f));
        }
        // Standing on the step puts the centre at 1.25 or slightly more, against about 1 on the
        // floor.
        Assert.True(low.Transform.Position.Y > 1.2f, $"low controller at {low.Transform.Position}");
        Assert.True(low.Transform.Position.Z > 2.5f, $"low controller at {low.Transform.Position}");
        Assert.True(cc.Transform.Position.Z < 2.1f, $"tall block passed at {cc.Transform.Position}");
    }

    [Fact]
    public void IsPushedOutOfAnOverlap()
    {
        var (f, cc) = Standing(new Vector3(0, 1.05f, 0));
        f.Box("Crate", new Vector3(0.8f, 1, 0), Vector3.One); // its face at x = 0.3: 0.2 inside the capsule
        // Even a move of zero length has to resolve the overlap.
        cc.Move(Vector3.Zero);
        Assert.True(cc.Transform.Position.X < -0.199f, $"still overlapping at {cc.Transform.Position}");
        // The upper limit asks for the full push of 0.2; this one keeps the push from overshooting
        // by more than 0.1.
        Assert.True(cc.Transform.Position.X > -0.3f);
    }

    [Fact]
    public void VelocityIsTheLastMoveOverTheFrameTime()
    {
        var (f, cc) = Standing(new Vector3(0, 1.05f, 0));
        f.Steps(1); // a frame of 0.02 s, so the frame time is known
        cc.Move(new Vector3(0.1f, 0, 0));
        // 0.1 moved in 0.02 s gives 5 m/s.
        Assert.Equal(0.1f / f.World.Time.DeltaTime, cc.velocity.X, 3);
    }
}
