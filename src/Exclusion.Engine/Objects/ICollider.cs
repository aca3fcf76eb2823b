namespace Exclusion.Engine;

/// <summary>
/// Marks the components that make up an object's collider: its solid shape, its trigger volume
/// or its press area. "Disable the collider" of an object means disabling these, so a menu
/// button and a world object behave the same.
/// </summary>
public interface ICollider;

// Taps and clicks reach the components of the pressed object through these, whether it is a UI
// element (its press area) or a world object (its collider), so a component reacts to a tap
// without knowing which kind of object it sits on.

/// <summary>The pointer went down over this object's collider or press area (a tap or click).</summary>
public interface IPointerDown { void OnPointerDown(); }

/// <summary>The pointer went up after going down over this object, wherever it is now (the release of a press).</summary>
public interface IPointerUp { void OnPointerUp(); }

/// <summary>The pointer went down and up over the same object: a completed tap.</summary>
public interface IPointerClick { void OnPointerClick(); }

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

    /// <summary>Whether the object has a collider that is switched on.</summary>
    public static bool AnyEnabled(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is ICollider && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Delivers one pointer phase to the object's live components; true when any heard it.
    /// Index loop: a handler may add or remove components.
    /// </summary>
    public static bool Deliver(SceneObject obj, PointerPhase phase)
    {
        var heard = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case PointerPhase.Down when c is IPointerDown h: heard = true; h.OnPointerDown(); break;
                    case PointerPhase.Up when c is IPointerUp h: heard = true; h.OnPointerUp(); break;
                    case PointerPhase.Click when c is IPointerClick h: heard = true; h.OnPointerClick(); break;
                }
            }
            catch (Exception e) { obj.World?.LogCallbackError(c, "OnPointer" + phase, e); }
        }
        return heard;
    }
}

public enum PointerPhase { Down, Up, Click }

