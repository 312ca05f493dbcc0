"""The arrival's own picture: the big play button on the school front.

    python3 tools/art/arrival_art.py      (writes content/art/props/arrival/play_button.svg)
"""
import os

import palette as P
from svgkit import Doc, circle, round_poly, line_of
from ui import round_button

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))


def play_button(root):
    # the size of the replay button, in the next button's green: the first thing a child taps
    d = Doc(260, 260)
    round_button(d, 130, 124, 110, P.LEAF)
    d.stroke(circle(130, 124, 84), P.SNOW, 6, 0.35)
    tri = round_poly([(104, 72), (182, 124), (104, 176)], 0.22)
    line = line_of(P.LEAF)
    d.add(tri.svg(fill="none", stroke=line, stroke_width=10, stroke_linejoin="round", transform="translate(0 4)"))
    d.add(tri.svg(fill=P.SNOW, stroke=P.SNOW, stroke_width=6, stroke_linejoin="round"))
    d.save(os.path.join(root, "props", "arrival", "play_button.svg"))


if __name__ == "__main__":
    play_button(ROOT)
