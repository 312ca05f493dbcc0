"""The morning's props: the bus, presents, offering hands, gift boxes, lockers, the children's things
and the toys. Full house style (gradient, shade crescent, highlight, 8-unit coloured outlines).

Coordinates are SVG ones (origin top left, y down); ANCHORS goes to content/art/props/anchors.json.
"""
import json
import math
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, capsule, round_poly, star_points, mix, line_of, light, fmt

SW = 8
ANCHORS = {}
KID_COLORS = [P.BUBBLEGUM, P.SKY, P.SUNNY, P.TANGERINE, P.TEAL]     # shirt colours of kid1..kid5
KID_SKINS = [P.SKIN["peach"], P.SKIN["light"], P.SKIN["deep"], P.SKIN["tan"], P.SKIN["olive"]]
TYRE = "#4a4458"
STEEL = "#c8d0e0"


def anchor(name, **points):
    ANCHORS.setdefault(name, {}).update(points)


def save(doc, root, name):
    doc.save(os.path.join(root, "props", name))


def pth(fmt_str, *v):
    return path(fmt_str % tuple(fmt(x) for x in v))


def eyes(d, x, y, gap, r=7):
    for ex in (x - gap, x + gap):
        d.flat(ellipse(ex, y, r, r * 1.3), P.INK)
        d.flat(circle(ex - r * 0.3, y - r * 0.45, r * 0.42), P.SNOW)


def smile(d, x, y, w=12, sw=5):
    d.stroke(pth("M%s %s Q%s %s %s %s", x - w, y, x, y + w * 0.8, x + w, y), P.INK, sw)


def cheeks(d, x, y, gap, r=9):
    for cx in (x - gap, x + gap):
        d.flat(ellipse(cx, y, r, r * 0.6), P.BLUSH, 0.55)


# ====================================================================================
# The bus: body, two wheels, the door leaf (faces left like the characters)
# ====================================================================================

BUS_W, BUS_H = 1200, 640
BUS_WHEELS = [(262, 560), (940, 560)]
WHEEL_R = 80
BUS_DOOR = (380, 170, 540, 548)      # the door opening: x0, y0, x1, y1


def bus(root):
    d = Doc(BUS_W, BUS_H)
    body_c = P.SUNNY
    d.add(ellipse(600, 630, 560, 14).svg(fill=P.SHADOW, opacity=0.25))
    # the body: a rounded box with a sloping nose on the left
    body = pth("M96 300 C96 250 110 220 150 200 L210 110 C226 84 250 70 290 70 L1100 70 C1140 70 1164 96 1164 136 "
               "L1164 520 C1164 548 1146 566 1118 566 L86 566 C58 566 40 548 40 520 L40 360 C40 330 60 306 96 300 Z")
    d.blob(body, body_c, sw=SW, line=line_of(P.TANGERINE), shade=(0, 14), hl=(620, 100, 420, 14), hl_alpha=0.45)
    # wheel wells
    for (wx, wy) in BUS_WHEELS:
        d.blob(pth("M%s %s A%s %s 0 0 1 %s %s Z", wx - WHEEL_R - 18, 567, WHEEL_R + 18, WHEEL_R + 18, wx + WHEEL_R + 18, 567),
               mix(TYRE, P.INK, 0.3), sw=SW, line=line_of(P.TANGERINE), shade=None)
    # a stripe along the side
    d.blob(rrect(560, 392, 604, 34, 12), P.TANGERINE, sw=6, shade=None)
    d.blob(rrect(44, 392, 322, 34, 12), P.TANGERINE, sw=6, shade=None)
    # windows: windscreen, then the passenger windows (children can show in them)
    d.blob(pth("M120 300 L214 142 C224 124 236 118 256 118 L340 118 L340 300 Z"), light(P.SKY, 0.35), sw=7, line=line_of(P.SKY),
           shade=None, hl=(250, 170, 20, 40, 30), hl_alpha=0.6)
    wins = []
    for i in range(4):
        x = 580 + i * 142
        wins.append((x, 118, 120, 170))
    for (x, y, w, h) in wins:
        d.blob(rrect(x, y, w, h, 22), light(P.SKY, 0.35), sw=7, line=line_of(P.SKY), shade=None, hl=(x + 36, y + 46, 14, 34, 20), hl_alpha=0.6)
    # the door opening: dark inside with two steps
    x0, y0, x1, y1 = BUS_DOOR
    d.blob(rrect(x0 - 10, y0 - 10, x1 - x0 + 20, y1 - y0 + 14, 26), mix(body_c, P.TANGERINE, 0.4), sw=6, line=line_of(P.TANGERINE), shade=None)
    d.add(rrect(x0, y0, x1 - x0, y1 - y0, 18).svg(fill=mix(P.SKY, P.INK, 0.55)))
    for k, yy in enumerate((y1 - 40, y1 - 92)):
        d.add(rrect(x0 + 8, yy, x1 - x0 - 16, 18, 6).svg(fill=mix(STEEL, P.INK, 0.25 + 0.1 * k)))
    d.add(rrect(x0 + 12, y0 + 40, 10, 220, 5).svg(fill=STEEL))
    # lights, bumpers, mirror
    d.blob(ellipse(66, 330, 22, 26), P.CREAM, sw=6, line=line_of(P.TANGERINE), hl=(60, 322, 8, 8), shade=None)
    glow = d.rgrad([(0, "#fff6c8", 0.7), (1, "#fff6c8", 0)])
    d.add(circle(60, 330, 60).svg(fill=glow))
    d.blob(rrect(1148, 300, 22, 60, 10), P.CHERRY, sw=6, shade=None)
    d.blob(rrect(24, 470, 140, 44, 20), mix(STEEL, P.INK, 0.15), sw=6, line="#5a5f78", shade=None, hl=(60, 480, 30, 5))
    d.blob(rrect(1090, 470, 96, 44, 20), mix(STEEL, P.INK, 0.15), sw=6, line="#5a5f78", shade=None)
    d.stroke(pth("M196 126 L140 118 L126 134"), "#5a5f78", 10)
    d.blob(rrect(100, 120, 36, 56, 14), TYRE, sw=6, line=P.INK, shade=None, hl=(112, 134, 5, 10))
    # roof lights and a friendly star on the side
    for x in (300, 1100):
        d.blob(rrect(x - 26, 52, 52, 26, 10), P.TANGERINE, sw=6, shade=None, hl=(x - 10, 60, 8, 4))
    d.blob(round_poly(star_points(840, 360, 28, 13), 0.22), P.SNOW, sw=5, line=line_of(P.TANGERINE), shade=None)
    save(d, root, "bus/bus_body.svg")
    # a wheel: tyre, hub, five bolts and a marked cap so the turning shows
    s = 2 * WHEEL_R + 8
    w = Doc(s, s)
    c = s / 2
    w.blob(circle(c, c, WHEEL_R), TYRE, sw=SW, line=P.INK, shade=(0, 0), hl=(c - 34, c - 44, 16, 8, -30), hl_alpha=0.3)
    w.blob(circle(c, c, WHEEL_R * 0.55), STEEL, sw=6, line="#6a7290", shade=(3, 3))
    for i in range(5):
        a = math.radians(i * 72 - 90)
        w.flat(circle(c + 28 * math.cos(a), c + 28 * math.sin(a), 5.5), "#6a7290")
    w.blob(circle(c, c, 14), P.SKY, sw=5, shade=None)
    w.flat(rrect(c - 4, c - WHEEL_R + 8, 8, 16, 4), "#6f6a80")
    save(w, root, "bus/bus_wheel.svg")
    # the door leaf: two glass panels that fold open
    x0, y0, x1, y1 = BUS_DOOR
    dw, dh = x1 - x0, y1 - y0
    g = Doc(dw, dh)
    for k in range(2):
        px = 4 + k * dw / 2
        g.blob(rrect(px, 4, dw / 2 - 8, dh - 8, 14), mix(P.SUNNY, P.TANGERINE, 0.2), sw=6, line=line_of(P.TANGERINE), shade=(3, 0))
        g.blob(rrect(px + 12, 20, dw / 2 - 32, dh * 0.5, 10), light(P.SKY, 0.35), sw=5, line=line_of(P.SKY), shade=None,
               hl=(px + 30, 70, 8, 30, 10), hl_alpha=0.6)
        g.blob(rrect(px + 12, dh * 0.62, dw / 2 - 32, dh * 0.3, 10), light(P.SKY, 0.35), sw=5, line=line_of(P.SKY), shade=None)
    save(g, root, "bus/bus_door.svg")
    anchor("bus/bus_body.svg", size=[BUS_W, BUS_H], ground_y=BUS_H, faces="left",
           wheel_centres=[list(p) for p in BUS_WHEELS], wheel_image="bus/bus_wheel.svg", wheel_radius=WHEEL_R,
           door_image="bus/bus_door.svg", door_top_left=[x0, y0], door_size=[dw, dh],
           door_step=[(x0 + x1) / 2, y1], windows=[[x + w_ / 2, y + h / 2] for (x, y, w_, h) in wins])


