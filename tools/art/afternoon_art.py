"""The afternoon's pictures: the race (countdown digits, start line), the bus home (the inside of the bus,
its seats and belts, the close-up with the belt to slide shut) and hide and seek (the playground and the
pieces the children hide behind).

    python3 tools/art/afternoon_art.py     (writes under content/art/props/race, bushome, hideseek and places/)

Points are SVG units of each file (top left, y down); the scenes place the pieces by the sizes and points
listed in ANCHORS (written to props/afternoon_anchors.json).
"""
import json
import math
import os
import random

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, capsule, round_poly, star_points, mix, line_of, light, fmt
from scenery import calm, soft, cluster, sky, sun, cloud, hills, fence, grass_tufts, flowers, bush, tree, deep

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))
W, H = 1920, 1080
SW = 8
ANCHORS = {}
KID_COLORS = [P.BUBBLEGUM, P.SKY, P.SUNNY, P.TANGERINE, P.TEAL]
STEEL = "#c8d0e0"


def pth(s, *v):
    return path(s % tuple(fmt(x) for x in v))


def save(doc, root, name):
    doc.save(os.path.join(root, name))


# ====================================================================================
# The race
# ====================================================================================

def go_flag(root):
    """Shown with the start: a waving chequered flag."""
    d = Doc(360, 440)
    d.add(circle(180, 226, 176).svg(fill=P.SNOW, opacity=0.55))
    d.blob(capsule(96, 70, 96, 390, 14), P.SNOW, sw=SW, line=line_of(P.SKY), shade=None)
    flag = pth("M104 84 C160 56 210 112 290 84 L290 244 C210 272 160 216 104 244 Z")
    d.blob(flag, P.SNOW, sw=SW, line=P.INK, shade=None)
    cid = d.clip(flag)
    cells = []
    for r in range(4):
        for k in range(5):
            if (r + k) % 2 == 0:
                cells.append(rrect(104 + k * 38, 60 + r * 48 + (k % 2) * 8, 38, 48, 0).svg(fill=P.INK, opacity=0.85))
    d.add('<g clip-path="url(#%s)">%s</g>' % (cid, "".join(cells)))
    d.stroke(flag, P.INK, SW)
    d.blob(circle(96, 66, 20), P.SUNNY, sw=6, shade=None, hl=(90, 60, 6))
    save(d, root, "props/race/go_flag.svg")


def start_line(root):
    """The start across the six lanes (the track's lanes run from y 470 to the bottom)."""
    d = Doc(120, H)
    top = 470
    d.add(rrect(40, top, 40, H - top, 0).svg(fill=P.SNOW, opacity=0.92))
    d.add(rrect(36, top, 4, H - top, 0).svg(fill=P.SHADOW, opacity=0.12))
    for px in (60,):
        d.blob(capsule(px, top + 10, px, top - 170, 9), P.SNOW, sw=6, line=line_of(P.SKY), shade=None)
        d.blob(pth("M%s %s L%s %s L%s %s Z", px + 6, top - 176, px + 56, top - 150, px + 6, top - 124), P.LEAF, sw=6, shade=None)
    save(d, root, "props/race/start_line.svg")


def tap_ring(root):
    """The pulsing ring around Bofli that says: tap here."""
    d = Doc(300, 300)
    d.add(circle(150, 150, 128).svg(fill="none", stroke=P.SUNNY, stroke_width=18, opacity=0.9))
    d.add(circle(150, 150, 128).svg(fill="none", stroke=P.SNOW, stroke_width=6, opacity=0.9))
    d.add(circle(150, 150, 100).svg(fill=P.SUNNY, opacity=0.18))
    save(d, root, "props/race/tap_ring.svg")


