using System.Numerics;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// A depth-only render target seen from the main directional light, covering the shadow distance
/// around the camera. Re-created when the quality level asks for another resolution.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private RenderTexture2D _target;
    private readonly Shader _plainDepth, _instancedDepth;
    public Raylib_cs.Material PlainDepth, InstancedDepth;

    public ShadowMap()
    {
        _plainDepth = Raylib.LoadShaderFromMemory(ShaderSource.DepthPlainVertex, ShaderSource.DepthFragment);
        _instancedDepth = Raylib.LoadShaderFromMemory(ShaderSource.DepthInstancedVertex, ShaderSource.DepthFragment);
        unsafe { _instancedDepth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instancedDepth, "instanceTransform"); }
        PlainDepth = Raylib.LoadMaterialDefault();
        PlainDepth.Shader = _plainDepth;
        InstancedDepth = Raylib.LoadMaterialDefault();
        InstancedDepth.Shader = _instancedDepth;
    }

    public int Resolution { get; private set; }
    public Texture2D Depth => _target.Depth;
    /// <summary>World to light clip space, raylib layout, for the lit shader.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public void EnsureResolution(int size)
    {
        if (size == Resolution) return;
        ReleaseTarget();
        Resolution = size;
        _target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        _target.Texture.Width = size;
        _target.Texture.Height = size;
        _target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Format = PixelFormat.UncompressedGrayscale, Mipmaps = 1 };
        Rlgl.EnableFramebuffer(_target.Id);
        Rlgl.FramebufferAttach(_target.Id, _target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_target.Id)) throw new InvalidOperationException($"The {size}x{size} shadow map could not be created.");
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Starts drawing depth from a light travelling along <paramref name="lightDirection"/>, around <paramref name="centre"/>.</summary>
    public void Begin(Vector3 centre, Vector3 lightDirection, float radius)
    {
        var dir = Vector3.Normalize(lightDirection);
        var eye = centre - dir * radius * 2f;
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Raymath.MatrixLookAt(eye, centre, up);
        var projection = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.1f, radius * 4f);
        ViewProjection = Raymath.MatrixMultiply(view, projection);
        Raylib.BeginTextureMode(_target);
        Rlgl.Viewport(0, 0, Resolution, Resolution);
        Raylib.ClearBackground(Color.White);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        // A right-handed light view sees our triangles mirrored, so back-face culling keeps the
        // faces turned away from the light: that keeps shadow acne off lit surfaces.
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    private void ReleaseTarget()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
        Resolution = 0;
    }

    public void Dispose()
    {
        ReleaseTarget();
        Raylib.UnloadShader(_plainDepth);
        Raylib.UnloadShader(_instancedDepth);
    }
}
