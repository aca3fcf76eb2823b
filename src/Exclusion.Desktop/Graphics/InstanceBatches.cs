using System.Numerics;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// Moving renderers, gathered each view by mesh and material and drawn with one instanced call
/// per group. Groups and their matrix arrays are kept between frames, so a steady scene allocates nothing.
/// </summary>
internal sealed unsafe class InstanceBatches
{
    private sealed class Group
    {
        public Mesh Mesh;
        public Exclusion.Rendering.Material Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
    }

    private readonly Dictionary<(MeshKey, Exclusion.Rendering.Material), Group> _groups = new();
    private readonly List<Group> _all = new();
    private readonly MeshLibrary _meshes;

    public InstanceBatches(MeshLibrary meshes) => _meshes = meshes;

    public int DrawCalls { get; private set; }
    public int Instances { get; private set; }

    /// <summary>Collects the renderers this view accepts.</summary>
    public void Gather(IReadOnlyList<MeshRenderer> renderers, in DrawFilter filter, float detailDensity, bool castersOnly = false)
    {
        foreach (var g in _all) g.Count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (castersOnly && !r.castShadows) continue;
            if (!RendererMath.KeepDetail(r, detailDensity)) continue;
            if (!filter.Accepts(r.SceneObject.Layer, RendererMath.BoundsCentre(r), r.WorldBoundingRadius)) continue;
            var key = MeshKey.For(r);
            var material = r.EffectiveMaterial;
            if (!_groups.TryGetValue((key, material), out var g))
            {
                g = new Group { Mesh = _meshes.Get(key).Gpu, Material = material };
                _groups[(key, material)] = g;
                _all.Add(g);
            }
            if (g.Count == g.Transforms.Length) Array.Resize(ref g.Transforms, g.Count * 2);
            // raylib reads matrices in the transposed layout.
            g.Transforms[g.Count++] = Matrix4x4.Transpose(RendererMath.Model(r));
        }
    }

    public void Draw(LitShader.Variant shader, TextureLibrary textures)
    {
        DrawCalls = 0;
        Instances = 0;
        foreach (var g in _all)
        {
            if (g.Count == 0) continue;
            shader.SetSurface(g.Material, textures.Get(g.Material.texture));
            fixed (Matrix4x4* m = g.Transforms) Raylib.DrawMeshInstanced(g.Mesh, shader.Material, m, g.Count);
            DrawCalls++;
            Instances += g.Count;
        }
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
