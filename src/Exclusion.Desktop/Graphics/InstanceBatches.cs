using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Moving renderers, gathered each view by mesh and look of material and drawn with one instanced call
/// per group. Groups and their matrix arrays are kept between frames, so a steady scene allocates nothing.
/// </summary>
internal sealed unsafe class InstanceBatches
{
    private sealed class Group
    {
        public Mesh Mesh;
        public Exclusion.Rendering.Material Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        /// <summary>Each instance's distance from the eye, to draw the group nearest first.</summary>
        public float[] Distances = new float[16];
        public int Count;
        public int LightMask;
        public float Nearest;
        public (MeshKey, int, Exclusion.Rendering.Material) Key;
    }

    /// <summary>Views between looks for groups whose look is gone (a material changed since): those are dropped.</summary>
    public const int SweepViews = 1024;
    private long _views;

    private readonly Dictionary<(MeshKey, int, Exclusion.Rendering.Material), Group> _groups = new();
    private readonly List<Group> _all = new();
    private readonly MeshLibrary _meshes;
    private readonly MaterialLooks _looks;

    public InstanceBatches(MeshLibrary meshes, MaterialLooks looks)
    {
        _meshes = meshes;
        _looks = looks;
    }

    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Instances added since <see cref="Begin"/>.</summary>
    public int Pending { get; private set; }

    /// <summary>Empties the groups for a new view.</summary>
    public void Begin()
    {
        Pending = 0;
        _views++;
        if (_views % SweepViews == 0) DropGone();
        foreach (var g in _all) { g.Count = 0; g.LightMask = 0; g.Nearest = float.MaxValue; }
    }

    public int GroupCount => _all.Count;

    /// <summary>
    /// Drops the groups of looks no material draws by any more. Groups merely unused for a while
    /// stay: a lamp that comes back on, or a prop back in view, finds its group as it left it.
    /// </summary>
    private void DropGone()
    {
        int kept = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var g = _all[i];
            if (!_looks.InUse(g.Material)) { _groups.Remove(g.Key); continue; }
            _all[kept++] = g;
        }
        _all.RemoveRange(kept, _all.Count - kept);
        if (kept < _order.Length) Array.Clear(_order, kept, _order.Length - kept);
    }

    /// <summary>
    /// Adds the renderers this view accepts to its groups, each at the level of detail it shows from
    /// <paramref name="lodEye"/> (the camera, also for the shadow pass), noting which of the frame's
    /// lights reach each group.
    /// </summary>
    public void Add(IReadOnlyList<MeshRenderer> renderers, in DrawFilter filter, float detailDensity, Vector3 lodEye, float lodScale, in FrameLighting lighting, bool castersOnly = false)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (castersOnly && !r.castShadows) continue;
            if (!RendererMath.KeepDetail(r, detailDensity)) continue;
            var centre = RendererMath.BoundsCentre(r);
            var radius = r.WorldBoundingRadius;
            if (!filter.Accepts(r.SceneObject.Layer, centre, radius)) continue;
            var key = MeshKey.For(r);
            var distance = Vector3.Distance(lodEye, centre);
            var lod = DetailLevels.For(distance, radius, lodScale, castersOnly ? DetailLevels.ShadowBias : 0);
            var material = _looks.Shared(r.EffectiveMaterial);
            if (!_groups.TryGetValue((key, lod, material), out var g))
            {
                g = new Group { Mesh = _meshes.Get(key, lod).Gpu, Material = material, Key = (key, lod, material) };
                _groups[(key, lod, material)] = g;
                _all.Add(g);
            }
            if (g.Count == g.Transforms.Length)
            {
                Array.Resize(ref g.Transforms, g.Count * 2);
                Array.Resize(ref g.Distances, g.Count * 2);
            }
            // raylib reads matrices in the transposed layout.
            g.Distances[g.Count] = distance - radius;
            g.Transforms[g.Count++] = Matrix4x4.Transpose(RendererMath.Model(r));
            g.Nearest = MathF.Min(g.Nearest, distance - radius);
            Pending++;
            if (lighting.LightCount > 0) g.LightMask |= lighting.MaskFor(centre, radius);
        }
    }

    private Group[] _order = Array.Empty<Group>();
    private float[] _orderKeys = Array.Empty<float>();

    /// <summary>
    /// Draws the groups, the one with the nearest instance first, and each group's instances nearest
    /// first: a software rasteriser shades a pixel only when it passes the depth test, so what is
    /// hidden costs little once what hides it is drawn.
    /// </summary>
    public void Draw(LitShader.Variant shader, TextureLibrary textures)
    {
        DrawCalls = 0;
        Instances = 0;
        Triangles = 0;
        if (_order.Length < _all.Count) { _order = new Group[_all.Count]; _orderKeys = new float[_all.Count]; }
        int n = 0;
        foreach (var g in _all)
        {
            if (g.Count == 0) continue;
            Array.Sort(g.Distances, g.Transforms, 0, g.Count);
            _orderKeys[n] = g.Nearest;
            _order[n++] = g;
        }
        Array.Sort(_orderKeys, _order, 0, n);
        for (int i = 0; i < n; i++)
        {
            var g = _order[i];
            shader.SetSurface(g.Material, textures.Get(g.Material.texture), g.LightMask);
            fixed (Matrix4x4* m = g.Transforms) Raylib.DrawMeshInstanced(g.Mesh, shader.Material, m, g.Count);
            DrawCalls++;
            Instances += g.Count;
            Triangles += g.Mesh.TriangleCount * g.Count;
        }
    }

    /// <summary>
    /// A digest of what was added since <see cref="Begin"/>: which groups (mesh, detail, look) and
    /// every instance's matrix. Equal digests mean the same picture.
    /// </summary>
    public int Fingerprint()
    {
        var hash = new HashCode();
        foreach (var g in _all)
        {
            if (g.Count == 0) continue;
            hash.Add(RuntimeHelpers.GetHashCode(g));
            hash.AddBytes(MemoryMarshal.AsBytes(g.Transforms.AsSpan(0, g.Count)));
        }
        return hash.ToHashCode();
    }

    /// <summary>Depth only, for the shadow map: any material.</summary>
    public void DrawDepth(Raylib_cs.Material depthMaterial)
    {
        foreach (var g in _all)
            if (g.Count > 0)
                fixed (Matrix4x4* m = g.Transforms) Raylib.DrawMeshInstanced(g.Mesh, depthMaterial, m, g.Count);
    }

    /// <summary>Forgets groups whose materials are gone (after a scene change), so they can be collected.</summary>
    public void Clear()
    {
        _groups.Clear();
        _all.Clear();
    }
}
