"""Bofli, the cheerful puppy: parts, bones and the thirteen animations (his special is the howl)."""
import os

import parts as A
import palette as P
from parts import Part, SW, FW
from svgkit import circle, ellipse, rrect, path, capsule, mix, fmt, line_of
from animkit import Pose, build, poses, wave
from rigfile import part_entries, write_rig
from kid import face, blink, grounded

FUR = P.CARAMEL
FUR_FAR = mix(P.CARAMEL, "#8a4a2a", 0.22)
EAR = P.CHOCOLATE

BONES = [
    ("root", None, 0, 0),
    ("ground", "root", 0, 0),
    ("hop", "root", 0, 0),
    ("body", "hop", 0, 74),
    ("head", "body", -64, 64),
    ("ear_back", "head", -50, 156),
    ("ear_front", "head", 28, 150),
    ("tail", "body", 100, 46),
    ("leg_front_far", "hop", -28, 74),
    ("leg_back_far", "hop", 84, 74),
    ("leg_front_near", "hop", -54, 74),
    ("leg_back_near", "hop", 58, 74),
]
EYES_AT = (-30, 104)
MOUTH_AT = (-84, 40)


def leg(color):
    p = Part(-42, -32, 30, 84)
    d = p.doc
    d.blob(capsule(0, -8, 0, 46, 19), color, sw=SW, hl=(-7, 10, 5, 14), shade=(5, 3))
    d.blob(ellipse(-8, 58, 26, 16), color, sw=SW, hl=(-18, 52, 8, 4), shade=(3, 4))
    for x in (-20, -8):
        d.stroke(path("M%s 64 L%s 72" % (x, x + 1)), line_of(color), 4)
    return p


def body():
    p = Part(-104, -106, 128, 44)
    d = p.doc
    g = ellipse(14, -30, 100, 62)
    d.blob(g, FUR, sw=SW, hl=(-20, -74, 40, 11, -4), shade=(10, 12), hl_alpha=0.45)
    cid = d.clip(g)
    d.add('<g clip-path="url(#%s)">%s</g>' % (cid, ellipse(-14, 10, 78, 34).svg(fill=P.CREAM)))
    d.add(g.svg(fill="none", stroke=line_of(FUR), stroke_width=SW))
    d.flat(ellipse(56, -58, 24, 16, -12), mix(FUR, EAR, 0.55), 0.9)  # a brown spot on the back
    return p


def head():
    p = Part(-134, -182, 94, 14)
    d = p.doc
    d.blob(circle(-8, -86, 86), FUR, sw=SW, hl=(-54, -140, 28, 14, -28), shade=(12, 12), hl_alpha=0.45)
    d.flat(ellipse(18, -108, 30, 34, 10), mix(FUR, EAR, 0.55), 0.9)  # the patch round his near eye
    d.blob(ellipse(-66, -50, 54, 38), P.CREAM, sw=SW, hl=(-84, -70, 16, 7, -10), shade=(5, 6))
    d.blob(ellipse(-106, -70, 19, 13), P.INK, sw=0, shade=None, hl=(-111, -75, 6, 3.5), hl_alpha=0.8)
    d.stroke(path("M-104 -58 Q-100 -48 -92 -44"), P.INK, 5)
    for bx in (-22, 36):
        d.flat(ellipse(bx, -60, 15, 9), P.BLUSH, 0.5)
    return p


def ear(back=False):
    p = Part(-40, -20, 54, 104)
    d = p.doc
    g = path("M-16 0 C-30 32 -12 90 14 92 C42 94 46 40 22 0 C14 -12 -8 -12 -16 0 Z")
    c = mix(EAR, "#5a3020", 0.25) if back else EAR
    d.blob(g, c, sw=SW, hl=None if back else (-4, 30, 7, 18, -10), shade=(4, 6))
    return p


def tail():
    p = Part(-24, -96, 66, 16)
    d = p.doc
    d.blob(path("M-10 6 C-14 -30 8 -62 34 -78 C46 -84 56 -70 46 -60 C26 -46 16 -24 14 6 Z"), FUR, sw=SW, shade=(3, 3))
    d.blob(ellipse(42, -72, 14, 11, -30), P.CREAM, sw=6, shade=None)
    return p


