using System.Diagnostics;
using System.Numerics;
using Exclusion.Engine;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

/// <summary>
/// The physics of one world: bodies and colliders, the step run at every fixed step, trigger and
/// collision callbacks, queries, and taps on colliders. Install it once per world with
/// <see cref="Install"/>; components find it through <c>World.GetService&lt;PhysicsWorld&gt;()</c>.
/// Everything runs on the main thread and single-threaded, so a headless run gives the same result
/// every time.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    private readonly JWorld _jw;
    /// <summary>
    /// Each body's Index is its position here. DestroyBody moves the last body into the gap, so the
    /// order changes and an index must not be remembered across removals.
    /// </summary>
    private readonly List<PhysicsBody> _bodies = new();
    /// <summary>
    /// Bodies that were moved, changed or active in the current step. SyncIn and SyncOut fill it,
    /// Step empties it, and the Awake flag keeps SyncOut from listing a body twice.
    /// </summary>
    private readonly List<PhysicsBody> _awake = new();
    /// <summary>
    /// Finds the collider behind a library shape id. It must change together with Collider.Shapes,
    /// as in AddShapes, RebuildShapes and Unregister.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<Collider> _scratchColliders = new();
    /// <summary>
    /// Raised before use, so ids begin at 1. A collider that is registered again gets a new, higher
    /// id.
    /// </summary>
    private int _nextColliderId;
    private readonly PointerTaps _pointer;

    private PhysicsWorld(World world)
    {
        _world = world;
        _jw = new JWorld
        {
            Gravity = new JVector(0, -9.81f, 0),
            AllowDeactivation = true,
            BroadPhaseFilter = new TriggerBroadPhaseFilter(),
            // The library meets its contacts in the order of a hash set whose hashes are seeded
            // afresh in every process, and its regular solver works through them in that order:
            // two runs of the same game part in the last bits of a pile of crates, and the level
            // plays out differently from there. This mode sorts them (by island, then by the two
            // shapes' ids) before solving.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        _pointer = new PointerTaps(this, world);
        CreateQueryFilters();
    }

    /// <summary>Creates the physics of <paramref name="world"/> and plugs it into the frame (once; a second call returns the first).</summary>
    public static PhysicsWorld Install(World world, GameLoop loop)
    {
        // Returning before the hooks are added matters: a second pair would run the physics twice
        // per fixed step. The loop passed to a repeated call is ignored.
        if (world.GetService<PhysicsWorld>() is { } existing) return existing;
        var physics = new PhysicsWorld(world);
        world.SetService(physics);
        SceneFileSupport.Attach(world);
        loop.AddHook(FrameStage.FixedStep, physics.FixedStep);
        loop.AddHook(FrameStage.Pointer, physics._pointer.Process);
        // Picks up components enabled before the physics existed. Those that already have a body
        // are skipped by Register.
        physics.RegisterExisting();
        return physics;
    }

    public World World => _world;

    public Vector3 Gravity
    {
        get => _jw.Gravity.ToV();
        set => _jw.Gravity = value.ToJ();
    }

    /// <summary>Whether queries that do not say otherwise see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies at rest fall asleep and cost nothing until something touches or moves them.</summary>
    public bool AllowSleeping
    {
        get => _jw.AllowDeactivation;
        set => _jw.AllowDeactivation = value;
    }

    /// <summary>
    /// Includes the bodies made for colliders without a rigid body, so it can exceed the number of
    /// Rigidbody components.
    /// </summary>
    public int BodyCount => _bodies.Count;
    /// <summary>
    /// Raised before the callbacks are dispatched, so they see the number of the step just
    /// finished. A step refused for its dt is not counted.
    /// </summary>
    public long StepCount { get; private set; }

    // ---- the step ----------------------------------------------------------------------------
    private void FixedStep() => Step(_world.Time.FixedDeltaTime);

    /// <summary>
    /// One physics step: bodies catch up with transforms moved by code, the simulation advances, moved
    /// bodies write their transforms, and trigger and collision callbacks run.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        // The library is accurate for steps of at most 1/60 s; split longer ones.
        var substeps = Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-3f));
        if (_jw.SubstepCount != substeps) _jw.SubstepCount = substeps;

        var t0 = Stopwatch.GetTimestamp();
        SyncIn(dt);
        var t1 = Stopwatch.GetTimestamp();
        _jw.Step(dt, multiThread: false);
        var t2 = Stopwatch.GetTimestamp();
        SyncOut(dt);
        SwitchOffSunk();
        var t3 = Stopwatch.GetTimestamp();
        DetectTriggers();
        var t4 = Stopwatch.GetTimestamp();
        DetectCollisions();
        var t5 = Stopwatch.GetTimestamp();
        for (int i = 0; i < _awake.Count; i++) _awake[i].Awake = false;
        _awake.Clear();
        StepCount++;
        Dispatch();
        var t6 = Stopwatch.GetTimestamp();
        LastStepTimings = new PhysicsStepTimings(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3), Ms(t5 - t4), Ms(t6 - t5));
    }

    /// <summary>
    /// At a frequency of 10,000,000 ticks per second, 25,000 ticks are 2.5 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Where the last step's time went, for the performance overlay and benchmarks.</summary>
    public PhysicsStepTimings LastStepTimings { get; private set; }

    /// <summary>
    /// Brings each body up to date before the simulation: settings, then pose, then pending
    /// accelerations. The velocities and position remembered at the end thus include all that code
    /// asked for.
    /// </summary>
    private void SyncIn(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Comes first because it may switch the body between kinematic and dynamic, which
            // decides how a moved transform is treated below.
            if (b.Owner != null) ApplySettings(b);
            var t = b.Transform;
            var version = t.Version;
            // A difference means that code changed the transform since physics last read or wrote
            // it. SyncOut and Teleport store the version after their own writes, so those do not
            // count as moves.
            if (version != b.SyncedVersion)
            {
                b.SyncedVersion = version;
                // The version may have changed because of a new scale, which requires new shapes
                // rather than a new pose.
                RefreshScale(b);
                if (b.Kind == BodyKind.Kinematic && b.Owner != null)
                {
                    // Driven over the step rather than teleported, so it pushes what it meets.
                    b.TargetPosition = t.Position;
                    b.TargetRotation = t.Rotation;
                    b.HasTarget = true;
                    // The velocity that covers the distance in exactly this step: 0.1 units in
                    // 0.02 s is 5 units per second. SyncOut later sets the exact target and stops
                    // the body.
                    b.Body.Velocity = ((b.TargetPosition - b.Body.Position.ToV()) / dt).ToJ();
                    b.Body.AngularVelocity = JitterMath.AngularVelocityBetween(b.Body.Orientation.ToQ(), b.TargetRotation, dt).ToJ();
                }
                else
                {
                    // Static bodies, dynamic bodies and character controllers jump to the new pose
                    // at once.
                    PlaceBody(b);
                    if (b.Kind != BodyKind.Static && !b.Body.IsActive) b.Body.SetActivationState(true);
                }
                b.Awake = true;
            }
            // Also lists bodies whose flag was raised between steps, by registration, a teleport
            // or rebuilt shapes.
            if (b.Awake) _awake.Add(b);
            if (b.Kind == BodyKind.Static) continue;

            if (b.Kind == BodyKind.Dynamic && b.Owner is { } rb)
            {
                if (rb.PendingAcceleration != Vector3.Zero)
                {
                    // An acceleration of 10 over 0.02 s adds 0.2 to the velocity, less what the
                    // constraints mask out. Clearing it afterwards makes it act for one step.
                    b.Body.Velocity = (b.Body.Velocity.ToV() + rb.Mask(rb.PendingAcceleration * dt, linear: true)).ToJ();
                    rb.PendingAcceleration = Vector3.Zero;
                }
                if (rb.PendingAngularAcceleration != Vector3.Zero)
                {
                    b.Body.AngularVelocity = (b.Body.AngularVelocity.ToV() + rb.Mask(rb.PendingAngularAcceleration * dt, linear: false)).ToJ();
                    rb.PendingAngularAcceleration = Vector3.Zero;
                }
            }
            // Taken after the accelerations and before the solver, so these hold the motion with
            // which the body enters the simulation.
            b.PreVelocity = b.Body.Velocity.ToV();
            b.PreAngularVelocity = b.Body.AngularVelocity.ToV();
            b.PrePosition = b.Body.Position.ToV();
        }
    }

    private void SyncOut(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kind == BodyKind.Dynamic)
            {
                var jb = b.Body;
                if (jb.IsActive && b.Owner is { } rb)
                {
                    // Written into the body's data directly: the velocity setters would also restart
                    // its count-down to sleep, and a damped body would never fall asleep.
                    ref var data = ref jb.Data;
                    var w = data.AngularVelocity.ToV();
                    var maxW = MathF.Max(0, rb.maxAngularVelocity);
                    if (rb.angularDrag > 0) w /= 1 + rb.angularDrag * dt;
                    var wLen = w.Length();
                    if (wLen > maxW) w *= maxW / wLen;
                    data.AngularVelocity = w.ToJ();
                    if (rb.drag > 0) data.Velocity = (data.Velocity.ToV() / (1 + rb.drag * dt)).ToJ();
                    if (!b.Awake) { b.Awake = true; _awake.Add(b); }
                }
                var p = jb.Position.ToV();
                ReturnIfFallen(b, ref p);
                var q = jb.Orientation.ToQ();
                if (p != b.WrittenPosition || q != b.WrittenRotation)
                {
                    b.WrittenPosition = p;
                    b.WrittenRotation = q;
                    b.Transform.Position = p;
                    b.Transform.Rotation = q;
                    b.SyncedVersion = b.Transform.Version;
                }
            }
            else if (b.HasTarget)
            {
                b.HasTarget = false;
                b.Body.Position = b.TargetPosition.ToJ();
                b.Body.Orientation = b.TargetRotation.ToJ();
                b.Body.Velocity = JVector.Zero;
                b.Body.AngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>
    /// Copies the transform's pose to the body and leaves velocities alone. Recording the pose as
    /// written keeps SyncOut from writing it straight back. The callers store SyncedVersion
    /// themselves.
    /// </summary>
    private static void PlaceBody(PhysicsBody b)
    {
        var p = b.Transform.Position;
        var q = b.Transform.Rotation;
        b.Body.Position = p.ToJ();
        b.Body.Orientation = q.ToJ();
        b.WrittenPosition = p;
        b.WrittenRotation = q;
    }

    /// <summary>A rigid body's authored fields, applied where they changed.</summary>
    private void ApplySettings(PhysicsBody b)
    {
        // The body must have a Rigidbody. Each setting is compared with what was last applied, so
        // an unchanged body costs a few comparisons per step.
        var rb = b.Owner!;
        var jb = b.Body;
        var kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        if (kind != b.Kind)
        {
            b.Kind = kind;
            jb.MotionType = kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // A body that becomes dynamic needs its mass and inertia set now, because mass changes
            // are not applied while it is kinematic.
            if (kind == BodyKind.Dynamic) ApplyMass(b);
            b.Awake = true;
        }
        if (jb.AffectedByGravity != rb.useGravity) jb.AffectedByGravity = rb.useGravity;
        if (kind == BodyKind.Dynamic && rb.mass != rb.AppliedMass) ApplyMass(b);
        if (rb.constraints != rb.AppliedConstraints)
        {
            rb.AppliedConstraints = rb.constraints;
            jb.AllowedMotion = Rigidbody.AllowedMotion(rb.constraints);
        }
    }

    /// <summary>
    /// Recalculates mass and inertia from the shapes attached at the moment, so it must follow a
    /// change of shapes as well as of mass.
    /// </summary>
    private static void ApplyMass(PhysicsBody b)
    {
        var rb = b.Owner!;
        // Remembers the authored value, not the corrected one. A mass of 0 is therefore applied
        // once as 0.0001 and not again on each step.
        rb.AppliedMass = rb.mass;
        var mass = rb.mass > 1e-4f && float.IsFinite(rb.mass) ? rb.mass : 1e-4f;
        // Inertia normally comes from the shapes. When the library cannot derive it, the body gets
        // that of a solid cube with side 1, a sixth of its mass about each axis: mass 6 gives 1.
        try { b.Body.SetMassInertia(mass); }
        catch (Exception) { b.Body.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass, setAsInverse: false); }
    }

    /// <summary>
    /// Rebuilds just the colliders whose scale differs from the one their shapes were built with.
    /// Moves and turns leave the shapes as they are.
    /// </summary>
    private void RefreshScale(PhysicsBody b)
    {
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.Transform.LossyScale != c.BuiltScale) RebuildShapes(c);
        }
    }

    // ---- registration ------------------------------------------------------------------------
    private void RegisterExisting()
    {
        // Rigid bodies go first so that colliders find them. The other way round, each would get a
        // static body and have to be moved over afterwards.
        foreach (var rb in _world.FindObjectsOfType<Rigidbody>())
            if (rb.IsActiveAndEnabled) Register(rb);
        foreach (var c in _world.FindObjectsOfType<Collider>())
            if (c.IsActiveAndEnabled) Register(c);
    }

    /// <summary>
    /// Does nothing for a collider that already has a body, so repeated calls are harmless.
    /// </summary>
    internal void Register(Collider c)
    {
        if (c.Body != null) return;
        c.Physics = this;
        c.Id = ++_nextColliderId;
        // A character controller does not join a rigid body above it; it gets a kinematic body of
        // its own.
        var rb = c is CharacterController ? null : NearestRigidbody(c.Transform);
        var body = rb?.Body ?? CreateBody(c.Transform, null, c is CharacterController ? BodyKind.Kinematic : BodyKind.Static);
        c.Body = body;
        body.Colliders.Add(c);
        AddShapes(c, body);
    }

    /// <summary>
    /// Undoes Register. The collider's pairs are ended and its taps forgotten while it still has
    /// its body and shapes.
    /// </summary>
    internal void Unregister(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        EndPairsOf(c);
        _pointer.Forget(c);
        c.Body = null;
        body.Colliders.Remove(c);
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        // A body without a Rigidbody was created for this one collider, so it goes too, and its
        // shapes need no separate removal.
        if (body.Owner == null)
        {
            DestroyBody(body);
        }
        else
        {
            // Preserve leaves the mass alone for each shape removed, and ApplyMass then
            // recalculates it once for those that remain.
            foreach (var s in c.Shapes) body.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (body.Kind == BodyKind.Dynamic) ApplyMass(body);
            body.Awake = true;
        }
        c.Shapes.Clear();
    }

    /// <summary>
    /// Replaces the shapes while the collider keeps its id and body, and without ending its pairs.
    /// The old ids must leave _shapeOwners before the list is cleared.
    /// </summary>
    internal void RebuildShapes(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        foreach (var s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            body.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        AddShapes(c, body);
    }

    private void AddShapes(Collider c, PhysicsBody body)
    {
        c.BuiltScale = c.Transform.LossyScale;
        try { c.BuildShapes(FrameOf(c, body), c.Shapes); }
        catch (Exception e)
        {
            c.Shapes.Clear();
            _world.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Path}' has no shape: {e.Message}");
        }
        foreach (var s in c.Shapes)
        {
            body.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
        if (body.Kind == BodyKind.Dynamic) ApplyMass(body);
        if (body.Kind == BodyKind.Static) _solidBoundsStale = true;
        if (body.Kind != BodyKind.Static && !body.Body.IsActive) body.Body.SetActivationState(true);
        body.Awake = true;
    }

    /// <summary>
    /// The collider's pose as seen from its body, plus its world scale, which has to go into the
    /// shapes because the body's pose is just position and rotation.
    /// </summary>
    private static ShapeFrame FrameOf(Collider c, PhysicsBody body)
    {
        var scale = c.Transform.LossyScale;
        if (body.Transform == c.Transform) return new ShapeFrame(Vector3.Zero, Quaternion.Identity, scale);
        var inv = Quaternion.Inverse(body.Transform.Rotation);
        // Undoes the body's rotation on the world offset. With the body turned a quarter about Y,
        // a collider at world offset (0, 0, -1) has the local offset (1, 0, 0).
        var offset = Vector3.Transform(c.Transform.Position - body.Transform.Position, inv);
        return new ShapeFrame(offset, Quaternion.Normalize(inv * c.Transform.Rotation), scale);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.Physics = this;
        var body = CreateBody(rb.Transform, rb, rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic);
        // Must be set before the colliders are moved over, because NearestRigidbody accepts just
        // rigid bodies that have a body.
        rb.Body = body;
        // NaN equals no mass and -1 is no ordinary set of constraints, so ApplySettings finds both
        // changed and applies them.
        rb.AppliedMass = float.NaN;
        rb.AppliedConstraints = (RigidbodyConstraints)(-1);
        ApplySettings(body);
        // Velocities kept by an earlier Unregister return here, so a rigid body switched off and
        // on again keeps moving.
        rb.TakeStoredVelocities(out var v, out var w);
        if (body.Kind == BodyKind.Dynamic)
        {
            body.Body.Velocity = rb.Mask(v, true).ToJ();
            body.Body.AngularVelocity = rb.Mask(w, false).ToJ();
        }
        // Colliders that were static (or on a rigid body further up) now move with this one.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        // The loop runs on its own copy, so the shared scratch list is free for reuse meanwhile.
        var moving = _scratchColliders.ToArray();
        foreach (var c in moving)
        {
            // Skips colliders not registered yet, character controllers, and those that belong to
            // a rigid body nearer to them.
            if (c.Body == null || c is CharacterController || NearestRigidbody(c.Transform) != rb) continue;
            Unregister(c);
            Register(c);
        }
        ApplyMass(body);
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        // Saved while the body still exists, for the next Register to restore.
        rb.StoreVelocities(body.Body.Velocity.ToV(), body.Body.AngularVelocity.ToV());
        // A copy is needed because Unregister removes each collider from the body's list during
        // the loop.
        var colliders = body.Colliders.ToArray();
        foreach (var c in colliders) Unregister(c);
        rb.Body = null;
        DestroyBody(body);
        // Colliders still enabled stay in the world. The Rigidbody now has no body, so
        // NearestRigidbody returns null and they get static bodies of their own.
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled) Register(c);
    }

    /// <summary>A dynamic body moved by code: physics takes the new pose at once.</summary>
    internal void Teleport(Rigidbody rb)
    {
        // Keeps the velocities. Storing the version tells the next SyncIn that this move has been
        // dealt with.
        if (rb.Body is not { } b) return;
        PlaceBody(b);
        b.SyncedVersion = b.Transform.Version;
        if (b.Kind != BodyKind.Static && !b.Body.IsActive) b.Body.SetActivationState(true);
        if (!b.Awake) b.Awake = true;
    }

    /// <summary>
    /// Starts at the given transform and climbs through the parents. The first Rigidbody ends the
    /// search even when it has no body, so a collider never attaches to one further up past it.
    /// </summary>
    private static Rigidbody? NearestRigidbody(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null) return rb.Body != null ? rb : null;
        }
        return null;
    }

    private PhysicsBody CreateBody(Transform transform, Rigidbody? owner, BodyKind kind)
    {
        var jb = _jw.CreateRigidBody();
        jb.MotionType = kind switch
        {
            BodyKind.Static => MotionType.Static,
            BodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };
        // Our own drag replaces the library's per-step damping, so it does not depend on the step size.
        jb.Damping = (0f, 0f);
        var body = new PhysicsBody(jb, transform, owner, kind) { Index = _bodies.Count, Awake = true, Home = transform.Position };
        if (kind == BodyKind.Static) _solidBoundsStale = true;
        PlaceBody(body);
        body.SyncedVersion = transform.Version;
        _bodies.Add(body);
        return body;
    }

    private void DestroyBody(PhysicsBody body)
    {
        if (body.Kind == BodyKind.Static) _solidBoundsStale = true;
        _jw.Remove(body.Body);
        var last = _bodies[^1];
        _bodies[body.Index] = last;
        last.Index = body.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.Index = -1;
        _awake.Remove(body);
    }

    /// <summary>Trigger shapes never make contacts: the pair is dropped before the narrow phase.</summary>
    private sealed class TriggerBroadPhaseFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false drops the pair, so one trigger among the two is enough. Proxies that are
        /// not an IOwnedShape pass.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IOwnedShape a && a.Owner.isTrigger) return false;
            if (proxyB is IOwnedShape b && b.Owner.isTrigger) return false;
            return true;
        }
    }
}

/// <summary>Milliseconds spent in each part of one physics step.</summary>
public readonly record struct PhysicsStepTimings(double SyncIn, double Simulate, double SyncOut, double Triggers, double Collisions, double Callbacks)
{
    public double Total => SyncIn + Simulate + SyncOut + Triggers + Collisions + Callbacks;
}
