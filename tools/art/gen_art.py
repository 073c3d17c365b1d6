#!/usr/bin/env python3
"""Regenerates every SVG under assets/art (except assets/art/dev) and the
content manifest assets/content/pictures.json, then checks the result.

    python3 tools/art/gen_art.py            # write + check
    python3 tools/art/gen_art.py --check    # check what is on disk only
"""
import json
import math
import os
import random
import sys
import xml.etree.ElementTree as ET

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from geom import hull_limited, point_in_poly, Circle  # noqa: E402
from style import SW, FACES, svg_doc, shadow, hue_shift, rgb  # noqa: E402
import colorsys  # noqa: E402
import pictures  # noqa: E402
import misc  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), '..', '..'))
ASSETS = os.path.join(ROOT, 'assets')
FRAME = 1000


def write(rel, text):
    p = os.path.join(ASSETS, rel)
    os.makedirs(os.path.dirname(p), exist_ok=True)
    with open(p, 'w', encoding='utf-8') as fh:
        fh.write(text)


class Piece:
    def __init__(self, parts):
        self.parts = parts

    def contains(self, x, y):
        return any(p.contains(x, y) for p in self.parts)

    def bbox(self):
        bs = [p.bbox() for p in self.parts]
        pad = SW + 2
        x0 = math.floor(min(b[0] for b in bs) - pad)
        y0 = math.floor(min(b[1] for b in bs) - pad)
        x1 = math.ceil(max(b[2] for b in bs) + pad)
        y1 = math.ceil(max(b[3] for b in bs) + pad)
        return [x0, y0, x1 - x0, y1 - y0]

    def points(self):
        return [pt for p in self.parts for s in p.shapes for pt in s.points()]

    def render(self, uid):
        defs, body = [], []
        for i, p in enumerate(self.parts):
            d, b = p.render('%s%d' % (uid, i))
            defs.append(d)
            body.append(b)
        return ''.join(defs), ''.join(body)

    def main_color(self):
        return max(self.parts, key=lambda p: area_of(p))


def area_of(part):
    x0, y0, x1, y1 = part.bbox()
    return (x1 - x0) * (y1 - y0)


def touch_polygon(piece):
    # hull of the outline pushed out by the stroke width
    pts = []
    for x, y in piece.points():
        for k in range(8):
            a = k * math.pi / 4
            pts.append((x + SW * math.cos(a), y + SW * math.sin(a)))
    return [list(p) for p in hull_limited(pts, 24)]


def bubble_color(rng, base):
    r, g, b = rgb(base)
    h, l, s = colorsys.rgb_to_hls(r, g, b)
    if s < 0.25:   # white/grey pieces get a cheerful colour of their own
        return rng.choice(['#FF5A8C', '#3AB8FF', '#FFC933', '#5BCF4E', '#B07CFF'])
    shift = rng.choice([-40, -25, 25, 40, 180])
    return hue_shift(base, shift, s=min(1, max(0.7, s)), l=0.58)


def place_bubbles(pieces, seed, faces=()):
    rng = random.Random(seed)
    found = []

    def on_face(x, y, r):
        return any(x + r > fx0 and x - r < fx1 and y + r > fy0 and y - r < fy1 for fx0, fy0, fx1, fy1 in faces)

    def fits(x, y, r):
        owner = None
        if on_face(x, y, r):
            return None
        for k in range(16):
            a = 2 * math.pi * k / 16
            px, py = x + (r + 6) * math.cos(a), y + (r + 6) * math.sin(a)
            if not any(p.contains(px, py) for p in pieces):
                return None
        for i, p in enumerate(pieces):
            if p.contains(x, y):
                owner = i
        return owner

    cands = [(x, y) for x in range(60, 1000, 12) for y in range(60, 1000, 12)]
    rng.shuffle(cands)
    for radius in (44, 40, 36, 32, 29):
        for x, y in cands:
            if len(found) >= 16:
                break
            if any(math.hypot(x - b[0], y - b[1]) < radius + b[2] + 10 for b in found):
                continue
            owner = fits(x, y, radius)
            if owner is None:
                continue
            found.append((x, y, radius, owner))
    out = []
    for x, y, r, owner in found:
        part = pieces[owner].main_color()
        out.append({'x': x, 'y': y, 'r': r, 'color': bubble_color(rng, part.color)})
    out.sort(key=lambda b: (b['y'], b['x']))
    return out


