"""Pieces the backgrounds are built from: calm colours, sky, clouds, trees, bushes, walls, floors, windows.

Backgrounds sit behind characters and props, so everything here is quieter than the house style:
colours are mixed towards a warm paper tone, outlines are 4 units (or none) in a soft darker tone,
and the shading is one big gradient with at most a faint highlight.
"""
import math
import random

import palette as P
from svgkit import circle, ellipse, rrect, path, capsule, round_poly, mix, fmt

PAPER = "#f6efe4"
BW = 4            # outline width in backgrounds


def calm(c, t=0.35):
    """A background tone of a palette colour: mixed towards warm paper (less saturation and contrast)."""
    return mix(c, PAPER, t)


def soft_line(c):
    return mix(c, P.INK, 0.22)


def deep(c, t=0.12):
    return mix(c, P.INK, t)


def pts_path(pts, closed=True):
    d = "M" + " L".join("%s %s" % (fmt(x), fmt(y)) for x, y in pts)
    return path(d + ("Z" if closed else ""))


def soft(d, geo, c, sw=BW, grad=True, hl=None, hl_alpha=0.25, line=None):
    """A background shape: gentle gradient, an optional faint highlight, a thin soft outline."""
    fill = d.vgrad(c, 0.18, 0.06) if grad else c
    d.add(geo.svg(fill=fill))
    if hl:
        d.add(ellipse(*hl).svg(fill=P.SNOW, opacity=hl_alpha))
    if sw:
        d.add(geo.svg(fill="none", stroke=line or soft_line(c), stroke_width=sw, stroke_linejoin="round", stroke_linecap="round"))


def cluster(d, circles, c, sw=BW, line=None, hl=True, shade=True):
    """Overlapping circles drawn as one shape: the outline pass under the fills gives a single rim."""
    line = line or soft_line(c)
    if sw:
        for (x, y, r) in circles:
            d.add(circle(x, y, r + sw / 2).svg(fill=line))
    g = d.vgrad(c, 0.16, 0.08)
    for (x, y, r) in circles:
        d.add(circle(x, y, r).svg(fill=g))
    if shade:
        for (x, y, r) in circles:
            d.add(circle(x + r * 0.18, y + r * 0.22, r * 0.72).svg(fill=deep(c, 0.08), opacity=0.5))
        for (x, y, r) in circles:
            d.add(circle(x - r * 0.08, y - r * 0.12, r * 0.72).svg(fill=c, opacity=0.65))
    if hl:
        for (x, y, r) in circles[:3]:
            d.add(ellipse(x - r * 0.38, y - r * 0.42, r * 0.3, r * 0.16, -25).svg(fill=P.SNOW, opacity=0.22))


# ---------- outdoors ----------

def sky(d, w, h, top="#9fd6f4", bottom="#e6f5fb"):
    gid = d._id("sky")
    d.defs.append('<linearGradient id="%s" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="%s"/>'
                  '<stop offset="1" stop-color="%s"/></linearGradient>' % (gid, top, bottom))
    d.add(rrect(0, 0, w, h, 0).svg(fill="url(#%s)" % gid))


def sun(d, x, y, r=80):
    glow = d.rgrad([(0, "#fff6c8", 0.9), (0.5, "#fff6c8", 0.35), (1, "#fff6c8", 0)])
    d.add(circle(x, y, r * 2.6).svg(fill=glow))
    d.add(circle(x, y, r).svg(fill=calm(P.SUNNY, 0.25)))
    d.add(circle(x - r * 0.2, y - r * 0.25, r * 0.55).svg(fill=P.SNOW, opacity=0.3))


def cloud(d, x, y, s=1.0, alpha=0.92):
    parts = [(-70, 10, 46), (-20, -20, 62), (42, -8, 52), (86, 16, 36), (10, 22, 50), (-96, 26, 28)]
    for (cx, cy, r) in parts:
        d.add(circle(x + cx * s, y + cy * s, r * s).svg(fill="#ffffff", opacity=alpha))
    d.add(rrect(x - 110 * s, y + 10 * s, 230 * s, 44 * s, 22 * s).svg(fill="#ffffff", opacity=alpha))
    d.add(ellipse(x - 10 * s, y + 44 * s, 100 * s, 10 * s).svg(fill="#cfe3f0", opacity=0.5))


