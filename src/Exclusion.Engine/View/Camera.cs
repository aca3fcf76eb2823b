using System.Numerics;

namespace Exclusion.Engine;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A viewpoint the host renders from. Enabled cameras draw in ascending <see cref="Depth"/>;
/// the last one drawn covers the others where it clears. Physics and UI use it to turn a
/// pointer position into a ray.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public float depth;
    public Color backgroundColor = new(0.05f, 0.06f, 0.07f);
    /// <summary>Layers this camera draws.</summary>
    public int cullingMask = -1;
    /// <summary>Normalised viewport rectangle (0..1).</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>False: the camera draws over what earlier cameras drew without clearing (a weapon camera).</summary>
    public bool clearBackground = true;

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera of highest depth.</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        var tagged = world.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (tagged is { IsActiveAndEnabled: true }) return tagged;
        foreach (var c in world.FindObjectsOfType<Camera>())
            if (c.IsActiveAndEnabled && (best == null || c.depth > best.depth)) best = c;
        return best;
    }

    /// <summary>The ray from this camera through a pixel of the screen (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        var vx = rect.X * screenWidth; var vy = rect.Y * screenHeight;
        var vw = MathF.Max(1, rect.Width * screenWidth); var vh = MathF.Max(1, rect.Height * screenHeight);
        var nx = ((pixel.X - vx) / vw) * 2f - 1f;
        var ny = 1f - ((pixel.Y - vy) / vh) * 2f;
        var tan = MathF.Tan(fieldOfView * 0.5f * EulerMath.Deg2Rad);
        var aspect = vw / vh;
        var local = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Where a world point lands on the screen (pixels, origin top-left; Z is the distance in front, negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var tan = MathF.Tan(fieldOfView * 0.5f * EulerMath.Deg2Rad);
        var vw = rect.Width * screenWidth; var vh = rect.Height * screenHeight;
        var aspect = vw / MathF.Max(1, vh);
        var z = local.Z;
        var inv = MathF.Abs(z) < 1e-6f ? 0 : 1f / z;
        var nx = local.X * inv / (tan * aspect);
        var ny = local.Y * inv / tan;
        return new Vector3(rect.X * screenWidth + (nx + 1) * 0.5f * vw, rect.Y * screenHeight + (1 - ny) * 0.5f * vh, z);
    }
}
