using System.Numerics;

namespace Exclusion.Rendering.Figures;

/// <summary>
/// A figure's skinned triangles in its rest pose: per vertex a position, normal and texture
/// coordinate, a tint (alpha: how much it glows in light, for eyes), the atlas pattern it wears,
/// and up to four bones with their weights. Wound like <see cref="MeshData"/>.
/// </summary>
public sealed class FigureMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uvs { get; init; }
    public required Vector4[] Colors { get; init; }
    public required float[] Patterns { get; init; }
    /// <summary>Four bone indices per vertex (0 is the root), the strongest first.</summary>
    public required Int4[] Bones { get; init; }
    public required Vector4[] Weights { get; init; }
    public required int[] Indices { get; init; }
    public required Vector3 BoundsMin { get; init; }
    public required Vector3 BoundsMax { get; init; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public readonly record struct Int4(int X, int Y, int Z, int W)
    {
        public int this[int i] => i switch { 0 => X, 1 => Y, 2 => Z, _ => W };
    }
}
