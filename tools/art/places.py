"""The places of the day: one 1920 x 1080 background per state, the four hallway screens and the doors.

Coordinates in this file are SVG ones (origin top left, y down). ANCHORS lists the points the
scene builders need; draw_art writes them to content/art/places/anchors.json and STYLE.md quotes them.
"""
import json
import math
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, capsule, round_poly, star_points, mix, line_of, light, fmt
from scenery import (calm, soft, soft_line, deep, cluster, sky, sun, cloud, hills, tree, bush, flowers, grass_tufts,
                     fence, wall, skirting, wood_floor, tile_floor, window, bunting, frame_picture, doodle_sun_house,
                     doodle_flower, doodle_fish, doodle_rainbow, clock, shelf, rug, ceiling_lamp, pts_path)

W, H = 1920, 1080
ANCHORS = {}


def anchor(name, **points):
    ANCHORS.setdefault(name, {}).update(points)


def save(doc, root, name):
    doc.save(os.path.join(root, "places", name))


# ====================================================================================
# School front (Coming)
# ====================================================================================

SCHOOL_DOOR_X = 1180
STREET_TOP, STREET_BOT = 690, 850


def school_building(d):
    wallc = calm("#ffb38a", 0.3)       # warm apricot walls
    roof = calm(P.CHERRY, 0.32)
    trim = calm(P.SNOW, 0.02)
    x0, x1, base = 620, 1740, 660
    # side wings
    for wx in (x0, x1 - 300):
        soft(d, rrect(wx, 330, 300, base - 330, 10), mix(wallc, PAPER_DARK, 0.06), hl=None)
        soft(d, round_poly([(wx - 30, 340), (wx + 330, 340), (wx + 270, 268), (wx + 30, 268)], 0.2), roof)
    # the main hall with a rounded gable
    soft(d, rrect(900, 230, 560, base - 230, 12), wallc)
    soft(d, path("M870 250 Q1180 30 1490 250 Z"), roof)
    d.add(path("M900 246 Q1180 70 1460 246 Z").svg(fill=P.SNOW, opacity=0.12))
    # bell in the gable and a round star emblem
    soft(d, circle(1180, 190, 44), trim, sw=3)
    d.add(round_poly(star_points(1180, 192, 30, 13), 0.22).svg(fill=calm(P.SUNNY, 0.1)))
    # windows, two rows on the wings, one row on the hall
    for wx in (x0, x1 - 300):
        for i in range(2):
            for j in range(2):
                window(d, wx + 46 + i * 126, 384 + j * 140, 84, 90, frame=trim, garden=False, sill=False, panes=(2, 2))
    for i in (0, 2):
        window(d, 960 + i * 160, 300, 120, 110, frame=trim, garden=False, sill=False, panes=(2, 2))
    window(d, 1120, 300, 120, 110, frame=trim, garden=False, sill=False, panes=(2, 2))
    # the big front door with a canopy and steps
    dx = SCHOOL_DOOR_X
    soft(d, rrect(dx - 150, 452, 300, 30, 12), roof)
    soft(d, path("M%d %d L%d %d Q%d %d %d %d L%d %d Z" % (dx - 95, base, dx - 95, 540, dx, 470, dx + 95, 540, dx + 95, base)), trim, sw=3)
    soft(d, path("M%d %d L%d %d Q%d %d %d %d L%d %d Z" % (dx - 76, base, dx - 76, 548, dx, 492, dx + 76, 548, dx + 76, base)), calm(P.SKY, 0.3))
    d.add(rrect(dx - 3, 500, 6, base - 500, 3).svg(fill=deep(calm(P.SKY, 0.3), 0.15)))
    for sx in (-30, 30):
        d.add(circle(dx + sx * 0.5, 600, 7).svg(fill=calm(P.SUNNY, 0.1)))
        d.add(circle(dx + sx * 0.9, 530, 16).svg(fill=calm("#dff3fb", 0.1)))
    for k, wv in enumerate((220, 250)):
        soft(d, rrect(dx - wv / 2, base - 4 + k * 14, wv, 18, 7), calm("#d8cfc2", 0.1), sw=3)
    # flag on the roof
    d.stroke(path("M1520 272 L1520 120"), "#a59a8a", 6)
    d.add(path("M1522 124 Q1560 112 1590 132 Q1560 150 1522 150 Z").svg(fill=calm(P.LEAF, 0.25)))


PAPER_DARK = "#d8c8b0"


def street(d, y0, y1, w=W, gx=0, crossing=None):
    asphalt = calm("#8d93a6", 0.35)
    d.add(rrect(0, y0, w, y1 - y0, 0).svg(fill=d.vgrad(asphalt, 0.06, 0.08)))
    mid = (y0 + y1) / 2
    x = -((gx) % 240)
    while x < w:
        d.add(rrect(x + 40, mid - 7, 130, 14, 7).svg(fill=P.SNOW, opacity=0.75))
        x += 240
    if crossing:
        cx, cw = crossing
        d.add(rrect(cx - cw / 2 - 20, y0, cw + 40, y1 - y0, 0).svg(fill=asphalt))
        n = 5
        for k in range(n):   # bars along the walking direction, a little wider towards the viewer
            t0 = -cw / 2 + k * cw / n
            t1 = t0 + cw / n * 0.62
            d.add(round_poly([(cx + t0 * 0.86, y0 + 10), (cx + t1 * 0.86, y0 + 10), (cx + t1 * 1.08, y1 - 10), (cx + t0 * 1.08, y1 - 10)], 0.08).svg(fill=P.SNOW, opacity=0.8))
    # curbs
    d.add(rrect(0, y0 - 10, w, 14, 0).svg(fill=calm("#c9c2b8", 0.2)))
    d.add(rrect(0, y1 - 4, w, 18, 0).svg(fill=calm("#d6cfc4", 0.1)))
    d.add(rrect(0, y1 + 14, w, 5, 0).svg(fill=P.SHADOW, opacity=0.08))


def pavement(d, y0, y1, w=W, gx=0, color=None):
    color = color or calm("#e9d7bd", 0.15)
    d.add(rrect(0, y0, w, y1 - y0, 0).svg(fill=d.vgrad(color, 0.05, 0.06)))
    line = deep(color, 0.07)
    rows = [y0, y0 + 70, y0 + 160, y1]
    for yy in rows[1:-1]:
        d.add(rrect(0, yy - 2, w, 4, 0).svg(fill=line, opacity=0.6))
    for r in range(3):
        size = 180 + 50 * r
        x = -((gx + r * 90) % size)
        while x < w:
            d.add(rrect(x - 2, rows[r] + 4, 4, rows[r + 1] - rows[r] - 8, 2).svg(fill=line, opacity=0.6))
            x += size


def school_front(root):
    d = Doc(W, H)
    sky(d, W, 700, "#9ed5f3", "#e8f6fb")
    sun(d, 190, 150, 78)
    cloud(d, 560, 130, 1.0)
    cloud(d, 1560, 90, 0.8)
    cloud(d, 1000, 60, 0.55, 0.8)
    hills(d, W, 560, calm("#b9dd9a", 0.25), amp=50, waves=2, phase=1.0)
    hills(d, W, 610, calm("#a6d487", 0.25), amp=34, waves=3, phase=0.2)
    tree(d, 120, 640, 1.0, kind="fir", leaf=calm("#7fbf6a", 0.35))
    tree(d, 420, 660, 1.15)
    school_building(d)
    tree(d, 1840, 668, 1.05)
    # the schoolyard: grass, fence with a gate at the door, flower bed
    d.add(rrect(0, 640, W, 60, 0).svg(fill=calm("#9fd080", 0.22)))
    d.add(rrect(SCHOOL_DOOR_X - 130, 652, 260, 40, 0).svg(fill=calm("#e6d3b6", 0.15)))
    fence(d, 0, W, 590, 690, gap=(SCHOOL_DOOR_X - 140, SCHOOL_DOOR_X + 140))
    bush(d, 760, 690, 220, 110, flowers=[calm(P.BUBBLEGUM, 0.2), P.SNOW], seed=2)
    bush(d, 1600, 690, 240, 116, flowers=[calm(P.SUNNY, 0.1), P.SNOW], seed=4)
    street(d, STREET_TOP, STREET_BOT, crossing=(SCHOOL_DOOR_X, 240))
    pavement(d, STREET_BOT + 10, H)
    save(d, root, "school_front.svg")
    anchor("school_front.svg",
           floor_y=960, street=[STREET_TOP, STREET_BOT], bus_wheels_y=830,
           bus_stop=[760, 830], bus_enter=[2700, 830], bus_exit=[-900, 830],
           kids=[[430, 975], [680, 990], [930, 975], [1180, 990], [1430, 975]],
           school_path=[[1180, 930], [1180, 790], [1180, 700], [1180, 650]],
           school_door=[SCHOOL_DOOR_X, 660], play_button=[960, 560])


# ====================================================================================
# Hallway (Lobby): four screens side by side and eight doors
# ====================================================================================

