#!/usr/bin/env python3
"""Pose a puppet rig and write one SVG of it, or a contact sheet of pictures. Standard library only.

  preview_rig.py pose  RIG_DIR [--anim NAME] [--times 0,0.25,...] [--skin NAME] [--bones] -o OUT.svg
  preview_rig.py skins RIG_DIR [--anim NAME] [--time T] -o OUT.svg      (every skin side by side)
  preview_rig.py sheet DIR [DIR...] -o OUT.svg                           (every SVG under the folders)
  preview_rig.py stage BG.svg [BG.svg...] [--put IMG@X,Y[,SCALE]] [--rig DIR@X,Y[@SKIN[@ANIM]]] [--over IMG@X,Y] [--scale K] -o OUT.svg
        backgrounds side by side; each --put image has its bottom centre at X,Y (SVG units of the
        strip), each --rig character its pivot (feet) there; --scale shrinks the whole picture

Render with: rsvg-convert OUT.svg -o OUT.png

Rig evaluation follows content/art/characters/RIG-FORMAT.md: a bone's local place is its rest x, y
plus the translate key, its rotation the rest rotation plus the rotate key (degrees, counter-clockwise,
y up), its scale the scale key; keys are linear, or ease-in-out when the number after a key's values
is 1; times loop for looping animations and hold at the ends otherwise. A part's image is drawn with
its pivot at the part's x, y in its bone's space; image keys switch at their time.
"""
import argparse
import base64
import json
import math
import os
import sys
from xml.sax.saxutils import escape


# ---------- affine (a, b, c, d, e, f): x' = a x + c y + e, y' = b x + d y + f ----------

def mul(m, n):
    a, b, c, d, e, f = m
    A, B, C, D, E, F = n
    return (a * A + c * B, b * A + d * B, a * C + c * D, b * C + d * D, a * E + c * F + e, b * E + d * F + f)


def translate(x, y):
    return (1, 0, 0, 1, x, y)


def rotate(deg):
    r = math.radians(deg)
    return (math.cos(r), math.sin(r), -math.sin(r), math.cos(r), 0, 0)


def scale(sx, sy):
    return (sx, 0, 0, sy, 0, 0)


def apply(m, x, y):
    a, b, c, d, e, f = m
    return a * x + c * y + e, b * x + d * y + f


# ---------- keyframes ----------

def _ease(f, key, nvals):
    if len(key) > 1 + nvals and key[-1] == 1:
        return f * f * (3 - 2 * f)
    return f


def sample(keys, t, nvals):
    """Linear (or eased) value of numeric keys [time, v1..vn, (ease)] at time t."""
    keys = sorted(keys, key=lambda k: k[0])
    if t <= keys[0][0]:
        return list(keys[0][1:1 + nvals])
    for k0, k1 in zip(keys, keys[1:]):
        if t <= k1[0]:
            span = k1[0] - k0[0]
            f = (t - k0[0]) / span if span > 0 else 1.0
            f = _ease(f, k0, nvals)
            return [a + (b - a) * f for a, b in zip(k0[1:1 + nvals], k1[1:1 + nvals])]
    return list(keys[-1][1:1 + nvals])


def step(keys, t):
    keys = sorted(keys, key=lambda k: k[0])
    cur = keys[0][1]
    for k in keys:
        if k[0] <= t:
            cur = k[1]
    return cur


def local_time(anim, t):
    d = float(anim.get("duration", 0))
    if d <= 0:
        return 0.0
    if anim.get("loop"):
        return t % d
    return max(0.0, min(t, d))