def collar():
    p = Part(-52, -18, 52, 44)
    d = p.doc
    d.blob(path("M-46 -8 Q0 10 46 -8 L44 8 Q0 28 -44 8 Z"), P.CHERRY, sw=6, shade=None, hl=(-20, 4, 12, 3))
    d.blob(circle(-4, 26, 12), P.SUNNY, sw=5, shade=None, hl=(-8, 22, 4))
    return p


def mouth(kind):
    p = Part(-34, -28, 34, 40)
    d = p.doc
    if kind == "smile":
        d.stroke(path("M-20 -4 Q-10 8 0 -2 Q10 8 20 -4"), P.INK, FW)
    elif kind == "sad":
        d.stroke(path("M-16 8 Q0 -6 16 8"), P.INK, FW)
    elif kind == "eat":
        d.stroke(path("M-18 0 Q-9 -8 0 0 Q9 8 18 0"), P.INK, FW)
    elif kind == "sleep":
        d.stroke(path("M-12 0 Q0 6 12 0"), P.INK, FW)
    elif kind in ("happy", "open"):
        if kind == "happy":
            g = path("M-22 -6 Q0 0 22 -6 Q20 18 0 18 Q-20 18 -22 -6 Z")
            d.add(g.svg(fill=P.MOUTH))
            d.blob(path("M-8 8 L10 8 L10 24 Q10 34 1 34 Q-8 34 -8 24 Z"), P.TONGUE, sw=5, shade=None)
            d.stroke(path("M1 12 L1 24"), mix(P.TONGUE, P.MOUTH, 0.5), 3)
            d.stroke(g, P.INK, 5)
        else:
            g = ellipse(0, 6, 15, 20)
            d.add(g.svg(fill=P.MOUTH))
            cid = d.clip(g)
            d.add('<g clip-path="url(#%s)">%s</g>' % (cid, ellipse(0, 20, 11, 8).svg(fill=P.TONGUE)))
            d.stroke(g, P.INK, 5)
    return p


def bag_parts(folder, out):
    b = A.bag(P.SKY, P.SUNNY, k=0.86)
    b.save(folder, "bag.svg")
    out["bag.svg"] = b
    s = Part(-70, -30, 70, 30)  # the strap round his chest, from the bag forward
    col = mix(P.SKY, P.INK, 0.1)
    s.doc.blob(path("M56 -22 C20 -4 -20 6 -62 4 L-60 20 C-18 22 24 12 62 -6 Z"), col, sw=6, shade=None)
    s.doc.blob(rrect(-14, 0, 18, 20, 5), P.SUNNY, sw=4, shade=None)
    s.save(folder, "bag_strap.svg")
    out["bag_strap.svg"] = s


def draw_parts(folder):
    out = {}

    def save(name, part):
        part.save(folder, name)
        out[name] = part

    save("shadow.svg", A.shadow(120, 20))
    save("leg_near.svg", leg(FUR))
    save("leg_far.svg", leg(FUR_FAR))
    save("body.svg", body())
    save("head.svg", head())
    save("ear_front.svg", ear())
    save("ear_back.svg", ear(True))
    save("tail.svg", tail())
    save("collar.svg", collar())
    for kind in ("open", "closed", "happy", "sad"):
        save("eyes_%s.svg" % kind, A.eyes(kind, s=1.18, gap=20))
    for kind in ("smile", "happy", "open", "sad", "eat", "sleep"):
        save("mouth_%s.svg" % kind, mouth(kind))
    bag_parts(folder, out)
    return out


def part_list(img):
    order = [
        ("shadow", "ground", "shadow.svg", 8, 0),
        ("tail", "tail", "tail.svg", 0, 0),
        ("leg_back_far", "leg_back_far", "leg_far.svg", 0, 0),
        ("leg_front_far", "leg_front_far", "leg_far.svg", 0, 0),
        ("ear_back", "ear_back", "ear_back.svg", 0, 0),
        ("body", "body", "body.svg", 0, 0),
        ("bag", "body", "bag.svg", 44, 94),
        ("bag_strap", "body", "bag_strap.svg", -14, 62),
        ("leg_back_near", "leg_back_near", "leg_near.svg", 0, 0),
        ("leg_front_near", "leg_front_near", "leg_near.svg", 0, 0),
        ("collar", "head", "collar.svg", 6, 8),
        ("head", "head", "head.svg", 0, 0),
        ("eyes", "head", "eyes_open.svg", EYES_AT[0], EYES_AT[1]),
        ("mouth", "head", "mouth_smile.svg", MOUTH_AT[0], MOUTH_AT[1]),
        ("ear_front", "ear_front", "ear_front.svg", 0, 0),
    ]
    return part_entries(order, img)


