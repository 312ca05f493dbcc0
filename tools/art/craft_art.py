"""The craft workshop's pictures: three wooden toy vehicles (plane, train, car) in five loose pieces each, their
dashed outlines, the assembled vehicle unpainted and in the five paints, the decorations and stickers, the paint
pots, bucket and spray gun, the choosing board and its buttons.

The pieces' boxes and the decoration slots are in each vehicle's 720 x 420 drawing (top left, y down); the game
places them from the same numbers (activities/craft/CraftContent.cs)."""
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, capsule, mix, line_of, star_points, round_poly

W, H = 720, 420
WOOD = "#f2d6a2"
PAINTS = [("purple", P.GRAPE), ("yellow", P.SUNNY), ("blue", P.SKY), ("green", P.LEAF), ("red", P.CHERRY)]
METAL = "#c9ced8"


def save(doc, root, name):
    doc.save(os.path.join(root, "props", "craft", name))


# ---- the pieces: (box x, y, w, h, painter(d, body colour)) ----

def wheel(x, y, s):
    def draw(d, body):
        r = s / 2
        d.blob(circle(x + r, y + r, r - 5), P.INK, sw=8, line="#241628", shade=None, grad=False)
        d.blob(circle(x + r, y + r, r * 0.5), METAL, sw=6, shade=None)
        for k in range(3):
            import math
            a = math.radians(90 + k * 120)
            d.stroke(path("M%.1f %.1f L%.1f %.1f" % (x + r, y + r, x + r + r * 0.45 * math.cos(a), y + r + r * 0.45 * math.sin(a))),
                     mix(METAL, P.INK, 0.45), 8)
        d.blob(circle(x + r, y + r, r * 0.15), mix(METAL, P.INK, 0.3), sw=0, shade=None, grad=False)
    return (x, y, s, s, draw)


def plane():
    def fuselage(d, c):
        d.blob(capsule(200, 245, 530, 245, 70), c, sw=9, hl=(330, 205, 110, 16, 0), hl_alpha=0.45)
        d.blob(ellipse(500, 226, 40, 28), P.SKY, sw=7, shade=None)
        d.blob(circle(330, 250, 18), P.CREAM, sw=6, shade=None)
        d.blob(circle(410, 250, 18), P.CREAM, sw=6, shade=None)

    def wing(d, c):
        d.blob(round_poly([(260, 268), (500, 268), (460, 330), (280, 330)], 0.25), mix(c, P.SNOW, 0.15), sw=9)

    def tail(d, c):
        d.blob(round_poly([(96, 90), (160, 96), (226, 200), (120, 206)], 0.25), c, sw=9)

    def prop(d, c):
        d.blob(ellipse(628, 200, 20, 48), METAL, sw=7, shade=None)
        d.blob(ellipse(628, 290, 20, 48), METAL, sw=7, shade=None)
        d.blob(circle(628, 245, 26), P.CHERRY, sw=7, shade=None)

    return [(120, 170, 480, 150, fuselage), (250, 260, 260, 80, wing), (90, 82, 146, 130, tail),
            (598, 144, 62, 200, prop), wheel(330, 304, 100)]


def train():
    def boiler(d, c):
        d.blob(rrect(262, 172, 296, 146, 44), c, sw=9, hl=(360, 200, 80, 14, 0), hl_alpha=0.45)
        for x in (330, 420, 500):
            d.stroke(path("M%d 178 L%d 312" % (x, x)), mix(c, P.INK, 0.25), 7)
        d.blob(circle(560, 248, 26), P.SUNNY, sw=7, shade=None)

    def cabin(d, c):
        d.blob(rrect(84, 116, 192, 206, 26), c, sw=9)
        d.blob(rrect(70, 82, 220, 46, 18), mix(c, P.INK, 0.2), sw=8, shade=None)
        d.blob(rrect(120, 150, 120, 86, 18), P.SKY, sw=7, shade=None)

    def chimney(d, c):
        d.blob(round_poly([(452, 176), (452, 110), (432, 70), (512, 70), (494, 110), (494, 176)], 0.2), mix(c, P.INK, 0.25), sw=8)

    return [(262, 170, 320, 150, boiler), (70, 80, 222, 244, cabin), (430, 66, 86, 114, chimney),
            wheel(110, 290, 126), wheel(410, 300, 116)]


