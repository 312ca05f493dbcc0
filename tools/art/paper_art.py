"""The paper craft's pictures, and its figures' cut lines (content/data/paper/figures.json).

A figure is one closed outline made of straight lines and circular arcs, in cutting order, in a 600 x 600
box (centre 0 0, y up). From it come: the step pictures (the sheet with the figure printed on it, the lines
still to cut dashed, the lines cut solid, small scissors at the next line's start), the white cut-out, the
figure in each colour, each pattern clipped to it, and its details (eyes, windows, jewels) on top."""
import json
import math
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, mix, line_of, fmt, star_points

BOX = 600
COLOURS = [("red", P.CHERRY), ("yellow", P.SUNNY), ("blue", P.SKY), ("green", P.LEAF), ("purple", P.GRAPE)]
PATTERNS = ["dots", "stripes", "stars", "hearts"]
PAPER = "#fbf8f1"
PAPER_LINE = "#d8cfc0"
DASH = "#8f79c9"


def line(a, b):
    return {"kind": "line", "from": [round(a[0], 1), round(a[1], 1)], "to": [round(b[0], 1), round(b[1], 1)]}


def arc(c, r, start, sweep):
    return {"kind": "arc", "center": [round(c[0], 1), round(c[1], 1)], "radius": [round(r, 1), round(r, 1)],
            "start": round(start, 2), "sweep": round(sweep, 2)}


def poly(pts):
    """A closed outline of straight lines through pts, in order."""
    return [line(pts[i], pts[(i + 1) % len(pts)]) for i in range(len(pts))]


def arc_between(c, a, b, clockwise):
    """The circular arc round c from point a to point b (both at the same distance from c)."""
    r = math.hypot(a[0] - c[0], a[1] - c[1])
    s = math.degrees(math.atan2(a[1] - c[1], a[0] - c[0]))
    e = math.degrees(math.atan2(b[1] - c[1], b[0] - c[0]))
    d = e - s
    if clockwise:
        while d >= 0:
            d -= 360
    else:
        while d <= 0:
            d += 360
    return arc(c, r, s, d)


def crown():
    return poly([(-230, -170), (230, -170), (230, 110), (115, 10), (0, 190), (-115, 10), (-230, 110)])


def star():
    pts = []
    for i in range(10):
        r = 270 if i % 2 == 0 else 115
        a = math.radians(90 - i * 36)
        pts.append((r * math.cos(a), r * math.sin(a) - 15))
    return poly(pts)


def fish():
    nose, joint = (210, 0), (-90, 0)
    return [arc_between((60, -95), nose, joint, False),
            line(joint, (-230, 110)), line((-230, 110), (-230, -110)), line((-230, -110), joint),
            arc_between((60, 95), joint, nose, False)]


def house():
    return poly([(-190, -210), (190, -210), (190, 40), (0, 220), (-190, 40)])


def butterfly():
    # upper wings meet at the top of the body, lower wings at its foot; each wing joins the next outside the body
    cu, cl = (130, 110), (100, -100)
    joint = (cu[0] + 130 * math.cos(math.radians(-60)), cu[1] + 130 * math.sin(math.radians(-60)))
    rl = math.hypot(joint[0] - cl[0], joint[1] - cl[1])
    top, foot = (0, 110), (0, cl[1] - math.sqrt(rl * rl - cl[0] * cl[0]))
    mirror = lambda q: (-q[0], q[1])  # noqa: E731
    return [arc_between(cu, top, joint, True), arc_between(cl, joint, foot, True),
            arc_between(mirror(cl), foot, mirror(joint), True), arc_between(mirror(cu), mirror(joint), top, True)]


def mask():
    l, r = (-250, 50), (250, 50)
    return [arc_between((0, -210), l, r, True), line(r, (205, -95)), line((205, -95), (62, -88)),
            arc_between((0, -110), (62, -88), (-62, -88), False), line((-62, -88), (-205, -95)), line((-205, -95), l)]


def heart():
    return [arc_between((95, 70), (0, 70), (168.9, 12.1), True), line((168.9, 12.1), (0, -215)),
            line((0, -215), (-168.9, 12.1)), arc_between((-95, 70), (-168.9, 12.1), (0, 70), True)]


