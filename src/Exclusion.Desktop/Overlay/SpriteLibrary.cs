using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Overlay;

/// <summary>
/// Overlay images by name: a PNG in the content's textures folder when there is one, else one of
/// the game's drawn sprites (the gas-mask view, the torch, the radar, the pause sign...), else a
/// generated icon so an item without artwork still shows as something. Each is made once.
/// </summary>
internal sealed unsafe class SpriteLibrary : IDisposable
{
    private const int Size = 128;
    private readonly Dictionary<string, Texture2D> _sprites = new();
    private readonly string? _textureDir;
    private readonly Log _log;

    public SpriteLibrary(Log log, string? contentDir)
    {
        _log = log;
        _textureDir = contentDir == null ? null : Path.Combine(contentDir, "textures");
    }

    /// <summary>Names drawn from code; any other name is looked up on disk or gets a generated icon.</summary>
    public static readonly string[] DrawnNames = { "white", "black", "fader", "mask", "torch", "radar", "pause", "crosshair", "scope", "backpack" };

    public Texture2D Get(string name)
    {
        if (_sprites.TryGetValue(name, out var t)) return t;
        t = LoadFile(name) ?? Draw(name);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _sprites[name] = t;
        return t;
    }

    /// <summary>Only plain names reach the disk: a name from a scene file cannot walk out of the textures folder.</summary>
    internal static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private Texture2D? LoadFile(string name)
    {
        if (_textureDir == null || !IsPlainName(name)) return null;
        var path = Path.Combine(_textureDir, name + ".png");
        if (!File.Exists(path)) return null;
        var t = Raylib.LoadTexture(path);
        if (t.Id != 0) return t;
        _log.Warning($"The overlay image '{path}' could not be read; drawing '{name}' from code instead.");
        return null;
    }

    private static Texture2D Draw(string name)
    {
        var pixels = SpritePainter.Paint(name, Size);
        return TextureLibrary.Upload(pixels, Size, Size);
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t);
        _sprites.Clear();
    }
}

