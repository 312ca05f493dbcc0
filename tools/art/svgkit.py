"""Small drawing kit for the house style: coloured outlines, one soft highlight, one soft shade.

Every shape is given once as geometry and drawn in four passes: gradient fill, a shade crescent
(the shape clipped to itself with a lit copy shifted up-left on top), a highlight, then the outline.
"""
import colorsys
import math
import os

DARK = "#3a2340"      # ink used to darken fills into outline colours
WHITE = "#ffffff"


def _rgb(c):
    c = c.lstrip("#")
    return tuple(int(c[i:i + 2], 16) for i in (0, 2, 4))


def _hex(rgb):
    return "#%02x%02x%02x" % tuple(max(0, min(255, round(v))) for v in rgb)


def mix(a, b, t):
    ra, rb = _rgb(a), _rgb(b)
    return _hex(tuple(x + (y - x) * t for x, y in zip(ra, rb)))


def line_of(c):
    """Outline colour: the same hue, richer and darker (value x 0.62)."""
    r, g, b = (v / 255 for v in _rgb(c))
    h, s, v = colorsys.rgb_to_hsv(r, g, b)
    r, g, b = colorsys.hsv_to_rgb(h, min(1.0, s * 1.2 + 0.12), v * 0.62)
    return _hex((r * 255, g * 255, b * 255))


def light(c, t=0.3):
    return mix(c, WHITE, t)


def shade_of(c):
    return mix(c, DARK, 0.16)


def fmt(v):
    if isinstance(v, float):
        s = ("%.2f" % v).rstrip("0").rstrip(".")
        return "0" if s == "-0" else s
    return str(v)


def el(tag, **a):
    attrs = " ".join('%s="%s"' % (k.rstrip("_").replace("_", "-"), fmt(v)) for k, v in a.items() if v is not None)
    return "<%s %s/>" % (tag, attrs)


class Geo:
    """A shape given once, drawable with any style."""

    def __init__(self, tag, **a):
        self.tag, self.a = tag, a

    def svg(self, **style):
        return el(self.tag, **self.a, **style)


def circle(cx, cy, r):
    return Geo("circle", cx=cx, cy=cy, r=r)


def ellipse(cx, cy, rx, ry, rot=0):
    g = Geo("ellipse", cx=cx, cy=cy, rx=rx, ry=ry)
    if rot:
        g.a["transform"] = "rotate(%s %s %s)" % (fmt(rot), fmt(cx), fmt(cy))
    return g


def rrect(x, y, w, h, r):
    return Geo("rect", x=x, y=y, width=w, height=h, rx=r, ry=r)


def path(d):
    return Geo("path", d=d)


def capsule(x0, y0, x1, y1, r):
    """A rounded bar from (x0,y0) to (x1,y1) of radius r."""
    dx, dy = x1 - x0, y1 - y0
    L = math.hypot(dx, dy) or 1e-6
    nx, ny = -dy / L * r, dx / L * r
    d = "M%s %s L%s %s A%s %s 0 0 0 %s %s L%s %s A%s %s 0 0 0 %s %s Z" % tuple(fmt(v) for v in (
        x0 + nx, y0 + ny, x1 + nx, y1 + ny, r, r, x1 - nx, y1 - ny, x0 - nx, y0 - ny, r, r, x0 + nx, y0 + ny))
    return path(d)