def race_strip(root, screens=2):
    """The track behind the runners, several screens long so that it can scroll with nothing cut at a seam:
    the same lanes, stands and bunting as the one-screen track, repeated every 480."""
    from scenery import bunting
    w = W * screens
    d = Doc(w, H)
    sky(d, w, 460, "#9ed5f3", "#eaf7fb")
    for k in range(screens):
        cloud(d, 420 + k * W, 110, 0.8)
        cloud(d, 1400 + k * W, 80, 0.65)
    hills(d, w, 360, calm("#b9dd9a", 0.25), amp=40, waves=2 * screens)
    d.add(rrect(0, 330, w, 140, 0).svg(fill=calm("#a6d487", 0.2)))
    for k in range(4 * screens):
        x = k * 480
        soft(d, rrect(x + 60, 250, 360, 160, 20), calm(P.SKY, 0.4))
        for r in range(3):
            d.add(rrect(x + 76, 272 + r * 44, 328, 14, 6).svg(fill=P.SNOW, opacity=0.5))
        bush(d, x + 480, 470, 120, 80, seed=31 + k % 4)
    bunting(d, 0, w, 200, sag=40, period=480, size=36)
    top, bottom = 470, H
    d.add(rrect(0, top, w, bottom - top, 0).svg(fill=d.vgrad(calm("#e8846a", 0.35), 0.05, 0.05)))
    ys = [top]
    for i in range(6):
        ys.append(ys[-1] + (bottom - top) * (0.12 + 0.013 * i * 2.2))
    ys[-1] = bottom
    for yy in ys:
        d.add(rrect(0, yy - 4, w, 8, 4).svg(fill=P.SNOW, opacity=0.85))
    d.add(rrect(0, top - 8, w, 10, 0).svg(fill=P.SHADOW, opacity=0.1))
    for k in range(4 * screens):
        x = k * 480 + 240
        for a, b in zip(ys, ys[1:]):
            d.add(rrect(x - 3, a + 10, 6, b - a - 20, 3).svg(fill=P.SNOW, opacity=0.25))
    save(d, root, "places/race_strip.svg")


def count_disc(root):
    """The soft round card the countdown's digit (written with the tracing strokes) stands on."""
    d = Doc(360, 440)
    d.add(circle(180, 226, 176).svg(fill=P.SNOW, opacity=0.55))
    d.add(circle(180, 226, 176).svg(fill="none", stroke=P.SNOW, stroke_width=6, opacity=0.8))
    save(d, root, "props/race/count_disc.svg")


def race(root):
    race_strip(root)
    count_disc(root)
    go_flag(root)
    start_line(root)
    tap_ring(root)
    ANCHORS["race"] = {"count_disc": [360, 440], "start_line": {"size": [120, H], "line_centre_x": 60}}


# ====================================================================================
# The bus home: inside the bus, the seats and belts, the close-up
# ====================================================================================

SEAT_W, SEAT_H = 320, 500          # bottom centre on the floor; the child's feet there too
BELT_Y = 380                       # the lap belt's middle line, from the top of the seat picture


def seat_shape(d, ox, oy, k, color):
    """A bus seat seen from the front, scaled by k with its top left at (ox, oy)."""
    def P_(x, y):
        return ox + x * k, oy + y * k
    # legs
    for lx in (70, 250):
        x, y = P_(lx - 12, 440)
        d.blob(rrect(x, y, 24 * k, 60 * k, 8 * k), STEEL, sw=6, line="#6a7290", shade=None)
    # backrest
    x, y = P_(20, 60)
    d.blob(rrect(x, y, 280 * k, 350 * k, 60 * k), color, sw=SW, shade=(6, 8), hl=(x + 70 * k, y + 70 * k, 40 * k, 24 * k, -20))
    x, y = P_(60, 96)
    d.add(rrect(x, y, 200 * k, 250 * k, 40 * k).svg(fill=light(color, 0.25), opacity=0.7))
    # head cushion
    x, y = P_(70, 30)
    d.blob(rrect(x, y, 180 * k, 70 * k, 30 * k), light(color, 0.15), sw=SW, line=line_of(color), shade=None, hl=(x + 50 * k, y + 22 * k, 26 * k, 8 * k))
    # the seat cushion, level with the hips of a seated child
    x, y = P_(6, 384)
    d.blob(rrect(x, y, 308 * k, 66 * k, 28 * k), mix(color, P.INK, 0.08), sw=SW, line=line_of(color), shade=(0, 6), hl=(x + 80 * k, y + 16 * k, 40 * k, 7 * k))
    # belt anchors on both sides
    for ax in (10, 310):
        x, y = P_(ax, BELT_Y)
        d.blob(circle(x, y, 14 * k), mix(STEEL, P.INK, 0.2), sw=5, line="#5a5f78", shade=None)