def hills(d, w, y, color, amp=40, waves=3, phase=0.0, h=1080):
    pts = []
    n = 48
    for i in range(n + 1):
        x = w * i / n
        pts.append((x, y - amp * (0.5 + 0.5 * math.sin(phase + waves * 2 * math.pi * i / n))))
    dd = "M0 %s " % fmt(h) + " ".join("L%s %s" % (fmt(x), fmt(yy)) for x, yy in pts) + " L%s %s Z" % (fmt(w), fmt(h))
    d.add(path(dd).svg(fill=d.vgrad(color, 0.12, 0.06)))


def tree(d, x, ground, s=1.0, leaf=None, trunk=None, kind="round"):
    leaf = leaf or calm(P.LEAF, 0.3)
    trunk = trunk or calm(P.CHESTNUT, 0.3)
    th = 210 * s
    soft(d, path("M%s %s C%s %s %s %s %s %s L%s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in (
        x - 26 * s, ground, x - 18 * s, ground - th * 0.5, x - 22 * s, ground - th * 0.8, x - 14 * s, ground - th,
        x + 14 * s, ground - th, x + 22 * s, ground - th * 0.8, x + 18 * s, ground - th * 0.5, x + 26 * s, ground))), trunk)
    d.add(ellipse(x, ground, 60 * s, 12 * s).svg(fill=P.SHADOW, opacity=0.12))
    if kind == "round":
        top = ground - th - 90 * s
        cl = [(x, top - 40 * s, 110 * s), (x - 100 * s, top + 30 * s, 84 * s), (x + 100 * s, top + 24 * s, 88 * s),
              (x - 40 * s, top + 70 * s, 80 * s), (x + 50 * s, top + 74 * s, 78 * s)]
        cluster(d, cl, leaf)
    else:  # a tall pointed fir made of three rounded tiers
        for i, (wv, yy) in enumerate(((150, 0), (120, -110), (86, -200))):
            yb = ground - th * 0.55 + yy * s
            soft(d, round_poly([(x - wv * s, yb), (x + wv * s, yb), (x, yb - 170 * s)], 0.18), deep(leaf, 0.04 * i) if i else leaf)


def bush(d, x, ground, w=260, h=150, color=None, flowers=None, seed=1):
    color = color or calm(P.LEAF, 0.25)
    rnd = random.Random(seed)
    n = max(3, int(w / 70))
    cl = []
    for i in range(n):
        fx = x - w / 2 + w * (i + 0.5) / n
        r = h * (0.42 + 0.16 * rnd.random())
        cl.append((fx, ground - r * 0.9, r))
    cl.append((x, ground - h * 0.72, h * 0.5))
    d.add(ellipse(x, ground, w * 0.55, 16).svg(fill=P.SHADOW, opacity=0.12))
    cluster(d, cl, color)
    if flowers:
        for i in range(int(w / 40)):
            fx = x - w * 0.4 + rnd.random() * w * 0.8
            fy = ground - h * (0.25 + rnd.random() * 0.6)
            fc = flowers[i % len(flowers)]
            for k in range(5):
                a = k * 72 * math.pi / 180
                d.add(circle(fx + 7 * math.cos(a), fy + 7 * math.sin(a), 6).svg(fill=fc))
            d.add(circle(fx, fy, 4.5).svg(fill=calm(P.SUNNY, 0.1)))


