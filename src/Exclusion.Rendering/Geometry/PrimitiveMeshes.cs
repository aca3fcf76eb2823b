/*
 * Generates CPU meshes for the primitive shapes and computes the noise that terrain is made of.
 * Build picks a generator by shape, and each generator fills its own MeshBuilder with vertices,
 * joins them by index and finishes with MeshBuilder.Build. That last step turns triangles to agree
 * with their vertex normals, so generators must supply outward normals but may list corners in
 * either direction around a face. Grid, Side and Cap are the shared pieces of the round shapes.
 * Terrain takes its heights from TerrainHeight, which blends Hash values through ValueNoise, so
 * the same height can be queried without a mesh. No state is kept between calls.
 */
using System.Numerics;

namespace Exclusion.Rendering;

/// <summary>
/// Builds the primitive shapes. Box, sphere, cylinder, cone and plane come at unit size and are
/// stretched by the renderer's size; the capsule is built at its real radius and height so its
/// ends stay round; the terrain spans one unit square of XZ with heights 0..1.
/// </summary>
public static class PrimitiveMeshes
{
    public const int Segments = 24;
    /// <summary>
    /// Pole-to-pole bands of the sphere. Keep it even: the capsule gives each cap Rings / 2 bands,
    /// and integer division would drop one from an odd count.
    /// </summary>
    public const int Rings = 12;

