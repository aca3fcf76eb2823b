using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents;

/// <summary>
/// The small moves every world component makes on the objects a scene hands it. A missing
/// reference makes the move a no-op, so a half-dressed scene still runs.
/// </summary>
internal static class SceneParts
{
    public static void Show(SceneObject? obj) => obj?.SetActive(true);
    public static void Hide(SceneObject? obj) => obj?.SetActive(false);
    public static void SetShown(SceneObject? obj, bool shown) => obj?.SetActive(shown);

    /// <summary>True while the component is still in the scene (not destroyed, nor its object).</summary>
    public static bool Exists(Component? c) => c != null && !c.IsDestroyed && c.SceneObject is { IsDestroyed: false };

    /// <summary>Switches the first effect of type <typeparamref name="T"/> on the camera object.</summary>
    public static void SetEffect<T>(SceneObject? camera, bool enabled) where T : ScreenEffect
    {
        if (camera?.GetComponent<T>() is { } effect) effect.Enabled = enabled;
    }

    /// <summary>
    /// Switches the chromatic television look on the camera object: a camera may carry several
    /// television effects with different looks, so the chromatic one is preferred, else the first.
    /// </summary>
    public static void SetChromatic(SceneObject? camera, bool enabled)
    {
        if (camera == null) return;
        TelevisionEffect? first = null;
        foreach (var c in camera.Components)
        {
            if (c is not TelevisionEffect tv || tv.IsDestroyed) continue;
            if (tv.look == TelevisionLook.Chromatic) { tv.Enabled = enabled; return; }
            first ??= tv;
        }
        if (first != null) first.Enabled = enabled;
    }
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
