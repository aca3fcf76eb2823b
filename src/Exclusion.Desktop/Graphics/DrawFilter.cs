using System.Numerics;
using Exclusion.Rendering;

namespace Exclusion.Desktop.Graphics;

/// <summary>
/// What one camera draws: its view volume, its layers, how far the quality level lets it see, and
/// what closed doorways hide from it (tested last, on what survives the cheaper tests).
/// </summary>
internal readonly struct DrawFilter(Frustum frustum, Vector3 eye, float drawDistance, int cullingMask, bool useFrustum = true, PortalOcclusion? occluders = null)
{
    public readonly Frustum Frustum = frustum;
    /// <summary>False for the shadow pass, which keeps everything within reach of the eye.</summary>
    public readonly bool UseFrustum = useFrustum;
    public readonly Vector3 Eye = eye;
    public readonly float DrawDistance = drawDistance;
    public readonly int CullingMask = cullingMask;
    /// <summary>The closed portals in view, or null when there are none.</summary>
    public readonly PortalOcclusion? Occluders = occluders;

    public bool Accepts(int layer, Vector3 centre, float radius) =>
        (CullingMask & (1 << layer)) != 0 &&
        Vector3.Distance(Eye, centre) - radius <= DrawDistance &&
        (!UseFrustum || Frustum.Intersects(centre, radius)) &&
        (Occluders == null || !Occluders.Hides(centre, radius));

    public bool Accepts(int layer, Vector3 min, Vector3 max)
    {
        if ((CullingMask & (1 << layer)) == 0) return false;
        var nearest = Vector3.Clamp(Eye, min, max);
        return Vector3.Distance(Eye, nearest) <= DrawDistance && (!UseFrustum || Frustum.Intersects(min, max)) &&
            (Occluders == null || !Occluders.Hides(min, max));
    }
}

internal static class RendererMath
{
    /// <summary>The renderer's model matrix (System.Numerics layout): stretch to size, then the object's transform.</summary>
    public static Matrix4x4 Model(MeshRenderer r) => MeshKey.ShapeScale(r) * r.Transform.LocalToWorld;

    /// <summary>The centre of the renderer's bounding sphere in world space.</summary>
    public static Vector3 BoundsCentre(MeshRenderer r)
    {
        var t = r.Transform;
        if (r.shape != PrimitiveShape.Terrain) return t.Position;
        return t.TransformPoint(new Vector3(0, r.size.Y * 0.5f, 0));
    }

    /// <summary>Whether a grass or foliage renderer survives thinning at this density, decided by where it stands so the choice is stable.</summary>
    public static bool KeepDetail(MeshRenderer r, float density)
    {
        if (r.detail == DetailKind.None || density >= 1f) return true;
        if (density <= 0f) return false;
        var p = r.Transform.Position;
        var h = PrimitiveMeshes.Hash(977, (int)MathF.Floor(p.X * 7.1f), (int)MathF.Floor(p.Z * 7.3f + p.Y * 3.7f));
        return h < density;
    }
}
