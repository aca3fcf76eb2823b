using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// Frost crystals growing in from the edges with <see cref="FrostEffect.FrostAmount"/>. The ice
/// pattern is costly noise, so it is drawn once into a texture the size of the picture (again only
/// when that size changes) and each frame reads one texel of it per pixel.
/// </summary>
public sealed class FrostPass : SingleShaderPass<FrostEffect>
{
    private readonly EffectShader _bake;
    private readonly int _amount, _frostMap;
    private RenderTexture2D _map;
    private int _mapWidth, _mapHeight;

    internal FrostPass(Log log) : base(log, "Frost", EffectSources.Frost)
    {
        _amount = Uniform("amount");
        _frostMap = Uniform("frostMap");
        _bake = new EffectShader(log, "Frost pattern", EffectSources.FrostBake);
        // Made now at the window's size, so that the first frosty frame does not stall.
        Bake(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
    }

    public override bool Ready => base.Ready && _bake.Ready;

    // One read of what lies behind the ice, bent a little by it.
    internal override bool ReadsOnce => true;

    public override void Prepare(Texture2D source, int width, int height)
    {
        if (width != _mapWidth || height != _mapHeight) Bake(width, height);
    }

    private protected override void SetParameters(FrostEffect e)
    {
        Set(_amount, Math.Clamp(e.FrostAmount, 0f, 1f));
        Set(_frostMap, _map.Texture);
    }

    private void Bake(int width, int height)
    {
        if (!_bake.Ready) return;
        if (_mapWidth != 0) Raylib.UnloadRenderTexture(_map);
        _map = EffectDraw.Target(width, height);
        _mapWidth = width;
        _mapHeight = height;
        // The pattern is made from texture coordinates alone, so the quad carries raylib's plain white texture.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.BeginTextureMode(_map);
        Raylib.BeginShaderMode(_bake.Shader);
        EffectDraw.Quad(white, width, height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private protected override void Release()
    {
        base.Release();
        _bake.Dispose();
        if (_mapWidth != 0) Raylib.UnloadRenderTexture(_map);
        _mapWidth = _mapHeight = 0;
    }
}
