"""Shapes that know both how to draw themselves as SVG and where they are.

Every shape keeps a flattened outline (list of polygons, even-odd) so the
generator can compute bounding boxes, touch hulls and bubble spots from the
very same geometry it draws.
"""
import math

SEG = 72  # points per full circle when flattening


def f(v):
    s = ('%.1f' % v).rstrip('0').rstrip('.')
    return '0' if s == '-0' else s


def rot_pt(p, a, c):
    if not a:
        return p
    ca, sa = math.cos(math.radians(a)), math.sin(math.radians(a))
    x, y = p[0] - c[0], p[1] - c[1]
    return (c[0] + x * ca - y * sa, c[1] + x * sa + y * ca)


def point_in_poly(x, y, poly):
    inside = False
    n = len(poly)
    j = n - 1
    for i in range(n):
        xi, yi = poly[i]
        xj, yj = poly[j]
        if (yi > y) != (yj > y):
            xc = xi + (y - yi) * (xj - xi) / (yj - yi)
            if x < xc:
                inside = not inside
        j = i
    return inside


class Shape:
    rings = ()   # list of polygons (even-odd)

    def contains(self, x, y):
        c = False
        for r in self.rings:
            if point_in_poly(x, y, r):
                c = not c
        return c

    def bbox(self):
        xs = [p[0] for r in self.rings for p in r]
        ys = [p[1] for r in self.rings for p in r]
        return min(xs), min(ys), max(xs), max(ys)

    def points(self):
        return [p for r in self.rings for p in r]


class Circle(Shape):
    def __init__(self, cx, cy, r):
        self.cx, self.cy, self.r = cx, cy, r
        self.rings = [[(cx + r * math.cos(2 * math.pi * i / SEG), cy + r * math.sin(2 * math.pi * i / SEG))
                       for i in range(SEG)]]

    def svg(self, a):
        return '<circle cx="%s" cy="%s" r="%s"%s/>' % (f(self.cx), f(self.cy), f(self.r), a)


class Ellipse(Shape):
    def __init__(self, cx, cy, rx, ry, rot=0):
        self.cx, self.cy, self.rx, self.ry, self.rot = cx, cy, rx, ry, rot
        self.rings = [[rot_pt((cx + rx * math.cos(2 * math.pi * i / SEG), cy + ry * math.sin(2 * math.pi * i / SEG)),
                              rot, (cx, cy)) for i in range(SEG)]]

    def svg(self, a):
        t = ' transform="rotate(%s %s %s)"' % (f(self.rot), f(self.cx), f(self.cy)) if self.rot else ''
        return '<ellipse cx="%s" cy="%s" rx="%s" ry="%s"%s%s/>' % (
            f(self.cx), f(self.cy), f(self.rx), f(self.ry), t, a)


class RRect(Shape):
    def __init__(self, x, y, w, h, r=0, rot=0, c=None):
        self.x, self.y, self.w, self.h = x, y, w, h
        self.r = min(r, w / 2, h / 2)
        self.rot = rot
        self.c = c or (x + w / 2, y + h / 2)
        pts = []
        rr = self.r
        corners = [(x + w - rr, y + h - rr, 0), (x + rr, y + h - rr, 90), (x + rr, y + rr, 180), (x + w - rr, y + rr, 270)]
        for cx, cy, a0 in corners:
            for i in range(10):
                a = math.radians(a0 + 90 * i / 9)
                pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
        self.rings = [[rot_pt(p, rot, self.c) for p in pts]]

    def svg(self, a):
        t = ' transform="rotate(%s %s %s)"' % (f(self.rot), f(self.c[0]), f(self.c[1])) if self.rot else ''
        rr = ' rx="%s"' % f(self.r) if self.r else ''
        return '<rect x="%s" y="%s" width="%s" height="%s"%s%s%s/>' % (
            f(self.x), f(self.y), f(self.w), f(self.h), rr, t, a)


class Poly(Shape):
    """Polygon or polygon-with-holes (several rings, even-odd)."""

    def __init__(self, *rings):
        self.rings = [list(r) for r in rings if len(r) >= 3]

    def svg(self, a):
        d = ''.join('M' + ' '.join('%s %s' % (f(x), f(y)) for x, y in r) + 'Z' for r in self.rings)
        fr = ' fill-rule="evenodd"' if len(self.rings) > 1 else ''
        return '<path d="%s"%s%s/>' % (d, fr, a)


def arc_pts(cx, cy, r, a0, a1, n=None, ry=None):
    ry = r if ry is None else ry
    n = n or max(6, int(abs(a1 - a0) / 4))
    return [(cx + r * math.cos(math.radians(a0 + (a1 - a0) * i / n)),
             cy + ry * math.sin(math.radians(a0 + (a1 - a0) * i / n))) for i in range(n + 1)]


def band(cx, cy, r_in, r_out, a0, a1):
    """Thick circular arc (angles in degrees, y down so increasing = clockwise)."""
    return Poly(arc_pts(cx, cy, r_out, a0, a1) + arc_pts(cx, cy, r_in, a1, a0))