# ====================================================================================
# Presents, offering hands, gift boxes
# ====================================================================================

GIFTS = [  # box, ribbon, pattern
    (P.CHERRY, P.SUNNY, "dots"),
    (P.SKY, P.BUBBLEGUM, "stripes"),
    (P.LEAF, P.SUNNY, "stars"),
    (P.GRAPE, P.TANGERINE, "dots"),
    (P.TANGERINE, P.TEAL, "stripes"),
]


def pattern(d, kind, x, y, w, h, color, clipgeo):
    cid = d.clip(clipgeo)
    d.add('<g clip-path="url(#%s)">' % cid)
    pc = light(color, 0.45)
    if kind == "dots":
        for i in range(6):
            for j in range(5):
                d.add(circle(x + 12 + i * w / 5 + (j % 2) * w / 10, y + 12 + j * h / 4, w * 0.045).svg(fill=pc, opacity=0.8))
    elif kind == "stripes":
        for i in range(-4, 10):
            xx = x + i * w / 6
            d.add(pth("M%s %s l%s %s l%s 0 l%s %s Z", xx, y - 5, h * 0.5, h + 10, w * 0.07, -h * 0.5, -h - 10).svg(fill=pc, opacity=0.7))
    elif kind == "stars":
        for i in range(4):
            for j in range(3):
                d.add(round_poly(star_points(x + w * (0.14 + 0.26 * i) + (j % 2) * w * 0.12, y + h * (0.2 + 0.32 * j), w * 0.06, w * 0.027), 0.25).svg(fill=pc, opacity=0.85))
    d.add("</g>")


def bow(d, cx, cy, s, ribbon):
    for sgn in (-1, 1):
        d.blob(pth("M%s %s C%s %s %s %s %s %s C%s %s %s %s %s %s Z",
                   cx, cy, cx + sgn * 50 * s, cy - 50 * s, cx + sgn * 80 * s, cy - 10 * s, cx + sgn * 64 * s, cy + 8 * s,
                   cx + sgn * 50 * s, cy + 18 * s, cx + sgn * 20 * s, cy + 10 * s, cx, cy), ribbon, sw=max(5, SW * s), shade=(2, 3),
               hl=(cx + sgn * 40 * s, cy - 16 * s, 10 * s, 6 * s, sgn * 30))
    d.blob(circle(cx, cy + 2 * s, 15 * s), ribbon, sw=max(5, SW * s), shade=None, hl=(cx - 4 * s, cy - 3 * s, 5 * s))


def present(root, i):
    box, ribbon, pat = GIFTS[i]
    d = Doc(170, 180)
    d.add(ellipse(85, 172, 70, 8).svg(fill=P.SHADOW, opacity=0.2))
    body = rrect(16, 70, 138, 100, 12)
    d.blob(body, box, sw=SW, hl=(44, 92, 12, 8), shade=(6, 6))
    pattern(d, pat, 16, 70, 138, 100, box, body)
    d.stroke(body, line_of(box), SW)
    lid = rrect(8, 48, 154, 34, 12)
    d.blob(lid, light(box, 0.08), sw=SW, line=line_of(box), hl=(40, 56, 18, 5), shade=(3, 3))
    d.blob(rrect(72, 48, 26, 122, 6), ribbon, sw=6, shade=None)
    bow(d, 85, 46, 0.62, ribbon)
    save(d, root, "arrival/present_%d.svg" % i)


def offering_hands(root, i):
    """Two small round mitts held out side by side, palms up, with the child's skin and shirt cuffs."""
    skin, cuff = KID_SKINS[i], KID_COLORS[i]
    d = Doc(240, 130)
    d.add(ellipse(120, 112, 100, 10).svg(fill=P.SHADOW, opacity=0.12))
    for sgn in (-1, 1):
        cx = 120 + sgn * 46
        d.blob(capsule(120 + sgn * 108, 104, cx + sgn * 24, 92, 19), cuff, sw=SW, shade=None, hl=(120 + sgn * 92, 92, 10, 4))
        d.blob(ellipse(cx, 80, 50, 30), skin, sw=SW, shade=(0, 6), hl=(cx - 8, 70, 22, 6))
        d.blob(ellipse(cx + sgn * 40, 58, 13, 19, sgn * 28), skin, sw=SW, shade=None)       # thumb
        d.stroke(pth("M%s 74 Q%s 86 %s 76", cx - 22, cx, cx + 22), mix(skin, P.INK, 0.2), 4, 0.6)   # palm crease
    save(d, root, "arrival/hands_offer_kid%d.svg" % (i + 1))


BOX_W, BOX_H = 420, 460
BOX_BODY = (40, 190, 380, 440)      # x0, y0, x1, y1 of the box under the lid
LID = (24, 128, 396, 210)


