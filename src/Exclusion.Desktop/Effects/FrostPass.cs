using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// Frost crystals growing in from the edges with <see cref="FrostEffect.FrostAmount"/>. The ice
/// pattern is costly noise, so it is drawn once into a texture and each frame only reads it.
/// </summary>
public sealed class FrostPass : SingleShaderPass<FrostEffect>
{
    private const int MapWidth = 1024, MapHeight = 576;
    private readonly EffectShader _bake;
    private readonly RenderTexture2D _map;
    private readonly int _amount, _frostMap;

    internal FrostPass(Log log) : base(log, "Frost", EffectSources.Frost)
    {
        _amount = Shader.Location("amount");
        _frostMap = Shader.Location("frostMap");
        _bake = new EffectShader(log, "Frost pattern", EffectSources.FrostBake);
        _map = EffectDraw.Target(MapWidth, MapHeight);
        Raylib.SetTextureWrap(_map.Texture, TextureWrap.Repeat);
        if (!_bake.Ready) return;
        // The pattern is made from texture coordinates alone, so the quad carries raylib's plain white texture.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.BeginTextureMode(_map);
        Raylib.BeginShaderMode(_bake.Shader);
        EffectDraw.Quad(white, MapWidth, MapHeight);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public override bool Ready => base.Ready && _bake.Ready;

    private protected override void SetParameters(FrostEffect e)
    {
        Shader.Set(_amount, Math.Clamp(e.FrostAmount, 0f, 1f));
        Shader.Set(_frostMap, _map.Texture);
    }

    private protected override void Release()
    {
        base.Release();
        _bake.Dispose();
        Raylib.UnloadRenderTexture(_map);
    }
}
