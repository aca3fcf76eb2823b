namespace Exclusion.Audio;

/// <summary>The mixing buses every source plays through; each has its own volume in the settings.</summary>
public enum AudioBus { Effects, Music, Voice, Ambience }

/// <summary>
/// The game's mixer levels: a master volume, one volume per bus, and the ducking of music and
/// ambience while a voice line is spoken (so lines stay clear over the score without anyone
/// turning the music down). Plain state, so headless runs and the desktop agree; the desktop's
/// audio output multiplies every source by <see cref="Gain"/>.
/// </summary>
public sealed class AudioMix
{
    /// <summary>How far music and ambience fall while a line plays (0.4 is about -8 dB).</summary>
    public const float DuckLevel = 0.4f;
    /// <summary>Seconds to duck down when a line starts, and to come back up after it ends.</summary>
    public const float DuckAttack = 0.25f, DuckRelease = 0.8f;

    private readonly float[] _bus = { 1, 1, 1, 1 };
    private float _master = 1;

    public static int BusCount => 4;

    /// <summary>Everything heard, 0..1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Clamp01(value, nameof(MasterVolume));
    }

    /// <summary>1 when no line is spoken, falling towards <see cref="DuckLevel"/> while one is.</summary>
    public float Duck { get; private set; } = 1;

    public float GetBusVolume(AudioBus bus) => _bus[Index(bus)];

    /// <summary>Sets a bus's volume, 0..1 (a settings slider). Values outside that range are clamped; NaN is refused.</summary>
    public void SetBusVolume(AudioBus bus, float volume) => _bus[Index(bus)] = Clamp01(volume, bus.ToString());

    /// <summary>The factor a source on <paramref name="bus"/> is heard at: master, bus and ducking.</summary>
    public float Gain(AudioBus bus)
    {
        var g = _master * _bus[Index(bus)];
        return bus is AudioBus.Music or AudioBus.Ambience ? g * Duck : g;
    }

    /// <summary>Moves the ducking towards where it should be; called once per frame with whether a line is being spoken.</summary>
    public void Step(float dt, bool voiceSpeaking)
    {
        if (dt <= 0) return;
        var target = voiceSpeaking ? DuckLevel : 1f;
        var rate = (1 - DuckLevel) * dt / (voiceSpeaking ? DuckAttack : DuckRelease);
        Duck = Duck > target ? MathF.Max(target, Duck - rate) : MathF.Min(target, Duck + rate);
    }

    private static int Index(AudioBus bus) =>
        (uint)bus < 4 ? (int)bus : throw new ArgumentOutOfRangeException(nameof(bus), bus, "not a mixing bus");

    private static float Clamp01(float v, string what) =>
        float.IsNaN(v) ? throw new ArgumentException($"The {what} volume is not a number.") : Math.Clamp(v, 0, 1);
}
