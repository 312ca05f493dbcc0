"""The shared child rig: parts per skin, bones, and the thirteen animations."""
import os

import parts as A
import palette as P
from animkit import Pose, build, poses, wave, smooth
from rigfile import part_entries, write_rig

SKINS = {
    # name: look
    "kid1": dict(title="Mia", boy=False, skin="peach", hair="pigtails", hair_color=P.HONEY, tie=P.CHERRY,
                 shirt=P.BUBBLEGUM, bottom=P.GRAPE, skirt=True, emblem="heart", shoes=P.CHERRY),
    "kid2": dict(title="Leo", boy=True, skin="light", hair="spiky", hair_color=P.GINGER, freckles=True,
                 shirt=P.SKY, bottom=P.LEAF, skirt=False, emblem="star", shoes=P.NAVY),
    "kid3": dict(title="Amara", boy=False, skin="deep", hair="puffs", hair_color=P.BLACKBERRY, tie=P.SUNNY,
                 shirt=P.SUNNY, bottom=P.CORAL, skirt=True, emblem="flower", shoes=P.GRAPE),
    "kid4": dict(title="Kenji", boy=True, skin="tan", hair="bowl", hair_color=P.RAVEN,
                 shirt=P.TANGERINE, bottom=P.DENIM, skirt=False, emblem="ball", shoes=P.LEAF),
    "kid5": dict(title="Sofia", boy=False, skin="olive", hair="long", hair_color=P.WALNUT, band=P.CHERRY,
                 shirt=P.TEAL, bottom=P.BUBBLEGUM, skirt=True, emblem="star_white", shoes=P.SUNNY),
}
COLOR_NAMES = {v: k.lower() for k, v in vars(P).items() if isinstance(v, str) and v.startswith("#")}

BONES = [
    ("root", None, 0, 0),
    ("ground", "root", 0, 0),
    ("hop", "root", 0, 0),
    ("body", "hop", 0, 112),
    ("head", "body", 0, 114),
    ("arm_back", "body", -54, 100),
    ("forearm_back", "arm_back", 0, -46),
    ("arm_front", "body", 56, 100),
    ("forearm_front", "arm_front", 0, -46),
    ("leg_back", "hop", -22, 112),
    ("shin_back", "leg_back", 0, -50),
    ("leg_front", "hop", 22, 112),
    ("shin_front", "leg_front", 0, -50),
]


def draw_parts(folder):
    """Writes every part file; returns {image: Part} for sizes and pivots."""
    out = {}

    def save(name, part):
        part.save(folder, name)
        out[name] = part

    save("shadow.svg", A.shadow())
    for kind in ("open", "closed", "happy", "sad"):
        save("eyes_%s.svg" % kind, A.eyes(kind))
    for kind in ("smile", "happy", "open", "sad", "eat", "sleep"):
        save("mouth_%s.svg" % kind, A.mouth(kind))
    save("bag.svg", A.bag())
    save("bag_strap.svg", A.bag_strap())
    for key, s in SKINS.items():
        tone, skin = s["skin"], P.SKIN[s["skin"]]
        save("head_%s.svg" % tone, A.head(skin, freckles=s.get("freckles", False)))
        save("thigh_%s.svg" % tone, A.limb(skin, 50, 19))
        save("shin_%s.svg" % tone, A.limb(skin, 38, 17, sock=P.SNOW))
        save("forearm_%s.svg" % tone, A.limb(skin, 38, 16))
        save("hand_%s.svg" % tone, A.hand(skin, 21))
        save("upper_arm_%s.svg" % key, A.limb(skin, 46, 18, sleeve=s["shirt"], sleeve_len=16))
        save("torso_%s.svg" % key, A.torso(s["shirt"], s["bottom"], s["skirt"], s["emblem"], W=1.1))
        save("shoe_%s.svg" % COLOR_NAMES[s["shoes"]], A.shoe(s["shoes"]))
        save("hair_front_%s.svg" % s["hair"], A.hair_front(s["hair"], s["hair_color"], s.get("band")))
        back = A.hair_back(s["hair"], s["hair_color"], s.get("tie"))
        save("hair_back_%s.svg" % s["hair"], back)
    return out


