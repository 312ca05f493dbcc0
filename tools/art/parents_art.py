"""The parents' corner's small quiet button: a grey rounded tile with a little gear, not a child's toy.

    python3 tools/art/parents_art.py   (writes content/art/props/parents/corner_button.svg)
"""
import math
import os

from svgkit import Doc, circle, rrect, path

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


def write(root):
    corner_button(root)


if __name__ == "__main__":
    write(ROOT)
