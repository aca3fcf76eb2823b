using System.Numerics;

namespace Exclusion.Rendering;

/// <summary>
/// The six planes of a perspective camera's view volume in world space, normals pointing inwards,
/// for culling spheres and boxes. Built from the camera's pose so that no matrix convention is involved.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    public Frustum(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        var hy = verticalFovDegrees * 0.5f * MathF.PI / 180f;
        var hx = MathF.Atan(MathF.Tan(hy) * aspect);
        Plane Side(Vector3 localNormal)
        {
            var n = Vector3.Normalize(Vector3.Transform(localNormal, rotation));
            return new Plane(n, -Vector3.Dot(n, position));
        }
        _left = Side(new Vector3(MathF.Cos(hx), 0, MathF.Sin(hx)));
        _right = Side(new Vector3(-MathF.Cos(hx), 0, MathF.Sin(hx)));
        _bottom = Side(new Vector3(0, MathF.Cos(hy), MathF.Sin(hy)));
        _top = Side(new Vector3(0, -MathF.Cos(hy), MathF.Sin(hy)));
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _near = new Plane(forward, -Vector3.Dot(forward, position + forward * near));
        _far = new Plane(-forward, Vector3.Dot(forward, position + forward * far));
    }

    public bool Intersects(Vector3 centre, float radius) =>
        Dist(_left, centre) >= -radius && Dist(_right, centre) >= -radius && Dist(_bottom, centre) >= -radius &&
        Dist(_top, centre) >= -radius && Dist(_near, centre) >= -radius && Dist(_far, centre) >= -radius;

    public bool Intersects(Vector3 min, Vector3 max) =>
        BoxInside(_left, min, max) && BoxInside(_right, min, max) && BoxInside(_bottom, min, max) &&
        BoxInside(_top, min, max) && BoxInside(_near, min, max) && BoxInside(_far, min, max);

    private static float Dist(in Plane p, Vector3 c) => Vector3.Dot(p.Normal, c) + p.D;

    /// <summary>False only when the whole box is outside this plane (its most inward corner is behind it).</summary>
    private static bool BoxInside(in Plane p, Vector3 min, Vector3 max)
    {
        var corner = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(p.Normal, corner) + p.D >= 0;
    }
}
