"""Shared pictures: buttons, arrows, hint hand, particles, balloons, confetti, pop-ups."""
import math
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, capsule, round_poly, star_points, mix, line_of, light, fmt

SW = 10   # outline width of UI pieces


def save(doc, root, name):
    doc.save(os.path.join(root, "ui", name))


def round_button(d, cx, cy, r, color):
    """A glossy round button: darker rim underneath as its thickness, face, gloss."""
    d.blob(circle(cx, cy + 6, r), mix(color, P.INK, 0.3), sw=SW, line=line_of(color), shade=None)
    d.blob(circle(cx, cy, r), color, sw=SW, shade=(0, 0), hl=(cx - r * 0.32, cy - r * 0.5, r * 0.42, r * 0.2, -20), hl_alpha=0.55)


def icon(d, geo, sw=8, color=P.SNOW, line=None):
    d.add(geo.svg(fill=color, stroke=line or "none", stroke_width=sw if line else None, stroke_linejoin="round"))


def arrow_right(cx, cy, s):
    pts = [(-34, -14), (2, -14), (2, -36), (38, 0), (2, 36), (2, 14), (-34, 14)]
    return round_poly([(cx + x * s, cy + y * s) for x, y in pts], 0.16)


def arrow_left(cx, cy, s):
    pts = [(34, -14), (-2, -14), (-2, -36), (-38, 0), (-2, 36), (-2, 14), (34, 14)]
    return round_poly([(cx + x * s, cy + y * s) for x, y in pts], 0.16)


def nav_button(root, name, color, draw_icon):
    d = Doc(160, 160)
    round_button(d, 80, 76, 64, color)
    draw_icon(d, line_of(color))
    save(d, root, name)


def back_icon(d, line):
    # a curved "go back" arrow
    g = path("M104 104 C112 70 92 52 66 52 L66 36 L34 62 L66 88 L66 72 C84 72 94 82 88 104 Z")
    d.add(g.svg(fill="none", stroke=line, stroke_width=8, stroke_linejoin="round", transform="translate(0 3)"))
    d.add(g.svg(fill=P.SNOW))


def home_icon(d, line):
    g = path("M80 34 L122 70 L112 70 L112 112 L90 112 L90 88 L70 88 L70 112 L48 112 L48 70 L38 70 Z")
    d.add(g.svg(fill="none", stroke=line, stroke_width=8, stroke_linejoin="round", transform="translate(0 3)"))
    d.add(g.svg(fill=P.SNOW, stroke=P.SNOW, stroke_width=4, stroke_linejoin="round"))


def lobby_arrow(root, name, left):
    d = Doc(150, 190)
    pts = [(20, 62), (76, 62), (76, 20), (136, 95), (76, 170), (76, 128), (20, 128)]
    if left:
        pts = [(150 - x, y) for x, y in pts]
    g = round_poly(pts, 0.2)
    d.add('<g transform="translate(0 6)">%s</g>' % g.svg(fill=mix(P.TANGERINE, P.INK, 0.25), stroke=line_of(P.TANGERINE), stroke_width=SW, stroke_linejoin="round"))
    d.blob(g, P.SUNNY, sw=SW, line=line_of(P.TANGERINE), shade=(0, 0), hl=(56 if not left else 94, 80, 22, 8, -10))
    save(d, root, name)


def tap_area(root):
    d = Doc(240, 240)
    g = d.rgrad([(0, P.SNOW, 0.45), (0.6, P.SNOW, 0.3), (0.9, P.SNOW, 0.18), (1, P.SNOW, 0)])
    d.flat(circle(120, 120, 116), g)
    d.stroke(circle(120, 120, 96), P.SNOW, 6, 0.5)
    save(d, root, "tap_area.svg")


HAND_TIP = (70, 6)   # fingertip inside hint_hand.svg (units from the top left)