def car():
    def body(d, c):
        d.blob(rrect(62, 182, 596, 136, 56), c, sw=9, hl=(300, 208, 160, 16, 0), hl_alpha=0.45)
        d.stroke(path("M360 190 L360 310"), mix(c, P.INK, 0.25), 7)
        d.blob(rrect(300, 226, 40, 14, 7), P.CREAM, sw=5, shade=None)

    def roof(d, c):
        d.blob(round_poly([(176, 196), (236, 76), (440, 76), (506, 196)], 0.22), c, sw=9)
        d.blob(round_poly([(220, 184), (258, 100), (336, 100), (336, 184)], 0.2), P.SKY, sw=7, shade=None)
        d.blob(round_poly([(364, 184), (364, 100), (424, 100), (464, 184)], 0.2), P.SKY, sw=7, shade=None)

    def lamp(d, c):
        d.blob(circle(652, 236, 32), P.SUNNY, sw=7, shade=None, hl=(644, 226, 10))

    return [(60, 180, 600, 140, body), (172, 70, 338, 130, roof), wheel(128, 262, 136), wheel(468, 262, 136),
            (618, 202, 68, 68, lamp)]


VEHICLES = [("plane", plane), ("train", train), ("car", car)]

# decoration slots, two a round: (x, y) centres in the vehicle's drawing
SLOTS = {
    "plane": [[(300, 250), (450, 250)], [(160, 150), (380, 300)]],
    "train": [[(180, 280), (410, 245)], [(180, 104), (560, 248)]],
    "car": [[(250, 260), (470, 260)], [(270, 142), (414, 142)]],
}


def piece_doc(box, draw, colour):
    x, y, w, h, _ = box
    d = Doc(w, h, ox=x, oy=y)
    draw(d, colour)
    return d


def vehicle_doc(pieces, colour):
    d = Doc(W, H)
    # paint order: big parts behind, wheels on top
    for box in sorted(pieces, key=lambda b: -b[2] * b[3]):
        box[4](d, colour)
    return d


def outline_doc(pieces):
    d = Doc(W, H)
    d.add(ellipse(W / 2, 394, 300, 18).svg(fill=P.INK, opacity=0.12))
    for box in pieces:
        x, y, w, h, _ = box
        d.add(rrect(x + 4, y + 4, w - 8, h - 8, min(w, h) / 4).svg(fill=P.SNOW, opacity=0.55, stroke="#b59a7a",
                                                                       stroke_width=7, stroke_dasharray="18 14"))
    return d


def button(root, name, pieces):
    d = Doc(300, 300)
    d.blob(circle(150, 158, 136), mix(P.SUNNY, P.INK, 0.3), sw=10, line=line_of(P.SUNNY), shade=None)
    d.blob(circle(150, 150, 136), P.SUNNY, sw=10, shade=(0, 0), hl=(104, 70, 56, 24, -20), hl_alpha=0.5)
    inner = Doc(W, H)
    for box in sorted(pieces, key=lambda b: -b[2] * b[3]):
        box[4](inner, P.CHERRY)
    d.defs.extend(inner.defs)
    d.add('<g transform="translate(30 82) scale(0.333)">%s</g>' % "".join(inner.body))
    save(d, root, "button_%s.svg" % name)


# ---- decorations and stickers ----

def heart_geo(cx, cy, r):
    return path("M%s %s C%s %s %s %s %s %s C%s %s %s %s %s %s Z" % (
        cx, cy + r * 0.9, cx - r * 1.6, cy - r * 0.1, cx - r * 0.7, cy - r * 1.3, cx, cy - r * 0.45,
        cx + r * 0.7, cy - r * 1.3, cx + r * 1.6, cy - r * 0.1, cx, cy + r * 0.9))


