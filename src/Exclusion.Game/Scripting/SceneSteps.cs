using System.Numerics;
using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Flow;

namespace Exclusion.Game;

/// <summary>
/// The small steps every scripted component takes on the objects a scene hands it: show and hide
/// them, switch a camera's screen effects, play a clip or a sound, spawn a live copy. A missing
/// object, component or clip makes the step a no-op, so a half-dressed scene still runs and only
/// loses that one step. Import with <c>using static Exclusion.Game.SceneSteps;</c>.
/// </summary>
public static class SceneSteps
{
    // ---- objects -------------------------------------------------------------------------
    public static void Show(SceneObject? obj) => obj?.SetActive(true);
    public static void Hide(SceneObject? obj) => obj?.SetActive(false);
    public static void SetShown(SceneObject? obj, bool shown) => obj?.SetActive(shown);

    public static void Show(SceneObject? a, SceneObject? b) { Show(a); Show(b); }
    public static void Hide(SceneObject? a, SceneObject? b) { Hide(a); Hide(b); }
    public static void Show(SceneObject? a, SceneObject? b, SceneObject? c) { Show(a); Show(b); Show(c); }
    public static void Hide(SceneObject? a, SceneObject? b, SceneObject? c) { Hide(a); Hide(b); Hide(c); }

    /// <summary>Hides one object and shows another: the common "swap the panel" step.</summary>
    public static void Swap(SceneObject? hide, SceneObject? show) { Hide(hide); Show(show); }

    /// <summary>
    /// Spawns a live copy of a template at a place. Templates kept in a scene are inactive (otherwise
    /// they would already be in play), so the copy is switched on. Null when there is nothing to copy.
    /// </summary>
    public static SceneObject? SpawnLive(World? world, SceneObject? template, Vector3 position,
        Quaternion rotation, Transform? parent = null)
    {
        if (world == null || template == null || template.IsDestroyed) return null;
        var copy = world.Spawn(template, position, rotation, parent);
        copy.SetActive(true);
        return copy;
    }

    // ---- cameras and screen effects ------------------------------------------------------
    /// <summary>Switches a camera component on or off; its object stays as it is.</summary>
    public static void SetCamera(Camera? camera, bool on)
    {
        if (camera != null) camera.Enabled = on;
    }

    /// <summary>Switches the first screen effect of type <typeparamref name="T"/> on the camera object; false when it has none.</summary>
    public static bool SetEffect<T>(SceneObject? camera, bool enabled) where T : ScreenEffect
    {
        if (camera?.GetComponent<T>() is not { } effect) return false;
        effect.Enabled = enabled;
        return true;
    }

    /// <summary>The same, given the camera component.</summary>
    public static bool SetEffect<T>(Camera? camera, bool enabled) where T : ScreenEffect => SetEffect<T>(camera?.SceneObject, enabled);

    /// <summary>
    /// Switches the television look <paramref name="look"/> on the camera object. A camera may carry
    /// several television effects with different looks: the one already set to that look is switched;
    /// without one, switching on gives the camera's first television effect that look. Switching off
    /// a look no effect shows leaves the others alone. False when nothing was switched.
    /// </summary>
    public static bool SetTelevision(SceneObject? camera, TelevisionLook look, bool enabled)
    {
        if (camera == null) return false;
        TelevisionEffect? first = null;
        foreach (var c in camera.Components)
        {
            if (c is not TelevisionEffect tv || tv.IsDestroyed) continue;
            if (tv.look == look) { tv.Enabled = enabled; return true; }
            first ??= tv;
        }
        if (first == null || !enabled) return false;
        first.look = look;
        first.Enabled = true;
        return true;
    }

    /// <summary>The same on the object of a camera component.</summary>
    public static bool SetTelevision(Camera? camera, TelevisionLook look, bool enabled) =>
        SetTelevision(camera?.SceneObject, look, enabled);

    // ---- clips and sounds ----------------------------------------------------------------
    /// <summary>Plays <paramref name="clip"/> on the clip player of <paramref name="root"/>, adding it to the player if it lacks it.</summary>
    public static void PlayClip(SceneObject? root, AnimationClip? clip) => Clips.Play(root, clip);

    /// <summary>
    /// Makes <paramref name="clip"/> the default clip of the clip player on <paramref name="root"/> and
    /// plays it, so the player also starts it again when it is next enabled.
    /// </summary>
    public static void PlayAsDefault(SceneObject? root, AnimationClip? clip)
    {
        if (clip == null || root?.GetComponent<ClipPlayer>() is not { } player) return;
        player.clip = clip;
        player.Play();
    }

    /// <summary>Seconds a clip lasts; 0 when there is none, so a missing clip does not hold a sequence up.</summary>
    public static float LengthOf(AnimationClip? clip) => clip?.Length ?? 0f;

    /// <summary>Gives the source the clip and plays it once at <paramref name="volume"/>, over whatever it plays.</summary>
    public static void PlayOnce(AudioSource? source, AudioClip? clip, float volume)
    {
        if (source == null) return;
        source.clip = clip;
        source.PlayOneShot(clip, volume);
    }

    /// <summary>The same on the audio source of <paramref name="holder"/>.</summary>
    public static void PlayOnce(SceneObject? holder, AudioClip? clip, float volume) =>
        PlayOnce(holder?.GetComponent<AudioSource>(), clip, volume);
}
