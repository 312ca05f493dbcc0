"""The road game's pictures, drawn from the road data (content/data/roads/roads.json):

  props/roads/road_NN_base.svg   the play mat with the grey road, its arrows and the finish flag
  props/roads/road_NN_done.svg   the same road all coloured, the car parked at the flag, stars around
  props/roads/road_NN_thumb.svg  the road small, for its level button
  props/roads/car_NN.svg         the little car the child pushes, facing right
  props/roads/level_button.svg   the round level button (white, tinted by the game)
  props/roads/page_arrow.svg     the page button, pointing right

Road coordinates are design units (origin at the centre, y up); a mat is 1600 x 800.

    python3 tools/art/roads_art.py
"""
import json
import math
import os

import palette as P
from svgkit import Doc, circle, ellipse, rrect, path, round_poly, star_points, mix, line_of, light, fmt

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", "..", "content", "art"))
DATA = os.path.normpath(os.path.join(HERE, "..", "..", "content", "data", "roads", "roads.json"))

MAT_W, MAT_H = 1600, 800
ROAD = "#b9b3c6"
KERB = "#8a8299"
GRASS = "#9fdc6a"
TYRE = "#4a4458"


def to_svg(p):
    return (p[0] + MAT_W / 2, MAT_H / 2 - p[1])


def road_d(anchors, k=1.0, ox=0, oy=0):
    def q(p):
        x, y = to_svg(p)
        return fmt(x * k + ox), fmt(y * k + oy)
    s = "M%s %s" % q(anchors[0]["p"])
    for a, b in zip(anchors, anchors[1:]):
        s += " C%s %s %s %s %s %s" % (q(a["out"]) + q(b["in"]) + q(b["p"]))
    return s


def bez(a, h1, h2, b, t):
    u = 1 - t
    return tuple(u ** 3 * a[i] + 3 * u * u * t * h1[i] + 3 * u * t * t * h2[i] + t ** 3 * b[i] for i in range(2))


def samples(anchors, per=60):
    pts = []
    for a, b in zip(anchors, anchors[1:]):
        for k in range(per):
            pts.append(bez(a["p"], a["out"], b["in"], b["p"], k / per))
    pts.append(tuple(anchors[-1]["p"]))
    return pts


def along(pts, every):
    """Points every so many units along the sampled road, with the heading there (degrees, svg y down)."""
    out, acc = [], every * 0.55
    for p, q in zip(pts, pts[1:]):
        seg = math.dist(p, q)
        while acc <= seg and seg > 0:
            t = acc / seg
            x, y = p[0] + (q[0] - p[0]) * t, p[1] + (q[1] - p[1]) * t
            out.append(((x, y), math.degrees(math.atan2(-(q[1] - p[1]), q[0] - p[0]))))
            acc += every
        acc -= seg
    return out


def clearance(pt, pts):
    return min(math.dist(pt, q) for q in pts)


def chevron(d, pos, heading, color, s=1.0, opacity=0.9):
    x, y = to_svg(pos)
    g = round_poly([(-14 * s, -22 * s), (12 * s, 0), (-14 * s, 22 * s), (-4 * s, 0)], 0.2)
    d.add(g.svg(fill=color, opacity=opacity, transform="translate(%s %s) rotate(%s)" % (fmt(x), fmt(y), fmt(heading))))


def dir_badge(d, pos, direction):
    x, y = to_svg(pos)
    rot = {"Right": 0, "Down": 90, "Left": 180, "Up": 270}[direction]
    d.blob(circle(x, y + 4, 40), mix(P.SUNNY, P.INK, 0.25), sw=6, line=line_of(P.SUNNY), shade=None)
    d.blob(circle(x, y, 40), P.SUNNY, sw=6, shade=None, hl=(x - 12, y - 18, 14, 7, -20))
    g = round_poly([(-22, -9), (2, -9), (2, -24), (26, 0), (2, 24), (2, 9), (-22, 9)], 0.18)
    d.add(g.svg(fill=P.SNOW, stroke=line_of(P.SUNNY), stroke_width=5, stroke_linejoin="round",
                transform="translate(%s %s) rotate(%s)" % (fmt(x), fmt(y), rot)))