def skin_images(key):
    s = SKINS[key]
    tone = s["skin"]
    shoe = "shoe_%s.svg" % COLOR_NAMES[s["shoes"]]
    return {
        "hair_back": "hair_back_%s.svg" % s["hair"], "hair_front": "hair_front_%s.svg" % s["hair"],
        "head": "head_%s.svg" % tone, "torso": "torso_%s.svg" % key,
        "upper_arm_back": "upper_arm_%s.svg" % key, "upper_arm_front": "upper_arm_%s.svg" % key,
        "forearm_back": "forearm_%s.svg" % tone, "forearm_front": "forearm_%s.svg" % tone,
        "hand_back": "hand_%s.svg" % tone, "hand_front": "hand_%s.svg" % tone,
        "thigh_back": "thigh_%s.svg" % tone, "thigh_front": "thigh_%s.svg" % tone,
        "shin_back": "shin_%s.svg" % tone, "shin_front": "shin_%s.svg" % tone,
        "shoe_back": shoe, "shoe_front": shoe,
    }


def part_list(img):
    base = skin_images("kid1")
    E, M = A.EYES_AT, A.MOUTH_AT
    order = [
        ("shadow", "ground", "shadow.svg", 0, 0),
        ("hair_back", "head", base["hair_back"], A.HAIR_AT[0], A.HAIR_AT[1]),
        ("upper_arm_back", "arm_back", base["upper_arm_back"], 0, 0),
        ("forearm_back", "forearm_back", base["forearm_back"], 0, 0),
        ("hand_back", "forearm_back", base["hand_back"], 0, -40),
        ("thigh_back", "leg_back", base["thigh_back"], 0, 0),
        ("shin_back", "shin_back", base["shin_back"], 0, 0),
        ("shoe_back", "shin_back", base["shoe_back"], 0, -36),
        ("thigh_front", "leg_front", base["thigh_front"], 0, 0),
        ("shin_front", "shin_front", base["shin_front"], 0, 0),
        ("shoe_front", "shin_front", base["shoe_front"], 0, -36),
        ("bag", "body", "bag.svg", 64, 62),
        ("torso", "body", base["torso"], 0, 0),
        ("bag_strap", "body", "bag_strap.svg", 38, 70),
        ("head", "head", base["head"], 0, 0),
        ("eyes", "head", "eyes_open.svg", E[0], E[1]),
        ("mouth", "head", "mouth_smile.svg", M[0], M[1]),
        ("hair_front", "head", base["hair_front"], A.HAIR_AT[0], A.HAIR_AT[1]),
        ("upper_arm_front", "arm_front", base["upper_arm_front"], 0, 0),
        ("forearm_front", "forearm_front", base["forearm_front"], 0, 0),
        ("hand_front", "forearm_front", base["hand_front"], 0, -40),
    ]
    return part_entries(order, img)


# ---------- animation ----------

def face(eyes, mouth, bag, shadow=True):
    """Part tracks every animation sets, so nothing is left over from the one before."""
    return {
        "eyes": {"image": eyes}, "mouth": {"image": mouth},
        "bag": {"alpha": [[0, 1 if bag else 0]]}, "bag_strap": {"alpha": [[0, 1 if bag else 0]]},
        "shadow": {"alpha": [[0, 1 if shadow else 0]]},
    }


def blink(at, dur):
    return [[0, "eyes_open.svg"], [at, "eyes_closed.svg"], [round(at + 0.12, 3), "eyes_open.svg"]]


def breathe(p, t, period, amt=1.0):
    w = wave(t, period)
    p.scale("body", 1 - 0.008 * amt * w, 1 + 0.022 * amt * w)
    p.move("head", 0, 1.6 * amt * w)
    p.rot("head", 2.2 * amt * wave(t, period, 0.2))
    p.rot("arm_front", 6 + 2.5 * amt * wave(t, period, 0.1))
    p.rot("arm_back", -6 - 2.5 * amt * wave(t, period, 0.1))
    p.rot("forearm_front", -8)
    p.rot("forearm_back", -8)


def seated(p, t, swing=0.0):
    p.rot("leg_front", -86).rot("leg_back", -84)
    p.rot("shin_front", 86 + swing * wave(t, 0.8)).rot("shin_back", 84 - swing * wave(t, 0.8))


def idle(t):
    p = Pose()
    breathe(p, t, 1.6)
    p.scale("hop", 1 + 0.01 * wave(t, 0.8, 0.25), 1 - 0.012 * wave(t, 0.8, 0.25))
    return p


