#!/usr/bin/env python3
"""Measures the committed audio by category (integrated loudness, peaks, clipped samples, size)
against its targets, and summarises mixer captures made with --record-audio (loudness, peak,
clipping, sox's statistics and a spectrogram PNG beside each capture).
Run from the repository root:  python3 tools/measure.py [CAPTURE.wav ...]
(or  python3 tools/measure.py --lines  for every voiced line's lengths against its caption's wait).
"""
import glob
import os
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import audiolib  # noqa: E402

TARGETS = {'voice': (-16.0, 1.5), 'music': (-20.0, 2.0), 'ambience': (-26.0, 2.0)}


def clipped(samples):
    return sum(1 for s in samples if abs(s) >= 32767 / 32768)


def decode(ogg, tmp):
    wav = os.path.join(tmp, 'd.wav')
    audiolib.run(['oggdec', '-Q', '-b', '16', '-o', wav, ogg])
    return wav


def categories():
    total = 0
    for cat, (target, tol) in TARGETS.items():
        files = sorted(glob.glob(f'content/audio/{cat}/**/*.ogg', recursive=True))
        rows, size = [], 0
        with tempfile.TemporaryDirectory() as tmp:
            for f in files:
                s, ch, rate = audiolib.read_wav(decode(f, tmp))
                rows.append((f, audiolib.loudness(s, ch, rate), audiolib.peak_db(s), clipped(s), len(s) / ch / rate))
                size += os.path.getsize(f)
        total += size
        lufs = [r[1] for r in rows]
        out = [r for r in rows if abs(r[1] - target) > tol]
        print(f'{cat}: {len(rows)} files, {size / 1e6:.2f} MB, {sum(r[4] for r in rows) / 60:.1f} min; '
              f'loudness {min(lufs):.1f} .. {max(lufs):.1f} LUFS (mean {sum(lufs) / len(lufs):.1f}; target {target} ±{tol}; '
              f'{len(out)} outside), highest peak {max(r[2] for r in rows):.1f} dBFS, clipped samples {sum(r[3] for r in rows)}')
        for r in out:
            print(f'  outside the target: {r[0]} {r[1]:.1f} LUFS')
    print(f'all committed audio: {total / 1e6:.2f} MB')


def effects():
    """The synthesised effects, rendered by the game's own synthesiser (tools/effects)."""
    audiolib.run(['dotnet', 'build', '-c', 'Release', '-v', 'q', os.path.join(HERE, 'effects', 'Effects.csproj')])
    with tempfile.TemporaryDirectory() as tmp:
        audiolib.run(['dotnet', os.path.join(HERE, 'effects', 'bin', 'Release', 'net10.0', 'render-effects.dll'), 'content/sounds', tmp])
        rows = []
        for f in sorted(glob.glob(os.path.join(tmp, '*.wav'))):
            s, ch, rate = audiolib.read_wav(f)
            rows.append((os.path.basename(f)[:-4], audiolib.loudness(s, ch, rate), audiolib.peak_db(s), clipped(s)))
    loud = [r[1] for r in rows if r[1] > -200]
    print(f'effects: {len(rows)} synthesised at load (no files); loudness {min(loud):.1f} .. {max(loud):.1f} LUFS '
          f'(each is scaled to its own peak, so the scene sets its level), highest peak {max(r[2] for r in rows):.1f} dBFS, '
          f'clipped samples {sum(r[3] for r in rows)}')


def capture(path):
    s, ch, rate = audiolib.read_wav(path)
    lufs, peak = audiolib.loudness(s, ch, rate), audiolib.peak_db(s)
    png = os.path.splitext(path)[0] + '.png'
    r = subprocess.run(['sox', path, '-n', 'remix', '-', 'stats'], capture_output=True)
    audiolib.run(['sox', path, '-n', 'remix', '-', 'spectrogram', '-x', '1000', '-y', '257', '-o', png])
    # Where the energy sits: the share of the signal's power in a few bands.
    bands = [(20, 150), (150, 600), (600, 2500), (2500, 8000), (8000, 20000)]
    power = []
    for lo, hi in bands:
        r2 = subprocess.run(['sox', path, '-n', 'remix', '-', 'sinc', f'{lo}-{hi}', 'stats'], capture_output=True)
        rms = next(l for l in r2.stderr.decode().splitlines() if l.startswith('RMS lev dB')).split()[-1]
        power.append((lo, hi, float(rms) if rms not in ('-inf',) else -120.0))
    print(f'{path}: {len(s) / ch / rate:.1f} s, {lufs:.1f} LUFS integrated, peak {peak:.1f} dBFS, clipped samples {clipped(s)}; spectrogram {png}')
    print('  band RMS (dBFS): ' + ', '.join(f'{lo}-{hi} Hz {p:.1f}' for lo, hi, p in power))
    for line in r.stderr.decode().splitlines():
        if line.split(' ')[0] in ('RMS', 'Pk', 'DC', 'Crest', 'Flat'):
            print('  ' + line.strip())


def voice_lines():
    """Every voiced line by scene: its Russian and English lengths against its caption's wait."""
    import yaml
    with open('content/audio/voice/lines.yaml', encoding='utf-8') as f:
        lines = yaml.safe_load(f)['lines']
    scene = None
    for l in lines:
        if l['scene'] != scene:
            scene = l['scene']
            print(scene)
        ru, en = l['clip']['ru']['seconds'], l['clip']['en']['seconds']
        print(f"  {l['voice']:<44} {l['speaker']:<14} ru {ru:5.2f} s  en {en:5.2f} s  of {l['wait']:5.2f} s")


def main():
    audiolib.need('sox', 'oggdec')
    if sys.argv[1:2] == ['--lines']:
        voice_lines()
        return
    categories()
    effects()
    for path in sys.argv[1:]:
        capture(path)


if __name__ == '__main__':
    main()