def decor(root):
    s = 100

    def star(d):
        d.blob(round_poly(star_points(50, 54, 44, 20), 0.18), P.SUNNY, sw=7)

    def heart(d):
        d.blob(heart_geo(50, 52, 34), P.BUBBLEGUM, sw=7)

    def flower(d):
        for k in range(5):
            import math
            a = math.radians(-90 + k * 72)
            d.blob(circle(50 + 24 * math.cos(a), 52 + 24 * math.sin(a), 18), P.SNOW, sw=6, line=mix(P.GRAPE, P.SNOW, 0.2), shade=None)
        d.blob(circle(50, 52, 16), P.TANGERINE, sw=6, shade=None)

    def bolt(d):
        d.blob(round_poly([(58, 6), (22, 56), (48, 56), (40, 94), (78, 40), (52, 40)], 0.1), P.SUNNY, sw=7, line=line_of(P.TANGERINE))

    def bow(d):
        d.blob(round_poly([(50, 50), (10, 22), (10, 78)], 0.2), P.CHERRY, sw=7)
        d.blob(round_poly([(50, 50), (90, 22), (90, 78)], 0.2), P.CHERRY, sw=7)
        d.blob(circle(50, 50, 13), mix(P.CHERRY, P.INK, 0.15), sw=6, shade=None)

    def spot(d):
        d.blob(circle(50, 50, 40), P.TEAL, sw=7)
        d.blob(circle(50, 50, 20), P.SNOW, sw=5, shade=None)

    for name, f in (("star", star), ("heart", heart), ("flower", flower), ("bolt", bolt), ("bow", bow), ("spot", spot)):
        d = Doc(s, s)
        f(d)
        save(d, root, "decor_%s.svg" % name)


def stickers(root):
    s = 130

    def sun(d):
        for k in range(8):
            import math
            a = math.radians(k * 45)
            d.stroke(path("M%.1f %.1f L%.1f %.1f" % (65 + 40 * math.cos(a), 65 + 40 * math.sin(a), 65 + 58 * math.cos(a), 65 + 58 * math.sin(a))), P.TANGERINE, 10)
        d.blob(circle(65, 65, 36), P.SUNNY, sw=7)

    def smile(d):
        d.blob(circle(65, 65, 56), P.SUNNY, sw=7)
        d.flat(circle(46, 54, 8), P.INK)
        d.flat(circle(84, 54, 8), P.INK)
        d.stroke(path("M40 78 Q65 102 90 78"), P.INK, 8)

    def rainbow(d):
        for i, c in enumerate((P.CHERRY, P.SUNNY, P.LEAF, P.SKY)):
            r = 56 - i * 12
            d.stroke(path("M%d 100 A%d %d 0 0 1 %d 100" % (65 - r, r, r, 65 + r)), c, 12)

    def fish(d):
        d.blob(ellipse(58, 65, 42, 30), P.TANGERINE, sw=7)
        d.blob(round_poly([(96, 65), (124, 38), (124, 92)], 0.2), P.TANGERINE, sw=7)
        d.flat(circle(40, 58, 7), P.INK)

    def moon(d):
        d.blob(path("M80 14 A54 54 0 1 0 116 92 A42 42 0 1 1 80 14 Z"), P.SUNNY, sw=7)

    def cloud(d):
        g = path("M30 96 A24 24 0 0 1 34 50 A32 32 0 0 1 92 44 A26 26 0 0 1 102 96 Z")
        d.blob(g, P.SNOW, sw=7, line=mix(P.SKY, P.INK, 0.1))

    for name, f in (("sun", sun), ("smile", smile), ("rainbow", rainbow), ("fish", fish), ("moon", moon), ("cloud", cloud)):
        d = Doc(s, s)
        f(d)
        save(d, root, "sticker_%s.svg" % name)


# ---- paint, bucket, gun and the boards ----

def pots(root):
    for name, c in PAINTS:
        d = Doc(150, 180)
        d.blob(rrect(20, 50, 110, 120, 22), METAL, sw=8, shade=None)
        d.blob(ellipse(75, 52, 56, 18), c, sw=7, shade=None)
        d.blob(rrect(34, 92, 82, 50, 16), c, sw=6, shade=None)
        d.stroke(path("M24 50 Q75 -10 126 50"), mix(METAL, P.INK, 0.4), 7)
        save(d, root, "pot_%s.svg" % name)


