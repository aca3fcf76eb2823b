using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

// The physics library's shapes, each carrying the collider it was built for, so a hit, a contact
// or a broad-phase candidate leads straight back to our component without a look-up.

internal interface IOwnedShape { Collider Owner { get; } }

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape { public Collider Owner { get; } = owner; }

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape { public Collider Owner { get; } = owner; }

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape { public Collider Owner { get; } = owner; }

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape { public Collider Owner { get; } = owner; }
