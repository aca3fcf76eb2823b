namespace Exclusion.Audio;

/// <summary>
/// A sound with a known length. Samples are interleaved floats in -1..1; synthesised clips render
/// them on first request and keep them. Compressed files whose samples only the desktop can decode
/// carry their <see cref="SourceFile"/> and no samples, but their length is still known.
/// </summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private float[]? _samples;
    private short[]? _pcm16;
    private Func<float[]>? _render;

    private AudioClip(string name, int frames, int channels, int sampleRate)
    {
        this.name = name;
        Frames = frames;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string name { get; }
    public int Frames { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float length => SampleRate > 0 ? (float)Frames / SampleRate : 0;
    /// <summary>The file the desktop decodes when <see cref="HasSamples"/> is false (OGG files).</summary>
    public string? SourceFile { get; private init; }
    public bool HasSamples => _samples != null || _render != null;
    /// <summary>True once the samples exist in memory (synthesised clips render lazily).</summary>
    public bool IsRendered { get { lock (_gate) return _samples != null; } }

    public static AudioClip FromSamples(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return new AudioClip(name, samples.Length / channels, channels, sampleRate) { _samples = samples };
    }

    /// <summary>A clip whose samples are made by <paramref name="render"/> the first time they are asked for.</summary>
    public static AudioClip Deferred(string name, int frames, int channels, int sampleRate, Func<float[]> render) =>
        new(name, frames, channels, sampleRate) { _render = render };

    public static AudioClip FromFile(string name, string file, int frames, int channels, int sampleRate) =>
        new(name, frames, channels, sampleRate) { SourceFile = file };

    /// <summary>The interleaved samples, rendered once. Throws for a file-backed clip, which has none here.</summary>
    public float[] GetSamples()
    {
        lock (_gate)
        {
            if (_samples != null) return _samples;
            if (_render == null) throw new InvalidOperationException($"The clip '{name}' is decoded by the audio device from {SourceFile}; it has no samples in memory.");
            var s = _render();
            if (s.Length != Frames * Channels)
                throw new InvalidOperationException($"The clip '{name}' rendered {s.Length} samples, not the {Frames * Channels} it declares.");
            _samples = s;
            _render = null;
            return s;
        }
    }

    /// <summary>The samples as signed 16-bit PCM, made once.</summary>
    public short[] GetPcm16()
    {
        var f = GetSamples();
        lock (_gate)
        {
            if (_pcm16 != null) return _pcm16;
            var p = new short[f.Length];
            for (int i = 0; i < f.Length; i++) p[i] = (short)MathF.Round(Math.Clamp(f[i], -1f, 1f) * 32767f);
            return _pcm16 = p;
        }
    }

    public override string ToString() => $"sound '{name}' ({length:0.###} s)";
}
