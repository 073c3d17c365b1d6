"""The 42 toys. Each returns three pieces; a piece is a list of Parts."""
import math
from geom import (Circle, Ellipse, RRect, Poly, band, ring, clip, above, below, left_of, right_of,
                  side, sector, arc_pts, bez, f)
from style import Part, el, path, eye, smile, cheek, lighten, darken

RED, ORANGE, YELLOW, GREEN = '#FF5A5F', '#FF9F1C', '#FFC933', '#5BCF4E'
TEAL, BLUE, PURPLE, PINK = '#2EC4B6', '#3A86FF', '#9B5DE5', '#FF70A6'
INK = '#2B2140'


def P(color, *shapes, **kw):
    return Part(color, shapes, **kw)


# ---------------------------------------------------------------- Numeros
def box(x0, y0, x1, y1, r, tl=True, tr=True, br=True, bl=True):
    # a rectangle whose chosen corners are rounded; square sides sit flush against a neighbour
    pts = []
    for (cx, cy, a0, rnd) in ((x1 - r, y1 - r, 0, br), (x0 + r, y1 - r, 90, bl), (x0 + r, y0 + r, 180, tl), (x1 - r, y0 + r, 270, tr)):
        if rnd:
            pts += arc_pts(cx, cy, r, a0, a0 + 90, n=9)
        else:
            pts.append((x1 if a0 in (0, 270) else x0, y1 if a0 in (0, 90) else y0))
    return Poly(pts)


def one():
    c = RED
    return [[P(c, Poly([(440, 160), (440, 360), (292, 420), (262, 318)]))],
            [P(c, box(440, 160, 610, 790, 55, tl=False))],
            [P(c, RRect(290, 775, 470, 125, 58))]]


def two():
    c = ORANGE
    return [[P(c, band(500, 370, 95, 255, 165, 395))],
            [P(c, Poly([(578, 424), (709, 516), (470.4, 750), (269, 750)]))],
            [P(c, RRect(235, 750, 540, 140, 60))]]


def cap(cx, cy, r_in, r_out, a):
    # round end of a thick arc
    m = (r_in + r_out) / 2
    return Circle(cx + m * math.cos(math.radians(a)), cy + m * math.sin(math.radians(a)), (r_out - r_in) / 2)


def tongue(x0, x1, ya, yb):
    # a bar with a round left end and a square right end that tucks into a bowl
    r = (yb - ya) / 2
    return Poly([(x1, ya)] + arc_pts(x0 + r, ya + r, r, -90, -270, n=24) + [(x1, yb)])


def three():
    # two bowls sharing the middle stroke; cuts run straight across the strokes
    c = YELLOW
    (x1, y1, i1, o1), (x2, y2, i2, o2) = (480, 320, 80, 220), (480, 650, 110, 250)
    return [[P(c, band(x1, y1, i1, o1, 200, 380), cap(x1, y1, i1, o1, 200))],
            [P(c, band(x1, y1, i1, o1, 20, 90), band(x2, y2, i2, o2, 270, 340),
               tongue(350, x1, y1 + i1, y1 + o1))],
            [P(c, band(x2, y2, i2, o2, 340, 520), cap(x2, y2, i2, o2, 160))]]


def four():
    c = GREEN
    return [[P(c, Poly([(470, 150), (625, 150), (392.7, 560), (237.7, 560)]))],
            [P(c, box(190, 560, 545, 710, 60, tr=False, br=False))],
            [P(c, RRect(545, 270, 160, 590, 60), RRect(640, 560, 150, 150, 60))]]


def five():
    c = BLUE
    return [[P(c, box(320, 150, 750, 290, 60, bl=False))],
            [P(c, box(320, 290, 470, 480, 0), band(490, 640, 85, 240, 225, 270), gloss=False)],
            [P(c, band(490, 640, 85, 240, 270, 510), cap(490, 640, 85, 240, 150))]]


def six():
    c = PURPLE
    return [[P(c, band(800, 630, 395, 545, 180, 243), band(500, 630, 95, 245, 180, 270), cap(800, 630, 395, 545, 243))],
            [P(c, band(500, 630, 95, 245, 270, 450))],
            [P(c, band(500, 630, 95, 245, 90, 180))]]


# ---------------------------------------------------------------- Letras
def a():
    c = RED
    return [[P(c, Poly([(410, 150), (500, 150), (500, 330), (340, 850), (170, 850)]))],
            [P(c, Poly([(500, 150), (590, 150), (830, 850), (660, 850), (500, 330)]))],
            [P(c, Poly([(435.4, 540), (564.6, 540), (604.6, 670), (395.4, 670)]))]]


