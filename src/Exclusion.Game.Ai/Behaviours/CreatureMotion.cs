using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai;

/// <summary>The small pieces of movement every behaviour shares: facing a point, the nav mesh, whether a target is still there.</summary>
internal static class CreatureMotion
{
    /// <summary>Stands in for the search limit "as far as it takes" when snapping a point onto the mesh.</summary>
    public const float Unlimited = float.MaxValue;

    /// <summary>A target counts as gone once it is destroyed (or was never set).</summary>
    public static bool Exists(CreatureTarget? target) => target != null && !target.IsDestroyed;

    /// <summary>The rotation that looks along <paramref name="direction"/>, or <paramref name="fallback"/> when there is no direction to look along.</summary>
    public static Quaternion LookAlong(Vector3 direction, Quaternion fallback) =>
        direction.LengthSquared() < 1e-10f ? fallback : EulerMath.LookRotation(direction, Vector3.UnitY);

    /// <summary>The rotation that looks from <paramref name="self"/> at <paramref name="point"/>.</summary>
    public static Quaternion LookAt(Transform self, Vector3 point) => LookAlong(point - self.Position, self.Rotation);

    /// <summary>Whether the agent is there and enabled (a disabled agent is not steering the creature).</summary>
    public static bool IsEnabled(NavMeshAgent? agent) => agent != null && agent.Enabled && !agent.IsDestroyed;

    public static void Stop(NavMeshAgent? agent) { if (agent != null) agent.IsStopped = true; }
    public static void Release(NavMeshAgent? agent) { if (agent != null) agent.IsStopped = false; }

    /// <summary>The nearest point of the navigation mesh within <paramref name="maxDistance"/> of <paramref name="point"/>, in the agent's areas.</summary>
    public static bool SampleMesh(World world, NavMeshAgent? agent, Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        onMesh = point;
        var nav = world.GetService<NavigationSystem>();
        if (nav == null || !nav.SamplePosition(point, out var hit, maxDistance, agent?.AreaMask ?? NavAreas.AllAreas)) return false;
        onMesh = hit.Position;
        return true;
    }

    public static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
