using System.Numerics;
using Exclusion.Engine;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next physics step (newtons; mass matters).</summary>
    Force,
    /// <summary>A continuous acceleration over the next physics step (mass does not matter).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass does not matter).</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object under physics: gravity, contacts, forces and torques move it, and its transform
/// follows. Colliders on the object and on its children (without a rigid body of their own) make its
/// shape. A kinematic body is moved by its transform and pushes dynamic bodies without being pushed.
/// The authored fields are read at every physics step, so changing them by code takes effect at the next.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Linear damping per second: velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Radians per second; the angular speed is clamped to it after every step.</summary>
    public float maxAngularVelocity = 7f;
    public RigidbodyConstraints constraints;

    internal PhysicsWorld? Physics;
    internal PhysicsBody? Body;
    // Continuous forces gathered until the next step, as accelerations (so mass changes in between do not matter).
    internal Vector3 PendingAcceleration, PendingAngularAcceleration;
    private Vector3 _velocity, _angularVelocity; // kept while the body is not in the physics world

    internal float AppliedMass = float.NaN;
    internal RigidbodyConstraints AppliedConstraints = (RigidbodyConstraints)(-1);

    private JRigidBody? J => Body?.Body;

    public bool IsInPhysics => Body != null;

    public Vector3 velocity
    {
        get => J is { } b ? b.Velocity.ToV() : _velocity;
        set { if (J is { } b) b.Velocity = Mask(value, linear: true).ToJ(); else _velocity = value; }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => J is { } b ? b.AngularVelocity.ToV() : _angularVelocity;
        set { if (J is { } b) b.AngularVelocity = Mask(value, linear: false).ToJ(); else _angularVelocity = value; }
    }

    /// <summary>The body's position as physics has it (the transform catches up after the step).</summary>
    public Vector3 position
    {
        get => J is { } b ? b.Position.ToV() : Transform.Position;
        set { Transform.Position = value; Physics?.Teleport(this); }
    }

    public Quaternion rotation
    {
        get => J is { } b ? b.Orientation.ToQ() : Transform.Rotation;
        set { Transform.Rotation = value; Physics?.Teleport(this); }
    }

    protected override void OnEnable() => World?.GetService<PhysicsWorld>()?.Register(this);

    protected override void OnDisable() => Physics?.Unregister(this);

    // ---- forces ------------------------------------------------------------------------------
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        var m = EffectiveMass;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / m; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / m; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the object's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !float.IsFinite(torque.X + torque.Y + torque.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += InverseInertia(torque); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += InverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        Wake();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force applied at a world point: it pushes and, off the centre, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - position, force), mode);
    }

    // ---- kinematic moves and sleeping --------------------------------------------------------
    /// <summary>Moves a kinematic body to a pose over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 target) => Transform.Position = target;

    public void MoveRotation(Quaternion target) => Transform.Rotation = target;

    public bool IsSleeping() => J is { } b && !b.IsActive;
    public void Sleep() { if (J is { } b) b.SetActivationState(false); }
    public void WakeUp() => Wake();

    private void Wake() { if (J is { IsActive: false } b) b.SetActivationState(true); }

    // ---- internals ---------------------------------------------------------------------------
    private float EffectiveMass => mass > 1e-6f && float.IsFinite(mass) ? mass : 1f;

    private Vector3 InverseInertia(Vector3 torque)
    {
        if (J is not { } b) return torque / EffectiveMass;
        var t = torque.ToJ();
        var inv = b.Data.InverseInertiaWorld;
        return JVector.Transform(t, inv).ToV();
    }

    /// <summary>Zeroes the frozen axes of a velocity.</summary>
    internal Vector3 Mask(Vector3 v, bool linear)
    {
        if (constraints == RigidbodyConstraints.None) return v;
        var c = constraints;
        if (linear)
            return new Vector3((c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : v.X,
                               (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : v.Y,
                               (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : v.Z);
        return new Vector3((c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : v.X,
                           (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : v.Y,
                           (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : v.Z);
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Hands over the velocities kept while the body was outside physics.</summary>
    internal void TakeStoredVelocities(out Vector3 linear, out Vector3 angular)
    {
        linear = _velocity; angular = _angularVelocity;
    }

    internal void StoreVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear; _angularVelocity = angular;
    }
}
