/*
 * Turns surface names into GPU textures and keeps them by name, so Get generates, uploads, mipmaps
 * and filters a name on its first request and then serves it from the dictionary. SetFiltering
 * refilters what is cached and sets the level for later loads. Raylib's default white texture
 * stands in for empty or unknown names and is borrowed, not owned. The window must be open before
 * construction, since the constructor reads that texture's id.
 */
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// The surface textures, generated once on first use, with the filtering of the current quality
/// level. An unknown texture name draws the material's plain colour, with one log line per name.
/// </summary>
internal sealed unsafe class TextureLibrary : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly HashSet<string> _reported = new();
    private readonly Log _log;
    private TextureFiltering _filtering = TextureFiltering.Bilinear;
    private readonly Texture2D _white;

    public TextureLibrary(Log log)
    {
        _log = log;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public Texture2D White => _white;

    public Texture2D Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return _white;
        if (_textures.TryGetValue(name, out var t)) return t;
        var pixels = ProceduralTextures.Generate(name);
        if (pixels == null)
        {
            if (_reported.Add(name)) _log.Warning($"Unknown surface texture '{name}'; drawing the material's colour. Known: {string.Join(", ", ProceduralTextures.Names)}.");
            _textures[name] = _white;
            return _white;
        }
        t = Upload(pixels, 256, 256);
        // Raylib writes the new mipmap count into the struct, so this must come before Apply,
        // whose filter modes depend on that count, and before t is stored.
        Raylib.GenTextureMipmaps(ref t);
        Apply(t, _filtering);
        _textures[name] = t;
        return t;
    }

    /// <summary>
    /// Expects four bytes per pixel: 256 by 256 needs 262,144. The caller owns the returned texture
    /// and must unload it.
    /// </summary>
    public static Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void SetFiltering(TextureFiltering filtering)
    {
        if (filtering == _filtering) return;
        _filtering = filtering;
        foreach (var t in _textures.Values) if (t.Id != _white.Id) Apply(t, filtering);
    }

    private static void Apply(Texture2D t, TextureFiltering f)
    {
        Raylib.SetTextureFilter(t, f switch
        {
            TextureFiltering.Point => TextureFilter.Point,
            TextureFiltering.Bilinear => TextureFilter.Bilinear,
            TextureFiltering.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Anisotropic8X,
        });
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
    }

    public void Dispose()
    {
        // Unloading _white would delete the texture raylib itself uses for plain shapes.
        foreach (var t in _textures.Values) if (t.Id != _white.Id) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
