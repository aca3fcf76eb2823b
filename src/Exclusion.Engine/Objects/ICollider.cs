namespace Exclusion.Engine;

/// <summary>
/// Marks the components that make up an object's collider: its solid shape, its trigger volume
/// or its press area. "Disable the collider" of an object means disabling these, so a menu
/// button and a world object behave the same.
/// </summary>
public interface ICollider;

/// <summary>A component that reacts when its object is pressed by a script (the playthrough "press" step).</summary>
public interface ITapHandler
{
    void OnTap();
}

// Taps reach the components of the tapped object as the public operations "OnMouseDown" (press),
// "OnMouseUp" (release) and "OnMouseUpAsButton" (release over the same collider), for UI elements
// and world objects alike, so a component reacts to either without knowing which it sits on.

public static class Colliders
{
    /// <summary>Enables or disables every collider component of the object; false when it has none.</summary>
    public static bool SetEnabled(SceneObject? obj, bool enabled)
    {
        if (obj == null) return false;
        var any = false;
        foreach (var c in obj.Components)
            if (c is ICollider) { c.Enabled = enabled; any = true; }
        return any;
    }
}