    /// <summary>
    /// Only the capsule reads size, and only the terrain reads the terrain arguments. Size (1, 2,
    /// 1) gives a capsule of radius 0.5 and height 2. A Y below X is raised to X, which yields a
    /// sphere, and a zero size still gets a radius of 0.001.
    /// </summary>
    public static MeshData Build(PrimitiveShape shape, Vector3 size = default, int terrainSeed = 1, int terrainResolution = 64, float terrainFrequency = 4f) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Cone => Cone(),
        PrimitiveShape.Plane => Plane(),
        PrimitiveShape.Capsule => Capsule(MathF.Max(0.001f, size.X * 0.5f), MathF.Max(size.Y, size.X)),
        PrimitiveShape.Terrain => Terrain(terrainSeed, terrainResolution, terrainFrequency),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown primitive shape."),
    };

    /// <summary>
    /// Each face has four vertices of its own, 24 in all, because corners shared between faces
    /// could not carry flat normals.
    /// </summary>
    public static MeshData Box()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            // On the four upright faces v comes out as +Y, so the texture's V = 0 edge lies at the
            // top. For the X face, u is -Z and v is +Y.
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    public static MeshData Sphere()
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= Rings; r++)
        {
            var phi = MathF.PI * r / Rings; // 0 at the top
            // The loop includes s == Segments, which repeats the first column's position with U =
            // 1. Without that extra column the last quad would run the texture backwards from
            // 23/24 to 0.
            for (int s = 0; s <= Segments; s++)
            {
                var theta = MathF.Tau * s / Segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f, n, new Vector2((float)s / Segments, (float)r / Rings));
            }
        }
        Grid(b, 0, Rings, Segments);
        return b.Build();
    }

    public static MeshData Cylinder()
    {
        var b = new MeshBuilder();
        Side(b, 0.5f, 0.5f, -0.5f, 0.5f);
        Cap(b, 0.5f, 0.5f, up: true);
        Cap(b, 0.5f, -0.5f, up: false);
        return b.Build();
    }

    public static MeshData Cone()
    {
        var b = new MeshBuilder();
        // The zero top radius puts the whole upper row at the apex, yet each vertex keeps the
        // normal of its own direction. One triangle of every side quad therefore has no area.
        Side(b, 0.5f, 0f, -0.5f, 0.5f);
        Cap(b, 0.5f, -0.5f, up: false);
        return b.Build();
    }

    public static MeshData Plane()
    {
        var b = new MeshBuilder();
        var n = Vector3.UnitY;
        b.Quad(b.Vertex(new(-0.5f, 0, -0.5f), n, new(0, 1)), b.Vertex(new(0.5f, 0, -0.5f), n, new(1, 1)),
               b.Vertex(new(0.5f, 0, 0.5f), n, new(1, 0)), b.Vertex(new(-0.5f, 0, 0.5f), n, new(0, 0)));
        return b.Build();
    }

    /// <summary>A capsule of the given radius and total height (at least its diameter), centred.</summary>
    public static MeshData Capsule(float radius, float height)
    {
        var b = new MeshBuilder();
        // Half the length of the straight side, so radius 0.5 and height 2 give 0.5. At zero the
        // two equators coincide and the shape is a sphere.
        var half = MathF.Max(0, height * 0.5f - radius);
        int ringsPerCap = Rings / 2;
        int rows = 0;
        for (int cap = 0; cap < 2; cap++)
        {
            // Both caps include their equator row, making 7 + 7 = 14 rows. The doubled equator is
            // what lets the side stretch between them.
            for (int r = 0; r <= ringsPerCap; r++)
            {
                var phi = cap == 0 ? MathF.PI * 0.5f * r / ringsPerCap : MathF.PI * 0.5f + MathF.PI * 0.5f * r / ringsPerCap;
                var yOffset = cap == 0 ? half : -half;
                for (int s = 0; s <= Segments; s++)
                {
                    var theta = MathF.Tau * s / Segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = n * radius + new Vector3(0, yOffset, 0);
                    b.Vertex(p, n, new Vector2((float)s / Segments, 0.5f - p.Y / MathF.Max(height, 1e-3f)));
                }
                rows++;
            }
        }
        // Rows run top cap then bottom cap; the grid between the two equators is the straight side.
        Grid(b, 0, rows - 1, Segments);
        return b.Build();
    }

    /// <summary>Heights 0..1 over the unit square, from smooth value noise; deterministic for a seed.</summary>
    public static MeshData Terrain(int seed, int resolution, float frequency)
    {
        // At least two points per side keep the step below finite, and 255 limits the mesh to
        // 65,025 vertices.
        var n = Math.Clamp(resolution, 2, 255);
        var b = new MeshBuilder();
        var step = 1f / (n - 1);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float u = x * step, v = z * step;
                var h = TerrainHeight(seed, frequency, u, v);
                // Normal from central differences of the height field (in unit-square units).
                var dx = TerrainHeight(seed, frequency, u + step, v) - TerrainHeight(seed, frequency, u - step, v);
                // Samples beyond the square's edge are valid because the noise is defined
                // everywhere, so border normals need no special case.
                var dz = TerrainHeight(seed, frequency, u, v + step) - TerrainHeight(seed, frequency, u, v - step);
                var normal = Vector3.Normalize(new Vector3(-dx, 2 * step, -dz));
                b.Vertex(new Vector3(u - 0.5f, h, v - 0.5f), normal, new Vector2(u, v));
            }
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int i = z * n + x;
                b.Quad(i, i + 1, i + n + 1, i + n);
            }
        return b.Build();
    }

    /// <summary>The terrain's height (0..1) at a point of its unit square, for anything that must stand on it.</summary>
    public static float TerrainHeight(int seed, float frequency, float u, float v)
    {
        // Four octaves each halve the amplitude and double the frequency. The weights sum to
        // 0.9375, and dividing by that sum keeps the result within 0..1. Between grid points the
        // mesh is flat triangles, so this height can differ slightly from the drawn surface.
        float sum = 0, amp = 0.5f, norm = 0, f = MathF.Max(frequency, 0.01f);
        for (int octave = 0; octave < 4; octave++)
        {
            sum += ValueNoise(seed + octave * 101, u * f, v * f) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2;
        }
        return sum / norm;
    }

    /// <summary>
    /// Blends the hashes of the four lattice points around (x, y), returning exactly the hash at a
    /// lattice point itself.
    /// </summary>
    private static float ValueNoise(int seed, float x, float y)
    {
        // Floor rather than a plain cast keeps the fraction in 0..1 for negative input: -0.3 gives
        // cell -1 and fraction 0.7.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float tx = x - xi, ty = y - yi;
        // Smoothstep flattens the blend at cell borders so slopes do not crease there; 0.25
        // becomes 0.15625.
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Hash(seed, xi, yi), b = Hash(seed, xi + 1, yi), c = Hash(seed, xi, yi + 1), d = Hash(seed, xi + 1, yi + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>A repeatable pseudo-random value in 0..1 for a lattice point.</summary>
    public static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            // Overflow is meant to wrap here. Changing any constant or shift reshapes the terrain
            // of every seed.
            uint h = (uint)seed * 0x27d4eb2du ^ (uint)x * 0x165667b1u ^ (uint)y * 0x9E3779B9u;
            h ^= h >> 15; h *= 0x85EBCA6Bu; h ^= h >> 13; h *= 0xC2B2AE35u; h ^= h >> 16;
            // A float holds 24-bit integers exactly, so both 0 and 1 can be returned.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Quads between consecutive rows of (segments + 1) vertices.</summary>
    private static void Grid(MeshBuilder b, int firstRow, int lastRow, int segments)
    {
        int w = segments + 1;
        for (int r = firstRow; r < lastRow; r++)
            for (int s = 0; s < segments; s++)
            {
                // Indices count from the builder's vertex 0, so the rows must be the first
                // vertices added to it.
                int i = r * w + s;
                b.Quad(i, i + 1, i + w + 1, i + w);
            }
    }

    /// <summary>
    /// Adds the wall between two circles as a top and a bottom row, starting at the builder's
    /// current vertex count so it can follow other pieces. The two heights must differ, since the
    /// slope divides by their difference.
    /// </summary>
    private static void Side(MeshBuilder b, float bottomRadius, float topRadius, float bottomY, float topY)
    {
        int start = b.VertexCount;
        // Upward tilt of the normal: 0 for the cylinder, 0.5 for the cone, where (1, 0.5) is
        // perpendicular to the slant (-0.5, 1). MeshBuilder.Vertex normalises the sum.
        var slope = (bottomRadius - topRadius) / (topY - bottomY);
        for (int row = 0; row < 2; row++)
        {
            var y = row == 0 ? topY : bottomY;
            var radius = row == 0 ? topRadius : bottomRadius;
            for (int s = 0; s <= Segments; s++)
            {
                var theta = MathF.Tau * s / Segments;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                var normal = dir + new Vector3(0, slope, 0);
                b.Vertex(dir * radius + new Vector3(0, y, 0), normal, new Vector2((float)s / Segments, row));
            }
        }
        int w = Segments + 1;
        for (int s = 0; s < Segments; s++)
        {
            int i = start + s;
            b.Quad(i, i + 1, i + w + 1, i + w);
        }
    }

    /// <summary>
    /// Adds a flat disc with its own rim vertices, so the edge against the wall stays sharp. The
    /// flag only sets the normal; the winding follows from it in MeshBuilder.Build.
    /// </summary>
    private static void Cap(MeshBuilder b, float radius, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= Segments; s++)
        {
            var theta = MathF.Tau * s / Segments;
            float c = MathF.Cos(theta), si = MathF.Sin(theta);
            b.Vertex(new Vector3(c * radius, y, si * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + si * 0.5f));
        }
        // The rim's repeated last vertex lets first + s + 1 close the circle without wrapping.
        for (int s = 0; s < Segments; s++) b.Triangle(centre, first + s, first + s + 1);
    }
}