def seat(root, i):
    d = Doc(SEAT_W, SEAT_H)
    d.add(ellipse(160, 494, 150, 10).svg(fill=P.SHADOW, opacity=0.2))
    seat_shape(d, 0, 0, 1, KID_COLORS[i])
    save(d, root, "props/bushome/seat_%d.svg" % i)


def lap_belt(d, x0, x1, y, k=1.0, color=P.SUNNY):
    """A strap from x0 to x1 at height y with its buckle in the middle."""
    h = 36 * k
    d.blob(rrect(x0, y - h / 2, x1 - x0, h, h / 2), color, sw=6 * k, shade=None, hl=(x0 + (x1 - x0) * 0.3, y - h * 0.2, (x1 - x0) * 0.2, 3 * k))
    for sx in range(int(x0 + 24 * k), int(x1 - 20 * k), int(26 * k)):
        d.add(rrect(sx, y - h / 2 + 7 * k, 12 * k, 3 * k, 1.5 * k).svg(fill=line_of(color), opacity=0.45))
    cx = (x0 + x1) / 2
    buckle(d, cx, y, k)


def buckle(d, cx, cy, k=1.0):
    d.blob(rrect(cx - 48 * k, cy - 34 * k, 96 * k, 68 * k, 18 * k), STEEL, sw=6 * k, line="#5a5f78", shade=(2, 3), hl=(cx - 20 * k, cy - 20 * k, 18 * k, 6 * k))
    d.blob(rrect(cx - 26 * k, cy - 16 * k, 52 * k, 32 * k, 10 * k), P.CHERRY, sw=5 * k, shade=None, hl=(cx - 10 * k, cy - 8 * k, 10 * k, 4 * k))


def seat_belt(root):
    """The shut belt laid over a seated child on a seat (same canvas as the seat)."""
    d = Doc(SEAT_W, SEAT_H)
    lap_belt(d, 12, 308, BELT_Y)
    save(d, root, "props/bushome/seat_belt.svg")


def bus_inside(root):
    """The inside of the bus: a long window wall with the street going by, a floor, a hand rail."""
    d = Doc(W, H)
    wall = calm(P.SUNNY, 0.35)
    d.add(rrect(0, 0, W, H, 0).svg(fill=d.vgrad(wall, 0.1, 0.08)))
    # ceiling and its lights
    d.add(rrect(0, 0, W, 110, 0).svg(fill=d.vgrad(calm(P.CREAM, 0.1), 0.05, 0.12)))
    for x in range(160, W, 400):
        soft(d, rrect(x, 30, 200, 36, 18), calm(P.SNOW, 0.05))
    # windows: sky, a row of houses and trees going by
    for k in range(5):
        x = 40 + k * 376
        win = rrect(x, 150, 330, 300, 40)
        cid = d.clip(win)
        inner = []
        g = d.vgrad("#a8dcf5", 0.1, 0.0)
        inner.append(rrect(x, 150, 330, 300, 0).svg(fill=g))
        rnd = random.Random(70 + k)
        inner.append(circle(x + 80 + rnd.random() * 160, 230, 34).svg(fill=P.SNOW, opacity=0.9))
        inner.append(circle(x + 120 + rnd.random() * 120, 240, 44).svg(fill=P.SNOW, opacity=0.9))
        hx = x + 20 + rnd.random() * 120
        inner.append(rrect(hx, 330, 130, 140, 8).svg(fill=calm(KID_COLORS[(k + 2) % 5], 0.45)))
        inner.append(round_poly([(hx - 20, 336), (hx + 150, 336), (hx + 65, 276)], 0.12).svg(fill=calm(P.CHERRY, 0.4)))
        inner.append(circle(hx + 220, 350, 60).svg(fill=calm(P.LEAF, 0.35)))
        inner.append(rrect(x, 420, 330, 40, 0).svg(fill=calm("#9fd080", 0.25)))
        d.add('<g clip-path="url(#%s)">%s</g>' % (cid, "".join(inner)))
        d.add(win.svg(fill="none", stroke=mix(wall, P.INK, 0.3), stroke_width=14))
        d.add(rrect(x + 28, 172, 40, 120, 20).svg(fill=P.SNOW, opacity=0.35))
        d.add(rrect(x + 160, 150, 10, 300, 5).svg(fill=mix(wall, P.INK, 0.25), opacity=0.6))
    # the hand rail
    d.add(rrect(0, 122, W, 16, 8).svg(fill=STEEL))
    d.add(rrect(0, 124, W, 5, 3).svg(fill=P.SNOW, opacity=0.6))
    # the lower wall and the floor
    d.add(rrect(0, 470, W, 330, 0).svg(fill=d.vgrad(calm(P.SKY, 0.45), 0.05, 0.1)))
    d.add(rrect(0, 466, W, 12, 6).svg(fill=calm(P.TANGERINE, 0.3)))
    d.add(rrect(0, 800, W, H - 800, 0).svg(fill=d.vgrad(calm("#9aa3b8", 0.45), 0.05, 0.12)))
    for x in range(0, W, 120):
        d.add(rrect(x, 800, 4, H - 800, 0).svg(fill=P.SNOW, opacity=0.15))
    d.add(rrect(0, 796, W, 10, 0).svg(fill=P.SHADOW, opacity=0.12))
    save(d, root, "places/bus_inside.svg")


