#!/usr/bin/env python3
"""Writes every synthesised sound effect to content/audio/sfx/.

Run from anywhere: python3 tools/sound/make_sfx.py
Same seed, same files. Levels are matched by active RMS with a -3 dBFS peak cap.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from synth import Synth, add, mul, scale, place, smooth, finish, write_wav, report  # noqa: E402

RATE = 44100
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "audio", "sfx")


def note(name):
    """'C5' -> Hz (A4 = 440)."""
    names = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semis = names[name[0]]
    rest = name[1:]
    if rest.startswith("#"):
        semis += 1
        rest = rest[1:]
    elif rest.startswith("b"):
        semis -= 1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2 ** ((semis + 12 * (octave - 4)) / 12.0)


def glide(f0, f1, seconds, curve=1.0):
    """Frequency moving from f0 to f1 over seconds (exponential in pitch)."""
    def f(t):
        u = min(1.0, t / seconds) ** curve
        return f0 * (f1 / f0) ** u
    return f


S = Synth(RATE, seed=20261222)


# --- effects ------------------------------------------------------------------
# ButtonClick restarts on every pointer move of some drags, so it is tiny.

def button_click():
    d = 0.07
    env = S.perc(d, attack=0.002, tau=0.018, release=0.01)
    return S.tone(glide(1250, 850, 0.04), d, "sine", env=env, partials=[(2.0, 0.15)])


def fill_sound():
    # bubbly rising pour
    d = 0.55
    f = glide(260, 720, 0.5, curve=0.8)
    sig = S.osc(f, d, "sine", vibrato=(22.0, 0.06))
    sig = add(sig, S.osc(lambda t: f(t) * 2.0, d, "sine", vibrato=(22.0, 0.06)), 0.2)
    return mul(sig, S.adsr(d, a=0.04, d=0.1, s=0.8, r=0.15))


def spray_loop():
    # one second of soft hiss that loops without a seam: extra noise is made
    # and its tail is crossfaded into its head
    d, x = 1.0, 0.25
    n, nx = S.n(d), S.n(x)
    raw = S.noise(d + x)
    raw = S.highpass(raw, 1800)
    raw = S.lowpass(S.lowpass(raw, 6500), 8000)
    loop = raw[:n]
    for i in range(nx):
        g = i / nx
        # equal-power crossfade of the tail (after n) into the head
        loop[i] = raw[i] * math.sin(0.5 * math.pi * g) + raw[n + i] * math.cos(0.5 * math.pi * g)
    # gentle flutter with a whole number of cycles per loop
    return [v * (0.85 + 0.15 * math.sin(2 * math.pi * 6 * i / n)) for i, v in enumerate(loop)]


def done_something():
    out = S.silence(1.1)
    for k, nm in enumerate(["C5", "E5", "G5", "C6"]):
        place(out, S.bell(note(nm), 1.1 - 0.09 * k, tau=0.35 if k == 3 else 0.18), S.n(0.09 * k), 0.8)
    place(out, S.tone(note("C4"), 0.9, "triangle", env=S.perc(0.9, 0.01, 0.3, 0.05)), S.n(0.27), 0.25)
    return out


def drop_something():
    d = 0.26
    body = S.tone(glide(520, 170, 0.09), d, "sine", env=S.perc(d, 0.003, 0.07, 0.03))
    tap = mul(S.lowpass(S.noise(0.03), 1800), S.perc(0.03, 0.001, 0.008, 0.005))
    return add(body, tap, 0.6)


def eating():
    out = S.silence(0.75)
    for k, at in enumerate([0.0, 0.24, 0.48]):
        d = 0.2
        hum = S.tone(glide(230 + 15 * k, 190, d), d, "triangle", env=S.adsr(d, 0.02, 0.06, 0.6, 0.08))
        hum = S.lowpass(hum, 900)
        crunch = S.bandpass(S.noise(0.06), 1600, 1.2)
        crunch = mul(crunch, S.perc(0.06, 0.002, 0.015, 0.01))
        place(out, hum, S.n(at), 0.9)
        place(out, crunch, S.n(at + 0.1), 1.1)
    return out


def bus_horn():
    out = S.silence(0.62)
    for at in (0.0, 0.32):
        d = 0.26
        env = S.adsr(d, 0.02, 0.05, 0.85, 0.06)
        h = add(S.osc(330, d, "square"), S.osc(415.3, d, "square"), 0.9)
        h = S.lowpass(S.lowpass(mul(h, env), 1600), 2400)
        place(out, h, S.n(at))
    return out


def bofli_howl():
    # a puppy's happy "arf - awoooo": a short yip, then a sung howl whose
    # vowel moves from "a" to "oo" (formant-weighted harmonics)
    sr = RATE
    out = []
    yip = S.tone(glide(900, 620, 0.09), 0.11, "triangle", env=S.perc(0.11, 0.004, 0.04, 0.02), partials=[(2.0, 0.3)])
    place(out, S.lowpass(yip, 2500), 0)
    d = 1.25
    n = S.n(d)
    start = S.n(0.18)

    def f0(t):
        if t < 0.3:
            return 560 * (900 / 560) ** smooth(t / 0.3)
        if t < 0.95:
            return 900
        return 900 * (680 / 900) ** smooth((t - 0.95) / 0.3)

    def formants(t):
        u = smooth(min(1.0, t / 0.7))
        return (750 - 380 * u, 1150 - 350 * u, 2600)

    howl = [0.0] * n
    phase = [0.0] * 9
    env = S.adsr(d, 0.06, 0.2, 0.8, 0.3)
    for i in range(n):
        t = i / sr
        f = f0(t) * (1.0 + 0.018 * math.sin(2 * math.pi * 5.5 * t) * smooth(t / 0.5))
        fa, fb, fc = formants(t)
        s = 0.0
        for h in range(1, 9):
            fh = f * h
            w = (1.0 / h) * (0.3 + math.exp(-((fh - fa) / 260) ** 2)
                             + 0.6 * math.exp(-((fh - fb) / 300) ** 2)
                             + 0.15 * math.exp(-((fh - fc) / 400) ** 2))
            phase[h] = (phase[h] + fh / sr) % 1.0
            s += w * math.sin(2 * math.pi * phase[h])
        howl[i] = s * env[i]
    breath = mul(S.bandpass(S.noise(d), 1800, 0.7), env)
    howl = add(howl, breath, 0.05)
    place(out, howl, start)
    return out


def fighting():
    # race start: a bright referee trill then a cheerful "ta-da"
    out = S.silence(1.1)
    d = 0.35
    whistle = S.tone(2100, d, "sine", env=S.adsr(d, 0.015, 0.05, 0.8, 0.06), vibrato=(28.0, 0.035))
    place(out, S.lowpass(whistle, 5000), 0, 0.45)
    for k, nm in enumerate(["G4", "C5", "E5"]):
        d2 = 0.7 - 0.1 * k
        t = S.tone(note(nm), d2, "square", env=S.perc(d2, 0.01, 0.22, 0.06), partials=[(2.0, 0.2)])
        place(out, S.lowpass(t, 2200), S.n(0.38 + 0.07 * k), 0.5)
    thump = S.tone(glide(150, 60, 0.12), 0.2, "sine", env=S.perc(0.2, 0.003, 0.06, 0.02))
    place(out, thump, S.n(0.38), 0.7)
    return out


def incorrect():
    # a soft "uh-oh", never a buzzer
    out = S.silence(0.55)
    a = S.tone(note("G4"), 0.16, "triangle", env=S.adsr(0.16, 0.015, 0.04, 0.8, 0.04))
    b = S.tone(glide(note("E4"), note("D4"), 0.3, curve=2.0), 0.34, "triangle",
               env=S.adsr(0.34, 0.015, 0.08, 0.7, 0.14), vibrato=(5.0, 0.01))
    place(out, S.lowpass(a, 1800), 0)
    place(out, S.lowpass(b, 1800), S.n(0.19))
    return out


def cutting():
    out = S.silence(0.42)
    for at in (0.0, 0.2):
        snip = mul(S.bandpass(S.noise(0.05), 4200, 1.5), S.perc(0.05, 0.001, 0.01, 0.008))
        ping = S.tone(3150, 0.09, "sine", env=S.perc(0.09, 0.001, 0.025, 0.01), partials=[(1.47, 0.5)])
        place(out, snip, S.n(at), 1.0)
        place(out, ping, S.n(at + 0.004), 0.12)
    return out


def tracing2():
    # toy car purr while the road is traced
    d = 0.6
    f = glide(105, 150, d, curve=0.7)
    sig = S.osc(f, d, "saw")
    sig = mul(sig, [0.75 + 0.25 * math.sin(2 * math.pi * 16 * i / RATE) for i in range(len(sig))])
    sig = S.lowpass(S.lowpass(sig, 900), 1200)
    return mul(sig, S.adsr(d, 0.05, 0.1, 0.85, 0.15))


def drawing():
    # crayon scribble: three strokes of grainy filtered noise
    d = 0.6
    n = S.n(d)
    sig = S.bandpass(S.noise(d), 2600, 0.9)
    grain = S.lowpass(S.noise(d), 60)
    env = [0.0] * n
    for i in range(n):
        u = (i / n) * 3.0
        env[i] = math.sin(math.pi * (u - math.floor(u))) ** 2 * (0.7 + 2.0 * abs(grain[i]))
    sig = mul(sig, env)
    return mul(sig, S.adsr(d, 0.01, 0.01, 1.0, 0.05))


def confetti():
    out = S.silence(1.3)
    pop = mul(S.lowpass(S.noise(0.06), 2500), S.perc(0.06, 0.001, 0.012, 0.01))
    thump = S.tone(glide(220, 80, 0.08), 0.12, "sine", env=S.perc(0.12, 0.002, 0.035, 0.02))
    place(out, pop, 0, 0.8)
    place(out, thump, 0, 0.8)
    pent = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7"]
    rng = S.rng
    at = 0.05
    k = 0
    while at < 0.95:
        g = 0.5 * (1.0 - at / 1.1)
        place(out, S.bell(note(rng.choice(pent)), 0.28, tau=0.07), S.n(at), g)
        at += 0.05 + rng.random() * 0.07
        k += 1
    shimmer = mul(S.highpass(S.noise(1.0), 5000), S.perc(1.0, 0.05, 0.25, 0.2))
    place(out, shimmer, S.n(0.03), 0.08)
    return out


# --- AudioGlobal action sounds ---------------------------------------------------

def ui_btn():
    d = 0.12
    return S.tone(glide(640, 980, 0.05), d, "sine", env=S.perc(d, 0.003, 0.035, 0.02), partials=[(2.0, 0.12)])


def ui_complete():
    out = S.silence(1.5)
    for k, nm in enumerate(["C5", "E5", "G5"]):
        place(out, S.bell(note(nm), 0.4, tau=0.12), S.n(0.11 * k), 0.7)
    for nm in ["C5", "E5", "G5", "C6"]:
        t = S.tone(note(nm), 1.1, "triangle", env=S.perc(1.1, 0.02, 0.45, 0.15), partials=[(2.0, 0.1)])
        place(out, S.lowpass(t, 3000), S.n(0.36), 0.3)
    return out


def ui_popup():
    d = 0.24
    return S.tone(glide(340, 1150, 0.11, curve=0.6), d, "sine", env=S.perc(d, 0.006, 0.07, 0.03), partials=[(2.0, 0.1)])


def ui_correct():
    out = S.silence(0.65)
    place(out, S.bell(note("E6"), 0.3, tau=0.1), 0, 0.8)
    place(out, S.bell(note("A6"), 0.55, tau=0.2), S.n(0.1), 0.9)
    return out


def ui_wrong():
    d = 0.38
    t = S.tone(glide(330, 200, 0.3, curve=1.5), d, "triangle", env=S.adsr(d, 0.015, 0.08, 0.7, 0.15), vibrato=(7.0, 0.02))
    return S.lowpass(t, 1400)


# name -> (builder, target active RMS dBFS). The spray loops under other
# sounds and scribble/purr repeat while a finger moves, so they sit lower.
EFFECTS = {
    "button_click": (button_click, -17),
    "fill": (fill_sound, -17),
    "spray_loop": (spray_loop, -24),
    "done": (done_something, -17),
    "drop": (drop_something, -17),
    "eating": (eating, -18),
    "bus_horn": (bus_horn, -17),
    "bofli_howl": (bofli_howl, -17),
    "fighting": (fighting, -17),
    "incorrect": (incorrect, -18),
    "cutting": (cutting, -20),
    "tracing2": (tracing2, -20),
    "drawing": (drawing, -21),
    "confetti": (confetti, -18),
    "ui_btn": (ui_btn, -17),
    "ui_complete": (ui_complete, -17),
    "ui_popup": (ui_popup, -17),
    "ui_correct": (ui_correct, -17),
    "ui_wrong": (ui_wrong, -18),
}


def main():
    os.makedirs(OUT, exist_ok=True)
    only = set(sys.argv[1:])
    for name, (build, target) in EFFECTS.items():
        if only and name not in only:
            continue
        x = build()
        # the loop must not be faded at its edges, or it would dip every second
        fade = 0.0 if name == "spray_loop" else 0.004
        x = finish(x, RATE, target_rms_db=target, fade=fade)
        write_wav(os.path.join(OUT, name + ".wav"), x, RATE)
        print(report(name, x, RATE))


if __name__ == "__main__":
    main()
