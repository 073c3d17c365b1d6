"""The house style: thick rounded outlines in a darker shade of the fill,
soft radial gradients, a white gloss on the top-left, soft shadows."""
import colorsys
from geom import f, Circle, Ellipse, RRect, Shape

SW = 14          # outline width that shows outside a shape
GLOSS = '#FFFFFF'


def rgb(h):
    h = h.lstrip('#')
    return tuple(int(h[i:i + 2], 16) / 255 for i in (0, 2, 4))


def hexc(c):
    return '#%02X%02X%02X' % tuple(max(0, min(255, round(v * 255))) for v in c)


def lighten(h, k):
    r, g, b = rgb(h)
    return hexc((r + (1 - r) * k, g + (1 - g) * k, b + (1 - b) * k))


def darken(h, k):
    r, g, b = rgb(h)
    hh, l, s = colorsys.rgb_to_hls(r, g, b)
    return hexc(colorsys.hls_to_rgb(hh, max(0, l * (1 - k)), min(1, s * 1.05)))


def hue_shift(h, deg, s=None, l=None):
    r, g, b = rgb(h)
    hh, ll, ss = colorsys.rgb_to_hls(r, g, b)
    hh = (hh + deg / 360) % 1
    return hexc(colorsys.hls_to_rgb(hh, ll if l is None else l, ss if s is None else s))


def outline_of(h):
    return darken(h, 0.45)


class Part:
    """One coloured blob: the union of its shapes, outlined once."""

    def __init__(self, color, shapes, details=(), gloss=True, line=None, flat=False, clip_details=False):
        self.color = color
        self.clip_details = clip_details
        self.shapes = list(shapes)
        self.details = list(details)
        self.gloss = gloss
        self.line = line or outline_of(color)
        self.flat = flat

    def bbox(self):
        bs = [s.bbox() for s in self.shapes]
        return min(b[0] for b in bs), min(b[1] for b in bs), max(b[2] for b in bs), max(b[3] for b in bs)

    def contains(self, x, y):
        return any(s.contains(x, y) for s in self.shapes)

    def render(self, uid):
        x0, y0, x1, y1 = self.bbox()
        w, h = x1 - x0, y1 - y0
        gid = 'g' + uid
        defs = ('<radialGradient id="%s" gradientUnits="userSpaceOnUse" cx="%s" cy="%s" r="%s">'
                '<stop offset="0" stop-color="%s"/><stop offset="0.55" stop-color="%s"/>'
                '<stop offset="1" stop-color="%s"/></radialGradient>') % (
            gid, f(x0 + 0.32 * w), f(y0 + 0.28 * h), f(0.95 * max(w, h)),
            lighten(self.color, 0.45), self.color, darken(self.color, 0.18))
        out = ['<g fill="%s" stroke="%s" stroke-width="%d" stroke-linejoin="round">' % (self.line, self.line, 2 * SW)]
        out += [s.svg('') for s in self.shapes]
        out.append('</g>')
        fill = self.color if self.flat else 'url(#%s)' % gid
        out.append('<g fill="%s">' % fill)
        out += [s.svg('') for s in self.shapes]
        out.append('</g>')
        own = self.gloss is True
        lit = []
        if self.gloss:
            lit.append(gloss_for(self.shapes[0] if own else self.gloss))
        if self.clip_details:
            lit += self.details
        if lit and (not own or self.clip_details):
            # a highlight borrowed from the whole toy is trimmed to this part's own outline
            cid = 'c' + uid
            defs += '<clipPath id="%s">%s</clipPath>' % (cid, ''.join(s.svg('') for s in self.shapes))
            out.append('<g clip-path="url(#%s)">%s</g>' % (cid, ''.join(lit)))
        else:
            out += lit
        if not self.clip_details:
            out += self.details
        return defs, ''.join(out)