def dbowl(x0, y0, y1, xc, t):
    r = (y1 - y0) / 2
    cy = (y0 + y1) / 2
    outer = [(x0, y0)] + arc_pts(xc, cy, r, -90, 90) + [(x0, y1)]
    inner = [(x0, y0 + t)] + arc_pts(xc, cy, r - t, -90, 90) + [(x0, y1 - t)]
    return Poly(outer, inner)


def dbowl2(x0, y0, y1, xc, t, t_top, t_bot):
    # a bowl of the B: its counter sits off-centre so the two bowls can split the middle stroke
    r = (y1 - y0) / 2
    cy = (y0 + y1) / 2
    ri = (y1 - t_bot - y0 - t_top) / 2
    cyi = y0 + t_top + ri
    outer = [(x0, y0)] + arc_pts(xc, cy, r, -90, 90) + [(x0, y1)]
    inner = [(x0, y0 + t_top)] + arc_pts(xc, cyi, r - t, -90, 90, ry=ri) + [(x0, y1 - t_bot)]
    return Poly(outer, inner)


def b():
    c = BLUE
    return [[P(c, box(250, 150, 420, 850, 50, tr=False, br=False))],
            [P(c, dbowl2(420, 150, 490, 560, 140, 140, 70))],
            [P(c, dbowl2(420, 490, 850, 570, 145, 70, 145))]]


def c_():
    c = GREEN
    return [[P(c, band(540, 500, 170, 340, 225, 315))],
            [P(c, band(540, 500, 170, 340, 135, 225))],
            [P(c, band(540, 500, 170, 340, 45, 135))]]


def d():
    c = ORANGE
    top = Poly([(410, 150), (500, 150)] + arc_pts(500, 500, 350, -90, 0) + arc_pts(500, 500, 180, 0, -90) + [(410, 320)])
    bot = Poly([(410, 850), (500, 850)] + arc_pts(500, 500, 350, 90, 0) + arc_pts(500, 500, 180, 0, 90) + [(410, 680)])
    return [[P(c, RRect(240, 150, 170, 700, 50))], [P(c, top)], [P(c, bot)]]


def e():
    c = PURPLE
    return [[P(c, box(260, 150, 760, 300, 60, bl=False))],
            [P(c, box(260, 300, 430, 700, 0), RRect(380, 430, 320, 140, 60), gloss=RRect(380, 430, 320, 140, 60))],
            [P(c, box(260, 700, 760, 850, 60, tl=False))]]


def o():
    c = PINK
    return [[P(c, band(500, 500, 165, 340, -90, 30))],
            [P(c, band(500, 500, 165, 340, 30, 150))],
            [P(c, band(500, 500, 165, 340, 150, 270))]]


# ---------------------------------------------------------------- Formas
def wedges(shape, cx, cy, a0=-90):
    return [clip(shape, *sector(cx, cy, a0 + 120 * i, a0 + 120 * (i + 1))) for i in range(3)]


def circle():
    ws = wedges(Circle(500, 500, 340), 500, 500, -30)
    whole = Circle(500, 500, 340)
    return [[P(RED, ws[0], gloss=whole)], [P('#FF6B5A', ws[1], gloss=whole)], [P('#F7557A', ws[2], gloss=whole)]]


def square():
    s = RRect(180, 180, 640, 640, 80)
    c = BLUE
    return [[P(c, clip(s, above(430)), gloss=s)],
            [P('#4A90FF', clip(s, below(430), left_of(500)))],
            [P('#2F7BF0', clip(s, below(430), right_of(500)))]]


def triangle():
    t = Poly([(500, 140), (870, 820), (130, 820)])
    return [[P(GREEN, clip(t, above(440)))],
            [P('#4CC44A', clip(t, below(440), left_of(500)))],
            [P('#6ADB55', clip(t, below(440), right_of(500)))]]


def star_poly(cx, cy, R, r, n=5, a0=-90):
    pts = []
    for i in range(2 * n):
        rr = R if i % 2 == 0 else r
        a = math.radians(a0 + 180 * i / n)
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    return Poly(pts)


def star():
    s = star_poly(500, 530, 390, 175)
    return [[P(YELLOW, clip(s, above(560)))],
            [P('#FFBE2E', clip(s, below(560), left_of(500)))],
            [P('#FFD43B', clip(s, below(560), right_of(500)))]]


def heart_poly(cx, cy, k):
    pts = []
    for i in range(120):
        t = 2 * math.pi * i / 120
        x = 16 * math.sin(t) ** 3
        y = 13 * math.cos(t) - 5 * math.cos(2 * t) - 2 * math.cos(3 * t) - math.cos(4 * t)
        pts.append((cx + k * x, cy - k * y))
    return Poly(pts)