def ring(cx, cy, r_in, r_out):
    return Poly(arc_pts(cx, cy, r_out, 0, 360)[:-1], arc_pts(cx, cy, r_in, 0, 360)[:-1])


def bez(p0, p1, p2, p3, n=16):
    out = []
    for i in range(n + 1):
        t = i / n
        u = 1 - t
        out.append((u ** 3 * p0[0] + 3 * u * u * t * p1[0] + 3 * u * t * t * p2[0] + t ** 3 * p3[0],
                    u ** 3 * p0[1] + 3 * u * u * t * p1[1] + 3 * u * t * t * p2[1] + t ** 3 * p3[1]))
    return out


def clip_half(poly, a, b, c):
    """Keep the part of poly where a*x + b*y + c >= 0 (Sutherland-Hodgman)."""
    out = []
    n = len(poly)
    for i in range(n):
        p, q = poly[i], poly[(i + 1) % n]
        dp = a * p[0] + b * p[1] + c
        dq = a * q[0] + b * q[1] + c
        if dp >= 0:
            out.append(p)
        if (dp >= 0) != (dq >= 0):
            t = dp / (dp - dq)
            out.append((p[0] + t * (q[0] - p[0]), p[1] + t * (q[1] - p[1])))
    return out


def clip(shape, *planes):
    """Clip a shape by half-planes given as (a, b, c): keep a*x+b*y+c >= 0."""
    rings = []
    for r in shape.rings:
        for pl in planes:
            r = clip_half(r, *pl)
            if len(r) < 3:
                break
        if len(r) >= 3:
            rings.append(r)
    return Poly(*rings)


def above(y):
    return (0, -1, y)


def below(y):
    return (0, 1, -y)


def left_of(x):
    return (-1, 0, x)


def right_of(x):
    return (1, 0, -x)


def side(p, q):
    """Half-plane to the right of the directed line p->q (screen coords)."""
    a = -(q[1] - p[1])
    b = q[0] - p[0]
    return (-a, -b, a * p[0] + b * p[1])


def sector(cx, cy, a0, a1):
    """Half-plane pair selecting the wedge between angles a0..a1 (<=180 deg)."""
    p0 = (cx + math.cos(math.radians(a0)), cy + math.sin(math.radians(a0)))
    p1 = (cx + math.cos(math.radians(a1)), cy + math.sin(math.radians(a1)))
    # keep points clockwise of ray a0 and counter-clockwise of ray a1
    return [side_keep((cx, cy), p0, +1), side_keep((cx, cy), p1, -1)]


def side_keep(o, p, sgn):
    # cross((p-o),(x-o)) * sgn >= 0
    dx, dy = p[0] - o[0], p[1] - o[1]
    # cross = dx*(y-oy) - dy*(x-ox)
    return (-dy * sgn, dx * sgn, (dy * o[0] - dx * o[1]) * sgn)


def convex_hull(pts):
    pts = sorted(set((round(x, 2), round(y, 2)) for x, y in pts))
    if len(pts) <= 2:
        return pts

    def cross(o, a, b):
        return (a[0] - o[0]) * (b[1] - o[1]) - (a[1] - o[1]) * (b[0] - o[0])
    lo, up = [], []
    for p in pts:
        while len(lo) >= 2 and cross(lo[-2], lo[-1], p) <= 0:
            lo.pop()
        lo.append(p)
    for p in reversed(pts):
        while len(up) >= 2 and cross(up[-2], up[-1], p) <= 0:
            up.pop()
        up.append(p)
    return lo[:-1] + up[:-1]


def hull_limited(pts, maxn=24):
    """Convex hull thinned to maxn points (drop the flattest vertex first)."""
    h = convex_hull(pts)
    while len(h) > maxn:
        best, bi = None, 0
        n = len(h)
        for i in range(n):
            a, b, c = h[i - 1], h[i], h[(i + 1) % n]
            area = abs((b[0] - a[0]) * (c[1] - a[1]) - (c[0] - a[0]) * (b[1] - a[1]))
            if best is None or area < best:
                best, bi = area, i
        del h[bi]
    return [(round(x), round(y)) for x, y in h]


def line_isect(p1, p2, p3, p4):
    d = (p1[0] - p2[0]) * (p3[1] - p4[1]) - (p1[1] - p2[1]) * (p3[0] - p4[0])
    if abs(d) < 1e-9:
        return None
    t = ((p1[0] - p3[0]) * (p3[1] - p4[1]) - (p1[1] - p3[1]) * (p3[0] - p4[0])) / d
    return (p1[0] + t * (p2[0] - p1[0]), p1[1] + t * (p2[1] - p1[1]))


def dist(a, b):
    return math.hypot(a[0] - b[0], a[1] - b[1])


def poly_area(poly):
    s = 0
    for i in range(len(poly)):
        x1, y1 = poly[i - 1]
        x2, y2 = poly[i]
        s += x1 * y2 - x2 * y1
    return abs(s) / 2
