using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents;

/// <summary>The world components' check on the references a scene hands them.</summary>
internal static class SceneParts
{
    /// <summary>True while the component is still in the scene (not destroyed, nor its object).</summary>
    public static bool Exists(Component? c) => c != null && !c.IsDestroyed && c.SceneObject is { IsDestroyed: false };
}

/// <summary>
/// The mechanism of the trigger family: a trigger volume that reacts only to colliders tagged
/// "Player" as they enter or leave it.
/// </summary>
public abstract class PlayerAreaTrigger : Component, ITriggerEnter, ITriggerExit
{
    public const string PlayerTag = "Player";

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) PlayerEntered(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) PlayerLeft(other);
    }

    protected virtual void PlayerEntered(Collider player) { }
    protected virtual void PlayerLeft(Collider player) { }
}

/// <summary>
/// A virtual button's press edge. The input reports virtual buttons ("Fire1", "Fire2") as 0/1 axes,
/// so a press is the frame the axis goes from released to held.
/// </summary>
internal struct VirtualButtonEdge
{
    private bool _held;

    public bool WentDown(InputState input, string button)
    {
        var held = input.Axis(button) > 0.5f;
        var down = held && !_held;
        _held = held;
        return down;
    }
}
