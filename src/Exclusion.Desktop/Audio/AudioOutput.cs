using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Audio;

/// <summary>
/// Plays the game's audio sources through the sound device: each source's clip and its one-shots
/// as raylib sound aliases of one loaded sound per clip, with volume, pan and pitch worked out each
/// frame from the active listener (falling back to the main camera), the mixer's bus volumes and
/// ducking, and the walls between. Long recordings (music and ambience beds) are streamed rather
/// than decoded whole. The game's audio state stays the truth: this only follows it. Without a
/// device the game runs silently, said once in the log.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable, IAudioBusVolumes
{
    /// <summary>Recordings longer than this are streamed from their file.</summary>
    public const float StreamAbove = 20f;

    private sealed class Voice
    {
        public Sound Sound;
        public Music Stream;
        public bool Streaming;
        public AudioClip? Clip;
        public int PlayId = -1;
        public bool Paused;
        public bool Seen;
        public float Occlusion = 1;
    }

    private readonly World _world;
    private readonly AudioOcclusion _occlusion;
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Dictionary<long, Shot> _oneShots = new();
    /// <summary>Aliases of each clip's sound that have finished playing, kept for the clip's next play.</summary>
    private readonly Dictionary<AudioClip, Stack<Sound>> _spareAliases = new();
    private readonly HashSet<long> _liveShots = new();
    private readonly List<long> _endedShots = new();
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<AudioClip> _unplayable = new();

    public AudioOutput(World world)
    {
        _world = world;
        _occlusion = new AudioOcclusion(world);
        // Without a device ALSA and raylib would each explain at length; the log's one line says it.
        Platform.NativeChatter.SilenceAlsa();
        Ready = Platform.NativeChatter.WithoutWarnings(() => { Raylib.InitAudioDevice(); return Raylib.IsAudioDeviceReady(); });
        if (!Ready) world.Log.Warning("No audio device is available; the game runs without sound.");
    }

    public bool Ready { get; }

    /// <summary>When set, hears everything the device is sent, frame by frame (the mixer capture).</summary>
    public AudioRecorder? Recorder { get; set; }

    private int _optionsRevision = -1;

    /// <summary>The player's four volumes go into the game's mixer (the ambience beds follow the effects level).</summary>
    public void SetVolumes(float master, float music, float voice, float effects)
    {
        if (_world.GetService<AudioModule>() is not { } module) return;
        var mix = module.Mix;
        mix.MasterVolume = Math.Clamp(master, 0f, 1f);
        mix.SetBusVolume(AudioBus.Music, Math.Clamp(music, 0f, 1f));
        mix.SetBusVolume(AudioBus.Voice, Math.Clamp(voice, 0f, 1f));
        mix.SetBusVolume(AudioBus.Effects, Math.Clamp(effects, 0f, 1f));
        mix.SetBusVolume(AudioBus.Ambience, Math.Clamp(effects, 0f, 1f));
    }

    /// <summary>Applies the player's volumes when they changed (a slider moves them frame by frame).</summary>
    private void FollowPlayerVolumes()
    {
        if (_world.GetService<Exclusion.Packages.FirstPerson.PlayerOptionsService>() is not { } service || service.Revision == _optionsRevision) return;
        _optionsRevision = service.Revision;
        var o = service.Options;
        SetVolumes(o.MasterVolume, o.MusicVolume, o.VoiceVolume, o.EffectsVolume);
    }

    public void Update()
    {
        FollowPlayerVolumes();
        var module = _world.GetService<AudioModule>();
        if (module == null || (!Ready && Recorder == null)) return;
        var ear = ListenerPose.Of(_world, module);
        var dt = _world.Time.UnscaledDeltaTime;
        foreach (var v in _voices.Values) v.Seen = false;
        _liveShots.Clear();
        Recorder?.BeginFrame(dt);
        var sources = module.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_voices.TryGetValue(s, out var v)) _voices[s] = v = new Voice();
            v.Seen = true;
            // Walls only matter for sounds placed in the world.
            var target = s.spatialBlend > 0.5f && s.isPlaying ? _occlusion.Target(s.Transform.Position, ear.Position) : 1f;
            v.Occlusion = AudioOcclusion.Follow(v.Occlusion, target, dt);
            var heard = SourceMix.Of(s, module.Mix, ear, v.Occlusion);
            Recorder?.Hear(s, heard);
            if (!Ready) continue;
            FollowClip(s, v, heard);
            foreach (var shot in s.OneShots) FollowShot(shot, heard, s.pitch);
        }
        Recorder?.EndFrame();
        if (Ready) StopUnseen();
        else _voices.Clear();
    }

    private void FollowClip(AudioSource s, Voice v, SourceMix heard)
    {
        if (!s.IsClipPlaying || s.clip == null)
        {
            if (v.Clip != null) StopVoice(v);
            v.PlayId = s.PlayId;
            return;
        }
        if (v.Clip != s.clip)
        {
            if (v.Clip != null) ReleaseVoice(v);
            if (!Attach(v, s.clip)) return;
            v.PlayId = -1;
        }
        // raylib's pan runs from 1 (left) to 0 (right).
        var pan = 0.5f - 0.5f * heard.Pan;
        if (v.Streaming)
        {
            Raylib.SetMusicVolume(v.Stream, heard.Gain);
            Raylib.SetMusicPan(v.Stream, pan);
            Raylib.SetMusicPitch(v.Stream, heard.Pitch);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, heard.Gain);
            Raylib.SetSoundPan(v.Sound, pan);
            Raylib.SetSoundPitch(v.Sound, heard.Pitch);
        }
        if (s.isPaused != v.Paused)
        {
            if (v.Streaming) { if (s.isPaused) Raylib.PauseMusicStream(v.Stream); else Raylib.ResumeMusicStream(v.Stream); }
            else if (s.isPaused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
            v.Paused = s.isPaused;
        }
        bool playing = v.Streaming ? Raylib.IsMusicStreamPlaying(v.Stream) : Raylib.IsSoundPlaying(v.Sound);
        // A new Play() restarts; a looping clip that ran out starts over.
        if (v.PlayId != s.PlayId || (s.loop && !s.isPaused && !playing))
        {
            if (v.Streaming) { v.Stream.Looping = s.loop; Raylib.StopMusicStream(v.Stream); Raylib.PlayMusicStream(v.Stream); }
            else Raylib.PlaySound(v.Sound);
            v.PlayId = s.PlayId;
        }
        if (v.Streaming) Raylib.UpdateMusicStream(v.Stream);
    }

    /// <summary>A one-shot the device plays: the alias it plays on, and the clip that alias belongs to.</summary>
    private readonly record struct Shot(Sound Sound, AudioClip? Clip);

    private void FollowShot(AudioVoice shot, SourceMix heard, float sourcePitch)
    {
        _liveShots.Add(shot.Id);
        if (_oneShots.ContainsKey(shot.Id)) return;
        if (!TryAlias(shot.Clip, out var sound)) { _oneShots[shot.Id] = default; return; }
        Raylib.SetSoundVolume(sound, heard.Gain * shot.VolumeScale);
        Raylib.SetSoundPan(sound, 0.5f - 0.5f * heard.Pan);
        Raylib.SetSoundPitch(sound, SourceMix.ShotPitch(heard, sourcePitch, shot));
        Raylib.PlaySound(sound);
        _oneShots[shot.Id] = new Shot(sound, shot.Clip);
    }

    private bool Attach(Voice v, AudioClip clip)
    {
        if (IsStreamed(clip))
        {
            var music = Raylib.LoadMusicStream(clip.SourceFile!);
            if (music.FrameCount == 0)
            {
                if (_unplayable.Add(clip)) _world.Log.Warning($"The {clip} could not be opened for streaming; it stays silent.");
                return false;
            }
            v.Stream = music;
            v.Streaming = true;
        }
        else
        {
            if (!TryAlias(clip, out v.Sound)) return false;
            v.Streaming = false;
        }
        v.Clip = clip;
        return true;
    }

    private static bool IsStreamed(AudioClip clip) => !clip.HasSamples && clip.SourceFile != null && clip.length > StreamAbove;

    private static void StopVoice(Voice v)
    {
        if (v.Streaming) { if (Raylib.IsMusicStreamPlaying(v.Stream)) Raylib.StopMusicStream(v.Stream); }
        else if (Raylib.IsSoundPlaying(v.Sound)) Raylib.StopSound(v.Sound);
    }

    private void ReleaseVoice(Voice v)
    {
        if (v.Streaming) { Raylib.StopMusicStream(v.Stream); Raylib.UnloadMusicStream(v.Stream); }
        else { Raylib.StopSound(v.Sound); KeepAlias(v.Clip!, v.Sound); }
        v.Clip = null;
        v.Streaming = false;
    }

    private void StopUnseen()
    {
        _gone.Clear();
        foreach (var (source, v) in _voices)
            if (!v.Seen) _gone.Add(source);
        foreach (var source in _gone)
        {
            var v = _voices[source];
            if (v.Clip != null) ReleaseVoice(v);
            _voices.Remove(source);
        }
        _endedShots.Clear();
        foreach (var (id, shot) in _oneShots)
            if (!_liveShots.Contains(id) && (shot.Sound.FrameCount == 0 || !Raylib.IsSoundPlaying(shot.Sound))) _endedShots.Add(id);
        foreach (var id in _endedShots)
        {
            var shot = _oneShots[id];
            if (shot.Sound.FrameCount != 0) KeepAlias(shot.Clip!, shot.Sound);
            _oneShots.Remove(id);
        }
    }

    /// <summary>
    /// Keeps a stopped alias for the clip's next play. Steps, shots and thunder replay the same few
    /// clips all level long: each play then reuses a finished alias instead of making one.
    /// </summary>
    private void KeepAlias(AudioClip clip, Sound alias)
    {
        if (!_spareAliases.TryGetValue(clip, out var spares)) _spareAliases[clip] = spares = new Stack<Sound>();
        spares.Push(alias);
    }

    /// <summary>A playing handle on the clip's sound, loading the sound the first time; false (logged once) when it cannot be played.</summary>
    private bool TryAlias(AudioClip clip, out Sound alias)
    {
        alias = default;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            if (_unplayable.Contains(clip)) return false;
            sound = Load(clip);
            if (sound.FrameCount == 0)
            {
                _unplayable.Add(clip);
                _world.Log.Warning($"The {clip} could not be loaded for playback; it stays silent.");
                return false;
            }
            _sounds[clip] = sound;
        }
        alias = _spareAliases.TryGetValue(clip, out var spares) && spares.TryPop(out var spare) ? spare : Raylib.LoadSoundAlias(sound);
        return true;
    }

    private static Sound Load(AudioClip clip)
    {
        // A clip without samples in memory is loaded from its source file. A missing file gives a
        // default Sound, whose FrameCount of 0 is how TryAlias detects failure.
        if (!clip.HasSamples)
            return clip.SourceFile != null && File.Exists(clip.SourceFile) ? Raylib.LoadSound(clip.SourceFile) : default;
        var pcm = clip.GetPcm16();
        // The array is pinned because raylib reads it through a raw pointer; the pin need only
        // last until the call returns.
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            return Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        if (!Ready) return;
        foreach (var v in _voices.Values) if (v.Clip != null) ReleaseVoice(v);
        foreach (var s in _oneShots.Values) if (s.Sound.FrameCount != 0) Raylib.UnloadSoundAlias(s.Sound);
        foreach (var spares in _spareAliases.Values)
            foreach (var alias in spares) Raylib.UnloadSoundAlias(alias);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Where the game is heard from this frame: the active listener, else the main camera.</summary>
internal readonly record struct ListenerPose(Vector3 Position, Vector3 Right, Vector3 Velocity)
{
    public static ListenerPose Of(World world, AudioModule module)
    {
        if (module.Listener is { } l) return new(l.Transform.Position, l.Transform.Right, l.Velocity);
        var cam = Exclusion.Engine.Camera.Main(world);
        return new(cam?.Transform.Position ?? Vector3.Zero, cam?.Transform.Right ?? Vector3.UnitX, Vector3.Zero);
    }
}

/// <summary>How one source is heard this frame: its gain after distance, bus, ducking and walls; its balance (-1 left .. 1 right); its pitch.</summary>
internal readonly record struct SourceMix(float Gain, float Pan, float Pitch)
{
    public static SourceMix Of(AudioSource s, AudioMix mix, ListenerPose ear, float occlusion) => new(
        s.GainAt(ear.Position) * mix.Gain(s.bus) * occlusion,
        s.PanAt(ear.Position, ear.Right),
        Math.Clamp(s.PitchAt(ear.Position, ear.Velocity), 0.05f, 4f));

    /// <summary>A one-shot's rate: its own pitch (the source's when it started, and its variation) with the source's Doppler shift.</summary>
    public static float ShotPitch(SourceMix heard, float sourcePitch, AudioVoice shot) =>
        Math.Clamp(MathF.Abs(sourcePitch) > 1e-3f ? heard.Pitch / MathF.Abs(sourcePitch) * shot.Pitch : shot.Pitch, 0.05f, 4f);
}
