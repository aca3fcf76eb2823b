using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering.Figures;

/// <summary>
/// A recipe's shapes as one signed distance field: negative inside the figure. Added shapes melt
/// together (a smooth union over each shape's blend), carved ones cut away, painted ones only
/// colour. Besides the distance it tells, for a point on the surface, which material it wears and
/// how much each bone moves it: the shapes near the point share it by how near they are, so a
/// joint where the body meets a limb bends smoothly instead of tearing.
/// </summary>
public sealed class FigureField
{
    private readonly struct Solid(FigureShape s, int bone, int material, float inflate)
    {
        public readonly FigureShapeKind Kind = s.Kind;
        public readonly FigureShapeOp Op = s.Op;
        public readonly int Bone = bone;
        public readonly int Material = material;
        public readonly Vector3 A = s.A, B = s.B;
        public readonly float RadiusA = MathF.Max(s.Radius, inflate), RadiusB = MathF.Max(s.Radius2, inflate);
        public readonly Vector3 Half = Vector3.Max(s.Size, new Vector3(inflate));
        public readonly float Round = MathF.Min(s.Round, MathF.Min(s.Size.X, MathF.Min(s.Size.Y, s.Size.Z)));
        public readonly float Blend = s.Blend;
        public readonly Quaternion Inverse = Quaternion.Inverse(EulerMath.FromEuler(s.Rotation));
        public readonly bool Turned = s.Rotation != Vector3.Zero;

        public float Distance(Vector3 p)
        {
            switch (Kind)
            {
                case FigureShapeKind.Capsule:
                {
                    var ab = B - A;
                    var len2 = MathF.Max(ab.LengthSquared(), 1e-12f);
                    var t = Math.Clamp(Vector3.Dot(p - A, ab) / len2, 0f, 1f);
                    return Vector3.Distance(p, A + ab * t) - (RadiusA + (RadiusB - RadiusA) * t);
                }
                case FigureShapeKind.Ellipsoid:
                {
                    var q = Turned ? Vector3.Transform(p - A, Inverse) : p - A;
                    // A close bound that stays smooth: the distance scaled by how stretched the ellipsoid is where the point lies.
                    var k0 = (q / Half).Length();
                    var k1 = (q / (Half * Half)).Length();
                    return k1 < 1e-9f ? -MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : k0 * (k0 - 1f) / k1;
                }
                default:
                {
                    var q = Turned ? Vector3.Transform(p - A, Inverse) : p - A;
                    var d = Vector3.Abs(q) - (Half - new Vector3(Round));
                    var outside = Vector3.Max(d, Vector3.Zero).Length();
                    return outside + MathF.Min(MathF.Max(d.X, MathF.Max(d.Y, d.Z)), 0f) - Round;
                }
            }
        }

        public (Vector3 Min, Vector3 Max) Bounds()
        {
            if (Kind == FigureShapeKind.Capsule)
            {
                var r = new Vector3(MathF.Max(RadiusA, RadiusB));
                return (Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }
            var reach = new Vector3(Half.Length());
            return (A - reach, A + reach);
        }
    }

    /// <summary>How far past the nearest shape another still shares a point, however sharp their blend: a few millimetres, so a seam has no hard edge.</summary>
    private const float MinimumReach = 0.004f;

    private readonly Solid[] _solids;
    private readonly FigureMaterial[] _materials;

    /// <param name="inflate">The thinnest a shape may be: coarse levels of detail keep thin limbs by thickening them to about a cell.</param>
    /// <param name="apart">The field of the shapes meshed apart from the body (gear in a hand) instead of the body's own.</param>
    public FigureField(FigureRecipe recipe, float inflate = 0f, bool apart = false)
    {
        var names = recipe.Materials.Keys.ToList();
        _materials = names.Select(n => recipe.Materials[n]).ToArray();
        _solids = recipe.Shapes.Where(s => s.Apart == apart).Select(s => new Solid(s, recipe.BoneIndex(s.Bone), names.IndexOf(s.Material), s.Op == FigureShapeOp.Add ? inflate : 0f)).ToArray();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in _solids)
        {
            if (s.Op != FigureShapeOp.Add) continue;
            var (a, b) = s.Bounds();
            min = Vector3.Min(min, a - new Vector3(s.Blend));
            max = Vector3.Max(max, b + new Vector3(s.Blend));
        }
        BoundsMin = min;
        BoundsMax = max;
        IsEmpty = !_solids.Any(s => s.Op == FigureShapeOp.Add);
        BoneCount = recipe.Bones.Count + 1;
    }