def giftbox(root, i):
    """Four pictures on one canvas, so that they line up when placed at the same spot."""
    box, ribbon, pat = GIFTS[i]
    x0, y0, x1, y1 = BOX_BODY
    lx0, ly0, lx1, ly1 = LID

    def front(d):
        body = rrect(x0, y0, x1 - x0, y1 - y0, 20)
        d.blob(body, box, sw=SW, hl=(x0 + 60, y0 + 50, 26, 14), shade=(10, 10))
        pattern(d, pat, x0, y0, x1 - x0, y1 - y0, box, body)
        d.blob(rrect((x0 + x1) / 2 - 28, y0, 56, y1 - y0, 8), ribbon, sw=SW, shade=None, hl=((x0 + x1) / 2 - 12, y0 + 60, 6, 30))
        d.stroke(body, line_of(box), SW)

    def lid(d):
        g = rrect(lx0, ly0, lx1 - lx0, ly1 - ly0, 18)
        d.blob(g, light(box, 0.08), sw=SW, line=line_of(box), hl=(lx0 + 70, ly0 + 18, 40, 8), shade=(4, 6))
        d.blob(rrect((lx0 + lx1) / 2 - 30, ly0, 60, ly1 - ly0, 8), ribbon, sw=SW, shade=None)
        bow(d, (lx0 + lx1) / 2, ly0 - 6, 1.25, ribbon)

    def back(d):
        # the inside: the back wall and the dark floor, seen over the front's top edge
        d.blob(rrect(x0, y0 - 40, x1 - x0, y1 - y0 + 40, 20), mix(box, P.INK, 0.22), sw=SW, line=line_of(box), shade=None)
        d.add(rrect(x0 + 14, y0 - 26, x1 - x0 - 28, 70, 14).svg(fill=mix(box, P.INK, 0.42)))
        d.add(rrect((x0 + x1) / 2 - 26, y0 - 40, 52, 60, 6).svg(fill=mix(ribbon, P.INK, 0.25)))

    d = Doc(BOX_W, BOX_H)
    d.add(ellipse(210, 444, 190, 14).svg(fill=P.SHADOW, opacity=0.22))
    front(d)
    lid(d)
    save(d, root, "giftbox/giftbox_%d_full.svg" % i)
    d = Doc(BOX_W, BOX_H)
    d.add(ellipse(210, 444, 190, 14).svg(fill=P.SHADOW, opacity=0.22))
    back(d)
    save(d, root, "giftbox/giftbox_%d_bottom.svg" % i)
    d = Doc(BOX_W, BOX_H)
    front(d)
    save(d, root, "giftbox/giftbox_%d_bottom_front.svg" % i)
    d = Doc(BOX_W, BOX_H)
    lid(d)
    save(d, root, "giftbox/giftbox_%d_lid.svg" % i)


# ====================================================================================
# Lockers: a row size (closed and open) and the big open close-up with three item slots
# ====================================================================================

LOCKER_W, LOCKER_H = 240, 460
CAB_W, CAB_H = 600, 900
CAB_SLOTS = [(300, 214), (300, 470), (300, 740)]     # centres of the three item places in the close-up
CAB_PLATE = (300, 70)


def locker_row(root, i, open_):
    c = KID_COLORS[i]
    d = Doc(LOCKER_W, LOCKER_H)
    d.add(ellipse(120, 452, 112, 9).svg(fill=P.SHADOW, opacity=0.2))
    d.blob(rrect(8, 8, 224, 444, 22), c, sw=SW, hl=(40, 60, 10, 30), shade=(6, 6))
    if open_:
        d.add(rrect(28, 28, 184, 404, 14).svg(fill=mix(c, P.INK, 0.45)))
        d.blob(rrect(28, 150, 184, 16, 6), light(c, 0.3), sw=5, line=line_of(c), shade=None)
        d.stroke(pth("M120 190 l0 22 q0 12 12 12"), STEEL, 7)
        d.blob(rrect(28, 360, 184, 16, 6), light(c, 0.3), sw=5, line=line_of(c), shade=None)
        # the door swung open on its left hinge, seen edge-on
        d.blob(pth("M6 18 L52 40 L52 420 L6 444 Z"), light(c, 0.1), sw=SW, line=line_of(c), shade=None, hl=(20, 120, 5, 40))
    else:
        d.blob(rrect(24, 24, 192, 412, 16), light(c, 0.1), sw=6, line=line_of(c), shade=(-4, -4))
        for k in range(4):
            d.blob(capsule(70, 196 + k * 22, 170, 196 + k * 22, 5), mix(c, P.INK, 0.25), sw=0, shade=None)
        d.blob(rrect(180, 260, 18, 60, 9), STEEL, sw=5, line="#6a7290", shade=None, hl=(186, 272, 3, 10))
        # the name plate: a cream plate where a name or a face is laid on
        d.blob(rrect(50, 56, 140, 80, 18), P.CREAM, sw=6, line=line_of(c), shade=(0, -4))
    save(d, root, "classroom/locker_%d_%s.svg" % (i, "open" if open_ else "closed"))


def cabinet(root, i):
    """The open locker shown big on the dimmed screen, with the three places for the child's things."""
    c = KID_COLORS[i]
    d = Doc(CAB_W, CAB_H)
    d.add(ellipse(300, 888, 290, 12).svg(fill=P.SHADOW, opacity=0.2))
    d.blob(rrect(10, 10, 580, 870, 36), c, sw=SW, hl=(70, 80, 20, 40), shade=(8, 8))
    d.blob(rrect(CAB_PLATE[0] - 120, CAB_PLATE[1] - 40, 240, 80, 22), P.CREAM, sw=6, line=line_of(c), shade=(0, -4))
    inside = rrect(42, 130, 516, 716, 22)
    gid = d._id("in")
    d.defs.append('<linearGradient id="%s" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="%s"/><stop offset="1" stop-color="%s"/></linearGradient>'
                  % (gid, mix(c, P.INK, 0.5), mix(c, P.INK, 0.35)))
    d.add(inside.svg(fill="url(#%s)" % gid))
    d.add(rrect(42, 130, 516, 30, 14).svg(fill=P.INK, opacity=0.15))
    d.stroke(inside, line_of(c), 6)
    # a top shelf, a hook in the middle, and the floor of the locker
    for yy in (330, 604):
        d.blob(rrect(36, yy, 528, 26, 10), light(c, 0.25), sw=6, line=line_of(c), shade=None, hl=(120, yy + 6, 40, 4))
    d.stroke(pth("M300 372 l0 26 q0 16 16 16 q14 0 14 -14"), STEEL, 9)
    d.flat(circle(300, 370, 10), STEEL)
    save(d, root, "classroom/cabinet_%d.svg" % i)


# ====================================================================================
# The children's things (three each) and their faded outlines, derived from the same shapes
# ====================================================================================

class OutlineDoc(Doc):
    """Draws an item as a light grey silhouette with a dashed rim: every shape's fill in one pass
    over every shape's dashed stroke, so only the rim of the whole outline shows."""
    FILL, DASH = "#ece8f0", "#aaa3b6"

    def __init__(self, w, h):
        super().__init__(w, h)
        self.shapes = []

    def blob(self, geo, color, sw=8, **_):
        self.shapes.append((geo, None))

    def flat(self, geo, color, opacity=None):
        if opacity is None:
            self.shapes.append((geo, None))

    def stroke(self, geo, color, sw, opacity=None):
        if opacity is None and sw >= 6:
            self.shapes.append((geo, sw))

    def add(self, s):
        pass

    def text(self):
        self.body = []
        for geo, sw in self.shapes:
            w = (sw or 0) + 12
            self.body.append(geo.svg(fill="none" if sw else self.DASH, stroke=self.DASH, stroke_width=w, stroke_dasharray="16 12",
                                     stroke_linecap="round", stroke_linejoin="round") if not sw else
                             geo.svg(fill="none", stroke=self.DASH, stroke_width=w, stroke_dasharray="16 12", stroke_linecap="round", stroke_linejoin="round"))
        # a solid fill pass: everything inside the union becomes one flat light grey shape
        for geo, sw in self.shapes:
            if sw:
                self.body.append(geo.svg(fill="none", stroke=self.FILL, stroke_width=sw, stroke_linecap="round", stroke_linejoin="round"))
            else:
                self.body.append(geo.svg(fill=self.FILL))
        return Doc.text(self)


def item_school_bag(d, c):
    d.stroke(pth("M70 58 C70 20 130 20 130 58"), line_of(P.CHERRY), 16)
    d.stroke(pth("M70 58 C70 20 130 20 130 58"), P.CHERRY, 8)
    d.blob(rrect(34, 50, 132, 136, 34), P.CHERRY, hl=(62, 78, 12, 18, 10))
    d.blob(pth("M34 96 C34 58 56 50 100 50 C144 50 166 58 166 96 C140 108 60 108 34 96 Z"), mix(P.CHERRY, P.INK, 0.1), shade=None)
    d.blob(rrect(62, 124, 76, 46, 14), P.SUNNY, sw=6, shade=(3, 3))
    d.blob(circle(100, 92, 8), P.SUNNY, sw=5, shade=None)