def heart():
    h = heart_poly(500, 480, 23)
    return [[P(PINK, clip(h, above(450), left_of(500)))],
            [P('#FF5C98', clip(h, above(450), right_of(500)))],
            [P('#FF4F8B', clip(h, below(450)))]]


def diamond():
    c = '#39C6F4'
    crown = Poly([(320, 220), (680, 220), (860, 420), (140, 420)])
    facets = path('M320 220L420 420L500 220L580 420L680 220', stroke=lighten(c, 0.6), sw=8, op=0.8)
    return [[P(c, crown, details=[facets])],
            [P('#22A9E0', Poly([(140, 420), (500, 420), (500, 860)]),
               details=[path('M420 420L500 860', stroke=lighten(c, 0.5), sw=8, op=0.6)])],
            [P('#5AD4FA', Poly([(500, 420), (860, 420), (500, 860)]),
               details=[path('M580 420L500 860', stroke=lighten(c, 0.6), sw=8, op=0.6)])]]


# ---------------------------------------------------------------- Actividades
def ball():
    s = Circle(500, 520, 330)
    cols = [RED, YELLOW, BLUE]
    ws = wedges(s, 500, 520, -90)
    cap = wedges(Circle(500, 520, 80), 500, 520, -90)
    out = []
    for i in range(3):
        out.append([P(cols[i], ws[i], gloss=s,
                      details=[el(cap[i], '#FFFFFF', op=0.95)])])
    return out


def kite():
    top, l, r, bot = (500, 90), (250, 370), (750, 370), (500, 690)
    string = RRect(505, 680, 22, 270, 11, rot=-6, c=(516, 815))
    bows = [Poly([(505, 760), (430, 720), (440, 800)]), Poly([(505, 760), (580, 720), (570, 800)]),
            Poly([(520, 870), (445, 835), (455, 915)]), Poly([(520, 870), (595, 835), (585, 915)])]
    return [[P(RED, Poly([l, top, (500, 370)]), gloss=False),
             P(YELLOW, Poly([top, r, (500, 370)]), details=[path('M500 100L500 370M262 370L738 370', stroke='#8A5A3C', sw=10, op=0.8)])],
            [P(BLUE, Poly([l, (500, 370), bot]), gloss=False),
             P(GREEN, Poly([(500, 370), r, bot]), gloss=False, details=[path('M500 370L500 680M262 370L738 370', stroke='#8A5A3C', sw=10, op=0.8)])],
            [P('#8A5A3C', string, gloss=False), P(PINK, *bows[:2], gloss=False), P(PURPLE, *bows[2:], gloss=False)]]


def drum():
    body = Poly([(230, 470)] + arc_pts(500, 770, 270, 180, 0, ry=80) + [(770, 470)])
    zig = 'M240 520' + ''.join('L%d %d' % (240 + 54 * i, 520 if i % 2 == 0 else 760) for i in range(11))
    return [[P('#E84855', body, details=[path(zig, stroke='#FFE8A8', sw=14), 
                                          el(RRect(232, 505, 536, 26, 13), '#FFD23F'),
                                          el(RRect(232, 745, 536, 26, 13), '#FFD23F')])],
            [P('#FFD23F', Ellipse(500, 440, 285, 85), gloss=False,
               details=[el(Ellipse(500, 436, 245, 62), '#FFF6DC'),
                        el(Ellipse(430, 420, 90, 20, -6), '#FFFFFF', op=0.8)])],
            [P('#C98B55', RRect(330, 110, 34, 300, 17, rot=-32), RRect(636, 110, 34, 300, 17, rot=32)),
             P(RED, Circle(268, 130, 38), Circle(732, 130, 38))]]


def guitar():
    c = '#FF8C42'
    return [[P('#8A5A3C', RRect(420, 80, 160, 160, 50),
               details=[el(Circle(455, 120, 16), '#FFD23F'), el(Circle(545, 120, 16), '#FFD23F'),
                        el(Circle(455, 195, 16), '#FFD23F'), el(Circle(545, 195, 16), '#FFD23F')])],
            [P('#B0764E', RRect(448, 230, 104, 150, 20), gloss=False,
               details=[path('M452 280L548 280M452 330L548 330', stroke='#FFE8A8', sw=7)])],
            [P(c, Circle(500, 500, 150), Circle(500, 700, 205),
               details=[el(Circle(500, 560, 62), '#5A3220', '#8A5A3C', 10),
                        el(RRect(420, 720, 160, 40, 18), '#8A5A3C'),
                        path('M485 380L485 735M515 380L515 735', stroke='#FFF3D6', sw=4, op=0.9)])]]


