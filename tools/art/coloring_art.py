"""The colouring book: twelve line drawings a child wants to colour, each as two files drawn from the same shapes,

  props/coloring/<name>_lines.svg   the ink lines, drawn over the paint
  props/coloring/<name>_shape.svg   the picture's silhouette in white: where paint can go

and the tools around them: crayons in eight colours, the eraser, the clear and tick buttons, the page the
picture lies on, the book's thumbnail card, the picture frame on the wall and the page buttons.

    python3 tools/art/coloring_art.py
"""
import math
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, round_poly, star_points, mix, line_of, light, fmt, capsule

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))
OUT = os.path.join("props", "coloring")

S = 800          # a picture is S x S
INK = P.INK
OUTER, INNER = 13, 9

PICTURES = ["bofli", "bus", "school", "cat", "fish", "butterfly", "duck", "elephant", "car", "boat", "rocket", "flower"]
CRAYONS = [("red", P.CHERRY), ("orange", P.TANGERINE), ("yellow", P.SUNNY), ("green", P.LEAF),
           ("blue", P.SKY), ("purple", P.GRAPE), ("pink", P.BUBBLEGUM), ("brown", P.CHESTNUT)]


class Pen:
    """Collects a picture: filled parts (silhouette and outline) and detail lines (outline only)."""

    def __init__(self):
        self.parts, self.lines = [], []

    def part(self, geo, sw=OUTER):
        self.parts.append((geo, sw))

    def line(self, geo, sw=INNER, fill=None):
        self.lines.append((geo, sw, fill))

    def dot(self, x, y, r):
        self.lines.append((circle(x, y, r), 0, INK))

    def write(self, root, name):
        lines = Doc(S, S)
        # a later part stands in front: the lines of earlier ones do not show through it
        for i, (g, sw) in enumerate(self.parts):
            later = self.parts[i + 1:]
            stroke = g.svg(fill="none", stroke=INK, stroke_width=sw, stroke_linejoin="round", stroke_linecap="round")
            if not later:
                lines.add(stroke)
                continue
            mid = lines._id("m")
            lines.defs.append('<mask id="%s" maskUnits="userSpaceOnUse" x="0" y="0" width="%d" height="%d">'
                              '<rect width="%d" height="%d" fill="#ffffff"/>%s</mask>'
                              % (mid, S, S, S, S, "".join(h.svg(fill="#000000") for h, _ in later)))
            lines.add('<g mask="url(#%s)">%s</g>' % (mid, stroke))
        for g, sw, fill in self.lines:
            if sw:
                lines.add(g.svg(fill=fill or "none", stroke=INK, stroke_width=sw, stroke_linejoin="round", stroke_linecap="round"))
            else:
                lines.add(g.svg(fill=fill))
        lines.save(os.path.join(root, OUT, name + "_lines.svg"))
        shape = Doc(S, S)
        for g, sw in self.parts:
            # the paint reaches under the middle of the ink line, never past it
            shape.add(g.svg(fill=P.SNOW, stroke=P.SNOW, stroke_width=2, stroke_linejoin="round"))
        shape.save(os.path.join(root, OUT, name + "_shape.svg"))


def p(fmt_str, *v):
    return path(fmt_str % tuple(fmt(x) for x in v))


def eyes(pen, x, y, gap, r=14):
    for ex in (x - gap, x + gap):
        pen.line(ellipse(ex, y, r, r * 1.25), 0, INK)
        pen.dot(ex, y, 0)
        pen.lines.append((circle(ex - r * 0.3, y - r * 0.4, r * 0.38), 0, P.SNOW))


def smile(pen, x, y, w=26):
    pen.line(p("M%s %s Q%s %s %s %s", x - w, y, x, y + w * 0.8, x + w, y))


# ---------------- the pictures ----------------

def bofli(pen):
    pen.part(ellipse(560, 610, 70, 36, -20))                                     # tail
    pen.part(ellipse(400, 560, 170, 150))                                        # body
    for x in (320, 480):
        pen.part(rrect(x - 45, 640, 90, 100, 40))                                # legs
    pen.part(ellipse(400, 590, 95, 80))                                          # belly
    pen.part(ellipse(215, 330, 62, 110, 20))                                     # ears
    pen.part(ellipse(585, 330, 62, 110, -20))
    pen.part(circle(400, 320, 185))                                              # head
    pen.part(ellipse(400, 395, 105, 72))                                         # muzzle
    pen.part(ellipse(480, 240, 40, 50, 20))                                      # spot
    pen.line(ellipse(400, 345, 30, 22), 0, INK)                                  # nose
    eyes(pen, 400, 280, 72)
    smile(pen, 400, 405, 34)
    pen.line(p("M%s %s L%s %s", 400, 367, 400, 395))


