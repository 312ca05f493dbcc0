"""Puppet parts shared by the people rigs (children and the mother).

Each part is drawn in its own coordinates with its pivot at (0, 0), y down as in SVG, inside a box
(x0, y0, x1, y1). The rig entry takes the box size as w, h and the pivot from where (0, 0) sits."""
import math
import os

from svgkit import Doc
from svgkit import circle, ellipse, rrect, path, capsule, round_poly, mix, line_of, light, fmt, star_points
import palette as P

SW = 8          # outline width of body parts
FW = 6          # width of face lines


class Part:
    """k scales the drawing: a part drawn in units of another figure's size."""

    def __init__(self, x0, y0, x1, y1, k=1.0):
        x0, y0, x1, y1 = (round(v * k, 2) for v in (x0, y0, x1, y1))
        self.box = (x0, y0, x1, y1)
        self.w, self.h = round(x1 - x0, 2), round(y1 - y0, 2)
        self.doc = Doc(self.w, self.h, x0, y0, k)

    @property
    def pivot(self):
        x0, y0, _, _ = self.box
        return [round(-x0 / self.w, 4), round(1 + y0 / self.h, 4)]

    def save(self, folder, name):
        self.doc.save(os.path.join(folder, name))
        return self


def empty(x0, y0, x1, y1):
    return Part(x0, y0, x1, y1)


# ---------- body ----------

def shadow(rx=92, ry=18):
    p = Part(-rx - 8, -ry - 6, rx + 8, ry + 6)
    g = p.doc.rgrad([(0, P.SHADOW, 0.34), (0.7, P.SHADOW, 0.2), (1, P.SHADOW, 0)])
    p.doc.flat(ellipse(0, 0, rx, ry), g)
    return p


def limb(color, length, r, top_pad=4, sock=None, sleeve=None, sleeve_len=0):
    """A rounded bar hanging down from the pivot: thigh, shin, upper or lower arm."""
    rs = r + 5 if sleeve else r
    p = Part(-rs - 8, -rs - top_pad - 8, rs + 8, length + r + 6)
    d = p.doc
    d.blob(capsule(0, -top_pad, 0, length, r), color, sw=SW, hl=(-r * 0.4, length * 0.3, r * 0.28, length * 0.3), shade=(5, 4))
    if sock:
        d.blob(capsule(0, length - r * 0.6, 0, length, r), sock, sw=SW, shade=(4, 3))
    if sleeve:
        rs = r + 5
        d.blob(capsule(0, -top_pad - 2, 0, sleeve_len, rs), sleeve, sw=SW,
               hl=(-rs * 0.4, sleeve_len * 0.2, rs * 0.3, sleeve_len * 0.35 + 4), shade=(5, 5))
    return p


def hand(skin, r=19):
    p = Part(-r - 14, -12, r + 10, 2 * r + 14)
    d = p.doc
    d.blob(circle(0, r - 4, r), skin, sw=SW, hl=(-r * 0.35, r * 0.55 - 4, r * 0.35, r * 0.25), shade=(4, 4))
    d.blob(ellipse(-r * 0.78, r * 0.35, r * 0.42, r * 0.58, -25), skin, sw=SW, shade=None)
    return p


def shoe(color, sole=P.CREAM, s=1.0):
    p = Part(-50 * s, -16 * s, 36 * s, 32 * s)
    d = p.doc
    k = lambda *v: tuple(x * s for x in v)
    d.blob(rrect(*k(-44, 12, 74, 14), 7 * s), sole, sw=SW, shade=None)
    d.blob(path("M%s %s C%s %s %s %s %s %s L%s %s C%s %s %s %s %s %s L%s %s L%s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in k(
        -42, 14, -42, -4, -20, -10, -4, -10, 14, -10, 26, -10, 28, 0, 28, 10, 28, 18, -36, 18, -41, 18, -42, 16, -42, 14))),
        color, sw=SW, hl=k(-24, -2, 10, 5), shade=(3, 4))
    return p