def item_sun_hat(d, c):
    d.blob(ellipse(100, 132, 88, 32), P.GRAPE, hl=(60, 124, 20, 6))
    d.blob(pth("M46 130 C46 70 70 50 100 50 C130 50 154 70 154 130 Z"), P.GRAPE, hl=(76, 76, 12, 16, 10))
    d.blob(rrect(46, 104, 108, 24, 10), P.BUBBLEGUM, sw=6, shade=None)
    d.blob(circle(144, 112, 15), P.SUNNY, sw=5, shade=None)


def item_water_bottle(d, c):
    d.blob(rrect(76, 14, 48, 30, 10), P.SNOW, line="#8f9bb3", shade=None)
    d.blob(rrect(62, 40, 76, 148, 30), P.BUBBLEGUM, hl=(82, 80, 8, 30))
    d.blob(rrect(62, 96, 76, 40, 8), P.SNOW, sw=6, line=line_of(P.BUBBLEGUM), shade=None)
    d.blob(pth("M100 106 C92 98 84 106 100 124 C116 106 108 98 100 106 Z"), P.CHERRY, sw=4, shade=None)


def item_lunch_box(d, c):
    d.stroke(pth("M70 66 L70 44 Q70 32 82 32 L118 32 Q130 32 130 44 L130 66"), line_of(P.SKY), 18)
    d.stroke(pth("M70 66 L70 44 Q70 32 82 32 L118 32 Q130 32 130 44 L130 66"), P.SKY, 9)
    d.blob(rrect(22, 62, 156, 116, 24), P.SKY, hl=(56, 84, 20, 8))
    d.blob(rrect(22, 62, 156, 36, 18), light(P.SKY, 0.15), sw=6, line=line_of(P.SKY), shade=None)
    d.blob(rrect(88, 90, 24, 20, 6), P.SUNNY, sw=5, shade=None)
    d.blob(circle(70, 140, 16), P.CHERRY, sw=5, shade=None)
    d.blob(ellipse(78, 122, 6, 4, -30), P.LEAF, sw=3, shade=None)


def item_raincoat(d, c):
    d.blob(pth("M64 40 L38 60 L20 130 L44 136 L52 104 L52 186 L148 186 L148 104 L156 136 L180 130 L162 60 L136 40 Z"), P.SUNNY, hl=(70, 80, 10, 26))
    d.blob(pth("M64 40 C70 14 130 14 136 40 C120 52 80 52 64 40 Z"), mix(P.SUNNY, P.TANGERINE, 0.4), sw=6, shade=None)
    d.stroke(pth("M100 50 L100 184"), line_of(P.SUNNY), 6)
    for yy in (80, 116, 152):
        d.blob(circle(112, yy, 6), P.SKY, sw=4, shade=None)


def item_rain_boots(d, c):
    for k, x in enumerate((40, 104)):
        d.blob(pth("M%s 30 L%s 30 L%s 150 L%s 150 C%s 150 %s 184 %s 184 L%s 184 Z" % tuple(fmt(v) for v in (
            x, x + 50, x + 50, x + 72, x + 90, x + 90, x + 70, x))), P.LEAF, hl=(x + 14, 70, 6, 24))
        d.blob(rrect(x - 4, 24, 58, 22, 9), light(P.LEAF, 0.25), sw=6, line=line_of(P.LEAF), shade=None)
        d.blob(rrect(x, 170, 90, 16, 7), mix(P.LEAF, P.INK, 0.3), sw=5, line=line_of(P.LEAF), shade=None)


def item_pencil_case(d, c):
    d.blob(rrect(18, 70, 164, 80, 36), P.CORAL, hl=(52, 88, 24, 7))
    d.stroke(pth("M34 84 L166 84"), line_of(P.CORAL), 6)
    d.blob(circle(150, 84, 10), P.SUNNY, sw=5, shade=None)
    for k, pc in enumerate((P.SKY, P.LEAF, P.SUNNY)):
        x = 50 + k * 30
        d.blob(round_poly([(x - 8, 74), (x + 8, 74), (x + 8, 40 + k * 6), (x, 26 + k * 6), (x - 8, 40 + k * 6)], 0.2), pc, sw=5, shade=None)
    d.blob(rrect(82, 112, 36, 20, 8), P.CREAM, sw=5, line=line_of(P.CORAL), shade=None)


def item_scarf(d, c):
    g = pth("M30 60 C60 30 140 30 170 60 C176 80 160 92 140 80 C120 70 80 70 60 80 L64 176 L28 176 L34 80 C26 74 26 66 30 60 Z")
    d.blob(g, P.BUBBLEGUM, hl=(70, 50, 24, 6))
    for yy in (110, 140):
        d.blob(rrect(31, yy, 32, 12, 4), P.SNOW, sw=0, shade=None)
    for k in range(4):
        d.stroke(pth("M%s 176 l0 14" % fmt(32 + k * 10)), line_of(P.BUBBLEGUM), 6)


def item_picture_book(d, c):
    d.blob(rrect(30, 36, 140, 140, 16), P.GRAPE, hl=(62, 60, 18, 8))
    d.blob(rrect(156, 40, 18, 132, 6), P.CREAM, sw=5, line=line_of(P.GRAPE), shade=None)
    d.blob(rrect(30, 36, 24, 140, 10), mix(P.GRAPE, P.INK, 0.15), sw=6, line=line_of(P.GRAPE), shade=None)
    d.blob(circle(110, 92, 28), P.SUNNY, sw=5, shade=None)
    d.blob(pth("M66 156 C80 120 100 120 110 140 C120 126 140 126 150 156 Z"), P.LEAF, sw=5, shade=None)


def item_cap(d, c):
    d.blob(pth("M30 126 C30 60 70 40 104 40 C140 40 168 66 168 126 Z"), P.TANGERINE, hl=(70, 66, 16, 14, -20))
    d.blob(pth("M120 118 C150 110 186 116 192 136 C170 146 140 144 112 134 Z"), mix(P.TANGERINE, P.CHERRY, 0.3), shade=None)
    d.blob(circle(102, 42, 10), P.CHERRY, sw=5, shade=None)
    d.stroke(pth("M102 48 L102 122"), line_of(P.TANGERINE), 5, 0.6)
    d.blob(round_poly(star_points(74, 96, 18, 8), 0.22), P.SUNNY, sw=5, shade=None)


def item_umbrella(d, c):
    d.stroke(pth("M100 90 L100 172 Q100 190 84 190 Q70 190 70 176"), line_of(P.DENIM), 16)
    d.stroke(pth("M100 90 L100 172 Q100 190 84 190 Q70 190 70 176"), STEEL, 8)
    g = pth("M14 100 C18 40 60 16 100 16 C140 16 182 40 186 100 C172 88 158 88 143 100 C128 88 114 88 100 100 C86 88 72 88 57 100 C42 88 28 88 14 100 Z")
    d.blob(g, P.DENIM, hl=(60, 44, 24, 10, -20))
    d.stroke(pth("M100 18 C84 40 78 70 78 96 M100 18 C116 40 122 70 122 96"), line_of(P.DENIM), 5)
    d.blob(circle(100, 14, 8), P.SUNNY, sw=5, shade=None)


