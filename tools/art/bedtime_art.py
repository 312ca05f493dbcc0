"""Bedtime: the nap room, five beds in two layers (the child lies between them), blankets laid and
folded, the blanket cabinet, the pendant lamps with their glow, and the night's little stars.

    python3 tools/art/bedtime_art.py     (writes content/art/props/bedtime/ and places/nap_room.svg)

Points are SVG units of each file (top left, y down).
"""
import math
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, round_poly, star_points, mix, line_of, light, fmt
from scenery import calm, soft, deep, wall, skirting, wood_floor, window, bunting, shelf, rug

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))
W, H = 1920, 1080
FLOOR = 780
BED_XS = [230, 595, 960, 1325, 1690]
BED_COLORS = [P.BUBBLEGUM, P.SKY, P.SUNNY, P.TANGERINE, P.TEAL]


def out(root, name):
    return os.path.join(root, "props", "bedtime", name)


def pth(f, *v):
    return path(f % tuple(fmt(x) for x in v))


def nap_room(root):
    d = Doc(W, H)
    wall(d, W, FLOOR, calm("#d6dcf6", 0.3), wainscot=calm(P.DENIM, 0.6), wainscot_top=600)
    skirting(d, W, FLOOR, calm(P.DENIM, 0.6))
    wood_floor(d, W, FLOOR, H - FLOOR, calm("#d9ad82", 0.3))
    for i in range(18):
        x, y = 60 + (i * 263) % 1800, 150 + (i * 157) % 380
        if any(abs(x - bx) < 90 for bx in BED_XS):
            continue
        d.add(round_poly(star_points(x, y, 16, 7), 0.25).svg(fill=P.SNOW, opacity=0.55))
    window(d, 800, 150, 320, 240, curtains=calm(P.GRAPE, 0.4))
    bunting(d, 0, W, 40, sag=36, size=36)
    shelf(d, 1440, 520, 220, items=[("books", P.SKY), ("ball", P.CHERRY)])
    rug(d, 960, 1000, 520, 60, calm(P.GRAPE, 0.55))
    d.save(os.path.join(root, "places", "nap_room.svg"))


# ---------------------------------------------------------------- beds

BED = (340, 300)      # standing on y 300; the child sits at (212, 245) with its hips on the mattress (y 150),
SIT = (212, 245)      # its back to the pillow on the right and its legs under the blanket to the left


def mirror(d):
    """The beds are drawn with the headboard on the left and turned round: the pillow ends up on the right."""
    d.body = ['<g transform="translate(%s 0) scale(-1 1)">' % fmt(d.w)] + d.body + ["</g>"]


def bed_back(root, i):
    c = BED_COLORS[i]
    frame = mix(c, P.SNOW, 0.15)
    d = Doc(*BED)
    # headboard on the left, with a round top
    d.blob(pth("M8 300 L8 70 C8 26 66 26 66 70 L66 300 Z"), frame, sw=8, hl=(24, 70, 8, 22))
    d.add(circle(37, 74, 12).svg(fill=P.SNOW, opacity=0.6))
    # the mattress top, seen a little from above
    d.blob(rrect(44, 132, 288, 40, 16), P.SNOW, sw=6, line="#c9c3d2", shade=None)
    # the pillow leaning on the headboard
    d.blob(pth("M56 142 C48 100 70 90 100 92 C130 94 140 104 136 142 C120 150 72 150 56 142 Z"), mix(c, P.SNOW, 0.75), sw=6, line=line_of(c), hl=(84, 106, 16, 6))
    mirror(d)
    d.save(out(root, "bed_back_%d.svg" % i))


def bed_front(root, i):
    c = BED_COLORS[i]
    frame = mix(c, P.SNOW, 0.15)
    d = Doc(*BED)
    d.add(ellipse(176, 296, 170, 10).svg(fill=P.SHADOW, opacity=0.18))
    # the mattress's front face, the rail and the legs
    d.blob(rrect(40, 152, 292, 56, 16), P.SNOW, sw=6, line="#c9c3d2", hl=(110, 164, 50, 5))
    for x in range(70, 330, 44):
        d.add(circle(x, 182, 5).svg(fill="#e3dfe8"))
    d.blob(rrect(22, 200, 314, 50, 18), frame, sw=8, hl=(90, 210, 50, 6))
    d.blob(rrect(290, 232, 32, 68, 10), deep(frame, 0.08), sw=7)
    # the footboard on the right
    d.blob(pth("M286 300 L286 136 C286 104 334 104 334 136 L334 300 Z"), frame, sw=8, hl=(300, 140, 6, 16))
    mirror(d)
    d.save(out(root, "bed_front_%d.svg" % i))