def flowers(d, x0, x1, y, seed=3, colors=None, n=None):
    rnd = random.Random(seed)
    colors = colors or [calm(P.BUBBLEGUM, 0.2), calm(P.SUNNY, 0.15), P.SNOW, calm(P.GRAPE, 0.3)]
    n = n or int((x1 - x0) / 60)
    for i in range(n):
        fx = x0 + (x1 - x0) * (i + rnd.random()) / n
        fy = y + rnd.uniform(-14, 14)
        d.stroke(path("M%s %s q4 -14 0 -28" % (fmt(fx), fmt(fy))), calm(P.LEAF, 0.2), 4)
        c = colors[i % len(colors)]
        for k in range(5):
            a = k * 72 * math.pi / 180
            d.add(circle(fx + 8 * math.cos(a), fy - 30 + 8 * math.sin(a), 7).svg(fill=c))
        d.add(circle(fx, fy - 30, 5).svg(fill=calm(P.TANGERINE, 0.2)))


def grass_tufts(d, x0, x1, y, color, seed=5, n=None):
    rnd = random.Random(seed)
    n = n or int((x1 - x0) / 90)
    for i in range(n):
        fx = x0 + (x1 - x0) * (i + rnd.random()) / n
        fy = y + rnd.uniform(0, 30)
        d.stroke(path("M%s %s l-8 -18 M%s %s l0 -24 M%s %s l9 -17" % tuple(fmt(v) for v in (fx - 6, fy, fx, fy, fx + 6, fy))), color, 4)


def fence(d, x0, x1, y_top, y_bot, color=None, gap=None):
    """A picket fence, pickets every 64 units; gap = (x0, x1) leaves an opening for a gate."""
    color = color or calm(P.SNOW, 0.05)
    line = "#c9bfae"
    for yy in (y_top + (y_bot - y_top) * 0.35, y_top + (y_bot - y_top) * 0.72):
        segs = [(x0, x1)] if not gap else [(x0, gap[0]), (gap[1], x1)]
        for a, b in segs:
            if b > a:
                soft(d, rrect(a, yy - 9, b - a, 18, 6), color, sw=3, line=line, grad=False)
    x = x0 + 20
    while x < x1:
        if not gap or not (gap[0] - 20 < x < gap[1] + 20):
            soft(d, round_poly([(x - 18, y_bot), (x - 18, y_top + 20), (x, y_top), (x + 18, y_top + 20), (x + 18, y_bot)], 0.2),
                 color, sw=3, line=line)
        x += 64


# ---------- indoors ----------

def wall(d, w, y1, color, stripe=None, wainscot=None, wainscot_top=None, x0=0):
    d.add(rrect(x0, 0, w, y1, 0).svg(fill=d.vgrad(color, 0.12, 0.05)))
    if wainscot:
        d.add(rrect(x0, wainscot_top, w, y1 - wainscot_top, 0).svg(fill=d.vgrad(wainscot, 0.08, 0.06)))
        d.add(rrect(x0, wainscot_top - 10, w, 20, 6).svg(fill=deep(wainscot, 0.06)))
        d.add(rrect(x0, wainscot_top - 10, w, 6, 3).svg(fill=P.SNOW, opacity=0.35))
    if stripe:
        d.add(rrect(x0, 0, w, 26, 0).svg(fill=stripe))


def skirting(d, w, y, color, x0=0):
    d.add(rrect(x0, y - 26, w, 30, 0).svg(fill=deep(color, 0.04)))
    d.add(rrect(x0, y - 26, w, 6, 0).svg(fill=P.SNOW, opacity=0.35))
    d.add(rrect(x0, y + 2, w, 6, 0).svg(fill=P.SHADOW, opacity=0.08))


def wood_floor(d, w, y0, h, color, x0=0, gx=0, rows=6, seed=7):
    """Planks running along the wall; row height grows towards the viewer. gx: global x of the left
    edge, so that strips drawn side by side line up at their seams."""
    d.add(rrect(x0, y0, w, h, 0).svg(fill=d.vgrad(color, 0.06, 0.08)))
    line = deep(color, 0.1)
    ys = [y0]
    step = h / sum(1 + 0.35 * i for i in range(rows))
    for i in range(rows):
        ys.append(ys[-1] + step * (1 + 0.35 * i))
    for i, yy in enumerate(ys[1:-1]):
        d.add(rrect(x0, yy - 1.5, w, 3, 0).svg(fill=line, opacity=0.45))
    for i in range(rows):
        rnd_len = 340 + 60 * i
        off = (i * 173) % rnd_len
        xg = -((gx + off) % rnd_len)
        while xg < w:
            if xg > 0:
                d.add(rrect(x0 + xg - 1.5, ys[i] + 4, 3, ys[i + 1] - ys[i] - 8, 1.5).svg(fill=line, opacity=0.35))
            xg += rnd_len
    d.add(rrect(x0, y0, w, 24, 0).svg(fill=P.SHADOW, opacity=0.06))