def item_mittens(d, c):
    for x, sgn in ((64, -1), (136, 1)):
        d.blob(pth("M%s 170 L%s 80 C%s 44 %s 44 %s 80 L%s 170 Z" % tuple(fmt(v) for v in (x - 32, x - 32, x - 32, x + 32, x + 32, x + 32))), P.LEAF, hl=(x - 14, 74, 7, 16))
        d.blob(ellipse(x + sgn * 38, 112, 14, 24, sgn * 30), P.LEAF, shade=None)
        d.blob(rrect(x - 36, 150, 72, 32, 12), P.SNOW, line=line_of(P.LEAF), shade=None)
    d.stroke(pth("M64 182 Q100 200 136 182"), line_of(P.LEAF), 6)


def item_slippers(d, c):
    for x in (58, 142):
        d.blob(ellipse(x, 120, 40, 66), P.BUBBLEGUM, hl=(x - 14, 86, 8, 18))
        d.blob(pth("M%s 110 C%s 60 %s 60 %s 110 Z" % tuple(fmt(v) for v in (x - 40, x - 30, x + 30, x + 40))), light(P.BUBBLEGUM, 0.2), sw=6, line=line_of(P.BUBBLEGUM), shade=None)
        for ex in (-20, 20):   # little bunny ears on each slipper
            d.blob(ellipse(x + ex, 56, 10, 24, ex * 0.6), P.SNOW, sw=6, line=line_of(P.BUBBLEGUM), shade=None)
        eyes(d, x, 92, 10, 4)


def item_crayon_box(d, c):
    for k, pc in enumerate((P.CHERRY, P.SKY, P.LEAF, P.GRAPE, P.TANGERINE)):
        x = 48 + k * 26
        d.blob(round_poly([(x - 10, 100), (x + 10, 100), (x + 10, 44 + (k % 2) * 10), (x, 24 + (k % 2) * 10), (x - 10, 44 + (k % 2) * 10)], 0.2), pc, sw=5, shade=None)
    d.blob(rrect(30, 80, 140, 104, 16), P.SUNNY, hl=(60, 100, 20, 7))
    d.blob(pth("M30 100 L170 100 L170 118 Q100 132 30 118 Z"), P.LEAF, sw=6, shade=None)
    d.blob(round_poly(star_points(100, 152, 18, 8), 0.22), P.CHERRY, sw=5, shade=None)


def item_towel(d, c):
    d.blob(rrect(36, 30, 128, 156, 18), P.TEAL, hl=(62, 56, 12, 20))
    d.blob(rrect(24, 24, 152, 34, 16), light(P.TEAL, 0.15), sw=6, line=line_of(P.TEAL), shade=None)
    for yy in (140, 160):
        d.blob(rrect(36, yy, 128, 10, 4), P.SNOW, sw=0, shade=None)
    d.blob(round_poly(star_points(100, 98, 22, 10), 0.22), P.SNOW, sw=5, line=line_of(P.TEAL), shade=None)
    for k in range(6):
        d.stroke(pth("M%s 186 l0 10" % fmt(46 + k * 22)), line_of(P.TEAL), 6)


ITEMS = [  # three for each child, in child order
    ("school_bag", item_school_bag), ("sun_hat", item_sun_hat), ("water_bottle", item_water_bottle),
    ("lunch_box", item_lunch_box), ("raincoat", item_raincoat), ("rain_boots", item_rain_boots),
    ("pencil_case", item_pencil_case), ("scarf", item_scarf), ("picture_book", item_picture_book),
    ("cap", item_cap), ("umbrella", item_umbrella), ("mittens", item_mittens),
    ("slippers", item_slippers), ("crayon_box", item_crayon_box), ("towel", item_towel),
]
ITEM_SIZE = 200


def items(root):
    for i, (name, fn) in enumerate(ITEMS):
        d = Doc(ITEM_SIZE, ITEM_SIZE)
        fn(d, None)
        save(d, root, "items/item_%s.svg" % name)
        o = OutlineDoc(ITEM_SIZE, ITEM_SIZE)
        fn(o, None)
        save(o, root, "items/item_%s_outline.svg" % name)
    anchor("items/item_{name}.svg", size=[ITEM_SIZE, ITEM_SIZE], centre=[100, 100],
           outline="items/item_{name}_outline.svg: same size, laid exactly over the item",
           by_child={"kid%d" % (k + 1): [ITEMS[3 * k + j][0] for j in range(3)] for k in range(5)})


# ====================================================================================
# Toys (indices 0..21)
# ====================================================================================

def toy_teddy(d):
    fur, dark = P.CARAMEL, P.CHOCOLATE
    for x in (56, 144):
        d.blob(circle(x, 40, 22), fur, shade=None)
        d.flat(circle(x, 40, 11), dark)
    d.blob(ellipse(100, 146, 56, 46), fur, hl=(76, 126, 12, 8))
    d.blob(ellipse(100, 152, 28, 24), P.CREAM, sw=6, line=line_of(fur), shade=None)
    for x in (46, 154):
        d.blob(ellipse(x, 136, 16, 24, -20 if x < 100 else 20), fur, shade=None)
    for x in (70, 130):
        d.blob(ellipse(x, 184, 22, 14), fur, shade=None)
        d.flat(ellipse(x, 184, 10, 7), dark)
    d.blob(circle(100, 76, 48), fur, hl=(80, 50, 14, 8, -20))
    d.blob(ellipse(100, 92, 22, 16), P.CREAM, sw=6, line=line_of(fur), shade=None)
    d.flat(ellipse(100, 85, 8, 6), P.INK)
    eyes(d, 100, 66, 18, 6)
    smile(d, 100, 96, 8, 4)
    d.blob(pth("M84 116 L100 124 L116 116 L116 132 L100 124 L84 132 Z"), P.CHERRY, sw=5, shade=None)


def toy_ball(d):
    g = circle(100, 104, 80)
    d.blob(g, P.SNOW, line="#8f9bb3", shade=None)
    cid = d.clip(g)
    d.add('<g clip-path="url(#%s)">' % cid)
    for i, c in enumerate((P.CHERRY, P.SKY, P.SUNNY)):
        a = math.radians(-90 + i * 120)
        d.add(pth("M100 104 L%s %s A80 80 0 0 1 %s %s Z", 100 + 90 * math.cos(a - 0.5), 104 + 90 * math.sin(a - 0.5),
                  100 + 90 * math.cos(a + 0.5), 104 + 90 * math.sin(a + 0.5)).svg(fill=c))
    d.add(circle(126, 130, 64).svg(fill=P.INK, opacity=0.12))
    d.add("</g>")
    d.flat(circle(100, 104, 14), P.SNOW)
    d.add(ellipse(70, 66, 22, 12, -30).svg(fill=P.SNOW, opacity=0.6))
    d.stroke(g, "#8f9bb3", SW)


def toy_car(d):
    d.blob(pth("M22 140 L22 112 C22 98 32 92 46 90 L64 90 L84 54 C88 48 94 46 102 46 L140 46 C148 46 154 50 158 58 L172 90 C184 92 186 100 186 112 L186 140 Z"), P.CHERRY, hl=(60, 100, 20, 6))
    d.blob(pth("M92 88 L106 60 L124 60 L124 88 Z"), light(P.SKY, 0.4), sw=6, line=line_of(P.SKY), shade=None)
    d.blob(pth("M136 88 L136 60 L148 60 L160 88 Z"), light(P.SKY, 0.4), sw=6, line=line_of(P.SKY), shade=None)
    d.blob(ellipse(32, 116, 8, 10), P.SUNNY, sw=5, shade=None)
    for x in (60, 150):
        d.blob(circle(x, 148, 24), TYRE, line=P.INK, shade=None)
        d.flat(circle(x, 148, 10), STEEL)


