using System.Numerics;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Static renderers merged into a few large meshes: one per look of material, layer and 32-unit ground
/// cell (so culling still works on a big level), split further where a cell outgrows 16-bit
/// indices. Rebuilt when the set of static renderers changes or the quality level thins details.
/// Renderers whose meshes have coarser copies are not merged but listed in <see cref="Unmerged"/>
/// for instancing: merged, a whole cell would take the detail of its nearest corner, and the many
/// far triangles that leaves cost more than the draw calls merging saves.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 32f;

    private sealed class Chunk
    {
        /// <summary>The merged mesh at each level of detail; levels that simplify nothing share the full one.</summary>
        public readonly Mesh[] Meshes = new Mesh[DetailLevels.Count];
        public readonly bool[] Owns = new bool[DetailLevels.Count];
        public Exclusion.Rendering.Material Material = null!;
        /// <summary>The members' own materials; with only one, the chunk draws with it, so a change to it shows at once.</summary>
        public Exclusion.Rendering.Material[] Sources = Array.Empty<Exclusion.Rendering.Material>();
        public Exclusion.Rendering.Material Drawn => Sources.Length == 1 ? Sources[0] : Material;
        public int Layer;
        public bool CastsShadows;
        public Vector3 Min, Max;
        /// <summary>The largest member's bounding radius: the chunk keeps detail as long as that one would.</summary>
        public float MaxRadius;
        /// <summary>Wide and low (a floor): drawn after everything else, which hides much of it, so hidden pixels skip shading.</summary>
        public bool Flat;
    }

    private readonly List<Chunk> _chunks = new();
    private readonly MeshLibrary _meshes;
    private int _builtVersion = -1;
    private float _builtDensity = -1;
    private RenderScene? _builtFor;

    private readonly MaterialLooks _looks;

    public StaticBatches(MeshLibrary meshes, MaterialLooks looks)
    {
        _meshes = meshes;
        _looks = looks;
    }

    public int ChunkCount => _chunks.Count;
    public IReadOnlyList<MeshRenderer> Unmerged => _unmerged;
    private readonly List<MeshRenderer> _unmerged = new();
    /// <summary>The materials of chunks merged from more than one material.</summary>
    private readonly List<Exclusion.Rendering.Material> _sharedSources = new();
    /// <summary>Counts the rebuilds: anything drawn from the chunks before may be out of date when it moves.</summary>
    public int Builds { get; private set; }
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Rebuilds the chunks when the static renderers or the detail density changed; true when it did.</summary>
    public bool Refresh(RenderScene scene, float detailDensity)
    {
        bool sameScene = scene == _builtFor;
        if (sameScene && scene.StaticVersion == _builtVersion && detailDensity == _builtDensity && !AnySharedSourceTurnedLive()) return false;
        _builtFor = scene;
        _builtVersion = scene.StaticVersion;
        _builtDensity = detailDensity;
        _looks.Clear(keepLive: sameScene);
        Build(scene.Static, detailDensity);
        return true;
    }

    /// <summary>
    /// Whether a material merged with others of its look has changed since: the chunk shows the
    /// look as it was, so that material must get chunks of its own (once; from then on it is live
    /// and its chunks draw with it as it is).
    /// </summary>
    private bool AnySharedSourceTurnedLive()
    {
        foreach (var m in _sharedSources)
            if (ReferenceEquals(_looks.Shared(m), m)) return true;
        return false;
    }

    private void Build(IReadOnlyList<MeshRenderer> renderers, float detailDensity)
    {
        Release();
        Builds++;
        // Group by what must stay apart: material, layer, shadow casting, ground cell.
        var groups = new Dictionary<(Exclusion.Rendering.Material, int, bool, int, int), List<MeshRenderer>>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!RendererMath.KeepDetail(r, detailDensity)) continue;
            if (_meshes.HasCoarserLevels(MeshKey.For(r))) { _unmerged.Add(r); continue; }
            var p = r.Transform.Position;
            var key = (_looks.Shared(r.EffectiveMaterial), r.SceneObject.Layer, r.castShadows, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var run = new List<MeshRenderer>();
        foreach (var ((material, layer, casts, _, _), list) in groups)
        {
            // Cut the group where the full-detail merge would outgrow 16-bit indices; coarser levels are smaller.
            int vertices = 0;
            foreach (var r in list)
            {
                var count = _meshes.Get(MeshKey.For(r)).Data.VertexCount;
                if (vertices + count > GpuMesh.MaxVertices && run.Count > 0) { AddChunk(material, layer, casts, run); run.Clear(); vertices = 0; }
                run.Add(r);
                vertices += count;
            }
            if (run.Count > 0) AddChunk(material, layer, casts, run);
            run.Clear();
        }
    }

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    private void AddChunk(Exclusion.Rendering.Material material, int layer, bool casts, List<MeshRenderer> run)
    {
        var sources = run.Select(r => r.EffectiveMaterial).Distinct(ReferenceEqualityComparer.Instance).Cast<Exclusion.Rendering.Material>().ToArray();
        var chunk = new Chunk { Material = material, Sources = sources, Layer = layer, CastsShadows = casts };
        if (sources.Length > 1) _sharedSources.AddRange(sources);
        foreach (var r in run) chunk.MaxRadius = MathF.Max(chunk.MaxRadius, r.WorldBoundingRadius);
        bool anyCoarser = false;
        for (int level = 0; level < DetailLevels.Count; level++)
        {
            if (level > 0 && !anyCoarser) { chunk.Meshes[level] = chunk.Meshes[0]; continue; }
            Merge(run, level, ref anyCoarser);
            if (level == 0)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var p in _positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                chunk.Min = min;
                chunk.Max = max;
                var extent = max - min;
                chunk.Flat = extent.Y * 8 < MathF.Max(extent.X, extent.Z);
            }
            chunk.Meshes[level] = GpuMesh.Upload(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(), _positions.Count, _indices.Count);
            chunk.Owns[level] = true;
        }
        _chunks.Add(chunk);
    }

    /// <summary>Puts the run's meshes at one level of detail into world space, one after another.</summary>
    private void Merge(List<MeshRenderer> run, int level, ref bool anyCoarser)
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _indices.Clear();
        foreach (var r in run)
        {
            var key = MeshKey.For(r);
            var data = _meshes.Get(key, level).Data;
            if (level == 0)
                for (int k = 1; k < DetailLevels.Count; k++)
                    anyCoarser |= !ReferenceEquals(_meshes.Get(key, k).Data, data);
            var model = RendererMath.Model(r);
            Matrix4x4.Invert(model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int baseIndex = _positions.Count;
            for (int v = 0; v < data.VertexCount; v++)
            {
                _positions.Add(Vector3.Transform(data.Positions[v], model));
                _normals.Add(Vector3.Normalize(Vector3.TransformNormal(data.Normals[v], normalMatrix)));
                _uvs.Add(data.Uvs[v]);
            }
            // A mirroring scale turns triangles inside out; swap their order back.
            bool mirrored = model.GetDeterminant() < 0;
            for (int t = 0; t < data.Indices.Length; t += 3)
            {
                _indices.Add(baseIndex + data.Indices[t]);
                _indices.Add(baseIndex + data.Indices[mirrored ? t + 2 : t + 1]);
                _indices.Add(baseIndex + data.Indices[mirrored ? t + 1 : t + 2]);
            }
        }
    }

    private float[] _keys = Array.Empty<float>();
    private Chunk[] _order = Array.Empty<Chunk>();

    /// <summary>Which chunks a draw takes: those standing up, or the ground (wide, low chunks) drawn after all else.</summary>
    public enum Pass { Standing, Ground }

    /// <summary>
    /// Draws the visible chunks of one pass nearest first, so hidden surfaces fail the depth test
    /// before shading, each at the detail its distance calls for. Counts add up over a frame's passes
    /// until <see cref="ResetCounts"/>.
    /// </summary>
    public void Draw(in DrawFilter filter, float lodScale, in FrameLighting lighting, LitShader.Variant shader, TextureLibrary textures, Pass pass)
    {
        if (_order.Length < _chunks.Count) { _order = new Chunk[_chunks.Count]; _keys = new float[_chunks.Count]; }
        int n = 0;
        foreach (var c in _chunks)
        {
            if (c.Flat != (pass == Pass.Ground) || !filter.Accepts(c.Layer, c.Min, c.Max)) continue;
            _keys[n] = Vector3.Distance(filter.Eye, Vector3.Clamp(filter.Eye, c.Min, c.Max));
            _order[n++] = c;
        }
        Array.Sort(_keys, _order, 0, n);
        for (int i = 0; i < n; i++)
        {
            var c = _order[i];
            var mesh = c.Meshes[LevelFor(c, filter.Eye, lodScale)];
            var material = c.Drawn;
            shader.SetSurface(material, textures.Get(material.texture), lighting.MaskFor(c.Min, c.Max));
            Raylib.DrawMesh(mesh, shader.Material, Matrix4x4.Identity);
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
    }

    public void ResetCounts() => DrawCalls = Triangles = 0;

    /// <summary>Depth only, for the shadow map: casters within reach, at the detail the camera at <paramref name="lodEye"/> sees them.</summary>
    public void DrawDepth(in DrawFilter filter, Vector3 lodEye, float lodScale, Raylib_cs.Material depthMaterial)
    {
        foreach (var c in _chunks)
            if (c.CastsShadows && filter.Accepts(c.Layer, c.Min, c.Max))
                Raylib.DrawMesh(c.Meshes[LevelFor(c, lodEye, lodScale, DetailLevels.ShadowBias)], depthMaterial, Matrix4x4.Identity);
    }

    private static int LevelFor(Chunk c, Vector3 eye, float lodScale, int bias = 0) =>
        DetailLevels.For(Vector3.Distance(eye, Vector3.Clamp(eye, c.Min, c.Max)), c.MaxRadius, lodScale, bias);

    private void Release()
    {
        _unmerged.Clear();
        _sharedSources.Clear();
        foreach (var c in _chunks)
            for (int level = 0; level < DetailLevels.Count; level++)
                if (c.Owns[level]) Raylib.UnloadMesh(c.Meshes[level]);
        _chunks.Clear();
    }

    public void Dispose() => Release();
}
