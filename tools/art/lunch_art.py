"""Lunch and clearing the table: chairs, bibs and stickers, the serving counter with its dishes and
portions, plates, and the cleaning game's trays, waste, bins, cloth and dirt.

    python3 tools/art/lunch_art.py      (writes content/art/props/lunch/ and places/lunch_counter.svg, places/lunch_table_top.svg)

Points are SVG units of each file (top left, y down).
"""
import math
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, capsule, round_poly, star_points, mix, line_of, light, fmt
from scenery import calm, soft, deep, wall, skirting, tile_floor, window, cluster

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))
W, H = 1920, 1080

# the children's own colours (their shirts), kid1 to kid5
KID_COLORS = [P.BUBBLEGUM, P.SKY, P.SUNNY, P.TANGERINE, P.TEAL]


def out(root, name):
    return os.path.join(root, "props", "lunch", name)


def pth(f, *v):
    return path(f % tuple(fmt(x) for x in v))


# ---------------------------------------------------------------- chairs

CHAIR = (220, 340)  # bottom centre (110, 340) is the seated child's feet; seat top at y 236


def chair(root, i):
    c = KID_COLORS[i]
    d = Doc(*CHAIR)
    # back legs and backrest behind (the child faces left, so the back is on the right)
    d.blob(rrect(150, 40, 34, 300, 12), mix(c, P.INK, 0.1), sw=7)
    d.blob(rrect(132, 30, 70, 150, 26), c, sw=8, hl=(150, 56, 12, 26))
    d.add(circle(167, 104, 18).svg(fill=P.SNOW, opacity=0.55))
    d.blob(rrect(30, 250, 26, 90, 10), mix(c, P.INK, 0.1), sw=7)
    # seat
    d.blob(rrect(16, 224, 188, 36, 14), c, sw=8, hl=(60, 232, 34, 6))
    d.blob(rrect(110, 250, 26, 90, 10), mix(c, P.INK, 0.1), sw=7)
    d.save(out(root, "chair_%d.svg" % i))


# ---------------------------------------------------------------- bibs and stickers

BIB = (150, 150)  # the neck hole's centre is at (75, 14); the sticker's centre at (75, 92)


def bib_shape():
    return path("M28 18 C40 10 52 30 75 30 C98 30 110 10 122 18 C138 28 142 60 138 96 "
                "C134 130 108 144 75 144 C42 144 16 130 12 96 C8 60 12 28 28 18 Z")


def bib(root, i):
    c = KID_COLORS[i]
    d = Doc(*BIB)
    # ties round the neck
    d.stroke(path("M30 20 C24 6 40 0 52 6"), line_of(c), 7)
    d.stroke(path("M120 20 C126 6 110 0 98 6"), line_of(c), 7)
    face = light(c, 0.45)
    d.blob(bib_shape(), face, sw=7, line=line_of(c), hl=(44, 56, 14, 24))
    # a scalloped trim of the child's colour round the edge
    for k in range(11):
        a = math.radians(200 - k * 22)
        x, y = 75 + 58 * math.cos(a), 88 - 52 * math.sin(a)
        if y > 40:
            d.add(circle(x, y, 6).svg(fill=c, opacity=0.9))
    d.save(out(root, "bib_%d.svg" % i))


def bib_outline(root):
    d = Doc(*BIB)
    g = bib_shape()
    d.add(g.svg(fill="#ece8f0", opacity=0.9))
    d.add(g.svg(fill="none", stroke="#aaa3b6", stroke_width=6, stroke_dasharray="14 10", stroke_linecap="round"))
    d.save(out(root, "bib_outline.svg"))


STICKER = (70, 70)