HALL_FLOOR = 820
WAINSCOT = 600
DOOR_W, DOOR_H = 400, 760          # door SVG size; its bottom edge stands on the floor line
LEAF_BOX = (64, 232, 336, 752)     # the opening the leaf fills, in door SVG units
DOOR_COLORS = [P.SKY, P.TANGERINE, P.LEAF, P.GRAPE, P.BUBBLEGUM, P.CHERRY, P.DENIM, P.TEAL]
DOOR_STATES = ["Arrange", "Handmade", "PlayPuzzle", "PlayTracing2", "PlayColoring", "HaveLunch", "GoToBed", "HideAndSeek"]
DOOR_ROOMS = ["classroom", "craft_room", "classroom", "classroom", "colouring_corner", "lunch_room", "bedroom", "garden"]


def door_centre_x(n):
    """Centre x of door n (1..8) along the whole strip of four screens."""
    i = n - 1
    return (i // 2) * W + (480 if i % 2 == 0 else 1440)


def hall_decor(d, gx0):
    """Everything on the hallway wall between and around the doors, in strip coordinates shifted by gx0."""
    items = []
    for s in range(4):
        mid = s * W + 960
        items.append((mid, ["window", "board", "window", "hooks"][s]))
    for s in range(1, 4):
        items.append((s * W, ["plant", "bench", "plant"][s - 1]))
    items.append((0, "lamp"))
    items.append((4 * W, "lamp"))
    for gx, kind in items:
        x = gx - gx0
        if x < -400 or x > W + 400:
            continue
        if kind == "window":
            window(d, x - 190, 250, 380, 300, curtains=calm(P.SKY, 0.45) if gx < W else calm(P.BUBBLEGUM, 0.4), panes=(2, 2))
        elif kind == "board":
            soft(d, rrect(x - 230, 250, 460, 310, 24), calm(P.CARAMEL, 0.35), sw=3)
            d.add(rrect(x - 206, 274, 412, 262, 14).svg(fill=calm("#e3b982", 0.35)))
            for (px, py, pw, ph, c, fn, rot) in ((-190, 290, 170, 120, P.SKY, doodle_sun_house, -3), (0, 286, 180, 124, P.LEAF, doodle_rainbow, 2),
                                                 (-160, 420, 150, 104, P.SUNNY, doodle_fish, 2), (20, 420, 160, 108, P.BUBBLEGUM, doodle_flower, -2)):
                d.add('<g transform="rotate(%d %s %s)">' % (rot, fmt(x + px + pw / 2), fmt(py + ph / 2)))
                d.add(rrect(x + px, py, pw, ph, 4).svg(fill=P.SNOW))
                fn(d, x + px + 8, py + 8, pw - 16, ph - 16)
                d.add("</g>")
                d.add(circle(x + px + pw / 2, py + 6, 8).svg(fill=calm(c, 0.1)))
        elif kind == "hooks":
            soft(d, rrect(x - 220, 380, 440, 26, 10), calm(P.CARAMEL, 0.35), sw=3)
            for k, c in enumerate((P.CHERRY, P.SUNNY, P.SKY, P.LEAF)):
                hx = x - 165 + k * 110
                d.stroke(path("M%s 400 l0 24 q0 12 12 12" % fmt(hx)), "#a59a8a", 6)
                if k % 2 == 0:   # a coat
                    soft(d, path("M%s 420 C%s 420 %s 440 %s 470 L%s 560 L%s 560 L%s 470 C%s 440 %s 420 %s 420 Z" % tuple(fmt(v) for v in (
                        hx - 20, hx - 50, hx - 60, hx - 60, hx - 56, hx + 56, hx + 60, hx + 60, hx + 50, hx + 20))), calm(c, 0.3), sw=3)
                    d.stroke(path("M%s 432 L%s 560" % (fmt(hx), fmt(hx))), deep(calm(c, 0.3), 0.15), 3)
                else:            # a scarf
                    soft(d, path("M%s 424 q-30 60 -10 130 l24 0 q-10 -70 10 -130 Z" % fmt(hx + 10)), calm(c, 0.3), sw=3)
            soft(d, rrect(x - 220, 240, 440, 22, 8), calm(P.CARAMEL, 0.35), sw=3)
            for k, c in enumerate((P.GRAPE, P.TANGERINE, P.LEAF)):
                soft(d, rrect(x - 170 + k * 120, 176, 96, 64, 10), calm(c, 0.3), sw=3)
        elif kind == "plant":
            soft(d, round_poly([(x - 70, HALL_FLOOR - 150), (x + 70, HALL_FLOOR - 150), (x + 52, HALL_FLOOR), (x - 52, HALL_FLOOR)], 0.18), calm(P.TANGERINE, 0.3))
            leaf = calm(P.LEAF, 0.3)
            for a in (-60, -30, 0, 30, 60, -12, 16):
                r = math.radians(a - 90)
                L = 190 if a in (0, -12, 16) else 150
                ex, ey = x + L * math.cos(r), HALL_FLOOR - 150 + L * math.sin(r)
                soft(d, path("M%s %s Q%s %s %s %s Q%s %s %s %s Z" % tuple(fmt(v) for v in (
                    x, HALL_FLOOR - 150, x + (ex - x) * 0.5 - 40 * math.sin(r), HALL_FLOOR - 150 + (ey - HALL_FLOOR + 150) * 0.5 + 40 * math.cos(r) * 0.3, ex, ey,
                    x + (ex - x) * 0.5 + 40 * math.sin(r), HALL_FLOOR - 150 + (ey - HALL_FLOOR + 150) * 0.5 - 40 * math.cos(r) * 0.3, x, HALL_FLOOR - 150))), leaf, sw=3)
        elif kind == "bench":
            soft(d, rrect(x - 170, HALL_FLOOR - 130, 340, 30, 12), calm(P.CARAMEL, 0.3), sw=3)
            for lx in (x - 140, x + 110):
                soft(d, rrect(lx, HALL_FLOOR - 104, 30, 100, 8), calm(P.CHESTNUT, 0.35), sw=3)
            for k, c in enumerate((P.CHERRY, P.SKY)):  # two bags left on the bench
                soft(d, rrect(x - 110 + k * 120, HALL_FLOOR - 220, 90, 92, 26), calm(c, 0.35), sw=3)
                d.add(rrect(x - 94 + k * 120, HALL_FLOOR - 176, 58, 30, 10).svg(fill=calm(P.SUNNY, 0.3)))
        elif kind == "lamp":
            pass
    # ceiling-side garland hung between the door plates
    bunting(d, -60, W + 60, 30, sag=60, gx=gx0 - 540, period=960, size=40)


def hallway(root):
    for s in range(4):
        d = Doc(W, H)
        gx0 = s * W
        wall(d, W, HALL_FLOOR, calm("#fde7b0", 0.25), wainscot=calm(P.SKY, 0.5), wainscot_top=WAINSCOT)
        # a wallpaper of faint dots, aligned to the strip
        for yy in range(90, WAINSCOT - 40, 90):
            off = (yy // 90) % 2 * 60
            x = -((gx0 + off) % 120)
            while x < W:
                d.add(circle(x + 60, yy, 7).svg(fill=P.SNOW, opacity=0.45))
                x += 120
        # tongue-and-groove lines on the lower panel
        x = -(gx0 % 80)
        while x < W:
            d.add(rrect(x, WAINSCOT + 14, 3, HALL_FLOOR - WAINSCOT - 40, 1.5).svg(fill=deep(calm(P.SKY, 0.5), 0.08), opacity=0.6))
            x += 80
        hall_decor(d, gx0)
        # soft wells where the doors stand, so the doors seem set into the wall
        for n in range(1, 9):
            cx = door_centre_x(n) - gx0
            if -300 < cx < W + 300:
                top = HALL_FLOOR - DOOR_H + LEAF_BOX[1] - 34
                d.add(path("M%s %s L%s %s A190 190 0 0 1 %s %s L%s %s Z" % tuple(fmt(v) for v in (
                    cx - 190, HALL_FLOOR, cx - 190, top + 190, cx + 190, top + 190, cx + 190, HALL_FLOOR))).svg(fill=P.SHADOW, opacity=0.07))
        skirting(d, W, HALL_FLOOR, calm(P.SKY, 0.4))
        wood_floor(d, W, HALL_FLOOR, H - HALL_FLOOR, calm("#e8b884", 0.3), gx=gx0, rows=5)
        # a long runner rug along the hallway
        d.add(rrect(0, 900, W, 120, 0).svg(fill=calm(P.CHERRY, 0.45), opacity=0.9))
        d.add(rrect(0, 914, W, 8, 0).svg(fill=calm(P.SUNNY, 0.3)))
        d.add(rrect(0, 998, W, 8, 0).svg(fill=calm(P.SUNNY, 0.3)))
        x = -(gx0 % 160)
        while x < W:
            d.add(round_poly([(x + 80, 934), (x + 110, 960), (x + 80, 986), (x + 50, 960)], 0.3).svg(fill=calm(P.SUNNY, 0.35), opacity=0.8))
            x += 160
        save(d, root, "hallway_%d.svg" % s)
    anchor("hallway_{n}.svg",
           screen_width=W, floor_y=HALL_FLOOR, character=[960, 960],
           door_centres_strip=[[door_centre_x(n), HALL_FLOOR] for n in range(1, 9)],
           door_size=[DOOR_W, DOOR_H], door_bottom_on_floor=True)


# ---------- the doors ----------

def door_icon(d, n, cx, cy, s=1.0):
    """Picture of the door's activity, drawn in the house style inside the round plate."""
    k = lambda *v: tuple(cx + a * s if i % 2 == 0 else cy + a * s for i, a in enumerate(v))
    if n == 1:    # a locker with a school bag in front
        d.blob(rrect(*k(-34, -50), 62 * s, 100 * s, 8 * s), P.SKY, sw=5, hl=(cx - 20 * s, cy - 34 * s, 6 * s, 10 * s))
        for i in range(3):
            d.stroke(path("M%s %s l%s 0" % (fmt(cx - 20 * s), fmt(cy + (-30 + i * 10) * s), fmt(34 * s))), line_of(P.SKY), 4)
        d.flat(circle(cx + 18 * s, cy + 4 * s, 5 * s), line_of(P.SKY))
        d.blob(rrect(*k(4, -6), 50 * s, 56 * s, 16 * s), P.CHERRY, sw=5, shade=(3, 3))
        d.blob(rrect(*k(14, 18), 30 * s, 20 * s, 7 * s), P.SUNNY, sw=4, shade=None)
        d.stroke(path("M%s %s q%s %s %s 0" % (fmt(cx + 14 * s), fmt(cy - 6 * s), fmt(15 * s), fmt(-18 * s), fmt(30 * s))), line_of(P.CHERRY), 5)
    elif n == 2:  # a toy plane
        d.blob(round_poly([k(-16, -6), k(20, -44), k(32, -40), k(14, -2)], 0.2), light(P.SKY, 0.1), sw=5, shade=None)
        d.blob(capsule(*k(-48, 6, 44, 6), 18 * s), P.TANGERINE, sw=5, hl=(cx - 10 * s, cy - 2 * s, 20 * s, 5 * s))
        d.blob(round_poly([k(-40, 2), k(-52, -26), k(-36, -26), k(-22, 0)], 0.25), P.CHERRY, sw=5, shade=None)
        d.blob(round_poly([k(-14, 10), k(24, 48), k(36, 44), k(16, 6)], 0.2), P.SKY, sw=5, shade=None)
        d.blob(circle(cx + 20 * s, cy + 2 * s, 8 * s), light(P.SKY, 0.4), sw=4, shade=None)
        d.blob(ellipse(cx + 62 * s, cy + 6 * s, 5 * s, 20 * s), P.SUNNY, sw=4, shade=None)
    elif n == 3:  # a jigsaw piece
        pts = (-32, -32, -10, -32, -16, -56, 16, -56, 10, -32, 32, -32, 32, -10, 56, -16, 56, 16, 32, 10, 32, 32,
               -32, 32, -32, 10, -12, 16, -12, -16, -32, -10)
        q = [cx + v * s if i % 2 == 0 else cy + v * s for i, v in enumerate(pts)]
        g = path("M%s %s L%s %s C%s %s %s %s %s %s L%s %s L%s %s C%s %s %s %s %s %s L%s %s L%s %s L%s %s C%s %s %s %s %s %s Z"
                 % tuple(fmt(v) for v in q))
        d.blob(g, P.LEAF, sw=5, hl=(cx - 16 * s, cy - 16 * s, 10 * s, 6 * s, -20))
    elif n == 4:  # a winding road with a little car on it
        road = path("M%s %s C%s %s %s %s %s %s S%s %s %s %s" % tuple(fmt(v) for v in (
            cx - 58 * s, cy + 44 * s, cx - 10 * s, cy + 56 * s, cx - 54 * s, cy - 6 * s, cx - 4 * s, cy - 10 * s,
            cx + 50 * s, cy - 4 * s, cx + 52 * s, cy - 52 * s)))
        d.add('<g transform="translate(0 3)">%s</g>' % road.svg(fill="none", stroke=line_of("#8e95ab"), stroke_width=fmt(36 * s), stroke_linecap="round"))
        d.stroke(road, line_of("#8e95ab"), 36 * s)
        d.stroke(road, "#8e95ab", 27 * s)
        d.add(road.svg(fill="none", stroke=P.SNOW, stroke_width=fmt(5 * s), stroke_dasharray="%s %s" % (fmt(9 * s), fmt(10 * s)), stroke_linecap="round"))
        d.blob(rrect(*k(-2, -32), 50 * s, 26 * s, 11 * s), P.CHERRY, sw=4, hl=(cx + 10 * s, cy - 26 * s, 10 * s, 3 * s), shade=None)
        d.blob(rrect(*k(6, -46), 30 * s, 20 * s, 8 * s), P.CHERRY, sw=4, shade=None)
        d.blob(rrect(*k(12, -42), 18 * s, 12 * s, 4 * s), light(P.SKY, 0.5), sw=3, shade=None)
        for wx in (8, 38):
            d.blob(circle(cx + wx * s, cy - 6 * s, 8 * s), "#4a4458", sw=3, shade=None)
            d.flat(circle(cx + wx * s, cy - 6 * s, 3 * s), "#c8c8d8")
    elif n == 5:  # a big crayon and a rainbow scribble
        for i, c in enumerate((P.CHERRY, P.SUNNY, P.SKY)):
            d.stroke(path("M%s %s q%s %s %s %s t%s %s t%s %s" % tuple(fmt(v) for v in (
                cx - 54 * s, cy + (30 + i * 12) * s, 14 * s, -22 * s, 30 * s, -4 * s, 30 * s, -4 * s, 26 * s, -2 * s))), c, 8 * s)
        d.add('<g transform="rotate(-45 %s %s)">' % (fmt(cx + 6 * s), fmt(cy - 12 * s)))
        bx, by = cx + 6 * s, cy - 12 * s
        g = round_poly([(bx - 44 * s, by - 14 * s), (bx + 26 * s, by - 14 * s), (bx + 52 * s, by), (bx + 26 * s, by + 14 * s), (bx - 44 * s, by + 14 * s)], 0.12)
        d.blob(g, P.BUBBLEGUM, sw=5, hl=(bx - 10 * s, by - 6 * s, 24 * s, 3.5 * s), shade=None)
        d.blob(rrect(bx - 24 * s, by - 15 * s, 16 * s, 30 * s, 3 * s), P.SNOW, sw=4, line=line_of(P.BUBBLEGUM), shade=None)
        d.add("</g>")
    elif n == 6:  # a plate with an apple, spoon and fork
        d.blob(circle(cx, cy + 4 * s, 40 * s), P.SNOW, sw=5, line="#9fb0c8", shade=(3, 3))
        d.stroke(circle(cx, cy + 4 * s, 28 * s), "#cfd8e6", 4)
        d.blob(circle(cx, cy + 6 * s, 18 * s), P.CHERRY, sw=4, hl=(cx - 6 * s, cy, 5 * s, 3 * s), shade=None)
        d.blob(ellipse(cx + 6 * s, cy - 16 * s, 8 * s, 4 * s, -30), P.LEAF, sw=3, shade=None)
        for sx in (-58, 58):
            d.blob(capsule(*k(sx, -10, sx, 40), 4 * s), "#c8d0e0", sw=3, shade=None)
        d.blob(ellipse(cx - 58 * s, cy - 20 * s, 9 * s, 13 * s), "#c8d0e0", sw=3, shade=None)
        for fx in (-6, 0, 6):
            d.stroke(path("M%s %s l0 %s" % (fmt(cx + (58 + fx) * s), fmt(cy - 34 * s), fmt(20 * s))), "#8f9bb3", 3)
    elif n == 7:  # a little bed under a crescent moon
        d.blob(rrect(*k(-50, -4), 100 * s, 34 * s, 10 * s), P.SKY, sw=5, shade=None)
        d.blob(rrect(*k(-56, -30), 16 * s, 70 * s, 7 * s), P.CARAMEL, sw=5, shade=None)
        d.blob(rrect(*k(-40, -16), 34 * s, 20 * s, 9 * s), P.SNOW, sw=4, line="#9fb0c8", shade=None)
        d.blob(path("M%s %s q%s %s %s 0 l0 %s l%s 0 Z" % tuple(fmt(v) for v in (cx - 14 * s, cy - 4 * s, 32 * s, -22 * s, 64 * s, 34 * s, -64 * s))), P.BUBBLEGUM, sw=5, shade=None)
        d.blob(path("M%s %s a%s %s 0 1 0 %s %s a%s %s 0 1 1 %s %s Z" % tuple(fmt(v) for v in (
            cx + 24 * s, cy - 58 * s, 24 * s, 24 * s, 20 * s, 38 * s, 18 * s, 18 * s, -20 * s, -38 * s))), P.SUNNY, sw=4, shade=None)
        d.blob(round_poly(star_points(cx - 20 * s, cy - 46 * s, 11 * s, 5 * s), 0.25), P.SUNNY, sw=3, shade=None)
    elif n == 8:  # a bush with two eyes peeking out
        for (x, y, r) in ((-30, 10, 28), (0, -12, 34), (32, 8, 28), (0, 22, 30)):
            d.add(circle(cx + x * s, cy + y * s, r * s + 2.5).svg(fill=line_of(P.LEAF)))
        g = d.vgrad(P.LEAF)
        for (x, y, r) in ((-30, 10, 28), (0, -12, 34), (32, 8, 28), (0, 22, 30)):
            d.add(circle(cx + x * s, cy + y * s, r * s).svg(fill=g))
        d.add(ellipse(cx - 14 * s, cy - 26 * s, 10 * s, 5 * s, -25).svg(fill=P.SNOW, opacity=0.45))
        for ex in (-12, 12):
            d.flat(ellipse(cx + ex * s, cy + 4 * s, 9 * s, 11 * s), P.SNOW)
            d.flat(circle(cx + ex * s + 2 * s, cy + 6 * s, 5 * s), P.INK)
            d.flat(circle(cx + ex * s + 0.5 * s, cy + 4 * s, 1.8 * s), P.SNOW)


def door_frame(d, n, open_=False):
    c = DOOR_COLORS[n - 1]
    x0, y0, x1, y1 = LEAF_BOX
    frame = P.CREAM
    fl = line_of(P.CARAMEL)
    outer = path("M30 760 L30 %d A170 170 0 0 1 370 %d L370 760 Z" % (y0 + 150, y0 + 150))
    d.add(rrect(30, 740, 340, 24, 10).svg(fill=P.SHADOW, opacity=0.15))
    d.blob(outer, frame, sw=8, line=fl, shade=(0, 0), hl=(90, 330, 12, 60))
    opening = path("M%d %d L%d %d A%d %d 0 0 1 %d %d L%d %d Z" % (x0, y1, x0, y0 + 136, (x1 - x0) / 2, (x1 - x0) / 2, x1, y0 + 136, x1, y1))
    room = ROOM_GLOW[n - 1]
    if open_:
        # a lit room behind the door: its own light and a floor
        gid = d._id("rm")
        d.defs.append('<linearGradient id="%s" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="%s"/>'
                      '<stop offset="0.7" stop-color="%s"/><stop offset="0.7" stop-color="%s"/><stop offset="1" stop-color="%s"/></linearGradient>'
                      % (gid, light(room, 0.6), light(room, 0.3), mix(room, P.CARAMEL, 0.5), mix(room, P.CHESTNUT, 0.4)))
        d.add(opening.svg(fill="url(#%s)" % gid))
        cid = d.clip(opening)
        d.add('<g clip-path="url(#%s)">' % cid)
        glow = d.rgrad([(0, "#fffbe6", 0.85), (1, "#fffbe6", 0)])
        d.add(ellipse(230, 420, 160, 220).svg(fill=glow))
        d.add("</g>")
    else:
        d.add(opening.svg(fill=mix(c, P.INK, 0.45)))
    d.stroke(opening, fl, 8)
    # the plate above the door
    pcx, pcy, pr = 200, 92, 80
    d.blob(circle(pcx, pcy + 5, pr), mix(c, P.INK, 0.3), sw=8, line=line_of(c), shade=None)
    d.blob(circle(pcx, pcy, pr), c, sw=8, shade=(0, 0), hl=(pcx - 34, pcy - 50, 22, 8, -20), hl_alpha=0.45)
    d.blob(circle(pcx, pcy, pr - 16), P.CREAM, sw=5, line=line_of(c), shade=(0, -5))
    door_icon(d, n, pcx, pcy, 0.82)
    # the plate hangs from the arch top
    d.stroke(path("M%d %d L%d %d" % (pcx, pcy + pr + 2, pcx, y0 - 6)), fl, 8)


ROOM_GLOW = [P.SUNNY, P.TANGERINE, P.LEAF, P.SKY, P.BUBBLEGUM, P.SUNNY, P.GRAPE, P.LEAF]


def leaf_shape(x0, y0, x1, y1):
    r = (x1 - x0) / 2
    return path("M%s %s L%s %s A%s %s 0 0 1 %s %s L%s %s Z" % tuple(fmt(v) for v in (x0, y1, x0, y0 + r, r, r, x1, y0 + r, x1, y1)))


def door_leaf(d, n, ox=0, oy=0, squeeze=1.0):
    """The leaf in its own box (0,0)-(w,h); squeeze < 1 draws it swung open about its left hinge."""
    c = DOOR_COLORS[n - 1]
    x0, y0, x1, y1 = LEAF_BOX
    w, h = x1 - x0, y1 - y0
    if squeeze < 1:
        d.add('<g transform="translate(%s %s) scale(%s 1)">' % (fmt(ox), fmt(oy), fmt(squeeze)))
    elif ox or oy:
        d.add('<g transform="translate(%s %s)">' % (fmt(ox), fmt(oy)))
    g = leaf_shape(4, 4, w - 4, h)
    d.blob(g, c, sw=8, hl=(w * 0.3, 120, 20, 60, 10), shade=(10, 0))
    # two raised panels and a round window
    d.blob(rrect(40, 290, w - 80, 180, 20), light(c, 0.12), sw=6, line=line_of(c), shade=(-4, -4))
    d.blob(circle(w / 2, 170, 62), light(P.SKY, 0.55), sw=7, line=line_of(c), shade=(0, 0), hl=(w / 2 - 22, 146, 18, 10, -30), hl_alpha=0.7)
    d.stroke(path("M%s 128 L%s 212 M%s 170 L%s 170" % (fmt(w / 2), fmt(w / 2), fmt(w / 2 - 62), fmt(w / 2 + 62))), line_of(c), 6)
    # handle on the side away from the hinge
    d.blob(circle(w - 42, 272, 16), P.SUNNY, sw=6, line=line_of(P.TANGERINE), hl=(w - 47, 266, 5))
    if squeeze < 1 or ox or oy:
        d.add("</g>")


def door_files(root):
    x0, y0, x1, y1 = LEAF_BOX
    for n in range(1, 9):
        d = Doc(DOOR_W, DOOR_H)
        door_frame(d, n, open_=True)
        save(d, root, "doors/door_%d_frame.svg" % n)
        d = Doc(x1 - x0, y1 - y0)
        door_leaf(d, n)
        save(d, root, "doors/door_%d_leaf.svg" % n)
        d = Doc(DOOR_W, DOOR_H)
        door_frame(d, n)
        door_leaf(d, n, x0, y0)
        save(d, root, "doors/door_%d_closed.svg" % n)
        d = Doc(DOOR_W, DOOR_H)
        door_frame(d, n, open_=True)
        door_leaf(d, n, x0, y0, squeeze=0.28)
        save(d, root, "doors/door_%d_open.svg" % n)
    anchor("doors/door_{n}_{frame|leaf|closed|open}.svg",
           size=[DOOR_W, DOOR_H], bottom_centre=[DOOR_W / 2, DOOR_H], plate_centre=[200, 92], plate_radius=80,
           leaf_top_left=[x0, y0], leaf_size=[x1 - x0, y1 - y0], leaf_hinge="left edge, pivot [0, 0.5]",
           tap_area=[x0, y0, x1 - x0, y1 - y0],
           doors={str(n): {"state": DOOR_STATES[n - 1], "colour": DOOR_COLORS[n - 1]} for n in range(1, 9)})


# ====================================================================================

# The door as a two-bone puppet: the frame on the root, the leaf on a hinge bone at the opening's left edge.
# The leaf swings by squeezing its x scale, as it is drawn for. One rig, a skin per door.
DOOR_OPEN_CYCLE = 4.0
# (time, leaf x scale): it flies open with an overshoot, sways a little ajar, swings shut with a small bounce
# and rests a moment before the next cycle
DOOR_OPEN_KEYS = [(0, 1), (0.15, 0.62), (0.4, 0.2), (0.55, 0.29), (0.7, 0.25), (1.4, 0.31), (2.1, 0.24), (2.8, 0.3),
                  (3.1, 0.62), (3.3, 1.04), (3.45, 0.95), (3.6, 1), (DOOR_OPEN_CYCLE, 1)]
# flung wide as the child goes through
DOOR_ENTER_KEYS = [(0, 0.4), (0.2, 0.1), (0.32, 0.16), (0.42, 0.13)]


def door_rig(root):
    from rigfile import write_rig
    x0, y0, x1, y1 = LEAF_BOX
    ow, oh = x1 - x0, y1 - y0
    hinge = (x0 - DOOR_W / 2, DOOR_H - (y0 + oh / 2))

    def anim(keys, loop):
        return {"duration": keys[-1][0], "loop": loop, "bones": {"leaf": {"scale": [[t, x, 1, 1] for t, x in keys]}}}

    parts = [
        {"name": "frame", "bone": "root", "image": "door_1_frame.svg", "x": 0, "y": 0, "w": DOOR_W, "h": DOOR_H, "pivot": [0.5, 0]},
        {"name": "leaf", "bone": "leaf", "image": "door_1_leaf.svg", "x": 0, "y": 0, "w": ow, "h": oh, "pivot": [0, 0.5]},
    ]
    skins = {"door_%d" % n: {"images": {"frame": "door_%d_frame.svg" % n, "leaf": "door_%d_leaf.svg" % n}} for n in range(1, 9)}
    write_rig(os.path.join(root, "places", "doors"), "lobby_door", [DOOR_W, DOOR_H],
              [("root", None, 0, 0), ("leaf", "root", hinge[0], hinge[1])], parts,
              {"open": anim(DOOR_OPEN_KEYS, True), "enter": anim(DOOR_ENTER_KEYS, False)}, skins)


def write(root):
    ANCHORS.clear()
    school_front(root)
    hallway(root)
    door_files(root)
    door_rig(root)
    extra = globals().get("more_places")
    if extra:
        extra(root)
    with open(os.path.join(root, "places", "anchors.json"), "w") as f:
        json.dump(ANCHORS, f, indent=1, sort_keys=True)
        f.write("\n")


# ====================================================================================
# Rooms
# ====================================================================================

ROOM_FLOOR = 780


def room_base(d, wall_c, wains_c, floor_c, floor="wood", wains_top=560, tiles=None):
    wall(d, W, ROOM_FLOOR, wall_c, wainscot=wains_c, wainscot_top=wains_top)
    skirting(d, W, ROOM_FLOOR, wains_c or deep(wall_c, 0.05))
    if floor == "wood":
        wood_floor(d, W, ROOM_FLOOR, H - ROOM_FLOOR, floor_c)
    else:
        tile_floor(d, W, ROOM_FLOOR, H - ROOM_FLOOR, floor_c, tiles, size=130)


def foam_mat(d, x0, y0, x1, y1, cols=6, rows=3):
    """Interlocking foam tiles on the floor, seen at a slant."""
    colors = [calm(c, 0.3) for c in (P.CHERRY, P.SUNNY, P.SKY, P.LEAF, P.GRAPE, P.TANGERINE)]
    d.add(path("M%s %s L%s %s L%s %s L%s %s Z" % tuple(fmt(v) for v in (x0 + 40, y0 + 10, x1 - 40, y0 + 10, x1 + 10, y1 + 10, x0 - 10, y1 + 10))).svg(fill=P.SHADOW, opacity=0.08))
    for r in range(rows):
        for c in range(cols):
            def at(cc, rr):
                t = rr / rows
                xl = x0 + 40 * (1 - t)
                xr = x1 - 40 * (1 - t)
                return (xl + (xr - xl) * cc / cols, y0 + (y1 - y0) * t)
            q = [at(c, r), at(c + 1, r), at(c + 1, r + 1), at(c, r + 1)]
            col = colors[(c + r * 2) % len(colors)]
            d.add(round_poly(q, 0.08).svg(fill=col, stroke=deep(col, 0.12), stroke_width=3, stroke_linejoin="round"))
            mx, my = (q[0][0] + q[2][0]) / 2, (q[0][1] + q[2][1]) / 2
            d.add(ellipse(mx, my, (q[1][0] - q[0][0]) * 0.16, (y1 - y0) / rows * 0.14).svg(fill=P.SNOW, opacity=0.25))


def low_cubbies(d, x, w, top, colors):
    """A low shelf unit with cubbies and a box in each."""
    soft(d, rrect(x, top, w, ROOM_FLOOR - top - 6, 14), calm(P.CARAMEL, 0.35))
    n = len(colors)
    cw = (w - 24) / n
    for i, c in enumerate(colors):
        cx = x + 12 + i * cw
        d.add(rrect(cx + 6, top + 14, cw - 12, ROOM_FLOOR - top - 40, 8).svg(fill=deep(calm(P.CARAMEL, 0.35), 0.18)))
        soft(d, rrect(cx + 14, top + 40, cw - 28, ROOM_FLOOR - top - 74, 10), calm(c, 0.3), sw=3)
        d.add(rrect(cx + cw / 2 - 16, top + 56, 32, 12, 6).svg(fill=P.SNOW, opacity=0.55))


def easel(d, x, floor, board_w=300, board_h=240, board=None, draw=None):
    wood = calm(P.CARAMEL, 0.3)
    for lx, rx in ((x - board_w * 0.42, x - board_w * 0.3), (x + board_w * 0.42, x + board_w * 0.3)):
        soft(d, capsule(lx, floor, rx + (x - rx) * 0.4, floor - board_h - 160, 10), wood, sw=3)
    soft(d, capsule(x, floor - 20, x, floor - board_h - 170, 9), deep(wood, 0.06), sw=3)
    by = floor - board_h - 130
    soft(d, rrect(x - board_w / 2, by, board_w, board_h, 14), wood, sw=3)
    d.add(rrect(x - board_w / 2 + 14, by + 14, board_w - 28, board_h - 28, 8).svg(fill=board or calm(P.SNOW, 0.02)))
    soft(d, rrect(x - board_w / 2 - 10, by + board_h - 6, board_w + 20, 20, 8), deep(wood, 0.05), sw=3)
    if draw:
        draw(d, x - board_w / 2 + 14, by + 14, board_w - 28, board_h - 28)
    return by


def dotted_wave(d, x, y, w, h):
    """A traced wavy line with start dot: a tracing exercise without letters."""
    p = path("M%s %s C%s %s %s %s %s %s S%s %s %s %s" % tuple(fmt(v) for v in (
        x + w * 0.1, y + h * 0.6, x + w * 0.25, y + h * 0.1, x + w * 0.4, y + h * 0.1, x + w * 0.5, y + h * 0.5,
        x + w * 0.75, y + h * 0.9, x + w * 0.9, y + h * 0.4)))
    d.add(p.svg(fill="none", stroke=calm(P.SKY, 0.2), stroke_width=10, stroke_dasharray="2 18", stroke_linecap="round"))
    d.add(circle(x + w * 0.1, y + h * 0.6, 12).svg(fill=calm(P.LEAF, 0.15)))
    d.add(round_poly(star_points(x + w * 0.9, y + h * 0.4, 18, 8), 0.2).svg(fill=calm(P.SUNNY, 0.1)))


def chalk_doodles(d, x, y, w, h):
    d.stroke(path("M%s %s q%s %s %s 0 t%s 0 t%s 0" % tuple(fmt(v) for v in (x + w * 0.1, y + h * 0.35, w * 0.13, -h * 0.3, w * 0.26, w * 0.26, w * 0.26))), "#f2f6ee", 6, 0.8)
    d.stroke(circle(x + w * 0.25, y + h * 0.72, h * 0.13), "#f2f6ee", 6, 0.8)
    d.stroke(round_poly([(x + w * 0.5, y + h * 0.86), (x + w * 0.64, y + h * 0.58), (x + w * 0.78, y + h * 0.86)], 0.1), "#f2f6ee", 6, 0.8)


def classroom(root):
    d = Doc(W, H)
    room_base(d, calm("#fde6a8", 0.3), calm(P.LEAF, 0.55), calm("#e5b683", 0.3))
    bunting(d, 0, W, 20, sag=50, period=640, size=38)
    window(d, 150, 170, 420, 300, curtains=calm(P.SUNNY, 0.35))
    clock(d, 960, 130, 64)
    # the middle of the wall stays quiet (the lockers stand there): two framed drawings up high
    frame_picture(d, 700, 210, 180, 140, calm(P.SKY, 0.35), doodle_sun_house)
    frame_picture(d, 1040, 210, 180, 140, calm(P.BUBBLEGUM, 0.35), doodle_rainbow)
    # puzzle corner, left: a low shelf of puzzle boxes, a jigsaw poster and a foam mat
    low_cubbies(d, 90, 500, 600, [P.CHERRY, P.SKY, P.SUNNY, P.LEAF])
    for i in range(4):   # a jigsaw piece printed on each puzzle box
        bx, by = 90 + 12 + (500 - 24) / 4 * (i + 0.5), 700
        d.add(rrect(bx - 18, by - 18, 36, 36, 6).svg(fill=P.SNOW, opacity=0.6))
        d.add(circle(bx, by - 22, 9).svg(fill=P.SNOW, opacity=0.6))
        d.add(circle(bx + 22, by, 9).svg(fill=P.SNOW, opacity=0.6))
    foam_mat(d, 40, 850, 720, 1040)
    # tracing corner, right: an easel with a dotted wave, a chalkboard and a small table
    soft(d, rrect(1300, 190, 520, 300, 18), calm(P.CARAMEL, 0.35), sw=3)
    d.add(rrect(1318, 208, 484, 264, 10).svg(fill=calm("#5f8a6e", 0.25)))
    chalk_doodles(d, 1318, 208, 484, 264)
    easel(d, 1640, 960, 320, 250, draw=dotted_wave)
    soft(d, rrect(1280, 760, 240, 26, 10), calm(P.SKY, 0.4), sw=3)
    for lx in (1296, 1486):
        soft(d, rrect(lx, 782, 20, 120, 6), calm(P.SKY, 0.45), sw=3)
    shelf(d, 1300, 760, 200, items=[("jar", P.SNOW), ("books", P.CHERRY)])
    rug(d, 1640, 985, 230, 40, calm(P.SKY, 0.45))
    save(d, root, "classroom.svg")
    anchor("classroom.svg", floor_y=ROOM_FLOOR, stand_y=930,
           lockers_row=dict(centres_x=[560, 760, 960, 1160, 1360], bottom_y=ROOM_FLOOR + 10),
           kid_in=[960, 960], kid_out=[2200, 960], kid_enter=[-300, 960],
           puzzle_corner=[380, 940], tracing_corner=[1640, 960], easel_board=[1640, 705],
           gift_kids=[[400, 980], [680, 980], [960, 980], [1240, 980], [1520, 980]], big_box=[960, 640])


def pegboard(d, x, y, w, h):
    soft(d, rrect(x, y, w, h, 16), calm(P.CARAMEL, 0.4), sw=3)
    for i in range(int(w / 40)):
        for j in range(int(h / 40)):
            d.add(circle(x + 20 + i * 40, y + 20 + j * 40, 4).svg(fill=deep(calm(P.CARAMEL, 0.4), 0.18)))
    tool = calm("#8d93a6", 0.25)
    handle = [calm(c, 0.25) for c in (P.CHERRY, P.SKY, P.SUNNY, P.LEAF)]
    # hammer
    soft(d, capsule(x + 90, y + 60, x + 90, y + h - 50, 11), handle[0], sw=3)
    soft(d, rrect(x + 50, y + 44, 80, 34, 10), tool, sw=3)
    # wrench
    soft(d, capsule(x + 210, y + 90, x + 210, y + h - 50, 10), tool, sw=3)
    soft(d, path("M%s %s a34 34 0 1 1 40 0 l-10 -30 l-20 0 Z" % (fmt(x + 190), fmt(y + 100))), tool, sw=3)
    # a saw
    soft(d, round_poly([(x + 290, y + 70), (x + 360, y + 70), (x + 360, y + h - 40), (x + 330, y + h - 40)], 0.1), tool, sw=3)
    soft(d, rrect(x + 282, y + 40, 86, 46, 16), handle[1], sw=3)
    # scissors
    for sx in (-1, 1):
        soft(d, capsule(x + 450 + sx * 22, y + h - 96, x + 450 - sx * 14, y + 70, 8), tool, sw=3)
    for sx in (-1, 1):
        soft(d, circle(x + 450 + sx * 24, y + h - 76, 22), handle[2], sw=3)
        d.add(circle(x + 450 + sx * 24, y + h - 76, 10).svg(fill=calm(P.CARAMEL, 0.4)))
    # a paint brush
    soft(d, capsule(x + 540, y + 110, x + 540, y + h - 40, 9), handle[3], sw=3)
    soft(d, path("M%s %s q14 -40 0 -64 q-14 24 0 64 Z" % (fmt(x + 540), fmt(y + 120))), calm(P.GRAPE, 0.25), sw=3)


def paint_pots(d, x, y, colors):
    for i, c in enumerate(colors):
        px = x + i * 96
        soft(d, rrect(px, y - 70, 76, 70, 12), calm(P.SNOW, 0.1), sw=3)
        d.add(rrect(px, y - 70, 76, 22, 10).svg(fill=calm(c, 0.2)))
        d.add(path("M%s %s q8 26 0 36 q-8 -10 0 -36 Z" % (fmt(px + 24), fmt(y - 52))).svg(fill=calm(c, 0.2)))


def craft_room(root):
    d = Doc(W, H)
    room_base(d, calm("#bfe7dc", 0.35), calm(P.TEAL, 0.55), calm("#e5b683", 0.3))
    bunting(d, 0, W, 20, sag=44, period=480, size=36)
    window(d, 110, 170, 340, 280, curtains=calm(P.TANGERINE, 0.35))
    pegboard(d, 620, 150, 640, 360)
    soft(d, rrect(1400, 300, 420, 22, 8), calm(P.CARAMEL, 0.35), sw=3)
    paint_pots(d, 1410, 300, [P.CHERRY, P.SUNNY, P.SKY, P.LEAF])
    shelf(d, 1400, 500, 420, items=[("box", P.GRAPE), ("blocks", P.SNOW), ("box", P.TANGERINE)])
    # rolls of paper in a bucket and a box of card
    soft(d, rrect(1560, 640, 150, 140, 18), calm(P.SKY, 0.35))
    for i, c in enumerate((P.CHERRY, P.SUNNY, P.LEAF, P.GRAPE)):
        soft(d, capsule(1585 + i * 33, 650, 1585 + i * 33 - 10 + i * 6, 520 + (i % 2) * 30, 15), calm(c, 0.3), sw=3)
    # the big work table across the front: the build happens on its top
    top = 700
    wood = calm("#dcae78", 0.25)
    d.add(rrect(0, top + 12, W, H - top, 0).svg(fill=P.SHADOW, opacity=0.08))
    d.add(path("M-20 %d L%d %d L%d %d L-60 %d Z" % (top, W + 20, top, W + 60, 1000, 1000)).svg(fill=d.vgrad(wood, 0.1, 0.05)))
    for k in range(1, 5):
        yy = top + k * 60
        d.add(rrect(0, yy, W, 3, 1.5).svg(fill=deep(wood, 0.12), opacity=0.4))
    d.add(rrect(0, 1000, W, 80, 0).svg(fill=deep(wood, 0.14)))
    d.add(rrect(0, 1000, W, 8, 0).svg(fill=P.SNOW, opacity=0.25))
    # a cutting mat and a few offcuts on the table
    d.add(rrect(1480, 860, 360, 110, 14).svg(fill=calm(P.LEAF, 0.4)))
    for i in range(6):
        d.add(rrect(1500 + i * 56, 870, 3, 90, 1.5).svg(fill=P.SNOW, opacity=0.4))
    d.add(circle(200, 900, 46).svg(fill=calm(P.SUNNY, 0.3)))
    d.add(round_poly([(300, 940), (380, 860), (420, 960)], 0.2).svg(fill=calm(P.SKY, 0.35)))
    save(d, root, "craft_room.svg")
    anchor("craft_room.svg", table_top_y=top, build_centre=[960, 620], board_centre=[960, 520], stand_y=960)


def colouring_corner(root):
    d = Doc(W, H)
    room_base(d, calm("#f6d5e2", 0.35), calm(P.GRAPE, 0.6), calm("#e5b683", 0.3))
    # a washing line of drawings with pegs
    line_y = 120
    d.stroke(path("M0 %d Q960 %d 1920 %d" % (line_y, line_y + 70, line_y)), "#b8a894", 3)
    for i, (fn, c) in enumerate(((doodle_flower, P.BUBBLEGUM), (doodle_fish, P.SKY), (doodle_rainbow, P.SUNNY),
                                 (doodle_sun_house, P.LEAF), (doodle_flower, P.TANGERINE))):
        x = 130 + i * 380
        yy = line_y + 70 * 4 * (x / W) * (1 - x / W) + 6
        d.add(rrect(x, yy, 170, 130, 4).svg(fill=P.SNOW, opacity=0.95))
        fn(d, x + 10, yy + 10, 150, 110)
        for px in (x + 30, x + 140):
            d.add(rrect(px - 6, yy - 14, 12, 28, 4).svg(fill=calm(c, 0.15)))
    # the empty frame where a finished picture goes
    fx, fy, fw, fh = 1380, 330, 380, 300
    soft(d, rrect(fx - 24, fy - 24, fw + 48, fh + 48, 20), calm(P.SUNNY, 0.3))
    d.add(rrect(fx, fy, fw, fh, 8).svg(fill=calm(P.SNOW, 0.1)))
    d.add(rrect(fx, fy, fw, 14, 6).svg(fill=P.SHADOW, opacity=0.06))
    window(d, 160, 330, 340, 260, curtains=calm(P.SKY, 0.4))
    # a little table with a crayon cup, and a drawing rug
    soft(d, rrect(640, 640, 280, 26, 10), calm(P.SUNNY, 0.35), sw=3)
    for lx in (660, 876):
        soft(d, rrect(lx, 662, 22, ROOM_FLOOR - 662 + 30, 6), calm(P.SUNNY, 0.4), sw=3)
    soft(d, rrect(700, 560, 80, 80, 14), calm(P.SKY, 0.35), sw=3)
    for i, c in enumerate((P.CHERRY, P.SUNNY, P.LEAF, P.GRAPE)):
        d.add(round_poly([(708 + i * 18, 560), (722 + i * 18, 560), (722 + i * 18, 500 - i % 2 * 14), (715 + i * 18, 488 - i % 2 * 14), (708 + i * 18, 500 - i % 2 * 14)], 0.2).svg(fill=calm(c, 0.15)))
    soft(d, rrect(800, 600, 90, 40, 10), calm(P.CHERRY, 0.4), sw=3)
    rug(d, 960, 960, 620, 80, calm(P.BUBBLEGUM, 0.5))
    save(d, root, "colouring_corner.svg")
    anchor("colouring_corner.svg", floor_y=ROOM_FLOOR, stand_y=960, picture_centre=[960, 500],
           wall_frame=[fx, fy, fw, fh], wall_frame_centre=[fx + fw / 2, fy + fh / 2])


def lunch_room(root):
    d = Doc(W, H)
    wall(d, W, ROOM_FLOOR, calm("#fff0c4", 0.3))
    # white tiles on the lower wall
    d.add(rrect(0, 420, W, ROOM_FLOOR - 420, 0).svg(fill=calm(P.SNOW, 0.04)))
    for yy in range(420, ROOM_FLOOR, 60):
        d.add(rrect(0, yy, W, 2, 0).svg(fill="#d8d0c4", opacity=0.8))
    for xx in range(0, W, 60):
        d.add(rrect(xx, 420, 2, ROOM_FLOOR - 420, 0).svg(fill="#d8d0c4", opacity=0.8))
    d.add(rrect(0, 410, W, 20, 6).svg(fill=calm(P.CHERRY, 0.4)))
    skirting(d, W, ROOM_FLOOR, calm(P.CHERRY, 0.45))
    tile_floor(d, W, ROOM_FLOOR, H - ROOM_FLOOR, calm("#f3e7d6", 0.1), calm(P.SKY, 0.7), size=140)
    window(d, 140, 130, 380, 250, curtains=calm(P.LEAF, 0.4))
    # fruit pictures
    for i, (c, kind) in enumerate(((P.CHERRY, "apple"), (P.SUNNY, "banana"), (P.TANGERINE, "orange"))):
        x = 640 + i * 170
        soft(d, rrect(x, 150, 140, 140, 14), calm(P.SNOW, 0.05), sw=3, line="#c9bfae")
        if kind == "banana":
            d.add(path("M%s %s q50 40 100 -10 q-40 70 -100 10 Z" % (fmt(x + 20), fmt(220))).svg(fill=calm(c, 0.1)))
        else:
            d.add(circle(x + 70, 226, 40).svg(fill=calm(c, 0.15)))
            d.add(ellipse(x + 84, 180, 14, 7, -30).svg(fill=calm(P.LEAF, 0.2)))
    # the serving counter on the right with its hatch
    soft(d, rrect(1240, 110, 600, 300, 20), calm(P.CARAMEL, 0.4), sw=3)
    d.add(rrect(1262, 132, 556, 256, 12).svg(fill=calm("#f8e2b8", 0.2)))
    for i, c in enumerate((P.CHERRY, P.SKY, P.LEAF)):
        soft(d, rrect(1300 + i * 180, 300, 130, 80, 16), calm("#b9bfd0", 0.3), sw=3)
        d.add(rrect(1290 + i * 180, 290, 150, 18, 8).svg(fill=calm("#a8afc2", 0.3)))
        for k in range(3):
            d.add(path("M%s 270 q10 -20 0 -40" % fmt(1340 + i * 180 + k * 24)).svg(fill="none", stroke=P.SNOW, stroke_width=6, stroke_linecap="round", opacity=0.7))
    soft(d, rrect(1210, 560, 660, 40, 14), calm(P.CARAMEL, 0.3))
    soft(d, rrect(1230, 598, 620, ROOM_FLOOR - 598, 10), calm(P.CHERRY, 0.5))
    for i in range(3):
        d.add(rrect(1260 + i * 200, 630, 160, 120, 14).svg(fill=deep(calm(P.CHERRY, 0.5), 0.06)))
    save(d, root, "lunch_room.svg")
    # the table in front of the seated children (a layer drawn over them)
    t = Doc(W, H)
    top = 770
    wood = calm("#e8b47a", 0.2)
    t.add(ellipse(760, 1000, 700, 30).svg(fill=P.SHADOW, opacity=0.12))
    for lx in (140, 1340):
        soft(t, rrect(lx, top + 60, 40, 180, 10), deep(wood, 0.1))
    soft(t, path("M80 %d L1440 %d L1480 %d L40 %d Z" % (top, top, top + 70, top + 70)), wood)
    t.add(rrect(40, top + 70, 1440, 26, 10).svg(fill=deep(wood, 0.14)))
    t.add(path("M100 %d L1420 %d" % (top + 12, top + 12)).svg(stroke=P.SNOW, stroke_width=6, opacity=0.3, stroke_linecap="round"))
    save(t, root, "lunch_room_table.svg")
    anchor("lunch_room.svg", floor_y=ROOM_FLOOR, counter=[1540, 560], seats=[[220, 900], [480, 900], [740, 900], [1000, 900], [1260, 900]],
           table_top_y=top, table_layer="lunch_room_table.svg (drawn over the children)")


def bed(d, x, floor, c, w=300):
    frame = calm(c, 0.35)
    soft(d, rrect(x - w / 2 - 10, floor - 230, 46, 230, 16), frame)
    soft(d, path("M%s %s A40 40 0 0 1 %s %s L%s %s L%s %s Z" % tuple(fmt(v) for v in (x - w / 2 + 26, floor - 190, x - w / 2 - 10, floor - 190, x - w / 2 - 10, floor, x - w / 2 + 26, floor))), frame)
    soft(d, rrect(x - w / 2, floor - 120, w, 56, 18), calm(P.SNOW, 0.06), line="#c9bfae")
    soft(d, rrect(x - w / 2 + 30, floor - 160, 110, 54, 24), calm(P.SNOW, 0.02), line="#c9bfae", hl=(x - w / 2 + 70, floor - 148, 24, 8))
    soft(d, rrect(x - w / 2 - 4, floor - 70, w + 8, 36, 12), frame)
    for lx in (x - w / 2, x + w / 2 - 26):
        soft(d, rrect(lx, floor - 40, 26, 40, 8), deep(frame, 0.1))
    soft(d, rrect(x + w / 2 - 30, floor - 150, 40, 150, 14), frame)


def bedroom(root):
    d = Doc(W, H)
    room_base(d, calm("#cfd8f4", 0.35), calm(P.DENIM, 0.62), calm("#d9ad82", 0.32))
    # stars on the wallpaper and a moon mobile
    for i in range(14):
        x, y = 80 + (i * 263) % 1780, 60 + (i * 157) % 420
        d.add(round_poly(star_points(x, y, 16, 7), 0.25).svg(fill=P.SNOW, opacity=0.5))
    window(d, 800, 140, 320, 260, sky_top="#9fb6e8", sky_bottom="#d8e4f6", curtains=calm(P.GRAPE, 0.4), night=False)
    d.stroke(path("M420 0 L420 120 M320 120 L520 120 M320 120 L320 190 M520 120 L520 170 M420 120 L420 220"), "#b8a894", 3)
    d.add(path("M320 190 a30 30 0 1 0 28 40 a24 24 0 1 1 -28 -40 Z").svg(fill=calm(P.SUNNY, 0.2)))
    d.add(round_poly(star_points(520, 190, 22, 10), 0.25).svg(fill=calm(P.SUNNY, 0.2)))
    d.add(circle(420, 244, 24).svg(fill=calm(P.BUBBLEGUM, 0.3)))
    shelf(d, 1380, 330, 400, items=[("books", P.SKY), ("ball", P.CHERRY), ("plant", P.TANGERINE)])
    colors = [P.BUBBLEGUM, P.SKY, P.SUNNY, P.TANGERINE, P.TEAL]
    xs = [230, 595, 960, 1325, 1690]
    for x, c in zip(xs, colors):
        bed(d, x, 900, c)
    save(d, root, "bedroom.svg")
    anchor("bedroom.svg", floor_y=ROOM_FLOOR, beds=[[x, 900] for x in xs], bed_pillow=[[x - 65, 760] for x in xs],
           waiting_point=[960, 1010], bed_size=[300, 230])


# ====================================================================================
# Outdoors
# ====================================================================================

def slide(d, x, ground):
    rail = calm(P.CHERRY, 0.3)
    steel = calm("#9aa3b8", 0.3)
    soft(d, capsule(x - 120, ground, x - 120, ground - 330, 10), steel, sw=3)
    soft(d, capsule(x - 40, ground, x - 40, ground - 330, 10), steel, sw=3)
    for k in range(5):
        soft(d, capsule(x - 120, ground - 50 - k * 60, x - 40, ground - 50 - k * 60, 7), steel, sw=3)
    soft(d, rrect(x - 140, ground - 350, 120, 30, 10), calm(P.SKY, 0.3))
    soft(d, path("M%s %s C%s %s %s %s %s %s L%s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in (
        x - 30, ground - 350, x + 80, ground - 340, x + 120, ground - 60, x + 240, ground - 30,
        x + 240, ground, x + 100, ground - 20, x + 60, ground - 290, x - 30, ground - 310))), calm(P.SUNNY, 0.2))
    d.add(ellipse(x + 60, ground, 200, 16).svg(fill=P.SHADOW, opacity=0.1))