def toy_duck(d):
    d.blob(pth("M30 120 C30 170 70 184 110 184 C160 184 184 156 180 118 C170 130 150 128 138 116 Z"), P.SUNNY, hl=(64, 150, 20, 8))
    d.blob(pth("M24 112 C30 96 50 92 70 108 L120 120 Z"), P.SUNNY, shade=None)
    d.blob(circle(128, 80, 46), P.SUNNY, hl=(112, 58, 14, 9, -20))
    d.blob(pth("M166 82 C190 78 194 92 186 100 C178 108 164 102 160 96 Z"), P.TANGERINE, shade=None)
    d.blob(pth("M76 136 C96 122 126 126 134 146 C114 160 86 156 76 136 Z"), mix(P.SUNNY, P.TANGERINE, 0.3), sw=6, shade=None)
    eyes(d, 138, 72, 0.01, 7)
    d.flat(ellipse(152, 96, 8, 5), P.BLUSH, 0.5)


def toy_robot(d):
    body = light(P.SKY, 0.25)
    d.stroke(pth("M100 30 L100 12"), "#6a7290", 6)
    d.blob(circle(100, 12, 9), P.CHERRY, sw=5, shade=None)
    d.blob(rrect(52, 28, 96, 70, 20), body, hl=(72, 42, 14, 6))
    d.blob(rrect(64, 42, 72, 40, 12), P.SNOW, sw=5, line=line_of(P.SKY), shade=None)
    eyes(d, 100, 60, 16, 6)
    smile(d, 100, 70, 8, 4)
    for x in (40, 160):
        d.blob(capsule(x, 112, x + (10 if x < 100 else -10) * 0, 150, 12), STEEL, line="#6a7290", shade=None)
        d.blob(circle(x, 158, 14), P.SUNNY, sw=6, shade=None)
    d.blob(rrect(56, 100, 88, 74, 18), P.SKY, hl=(72, 112, 10, 6))
    d.blob(rrect(74, 116, 52, 28, 8), P.SUNNY, sw=5, shade=None)
    for k, c in enumerate((P.CHERRY, P.LEAF, P.GRAPE)):
        d.flat(circle(82 + k * 18, 158, 6), c)
    for x in (74, 126):
        d.blob(rrect(x - 14, 172, 28, 22, 8), STEEL, line="#6a7290", shade=None)


def toy_doll(d):
    skin = P.SKIN["peach"]
    d.blob(pth("M56 180 C58 140 70 110 100 108 C130 110 142 140 144 180 Z"), P.CORAL, hl=(74, 140, 8, 16))
    d.blob(rrect(86, 100, 28, 20, 8), skin, sw=6, shade=None)
    for x in (50, 150):   # two pigtails
        d.blob(ellipse(x, 84, 18, 28, 20 if x < 100 else -20), P.HONEY, shade=None)
    d.blob(circle(100, 74, 40), skin, hl=(86, 56, 10, 6, -20))
    d.blob(pth("M58 66 C60 30 140 30 142 66 C124 52 110 48 100 58 C86 48 72 52 58 66 Z"), P.HONEY, shade=None)
    d.blob(circle(146, 44, 12), P.CHERRY, sw=5, shade=None)
    eyes(d, 100, 78, 14, 5.5)
    smile(d, 100, 92, 7, 4)
    cheeks(d, 100, 92, 26, 7)
    for x in (42, 158):
        d.blob(circle(x, 150, 12), skin, shade=None)
    d.blob(rrect(60, 170, 80, 14, 6), P.SNOW, sw=5, line=line_of(P.CORAL), shade=None)


def toy_kite(d):
    top, right, bottom, left = (100, 10), (168, 78), (100, 168), (32, 78)
    for q, c in (((top, right, (100, 78)), P.CHERRY), ((right, bottom, (100, 78)), P.SUNNY),
                 ((bottom, left, (100, 78)), P.SKY), ((left, top, (100, 78)), P.LEAF)):
        d.blob(round_poly(list(q), 0.06), c, sw=0, shade=None)
    g = round_poly([top, right, bottom, left], 0.1)
    d.stroke(g, line_of(P.GRAPE), SW)
    d.stroke(pth("M100 14 L100 166 M36 78 L164 78"), mix(P.SNOW, P.INK, 0.2), 5)
    d.add(ellipse(78, 50, 14, 6, -40).svg(fill=P.SNOW, opacity=0.5))
    d.stroke(pth("M100 168 C90 180 120 186 110 198"), "#8a7a8a", 4)
    for (x, y, c) in ((96, 180, P.BUBBLEGUM), (114, 194, P.GRAPE)):
        d.blob(pth("M%s %s l-14 -8 l0 16 Z M%s %s l14 -8 l0 16 Z" % (fmt(x), fmt(y), fmt(x), fmt(y))), c, sw=4, shade=None)


def toy_drum(d):
    for a, b in ((40, 20), (160, 20)):
        d.stroke(pth("M%s 70 L%s %s" % (fmt(a), fmt(100 + (a - 100) * 0.2), fmt(b))), P.CARAMEL, 12)
    for x in (60, 140):
        d.blob(circle(x, 22, 12), P.CHERRY, sw=5, shade=None)
    d.blob(pth("M26 78 L26 150 C26 180 174 180 174 150 L174 78 Z"), P.CHERRY, hl=(50, 110, 8, 20))
    d.stroke(pth("M30 90 L60 150 L100 90 L140 150 L170 90"), P.SUNNY, 8)
    d.blob(ellipse(100, 78, 74, 22), P.CREAM, line=line_of(P.CARAMEL), shade=None)
    d.blob(pth("M26 150 C26 180 174 180 174 150 L174 158 C174 190 26 190 26 158 Z"), P.SUNNY, sw=6, shade=None)


def toy_boat(d):
    d.stroke(pth("M100 28 L100 128"), P.CHESTNUT, 8)
    d.blob(pth("M104 30 C150 60 164 100 168 124 L104 124 Z"), P.SNOW, line="#8f9bb3", hl=(124, 70, 6, 18))
    d.blob(pth("M96 46 C70 70 56 100 52 124 L96 124 Z"), P.SUNNY, shade=None)
    d.blob(pth("M100 20 L130 28 L100 36 Z"), P.CHERRY, sw=5, shade=None)
    d.blob(pth("M20 130 L180 130 C172 170 150 182 100 182 C50 182 28 170 20 130 Z"), P.SKY, hl=(56, 146, 20, 6))
    d.blob(rrect(20, 128, 160, 16, 6), P.CHERRY, sw=6, shade=None)
    for x in (70, 100, 130):
        d.blob(circle(x, 158, 8), P.SNOW, sw=4, line=line_of(P.SKY), shade=None)


def toy_plane(d):
    d.blob(round_poly([(84, 96), (128, 30), (148, 36), (124, 104)], 0.2), P.SKY, shade=None)
    d.blob(capsule(42, 110, 156, 110, 28), P.TANGERINE, hl=(84, 96, 36, 8))
    d.blob(round_poly([(44, 100), (28, 56), (52, 56), (70, 104)], 0.2), P.CHERRY, shade=None)
    d.blob(round_poly([(84, 118), (132, 184), (152, 178), (124, 112)], 0.2), P.SKY, shade=None)
    for x in (86, 112):
        d.blob(circle(x, 104, 10), light(P.SKY, 0.5), sw=5, line=line_of(P.SKY), shade=None)
    d.blob(circle(184, 110, 10), P.SUNNY, sw=5, shade=None)
    d.blob(ellipse(188, 110, 6, 30), P.SUNNY, sw=5, shade=None)


