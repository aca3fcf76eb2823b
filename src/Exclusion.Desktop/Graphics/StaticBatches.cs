using System.Numerics;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Static renderers merged into a few large meshes: one per material, layer and 32-unit ground
/// cell (so culling still works on a big level), split further where a cell outgrows 16-bit
/// indices. Rebuilt when the set of static renderers changes or the quality level thins details.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 32f;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public Exclusion.Rendering.Material Material = null!;
        public int Layer;
        public bool CastsShadows;
        public Vector3 Min, Max;
    }

    private readonly List<Chunk> _chunks = new();
    private readonly MeshLibrary _meshes;
    private int _builtVersion = -1;
    private float _builtDensity = -1;
    private RenderScene? _builtFor;

    public StaticBatches(MeshLibrary meshes) => _meshes = meshes;

    public int ChunkCount => _chunks.Count;
    public int DrawCalls { get; private set; }

    public void Refresh(RenderScene scene, float detailDensity)
    {
        if (scene == _builtFor && scene.StaticVersion == _builtVersion && detailDensity == _builtDensity) return;
        _builtFor = scene;
        _builtVersion = scene.StaticVersion;
        _builtDensity = detailDensity;
        Build(scene.Static, detailDensity);
    }

    private void Build(IReadOnlyList<MeshRenderer> renderers, float detailDensity)
    {
        Release();
        // Group by what must stay apart: material, layer, shadow casting, ground cell.
        var groups = new Dictionary<(Exclusion.Rendering.Material, int, bool, int, int), List<MeshRenderer>>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!RendererMath.KeepDetail(r, detailDensity)) continue;
            var p = r.Transform.Position;
            var key = (r.EffectiveMaterial, r.SceneObject.Layer, r.castShadows, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var ((material, layer, casts, _, _), list) in groups)
        {
            foreach (var r in list)
            {
                var data = _meshes.Get(MeshKey.For(r)).Data;
                if (positions.Count + data.VertexCount > GpuMesh.MaxVertices)
                    Flush(material, layer, casts, positions, normals, uvs, indices);
                var model = RendererMath.Model(r);
                Matrix4x4.Invert(model, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                int baseIndex = positions.Count;
                for (int v = 0; v < data.VertexCount; v++)
                {
                    positions.Add(Vector3.Transform(data.Positions[v], model));
                    normals.Add(Vector3.Normalize(Vector3.TransformNormal(data.Normals[v], normalMatrix)));
                    uvs.Add(data.Uvs[v]);
                }
                // A mirroring scale turns triangles inside out; swap their order back.
                bool mirrored = model.GetDeterminant() < 0;
                for (int t = 0; t < data.Indices.Length; t += 3)
                {
                    indices.Add(baseIndex + data.Indices[t]);
                    indices.Add(baseIndex + data.Indices[mirrored ? t + 2 : t + 1]);
                    indices.Add(baseIndex + data.Indices[mirrored ? t + 1 : t + 2]);
                }
            }
            Flush(material, layer, casts, positions, normals, uvs, indices);
        }
    }

    private void Flush(Exclusion.Rendering.Material material, int layer, bool casts, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<int> indices)
    {
        if (positions.Count == 0) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var mesh = GpuMesh.Upload(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), positions.Count, indices.Count);
        _chunks.Add(new Chunk { Mesh = mesh, Material = material, Layer = layer, CastsShadows = casts, Min = min, Max = max });
        positions.Clear(); normals.Clear(); uvs.Clear(); indices.Clear();
    }

    private float[] _keys = Array.Empty<float>();
    private Chunk[] _order = Array.Empty<Chunk>();

    /// <summary>Draws the visible chunks nearest first, so hidden surfaces fail the depth test before shading.</summary>
    public void Draw(in DrawFilter filter, LitShader.Variant shader, TextureLibrary textures)
    {
        DrawCalls = 0;
        if (_order.Length < _chunks.Count) { _order = new Chunk[_chunks.Count]; _keys = new float[_chunks.Count]; }
        int n = 0;
        foreach (var c in _chunks)
        {
            if (!filter.Accepts(c.Layer, c.Min, c.Max)) continue;
            _keys[n] = Vector3.DistanceSquared(filter.Eye, Vector3.Clamp(filter.Eye, c.Min, c.Max));
            _order[n++] = c;
        }
        Array.Sort(_keys, _order, 0, n);
        for (int i = 0; i < n; i++)
        {
            var c = _order[i];
            shader.SetSurface(c.Material, textures.Get(c.Material.texture));
            Raylib.DrawMesh(c.Mesh, shader.Material, Matrix4x4.Identity);
            DrawCalls++;
        }
    }

    public void DrawDepth(in DrawFilter filter, Raylib_cs.Material depthMaterial)
    {
        foreach (var c in _chunks)
            if (c.CastsShadows && filter.Accepts(c.Layer, c.Min, c.Max))
                Raylib.DrawMesh(c.Mesh, depthMaterial, Matrix4x4.Identity);
    }

    private void Release()
    {
        foreach (var c in _chunks) Raylib.UnloadMesh(c.Mesh);
        _chunks.Clear();
    }

    public void Dispose() => Release();
}
