using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Physics;

internal enum BodyKind { Static, Kinematic, Dynamic }

/// <summary>
/// One body in the physics library and what we keep about it: the transform it follows, the
/// component that owns it (a rigid body, or the lone collider of a static or controller body), its
/// colliders, and the bookkeeping of the step.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly JRigidBody Body;
    public readonly Transform Transform;
    /// <summary>The rigid body component, or null for a collider's own static or controller body.</summary>
    public readonly Rigidbody? Owner;
    public readonly List<Collider> Colliders = new();
    public BodyKind Kind;
    public int Index;

    /// <summary>The transform version physics last read or wrote; a different one means it was moved by code.</summary>
    public int SyncedVersion = int.MinValue;
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    /// <summary>Moved, new or simulating this step: its trigger pairs are tested again.</summary>
    public bool Awake;
    public Vector3 PreVelocity, PreAngularVelocity, PrePosition;
    // The pose a kinematic rigid body is driven to over the step.
    public Vector3 TargetPosition;
    /// <summary>Where the body joined the physics: where it goes back to if it falls out of the level.</summary>
    public Vector3 Home;
    /// <summary>Whether its first fall out of the level was logged.</summary>
    public bool ReportedFall;
    public Quaternion TargetRotation;
    public bool HasTarget;

    public PhysicsBody(JRigidBody body, Transform transform, Rigidbody? owner, BodyKind kind)
    {
        Body = body;
        Transform = transform;
        Owner = owner;
        Kind = kind;
        body.Tag = this;
    }

    public bool IsStatic => Kind == BodyKind.Static;

    /// <summary>The velocity of a point of this body before the step.</summary>
    public Vector3 PreVelocityAt(Vector3 point) => PreVelocity + Vector3.Cross(PreAngularVelocity, point - PrePosition);
}
