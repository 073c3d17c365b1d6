"""Bubble, mascot, backgrounds, UI and effects art."""
import math
import random
from geom import Circle, Ellipse, RRect, Poly, band, arc_pts, bez, f, clip, above, below
from style import (Part, el, path, eye, smile, cheek, svg_doc, shadow, lighten, darken, SW)
import pictures as pic

PANEL_BORDER = 64
THEME_COLORS = {'Numeros': '#FF8A5B', 'Letras': '#3A86FF', 'Formas': '#9B5DE5', 'Actividades': '#FFB627',
                'Animales': '#5BCF4E', 'Espacio': '#3D3B8E', 'Yummy': '#FF70A6', 'MisFotos': '#14A89A'}


def render_parts(parts, uid):
    defs, body = [], []
    for i, p in enumerate(parts):
        d, b = p.render('%s%d' % (uid, i))
        defs.append(d)
        body.append(b)
    return ''.join(defs), ''.join(body)


def bbox_of(parts, pad=SW + 2):
    bs = [p.bbox() for p in parts]
    x0 = math.floor(min(b[0] for b in bs) - pad)
    y0 = math.floor(min(b[1] for b in bs) - pad)
    x1 = math.ceil(max(b[2] for b in bs) + pad)
    y1 = math.ceil(max(b[3] for b in bs) + pad)
    return [x0, y0, x1 - x0, y1 - y0]


def toy_group(theme, pid, pieces, x, y, size, op=1.0, rot=0):
    """A whole toy drawn at (x, y) (its frame's centre) scaled to size."""
    defs, body = [], []
    for k, pc in enumerate(pieces[(theme, pid)]):
        d, b = pc.render('%s%s%d_%d_%d' % (pid[:3], theme[:2], k, int(x), int(y)))
        defs.append(d)
        body.append(b)
    s = size / 1000
    g = '<g transform="translate(%s %s) rotate(%s) scale(%s) translate(-500 -500)"%s>%s</g>' % (
        f(x), f(y), f(rot), '%.4f' % s, (' opacity="%s"' % f(op)) if op < 1 else '', ''.join(body))
    return ''.join(defs), g


# ---------------------------------------------------------------- bubble
def bubble(write):
    vb = [0, 0, 100, 100]
    write('art/bubble/base.svg', svg_doc(vb, '<circle cx="50" cy="50" r="44" fill="url(#b)"/>',
          '<radialGradient id="b" cx="0.4" cy="0.35" r="0.7"><stop offset="0" stop-color="#FFFFFF"/>'
          '<stop offset="0.6" stop-color="#F2F2F2"/><stop offset="1" stop-color="#C8C8C8"/></radialGradient>'))
    write('art/bubble/rim.svg', svg_doc(vb, '<circle cx="50" cy="50" r="44" fill="none" stroke="url(#r)" stroke-width="8"/>',
          '<linearGradient id="r" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#E6E6E6"/>'
          '<stop offset="1" stop-color="#9A9A9A"/></linearGradient>'))
    write('art/bubble/gloss.svg', svg_doc(vb, '<ellipse cx="36" cy="28" rx="17" ry="9" transform="rotate(-35 36 28)" fill="#FFFFFF" opacity="0.9"/>'
          '<circle cx="22" cy="46" r="4" fill="#FFFFFF" opacity="0.85"/>'
          '<path d="M70 78Q80 70 83 58" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" opacity="0.55"/>'))
    write('art/bubble/popped.svg', svg_doc(vb, '<circle cx="50" cy="50" r="42" fill="url(#p)" stroke="#B4B4B4" stroke-width="4"/>'
          '<circle cx="50" cy="50" r="30" fill="none" stroke="#D0D0D0" stroke-width="3"/>',
          '<radialGradient id="p" cx="0.5" cy="0.6" r="0.6"><stop offset="0" stop-color="#D6D6D6"/>'
          '<stop offset="1" stop-color="#F4F4F4"/></radialGradient>'))


# ---------------------------------------------------------------- mascot
MASCOT = '#3CC8E8'


def mascot_parts():
    c = MASCOT
    line = darken(c, 0.45)
    parts = {
        'antenna': ([Part(darken(c, 0.1), [RRect(290, 95, 22, 110, 11, rot=8)], gloss=False),
                     Part('#B8F0FF', [Circle(292, 80, 42)], line=line)], (300, 205)),
        'foot_left': ([Part('#2AA8CC', [Ellipse(215, 700, 85, 45)])], (225, 670)),
        'foot_right': ([Part('#2AA8CC', [Ellipse(385, 700, 85, 45)])], (375, 670)),
        'arm_left': ([Part(c, [Ellipse(90, 450, 45, 95, 30)], line=line)], (125, 385)),
        'arm_right': ([Part(c, [Ellipse(510, 450, 45, 95, -30)], line=line)], (475, 385)),
        'body': ([Part(c, [Ellipse(300, 430, 230, 245)], line=line)], (300, 675)),
        'belly': ([Part('#D8F7FF', [Ellipse(300, 520, 140, 115)], gloss=False, line='#7FD6EA')], (300, 520)),
        'cheeks': ([Part('#FF8FB1', [Ellipse(170, 440, 38, 24), Ellipse(430, 440, 38, 24)], gloss=False, line='#FF8FB1', flat=True)], (300, 440)),
    }
    return parts