def garden(root):
    d = Doc(W, H)
    sky(d, W, 700, "#9ed5f3", "#eaf7fb")
    sun(d, 170, 140, 70)
    cloud(d, 700, 120, 0.9)
    cloud(d, 1500, 80, 0.7)
    hills(d, W, 520, calm("#b9dd9a", 0.25), amp=40, waves=2, phase=0.5)
    fence(d, 0, W, 470, 590)
    d.add(rrect(0, 580, W, H - 580, 0).svg(fill=d.vgrad(calm("#a6d487", 0.2), 0.06, 0.06)))
    grass_tufts(d, 0, W, 640, calm("#86bf6a", 0.2), n=24)
    grass_tufts(d, 0, W, 900, calm("#86bf6a", 0.2), seed=9, n=18)
    d.add(path("M700 1080 C760 900 1000 800 1100 600 L1180 600 C1120 800 980 900 980 1080 Z").svg(fill=calm("#ecd6b0", 0.2)))
    flowers(d, 40, 600, 610, seed=11)
    flowers(d, 1300, 1880, 612, seed=12)
    # the pieces the children hide behind are in garden_front.svg; here: what stands behind them
    tree(d, 300, 760, 1.3)
    slide(d, 1320, 780)
    soft(d, rrect(1640, 700, 240, 60, 18), calm(P.CARAMEL, 0.3))          # sandbox
    d.add(ellipse(1760, 708, 104, 14).svg(fill=calm("#f4e2b4", 0.1)))
    save(d, root, "garden.svg")
    f = Doc(W, H)
    spots = [(640, 800, 300, 200, None), (1060, 730, 280, 190, calm("#74b85a", 0.25)), (330, 790, 300, 190, None),
             (1500, 800, 260, 180, calm("#7fc262", 0.2)), (170, 1010, 340, 220, None), (1760, 1010, 340, 220, calm("#7fc262", 0.2))]
    fl = [[calm(P.BUBBLEGUM, 0.2), P.SNOW], None, [calm(P.SUNNY, 0.1), P.SNOW], None, [calm(P.SUNNY, 0.1), P.SNOW], [calm(P.GRAPE, 0.25), P.SNOW]]
    for k, ((x, g, w, h, c), fcol) in enumerate(zip(spots, fl)):
        bush(f, x, g, w, h, seed=21 + k, color=c, flowers=fcol)
    save(f, root, "garden_front.svg")
    anchor("garden.svg", floor_y=780, front_layer="garden_front.svg (drawn over the hiding children)",
           start_places=[[560, 1000], [780, 1010], [960, 1000], [1140, 1010], [1360, 1000]],
           hiding_spots=[[x, g - 10] for (x, g, _, _, _) in spots])