def sticker(root, i):
    """Each child's own sign on their bib: the picture on their shirt."""
    d = Doc(*STICKER)
    d.blob(circle(35, 35, 30), P.SNOW, sw=5, line="#d8cfe0", shade=None)
    if i == 0:  # heart
        g = path("M35 54 C14 40 12 26 22 20 C29 16 34 20 35 25 C36 20 41 16 48 20 C58 26 56 40 35 54 Z")
        d.blob(g, P.CHERRY, sw=4, hl=(25, 27, 4, 3))
    elif i == 1:  # star
        d.blob(round_poly(star_points(35, 37, 24, 11), 0.22), P.SUNNY, sw=4)
    elif i == 2:  # flower
        for k in range(5):
            a = math.radians(k * 72 - 90)
            d.blob(circle(35 + 13 * math.cos(a), 36 + 13 * math.sin(a), 10), P.BUBBLEGUM, sw=3, shade=None)
        d.blob(circle(35, 36, 8), P.SUNNY, sw=3, shade=None)
    elif i == 3:  # ball
        d.blob(circle(35, 36, 21), P.TANGERINE, sw=4, hl=(27, 27, 6, 4))
        d.stroke(path("M15 36 Q35 28 55 36 M35 15 Q28 36 35 57"), line_of(P.TANGERINE), 3)
    else:  # moon
        d.blob(path("M42 14 A23 23 0 1 0 56 48 A18 18 0 1 1 42 14 Z"), P.TEAL, sw=4)
    d.save(out(root, "sticker_%d.svg" % i))


# ---------------------------------------------------------------- food

FOOD = (170, 120)  # a portion, bottom centre (85, 112) rests on the plate
DISHES = ["spaghetti", "chicken", "broccoli", "rice", "fish"]


def draw_food(d, k):
    if k == "spaghetti":
        cluster(d, [(60, 78, 34), (100, 74, 38), (82, 56, 32), (122, 86, 26), (46, 92, 24)], "#ffd77a", sw=6, line="#d49a2a")
        for x, y in ((50, 70), (75, 90), (98, 62), (118, 80), (86, 42)):
            d.stroke(path("M%s %s q12 -10 24 0 q10 10 22 0" % (fmt(x - 18), fmt(y))), "#e8b44a", 4, 0.8)
        cluster(d, [(78, 58, 14), (104, 66, 12), (64, 80, 11)], P.CHERRY, sw=4)
        for x, y in ((80, 40), (96, 52)):
            d.add(ellipse(x, y, 6, 3, -30).svg(fill=P.LEAF))
    elif k == "chicken":
        for x, rot in ((62, -25), (110, 20)):
            d.add('<g transform="rotate(%s %s 80)">' % (fmt(rot), fmt(x)))
            d.blob(rrect(x - 8, 88, 16, 24, 6), P.CREAM, sw=5, line="#c9b38a")
            d.blob(circle(x - 8, 112, 8), P.CREAM, sw=4, line="#c9b38a", shade=None)
            d.blob(circle(x + 8, 112, 8), P.CREAM, sw=4, line="#c9b38a", shade=None)
            d.blob(ellipse(x, 60, 30, 36), "#e79b4a", sw=6, hl=(x - 12, 46, 8, 12))
            d.add("</g>")
    elif k == "broccoli":
        for x, y, s in ((52, 62, 1.0), (88, 52, 1.15), (124, 64, 0.95)):
            d.blob(pth("M%s %s L%s %s L%s %s L%s %s Z", x - 9 * s, y + 8, x + 9 * s, y + 8, x + 7 * s, y + 48 * s, x - 7 * s, y + 48 * s), "#a6d46a", sw=5)
            cluster(d, [(x - 16 * s, y, 16 * s), (x + 16 * s, y, 16 * s), (x, y - 14 * s, 18 * s), (x, y + 4, 15 * s)], P.LEAF, sw=5)
    elif k == "rice":
        cluster(d, [(50, 86, 30), (85, 72, 40), (122, 86, 30), (85, 92, 30)], P.SNOW, sw=6, line="#c9c3d2")
        for j in range(14):
            x, y = 48 + (j * 37) % 80, 62 + (j * 23) % 34
            d.add(ellipse(x, y, 5, 2.5, (j * 40) % 180).svg(fill="#e3dfe8"))
        d.blob(ellipse(85, 58, 26, 18), P.SNOW, sw=4, line="#c9c3d2", shade=None)
        d.blob(circle(88, 58, 10), P.SUNNY, sw=3, shade=None)
    else:  # fish
        g = path("M30 76 C40 46 100 40 128 70 L156 48 C152 66 152 86 156 104 L128 82 C100 112 40 106 30 76 Z")
        d.blob(g, "#ff9e7a", sw=6, hl=(64, 64, 16, 6))
        d.add(circle(54, 70, 6).svg(fill=P.INK))
        d.add(circle(52, 68, 2).svg(fill=P.SNOW))
        for x in (78, 94, 110):
            d.stroke(path("M%s 64 q6 12 0 24" % fmt(x)), line_of("#ff9e7a"), 3, 0.6)


