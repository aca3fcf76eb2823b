using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Audio;

/// <summary>
/// Keeps every audio source's state current at the end of each frame (ended clips, finished
/// one-shots, velocities for Doppler) and tells the host which sources and which listener exist.
/// </summary>
public sealed class AudioModule
{
    private readonly World _world;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();

    private AudioModule(World world) => _world = world;

    public static AudioModule Install(World world, GameLoop loop)
    {
        var existing = world.GetService<AudioModule>();
        if (existing != null) return existing;
        var module = new AudioModule(world);
        world.SetService(module);
        loop.AddHook(FrameStage.EndOfFrame, module.Tick);
        return module;
    }

    /// <summary>Every enabled source, for the host to play.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The listener the host hears through: the first enabled one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>The mixer: master and bus volumes (the settings' sliders) and voice ducking.</summary>
    public AudioMix Mix { get; } = new();

    /// <summary>Master volume of everything heard, 0..1.</summary>
    public float MasterVolume { get => Mix.MasterVolume; set => Mix.MasterVolume = value; }

    internal void Register(AudioSource s)
    {
        if (s.ModuleIndex >= 0) return;
        s.ModuleIndex = _sources.Count;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        var i = s.ModuleIndex;
        if (i < 0) return;
        var last = _sources[^1];
        _sources[i] = last;
        last.ModuleIndex = i;
        _sources.RemoveAt(_sources.Count - 1);
        s.ModuleIndex = -1;
    }

    internal void Register(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void Unregister(AudioListener l) => _listeners.Remove(l);

    public void Tick()
    {
        var now = _world.Time.Time;
        var dt = _world.Time.DeltaTime;
        bool speaking = false;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            s.Refresh(now);
            if (s.bus == AudioBus.Voice && !s.mute && s.IsClipPlaying) speaking = true;
            var p = s.Transform.Position;
            s.Velocity = s.HasLastPosition && dt > 0 ? (p - s.LastPosition) / dt : Vector3.Zero;
            s.LastPosition = p;
            s.HasLastPosition = true;
        }
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].Measure(dt);
        Mix.Step(dt, speaking);
    }
}

/// <summary>Where the game is heard from (normally on the player's camera).</summary>
public sealed class AudioListener : Component
{
    private AudioModule? _module;
    private Vector3 _last;
    private bool _hasLast;

    public Vector3 Velocity { get; private set; }

    protected override void OnEnable()
    {
        _module = World?.GetService<AudioModule>();
        _module?.Register(this);
        _hasLast = false;
    }

    protected override void OnDisable() => _module?.Unregister(this);

    internal void Measure(float dt)
    {
        var p = Transform.Position;
        Velocity = _hasLast && dt > 0 ? (p - _last) / dt : Vector3.Zero;
        _last = p;
        _hasLast = true;
    }
}

/// <summary>
/// A voice line that starts when its object is shown and stops when it is hidden: captions and
/// their voice objects are switched together by the story scripts. The line is spoken in the
/// stored language ("NewLeng": 2 English, anything else Russian, as the captions default to),
/// chosen each time the object is shown.
/// </summary>
public sealed class VoiceObject : Component
{
    /// <summary>The key holding the chosen language (1 Russian, 2 English).</summary>
    public const string LanguageKey = "NewLeng";

    /// <summary>The Russian line.</summary>
    public AudioClip? lineRu;
    /// <summary>The English line.</summary>
    public AudioClip? lineEn;
    /// <summary>A line spoken whatever the language (a sound rather than words); used when the chosen language has none.</summary>
    public AudioClip? line;
    public float volume = 1;
    /// <summary>The source to play through; the object's own (added if missing) when not set.</summary>
    public AudioSource? source;

    /// <summary>The line for the stored language, falling back to <see cref="line"/>.</summary>
    public AudioClip? LineFor(int language) => (language == 2 ? lineEn : lineRu) ?? line;

    protected override void OnEnable()
    {
        if (source == null)
        {
            source = GetComponent<AudioSource>();
            if (source == null)
            {
                source = SceneObject.AddComponent<AudioSource>();
                source.playOnAwake = false;
            }
        }
        var chosen = LineFor(World?.Prefs.GetInt(LanguageKey) ?? 0);
        if (chosen != null) source.clip = chosen;
        if (source.clip == null) return;
        source.bus = AudioBus.Voice;
        source.volume = volume;
        source.loop = false;
        source.Play();
    }

    protected override void OnDisable() => source?.Stop();

    /// <summary>True while the line is still being spoken.</summary>
    public bool IsSpeaking => source != null && source.IsClipPlaying;
}