def race_track(root):
    """One screen of track that repeats: its left and right edges match, so copies can run side by side."""
    d = Doc(W, H)
    sky(d, W, 460, "#9ed5f3", "#eaf7fb")
    cloud(d, 420, 110, 0.8)
    cloud(d, 1400, 80, 0.65)
    hills(d, W, 360, calm("#b9dd9a", 0.25), amp=40, waves=2)
    # stands with bunting behind the track
    d.add(rrect(0, 330, W, 140, 0).svg(fill=calm("#a6d487", 0.2)))
    for k in range(4):
        x = k * 480
        soft(d, rrect(x + 60, 250, 360, 160, 20), calm(P.SKY, 0.4))
        for r in range(3):
            d.add(rrect(x + 76, 272 + r * 44, 328, 14, 6).svg(fill=P.SNOW, opacity=0.5))
        bush(d, x + 20, 470, 120, 80, seed=31 + k)
    bunting(d, 0, W, 200, sag=40, period=480, size=36)
    # the track: six lanes, white lines, lane rows grow towards the viewer
    top, bottom = 470, H
    d.add(rrect(0, top, W, bottom - top, 0).svg(fill=d.vgrad(calm("#e8846a", 0.35), 0.05, 0.05)))
    lanes = []
    ys = [top]
    for i in range(6):
        ys.append(ys[-1] + (bottom - top) * (0.12 + 0.013 * i * 2.2))
    ys[-1] = bottom
    for yy in ys:
        d.add(rrect(0, yy - 4, W, 8, 4).svg(fill=P.SNOW, opacity=0.85))
    for a, b in zip(ys, ys[1:]):
        lanes.append(round((a + b) / 2 + (b - a) * 0.18))
    d.add(rrect(0, top - 8, W, 10, 0).svg(fill=P.SHADOW, opacity=0.1))
    # lane markers, every 480 so the strip repeats
    for k in range(4):
        x = k * 480 + 240
        for a, b in zip(ys, ys[1:]):
            d.add(rrect(x - 3, a + 10, 6, b - a - 20, 3).svg(fill=P.SNOW, opacity=0.25))
    save(d, root, "race_track.svg")
    # the finish: a chequered band across the lanes under an arch of flags, laid over the track
    f = Doc(240, H)
    for r in range(int((H - top) / 30) + 1):
        for c in range(4):
            if (r + c) % 2 == 0:
                f.add(rrect(60 + c * 30, top + r * 30, 30, 30, 0).svg(fill=P.INK, opacity=0.75))
            else:
                f.add(rrect(60 + c * 30, top + r * 30, 30, 30, 0).svg(fill=P.SNOW))
    for px in (40, 200):
        f.blob(capsule(px, top + 20, px, 150, 12), P.SNOW, sw=8, line=line_of(P.SKY), shade=None)
    f.blob(rrect(20, 120, 200, 60, 24), P.CHERRY, sw=8, hl=(70, 134, 30, 6))
    for i in range(5):
        f.blob(round_poly(star_points(48 + i * 36, 150, 14, 6), 0.2), P.SUNNY, sw=4, shade=None)
    save(f, root, "race_finish.svg")
    anchor("race_track.svg", tileable=True, lanes_y=lanes, lane_lines_y=[round(v) for v in ys],
           start_x=160, finish_x=1760, finish_overlay="race_finish.svg (240 x 1080, band centred at x 120)")