def closeup(root):
    """The close-up panel: a window and a big seat behind the child; the belt is laid by the scene."""
    w, h = 1100, 860
    d = Doc(w, h)
    d.add(rrect(10, 16, w - 20, h - 20, 56).svg(fill=P.SHADOW, opacity=0.18))
    d.blob(rrect(10, 6, w - 20, h - 20, 56), P.SKY, sw=10, shade=(0, 8), hl=(260, 40, 160, 12))
    inner = rrect(40, 36, w - 80, h - 80, 40)
    d.add(inner.svg(fill=d.vgrad(calm(P.SUNNY, 0.35), 0.1, 0.05)))
    # a window behind
    win = rrect(90, 70, w - 180, 260, 36)
    cid = d.clip(win)
    d.add('<g clip-path="url(#%s)">%s%s%s</g>' % (cid, rrect(90, 70, w - 180, 260, 0).svg(fill=d.vgrad("#a8dcf5", 0.1, 0)),
                                                  circle(300, 170, 46).svg(fill=P.SNOW, opacity=0.9),
                                                  circle(360, 180, 56).svg(fill=P.SNOW, opacity=0.9)))
    d.add(win.svg(fill="none", stroke=mix(calm(P.SUNNY, 0.35), P.INK, 0.3), stroke_width=12))
    d.add(rrect(40, 700, w - 80, h - 80 - 664, 0).svg(fill=calm("#9aa3b8", 0.45)))
    d.add(inner.svg(fill="none", stroke=line_of(P.SKY), stroke_width=6))
    # the seat, big: 1.5 times the bus's seat, its bottom centre at (550, 790)
    k = 1.5
    seat_shape(d, 550 - 160 * k, 790 - SEAT_H * k, k, P.CHERRY)
    save(d, root, "props/bushome/closeup_panel.svg")
    # the belt's pieces: the strap (revealed from the right as it slides), the tongue (the handle), the buckle
    k = 1.5
    sw_, sh = 520, 60
    s = Doc(sw_, sh)
    s.blob(rrect(4, 6, sw_ - 8, sh - 12, (sh - 12) / 2), P.SUNNY, sw=6, shade=None, hl=(160, 18, 120, 5))
    for sx in range(30, sw_ - 20, 34):
        s.add(rrect(sx, 16, 16, 4, 2).svg(fill=line_of(P.SUNNY), opacity=0.45))
    save(s, root, "props/bushome/belt_strap.svg")
    t = Doc(150, 120)
    t.blob(rrect(50, 30, 96, 60, 18), P.SUNNY, sw=6, shade=None)
    t.blob(pth("M8 60 C8 36 24 26 44 26 L78 26 L78 94 L44 94 C24 94 8 84 8 60 Z"), STEEL, sw=6, line="#5a5f78", shade=(2, 3), hl=(30, 42, 12, 6))
    t.add(rrect(24, 50, 34, 20, 8).svg(fill="#6a7290"))
    # a grip arrow pointing left: slide me this way
    t.add(round_poly([(126, 44), (126, 76), (100, 60)], 0.2).svg(fill=P.SNOW, opacity=0.9))
    save(t, root, "props/bushome/belt_tongue.svg")
    b = Doc(160, 130)
    b.blob(rrect(8, 10, 144, 110, 28), STEEL, sw=6, line="#5a5f78", shade=(3, 4), hl=(48, 30, 26, 8))
    b.add(rrect(106, 44, 36, 42, 8).svg(fill="#4a4458"))
    b.blob(rrect(30, 38, 62, 54, 14), P.CHERRY, sw=5, shade=None, hl=(48, 50, 14, 5))
    save(b, root, "props/bushome/belt_buckle.svg")
    ANCHORS["bushome"] = {
        "seat": {"size": [SEAT_W, SEAT_H], "feet": [160, SEAT_H], "belt_y": BELT_Y},
        "closeup_panel": {"size": [w, h], "seat_feet": [550, 790], "seat_scale": k,
                          "belt_y": 790 - SEAT_H * k + BELT_Y * k, "belt_from_x": 550 + 150 * k, "belt_to_x": 550 - 150 * k},
        "belt_strap": [sw_, sh], "belt_tongue": [150, 120], "belt_buckle": [160, 130],
    }