def flag(d, r):
    """The finish flag just beyond the road's end, inside the mat; its cloth flies towards the middle."""
    h = math.radians(end_heading(r))
    e = r["anchors"][-1]["p"]
    px = max(-720, min(720, e[0] + math.cos(h) * 70))
    py = max(-300, min(170, e[1] + math.sin(h) * 70))
    x, y = to_svg((px, py))
    k = -1 if px > 500 else 1
    d.flat(ellipse(x, y + 6, 30, 9), P.INK, 0.25)
    d.blob(rrect(x - 5, y - 150, 10, 156, 5), "#d9d2e6", sw=5)
    top = y - 146
    d.blob(path("M%s %s C%s %s %s %s %s %s L%s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in (
        x + 5 * k, top, x + 36 * k, top - 12, x + 60 * k, top + 16, x + 96 * k, top + 6,
        x + 96 * k, top + 58, x + 60 * k, top + 68, x + 36 * k, top + 40, x + 5 * k, top + 52))), P.CHERRY, sw=6)
    d.add(round_poly(star_points(x + 50 * k, top + 30, 15, 7), 0.3).svg(fill=P.SUNNY))


def start_pad(d, pos):
    x, y = to_svg(pos)
    d.flat(circle(x, y, 58), P.SNOW, 0.55)
    d.stroke(circle(x, y, 58), P.SNOW, 6, 0.9)


def scenery(d, pts, seed):
    """Trees, bushes and flowers where the road leaves room."""
    rnd = seed * 7919 + 13
    def nxt():
        nonlocal rnd
        rnd = (rnd * 1103515245 + 12345) % 2147483648
        return rnd / 2147483648
    spots = []
    for gy in range(-330, 340, 110):
        for gx in range(-740, 750, 120):
            p = (gx + (nxt() - 0.5) * 60, gy + (nxt() - 0.5) * 50)
            if abs(p[0]) > 740 or abs(p[1]) > 335:
                continue
            c = clearance(p, pts)
            if c > 120 and all(math.dist(p, s) > 100 for s in spots):
                spots.append(p)
    for i, p in enumerate(spots):
        x, y = to_svg(p)
        kind = int(nxt() * 3)
        if kind == 0:
            d.flat(ellipse(x, y + 40, 36, 9), P.INK, 0.2)
            d.blob(rrect(x - 9, y, 18, 42, 6), P.CHESTNUT, sw=5, shade=None)
            d.blob(circle(x, y - 14, 40), P.LEAF, sw=6, hl=(x - 14, y - 30, 12, 7, -20))
        elif kind == 1:
            col = [P.BUBBLEGUM, P.SUNNY, P.SNOW, P.GRAPE][i % 4]
            for k in range(3):
                fx, fy = x - 26 + k * 26, y + (k % 2) * 12
                for j in range(5):
                    a = math.radians(j * 72)
                    d.flat(circle(fx + 9 * math.cos(a), fy + 9 * math.sin(a), 7), col)
                d.flat(circle(fx, fy, 6), P.TANGERINE if col != P.TANGERINE else P.SUNNY)
        else:
            d.blob(ellipse(x, y, 44, 28), mix(P.LEAF, GRASS, 0.3), sw=6, shade=None, hl=(x - 14, y - 10, 12, 6, -10))


def mat(d):
    d.flat(rrect(12, 18, MAT_W - 24, MAT_H - 24, 60), P.INK, 0.18)
    d.blob(rrect(8, 8, MAT_W - 16, MAT_H - 24, 60), GRASS, sw=10, shade=None)
    d.stroke(rrect(34, 34, MAT_W - 68, MAT_H - 76, 44), P.SNOW, 6, 0.5)


def road(d, anchors, color=ROAD, edge=KERB, dashes=True):
    dd = road_d(anchors)
    d.add('<path d="%s" fill="none" stroke="%s" stroke-width="132" stroke-linecap="round" stroke-linejoin="round"/>' % (dd, edge))
    d.add('<path d="%s" fill="none" stroke="%s" stroke-width="112" stroke-linecap="round" stroke-linejoin="round"/>' % (dd, color))
    if dashes:
        d.add('<path d="%s" fill="none" stroke="%s" stroke-width="7" stroke-linecap="round" stroke-dasharray="24 30" opacity="0.7"/>' % (dd, P.SNOW))