def run(t):
    p = Pose()
    ph = t / 0.5
    s = wave(ph, 1)
    c = wave(ph, 1, 0.25)
    p.rot("leg_front", -40 * s).rot("leg_back", 40 * s)
    p.rot("shin_front", 12 + 58 * max(0.0, c)).rot("shin_back", 12 + 58 * max(0.0, -c))
    p.rot("arm_front", 42 * s).rot("arm_back", -42 * s)
    p.rot("forearm_front", -55).rot("forearm_back", -55)
    lift = abs(s)
    p.move("hop", 0, 14 * lift)
    p.scale("hop", 1 + 0.03 * (0.5 - lift), 1 - 0.04 * (0.5 - lift))
    p.rot("body", 7 + 2 * wave(ph, 0.5))
    p.rot("head", -4 + 2.5 * wave(ph, 0.5, 0.25))
    return p


def _channels(t, spec):
    for (kind, bone), keys in spec.items():
        v = poses(t, keys)
        yield kind, bone, v


def apply(p, t, spec):
    for kind, bone, v in _channels(t, spec):
        if kind == "r":
            p.rot(bone, v)
        elif kind == "t":
            p.move(bone, *v)
        else:
            p.scale(bone, *v)
    return p


JUMP = {
    ("t", "hop"): [(0, (0, 0)), (0.14, (0, -4)), (0.26, (0, 40)), (0.44, (0, 96)), (0.6, (0, 0)), (0.8, (0, 0))],
    ("s", "hop"): [(0, (1, 1)), (0.14, (1.1, 0.86)), (0.26, (0.92, 1.1)), (0.44, (1, 1)), (0.56, (0.98, 1.03)),
                    (0.62, (1.12, 0.86)), (0.71, (0.97, 1.04)), (0.8, (1, 1))],
    ("r", "leg_front"): [(0, 0), (0.14, -26), (0.26, 6), (0.44, -40), (0.6, -20), (0.8, 0)],
    ("r", "leg_back"): [(0, 0), (0.14, -22), (0.26, 10), (0.44, -30), (0.6, -18), (0.8, 0)],
    ("r", "shin_front"): [(0, 0), (0.14, 44), (0.26, 2), (0.44, 62), (0.6, 38), (0.8, 0)],
    ("r", "shin_back"): [(0, 0), (0.14, 40), (0.26, 4), (0.44, 56), (0.6, 34), (0.8, 0)],
    ("r", "arm_front"): [(0, 6), (0.14, 42), (0.3, 150), (0.46, 140), (0.62, 30), (0.8, 6)],
    ("r", "arm_back"): [(0, -6), (0.14, 36), (0.3, -150), (0.46, -140), (0.62, -30), (0.8, -6)],
    ("r", "forearm_front"): [(0, -8), (0.14, 0), (0.3, 12), (0.62, -10), (0.8, -8)],
    ("r", "forearm_back"): [(0, -8), (0.14, 0), (0.3, -12), (0.62, -10), (0.8, -8)],
    ("r", "body"): [(0, 0), (0.14, 9), (0.3, -3), (0.6, 5), (0.8, 0)],
    ("r", "head"): [(0, 0), (0.14, 7), (0.3, -9), (0.5, -6), (0.62, 5), (0.8, 0)],
}


def jump(t):
    return apply(Pose(), t, JUMP)


def hops(t, starts, height=46):
    """Root height and squash for little hops starting at the given times (each 0.55 s)."""
    y, sx, sy = 0.0, 1.0, 1.0
    for t0 in starts:
        u = t - t0
        if 0 <= u <= 0.56:
            y = poses(u, [(0, 0), (0.1, height * 0.35), (0.24, height), (0.4, 0), (0.56, 0)])
            sx, sy = poses(u, [(0, (1.08, 0.9)), (0.1, (0.95, 1.07)), (0.24, (1, 1)), (0.38, (0.98, 1.03)),
                               (0.44, (1.08, 0.9)), (0.56, (1, 1))])
    return y, sx, sy


