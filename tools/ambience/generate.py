#!/usr/bin/env python3
"""Makes the ambience beds of beds.yaml with sox: layers synthesised, mixed, looped seamlessly,
mono at 22.05 kHz, integrated loudness -26 LUFS (a bed sits under everything), Ogg Vorbis, to
content/audio/ambience/NAME.ogg. Run from the repository root:  python3 tools/ambience/generate.py
"""
import array
import os
import sys
import wave

import yaml

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.dirname(HERE))
import audiolib  # noqa: E402

RATE = 22050
LENGTH, FADE = 30.0, 3.0
TARGET_LUFS = -26.0
QUALITY = 0


def loop(src, dst):
    """Crossfades the last FADE seconds over the first, leaving exactly LENGTH seconds that loop."""
    s, ch, rate = audiolib.read_wav(src)
    n, f = int(LENGTH * rate), int(FADE * rate)
    out = s[:n]
    for i in range(f):
        k = i / f
        out[i] = out[i] * k + s[n + i] * (1 - k)
    a = array.array('h', (max(-32767, min(32767, int(round(v * 32767)))) for v in out))
    with wave.open(dst, 'wb') as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(a.tobytes())


def main():
    audiolib.need('sox', 'oggenc')
    with open(os.path.join(HERE, 'beds.yaml')) as f:
        beds = yaml.safe_load(f)['beds']

    def make(layers, tmp):
        parts = []
        for i, layer in enumerate(layers):
            p = os.path.join(tmp, f'{i}.wav')
            audiolib.run(['sox', '-n', '-r', str(RATE), '-c', '1', '-b', '16', p, 'synth', str(LENGTH + FADE)]
                         + [str(x) for x in layer['synth']] + [str(x) for x in layer.get('fx', [])]
                         + ['highpass', '20', 'norm', '-6', 'gain', str(layer.get('gain', 0))])  # no DC from brown noise
            parts.append(p)
        mixed = os.path.join(tmp, 'mix.wav')
        if len(parts) > 1:
            audiolib.run(['sox', '-m'] + parts + ['-b', '16', mixed])
        else:
            os.rename(parts[0], mixed)
        looped = os.path.join(tmp, 'loop.wav')
        loop(mixed, looped)
        return looped

    audiolib.write_recordings(os.path.join('content', 'audio', 'ambience'), beds.items(), make, TARGET_LUFS, QUALITY, 'beds')


if __name__ == '__main__':
    main()