def bushome(root):
    for i in range(5):
        seat(root, i)
    seat_belt(root)
    bus_inside(root)
    closeup(root)


# ====================================================================================
# Hide and seek: the playground and what the children hide behind
# ====================================================================================

def playground(root):
    d = Doc(W, H)
    sky(d, W, 640, "#9ed5f3", "#eaf7fb")
    sun(d, 1730, 120, 66)
    cloud(d, 520, 110, 0.85)
    cloud(d, 1180, 70, 0.7)
    hills(d, W, 470, calm("#b9dd9a", 0.25), amp=36, waves=2, phase=1.2)
    # far trees and the school in the distance
    for x, s in ((120, 0.7), (1560, 0.8), (1880, 0.65)):
        tree(d, x, 520, s)
    soft(d, rrect(760, 330, 420, 190, 14), calm("#ffd0a8", 0.4))
    soft(d, round_poly([(730, 340), (1210, 340), (970, 240)], 0.1), calm(P.CHERRY, 0.45))
    for wx in (800, 900, 1040, 1110):
        d.add(rrect(wx, 380, 50, 50, 8).svg(fill=calm(P.SKY, 0.4)))
    fence(d, 0, W, 470, 590)
    d.add(rrect(0, 580, W, H - 580, 0).svg(fill=d.vgrad(calm("#a6d487", 0.2), 0.06, 0.06)))
    grass_tufts(d, 0, W, 640, calm("#86bf6a", 0.2), n=22)
    grass_tufts(d, 0, W, 930, calm("#86bf6a", 0.2), seed=19, n=16)
    # a winding path and a soft rubber patch under the play things
    d.add(path("M640 1080 C720 920 1040 880 1060 760 C1070 690 980 640 1000 590 L1080 590 C1060 650 1150 690 1140 770 "
               "C1120 900 880 940 880 1080 Z").svg(fill=calm("#ecd6b0", 0.2)))
    d.add(ellipse(1300, 700, 300, 50).svg(fill=calm(P.CHERRY, 0.6), opacity=0.5))
    flowers(d, 40, 520, 612, seed=41)
    flowers(d, 1420, 1880, 614, seed=42)
    # swings far back (not a hiding place)
    sx = 420
    steel = calm("#9aa3b8", 0.3)
    for px in (sx - 120, sx + 120):
        soft(d, capsule(px, 600, px + (30 if px > sx else -30), 420, 8), steel, sw=3)
    soft(d, capsule(sx - 150, 420, sx + 150, 420, 9), steel, sw=3)
    for k in (-50, 50):
        d.add(rrect(sx + k - 2, 424, 4, 120, 2).svg(fill=deep(steel, 0.2)))
        soft(d, rrect(sx + k - 30, 540, 60, 14, 6), calm(P.TANGERINE, 0.3))
    save(d, root, "places/playground.svg")


