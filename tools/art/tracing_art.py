"""The tracing corner's pictures: the writing board, the pencils, the set buttons and the item tile.
Letters on them come from the stroke data at run time, so none is drawn here."""
import os

import palette as P
from svgkit import Doc, circle, rrect, path, mix, line_of

# the pencils' colours, in the order they lie on the tray
PENCILS = [("red", P.CHERRY), ("orange", P.TANGERINE), ("yellow", P.SUNNY), ("green", P.LEAF),
           ("sky", P.SKY), ("blue", P.DENIM), ("purple", P.GRAPE), ("pink", P.BUBBLEGUM)]
SETS = [("upper", P.CHERRY), ("lower", P.SKY), ("digits", P.LEAF), ("names", P.GRAPE)]


def save(doc, root, name):
    doc.save(os.path.join(root, "props", "tracing", name))


def board(root):
    """The big writing board: a wooden frame round a cream face, 1500 x 900."""
    d = Doc(1500, 900)
    wood = "#d99a5b"
    d.blob(rrect(10, 16, 1480, 874, 64), mix(wood, P.INK, 0.3), sw=10, line=line_of(wood), shade=None, grad=False)
    d.blob(rrect(10, 10, 1480, 870, 64), wood, sw=10, shade=(0, 0), hl=(260, 60, 200, 18, 0), hl_alpha=0.35)
    d.blob(rrect(62, 60, 1376, 770, 40), P.CREAM, sw=8, line="#e2cfae", shade=None)
    # the writing lines of a school page: top, a dashed middle and the base line
    for y, dash in ((160, None), (375, "22 20"), (590, None)):
        extra = ' stroke-dasharray="%s"' % dash if dash else ""
        d.add('<line x1="110" y1="%d" x2="1390" y2="%d" stroke="#bcd7ef" stroke-width="6" stroke-linecap="round"%s/>' % (y, y, extra))
    save(d, root, "board.svg")


def pencil(root, name, color):
    """A fat pencil lying upright, tip up, 110 x 300."""
    d = Doc(110, 300)
    body = path("M20 96 L90 96 L90 268 Q90 290 68 290 L42 290 Q20 290 20 268 Z")
    d.blob(body, color, sw=8, hl=(36, 190, 7, 70, 0), hl_alpha=0.45)
    wood = path("M22 98 L55 22 L88 98 Z")
    d.blob(wood, "#f6d19b", sw=8, line="#c99458", shade=None)
    tip = path("M42 52 L55 22 L68 52 Q55 58 42 52 Z")
    d.blob(tip, color, sw=6, shade=None, grad=False)
    d.add(rrect(20, 236, 70, 18, 6).svg(fill=mix(color, P.SNOW, 0.55)))
    save(d, root, "pencil_%s.svg" % name)


def set_button(root, name, color):
    """A round set button, 300 x 300, with room in its face for the set's letter."""
    d = Doc(300, 300)
    d.blob(circle(150, 158, 136), mix(color, P.INK, 0.3), sw=10, line=line_of(color), shade=None)
    d.blob(circle(150, 150, 136), color, sw=10, shade=(0, 0), hl=(104, 70, 56, 24, -20), hl_alpha=0.5)
    d.blob(circle(150, 150, 100), P.SNOW, sw=6, line=mix(color, P.SNOW, 0.4), shade=None)
    save(d, root, "set_%s.svg" % name)


def tile(root):
    """An item of the grid: a cream card with a soft rim, 200 x 200."""
    d = Doc(200, 200)
    d.blob(rrect(8, 14, 184, 180, 36), "#e6d3b3", sw=0, shade=None, grad=False)
    d.blob(rrect(8, 8, 184, 180, 36), P.SNOW, sw=8, line="#e2cfae", shade=(4, 5), hl=None)
    save(d, root, "tile.svg")


def write(root):
    board(root)
    for name, color in PENCILS:
        pencil(root, name, color)
    for name, color in SETS:
        set_button(root, name, color)
    tile(root)
