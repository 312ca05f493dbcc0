"""The puzzle corner: the board, the entry and type buttons, the shape pieces with their silhouettes, the toys'
silhouettes, and the jigsaw's piece shapes, thumbnail frame and strip.

    python3 tools/art/puzzle_art.py     (writes content/art/props/puzzle/)
"""
import os
import re

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, round_poly, star_points, line_of, light, fmt

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))

SHAPE = 200
SILHOUETTE = "#b9a9c9"
SHAPES = {
    "circle": P.CHERRY, "square": P.SKY, "triangle": P.LEAF, "star": P.SUNNY, "heart": P.BUBBLEGUM,
    "oval": P.GRAPE, "diamond": P.TEAL, "rectangle": P.TANGERINE,
}
# toys that double as puzzle pieces: their silhouettes are the toy drawn in one flat colour
TOY_PIECES = ["toy_00_teddy", "toy_03_duck", "toy_15_bunny", "toy_14_dino", "toy_21_unicorn",
              "toy_02_car", "toy_08_boat", "toy_09_plane", "toy_10_train", "toy_13_rocket"]

# the jigsaw: a picture frame cut into COLS x ROWS cells; each piece's drawing is its cell plus a margin for tabs
FRAME_W, FRAME_H = 1050, 600
COLS, ROWS = 3, 2
CELL_W, CELL_H = FRAME_W // COLS, FRAME_H // ROWS
MARGIN = 84
TAB = 0.2  # tab radius as a share of the shorter cell side


def shape_geo(name, s=SHAPE):
    c, m = s / 2, 22
    if name == "circle":
        return circle(c, c, c - m)
    if name == "square":
        return rrect(m + 8, m + 8, s - 2 * m - 16, s - 2 * m - 16, 18)
    if name == "triangle":
        return round_poly([(c, m), (s - m, s - m - 10), (m, s - m - 10)], 0.12)
    if name == "star":
        return round_poly(star_points(c, c + 8, c - m + 6, (c - m) * 0.45), 0.1)
    if name == "heart":
        return path("M%s %s C%s %s %s %s %s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in (
            c, s - m - 4, m - 30, c - 10, c - 40, m - 26, c, m + 38, c + 40, m - 26, s - m + 30, c - 10, c, s - m - 4)))
    if name == "oval":
        return ellipse(c, c, c - m, (c - m) * 0.68)
    if name == "diamond":
        return round_poly([(c, m - 4), (s - m + 4, c), (c, s - m + 4), (m - 4, c)], 0.14)
    if name == "rectangle":
        return rrect(m - 4, m + 30, s - 2 * m + 8, s - 2 * m - 60, 14)
    raise ValueError(name)


def shapes(out):
    for name, colour in SHAPES.items():
        d = Doc(SHAPE, SHAPE)
        g = shape_geo(name)
        d.blob(g, colour, sw=8, hl=(70, 66, 26, 14, -30))
        d.save(os.path.join(out, "shape_%s.svg" % name))
        d = Doc(SHAPE, SHAPE)
        d.blob(g, SILHOUETTE, sw=8, line="#a493b6", shade=None, grad=False)
        d.save(os.path.join(out, "shape_%s_outline.svg" % name))


def toy_silhouettes(out):
    """Every colour of the toy's drawing becomes one: the same outline, flat, like a shadow to fill."""
    for toy in TOY_PIECES:
        src = os.path.join(ROOT, "props", "toys", toy + ".svg")
        with open(src) as f:
            svg = f.read()
        svg = re.sub(r"#[0-9a-fA-F]{6}\b|#[0-9a-fA-F]{3}\b", SILHOUETTE, svg)
        svg = re.sub(r'(fill|stroke|stop-color)="(white|black)"', r'\1="%s"' % SILHOUETTE, svg)
        with open(os.path.join(out, "silhouette_%s.svg" % toy), "w") as f:
            f.write(svg)


