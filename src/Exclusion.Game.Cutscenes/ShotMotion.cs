using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;

namespace Exclusion.Game.Cutscenes;

/// <summary>
/// Keeps a cinematic shot alive: the object (a camera or its rig) drifts from where the scene put
/// it by <see cref="move"/> and turns by <see cref="turn"/> over <see cref="seconds"/>, eased at
/// both ends, then drifts back, for as long as it is active. Slow enough to read as a held breath,
/// not a pan, so a caption can sit under it and the picture still never stands still.
/// </summary>
public sealed class ShotDrift : Component
{
    /// <summary>Local offset at the far end of the drift, in the parent's units.</summary>
    public Vector3 move = new(0.6f, 0.1f, 0.4f);
    /// <summary>Degrees (pitch, yaw, roll) added at the far end.</summary>
    public Vector3 turn = new(0f, 4f, 0f);
    /// <summary>Seconds from one end to the other.</summary>
    public float seconds = 9f;

    private Vector3 _home;
    private Vector3 _homeAngles;
    private float _t;

    protected override void Awake()
    {
        _home = Transform.LocalPosition;
        _homeAngles = Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        if (seconds <= 0) return;
        _t += Time.DeltaTime;
        // A triangle wave through a smoothstep: out and back, easing into each end.
        var phase = _t / seconds % 2f;
        var x = phase <= 1f ? phase : 2f - phase;
        var k = x * x * (3f - 2f * x);
        Transform.LocalPosition = _home + move * k;
        Transform.LocalEulerAngles = _homeAngles + turn * k;
    }
}

/// <summary>
/// The light of a blast: on being shown it flares to <see cref="peak"/> and dies down to
/// <see cref="rest"/> (the fire left burning) over <see cref="fall"/> seconds, flickering as it goes.
/// </summary>
public sealed class BlastLight : Component
{
    public float peak = 14f;
    public float rest = 2.5f;
    public float fall = 2.5f;
    /// <summary>How far the fire left behind wavers about its rest value (a share of it).</summary>
    public float flicker = 0.25f;

    private Light? _light;
    private float _t;

    protected override void OnEnable()
    {
        _light = GetComponent<Light>();
        _t = 0;
        if (_light != null) _light.intensity = peak;
    }

    protected override void Update()
    {
        if (_light == null) return;
        _t += Time.DeltaTime;
        var k = fall > 0 ? MathF.Exp(-3f * _t / fall) : 0f;
        var waver = 1f + flicker * MathF.Sin(_t * 11f) * MathF.Sin(_t * 4.3f + 1f);
        _light.intensity = rest * waver + (peak - rest) * k;
    }
}