class Doc:
    """One SVG file of size w x h; drawing coordinates are shifted so that (ox, oy) is the top left."""

    def __init__(self, w, h, ox=0, oy=0, k=1.0):
        self.w, self.h, self.ox, self.oy, self.k = w, h, ox, oy, k
        self.defs, self.body, self.n = [], [], 0

    def _id(self, p):
        self.n += 1
        return "%s%d" % (p, self.n)

    def vgrad(self, c, top=0.32, bottom=0.1):
        gid = self._id("g")
        self.defs.append('<linearGradient id="%s" x1="0" y1="0" x2="0" y2="1">'
                         '<stop offset="0" stop-color="%s"/><stop offset="0.55" stop-color="%s"/>'
                         '<stop offset="1" stop-color="%s"/></linearGradient>'
                         % (gid, light(c, top), c, mix(c, DARK, bottom)))
        return "url(#%s)" % gid

    def rgrad(self, stops, cx=0.5, cy=0.5, r=0.5, fx=None, fy=None):
        gid = self._id("r")
        s = "".join('<stop offset="%s" stop-color="%s" stop-opacity="%s"/>' % (fmt(o), c, fmt(a)) for o, c, a in stops)
        f = ' fx="%s" fy="%s"' % (fmt(fx), fmt(fy)) if fx is not None else ""
        self.defs.append('<radialGradient id="%s" cx="%s" cy="%s" r="%s"%s>%s</radialGradient>'
                         % (gid, fmt(cx), fmt(cy), fmt(r), f, s))
        return "url(#%s)" % gid

    def clip(self, geo):
        cid = self._id("c")
        self.defs.append('<clipPath id="%s">%s</clipPath>' % (cid, geo.svg()))
        return cid

    def add(self, s):
        self.body.append(s)

    def blob(self, geo, color, sw=8, line=None, hl=None, shade=(7, 9), grad=True, hl_alpha=0.5):
        """The house shape: gradient fill, shade crescent bottom-right, highlight, outline."""
        fill = self.vgrad(color) if grad else color
        self.add(geo.svg(fill=fill))
        if shade:
            cid = self.clip(geo)
            self.add('<g clip-path="url(#%s)">%s<g transform="translate(%s %s)">%s</g></g>'
                     % (cid, geo.svg(fill=shade_of(color)), fmt(-shade[0]), fmt(-shade[1]), geo.svg(fill=fill)))
        if hl:
            if len(hl) == 3:
                self.add(circle(*hl).svg(fill=WHITE, opacity=hl_alpha))
            else:
                self.add(ellipse(*hl).svg(fill=WHITE, opacity=hl_alpha))
        if sw:
            self.add(geo.svg(fill="none", stroke=line or line_of(color), stroke_width=sw,
                             stroke_linejoin="round", stroke_linecap="round"))

    def flat(self, geo, color, opacity=None):
        self.add(geo.svg(fill=color, opacity=opacity))

    def stroke(self, geo, color, sw, opacity=None):
        self.add(geo.svg(fill="none", stroke=color, stroke_width=sw, stroke_linecap="round",
                         stroke_linejoin="round", opacity=opacity))

    def text(self):
        w, h = fmt(self.w), fmt(self.h)
        inner = "".join(self.body)
        if self.k != 1.0:
            inner = '<g transform="scale(%s)">%s</g>' % (fmt(self.k), inner)
        if self.ox or self.oy:
            inner = '<g transform="translate(%s %s)">%s</g>' % (fmt(-self.ox), fmt(-self.oy), inner)
        defs = "<defs>%s</defs>" % "".join(self.defs) if self.defs else ""
        return ('<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 %s %s" width="%s" height="%s">%s%s</svg>\n'
                % (w, h, w, h, defs, inner))

    def save(self, p):
        os.makedirs(os.path.dirname(p), exist_ok=True)
        with open(p, "w") as f:
            f.write(self.text())


def star_points(cx, cy, r_out, r_in, n=5, rot=-90):
    pts = []
    for i in range(n * 2):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(rot + i * 180 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def round_poly(pts, k=0.35):
    """A closed polygon with its corners rounded by quadratic curves (k = share of each edge used)."""
    n = len(pts)
    d = []
    for i in range(n):
        p0, p1, p2 = pts[i - 1], pts[i], pts[(i + 1) % n]
        a = (p1[0] + (p0[0] - p1[0]) * k, p1[1] + (p0[1] - p1[1]) * k)
        b = (p1[0] + (p2[0] - p1[0]) * k, p1[1] + (p2[1] - p1[1]) * k)
        d.append(("M" if i == 0 else "L") + "%s %s" % (fmt(a[0]), fmt(a[1])))
        d.append("Q%s %s %s %s" % (fmt(p1[0]), fmt(p1[1]), fmt(b[0]), fmt(b[1])))
    return path("".join(d) + "Z")
