using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Rays cast from inside the player (the eye, the muzzle): the nearest hit that is not one of the
/// player's own colliders. One buffer per caster, so a steady stream of shots allocates nothing.
/// </summary>
public sealed class PlayerRays
{
    private readonly RaycastHit[] _hits = new RaycastHit[16];

    /// <summary>The nearest collider along the ray that does not belong to <paramref name="self"/>'s object tree.</summary>
    public bool Cast(World world, Transform self, Vector3 origin, Vector3 direction, float range, int layerMask,
        QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        var physics = world.GetService<PhysicsWorld>();
        if (physics == null || !(range > 0)) return false;
        var count = physics.RaycastNonAlloc(origin, direction, _hits, range, layerMask, triggers);
        var root = self.Root;
        var best = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var h = _hits[i];
            if (h.collider == null || h.collider.Transform.IsChildOf(root)) continue;
            if (h.distance < best) { best = h.distance; hit = h; }
        }
        return best < float.PositiveInfinity;
    }
}
