using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Ai.Sensors;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Hosting;

/// <summary>
/// The game's music and ambience, by scene: content/audio/score.yaml names, per scene, the music
/// and the ambience bed that play under it ("none" for silence; a scene that names neither keeps
/// what plays, so loading screens do not cut the music), and the tension music that swells while
/// a creature has the player in sight and dies away once it loses him. Three sources on one
/// object kept across loads; a clip that is already playing carries on through a scene change.
/// </summary>
public sealed class SceneScore
{
    public const string File = "audio/score.yaml";
    /// <summary>Seconds for the tension to swell fully once seen, and to die away once unseen (after <see cref="TensionHold"/>).</summary>
    public const float TensionRise = 1.5f, TensionFall = 8f, TensionHold = 3f;

    private sealed record Cue(string? Music, string? Ambience);

    private readonly World _world;
    private readonly AssetRegistry _assets;
    private readonly Dictionary<string, Cue> _cues;
    private readonly string? _tensionName;
    private SceneObject? _holder;
    private AudioSource? _music, _ambience, _tension;
    private AudioClip? _tensionClip;
    private float _sinceSeen = float.PositiveInfinity;

    private SceneScore(World world, AssetRegistry assets, Dictionary<string, Cue> cues, string? tension)
    {
        _world = world;
        _assets = assets;
        _cues = cues;
        _tensionName = tension;
    }

    /// <summary>How strongly the tension music plays, 0..1.</summary>
    public float Tension { get; private set; }

    /// <summary>Reads the score (nothing happens without one) and follows scene loads and creature sight.</summary>
    public static SceneScore? Install(GameRuntime rt)
    {
        if (rt.SceneManager is not { } scenes) return null;
        var path = Path.Combine(scenes.Assets.Content.Root, File);
        if (!System.IO.File.Exists(path)) return null;
        var (cues, tension) = Read(path, scenes.Assets.Content.DisplayPath(path));
        var score = new SceneScore(rt.World, scenes.Assets, cues, tension);
        rt.World.SetService(score);
        scenes.SceneLoaded += score.OnSceneLoaded;
        rt.Loop.AddHook(FrameStage.Animation, score.Tick);
        return score;
    }

    private void OnSceneLoaded(string scene)
    {
        if (!_cues.TryGetValue(scene, out var cue)) return;
        if (cue.Music != null) Follow(ref _music, "Music", AudioBus.Music, cue.Music);
        if (cue.Ambience != null) Follow(ref _ambience, "Ambience", AudioBus.Ambience, cue.Ambience);
    }

    private void Follow(ref AudioSource? source, string name, AudioBus bus, string clipName)
    {
        var clip = clipName == "none" ? null : Load(clipName);
        source ??= NewSource(name, bus);
        if (clip == source.clip && (clip == null || source.isPlaying)) return;
        source.Stop();
        source.clip = clip;
        if (clip != null) source.Play();
    }

    private void Tick()
    {
        var dt = _world.Time.UnscaledDeltaTime;
        bool seen = _world.GetService<PlayerSighting>()?.Seen ?? false;
        _sinceSeen = seen ? 0 : _sinceSeen + dt;
        Tension = NextTension(Tension, _sinceSeen, dt);
        if (Tension <= 0)
        {
            if (_tension is { isPlaying: true }) _tension.Stop();
            return;
        }
        if (_tensionName == null) return;
        _tensionClip ??= Load(_tensionName);
        if (_tensionClip == null) return;
        _tension ??= NewSource("Tension", AudioBus.Music);
        if (!_tension.isPlaying) { _tension.clip = _tensionClip; _tension.Play(); }
        _tension.volume = Tension;
    }

    /// <summary>
    /// The tension a frame of <paramref name="dt"/> later: rising while the player is seen
    /// (<paramref name="sinceSeen"/> 0), held for <see cref="TensionHold"/> after he is lost, then falling.
    /// </summary>
    public static float NextTension(float tension, float sinceSeen, float dt) =>
        sinceSeen <= 0 ? MathF.Min(1, tension + dt / TensionRise)
            : sinceSeen > TensionHold ? MathF.Max(0, tension - dt / TensionFall) : tension;

    private AudioClip? Load(string name)
    {
        if (_assets.TryLoad("audio", name, out var asset, out var error) && asset is AudioClip clip) return clip;
        _world.Log.Warning($"{File}: '{name}' cannot play: {error ?? "not a sound"}");
        return null;
    }

    private AudioSource NewSource(string name, AudioBus bus)
    {
        if (_holder is null or { IsDestroyed: true })
        {
            _holder = _world.Create("Score");
            _holder.KeepAcrossLoads = true;
        }
        var child = _world.Create(name);
        child.Transform.SetParent(_holder.Transform, false);
        var s = child.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = true;
        s.bus = bus;
        return s;
    }

    private static (Dictionary<string, Cue>, string?) Read(string path, string display)
    {
        var stream = new YamlStream();
        try
        {
            using var reader = new StreamReader(path);
            stream.Load(reader);
        }
        catch (YamlDotNet.Core.YamlException e) { throw new InvalidDataException($"{display}:{e.Start.Line}: {e.Message}", e); }
        var cues = new Dictionary<string, Cue>(StringComparer.Ordinal);
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root) return (cues, null);
        string? tension = root.Children.TryGetValue(new YamlScalarNode("tension"), out var t) ? (t as YamlScalarNode)?.Value : null;
        if (root.Children.TryGetValue(new YamlScalarNode("scenes"), out var s) && s is YamlMappingNode scenes)
            foreach (var (k, v) in scenes.Children)
            {
                var name = ((YamlScalarNode)k).Value!;
                if (v is not YamlMappingNode m) throw new InvalidDataException($"{display}:{k.Start.Line}: '{name}' needs {{ music: ..., ambience: ... }}");
                string? Get(string key) => m.Children.TryGetValue(new YamlScalarNode(key), out var n) ? (n as YamlScalarNode)?.Value : null;
                cues[name] = new Cue(Get("music"), Get("ambience"));
            }
        return (cues, tension);
    }
}
