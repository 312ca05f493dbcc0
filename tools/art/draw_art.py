#!/usr/bin/env python3
"""Draws every picture under content/art (parts, rigs, shared UI art). Standard library only.

  python3 tools/art/draw_art.py            (writes into content/art of this repository)
"""
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import kid  # noqa: E402


def main():
    root = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))
    kid.write(root)
    for name in ("bofli", "mother", "ui", "places", "props", "standin_art", "tracing_art", "lunch_art", "bedtime_art", "afternoon_art", "roads_art", "coloring_art", "crosspromo_art", "parents_art"):
        try:
            mod = __import__(name)
        except ImportError:
            continue
        mod.write(root)


if __name__ == "__main__":
    main()