def hint_hand(root):
    d = Doc(200, 230)
    glove, line = "#ffffff", "#4f5f86"
    d.blob(rrect(62, 186, 104, 38, 16), P.SKY, sw=SW, line=line_of(P.SKY), hl=(92, 196, 18, 5))
    for x, y, r in ((112, 96, 21), (146, 104, 19), (170, 122, 16)):   # curled finger knuckles
        d.blob(circle(x, y, r), glove, sw=9, line=line, shade=None)
    d.blob(capsule(70, 28, 70, 120, 22), glove, sw=9, line=line, shade=(5, 0), hl=(62, 56, 6, 18))
    d.stroke(path("M60 80 Q70 84 80 80"), line, 4, 0.45)
    d.blob(path("M44 150 C44 120 56 108 78 108 L152 108 C172 108 182 120 182 140 L182 156 C182 182 162 196 136 196 L92 196 C62 196 44 180 44 150 Z"),
           glove, sw=9, line=line, shade=(8, 8))
    for x in (130, 160):
        d.stroke(path("M%s 108 Q%s 118 %s 126" % (x, x - 2, x - 6)), line, 5, 0.55)
    d.blob(capsule(82, 172, 132, 146, 17), glove, sw=9, line=line, shade=None)
    save(d, root, "hint_hand.svg")


def star(root):
    d = Doc(96, 96)
    g = round_poly(star_points(48, 50, 42, 19), 0.22)
    d.blob(g, P.SUNNY, sw=7, line=line_of(P.TANGERINE), hl=(38, 34, 9, 5, -30), shade=(4, 5))
    save(d, root, "star.svg")


def sparkle(root):
    d = Doc(64, 64)
    g = path("M32 5 C35 22 42 29 59 32 C42 35 35 42 32 59 C29 42 22 35 5 32 C22 29 29 22 32 5 Z")
    glow = d.rgrad([(0, "#fff7b0", 0.9), (1, "#fff7b0", 0)])
    d.flat(circle(32, 32, 30), glow)
    d.add(g.svg(fill="#fffbe0", stroke="#ffd23f", stroke_width=3, stroke_linejoin="round"))
    save(d, root, "sparkle.svg")


def ripple(root):
    d = Doc(200, 200)
    d.stroke(circle(100, 100, 88), P.SNOW, 14, 0.75)
    d.stroke(circle(100, 100, 88), P.SKY, 4, 0.5)
    save(d, root, "ripple.svg")


BALLOONS = {"red": P.CHERRY, "orange": P.TANGERINE, "yellow": P.SUNNY, "green": P.LEAF, "blue": P.SKY, "purple": P.GRAPE}


def balloon(root, name, color):
    d = Doc(160, 320)
    d.stroke(path("M80 206 C64 232 98 252 80 276 C66 294 88 306 82 318"), "#8a7a8a", 3.5)
    g = path("M80 8 C128 8 152 48 152 96 C152 150 112 196 80 200 C48 196 8 150 8 96 C8 48 32 8 80 8 Z")
    d.blob(g, color, sw=SW - 2, hl=(50, 56, 16, 30, 24), shade=(12, 10), hl_alpha=0.55)
    d.add(circle(42, 100, 6).svg(fill=P.SNOW, opacity=0.6))
    d.blob(path("M70 212 L80 198 L90 212 Q80 218 70 212 Z"), color, sw=6, shade=None)
    save(d, root, "balloon_%s.svg" % name)


