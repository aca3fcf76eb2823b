using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>Anything creatures can see, follow and attack (the player carries one).</summary>
public sealed class CreatureTarget : Component
{
    /// <summary>Where creatures aim their sight; its forward is where the target looks. Null: the target's own position.</summary>
    public Transform? lookTransform;
    /// <summary>Half-angle of the target's own view cone, degrees.</summary>
    public float lookAngle = 45f;

    public Transform? LookTransform => lookTransform;
    public float LookAngle => lookAngle;

    /// <summary>The point sight rays aim at.</summary>
    public System.Numerics.Vector3 AimPoint => (lookTransform ?? Transform).Position;
}
