using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Raylib_cs;

namespace Exclusion.Desktop.Audio;

/// <summary>
/// Plays the game's audio sources through the sound device: each source's clip and its one-shots
/// as raylib sound aliases of one loaded sound per clip, with volume, pan and pitch worked out each
/// frame from the active listener (falling back to the main camera). The game's audio state stays
/// the truth: this only follows it. Without a device the game runs silently, said once in the log.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable, IAudioBusVolumes
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public int PlayId = -1;
        public bool Paused;
        public bool Seen;
    }

    private readonly World _world;
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Dictionary<long, Sound> _oneShots = new();
    private readonly HashSet<long> _liveShots = new();
    private readonly List<long> _endedShots = new();
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<AudioClip> _unplayable = new();

    public AudioOutput(World world)
    {
        _world = world;
        // Without a device ALSA and raylib would each explain at length; the log's one line says it.
        Platform.NativeChatter.SilenceAlsa();
        Ready = Platform.NativeChatter.WithoutWarnings(() => { Raylib.InitAudioDevice(); return Raylib.IsAudioDeviceReady(); });
        if (!Ready) world.Log.Warning("No audio device is available; the game runs without sound.");
    }

    public bool Ready { get; }

    private int _optionsRevision = -1;

    /// <summary>The music, voice and effects levels, kept for the buses that sort sources by kind.</summary>
    public (float Music, float Voice, float Effects) BusVolumes { get; private set; } = (1, 1, 1);

    public void SetVolumes(float master, float music, float voice, float effects)
    {
        if (Ready) Raylib.SetMasterVolume(Math.Clamp(master, 0f, 1f));
        BusVolumes = (music, voice, effects);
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
        if (!Ready) return;
        FollowPlayerVolumes();
        var module = _world.GetService<AudioModule>();
        if (module == null) return;
        ListenerPose(module, out var ear, out var right, out var earVelocity);
        foreach (var v in _voices.Values) v.Seen = false;
        _liveShots.Clear();
        var sources = module.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var gain = s.GainAt(ear) * module.MasterVolume;
            // raylib's pan runs from 1 (left) to 0 (right).
            var pan = 0.5f - 0.5f * s.PanAt(ear, right);
            var pitch = Math.Clamp(s.PitchAt(ear, earVelocity), 0.05f, 4f);
            FollowClip(s, gain, pan, pitch);
            foreach (var shot in s.OneShots) FollowShot(shot, gain, pan, pitch);
        }
        StopUnseen();
    }

    private void FollowClip(AudioSource s, float gain, float pan, float pitch)
    {
        if (!_voices.TryGetValue(s, out var v)) _voices[s] = v = new Voice();
        v.Seen = true;
        if (!s.IsClipPlaying || s.clip == null)
        {
            if (v.Clip != null && Raylib.IsSoundPlaying(v.Sound)) Raylib.StopSound(v.Sound);
            v.PlayId = s.PlayId;
            return;
        }
        if (v.Clip != s.clip)
        {
            if (v.Clip != null) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); v.Clip = null; }
            if (!TryAlias(s.clip, out v.Sound)) return;
            v.Clip = s.clip;
            v.PlayId = -1;
        }
        Raylib.SetSoundVolume(v.Sound, gain);
        Raylib.SetSoundPan(v.Sound, pan);
        Raylib.SetSoundPitch(v.Sound, pitch);
        if (s.isPaused != v.Paused)
        {
            if (s.isPaused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
            v.Paused = s.isPaused;
        }
        // A new Play() restarts; a looping clip that ran out starts over.
        if (v.PlayId != s.PlayId || (s.loop && !s.isPaused && !Raylib.IsSoundPlaying(v.Sound)))
        {
            Raylib.PlaySound(v.Sound);
            v.PlayId = s.PlayId;
        }
    }

    private void FollowShot(AudioVoice shot, float gain, float pan, float pitch)
    {
        _liveShots.Add(shot.Id);
        if (_oneShots.ContainsKey(shot.Id)) return;
        if (!TryAlias(shot.Clip, out var sound)) { _oneShots[shot.Id] = default; return; }
        Raylib.SetSoundVolume(sound, gain * shot.VolumeScale);
        Raylib.SetSoundPan(sound, pan);
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch * shot.Pitch, 0.05f, 4f));
        Raylib.PlaySound(sound);
        _oneShots[shot.Id] = sound;
    }

    private void StopUnseen()
    {
        _gone.Clear();
        foreach (var (source, v) in _voices)
            if (!v.Seen) _gone.Add(source);
        foreach (var source in _gone)
        {
            var v = _voices[source];
            if (v.Clip != null) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            _voices.Remove(source);
        }
        _endedShots.Clear();
        foreach (var (id, sound) in _oneShots)
            if (!_liveShots.Contains(id) && (sound.FrameCount == 0 || !Raylib.IsSoundPlaying(sound))) _endedShots.Add(id);
        foreach (var id in _endedShots)
        {
            var sound = _oneShots[id];
            if (sound.FrameCount != 0) Raylib.UnloadSoundAlias(sound);
            _oneShots.Remove(id);
        }
    }

    private void ListenerPose(AudioModule module, out Vector3 position, out Vector3 right, out Vector3 velocity)
    {
        if (module.Listener is { } l)
        {
            position = l.Transform.Position;
            right = l.Transform.Right;
            velocity = l.Velocity;
            return;
        }
        var cam = Exclusion.Engine.Camera.Main(_world);
        position = cam?.Transform.Position ?? Vector3.Zero;
        right = cam?.Transform.Right ?? Vector3.UnitX;
        velocity = Vector3.Zero;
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
        alias = Raylib.LoadSoundAlias(sound);
        return true;
    }

    private static Sound Load(AudioClip clip)
    {
        if (!clip.HasSamples)
            return clip.SourceFile != null && File.Exists(clip.SourceFile) ? Raylib.LoadSound(clip.SourceFile) : default;
        var pcm = clip.GetPcm16();
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            return Raylib.LoadSoundFromWave(wave); // copies the samples
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) if (v.Clip != null) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var s in _oneShots.Values) if (s.FrameCount != 0) Raylib.UnloadSoundAlias(s);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
