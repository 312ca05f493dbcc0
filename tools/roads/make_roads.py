#!/usr/bin/env python3
"""Writes the road levels of the road-tracing game: content/data/roads/roads.json.

Each road is a chain of cubic Bezier segments in design units (origin at the centre, y up). An anchor has
its incoming and outgoing handle and the direction the finger moves while the car is on the segment that
starts there. Waypoints are either smooth (handles along the neighbours, as a Catmull-Rom curve) or sharp
(no handles). Every segment is checked to move steadily in its direction, and its length is measured.

    python3 tools/roads/make_roads.py
"""
import json
import math
import os

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "data", "roads", "roads.json"))

BREAK_POINT = 30     # the fewest steps a road is walked in
STEP_LENGTH = 70     # longer roads get more steps, so no step cuts a corner by much
DIVISION = 5

# name, fill colour, car colour, waypoints (x, y, sharp)
S, C = False, True
ROADS = [
    ("gentle", "#ffd23f", "#ff5a5f", [(-680, -60, S), (-300, 70, S), (120, -50, S), (680, 60, S)]),
    ("hill", "#6cc24a", "#4fb8f0", [(-680, -210, S), (0, 190, S), (680, -210, S)]),
    ("swerve", "#ff8fb1", "#ffd23f", [(-680, 200, S), (-240, -160, S), (240, 160, S), (680, -200, S)]),
    ("slide", "#4fb8f0", "#ff9f43", [(-600, 260, S), (-380, -200, C), (680, -220, S)]),
    ("climb", "#ff9f43", "#9c7cf4", [(-640, -260, S), (-580, 180, S), (680, 210, S)]),
    ("drop", "#9c7cf4", "#6cc24a", [(-680, 240, S), (380, 200, S), (560, -260, S)]),
    ("uturn", "#2ec4b6", "#ff5a5f", [(-620, 240, S), (400, 230, S), (590, 0, S), (400, -230, S), (-620, -240, S)]),
    ("stairs", "#ffd23f", "#4c7bd9", [(-680, 260, C), (-260, 260, C), (-260, 0, C), (180, 0, C), (180, -260, C), (680, -260, C)]),
    ("snake", "#ff6b6b", "#2ec4b6", None),
    ("zigzag", "#a6e05a", "#ff8fb1", [(-680, 200, C), (-450, -200, C), (-225, 200, C), (0, -200, C), (225, 200, C), (450, -200, C), (680, 200, C)]),
    ("wave", "#4fb8f0", "#ffd23f", [(-680, 0, S), (-510, 230, S), (-340, -230, S), (-170, 230, S), (0, -230, S), (170, 230, S), (340, -230, S), (510, 230, S), (680, 0, S)]),
    ("spiral", "#ff9f43", "#3d5ba8", [(-680, 270, C), (640, 270, C), (640, -270, C), (-560, -270, C), (-560, 120, C), (470, 120, C), (470, -110, C), (-300, -110, C)]),
]


def snake():
    """Right, round the bend down, left, round the bend down, right: each bend a half circle."""
    k = 0.5523 * 2  # handle of a half circle made of one cubic, on the diameter 250 bend
    r = 125
    a = [
        {"p": (-640, 250), "in": (-640, 250), "out": (-250, 250)},
        {"p": (480, 250), "in": (90, 250), "out": (480 + k * r * 1.2, 250)},
        {"p": (480, 0), "in": (480 + k * r * 1.2, 0), "out": (90, 0)},
        {"p": (-480, 0), "in": (-90, 0), "out": (-480 - k * r * 1.2, 0)},
        {"p": (-480, -250), "in": (-480 - k * r * 1.2, -250), "out": (-90, -250)},
        {"p": (640, -250), "in": (250, -250), "out": (640, -250)},
    ]
    return a


def handles(points):
    n = len(points)
    anchors = []
    for i, (x, y, sharp) in enumerate(points):
        p = (x, y)
        if sharp or n < 2:
            anchors.append({"p": p, "in": p, "out": p})
            continue
        if i == 0:
            nx, ny = points[1][0], points[1][1]
            t = ((nx - x) / 3, (ny - y) / 3)
        elif i == n - 1:
            px, py = points[i - 1][0], points[i - 1][1]
            t = ((x - px) / 3, (y - py) / 3)
        else:
            px, py = points[i - 1][0], points[i - 1][1]
            nx, ny = points[i + 1][0], points[i + 1][1]
            # at a turning point the curve stays level on that axis, so it never overshoots the waypoint
            t = tuple(0 if (c - q) * (r - c) <= 0 else (r - q) / 6 for q, c, r in ((px, x, nx), (py, y, ny)))
        anchors.append({"p": p, "in": (x - t[0], y - t[1]), "out": (x + t[0], y + t[1])})
    return anchors


def bez(a, h1, h2, b, t):
    u = 1 - t
    return tuple(u ** 3 * a[i] + 3 * u * u * t * h1[i] + 3 * u * t * t * h2[i] + t ** 3 * b[i] for i in range(2))


def dbez(a, h1, h2, b, t):
    u = 1 - t
    return tuple(3 * u * u * (h1[i] - a[i]) + 6 * u * t * (h2[i] - h1[i]) + 3 * t * t * (b[i] - h2[i]) for i in range(2))


def direction(a, b):
    dx, dy = b[0] - a[0], b[1] - a[1]
    if abs(dx) >= abs(dy):
        return "Right" if dx > 0 else "Left"
    return "Up" if dy > 0 else "Down"


def check(name, i, seg, d):
    axis, sign = {"Right": (0, 1), "Left": (0, -1), "Up": (1, 1), "Down": (1, -1)}[d]
    for k in range(1, 64):
        v = dbez(*seg, k / 64)[axis] * sign
        if v <= 0:
            raise SystemExit("%s: segment %d does not keep moving %s (at %.2f)" % (name, i, d, k / 64))


def length(seg, n=400):
    total, last = 0.0, seg[0]
    for k in range(1, n + 1):
        p = bez(*seg, k / n)
        total += math.hypot(p[0] - last[0], p[1] - last[1])
        last = p
    return total


def r2(v):
    return [round(v[0], 2), round(v[1], 2)]


def main():
    roads = []
    for name, fill, car, points in ROADS:
        anchors = snake() if points is None else handles(points)
        lengths = []
        for i in range(len(anchors) - 1):
            a, b = anchors[i], anchors[i + 1]
            seg = (a["p"], a["out"], b["in"], b["p"])
            d = direction(a["p"], b["p"])
            check(name, i, seg, d)
            a["dir"] = d
            lengths.append(round(length(seg), 2))
        anchors[-1]["dir"] = "None"
        roads.append({
            "name": name,
            "fill": fill,
            "car": car,
            "anchors": [{"p": r2(a["p"]), "in": r2(a["in"]), "out": r2(a["out"]), "dir": a["dir"]} for a in anchors],
            "lengths": lengths,
            "breakPoint": max(BREAK_POINT, round(sum(lengths) / STEP_LENGTH)),
        })
    doc = {"breakPoint": BREAK_POINT, "division": DIVISION, "roads": roads}
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    with open(OUT, "w") as f:
        json.dump(doc, f, indent=1)
        f.write("\n")
    print("wrote %d roads to %s" % (len(roads), OUT))


if __name__ == "__main__":
    main()
