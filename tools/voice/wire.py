#!/usr/bin/env python3
"""Gives every spoken line's voice object its two recordings, adding the voice objects scenes lack.

For each line generate.py knows: an existing voice object gets a VoiceObject component (or its
VoiceObject gets lineRu/lineEn); a caption without one gets a child "Voice" carrying it, so the
line starts when the caption is shown and stops when it is hidden. Edits are small insertions at
the object concerned and nothing else in the file moves; a second run changes nothing.
Run from the repository root after generate.py:  python3 tools/voice/wire.py
"""
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
from scenes import discover  # noqa: E402

ITEM = re.compile(r'^(\s*)- (?:name: *([^\s{}#]+)|\{ *name: *([^,\s}]+))')


def indent(s):
    return len(s) - len(s.lstrip(' '))


def object_lines(lines):
    """path -> (line index, dash column) for every object item of a scene file."""
    stack, found = [], {}
    in_objects = False
    for i, line in enumerate(lines):
        if line.startswith('objects:'):
            in_objects = True
            continue
        if not in_objects:
            continue
        m = ITEM.match(line)
        if not m:
            continue
        col = len(m.group(1))
        name = (m.group(2) or m.group(3)).strip('\'"')
        while stack and stack[-1][0] >= col:
            stack.pop()
        # An item only counts as an object when its parent list is a children: (or the objects:) list.
        prev = next((lines[j] for j in range(i - 1, -1, -1) if lines[j].strip() and not lines[j].lstrip().startswith('#')), '')
        if stack and not (prev.strip() == 'children:' or ITEM.match(prev) or indent(prev) > col):
            continue
        stack.append((col, name))
        found.setdefault('/' + '/'.join(n for _, n in stack), (i, col))
    return found


def block_end(lines, start, col):
    for j in range(start + 1, len(lines)):
        s = lines[j]
        if s.strip() and not s.lstrip().startswith('#') and indent(s) <= col:
            return j
    return len(lines)


def refs(key):
    return f'audio:voice/ru/{key}', f'audio:voice/en/{key}'


def wire(path, items):
    with open(path, encoding='utf-8') as f:
        lines = f.read().split('\n')
    changed = 0
    # Work from the bottom up so earlier line numbers stay right.
    located = object_lines(lines)
    plan = []
    for line in items:
        target = line.voice_path if line.voice_exists else line.caption_path
        if target not in located:
            print(f'{path}: no object {target}; skipped', file=sys.stderr)
            continue
        plan.append((located[target][0], located[target][1], line))
    for start, col, line in sorted(plan, key=lambda p: -p[0]):
        end = block_end(lines, start, col)
        block = lines[start:end]
        if any('lineRu:' in b for b in block) and line.voice_exists:
            continue
        ru, en = refs(line.key)
        key_col = col + 2
        if not line.voice_exists:
            if any(re.match(r'\s*- name: Voice\s*$', b) for b in block):
                continue
            child = [f'{" " * (key_col + 2)}- name: Voice',
                     f'{" " * (key_col + 4)}components:',
                     f'{" " * (key_col + 6)}- {{ type: VoiceObject, lineRu: "{ru}", lineEn: "{en}" }}']
            ch = next((start + k for k, b in enumerate(block) if b.strip() == 'children:' and indent(b) == key_col), None)
            if ch is not None:
                nxt = next(j for j in range(ch + 1, end) if lines[j].strip() and not lines[j].lstrip().startswith('#'))
                shift = indent(lines[nxt]) - (key_col + 2)
                lines[ch + 1:ch + 1] = [(' ' * shift + c) if shift >= 0 else c[-shift:] for c in child]
            else:
                # Insert after the block's last real line (comments before the next object stay with it).
                last = max(j for j in range(start, end) if lines[j].strip() and not lines[j].lstrip().startswith('#'))
                lines[last + 1:last + 1] = [f'{" " * key_col}children:'] + child
            changed += 1
            continue
        vo = next((start + k for k, b in enumerate(block) if re.match(r'\s*- type: VoiceObject\s*$', b)), None)
        if vo is not None:
            fc = indent(lines[vo]) + 2
            lines[vo + 1:vo + 1] = [f'{" " * fc}lineRu: {ru}', f'{" " * fc}lineEn: {en}']
        else:
            comps = next((start + k for k, b in enumerate(block) if b.strip() == 'components:' and indent(b) == key_col), None)
            if comps is None:
                print(f'{path}: {line.voice_path} has no components; skipped', file=sys.stderr)
                continue
            nxt = next(j for j in range(comps + 1, end) if lines[j].strip())
            dash = indent(lines[nxt])
            lines[comps + 1:comps + 1] = [f'{" " * dash}- type: VoiceObject', f'{" " * (dash + 2)}lineRu: {ru}', f'{" " * (dash + 2)}lineEn: {en}']
        changed += 1
    if changed:
        with open(path, 'w', encoding='utf-8') as f:
            f.write('\n'.join(lines))
    return changed


def main():
    content = 'content'
    lines = discover(content, os.path.join(HERE, 'lines.yaml'))
    by_scene = {}
    for l in lines:
        by_scene.setdefault(l.scene, []).append(l)
    for scene, items in sorted(by_scene.items()):
        n = wire(os.path.join(content, 'scenes', scene + '.yaml'), items)
        print(f'{scene}: {n} voice objects wired')


if __name__ == '__main__':
    main()
