using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Audio;

public enum AudioRolloff { Logarithmic, Linear }

/// <summary>A sound started by <see cref="AudioSource.PlayOneShot"/>: it plays over whatever else the source plays.</summary>
public readonly record struct AudioVoice(long Id, AudioClip Clip, float VolumeScale, double StartTime, float Pitch)
{
    public double EndTime => Pitch == 0 ? double.PositiveInfinity : StartTime + Clip.length / MathF.Abs(Pitch);
}

/// <summary>
/// A place sounds come from. All of its state is plain and readable, so the game runs headless
/// and the desktop only has to mirror it: the main voice (<see cref="clip"/>, <see cref="PlayId"/>,
/// <see cref="isPlaying"/>, <see cref="time"/>) and the one-shots in <see cref="OneShots"/>.
/// Whether a sound still plays is worked out from game time and the clip's length; a looping
/// source plays until stopped.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    /// <summary>Play <see cref="clip"/> whenever the source is enabled (so a shown voice object starts its line).</summary>
    public bool playOnAwake = true;
    /// <summary>The mixing bus it plays through (its volume slider, and whether voice ducks it).</summary>
    public AudioBus bus = AudioBus.Effects;
    public float volume = 1;
    /// <summary>Playback rate; 2 plays a clip in half its length. Changes take effect from the next frame.</summary>
    public float pitch = 1;
    public bool loop;
    public bool mute;
    /// <summary>0 plays flat (2D), 1 fully positioned in the world.</summary>
    public float spatialBlend;
    public float minDistance = 1;
    public float maxDistance = 500;
    public AudioRolloff rolloffMode = AudioRolloff.Logarithmic;
    public float dopplerLevel = 1;
    /// <summary>Left-right balance of the flat part of the sound, -1..1.</summary>
    public float panStereo;

    private bool _playing, _paused;
    private float _position;       // seconds into the clip when _foldedAt was the time
    private double _foldedAt;
    private float _foldPitch = 1;
    private readonly List<AudioVoice> _oneShots = new();
    private long _nextVoiceId;
    private AudioModule? _module;
    internal int ModuleIndex = -1;
    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    /// <summary>Bumped by every <see cref="Play"/>: a host that sees a new id restarts the sound.</summary>
    public int PlayId { get; private set; }
    public bool isPaused => _paused;
    public IReadOnlyList<AudioVoice> OneShots => _oneShots;
    /// <summary>Metres per second, measured from frame to frame (for the Doppler shift).</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>The most one-shots kept at once; the oldest gives way.</summary>
    public const int MaxOneShots = 16;

    private double Now => World?.Time.Time ?? 0;

    protected override void OnEnable()
    {
        _module = World?.GetService<AudioModule>();
        _module?.Register(this);
        HasLastPosition = false;
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        _module?.Unregister(this);
    }

    // ---- main voice ----------------------------------------------------------------------
    /// <summary>Plays <see cref="clip"/> from the start. Without a clip nothing plays.</summary>
    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        _paused = false;
        _position = 0;
        _foldedAt = Now;
        _foldPitch = pitch;
        PlayId++;
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        Fold(Now);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _foldedAt = Now;
    }

    /// <summary>True while the clip or any one-shot is sounding.</summary>
    public bool isPlaying => IsClipPlaying || HasOneShotsPlaying;

    /// <summary>True while the main clip plays (not paused, not past its end unless looping).</summary>
    public bool IsClipPlaying
    {
        get
        {
            if (!_playing || _paused || clip == null) return false;
            return loop || RawPosition(Now) < clip.length;
        }
    }

    private bool HasOneShotsPlaying
    {
        get
        {
            var now = Now;
            foreach (var v in _oneShots) if (v.EndTime > now) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip (wrapped for a looping source); 0 when stopped.</summary>
    public float time
    {
        get
        {
            if (!_playing || clip == null) return 0;
            var p = RawPosition(Now);
            var l = clip.length;
            if (l <= 0) return 0;
            return loop ? p % l : MathF.Min(p, l);
        }
        set
        {
            _position = MathF.Max(0, value);
            _foldedAt = Now;
            _foldPitch = pitch;
        }
    }

    private float RawPosition(double now)
    {
        if (!_playing) return 0;
        if (_paused) return _position;
        return _position + (float)Math.Max(0, now - _foldedAt) * MathF.Abs(_foldPitch);
    }

    private void Fold(double now)
    {
        _position = RawPosition(now);
        _foldedAt = now;
        _foldPitch = pitch;
    }

    // ---- one-shots -----------------------------------------------------------------------
    /// <summary>Plays <paramref name="shot"/> once at <paramref name="volumeScale"/> over whatever plays; <see cref="clip"/> is left as it is.</summary>
    /// <remarks>
    /// The same clip played again straight after itself is shifted a little in pitch and level
    /// (<see cref="Variation"/>), so steps, shots and ticks never repeat identically twice in a row.
    /// </remarks>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1)
    {
        if (shot == null) return;
        if (_oneShots.Count >= MaxOneShots) _oneShots.RemoveAt(0);
        _repeat = shot == _lastShot ? _repeat + 1 : 0;
        _lastShot = shot;
        var v = Variation[_repeat % Variation.Length];
        _oneShots.Add(new AudioVoice(++_nextVoiceId, shot, volumeScale * v.Level, Now, pitch * v.Pitch));
    }

    /// <summary>Pitch and level factors of a clip repeated back to back: the first play is as made.</summary>
    public static readonly (float Pitch, float Level)[] Variation =
        { (1f, 1f), (1.05f, 0.9f), (1.025f, 1f), (1.06f, 0.85f), (1.015f, 0.95f) };

    private AudioClip? _lastShot;
    private int _repeat;

    // ---- the frame -----------------------------------------------------------------------
    /// <summary>Brings the state up to date: pitch changes, ended clips, finished one-shots. Called by the audio module.</summary>
    internal void Refresh(double now)
    {
        if (_playing && !_paused && clip != null)
        {
            Fold(now);
            var l = clip.length;
            if (loop && l > 0 && _position >= l) _position %= l;
            else if (!loop && _position >= l) { _playing = false; _position = 0; }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].EndTime <= now) _oneShots.RemoveAt(i);
    }

    // ---- what the listener hears ---------------------------------------------------------
    /// <summary>Loudness at the listener (0..1 per unit volume): volume, mute, distance rolloff blended by <see cref="spatialBlend"/>.</summary>
    public float GainAt(Vector3 listenerPosition)
    {
        if (mute) return 0;
        if (spatialBlend <= 0) return volume;
        var d = Vector3.Distance(Transform.Position, listenerPosition);
        var atten = AudioMath.Rolloff(rolloffMode, d, minDistance, maxDistance);
        return volume * (1 - spatialBlend + spatialBlend * atten);
    }

    /// <summary>Left (-1) to right (1) balance for a listener at that pose.</summary>
    public float PanAt(Vector3 listenerPosition, Vector3 listenerRight)
    {
        var toSource = Transform.Position - listenerPosition;
        var len = toSource.Length();
        var side = len > 1e-4f ? Vector3.Dot(toSource / len, listenerRight) : 0;
        return Math.Clamp(panStereo * (1 - spatialBlend) + side * spatialBlend, -1, 1);
    }

    /// <summary>The pitch including the Doppler shift from the source's and listener's velocities.</summary>
    public float PitchAt(Vector3 listenerPosition, Vector3 listenerVelocity) =>
        pitch * (spatialBlend > 0 ? AudioMath.Doppler(Transform.Position, Velocity, listenerPosition, listenerVelocity, dopplerLevel * spatialBlend) : 1);
}