def toy_train(d):
    d.blob(rrect(96, 40, 84, 96, 14), P.LEAF, hl=(116, 56, 10, 12))
    d.blob(rrect(86, 28, 104, 22, 10), P.CHERRY, sw=6, shade=None)
    d.blob(rrect(112, 62, 44, 36, 8), light(P.SKY, 0.45), sw=6, line=line_of(P.SKY), shade=None)
    d.blob(rrect(20, 90, 140, 54, 16), P.LEAF, hl=(50, 100, 20, 5))
    d.blob(capsule(22, 104, 90, 104, 22), P.SKY, shade=None)
    d.blob(rrect(38, 50, 26, 44, 6), P.GRAPE, sw=6, shade=None)
    d.blob(rrect(30, 40, 42, 16, 6), P.GRAPE, sw=6, shade=None)
    for (x, y, r) in ((50, 24, 12), (30, 14, 9)):
        d.blob(circle(x, y, r), P.SNOW, sw=4, line="#8f9bb3", shade=None)
    for x in (48, 100, 150):
        d.blob(circle(x, 156, 22), P.CHERRY, shade=None)
        d.flat(circle(x, 156, 8), P.SUNNY)
    d.blob(round_poly([(8, 146), (26, 124), (26, 150)], 0.2), P.SUNNY, sw=6, shade=None)


def toy_blocks(d):
    d.blob(rrect(14, 104, 84, 84, 12), P.CHERRY, hl=(34, 118, 12, 6))
    d.blob(circle(56, 146, 22), P.SNOW, sw=5, line=line_of(P.CHERRY), shade=None)
    d.blob(rrect(104, 104, 84, 84, 12), P.SKY, hl=(124, 118, 12, 6))
    d.blob(round_poly(star_points(146, 148, 26, 12), 0.22), P.SUNNY, sw=5, shade=None)
    d.blob(rrect(58, 18, 84, 84, 12), P.LEAF, hl=(78, 32, 12, 6))
    d.blob(round_poly([(100, 36), (124, 80), (76, 80)], 0.2), P.SNOW, sw=5, line=line_of(P.LEAF), shade=None)


def toy_xylophone(d):
    d.blob(capsule(20, 70, 180, 70, 8), P.CARAMEL, shade=None)
    d.blob(capsule(20, 160, 180, 160, 8), P.CARAMEL, shade=None)
    for i, c in enumerate((P.CHERRY, P.TANGERINE, P.SUNNY, P.LEAF, P.SKY, P.GRAPE)):
        x = 32 + i * 24
        h = 120 - i * 10
        d.blob(rrect(x, 115 - h / 2, 20, h, 7), c, sw=6, shade=None, hl=(x + 6, 115 - h / 2 + 14, 3, 8))
        for yy in (115 - h / 2 + 10, 115 + h / 2 - 10):
            d.flat(circle(x + 10, yy, 3.5), P.SNOW)
    d.stroke(pth("M150 190 L190 140"), P.CARAMEL, 8)
    d.blob(circle(190, 136, 12), P.CHERRY, sw=5, shade=None)


def toy_rocket(d):
    d.blob(pth("M100 10 C140 40 148 90 142 150 L58 150 C52 90 60 40 100 10 Z"), P.SNOW, line="#8f9bb3", hl=(82, 60, 8, 26))
    d.blob(pth("M100 10 C120 24 132 40 138 56 L62 56 C68 40 80 24 100 10 Z"), P.CHERRY, shade=None)
    for sgn in (-1, 1):
        d.blob(pth("M%s 110 L%s 160 L%s 150 Z" % (fmt(100 + sgn * 42), fmt(100 + sgn * 72), fmt(100 + sgn * 40))), P.CHERRY, shade=None)
    d.blob(circle(100, 96, 20), light(P.SKY, 0.3), sw=7, line="#8f9bb3", shade=None, hl=(94, 90, 6))
    d.blob(pth("M76 150 L124 150 C124 170 112 190 100 196 C88 190 76 170 76 150 Z"), P.TANGERINE, sw=6, shade=None)
    d.blob(pth("M88 150 L112 150 C112 164 106 176 100 180 C94 176 88 164 88 150 Z"), P.SUNNY, sw=0, shade=None)


def toy_dino(d):
    g = pth("M20 160 C30 150 50 150 60 140 C50 110 60 80 90 76 L120 60 C124 30 150 20 168 30 C186 40 186 66 168 74 L148 84 "
            "C150 110 150 130 140 150 L146 184 L122 184 L116 160 L88 162 L86 184 L62 184 L60 162 C46 168 30 170 20 160 Z")
    for k in range(4):  # spikes on the back
        x, y = 70 + k * 22, 84 - k * 8
        d.blob(round_poly([(x - 12, y + 6), (x, y - 18), (x + 12, y + 2)], 0.2), P.SUNNY, sw=6, shade=None)
    d.blob(g, P.LEAF, hl=(90, 100, 16, 10), shade=(8, 8))
    d.blob(ellipse(110, 130, 26, 20), light(P.LEAF, 0.45), sw=0, shade=None)
    eyes(d, 160, 44, 0.01, 7)
    d.stroke(pth("M162 64 Q172 68 180 60"), P.INK, 4)
    d.flat(ellipse(150, 58, 8, 5), P.BLUSH, 0.55)


def toy_bunny(d):
    for x, r in ((80, -10), (120, 10)):
        d.blob(ellipse(x, 46, 16, 40, r), P.SNOW, line="#a58fb3", shade=None)
        d.flat(ellipse(x, 50, 7, 26, r), P.BUBBLEGUM)
    d.blob(ellipse(100, 150, 50, 42), P.SNOW, line="#a58fb3", hl=(80, 134, 10, 6))
    d.blob(ellipse(100, 158, 26, 22), light(P.BUBBLEGUM, 0.6), sw=0, shade=None)
    for x in (66, 134):
        d.blob(ellipse(x, 184, 22, 12), P.SNOW, line="#a58fb3", shade=None)
    d.blob(circle(100, 98, 44), P.SNOW, line="#a58fb3", hl=(82, 76, 12, 7, -20))
    eyes(d, 100, 94, 17, 6)
    d.flat(ellipse(100, 108, 6, 4), P.BUBBLEGUM)
    smile(d, 100, 114, 6, 3.5)
    cheeks(d, 100, 112, 28, 8)


def toy_yoyo(d):
    d.stroke(pth("M100 10 C96 40 104 60 100 80"), "#8a7a8a", 4)
    d.blob(circle(100, 10, 8), P.CHERRY, sw=4, shade=None)
    d.blob(circle(100, 128, 66), P.GRAPE, hl=(76, 100, 18, 10, -30))
    d.blob(circle(100, 128, 42), light(P.GRAPE, 0.3), sw=6, line=line_of(P.GRAPE), shade=None)
    d.blob(round_poly(star_points(100, 130, 26, 12), 0.22), P.SUNNY, sw=5, shade=None)


def toy_top(d):
    d.stroke(pth("M100 40 L100 8"), P.CHESTNUT, 12)
    g = pth("M100 190 C84 170 26 130 26 100 C26 70 60 52 100 52 C140 52 174 70 174 100 C174 130 116 170 100 190 Z")
    d.blob(g, P.TANGERINE, hl=(70, 76, 20, 8, -10))
    cid = d.clip(g)
    d.add('<g clip-path="url(#%s)">' % cid)
    for k, c in enumerate((P.SUNNY, P.CHERRY)):
        d.add(rrect(0, 92 + k * 30, 200, 14, 0).svg(fill=c))
    d.add("</g>")
    d.stroke(g, line_of(P.TANGERINE), SW)