def bus(pen):
    pen.part(p("M90 560 L90 300 Q90 230 160 230 L640 230 Q700 230 716 290 L740 400 Q746 430 746 470 L746 560 Z"))
    for i in range(3):
        pen.part(rrect(140 + i * 150, 280, 120, 110, 20))
    pen.part(p("M600 280 L668 280 Q684 282 690 300 L712 390 L600 390 Z"))
    pen.part(rrect(90, 450, 656, 34, 12))
    pen.part(circle(220, 575, 70))
    pen.part(circle(600, 575, 70))
    pen.line(circle(220, 575, 26))
    pen.line(circle(600, 575, 26))
    pen.part(ellipse(728, 500, 18, 24))
    pen.line(p("M95 420 L740 420"))


def school(pen):
    pen.part(rrect(130, 360, 540, 360, 20))
    pen.part(round_poly([(100, 380), (400, 150), (700, 380)], 0.12))
    pen.part(circle(400, 290, 52))
    pen.line(p("M400 290 L400 258 M400 290 L424 302"))
    pen.part(p("M340 720 L340 560 Q340 520 400 520 Q460 520 460 560 L460 720 Z"))
    for x in (170, 530):
        for y in (410, 560):
            pen.part(rrect(x, y, 100, 90, 14))
            pen.line(p("M%s %s L%s %s M%s %s L%s %s", x + 50, y, x + 50, y + 90, x, y + 45, x + 100, y + 45), 6)
    pen.part(rrect(394, 60, 12, 110, 5))
    pen.part(p("M406 66 Q450 52 490 72 L490 118 Q450 100 406 114 Z"))
    pen.part(rrect(60, 720, 680, 30, 14))


def cat(pen):
    pen.part(p("M560 650 Q700 640 690 520 Q684 460 640 470 Q660 540 600 580 Z"))      # tail
    pen.part(ellipse(400, 560, 190, 170))                                             # body
    for x in (320, 480):
        pen.part(ellipse(x, 715, 60, 34))                                             # paws
    pen.part(round_poly([(230, 270), (250, 110), (350, 200)], 0.25))                  # ears
    pen.part(round_poly([(570, 270), (550, 110), (450, 200)], 0.25))
    pen.part(ellipse(400, 290, 175, 150))                                             # head
    pen.part(ellipse(400, 600, 90, 100))                                              # belly
    eyes(pen, 400, 270, 70, 16)
    pen.line(round_poly([(384, 320), (416, 320), (400, 338)], 0.3), 0, INK)
    smile(pen, 400, 345, 26)
    for s in (-1, 1):
        for k in (-1, 0, 1):
            pen.line(p("M%s %s L%s %s", 400 + s * 90, 330 + k * 8, 400 + s * 190, 318 + k * 24), 6)


def fish(pen):
    pen.part(round_poly([(560, 400), (730, 260), (760, 400), (730, 540)], 0.25))      # tail
    pen.part(p("M380 230 Q470 150 520 250 Z"))                                         # fin top
    pen.part(p("M380 570 Q460 650 500 550 Z"))                                         # fin bottom
    pen.part(ellipse(380, 400, 250, 170))                                              # body
    pen.line(p("M250 260 Q320 400 250 540"))                                           # gill
    for k, x in enumerate((370, 460, 540)):
        pen.line(p("M%s %s Q%s %s %s %s", x, 290 + k * 10, x + 40, 400, x, 510 - k * 10))
    eyes(pen, 210, 360, 0, 22)
    pen.line(p("M150 440 Q175 460 200 440"))
    for i, (x, y, r) in enumerate(((130, 200, 26), (90, 120, 18), (150, 70, 13))):
        pen.part(circle(x, y, r), INNER)


def butterfly(pen):
    for s in (-1, 1):
        pen.part(p("M400 380 Q%s %s %s %s Q%s %s 400 400 Z", 400 + s * 140, 60, 400 + s * 330, 150, 400 + s * 380, 380))
        pen.part(p("M400 410 Q%s %s %s %s Q%s %s 400 430 Z", 400 + s * 330, 420, 400 + s * 300, 640, 400 + s * 120, 700))
        pen.part(circle(400 + s * 200, 260, 50))
        pen.part(circle(400 + s * 190, 540, 40))
        pen.line(p("M400 190 Q%s %s %s %s", 400 + s * 40, 110, 400 + s * 90, 90))
        pen.part(circle(400 + s * 92, 88, 16), INNER)
    pen.part(ellipse(400, 450, 40, 240))
    pen.part(circle(400, 200, 55))
    eyes(pen, 400, 195, 22, 9)
    smile(pen, 400, 222, 16)


