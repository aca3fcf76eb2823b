#!/usr/bin/env python3
"""Speaks every line of the game in Russian and English.

Reads the captions from content/scenes (see scenes.py and lines.yaml), synthesises each with the
speaker's voice (speakers.yaml), puts it where it is heard (radio, room, outdoors, gas mask),
normalises its loudness, fits it inside its caption's fixed wait, and writes
content/audio/voice/{ru,en}/SCENE/PATH/TO/VOICE.ogg plus content/audio/voice/lines.yaml, the list
the game's content test checks. Run from the repository root:  python3 tools/voice/generate.py
Options: --list (print the lines and stop), --only SCENE (regenerate one scene's lines).
"""
import argparse
import concurrent.futures
import math
import os
import re
import sys
import tempfile

import yaml

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
sys.path.insert(0, os.path.dirname(HERE))
import audiolib  # noqa: E402
from scenes import discover  # noqa: E402

TARGET_LUFS = -16.0
CEILING_DB = -2.0    # Vorbis overshoots a peak by up to about a decibel when decoded
RATE = 22050
DECODED_PEAK_DB = -0.8  # the highest peak a shipped (decoded) line may have
QUALITY = 1          # Vorbis quality: about 40 kbit/s for mono speech
MARGIN = 0.3         # seconds a line leaves free before its caption goes
LANGS = ('ru', 'en')


def clean(text):
    t = re.sub(r'[«»"“”„]', '', text)
    t = t.replace('—', ',').replace('–', ',').replace('…', '...').replace('\n', ' ')
    t = re.sub(r'\s+', ' ', t)
    t = re.sub(r'\s+([,.!?;:])', r'\1', t)       # punctuation sits on the word before it
    t = re.sub(r'([,.!?;:])(?:\s*,)+', r'\1', t)  # a dash after a comma or full stop adds nothing
    t = t.replace('...', '.').replace(':', ',').replace(';', ',')
    t = re.sub(r'([,.!?])(?=\S)', r'\1 ', t)      # a space after every mark, so each is its own token
    t = re.sub(r'([,.!?])\s*(?:[,.]\s*)+', r'\1 ', t)
    t = re.sub(r'([,.!?])\s+(?=[,.!?])', '', t)  # two marks in a row keep the last
    return t.strip(' ,.')


def festival_text(text):
    """Festival's Russian letter-to-sound rules know Cyrillic and a few marks; anything else would stop it."""
    t = re.sub(r'[^0-9А-Яа-яЁё,.!? -]', ' ', text).replace('-', ' ')
    return re.sub(r'\s+', ' ', t).strip()


def synthesise(lang, text, voice, out):
    if lang == 'ru':
        script = out + '.scm'
        quoted = festival_text(text)
        with open(script, 'w', encoding='utf-8') as f:
            f.write('(voice_msu_ru_nsh_clunits)\n(utt.save.wave (SayText "%s") "%s")\n' % (quoted, out))
        audiolib.run(['festival', '-b', script])
    else:
        audiolib.run(['espeak-ng', '-v', voice['voice'], '-s', str(voice.get('speed', 150)),
                      '-p', str(voice.get('pitch', 50)), '-w', out, text])


def shape(raw, out, voice, context_fx, tempo):
    fx = ['silence', '1', '0.02', '-45d', 'reverse', 'silence', '1', '0.02', '-45d', 'reverse']
    if voice.get('pitch') and 'voice' not in voice:
        fx += ['pitch', str(voice['pitch'])]
    if abs(tempo - 1) > 1e-3:
        fx += ['tempo', '-s', f'{tempo:.3f}']
    if voice.get('bass'):
        fx += ['bass', str(voice['bass'])]
    if voice.get('treble'):
        fx += ['treble', str(voice['treble'])]
    # A speech compressor, as a studio would put on a voice: the words stay level, so the line can
    # sit at its loudness without its peaks running into the ceiling.
    fx += ['compand', '0.003,0.12', '6:-70,-70,-36,-24,-16,-12,0,-7', '0', '-90', '0.003']
    fx += [str(x) for x in context_fx]
    # Speech needs nothing above 7 kHz, and low-rate Vorbis would drop it anyway (and the loudness with it).
    fx += ['rate', str(RATE), 'lowpass', '7000', 'pad', '0.05', '0.2']
    audiolib.run(['sox', raw, '-b', '16', '-c', '1', out] + fx)


def add_static(path, out):
    """The crackle and hiss of a field radio under the voice."""
    seconds = audiolib.measure(path)[2]
    noise = out + '.noise.wav'
    audiolib.run(['sox', '-n', '-r', str(RATE), '-c', '1', '-b', '16', noise, 'synth', f'{seconds:.3f}', 'pinknoise',
                  'band', '1800', '1200', 'tremolo', '9', '40', 'gain', '-32'])
    audiolib.run(['sox', '-m', path, noise, '-b', '16', out])
    os.remove(noise)


