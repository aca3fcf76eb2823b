using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Game.Ai.Sensors;

/// <summary>Something a sensor can sense. Found on the scene object of the collider that enters the sensor's range.</summary>
public abstract class SensorDataProvider : Component
{
    /// <summary>Whether this provider lets <paramref name="sensor"/> detect it.</summary>
    public abstract bool IsDetecting(Sensor sensor);
}

/// <summary>What can be seen: the points (in this object's local space) of which one must be in plain sight.</summary>
public sealed class VisualSensorDataProvider : SensorDataProvider
{
    public List<Vector3> visibilityPoints = new();

    public Vector3 GetVisibilityPoint(int index) => visibilityPoints[index];
    public int VisiblityPointsCount => visibilityPoints.Count;
    public override bool IsDetecting(Sensor sensor) => true;
}

/// <summary>What can be heard, and how loud it is from a given place.</summary>
public abstract class AudioSensorDataProvider : SensorDataProvider
{
    /// <summary>How loud this provider is when heard from <paramref name="position"/> (world space).</summary>
    public abstract float GetVolume(Vector3 position);
    public override bool IsDetecting(Sensor sensor) => true;
}

/// <summary>The player's loudness: louder the faster he moves, fading with distance. A player with no body is silent.</summary>
public sealed class PlayerAudioSensorDataProvider : AudioSensorDataProvider
{
    /// <summary>Distance to loudness factor.</summary>
    public AnimationCurve falloff = AnimationCurve.Linear(0, 1, 10, 0);
    /// <summary>Speed to loudness.</summary>
    public AnimationCurve runVolumeBySpeed = AnimationCurve.Linear(0, 0, 5, 10);

    private FirstPersonController? _controller;

    public FirstPersonController? characterController => _controller;

    protected override void OnEnable() => _controller = GetComponent<FirstPersonController>();

    public override float GetVolume(Vector3 position)
    {
        if (_controller == null || _controller.IsDestroyed) return 0f;
        var distance = Vector3.Distance(Transform.Position, position);
        return falloff.Evaluate(distance) * runVolumeBySpeed.Evaluate(_controller.Velocity.Length());
    }
}

/// <summary>What can touch a touch sensor.</summary>
public sealed class TouchSensorDataProvider : SensorDataProvider
{
    public override bool IsDetecting(Sensor sensor) => true;
}

/// <summary>What can be reported to a damage sensor as the cause of damage.</summary>
public sealed class DamageSensorDataProvider : SensorDataProvider
{
    public override bool IsDetecting(Sensor sensor) => true;
}
