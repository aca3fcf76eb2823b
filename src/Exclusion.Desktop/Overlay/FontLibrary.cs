using System.Diagnostics;
using System.Numerics;
using System.Text;
using Exclusion.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Exclusion.Desktop.Overlay;

/// <summary>
/// The overlay's typeface: DejaVu Sans (found through fontconfig, or at a given path) rasterised
/// with Latin and Cyrillic glyphs at a few sizes, loaded on first use; other sizes scale the nearest
/// larger one. Without the font the built-in one draws (Cyrillic then shows as '?'), said once in the log.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    private static readonly int[] Sizes = { 12, 16, 20, 24, 32, 40, 48, 64, 96, 128 };
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly string? _path;
    private readonly int[] _codepoints = BuildCodepoints();
    private byte[] _utf8 = new byte[256];

    public FontLibrary(Log log, string? fontPath = null)
    {
        _path = fontPath != null && File.Exists(fontPath) ? fontPath : FindDejaVu();
        if (_path == null) log.Warning("DejaVu Sans was not found (install fonts-dejavu-core); the overlay uses the built-in font, which has no Cyrillic.");
        else if (fontPath != null && _path != fontPath) log.Warning($"The font '{fontPath}' does not exist; using '{_path}'.");
    }

    public string? FontPath => _path;

    /// <summary>Latin (with Latin-1), Cyrillic, and the punctuation the game's texts use.</summary>
    internal static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193 });
        // Objective ticks, terminal cursors and blocks, markers.
        list.AddRange(new[] { 0x2588, 0x258C, 0x25A0, 0x25B2, 0x25BA, 0x25BC, 0x25CF, 0x2713, 0x2717 });
        return list.ToArray();
    }

    private static string? FindDejaVu()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} \"DejaVu Sans\"")
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p != null)
            {
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (file.Length > 0 && File.Exists(file) && file.Contains("DejaVu", StringComparison.OrdinalIgnoreCase)) return file;
            }
        }
        catch (System.ComponentModel.Win32Exception) { /* no fontconfig: try the usual place */ }
        const string usual = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(usual) ? usual : null;
    }

    private Font FontFor(float size, out float drawSize)
    {
        drawSize = MathF.Max(1, size);
        if (_path == null) return Raylib.GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < drawSize) i++;
        if (_fonts[i] is { } loaded) return loaded;
        Font f;
        fixed (int* cps = _codepoints)
        {
            var pathBytes = Encoding.UTF8.GetBytes(_path + "\0");
            // raylib warns for every glyph taller than the size asked (block elements, some accented
            // capitals); the atlas holds them whole, so the warnings say nothing to act on.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            fixed (byte* pp = pathBytes) f = Raylib.LoadFontEx((sbyte*)pp, Sizes[i], cps, _codepoints.Length);
            Raylib.SetTraceLogLevel(Platform.NativeChatter.Normal);
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[i] = f;
        return f;
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float size, Color color)
    {
        var font = FontFor(size, out var px);
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)p, position, px, Spacing(px), color);
    }

    public Vector2 Measure(string text, float size)
    {
        var font = FontFor(size, out var px);
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing(px));
    }

    private static float Spacing(float px) => MathF.Max(0, px * 0.02f);

    /// <summary>UTF-8 with a terminating zero in a reused buffer, so drawing labels allocates nothing.</summary>
    private byte[] Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, 0, text.Length, _utf8, 0);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i] is { } f) { Raylib.UnloadFont(f); _fonts[i] = null; }
    }
}