def food(root, i):
    d = Doc(*FOOD)
    draw_food(d, DISHES[i])
    d.save(out(root, "food_%d.svg" % i))


DISH_BUTTON = (240, 190)  # a serving pan on the counter, the food heaped inside; bottom centre (120, 182)


def dish_button(root, i):
    d = Doc(*DISH_BUTTON)
    rim = ["#9fb0cf", "#a9c0d6", "#b5c6cf", "#b8b3d6", "#a9c8d6"][i]
    d.add(ellipse(120, 178, 104, 10).svg(fill=P.SHADOW, opacity=0.16))
    d.blob(rrect(2, 104, 26, 18, 8), rim, sw=6, shade=None)
    d.blob(rrect(212, 104, 26, 18, 8), rim, sw=6, shade=None)
    d.blob(pth("M18 96 L222 96 L204 170 C198 178 42 178 36 170 Z"), rim, sw=8, hl=(60, 120, 30, 8))
    d.blob(ellipse(120, 96, 104, 22), mix(rim, P.INK, 0.25), sw=8, line=line_of(rim), shade=None)
    f = Doc(*FOOD)
    f.n = 500
    draw_food(f, DISHES[i])
    d.defs.extend(f.defs)
    d.add('<g transform="translate(35 -14)">%s</g>' % "".join(f.body))
    d.save(out(root, "dish_button_%d.svg" % i))


PLATE = (300, 110)  # the plate seen from the front; portions stand on (100, 62) and (200, 62)


def plate(root, i):
    c = KID_COLORS[i]
    d = Doc(*PLATE)
    d.add(ellipse(150, 92, 140, 16).svg(fill=P.SHADOW, opacity=0.15))
    d.blob(ellipse(150, 64, 144, 38), P.SNOW, sw=7, line="#c9c3d2", shade=None)
    d.add(ellipse(150, 64, 120, 28).svg(fill="none", stroke=c, stroke_width=8, opacity=0.9))
    d.add(ellipse(150, 62, 100, 20).svg(fill="#f4f1f7"))
    d.add(ellipse(104, 50, 30, 6).svg(fill=P.SNOW, opacity=0.8))
    d.save(out(root, "plate_%d.svg" % i))


# ---------------------------------------------------------------- the counter close-up

