namespace Exclusion.Audio;

public enum SoundLayerType { Tone, Noise, Crackle }
public enum Waveform { Sine, Square, Saw, Triangle }
public enum NoiseColor { White, Pink, Brown }
public enum FilterType { None, LowPass, HighPass, BandPass }

/// <summary>
/// A small recipe for a sound: a length and layers of tones, noise and crackle, each shaped by an
/// envelope and optionally filtered, swept and repeated. Rendered to samples once.
/// </summary>
public sealed class SoundDefinition
{
    public string name = "";
    /// <summary>Seconds; the rendered clip is exactly this long.</summary>
    public float duration = 1;
    public int sampleRate = 22050;
    /// <summary>Peak level the mix is scaled to (0..1).</summary>
    public float volume = 0.8f;
    public int seed = 1;
    public List<SoundLayer> layers = new();
}

public sealed class SoundLayer
{
    public SoundLayerType type = SoundLayerType.Tone;
    /// <summary>Seconds from the start of the sound.</summary>
    public float start;
    /// <summary>Seconds; 0 runs to the end of the sound.</summary>
    public float duration;
    public float gain = 1;

    // Tone.
    public Waveform wave = Waveform.Sine;
    public float frequency = 440;
    /// <summary>When above 0, the pitch slides (exponentially) to this over the layer.</summary>
    public float frequencyEnd;
    public float vibratoRate, vibratoDepth;

    // Noise.
    public NoiseColor color = NoiseColor.White;

    // Crackle: clicks per second on average.
    public float rate = 20;

    // Filter (any layer).
    public FilterType filter = FilterType.None;
    public float cutoff = 1000;
    public float cutoffEnd;
    public float resonance = 0.707f;

    // Envelope: attack, decay to sustain, hold, release at the end of the layer.
    public float attack = 0.005f;
    public float decay;
    public float sustain = 1;
    public float release = 0.01f;
    /// <summary>Amplitude modulation (breathing, gusts, siren pulses).</summary>
    public float tremoloRate, tremoloDepth;

    /// <summary>Play the layer this many times, <see cref="interval"/> seconds apart (steps, heartbeats, ticks).</summary>
    public int repeat = 1;
    public float interval = 0.5f;
}