def badges(d, r, pts):
    """A round arrow where the finger's way changes, beside the road where there is room."""
    last = None
    for i, a in enumerate(r["anchors"][:-1]):
        if a["dir"] == last or a["dir"] == "None":
            continue
        last = a["dir"]
        b = r["anchors"][i + 1]
        p = bez(a["p"], a["out"], b["in"], b["p"], 0.12)
        q = bez(a["p"], a["out"], b["in"], b["p"], 0.16)
        h = math.atan2(q[1] - p[1], q[0] - p[0])
        best = None
        for side in (1, -1):
            for dist in (110, 130):
                c = (p[0] - math.sin(h) * dist * side, p[1] + math.cos(h) * dist * side)
                if abs(c[0]) > 740 or abs(c[1]) > 330:
                    continue
                score = clearance(c, pts)
                if best is None or score > best[0]:
                    best = (score, c)
        if best is None:
            best = (0, p)
        dir_badge(d, best[1], a["dir"])


def car(d, x, y, color, s=1.0):
    """A round little car facing right, its wheels' bottoms at y + 52 * s."""
    def P2(px, py):
        return fmt(x + px * s), fmt(y + py * s)
    body = path("M%s %sL%s %sC%s %s %s %s %s %sL%s %sC%s %s %s %s %s %sL%s %sC%s %s %s %s %s %sL%s %sC%s %s %s %s %s %sZ" % (
        P2(-80, 36) + P2(-80, 4) + P2(-80, -10) + P2(-72, -16) + P2(-58, -18) + P2(-40, -20)
        + P2(-26, -52) + P2(-20, -58) + P2(-8, -58) + P2(26, -58) + P2(36, -58) + P2(42, -52) + P2(56, -20)
        + P2(74, -18) + P2(84, -12) + P2(84, 4) + P2(84, 36)))
    d.flat(ellipse(x, y + 54 * s, 80 * s, 9 * s), P.INK, 0.22)
    d.blob(body, color, sw=7 * s, hl=(x - 46 * s, y - 8 * s, 16 * s, 6 * s, -10))
    win = light(P.SKY, 0.45)
    d.blob(path("M%s %sL%s %sC%s %s %s %s %s %sL%s %sZ" % (P2(-30, -22) + P2(-18, -48) + P2(-16, -52) + P2(-12, -52) + P2(-6, -52) + P2(-6, -22))), win, sw=5 * s, line=line_of(P.SKY), shade=None)
    d.blob(path("M%s %sL%s %sL%s %sC%s %s %s %s %s %sL%s %sZ" % (P2(4, -22) + P2(4, -52) + P2(24, -52) + P2(30, -52) + P2(32, -50) + P2(34, -46) + P2(44, -22))), win, sw=5 * s, line=line_of(P.SKY), shade=None)
    d.blob(ellipse(x + 76 * s, y - 2 * s, 7 * s, 9 * s), P.SUNNY, sw=4 * s, shade=None)
    # a smile on the bumper
    d.stroke(path("M%s %s Q%s %s %s %s" % (P2(56, 16) + P2(66, 24) + P2(76, 16))), P.INK, 4 * s)
    for wx in (-46, 50):
        d.blob(circle(x + wx * s, y + 36 * s, 20 * s), TYRE, sw=6 * s, line=P.INK, shade=None)
        d.flat(circle(x + wx * s, y + 36 * s, 8 * s), "#c8d0e0")


def sparkles(d, pts, seed, n=14):
    rnd = seed * 31 + 7
    placed = 0
    tries = 0
    cols = [P.SUNNY, P.SNOW, P.BUBBLEGUM, P.SKY]
    while placed < n and tries < 400:
        tries += 1
        rnd = (rnd * 1103515245 + 12345) % 2147483648
        px = (rnd % 1480) - 740
        rnd = (rnd * 1103515245 + 12345) % 2147483648
        py = (rnd % 660) - 330
        if clearance((px, py), pts) < 90:
            continue
        x, y = to_svg((px, py))
        r = 18 + (rnd % 14)
        d.add(round_poly(star_points(x, y, r, r * 0.48), 0.3).svg(fill=cols[placed % 4], stroke=line_of(P.SUNNY) if placed % 4 == 0 else "none", stroke_width=4))
        placed += 1


def end_heading(r):
    a, b = r["anchors"][-2], r["anchors"][-1]
    p = bez(a["p"], a["out"], b["in"], b["p"], 0.97)
    q = b["p"]
    return math.degrees(math.atan2(q[1] - p[1], q[0] - p[0]))