def mascot(write):
    out = []
    parts = mascot_parts()
    order = ['antenna', 'foot_left', 'foot_right', 'arm_left', 'arm_right', 'body', 'belly', 'cheeks']
    files = {}
    for name in order:
        ps, pivot = parts[name]
        d, b = render_parts(ps, name)
        bb = bbox_of(ps)
        files[name] = (bb, d, b, pivot)
    # face bits drawn freely (own bboxes)
    eo = eye(220, 350, 55, (0.1, 0.15)) + eye(380, 350, 55, (-0.1, 0.15))
    files['eye_open'] = ([150, 280, 300, 140], '', eo, (300, 350))
    ec = (path('M170 360Q220 400 270 360', stroke='#1E3A5A', sw=14) + path('M330 360Q380 400 430 360', stroke='#1E3A5A', sw=14))
    files['eye_closed'] = ([150, 280, 300, 140], '', ec, (300, 350))
    files['mouth_smile'] = ([230, 420, 140, 80], '', path('M255 440Q300 490 345 440', stroke='#1E3A5A', sw=14), (300, 455))
    mo = ('<path d="M245 435Q300 430 355 435Q350 510 300 512Q250 510 245 435Z" fill="#7A2340" stroke="#1E3A5A" stroke-width="12" stroke-linejoin="round"/>'
          '<ellipse cx="300" cy="488" rx="30" ry="16" fill="#FF7A9C"/>')
    files['mouth_open'] = ([230, 420, 140, 105], '', mo, (300, 460))
    for name in order[:6] + ['belly', 'cheeks', 'eye_open', 'eye_closed', 'mouth_smile', 'mouth_open']:
        bb, d, b, pivot = files[name]
        write('art/mascot/%s.svg' % name, svg_doc(bb, b, d))
        out.append({'name': name, 'file': 'art/mascot/%s.svg' % name, 'bbox': bb, 'pivot': list(pivot)})
    # assembled preview for menus
    body = ''.join(files[n][2] for n in order[:7]) + files['cheeks'][2] + files['eye_open'][2] + files['mouth_smile'][2]
    defs = ''.join(files[n][1] for n in order)
    sd, sb = shadow(300, 760, 200, 22)
    write('art/mascot/full.svg', svg_doc([0, 0, 600, 800], sb + body, defs + sd))
    return {'frame': [600, 800], 'full': 'art/mascot/full.svg',
            'draw_order': [p['name'] for p in out], 'parts': out}


# ---------------------------------------------------------------- backgrounds
def cloud_path(x, y, s):
    return ('M%s %s' % (f(x - 120 * s), f(y + 30 * s)) +
            'a%s %s 0 0 1 %s %s' % (f(55 * s), f(55 * s), f(60 * s), f(-70 * s)) +
            'a%s %s 0 0 1 %s %s' % (f(75 * s), f(75 * s), f(130 * s), f(-10 * s)) +
            'a%s %s 0 0 1 %s %s' % (f(55 * s), f(55 * s), f(50 * s), f(80 * s)) + 'Z')


def hills(cols, base=1080):
    out = []
    for i, (c, y0, amp, ph) in enumerate(cols):
        d = 'M0 %d' % base
        pts = []
        for k in range(0, 2000, 40):
            pts.append((k, y0 + amp * math.sin(k / 300 + ph) + amp * 0.4 * math.sin(k / 130 + ph * 2)))
        d += ''.join('L%s %s' % (f(x), f(y)) for x, y in pts) + 'L1920 %d Z' % base
        out.append('<path d="%s" fill="%s"/>' % (d, c))
    return ''.join(out)