def sailboat():
    return [[P('#C98B55', RRect(492, 120, 34, 520, 16), gloss=False),
             P('#FFFFFF', Poly([(545, 170), (545, 600), (820, 600)]), line='#8CA0C8',
               details=[path('M560 420L760 560', stroke=RED, sw=14, op=0.85)]),
             P(RED, Poly([(526, 110), (600, 140), (526, 170)]), gloss=False)],
            [P('#FFD23F', Poly([(470, 220), (470, 600), (230, 600)]))],
            [P(BLUE, Poly([(160, 650), (840, 650), (720, 820), (280, 820)]),
               details=[el(RRect(215, 688, 568, 30, 15), '#FFFFFF', op=0.9),
                        el(Circle(360, 760, 22), '#FFFFFF'), el(Circle(500, 760, 22), '#FFFFFF'),
                        el(Circle(640, 760, 22), '#FFFFFF')])]]


def train():
    return [[P(RED, RRect(560, 310, 270, 340, 40),
               details=[el(RRect(600, 360, 190, 130, 26), '#BDE7FF', '#8A2430', 10)]),
             P('#3A86FF', RRect(535, 260, 320, 70, 35))],
            [P(BLUE, RRect(170, 450, 400, 200, 60)),
             P('#2B2140', RRect(235, 300, 95, 170, 25), gloss=False),
             P(YELLOW, Circle(170, 545, 40), gloss=False)],
            [P('#FFD23F', RRect(150, 630, 700, 70, 35), gloss=False),
             P('#6B4C9A', Circle(280, 740, 75), Circle(480, 740, 75), Circle(700, 735, 85),
               details=[el(Circle(280, 740, 28), '#C9B8F0'), el(Circle(480, 740, 28), '#C9B8F0'),
                        el(Circle(700, 735, 32), '#C9B8F0')])]]


# ---------------------------------------------------------------- Animales
def face(cx, cy, s, nose='#FF7A9C'):
    return [eye(cx - 70 * s, cy - 10 * s, 32 * s), eye(cx + 70 * s, cy - 10 * s, 32 * s),
            cheek(cx - 115 * s, cy + 45 * s, 26 * s), cheek(cx + 115 * s, cy + 45 * s, 26 * s),
            el(Ellipse(cx, cy + 35 * s, 20 * s, 14 * s), nose),
            path('M%s %sQ%s %s %s %sQ%s %s %s %s' % (f(cx - 40 * s), f(cy + 60 * s), f(cx - 20 * s), f(cy + 85 * s),
                                                f(cx), f(cy + 55 * s), f(cx + 20 * s), f(cy + 85 * s), f(cx + 40 * s), f(cy + 60 * s)),
                 stroke=INK, sw=8 * s)]


def cat():
    c = '#FFA24C'
    whisk = path('M300 395L380 405M300 430L380 425M700 395L620 405M700 430L620 425', stroke=darken(c, 0.4), sw=7)
    return [[P(c, Circle(500, 340, 190), Poly([(340, 250), (330, 95), (455, 175)]), Poly([(660, 250), (670, 95), (545, 175)]),
               details=[el(Poly([(355, 215), (350, 135), (420, 180)]), '#FFB8C8'),
                        el(Poly([(645, 215), (650, 135), (580, 180)]), '#FFB8C8'), whisk] + face(500, 360, 1))],
            [P(c, Ellipse(490, 700, 200, 180),
               details=[el(Ellipse(490, 730, 120, 120), '#FFE2BF'),
                        el(Ellipse(420, 860, 55, 32), '#FFE2BF', darken(c, 0.4), 8),
                        el(Ellipse(560, 860, 55, 32), '#FFE2BF', darken(c, 0.4), 8)])],
            [P(c, band(640, 600, 170, 240, -45, 92), Circle(805, 432, 36), gloss=False,
               details=[path('M790 470L850 520M820 600L880 610', stroke=darken(c, 0.25), sw=14)])]]