def bucket(root):
    d = Doc(300, 300)
    d.blob(round_poly([(30, 80), (270, 80), (240, 290), (60, 290)], 0.12), METAL, sw=10)
    d.blob(ellipse(150, 82, 122, 26), mix(METAL, P.INK, 0.35), sw=8, shade=None)
    d.stroke(path("M34 84 Q150 -40 266 84"), mix(METAL, P.INK, 0.4), 8)
    save(d, root, "bucket.svg")
    # the paint inside, white: tinted with the poured colour and filled from the bottom
    d = Doc(300, 300)
    d.flat(round_poly([(44, 120), (256, 120), (236, 276), (64, 276)], 0.1), P.SNOW)
    save(d, root, "bucket_paint.svg")
    # the pouring stream, white, tinted
    d = Doc(120, 260)
    d.flat(path("M30 0 Q70 10 70 60 L66 250 Q60 260 54 250 L48 70 Q44 30 10 20 Z"), P.SNOW)
    save(d, root, "pour.svg")


def gun(root):
    d = Doc(300, 220)
    d.blob(rrect(60, 40, 180, 80, 30), P.TANGERINE, sw=9)
    d.blob(rrect(0, 62, 70, 36, 14), METAL, sw=7, shade=None)
    d.blob(round_poly([(150, 110), (210, 110), (196, 210), (150, 210)], 0.2), P.TANGERINE, sw=9)
    d.blob(rrect(200, 0, 90, 60, 18), METAL, sw=7, shade=None)
    save(d, root, "gun.svg")
    d = Doc(300, 220)
    d.flat(rrect(206, 8, 78, 44, 14), P.SNOW)
    save(d, root, "gun_paint.svg")


def boards(root):
    d = Doc(1200, 520)
    wood = "#d99a5b"
    d.blob(rrect(10, 16, 1180, 494, 60), mix(wood, P.INK, 0.3), sw=10, line=line_of(wood), shade=None, grad=False)
    d.blob(rrect(10, 10, 1180, 490, 60), wood, sw=10, shade=(0, 0))
    d.blob(rrect(50, 48, 1100, 414, 40), P.CREAM, sw=8, line="#e2cfae", shade=None)
    save(d, root, "board.svg")
    d = Doc(240, 860)
    d.blob(rrect(10, 10, 220, 840, 60), P.CREAM, sw=9, line="#e2cfae", shade=None)
    save(d, root, "strip.svg")
    d = Doc(1000, 200)
    d.blob(rrect(10, 10, 980, 180, 60), P.CREAM, sw=9, line="#e2cfae", shade=None)
    save(d, root, "shelf.svg")
    d = Doc(170, 170)
    d.blob(circle(85, 90, 76), mix(P.LEAF, P.INK, 0.3), sw=9, line=line_of(P.LEAF), shade=None)
    d.blob(circle(85, 85, 76), P.LEAF, sw=9, shade=(0, 0), hl=(60, 44, 30, 14, -20))
    d.blob(round_poly([(60, 45), (125, 85), (60, 125)], 0.2), P.SNOW, sw=0, shade=None, grad=False)
    save(d, root, "next.svg")


def write(root):
    for name, make in VEHICLES:
        pieces = make()
        for i, box in enumerate(pieces):
            save(piece_doc(box, box[4], WOOD), root, "%s_piece%d.svg" % (name, i))
        save(outline_doc(pieces), root, "%s_outline.svg" % name)
        save(vehicle_doc(pieces, WOOD), root, "%s.svg" % name)
        for cname, c in PAINTS:
            save(vehicle_doc(pieces, c), root, "%s_%s.svg" % (name, cname))
        button(root, name, pieces)
    decor(root)
    stickers(root)
    pots(root)
    bucket(root)
    gun(root)
    boards(root)


if __name__ == "__main__":
    write(os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "art")))