# id, outline, the colour it is printed in on the sheet
FIGURES = [("crown", crown(), P.SUNNY), ("star", star(), P.SUNNY), ("fish", fish(), P.SKY),
           ("house", house(), P.CHERRY), ("butterfly", butterfly(), P.GRAPE), ("mask", mask(), P.TEAL),
           ("heart", heart(), P.BUBBLEGUM)]


# ---------------- geometry to svg ----------------

def to_svg(p):
    return (p[0] + BOX / 2, BOX / 2 - p[1])


def stroke_start(s):
    if s["kind"] == "line":
        return tuple(s["from"])
    c, r, a = s["center"], s["radius"][0], math.radians(s["start"])
    return (c[0] + r * math.cos(a), c[1] + r * math.sin(a))


def stroke_end(s):
    if s["kind"] == "line":
        return tuple(s["to"])
    c, r, a = s["center"], s["radius"][0], math.radians(s["start"] + s["sweep"])
    return (c[0] + r * math.cos(a), c[1] + r * math.sin(a))


def seg(s):
    """The stroke as svg path commands after a move to its start."""
    x, y = to_svg(stroke_end(s))
    if s["kind"] == "line":
        return "L%s %s" % (fmt(x), fmt(y))
    r = s["radius"][0]
    large = 1 if abs(s["sweep"]) > 180 else 0
    # y flips: a counter-clockwise sweep on the page is the negative direction in svg
    sweep = 0 if s["sweep"] > 0 else 1
    return "A%s %s 0 %d %d %s %s" % (fmt(r), fmt(r), large, sweep, fmt(x), fmt(y))


def outline(strokes):
    x, y = to_svg(stroke_start(strokes[0]))
    return path("M%s %s " % (fmt(x), fmt(y)) + " ".join(seg(s) for s in strokes) + "Z")


def single(s):
    x, y = to_svg(stroke_start(s))
    return path("M%s %s %s" % (fmt(x), fmt(y), seg(s)))


def save(doc, root, name):
    doc.save(os.path.join(root, "props", "paper", name))


# ---------------- pictures ----------------

def scissors(d, at, angle):
    """Small open scissors, blades pointing along the line to cut."""
    x, y = to_svg(at)
    d.add('<g transform="translate(%s %s) rotate(%s)">' % (fmt(x), fmt(y), fmt(angle)))
    d.add('<g transform="scale(1.5)">')
    d.add(path("M-4 0 L34 -14 L36 -8 Z").svg(fill="#c9d3dd", stroke="#7d8b99", stroke_width=3, stroke_linejoin="round"))
    d.add(path("M-4 0 L34 14 L36 8 Z").svg(fill="#c9d3dd", stroke="#7d8b99", stroke_width=3, stroke_linejoin="round"))
    for sy in (-1, 1):
        d.add(circle(-18, 12 * sy, 10).svg(fill="none", stroke=P.CHERRY, stroke_width=6))
    d.add(circle(0, 0, 3.5).svg(fill=P.INK))
    d.add('</g></g>')


def direction_at_start(s):
    if s["kind"] == "line":
        a, b = s["from"], s["to"]
        return math.degrees(math.atan2(-(b[1] - a[1]), b[0] - a[0]))
    # the tangent of the arc at its start, in svg's y-down angles
    t = s["start"] + (90 if s["sweep"] > 0 else -90)
    return -t


def sheet(d):
    d.blob(rrect(14, 22, BOX - 28, BOX - 28, 26), "#e5dccd", sw=0, shade=None, grad=False)
    d.blob(rrect(14, 14, BOX - 28, BOX - 28, 26), PAPER, sw=5, line=PAPER_LINE, shade=None, hl=None)


def step_picture(root, fid, strokes, color, k):
    """The sheet before line k is cut: lines before k are cut (solid), the rest dashed."""
    d = Doc(BOX, BOX)
    sheet(d)
    d.flat(outline(strokes), mix(color, P.SNOW, 0.62))
    for i, s in enumerate(strokes):
        if i < k:
            d.add(single(s).svg(fill="none", stroke=mix(color, P.INK, 0.45), stroke_width=6, stroke_linecap="round"))
        else:
            d.add(single(s).svg(fill="none", stroke=DASH, stroke_width=6, stroke_linecap="round", stroke_dasharray="18 14"))
    if k < len(strokes):
        scissors(d, stroke_start(strokes[k]), direction_at_start(strokes[k]))
    save(d, root, "%s_step%d.svg" % (fid, k))