def torso(shirt, bottom, skirt, emblem, W=1.0, Hs=1.0):
    """Shirt over shorts or a skirt, pivot at the hip."""
    p = Part(-90 * W, -134 * Hs, 90 * W, 40)
    d = p.doc
    if skirt:
        d.blob(round_poly([(-56 * W, -44), (56 * W, -44), (82 * W, 26), (-82 * W, 26)], 0.22), bottom, sw=SW,
               hl=(-40 * W, 4, 12, 8, -20), shade=(6, 6))
        for x in (-30, 0, 30):  # pleats
            d.stroke(path("M%s -20 L%s 18" % (fmt(x * W * 0.8), fmt(x * W * 1.15))), line_of(bottom), 4, 0.55)
    else:
        d.blob(round_poly([(-62 * W, -40), (62 * W, -40), (66 * W, 24), (8, 24), (0, 2), (-8, 24), (-66 * W, 24)], 0.18),
               bottom, sw=SW, hl=(-40 * W, -8, 12, 7, -10), shade=(6, 6))
    top = -124 * Hs
    body = round_poly([(-44 * W, top), (44 * W, top), (64 * W, -22), (-64 * W, -22)], 0.42)
    d.blob(body, shirt, sw=SW, hl=(-30 * W, top + 34, 14, 22, 18), shade=(9, 7))
    # neckline
    d.stroke(path("M%s %s Q0 %s %s %s" % (fmt(-22 * W), fmt(top + 5), fmt(top + 22), fmt(22 * W), fmt(top + 5))), line_of(shirt), 5)
    # chest emblem, a little left of centre for the three-quarter view
    ex, ey = -16 * W, top + 58 * Hs
    if emblem == "heart":
        d.blob(path("M%s %s C%s %s %s %s %s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in (
            ex, ey + 14, ex - 22, ey, ex - 14, ey - 18, ex, ey - 8, ex + 14, ey - 18, ex + 22, ey, ex, ey + 14))),
            P.SUNNY, sw=5, shade=None)
    elif emblem == "star":
        d.blob(round_poly(star_points(ex, ey, 19, 9), 0.2), P.SUNNY, sw=5, shade=None)
    elif emblem == "star_white":
        d.blob(round_poly(star_points(ex, ey, 19, 9), 0.2), P.SNOW, sw=5, shade=None)
    elif emblem == "flower":
        for i in range(5):
            a = math.radians(i * 72 - 90)
            d.blob(circle(ex + 10 * math.cos(a), ey + 10 * math.sin(a), 8), P.BUBBLEGUM, sw=4, shade=None)
        d.blob(circle(ex, ey, 6), P.TANGERINE, sw=4, shade=None)
    elif emblem == "ball":
        d.blob(circle(ex, ey, 15), P.SNOW, sw=5, shade=None)
        d.stroke(path("M%s %s Q%s %s %s %s" % tuple(fmt(v) for v in (ex - 15, ey, ex, ey - 8, ex + 15, ey))), P.CHERRY, 4)
        d.stroke(path("M%s %s Q%s %s %s %s" % tuple(fmt(v) for v in (ex - 13, ey + 7, ex, ey - 1, ex + 13, ey + 7))), P.CHERRY, 4)
    return p


# ---------- head ----------

HEAD_RX, HEAD_RY, HEAD_CY = 102, 94, -96   # head ellipse inside the head part (pivot at the neck)
EYES_AT = (-22, 98)                        # eyes part pivot in head-bone space (y up)
MOUTH_AT = (-24, 52)
HAIR_AT = (0, 96)


def head(skin, freckles=False, s=1.0):
    rx, ry, cy = HEAD_RX * s, HEAD_RY * s, HEAD_CY * s
    p = Part(-rx - 12, cy - ry - 10, rx + 40 * s, 14 * s)
    d = p.doc
    ex, ey = rx * 0.94, cy + 4 * s
    d.blob(circle(ex, ey, 23 * s), skin, sw=SW, shade=None)
    d.flat(ellipse(ex + 2 * s, ey, 10 * s, 13 * s), mix(skin, P.INK, 0.18))
    d.blob(ellipse(0, cy, rx, ry), skin, sw=SW, hl=(-rx * 0.42, cy - ry * 0.6, 30 * s, 15 * s, -22), shade=(12 * s, 12 * s), hl_alpha=0.45)
    blush = P.BLUSH if skin not in (P.SKIN["deep"],) else "#e05a7c"
    for bx in (-rx * 0.74, rx * 0.36):
        d.flat(ellipse(bx, cy + 38 * s, 17 * s, 10 * s), blush, 0.5)
    d.flat(ellipse(-28 * s, cy + 20 * s, 8 * s, 6 * s), mix(skin, P.INK, 0.16))  # little nose
    if freckles:
        for fx, fy in ((-86, 30), (-74, 40), (-64, 30), (28, 30), (40, 40), (50, 30)):
            d.flat(circle(fx * s, cy + fy * s, 3.2 * s), "#c9794a", 0.8)
    return p