def cheer_arms(p, t, env, wave_amt=14, period=0.3):
    p.rot("arm_front", 6 + env * (144 + wave_amt * wave(t, period)))
    p.rot("arm_back", -6 - env * (144 + wave_amt * wave(t, period, 0.5)))
    p.rot("forearm_front", -8 + env * (8 + 14 * wave(t, period, 0.2)))
    p.rot("forearm_back", -8 - env * (8 + 14 * wave(t, period, 0.7)))


def happy(t):
    p = Pose()
    env = poses(t, [(0, 0), (0.16, 1), (1.22, 1), (1.5, 0)])
    y, sx, sy = hops(t, (0.02, 0.6))
    p.move("hop", 0, y).scale("hop", sx, sy)
    cheer_arms(p, t, env)
    p.rot("head", env * 6 * wave(t, 0.6))
    p.rot("body", env * 3 * wave(t, 0.6, 0.5))
    return p


def sad(t):
    p = Pose()
    d = poses(t, [(0, 0), (0.45, 1), (1.5, 1)])
    sigh = poses(t, [(0, 0), (0.6, 0), (0.85, 1), (1.2, -0.4), (1.5, 0)])
    p.rot("head", 15 * d + 2 * sigh)
    p.rot("body", 5 * d)
    p.move("body", 0, -4 * d + 2 * sigh)
    p.scale("body", 1 + 0.01 * d, 1 - 0.04 * d + 0.02 * sigh)
    p.rot("arm_front", 6 - 10 * d).rot("arm_back", -6 + 10 * d)
    p.rot("forearm_front", -8 - 18 * d).rot("forearm_back", -8 + 4 * d)
    p.scale("hop", 1, 1 - 0.015 * d)
    return p


def special(t):
    p = Pose()
    env = poses(t, [(0, 0), (0.16, 1), (1.75, 1), (2.0, 0)])
    y, sx, sy = hops(t, (0.02, 0.6, 1.18), height=60)
    p.move("hop", 0, y).scale("hop", sx, sy)
    pump = wave(t, 0.6)
    p.rot("arm_front", 6 + env * (120 + 36 * pump))
    p.rot("arm_back", -6 - env * (120 - 36 * pump))
    p.rot("forearm_front", -8 + env * (30 + 20 * pump))
    p.rot("forearm_back", -8 - env * (30 - 20 * pump))
    p.rot("body", env * 6 * wave(t, 0.6, 0.25))
    p.rot("head", env * -8 * wave(t, 0.6, 0.25) - env * 4)
    kick = env * max(0.0, wave(t, 0.6, 0.1))
    p.rot("leg_front", -24 * kick).rot("shin_front", 40 * kick)
    return p


def idle_noshadow(t):
    p = Pose()
    breathe(p, t, 1.6)
    seated(p, t, swing=12)
    p.rot("arm_front", -10).rot("forearm_front", -30).rot("arm_back", 2).rot("forearm_back", -26)
    return p


def sleep(t):
    p = Pose()
    seated(p, t)
    w = wave(t, 3.0)
    p.scale("body", 1 - 0.01 * w, 1 + 0.035 * w)
    p.rot("head", 16 + 3 * wave(t, 3.0, 0.15))
    p.move("head", -4, -6 + 2.5 * w)
    p.rot("body", 3)
    p.rot("arm_front", -8).rot("forearm_front", -30).rot("arm_back", 2).rot("forearm_back", -24)
    return p


EAT = {
    ("r", "arm_front"): [(0, 6), (0.25, -82), (0.5, -74), (0.7, -10), (0.85, -82), (1.1, -74), (1.35, -10), (1.8, -20)],
    ("r", "forearm_front"): [(0, -8), (0.25, -96), (0.5, -90), (0.7, -40), (0.85, -96), (1.1, -90), (1.35, -40), (1.8, -46)],
    ("r", "body"): [(0, 0), (0.25, 4), (0.7, 0), (0.85, 4), (1.35, 0), (1.8, 0)],
}


def eat(t):
    p = Pose()
    seated(p, t)
    apply(p, t, EAT)
    chew = poses(t, [(0, 0), (0.28, 0), (0.32, 1), (0.8, 1), (0.9, 0), (0.98, 1), (1.55, 1), (1.7, 0)])
    p.move("head", 0, chew * 3 * wave(t, 0.3))
    p.rot("head", 4 + chew * 3 * wave(t, 0.3, 0.25))
    p.rot("arm_back", 2).rot("forearm_back", -26)
    return p


