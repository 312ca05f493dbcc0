"""The parents' pages: the corner's small quiet button (a grey rounded tile with a little gear, not a child's toy),
the icons beside the settings, and the moon over the closing screen.

    python3 tools/art/parents_art.py   (writes content/art/props/parents/*.svg)
"""
import math
import os

from svgkit import Doc, circle, rrect, path, capsule, star_points, ellipse
from palette import SUNNY, TANGERINE, CHERRY, GRAPE, SKY, DENIM, LEAF, TEAL, CREAM, SNOW, INK, BUBBLEGUM

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))


def corner_button(root):
    d = Doc(96, 96)
    d.add(rrect(4, 4, 88, 88, 22).svg(fill="#ffffff", opacity=0.55, stroke="#8a8796", stroke_width=4))
    cx = cy = 48
    pts = []
    for k in range(16):
        a = math.pi * 2 * k / 16
        r = 28 if k % 2 == 0 else 21
        pts.append("%s%.1f %.1f" % ("M" if k == 0 else "L", cx + r * math.cos(a), cy + r * math.sin(a)))
    d.add(path(" ".join(pts) + " Z").svg(fill="#8a8796", stroke="#8a8796", stroke_width=6, stroke_linejoin="round"))
    d.add(circle(cx, cy, 9).svg(fill="#ffffff"))
    d.save(os.path.join(root, "props", "parents", "corner_button.svg"))


def moon(root):
    d = Doc(120, 120)
    d.add(circle(60, 60, 54).svg(fill="#fff6c8", opacity=0.25))
    d.add(path("M78 14 A46 46 0 1 0 106 82 A38 38 0 1 1 78 14 Z").svg(fill="#fff1a8", stroke="#e8c85a", stroke_width=4, stroke_linejoin="round"))
    d.save(os.path.join(root, "props", "parents", "moon.svg"))


def _tile(d, colour):
    d.add(rrect(4, 4, 88, 88, 26).svg(fill=colour, stroke=INK, stroke_width=4, stroke_opacity=0.35))


def _icon(root, name, colour, draw):
    d = Doc(96, 96)
    _tile(d, colour)
    draw(d)
    d.save(os.path.join(root, "props", "parents", "icon_%s.svg" % name))


def icons(root):
    w = dict(fill=SNOW, stroke=INK, stroke_width=3, stroke_linejoin="round")

    def music(d):
        d.add(capsule(40, 26, 40, 64, 4).svg(fill=SNOW))
        d.add(capsule(64, 20, 64, 58, 4).svg(fill=SNOW))
        d.add(path("M36 22 L68 16 L68 28 L36 34 Z").svg(fill=SNOW))
        d.add(ellipse(33, 66, 10, 8, -20).svg(**w))
        d.add(ellipse(57, 60, 10, 8, -20).svg(**w))

    def sound(d):
        d.add(path("M22 40 L36 40 L52 26 L52 70 L36 56 L22 56 Z").svg(**w))
        d.add(path("M62 36 Q70 48 62 60").svg(fill="none", stroke=SNOW, stroke_width=6, stroke_linecap="round"))
        d.add(path("M70 28 Q84 48 70 68").svg(fill="none", stroke=SNOW, stroke_width=6, stroke_linecap="round"))

    def ads(d):
        for i, (x, y) in enumerate(((22, 22), (52, 22), (22, 52), (52, 52))):
            d.add(rrect(x, y, 22, 22, 7).svg(fill=SNOW if i != 3 else SUNNY, stroke=INK, stroke_width=3))

    def kiosk(d):
        d.add(rrect(26, 44, 44, 32, 8).svg(**w))
        d.add(path("M34 44 L34 34 A14 14 0 0 1 62 34 L62 44").svg(fill="none", stroke=SNOW, stroke_width=7, stroke_linecap="round"))
        d.add(circle(48, 58, 5).svg(fill=INK))

    def clock(d):
        d.add(circle(48, 50, 28).svg(**w))
        d.add(path("M48 50 L48 32 M48 50 L61 57").svg(fill="none", stroke=INK, stroke_width=5, stroke_linecap="round"))
        d.add(circle(48, 50, 4).svg(fill=CHERRY))

    def pictures(d):
        d.add(rrect(18, 22, 60, 52, 8).svg(**w))
        d.add(path("M24 68 L42 46 L54 60 L62 52 L72 68 Z").svg(fill=LEAF, stroke=INK, stroke_width=2.5, stroke_linejoin="round"))
        d.add(circle(64, 36, 7).svg(fill=SUNNY, stroke=INK, stroke_width=2.5))

    def day(d):
        for i, (h, c) in enumerate(((20, SUNNY), (40, BUBBLEGUM), (30, LEAF))):
            d.add(rrect(22 + i * 19, 72 - h, 14, h, 5).svg(fill=c, stroke=INK, stroke_width=2.5))
        d.add(path("M18 74 L78 74").svg(stroke=SNOW, stroke_width=5, stroke_linecap="round"))

    def info(d):
        d.add(circle(48, 28, 7).svg(fill=SNOW, stroke=INK, stroke_width=2.5))
        d.add(capsule(48, 44, 48, 70, 7).svg(**w))

    def fresh(d):
        d.add(path("M30 56 A20 20 0 1 0 36 34").svg(fill="none", stroke=SNOW, stroke_width=8, stroke_linecap="round"))
        d.add(path("M24 24 L40 32 L30 44 Z").svg(**w))

    def race(d):
        # a finish flag on its pole, checks of snow and ink
        d.add(capsule(30, 20, 30, 78, 4).svg(fill=SNOW, stroke=INK, stroke_width=2))
        d.add(rrect(32, 22, 40, 28, 4).svg(fill=SNOW, stroke=INK, stroke_width=3))
        for i in range(4):
            for j in range(3):
                if (i + j) % 2 == 0:
                    d.add(rrect(33 + i * 9.5, 23 + j * 8.7, 9.5, 8.7, 1).svg(fill=INK))

    for name, colour, draw in (("music", GRAPE, music), ("sound", SKY, sound), ("ads", TANGERINE, ads), ("kiosk", DENIM, kiosk),
                               ("clock", TEAL, clock), ("pictures", LEAF, pictures), ("day", CHERRY, day), ("info", SKY, info),
                               ("fresh", BUBBLEGUM, fresh), ("race", SUNNY, race)):
        _icon(root, name, colour, draw)


def write(root):
    corner_button(root)
    moon(root)
    icons(root)


if __name__ == "__main__":
    write(ROOT)