def eyes(kind, s=1.0, gap=30, lashes=False):
    p = Part(-56 * s, -44 * s, 56 * s, 28 * s)
    d = p.doc
    if lashes and kind != "happy":
        for sgn in (-1, 1):  # two little lashes at the outer corner of each eye
            x = sgn * (gap + 12) * s
            y = (0 if kind == "closed" else -8) * s
            d.stroke(path("M%s %s l%s %s" % tuple(fmt(v) for v in (x, y, sgn * 9 * s, -6 * s))), P.INK, 4.5 * s)
    L = [(-gap * s, 0, 11.5 * s, 16 * s), (gap * s, 0, 13 * s, 16.5 * s)]
    if kind in ("open", "sad"):
        for (x, y, rx, ry) in L:
            if kind == "sad":
                ry *= 0.9
            d.flat(ellipse(x, y, rx, ry), P.INK)
            d.flat(circle(x - rx * 0.3, y - ry * 0.38, rx * 0.42), "#ffffff")
            d.flat(circle(x + rx * 0.35, y + ry * 0.35, rx * 0.2), "#ffffff", 0.85)
        if kind == "sad":
            for (x, y, rx, ry), sgn in zip(L, (-1, 1)):
                d.stroke(path("M%s %s L%s %s" % tuple(fmt(v) for v in (x + sgn * 14 * s, y - 24 * s, x - sgn * 10 * s, y - 34 * s))), P.INK, 5 * s)
    elif kind == "closed":
        for (x, y, rx, ry) in L:
            d.stroke(path("M%s %s Q%s %s %s %s" % tuple(fmt(v) for v in (x - rx - 2, y, x, y + 10 * s, x + rx + 2, y))), P.INK, FW * s)
    elif kind == "happy":
        for (x, y, rx, ry) in L:
            d.stroke(path("M%s %s Q%s %s %s %s" % tuple(fmt(v) for v in (x - rx - 3, y + 4 * s, x, y - 14 * s, x + rx + 3, y + 4 * s))), P.INK, FW * s)
    return p


def mouth(kind, s=1.0):
    p = Part(-34 * s, -28 * s, 34 * s, 32 * s)
    d = p.doc
    k = lambda *v: tuple(fmt(x * s) for x in v)
    if kind == "smile":
        d.stroke(path("M%s %s Q%s %s %s %s" % k(-16, -4, 0, 12, 16, -4)), P.INK, FW * s)
    elif kind == "sad":
        d.stroke(path("M%s %s Q%s %s %s %s" % k(-15, 8, 0, -8, 15, 8)), P.INK, FW * s)
    elif kind == "eat":
        d.stroke(path("M%s %s Q%s %s %s %s Q%s %s %s %s" % k(-17, 2, -8, -7, 0, 2, 8, 11, 17, 2)), P.INK, FW * s)
        d.flat(circle(20 * s, -8 * s, 3 * s), P.TANGERINE)
    elif kind in ("happy", "open", "sleep"):
        if kind == "happy":
            g = path("M%s %s Q%s %s %s %s Q%s %s %s %s Q%s %s %s %s Z" % k(-21, -6, 0, -1, 21, -6, 19, 22, 0, 22, -19, 22, -21, -6))
            tongue = ellipse(3 * s, 16 * s, 10 * s, 6 * s)
        elif kind == "open":
            g = ellipse(0, 4 * s, 14 * s, 18 * s)
            tongue = ellipse(0, 16 * s, 10 * s, 7 * s)
        else:
            g = ellipse(0, 2 * s, 6 * s, 7 * s)
            tongue = None
        d.add(g.svg(fill=P.MOUTH))
        if tongue:
            cid = d.clip(g)
            d.add('<g clip-path="url(#%s)">%s</g>' % (cid, tongue.svg(fill=P.TONGUE)))
        d.stroke(g, P.INK, 5 * s)
    return p


# ---------- hair ----------

def _hair_front_path(style):
    if style == "pigtails":
        return ("M-110 -6 C-114 -72 -62 -110 0 -108 C62 -110 114 -74 110 -12 C104 -28 98 -34 88 -34 "
                "Q68 -28 54 -46 Q36 -30 16 -48 Q-6 -30 -28 -48 Q-52 -30 -70 -46 Q-94 -34 -110 -6 Z")
    if style == "spiky":
        return ("M-108 -8 C-112 -40 -104 -70 -84 -84 L-92 -112 L-58 -100 L-50 -132 L-20 -108 L0 -136 L22 -108 "
                "L52 -128 L58 -96 L92 -108 L86 -76 C104 -60 112 -36 110 -12 C100 -30 92 -36 80 -38 "
                "Q60 -30 48 -50 Q30 -36 12 -52 Q-10 -34 -30 -52 Q-56 -34 -72 -52 Q-96 -40 -108 -8 Z")
    if style == "puffs":
        return ("M-108 -12 C-112 -74 -62 -108 0 -106 C62 -108 112 -76 110 -16 C104 -32 96 -38 86 -40 "
                "C60 -56 20 -62 -8 -58 C-40 -56 -74 -50 -108 -12 Z")
    if style == "bowl":
        return ("M-112 -2 C-118 -80 -64 -116 2 -114 C68 -116 118 -78 112 -4 L104 -4 C100 -16 96 -22 86 -24 "
                "L86 -34 Q46 -30 10 -34 Q-30 -30 -70 -36 Q-92 -34 -98 -22 L-100 -2 Z")
    if style == "long":
        return ("M-110 10 C-118 -70 -64 -112 0 -110 C64 -112 116 -74 112 -10 C104 -26 96 -32 86 -32 "
                "C60 -40 40 -62 20 -74 C0 -50 -50 -42 -84 -40 C-100 -30 -106 -12 -110 10 Z")
    raise ValueError(style)


