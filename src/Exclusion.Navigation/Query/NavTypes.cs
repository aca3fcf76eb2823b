using System.Numerics;

namespace Exclusion.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the requested point.</summary>
    PathComplete,
    /// <summary>The target cannot be reached; the path ends at the reachable point closest to it.</summary>
    PathPartial,
    /// <summary>No path: the start is not on the mesh, or nothing was computed.</summary>
    PathInvalid,
}

/// <summary>The result of sampling or ray casting the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Mask bit of the area at <see cref="Position"/>.</summary>
    public int Mask;
    public bool Hit;
}
