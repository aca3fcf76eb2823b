using Exclusion.Animation;
using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Game.Flow;

/// <summary>A button that clicks before it acts: its audio source plays its clip once at full volume.</summary>
public interface IClickSound
{
    AudioClip? ClickClip { get; }
    AudioSource? ClickSource { get; }
}

public static class ClickSound
{
    /// <summary>Sets the source's clip to the click and plays it once at volume 1; missing parts are skipped.</summary>
    public static void Play(IClickSound? button)
    {
        if (button?.ClickSource is not { } source) return;
        source.clip = button.ClickClip;
        source.PlayOneShot(button.ClickClip, 1f);
    }
}

/// <summary>
/// Selection markers of a settings group: every choice has an ON and an OFF object; the chosen one
/// shows ON and hides OFF, every other choice the reverse. Missing objects are skipped.
/// </summary>
public static class Markers
{
    public static void Mark(SceneObject? on, SceneObject? off, bool selected)
    {
        on?.SetActive(selected);
        off?.SetActive(!selected);
    }

    /// <summary>Selects choice <paramref name="chosen"/> of a group given as (ON, OFF) pairs in order.</summary>
    public static void Select(int chosen, ReadOnlySpan<(SceneObject? on, SceneObject? off)> group)
    {
        for (int i = 0; i < group.Length; i++) Mark(group[i].on, group[i].off, i == chosen);
    }
}

/// <summary>Plays a clip on an object's clip player, adding the clip to the player if it lacks it.</summary>
public static class Clips
{
    public static void Play(SceneObject? root, AnimationClip? clip)
    {
        if (clip == null || root?.GetComponent<ClipPlayer>() is not { } player) return;
        if (!ReferenceEquals(player.GetClip(clip.name), clip)) player.AddClip(clip, clip.name);
        player.Play(clip.name);
    }
}

/// <summary>The continue table: the "Level" key to the loader scene that resumes it, or null.</summary>
public static class ContinueTable
{
    public static string? SceneFor(int level) => level switch
    {
        1 => "Load",
        2 => "Load2",
        3 => "Load3",
        4 => "Load4",
        41 => "Load4-1",
        5 => "Load5",
        6 => "Load6",
        _ => null,
    };

    /// <summary>Loads the scene for the stored "Level" at once, without a fade; any other value loads nothing.</summary>
    public static void Resume(World world)
    {
        if (SceneFor(world.Prefs.GetInt(PrefKeys.Level)) is { } scene) world.Scenes.LoadScene(scene);
    }
}

public static class FrameWaits
{
    /// <summary>
    /// Waits until <paramref name="frames"/> later frames have begun, counted from now, however the
    /// routine was started (a routine begun in a first-frame callback would otherwise resume in the
    /// same frame on a plain next-frame wait).
    /// </summary>
    public static WaitUntil Frames(GameTime time, int frames)
    {
        var until = time.FrameCount + frames;
        return new WaitUntil(() => time.FrameCount >= until);
    }
}