def counter_place(root):
    d = Doc(W, H)
    wall(d, W, 640, calm("#fff0c4", 0.3))
    d.add(rrect(0, 300, W, 340, 0).svg(fill=calm(P.SNOW, 0.04)))
    for yy in range(300, 640, 60):
        d.add(rrect(0, yy, W, 2, 0).svg(fill="#d8d0c4", opacity=0.8))
    for xx in range(0, W, 60):
        d.add(rrect(xx, 300, 2, 340, 0).svg(fill="#d8d0c4", opacity=0.8))
    d.add(rrect(0, 292, W, 18, 6).svg(fill=calm(P.CHERRY, 0.4)))
    # the kitchen hatch with steam, and hanging ladles
    soft(d, rrect(760, 40, 1020, 240, 24), calm(P.CARAMEL, 0.4), sw=3)
    d.add(rrect(782, 62, 976, 196, 14).svg(fill=calm("#f8e2b8", 0.2)))
    for i in range(5):
        x = 840 + i * 190
        d.stroke(path("M%s 62 L%s 120" % (fmt(x), fmt(x))), "#b8a894", 4)
        soft(d, ellipse(x, 136, 26, 18), calm("#b9bfd0", 0.3), sw=3)
    window(d, 120, 60, 420, 220, curtains=calm(P.LEAF, 0.4))
    # floor on the left where the children stand
    tile_floor(d, 620, 640, H - 640, calm("#f3e7d6", 0.1), calm(P.SKY, 0.7), size=140)
    skirting(d, 620, 640, calm(P.CHERRY, 0.45))
    # the counter: top and front
    soft(d, rrect(560, 620, 1400, 60, 18), calm(P.CARAMEL, 0.25))
    d.add(rrect(580, 626, 1360, 10, 5).svg(fill=P.SNOW, opacity=0.35))
    soft(d, rrect(590, 676, 1340, 420, 12), calm(P.CHERRY, 0.5))
    for i in range(4):
        d.add(rrect(650 + i * 320, 730, 260, 250, 18).svg(fill=deep(calm(P.CHERRY, 0.5), 0.06)))
        d.add(circle(650 + i * 320 + 130, 760, 10).svg(fill=deep(calm(P.CHERRY, 0.5), 0.14)))
    # drawn with the counter on the right, then turned round: the children come up from the right and face it
    d.body = ['<g transform="translate(%s 0) scale(-1 1)">' % fmt(W)] + d.body + ["</g>"]
    d.save(os.path.join(root, "places", "lunch_counter.svg"))


BUBBLE = (300, 250)  # a thought bubble; its middle (150, 110); its tail points down-left to (30, 240)


def bubble(root):
    d = Doc(*BUBBLE)
    d.blob(circle(38, 234, 10), P.SNOW, sw=5, line="#c9c3d2", shade=None)
    d.blob(circle(66, 206, 16), P.SNOW, sw=5, line="#c9c3d2", shade=None)
    cluster(d, [(150, 110, 96), (80, 112, 58), (222, 112, 58), (110, 60, 56), (196, 62, 56), (150, 168, 52)], P.SNOW, sw=6, line="#c9c3d2", shade=False)
    d.save(out(root, "bubble.svg"))


# ---------------------------------------------------------------- cleaning

def table_top(root):
    """The lunch table seen from above, filling the screen, for clearing up."""
    d = Doc(W, H)
    tile_floor(d, W, 0, H, calm("#f3e7d6", 0.1), calm(P.SKY, 0.7), size=160)
    wood = calm("#e8b47a", 0.15)
    d.add(rrect(70, 70, W - 140, 760, 60).svg(fill=P.SHADOW, opacity=0.12, transform="translate(0 18)"))
    soft(d, rrect(70, 60, W - 140, 760, 60), wood, sw=4)
    for k in range(1, 7):
        y = 60 + k * 760 / 7
        d.add(rrect(110, y - 2, W - 220, 4, 2).svg(fill=deep(wood, 0.1), opacity=0.5))
    for x, y, w in ((300, 180, 120), (1200, 420, 160), (700, 640, 100), (1600, 260, 90)):
        d.stroke(path("M%s %s q%s -14 %s 0" % (fmt(x), fmt(y), fmt(w / 2), fmt(w))), deep(wood, 0.14), 3, 0.5)
    d.add(rrect(110, 84, W - 220, 14, 7).svg(fill=P.SNOW, opacity=0.3))
    d.save(os.path.join(root, "places", "lunch_table_top.svg"))


TRAY = (280, 200)


