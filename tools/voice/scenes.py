"""Reading the game's scene files far enough to find its spoken lines.

A line is a caption (a panel with a Russian and an English text) that a story component shows,
and the voice object shown with it. lines.yaml says, per story component type, which of its
fields are captions, which name their voice objects, and how long each caption stays up.
"""
import glob
import os
import re
from dataclasses import dataclass, field

import yaml

SPEAKER = re.compile(r'^\s*([^:.!?"«»\n]{1,28}):\s+(.*)$', re.S)


class Node:
    def __init__(self, data, parent, path):
        self.data = data
        self.parent = parent
        self.path = path
        self.children = {}

    def child(self, name):
        return self.children.get(name)


def load_scene(path):
    with open(path, encoding='utf-8') as f:
        doc = yaml.load(f, Loader=yaml.BaseLoader)  # every scalar stays text, as the game reads it
    root = Node({}, None, '')
    def add(objs, parent):
        for o in objs or []:
            name = o.get('name', '')
            node = Node(o, parent, parent.path + '/' + name)
            parent.children.setdefault(name, node)
            add(o.get('children'), node)
    add(doc.get('objects'), root)
    return root


def resolve(root, at, ref):
    """The node a scene reference names, seen from the node `at` (./X, ../X, /A/B)."""
    if not ref or ref.startswith('#') or ':' in ref.split('/')[0]:
        return None
    node = root if ref.startswith('/') else at
    for part in [p for p in ref.split('/') if p]:
        if part == '.':
            continue
        if part == '..':
            node = node.parent
        else:
            node = node.child(part) if node else None
        if node is None:
            return None
    return node


def label_text(node, lang):
    """The caption's text in one language: a Caption prefab's override, or a RU/EN child's label."""
    key = 'RU' if lang == 'ru' else 'EN'
    over = (node.data.get('overrides') or {}).get(key + '/UiLabel')
    if isinstance(over, dict) and over.get('text'):
        return over['text']
    ch = node.child(key)
    if ch is not None:
        for c in ch.data.get('components') or []:
            if c.get('type') == 'UiLabel' and c.get('text'):
                return c['text']
    return None


@dataclass
class Line:
    scene: str
    component: str
    caption_path: str
    voice_path: str
    voice_exists: bool
    wait: float
    context: str
    speaker: str
    ru: str
    en: str
    problems: list = field(default_factory=list)

    @property
    def key(self):
        """The line's file name under content/audio/voice/LANG/, without the extension."""
        return self.scene + self.voice_path


def split_speaker(text):
    m = SPEAKER.match(text)
    return (m.group(1).strip(), m.group(2).strip()) if m else ('', text.strip())


def discover(content, config_path):
    with open(config_path, encoding='utf-8') as f:
        config = yaml.safe_load(f)
    sequences = config['sequences']
    lines = []
    for path in sorted(glob.glob(os.path.join(content, 'scenes', '*.yaml'))):
        scene = os.path.splitext(os.path.basename(path))[0]
        root = load_scene(path)
        stack = list(root.children.values())
        while stack:
            node = stack.pop()
            stack.extend(node.children.values())
            for comp in node.data.get('components') or []:
                seq = sequences.get(comp.get('type'))
                if not seq:
                    continue
                last_speaker = None
                for entry in seq['lines']:
                    caption = resolve(root, node, comp.get(entry['caption']))
                    if caption is None:
                        continue  # the scene does not use this caption
                    ru, en = label_text(caption, 'ru'), label_text(caption, 'en')
                    if not ru or not en:
                        continue  # not a caption with words
                    voice_ref = comp.get(entry['voice']) if entry.get('voice') else None
                    voice = resolve(root, node, voice_ref) if voice_ref else caption.child('Voice')
                    voice_path = voice.path if voice else (caption.path + '/Voice')
                    who_en, text_en = split_speaker(en)
                    _, text_ru = split_speaker(ru)
                    context = entry.get('context', seq.get('context', 'plain'))
                    if who_en.endswith('(radio)'):
                        who_en, context = who_en[:-len('(radio)')].strip(), 'radio'
                    # A quoted line with no name goes on in the voice of whoever spoke last.
                    if not who_en and last_speaker and text_en[:1] in '"\u201c':
                        who_en = last_speaker
                    speaker = who_en or seq.get('speaker', 'Narrator')
                    last_speaker = who_en or last_speaker
                    if speaker == 'Narrator':
                        context = 'narration'
                    lines.append(Line(scene, comp['type'], caption.path, voice_path, voice is not None,
                                      float(entry['wait']), context, speaker, text_ru, text_en))
    lines.sort(key=lambda l: l.key)
    return lines