public static class AudioMath
{
    public const float SpeedOfSound = 343f;

    /// <summary>Distance attenuation: full inside <paramref name="min"/>; beyond it 1/distance (logarithmic) or a straight fall to 0 at <paramref name="max"/> (linear).</summary>
    public static float Rolloff(AudioRolloff mode, float distance, float min, float max)
    {
        min = MathF.Max(min, 1e-3f);
        max = MathF.Max(max, min);
        if (distance <= min) return 1;
        if (mode == AudioRolloff.Linear) return Math.Clamp(1 - (distance - min) / (max - min), 0, 1);
        return min / MathF.Min(distance, max);
    }

    /// <summary>Pitch factor of a moving source heard by a moving listener, clamped to half and double.</summary>
    public static float Doppler(Vector3 source, Vector3 sourceVelocity, Vector3 listener, Vector3 listenerVelocity, float level)
    {
        if (level <= 0) return 1;
        var dir = source - listener;
        var len = dir.Length();
        if (len < 1e-4f) return 1;
        dir /= len;
        var c = SpeedOfSound;
        float vl = Math.Clamp(Vector3.Dot(listenerVelocity, dir) * level, -c * 0.9f, c * 0.9f); // listener towards the source
        float vs = Math.Clamp(Vector3.Dot(sourceVelocity, dir) * level, -c * 0.9f, c * 0.9f);   // source away from the listener
        return Math.Clamp((c + vl) / (c + vs), 0.5f, 2f);
    }
}