def tile_floor(d, w, y0, h, a, b, x0=0, gx=0, size=120):
    """Two-tone square tiles seen from the front (rows grow towards the viewer)."""
    d.add(rrect(x0, y0, w, h, 0).svg(fill=a))
    rows, yy, r = [], y0, 0
    while yy < y0 + h:
        th = size * (0.55 + 0.18 * r)
        rows.append((yy, th))
        yy += th
        r += 1
    for r, (yy, th) in enumerate(rows):
        tw = size * (1 + 0.1 * r)
        start = -((gx) % (2 * tw))
        k = 0
        xg = start
        while xg < w:
            if (k + r) % 2 == 0:
                d.add(rrect(x0 + xg, yy, tw, th, 0).svg(fill=b))
            xg += tw
            k += 1
    d.add(rrect(x0, y0, w, 24, 0).svg(fill=P.SHADOW, opacity=0.06))


def window(d, x, y, w, h, sky_top="#a8dcf5", sky_bottom="#e8f7fc", frame=None, curtains=None, garden=True, sill=True, panes=(2, 2), night=False):
    frame = frame or calm(P.SNOW, 0.02)
    line = "#c4b8a6"
    soft(d, rrect(x - 18, y - 18, w + 36, h + 36, 22), frame, sw=3, line=line)
    gid = d._id("win")
    d.defs.append('<linearGradient id="%s" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="%s"/>'
                  '<stop offset="1" stop-color="%s"/></linearGradient>' % (gid, sky_top, sky_bottom))
    inner = rrect(x, y, w, h, 12)
    cid = d.clip(inner)
    d.add(inner.svg(fill="url(#%s)" % gid))
    d.add('<g clip-path="url(#%s)">' % cid)
    if night:
        for i in range(6):
            d.add(circle(x + w * (0.15 + 0.14 * i), y + h * (0.2 + 0.25 * ((i * 7) % 3) / 2), 4).svg(fill="#fff6c8", opacity=0.9))
        d.add(circle(x + w * 0.72, y + h * 0.28, min(w, h) * 0.12).svg(fill="#fff2c0"))
        d.add(circle(x + w * 0.76, y + h * 0.25, min(w, h) * 0.11).svg(fill=sky_top))
    else:
        cloud(d, x + w * 0.3, y + h * 0.3, min(w, h) / 600)
    if garden:
        cluster(d, [(x + w * 0.15, y + h * 0.95, h * 0.3), (x + w * 0.45, y + h * 1.0, h * 0.28), (x + w * 0.8, y + h * 0.92, h * 0.34)],
                calm(P.LEAF, 0.35) if not night else mix(calm(P.LEAF, 0.35), "#2a3050", 0.55), sw=0, hl=False)
    d.add(rrect(x, y, w * 0.5, h, 0).svg(fill=P.SNOW, opacity=0.08))
    d.add(path("M%s %s l%s 0 l%s %s l%s 0 Z" % tuple(fmt(v) for v in (x + w * 0.12, y, w * 0.12, -w * 0.3, h, -w * 0.1))).svg(fill=P.SNOW, opacity=0.18))
    d.add("</g>")
    cols, rows = panes
    for i in range(1, cols):
        d.add(rrect(x + w * i / cols - 7, y, 14, h, 5).svg(fill=frame, stroke=line, stroke_width=2))
    for i in range(1, rows):
        d.add(rrect(x, y + h * i / rows - 7, w, 14, 5).svg(fill=frame, stroke=line, stroke_width=2))
    d.stroke(inner, line, 3)
    if sill:
        soft(d, rrect(x - 34, y + h + 10, w + 68, 24, 10), frame, sw=3, line=line)
    if curtains:
        for side in (-1, 1):
            cx = x - 30 if side < 0 else x + w + 30
            cp = path("M%s %s L%s %s C%s %s %s %s %s %s L%s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in (
                cx - 40 * side, y - 40, cx + 70 * side, y - 40,
                cx + 40 * side, y + h * 0.4, cx + 90 * side, y + h * 0.7, cx + 50 * side, y + h + 40,
                cx - 40 * side, y + h + 40, cx - 50 * side, y + h * 0.6, cx - 30 * side, y + h * 0.3, cx - 40 * side, y - 40)))
            soft(d, cp, curtains, sw=3)
            for k in (0.3, 0.6):
                d.stroke(path("M%s %s q%s %s 0 %s" % tuple(fmt(v) for v in (cx + 10 * side, y + h * k - 40, 20 * side, 60, 120))), deep(curtains, 0.1), 3, 0.5)
        soft(d, rrect(x - 90, y - 54, w + 180, 18, 9), calm(P.CHESTNUT, 0.35), sw=3)