/// <summary>Paints the drawn sprites into RGBA pixels (no GPU, so it can be checked without a window).</summary>
internal static class SpritePainter
{
    public static byte[] Paint(string name, int size)
    {
        Func<Vector2, Vector4> shade = name switch
        {
            "white" => _ => new Vector4(1, 1, 1, 1),
            "black" or "fader" => _ => new Vector4(0, 0, 0, 1),
            "mask" => Mask,
            "torch" => Torch,
            "radar" => Radar,
            "pause" => p => Box(p, new(-0.3f, -0.35f), new(-0.08f, 0.35f)) || Box(p, new(0.08f, -0.35f), new(0.3f, 0.35f)) ? new Vector4(1, 1, 1, 0.9f) : default,
            "crosshair" => p => (MathF.Abs(p.X) < 0.04f && MathF.Abs(p.Y) is > 0.15f and < 0.6f) || (MathF.Abs(p.Y) < 0.04f && MathF.Abs(p.X) is > 0.15f and < 0.6f) ? new Vector4(1, 1, 1, 0.9f) : default,
            "scope" => Scope,
            "backpack" => Backpack,
            _ => Icon(name),
        };
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // -1..1 across the sprite, +Y up.
                var p = new Vector2((x + 0.5f) / size * 2 - 1, 1 - (y + 0.5f) / size * 2);
                var c = Vector4.Clamp(shade(p), Vector4.Zero, Vector4.One);
                int i = (y * size + x) * 4;
                pixels[i] = (byte)(c.X * 255); pixels[i + 1] = (byte)(c.Y * 255); pixels[i + 2] = (byte)(c.Z * 255); pixels[i + 3] = (byte)(c.W * 255);
            }
        return pixels;
    }

    private static bool Box(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;
    private static float Smooth(float e0, float e1, float x) { var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>The view through a gas mask: dark rubber with two round visors, soft at the rim.</summary>
    private static Vector4 Mask(Vector2 p)
    {
        var left = Vector2.Distance(p / new Vector2(1, 1.3f), new Vector2(-0.45f, 0.05f));
        var right = Vector2.Distance(p / new Vector2(1, 1.3f), new Vector2(0.45f, 0.05f));
        var hole = MathF.Min(left, right);
        var a = Smooth(0.36f, 0.46f, hole);
        return new Vector4(0.03f, 0.03f, 0.03f, a);
    }

    private static Vector4 Torch(Vector2 p)
    {
        var body = Box(p, new(-0.6f, -0.12f), new(0.15f, 0.12f));
        var head = Box(p, new(0.15f, -0.25f), new(0.4f, 0.25f));
        var beam = p.X > 0.42f && MathF.Abs(p.Y) < (p.X - 0.3f) * 0.9f && p.X < 0.95f;
        if (body || head) return new Vector4(0.85f, 0.85f, 0.8f, 1);
        if (beam) return new Vector4(1, 0.95f, 0.6f, 0.55f);
        return default;
    }

    private static Vector4 Radar(Vector2 p)
    {
        var r = p.Length();
        if (r > 1) return default;
        var ring = MathF.Abs(r - 0.95f) < 0.03f || MathF.Abs(r - 0.63f) < 0.015f || MathF.Abs(r - 0.31f) < 0.015f;
        var cross = MathF.Abs(p.X) < 0.012f || MathF.Abs(p.Y) < 0.012f;
        var angle = MathF.Atan2(p.Y, p.X);
        var sweep = angle is > 0.6f and < 1.3f ? (angle - 0.6f) / 0.7f * 0.5f : 0;
        var g = ring || cross ? 0.9f : 0.25f + sweep;
        return new Vector4(0.1f * g, g, 0.2f * g, 0.75f);
    }

    private static Vector4 Scope(Vector2 p)
    {
        var r = p.Length();
        var line = (MathF.Abs(p.X) < 0.01f || MathF.Abs(p.Y) < 0.01f) && r < 0.9f;
        if (r > 0.95f) return new Vector4(0, 0, 0, 1);
        return line ? new Vector4(0, 0, 0, 0.9f) : default;
    }

    private static Vector4 Backpack(Vector2 p)
    {
        var body = Box(p, new(-0.5f, -0.7f), new(0.5f, 0.45f));
        var flap = Box(p, new(-0.5f, 0.1f), new(0.5f, 0.45f));
        var strap = MathF.Abs(Vector2.Distance(p, new Vector2(0, 0.45f)) - 0.25f) < 0.06f && p.Y > 0.45f;
        if (flap) return new Vector4(0.35f, 0.32f, 0.2f, 1);
        if (body || strap) return new Vector4(0.45f, 0.42f, 0.27f, 1);
        return default;
    }

    /// <summary>A rounded tile in a colour picked from the name, with a lighter diamond: stable for a name, distinct between names.</summary>
    private static Func<Vector2, Vector4> Icon(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        var hue = (h % 360) / 360f;
        var baseColor = Hsv(hue, 0.55f, 0.7f);
        return p =>
        {
            var q = Vector2.Max(Vector2.Abs(p) - new Vector2(0.6f), Vector2.Zero);
            if (q.Length() > 0.25f) return default;
            var diamond = MathF.Abs(p.X) + MathF.Abs(p.Y) < 0.45f;
            var c = diamond ? Vector3.Lerp(baseColor, Vector3.One, 0.5f) : baseColor;
            return new Vector4(c, 1);
        };
    }

    private static Vector3 Hsv(float h, float s, float v)
    {
        var k = new Vector3(5, 3, 1);
        Vector3 f(Vector3 n)
        {
            var kk = new Vector3((n.X + h * 6) % 6, (n.Y + h * 6) % 6, (n.Z + h * 6) % 6);
            var m = Vector3.Max(Vector3.Min(Vector3.Min(kk, new Vector3(4) - kk), Vector3.One), Vector3.Zero);
            return new Vector3(v) - v * s * m;
        }
        return f(k);
    }
}