def render(job):
    line, lang, speakers, contexts, content = job
    spk = speakers.get(line['speaker']) or speakers['Narrator']
    voice = spk[lang]
    text = clean(line[lang])
    fx = contexts[line['context']]
    out = os.path.join(content, 'audio', 'voice', lang, line['key'] + '.ogg')
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, 'raw.wav')
        synthesise(lang, text, voice, raw)
        tempo = voice.get('tempo', 1.0)
        for _ in range(4):
            shaped = os.path.join(tmp, 'shaped.wav')
            shape(raw, shaped, voice, fx, tempo)
            if line['context'] == 'radio':
                mixed = os.path.join(tmp, 'radio.wav')
                add_static(shaped, mixed)
                shaped = mixed
            final = os.path.join(tmp, 'final.wav')
            lufs, peak, seconds = audiolib.normalise(shaped, final, TARGET_LUFS, CEILING_DB)
            room = line['wait'] - MARGIN
            if seconds <= room:
                break
            # Too long for its caption: the voice speaks faster (the waits are fixed).
            tempo *= seconds / room * 1.02
        audiolib.encode_ogg(final, out, QUALITY)
        # What ships is the decoded Ogg: measure that, and correct the level once if encoding moved it.
        decoded = os.path.join(tmp, 'decoded.wav')
        audiolib.run(['oggdec', '-Q', '-b', '16', '-o', decoded, out])
        lufs, peak, _ = audiolib.measure(decoded)
        total = 0.0
        for _ in range(3):
            trim = min(TARGET_LUFS - lufs, DECODED_PEAK_DB - peak)
            if abs(TARGET_LUFS - lufs) <= 0.3 and peak <= DECODED_PEAK_DB:
                break
            total += trim
            fixed = os.path.join(tmp, 'fixed.wav')
            audiolib.run(['sox', final, '-b', '16', fixed, 'gain', f'{total:.2f}'])
            audiolib.encode_ogg(fixed, out, QUALITY)
            audiolib.run(['oggdec', '-Q', '-b', '16', '-o', decoded, out])
            lufs, peak, _ = audiolib.measure(decoded)
    return line['key'], lang, dict(seconds=round(seconds, 3), lufs=round(lufs, 2), peak=round(peak, 2),
                                   tempo=round(tempo, 3), bytes=os.path.getsize(out))


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument('--list', action='store_true')
    ap.add_argument('--only')
    ap.add_argument('--jobs', type=int, default=6)
    ap.add_argument('--content', default='content')
    args = ap.parse_args()
    lines = discover(args.content, os.path.join(HERE, 'lines.yaml'))
    if args.list:
        for l in lines:
            print(f'{l.key}  [{l.speaker}, {l.context}, {l.wait} s]{"" if l.voice_exists else "  (no voice object yet)"}\n  ru: {l.ru}\n  en: {l.en}')
        return
    audiolib.need('festival', 'espeak-ng', 'sox', 'oggenc')
    with open(os.path.join(HERE, 'speakers.yaml'), encoding='utf-8') as f:
        cfg = yaml.safe_load(f)
    manifest_path = os.path.join(args.content, 'audio', 'voice', 'lines.yaml')
    old = {}
    if args.only and os.path.exists(manifest_path):
        with open(manifest_path, encoding='utf-8') as f:
            old = {e['key']: e for e in (yaml.safe_load(f) or {}).get('lines', [])}
    entries = {}
    jobs = []
    for l in lines:
        e = dict(key=l.key, scene=l.scene, voice=l.voice_path, caption=l.caption_path, speaker=l.speaker,
                 context=l.context, wait=l.wait, ru=l.ru, en=l.en)
        entries[l.key] = e
        if args.only and l.scene != args.only and l.key in old:
            e.update({k: old[l.key][k] for k in LANGS + ('clip',) if k in old[l.key]})
            continue
        for lang in LANGS:
            jobs.append((e, lang, cfg['speakers'], cfg['contexts'], args.content))
    results = {}
    with concurrent.futures.ProcessPoolExecutor(args.jobs) as pool:
        for key, lang, r in pool.map(render, jobs):
            results.setdefault(key, {})[lang] = r
            print(f'{lang} {key}: {r["seconds"]:.2f} s of {entries[key]["wait"]} s, {r["lufs"]:.1f} LUFS, peak {r["peak"]:.1f} dBFS, tempo {r["tempo"]}', flush=True)
    out_lines = []
    for key, e in entries.items():
        clip = {lang: dict(results[key][lang]) for lang in LANGS if key in results and lang in results[key]}
        if clip:
            e['clip'] = clip
        out_lines.append({k: e[k] for k in ('key', 'scene', 'voice', 'caption', 'speaker', 'context', 'wait', 'clip') if k in e})
    os.makedirs(os.path.dirname(manifest_path), exist_ok=True)
    with open(manifest_path, 'w', encoding='utf-8') as f:
        f.write('# Written by tools/voice/generate.py: every spoken line, its voice object, its caption\'s fixed\n'
                '# wait and the measured clips (seconds, integrated loudness, peak). Do not edit by hand.\n')
        yaml.safe_dump({'target_lufs': TARGET_LUFS, 'ceiling_db': CEILING_DB, 'lines': out_lines}, f,
                       allow_unicode=True, sort_keys=False, width=120)
    print(f'{len(out_lines)} lines, {sum(r["bytes"] for v in results.values() for r in v.values()) / 1e6:.2f} MB written')


if __name__ == '__main__':
    main()
