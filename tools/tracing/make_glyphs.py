#!/usr/bin/env python3
"""Writes content/data/tracing/glyphs.json: the letters, digits and names children trace, in the
ball-and-stick print taught in preschool, stroke by stroke in the order it is taught.

  python3 tools/tracing/make_glyphs.py

Units: the baseline is y 0, the middle line (x-height) y 1, capitals and digits reach y 2, tails go
down to y -1; x grows to the right, y up. A stroke is
  line  {"kind": "line", "from": [x, y], "to": [x, y]}             written from "from" to "to"
  arc   {"kind": "arc", "center": [x, y], "radius": [rx, ry],
         "start": degrees, "sweep": degrees}                       0 degrees points right, 90 up;
                                                                   a positive sweep turns counter-clockwise
  dot   {"kind": "dot", "at": [x, y]}                              written by a touch
Standard library only.
"""
import json
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "data", "tracing", "glyphs.json"))


def L(x1, y1, x2, y2):
    return {"kind": "line", "from": [x1, y1], "to": [x2, y2]}


def A(cx, cy, rx, ry, start, sweep):
    return {"kind": "arc", "center": [cx, cy], "radius": [rx, ry], "start": start, "sweep": sweep}


def D(x, y):
    return {"kind": "dot", "at": [x, y]}


UPPER = {
    "A": [L(1, 2, 0, 0), L(1, 2, 2, 0), L(0.4, 0.8, 1.6, 0.8)],
    "B": [L(0, 2, 0, 0), A(0, 1.5, 0.85, 0.5, 90, -180), A(0, 0.5, 1.0, 0.5, 90, -180)],
    "C": [A(1, 1, 1, 1, 45, 270)],
    "D": [L(0, 2, 0, 0), A(0, 1, 1.5, 1, 90, -180)],
    "E": [L(0, 2, 0, 0), L(0, 2, 1.4, 2), L(0, 1, 1.1, 1), L(0, 0, 1.4, 0)],
    "F": [L(0, 2, 0, 0), L(0, 2, 1.4, 2), L(0, 1, 1.1, 1)],
    "G": [A(1, 1, 1, 1, 45, 315), L(2, 1, 1.1, 1)],
    "H": [L(0, 2, 0, 0), L(1.7, 2, 1.7, 0), L(0, 1, 1.7, 1)],
    "I": [L(0.6, 2, 0.6, 0), L(0, 2, 1.2, 2), L(0, 0, 1.2, 0)],
    "J": [L(1.3, 2, 1.3, 0.65), A(0.65, 0.65, 0.65, 0.65, 0, -180)],
    "K": [L(0, 2, 0, 0), L(1.5, 2, 0, 0.9), L(0.45, 1.25, 1.5, 0)],
    "L": [L(0, 2, 0, 0), L(0, 0, 1.3, 0)],
    "M": [L(0, 2, 0, 0), L(0, 2, 1, 0.5), L(1, 0.5, 2, 2), L(2, 2, 2, 0)],
    "N": [L(0, 2, 0, 0), L(0, 2, 1.7, 0), L(1.7, 0, 1.7, 2)],
    "O": [A(1, 1, 1, 1, 90, 360)],
    "P": [L(0, 2, 0, 0), A(0, 1.5, 1.3, 0.5, 90, -180)],
    "Q": [A(1, 1, 1, 1, 90, 360), L(1.2, 0.5, 2.0, -0.15)],
    "R": [L(0, 2, 0, 0), A(0, 1.5, 1.3, 0.5, 90, -180), L(0.5, 1, 1.4, 0)],
    "S": [A(0.8, 1.5, 0.75, 0.5, 25, 245), A(0.8, 0.5, 0.8, 0.5, 90, -250)],
    "T": [L(0.8, 2, 0.8, 0), L(0, 2, 1.6, 2)],
    "U": [L(0, 2, 0, 0.85), A(0.85, 0.85, 0.85, 0.85, 180, 180), L(1.7, 0.85, 1.7, 2)],
    "V": [L(0, 2, 0.9, 0), L(0.9, 0, 1.8, 2)],
    "W": [L(0, 2, 0.65, 0), L(0.65, 0, 1.3, 2), L(1.3, 2, 1.95, 0), L(1.95, 0, 2.6, 2)],
    "X": [L(0, 2, 1.7, 0), L(1.7, 2, 0, 0)],
    "Y": [L(0, 2, 0.9, 1), L(1.8, 2, 0.9, 1), L(0.9, 1, 0.9, 0)],
    "Z": [L(0, 2, 1.7, 2), L(1.7, 2, 0, 0), L(0, 0, 1.7, 0)],
}

