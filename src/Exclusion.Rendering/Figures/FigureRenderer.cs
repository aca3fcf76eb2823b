using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering.Figures;

/// <summary>
/// Draws a figure skinned over the parts of its object that the clips animate: each bone of the
/// figure is the child object at the bone's path, and the figure's surface follows those objects
/// as they turn and move, whatever plays them. A bone whose object is switched off takes its part
/// of the surface with it (a mask taken off, a body not shown yet). The skin is worked out on
/// demand from the objects as they stand, so it is the same headless and drawn.
/// </summary>
public sealed class FigureRenderer : Component
{
    public Figure? figure;
    public bool castShadows = true;

    private Transform?[] _bones = Array.Empty<Transform?>();
    private Figure? _boundTo;
    internal int RegistryIndex = -1;

    protected override void OnEnable()
    {
        FigureScene.For(W).Add(this);
        if (Figure.BuildAheadWhenShown) figure?.BuildAhead();
    }
    protected override void OnDisable() => FigureScene.For(W).Remove(this);

    /// <summary>The bones found under this object, by the figure's paths (null where a path finds nothing: that part stays at rest).</summary>
    public IReadOnlyList<Transform?> Bones { get { Bind(); return _bones; } }

    private void Bind()
    {
        if (ReferenceEquals(_boundTo, figure)) return;
        _boundTo = figure;
        if (figure == null) { _bones = Array.Empty<Transform?>(); return; }
        _bones = new Transform?[figure.BoneCount];
        _bones[0] = Transform;
        var list = figure.Recipe.Bones;
        for (int i = 0; i < list.Count; i++) _bones[i + 1] = Transform.Find(list[i].Path);
    }

    /// <summary>
    /// Each bone's move from its rest pose, in the figure's space (row-vector layout): a vertex at
    /// rest times its bones' matrices, weighted, is where it stands now. An absent bone keeps its
    /// rest pose; a bone switched off shrinks its part away.
    /// </summary>
    public void ComputeSkin(Span<Matrix4x4> into)
    {
        Bind();
        if (figure == null) return;
        var toRoot = Transform.WorldToLocal;
        var inverse = figure.InverseBindPoses;
        into[0] = Matrix4x4.Identity;
        for (int i = 1; i < _bones.Length && i < into.Length; i++)
        {
            var bone = _bones[i];
            if (bone == null) { into[i] = Matrix4x4.Identity; continue; }
            if (!bone.SceneObject.ActiveInHierarchy)
            {
                // Collapse the part onto the bone's rest origin: its triangles vanish.
                var origin = figure.BindPoses[i].Translation;
                into[i] = Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(origin);
                continue;
            }
            into[i] = inverse[i] * (bone.LocalToWorld * toRoot);
        }
    }
}

/// <summary>The figure renderers live in a world, kept by their own enable and disable calls.</summary>
public sealed class FigureScene
{
    private readonly List<FigureRenderer> _renderers = new();

    public IReadOnlyList<FigureRenderer> Renderers => _renderers;

    public static FigureScene For(World world)
    {
        var scene = world.GetService<FigureScene>();
        if (scene == null) world.SetService(scene = new FigureScene());
        return scene;
    }

    internal void Add(FigureRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(FigureRenderer r)
    {
        if (r.RegistryIndex < 0) return;
        var last = _renderers.Count - 1;
        if (r.RegistryIndex != last)
        {
            _renderers[r.RegistryIndex] = _renderers[last];
            _renderers[r.RegistryIndex].RegistryIndex = r.RegistryIndex;
        }
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }
}