def background(name, top, bottom, hill_cols, motifs, pieces, stars=False, write=None):
    rng = random.Random(name)
    defs = ['<linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="%s"/>'
            '<stop offset="1" stop-color="%s"/></linearGradient>' % (top, bottom)]
    body = ['<rect width="1920" height="1080" fill="url(#sky)"/>']
    if stars:
        for _ in range(90):
            body.append('<circle cx="%d" cy="%d" r="%s" fill="#FFFFFF" opacity="%s"/>' % (
                rng.randint(0, 1920), rng.randint(0, 800), f(rng.uniform(1.5, 4)), f(rng.uniform(0.3, 0.8))))
    else:
        body.append('<circle cx="1650" cy="170" r="110" fill="#FFF6C8" opacity="0.55"/>')
        for x, y, s in ((260, 200, 1.2), (900, 130, 0.9), (1400, 300, 1.0), (640, 380, 0.7)):
            body.append('<path d="%s" fill="#FFFFFF" opacity="0.7"/>' % cloud_path(x, y, s))
    # faded toys keep to the rim: the picture, the menu tiles and the buttons own the rest
    front = []
    for (theme, pid, x, y, size, rot, *layer) in motifs:
        d, g = toy_group(theme, pid, pieces, x, y, size, 0.26, rot)
        defs.append(d)
        # toys low on the field stand on the hills; a toy may also be asked in front by name
        (front if y > 880 or layer == ['front'] else body).append(g)
    body.append(hills(hill_cols))
    body += front
    write('art/backgrounds/%s.svg' % name, svg_doc([0, 0, 1920, 1080], ''.join(body), ''.join(defs)))


def backgrounds(write, pieces):
    soft = lambda c1, c2: [(c1, 860, 40, 0.3), (c2, 950, 35, 2.1)]
    spread = [(330, 250, 150, -12), (150, 580, 140, 10), (1500, 240, 140, -8), (1780, 580, 140, 12), (420, 965, 120, -6), (1500, 965, 120, 6)]
    B = [
        ('Numeros', '#FFE3D3', '#FFF6EE', soft('#FFD3BE', '#FFC3A8'), 'Numeros', ['one', 'two', 'three', 'four', 'five', 'six']),
        ('Letras', '#D6E8FF', '#F2F8FF', soft('#C3DBFF', '#AFCDFF'), 'Letras', ['a', 'b', 'c', 'd', 'e', 'o']),
        ('Formas', '#EBDDFF', '#F8F2FF', soft('#DCC8FB', '#CFB5F7'), 'Formas', ['circle', 'square', 'triangle', 'star', 'heart', 'diamond']),
        ('Actividades', '#CFEFFF', '#EEF9FF', soft('#BDEBB0', '#A5E09A'), 'Actividades', ['kite', 'ball', 'sailboat', 'drum', 'train', 'guitar']),
        ('Animales', '#CFF1FF', '#F0FBFF', soft('#B5E8A0', '#98DC85'), 'Animales', ['duck', 'cat', 'frog', 'dog', 'pig', 'fish']),
        ('Espacio', '#1C1B4A', '#3B2F7A', [('#2A2766', 900, 45, 0.7), ('#221F57', 980, 35, 2.5)], 'Espacio', ['planet', 'moon', 'rocket', 'ufo', 'sun', 'satellite']),
        ('Yummy', '#FFE0EC', '#FFF5F8', soft('#FFD0E0', '#FFBBD2'), 'Yummy', ['apple', 'icecream', 'cake', 'donut', 'banana', 'pizza']),
    ]
    # the family's pictures: a calm mint field with a few toys of every theme at the rim
    family = [('Animales', 'cat', 330, 250, 150, -12), ('Yummy', 'apple', 150, 580, 140, 10), ('Espacio', 'rocket', 1500, 240, 140, -8),
              ('Formas', 'heart', 1780, 580, 140, 12), ('Numeros', 'one', 420, 965, 120, -6), ('Actividades', 'ball', 1500, 965, 120, 6)]
    background('MisFotos', '#CFF5EE', '#F0FFFB', soft('#BDEBB0', '#A5E09A'), family, pieces, write=write)
    for name, top, bot, hc, th, ids in B:
        motifs = [(th, pid, x, y, s, r) for pid, (x, y, s, r) in zip(ids, spread)]
        background(name, top, bot, hc, motifs, pieces, stars=(name == 'Espacio'), write=write)
    mix = [('Numeros', 'three', 330, 240, 150, -10), ('Letras', 'a', 630, 235, 110, 8), ('Formas', 'star', 120, 390, 110, 10),
           ('Animales', 'cat', 300, 970, 130, -6), ('Espacio', 'rocket', 1650, 255, 130, 14), ('Yummy', 'icecream', 1858, 640, 110, 8, 'front')]
    background('menu', '#BDEBFF', '#EAF8FF', soft('#B5E8A0', '#98DC85'), mix, pieces, write=write)
    # studio splash: a warm plain field with soft bubbles
    rng = random.Random(7)
    circ = ''.join('<circle cx="%d" cy="%d" r="%d" fill="#FFFFFF" opacity="%s"/>' % (
        rng.randint(0, 1920), rng.randint(0, 1080), rng.randint(20, 90), f(rng.uniform(0.08, 0.25))) for _ in range(40))
    write('art/backgrounds/splash.svg', svg_doc([0, 0, 1920, 1080],
          '<rect width="1920" height="1080" fill="url(#sp)"/>' + circ,
          '<radialGradient id="sp" cx="0.5" cy="0.45" r="0.75"><stop offset="0" stop-color="#FFD98A"/>'
          '<stop offset="1" stop-color="#FF9F5A"/></radialGradient>'))