def gloss_for(s):
    if isinstance(s, Circle):
        r = s.r
        return (el(Ellipse(s.cx - 0.38 * r, s.cy - 0.45 * r, 0.30 * r, 0.14 * r, -35), GLOSS, op=0.75) +
                el(Circle(s.cx - 0.72 * r, s.cy - 0.12 * r, 0.06 * r), GLOSS, op=0.75))
    if isinstance(s, Ellipse) and not s.rot:
        return el(Ellipse(s.cx - 0.4 * s.rx, s.cy - 0.5 * s.ry, 0.28 * s.rx, 0.13 * s.ry, -20), GLOSS, op=0.7)
    if isinstance(s, RRect):
        th = min(max(0.12 * s.h, 10), 26)
        return el(RRect(s.x + 0.12 * s.w, s.y + max(0.08 * s.h, 10), 0.45 * s.w, th, th / 2, s.rot, s.c), GLOSS, op=0.55)
    if isinstance(s, Shape):
        # generic: a small highlight fitted inside the shape near its top-left
        x0, y0, x1, y1 = s.bbox()
        w, h = x1 - x0, y1 - y0
        for k in (0.3, 0.36, 0.42, 0.5):
            cx, cy = x0 + k * w, y0 + k * h
            rx, ry = min(0.14 * w, 55), min(0.06 * h, 20)
            e = Ellipse(cx, cy, rx, ry, -25)
            if all(s.contains(px, py) for px, py in e.rings[0][::6]):
                return el(e, GLOSS, op=0.55)
    return ''


def el(shape, fill, stroke=None, sw=0, op=None, extra=''):
    a = ' fill="%s"' % fill
    if stroke:
        a += ' stroke="%s" stroke-width="%s" stroke-linejoin="round" stroke-linecap="round"' % (stroke, f(sw))
    if op is not None:
        a += ' opacity="%s"' % f(op) if op >= 0.1 else ' opacity="%.2f"' % op
    return shape.svg(a + extra)


def path(d, fill='none', stroke=None, sw=0, op=None):
    a = '<path d="%s" fill="%s"' % (d, fill)
    if stroke:
        a += ' stroke="%s" stroke-width="%s" stroke-linecap="round" stroke-linejoin="round"' % (stroke, f(sw))
    if op is not None:
        a += ' opacity="%s"' % f(op)
    return a + '/>'


def shadow(cx, cy, rx, ry, uid='sh', op=0.18):
    defs = '<filter id="%s" x="-50%%" y="-50%%" width="200%%" height="200%%"><feGaussianBlur stdDeviation="%s"/></filter>' % (uid, f(ry * 0.45))
    return defs, '<ellipse cx="%s" cy="%s" rx="%s" ry="%s" fill="#1B1440" opacity="%s" filter="url(#%s)"/>' % (
        f(cx), f(cy), f(rx), f(ry), f(op), uid)


def svg_doc(vb, body, defs=''):
    return ('<?xml version="1.0" encoding="UTF-8"?>\n'
            '<svg xmlns="http://www.w3.org/2000/svg" version="1.1" viewBox="%s" width="%s" height="%s">%s%s</svg>\n') % (
        ' '.join(f(v) for v in vb), f(vb[2]), f(vb[3]), ('<defs>%s</defs>' % defs) if defs else '', body)


# small reusable face bits -------------------------------------------------

# boxes (x0, y0, x1, y1) of the face bits drawn since the last clear: bubbles keep off faces
FACES = []


def eye(x, y, r, look=(0.15, 0.1)):
    FACES.append((x - r, y - r, x + r, y + r))
    return (el(Circle(x, y, r), '#FFFFFF', '#2B2140', r * 0.22) +
            el(Circle(x + look[0] * r, y + look[1] * r, r * 0.58), '#2B2140') +
            el(Circle(x + look[0] * r - r * 0.2, y + look[1] * r - r * 0.25, r * 0.2), '#FFFFFF'))


def smile(x, y, w, sw=10, color='#2B2140', depth=0.5):
    FACES.append((x - w / 2 - sw, y - sw, x + w / 2 + sw, y + w * depth / 2 + sw))
    return path('M%s %sQ%s %s %s %s' % (f(x - w / 2), f(y), f(x), f(y + w * depth), f(x + w / 2), f(y)),
                stroke=color, sw=sw)


def cheek(x, y, r, color='#FF7A9C', op=0.55):
    return el(Ellipse(x, y, r, r * 0.65), color, op=op)
