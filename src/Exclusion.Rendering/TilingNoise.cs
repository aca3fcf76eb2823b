namespace Exclusion.Rendering;

/// <summary>
/// The noise the generated textures are made of, the surface textures and the figures' patterns
/// alike. Every lattice wraps at its cell count, so a texture made of it repeats without seams;
/// the values come from <see cref="PrimitiveMeshes.Hash"/>, so they are the same on every run.
/// Coordinates are 0..1 across the tile.
/// </summary>
internal static class TilingNoise
{
    /// <summary>Three octaves of <see cref="Value"/>, from <paramref name="cells"/> across the tile up; 0..1.</summary>
    public static float Fbm(float u, float v, int cells, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 3; o++)
        {
            sum += Value(u * cells, v * cells, cells, cells, seed + o) * amp;
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    /// <summary>
    /// Smooth value noise at lattice coordinates (x, y) that repeats every <paramref name="periodX"/>
    /// cells across and <paramref name="periodY"/> down; different periods stretch it into strands.
    /// </summary>
    public static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float tx = x - xi, ty = y - yi;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        int x0 = Mod(xi, periodX), x1 = Mod(xi + 1, periodX), y0 = Mod(yi, periodY), y1 = Mod(yi + 1, periodY);
        float a = PrimitiveMeshes.Hash(seed, x0, y0), b = PrimitiveMeshes.Hash(seed, x1, y0);
        float c = PrimitiveMeshes.Hash(seed, x0, y1), d = PrimitiveMeshes.Hash(seed, x1, y1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Distance to the nearest of one random point per cell, wrapped so the tile repeats; about 0..1.</summary>
    public static float Worley(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float best = 9f;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = xi + dx, cy = yi + dy;
                int wx = Mod(cx, cells), wy = Mod(cy, cells);
                var px = cx + PrimitiveMeshes.Hash(seed, wx, wy);
                var py = cy + PrimitiveMeshes.Hash(seed + 7, wx, wy);
                var d = (px - x) * (px - x) + (py - y) * (py - y);
                if (d < best) best = d;
            }
        return MathF.Min(1f, MathF.Sqrt(best));
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