# ---------- animation ----------

LEGS = ("leg_front_near", "leg_front_far", "leg_back_near", "leg_back_far")


def wag(p, t, amt=18, period=0.4):
    p.rot("tail", amt * wave(t, period))


def ears(p, t, amt=6, period=1.6, lag=0.15):
    p.rot("ear_front", amt * wave(t, period, -lag))
    p.rot("ear_back", -amt * 0.7 * wave(t, period, -lag))


def idle(t):
    p = Pose()
    w = wave(t, 1.6)
    p.scale("body", 1 + 0.01 * w, 1 + 0.03 * w)
    p.rot("head", 3 * wave(t, 1.6, 0.2))
    p.move("head", 0, 2 * w)
    ears(p, t, 5)
    wag(p, t, 16, 0.4)
    p.scale("hop", 1 + 0.01 * wave(t, 0.8), 1 - 0.012 * wave(t, 0.8))
    return p


def run(t):
    p = Pose()
    ph = t / 0.5
    s = wave(ph, 1)
    p.rot("leg_front_near", -42 * s).rot("leg_front_far", -42 * wave(ph, 1, -0.08))
    p.rot("leg_back_near", 42 * wave(ph, 1, 0.1)).rot("leg_back_far", 42 * wave(ph, 1, 0.18))
    lift = abs(wave(ph, 1, 0.05))
    p.move("hop", 0, 16 * lift)
    p.scale("hop", 1 + 0.03 * (0.5 - lift), 1 - 0.04 * (0.5 - lift))
    p.rot("body", 5 * wave(ph, 1, 0.25))
    p.rot("head", -4 * wave(ph, 1, 0.25) - 3)
    p.rot("ear_front", 22 + 16 * wave(ph, 1, 0.1)).rot("ear_back", -16 - 10 * wave(ph, 1, 0.1))
    p.rot("tail", -30 + 12 * wave(ph, 0.5))
    return p


def _apply(p, t, spec):
    for (kind, bone), keys in spec.items():
        v = poses(t, keys)
        if kind == "r":
            p.rot(bone, v)
        elif kind == "t":
            p.move(bone, *v)
        else:
            p.scale(bone, *v)
    return p


JUMP = {
    ("t", "hop"): [(0, (0, 0)), (0.14, (0, -2)), (0.26, (0, 44)), (0.44, (0, 100)), (0.6, (0, 0)), (0.8, (0, 0))],
    ("s", "hop"): [(0, (1, 1)), (0.14, (1.1, 0.86)), (0.26, (0.93, 1.1)), (0.44, (1, 1)), (0.56, (0.98, 1.03)),
                   (0.62, (1.12, 0.86)), (0.71, (0.97, 1.04)), (0.8, (1, 1))],
    ("r", "body"): [(0, 0), (0.14, 6), (0.26, -14), (0.44, -4), (0.56, 8), (0.66, 2), (0.8, 0)],
    ("r", "head"): [(0, 0), (0.14, 6), (0.26, -6), (0.44, -8), (0.6, 4), (0.8, 0)],
    ("r", "leg_front_near"): [(0, 0), (0.14, 10), (0.26, -50), (0.44, -56), (0.56, -20), (0.64, 0), (0.8, 0)],
    ("r", "leg_front_far"): [(0, 0), (0.14, 10), (0.26, -44), (0.44, -50), (0.56, -16), (0.64, 0), (0.8, 0)],
    ("r", "leg_back_near"): [(0, 0), (0.14, -14), (0.26, 46), (0.44, 40), (0.6, 6), (0.8, 0)],
    ("r", "leg_back_far"): [(0, 0), (0.14, -14), (0.26, 40), (0.44, 36), (0.6, 6), (0.8, 0)],
    ("r", "ear_front"): [(0, 0), (0.14, -10), (0.3, 40), (0.5, 30), (0.62, -24), (0.72, 8), (0.8, 0)],
    ("r", "ear_back"): [(0, 0), (0.14, 8), (0.3, -30), (0.5, -22), (0.62, 16), (0.8, 0)],
    ("r", "tail"): [(0, 0), (0.14, 10), (0.3, -30), (0.6, 10), (0.8, 0)],
}