def toy_trumpet(d):
    d.blob(capsule(20, 112, 130, 112, 12), P.SUNNY, line=line_of(P.TANGERINE), shade=None, hl=(60, 106, 30, 3))
    d.blob(pth("M120 100 C150 96 160 60 186 50 L186 174 C160 164 150 128 120 124 Z"), P.SUNNY, line=line_of(P.TANGERINE), hl=(160, 80, 6, 14))
    d.blob(ellipse(186, 112, 12, 62), mix(P.SUNNY, P.TANGERINE, 0.4), line=line_of(P.TANGERINE), shade=None)
    for x in (62, 80, 98):
        d.blob(rrect(x - 6, 70, 12, 34, 5), P.SUNNY, sw=5, line=line_of(P.TANGERINE), shade=None)
        d.blob(circle(x, 68, 8), P.CREAM, sw=5, line=line_of(P.TANGERINE), shade=None)
    d.blob(rrect(10, 100, 20, 24, 6), P.SUNNY, sw=6, line=line_of(P.TANGERINE), shade=None)
    d.blob(round_poly([(110, 130), (150, 146), (130, 176)], 0.3), P.CHERRY, sw=5, shade=None)


def toy_puzzle(d):
    s = 1.9
    cx, cy = 96, 104
    pts = (-32, -32, -10, -32, -16, -56, 16, -56, 10, -32, 32, -32, 32, -10, 56, -16, 56, 16, 32, 10, 32, 32,
           -32, 32, -32, 10, -12, 16, -12, -16, -32, -10)
    q = [cx + v * s if i % 2 == 0 else cy + v * s for i, v in enumerate(pts)]
    g = path("M%s %s L%s %s C%s %s %s %s %s %s L%s %s L%s %s C%s %s %s %s %s %s L%s %s L%s %s L%s %s C%s %s %s %s %s %s Z"
             % tuple(fmt(v) for v in q))
    d.blob(g, P.SKY, hl=(64, 64, 18, 10, -20), shade=(8, 8))
    d.blob(circle(96, 104, 18), P.SUNNY, sw=5, shade=None)


def toy_wand(d):
    d.stroke(pth("M58 186 L118 86"), line_of(P.GRAPE), 18)
    d.stroke(pth("M58 186 L118 86"), P.GRAPE, 10)
    for k, c in enumerate((P.BUBBLEGUM, P.SKY)):
        d.stroke(pth("M112 96 C%s %s %s %s %s %s" % tuple(fmt(v) for v in (90 + k * 30, 130, 130 + k * 20, 150, 110 + k * 40, 186))), c, 8)
    d.blob(round_poly(star_points(128, 66, 56, 26), 0.22), P.SUNNY, line=line_of(P.TANGERINE), hl=(112, 52, 10, 6, -30))
    for (x, y, r) in ((40, 40, 9), (186, 110, 7), (60, 90, 6)):
        d.blob(round_poly(star_points(x, y, r * 1.8, r * 0.7, 4, -45), 0.25), P.SUNNY, sw=4, line=line_of(P.TANGERINE), shade=None)


def toy_unicorn(d):
    white, line = P.SNOW, "#a58fb3"
    d.blob(ellipse(110, 150, 56, 40), white, line=line, hl=(90, 134, 12, 6))
    for x in (78, 136):
        d.blob(rrect(x - 12, 170, 24, 26, 10), white, line=line, shade=None)
        d.flat(rrect(x - 12, 186, 24, 10, 4), P.GRAPE)
    d.blob(pth("M164 140 C190 130 192 170 176 180 C184 160 176 150 164 150 Z"), P.BUBBLEGUM, sw=6, shade=None)
    d.blob(pth("M48 120 C40 90 52 50 80 40 C110 32 128 54 124 84 C122 104 104 120 84 124 Z"), white, line=line, hl=(70, 56, 10, 6, -20))
    d.blob(ellipse(60, 108, 22, 18), light(P.BUBBLEGUM, 0.6), sw=6, line=line, shade=None)
    d.blob(round_poly([(80, 44), (98, 0), (108, 48)], 0.12), P.SUNNY, sw=6, line=line_of(P.TANGERINE), shade=None)
    d.stroke(pth("M88 30 L102 26 M84 40 L104 36"), line_of(P.TANGERINE), 4)
    for (x, y, r, c) in ((112, 40, 16, P.GRAPE), (124, 62, 15, P.SKY), (126, 86, 14, P.BUBBLEGUM)):
        d.blob(circle(x, y, r), c, sw=6, shade=None)
    eyes(d, 84, 78, 0.01, 6)
    d.flat(ellipse(76, 96, 8, 5), P.BLUSH, 0.55)


TOYS = [("teddy", toy_teddy), ("ball", toy_ball), ("car", toy_car), ("duck", toy_duck), ("robot", toy_robot),
        ("doll", toy_doll), ("kite", toy_kite), ("drum", toy_drum), ("boat", toy_boat), ("plane", toy_plane),
        ("train", toy_train), ("blocks", toy_blocks), ("xylophone", toy_xylophone), ("rocket", toy_rocket),
        ("dino", toy_dino), ("bunny", toy_bunny), ("yoyo", toy_yoyo), ("spinning_top", toy_top), ("trumpet", toy_trumpet),
        ("puzzle_piece", toy_puzzle), ("star_wand", toy_wand), ("unicorn", toy_unicorn)]
TOY_SIZE = 200


def toys(root):
    for i, (name, fn) in enumerate(TOYS):
        d = Doc(TOY_SIZE, TOY_SIZE)
        fn(d)
        save(d, root, "toys/toy_%02d_%s.svg" % (i, name))
    anchor("toys/toy_{nn}_{name}.svg", size=[TOY_SIZE, TOY_SIZE], centre=[100, 104], order=[n for n, _ in TOYS])


def write(root):
    ANCHORS.clear()
    bus(root)
    for i in range(5):
        present(root, i)
        offering_hands(root, i)
        giftbox(root, i)
        locker_row(root, i, False)
        locker_row(root, i, True)
        cabinet(root, i)
    anchor("arrival/present_{n}.svg", size=[170, 180], bottom_centre=[85, 172], colours=[g[0] for g in GIFTS])
    anchor("arrival/hands_offer_kid{n}.svg", size=[240, 130], present_rests_at=[120, 74],
           note="palms up; the present's bottom centre goes on present_rests_at")
    anchor("giftbox/giftbox_{n}_{full|bottom|bottom_front|lid}.svg", size=[BOX_W, BOX_H], body=list(BOX_BODY), lid=list(LID),
           parts="full, bottom (back and inside), bottom_front (front face, drawn over the toy), lid; all on one canvas")
    anchor("classroom/locker_{n}_{closed|open}.svg", size=[LOCKER_W, LOCKER_H], bottom_centre=[120, 452], name_plate=[50, 56, 140, 80],
           colours=KID_COLORS)
    anchor("classroom/cabinet_{n}.svg", size=[CAB_W, CAB_H], name_plate_centre=list(CAB_PLATE),
           item_slots=[list(p) for p in CAB_SLOTS], slot_size=[240, 220])
    items(root)
    toys(root)
    os.makedirs(os.path.join(root, "props"), exist_ok=True)
    with open(os.path.join(root, "props", "anchors.json"), "w") as f:
        json.dump(ANCHORS, f, indent=1, sort_keys=True)
        f.write("\n")