def plate(d, w, h, colour, r=60):
    d.blob(rrect(10, 16, w - 20, h - 24, r), light(colour, 0.15), sw=10, line=line_of(colour), shade=None)
    d.blob(rrect(10, 8, w - 20, h - 24, r), P.CREAM, sw=10, line=line_of(colour), shade=(0, 0), hl=(w * 0.3, h * 0.16, w * 0.16, 16, -10), hl_alpha=0.6)


def board(out):
    w, h = 1760, 980
    d = Doc(w, h)
    d.blob(rrect(12, 20, w - 24, h - 30, 70), P.CHESTNUT, sw=12, shade=None)
    d.blob(rrect(12, 10, w - 24, h - 30, 70), P.CARAMEL, sw=12, line=line_of(P.CHESTNUT), shade=(0, 8))
    d.blob(rrect(60, 56, w - 120, h - 130, 40), "#fff7e8", sw=8, line=light(P.CHESTNUT, 0.1), shade=None, grad=False)
    for x, y in ((40, 36), (w - 40, 36), (40, h - 60), (w - 40, h - 60)):
        d.blob(circle(x, y, 12), P.HONEY, sw=4, shade=None)
    d.save(os.path.join(out, "board.svg"))


def buttons(out):
    s = 300
    # type buttons: a plate each; their pictures are laid over them in the game
    for name, colour in (("shapes", P.SKY), ("animals", P.LEAF), ("vehicles", P.TANGERINE), ("pictures", P.GRAPE),
                         ("jigsaw_picture", P.TEAL), ("jigsaw_alphabet", P.CORAL)):
        d = Doc(s, s)
        plate(d, s, s, colour, r=70)
        d.save(os.path.join(out, "button_%s.svg" % name))

    # the corner's entry buttons: three shapes, and a jigsaw piece
    d = Doc(s, s)
    plate(d, s, s, P.SKY, r=150)
    for name, (x, y, k) in (("circle", (80, 80, 0.55)), ("triangle", (150, 72, 0.55)), ("star", (112, 138, 0.62))):
        d.add('<g transform="translate(%s %s) scale(%s)">' % (fmt(x), fmt(y), fmt(k)))
        d.blob(shape_geo(name), SHAPES[name], sw=10, shade=(5, 6))
        d.add("</g>")
    d.save(os.path.join(out, "entry_puzzle.svg"))

    d = Doc(s, s)
    plate(d, s, s, P.CORAL, r=150)
    d.add('<g transform="translate(66 58) scale(0.44)">')
    geo = path(piece_path((0, 1, -1, 0)))
    d.blob(geo, P.CORAL, sw=12, shade=(6, 8), hl=(MARGIN + 80, MARGIN + 70, 40, 22, -20))
    d.add("</g>")
    d.save(os.path.join(out, "entry_jigsaw.svg"))

    d = Doc(140, 140)
    d.blob(circle(70, 74, 58), P.CHERRY, sw=8, shade=(4, 5))
    for a, b in (((46, 50), (94, 98)), ((94, 50), (46, 98))):
        d.stroke(path("M%s %s L%s %s" % (a[0], a[1], b[0], b[1])), P.SNOW, 16)
    d.save(os.path.join(out, "close.svg"))


# ---------------- the jigsaw ----------------

def tab_of(r, c, side):
    """+1: the edge bulges out of cell (r, c); -1: in; 0: a frame edge. Neighbours agree by construction."""
    if side == "top":
        return 0 if r == 0 else -tab_of(r - 1, c, "bottom")
    if side == "left":
        return 0 if c == 0 else -tab_of(r, c - 1, "right")
    if side == "bottom":
        return 0 if r == ROWS - 1 else (1 if (r + c) % 2 == 0 else -1)
    if side == "right":
        return 0 if c == COLS - 1 else (1 if (r + c) % 2 == 1 else -1)