def bunting(d, x0, x1, y, sag=50, colors=None, size=44, gx=0, period=None):
    """A garland of little rounded flags. gx: global x of x0; with period the sag repeats so strips tile."""
    colors = colors or [calm(c, 0.3) for c in (P.CHERRY, P.SUNNY, P.SKY, P.LEAF, P.BUBBLEGUM, P.TANGERINE)]
    period = period or (x1 - x0)

    def yat(x):
        f = ((x + gx - x0) % period) / period
        return y + sag * 4 * f * (1 - f)

    pts = []
    x = x0
    while x <= x1 + 1:
        pts.append((x, yat(x)))
        x += 20
    d.stroke(path("M" + " L".join("%s %s" % (fmt(a), fmt(b)) for a, b in pts)), "#b8a894", 3)
    step = size * 1.5
    k0 = math.ceil((x0 + gx) / step)
    k = k0
    while k * step - gx <= x1:
        fx = k * step - gx
        if fx >= x0 - size:
            fy = yat(fx)
            c = colors[k % len(colors)]
            d.add(round_poly([(fx - size / 2, fy), (fx + size / 2, fy), (fx, fy + size * 1.1)], 0.18).svg(fill=c))
            d.add(round_poly([(fx - size / 2 + 6, fy + 3), (fx - 4, fy + 3), (fx - size * 0.12, fy + size * 0.45)], 0.2).svg(fill=P.SNOW, opacity=0.3))
        k += 1


def frame_picture(d, x, y, w, h, color, draw=None, mat=P.SNOW):
    """A framed child's drawing on the wall (simple shapes, no letters)."""
    soft(d, rrect(x, y, w, h, 10), color, sw=3)
    d.add(rrect(x + 12, y + 12, w - 24, h - 24, 6).svg(fill=calm(mat, 0.05)))
    if draw:
        draw(d, x + 12, y + 12, w - 24, h - 24)


def doodle_sun_house(d, x, y, w, h):
    d.add(circle(x + w * 0.22, y + h * 0.26, min(w, h) * 0.14).svg(fill=calm(P.SUNNY, 0.15)))
    for i in range(8):
        a = i * math.pi / 4
        r0, r1 = min(w, h) * 0.18, min(w, h) * 0.25
        cx, cy = x + w * 0.22, y + h * 0.26
        d.stroke(path("M%s %s L%s %s" % tuple(fmt(v) for v in (cx + r0 * math.cos(a), cy + r0 * math.sin(a), cx + r1 * math.cos(a), cy + r1 * math.sin(a)))), calm(P.SUNNY, 0.1), 4)
    d.add(rrect(x + w * 0.5, y + h * 0.5, w * 0.36, h * 0.36, 4).svg(fill=calm(P.CHERRY, 0.3)))
    d.add(round_poly([(x + w * 0.44, y + h * 0.52), (x + w * 0.92, y + h * 0.52), (x + w * 0.68, y + h * 0.28)], 0.1).svg(fill=calm(P.GRAPE, 0.3)))
    d.add(rrect(x + w * 0.63, y + h * 0.66, w * 0.1, h * 0.2, 3).svg(fill=calm(P.SUNNY, 0.2)))
    d.add(rrect(x, y + h * 0.88, w, h * 0.12, 0).svg(fill=calm(P.LEAF, 0.35)))


