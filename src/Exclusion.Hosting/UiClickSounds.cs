using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Hosting;

/// <summary>
/// Plays the UI's click sounds: "sound:NAME" or a plain sound name, through one non-spatial
/// source kept across scene loads. Unknown sounds are reported once each and stay silent.
/// </summary>
public sealed class UiClickSounds : IUiSoundPlayer
{
    private readonly World _world;
    private readonly AssetRegistry _assets;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private AudioSource? _source;

    public UiClickSounds(World world, AssetRegistry assets)
    {
        _world = world;
        _assets = assets;
    }

    public void PlayClick(UiSelectable source, string sound, float volume)
    {
        if (string.IsNullOrEmpty(sound)) return;
        var name = sound.StartsWith("sound:", StringComparison.Ordinal) ? sound[6..] : sound;
        if (!_assets.TryLoad("sound", name, out var asset, out var error) || asset is not AudioClip clip)
        {
            if (_reported.Add(name)) _world.Log.Warning($"Click sound '{sound}' of '{source.SceneObject.Path}' cannot play: {error ?? "not a sound"}");
            return;
        }
        Source().PlayOneShot(clip, volume);
    }

    private AudioSource Source()
    {
        if (_source is { IsDestroyed: false }) return _source;
        var holder = _world.Create("UI Sounds");
        holder.KeepAcrossLoads = true;
        _source = holder.AddComponent<AudioSource>();
        _source.playOnAwake = false;
        _source.spatialBlend = 0;
        return _source;
    }
}
