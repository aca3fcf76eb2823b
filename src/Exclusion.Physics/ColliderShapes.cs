using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

// The physics library's shapes, each carrying the collider it was built for, so a hit, a contact
// or a broad-phase candidate leads straight back to our component without a look-up.

internal interface IOwnedShape { Collider Owner { get; } }

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape { public Collider Owner { get; } = owner; }

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape { public Collider Owner { get; } = owner; }

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape { public Collider Owner { get; } = owner; }

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, Vector3 translation, Quaternion rotation)
    : TransformedShape(inner, translation.ToJ(), rotation.ToJMatrix()), IOwnedShape
{
    public Collider Owner { get; } = owner;
    /// <summary>The inner shape's place in the body's frame, kept as given for the exact sphere sweeps.</summary>
    public Vector3 LocalOffset { get; } = translation;
    public Quaternion LocalRotation { get; } = rotation;
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape { public Collider Owner { get; } = owner; }
