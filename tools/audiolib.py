"""Shared by the audio generators: reading and writing WAV, measuring loudness, encoding Ogg, and
writing a folder of recordings with the measurements beside them.

Loudness is integrated loudness after ITU-R BS.1770-4 (K-weighting, 400 ms blocks with 75 %
overlap, the absolute gate at -70 LUFS and the relative gate 10 LU under the ungated level).
Only the standard library: the tools must run on a plain Debian python3.
"""
import array
import json
import math
import os
import shutil
import subprocess
import tempfile
import wave


def need(*programs):
    missing = [p for p in programs if shutil.which(p) is None]
    if missing:
        raise SystemExit('missing programs: ' + ', '.join(missing) + ' (see tools/README.md for the Debian packages)')


def run(cmd):
    if cmd[0] == 'sox':
        cmd = ['sox', '-R'] + cmd[1:]  # repeatable: fixed seeds for noise and dither, so re-runs give the same files
    r = subprocess.run(cmd, stdout=subprocess.PIPE, stderr=subprocess.PIPE)
    if r.returncode != 0:
        raise RuntimeError(' '.join(cmd) + ' failed:\n' + r.stderr.decode(errors='replace'))
    return r.stdout


def read_wav(path):
    """(samples as floats -1..1, interleaved; channels; rate) of a 16-bit PCM WAV."""
    with wave.open(path, 'rb') as w:
        ch, rate, width, n = w.getnchannels(), w.getframerate(), w.getsampwidth(), w.getnframes()
        raw = w.readframes(n)
    if width != 2:
        raise ValueError(f'{path}: {8 * width}-bit samples; convert to 16-bit first')
    a = array.array('h')
    a.frombytes(raw)
    return [s / 32768.0 for s in a], ch, rate


def _biquad(x, b0, b1, b2, a1, a2):
    y = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for i, v in enumerate(x):
        o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, o
        y[i] = o
    return y


def _k_weighting(rate):
    """The two K-weighting stages (high shelf, then high pass), designed for this rate."""
    # Stage 1: the head's high shelf, +4 dB above about 1.7 kHz.
    f0, g, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / rate)
    vh, vb = 10 ** (g / 20), (10 ** (g / 20)) ** 0.4996667741545416
    a0 = 1 + k / q + k * k
    shelf = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
             2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    # Stage 2: the RLB high pass at 38 Hz.
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / rate)
    a0 = 1 + k / q + k * k
    hp = (1.0, -2.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    return shelf, hp


def loudness(samples, channels, rate):
    """Integrated loudness in LUFS (-inf for silence)."""
    shelf, hp = _k_weighting(rate)
    power_per_channel = []
    frames = len(samples) // channels
    block, hop = int(0.4 * rate), int(0.1 * rate)
    if frames < block:
        block = hop = max(frames, 1)
    for c in range(channels):
        x = samples[c::channels]
        y = _biquad(_biquad(x, *shelf), *hp)
        sq = [v * v for v in y]
        # Running sums give each block's mean square cheaply.
        acc = [0.0]
        for v in sq:
            acc.append(acc[-1] + v)
        power_per_channel.append([(acc[s + block] - acc[s]) / block for s in range(0, frames - block + 1, hop)])
    blocks = [sum(p[i] for p in power_per_channel) for i in range(len(power_per_channel[0]))]
    lk = lambda z: -0.691 + 10 * math.log10(z) if z > 0 else -math.inf
    gated = [z for z in blocks if lk(z) > -70]
    if not gated:
        return -math.inf
    rel = lk(sum(gated) / len(gated)) - 10
    gated = [z for z in gated if lk(z) > rel]
    return lk(sum(gated) / len(gated)) if gated else -math.inf


def peak_db(samples):
    p = max((abs(s) for s in samples), default=0.0)
    return 20 * math.log10(p) if p > 0 else -math.inf


def measure(path):
    """(LUFS, peak dBFS, seconds) of a WAV file."""
    s, ch, rate = read_wav(path)
    return loudness(s, ch, rate), peak_db(s), len(s) / ch / rate


def normalise(src, dst, target_lufs, ceiling_db=-1.0):
    """Gains `src` to the target loudness; a limiter holds the peaks under the ceiling. Returns (LUFS, peak, seconds) of `dst`."""
    cur = src
    for attempt in range(6):
        lufs, peak, _ = measure(cur)
        if lufs == -math.inf:
            raise ValueError(f'{src} is silent')
        gain = target_lufs - lufs
        effects = ['gain', f'{gain:.2f}']
        if peak + gain > ceiling_db:
            # A fast compressor just under the ceiling squeezes the few peaks that stand out and
            # leaves the words' level; a few rounds bring a peaky voice to its loudness.
            # A limiter: 4:1 in the last 6 dB under the ceiling, with a few milliseconds' look-ahead
            # so plosives are caught; a few rounds bring a peaky voice to its loudness.
            knee = ceiling_db - 6
            effects += ['compand', '0.0005,0.05', f'6:{knee - 60:.1f},{knee - 60:.1f},{knee:.1f},{knee:.1f},0,{ceiling_db - 0.5:.1f}',
                        '0', '-90', '0.005']
        nxt = f'{dst}.{attempt}.wav'
        run(['sox', cur, '-b', '16', nxt] + effects)
        if cur != src:
            os.remove(cur)
        cur = nxt
        lufs2, peak2, _ = measure(cur)
        if abs(lufs2 - target_lufs) < 0.3 and peak2 <= ceiling_db:
            break
    lufs2, peak2, _ = measure(cur)
    trim = min(target_lufs - lufs2, ceiling_db - peak2)
    run(['sox', cur, '-b', '16', dst, 'gain', f'{trim:.2f}'])
    os.remove(cur)
    return measure(dst)


def encode_ogg(src, dst, quality):
    """Ogg Vorbis at the given quality; a fixed stream serial keeps re-runs byte-identical."""
    os.makedirs(os.path.dirname(dst), exist_ok=True)
    run(['oggenc', '-Q', '-q', str(quality), '-s', '1', '-o', dst, src])


def write_recordings(folder, sources, make_wav, target_lufs, quality, report_key):
    """Writes `folder`/NAME.ogg for each (NAME, source) of `sources`, and `folder`/measured.json.

    `make_wav(source, tmp)` makes the recording as a 16-bit WAV (not named normalised.wav) in the
    scratch folder `tmp` and returns its path; it is normalised to `target_lufs` with peaks under
    -1 dBFS and encoded at the Ogg quality given. measured.json holds the target and, under `report_key`, each
    recording's seconds, loudness, peak and size; a line for each is printed as it is written.
    """
    report = {}
    for name, source in sources:
        with tempfile.TemporaryDirectory() as tmp:
            wav = make_wav(source, tmp)
            final = os.path.join(tmp, 'normalised.wav')
            lufs, peak, seconds = normalise(wav, final, target_lufs)
            out = os.path.join(folder, name + '.ogg')
            encode_ogg(final, out, quality)
        size = os.path.getsize(out)
        report[name] = dict(seconds=round(seconds, 2), lufs=round(lufs, 2), peak=round(peak, 2), bytes=size)
        print(f'{name}: {seconds:.1f} s, {lufs:.1f} LUFS, peak {peak:.1f} dBFS, {size / 1000:.0f} kB', flush=True)
    with open(os.path.join(folder, 'measured.json'), 'w') as f:
        json.dump({'target_lufs': target_lufs, report_key: report}, f, indent=1, sort_keys=True)
