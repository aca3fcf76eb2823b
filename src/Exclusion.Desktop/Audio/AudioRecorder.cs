using Exclusion.Audio;
using Raylib_cs;

namespace Exclusion.Desktop.Audio;

/// <summary>
/// Captures what the game's mixer sends out, as a stereo 16-bit WAV file: every frame it hears
/// each source with the same gain, balance and pitch the device is given and mixes the samples
/// that frame covers. It needs no sound card, so a capture can be made on a machine without one
/// (<c>--record-audio FILE</c>). Recordings are decoded once per clip.
/// </summary>
internal sealed unsafe class AudioRecorder : IDisposable
{
    public const int Rate = 44100;

    private readonly string _path;
    private readonly Dictionary<AudioClip, float[]?> _decoded = new();
    private readonly List<short> _out = new();
    private float[] _frame = new float[2 * 4096];
    private int _frameLength;
    // Output samples sit on one clock: sample k sounds at k / Rate seconds of game time. A frame
    // covers the samples up to its end; _lag is how far the frame's end lies past its last sample.
    private double _total, _lag;
    private long _emitted;
    private bool _written;

    public AudioRecorder(string path) => _path = path;

    /// <summary>Samples that had to be clipped to full scale.</summary>
    public long ClippedSamples { get; private set; }
    public double Seconds => _out.Count / 2.0 / Rate;

    public void BeginFrame(float dt)
    {
        _total += dt;
        var upTo = (long)(_total * Rate);
        _frameLength = (int)(upTo - _emitted);
        _emitted = upTo;
        _lag = _total - (double)upTo / Rate;
        if (_frame.Length < _frameLength * 2) _frame = new float[_frameLength * 4];
        Array.Clear(_frame, 0, _frameLength * 2);
    }

    public void Hear(AudioSource s, SourceMix heard)
    {
        if (_frameLength == 0) return;
        if (s.IsClipPlaying && s.clip != null)
            Mix(s.clip, s.time, heard.Pitch, s.loop, heard.Gain, heard.Pan);
        var now = s.World?.Time.Time ?? 0;
        foreach (var shot in s.OneShots)
            Mix(shot.Clip, (now - shot.StartTime) * MathF.Abs(shot.Pitch), SourceMix.ShotPitch(heard, s.pitch, shot), false,
                heard.Gain * shot.VolumeScale, heard.Pan);
    }

    public void EndFrame()
    {
        for (int i = 0; i < _frameLength * 2; i++)
        {
            var v = _frame[i];
            if (v > 1 || v < -1) { ClippedSamples++; v = Math.Clamp(v, -1, 1); }
            _out.Add((short)MathF.Round(v * 32767));
        }
    }

    /// <summary>Adds the frame's stretch of a clip that has reached <paramref name="endSeconds"/> by the frame's end.</summary>
    private void Mix(AudioClip clip, double endSeconds, float pitch, bool loop, float gain, float pan)
    {
        if (gain <= 0) return;
        var samples = Decode(clip);
        if (samples == null || samples.Length < 2) return;
        float left = gain * MathF.Min(1, 1 - pan), right = gain * MathF.Min(1, 1 + pan);
        double step = pitch, pos = (endSeconds - _lag * pitch) * Rate - _frameLength * step;
        int n = samples.Length;
        for (int i = 0; i < _frameLength; i++, pos += step)
        {
            double p = pos;
            if (loop) { p %= n; if (p < 0) p += n; }    // just past the wrap, the end of the loop
            else if (p < 0) continue;
            else if (p >= n - 1) break;
            int k = (int)p;
            float f = (float)(p - k);
            float v = samples[k] + (samples[(k + 1) % n] - samples[k]) * f;
            _frame[2 * i] += v * left;
            _frame[2 * i + 1] += v * right;
        }
    }

    /// <summary>The clip as mono floats at <see cref="Rate"/>, decoded the first time; null when it cannot be.</summary>
    private float[]? Decode(AudioClip clip)
    {
        if (_decoded.TryGetValue(clip, out var d)) return d;
        Wave wave;
        if (clip.HasSamples)
        {
            var pcm = clip.GetPcm16();
            fixed (short* p = pcm)
            {
                var src = new Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
                wave = Raylib.WaveCopy(src);
            }
        }
        else if (clip.SourceFile != null && File.Exists(clip.SourceFile)) wave = Raylib.LoadWave(clip.SourceFile);
        else return _decoded[clip] = null;
        if (wave.SampleCount == 0) return _decoded[clip] = null;
        Raylib.WaveFormat(ref wave, Rate, 32, 1);
        var result = new float[wave.SampleCount];
        new ReadOnlySpan<float>(wave.Data, result.Length).CopyTo(result);
        Raylib.UnloadWave(wave);
        return _decoded[clip] = result;
    }

    /// <summary>Writes the capture (once).</summary>
    public void Dispose()
    {
        if (_written) return;
        _written = true;
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(_path));
        int bytes = _out.Count * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in _out) w.Write(s);
    }
}
