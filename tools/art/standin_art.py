"""Pictures of the activities, one a state, for the stand-ins a state shows until its own room is built:
a big cream plate with the activity drawn on it (the hallway doors' pictures where a door leads there).

    python3 tools/art/standin_art.py     (writes content/art/ui/activity_<State>.svg)
"""
import os

import palette as P
from svgkit import Doc, circle, rrect, path, capsule, round_poly, line_of, light, fmt
from places import door_icon, DOOR_STATES

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))
SIZE = 420
C = SIZE / 2


def plate(d, color):
    d.blob(circle(C, C + 8, 188), light(color, 0.2), sw=10, line=line_of(color), shade=None)
    d.blob(circle(C, C, 188), P.CREAM, sw=10, line=line_of(color), shade=(0, 0), hl=(C - 64, C - 96, 70, 30, -20), hl_alpha=0.6)


def bus(d, cx, cy, s):
    d.blob(rrect(cx - 70 * s, cy - 40 * s, 140 * s, 74 * s, 18 * s), P.SUNNY, sw=6, shade=(4, 4))
    for i in range(3):
        d.blob(rrect(cx + (-58 + i * 40) * s, cy - 30 * s, 30 * s, 26 * s, 6 * s), light(P.SKY, 0.4), sw=4, line=line_of(P.SUNNY), shade=None)
    for wx in (-40, 40):
        d.blob(circle(cx + wx * s, cy + 36 * s, 15 * s), "#4a4458", sw=4, shade=None)
        d.flat(circle(cx + wx * s, cy + 36 * s, 6 * s), "#c8c8d8")


def flag(d, cx, cy, s):
    d.blob(capsule(cx - 40 * s, cy - 70 * s, cx - 40 * s, cy + 70 * s, 7 * s), P.CARAMEL, sw=5, shade=None)
    d.blob(rrect(cx - 36 * s, cy - 68 * s, 100 * s, 64 * s, 8 * s), P.SNOW, sw=5, line="#5a5870", shade=None)
    for r in range(2):
        for c in range(4):
            if (r + c) % 2 == 0:
                d.flat(rrect(cx + (-36 + c * 25) * s, cy + (-68 + r * 32) * s, 25 * s, 32 * s, 2 * s), "#4a4458")


def pencil_a(d, cx, cy, s):
    a = path("M%s %s L%s %s L%s %s M%s %s L%s %s" % tuple(fmt(v) for v in (
        cx - 50 * s, cy + 60 * s, cx - 10 * s, cy - 60 * s, cx + 30 * s, cy + 60 * s, cx - 34 * s, cy + 16 * s, cx + 14 * s, cy + 16 * s)))
    d.stroke(a, line_of(P.DENIM), 30 * s)
    d.stroke(a, P.DENIM, 22 * s)
    d.add('<g transform="rotate(-40 %s %s)">' % (fmt(cx + 54 * s), fmt(cy)))
    g = round_poly([(cx + 20 * s, cy - 12 * s), (cx + 80 * s, cy - 12 * s), (cx + 100 * s, cy), (cx + 80 * s, cy + 12 * s), (cx + 20 * s, cy + 12 * s)], 0.12)
    d.blob(g, P.TANGERINE, sw=5, shade=None)
    d.add("</g>")


DRAWN = {"Coming": (P.SUNNY, bus), "GoHome": (P.SKY, bus), "Run": (P.DENIM, flag), "PlayTracing": (P.GRAPE, pencil_a)}
COLOURS = [P.SKY, P.TANGERINE, P.LEAF, "#8e95ab", P.BUBBLEGUM, P.CORAL, P.GRAPE, P.TEAL]
STATES = ["Coming", "Lobby", "Arrange", "UnboxGift", "Handmade", "PlayPuzzle", "PlayTracing", "PlayTracing2",
          "PlayColoring", "HaveLunch", "GoToBed", "HideAndSeek", "Run", "GoHome"]


def write(root):
    for state in STATES:
        d = Doc(SIZE, SIZE)
        if state in DOOR_STATES:
            n = DOOR_STATES.index(state) + 1
            plate(d, COLOURS[n - 1])
            door_icon(d, n, C, C, 2.0)
        elif state in DRAWN:
            color, draw = DRAWN[state]
            plate(d, color)
            draw(d, C, C, 1.6)
        else:
            # the unboxing and the hallway: the present box picture of the doors' first door
            plate(d, P.CHERRY)
            door_icon(d, 1, C, C, 2.0)
        d.save(os.path.join(root, "ui", "activity_%s.svg" % state))


if __name__ == "__main__":
    write(ROOT)
