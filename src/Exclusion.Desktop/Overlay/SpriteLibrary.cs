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
    public static readonly string[] DrawnNames = { "white", "black", "fader", "mask", "torch", "radar", "pause", "crosshair", "scope", "backpack", "tacho", "tacho_needle" };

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
            "tacho" => Tacho,
            "tacho_needle" => TachoNeedle,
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

    // The rev counter on the armoured car's dashboard: 0 to 8 thousand over three quarters of a
    // turn, clockwise from lower left, red from 6. Its needle is a sprite of its own, drawn pointing
    // up from the centre so that the overlay can turn it about the dial's centre.
    private const float TachoStartDegrees = -135, TachoDegreesPerStep = 270f / 8, TachoRedFrom = 6;
    private static readonly Vector4 DialInk = new(0.88f, 0.86f, 0.78f, 1), DialRed = new(0.85f, 0.12f, 0.08f, 1);

    /// <summary>3 × 5 glyphs of the digits 0 to 8, a row per entry (top first), the high bit on the left.</summary>
    private static readonly int[][] Digits =
    {
        new[] { 7, 5, 5, 5, 7 }, new[] { 2, 6, 2, 2, 7 }, new[] { 7, 1, 7, 4, 7 }, new[] { 7, 1, 7, 1, 7 }, new[] { 5, 5, 7, 1, 1 },
        new[] { 7, 4, 7, 1, 7 }, new[] { 7, 4, 7, 5, 7 }, new[] { 7, 1, 1, 1, 1 }, new[] { 7, 5, 7, 5, 7 },
    };

    /// <summary>Where the scale puts a value, in degrees clockwise from twelve o'clock.</summary>
    internal static float TachoAngle(float value) => TachoStartDegrees + value * TachoDegreesPerStep;

    private static Vector4 Tacho(Vector2 p)
    {
        var r = p.Length();
        if (r > 0.98f) return default;
        if (r > 0.91f) { var steel = 0.45f + 0.12f * p.Y; return new Vector4(steel, steel, steel * 0.97f, 1); } // the bezel, lit from above
        var degrees = MathF.Atan2(p.X, p.Y) * 180 / MathF.PI;
        var value = (degrees - TachoStartDegrees) / TachoDegreesPerStep;
        if (value is > -0.1f and < 8.1f)
        {
            var half = MathF.Round(value * 2) / 2;
            var fromTick = MathF.Abs(value - half) * TachoDegreesPerStep * MathF.PI / 180 * r;
            var major = half == MathF.Round(half);
            var tick = major ? r is > 0.72f and < 0.88f && fromTick < 0.028f : r is > 0.8f and < 0.88f && fromTick < 0.016f;
            if (tick) return half >= TachoRedFrom ? DialRed : DialInk;
            if (value is >= TachoRedFrom and <= 8 && r is > 0.84f and < 0.88f) return DialRed;
        }
        for (int n = 0; n <= 8; n++)
        {
            var a = TachoAngle(n) * MathF.PI / 180;
            if (DigitCovers(p, n, new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.56f, 0.045f))
                return n >= TachoRedFrom ? DialRed : DialInk;
        }
        return new Vector4(0.07f, 0.075f, 0.07f, 1);
    }

    private static bool DigitCovers(Vector2 p, int digit, Vector2 centre, float cell)
    {
        var column = (int)MathF.Floor((p.X - centre.X) / cell + 1.5f);
        var row = (int)MathF.Floor((centre.Y - p.Y) / cell + 2.5f);
        if (column is < 0 or > 2 || row is < 0 or > 4) return false;
        return ((Digits[digit][row] >> (2 - column)) & 1) == 1;
    }

    private static Vector4 TachoNeedle(Vector2 p)
    {
        var r = p.Length();
        if (r < 0.07f) return new Vector4(0.16f, 0.16f, 0.16f, 1);
        if (r < 0.1f) return new Vector4(0.6f, 0.6f, 0.58f, 1);
        // A blade tapering from the hub to the tip near the scale, and a short tail behind the hub.
        const float tip = 0.8f, tail = -0.2f;
        if (p.Y is < tail or > tip) return default;
        var halfWidth = p.Y > 0 ? 0.006f + 0.028f * (1 - p.Y / tip) : 0.034f;
        return MathF.Abs(p.X) < halfWidth ? new Vector4(0.95f, 0.35f, 0.1f, 1) : default;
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
