using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering.Figures;

/// <summary>The surface patterns a figure's materials are drawn with, one tile each of the figure atlas.</summary>
public enum FigurePattern { Plain, Skin, Cloth, Leather, Fur, Metal, Rust, Camo, Hair, WetSkin, Shell, Quilt, Knit, Bark }

/// <summary>How one material of a figure looks: a pattern tinted by a colour, and a glow for eyes that catch the light.</summary>
public sealed record FigureMaterial(FigurePattern Pattern, Color Color, float Glow = 0f, float Scale = 4f);

/// <summary>
/// A bone: the scene object at <see cref="Path"/> under the figure's root (the part the clips
/// animate), as it stands before anything plays, relative to its parent object.
/// </summary>
public sealed record FigureBone(string Path, Vector3 Position, Vector3 Rotation);

/// <summary>A box of the figure meshed finer than the rest: the face, mostly.</summary>
public sealed record FigureDetail(Vector3 Min, Vector3 Max, float Cell);

public enum FigureShapeKind { Capsule, Ellipsoid, Box }

/// <summary>How a shape joins the ones before it.</summary>
public enum FigureShapeOp { Add, Carve, Paint }

/// <summary>
/// One solid of a figure, in the figure's own space (+Y up, facing +Z, metres, the root at the
/// feet): a capsule from <see cref="A"/> to <see cref="B"/> whose radius tapers from
/// <see cref="Radius"/> to <see cref="Radius2"/>, or an ellipsoid or rounded box centred on
/// <see cref="A"/> with half extents <see cref="Size"/>, turned by <see cref="Rotation"/>. It
/// moves with <see cref="Bone"/>; added shapes melt into what is there over <see cref="Blend"/>.
/// A shape set <see cref="Apart"/> (a rifle in the hand) is meshed with the other such shapes
/// only, as a piece of its own: it never melts into the hand that holds it, so the clips may turn
/// it in the hand without stretching the skin between them.
/// </summary>
public sealed record FigureShape(
    FigureShapeKind Kind, FigureShapeOp Op, string Bone, string Material,
    Vector3 A, Vector3 B, float Radius, float Radius2, Vector3 Size, Vector3 Rotation, float Round, float Blend, string Tag,
    bool Apart = false);

/// <summary>
/// A figure as written in content/figures: its bones (the prefab's animated parts), its
/// materials and the shapes its body, clothes and gear are built from. A recipe may start from
/// another (<c>base:</c>), replace its materials, drop its tagged shapes and add its own.
/// </summary>
public sealed class FigureRecipe
{
    public required string Name { get; init; }
    public required IReadOnlyList<FigureBone> Bones { get; init; }
    public required IReadOnlyDictionary<string, FigureMaterial> Materials { get; init; }
    public required IReadOnlyList<FigureShape> Shapes { get; init; }
    /// <summary>Grid spacing of the near level of detail, in metres: the finer, the more triangles.</summary>
    public float Cell { get; init; } = 0.025f;
    /// <summary>A box meshed on a finer grid of its own (a face), or null.</summary>
    public FigureDetail? Detail { get; init; }
    /// <summary>The most triangles the near level may have.</summary>
    public int Budget { get; init; } = 4000;

    /// <summary>The bone index of a path (0 is the root itself), or -1.</summary>
    public int BoneIndex(string path)
    {
        if (path is "" or ".") return 0;
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Path == path) return i + 1;
        return -1;
    }

    /// <summary>
    /// Each bone's rest pose in the root's space (System.Numerics row-vector layout), index 0 the
    /// root itself. A bone's parent is the bone whose path is its path less the last part.
    /// </summary>
    public Matrix4x4[] BindPoses()
    {
        var poses = new Matrix4x4[Bones.Count + 1];
        poses[0] = Matrix4x4.Identity;
        for (int i = 0; i < Bones.Count; i++)
        {
            var b = Bones[i];
            var local = Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(b.Rotation)) * Matrix4x4.CreateTranslation(b.Position);
            var slash = b.Path.LastIndexOf('/');
            var parent = slash < 0 ? 0 : BoneIndex(b.Path[..slash]);
            poses[i + 1] = local * poses[parent];
        }
        return poses;
    }
}
