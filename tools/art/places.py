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
    anchor("hallway_N.svg",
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
    anchor("doors/door_N_*.svg",
           size=[DOOR_W, DOOR_H], bottom_centre=[DOOR_W / 2, DOOR_H], plate_centre=[200, 92], plate_radius=80,
           leaf_top_left=[x0, y0], leaf_size=[x1 - x0, y1 - y0], leaf_hinge="left edge, pivot [0, 0.5]",
           tap_area=[x0, y0, x1 - x0, y1 - y0],
           doors={str(n): {"state": DOOR_STATES[n - 1], "colour": DOOR_COLORS[n - 1]} for n in range(1, 9)})


# ====================================================================================

def write(root):
    ANCHORS.clear()
    school_front(root)
    hallway(root)
    door_files(root)
    extra = globals().get("more_places")
    if extra:
        extra(root)
    with open(os.path.join(root, "places", "anchors.json"), "w") as f:
        json.dump(ANCHORS, f, indent=1, sort_keys=True)
        f.write("\n")