def jump(t):
    return _apply(Pose(), t, JUMP)


def hops(t, starts, height):
    from kid import hops as kid_hops
    return kid_hops(t, starts, height)


def happy(t):
    p = Pose()
    y, sx, sy = hops(t, (0.02, 0.6), 40)
    p.move("hop", 0, y).scale("hop", sx, sy)
    env = poses(t, [(0, 0), (0.12, 1), (1.3, 1), (1.5, 0)])
    wag(p, t, 30 * env, 0.2)
    p.rot("head", env * (5 * wave(t, 0.6) - 4))
    p.rot("ear_front", env * 26 * wave(t, 0.3, 0.1)).rot("ear_back", -env * 18 * wave(t, 0.3, 0.1))
    kick = env * max(0.0, wave(t, 0.6, 0.1))
    p.rot("leg_front_near", -30 * kick).rot("leg_front_far", -22 * kick)
    p.rot("body", env * -4 * wave(t, 0.6, 0.1))
    return p


def sad(t):
    p = Pose()
    d = poses(t, [(0, 0), (0.45, 1), (1.5, 1)])
    sigh = poses(t, [(0, 0), (0.6, 0), (0.85, 1), (1.2, -0.4), (1.5, 0)])
    p.rot("head", 16 * d + 3 * sigh).move("head", 0, -6 * d)
    p.rot("ear_front", -14 * d).rot("ear_back", 10 * d)
    p.rot("tail", -62 * d)
    p.scale("body", 1, 1 - 0.04 * d + 0.02 * sigh)
    p.move("body", 0, -4 * d)
    return p


def special(t):
    """The howl: head up, mouth open, a wobble while the voice runs, then back."""
    p = Pose()
    up = poses(t, [(0, 0), (0.12, -0.25), (0.36, 1), (1.6, 1), (1.86, 0), (2.0, 0)])
    trem = poses(t, [(0, 0), (0.4, 0), (0.5, 1), (1.5, 1), (1.6, 0), (2.0, 0)])
    p.rot("head", -34 * up + trem * 2.5 * wave(t, 0.16))
    p.move("head", 6 * up, 10 * up)
    p.rot("body", -8 * up)
    p.scale("body", 1 - 0.02 * up, 1 + 0.05 * up)
    p.rot("ear_front", 34 * up + trem * 6 * wave(t, 0.32)).rot("ear_back", -24 * up)
    p.rot("tail", 14 * up + 22 * up * wave(t, 0.25))
    p.rot("leg_back_near", 6 * up).rot("leg_back_far", 6 * up)
    p.rot("leg_front_near", -8 * up).rot("leg_front_far", -6 * up)
    p.scale("hop", 1 - 0.02 * up, 1 + 0.02 * up)
    return p


def seated(p, t):
    p.rot("body", -22).move("body", 8, -8)
    p.rot("head", 20).move("head", 4, 0)
    for b in ("leg_back_near", "leg_back_far"):
        p.rot(b, -78).move(b, -6, -34)
    p.move("leg_front_near", 8, 0).move("leg_front_far", 8, 0)
    p.rot("tail", 40)


def idle_noshadow(t):
    p = Pose()
    seated(p, t)
    w = wave(t, 1.6)
    p.scale("body", 1 + 0.01 * w, 1 + 0.03 * w)
    p.rot("head", 3 * wave(t, 1.6, 0.2))
    ears(p, t, 5)
    p.rot("tail", 10 * wave(t, 0.5))
    return p


def sleep(t):
    p = Pose()
    w = wave(t, 3.0)
    p.move("body", 0, -30).scale("body", 1 + 0.01 * w, 1 + 0.04 * w)
    for b in LEGS:
        p.rot(b, -84).move(b, -10 if "front" in b else -20, -40 if "front" in b else -46)
    p.rot("head", 12 + 2 * wave(t, 3.0, 0.15)).move("head", -8, -20 + 2 * w)
    p.rot("ear_front", -8).rot("ear_back", 6)
    p.rot("tail", -70 + 4 * w)
    return p