def balloon_pop(root):
    d = Doc(220, 220)
    cols = [P.SUNNY, P.SNOW, P.BUBBLEGUM, P.SKY, P.SUNNY, P.SNOW, P.LEAF, P.TANGERINE]
    for i in range(8):
        a = math.radians(i * 45 + 10)
        cx, cy = 110 + 70 * math.cos(a), 110 + 70 * math.sin(a)
        # one shard: a short fat spike pointing out
        pts = [(0, -10), (34, 0), (0, 10), (-6, 0)]
        ca, sa = math.cos(a), math.sin(a)
        rp = [(cx + x * ca - y * sa, cy + x * sa + y * ca) for x, y in pts]
        d.blob(round_poly(rp, 0.15), cols[i], sw=5, line=line_of(cols[i] if cols[i] != P.SNOW else P.SKY), shade=None)
    for i in range(8):
        a = math.radians(i * 45 + 32)
        d.flat(circle(110 + 44 * math.cos(a), 110 + 44 * math.sin(a), 6), cols[(i + 3) % 8])
    d.stroke(circle(110, 110, 30), P.SNOW, 6, 0.8)
    save(d, root, "balloon_pop.svg")


def confetti(root):
    d = Doc(44, 24)
    d.blob(rrect(4, 4, 36, 16, 4), P.BUBBLEGUM, sw=3, shade=None)
    save(d, root, "confetti_rect.svg")
    d = Doc(30, 30)
    d.blob(circle(15, 15, 11), P.SUNNY, sw=3, shade=None, hl=(11, 11, 3))
    save(d, root, "confetti_circle.svg")
    d = Doc(36, 36)
    d.blob(round_poly(star_points(18, 19, 15, 7), 0.2), P.SKY, sw=3, shade=None)
    save(d, root, "confetti_star.svg")
    d = Doc(60, 24)
    d.stroke(path("M6 12 Q15 2 24 12 Q33 22 42 12 Q51 2 54 8"), line_of(P.LEAF), 10)
    d.stroke(path("M6 12 Q15 2 24 12 Q33 22 42 12 Q51 2 54 8"), P.LEAF, 6)
    save(d, root, "confetti_ribbon.svg")
    d = Doc(36, 34)
    d.blob(round_poly([(18, 4), (32, 30), (4, 30)], 0.2), P.GRAPE, sw=3, shade=None)
    save(d, root, "confetti_triangle.svg")


def black_fade(root):
    d = Doc(1920, 1080)
    d.flat(rrect(0, 0, 1920, 1080, 0), "#000000")
    save(d, root, "black_fade.svg")


def panel(d, w, h, color=P.CREAM, rim=P.SKY):
    """A pop-up card: a coloured rim, a cream face, a soft inner edge."""
    d.add(rrect(10, 18, w - 20, h - 22, 56).svg(fill=P.SHADOW, opacity=0.18))
    d.blob(rrect(8, 8, w - 16, h - 20, 56), rim, sw=SW, shade=(0, 0), hl=(w * 0.3, 26, w * 0.22, 7))
    d.blob(rrect(30, 30, w - 60, h - 64, 40), color, sw=6, line=line_of(rim), shade=(0, -8))


def cloud_path(cx, cy, s):
    return path("M%s %s C%s %s %s %s %s %s C%s %s %s %s %s %s C%s %s %s %s %s %s C%s %s %s %s %s %s Z" % tuple(
        fmt(v) for v in (
            cx - 100 * s, cy + 40 * s,
            cx - 150 * s, cy + 40 * s, cx - 150 * s, cy - 36 * s, cx - 92 * s, cy - 34 * s,
            cx - 84 * s, cy - 100 * s, cx + 10 * s, cy - 110 * s, cx + 30 * s, cy - 54 * s,
            cx + 70 * s, cy - 90 * s, cx + 142 * s, cy - 60 * s, cx + 112 * s, cy - 4 * s,
            cx + 160 * s, cy + 10 * s, cx + 150 * s, cy + 52 * s, cx + 100 * s, cy + 40 * s)))