def dog():
    c = '#E8B57E'
    ear = '#A8683C'
    return [[P(ear, Ellipse(310, 340, 62, 125, 18), Ellipse(690, 340, 62, 125, -18), gloss=False),
             P(c, Circle(500, 320, 180),
               details=[el(Ellipse(500, 410, 95, 70), '#FFF1DC')] + face(500, 340, 1, nose=INK))],
            [P(c, Ellipse(500, 700, 205, 180),
               details=[el(RRect(360, 525, 280, 40, 20), RED), el(Circle(500, 580, 26), YELLOW, '#C98B00', 6),
                        el(Ellipse(600, 700, 60, 45), ear, op=0.7),
                        el(Ellipse(420, 860, 55, 32), '#FFF1DC', darken(c, 0.4), 8),
                        el(Ellipse(580, 860, 55, 32), '#FFF1DC', darken(c, 0.4), 8)])],
            [P(ear, band(900, 720, 150, 215, 188, 250), Circle(834, 535, 38), gloss=False)]]


def fish():
    c = '#FF8C42'
    return [[P(c, Ellipse(430, 520, 290, 210),
               details=[path('M380 330Q330 520 380 710', stroke='#FFFFFF', sw=42),
                        path('M530 335Q480 520 530 705', stroke='#FFFFFF', sw=36),
                        eye(240, 470, 48), smile(230, 585, 70, 10, INK, 0.35), cheek(300, 570, 24)])],
            [P(YELLOW, Poly([(700, 520), (900, 330), (860, 520), (900, 710)]))],
            [P(YELLOW, Poly(bez((290, 345), (330, 250), (420, 170), (560, 140)) + bez((560, 140), (530, 200), (560, 280), (630, 345))),
               details=[path('M380 310Q420 240 480 200M480 320Q500 260 540 210', stroke=darken(YELLOW, 0.2), sw=10, op=0.8)])]]


def duck():
    c = '#FFD23F'
    return [[P(c, Circle(400, 330, 160), details=[eye(430, 300, 38), cheek(470, 380, 26)])],
            [P(ORANGE, Ellipse(215, 365, 100, 42), Ellipse(225, 400, 85, 34), gloss=False,
               details=[path('M135 385Q220 395 300 380', stroke=darken(ORANGE, 0.35), sw=8)])],
            [P(c, Ellipse(530, 660, 300, 190), Poly([(780, 560), (900, 470), (860, 640)]),
               details=[path('M430 620Q560 560 700 620Q620 760 470 720Z', fill='#FFC21A', stroke=darken(c, 0.35), sw=10)])]]


def pig():
    c = '#FF9EBB'
    return [[P(c, Circle(300, 430, 165), Poly([(185, 330), (175, 200), (290, 270)]), Poly([(380, 280), (440, 170), (470, 320)]),
               details=[el(Ellipse(220, 480, 62, 46), '#FF7FA5', darken(c, 0.35), 8),
                        el(Ellipse(200, 480, 11, 16), darken(c, 0.45)), el(Ellipse(240, 480, 11, 16), darken(c, 0.45)),
                        eye(250, 380, 30), eye(360, 380, 30), cheek(360, 470, 26, '#FF5C8A')])],
            [P(c, Ellipse(630, 600, 240, 180), RRect(470, 680, 80, 170, 30), RRect(720, 680, 80, 170, 30),
               details=[el(Ellipse(560, 520, 50, 30), '#FFFFFF', op=0.35)])],
            [P(c, band(900, 520, 30, 75, 100, 420), gloss=False)]]


def frog():
    c = GREEN
    return [[P(c, Ellipse(500, 390, 250, 150), Circle(380, 260, 90), Circle(620, 260, 90),
               details=[eye(380, 255, 52), eye(620, 255, 52), smile(500, 440, 230, 12, INK, 0.3),
                        cheek(330, 430, 32), cheek(670, 430, 32)])],
            [P(c, Ellipse(500, 640, 210, 150),
               details=[el(Ellipse(500, 660, 130, 100), '#C7F29B'),
                        el(Ellipse(350, 760, 70, 30), '#4BB83F', darken(c, 0.4), 8),
                        el(Ellipse(650, 760, 70, 30), '#4BB83F', darken(c, 0.4), 8)])],
            [P('#2FA84F', Ellipse(500, 850, 370, 105),
               details=[path('M300 860Q500 900 700 860', stroke=lighten('#2FA84F', 0.3), sw=10, op=0.8)])]]