def tray(root, i):
    c = [P.SKY, P.LEAF, P.TANGERINE][i]
    d = Doc(*TRAY)
    d.blob(rrect(8, 12, 264, 176, 30), c, sw=8, hl=(60, 30, 40, 8))
    inner = mix(c, P.SNOW, 0.5)
    for x, y, w, h in ((28, 34, 120, 66), (160, 34, 94, 66), (28, 110, 226, 58)):
        d.add(rrect(x, y, w, h, 18).svg(fill=inner, stroke=line_of(c), stroke_width=4))
    # crumbs and a bit of sauce left over
    for x, y, r in ((70, 60, 6), (100, 76, 4), (200, 58, 5), (120, 140, 7), (180, 136, 4)):
        d.add(circle(x, y, r).svg(fill="#e8b44a", opacity=0.8))
    d.add(ellipse(210, 70, 18, 10).svg(fill=P.CHERRY, opacity=0.45))
    d.save(out(root, "tray_%d.svg" % i))


WASTE = (170, 170)
RECYCLABLE = ["can", "bottle", "carton"]
NON_RECYCLABLE = ["banana_peel", "apple_core", "napkin"]


def waste(root, kind):
    d = Doc(*WASTE)
    d.add(ellipse(85, 156, 54, 9).svg(fill=P.SHADOW, opacity=0.14))
    draw_waste(d, kind)
    d.save(out(root, "waste_%s.svg" % kind))


def draw_waste(d, kind):
    """One piece of waste in its 170 x 170 box, drawn into d (a bin's label draws them small)."""
    if kind == "can":
        d.blob(rrect(48, 30, 74, 122, 16), P.CHERRY, sw=7, hl=(64, 70, 8, 30))
        d.blob(ellipse(85, 34, 37, 10), "#d8dde8", sw=6, line="#8d93a6", shade=None)
        d.add(rrect(48, 76, 74, 30, 0).svg(fill=P.SNOW, opacity=0.85))
        d.blob(round_poly(star_points(85, 91, 13, 6), 0.2), P.SUNNY, sw=3, shade=None)
        d.add(rrect(78, 28, 16, 6, 3).svg(fill="#8d93a6"))
    elif kind == "bottle":
        g = pth("M70 20 L100 20 L100 44 C126 58 128 78 126 96 L126 146 C126 154 120 158 112 158 L58 158 C50 158 44 154 44 146 L44 96 C42 78 44 58 70 44 Z")
        d.blob(g, "#9fe0f2", sw=7, line="#3f9bc0", hl=(62, 100, 8, 30))
        d.blob(rrect(66, 10, 38, 18, 6), P.SKY, sw=6, shade=None)
        d.add(rrect(46, 96, 78, 30, 0).svg(fill=P.LEAF, opacity=0.85))
    elif kind == "carton":
        d.blob(pth("M42 60 L128 60 L128 154 L42 154 Z"), "#e6c79a", sw=7, line="#a37640", hl=(60, 80, 8, 18))
        d.blob(pth("M42 60 L60 26 L146 26 L128 60 Z"), "#f1d9b0", sw=7, line="#a37640", shade=None)
        d.blob(pth("M128 60 L146 26 L146 120 L128 154 Z"), "#d2ad78", sw=7, line="#a37640", shade=None)
        d.stroke(path("M62 96 L108 96 M62 116 L96 116"), "#a37640", 5, 0.6)
    elif kind == "banana_peel":
        # the peel lies open: three flaps flopped down round the top
        for rot in (-62, 0, 62):
            d.add('<g transform="rotate(%s 85 70)">' % rot)
            d.blob(path("M74 70 C62 96 66 128 84 150 C100 128 104 96 96 70 Z"), P.SUNNY, sw=6, line="#c99a10", hl=(80, 96, 4, 14))
            d.add(ellipse(85, 146, 6, 4).svg(fill="#8a6a2a"))
            d.add("</g>")
        d.blob(path("M70 72 C70 52 100 52 100 72 C100 82 70 82 70 72 Z"), "#ffe9a0", sw=6, line="#c99a10", shade=None)
        d.blob(rrect(79, 30, 12, 30, 5), "#8a6a2a", sw=4, shade=None)
    elif kind == "apple_core":
        g = path("M60 40 C84 44 86 44 110 40 C100 70 100 110 112 140 C90 136 80 136 58 140 C70 110 70 70 60 40 Z")
        d.blob(g, "#fff1d2", sw=6, line="#c9a26a")
        d.blob(path("M56 36 C70 22 100 22 114 36 C100 46 70 46 56 36 Z"), P.CHERRY, sw=6)
        d.blob(path("M56 142 C70 156 100 156 114 142 C100 132 70 132 56 142 Z"), P.CHERRY, sw=6)
        d.add(ellipse(80, 84, 4, 8).svg(fill=P.CHOCOLATE))
        d.add(ellipse(92, 98, 4, 8).svg(fill=P.CHOCOLATE))
        d.blob(rrect(82, 6, 8, 26, 4), "#8a6a2a", sw=4, shade=None)
        d.blob(ellipse(102, 16, 14, 7, -20), P.LEAF, sw=4, shade=None)
    else:  # a crumpled napkin with a stain
        g = path("M38 70 L60 40 L92 52 L120 34 L140 66 L128 96 L146 126 L112 146 L84 134 L52 150 L34 118 L48 96 Z")
        d.blob(g, "#f6f2fa", sw=7, line="#aaa3b6", hl=(70, 66, 14, 8))
        d.stroke(path("M60 60 L82 90 L70 120 M100 60 L96 100 L120 120"), "#cfc8da", 4)
        d.add(ellipse(104, 96, 16, 10, 20).svg(fill=P.CHERRY, opacity=0.35))