    /// <summary>Whether the field has nothing to mesh (a figure with nothing set apart, say).</summary>
    public bool IsEmpty { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int BoneCount { get; }
    public IReadOnlyList<FigureMaterial> Materials => _materials;

    public float Distance(Vector3 p)
    {
        float d = float.MaxValue;
        foreach (ref readonly var s in _solids.AsSpan())
        {
            if (s.Op == FigureShapeOp.Paint) continue;
            var e = s.Distance(p);
            d = s.Op == FigureShapeOp.Add ? SmoothMin(d, e, s.Blend) : -SmoothMin(-d, e, s.Blend);
        }
        return d;
    }

    public Vector3 Normal(Vector3 p, float h)
    {
        var n = new Vector3(
            Distance(p + new Vector3(h, 0, 0)) - Distance(p - new Vector3(h, 0, 0)),
            Distance(p + new Vector3(0, h, 0)) - Distance(p - new Vector3(0, h, 0)),
            Distance(p + new Vector3(0, 0, h)) - Distance(p - new Vector3(0, 0, h)));
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>
    /// The material of a surface point (the nearest added shape's, unless a painted shape holds
    /// the point) and up to four bones with weights that sum to one, the strongest first.
    /// </summary>
    public int Surface(Vector3 p, Span<int> bones, Span<float> weights)
    {
        Span<float> perBone = stackalloc float[BoneCount];
        perBone.Clear();
        float nearest = float.MaxValue, nearestBlend = 0;
        int material = 0;
        foreach (ref readonly var s in _solids.AsSpan())
        {
            if (s.Op != FigureShapeOp.Add) continue;
            var d = s.Distance(p);
            if (d < nearest) { nearest = d; material = s.Material; nearestBlend = s.Blend; }
        }
        foreach (ref readonly var s in _solids.AsSpan())
        {
            if (s.Op != FigureShapeOp.Add) continue;
            // Within the blend of the nearest, a shape takes a share that falls off smoothly. Two
            // shapes melt together only as far as the sharper of their blends, so that is as far
            // as they share: a rifle laid along an arm (blends of millimetres) stays the rifle's,
            // and bending the arm does not drag slivers of it along.
            var reach = MathF.Max(MathF.Min(s.Blend, nearestBlend) * 1.5f, MinimumReach);
            var t = 1f - (s.Distance(p) - nearest) / reach;
            if (t > 0) perBone[s.Bone] += t * t;
        }
        foreach (ref readonly var s in _solids.AsSpan())
            if (s.Op == FigureShapeOp.Paint && s.Distance(p) < 0) material = s.Material;

        for (int k = 0; k < 4; k++) { bones[k] = 0; weights[k] = 0; }
        for (int b = 0; b < perBone.Length; b++)
        {
            var w = perBone[b];
            if (w <= 0) continue;
            // Insert into the four strongest.
            for (int k = 0; k < 4; k++)
            {
                if (w <= weights[k]) continue;
                for (int j = 3; j > k; j--) { weights[j] = weights[j - 1]; bones[j] = bones[j - 1]; }
                weights[k] = w;
                bones[k] = b;
                break;
            }
        }
        float sum = weights[0] + weights[1] + weights[2] + weights[3];
        if (sum <= 0) { weights[0] = 1; bones[0] = 0; }
        else for (int k = 0; k < 4; k++) weights[k] /= sum;
        return material;
    }

    /// <summary>The polynomial smooth minimum: the plain minimum when the two are further apart than <paramref name="k"/>.</summary>
    private static float SmoothMin(float a, float b, float k)
    {
        if (k <= 0) return MathF.Min(a, b);
        var h = MathF.Max(k - MathF.Abs(a - b), 0f) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }
}