def quilt_pattern(d, geo, c, kind):
    cid = d.clip(geo)
    d.add('<g clip-path="url(#%s)">' % cid)
    dot = mix(c, P.SNOW, 0.55)
    if kind == 0:
        for x in range(0, 360, 40):
            for y in range(0, 300, 40):
                d.add(circle(x + (y // 40 % 2) * 20, y, 7).svg(fill=dot))
    elif kind == 1:
        for x in range(-300, 400, 44):
            d.add(pth("M%s 0 L%s 300", x, x + 300).svg(stroke=dot, stroke_width=12))
    elif kind == 2:
        for x in range(0, 360, 60):
            for y in range(0, 300, 56):
                d.add(round_poly(star_points(x + (y // 56 % 2) * 30, y, 14, 6), 0.25).svg(fill=dot))
    elif kind == 3:
        for x in range(0, 360, 48):
            for y in range(0, 300, 48):
                if (x // 48 + y // 48) % 2 == 0:
                    d.add(rrect(x, y, 48, 48, 0).svg(fill=dot, opacity=0.7))
    else:
        for y in range(0, 300, 36):
            d.add(pth("M0 %s q30 -14 60 0 t60 0 t60 0 t60 0 t60 0 t60 0", y).svg(fill="none", stroke=dot, stroke_width=8))
    d.add("</g>")


def blanket(root, i):
    """The blanket laid on the bed, drawn over the child from the waist down (same canvas as the bed)."""
    c = BED_COLORS[i]
    d = Doc(*BED)
    g = pth("M70 128 C150 116 250 114 330 124 C338 170 338 220 332 262 C250 270 160 270 66 262 C58 220 58 170 70 128 Z")
    d.blob(g, c, sw=8, hl=(150, 140, 40, 8))
    quilt_pattern(d, g, c, i)
    d.add(g.svg(fill="none", stroke=line_of(c), stroke_width=8, stroke_linejoin="round"))
    # the turned-down top
    d.blob(pth("M66 128 C150 114 250 112 332 122 C334 136 334 146 330 154 C250 146 160 146 64 156 C62 146 62 136 66 128 Z"), P.SNOW, sw=6, line="#c9c3d2", shade=None)
    mirror(d)
    d.save(out(root, "blanket_%d.svg" % i))


FOLDED = (150, 100)


def blanket_folded(root, i):
    c = BED_COLORS[i]
    d = Doc(*FOLDED)
    d.add(ellipse(75, 94, 64, 6).svg(fill=P.SHADOW, opacity=0.16))
    for k, y in enumerate((52, 30, 8)):
        g = rrect(10, y, 130, 38, 16)
        d.blob(g, c if k % 2 == 0 else mix(c, P.SNOW, 0.25), sw=6, hl=(40, y + 8, 20, 4))
        quilt_pattern(d, g, c, i)
        d.add(g.svg(fill="none", stroke=line_of(c), stroke_width=6))
    d.save(out(root, "blanket_folded_%d.svg" % i))


CABINET = (860, 360)   # cubby centres x 130, 280, 430, 580, 730 on y 214 (the blankets' middle)


def cabinet(root):
    wood = "#e0a867"
    d = Doc(*CABINET)
    d.blob(rrect(20, 40, 820, 300, 34), wood, sw=9, hl=(120, 60, 90, 10))
    d.blob(rrect(6, 16, 848, 46, 20), mix(wood, P.INK, 0.08), sw=9, line=line_of(wood), shade=None, hl=(120, 28, 80, 5))
    for k in range(5):
        x = 130 + k * 150
        d.add(rrect(x - 66, 96, 132, 200, 18).svg(fill=mix(wood, P.INK, 0.3)))
        d.add(rrect(x - 66, 96, 132, 16, 8).svg(fill=P.SHADOW, opacity=0.2))
    d.blob(rrect(40, 300, 780, 24, 10), mix(wood, P.INK, 0.1), sw=6, shade=None)
    d.save(out(root, "cabinet.svg"))


LAMP = (180, 760)     # the cord from the top down to the shade; the shade's rim at (90, 740)


def lamp(root):
    d = Doc(*LAMP)
    d.add(pth("M90 0 L90 660").svg(stroke="#8d84a0", stroke_width=6, stroke_linecap="round"))
    d.blob(rrect(76, 640, 28, 30, 8), "#b8b3d6", sw=5, shade=None)
    shade = pth("M20 740 C20 690 50 664 90 664 C130 664 160 690 160 740 Z")
    d.blob(shade, P.SUNNY, sw=8, hl=(60, 690, 20, 8))
    d.blob(ellipse(90, 742, 40, 12), "#fff6c8", sw=4, line="#e0b84a", shade=None)
    d.save(out(root, "lamp.svg"))


GLOW = (600, 720)     # a cone of warm light under the lamp; the lamp's rim at (300, 20)


def glow(root):
    d = Doc(*GLOW)
    g = d.rgrad([(0, "#fff2b0", 0.75), (0.55, "#ffe08a", 0.35), (1, "#ffd070", 0)], cx=0.5, cy=0.3, r=0.62)
    d.add(pth("M250 20 L350 20 L590 700 C400 730 200 730 10 700 Z").svg(fill=g))
    d.add(ellipse(300, 30, 70, 26).svg(fill="#fff8d8", opacity=0.9))
    d.save(out(root, "glow.svg"))


def zzz(root):
    d = Doc(80, 80)
    for x, y, s in ((18, 62, 0.8), (40, 40, 1.0), (62, 18, 0.7)):
        z = pth("M%s %s L%s %s L%s %s L%s %s", x - 12 * s, y - 10 * s, x + 12 * s, y - 10 * s, x - 12 * s, y + 10 * s, x + 12 * s, y + 10 * s)
        d.add(z.svg(fill="none", stroke=P.SNOW, stroke_width=7 * s, stroke_linecap="round", stroke_linejoin="round"))
    d.save(out(root, "zzz.svg"))


def write(root):
    nap_room(root)
    for i in range(5):
        bed_back(root, i)
        bed_front(root, i)
        blanket(root, i)
        blanket_folded(root, i)
    cabinet(root)
    lamp(root)
    glow(root)
    zzz(root)


if __name__ == "__main__":
    write(ROOT)