def piece_path(tabs, w=CELL_W, h=CELL_H, m=MARGIN):
    """The outline of a cell with its tabs (top, right, bottom, left), in a drawing of (w + 2m) x (h + 2m)."""
    top, right, bottom, left = tabs
    t = TAB * min(w, h)
    x0, y0, x1, y1 = m, m, m + w, m + h

    def edge(ax, ay, bx, by, nx, ny, k):
        # from a to b; the tab sits in the middle, pushed along the outward normal (nx, ny) by k
        if k == 0:
            return "L%s %s" % (fmt(bx), fmt(by))
        mx, my = (ax + bx) / 2, (ay + by) / 2
        dx, dy = (bx - ax), (by - ay)
        ln = (dx * dx + dy * dy) ** 0.5
        ux, uy = dx / ln, dy / ln
        px, py = nx * k, ny * k
        n1 = (mx - ux * t * 0.55, my - uy * t * 0.55)
        n2 = (mx + ux * t * 0.55, my + uy * t * 0.55)
        c1 = (n1[0] - ux * t * 0.6 + px * t * 1.6, n1[1] - uy * t * 0.6 + py * t * 1.6)
        c2 = (n2[0] + ux * t * 0.6 + px * t * 1.6, n2[1] + uy * t * 0.6 + py * t * 1.6)
        s = "L%s %s " % (fmt(n1[0]), fmt(n1[1]))
        s += "C%s %s %s %s %s %s " % (fmt(c1[0]), fmt(c1[1]), fmt(c2[0]), fmt(c2[1]), fmt(n2[0]), fmt(n2[1]))
        return s + "L%s %s" % (fmt(bx), fmt(by))

    d = "M%s %s " % (fmt(x0), fmt(y0))
    d += edge(x0, y0, x1, y0, 0, -1, top) + " "
    d += edge(x1, y0, x1, y1, 1, 0, right) + " "
    d += edge(x1, y1, x0, y1, 0, 1, bottom) + " "
    d += edge(x0, y1, x0, y0, -1, 0, left) + " Z"
    return d


def jigsaw(out):
    w, h = CELL_W + 2 * MARGIN, CELL_H + 2 * MARGIN
    for r in range(ROWS):
        for c in range(COLS):
            tabs = tuple(tab_of(r, c, s) for s in ("top", "right", "bottom", "left"))
            geo = path(piece_path(tabs))
            # the shape a piece is cut with: white, its edge feathered by two faint rims
            d = Doc(w, h)
            d.add(geo.svg(fill="none", stroke=P.SNOW, stroke_width=6, opacity=0.35, stroke_linejoin="round"))
            d.add(geo.svg(fill=P.SNOW, stroke=P.SNOW, stroke_width=2, opacity=0.8, stroke_linejoin="round"))
            d.add(geo.svg(fill=P.SNOW))
            d.save(os.path.join(out, "jigsaw_piece_%d_%d.svg" % (r, c)))
            # its outline, drawn over a placed or moving piece
            d = Doc(w, h)
            d.add(geo.svg(fill="none", stroke="#ffffff", stroke_width=5, opacity=0.7, stroke_linejoin="round"))
            d.save(os.path.join(out, "jigsaw_edge_%d_%d.svg" % (r, c)))

    d = Doc(FRAME_W + 60, FRAME_H + 60)
    d.blob(rrect(6, 6, FRAME_W + 48, FRAME_H + 48, 28), P.CHESTNUT, sw=8, shade=None)
    d.flat(rrect(30, 30, FRAME_W, FRAME_H, 6), "#efe3d0")
    d.save(os.path.join(out, "jigsaw_frame.svg"))

    d = Doc(340, 220)
    d.blob(rrect(8, 10, 324, 200, 26), P.SNOW, sw=8, line="#c9b8a8", shade=(0, 6))
    d.save(os.path.join(out, "thumb_frame.svg"))

    d = Doc(320, 960)
    d.blob(rrect(8, 8, 304, 944, 40), "#f6e7cf", sw=8, line=line_of(P.CARAMEL), shade=None, grad=False)
    d.save(os.path.join(out, "strip.svg"))


def write(root):
    out = os.path.join(root, "props", "puzzle")
    os.makedirs(out, exist_ok=True)
    shapes(out)
    toy_silhouettes(out)
    board(out)
    buttons(out)
    jigsaw(out)


if __name__ == "__main__":
    write(ROOT)