BIN = (300, 360)  # bottom centre (150, 352); the opening's centre (150, 96)
BINS = [("tray", "#8d93a6"), ("recycle", P.SKY), ("food", P.LEAF)]


def recycle_arrows(d, cx, cy, r, color, sw=5):
    for k in range(3):
        a0 = math.radians(-90 + k * 120 + 16)
        a1 = math.radians(-90 + k * 120 + 100)
        x0, y0 = cx + r * math.cos(a0), cy + r * math.sin(a0)
        x1, y1 = cx + r * math.cos(a1), cy + r * math.sin(a1)
        d.add(pth("M%s %s A%s %s 0 0 1 %s %s", x0, y0, r, r, x1, y1).svg(fill="none", stroke=color, stroke_width=10, stroke_linecap="round"))
        tx, ty = -math.sin(a1), math.cos(a1)
        nx, ny = math.cos(a1), math.sin(a1)
        tip = (x1 + tx * 14, y1 + ty * 14)
        d.add(round_poly([(x1 + nx * 12, y1 + ny * 12), tip, (x1 - nx * 12, y1 - ny * 12)], 0.2).svg(fill=color, stroke=color, stroke_width=3, stroke_linejoin="round"))


def trash_bin(root, i):
    kind, c = BINS[i]
    d = Doc(*BIN)
    d.add(ellipse(150, 350, 126, 12).svg(fill=P.SHADOW, opacity=0.16))
    body = pth("M40 110 L260 110 L238 340 C236 348 64 348 62 340 Z")
    d.blob(body, c, sw=9, hl=(80, 170, 14, 50))
    # the pictures of everything that goes in, on a white label: a child sees where each piece belongs
    d.blob(rrect(62, 162, 176, 130, 34), P.SNOW, sw=6, line=line_of(c), shade=None)
    if kind == "tray":
        d.blob(rrect(96, 196, 108, 64, 16), P.SKY, sw=5)
        d.add(rrect(108, 206, 46, 24, 8).svg(fill=mix(P.SKY, P.SNOW, 0.5)))
        d.add(rrect(160, 206, 32, 24, 8).svg(fill=mix(P.SKY, P.SNOW, 0.5)))
        d.add(rrect(108, 234, 84, 18, 8).svg(fill=mix(P.SKY, P.SNOW, 0.5)))
    else:
        kinds = RECYCLABLE if kind == "recycle" else NON_RECYCLABLE
        cy = 248 if kind == "recycle" else 227
        if kind == "recycle":
            recycle_arrows(d, 150, 192, 22, c)
        # the three kinds side by side
        sc = 0.38
        for k, w in enumerate(kinds):
            cx = 150 + (k - 1) * 56
            d.add('<g transform="translate(%.1f %.1f) scale(%s)">' % (cx - 85 * sc, cy - 85 * sc, sc))
            draw_waste(d, w)
            d.add("</g>")
    # the rim and the dark opening
    d.blob(rrect(24, 76, 252, 46, 20), mix(c, P.INK, 0.08), sw=9, line=line_of(c), shade=None, hl=(70, 86, 30, 5))
    d.add(ellipse(150, 96, 104, 12).svg(fill=mix(c, P.INK, 0.55)))
    d.save(out(root, "bin_%s.svg" % kind))