# Each hiding piece is drawn at its size with its bottom centre on the ground; a child standing with its
# feet a little behind that point is hidden up to the shoulders (a child is 420 tall).
HIDE = {}


def hide_piece(name, w, h, draw):
    HIDE[name] = (w, h, draw)


def _bush(d, w, h, color, flw, seed):
    rnd = random.Random(seed)
    n = 4
    cl = []
    for i in range(n):
        fx = w * (i + 0.5) / n
        r = h * (0.36 + 0.1 * rnd.random())
        cl.append((fx, h - r * 0.95, r))
    cl.append((w * 0.5, h * 0.42, h * 0.4))
    cl.append((w * 0.3, h * 0.5, h * 0.34))
    cl.append((w * 0.7, h * 0.48, h * 0.36))
    d.add(ellipse(w / 2, h - 8, w * 0.46, 12).svg(fill=P.SHADOW, opacity=0.18))
    cluster(d, cl, color, sw=6, line=line_of(color))
    for i in range(9):
        fx = w * 0.12 + rnd.random() * w * 0.76
        fy = h * (0.2 + rnd.random() * 0.55)
        fc = flw[i % len(flw)]
        for k in range(5):
            a = k * 72 * math.pi / 180
            d.add(circle(fx + 8 * math.cos(a), fy + 8 * math.sin(a), 7).svg(fill=fc))
        d.add(circle(fx, fy, 5).svg(fill=P.SUNNY))


def bush_a(d, w, h):
    _bush(d, w, h, "#74c25a", [P.BUBBLEGUM, P.SNOW], 5)


def bush_b(d, w, h):
    _bush(d, w, h, "#6cb957", [P.SUNNY, P.SNOW], 8)


def bush_c(d, w, h):
    _bush(d, w, h, "#7cc862", [P.GRAPE, P.SNOW], 11)


def tree_piece(d, w, h):
    """A big tree: a wide trunk with roots and a tuft of grass, the crown high above."""
    cx = w / 2
    trunk = pth("M%s %s C%s %s %s %s %s %s L%s %s C%s %s %s %s %s %s "
                "C%s %s %s %s %s %s Z",
                cx - 110, h - 10, cx - 70, h - 60, cx - 80, 330, cx - 64, 240,
                cx + 64, 240, cx + 80, 330, cx + 70, h - 60, cx + 110, h - 10,
                cx + 40, h, cx - 40, h, cx - 110, h - 10)
    d.add(ellipse(cx, h - 6, 150, 14).svg(fill=P.SHADOW, opacity=0.2))
    d.blob(trunk, P.CHESTNUT, sw=SW, shade=(8, 0), hl=(cx - 40, 330, 12, 60))
    for yy in (300, 380, 460):
        d.stroke(pth("M%s %s Q%s %s %s %s", cx - 30, yy, cx, yy + 16, cx + 24, yy - 4), line_of(P.CHESTNUT), 5, 0.5)
    d.blob(ellipse(cx + 20, 420, 18, 24), mix(P.CHESTNUT, P.INK, 0.4), sw=5, shade=None)
    leaf = "#6cc24a"
    cl = [(cx, 110, 112), (cx - 130, 170, 86), (cx + 130, 166, 90), (cx - 60, 230, 84), (cx + 66, 232, 82)]
    cluster(d, cl, leaf, sw=SW, line=line_of(leaf))
    for (ax, ay) in ((cx - 90, 130), (cx + 70, 190), (cx - 20, 60)):
        d.blob(circle(ax, ay, 14), P.CHERRY, sw=4, shade=None, hl=(ax - 4, ay - 5, 4))
    # grass at the foot
    for k in range(9):
        gx = cx - 130 + k * 32
        d.add(pth("M%s %s Q%s %s %s %s Q%s %s %s %s Z", gx - 10, h, gx - 6, h - 50, gx + 4, h - 70, gx + 2, h - 40, gx + 12, h)
              .svg(fill="#5fae48"))