def doodle_flower(d, x, y, w, h):
    cx, cy = x + w / 2, y + h * 0.4
    d.stroke(path("M%s %s L%s %s" % (fmt(cx), fmt(cy), fmt(cx), fmt(y + h * 0.95))), calm(P.LEAF, 0.3), 6)
    d.add(ellipse(cx + w * 0.12, y + h * 0.7, w * 0.12, h * 0.05, -30).svg(fill=calm(P.LEAF, 0.3)))
    for k in range(6):
        a = k * math.pi / 3
        d.add(circle(cx + w * 0.16 * math.cos(a), cy + w * 0.16 * math.sin(a), w * 0.12).svg(fill=calm(P.BUBBLEGUM, 0.2)))
    d.add(circle(cx, cy, w * 0.1).svg(fill=calm(P.SUNNY, 0.1)))


def doodle_fish(d, x, y, w, h):
    cx, cy = x + w * 0.45, y + h * 0.5
    d.add(ellipse(cx, cy, w * 0.28, h * 0.2).svg(fill=calm(P.TANGERINE, 0.2)))
    d.add(round_poly([(cx + w * 0.22, cy), (cx + w * 0.45, cy - h * 0.2), (cx + w * 0.45, cy + h * 0.2)], 0.2).svg(fill=calm(P.TANGERINE, 0.3)))
    d.add(circle(cx - w * 0.14, cy - h * 0.04, w * 0.035).svg(fill=P.INK))
    for i in range(3):
        d.add(circle(x + w * (0.15 + 0.08 * i), y + h * (0.3 - 0.08 * i), w * 0.03).svg(fill="none", stroke=calm(P.SKY, 0.2), stroke_width=3))


def doodle_rainbow(d, x, y, w, h):
    cx, cy = x + w / 2, y + h * 0.85
    for i, c in enumerate((P.CHERRY, P.TANGERINE, P.SUNNY, P.LEAF, P.SKY)):
        r = w * 0.42 - i * w * 0.06
        d.add(path("M%s %s A%s %s 0 0 1 %s %s" % tuple(fmt(v) for v in (cx - r, cy, r, r, cx + r, cy))).svg(fill="none", stroke=calm(c, 0.25), stroke_width=w * 0.06))


def clock(d, x, y, r=70, rim=None):
    rim = rim or calm(P.SKY, 0.3)
    soft(d, circle(x, y, r), rim, sw=3)
    d.add(circle(x, y, r * 0.8).svg(fill=calm(P.SNOW, 0.02)))
    for i in range(12):
        a = i * math.pi / 6
        d.add(circle(x + r * 0.66 * math.cos(a), y + r * 0.66 * math.sin(a), r * (0.06 if i % 3 else 0.09)).svg(fill=soft_line(rim)))
    d.stroke(path("M%s %s L%s %s" % (fmt(x), fmt(y), fmt(x), fmt(y - r * 0.5))), P.INK, 6, 0.6)
    d.stroke(path("M%s %s L%s %s" % (fmt(x), fmt(y), fmt(x + r * 0.34), fmt(y + r * 0.1))), P.INK, 6, 0.6)
    d.add(circle(x, y, 6).svg(fill=calm(P.CHERRY, 0.2)))


