#!/usr/bin/env python3
"""Renders the game's music: every content/audio/music/scores/NAME.score through the General MIDI
SoundFont of Debian's fluid-soundfont-gm (MIT) with the MeltySynth renderer in this folder, then
mono at 22.05 kHz, integrated loudness -20 LUFS (peaks under -1 dBFS), Ogg Vorbis, written to
content/audio/music/NAME.ogg. Run from the repository root:  python3 tools/music/build.py
"""
import glob
import json
import os
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.dirname(HERE))
import audiolib  # noqa: E402

SOUNDFONT = '/usr/share/sounds/sf2/FluidR3_GM.sf2'
TARGET_LUFS = -20.0
QUALITY = 1


def main():
    audiolib.need('dotnet', 'sox', 'oggenc')
    if not os.path.exists(SOUNDFONT):
        raise SystemExit(f'{SOUNDFONT} is missing: apt-get install fluid-soundfont-gm')
    audiolib.run(['dotnet', 'build', '-c', 'Release', '-v', 'q', os.path.join(HERE, 'Music.csproj')])
    renderer = os.path.join(HERE, 'bin', 'Release', 'net10.0', 'render-music.dll')
    report = {}
    for score in sorted(glob.glob('content/audio/music/scores/*.score')):
        name = os.path.splitext(os.path.basename(score))[0]
        with tempfile.TemporaryDirectory() as tmp:
            raw, mono, final = (os.path.join(tmp, n) for n in ('raw.wav', 'mono.wav', 'final.wav'))
            audiolib.run(['dotnet', renderer, SOUNDFONT, score, raw])
            # Mono, and no DC: some SoundFont samples carry an offset that would only eat headroom.
            audiolib.run(['sox', raw, '-b', '16', mono, 'remix', '-', 'highpass', '20', 'rate', '22050'])
            lufs, peak, seconds = audiolib.normalise(mono, final, TARGET_LUFS)
            out = os.path.join('content', 'audio', 'music', name + '.ogg')
            audiolib.encode_ogg(final, out, QUALITY)
        report[name] = dict(seconds=round(seconds, 2), lufs=round(lufs, 2), peak=round(peak, 2), bytes=os.path.getsize(out))
        print(f'{name}: {seconds:.1f} s, {lufs:.1f} LUFS, peak {peak:.1f} dBFS, {os.path.getsize(out) / 1000:.0f} kB', flush=True)
    with open(os.path.join('content', 'audio', 'music', 'measured.json'), 'w') as f:
        json.dump({'target_lufs': TARGET_LUFS, 'tracks': report}, f, indent=1, sort_keys=True)


if __name__ == '__main__':
    main()