def slide_piece(d, w, h):
    """A play tower with a slide: the child crouches behind the tower's front wall."""
    steel = STEEL
    # the slide chute down to the right
    chute = pth("M%s %s C%s %s %s %s %s %s L%s %s C%s %s %s %s %s %s Z",
                210, 170, 300, 180, 330, h - 70, w - 10, h - 40, w - 10, h - 6, 320, h - 20, 260, 230, 200, 222)
    d.add(ellipse(w / 2, h - 6, w * 0.48, 14).svg(fill=P.SHADOW, opacity=0.2))
    d.blob(chute, P.SUNNY, sw=SW, line=line_of(P.TANGERINE), shade=(0, 6), hl=(290, 260, 10, 50, -30))
    # posts and roof
    for px in (24, 226):
        d.blob(capsule(px, 40, px, h - 8, 12), steel, sw=6, line="#6a7290", shade=None)
    d.blob(round_poly([(0, 60), (250, 60), (125, -4 + 20)], 0.14), P.CHERRY, sw=SW, hl=(90, 44, 30, 8))
    # the front wall: a rounded panel with a round window
    wall = rrect(8, 150, 236, h - 150, 24)
    d.blob(wall, P.SKY, sw=SW, shade=(6, 6), hl=(60, 180, 34, 12))
    d.blob(circle(126, 230, 36), light(P.SKY, 0.5), sw=6, line=line_of(P.SKY), shade=None)
    d.blob(round_poly(star_points(126, h - 90, 34, 15), 0.22), P.SUNNY, sw=5, shade=None)


def sandpit_piece(d, w, h):
    """A sand pit with a tall sand castle and a bucket."""
    sand = "#f3d79a"
    d.add(ellipse(w / 2, h - 4, w * 0.5, 14).svg(fill=P.SHADOW, opacity=0.2))
    castle = pth("M60 %s L60 150 L60 120 L90 120 L90 150 L120 150 L120 120 L150 120 L150 150 L180 150 L180 120 L210 120 L210 %s Z", h - 60, h - 60)
    d.blob(round_poly([(60, h - 60), (60, 120), (96, 120), (96, 150), (118, 150), (118, 80), (170, 80), (170, 150),
                       (192, 150), (192, 120), (228, 120), (228, h - 60)], 0.08), sand, sw=SW, line=line_of(P.CARAMEL), shade=(6, 6), hl=(110, 170, 20, 40))
    d.blob(rrect(128, 130, 32, 40, 14), mix(sand, P.CHESTNUT, 0.35), sw=5, line=line_of(P.CARAMEL), shade=None)
    d.blob(pth("M144 80 L144 30"), P.SNOW, sw=5, line=line_of(P.SKY), shade=None)
    d.blob(pth("M146 30 L186 42 L146 54 Z"), P.CHERRY, sw=5, shade=None)
    # the wooden frame of the pit in front
    d.blob(rrect(4, h - 86, w - 8, 80, 20), P.CARAMEL, sw=SW, shade=(4, 6), hl=(80, h - 74, 50, 6))
    for x in range(50, w - 20, 70):
        d.add(rrect(x, h - 80, 4, 68, 2).svg(fill=line_of(P.CARAMEL), opacity=0.4))
    # bucket and spade
    bx = w - 70
    d.blob(pth("M%s %s L%s %s L%s %s L%s %s Z", bx - 44, h - 170, bx + 44, h - 170, bx + 32, h - 90, bx - 32, h - 90), P.CHERRY, sw=6, shade=(3, 3), hl=(bx - 20, h - 150, 8, 14))
    d.stroke(pth("M%s %s Q%s %s %s %s", bx - 40, h - 168, bx, h - 230, bx + 40, h - 168), line_of(P.CHERRY), 6)