def eat(t):
    p = Pose()
    seated(p, t)
    dip = poses(t, [(0, 0), (0.25, 1), (0.75, 1), (0.9, 0.4), (1.05, 1), (1.5, 1), (1.75, 0), (1.8, 0)])
    chew = poses(t, [(0, 0), (0.3, 0), (0.35, 1), (1.55, 1), (1.7, 0)])
    p.rot("head", 24 * dip + chew * 4 * wave(t, 0.3)).move("head", -6 * dip, -10 * dip)
    p.rot("ear_front", -10 * dip + chew * 8 * wave(t, 0.3, 0.2))
    p.rot("tail", 20 * wave(t, 0.3))
    return p


BITE = [[0, "mouth_smile.svg"], [0.2, "mouth_open.svg"], [0.32, "mouth_eat.svg"], [0.46, "mouth_smile.svg"],
        [0.6, "mouth_eat.svg"], [0.74, "mouth_smile.svg"], [0.92, "mouth_open.svg"], [1.08, "mouth_eat.svg"],
        [1.22, "mouth_smile.svg"], [1.36, "mouth_eat.svg"], [1.5, "mouth_smile.svg"], [1.66, "mouth_happy.svg"]]


def animations():
    A_ = {}
    idle_face = dict(eyes=blink(1.1, 1.6), mouth=[[0, "mouth_smile.svg"]])
    A_["idle"] = build(1.6, True, idle, face(bag=False, **idle_face))
    A_["idle_bag"] = build(1.6, True, idle, face(bag=True, **idle_face))
    run_face = dict(eyes=[[0, "eyes_open.svg"]], mouth=[[0, "mouth_happy.svg"]])
    ev = [[0.0, "step"], [0.25, "step"]]
    A_["run"] = build(0.5, True, grounded(run), face(bag=False, **run_face), ev)
    A_["run_bag"] = build(0.5, True, grounded(run), face(bag=True, **run_face), ev)
    A_["jump"] = build(0.8, False, grounded(jump), face([[0, "eyes_open.svg"], [0.26, "eyes_happy.svg"], [0.62, "eyes_open.svg"]],
                                                       [[0, "mouth_smile.svg"], [0.22, "mouth_happy.svg"], [0.66, "mouth_smile.svg"]], False),
                       [[0.6, "land"]])
    happy_face = dict(eyes=[[0, "eyes_happy.svg"], [1.42, "eyes_open.svg"]], mouth=[[0, "mouth_happy.svg"], [1.42, "mouth_smile.svg"]])
    A_["happy"] = build(1.5, False, grounded(happy), face(bag=False, **happy_face))
    A_["happy_bag"] = build(1.5, False, grounded(happy), face(bag=True, **happy_face))
    A_["sad"] = build(1.5, False, sad, face([[0, "eyes_open.svg"], [0.12, "eyes_sad.svg"], [0.9, "eyes_closed.svg"], [1.02, "eyes_sad.svg"]],
                                           [[0, "mouth_smile.svg"], [0.12, "mouth_sad.svg"]], False))
    howl = dict(eyes=[[0, "eyes_open.svg"], [0.22, "eyes_closed.svg"], [1.7, "eyes_happy.svg"], [1.92, "eyes_open.svg"]],
                mouth=[[0, "mouth_smile.svg"], [0.22, "mouth_open.svg"], [1.7, "mouth_happy.svg"], [1.92, "mouth_smile.svg"]])
    A_["special"] = build(2.0, False, special, face(bag=False, **howl), [[0.3, "howl"]])
    A_["special_bag"] = build(2.0, False, special, face(bag=True, **howl), [[0.3, "howl"]])
    A_["idle_noshadow"] = build(1.6, True, idle_noshadow, face(blink(0.9, 1.6), [[0, "mouth_smile.svg"]], False, shadow=False))
    A_["sleep"] = build(3.0, True, sleep, face([[0, "eyes_closed.svg"]], [[0, "mouth_sleep.svg"]], False, shadow=False))
    A_["eat"] = build(1.8, False, eat, face([[0, "eyes_open.svg"], [0.3, "eyes_happy.svg"], [0.8, "eyes_open.svg"], [1.0, "eyes_happy.svg"]],
                                           BITE, False, shadow=False), [[0.25, "bite"], [0.95, "bite"]])
    return A_


def write(root):
    folder = os.path.join(root, "characters", "bofli")
    img = draw_parts(folder)
    return write_rig(folder, "bofli", [340, 320], BONES, part_list(img), animations())