CHEW = [[0, "mouth_smile.svg"], [0.18, "mouth_open.svg"], [0.3, "mouth_eat.svg"], [0.45, "mouth_smile.svg"],
        [0.6, "mouth_eat.svg"], [0.75, "mouth_open.svg"], [0.92, "mouth_eat.svg"], [1.08, "mouth_smile.svg"],
        [1.23, "mouth_eat.svg"], [1.38, "mouth_smile.svg"], [1.53, "mouth_eat.svg"], [1.68, "mouth_happy.svg"]]


def grounded(motion):
    """The shadow stays on the floor and shrinks while the child is in the air."""
    def m(t):
        p = motion(t)
        y = p.t.get("hop", (0, 0))[1]
        if y > 0:
            k = max(0.55, 1 - 0.0045 * y)
            p.scale("ground", k, k)
        return p
    return m


def animations():
    A_ = {}
    idle_face = dict(eyes=blink(1.05, 1.6), mouth=[[0, "mouth_smile.svg"]])
    A_["idle"] = build(1.6, True, idle, face(bag=False, **idle_face))
    A_["idle_bag"] = build(1.6, True, idle, face(bag=True, **idle_face))
    run_face = dict(eyes=[[0, "eyes_open.svg"]], mouth=[[0, "mouth_happy.svg"]])
    ev = [[0.0, "step"], [0.25, "step"]]
    A_["run"] = build(0.5, True, grounded(run), face(bag=False, **run_face), ev)
    A_["run_bag"] = build(0.5, True, grounded(run), face(bag=True, **run_face), ev)
    A_["jump"] = build(0.8, False, grounded(jump), face([[0, "eyes_open.svg"], [0.26, "eyes_happy.svg"], [0.62, "eyes_open.svg"]],
                                             [[0, "mouth_smile.svg"], [0.22, "mouth_open.svg"], [0.66, "mouth_smile.svg"]], False),
                       [[0.6, "land"]])
    happy_face = dict(eyes=[[0, "eyes_happy.svg"], [1.42, "eyes_open.svg"]], mouth=[[0, "mouth_happy.svg"], [1.42, "mouth_smile.svg"]])
    A_["happy"] = build(1.5, False, grounded(happy), face(bag=False, **happy_face))
    A_["happy_bag"] = build(1.5, False, grounded(happy), face(bag=True, **happy_face))
    A_["sad"] = build(1.5, False, sad, face([[0, "eyes_open.svg"], [0.12, "eyes_sad.svg"], [0.9, "eyes_closed.svg"], [1.02, "eyes_sad.svg"]],
                                           [[0, "mouth_smile.svg"], [0.12, "mouth_sad.svg"]], False))
    sp_face = dict(eyes=[[0, "eyes_happy.svg"], [1.92, "eyes_open.svg"]],
                   mouth=[[0, "mouth_open.svg"], [0.5, "mouth_happy.svg"], [0.62, "mouth_open.svg"], [1.1, "mouth_happy.svg"],
                          [1.22, "mouth_open.svg"], [1.75, "mouth_happy.svg"], [1.92, "mouth_smile.svg"]])
    A_["special"] = build(2.0, False, grounded(special), face(bag=False, **sp_face))
    A_["special_bag"] = build(2.0, False, grounded(special), face(bag=True, **sp_face))
    A_["idle_noshadow"] = build(1.6, True, idle_noshadow, face(blink(0.9, 1.6), [[0, "mouth_smile.svg"]], False, shadow=False))
    A_["sleep"] = build(3.0, True, sleep, face([[0, "eyes_closed.svg"]], [[0, "mouth_sleep.svg"], [1.5, "mouth_smile.svg"], [2.6, "mouth_sleep.svg"]],
                                               False, shadow=False))
    A_["eat"] = build(1.8, False, eat, face([[0, "eyes_open.svg"], [0.3, "eyes_happy.svg"], [0.7, "eyes_open.svg"], [0.92, "eyes_happy.svg"]],
                                           CHEW, False, shadow=False), [[0.25, "bite"], [0.85, "bite"]])
    return A_


def write(root):
    folder = os.path.join(root, "characters", "kid")
    img = draw_parts(folder)
    return write_rig(folder, "kid", [260, 420], BONES, part_list(img), animations(),
                     skins={k: {"images": skin_images(k)} for k in SKINS})