def playhouse_piece(d, w, h):
    """A little wooden playhouse: the child hides behind it, its hair over the roof."""
    wall = P.TANGERINE
    d.add(ellipse(w / 2, h - 6, w * 0.5, 14).svg(fill=P.SHADOW, opacity=0.2))
    d.blob(rrect(20, 110, w - 40, h - 116, 16), wall, sw=SW, shade=(6, 6), hl=(60, 140, 30, 10))
    for y in range(150, h - 20, 40):
        d.add(rrect(24, y, w - 48, 4, 2).svg(fill=line_of(wall), opacity=0.35))
    d.blob(round_poly([(-0, 126), (w, 126), (w / 2, 20)], 0.12), P.GRAPE, sw=SW, hl=(w / 2 - 40, 70, 30, 10, -20))
    d.blob(rrect(w / 2 - 40, h - 130, 80, 124, 36), P.LEAF, sw=6, shade=None, hl=(w / 2 - 20, h - 110, 8, 20))
    d.blob(circle(w / 2 + 22, h - 66, 7), P.SUNNY, sw=3, shade=None)
    for wx in (60, w - 60):
        d.blob(rrect(wx - 30, 160, 60, 56, 12), light(P.SKY, 0.4), sw=6, line=line_of(P.SKY), shade=None, hl=(wx - 12, 172, 6, 12))
        d.add(rrect(wx - 36, 214, 72, 10, 4).svg(fill=P.CREAM))


def tyres_piece(d, w, h):
    """A stack of painted tyres, three below and two above."""
    cols = [P.SKY, P.SUNNY, P.LEAF, P.CHERRY, P.GRAPE]
    d.add(ellipse(w / 2, h - 6, w * 0.5, 14).svg(fill=P.SHADOW, opacity=0.2))
    r = w / 6.2
    k = 0
    for row, n in ((0, 3), (1, 2)):
        y = h - r - 6 - row * (r * 1.55)
        for i in range(n):
            x = w / 2 + (i - (n - 1) / 2) * r * 2.0
            c = cols[k % len(cols)]
            k += 1
            d.blob(ellipse(x, y, r, r * 0.98), c, sw=SW, shade=(4, 6), hl=(x - r * 0.4, y - r * 0.5, r * 0.3, r * 0.12, -25))
            d.blob(ellipse(x, y, r * 0.42, r * 0.4), mix(c, P.INK, 0.45), sw=5, line=line_of(c), shade=None)


hide_piece("bush_a", 340, 250, bush_a)
hide_piece("bush_b", 320, 240, bush_b)
hide_piece("bush_c", 340, 250, bush_c)
hide_piece("tree", 360, 640, tree_piece)
hide_piece("slide", 420, 430, slide_piece)
hide_piece("sandpit", 380, 320, sandpit_piece)
hide_piece("playhouse", 330, 360, playhouse_piece)
hide_piece("tyres", 300, 300, tyres_piece)

# where each piece stands on the playground (bottom centre, SVG units of the 1920 x 1080 picture), its depth
# scale, and which way a child behind it faces (1: mirrored, looking right)
SPOTS = [
    ("tree", 300, 800, 0.82, 1),
    ("playhouse", 760, 700, 0.72, 0),
    ("slide", 1280, 720, 0.74, 0),
    ("tyres", 1040, 820, 0.8, 1),
    ("sandpit", 1560, 860, 0.86, 0),
    ("bush_a", 520, 900, 0.9, 1),
    ("bush_b", 1770, 700, 0.72, 0),
    ("bush_c", 110, 640, 0.66, 1),
]
START_PLACES = [(560, 1040), (760, 1050), (960, 1040), (1160, 1050), (1360, 1040)]


def hideseek(root):
    playground(root)
    for name, (w, h, draw) in HIDE.items():
        d = Doc(w, h)
        draw(d, w, h)
        save(d, root, "props/hideseek/%s.svg" % name)
    ANCHORS["hideseek"] = {
        "pieces": {name: [w, h] for name, (w, h, _) in HIDE.items()},
        "spots": [{"piece": n, "at": [x, y], "scale": s, "mirrored": bool(m)} for (n, x, y, s, m) in SPOTS],
        "start_places": [list(p) for p in START_PLACES],
    }


def write(root):
    race(root)
    bushome(root)
    hideseek(root)
    with open(os.path.join(root, "props", "afternoon_anchors.json"), "w") as f:
        json.dump(ANCHORS, f, indent=1, sort_keys=True)
        f.write("\n")


if __name__ == "__main__":
    write(ROOT)