# ---------------------------------------------------------------- Espacio
def rocket():
    nose = Poly(bez((365, 380), (370, 250), (450, 150), (500, 105)) + bez((500, 105), (550, 150), (630, 250), (635, 380)))
    flame = Poly(bez((430, 780), (420, 850), (470, 900), (500, 950)) + bez((500, 950), (530, 900), (580, 850), (570, 780)))
    return [[P(RED, nose)],
            [P('#EEF2FF', RRect(365, 370, 270, 380, 70), line='#6E7BA8',
               details=[el(Circle(500, 520, 75), '#8FD3FF', '#6E7BA8', 16),
                        el(Ellipse(475, 495, 28, 16, -35), '#FFFFFF', op=0.9),
                        el(RRect(380, 660, 240, 26, 13), RED, op=0.8)])],
            [P(RED, Poly([(370, 580), (250, 760), (260, 830), (380, 760)]), Poly([(630, 580), (750, 760), (740, 830), (620, 760)]), gloss=False),
             P(ORANGE, flame, gloss=False, details=[el(Ellipse(500, 835, 35, 60), '#FFE066')]),
             P('#8C96B8', RRect(420, 740, 160, 55, 20), gloss=False)]]


def planet():
    cx, cy = 500, 500
    t = -16
    dx, dy = math.cos(math.radians(t)), math.sin(math.radians(t))
    pa, pb = (cx - dx * 10, cy - dy * 10), (cx + dx * 10, cy + dy * 10)
    up, dn = side(pb, pa), side(pa, pb)
    # the ring's hole stays inside the planet: a gap beside it would show the sky as thin dark slivers
    ann = Poly(Ellipse(cx, cy, 440, 120, t).rings[0], Ellipse(cx, cy, 244, 60, t).rings[0])
    s = Circle(cx, cy, 250)
    bands = [el(clip(s, side((0, 420), (1000, 330)), side((1000, 400), (0, 490))), lighten(PURPLE, 0.3), op=0.6)]
    # `up` keeps the lower half on screen (y runs down). The front of the ring crosses the planet's lower half and
    # the back of it passes behind the upper half, so each ring half is drawn after or before its planet half
    return [[P(PURPLE, clip(s, up), gloss=s, details=bands, clip_details=True), P(ORANGE, clip(ann, up), gloss=False)],
            [P(YELLOW, clip(ann, dn), gloss=False)],
            [P('#8A4FD8', clip(s, dn), gloss=s, clip_details=True,
               details=[el(Ellipse(560, 640, 60, 30, -16), lighten(PURPLE, 0.25), op=0.6)])]]


def crescent(c1, c2, n=240):
    (x1, y1, r1), (x2, y2, r2) = c1, c2
    arc1 = [(x1 + r1 * math.cos(2 * math.pi * i / n), y1 + r1 * math.sin(2 * math.pi * i / n)) for i in range(n)]
    keep = [math.hypot(p[0] - x2, p[1] - y2) > r2 for p in arc1]
    # rotate so the kept run is contiguous
    k0 = next(i for i in range(n) if keep[i] and not keep[i - 1])
    arc1 = arc1[k0:] + arc1[:k0]
    out1 = [p for p, k in zip(arc1, keep[k0:] + keep[:k0]) if k]
    arc2 = [(x2 + r2 * math.cos(2 * math.pi * i / n), y2 + r2 * math.sin(2 * math.pi * i / n)) for i in range(n)]
    inn = [math.hypot(p[0] - x1, p[1] - y1) < r1 for p in arc2]
    k0 = next(i for i in range(n) if inn[i] and not inn[i - 1])
    arc2 = arc2[k0:] + arc2[:k0]
    out2 = [p for p, k in zip(arc2, inn[k0:] + inn[:k0]) if k]
    if math.hypot(out2[0][0] - out1[-1][0], out2[0][1] - out1[-1][1]) > math.hypot(out2[-1][0] - out1[-1][0], out2[-1][1] - out1[-1][1]):
        out2.reverse()
    return Poly(out1 + out2)


def moon():
    c = '#FFE066'
    m = crescent((470, 500, 340), (640, 390, 280))
    p = [clip(m, *sector(470, 500, 150, 300)), clip(m, *sector(470, 500, 90, 150)),
         clip(m, *sector(470, 500, -60, 90))]
    return [[P(c, p[0], details=[el(Circle(290, 370, 30), darken(c, 0.12), op=0.7)])],
            [P('#FFD84D', p[1], gloss=False, details=[path('M220 560Q245 590 270 560', stroke=INK, sw=10),
                                                       smile(300, 650, 60, 9, INK, 0.5), cheek(230, 620, 22)])],
            [P(c, p[2], gloss=False, details=[el(Circle(560, 790, 26), darken(c, 0.12), op=0.7)])]]