def face(d, cx, cy, s, sad=False):
    for x in (-28, 28):
        d.flat(ellipse(cx + x * s, cy, 9 * s, 12 * s), P.INK)
        d.flat(circle(cx + x * s - 3 * s, cy - 5 * s, 3.5 * s), P.SNOW)
    for x in (-52, 52):
        d.flat(ellipse(cx + x * s, cy + 20 * s, 13 * s, 8 * s), P.BLUSH, 0.55)
    if sad:
        d.stroke(path("M%s %s Q%s %s %s %s" % tuple(fmt(v) for v in (cx - 14 * s, cy + 32 * s, cx, cy + 20 * s, cx + 14 * s, cy + 32 * s))), P.INK, 6 * s)
    else:
        d.stroke(path("M%s %s Q%s %s %s %s" % tuple(fmt(v) for v in (cx - 14 * s, cy + 22 * s, cx, cy + 34 * s, cx + 14 * s, cy + 22 * s))), P.INK, 6 * s)


def lose_popup(root):
    d = Doc(900, 640)
    panel(d, 900, 640, rim=P.GRAPE)
    # a little sad-but-kind flag line of bunting across the top, and a big tear-free frown cloud
    for i in range(7):
        x = 150 + i * 100
        c = [P.CHERRY, P.SUNNY, P.SKY, P.LEAF, P.BUBBLEGUM, P.TANGERINE, P.TEAL][i]
        d.blob(round_poly([(x - 34, 66), (x + 34, 66), (x, 120)], 0.2), c, sw=5, shade=None)
    d.stroke(path("M110 66 Q450 84 790 66"), line_of(P.GRAPE), 6)
    d.blob(cloud_path(450, 300, 1.3), "#eef4ff", sw=SW, line="#7a8cc0", shade=(0, 10), hl=(360, 230, 40, 12, -10))
    face(d, 450, 300, 1.2, sad=True)
    save(d, root, "lose_popup.svg")
    d = Doc(220, 220)
    round_button(d, 110, 104, 92, P.TANGERINE)
    line = line_of(P.TANGERINE)
    ring = path("M110 46 A58 58 0 1 1 52 104")
    d.add(ring.svg(fill="none", stroke=line, stroke_width=34, stroke_linecap="round", transform="translate(0 4)"))
    d.add(ring.svg(fill="none", stroke=P.SNOW, stroke_width=24, stroke_linecap="round"))
    tip = round_poly([(104, 18), (146, 46), (104, 74)], 0.18)
    d.add(tip.svg(fill=P.SNOW, stroke=line, stroke_width=6, stroke_linejoin="round"))
    save(d, root, "replay_button.svg")
    d = Doc(100, 100)
    d.blob(rrect(8, 14, 84, 72, 22), P.CHERRY, sw=8, hl=(30, 28, 14, 5))
    d.add(round_poly([(38, 32), (70, 50), (38, 68)], 0.2).svg(fill=P.SNOW))
    save(d, root, "video_badge.svg")


def ad_not_ready(root):
    d = Doc(760, 520)
    panel(d, 760, 520, rim=P.SKY)
    # a sleepy video camera: the film is not here yet
    d.blob(rrect(236, 170, 220, 150, 36), P.GRAPE, sw=SW, hl=(280, 192, 30, 8))
    d.blob(round_poly([(452, 216), (540, 176), (540, 314), (452, 274)], 0.2), P.GRAPE, sw=SW, shade=None)
    for x, r in ((290, 40), (400, 40)):
        d.blob(circle(x, 150, r), P.SUNNY, sw=SW - 2, line=line_of(P.GRAPE), shade=None)
        d.blob(circle(x, 150, r * 0.35), light(P.GRAPE, 0.5), sw=5, line=line_of(P.GRAPE), shade=None)
    for x in (312, 376):  # closed sleepy eyes
        d.stroke(path("M%s 246 Q%s 258 %s 246" % (x - 16, x, x + 16)), P.SNOW, 7)
    d.stroke(path("M334 286 Q346 280 358 286"), P.SNOW, 6)
    for i, (x, y, s) in enumerate(((560, 140, 1.0), (600, 100, 0.8), (632, 68, 0.6))):
        d.blob(round_poly(star_points(x, y, 18 * s, 8 * s, 4, -45), 0.25), P.SUNNY, sw=4, line=line_of(P.SUNNY), shade=None)
    save(d, root, "ad_not_ready_panel.svg")
    d = Doc(120, 120)
    round_button(d, 60, 56, 46, P.CHERRY)
    for a in (45, -45):
        g = capsule(60 - 20 * math.cos(math.radians(a)), 56 - 20 * math.sin(math.radians(a)),
                    60 + 20 * math.cos(math.radians(a)), 56 + 20 * math.sin(math.radians(a)), 8)
        d.add(g.svg(fill=P.SNOW, stroke=line_of(P.CHERRY), stroke_width=4))
    save(d, root, "close_button.svg")


