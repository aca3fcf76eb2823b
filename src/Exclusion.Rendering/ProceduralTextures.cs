/*
 * Builds each texture on the CPU: Generate picks a shading function by name, calls it once per
 * pixel with u and v across the tile, and packs the result into opaque RGBA bytes. The shading
 * functions keep no state and mix Fbm noise with Hash values. Tiling depends on whole cell, ring
 * and column counts and an even brick row count.
 */
using System.Numerics;
using static Exclusion.Rendering.TilingNoise;

namespace Exclusion.Rendering;

/// <summary>
/// The game's surface textures, generated from code so that no image files are needed: concrete,
/// brick, rust, wood, grass, asphalt, metal and foliage. Each tiles seamlessly and is the same on
/// every run. A material's colour tints the texture.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Keep in step with the cases in Generate: a name added only here passes Exists but yields
    /// null pixels.
    /// </summary>
    public static readonly string[] Names = { "concrete", "brick", "rust", "wood", "grass", "asphalt", "metal", "foliage" };

    public static bool Exists(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>RGBA8 pixels, rows top to bottom, or null for an unknown name.</summary>
    public static byte[]? Generate(string name, int size = 256)
    {
        Func<float, float, Vector3>? shade = name switch
        {
            "concrete" => (u, v) => Grey(0.55f + 0.18f * (Fbm(u, v, 16, 11) - 0.5f) + 0.08f * (Fbm(u, v, 64, 12) - 0.5f)),
            "asphalt" => (u, v) => Grey(0.2f + 0.12f * (Fbm(u, v, 96, 21) - 0.5f) + Speck(u, v, 128, 22) * 0.15f),
            "metal" => (u, v) => Grey(0.5f + 0.1f * (Fbm(u, v, 64, 31) - 0.5f) + 0.05f * (Fbm(u, v, 8, 32) - 0.5f)) * new Vector3(0.95f, 0.97f, 1f),
            "rust" => Rust,
            "brick" => Brick,
            "wood" => Wood,
            "grass" => (u, v) => new Vector3(0.22f, 0.42f, 0.14f) * (0.75f + 0.5f * Fbm(u, v, 48, 51)) + new Vector3(0.05f, 0.05f, 0) * Speck(u, v, 128, 52),
            "foliage" => (u, v) => new Vector3(0.16f, 0.34f, 0.12f) * (0.6f + 0.8f * Fbm(u, v, 24, 61)),
            _ => null,
        };
        if (shade == null) return null;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps u and v below 1, so Brick and Speck stay within
                // their last cell. The byte casts below do not saturate, hence the clamp.
                var c = Vector3.Clamp(shade((x + 0.5f) / size, (y + 0.5f) / size), Vector3.Zero, Vector3.One);
                int i = (y * size + x) * 4;
                pixels[i] = (byte)(c.X * 255); pixels[i + 1] = (byte)(c.Y * 255); pixels[i + 2] = (byte)(c.Z * 255); pixels[i + 3] = 255;
            }
        return pixels;
    }

    private static Vector3 Grey(float g) => new(g, g, g);

    private static Vector3 Rust(float u, float v)
    {
        var patches = Fbm(u, v, 8, 41);
        var metal = Grey(0.45f + 0.1f * Fbm(u, v, 64, 42));
        var rust = new Vector3(0.45f, 0.22f, 0.1f) * (0.7f + 0.6f * Fbm(u, v, 48, 43));
        // Noise up to 0.4 leaves bare metal and from 0.65 full rust; 0.5 blends in 40% rust.
        return Vector3.Lerp(metal, rust, Math.Clamp((patches - 0.4f) * 4f, 0f, 1f));
    }

    private static Vector3 Brick(float u, float v)
    {
        const int rows = 8, columns = 4;
        var row = (int)(v * rows);
        var bu = u * columns + (row % 2) * 0.5f;
        float fu = bu - MathF.Floor(bu), fv = v * rows - row;
        // Bricks are a quarter tile wide and an eighth tall, so both joints come out 0.0125 of the
        // tile thick.
        var mortar = fu < 0.05f || fv < 0.1f;
        if (mortar) return Grey(0.62f + 0.1f * Fbm(u, v, 64, 71));
        // The modulo gives a brick cut by the tile's edge one tone on both sides: in row 1 at u =
        // 0.9, bu is 4.1, and column 4 wraps to 0.
        var tone = PrimitiveMeshes.Hash(72, (int)MathF.Floor(bu) % columns, row);
        return new Vector3(0.5f, 0.2f, 0.14f) * (0.8f + 0.35f * tone) * (0.85f + 0.3f * Fbm(u, v, 32, 73));
    }

    private static Vector3 Wood(float u, float v)
    {
        var rings = MathF.Sin((u * 12 + Fbm(u, v, 4, 81) * 3f) * MathF.Tau) * 0.5f + 0.5f;
        var grain = Fbm(u, v, 64, 82);
        return new Vector3(0.45f, 0.3f, 0.17f) * (0.7f + 0.25f * rings + 0.2f * grain);
    }

    private static float Speck(float u, float v, int cells, int seed) =>
        PrimitiveMeshes.Hash(seed, (int)(u * cells), (int)(v * cells)) > 0.9f ? 1f : 0f;
}
