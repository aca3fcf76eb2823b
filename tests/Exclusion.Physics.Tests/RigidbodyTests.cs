/*
 * Runs rigid bodies for a counted number of physics steps and compares where they end, how fast
 * they move and whether they sleep with results worked out by hand. Tests share no state: each
 * builds its own world, through PhysicsFixture or, in the first install test, directly from World
 * and GameLoop. Objects go in first, then steps run, then Transform and Rigidbody are read. A step
 * is 0.02 s, so 50 steps last one second, and a step count also limits how long a body may take to
 * fall or settle.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics.Tests;

public class RigidbodyTests
{
    [Fact]
    public void BoxFallsAndComesToRestOnTheFloorWithItsTransformFollowing()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box("Crate", new Vector3(0, 4, 0), new Vector3(1, 1, 1), extra: new Rigidbody { mass = 5 });
        var rb = crate.GetComponent<Rigidbody>()!;

        f.Steps(20);
        Assert.True(crate.Transform.Position.Y < 3.5f, "falling");
        f.Steps(200);

        // The floor's top is at y = 0, so a crate 1 high rests with its centre at 0.5. The last
        // argument rounds to one decimal before comparing, which leaves room for a slight sink or
        // gap at the contact.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Equal(rb.position, crate.Transform.Position);
        Assert.True(rb.velocity.Length() < 0.05f);
        Assert.True(rb.IsSleeping());
    }

    [Fact]
    public void SpinIsClampedToMaximumAngularVelocityAfterEachStep()
    {
        var f = new PhysicsFixture();
        var fast = f.Ball("Fast", Vector3.Zero).GetComponent<Rigidbody>()!;
        var free = f.Ball("Free", new Vector3(5, 0, 0)).GetComponent<Rigidbody>()!;
        foreach (var rb in new[] { fast, free }) { rb.useGravity = false; rb.angularDrag = 0; }
        // The other ball keeps the default limit, which the check below pins at 7, so the same
        // spin of 50 is cut for one and kept for the other.
        free.maxAngularVelocity = 100;
        fast.angularVelocity = new Vector3(0, 50, 0);
        free.angularVelocity = new Vector3(0, 50, 0);

        f.Steps(1);

        Assert.Equal(7f, fast.angularVelocity.Length(), 2);
        Assert.Equal(50f, free.angularVelocity.Length(), 1);
    }

    /// <summary>
    /// VelocityChange and Acceleration leave the mass out: 2 gives 2 m/s at once, or 2 × 0.02 =
    /// 0.04 m/s over one step. Impulse and Force divide by it, so the mass must differ from 1 for
    /// the modes to be told apart.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 1f)]        // 2 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 2f)]
    [InlineData(ForceMode.Force, 0.02f)]       // 2 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.04f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float expectedSpeed)
    {
        var f = new PhysicsFixture();
        var rb = f.Ball("Ball", Vector3.Zero).GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.mass = 2;
        f.Steps(1);

        rb.AddForce(new Vector3(2, 0, 0), mode);
        f.Steps(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 4);
        f.Steps(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 4); // applied once, not every step
    }

    [Fact]
    public void TorqueInTheLocalFrameTurnsAboutTheObjectsAxis()
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("Ball", Vector3.Zero);
        ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // local X is world Y
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.angularDrag = 0;
        f.Steps(1);

        // The quarter turn about Z takes local (1, 0, 0) to world (0, 1, 0); a torque read in
        // world axes would show up on X instead. VelocityChange keeps inertia out of the result,
        // so 1 goes in and 1 comes out.
        rb.AddRelativeTorque(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        f.Steps(1);

        Assert.Equal(1f, rb.angularVelocity.Y, 3);
        Assert.Equal(0f, rb.angularVelocity.X, 3);
    }

    [Fact]
    public void FrozenRotationIgnoresTorqueAndFrozenAxisKeepsItsPosition()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box("Crate", new Vector3(0, 2, 0), Vector3.One, extra: new Rigidbody
        {
            constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX,
        });
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.AddTorque(new Vector3(0, 0, 20), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        f.Steps(50);
        // The spin must be exactly zero, not merely small. Y is left free, so the crate still has
        // to fall from 2 to 0.5, which shows that freezing X does not hold the other axis.
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.Equal(0f, crate.Transform.Position.X, 3);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void WeightlessBodyWithRaisedDragIsPulledToItsTargetAndSettles()
    {
        // The paranormal lift: gravity off, drag 2, every frame a velocity change towards a target.
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, extra: new Rigidbody());
        var rb = crate.GetComponent<Rigidbody>()!;
        f.Steps(50);
        var target = new Vector3(0, 3, 0);
        rb.useGravity = false;
        rb.drag = 2;
        rb.angularDrag = 2;
        for (int i = 0; i < 250; i++)
        {
            // Each step adds a tenth of the remaining offset as velocity, at first about 2.5 × 0.1
            // = 0.25 m/s. This acts like a spring that the drag damps; without drag the crate
            // would swing about the target instead of settling.
            rb.AddForce((target - rb.position) * 0.1f, ForceMode.VelocityChange);
            f.Steps(1);
        }
        Assert.True(Vector3.Distance(target, crate.Transform.Position) < 0.1f, $"ended at {crate.Transform.Position}");

        rb.useGravity = true; // released: it falls back
        rb.drag = 0;
        f.Steps(150);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void ChildCollidersMoveWithTheirParentsBodyAndComponentOrderDoesNotMatter()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var cart = new SceneObject("Cart");
        cart.Transform.LocalPosition = new Vector3(0, 3, 0);
        cart.AttachComponent(new BoxCollider { size = new Vector3(2, 0.2f, 1) }); // before the rigid body on purpose
        cart.AttachComponent(new Rigidbody());
        var wheel = new SceneObject("Wheel");
        wheel.Transform.LocalPosition = new Vector3(1, -0.3f, 0);
        wheel.AttachComponent(new SphereCollider { radius = 0.2f });
        // With keepWorldPose false, (1, -0.3, 0) stays an offset from the cart and puts the wheel
        // at (1, 2.7, 0) in the world. The tree is complete before World.Add, and the body checks
        // below run before any step.
        wheel.Transform.SetParent(cart.Transform, keepWorldPose: false);
        f.World.Add(cart);
        var rb = cart.GetComponent<Rigidbody>()!;
        Assert.Same(rb, cart.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Same(rb, wheel.GetComponent<SphereCollider>()!.attachedRigidbody);

        f.Steps(150);
        Assert.True(cart.Transform.Position.Y < 1f, $"the whole cart fell, now at {cart.Transform.Position}, {rb.velocity}, sleeping {rb.IsSleeping()}");
        Assert.True(Vector3.Distance(cart.Transform.TransformPoint(new Vector3(1, -0.3f, 0)), wheel.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void KinematicBodyIsMovedByItsTransformAndPushesDynamicBodies()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var pusher = f.Box("Pusher", new Vector3(-3, 0.5f, 0), Vector3.One, extra: new Rigidbody { isKinematic = true });
        var crate = f.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, extra: new Rigidbody());
        f.Steps(20);
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            f.Steps(1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3); // exactly where code put it
        // Both boxes are 1 wide, so with the pusher at -3 + 100 × 0.04 = 1 the crate's centre
        // should be near 2; the bound leaves some slack for the contact.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate pushed to {crate.Transform.Position.X}");
    }

    [Fact]
    public void SameInputsGiveTheSamePositionsEveryRun()
    {
        // Builds a new world from the same seed on each call, so nothing carries over between
        // runs. The results are compared without rounding, so even a tiny difference in one
        // position fails the test.
        static Vector3[] Run()
        {
            var f = new PhysicsFixture();
            f.Floor();
            var rng = new GameRandom(7);
            var bodies = new List<SceneObject>();
            for (int i = 0; i < 40; i++)
            {
                var p = new Vector3(rng.Range(-2f, 2f), 1 + i * 0.6f, rng.Range(-2f, 2f));
                bodies.Add(i % 2 == 0 ? f.Ball("B" + i, p, 0.3f) : f.Box("C" + i, p, new Vector3(0.5f), extra: new Rigidbody()));
            }
            f.Steps(300);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }

        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        Assert.Contains(first, p => MathF.Abs(p.X) > 0.5f); // the pile actually spread
    }
}

public class InstallTests
{
    [Fact]
    public void InstallingAfterTheSceneLoadedTakesInWhatIsAlreadyThere()
    {
        var world = new World();
        var loop = new GameLoop(world);
        var floor = new SceneObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AttachComponent(new BoxCollider { size = new Vector3(10, 1, 10) });
        world.Add(floor);
        var crate = new SceneObject("Crate");
        crate.Transform.LocalPosition = new Vector3(0, 2, 0);
        crate.AttachComponent(new BoxCollider());
        crate.AttachComponent(new Rigidbody());
        world.Add(crate);

        var physics = PhysicsWorld.Install(world, loop);
        // A second Install on the same world must hand back the first instance, so that callers do
        // not end up with two simulations.
        Assert.Same(physics, PhysicsWorld.Install(world, loop));
        Assert.Same(physics, world.Physics());
        for (int i = 0; i < 150; i++) loop.Frame(0.02);

        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.Same(crate.GetComponent<Rigidbody>(), crate.GetComponent<BoxCollider>()!.attachedRigidbody);
    }

    [Fact]
    public void ABrokenMeshIsReportedWithItsObjectAndTheRestKeepsWorking()
    {
        var f = new PhysicsFixture();
        // Three vertices allow indices 0 to 2, so 7 is out of range. Spawning must not throw: a
        // single log line has to name both the object and the bad index, and a wall added
        // afterwards must still be found by a ray.
        f.Spawn("Rocks", Vector3.Zero, new MeshCollider { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, triangles = new[] { 0, 1, 7 } });
        Assert.Contains(f.World.Log.Lines, l => l.Contains("/Rocks") && l.Contains("index 7"));
        f.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.collider.Name);
    }
}
