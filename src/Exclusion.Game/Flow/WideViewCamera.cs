using Exclusion.Engine;

namespace Exclusion.Game.Flow;

/// <summary>
/// Keeps a showroom camera's width of view on windows narrower than the one it was framed for: the
/// camera's field of view is vertical, so a 4:3 window would cut off what stands at the sides (the
/// Bestiary's outer plinths). Narrower windows get a taller view instead; wider ones keep the framing.
/// </summary>
public sealed class WideViewCamera : Component
{
    /// <summary>The width over height the scene was framed for.</summary>
    public float framedAspect = 16f / 9f;

    private Camera? _camera;
    private float _framedFieldOfView;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _framedFieldOfView = _camera?.fieldOfView ?? 60f;
    }

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        _camera.fieldOfView = FieldOfViewFor(_framedFieldOfView, framedAspect, (float)W.Screen.Width / Math.Max(1, W.Screen.Height));
    }

    /// <summary>The vertical field of view that shows the framed width at <paramref name="aspect"/> (never less than framed).</summary>
    public static float FieldOfViewFor(float framedFieldOfView, float framedAspect, float aspect)
    {
        if (!(aspect > 0) || aspect >= framedAspect) return framedFieldOfView;
        var halfTan = MathF.Tan(framedFieldOfView * 0.5f * EulerMath.Deg2Rad) * framedAspect / aspect;
        return MathF.Min(2f * MathF.Atan(halfTan) * EulerMath.Rad2Deg, 120f);
    }
}