CLOTH = (200, 150)


def cloth(root):
    d = Doc(*CLOTH)
    g = path("M20 40 C30 18 70 20 100 16 C140 12 176 18 184 40 C190 70 186 100 180 124 C160 138 110 134 80 138 C50 140 24 134 18 112 C12 88 14 62 20 40 Z")
    d.blob(g, P.TEAL, sw=8, hl=(60, 40, 26, 8))
    for x in range(44, 180, 28):
        d.stroke(path("M%s 30 L%s 128" % (fmt(x), fmt(x - 10))), mix(P.TEAL, P.SNOW, 0.4), 5, 0.6)
    for y in range(48, 130, 28):
        d.stroke(path("M26 %s L180 %s" % (fmt(y), fmt(y - 6))), mix(P.TEAL, P.SNOW, 0.4), 5, 0.6)
    for x, y, r in ((160, 24, 10), (176, 40, 7), (150, 14, 6)):
        d.add(circle(x, y, r).svg(fill=P.SNOW, opacity=0.85, stroke="#b9e7f2", stroke_width=2))
    d.save(out(root, "cloth.svg"))


DIRT = (1600, 640)


def dirt(root):
    """Spills and crumbs over the table top: one picture that fades as the cloth wipes."""
    d = Doc(*DIRT)
    spots = [(220, 160, 110, 60, "#d28a3a"), (700, 420, 140, 70, "#c0504a"), (1180, 200, 120, 56, "#9a6a3a"),
             (1420, 470, 100, 60, "#d28a3a"), (460, 520, 90, 44, "#9a6a3a"), (980, 300, 70, 40, "#c0504a")]
    for x, y, rx, ry, c in spots:
        blob = path("M%s %s C%s %s %s %s %s %s C%s %s %s %s %s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in (
            x - rx, y, x - rx, y - ry * 1.2, x + rx * 0.2, y - ry * 1.3, x + rx, y - ry * 0.4,
            x + rx * 1.2, y + ry * 0.5, x + rx * 0.2, y + ry * 1.2, x - rx * 0.3, y + ry,
            x - rx * 0.8, y + ry * 0.9, x - rx * 1.1, y + ry * 0.4, x - rx, y)))
        d.add(blob.svg(fill=c, opacity=0.75))
        d.add(circle(x + rx * 1.3, y - ry * 0.6, ry * 0.25).svg(fill=c, opacity=0.5))
        d.add(circle(x - rx * 1.2, y + ry * 0.9, ry * 0.18).svg(fill=c, opacity=0.5))
    for j in range(60):
        x, y = 60 + (j * 331) % 1480, 40 + (j * 197) % 560
        d.add(circle(x, y, 4 + j % 4).svg(fill="#b5803a", opacity=0.55))
    d.save(out(root, "dirt.svg"))


def write(root):
    for i in range(5):
        chair(root, i)
        bib(root, i)
        sticker(root, i)
        plate(root, i)
        food(root, i)
        dish_button(root, i)
    bib_outline(root)
    counter_place(root)
    bubble(root)
    table_top(root)
    for i in range(3):
        tray(root, i)
        trash_bin(root, i)
    for k in RECYCLABLE + NON_RECYCLABLE:
        waste(root, k)
    cloth(root)
    dirt(root)


if __name__ == "__main__":
    write(ROOT)