def house(d, x, base, w, h, wall_c, roof_c, door_c):
    soft(d, rrect(x, base - h, w, h, 10), calm(wall_c, 0.3))
    soft(d, round_poly([(x - 30, base - h + 10), (x + w + 30, base - h + 10), (x + w / 2, base - h - w * 0.45)], 0.12), calm(roof_c, 0.35))
    soft(d, rrect(x + w / 2 - 36, base - 120, 72, 120, 30), calm(door_c, 0.3))
    window(d, x + 30, base - h + 50, 80, 70, garden=False, sill=False)
    if w > 260:
        window(d, x + w - 110, base - h + 50, 80, 70, garden=False, sill=False)


def road_home(root):
    d = Doc(W, H)
    sky(d, W, 700, "#f6c9a8", "#fde9d2")       # late afternoon
    sun(d, 1700, 200, 80)
    cloud(d, 500, 150, 0.8, 0.85)
    cloud(d, 1200, 100, 0.6, 0.8)
    hills(d, W, 560, calm("#bcd99a", 0.3), amp=46, waves=2, phase=2.0)
    house(d, 60, 650, 300, 240, "#ffd0a8", P.CHERRY, P.SKY)
    house(d, 460, 650, 240, 210, "#d7e8ff", P.DENIM, P.SUNNY)
    tree(d, 800, 660, 0.9)
    house(d, 980, 650, 320, 250, "#fff0b8", P.TANGERINE, P.LEAF)
    house(d, 1420, 650, 260, 220, "#f4d4f0", P.GRAPE, P.CHERRY)
    tree(d, 1800, 660, 1.0, kind="fir", leaf=calm("#7fbf6a", 0.35))
    d.add(rrect(0, 640, W, 60, 0).svg(fill=calm("#9fd080", 0.22)))
    fence(d, 0, W, 600, 690)
    street(d, STREET_TOP, STREET_BOT)
    pavement(d, STREET_BOT + 10, H)
    # a bus stop: a pole with a round sign (a bus picture) and a bench
    sx = 1540
    d.stroke(path("M%d 1010 L%d 640" % (sx, sx)), calm("#8d93a6", 0.3), 14)
    soft(d, circle(sx, 620, 62), calm(P.SKY, 0.25))
    d.add(circle(sx, 620, 46).svg(fill=P.SNOW))
    d.add(rrect(sx - 30, 598, 60, 36, 10).svg(fill=calm(P.SUNNY, 0.05)))
    d.add(rrect(sx - 24, 604, 20, 12, 3).svg(fill=calm(P.SKY, 0.2)))
    d.add(rrect(sx + 2, 604, 20, 12, 3).svg(fill=calm(P.SKY, 0.2)))
    for wx in (sx - 18, sx + 18):
        d.add(circle(wx, 636, 8).svg(fill=calm("#4a4458", 0.2)))
    soft(d, rrect(1620, 930, 240, 24, 10), calm(P.CARAMEL, 0.3))
    for lx in (1640, 1820):
        soft(d, rrect(lx, 950, 18, 60, 6), calm(P.CHESTNUT, 0.35))
    save(d, root, "road_home.svg")
    anchor("road_home.svg", floor_y=960, street=[STREET_TOP, STREET_BOT], bus_wheels_y=830, bus_stop=[760, 830],
           bus_exit=[-900, 830], kids_waiting=[[1000, 980], [1180, 990], [1360, 980], [1700, 990], [1860, 980]])


def more_places(root):
    classroom(root)
    craft_room(root)
    colouring_corner(root)
    lunch_room(root)
    bedroom(root)
    garden(root)
    race_track(root)
    road_home(root)