def body(root, fid, strokes, name, fill, line=None):
    d = Doc(BOX, BOX)
    d.blob(outline(strokes), fill, sw=8, line=line or line_of(fill), shade=(6, 8), hl=(200, 190, 70, 34, -25), hl_alpha=0.35)
    save(d, root, "%s_%s.svg" % (fid, name))


def pattern_marks(d, kind, color):
    if kind == "dots":
        for gx in range(0, BOX + 60, 70):
            for gy in range(0, BOX + 60, 70):
                ox = 35 if (gy // 70) % 2 else 0
                d.add(circle(gx + ox, gy, 13).svg(fill=color))
    elif kind == "stripes":
        for i in range(-BOX, BOX * 2, 64):
            d.add('<line x1="%d" y1="0" x2="%d" y2="%d" stroke="%s" stroke-width="22" stroke-linecap="round"/>' % (i, i + BOX, BOX, color))
    elif kind == "stars":
        from svgkit import round_poly
        for gx in range(20, BOX, 110):
            for gy in range(20, BOX, 110):
                ox = 55 if (gy // 110) % 2 else 0
                d.add(round_poly(star_points(gx + ox, gy, 30, 13), 0.25).svg(fill=color))
    else:
        for gx in range(20, BOX, 100):
            for gy in range(20, BOX, 100):
                ox = 50 if (gy // 100) % 2 else 0
                cx, cy = gx + ox, gy
                d.add(path("M%d %d C%d %d %d %d %d %d C%d %d %d %d %d %d Z" % (
                    cx, cy + 16, cx - 30, cy - 4, cx - 14, cy - 26, cx, cy - 12,
                    cx + 14, cy - 26, cx + 30, cy - 4, cx, cy + 16)).svg(fill=color))


def pattern(root, fid, strokes, kind):
    """A pattern over the figure, clipped to it; transparent elsewhere."""
    d = Doc(BOX, BOX)
    cid = d.clip(outline(strokes))
    d.add('<g clip-path="url(#%s)" opacity="0.85">' % cid)
    pattern_marks(d, kind, P.SNOW)
    d.add('</g>')
    save(d, root, "%s_%s.svg" % (fid, kind))


def eye(d, x, y, r=22):
    d.add(circle(x, y, r).svg(fill=P.SNOW, stroke=P.INK, stroke_width=5))
    d.add(circle(x + r * 0.2, y + r * 0.1, r * 0.5).svg(fill=P.INK))
    d.add(circle(x + r * 0.35, y - r * 0.15, r * 0.18).svg(fill=P.SNOW))


def details(root, fid):
    """What is drawn on the figure whatever its colour: eyes, windows, jewels."""
    d = Doc(BOX, BOX)
    if fid == "crown":
        for x, c in ((-115, P.CHERRY), (0, P.SKY), (115, P.LEAF)):
            X, Y = to_svg((x, -90))
            d.blob(circle(X, Y, 28), c, sw=5)
        for x, y in ((-230, 110), (0, 190), (230, 110)):
            X, Y = to_svg((x, y))
            d.blob(circle(X, Y, 18), P.SNOW, sw=5, line="#c8c0d8", shade=None)
    elif fid == "star":
        X, Y = to_svg((-45, 10)); eye(d, X, Y, 20)
        X, Y = to_svg((45, 10)); eye(d, X, Y, 20)
        X, Y = to_svg((0, -40))
        d.add(path("M%s %s Q%s %s %s %s" % (fmt(X - 30), fmt(Y), fmt(X), fmt(Y + 28), fmt(X + 30), fmt(Y))).svg(
            fill="none", stroke=P.INK, stroke_width=6, stroke_linecap="round"))
    elif fid == "fish":
        X, Y = to_svg((130, 25)); eye(d, X, Y, 24)
        for x in (-20, 30):
            X0, Y0 = to_svg((x, 60)); X1, Y1 = to_svg((x, -60))
            d.add(path("M%s %s Q%s %s %s %s" % (fmt(X0), fmt(Y0), fmt(X0 + 28), fmt((Y0 + Y1) / 2), fmt(X1), fmt(Y1))).svg(
                fill="none", stroke=P.INK, stroke_width=5, stroke_linecap="round", opacity=0.35))
    elif fid == "house":
        X, Y = to_svg((-35, -70))
        d.blob(rrect(X, Y, 80, 140, 10), "#b0703f", sw=5)
        d.add(circle(X + 62, Y + 74, 6).svg(fill=P.SUNNY))
        for x in (-130, 70):
            X, Y = to_svg((x, 10))
            d.blob(rrect(X, Y, 70, 70, 8), P.SKY, sw=5, shade=None)
            d.add('<line x1="%s" y1="%s" x2="%s" y2="%s" stroke="%s" stroke-width="5"/>' % (fmt(X + 35), fmt(Y), fmt(X + 35), fmt(Y + 70), line_of(P.SKY)))
        X, Y = to_svg((0, 120))
        d.blob(circle(X, Y, 30), P.SKY, sw=5, shade=None)
    elif fid == "butterfly":
        X, Y = to_svg((0, -30))
        d.blob(ellipse(X, Y, 24, 150), "#6b4a3a", sw=5)
        for sx in (-1, 1):
            X1, Y1 = to_svg((sx * 75, 250))
            d.add(path("M%s %s Q%s %s %s %s" % (fmt(X + sx * 6), fmt(Y - 130), fmt(X + sx * 20), fmt(Y1 + 20), fmt(X1), fmt(Y1))).svg(
                fill="none", stroke="#6b4a3a", stroke_width=6, stroke_linecap="round"))
            d.add(circle(X1, Y1, 10).svg(fill="#6b4a3a"))
        X, Y = to_svg((0, 85)); eye(d, X - 10, Y, 9); eye(d, X + 10, Y, 9)
    elif fid == "mask":
        for sx in (-1, 1):
            X, Y = to_svg((sx * 105, 5))
            d.add(ellipse(X, Y, 62, 40).svg(fill=P.INK, stroke=mix(P.INK, P.SNOW, 0.3), stroke_width=6))
    elif fid == "heart":
        X, Y = to_svg((-50, 40)); eye(d, X, Y, 18)
        X, Y = to_svg((50, 40)); eye(d, X, Y, 18)
        X, Y = to_svg((0, -20))
        d.add(path("M%s %s Q%s %s %s %s" % (fmt(X - 26), fmt(Y), fmt(X), fmt(Y + 24), fmt(X + 26), fmt(Y))).svg(
            fill="none", stroke=P.INK, stroke_width=6, stroke_linecap="round"))
    save(d, root, "%s_details.svg" % fid)


def colour_icon(root, name, color):
    """A paint pot seen from above: the choice of a colour step, 160 x 160."""
    d = Doc(160, 160)
    d.blob(circle(80, 86, 70), "#e1e6ee", sw=8, line="#a9b3c2", shade=None)
    d.blob(circle(80, 80, 56), color, sw=6, hl=(60, 58, 16, 10, -30), hl_alpha=0.55)
    save(d, root, "colour_%s.svg" % name)


def pattern_icon(root, kind):
    """A round card showing the pattern: the choice of a pattern step, 160 x 160."""
    d = Doc(160, 160)
    d.blob(circle(80, 86, 70), mix(P.GRAPE, P.INK, 0.3), sw=0, shade=None, grad=False)
    geo = circle(80, 80, 70)
    d.blob(geo, P.GRAPE, sw=8, shade=None)
    cid = d.clip(circle(80, 80, 62))
    d.add('<g clip-path="url(#%s)"><g transform="translate(-6 -6) scale(0.45)">' % cid)
    pattern_marks(d, kind, P.SNOW)
    d.add('</g></g>')
    save(d, root, "pattern_%s.svg" % kind)


def table(root):
    """The craft table seen from above, 1920 x 1080: wood with paper bits and a pot of pencils."""
    d = Doc(1920, 1080)
    wood = "#e8b77a"
    d.add(rrect(0, 0, 1920, 1080, 0).svg(fill=d.vgrad(wood, 0.2, 0.12)))
    for y in range(90, 1080, 180):
        d.add('<path d="M0 %d C480 %d 1440 %d 1920 %d" fill="none" stroke="%s" stroke-width="6" opacity="0.5"/>'
              % (y, y - 30, y + 30, y, mix(wood, P.INK, 0.18)))
    d.blob(rrect(250, 120, 1420, 860, 56), mix(P.CREAM, wood, 0.25), sw=10, line=line_of(wood), shade=None)
    d.blob(rrect(280, 150, 1360, 800, 40), P.CREAM, sw=0, shade=None, grad=False)
    for x, y, rot, c in ((120, 160, -14, P.SKY), (1800, 220, 18, P.BUBBLEGUM), (110, 930, 10, P.LEAF), (1790, 900, -8, P.SUNNY)):
        d.add('<g transform="rotate(%d %d %d)">' % (rot, x, y))
        d.blob(rrect(x - 70, y - 55, 140, 110, 10), c, sw=6, shade=None)
        d.add('</g>')
    save(d, root, "table.svg")


def card(root):
    """A picker card, 240 x 240, for a figure's picture."""
    d = Doc(240, 240)
    d.blob(rrect(10, 18, 220, 214, 40), "#d8c6a6", sw=0, shade=None, grad=False)
    d.blob(rrect(10, 10, 220, 214, 40), P.SNOW, sw=8, line="#e2cfae", shade=(4, 5), hl=None)
    save(d, root, "card.svg")


def scroll(root):
    """The strip of choices that slides in from the right, 250 x 920."""
    d = Doc(250, 920)
    d.blob(rrect(10, 18, 230, 894, 56), mix(P.TANGERINE, P.INK, 0.3), sw=0, shade=None, grad=False)
    d.blob(rrect(10, 10, 230, 894, 56), P.TANGERINE, sw=10, shade=(0, 0), hl=(70, 60, 36, 16, 0), hl_alpha=0.35)
    d.blob(rrect(34, 34, 182, 846, 40), P.CREAM, sw=6, line=mix(P.TANGERINE, P.SNOW, 0.4), shade=None)
    save(d, root, "scroll.svg")


def scissors_button(root):
    """The paper craft's choice on a board: a round button with a big pair of scissors, 300 x 300."""
    d = Doc(300, 300)
    c = P.TEAL
    d.blob(circle(150, 158, 136), mix(c, P.INK, 0.3), sw=10, line=line_of(c), shade=None)
    d.blob(circle(150, 150, 136), c, sw=10, shade=(0, 0), hl=(104, 70, 56, 24, -20), hl_alpha=0.5)
    d.add('<g transform="translate(150 150) rotate(-35)">')
    for sy in (-1, 1):
        d.add(path("M-12 %d L104 %d Q118 %d 106 %d L-12 %d Z" % (-sy * 8, sy * 14, sy * 24, sy * 38, sy * 12)).svg(
            fill=P.SNOW, stroke="#9aa6b3", stroke_width=6, stroke_linejoin="round"))
    for sy in (-1, 1):
        d.add(ellipse(-62, sy * 34, 34, 26).svg(fill="none", stroke=line_of(P.CHERRY), stroke_width=22))
        d.add(ellipse(-62, sy * 34, 34, 26).svg(fill="none", stroke=P.CHERRY, stroke_width=14))
    d.add(circle(0, 0, 9).svg(fill=P.INK))
    d.add('</g>')
    save(d, root, "scissors_button.svg")


def data(root):
    figures = [{"id": fid, "colour": color, "strokes": strokes} for fid, strokes, color in FIGURES]
    doc = {"about": "paper figures: cut lines in cutting order, design units in a 600 x 600 box, centre 0 0, y up",
           "colours": [n for n, _ in COLOURS], "patterns": PATTERNS, "figures": figures}
    out = os.path.normpath(os.path.join(root, "..", "data", "paper", "figures.json"))
    os.makedirs(os.path.dirname(out), exist_ok=True)
    with open(out, "w") as f:
        f.write("{\n")
        f.write(' "about": %s,\n "colours": %s,\n "patterns": %s,\n "figures": [\n' % (
            json.dumps(doc["about"]), json.dumps(doc["colours"]), json.dumps(doc["patterns"])))
        f.write(",\n".join("  " + json.dumps(fg) for fg in figures))
        f.write("\n ]\n}\n")


def write(root):
    data(root)
    table(root)
    card(root)
    scroll(root)
    scissors_button(root)
    for name, c in COLOURS:
        colour_icon(root, name, c)
    for kind in PATTERNS:
        pattern_icon(root, kind)
    for fid, strokes, color in FIGURES:
        for k in range(len(strokes) + 1):
            step_picture(root, fid, strokes, color, k)
        body(root, fid, strokes, "paper", PAPER, PAPER_LINE)
        for name, c in COLOURS:
            body(root, fid, strokes, name, c)
        for kind in PATTERNS:
            pattern(root, fid, strokes, kind)
        details(root, fid)


if __name__ == "__main__":
    write(os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "art")))
