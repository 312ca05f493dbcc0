#!/usr/bin/env python3
"""Draws the game's icon: Bofli's head, from his own rig parts, on a round sky tile. Standard library only.

  python3 tools/icon/make_icon.py      (writes content/icon/pebblewood.svg)
  dotnet run tools/icon/render_icon.cs (the PNG sizes, drawn by the game's own rasteriser)

The parts are taken as the rig draws them at rest (content/art/characters/bofli), so the icon follows
any change to Bofli: draw the art, then run both commands again.
"""
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
sys.path.insert(0, os.path.join(ROOT, "tools", "art"))

import palette as P  # noqa: E402
from preview_rig import Rig, mul, translate, apply  # noqa: E402
from svgkit import Doc, rrect, ellipse, line_of, mix, fmt  # noqa: E402

SIZE = 512
# what of Bofli shows, in his drawing order, and the face he makes
PARTS = ("ear_back", "collar", "head", "eyes", "mouth", "ear_front")
FACE = {"eyes": "eyes_open.svg", "mouth": "mouth_happy.svg"}


def part_svg(folder, image, prefix):
    """The inside of a part's SVG, its ids made unique in the icon."""
    with open(os.path.join(folder, image)) as f:
        raw = f.read()
    inner = re.sub(r"^\s*<svg[^>]*>|</svg>\s*$", "", raw.strip())
    inner = re.sub(r'id="([^"]+)"', lambda m: 'id="%s%s"' % (prefix, m.group(1)), inner)
    return re.sub(r"url\(#([^)]+)\)", lambda m: "url(#%s%s)" % (prefix, m.group(1)), inner)


def bofli_head(folder):
    """SVG of the head parts in the rig's y-up space, and their bounds there."""
    rig = Rig(folder)
    world, _, _ = rig.world(None, 0)
    els, xs, ys = [], [], []
    for i, p in enumerate(q for q in rig.data["parts"] if q["name"] in PARTS):
        w, h = p["w"], p["h"]
        px, py = p.get("pivot", [0.5, 0.5])
        m = mul(world[p["bone"]], mul(translate(p["x"], p["y"]), (1, 0, 0, -1, -px * w, (1 - py) * h)))
        for cx, cy in ((0, 0), (w, 0), (0, h), (w, h)):
            x, y = apply(m, cx, cy)
            xs.append(x)
            ys.append(y)
        image = FACE.get(p["name"], p["image"])
        els.append('<g transform="matrix(%s)">%s</g>' % (" ".join("%.4f" % v for v in m), part_svg(folder, image, "p%d_" % i)))
    return "".join(els), (min(xs), min(ys), max(xs), max(ys))


def icon(folder):
    d = Doc(SIZE, SIZE)
    tile = rrect(24, 24, SIZE - 48, SIZE - 48, 112)
    # the tile: a sky gradient, a soft light behind the head, the highlight, a thick outline
    d.blob(tile, P.SKY, sw=0, shade=None, hl=None)
    glow = d.rgrad([(0, P.CREAM, 0.85), (0.6, P.CREAM, 0.4), (1, P.CREAM, 0)])
    d.flat(ellipse(256, 250, 220, 210), glow)
    d.add(ellipse(150, 100, 90, 34, -24).svg(fill="#ffffff", opacity=0.35))
    d.add(tile.svg(fill="none", stroke=line_of(P.SKY), stroke_width=14, stroke_linejoin="round"))
    body, (x0, y0, x1, y1) = bofli_head(folder)
    # fit the head into the tile, a little low so the ears have room
    k = min(380 / (x1 - x0), 380 / (y1 - y0))
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    d.add('<g transform="translate(%s %s) scale(%s %s) translate(%s %s)">%s</g>'
          % (fmt(256.0), fmt(268.0), fmt(round(k, 4)), fmt(round(-k, 4)), fmt(round(-cx, 2)), fmt(round(-cy, 2)), body))
    return d


def main():
    folder = os.path.join(ROOT, "content", "art", "characters", "bofli")
    out = os.path.join(ROOT, "content", "icon", "pebblewood.svg")
    icon(folder).save(out)
    print(out)


if __name__ == "__main__":
    main()
