using System.Numerics;
using Exclusion.Engine;
using Jitter2.Collision.Shapes;

namespace Exclusion.Physics;

/// <summary>
/// Where a collider sits on the body that carries it: its object's offset and rotation in the body's
/// frame, and the object's scale, which is baked into the shape's size.
/// </summary>
internal readonly record struct ShapeFrame(Vector3 Offset, Quaternion Rotation, Vector3 Scale)
{
    public Vector3 Place(Vector3 localPoint) => Offset + Vector3.Transform(localPoint * Scale, Rotation);
}

/// <summary>
/// A shape on a scene object that physics knows about: it blocks bodies and queries, or, as a
/// trigger, reports what enters it. It takes part only while enabled and active; a collider on an
/// object (or under an object) with a <see cref="Rigidbody"/> moves with that body, any other follows
/// its transform. Sizes are read when the collider is enabled and when its object's scale changes;
/// call <see cref="Rebuild"/> after changing them by code.
/// </summary>
public abstract class Collider : Component, ICollider
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;
    /// <summary>A trigger blocks nothing and reports colliders entering, staying in and leaving it.</summary>
    public bool isTrigger;

    internal PhysicsWorld? Physics;
    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal Vector3 BuiltScale;
    /// <summary>Unique per registration; orders pairs so callbacks come in the same order every run.</summary>
    internal int Id;
    internal int QueryStamp;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody => Body?.Owner;

    /// <summary>True while the collider is part of the physics world (enabled, active, physics installed).</summary>
    public bool IsInPhysics => Body != null;

    public int Layer => SceneObject.Layer;

    protected override void OnEnable() => World?.GetService<PhysicsWorld>()?.Register(this);

    protected override void OnDisable() => Physics?.Unregister(this);

    /// <summary>Applies changed sizes or centre (re-reads the authored fields).</summary>
    public void Rebuild() => Physics?.RebuildShapes(this);

    /// <summary>Builds the physics shapes for this collider placed by <paramref name="frame"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>Puts a shape built around the origin at a local centre and rotation within the body.</summary>
    internal RigidBodyShape Place(RigidBodyShape shape, in ShapeFrame frame, Vector3 localCenter, Quaternion localRotation)
    {
        var translation = frame.Place(localCenter);
        var rotation = Quaternion.Normalize(frame.Rotation * localRotation);
        if (translation.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1 - 1e-7f) return shape;
        return new OwnedTransformed(this, shape, translation, rotation);
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>An oriented box of full size <see cref="size"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = JitterMath.Abs(size * frame.Scale);
        var box = new OwnedBox(this, new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z)).ToJ());
        into.Add(Place(box, frame, center, Quaternion.Identity));
    }
}

/// <summary>A sphere; under a non-uniform scale its radius follows the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var r = Positive(radius * JitterMath.MaxComponent(JitterMath.Abs(frame.Scale)));
        into.Add(Place(new OwnedSphere(this, r), frame, center, Quaternion.Identity));
    }
}

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along the local axis <see cref="direction"/>
/// (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal (float radius, float cylinder) ScaledSize(Vector3 scale)
    {
        var s = JitterMath.Abs(scale);
        var axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        var r = Positive(radius * across);
        return (r, MathF.Max(0, height * along - 2 * r));
    }

    /// <summary>Turns the library's Y-aligned capsule onto the chosen axis.</summary>
    internal Quaternion AxisRotation => Math.Clamp(direction, 0, 2) switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var (r, cylinder) = ScaledSize(frame.Scale);
        into.Add(Place(new OwnedCapsule(this, r, cylinder), frame, center, AxisRotation));
    }
}
