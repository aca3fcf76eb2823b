using System.Numerics;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// A fragment shader over raylib's default vertex shader, checked once when loaded. raylib hands
/// back the default shader when a program fails to link, and drawing with it would pass the image
/// through unchanged as if the effect worked: such a shader is reported and never used.
/// </summary>
public sealed class EffectShader : IDisposable
{
    private readonly Shader _shader;

    public EffectShader(Log log, string effectName, string fragmentSource)
    {
        _shader = Raylib.LoadShaderFromMemory(null, fragmentSource);
        if (_shader.Id == 0)
            log.Error($"Screen effect '{effectName}': its shader did not compile (see the GL log above); the effect stays off.");
        else if (_shader.Id == Rlgl.GetShaderIdDefault())
            log.Error($"Screen effect '{effectName}': its shader did not link and raylib fell back to the default one; the effect stays off.");
        else Ready = true;
        Name = effectName;
    }

    public string Name { get; }
    /// <summary>Compiled and linked into a program of its own.</summary>
    public bool Ready { get; }
    public uint Id => _shader.Id;
    public Shader Shader => _shader;

    /// <summary>A uniform's location, -1 when the program does not use it (setting it is then skipped).</summary>
    public int Location(string uniform) => Ready ? Raylib.GetShaderLocation(_shader, uniform) : -1;

    public void Set(int location, float value)
    {
        if (location >= 0) Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Float);
    }

    public void Set(int location, int value)
    {
        if (location >= 0) Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Int);
    }

    public void Set(int location, Vector2 value)
    {
        if (location >= 0) Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec2);
    }

    /// <summary>A float array uniform (<c>uniform float name[n]</c>), all of <paramref name="values"/>.</summary>
    public void Set(int location, float[] values)
    {
        if (location >= 0) Raylib.SetShaderValueV(_shader, location, values, ShaderUniformDataType.Float, values.Length);
    }

    /// <summary>A vec4 array uniform (<c>uniform vec4 name[n]</c>) from four floats per element.</summary>
    public void SetVec4s(int location, float[] values)
    {
        if (location >= 0) Raylib.SetShaderValueV(_shader, location, values, ShaderUniformDataType.Vec4, values.Length / 4);
    }

    /// <summary>Binds a second texture; call between <see cref="Raylib.BeginShaderMode"/> and the draw.</summary>
    public void Set(int location, Texture2D texture)
    {
        if (location >= 0) Raylib.SetShaderValueTexture(_shader, location, texture);
    }

    public void Dispose()
    {
        if (Ready) Raylib.UnloadShader(_shader);
    }
}

/// <summary>Drawing helpers shared by the passes.</summary>
public static class EffectDraw
{
    /// <summary>
    /// Draws a render texture over (0, 0, w, h) of the current target. Render textures are stored
    /// upside down, so the source rectangle is flipped; the result is stored the same way, ready for the next pass.
    /// Depth testing is switched off first: the 3D pass leaves it on, and the chain's targets keep
    /// whatever depth they last held, which would hide the quad.
    /// </summary>
    public static void Quad(Texture2D texture, int width, int height)
    {
        // No batch flush here: it would drop the extra textures bound for this draw. Beginning the
        // target or the shader mode has flushed what came before.
        Rlgl.DisableDepthTest();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public static RenderTexture2D Target(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }
}
