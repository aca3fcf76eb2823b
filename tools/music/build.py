#!/usr/bin/env python3
"""Renders the game's music: every content/audio/music/scores/NAME.score through the General MIDI
SoundFont of Debian's fluid-soundfont-gm (MIT) with the MeltySynth renderer in this folder, then
mono at 22.05 kHz, integrated loudness -20 LUFS (peaks under -1 dBFS), Ogg Vorbis, written to
content/audio/music/NAME.ogg. Run from the repository root:  python3 tools/music/build.py
"""
import glob
import os
import sys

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
    scores = sorted(glob.glob('content/audio/music/scores/*.score'))

    def render(score, tmp):
        raw, mono = os.path.join(tmp, 'raw.wav'), os.path.join(tmp, 'mono.wav')
        audiolib.run(['dotnet', renderer, SOUNDFONT, score, raw])
        # Mono, and no DC: some SoundFont samples carry an offset that would only eat headroom.
        audiolib.run(['sox', raw, '-b', '16', mono, 'remix', '-', 'highpass', '20', 'rate', '22050'])
        return mono

    audiolib.write_recordings(os.path.join('content', 'audio', 'music'),
                              [(os.path.splitext(os.path.basename(s))[0], s) for s in scores],
                              render, TARGET_LUFS, QUALITY, 'tracks')


if __name__ == '__main__':
    main()
