using Exclusion.Engine;

namespace Exclusion.Game.Player;

/// <summary>The small scene switches the survival components share: indicators, image effects and hand-over copies.</summary>
internal static class SceneParts
{
    /// <summary>Shows or hides an object; a missing reference is skipped.</summary>
    public static void Show(SceneObject? obj, bool active) => obj?.SetActive(active);

    /// <summary>Switches the image effect of type <typeparamref name="T"/> on the camera object; false when it has none.</summary>
    public static bool SetEffect<T>(SceneObject? camera, bool enabled) where T : ScreenEffect
    {
        var effect = camera?.GetComponent<T>();
        if (effect == null) return false;
        effect.Enabled = enabled;
        return true;
    }

    /// <summary>
    /// Switches the chromatic television look. A camera may carry several television effects with
    /// different looks; only the chromatic one belongs to the biological zones.
    /// </summary>
    public static bool SetChromatic(SceneObject? camera, bool enabled)
    {
        if (camera == null) return false;
        foreach (var c in camera.Components)
        {
            if (c is TelevisionEffect { look: TelevisionLook.Chromatic } tv && !tv.IsDestroyed)
            {
                tv.Enabled = enabled;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Spawns a live copy of a template at a place, unrotated. Templates kept in a scene are
    /// inactive (otherwise they would already be in play), so the copy is switched on.
    /// </summary>
    public static SceneObject? SpawnLive(World? world, SceneObject? template, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        if (world == null || template == null || template.IsDestroyed) return null;
        var copy = world.Spawn(template, position, rotation, parent);
        copy.SetActive(true);
        return copy;
    }
}