# ---------------------------------------------------------------- UI
W = '#FFFFFF'


def icon(write, name, body):
    write('art/ui/%s.svg' % name, svg_doc([0, 0, 100, 100], body))


def ui(write, pieces):
    write('art/ui/button_round.svg', svg_doc([0, 0, 120, 120],
          '<circle cx="60" cy="64" r="52" fill="#9A9A9A"/><circle cx="60" cy="58" r="52" fill="url(#bg)" stroke="#B8B8B8" stroke-width="4"/>'
          '<ellipse cx="42" cy="30" rx="20" ry="9" transform="rotate(-30 42 30)" fill="#FFFFFF" opacity="0.9"/>',
          '<radialGradient id="bg" cx="0.4" cy="0.3" r="0.8"><stop offset="0" stop-color="#FFFFFF"/>'
          '<stop offset="1" stop-color="#D4D4D4"/></radialGradient>'))
    write('art/ui/button_pill.svg', svg_doc([0, 0, 320, 120],
          '<rect x="6" y="14" width="308" height="100" rx="50" fill="#9A9A9A"/>'
          '<rect x="6" y="6" width="308" height="100" rx="50" fill="url(#pg)" stroke="#B8B8B8" stroke-width="4"/>'
          '<rect x="40" y="18" width="150" height="16" rx="8" fill="#FFFFFF" opacity="0.85"/>',
          '<linearGradient id="pg" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFFFFF"/>'
          '<stop offset="1" stop-color="#D4D4D4"/></linearGradient>'))
    write('art/ui/panel.svg', svg_doc([0, 0, 256, 256],
          '<rect x="16" y="22" width="224" height="224" rx="44" fill="#1B1440" opacity="0.25" filter="url(#ps)"/>'
          '<rect x="16" y="12" width="224" height="224" rx="44" fill="#FFFFFF" stroke="#E2E2EE" stroke-width="6"/>',
          '<filter id="ps" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="6"/></filter>'))
    st = 'fill="none" stroke="#FFFFFF" stroke-width="12" stroke-linecap="round" stroke-linejoin="round"'
    icon(write, 'icon_next', '<path d="M36 22L74 50L36 78Z" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round"/>')
    icon(write, 'icon_prev', '<path d="M64 22L26 50L64 78Z" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round"/>')
    icon(write, 'icon_home', '<path d="M50 18L84 48H74V80H58V62H42V80H26V48H16Z" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="6" stroke-linejoin="round"/>')
    gear = []
    for i in range(32):
        r = 44 if (i // 2) % 2 == 0 else 33
        a = math.radians(i * 11.25 - 5.6)
        gear.append('%s %s' % (f(50 + r * math.cos(a)), f(50 + r * math.sin(a))))
    icon(write, 'icon_settings', '<path d="M%sZM64 50A14 14 0 1 0 64 50.01Z" fill="#FFFFFF" fill-rule="evenodd" '
         'stroke="#FFFFFF" stroke-width="4" stroke-linejoin="round"/>' % ' L'.join(gear))
    spk = '<path d="M18 40H34L54 22V78L34 60H18Z" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="6" stroke-linejoin="round"/>'
    icon(write, 'icon_sound_on', spk + '<path d="M66 36Q74 50 66 64M76 26Q90 50 76 74" %s/>' % st)
    icon(write, 'icon_sound_off', spk + '<path d="M66 38L88 62M88 38L66 62" %s/>' % st)
    icon(write, 'icon_vibration', '<rect x="34" y="16" width="32" height="68" rx="8" fill="#FFFFFF"/>'
         '<path d="M22 34L14 42L22 50L14 58L22 66M78 34L86 42L78 50L86 58L78 66" fill="none" stroke="#FFFFFF" stroke-width="7" stroke-linecap="round" stroke-linejoin="round"/>')
    icon(write, 'icon_language', '<circle cx="50" cy="50" r="34" %s/><path d="M16 50H84M50 16Q30 50 50 84M50 16Q70 50 50 84" %s/>' % (st, st.replace('12', '8')))
    icon(write, 'icon_parents', '<path d="M34 46V34A16 16 0 0 1 66 34V46" %s/><rect x="22" y="44" width="56" height="42" rx="10" fill="#FFFFFF"/>' % st)
    icon(write, 'icon_close', '<path d="M28 28L72 72M72 28L28 72" %s/>' % st.replace('12', '16'))
    icon(write, 'icon_check', '<path d="M22 52L42 72L78 30" %s/>' % st.replace('12', '16'))
    icon(write, 'icon_minus', '<path d="M24 50H76" %s/>' % st.replace('12', '16'))
    icon(write, 'icon_plus', '<path d="M24 50H76M50 24V76" %s/>' % st.replace('12', '16'))
    sp = pic.star_poly(50, 54, 40, 18)
    icon(write, 'icon_star', sp.svg(' fill="#FFFFFF" stroke="#FFFFFF" stroke-width="8" stroke-linejoin="round"'))
    icon(write, 'icon_more_games', ''.join('<rect x="%d" y="%d" width="30" height="30" rx="8" fill="#FFFFFF"/>' % (x, y)
                                           for x in (16, 54) for y in (16, 54)))
    icon(write, 'icon_backspace', '<path d="M36 24H84V76H36L12 50Z" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="6" stroke-linejoin="round"/>'
         '<path d="M48 38L70 62M70 38L48 62" fill="none" stroke="#9A9A9A" stroke-width="9" stroke-linecap="round"/>')
    social_icons(write)
    # theme tiles
    emblems = {
        'Numeros': [('Numeros', 'one', 80, 160, 135), ('Numeros', 'two', 150, 145, 135), ('Numeros', 'three', 222, 160, 135)],
        'Letras': [('Letras', 'a', 80, 160, 135), ('Letras', 'b', 150, 145, 135), ('Letras', 'c', 222, 160, 135)],
        'Formas': [('Formas', 'circle', 95, 175, 120), ('Formas', 'triangle', 205, 175, 120), ('Formas', 'star', 150, 125, 140)],
        'Actividades': [('Actividades', 'ball', 150, 150, 230)],
        'Animales': [('Animales', 'cat', 150, 170, 250)],
        'Espacio': [('Espacio', 'rocket', 150, 150, 240)],
        'Yummy': [('Yummy', 'icecream', 150, 150, 240)],
    }
    emblems['Actividades'] = []
    emblems['MisFotos'] = []
    for theme, col in THEME_COLORS.items():
        defs = ['<linearGradient id="tg" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="%s"/>'
                '<stop offset="1" stop-color="%s"/></linearGradient>' % (lighten(col, 0.35), col)]
        body = ['<rect x="10" y="18" width="280" height="280" rx="60" fill="%s"/>' % darken(col, 0.35),
                '<rect x="10" y="10" width="280" height="280" rx="60" fill="url(#tg)" stroke="%s" stroke-width="8"/>' % darken(col, 0.3),
                '<circle cx="150" cy="150" r="110" fill="#FFFFFF" opacity="0.25"/>',
                '<rect x="50" y="26" width="120" height="22" rx="11" fill="#FFFFFF" opacity="0.6"/>']
        if theme == 'Actividades':
            d, g = beach_ball(150, 154, 100, -30)
            defs.append(d)
            body.append(g)
        if theme == 'MisFotos':
            body.append(photo_emblem(150, 156))
        for (th, pid, x, y, s) in emblems[theme]:
            d, g = toy_group(th, pid, pieces, x, y, s)
            defs.append(d)
            body.append(g)
        write('art/ui/theme_%s.svg' % theme, svg_doc([0, 0, 300, 300], ''.join(body), ''.join(defs)))
    logo(write)
    studio_logo(write)
    flags(write)


def photo_emblem(cx, cy):
    """Two snapshots, one tilted behind the other: a sunny hill and a heart, the family's own pictures."""
    def snap(x, y, rot, inner):
        return ('<g transform="translate(%d %d) rotate(%d)">'
                '<rect x="-78" y="-66" width="156" height="140" rx="18" fill="#0B5E56" opacity="0.25" transform="translate(4 8)"/>'
                '<rect x="-78" y="-66" width="156" height="140" rx="18" fill="#FFFFFF"/>'
                '<rect x="-64" y="-52" width="128" height="96" rx="10" fill="#BFEFFF"/>%s</g>' % (x, y, rot, inner))
    back = snap(cx + 26, cy - 22, 12, '<path d="M-64 30Q-20 -8 20 22T64 14V34Q64 44 54 44H-54Q-64 44 -64 34Z" fill="#7ED957"/>'
                '<circle cx="30" cy="-22" r="16" fill="#FFD23F"/>')
    front = snap(cx - 22, cy + 18, -9, '<path d="M-64 26Q-16 0 26 24T64 20V34Q64 44 54 44H-54Q-64 44 -64 34Z" fill="#5BCF4E"/>'
                 '<path d="M0 10C-26 -8 -30 -30 -14 -36C-6 -39 0 -33 0 -28C0 -33 6 -39 14 -36C30 -30 26 -8 0 10Z" fill="#FF5C8A"/>')
    return back + front


def social_icons(write):
    """White line glyphs for the grown-ups' links; plain generic shapes, no brand marks."""
    st = 'fill="none" stroke="#FFFFFF" stroke-linecap="round" stroke-linejoin="round"'
    icon(write, 'icon_social_x', '<path d="M27 25L73 75M73 25L27 75" %s stroke-width="14"/>' % st)
    icon(write, 'icon_social_facebook', '<rect x="14" y="14" width="72" height="72" rx="20" %s stroke-width="8"/>'
         '<path d="M60 32H55Q46 32 46 42V78M36 52H60" %s stroke-width="10"/>' % (st, st))
    icon(write, 'icon_social_instagram', '<rect x="14" y="14" width="72" height="72" rx="22" %s stroke-width="8"/>'
         '<circle cx="50" cy="51" r="16" %s stroke-width="8"/><circle cx="70" cy="30" r="5.5" fill="#FFFFFF"/>' % (st, st))
    icon(write, 'icon_social_tiktok', '<path d="M55 20V68" %s stroke-width="10"/>'
         '<path d="M55 20Q58 36 78 38" %s stroke-width="10"/>'
         '<ellipse cx="40" cy="70" rx="16" ry="13" transform="rotate(-20 40 70)" fill="#FFFFFF"/>' % (st, st))
    icon(write, 'icon_web', '<circle cx="50" cy="50" r="34" %s stroke-width="8"/>'
         '<path d="M50 16Q30 50 50 84M50 16Q70 50 50 84M18 38H82M18 62H82" %s stroke-width="6"/>' % (st, st))
    icon(write, 'icon_privacy', '<path d="M50 12L82 24V48Q82 74 50 88Q18 74 18 48V24Z" %s stroke-width="8"/>'
         '<path d="M35 50L46 61L66 39" %s stroke-width="9"/>' % (st, st))


def beach_ball(cx, cy, r, tilt):
    """A striped beach ball: six gores between meridians, a white cap, shading and a gloss."""
    cols = ['#5BCF4E', '#FF5A5F', '#FFFFFF', '#3A86FF', '#FFC933', '#FFFFFF']
    lons = [-105 + 45 * k for k in range(len(cols) + 1)]

    def meridian(lon, down=True):
        pts = []
        for i in range(37):
            lat = math.radians(90 - 5 * i if down else -90 + 5 * i)
            pts.append((r * math.cos(lat) * math.sin(math.radians(lon)), -r * math.sin(lat)))
        return pts

    gores = []
    for k, c in enumerate(cols):
        a, b = max(-90, lons[k]), min(90, lons[k + 1])
        if a >= b:
            continue
        pts = meridian(a, True) + meridian(b, False)
        d = 'M' + 'L'.join('%s %s' % (f(x), f(y)) for x, y in pts) + 'Z'
        gores.append('<path d="%s" fill="%s"/>' % (d, c))
    line = '#8A5A14'
    defs = ('<radialGradient id="bbs" cx="0.36" cy="0.3" r="0.78"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.45"/>'
            '<stop offset="0.5" stop-color="#FFFFFF" stop-opacity="0"/><stop offset="1" stop-color="#3A1F00" stop-opacity="0.28"/></radialGradient>'
            '<clipPath id="bbc"><circle cx="0" cy="0" r="%s"/></clipPath>' % f(r))
    seams = ''.join('<path d="M%s" fill="none" stroke="%s" stroke-width="3" stroke-opacity="0.35"/>' % (
        'L'.join('%s %s' % (f(x), f(y)) for x, y in meridian(lon)), line) for lon in lons if -90 < lon < 90)
    g = ('<g transform="translate(%s %s)">' % (f(cx), f(cy)) +
         '<circle r="%s" fill="%s"/>' % (f(r + 7), line) +
         '<g transform="rotate(%s)" clip-path="url(#bbc)">%s%s' % (f(tilt), ''.join(gores), seams) +
         '<ellipse cx="0" cy="%s" rx="%s" ry="%s" fill="#FFFFFF" stroke="%s" stroke-width="3" stroke-opacity="0.35"/></g>' % (
             f(-r + 3), f(r * 0.2), f(r * 0.12), line) +
         '<circle r="%s" fill="url(#bbs)"/>' % f(r) +
         '<ellipse cx="%s" cy="%s" rx="%s" ry="%s" transform="rotate(-35 %s %s)" fill="#FFFFFF" opacity="0.8"/>' % (
             f(-0.4 * r), f(-0.42 * r), f(0.26 * r), f(0.12 * r), f(-0.4 * r), f(-0.42 * r)) +
         '<circle cx="%s" cy="%s" r="%s" fill="#FFFFFF" opacity="0.8"/>' % (f(-0.7 * r), f(-0.1 * r), f(0.06 * r)) +
         '</g>')
    return defs, g


def logo(write):
    # chunky bubble letters drawn as thick strokes along centre lines
    letters = [
        ('M40 40V200M40 40H90A38 38 0 0 1 90 116H40M40 116H98A42 42 0 0 1 98 200H40', '#FF5A5F'),   # B
        ('M185 110V160A30 30 0 0 0 245 160V110M245 110V200', '#FF9F1C'),                            # u
        ('M300 30V200M300 155A45 45 0 1 0 390 155A45 45 0 1 0 300 155', '#FFC933'),                  # b
        ('M440 30V200', '#5BCF4E'),                                                                 # l
        ('M485 155A45 45 0 1 0 575 155A45 45 0 1 0 485 155', '#2EC4B6'),                             # o
        ('M660 40V200M660 40H715A42 42 0 0 1 715 124H660', '#3A86FF'),                               # P
        ('M790 155A45 45 0 1 0 880 155A45 45 0 1 0 790 155', '#9B5DE5'),                             # o
        ('M935 110V250M935 155A45 45 0 1 0 1025 155A45 45 0 1 0 935 155', '#FF70A6'),                # p
    ]
    body = []
    for d, c in letters:
        body.append('<path d="%s" fill="none" stroke="%s" stroke-width="70" stroke-linecap="round" stroke-linejoin="round"/>' % (d, darken(c, 0.45)))
    for d, c in letters:
        body.append('<path d="%s" fill="none" stroke="%s" stroke-width="44" stroke-linecap="round" stroke-linejoin="round"/>' % (d, c))
    for d, c in letters:
        body.append('<path d="%s" fill="none" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round" stroke-linejoin="round" opacity="0.45" transform="translate(-6 -8)"/>' % d)
    write('art/ui/logo.svg', svg_doc([-20, -20, 1100, 310], ''.join(body)))


def studio_logo(write):
    c = '#FF8A3D'
    p = [Part(c, [Circle(200, 210, 150)]),
         Part('#5BCF4E', [Ellipse(250, 60, 50, 24, -30), Ellipse(160, 62, 44, 22, 30)], gloss=False)]
    d, b = render_parts(p, 'k')
    b += eye(150, 190, 28) + eye(250, 190, 28) + smile(200, 255, 100, 12, '#2B2140', 0.4) + cheek(115, 250, 22) + cheek(285, 250, 22)
    write('art/ui/studio_logo.svg', svg_doc([30, 10, 340, 380], b, d))


def flags(write):
    F = {
        'flag_EN': '<rect width="150" height="100" fill="#23408E"/>'
                   '<path d="M0 0L150 100M150 0L0 100" stroke="#FFFFFF" stroke-width="20"/>'
                   '<path d="M0 0L150 100M150 0L0 100" stroke="#D22630" stroke-width="7"/>'
                   '<path d="M75 0V100M0 50H150" stroke="#FFFFFF" stroke-width="28"/>'
                   '<path d="M75 0V100M0 50H150" stroke="#D22630" stroke-width="16"/>',
        'flag_ES': '<rect width="150" height="100" fill="#C60B1E"/><rect y="25" width="150" height="50" fill="#FFC400"/>',
        'flag_ESL': '<rect width="50" height="100" fill="#006847"/><rect x="50" width="50" height="100" fill="#FFFFFF"/>'
                    '<rect x="100" width="50" height="100" fill="#CE1126"/><circle cx="75" cy="50" r="14" fill="#8C5A2B"/>'
                    '<path d="M63 58Q75 70 87 58" fill="none" stroke="#2E8B3A" stroke-width="5" stroke-linecap="round"/>',
        'flag_FR': '<rect width="50" height="100" fill="#0055A4"/><rect x="50" width="50" height="100" fill="#FFFFFF"/>'
                   '<rect x="100" width="50" height="100" fill="#EF4135"/>',
        'flag_PT': '<rect width="150" height="100" fill="#229E45"/><path d="M75 10L138 50L75 90L12 50Z" fill="#F8E509"/>'
                   '<circle cx="75" cy="50" r="24" fill="#2B49A3"/><path d="M53 45Q75 40 97 55" fill="none" stroke="#FFFFFF" stroke-width="5"/>',
        'flag_IT': '<rect width="50" height="100" fill="#009246"/><rect x="50" width="50" height="100" fill="#FFFFFF"/>'
                   '<rect x="100" width="50" height="100" fill="#CE2B37"/>',
        'flag_DE': '<rect width="150" height="34" fill="#1A1A1A"/><rect y="33" width="150" height="34" fill="#DD0000"/>'
                   '<rect y="66" width="150" height="34" fill="#FFCE00"/>',
        'flag_RU': '<rect width="150" height="34" fill="#FFFFFF"/><rect y="33" width="150" height="34" fill="#0039A6"/>'
                   '<rect y="66" width="150" height="34" fill="#D52B1E"/>',
    }
    for name, body in F.items():
        b = ('<g clip-path="url(#c)">%s<rect width="150" height="50" fill="#FFFFFF" opacity="0.15"/></g>'
             '<rect x="2" y="2" width="146" height="96" rx="18" fill="none" stroke="#1B1440" stroke-opacity="0.35" stroke-width="4"/>') % body
        write('art/ui/%s.svg' % name, svg_doc([0, 0, 150, 100], b, '<clipPath id="c"><rect width="150" height="100" rx="18"/></clipPath>'))


# ---------------------------------------------------------------- effects
def balloon_svg(c, line, hi):
    return svg_doc([0, 0, 200, 300],
                   '<path d="M100 222Q88 250 104 268Q118 286 100 300" fill="none" stroke="#8A8A8A" stroke-width="4" stroke-linecap="round"/>'
                   '<path d="M100 20C150 20 180 62 180 110C180 165 135 212 100 218C65 212 20 165 20 110C20 62 50 20 100 20Z" '
                   'fill="url(#bl)" stroke="%s" stroke-width="8" stroke-linejoin="round"/>'
                   '<path d="M88 214L112 214L106 232L94 232Z" fill="%s" stroke="%s" stroke-width="5" stroke-linejoin="round"/>'
                   '<ellipse cx="66" cy="72" rx="20" ry="34" transform="rotate(25 66 72)" fill="#FFFFFF" opacity="0.7"/>' % (line, c, line),
                   '<radialGradient id="bl" cx="0.38" cy="0.3" r="0.75"><stop offset="0" stop-color="%s"/>'
                   '<stop offset="1" stop-color="%s"/></radialGradient>' % (hi, c))


def fx(write):
    write('art/fx/balloon.svg', balloon_svg('#D6D6D6', '#A8A8A8', '#FFFFFF'))
    for name, c in (('red', '#FF4D5A'), ('blue', '#3A86FF'), ('yellow', '#FFC933'), ('green', '#4CCB5A'), ('purple', '#9B5DE5')):
        write('art/fx/balloon_%s.svg' % name, balloon_svg(c, darken(c, 0.4), lighten(c, 0.55)))
    sp = pic.star_poly(50, 53, 44, 20)
    write('art/fx/star.svg', svg_doc([0, 0, 100, 100], sp.svg(' fill="url(#s)" stroke="#E0A000" stroke-width="6" stroke-linejoin="round"') +
                                     '<ellipse cx="40" cy="38" rx="9" ry="5" transform="rotate(-30 40 38)" fill="#FFFFFF" opacity="0.8"/>',
                                     '<radialGradient id="s" cx="0.4" cy="0.35" r="0.7"><stop offset="0" stop-color="#FFF6B0"/><stop offset="1" stop-color="#FFC933"/></radialGradient>'))
    write('art/fx/sparkle.svg', svg_doc([0, 0, 100, 100], '<path d="M50 4Q56 44 96 50Q56 56 50 96Q44 56 4 50Q44 44 50 4Z" fill="#FFFFFF"/>'))
    write('art/fx/droplet.svg', svg_doc([0, 0, 100, 100], '<path d="M50 6Q82 50 80 66A30 30 0 0 1 20 66Q18 50 50 6Z" fill="#FFFFFF" opacity="0.95"/>'
                                        '<ellipse cx="38" cy="62" rx="6" ry="10" fill="#FFFFFF"/>'))
    write('art/fx/cloud.svg', svg_doc([0, 0, 300, 160], '<path d="%s" fill="#FFFFFF"/>' % cloud_path(150, 110, 1.0)))
    cols = ['#FF5A5F', '#FF9F1C', '#FFD23F', '#5BCF4E', '#3A86FF', '#9B5DE5']
    arcs = ''.join('<path d="M%d 500A%d %d 0 0 1 %d 500" fill="none" stroke="%s" stroke-width="40"/>' % (
        60 + 40 * i, 440 - 40 * i, 440 - 40 * i, 940 - 40 * i, c) for i, c in enumerate(cols))
    write('art/fx/rainbow.svg', svg_doc([0, 0, 1000, 520], arcs))


def build_all(write, pieces):
    bubble(write)
    m = mascot(write)
    backgrounds(write, pieces)
    ui(write, pieces)
    fx(write)
    return m
