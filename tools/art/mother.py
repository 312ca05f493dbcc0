"""The mother: a grown-up on the same kind of rig, with an idle and a looping wave."""
import os

import parts as A
import palette as P
from parts import Part, SW
from svgkit import circle, ellipse, path, round_poly, mix, line_of
from animkit import Pose, build, wave, poses
from rigfile import part_entries, write_rig
from kid import face, blink

K = 0.86           # head scale against a child's head
SKIN = P.SKIN["peach"]
HAIR = P.CHESTNUT
DRESS = P.CORAL

BONES = [
    ("root", None, 0, 0),
    ("ground", "root", 0, 0),
    ("hop", "root", 0, 0),
    ("body", "hop", 0, 250),
    ("head", "body", 0, 198),
    ("arm_back", "body", -58, 184),
    ("forearm_back", "arm_back", 0, -80),
    ("arm_front", "body", 60, 184),
    ("forearm_front", "arm_front", 0, -80),
    ("leg_back", "hop", -26, 250),
    ("shin_back", "leg_back", 0, -116),
    ("leg_front", "hop", 26, 250),
    ("shin_front", "leg_front", 0, -116),
]


def dress():
    p = Part(-112, -214, 112, 132)
    d = p.doc
    skirt = round_poly([(-50, -70), (50, -70), (104, 120), (-104, 120)], 0.18)
    d.blob(skirt, DRESS, sw=SW, hl=(-60, 40, 12, 30, 16), shade=(10, 8))
    bodice = round_poly([(-52, -206), (52, -206), (58, -60), (-58, -60)], 0.35)
    d.blob(bodice, DRESS, sw=SW, hl=(-30, -170, 12, 20, 10), shade=(8, 6))
    cid = d.clip(skirt)
    dots = "".join(circle(x, y, 7).svg(fill=P.CREAM) for x, y in
                   ((-60, 70), (-20, 40), (20, 80), (60, 50), (-40, 100), (40, 110), (0, 0), (-70, 10), (72, 100), (-4, 106)))
    d.add('<g clip-path="url(#%s)" opacity="0.9">%s</g>' % (cid, dots))
    cid2 = d.clip(bodice)
    dots2 = "".join(circle(x, y, 7).svg(fill=P.CREAM) for x, y in ((-26, -150), (24, -120), (-10, -96), (30, -176)))
    d.add('<g clip-path="url(#%s)" opacity="0.9">%s</g>' % (cid2, dots2))
    d.blob(path("M-58 -76 L58 -76 L60 -52 L-60 -52 Z"), P.SUNNY, sw=6, shade=None)
    d.stroke(path("M-26 -204 Q0 -180 26 -204"), line_of(DRESS), 5)
    return p


def hair_back():
    p = Part(-150, -190, 150, 80, K)
    d = p.doc
    d.blob(circle(22, -122, 46), HAIR, sw=SW, hl=(8, -144, 14, 8, -20), shade=(6, 6), hl_alpha=0.35)
    d.blob(path("M-112 -10 C-118 -96 -60 -112 0 -112 C60 -112 118 -96 114 -10 L116 40 C116 64 96 70 80 60 "
                "L-80 60 C-96 70 -116 64 -114 40 Z"), HAIR, sw=SW, shade=None)
    d.blob(ellipse(20, -84, 30, 8, -8), P.SUNNY, sw=5, shade=None)  # the band that holds the bun
    return p


def draw_parts(folder):
    out = {}

    def save(name, part):
        part.save(folder, name)
        out[name] = part

    save("shadow.svg", A.shadow(100, 20))
    save("head.svg", A.head(SKIN, s=K))
    for kind in ("open", "closed", "happy"):
        save("eyes_%s.svg" % kind, A.eyes(kind, s=K, lashes=True))
    for kind in ("smile", "happy"):
        save("mouth_%s.svg" % kind, A.mouth(kind, s=K))
    save("hair_front.svg", A.hair_front("long", HAIR, k=K))
    save("hair_back.svg", hair_back())
    save("dress.svg", dress())
    save("upper_arm.svg", A.limb(SKIN, 80, 18, sleeve=DRESS, sleeve_len=20))
    save("forearm.svg", A.limb(SKIN, 74, 16))
    save("hand.svg", A.hand(SKIN, 21))
    save("thigh.svg", A.limb(SKIN, 110, 21))
    save("shin.svg", A.limb(SKIN, 100, 18))
    save("shoe.svg", A.shoe(P.GRAPE, s=1.1))
    return out