def offline(root):
    d = Doc(800, 600)
    panel(d, 800, 600, rim=P.TEAL)
    d.blob(cloud_path(390, 320, 1.45), "#eef6ff", sw=SW, line="#6e86c0", shade=(0, 12), hl=(300, 240, 40, 12, -10))
    face(d, 360, 330, 1.1, sad=True)
    # the no-wifi sign: three arcs and a dot, crossed out
    cx, cy = 560, 190
    badge = circle(cx, cy, 78)
    d.blob(badge, P.SNOW, sw=8, line="#6e86c0", shade=None)
    for r in (54, 36, 18):
        d.stroke(path("M%s %s A%s %s 0 0 1 %s %s" % tuple(fmt(v) for v in (cx - r, cy + 10 - r * 0.1, r, r, cx + r, cy + 10 - r * 0.1))), P.SKY, 11)
    d.flat(circle(cx, cy + 26, 9), P.SKY)
    d.stroke(path("M%s %s L%s %s" % (cx - 48, cy - 48, cx + 48, cy + 48)), P.CHERRY, 14)
    save(d, root, "offline_popup.svg")
    d = Doc(200, 200)
    round_button(d, 100, 94, 82, P.LEAF)
    line = line_of(P.LEAF)
    ring = path("M100 44 A52 52 0 1 1 48 96")
    d.add(ring.svg(fill="none", stroke=line, stroke_width=30, stroke_linecap="round", transform="translate(0 4)"))
    d.add(ring.svg(fill="none", stroke=P.SNOW, stroke_width=20, stroke_linecap="round"))
    tip = round_poly([(94, 20), (132, 44), (94, 68)], 0.18)
    d.add(tip.svg(fill=P.SNOW, stroke=line, stroke_width=6, stroke_linejoin="round"))
    save(d, root, "try_again_button.svg")


def write(root):
    nav_button(root, "next_button.svg", P.LEAF, lambda d, l: (
        d.add(arrow_right(84, 76, 1.1).svg(fill="none", stroke=l, stroke_width=8, transform="translate(0 3)", stroke_linejoin="round")),
        d.add(arrow_right(84, 76, 1.1).svg(fill=P.SNOW))))
    nav_button(root, "prev_button.svg", P.SKY, lambda d, l: (
        d.add(arrow_left(76, 76, 1.1).svg(fill="none", stroke=l, stroke_width=8, transform="translate(0 3)", stroke_linejoin="round")),
        d.add(arrow_left(76, 76, 1.1).svg(fill=P.SNOW))))
    nav_button(root, "prev_button_back.svg", P.SKY, back_icon)
    nav_button(root, "prev_button_home.svg", P.SKY, home_icon)
    lobby_arrow(root, "lobby_arrow_left.svg", True)
    lobby_arrow(root, "lobby_arrow_right.svg", False)
    tap_area(root)
    hint_hand(root)
    star(root)
    sparkle(root)
    ripple(root)
    for n, c in BALLOONS.items():
        balloon(root, n, c)
    balloon_pop(root)
    confetti(root)
    black_fade(root)
    lose_popup(root)
    ad_not_ready(root)
    offline(root)