BALL = (0.5, 0.5, 0.5, 0.5)  # the round body of a, b, d, g, o, p, q
LOWER = {
    "a": [A(*BALL, 30, 360), L(1, 1, 1, 0)],
    "b": [L(0, 2, 0, 0), A(*BALL, 180, -360)],
    "c": [A(*BALL, 45, 270)],
    "d": [A(*BALL, 30, 360), L(1, 2, 1, 0)],
    "e": [L(0, 0.5, 1, 0.5), A(*BALL, 0, 300)],
    "f": [A(0.9, 1.6, 0.4, 0.4, 20, 160), L(0.5, 1.6, 0.5, 0), L(0.1, 1, 0.9, 1)],
    "g": [A(*BALL, 30, 360), L(1, 1, 1, -0.55), A(0.55, -0.55, 0.45, 0.45, 0, -170)],
    "h": [L(0, 2, 0, 0), A(0.5, 0.5, 0.5, 0.5, 180, -180), L(1, 0.5, 1, 0)],
    "i": [L(0.2, 1, 0.2, 0), D(0.2, 1.55)],
    "j": [L(0.8, 1, 0.8, -0.55), A(0.4, -0.55, 0.4, 0.45, 0, -180), D(0.8, 1.55)],
    "k": [L(0, 2, 0, 0), L(0.9, 1, 0, 0.4), L(0.3, 0.6, 0.95, 0)],
    "l": [L(0.2, 2, 0.2, 0)],
    "m": [L(0, 1, 0, 0), A(0.4, 0.6, 0.4, 0.4, 180, -180), L(0.8, 0.6, 0.8, 0),
          A(1.2, 0.6, 0.4, 0.4, 180, -180), L(1.6, 0.6, 1.6, 0)],
    "n": [L(0, 1, 0, 0), A(0.5, 0.5, 0.5, 0.5, 180, -180), L(1, 0.5, 1, 0)],
    "o": [A(*BALL, 90, 360)],
    "p": [L(0, 1, 0, -1), A(*BALL, 180, -360)],
    "q": [A(*BALL, 30, 360), L(1, 1, 1, -1)],
    "r": [L(0, 1, 0, 0), A(0.5, 0.5, 0.5, 0.5, 180, -135)],
    "s": [A(0.45, 0.75, 0.4, 0.25, 25, 245), A(0.45, 0.25, 0.45, 0.25, 90, -250)],
    "t": [L(0.5, 1.6, 0.5, 0), L(0, 1, 1, 1)],
    "u": [L(0, 1, 0, 0.5), A(0.5, 0.5, 0.5, 0.5, 180, 180), L(1, 1, 1, 0)],
    "v": [L(0, 1, 0.55, 0), L(0.55, 0, 1.1, 1)],
    "w": [L(0, 1, 0.4, 0), L(0.4, 0, 0.8, 1), L(0.8, 1, 1.2, 0), L(1.2, 0, 1.6, 1)],
    "x": [L(0, 1, 1, 0), L(1, 1, 0, 0)],
    "y": [L(0, 1, 0.5, 0), L(1, 1, 0, -1)],
    "z": [L(0, 1, 1, 1), L(1, 1, 0, 0), L(0, 0, 1, 0)],
}

DIGITS = {
    "0": [A(0.75, 1, 0.75, 1, 90, 360)],
    "1": [L(0.4, 2, 0.4, 0)],
    "2": [A(0.75, 1.35, 0.65, 0.65, 150, -195), L(0.75 + 0.65 * math.cos(math.radians(-45)),
                                                 1.35 + 0.65 * math.sin(math.radians(-45)), 0, 0),
          L(0, 0, 1.5, 0)],
    "3": [A(0.7, 1.5, 0.65, 0.5, 150, -240), A(0.7, 0.5, 0.75, 0.5, 90, -250)],
    "4": [L(1.1, 2, 0, 0.7), L(0, 0.7, 1.5, 0.7), L(1.1, 2, 1.1, 0)],
    "5": [L(0.15, 2, 0.15, 1.15), A(0.7, 0.65, 0.7, 0.65, 140, -290), L(0.15, 2, 1.3, 2)],
    "6": [A(0.75, 1.0, 0.75, 1.0, 70, 130), A(0.7, 0.65, 0.65, 0.65, 180, 360)],
    "7": [L(0, 2, 1.5, 2), L(1.5, 2, 0.5, 0)],
    "8": [A(0.7, 1.5, 0.5, 0.5, 90, 360), A(0.7, 0.5, 0.65, 0.5, 90, -360)],
    "9": [A(0.6, 1.45, 0.6, 0.55, 30, 360), L(1.2, 1.45, 1.2, 0)],
}