def duck(pen):
    pen.part(p("M80 640 Q200 600 320 640 Q440 680 560 640 Q680 600 740 640 L740 740 L80 740 Z"))  # water
    pen.part(p("M200 470 Q190 620 380 640 Q600 650 640 520 Q660 460 600 440 Q560 530 420 510 Q300 480 300 420 Z"))  # body
    pen.part(p("M330 520 Q420 470 520 530 Q440 590 330 520 Z"), INNER)                 # wing
    pen.part(circle(300, 320, 120))                                                    # head
    pen.part(p("M180 330 Q110 330 90 355 Q130 390 200 370 Z"))                         # beak
    eyes(pen, 300, 300, 0, 16)
    pen.line(p("M120 356 L190 352"), 6)


def elephant(pen):
    pen.part(ellipse(470, 470, 230, 170))                                              # body
    for x in (330, 440, 560, 640):
        pen.part(rrect(x - 45, 540, 90, 180, 36))                                      # legs
    pen.line(p("M696 420 Q760 450 750 520"), OUTER)                                    # tail
    pen.part(ellipse(360, 300, 130, 150, -10))                                         # ear
    pen.part(p("M170 290 Q150 420 110 520 Q90 580 140 590 Q180 596 190 540 Q210 450 270 380 Z"))  # trunk
    pen.part(circle(250, 280, 120))                                                    # head
    pen.part(ellipse(340, 300, 95, 120, -10), INNER)                                   # inner ear
    eyes(pen, 230, 250, 0, 15)
    smile(pen, 270, 330, 18)


def car(pen):
    pen.part(p("M90 560 L90 440 Q90 400 140 392 L230 380 L300 260 Q312 240 340 240 L520 240 Q548 240 562 262 L640 380 L690 390 Q740 400 740 450 L740 560 Z"))
    pen.part(p("M330 380 L360 290 Q366 280 380 280 L430 280 L430 380 Z"))
    pen.part(p("M470 380 L470 280 L512 280 Q526 280 532 292 L580 380 Z"))
    pen.part(circle(230, 570, 72))
    pen.part(circle(610, 570, 72))
    pen.line(circle(230, 570, 28))
    pen.line(circle(610, 570, 28))
    pen.part(ellipse(722, 455, 16, 22))
    pen.line(p("M440 400 L440 530 M470 430 L500 430"))


def boat(pen):
    pen.part(p("M60 640 Q160 600 260 640 Q360 680 460 640 Q560 600 660 640 Q720 660 750 640 L750 760 L60 760 Z"))
    pen.part(p("M140 520 L660 520 Q630 640 520 650 L280 650 Q170 640 140 520 Z"))
    pen.part(rrect(392, 110, 16, 420, 6))
    pen.part(p("M410 130 Q560 250 600 480 L410 480 Z"))
    pen.part(p("M390 180 Q280 300 240 480 L390 480 Z"))
    pen.part(p("M408 112 L480 128 L408 150 Z"), INNER)
    for x in (270, 400, 530):
        pen.part(circle(x, 585, 26), INNER)
    pen.part(circle(650, 150, 60))
    for k in range(8):
        a = math.radians(k * 45)
        pen.line(p("M%s %s L%s %s", 650 + 78 * math.cos(a), 150 + 78 * math.sin(a), 650 + 104 * math.cos(a), 150 + 104 * math.sin(a)), 8)


def rocket(pen):
    pen.part(p("M330 560 Q300 690 400 760 Q500 690 470 560 Z"))                        # flame
    pen.part(p("M300 460 L190 610 L320 590 Z"))                                          # fins
    pen.part(p("M500 460 L610 610 L480 590 Z"))
    pen.part(p("M400 60 Q560 200 520 590 L280 590 Q240 200 400 60 Z"))                   # body
    pen.part(circle(400, 300, 70))
    pen.part(circle(400, 300, 44), INNER)
    pen.line(p("M310 180 Q400 150 490 180"))
    pen.part(rrect(360, 590, 80, 40, 12))
    for x, y, r in ((140, 160, 30), (660, 250, 24), (600, 80, 18), (170, 420, 20)):
        pen.part(round_poly(star_points(x, y, r, r * 0.45), 0.3), INNER)


def flower(pen):
    pen.part(p("M260 600 L540 600 L500 760 L300 760 Z"))                                # pot
    pen.part(rrect(240, 580, 320, 50, 18))
    pen.part(p("M390 600 Q380 460 400 380 L410 380 Q396 470 410 600 Z"))                # stem
    pen.part(p("M400 520 Q300 450 230 480 Q300 560 400 540 Z"))                          # leaves
    pen.part(p("M405 480 Q500 400 580 440 Q500 520 405 500 Z"))
    for k in range(8):
        a = math.radians(k * 45)
        pen.part(ellipse(400 + 110 * math.cos(a), 250 + 110 * math.sin(a), 62, 40, k * 45))
    pen.part(circle(400, 250, 82))
    eyes(pen, 400, 235, 30, 11)
    smile(pen, 400, 270, 24)