def ufo():
    dome = clip(Circle(500, 440, 160), above(445))
    return [[P('#9FE6FF', dome, line='#4A8FB8',
               details=[el(Circle(500, 390, 55), GREEN, darken(GREEN, 0.4), 8), eye(480, 380, 14), eye(522, 380, 14),
                        smile(500, 410, 36, 6)])],
            [P('#B8C2E0', Ellipse(500, 490, 340, 95),
               details=[el(Circle(300, 500, 24), YELLOW), el(Circle(400, 520, 24), PINK), el(Circle(500, 528, 24), TEAL),
                        el(Circle(600, 520, 24), YELLOW), el(Circle(700, 500, 24), PINK)])],
            [P('#FFF1A6', Poly([(400, 560), (600, 560), (720, 880), (280, 880)]), line='#E0B84A', gloss=False),
             P('#8C96B8', Ellipse(500, 575, 130, 38), gloss=False)]]


def sun():
    rays = Poly(star_poly(500, 500, 400, 255, 12).rings[0], Circle(500, 500, 220).rings[0])
    return [[P(YELLOW, Circle(500, 500, 205), details=[eye(430, 470, 34), eye(570, 470, 34),
                                                       smile(500, 560, 120, 12, INK, 0.45),
                                                       cheek(390, 560, 30), cheek(610, 560, 30)])],
            [P(ORANGE, clip(rays, above(500)), gloss=False)],
            [P('#FF8A1C', clip(rays, below(500)), gloss=False)]]


def satellite():
    grid = lambda x: path('M%d 440L%d 600M%d 440L%d 600M%d 520L%d 520' % (x + 95, x + 95, x + 185, x + 185, x + 10, x + 270),
                         stroke='#BDE7FF', sw=8, op=0.9)
    return [[P(BLUE, RRect(60, 440, 280, 160, 22), details=[grid(60)]),
             P('#8C96B8', RRect(330, 505, 60, 30, 10), gloss=False)],
            [P('#D8DEF0', RRect(385, 380, 230, 280, 40), line='#6E7BA8',
               details=[el(RRect(420, 430, 160, 70, 18), YELLOW), el(Circle(500, 590, 26), RED)]),
             P('#D8DEF0', clip(Circle(500, 270, 105), below(270)), RRect(488, 300, 24, 90, 10), gloss=False, line='#6E7BA8'),
             P(RED, Circle(500, 270, 24), gloss=False)],
            [P(BLUE, RRect(660, 440, 280, 160, 22), details=[grid(660)]),
             P('#8C96B8', RRect(610, 505, 60, 30, 10), gloss=False)]]


# ---------------------------------------------------------------- Yummy
def apple():
    c = '#F4433C'
    body = [Circle(400, 560, 230), Circle(600, 560, 230)]
    L = [clip(b_, left_of(500)) for b_ in body]
    R = [clip(b_, right_of(500)) for b_ in body]
    return [[P(c, *L, gloss=body[0])],
            [P('#E23A35', *R, gloss=False)],
            [P('#8A5A3C', RRect(480, 170, 40, 170, 18, rot=10), gloss=False),
             P(GREEN, Ellipse(610, 230, 100, 48, -25), details=[path('M530 260Q610 225 690 200', stroke=darken(GREEN, 0.3), sw=7)])]]


def banana():
    # a crescent between two circles that meet at the tips, so both ends come to a point instead of a flat cut
    m = crescent((500, 337, 403), (500, 57, 463))
    return [[P('#8A5A3C', RRect(76, 250, 34, 64, 14, rot=-35), gloss=False),
             P(YELLOW, clip(m, left_of(370)), gloss=False)],
            [P('#FFD23F', clip(m, right_of(370), left_of(630)))],
            [P(YELLOW, clip(m, right_of(630)), gloss=False)]]


def icecream():
    cone = Poly([(320, 610), (680, 610), (500, 930)])
    waffle = path('M380 640L560 880M480 640L600 800M580 640L640 720M620 640L440 880M520 640L400 800M420 640L360 720',
                  stroke='#C07A3C', sw=8)
    scoop = Poly(clip(Circle(500, 520, 190), below(420), above(640)).rings[0])
    # the cherry, its stem and the drips are shapes of their pieces, so nothing of them is cut off at the piece's edge
    return [[P('#5A8A2C', RRect(572, 58, 14, 56, 7, rot=30), gloss=False),
             P(TEAL, Circle(500, 290, 150)),
             P(RED, Circle(560, 140, 42))],
            [P(PINK, scoop, Circle(420, 645, 34), Circle(560, 650, 30))],
            [P('#F2B366', cone, details=[waffle], clip_details=True)]]


