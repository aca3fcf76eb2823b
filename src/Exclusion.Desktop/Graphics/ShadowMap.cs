using System.Numerics;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Depth seen from the main directional light, covering the shadow distance around the camera.
/// Static casters are drawn into a cache that is kept while the light, the static geometry and the
/// covered area stay put; each frame only the moving casters are drawn, over a copy of the cache.
/// The covered area follows the camera in steps (a margin wider than asked for, so the step can
/// wait) snapped to whole texels, so shadows neither swim nor shift when it moves. Re-created when
/// the quality level asks for another resolution.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>How far, as a share of the asked radius, the camera may wander before the static casters are drawn again.</summary>
    public const float Margin = 0.125f;

    private RenderTexture2D _cache, _live;
    private readonly Shader _plainDepth, _instancedDepth;
    public Raylib_cs.Material PlainDepth, InstancedDepth;
    private bool _cacheValid, _liveInUse, _liveValid;
    private Vector3 _cachedCentre, _cachedDirection;
    private float _cachedRadius;
    private long _cachedStaticVersion;
    private Matrix4x4 _view, _projection;

    public ShadowMap()
    {
        _plainDepth = ShaderProgram.Load(ShaderSource.DepthPlainVertex, ShaderSource.DepthFragment, "plain shadow");
        _instancedDepth = ShaderProgram.Load(ShaderSource.DepthInstancedVertex, ShaderSource.DepthFragment, "instanced shadow");
        unsafe { _instancedDepth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instancedDepth, "instanceTransform"); }
        PlainDepth = Raylib.LoadMaterialDefault();
        PlainDepth.Shader = _plainDepth;
        InstancedDepth = Raylib.LoadMaterialDefault();
        InstancedDepth.Shader = _instancedDepth;
    }

    public int Resolution { get; private set; }
    /// <summary>The map to sample this frame: the cache itself when no moving caster was drawn over it.</summary>
    public Texture2D Depth => _liveInUse ? _live.Depth : _cache.Depth;
    /// <summary>World to light clip space, raylib layout, for the lit shader.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    /// <summary>Times the static casters were drawn (a measure of how well the cache holds).</summary>
    public int StaticRedraws { get; private set; }

    public void EnsureResolution(int size)
    {
        if (size == Resolution) return;
        ReleaseTargets();
        Resolution = size;
        _cache = MakeTarget(size);
        _live = MakeTarget(size);
        _cacheValid = false;
    }

    private static RenderTexture2D MakeTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = size;
        target.Texture.Height = size;
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Format = PixelFormat.UncompressedGrayscale, Mipmaps = 1 };
        Gl.MakeComparingDepth(target.Depth.Id);
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id)) throw new InvalidOperationException($"The {size}x{size} shadow map could not be created.");
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>Forgets the static casters, so the next frame draws them again.</summary>
    public void Invalidate() => _cacheValid = false;

    /// <summary>
    /// Places the map for a light travelling along <paramref name="lightDirection"/>, to cover
    /// <paramref name="radius"/> around <paramref name="centre"/>. True when the static casters must
    /// be drawn (between <see cref="BeginStatic"/> and <see cref="EndStatic"/>): the light turned,
    /// the static geometry changed (<paramref name="staticVersion"/>), or the camera wandered out of
    /// the margin. <paramref name="reachCentre"/> and <paramref name="reach"/> say which casters
    /// belong in the map.
    /// </summary>
    public bool Place(Vector3 centre, Vector3 lightDirection, float radius, long staticVersion, out Vector3 reachCentre, out float reach)
    {
        var dir = Vector3.Normalize(lightDirection);
        bool redraw = !_cacheValid || dir != _cachedDirection || radius != _cachedRadius || staticVersion != _cachedStaticVersion
            || Vector3.Distance(centre, _cachedCentre) > radius * Margin;
        if (redraw)
        {
            _cachedDirection = dir;
            _cachedRadius = radius;
            _cachedStaticVersion = staticVersion;
            _cachedCentre = Snapped(centre, dir, radius * (1 + Margin));
            _cacheValid = true;
            _liveValid = false;
            StaticRedraws++;
        }
        var covered = radius * (1 + Margin);
        var eye = _cachedCentre - dir * covered * 2f;
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        _view = Raymath.MatrixLookAt(eye, _cachedCentre, up);
        _projection = Raymath.MatrixOrtho(-covered, covered, -covered, covered, 0.1f, covered * 4f);
        ViewProjection = Raymath.MatrixMultiply(_view, _projection);
        reachCentre = _cachedCentre;
        reach = covered * 1.5f;
        _liveInUse = false;
        return redraw;
    }

    /// <summary>The centre moved, across the light, to a whole number of texels, so re-drawn casters land on the same texels.</summary>
    private Vector3 Snapped(Vector3 centre, Vector3 dir, float covered)
    {
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var across = Vector3.Cross(dir, right);
        var texel = 2 * covered / Math.Max(1, Resolution);
        float Snap(float v) => MathF.Round(v / texel) * texel;
        return right * Snap(Vector3.Dot(centre, right)) + across * Snap(Vector3.Dot(centre, across)) + dir * Vector3.Dot(centre, dir);
    }

    public void BeginStatic() => Begin(_cache, clear: true);

    public void EndStatic() => End();

    /// <summary>Starts drawing the moving casters over a copy of the static ones.</summary>
    public void BeginDynamic()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.CopyDepth(_cache.Id, _live.Id, Resolution);
        Begin(_live, clear: false);
        _liveInUse = true;
        _liveValid = true;
    }

    /// <summary>
    /// Samples the moving casters as last drawn, when none has moved since and the static ones were
    /// not drawn again; false when they must be drawn (<see cref="BeginDynamic"/>).
    /// </summary>
    public bool KeepDynamic()
    {
        if (!_liveValid) return false;
        _liveInUse = true;
        return true;
    }

    public void EndDynamic() => End();

    private void Begin(RenderTexture2D target, bool clear)
    {
        Raylib.BeginTextureMode(target);
        Rlgl.Viewport(0, 0, Resolution, Resolution);
        if (clear) Raylib.ClearBackground(Color.White);
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        // A right-handed light view sees our triangles mirrored, so back-face culling keeps the
        // faces turned away from the light: that keeps shadow acne off lit surfaces.
    }

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    private static void Release(ref RenderTexture2D target)
    {
        if (target.Id == 0) return;
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
        target = default;
    }

    private void ReleaseTargets()
    {
        Release(ref _cache);
        Release(ref _live);
        Resolution = 0;
        _cacheValid = false;
    }

    public void Dispose()
    {
        ReleaseTargets();
        Raylib.UnloadShader(_plainDepth);
        Raylib.UnloadShader(_instancedDepth);
    }
}
