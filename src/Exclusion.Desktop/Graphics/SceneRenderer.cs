using System.Numerics;
using Exclusion.Desktop.Effects;
using Exclusion.Engine;
using Exclusion.Rendering;
using Exclusion.Rendering.Figures;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineCamera = Exclusion.Engine.Camera;
using Light = Exclusion.Rendering.Light;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Draws the world's enabled cameras, in depth order, into one image at the render resolution:
/// static geometry from merged meshes, moving renderers instanced, lit by the main directional
/// light (with shadows when the shadow distance allows), the nearest point and spot lights,
/// ambient light and fog. What a closed doorway hides from a camera is skipped. The image is then
/// run through the post chain, whose first pass smooths edges when anti-aliasing is set.
/// Figures (people, creatures) are drawn skinned after the moving renderers, one draw each.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const float Deg2Rad = MathF.PI / 180f;

    private readonly Log _log;
    private readonly MeshLibrary _meshes = new();
    private readonly TextureLibrary _textures;
    private readonly LitShader _shader;
    private readonly ShadowMap _shadow = new();
    private readonly MaterialLooks _looks = new();
    private readonly StaticBatches _static;
    private readonly InstanceBatches _instances;
    private readonly ParticleDrawer _particles = new();
    private readonly FigureDrawer _figures;
    private FigureScene? _figureScene;
    private readonly List<EngineCamera> _cameras = new();
    private readonly PortalOcclusion _portals = new();
    private readonly AntiAliasPass _antiAlias;
    private readonly Light?[] _chosen = new Light?[ShaderSource.MaxLights];
    private FrameLighting _lighting = new()
    {
        PositionRange = new Vector4[ShaderSource.MaxLights],
        ColorCone = new Vector4[ShaderSource.MaxLights],
        DirectionInner = new Vector4[ShaderSource.MaxLights],
    };
    private RenderTexture2D _target;
    private int _targetW, _targetH;

    public SceneRenderer(Log log)
    {
        _log = log;
        _textures = new TextureLibrary(log);
        _shader = new LitShader(log);
        _static = new StaticBatches(_meshes, _looks);
        _instances = new InstanceBatches(_meshes, _looks);
        _figures = new FigureDrawer(log);
        // First in the chain: the edges are smoothed on the scene as drawn, before any effect
        // (noise, scratches) adds detail of its own that must stay sharp.
        _antiAlias = new AntiAliasPass(log);
        Post.Add(_antiAlias);
    }

    public PostChain Post { get; } = new();
    /// <summary>Times each pass of the frame when set (it waits for the GPU after each, so only for measuring).</summary>
    public PassTimes? Timing { get; set; }
    public int LastDrawCalls { get; private set; }
    public int LastStaticTriangles { get; private set; }
    public int LastInstancedTriangles { get; private set; }
    public int LastInstances { get; private set; }
    public int LastLightCount => _lighting.LightCount;
    public bool LastShadows => _lighting.Shadows;
    /// <summary>Times the shadow map's static casters were drawn since the renderer was made.</summary>
    public int ShadowStaticRedraws => _shadow.StaticRedraws;
    /// <summary>Times the moving shadow casters were drawn since the renderer was made.</summary>
    public int DynamicShadowRedraws { get; private set; }
    private int _dynamicCasters;

    /// <summary>
    /// Draws the scene and returns its image: <paramref name="width"/> by <paramref name="height"/>
    /// pixels times the quality level's render scale (the caller stretches it over the window).
    /// </summary>
    /// <param name="viewAspect">The window's aspect: the image is stretched over the window, so cameras project for it.</param>
    public Texture2D Render(World world, int width, int height, float viewAspect)
    {
        var quality = QualitySettings.For(world);
        var level = quality.Current;
        (width, height) = ScaledSize(width, height, level.RenderScale);
        EnsureTarget(width, height);
        var scene = RenderScene.For(world);
        _textures.SetFiltering(level.Filtering);
        // A rebuild (a new scene, mostly) starts the looks afresh: the moving renderers' groups go
        // with them, so a gone scene's materials can be collected.
        if (_static.Refresh(scene, level.DetailDensity)) _instances.Clear();

        _cameras.Clear();
        world.FindObjectsOfType(_cameras);
        SortByDepth(_cameras);
        var settings = RenderSettings.Current(world);
        var particles = world.GetService<ParticleSystem>();
        _figureScene = world.GetService<FigureScene>();
        var portals = world.GetService<OcclusionPortals>()?.All;
        LastDrawCalls = 0;
        LastStaticTriangles = 0;
        LastInstancedTriangles = 0;
        LastInstances = 0;

        // Cameras before the last one that fills the image and clears it would be painted over
        // (a cutscene's camera over the player's): they are not drawn at all.
        var cover = LastCoveringCamera(_cameras);
        // Shadows are drawn once, around the main camera, or around the camera covering it; every
        // camera's view samples them.
        var main = EngineCamera.Main(world);
        if (cover >= 0 && (main == null || _cameras.IndexOf(main) < cover)) main = _cameras[cover];
        var mainLight = MainLight(scene);
        _lighting.Shadows = false;
        Timing?.Lap(PassTimes.Prepare);
        if (main != null && mainLight is { shadows: true } && quality.ShadowsOn)
            DrawShadows(scene, main, mainLight, quality, level);
        Timing?.Lap(PassTimes.Shadows);

        Raylib.BeginTextureMode(_target);
        // A camera that fills the image and clears it clears it anyway: a second full clear of the
        // target is a pass over every pixel for nothing.
        if (cover < 0) Raylib.ClearBackground(Color.Black);
        for (int i = Math.Max(0, cover); i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (!camera.IsActiveAndEnabled) continue;
            DrawCamera(scene, particles, portals, camera, mainLight, settings, level, width, height, viewAspect);
        }
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        Timing?.Lap(PassTimes.Scene);
        _antiAlias.Samples = quality.AntiAliasing;
        var image = Post.Apply(_target.Texture, width, height);
        Timing?.Lap(PassTimes.Post);
        return image;
    }

    private void DrawCamera(RenderScene scene, ParticleSystem? particles, IReadOnlyList<OcclusionPortal>? portals, EngineCamera camera, Light? mainLight, RenderSettings settings, QualityLevel level, int width, int height, float viewAspect)
    {
        var r = camera.rect;
        int vx = (int)(r.X * width), vy = (int)(r.Y * height);
        int vw = Math.Max(1, (int)(r.Width * width)), vh = Math.Max(1, (int)(r.Height * height));
        // The camera's rectangle is measured from the top; GL's viewport from the bottom.
        int glY = height - (vy + vh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, glY, vw, vh);
        // Only a camera drawing part of the image needs its clear fenced in: leave the scissor box
        // off when the camera fills the image, so no triangle is clipped against it for nothing.
        if (vx <= 0 && glY <= 0 && vx + vw >= width && glY + vh >= height) Rlgl.DisableScissorTest();
        else
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, glY, vw, vh);
        }
        // A camera that does not clear (the weapon camera) still starts with fresh depth, so what it
        // draws lies over the earlier cameras' image instead of inside their walls.
        if (camera.clearBackground) Raylib.ClearBackground(LitShader.ToRaylib(camera.backgroundColor));
        else Gl.ClearDepth();

        var aspect = viewAspect * r.Width / MathF.Max(1e-4f, r.Height);
        var t = camera.Transform;
        var eye = t.Position;
        var rotation = t.Rotation;
        var near = MathF.Max(0.01f, camera.nearClipPlane);
        var far = MathF.Max(near + 0.01f, camera.farClipPlane);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.fieldOfView * Deg2Rad, aspect, near, far));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(ViewMatrix(eye, rotation)));
        Rlgl.EnableDepthTest();

        var frustum = new Frustum(eye, rotation, camera.fieldOfView, aspect, near, far);
        var occluders = _portals.Gather(portals, frustum, eye, near, camera.cullingMask);
        var filter = new DrawFilter(frustum, eye, MathF.Min(far, level.DrawDistance), camera.cullingMask, occluders: occluders);
        SetLighting(scene, filter, mainLight, settings, level, eye);
        _shader.SetFrame(_lighting);
        // Nearest first and the ground last, so hidden surfaces fail the depth test before shading.
        _static.ResetCounts();
        _static.Draw(filter, level.LodScale, _lighting, _shader.Plain, _textures, StaticBatches.Pass.Standing);
        _instances.Begin();
        _instances.Add(_static.Unmerged, filter, level.DetailDensity, eye, level.LodScale, _lighting);
        _instances.Add(scene.Dynamic, filter, level.DetailDensity, eye, level.LodScale, _lighting);
        _instances.Draw(_shader.Instanced, _textures);
        _figures.Draw(_figureScene, filter, level.LodScale, _lighting);
        _static.Draw(filter, level.LodScale, _lighting, _shader.Plain, _textures, StaticBatches.Pass.Ground);
        // After all opaque geometry, the ground included: particles test depth but do not write it,
        // so anything drawn later would paint over them.
        _particles.Draw(particles, eye, rotation, camera.cullingMask);
        LastDrawCalls += _static.DrawCalls + _instances.DrawCalls + _figures.DrawCalls;
        LastStaticTriangles += _static.Triangles;
        LastInstancedTriangles += _instances.Triangles + _figures.Triangles;
        LastInstances += _instances.Instances;
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The view matrix (System.Numerics layout) for our left-handed world: into the camera's frame,
    /// then Z flipped so that GL's right-handed view looks down its -Z. The flip also mirrors X back,
    /// so what lies to the camera's right is drawn on the right.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 eye, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * Matrix4x4.CreateScale(1, 1, -1);

    private void DrawShadows(RenderScene scene, EngineCamera main, Light light, QualitySettings quality, QualityLevel level)
    {
        _shadow.EnsureResolution(level.ShadowResolution);
        var eye = main.Transform.Position;
        var radius = quality.ShadowDistance * 0.5f;
        var centre = eye + main.Transform.Forward * radius;
        // What the cached static casters depend on besides the light: the merged geometry and the layers drawn.
        var staticKey = (long)_static.Builds << 32 | (uint)main.cullingMask;
        bool redraw = _shadow.Place(centre, light.Transform.Forward, radius, staticKey, out var reachCentre, out var reach);
        var filter = new DrawFilter(default, reachCentre, reach, main.cullingMask, useFrustum: false);
        if (redraw)
        {
            _shadow.BeginStatic();
            _static.DrawDepth(filter, eye, level.LodScale, _shadow.PlainDepth);
            _instances.Begin();
            _instances.Add(_static.Unmerged, filter, level.DetailDensity, eye, level.LodScale, default, castersOnly: true);
            _instances.DrawDepth(_shadow.InstancedDepth);
            _shadow.EndStatic();
        }
        _instances.Begin();
        _instances.Add(scene.Dynamic, filter, level.DetailDensity, eye, level.LodScale, default, castersOnly: true);
        var figureCasters = _figures.GatherCasters(_figureScene, filter, eye, level.LodScale);
        if (_instances.Pending > 0 || figureCasters > 0)
        {
            // Most moving renderers stand still most of the time (doors, pickups, a creature at
            // rest): while none of those in reach moved, the map drawn last frame still holds.
            // Figures bend with their clips, so the map is drawn again whenever one of them moved.
            var casters = _instances.Fingerprint();
            if (redraw || _figures.CastersMoved || casters != _dynamicCasters || !_shadow.KeepDynamic())
            {
                _shadow.BeginDynamic();
                _instances.DrawDepth(_shadow.InstancedDepth);
                _figures.DrawDepth();
                _shadow.EndDynamic();
                DynamicShadowRedraws++;
            }
            _dynamicCasters = casters;
        }
        _lighting.Shadows = true;
        _lighting.LightViewProjection = _shadow.ViewProjection;
        _lighting.ShadowDepth = _shadow.Depth;
    }

    /// <summary>The brightest enabled directional light.</summary>
    private static Light? MainLight(RenderScene scene)
    {
        Light? best = null;
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
        }
        return best;
    }

    private void SetLighting(RenderScene scene, in DrawFilter filter, Light? mainLight, RenderSettings settings, QualityLevel level, Vector3 eye)
    {
        _lighting.ViewPosition = eye;
        _lighting.Ambient = new Vector3(settings.ambientLight.R, settings.ambientLight.G, settings.ambientLight.B);
        _lighting.Fog = settings.fog ? new Vector4(settings.fogColor.R, settings.fogColor.G, settings.fogColor.B, MathF.Max(0, settings.fogDensity)) : Vector4.Zero;
        if (mainLight != null)
        {
            _lighting.MainLightDirection = Vector3.Normalize(mainLight.Transform.Forward);
            _lighting.MainLightColor = new Vector3(mainLight.color.R, mainLight.color.G, mainLight.color.B) * mainLight.intensity;
        }
        else
        {
            _lighting.MainLightDirection = -Vector3.UnitY;
            _lighting.MainLightColor = Vector3.Zero;
        }

        // The nearest point and spot lights whose reach touches the view, as many as the quality level allows.
        int max = LitShader.ViewLights(level), count = 0;
        Span<float> distances = stackalloc float[ShaderSource.MaxLights];
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || l.range <= 0 || l.intensity <= 0) continue;
            var p = l.Transform.Position;
            if (!filter.Accepts(l.SceneObject.Layer, p, l.range)) continue;
            var d = Vector3.Distance(eye, p) - l.range;
            if (count < max) { _chosen[count] = l; distances[count] = d; count++; continue; }
            int worst = 0;
            for (int k = 1; k < count; k++) if (distances[k] > distances[worst]) worst = k;
            if (d < distances[worst]) { _chosen[worst] = l; distances[worst] = d; }
        }
        // Nearest first: a draw lights its first ones per pixel and the rest per vertex.
        for (int i = 1; i < count; i++)
        {
            var (l, d) = (_chosen[i], distances[i]);
            int j = i - 1;
            for (; j >= 0 && distances[j] > d; j--) { _chosen[j + 1] = _chosen[j]; distances[j + 1] = distances[j]; }
            _chosen[j + 1] = l;
            distances[j + 1] = d;
        }
        for (int i = 0; i < count; i++)
        {
            var l = _chosen[i]!;
            var t = l.Transform;
            _lighting.PositionRange[i] = new Vector4(t.Position, l.range);
            var rgb = new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity;
            if (l.type == LightType.Spot)
            {
                var half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Deg2Rad;
                // The inner cone, at full strength, is four fifths of the outer one.
                _lighting.ColorCone[i] = new Vector4(rgb, MathF.Cos(half));
                _lighting.DirectionInner[i] = new Vector4(Vector3.Normalize(t.Forward), MathF.Cos(half * 0.8f));
            }
            else
            {
                _lighting.ColorCone[i] = new Vector4(rgb, -2f);
                _lighting.DirectionInner[i] = Vector4.Zero;
            }
            _chosen[i] = null;
        }
        _lighting.LightCount = count;
        _lighting.PixelLights = level.PixelLights;
    }

    /// <summary>The last enabled camera (in drawing order) that clears the whole image, or -1.</summary>
    internal static int LastCoveringCamera(List<EngineCamera> cameras)
    {
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled || !camera.clearBackground) continue;
            var r = camera.rect;
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= 1 && r.Y + r.Height >= 1) return i;
        }
        return -1;
    }

    private static void SortByDepth(List<EngineCamera> cameras)
    {
        // Insertion sort: stable (equal depths keep creation order) and allocation-free.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    /// <summary>The image size for a render scale, at least one pixel a side.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale)
    {
        if (!(scale > 0) || scale >= 1) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    private void EnsureTarget(int w, int h)
    {
        if (w == _targetW && h == _targetH) return;
        if (_targetW != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        // Passes that read around a pixel (anti-aliasing) must not pull in the opposite border.
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _targetW = w;
        _targetH = h;
    }


    public void Dispose()
    {
        if (_targetW != 0) Raylib.UnloadRenderTexture(_target);
        Post.Dispose();
        _particles.Dispose();
        _figures.Dispose();
        _static.Dispose();
        _shadow.Dispose();
        _shader.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
    }
}