class Rig:
    def __init__(self, folder):
        self.folder = folder
        with open(os.path.join(folder, "rig.json")) as f:
            self.data = json.load(f)
        self.bones = {b["name"]: b for b in self.data["bones"]}
        self._cache = {}

    def world(self, anim_name, t):
        anim = self.data.get("animations", {}).get(anim_name) if anim_name else None
        lt = local_time(anim, t) if anim else 0.0
        tracks = anim.get("bones", {}) if anim else {}
        out = {}

        def w(name):
            if name in out:
                return out[name]
            b = self.bones[name]
            tr = tracks.get(name, {})
            dx, dy = sample(tr["translate"], lt, 2) if "translate" in tr else (0, 0)
            r = sample(tr["rotate"], lt, 1)[0] if "rotate" in tr else 0
            sx, sy = sample(tr["scale"], lt, 2) if "scale" in tr else (1, 1)
            m = mul(translate(b["x"] + dx, b["y"] + dy), mul(rotate(b.get("rotation", 0) + r), scale(sx, sy)))
            if b.get("parent"):
                m = mul(w(b["parent"]), m)
            out[name] = m
            return m

        for n in self.bones:
            w(n)
        return out, anim, lt

    def svg_data(self, image):
        if image not in self._cache:
            with open(os.path.join(self.folder, image), "rb") as f:
                self._cache[image] = "data:image/svg+xml;base64," + base64.b64encode(f.read()).decode()
        return self._cache[image]

    def draw(self, anim_name, t, skin=None, bones=False):
        """SVG elements in the rig's y-up space (the caller flips y)."""
        world, anim, lt = self.world(anim_name, t)
        sk = self.data.get("skins", {}).get(skin, {}) if skin else {}
        ptracks = anim.get("parts", {}) if anim else {}
        els = []
        for p in self.data["parts"]:
            image = sk.get("images", {}).get(p["name"], p["image"])
            alpha = 1.0
            pt = ptracks.get(p["name"], {})
            if "image" in pt:
                image = step(pt["image"], lt)
            if "alpha" in pt:
                alpha = sample(pt["alpha"], lt, 1)[0]
            if alpha <= 0.001:
                continue
            w, h = p["w"], p["h"]
            px, py = p.get("pivot", [0.5, 0.5])
            # image space (y down, 0..w, 0..h) -> part space (y up, pivot at 0,0) -> bone -> rig
            m = mul(world[p["bone"]], mul(translate(p["x"], p["y"]), (1, 0, 0, -1, -px * w, (1 - py) * h)))
            tint = sk.get("tints", {}).get(p["name"])
            filt = ""
            if tint:
                fid = "t_%s" % p["name"]
                r, g, b = (int(tint.lstrip("#")[i:i + 2], 16) / 255 for i in (0, 2, 4))
                els.append('<filter id="%s"><feColorMatrix type="matrix" values="%g 0 0 0 0 0 %g 0 0 0 0 0 %g 0 0 0 0 0 1 0"/></filter>'
                           % (fid, r, g, b))
                filt = ' filter="url(#%s)"' % fid
            els.append('<image href="%s" width="%g" height="%g" transform="matrix(%s)" opacity="%g"%s/>'
                       % (self.svg_data(image), w, h, " ".join("%.4f" % v for v in m), alpha, filt))
        if bones:
            for n, b in self.bones.items():
                x, y = apply(world[n], 0, 0)
                if b.get("parent"):
                    px_, py_ = apply(world[b["parent"]], 0, 0)
                    els.append('<line x1="%.1f" y1="%.1f" x2="%.1f" y2="%.1f" stroke="#00a0ff" stroke-width="2"/>' % (px_, py_, x, y))
                els.append('<circle cx="%.1f" cy="%.1f" r="4" fill="#ff0080"/>' % (x, y))
        return els


def frame(rig, anim, t, skin, ox, oy, label, bones=False, cell=(420, 560)):
    cw, ch = cell
    g = ['<g transform="translate(%g %g)">' % (ox, oy),
         '<rect width="%d" height="%d" rx="24" fill="#fff7e8" stroke="#f0dcc0" stroke-width="3"/>' % (cw, ch),
         '<line x1="20" y1="%d" x2="%d" y2="%d" stroke="#d9c3a0" stroke-width="3" stroke-dasharray="10 8"/>' % (ch - 70, cw - 20, ch - 70),
         '<g transform="translate(%g %g) scale(1 -1)">' % (cw / 2, ch - 70)]
    g += rig.draw(anim, t, skin, bones)
    g.append("</g>")
    g.append('<text x="%g" y="%d" font-family="DejaVu Sans" font-size="22" text-anchor="middle" fill="#6a4a3a">%s</text>'
             % (cw / 2, ch - 26, escape(label)))
    g.append("</g>")
    return g


def write_svg(path, w, h, body):
    with open(path, "w") as f:
        f.write('<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 %d %d" width="%d" height="%d">' % (w, h, w, h))
        f.write('<rect width="100%" height="100%" fill="#fdf0dc"/>')
        f.write("".join(body))
        f.write("</svg>\n")


def cmd_pose(a):
    rig = Rig(a.rig)
    times = [float(x) for x in a.times.split(",")] if a.times else [a.time]
    cw, ch = a.cell
    body = []
    for i, t in enumerate(times):
        body += frame(rig, a.anim, t, a.skin, 20 + i * (cw + 20), 20, "%s %s t=%.2f" % (a.skin or "", a.anim or "rest", t), a.bones, (cw, ch))
    write_svg(a.out, 20 + len(times) * (cw + 20), ch + 40, body)


def cmd_skins(a):
    rig = Rig(a.rig)
    skins = list(rig.data.get("skins", {})) or [None]
    cw, ch = a.cell
    body = []
    for i, s in enumerate(skins):
        body += frame(rig, a.anim, a.time, s, 20 + i * (cw + 20), 20, "%s" % s, a.bones, (cw, ch))
    write_svg(a.out, 20 + len(skins) * (cw + 20), ch + 40, body)


