"""The icons of the cross-promotion strip: four made-up apps of ours, each a rounded tile with one friendly picture.
A file's name is the promoted app's package name.

    python3 tools/art/crosspromo_art.py   (writes content/art/props/crosspromo/*.svg)
"""
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, capsule, star_points, round_poly, line_of

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))
S = 256

# package name, tile colour, the picture on it
APPS = [
    ("com.pebblewood.bubbles", P.SKY, "bubbles"),
    ("com.pebblewood.traintown", P.TANGERINE, "train"),
    ("com.pebblewood.paintpond", P.LEAF, "frog"),
    ("com.pebblewood.starnight", P.GRAPE, "star"),
]


def tile(d, color):
    d.blob(rrect(10, 10, S - 20, S - 20, 56), color, sw=10, hl=(70, 58, 30, 16), shade=(6, 8))


def face(d, cx, cy, r):
    d.flat(circle(cx - r * 0.35, cy - r * 0.1, r * 0.12), P.INK)
    d.flat(circle(cx + r * 0.35, cy - r * 0.1, r * 0.12), P.INK)
    d.flat(circle(cx - r * 0.32, cy - r * 0.16, r * 0.04), P.SNOW)
    d.flat(circle(cx + r * 0.38, cy - r * 0.16, r * 0.04), P.SNOW)
    d.add('<path d="M%.1f %.1f Q%.1f %.1f %.1f %.1f" fill="none" stroke="%s" stroke-width="%.1f" stroke-linecap="round"/>'
          % (cx - r * 0.3, cy + r * 0.2, cx, cy + r * 0.5, cx + r * 0.3, cy + r * 0.2, P.INK, r * 0.09))


def bubbles(d):
    for cx, cy, r in ((150, 140, 62), (78, 92, 30), (86, 186, 22)):
        d.add(circle(cx, cy, r).svg(fill=P.SNOW, opacity=0.35))
        d.stroke(circle(cx, cy, r), P.SNOW, 8)
        d.flat(circle(cx - r * 0.38, cy - r * 0.38, r * 0.18), P.SNOW)
    face(d, 150, 146, 50)


def train(d):
    d.blob(rrect(52, 96, 120, 90, 18), P.CHERRY, sw=8)
    d.blob(rrect(150, 70, 60, 116, 14), P.CHERRY, sw=8)
    d.blob(rrect(162, 84, 36, 36, 8), P.SNOW, sw=6, shade=None, grad=False)
    d.blob(rrect(74, 60, 26, 40, 8), P.RAVEN, sw=6, shade=None)
    for cx in (84, 140, 186):
        d.blob(circle(cx, 194, 22), P.RAVEN, sw=6, shade=None)
        d.flat(circle(cx, 194, 8), P.SUNNY)
    face(d, 110, 140, 44)


def frog(d):
    d.blob(ellipse(128, 150, 84, 62), P.LIME, sw=8, hl=(100, 124, 22, 12))
    for cx in (92, 164):
        d.blob(circle(cx, 92, 30), P.LIME, sw=8)
        d.flat(circle(cx, 92, 18), P.SNOW)
        d.flat(circle(cx + 3, 95, 10), P.INK)
    d.add('<path d="M88 160 Q128 196 168 160" fill="none" stroke="%s" stroke-width="9" stroke-linecap="round"/>' % P.INK)
    d.flat(circle(78, 168, 10), P.BLUSH, )
    d.flat(circle(178, 168, 10), P.BLUSH)


def star(d):
    d.flat(circle(186, 70, 30), P.CREAM)
    d.flat(circle(200, 62, 26), P.GRAPE)
    geo = round_poly(star_points(124, 140, 84, 40), 0.25)
    d.blob(geo, P.SUNNY, sw=9, hl=(100, 112, 14, 8))
    face(d, 124, 146, 40)
    for cx, cy in ((60, 62), (70, 206), (206, 196)):
        d.flat(circle(cx, cy, 7), P.SNOW)


DRAW = {"bubbles": bubbles, "train": train, "frog": frog, "star": star}


def write(root):
    for package, color, picture in APPS:
        d = Doc(S, S)
        tile(d, color)
        DRAW[picture](d)
        d.save(os.path.join(root, "props", "crosspromo", package + ".svg"))


if __name__ == "__main__":
    write(ROOT)