DRAW = {n: globals()[n] for n in PICTURES}


# ---------------- the tools ----------------

def crayon(root, name, color):
    d = Doc(120, 320)
    line = line_of(color)
    d.blob(p("M34 96 L60 18 Q60 12 60 12 Q60 12 60 18 L86 96 Z"), light(color, 0.15), sw=7, line=line, shade=None)
    d.blob(rrect(28, 90, 64, 220, 16), color, sw=8, line=line, hl=(44, 150, 8, 60))
    for y in (130, 270):
        d.add(rrect(28, y, 64, 16, 4).svg(fill=mix(color, INK, 0.25), opacity=0.6))
    d.save(os.path.join(root, OUT, "crayon_%s.svg" % name))


def eraser(root):
    d = Doc(160, 240)
    d.blob(rrect(28, 20, 104, 200, 30), P.BUBBLEGUM, sw=8, hl=(52, 60, 10, 40))
    d.blob(rrect(28, 140, 104, 80, 26), P.SKY, sw=8, shade=None)
    d.add(rrect(28, 136, 104, 14, 4).svg(fill=P.SNOW, opacity=0.7))
    d.save(os.path.join(root, OUT, "eraser.svg"))


def round_icon_button(root, name, color, icon):
    d = Doc(160, 160)
    d.blob(circle(80, 86, 64), mix(color, INK, 0.3), sw=10, line=line_of(color), shade=None)
    d.blob(circle(80, 80, 64), color, sw=10, shade=(0, 0), hl=(60, 48, 26, 12, -20))
    icon(d, line_of(color))
    d.save(os.path.join(root, OUT, name + ".svg"))


def tick_icon(d, line):
    g = p("M46 82 L70 106 L116 56")
    d.add(g.svg(fill="none", stroke=line, stroke_width=30, stroke_linecap="round", stroke_linejoin="round", transform="translate(0 3)"))
    d.add(g.svg(fill="none", stroke=P.SNOW, stroke_width=20, stroke_linecap="round", stroke_linejoin="round"))


def clear_icon(d, line):
    # a round "start again" arrow
    g = p("M112 84 A34 34 0 1 1 96 54 L90 40 L124 48 L112 78 L104 66 A22 22 0 1 0 100 84 Z")
    d.add(g.svg(fill="none", stroke=line, stroke_width=8, stroke_linejoin="round", transform="translate(0 3)"))
    d.add(g.svg(fill=P.SNOW))


def page(root):
    d = Doc(900, 900)
    d.flat(rrect(16, 26, 868, 868, 46), INK, 0.18)
    d.blob(rrect(10, 10, 880, 870, 46), P.SNOW, sw=10, line="#d8d0e4", shade=None)
    d.save(os.path.join(root, OUT, "page.svg"))


def card(root):
    d = Doc(260, 260)
    d.flat(rrect(10, 16, 244, 240, 30), INK, 0.18)
    d.blob(rrect(6, 6, 248, 242, 30), P.SNOW, sw=8, line="#d8d0e4", shade=None)
    d.save(os.path.join(root, OUT, "card.svg"))


def book(root):
    """The open picture book the thumbnails lie in: two cream pages on a coloured cover."""
    w, h = 1100, 780
    d = Doc(w, h)
    d.flat(rrect(14, 24, w - 28, h - 30, 50), INK, 0.2)
    d.blob(rrect(8, 8, w - 16, h - 24, 50), P.GRAPE, sw=10, shade=None)
    for x0 in (36, w / 2 + 6):
        d.blob(rrect(x0, 34, w / 2 - 42, h - 84, 30), P.CREAM, sw=6, line="#e3cfae", shade=None)
    d.add(rrect(w / 2 - 8, 30, 16, h - 76, 8).svg(fill=mix(P.GRAPE, INK, 0.2)))
    d.save(os.path.join(root, OUT, "book.svg"))


def frame(root):
    d = Doc(360, 360)
    wood = "#e0a868"
    d.flat(rrect(14, 22, 336, 334, 26), INK, 0.2)
    d.blob(rrect(8, 8, 344, 344, 26), wood, sw=8, hl=(60, 30, 40, 8, -5))
    d.blob(rrect(40, 40, 280, 280, 10), P.SNOW, sw=6, line=line_of(wood), shade=None)
    d.save(os.path.join(root, OUT, "frame.svg"))


def write(root):
    for n in PICTURES:
        pen = Pen()
        DRAW[n](pen)
        pen.write(root, n)
    for name, c in CRAYONS:
        crayon(root, name, c)
    eraser(root)
    round_icon_button(root, "tick_button", P.LEAF, tick_icon)
    round_icon_button(root, "clear_button", P.SKY, clear_icon)
    page(root)
    card(root)
    frame(root)
    book(root)


if __name__ == "__main__":
    write(ROOT)
