using System.Numerics;
using static Exclusion.Rendering.TilingNoise;

namespace Exclusion.Rendering.Figures;

/// <summary>
/// The patterns figures wear, baked once into one atlas of tiles (four by four) so a whole figure
/// is one draw: skin with pores and blotches, woven cloth, creased leather, fur in strands, metal,
/// rust, camouflage, hair, pale wet skin, shell, quilting, knit and bark. Each tile repeats without
/// seams and is mostly a brightness around one, tinted by the figure's colour; camouflage carries
/// its own colours. The same on every run.
/// </summary>
public static class FigureTextures
{
    public const int Columns = 4;
    public const int TileSize = 256;
    public const int AtlasSize = Columns * TileSize;

    /// <summary>RGBA8 pixels of the whole atlas, rows top to bottom; pattern N is tile (N mod 4, N div 4).</summary>
    public static byte[] Atlas()
    {
        var pixels = new byte[AtlasSize * AtlasSize * 4];
        foreach (var pattern in Enum.GetValues<FigurePattern>())
        {
            int tx = (int)pattern % Columns, ty = (int)pattern / Columns;
            Parallel.For(0, TileSize, y =>
            {
                for (int x = 0; x < TileSize; x++)
                {
                    var c = Vector3.Clamp(Shade(pattern, (x + 0.5f) / TileSize, (y + 0.5f) / TileSize), Vector3.Zero, Vector3.One);
                    int i = ((ty * TileSize + y) * AtlasSize + tx * TileSize + x) * 4;
                    pixels[i] = (byte)(c.X * 255); pixels[i + 1] = (byte)(c.Y * 255); pixels[i + 2] = (byte)(c.Z * 255); pixels[i + 3] = 255;
                }
            });
        }
        return pixels;
    }

    public static Vector3 Shade(FigurePattern pattern, float u, float v) => pattern switch
    {
        FigurePattern.Skin => Grey(0.9f + 0.12f * (Fbm(u, v, 8, 1) - 0.5f) + 0.06f * (Fbm(u, v, 64, 2) - 0.5f) - 0.1f * Pores(u, v, 48, 3))
            * new Vector3(1f, 0.97f + 0.05f * Fbm(u, v, 4, 4), 0.96f),
        FigurePattern.WetSkin => Grey(0.85f + 0.25f * (Fbm(u, v, 6, 11) - 0.5f) + 0.12f * MathF.Pow(Fbm(u, v, 32, 12), 3f) * 2f - 0.12f * Worley(u, v, 10, 13))
            * new Vector3(1f, 1f, 0.97f),
        FigurePattern.Cloth => Weave(u, v),
        FigurePattern.Leather => Grey(0.85f + 0.15f * (Fbm(u, v, 6, 21) - 0.5f) - 0.18f * Crease(u, v, 12, 22) + 0.04f * (Fbm(u, v, 96, 23) - 0.5f)),
        FigurePattern.Fur => Fur(u, v),
        FigurePattern.Metal => Grey(0.9f + 0.08f * (Fbm(u, v, 48, 31) - 0.5f) + 0.06f * MathF.Sin((v + 0.02f * Fbm(u, v, 8, 32)) * 160f)),
        FigurePattern.Rust => Rust(u, v),
        FigurePattern.Camo => Camo(u, v),
        FigurePattern.Hair => Hair(u, v),
        FigurePattern.Shell => Grey(0.75f + 0.35f * Worley(u, v, 6, 51) + 0.1f * (Fbm(u, v, 32, 52) - 0.5f)),
        FigurePattern.Quilt => Quilt(u, v),
        FigurePattern.Knit => Knit(u, v),
        FigurePattern.Bark => Grey(0.7f + 0.35f * MathF.Abs(MathF.Sin((u * 10 + Fbm(u, v, 4, 61) * 2.5f) * MathF.PI)) * (0.7f + 0.3f * Fbm(u, v, 32, 62))),
        _ => Grey(0.95f + 0.05f * (Fbm(u, v, 16, 71) - 0.5f)),
    };