def cmd_sheet(a):
    files = []
    for d in a.dirs:
        for base, _, names in sorted(os.walk(d)):
            files += [os.path.join(base, n) for n in sorted(names) if n.endswith(".svg")]
    cols, cell, lab = a.cols, 260, 36
    body = []
    for i, fpath in enumerate(files):
        with open(fpath, "rb") as f:
            raw = f.read()
        txt = raw.decode("utf-8", "replace")
        w = float(txt.split('width="')[1].split('"')[0]) if 'width="' in txt else cell
        h = float(txt.split('height="')[1].split('"')[0]) if 'height="' in txt else cell
        k = min((cell - 30) / w, (cell - 30) / h)
        x, y = 20 + (i % cols) * (cell + 16), 20 + (i // cols) * (cell + lab + 16)
        body.append('<rect x="%g" y="%g" width="%d" height="%d" rx="18" fill="#8fb8d8" opacity="0.35"/>' % (x, y, cell, cell))
        body.append('<image href="data:image/svg+xml;base64,%s" x="%g" y="%g" width="%g" height="%g"/>'
                    % (base64.b64encode(raw).decode(), x + (cell - w * k) / 2, y + (cell - h * k) / 2, w * k, h * k))
        body.append('<text x="%g" y="%g" font-family="DejaVu Sans" font-size="15" text-anchor="middle" fill="#4a3a3a">%s (%gx%g)</text>'
                    % (x + cell / 2, y + cell + 22, escape(os.path.relpath(fpath, a.dirs[0])), w, h))
    rows = (len(files) + cols - 1) // cols
    write_svg(a.out, 40 + cols * (cell + 16), 40 + rows * (cell + lab + 16), body)


def _svg_size(raw):
    txt = raw.decode("utf-8", "replace")
    head = txt[:txt.index(">") + 1]
    return float(head.split('width="')[1].split('"')[0]), float(head.split('height="')[1].split('"')[0])


def _image(raw, x, y, w, h, extra=""):
    return '<image href="data:image/svg+xml;base64,%s" x="%g" y="%g" width="%g" height="%g"%s/>' % (
        base64.b64encode(raw).decode(), x, y, w, h, extra)


def cmd_stage(a):
    body, x = [], 0.0
    height = 0.0
    for bg in a.bg:
        with open(bg, "rb") as f:
            raw = f.read()
        w, h = _svg_size(raw)
        body.append(_image(raw, x, 0, w, h))
        x += w
        height = max(height, h)
    for spec in a.put or []:
        fpath, at = spec.rsplit("@", 1)
        nums = [float(v) for v in at.split(",")]
        k = nums[2] if len(nums) > 2 else 1.0
        with open(fpath, "rb") as f:
            raw = f.read()
        w, h = _svg_size(raw)
        body.append(_image(raw, nums[0] - w * k / 2, nums[1] - h * k, w * k, h * k))
    for spec in a.rig or []:
        bits = spec.split("@")
        px, py = (float(v) for v in bits[1].split(","))
        rig = Rig(bits[0])
        skin = bits[2] if len(bits) > 2 and bits[2] else None
        anim = bits[3] if len(bits) > 3 else "idle"
        body.append('<g transform="translate(%g %g) scale(1 -1)">' % (px, py))
        body += rig.draw(anim, 0.0, skin)
        body.append("</g>")
    for spec in a.over or []:
        fpath, at = spec.rsplit("@", 1)
        nums = [float(v) for v in at.split(",")]
        with open(fpath, "rb") as f:
            raw = f.read()
        w, h = _svg_size(raw)
        body.append(_image(raw, nums[0] - w / 2, nums[1] - h, w, h))
    k = a.scale
    out = ['<g transform="scale(%g)">' % k] + body + ["</g>"]
    with open(a.out, "w") as f:
        f.write('<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 %d %d" width="%d" height="%d">' % (x * k, height * k, x * k, height * k))
        f.write("".join(out))
        f.write("</svg>\n")


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    sub = ap.add_subparsers(dest="cmd", required=True)
    for name in ("pose", "skins"):
        s = sub.add_parser(name)
        s.add_argument("rig")
        s.add_argument("--anim", default="idle")
        s.add_argument("--time", type=float, default=0.0)
        s.add_argument("--times")
        s.add_argument("--skin")
        s.add_argument("--bones", action="store_true")
        s.add_argument("--cell", type=lambda v: [int(x) for x in v.split("x")], default=[420, 560])
        s.add_argument("-o", "--out", required=True)
    s = sub.add_parser("sheet")
    s.add_argument("dirs", nargs="+")
    s.add_argument("--cols", type=int, default=6)
    s.add_argument("-o", "--out", required=True)
    s = sub.add_parser("stage")
    s.add_argument("bg", nargs="+")
    s.add_argument("--put", action="append")
    s.add_argument("--rig", action="append")
    s.add_argument("--over", action="append", help="like --put, drawn over the characters (front layers)")
    s.add_argument("--scale", type=float, default=1.0)
    s.add_argument("-o", "--out", required=True)
    a = ap.parse_args(argv)
    {"pose": cmd_pose, "skins": cmd_skins, "sheet": cmd_sheet, "stage": cmd_stage}[a.cmd](a)


if __name__ == "__main__":
    sys.exit(main())