def shelf(d, x, y, w, color=None, items=None):
    """A wall shelf with toys and boxes standing on it (items: list of (kind, colour))."""
    color = color or calm(P.CARAMEL, 0.35)
    items = items or []
    n = len(items)
    for i, (kind, c) in enumerate(items):
        ix = x + w * (i + 0.5) / max(n, 1)
        c = calm(c, 0.3)
        if kind == "books":
            for k, bc in enumerate((c, calm(P.SKY, 0.3), calm(P.SUNNY, 0.3))):
                soft(d, rrect(ix - 40 + k * 26, y - 90 + k * 8, 22, 90 - k * 8, 4), bc, sw=3)
        elif kind == "box":
            soft(d, rrect(ix - 46, y - 64, 92, 64, 8), c, sw=3)
            d.add(rrect(ix - 46, y - 64, 92, 14, 6).svg(fill=deep(c, 0.08)))
        elif kind == "ball":
            soft(d, circle(ix, y - 36, 36), c, sw=3, hl=(ix - 12, y - 50, 10, 6))
        elif kind == "jar":
            soft(d, rrect(ix - 30, y - 80, 60, 80, 16), calm(P.SNOW, 0.1), sw=3)
            for k in range(4):
                d.add(capsule(ix - 18 + k * 12, y - 70, ix - 18 + k * 12, y - 110 - (k % 2) * 16, 5).svg(
                    fill=[calm(P.CHERRY, 0.2), calm(P.SKY, 0.2), calm(P.SUNNY, 0.2), calm(P.LEAF, 0.2)][k]))
        elif kind == "plant":
            soft(d, round_poly([(ix - 30, y - 60), (ix + 30, y - 60), (ix + 22, y), (ix - 22, y)], 0.2), c, sw=3)
            cluster(d, [(ix - 20, y - 84, 24), (ix + 18, y - 88, 26), (ix, y - 112, 26)], calm(P.LEAF, 0.3), sw=3, hl=False, shade=False)
        elif kind == "blocks":
            for k, (bx, by, bc) in enumerate(((-34, 0, P.CHERRY), (6, 0, P.SKY), (-14, -40, P.SUNNY))):
                soft(d, rrect(ix + bx - 4, y + by - 40, 40, 40, 6), calm(bc, 0.3), sw=3)
    soft(d, rrect(x, y, w, 22, 8), color, sw=3)
    for bx in (x + 30, x + w - 50):
        d.add(path("M%s %s l20 0 l0 16 Q%s %s %s %s Z" % (fmt(bx), fmt(y + 22), fmt(bx + 20), fmt(y + 50), fmt(bx), fmt(y + 22))).svg(fill=deep(color, 0.1)))


def rug(d, cx, cy, rx, ry, color, ring=None):
    d.add(ellipse(cx, cy + 6, rx, ry).svg(fill=P.SHADOW, opacity=0.07))
    d.add(ellipse(cx, cy, rx, ry).svg(fill=d.vgrad(color, 0.1, 0.05)))
    d.add(ellipse(cx, cy, rx * 0.84, ry * 0.78).svg(fill="none", stroke=ring or calm(P.SNOW, 0.1), stroke_width=8, opacity=0.7, stroke_dasharray="4 20", stroke_linecap="round"))
    d.add(ellipse(cx, cy, rx * 0.62, ry * 0.55).svg(fill=ring or deep(color, 0.05), opacity=0.35))


def ceiling_lamp(d, x, y_top, drop=60, color=None):
    color = color or calm(P.SUNNY, 0.3)
    d.stroke(path("M%s %s L%s %s" % (fmt(x), fmt(y_top), fmt(x), fmt(y_top + drop))), "#b8a894", 3)
    glow = d.rgrad([(0, "#fff8d8", 0.6), (1, "#fff8d8", 0)])
    d.add(ellipse(x, y_top + drop + 40, 150, 70).svg(fill=glow))
    soft(d, path("M%s %s C%s %s %s %s %s %s Z" % tuple(fmt(v) for v in (
        x - 70, y_top + drop + 50, x - 70, y_top + drop - 10, x + 70, y_top + drop - 10, x + 70, y_top + drop + 50))), color, sw=3)
    d.add(ellipse(x, y_top + drop + 50, 30, 10).svg(fill="#fffbe8"))