def write_level(root, i, r):
    pts = samples(r["anchors"])
    base = Doc(MAT_W, MAT_H)
    mat(base)
    scenery(base, pts, i)
    road(base, r["anchors"])
    for pos, h in along(pts, 150):
        chevron(base, pos, h, P.SNOW, 0.9, 0.8)
    start_pad(base, r["anchors"][0]["p"])
    flag(base, r)
    badges(base, r, pts)
    base.save(os.path.join(root, "props", "roads", "road_%02d_base.svg" % i))

    done = Doc(MAT_W, MAT_H)
    mat(done)
    scenery(done, pts, i)
    road(done, r["anchors"], color=r["fill"], edge=line_of(r["fill"]))
    for pos, h in along(pts, 150):
        chevron(done, pos, h, P.SNOW, 0.9, 0.6)
    flag(done, r)
    ex, ey = to_svg(r["anchors"][-1]["p"])
    h = end_heading(r)
    left = abs(h) > 90
    turn = (h - 180) if left else h
    flip = " scale(-1 1)" if left else ""
    mark = len(done.body)
    car(done, 0, 0, r["car"])
    parts = done.body[mark:]
    del done.body[mark:]
    done.add('<g transform="translate(%s %s) rotate(%s)%s">%s</g>' % (fmt(ex), fmt(ey), fmt(-turn), flip, "".join(parts)))
    sparkles(done, pts, i)
    done.save(os.path.join(root, "props", "roads", "road_%02d_done.svg" % i))

    th = Doc(320, 160)
    th.blob(rrect(6, 6, 308, 148, 26), GRASS, sw=6, shade=None)
    dd = road_d(r["anchors"], k=0.185, ox=12, oy=6)
    th.add('<path d="%s" fill="none" stroke="%s" stroke-width="22" stroke-linecap="round" stroke-linejoin="round"/>' % (dd, line_of(r["fill"])))
    th.add('<path d="%s" fill="none" stroke="%s" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"/>' % (dd, r["fill"]))
    sx, sy = to_svg(r["anchors"][0]["p"])
    th.blob(circle(sx * 0.185 + 12, sy * 0.185 + 6, 11), r["car"], sw=4, shade=None)
    fx, fy = to_svg(r["anchors"][-1]["p"])
    th.add(round_poly(star_points(fx * 0.185 + 12, fy * 0.185 + 6, 16, 7), 0.3).svg(fill=P.SUNNY, stroke=line_of(P.SUNNY), stroke_width=4))
    th.save(os.path.join(root, "props", "roads", "road_%02d_thumb.svg" % i))

    c = Doc(190, 130)
    car(c, 95, 70, r["car"])
    c.save(os.path.join(root, "props", "roads", "car_%02d.svg" % i))


def level_button(root):
    d = Doc(360, 260)
    d.flat(rrect(14, 22, 332, 226, 48), P.INK, 0.2)
    d.blob(rrect(10, 10, 340, 230, 48), P.SNOW, sw=10, line="#c9c2d6", shade=None, hl=(90, 40, 50, 12, -5))
    d.save(os.path.join(root, "props", "roads", "level_button.svg"))


def page_arrow(root):
    d = Doc(160, 160)
    d.blob(circle(80, 86, 64), mix(P.TANGERINE, P.INK, 0.3), sw=10, line=line_of(P.TANGERINE), shade=None)
    d.blob(circle(80, 80, 64), P.TANGERINE, sw=10, shade=(0, 0), hl=(60, 48, 26, 12, -20))
    g = round_poly([(50, 66), (84, 66), (84, 46), (118, 80), (84, 114), (84, 94), (50, 94)], 0.16)
    d.add(g.svg(fill="none", stroke=line_of(P.TANGERINE), stroke_width=8, stroke_linejoin="round", transform="translate(0 3)"))
    d.add(g.svg(fill=P.SNOW))
    d.save(os.path.join(root, "props", "roads", "page_arrow.svg"))


def write(root):
    with open(DATA) as f:
        doc = json.load(f)
    for i, r in enumerate(doc["roads"]):
        write_level(root, i, r)
    level_button(root)
    page_arrow(root)


if __name__ == "__main__":
    write(ROOT)
