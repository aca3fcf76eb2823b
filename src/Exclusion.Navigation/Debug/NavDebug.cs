using System.Numerics;

namespace Exclusion.Navigation;

public enum NavDebugLineKind
{
    /// <summary>Outline of a walkable region of the mesh.</summary>
    MeshEdge,
    /// <summary>An off-mesh link.</summary>
    Link,
    /// <summary>An agent's path from where it stands.</summary>
    Path,
    /// <summary>An agent's velocity.</summary>
    Velocity,
}

public readonly record struct NavDebugLine(Vector3 A, Vector3 B, NavDebugLineKind Kind);

/// <summary>
/// A debug view of navigation as plain lines for a host to draw: the mesh's regions, the links,
/// and each agent's remaining path and velocity. Off unless <see cref="Enabled"/>; the mesh outline
/// is worked out once per build.
/// </summary>
public sealed class NavDebug
{
    private const float Lift = 0.05f; // drawn just above the ground so it does not flicker into it
    private readonly NavigationSystem _system;
    private readonly List<NavDebugLine> _meshLines = new();
    private int _meshLinesVersion = -1;

    internal NavDebug(NavigationSystem system) => _system = system;

    public bool Enabled { get; set; }
    public bool ShowMesh { get; set; } = true;
    public bool ShowPaths { get; set; } = true;

    public void Toggle() => Enabled = !Enabled;

    /// <summary>Clears <paramref name="lines"/> and fills it with what to draw this frame (nothing while disabled).</summary>
    public void FillLines(List<NavDebugLine> lines)
    {
        lines.Clear();
        if (!Enabled) return;
        var mesh = _system.Mesh;
        if (ShowMesh)
        {
            if (_meshLinesVersion != _system.MeshVersion) BuildMeshLines(mesh);
            lines.AddRange(_meshLines);
            for (int id = 0; id < mesh.LinkSlots; id++)
            {
                if (!mesh.IsLink(id)) continue;
                ref var l = ref mesh.Link(id);
                if (l.Mapped) lines.Add(new NavDebugLine(l.StartOnMesh + Up, l.EndOnMesh + Up, NavDebugLineKind.Link));
            }
        }
        if (!ShowPaths) return;
        foreach (var agent in _system.Agents)
        {
            var p = agent.NextPosition;
            if (agent.Velocity.LengthSquared() > 1e-6f) lines.Add(new NavDebugLine(p + Up, p + agent.Velocity + Up, NavDebugLineKind.Velocity));
            if (!agent.HasPath) continue;
            var path = agent.Path;
            var from = p;
            for (int i = agent.CurrentCorner; i < path.CornerCount; i++)
            {
                var c = path.GetCorner(i);
                lines.Add(new NavDebugLine(from + Up, c + Up, NavDebugLineKind.Path));
                from = c;
            }
        }
    }

    private static Vector3 Up => new(0, Lift, 0);

    private void BuildMeshLines(NavMesh mesh)
    {
        _meshLines.Clear();
        _meshLinesVersion = _system.MeshVersion;
        float cs = mesh.CellSize;
        for (int r = 0; r < mesh.Rects.Length; r++)
        {
            ref var rect = ref mesh.Rects[r];
            float x0 = mesh.OriginX + rect.X0 * cs, x1 = mesh.OriginX + (rect.X1 + 1) * cs;
            float z0 = mesh.OriginZ + rect.Z0 * cs, z1 = mesh.OriginZ + (rect.Z1 + 1) * cs;
            var a = Corner(mesh, r, x0, z0); var b = Corner(mesh, r, x1, z0);
            var c = Corner(mesh, r, x1, z1); var d = Corner(mesh, r, x0, z1);
            _meshLines.Add(new NavDebugLine(a, b, NavDebugLineKind.MeshEdge));
            _meshLines.Add(new NavDebugLine(b, c, NavDebugLineKind.MeshEdge));
            _meshLines.Add(new NavDebugLine(c, d, NavDebugLineKind.MeshEdge));
            _meshLines.Add(new NavDebugLine(d, a, NavDebugLineKind.MeshEdge));
        }
    }

    private static Vector3 Corner(NavMesh mesh, int rect, float x, float z) => new(x, mesh.HeightInRect(rect, x, z) + Lift, z);
}