def hair_front(style, color, band=None, k=1.0):
    p = Part(-132, -150, 132, 40, k)
    d = p.doc
    if style == "puffs":
        pass
    g = path(_hair_front_path(style))
    d.blob(g, color, sw=SW, hl=(-46, -84, 28, 12, -24), shade=(0, 10), hl_alpha=0.35)
    if style in ("pigtails", "puffs", "long", "bowl"):
        # two soft strands to show the direction of the hair
        d.stroke(path("M-40 -92 Q-20 -70 -30 -52"), line_of(color), 4, 0.45)
        d.stroke(path("M30 -96 Q50 -72 44 -50"), line_of(color), 4, 0.45)
    if band:
        d.blob(path("M-100 -44 C-90 -96 -40 -116 10 -114 C60 -114 100 -88 108 -40 L94 -36 C88 -80 50 -100 10 -100 "
                    "C-36 -100 -78 -80 -86 -40 Z"), band, sw=6, shade=None, hl=(-40, -104, 16, 4, -12))
    return p


def hair_back(style, color, tie=None):
    p = Part(-176, -170, 176, 190)
    d = p.doc
    if style == "pigtails":
        for cx, rot in ((-124, 22), (126, -22)):
            d.blob(ellipse(cx, 16, 32, 46, rot), color, sw=SW, hl=(cx - 10, -6, 8, 14, rot), shade=(4, 8), hl_alpha=0.35)
        d.blob(ellipse(0, -8, 108, 100), color, sw=SW, shade=None)
        for cx in (-106, 110):
            d.blob(circle(cx, -22, 13), tie, sw=6, shade=None, hl=(cx - 4, -27, 4))
    elif style == "puffs":
        for cx, cy in ((-78, -92), (80, -96)):
            d.blob(circle(cx, cy, 54), color, sw=SW, hl=(cx - 18, cy - 24, 16, 9, -30), shade=(8, 8), hl_alpha=0.3)
            for a in range(0, 360, 45):  # fluffy edge
                ax, ay = cx + 50 * math.cos(math.radians(a)), cy + 50 * math.sin(math.radians(a))
                d.add(circle(ax, ay, 3).svg(fill=line_of(color), opacity=0.35))
        d.blob(ellipse(0, -6, 108, 100), color, sw=SW, shade=None)
        for cx, cy in ((-52, -58), (52, -62)):
            d.blob(ellipse(cx, cy, 16, 9, -20 if cx < 0 else 20), tie, sw=5, shade=None)
    elif style == "long":
        d.blob(path("M-112 -20 C-116 -100 -60 -112 0 -112 C60 -112 116 -100 114 -20 L124 120 C126 150 100 160 80 150 "
                    "C60 160 40 150 30 140 L-30 140 C-40 150 -60 160 -80 150 C-100 160 -126 150 -122 120 Z"),
               color, sw=SW, hl=(-96, 30, 8, 40, 4), shade=(0, 0), hl_alpha=0.3)
    elif style in ("bowl", "spiky"):
        d.blob(ellipse(0, -4, 108, 100), color, sw=SW, shade=None)
    return p


# ---------- bag ----------

def bag(color=P.CHERRY, pocket=P.SUNNY, k=1.0):
    p = Part(-52, -64, 52, 62, k)
    d = p.doc
    d.blob(rrect(-44, -52, 88, 108, 28), color, sw=SW, hl=(-24, -30, 10, 14, 10), shade=(8, 8))
    d.blob(path("M-44 -20 C-44 -50 -30 -56 0 -56 C30 -56 44 -50 44 -20 C30 -10 -30 -10 -44 -20 Z"), mix(color, P.INK, 0.1), sw=SW, shade=None)
    d.blob(rrect(-26, 8, 52, 34, 12), pocket, sw=6, shade=(3, 3))
    d.blob(circle(0, -14, 6), pocket, sw=4, shade=None)
    return p


def bag_strap(color=P.CHERRY, k=1.0):
    p = Part(-18, -60, 18, 60, k)
    d = p.doc
    d.blob(capsule(4, -46, -4, 46, 8), mix(color, P.INK, 0.1), sw=6, shade=None)
    d.blob(rrect(-9, 6, 18, 14, 4), P.SUNNY, sw=4, shade=None)
    return p