def build_pictures(manifest_themes):
    for ti, (theme, items) in enumerate(pictures.THEMES):
        entry = {'theme': theme, 'background': 'art/backgrounds/%s.svg' % theme, 'pictures': []}
        for pi, (pid, fn) in enumerate(items):
            del FACES[:]
            pieces = [Piece(p) for p in fn()]
            faces = list(FACES)
            base = 'art/pictures/%s/%s' % (theme, pid)
            pic = {'id': pid, 'full': base + '/full.svg', 'pieces': [], 'bubbles': []}
            full_defs, full_body = [], []
            boxes = [pc.bbox() for pc in pieces]
            ux0 = min(b[0] for b in boxes)
            ux1 = max(b[0] + b[2] for b in boxes)
            uy1 = max(b[1] + b[3] for b in boxes)
            sd, sb = shadow((ux0 + ux1) / 2, min(uy1 + 8, 975), (ux1 - ux0) * 0.42, 22)
            full_defs.append(sd)
            full_body.append(sb)
            for k, pc in enumerate(pieces):
                d, bdy = pc.render('p%d_' % k)
                bb = boxes[k]
                write(base + '/piece%d.svg' % k, svg_doc(bb, bdy, d))
                full_defs.append(d)
                full_body.append(bdy)
                pic['pieces'].append({'file': base + '/piece%d.svg' % k, 'bbox': bb, 'polygon': touch_polygon(pc)})
            write(base + '/full.svg', svg_doc([0, 0, FRAME, FRAME], ''.join(full_body), ''.join(full_defs)))
            pic['bubbles'] = place_bubbles(pieces, seed=ti * 100 + pi, faces=faces)
            entry['pictures'].append(pic)
            PIECES[(theme, pid)] = pieces
        manifest_themes.append(entry)


PIECES = {}


def check(manifest):
    errors = []

    def exists(rel):
        if not os.path.isfile(os.path.join(ASSETS, rel)):
            errors.append('missing file ' + rel)

    ids = [[p['id'] for p in t['pictures']] for t in manifest['themes']]
    want = [[i for i, _ in items] for _, items in pictures.THEMES]
    if ids != want:
        errors.append('picture ids/order differ')
    for t in manifest['themes']:
        exists(t['background'])
        for pic in t['pictures']:
            name = t['theme'] + '/' + pic['id']
            exists(pic['full'])
            if len(pic['pieces']) != 3:
                errors.append(name + ': not three pieces')
            for pc in pic['pieces']:
                exists(pc['file'])
                if len(pc['polygon']) > 24:
                    errors.append(name + ': polygon too long')
                w, h = pc['bbox'][2:]
                if max(w, h) < 150 or max(w, h) > 900:
                    errors.append('%s: piece size %dx%d' % (name, w, h))
            bs = pic['bubbles']
            if not 12 <= len(bs) <= 20:
                errors.append('%s: %d bubbles' % (name, len(bs)))
            shapes = PIECES.get((t['theme'], pic['id']))
            for i, b in enumerate(bs):
                if not 28 <= b['r'] <= 45:
                    errors.append(name + ': bubble radius')
                inside_poly = any(point_in_poly(b['x'], b['y'], [tuple(p) for p in pc['polygon']]) for pc in pic['pieces'])
                if not inside_poly:
                    errors.append('%s: bubble %d outside touch polygons' % (name, i))
                if shapes and not any(p.contains(b['x'], b['y']) for p in shapes):
                    errors.append('%s: bubble %d off the toy' % (name, i))
                for o in bs[i + 1:]:
                    if math.hypot(b['x'] - o['x'], b['y'] - o['y']) < b['r'] + o['r']:
                        errors.append('%s: bubbles overlap' % name)
    for part in manifest['mascot']['parts']:
        exists(part['file'])
    for dirpath, _, files in os.walk(os.path.join(ASSETS, 'art')):
        if os.path.join('art', 'dev') in dirpath:
            continue
        for fn in files:
            if fn.endswith('.svg'):
                p = os.path.join(dirpath, fn)
                try:
                    root = ET.parse(p).getroot()
                except ET.ParseError as ex:
                    errors.append('%s: %s' % (p, ex))
                    continue
                for e in root.iter():
                    tag = e.tag.split('}')[-1]
                    if tag == 'text' or tag == 'image':
                        errors.append('%s: <%s> not allowed' % (p, tag))
                    href = e.get('{http://www.w3.org/1999/xlink}href') or e.get('href')
                    if href and not href.startswith('#'):
                        errors.append('%s: external reference' % p)
                    if tag.startswith('fe') and tag != 'feGaussianBlur':
                        errors.append('%s: filter %s' % (p, tag))
    return errors


def main():
    if '--check' not in sys.argv:
        themes = []
        build_pictures(themes)
        mascot = misc.build_all(write, PIECES)
        manifest = {'frame': FRAME, 'themes': themes, 'mascot': mascot, 'ui': {'panel_border': misc.PANEL_BORDER}}
        write('content/pictures.json', json.dumps(manifest, indent=2, ensure_ascii=False) + '\n')
    else:
        with open(os.path.join(ASSETS, 'content', 'pictures.json'), encoding='utf-8') as fh:
            manifest = json.load(fh)
    errs = check(manifest)
    for e in errs:
        print('ERROR', e)
    print('ok' if not errs else '%d problems' % len(errs))
    return 1 if errs else 0


if __name__ == '__main__':
    sys.exit(main())