    private static Vector3 Grey(float g) => new(g, g, g);

    private static Vector3 Weave(float u, float v)
    {
        const int threads = 64;
        float fu = u * threads, fv = v * threads;
        int iu = (int)fu, iv = (int)fv;
        // Over-under: warp on top where the cell's parity says so, each thread rounded across its width.
        bool warp = ((iu + iv) & 1) == 0;
        var across = warp ? fu - iu : fv - iv;
        var thread = MathF.Sin(across * MathF.PI);
        var g = 0.72f + 0.25f * thread + 0.08f * (Fbm(u, v, 16, 81) - 0.5f) + 0.05f * (PrimitiveMeshes.Hash(82, iu % threads, iv % threads) - 0.5f);
        return Grey(g);
    }

    private static Vector3 Fur(float u, float v)
    {
        // Strands: noise stretched along v, with patches where the coat is thin.
        var strands = Value(u * 96, v * 12, 96, 12, 91);
        var patches = Fbm(u, v, 4, 92);
        var g = 0.65f + 0.4f * strands + 0.15f * (patches - 0.5f) - (patches < 0.38f ? 0.2f : 0f);
        return Grey(g);
    }

    private static Vector3 Hair(float u, float v)
    {
        var strands = Value(u * 128, v * 6, 128, 6, 101);
        return Grey(0.7f + 0.4f * strands * (0.8f + 0.2f * Fbm(u, v, 8, 102)));
    }

    private static Vector3 Rust(float u, float v)
    {
        var patches = Fbm(u, v, 6, 111);
        var metal = Grey(0.8f + 0.1f * Fbm(u, v, 48, 112));
        var rust = new Vector3(1.1f, 0.6f, 0.35f) * (0.7f + 0.5f * Fbm(u, v, 32, 113));
        return Vector3.Lerp(metal, rust, Math.Clamp((patches - 0.42f) * 5f, 0f, 1f));
    }

    private static Vector3 Camo(float u, float v)
    {
        // The Soviet "butan" look: olive ground, brown and dark green blots, a few black ones.
        var a = Fbm(u, v, 4, 121);
        var b = Fbm(u + 0.37f, v + 0.11f, 4, 122);
        var c = Fbm(u, v, 8, 123);
        var colour = new Vector3(0.95f, 0.95f, 0.75f);
        if (a > 0.56f) colour = new Vector3(0.7f, 0.55f, 0.38f);
        if (b > 0.6f) colour = new Vector3(0.45f, 0.55f, 0.35f);
        if (c > 0.68f) colour = new Vector3(0.25f, 0.25f, 0.22f);
        return colour * (0.9f + 0.15f * Weave(u, v).X - 0.1f);
    }

    private static Vector3 Quilt(float u, float v)
    {
        const int rows = 6;
        var f = v * rows - MathF.Floor(v * rows);
        var puff = MathF.Sin(f * MathF.PI);
        return Grey(0.6f + 0.35f * MathF.Sqrt(puff)) * (0.92f + 0.08f * Weave(u, v).X);
    }

    private static Vector3 Knit(float u, float v)
    {
        const int cols = 24, rows = 32;
        float fu = u * cols - MathF.Floor(u * cols), fv = v * rows - MathF.Floor(v * rows);
        var vee = 1f - MathF.Abs(fu - 0.5f) * 2f;
        var loop = MathF.Sin(MathF.PI * ((fv + vee * 0.5f) % 1f));
        return Grey(0.65f + 0.3f * loop + 0.05f * (Fbm(u, v, 16, 131) - 0.5f));
    }

    /// <summary>Dark pits where small cells meet their middles.</summary>
    private static float Pores(float u, float v, int cells, int seed) => MathF.Max(0, 1f - Worley(u, v, cells, seed) * 4f);

    private static float Crease(float u, float v, int cells, int seed)
    {
        // Thin dark lines where the noise crosses its middle, as creases run through worn leather.
        return MathF.Max(0, 0.15f - MathF.Abs(Fbm(u, v, cells, seed) - 0.5f)) * 6f;
    }
}