# the five classmates (skins kid1 to kid5 of the kid rig)
NAMES = [("Mia", "kid1", False), ("Leo", "kid2", True), ("Amara", "kid3", False),
         ("Kenji", "kid4", True), ("Sofia", "kid5", False)]


def rounded(v):
    if isinstance(v, float):
        return round(v, 4)
    if isinstance(v, list):
        return [rounded(x) for x in v]
    if isinstance(v, dict):
        return {k: rounded(x) for k, x in v.items()}
    return v


def glyph(key, title, kind, strokes):
    return {"id": key, "title": title, "set": kind, "strokes": rounded(strokes)}


def arc_points(s, n=48):
    cx, cy = s["center"]; rx, ry = s["radius"]
    return [(cx + rx * math.cos(math.radians(s["start"] + s["sweep"] * i / n)),
             cy + ry * math.sin(math.radians(s["start"] + s["sweep"] * i / n))) for i in range(n + 1)]


def preview(glyphs, path):
    """A contact sheet of every glyph with its start dots, for looking at the shapes."""
    cell, per_row = 120, 13
    rows = (len(glyphs) + per_row - 1) // per_row
    out = ['<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d">' % (cell * per_row, cell * rows),
           '<rect width="100%" height="100%" fill="white"/>']
    for i, g in enumerate(glyphs):
        ox, oy = (i % per_row) * cell + 20, (i // per_row) * cell + 90
        k = 30
        T = lambda p: (ox + p[0] * k, oy - p[1] * k)
        out.append('<line x1="%d" y1="%d" x2="%d" y2="%d" stroke="#ddd"/>' % (ox - 10, oy, ox + 100, oy))
        for j, s in enumerate(g["strokes"]):
            hue = ["#e33", "#39e", "#3a3", "#c8c", "#e90", "#555"][j % 6]
            if s["kind"] == "dot":
                x, y = T(s["at"]); out.append('<circle cx="%.1f" cy="%.1f" r="5" fill="%s"/>' % (x, y, hue)); continue
            pts = [s["from"], s["to"]] if s["kind"] == "line" else arc_points(s)
            d = " ".join("%.1f,%.1f" % T(p) for p in pts)
            out.append('<polyline points="%s" fill="none" stroke="%s" stroke-width="6" stroke-linecap="round" stroke-linejoin="round"/>' % (d, hue))
            x, y = T(pts[0]); out.append('<circle cx="%.1f" cy="%.1f" r="4" fill="black"/>' % (x, y))
    out.append("</svg>")
    open(path, "w").write("\n".join(out))


def main():
    glyphs = []
    glyphs += [glyph(c + "-upper", c, "upper", s) for c, s in UPPER.items()]
    glyphs += [glyph(c + "-lower", c, "lower", s) for c, s in LOWER.items()]
    glyphs += [glyph(c + "-digit", c, "digit", s) for c, s in DIGITS.items()]
    names = []
    for name, skin, boy in NAMES:
        letters = [name[0] + "-upper"] + [c + "-lower" for c in name[1:]]
        names.append({"id": name, "kid": skin, "boy": boy, "letters": letters})
    doc = {
        "about": "ball-and-stick print; units: baseline 0, middle line 1, capitals 2, tails -1",
        "glyphs": glyphs,
        "names": names,
    }
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    # one glyph a line keeps the file short and its diffs readable
    with open(OUT, "w") as f:
        f.write('{\n "about": %s,\n "glyphs": [\n' % json.dumps(doc["about"]))
        f.write(",\n".join("  " + json.dumps(g) for g in glyphs))
        f.write('\n ],\n "names": [\n')
        f.write(",\n".join("  " + json.dumps(n) for n in names))
        f.write("\n ]\n}\n")
    if os.environ.get("GLYPH_PREVIEW"):
        preview(glyphs, os.environ["GLYPH_PREVIEW"])
    print(f"{len(glyphs)} glyphs, {len(names)} names -> {OUT}")


if __name__ == "__main__":
    main()