def part_list(img):
    E = (A.EYES_AT[0] * K, A.EYES_AT[1] * K)
    M = (A.MOUTH_AT[0] * K, A.MOUTH_AT[1] * K)
    H = (A.HAIR_AT[0] * K, A.HAIR_AT[1] * K)
    order = [
        ("shadow", "ground", "shadow.svg", 0, 0),
        ("hair_back", "head", "hair_back.svg", H[0], H[1]),
        ("upper_arm_back", "arm_back", "upper_arm.svg", 0, 0),
        ("forearm_back", "forearm_back", "forearm.svg", 0, 0),
        ("hand_back", "forearm_back", "hand.svg", 0, -76),
        ("thigh_back", "leg_back", "thigh.svg", 0, 0),
        ("shin_back", "shin_back", "shin.svg", 0, 0),
        ("shoe_back", "shin_back", "shoe.svg", 0, -104),
        ("thigh_front", "leg_front", "thigh.svg", 0, 0),
        ("shin_front", "shin_front", "shin.svg", 0, 0),
        ("shoe_front", "shin_front", "shoe.svg", 0, -104),
        ("dress", "body", "dress.svg", 0, 0),
        ("head", "head", "head.svg", 0, 0),
        ("eyes", "head", "eyes_open.svg", round(E[0], 2), round(E[1], 2)),
        ("mouth", "head", "mouth_smile.svg", round(M[0], 2), round(M[1], 2)),
        ("hair_front", "head", "hair_front.svg", round(H[0], 2), round(H[1], 2)),
        ("upper_arm_front", "arm_front", "upper_arm.svg", 0, 0),
        ("forearm_front", "forearm_front", "forearm.svg", 0, 0),
        ("hand_front", "forearm_front", "hand.svg", 0, -76),
    ]
    return part_entries(order, img)


def idle(t):
    p = Pose()
    w = wave(t, 1.8)
    p.scale("body", 1 - 0.006 * w, 1 + 0.014 * w)
    p.rot("head", 2.5 * wave(t, 1.8, 0.2)).move("head", 0, 1.5 * w)
    p.rot("arm_front", 5 + 2 * wave(t, 1.8, 0.1)).rot("arm_back", -5 - 2 * wave(t, 1.8, 0.1))
    p.rot("forearm_front", -10).rot("forearm_back", -10)
    p.rot("hop", 0.8 * wave(t, 1.8, 0.3))
    return p


def wave_hello(t):
    p = Pose()
    w = wave(t, 1.2)
    p.scale("body", 1, 1 + 0.01 * w)
    p.rot("arm_front", 148 + 5 * wave(t, 0.6, 0.1))
    p.rot("forearm_front", 14 + 26 * wave(t, 0.6))
    p.rot("arm_back", -6 - 2 * w).rot("forearm_back", -12)
    p.rot("head", -5 + 3 * wave(t, 0.6, 0.25)).move("head", 0, 1.5 * w)
    p.rot("body", -2 + 1.5 * wave(t, 0.6, 0.25))
    p.rot("hop", 1.2 * wave(t, 1.2, 0.3))
    return p


def animations():
    none = {}
    return {
        "idle": build(1.8, True, idle, {"eyes": {"image": blink(1.2, 1.8)}, "mouth": {"image": [[0, "mouth_smile.svg"]]},
                                        "shadow": {"alpha": [[0, 1]]}}),
        "wave": build(1.2, True, wave_hello, {"eyes": {"image": [[0, "eyes_happy.svg"], [0.9, "eyes_open.svg"]]},
                                              "mouth": {"image": [[0, "mouth_happy.svg"]]}, "shadow": {"alpha": [[0, 1]]}},
                      [[0.0, "wave"], [0.6, "wave"]]),
    }


def write(root):
    folder = os.path.join(root, "characters", "mother")
    img = draw_parts(folder)
    return write_rig(folder, "mother", [300, 660], BONES, part_list(img), animations())