def cake():
    return [[P('#FFF3E0', RRect(320, 330, 360, 120, 55), line='#C98B55',
               details=[el(Circle(500, 340, 30), RED, darken(RED, 0.4), 8)]),
             P(BLUE, RRect(480, 160, 40, 150, 12), gloss=False, details=[path('M480 200L520 220M480 250L520 270', stroke='#FFFFFF', sw=8)]),
             P(ORANGE, Poly(bez((500, 70), (470, 110), (470, 150), (500, 160)) + bez((500, 160), (530, 150), (530, 110), (500, 70))), gloss=False)],
            [P(PINK, RRect(250, 440, 500, 190, 45),
               details=[path('M260 490Q300 540 340 490Q380 540 420 490Q460 540 500 490Q540 540 580 490Q620 540 660 490Q700 540 740 490',
                             stroke='#FFFFFF', sw=16)])],
            [P('#C98B55', RRect(190, 620, 620, 220, 50),
               details=[el(RRect(200, 700, 600, 36, 18), '#FFF3E0'),
                        el(Circle(300, 790, 14), YELLOW), el(Circle(430, 800, 14), PINK), el(Circle(560, 790, 14), TEAL),
                        el(Circle(690, 800, 14), YELLOW)])]]


def pizza():
    s = Circle(500, 500, 340)
    crust = wedges(s, 500, 500, -90)
    cheese = wedges(Circle(500, 500, 285), 500, 500, -90)
    pep = [(430, 320), (590, 330), (520, 430), (680, 560), (600, 690), (730, 430), (320, 560), (410, 700), (300, 430)]
    out = []
    for i in range(3):
        dets = [el(cheese[i], '#FFD65A')]
        for (x, y) in pep:
            a = math.degrees(math.atan2(y - 500, x - 500))
            a0 = -90 + 120 * i
            if 0 <= (a - a0) % 360 < 120:
                dets.append(el(Circle(x, y, 38), '#E84855', '#B0303B', 7))
        # a slice cuts through the pepperoni on its edge rather than squaring it off
        out.append([P('#E8A04C', crust[i], gloss=False, details=dets, clip_details=True)])
    return out


def donut():
    d = ring(500, 500, 120, 330)
    ic_out = [(500 + (292 + 16 * math.sin(7 * t)) * math.cos(t), 500 + (292 + 16 * math.sin(7 * t)) * math.sin(t))
              for t in [2 * math.pi * i / 140 for i in range(140)]]
    ic = Poly(ic_out, Circle(500, 500, 150).rings[0])
    ws = [band(500, 500, 120, 330, -90 + 120 * i, 30 + 120 * i) for i in range(3)]
    iw = [Poly(clip(Poly(ic_out), *sector(500, 500, -90 + 120 * i, 30 + 120 * i)).rings[0],
               arc_pts(500, 500, 150, -90 + 120 * i, 30 + 120 * i)[::-1] + [(500, 500)]) for i in range(3)]
    spr = [(420, 260, 30), (600, 280, -40), (700, 420, 70), (720, 580, 10), (620, 710, -30), (450, 730, 60),
           (310, 640, -60), (270, 470, 20), (340, 320, 80), (520, 240, 0), (740, 500, 45), (360, 720, -10)]
    cols = [YELLOW, TEAL, BLUE, '#FFFFFF', GREEN]
    out = []
    for i in range(3):
        dets = [el(iw[i], PINK)]
        for j, (x, y, r) in enumerate(spr):
            a = math.degrees(math.atan2(y - 500, x - 500))
            if 0 <= (a + 90 - 120 * i) % 360 < 120:
                dets.append(el(RRect(x - 18, y - 6, 36, 12, 6, rot=r), cols[j % len(cols)]))
        out.append([P('#E0A063', ws[i], gloss=False, details=dets)])
    return out


THEMES = [
    ('Numeros', [('one', one), ('two', two), ('three', three), ('four', four), ('five', five), ('six', six)]),
    ('Letras', [('a', a), ('b', b), ('c', c_), ('d', d), ('e', e), ('o', o)]),
    ('Formas', [('circle', circle), ('square', square), ('triangle', triangle), ('star', star), ('heart', heart),
                ('diamond', diamond)]),
    ('Actividades', [('ball', ball), ('kite', kite), ('drum', drum), ('guitar', guitar), ('sailboat', sailboat),
                     ('train', train)]),
    ('Animales', [('cat', cat), ('dog', dog), ('fish', fish), ('duck', duck), ('pig', pig), ('frog', frog)]),
    ('Espacio', [('rocket', rocket), ('planet', planet), ('moon', moon), ('ufo', ufo), ('sun', sun),
                 ('satellite', satellite)]),
    ('Yummy', [('apple', apple), ('banana', banana), ('icecream', icecream), ('cake', cake), ('pizza', pizza),
               ('donut', donut)]),
]
