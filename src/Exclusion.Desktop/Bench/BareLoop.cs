/*
 * Draws a level as a plain raylib loop, from arrays the constructor copies once out of the world's
 * renderers, lights and settings. Each call to Frame moves the props, picks lamps, fills the
 * shadow map, draws the view into an offscreen target and stretches that onto the window. The
 * shadow and view passes share one set of groups: Gather empties and refills them, so a pass must
 * issue its draws before the next Gather. The lighting struct is likewise built up in order, lamps
 * and then shadows, before the shader reads it. A raylib window must be open throughout, including
 * at Dispose.
 */
using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;
using EngineCamera = Exclusion.Engine.Camera;
using Color = Raylib_cs.Color;
using Light = Exclusion.Rendering.Light;

namespace Exclusion.Desktop.Bench;

/// <summary>
/// What a hand-written raylib program would do to draw the benchmark level at a quality level:
/// a flat array of objects, culled and given a level of detail in one loop, drawn instanced with
/// the same meshes, shader, lights, shadow map and render scale as the engine, and no world,
/// transforms, render registry or batching behind it. The engine's frame time over this one is
/// the engine's overhead.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private const float Deg2Rad = MathF.PI / 180f;

    /// <summary>
    /// A copy of one renderer, taken in the constructor and not refreshed from it. Radius is the
    /// bounding sphere used for culling and detail, and Spin is in degrees.
    /// </summary>
    private struct Prop
    {
        public MeshKey Mesh;
        public Exclusion.Rendering.Material Material;
        public Vector3 Position, Size;
        public float Radius, Spin;
        public bool Moving, CastsShadows;
        public Matrix4x4 Model; // raylib layout
    }

    /// <summary>
    /// One instanced draw call. Transforms and Distances run in parallel and must grow and be
    /// sorted together; only the first Count entries belong to the current pass, the rest are
    /// leftovers.
    /// </summary>
    private sealed class Group
    {
        public Mesh Mesh;
        public Exclusion.Rendering.Material Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public float[] Distances = new float[16];
        public int Count, LightMask;
        public float Nearest;
    }

    private readonly Prop[] _props;
    /// <summary>
    /// Rgb already has the intensity multiplied in. A SpotAngle of 0 marks a lamp without a cone.
    /// </summary>
    private readonly (Vector3 Position, Vector3 Forward, Vector3 Rgb, float Range, float SpotAngle)[] _lamps;
    private readonly MeshLibrary _meshes = new();
    private readonly TextureLibrary _textures;
    private readonly LitShader _shader;
    private readonly ShadowMap _shadow = new();
    /// <summary>
    /// Groups are kept once made, even when a pass leaves them empty, so their arrays are reused
    /// and allocation dies down after the first frames. The detail level is in the key because each
    /// level is a different mesh.
    /// </summary>
    private readonly Dictionary<(MeshKey, int, Exclusion.Rendering.Material), Group> _groups = new();
    private readonly List<Group> _all = new();
    private Group[] _order = Array.Empty<Group>();
    private float[] _orderKeys = Array.Empty<float>();
    private readonly QualityLevel _level;
    private readonly float _shadowDistance;
    private readonly bool _shadows, _anyMoving;
    private readonly float _fov, _near, _far;
    private FrameLighting _lighting;
    /// <summary>
    /// Scratch for ChooseLamps, one entry per lamp; float.MaxValue means out of view or already
    /// taken.
    /// </summary>
    private readonly float[] _lampDistance;
    private RenderTexture2D _target;
    private float _time;
    private readonly bool _sceneView;
    private readonly EngineCamera _camera;

    /// <param name="sceneView">
    /// For a scene of the game: look through its main camera as it stands each frame, and leave
    /// the props where they are (the game moves them in its own frames); else walk and spin as the
    /// generated level's components do.
    /// </param>
    public BareLoop(World world, IReadOnlyList<MeshRenderer> renderers, bool sceneView = false)
    {
        _sceneView = sceneView;
        _textures = new TextureLibrary(world.Log);
        _shader = new LitShader(world.Log);
        var quality = QualitySettings.For(world);
        _level = quality.Current;
        _shadowDistance = quality.ShadowDistance;
        _textures.SetFiltering(_level.Filtering);

        _props = new Prop[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            // System.Numerics keeps the translation in the last row and raylib in the last column,
            // hence the transpose of the model matrix.
            var r = renderers[i];
            _props[i] = new Prop
            {
                Mesh = MeshKey.For(r), Material = r.EffectiveMaterial, Position = r.Transform.Position, Size = r.size,
                Radius = r.WorldBoundingRadius, Moving = !r.isStatic, CastsShadows = r.castShadows,
                Model = Matrix4x4.Transpose(RendererMath.Model(r)),
            };
        }

        var scene = RenderScene.For(world);
        // The brightest directional light is the sun. MaxBy gives null when there is none, which
        // turns shadows off below and leaves the main light black.
        var sun = scene.Lights.Where(l => l.type == LightType.Directional).MaxBy(l => l.intensity);
        _shadows = sun is { shadows: true } && quality.ShadowsOn;
        _lamps = scene.Lights.Where(l => l.type != LightType.Directional)
            .Select(l => (l.Transform.Position, Vector3.Normalize(l.Transform.Forward), new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity,
                l.range, l.type == LightType.Spot ? l.spotAngle : 0f))
            .ToArray();
        _lampDistance = new float[_lamps.Length];
        // Lets DrawShadows skip the moving pass altogether when no moving prop casts a shadow.
        _anyMoving = _props.Any(p => p.Moving && p.CastsShadows);
        var settings = RenderSettings.Current(world);
        _lighting = new FrameLighting
        {
            Ambient = new Vector3(settings.ambientLight.R, settings.ambientLight.G, settings.ambientLight.B),
            Fog = settings.fog ? new Vector4(settings.fogColor.R, settings.fogColor.G, settings.fogColor.B, settings.fogDensity) : Vector4.Zero,
            MainLightDirection = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY,
            MainLightColor = sun != null ? new Vector3(sun.color.R, sun.color.G, sun.color.B) * sun.intensity : Vector3.Zero,
            PositionRange = new Vector4[ShaderSource.MaxLights],
            ColorCone = new Vector4[ShaderSource.MaxLights],
            DirectionInner = new Vector4[ShaderSource.MaxLights],
        };
        // The world must already have a main camera, since its lens is read at once. The near
        // plane is held at 0.01 or more because a perspective projection breaks down at zero.
        var camera = EngineCamera.Main(world)!;
        _camera = camera;
        (_fov, _near, _far) = (camera.fieldOfView, MathF.Max(0.01f, camera.nearClipPlane), camera.farClipPlane);
    }

    /// <summary>Times each pass when set, as the engine's renderer does (only for measuring).</summary>
    public PassTimes? Timing { get; set; }

    /// <summary>One frame: move, cull, shadow, draw, present.</summary>
    public void Frame()
    {
        // A fixed step, not the measured time, so the walk and spin depend only on the frame count
        // and every run draws the same sequence.
        const float dt = 1 / 60f;
        _time += dt;
        for (int i = 0; i < _props.Length && !_sceneView; i++)
        {
            // Prop is a struct, so it is taken by reference; changes to a plain local would be
            // lost. At 90 degrees a second it turns 1.5 degrees a frame.
            ref var p = ref _props[i];
            if (!p.Moving) continue;
            p.Spin += 90 * dt;
            // The same spin as the engine's prop: scale to size, turn about Y, place.
            p.Model = Matrix4x4.Transpose(Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateRotationY(p.Spin * Deg2Rad) * Matrix4x4.CreateTranslation(p.Position));
        }

        // The benchmark camera's walk (see BenchWalk).
        var t = _time * 0.2f;
        // The walk circles the origin at radius 30 and height 6. At 0.2 radians a second a lap
        // takes about 31.4 seconds, or 1885 frames.
        var eye = _sceneView ? _camera.Transform.Position : new Vector3(MathF.Cos(t) * 30, 6, MathF.Sin(t) * 30);
        var rotation = _sceneView ? _camera.Transform.Rotation : EulerMath.LookRotation(new Vector3(0, 1, 0) - eye, Vector3.UnitY);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        var (w, h) = SceneRenderer.ScaledSize(screenW, screenH, _level.RenderScale);
        EnsureTarget(w, h);
        // The aspect comes from the window, not the scaled target, so rounding of the target's
        // size does not distort the picture.
        float aspect = (float)screenW / screenH, drawDistance = MathF.Min(_far, _level.DrawDistance);
        var frustum = new Frustum(eye, rotation, _fov, aspect, _near, _far);

        // Lamps come before the view's Gather, which works out each group's light mask from them.
        // Shadows stay off in the lighting unless DrawShadows turns them on.
        ChooseLamps(eye, frustum, drawDistance);
        _lighting.ViewPosition = eye;
        _lighting.Shadows = false;
        Timing?.Lap(PassTimes.Prepare);
        if (_shadows) DrawShadows(eye, forward);
        Timing?.Lap(PassTimes.Shadows);

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Color.Black);
        // Flushes whatever raylib has batched under the old matrices before they are replaced.
        // BeginTextureMode sets up a flat 2D projection, so the camera's matrices must be set
        // after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(_fov * Deg2Rad, aspect, _near, _far));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(SceneRenderer.ViewMatrix(eye, rotation)));
        Rlgl.EnableDepthTest();
        _shader.SetFrame(_lighting);
        Gather(eye, frustum, eye, drawDistance, shadowPass: false);
        // Nearest first, groups and instances, so hidden pixels fail the depth test before shading.
        int n = 0;
        foreach (var g in _all)
        {
            if (g.Count == 0) continue;
            // Sorts the transforms by their distances, over the filled part only; sorting the
            // whole array would pull in leftovers from earlier passes.
            Array.Sort(g.Distances, g.Transforms, 0, g.Count);
            _orderKeys[n] = g.Nearest;
            _order[n++] = g;
        }
        Array.Sort(_orderKeys, _order, 0, n);
        for (int i = 0; i < n; i++)
        {
            var g = _order[i];
            _shader.Instanced.SetSurface(g.Material, _textures.Get(g.Material.texture), g.LightMask);
            fixed (Matrix4x4* m = g.Transforms) Raylib.DrawMeshInstanced(g.Mesh, _shader.Instanced.Material, m, g.Count);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        // The scene lap ends here, so the stretch to the window and the buffer swap in EndDrawing
        // are not counted in it.
        Timing?.Lap(PassTimes.Scene);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        PostChain.Blit(_target.Texture, screenW, screenH);
        Raylib.EndDrawing();
    }

    private void DrawShadows(Vector3 eye, Vector3 forward)
    {
        _shadow.EnsureResolution(_level.ShadowResolution);
        // The shadowed sphere sits ahead of the camera with the eye on its edge: a shadow distance
        // of 60 gives radius 30 centred 30 ahead, reaching from the eye to 60 along the view.
        var radius = _shadowDistance * 0.5f;
        var centre = eye + forward * radius;
        // The props never change, so only the light and the camera's wandering redraw the static casters.
        if (_shadow.Place(centre, _lighting.MainLightDirection, radius, 0, out var reachCentre, out var reach))
        {
            _shadow.BeginStatic();
            DrawCasters(eye, reachCentre, reach, moving: false);
            _shadow.EndStatic();
        }
        // Moving casters are drawn each frame, whether or not the static ones were, and with the
        // same centre and reach that Place returned.
        if (_anyMoving)
        {
            _shadow.BeginDynamic();
            DrawCasters(eye, reachCentre, reach, moving: true);
            _shadow.EndDynamic();
        }
        _lighting.Shadows = true;
        _lighting.LightViewProjection = _shadow.ViewProjection;
        _lighting.ShadowDepth = _shadow.Depth;
    }

    private void DrawCasters(Vector3 eye, Vector3 reachCentre, float reach, bool moving)
    {
        // The empty frustum is never tested in a shadow pass. Detail still goes by distance from
        // the eye, not from the shadow's centre.
        Gather(eye, default, reachCentre, reach, shadowPass: true, moving);
        foreach (var g in _all)
            if (g.Count > 0)
                fixed (Matrix4x4* m = g.Transforms) Raylib.DrawMeshInstanced(g.Mesh, _shadow.InstancedDepth, m, g.Count);
    }

    /// <summary>Groups the props within <paramref name="reach"/> of <paramref name="centre"/> (and, for the view, in its frustum) by mesh, detail and material.</summary>
    /// <param name="moving">For the shadow pass: the moving casters, or the static ones.</param>
    private void Gather(Vector3 eye, in Frustum frustum, Vector3 centre, float reach, bool shadowPass, bool moving = false)
    {
        foreach (var g in _all) { g.Count = 0; g.LightMask = 0; g.Nearest = float.MaxValue; }
        for (int i = 0; i < _props.Length; i++)
        {
            ref var p = ref _props[i];
            // The conditional covers the whole test: a shadow pass drops props that cast nothing
            // or belong to the other half, the view pass drops those outside the frustum.
            if (shadowPass ? !p.CastsShadows || p.Moving != moving : !frustum.Intersects(p.Position, p.Radius)) continue;
            // Measures to the near side of the prop's sphere: at distance 50 with radius 2 it
            // counts as 48, so a reach of 49 keeps it.
            if (Vector3.Distance(centre, p.Position) - p.Radius > reach) continue;
            var distance = Vector3.Distance(eye, p.Position);
            var lod = DetailLevels.For(distance, p.Radius, _level.LodScale, shadowPass ? DetailLevels.ShadowBias : 0);
            if (!_groups.TryGetValue((p.Mesh, lod, p.Material), out var g))
            {
                g = new Group { Mesh = _meshes.Get(p.Mesh, lod).Gpu, Material = p.Material };
                _groups[(p.Mesh, lod, p.Material)] = g;
                _all.Add(g);
                // The old contents can be dropped, because Frame fills both arrays only after
                // Gather has returned.
                _order = new Group[_all.Count];
                _orderKeys = new float[_all.Count];
            }
            if (g.Count == g.Transforms.Length)
            {
                Array.Resize(ref g.Transforms, g.Count * 2);
                Array.Resize(ref g.Distances, g.Count * 2);
            }
            // Negative when the eye is inside the prop's sphere, which rightly sorts it first.
            g.Distances[g.Count] = distance - p.Radius;
            g.Transforms[g.Count++] = p.Model;
            g.Nearest = MathF.Min(g.Nearest, distance - p.Radius);
            // A draw call has one mask for all its instances, so the group takes the union of the
            // lamps that reach any of them.
            if (!shadowPass && _lighting.LightCount > 0) g.LightMask |= _lighting.MaskFor(p.Position, p.Radius);
        }
    }

    /// <summary>The nearest lamps whose reach touches the view, as many as the level allows.</summary>
    private void ChooseLamps(Vector3 eye, in Frustum frustum, float drawDistance)
    {
        int count = 0;
        for (int i = 0; i < _lamps.Length; i++)
        {
            var (pos, _, _, range, _) = _lamps[i];
            // Distance to the edge of the lamp's reach: 40 away with range 10 ranks as 30. Inside
            // the range it is negative, so such lamps are chosen first.
            var d = Vector3.Distance(eye, pos) - range;
            _lampDistance[i] = d <= drawDistance && frustum.Intersects(pos, range) ? d : float.MaxValue;
        }
        int max = LitShader.ViewLights(_level);
        for (; count < max; count++)
        {
            // Takes the nearest remaining lamp each round and marks it used, stopping early when
            // none is left.
            int best = -1;
            for (int i = 0; i < _lamps.Length; i++)
                if (_lampDistance[i] < float.MaxValue && (best < 0 || _lampDistance[i] < _lampDistance[best])) best = i;
            if (best < 0) break;
            _lampDistance[best] = float.MaxValue;
            var (pos, fwd, rgb, range, angle) = _lamps[best];
            _lighting.PositionRange[count] = new Vector4(pos, range);
            if (angle > 0)
            {
                // Cosines of the half angles: a 60 degree spot gives cos 30 = 0.866 at the outer
                // edge and cos 24 = 0.914 at the inner one, where the fade starts.
                var half = Math.Clamp(angle, 1f, 179f) * 0.5f * Deg2Rad;
                _lighting.ColorCone[count] = new Vector4(rgb, MathF.Cos(half));
                _lighting.DirectionInner[count] = new Vector4(fwd, MathF.Cos(half * 0.8f));
            }
            else
            {
                // Cosines never go below -1, so no direction can fall outside a cone of -2.
                _lighting.ColorCone[count] = new Vector4(rgb, -2f);
                _lighting.DirectionInner[count] = Vector4.Zero;
            }
        }
        // Entries past the count still hold lamps from earlier frames; the count is what rules
        // them out.
        _lighting.LightCount = count;
        _lighting.PixelLights = _level.PixelLights;
    }

    private void EnsureTarget(int w, int h)
    {
        // The first call always loads, as an unloaded target is 0 by 0. Later calls reload only
        // when the window or the render scale changes the size.
        if (_target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The target is made by the first Frame, so it may not exist yet.
    /// </summary>
    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _shadow.Dispose();
        _shader.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
    }
}
