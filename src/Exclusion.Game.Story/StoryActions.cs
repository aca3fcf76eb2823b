using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Game.Story;

/// <summary>
/// The handful of things every story script does to the scene: show and hide objects, play a sound
/// once, play a clip on an object's clip player. Missing objects, sources or clips make the step a
/// no-op, so a half-wired scene still runs.
/// </summary>
public static class StoryActions
{
    public static void Show(SceneObject? obj) => obj?.SetActive(true);
    public static void Hide(SceneObject? obj) => obj?.SetActive(false);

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

    /// <summary>Makes <paramref name="clip"/> the clip of the clip player on <paramref name="root"/> and plays it.</summary>
    public static void PlayClip(SceneObject? root, AnimationClip? clip)
    {
        if (clip == null || root?.GetComponent<ClipPlayer>() is not { } player) return;
        player.clip = clip;
        player.Play();
    }

    /// <summary>How long a sequence waits for a clip: its length, or nothing when the clip is missing.</summary>
    public static float LengthOf(AnimationClip? clip) => clip?.Length ?? 0f;
}
