using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Sways the camera while the body walks: a vertical bob twice per stride and a small sideways
/// sway once per stride, growing with speed and easing back to rest when the player stops.
/// Sits on the camera object, below the head.
/// </summary>
public sealed class HeadBob : Component
{
    /// <summary>Metres travelled per full bob cycle (two steps).</summary>
    public float StrideLength = 1.6f;
    public float VerticalAmount = 0.035f;
    public float SidewaysAmount = 0.02f;
    /// <summary>Speed at which the bob reaches its full amount.</summary>
    public float FullBobSpeed = 4f;
    public float ReturnSpeed = 6f;

    private FirstPersonController? _body;
    private Vector3 _rest;
    private float _phase, _weight;

    public Vector3 Offset { get; private set; }

    protected override void Awake()
    {
        _body = GetComponentInParent<FirstPersonController>();
        _rest = Transform.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (_body == null) return;
        var dt = Time.DeltaTime;
        var v = _body.Velocity;
        var speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        // With head bob off in the options the view settles at rest and stays there.
        var moving = _body.IsGrounded && speed > 0.2f && PlayerOptionsService.For(W).Options.HeadBob;
        var target = moving ? Math.Clamp(speed / MathF.Max(0.01f, FullBobSpeed), 0, 1) : 0;
        _weight = EulerMath.MoveTowards(_weight, target, ReturnSpeed * dt);
        if (moving) _phase += speed * dt / MathF.Max(0.01f, StrideLength) * MathF.Tau;
        if (_phase > MathF.Tau * 1000) _phase -= MathF.Tau * 1000;
        Offset = new Vector3(MathF.Sin(_phase) * SidewaysAmount, -MathF.Abs(MathF.Cos(_phase)) * VerticalAmount + VerticalAmount * 0.5f, 0) * _weight;
        Transform.LocalPosition = _rest + Offset;
    }
}
