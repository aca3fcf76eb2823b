using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Turns the view: yaw turns the body, pitch tilts the head. Three sources, all scaled by the
/// horizontal and vertical sensitivity factors the settings choose: the look axes ("Look X",
/// "Look Y": the mouse while the cursor is captured, and the right stick), and a drag of the
/// pointer that did not start on the UI (touch look).
/// </summary>
public sealed class TouchLook : Component
{
    /// <summary>Sensitivity factors, horizontal and vertical (the settings' presets).</summary>
    public float HorizontalFactor = 0.43f;
    public float VerticalFactor = 0.33f;
    /// <summary>Degrees per look-axis unit at factor 1.</summary>
    public float AxisDegrees = 10f;
    /// <summary>Degrees per dragged pixel at factor 1.</summary>
    public float DragDegreesPerPixel = 0.5f;
    /// <summary>Pitch limits, degrees; negative looks up.</summary>
    public float MinPitch = -85f;
    public float MaxPitch = 85f;
    public bool InvertY;
    /// <summary>The head to tilt; the body's own controller head when empty.</summary>
    public Transform? Head;

    private float _yaw, _pitch;
    private bool _dragging;
    private FirstPersonController? _body;

    public float Yaw => _yaw;
    public float Pitch => _pitch;

    /// <summary>False freezes the view (death, cutscenes, menus).</summary>
    public bool InputEnabled { get; set; } = true;

    public void SetFactors(float horizontal, float vertical)
    {
        HorizontalFactor = horizontal;
        VerticalFactor = vertical;
    }

    protected override void Awake()
    {
        _body = GetComponent<FirstPersonController>();
        _yaw = Transform.EulerAngles.Y;
        var head = HeadTransform;
        if (head != null)
        {
            var x = head.LocalEulerAngles.X;
            _pitch = x > 180 ? x - 360 : x;
        }
    }

    private Transform? HeadTransform => Head ?? _body?.Head;

    protected override void Update()
    {
        var input = W.Input;
        if (input.PointerPressed) _dragging = !input.PointerConsumed && !input.PointerLocked;
        if (!input.PointerHeld) _dragging = false;
        if (!InputEnabled || (_body != null && !_body.InputEnabled)) return;

        var dx = input.Axis("Look X") * AxisDegrees;
        var dy = input.Axis("Look Y") * AxisDegrees;
        if (_dragging && !input.PointerPressed)
        {
            // Screen Y grows downwards: dragging down looks down.
            dx += input.PointerDelta.X * DragDegreesPerPixel;
            dy -= input.PointerDelta.Y * DragDegreesPerPixel;
        }
        if (dx == 0 && dy == 0) return;
        // The player's own sensitivity multiplies the preset's factors; his invert flips the authored one.
        var options = PlayerOptionsService.For(W).Options;
        var invert = InvertY != options.InvertLook;
        Turn(dx * HorizontalFactor * options.LookSensitivity, (invert ? -dy : dy) * VerticalFactor * options.LookSensitivity);
    }

    /// <summary>Turns by degrees: right and up are positive.</summary>
    public void Turn(float right, float up) => SetView(_yaw + right, _pitch - up);

    /// <summary>Sets the view directly: yaw in degrees about up, pitch in degrees (positive looks down); null keeps one.</summary>
    public void SetView(float? yaw, float? pitch)
    {
        if (yaw is { } y) _yaw = EulerMath.Wrap360(y);
        if (pitch is { } p) _pitch = Math.Clamp(p, MinPitch, MaxPitch);
        Transform.Rotation = EulerMath.FromEuler(0, _yaw, 0);
        var head = HeadTransform;
        if (head != null) head.LocalRotation = EulerMath.FromEuler(_pitch, 0, 0);
    }

    /// <summary>Turns the view to look at a world point.</summary>
    public void LookAt(Vector3 eye, Vector3 point)
    {
        var d = point - eye;
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat < 1e-6f && MathF.Abs(d.Y) < 1e-6f) return;
        var yaw = MathF.Atan2(d.X, d.Z) * EulerMath.Rad2Deg;
        var pitch = -MathF.Atan2(d.Y, flat) * EulerMath.Rad2Deg;
        SetView(yaw, pitch);
    }
}
