/*
 * Synthesises a mono clip from a recipe of layers. ToClip only fixes the length and defers the
 * work; Render then runs when the samples are first requested. It adds each repeat of each layer
 * into one shared buffer through RenderLayer, which generates a tone, noise or crackle, filters it
 * and shapes it with Envelope. The finished mix is scaled to the requested peak last, since the
 * peak is unknown until all layers are in. Randomness comes only from seeded Rng values, which
 * keeps the output repeatable.
 */
namespace Exclusion.Audio;

/// <summary>Renders a <see cref="SoundDefinition"/> to mono samples. Deterministic: the same definition gives the same samples.</summary>
public static class SoundSynth
{
    public static int FrameCount(SoundDefinition def) => (int)MathF.Round(def.duration * def.sampleRate);

    /// <summary>
    /// The definition is captured, not copied, so edits made before the first render are heard.
    /// Changing duration or sampleRate so that the frame count differs makes AudioClip.GetSamples
    /// throw.
    /// </summary>
    public static AudioClip ToClip(SoundDefinition def) =>
        AudioClip.Deferred(def.name, FrameCount(def), 1, def.sampleRate, () => Render(def));

    public static float[] Render(SoundDefinition def)
    {
        int frames = FrameCount(def);
        var mix = new float[frames];
        int sr = def.sampleRate;
        for (int li = 0; li < def.layers.Count; li++)
        {
            var layer = def.layers[li];
            // Each layer gets its own random sequence from the seed and its index (seed 1 gives
            // 7920 for layer 0, 112649 for layer 1), so appending a layer leaves the noise of
            // earlier ones unchanged. Repeats share the generator and therefore differ from one
            // another.
            var rng = new Rng((uint)(def.seed * 7919 + li * 104729 + 1));
            int count = Math.Max(1, layer.repeat);
            for (int k = 0; k < count; k++)
            {
                float start = layer.start + k * layer.interval;
                float length = layer.duration > 0 ? layer.duration : def.duration - start;
                if (length <= 0 || start >= def.duration) continue;
                RenderLayer(layer, mix, (int)MathF.Round(start * sr), length, sr, ref rng);
            }
        }
        // Layer gains matter only relative to each other: a peak of 2 at volume 0.8 scales
        // everything by 0.4. A practically silent mix is left alone to avoid dividing by zero.
        float peak = 0;
        foreach (var s in mix) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 1e-9f)
        {
            var k = def.volume / peak;
            for (int i = 0; i < mix.Length; i++) mix[i] *= k;
        }
        return mix;
    }

    private static void RenderLayer(SoundLayer l, float[] mix, int offset, float length, int sr, ref Rng rng)
    {
        // Cuts the layer at the end of the buffer; zero or less renders nothing. Oscillator, noise
        // and filter state are locals, so each repeat starts afresh.
        int n = Math.Min((int)MathF.Round(length * sr), mix.Length - offset);
        double phase = 0;
        float pink0 = 0, pink1 = 0, pink2 = 0, brown = 0, click = 0;
        // Per-sample factor that lets a click fall to 1/e in 0.6 ms, about 13 samples at 22050 Hz.
        float clickDecay = MathF.Exp(-1f / (0.0006f * sr));
        var filter = new Biquad();
        float nyquistSafe = sr * 0.45f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sr;
            float u = n > 1 ? (float)i / (n - 1) : 0;
            float v;
            switch (l.type)
            {
                case SoundLayerType.Tone:
                {
                    // Slides by equal ratios, not equal steps: 440 to 880 passes about 622
                    // halfway.
                    float f = l.frequencyEnd > 0 ? l.frequency * MathF.Pow(l.frequencyEnd / l.frequency, u) : l.frequency;
                    if (l.vibratoDepth > 0) f *= 1 + l.vibratoDepth * MathF.Sin(2 * MathF.PI * l.vibratoRate * t);
                    // Accumulating phase, rather than computing it from t, keeps the wave
                    // continuous while the frequency changes. Dropping whole cycles preserves
                    // precision.
                    phase += f / sr;
                    phase -= Math.Floor(phase);
                    float p = (float)phase;
                    v = l.wave switch
                    {
                        Waveform.Square => p < 0.5f ? 1 : -1,
                        Waveform.Saw => 2 * p - 1,
                        Waveform.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                        _ => MathF.Sin(2 * MathF.PI * p),
                    };
                    break;
                }
                case SoundLayerType.Noise:
                {
                    float w = rng.NextSigned();
                    switch (l.color)
                    {
                        case NoiseColor.Pink:
                            // Three smoothed copies of the white noise with long, medium and short
                            // memory add up to an approximately pink spectrum.
                            pink0 = 0.99765f * pink0 + w * 0.0990460f;
                            pink1 = 0.96300f * pink1 + w * 0.2965164f;
                            pink2 = 0.57000f * pink2 + w * 1.0526913f;
                            v = (pink0 + pink1 + pink2 + w * 0.1848f) * 0.25f;
                            break;
                        case NoiseColor.Brown:
                            // A leaky running sum favours low frequencies, and the leak stops it
                            // drifting away.
                            brown = (brown + 0.02f * w) / 1.02f;
                            v = brown * 3.5f;
                            break;
                        default: v = w; break;
                    }
                    break;
                }
                default: // crackle
                {
                    // The chance per sample is rate / sr, so 20 at 22050 Hz averages 20 clicks a
                    // second. A new click replaces what is left of the last, with a level of 0.4
                    // to 1 and a random sign.
                    if (rng.NextUnit() < l.rate / sr) click = (0.4f + 0.6f * rng.NextUnit()) * (rng.NextUnit() < 0.5f ? -1 : 1);
                    v = click;
                    click *= clickDecay;
                    break;
                }
            }
            if (l.filter != FilterType.None)
            {
                // Coefficients are refreshed every 32 samples to save work. Sample 0 must be
                // included, because an unset filter outputs only zeros.
                if ((i & 31) == 0)
                {
                    float fc = l.cutoffEnd > 0 ? l.cutoff * MathF.Pow(l.cutoffEnd / l.cutoff, u) : l.cutoff;
                    filter.Set(l.filter, Math.Clamp(fc, 10, nyquistSafe), MathF.Max(0.1f, l.resonance), sr);
                }
                v = filter.Process(v);
            }
            // The envelope gets the length after cutting, so the release still finishes inside the
            // buffer.
            float amp = l.gain * Envelope(l, t, n / (float)sr);
            // Swings between full level and 1 - tremoloDepth, starting at full.
            if (l.tremoloDepth > 0) amp *= 1 - l.tremoloDepth * 0.5f * (1 - MathF.Cos(2 * MathF.PI * l.tremoloRate * t));
            mix[offset + i] += v * amp;
        }
    }

    /// <summary>Attack, decay to sustain, hold, release; squeezed in proportion when the layer is shorter than its envelope.</summary>
    private static float Envelope(SoundLayer l, float t, float length)
    {
        float a = MathF.Max(0, l.attack), d = MathF.Max(0, l.decay), r = MathF.Max(0, l.release);
        float total = a + d + r;
        // With attack and release of 0.3 s each in a 0.3 s layer, k is 0.5 and both become 0.15 s.
        if (total > length && total > 0) { var k = length / total; a *= k; d *= k; r *= k; }
        // A zero attack or decay never reaches its division, because its comparison is then false.
        if (t < a) return t / a;
        if (t < a + d) return 1 - (1 - l.sustain) * (t - a) / d;
        float relStart = length - r;
        if (t >= relStart) return r > 0 ? l.sustain * MathF.Max(0, (length - t) / r) : 0;
        return l.sustain;
    }

    private struct Rng(uint seed)
    {
        /// <summary>
        /// Xorshift stays at zero forever once its state is zero, hence the replacement.
        /// </summary>
        private uint _s = seed == 0 ? 1u : seed;

        public float NextUnit()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // The top 24 bits fit a float exactly, so the result is at least 0 and stays below 1.
            return (_s >> 8) * (1f / 16777216f);
        }

        public float NextSigned() => NextUnit() * 2 - 1;
    }

    /// <summary>A two-pole filter (the usual cookbook forms).</summary>
    private struct Biquad
    {
        /// <summary>
        /// The last two inputs and outputs survive Set, so a cutoff sweep continues without
        /// restarting the filter.
        /// </summary>
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void Set(FilterType type, float cutoff, float q, int sr)
        {
            float w = 2 * MathF.PI * cutoff / sr, cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * q);
            float b0, b1, b2, a0 = 1 + alpha, a1 = -2 * cos, a2 = 1 - alpha;
            switch (type)
            {
                case FilterType.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
                case FilterType.BandPass: b0 = alpha; b1 = 0; b2 = -alpha; break;
                default: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            }
            // Dividing by a0 here spares Process a division per sample.
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
