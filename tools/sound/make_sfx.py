#!/usr/bin/env python3
"""Writes every synthesised sound effect to content/audio/sfx/.

Run from anywhere: python3 tools/sound/make_sfx.py
Same seed, same files. Levels are matched by active RMS with a -3 dBFS peak cap.
"""
import math
import os
import sys
import zlib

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


# --- sounds the sessions and activities bring themselves --------------------------

def soft(x, drive=2.0):
    """Soft saturation after normalising to a peak of 1: clicks and knocks lose
    their sharpest peaks, so they reach the common loudness without clipping."""
    p = max(abs(v) for v in x) or 1.0
    k = math.tanh(drive)
    return [math.tanh(drive * v / p) / k for v in x]


def creak(d, rate_of, formants=((950, 4.0, 1.0), (2100, 6.0, 0.5)), seed_wobble=0.0):
    """A friendly door creak: a stick-slip buzz (a low saw whose rate wanders)
    rung through a couple of wooden resonances."""
    buzz = S.osc(rate_of, d, "saw")
    out = S.silence(d)
    for f, q, g in formants:
        out = add(out, S.bandpass(buzz, f, q), g)
    return out


def latch(bright=3400, ping=2300):
    tick = mul(S.bandpass(S.noise(0.03), bright, 1.4), S.perc(0.03, 0.0005, 0.006, 0.004))
    ring = S.tone(ping, 0.08, "sine", env=S.perc(0.08, 0.001, 0.018, 0.01), partials=[(1.52, 0.5)])
    return add(tick, ring, 0.15)


def thump(f0=150, f1=60, d=0.22, tau=0.06):
    return S.tone(glide(f0, f1, d * 0.5), d, "sine", env=S.perc(d, 0.003, tau, 0.02), partials=[(2.0, 0.25)])


def door_open():
    out = S.silence(0.95)
    place(out, latch(), 0, 0.3)
    d = 0.8
    rate = lambda t: 38 + 40 * math.sin(math.pi * min(1.0, t / d)) + 6 * math.sin(2 * math.pi * 7 * t)  # noqa: E731
    c = mul(soft(creak(d, rate), 2.5), S.adsr(d, 0.08, 0.2, 0.7, 0.25))
    place(out, c, S.n(0.1), 0.8)
    return out


def door_creak():
    d = 1.05
    rate = lambda t: 30 + 55 * smooth(t / 0.5) - 35 * smooth((t - 0.5) / 0.5) + 5 * math.sin(2 * math.pi * 5 * t)  # noqa: E731
    c = creak(d, rate, formants=((820, 4.0, 1.0), (1750, 6.0, 0.6), (2900, 8.0, 0.2)))
    return mul(soft(c, 2.5), S.adsr(d, 0.1, 0.2, 0.75, 0.3))


def door_close():
    out = S.silence(0.45)
    place(out, thump(140, 55, 0.3, 0.07), 0, 0.9)
    knock = mul(S.bandpass(S.noise(0.08), 650, 1.5), S.perc(0.08, 0.001, 0.02, 0.01))
    place(out, knock, 0, 0.8)
    place(out, latch(3000, 1900), S.n(0.06), 0.7)
    return soft(out, 2.0)


def whoosh():
    d = 0.5
    cut = lambda t: 400 + 2600 * math.sin(math.pi * min(1.0, t / d)) ** 2  # noqa: E731
    sig = S.highpass(S.lowpass(S.lowpass(S.noise(d), cut), cut), 250)
    return mul(sig, S.adsr(d, 0.18, 0.05, 1.0, 0.3))


def bus_engine_loop():
    # two seconds of idling-and-driving rumble that loops without a seam: every
    # tone has a whole number of cycles per loop, the noise is crossfaded
    d, x = 2.0, 0.25
    n, nx = S.n(d), S.n(x)
    tot = d + x
    body = S.osc(45.0, tot, "saw")
    body = add(body, S.osc(90.0, tot, "square"), 0.5)
    body = add(body, S.osc(180.0, tot, "triangle"), 0.25)
    rumble = S.lowpass(S.lowpass(S.noise(tot), 300), 400)
    raw = add(body, rumble, 0.6)
    raw = S.lowpass(raw, 900)
    # the engine's firing: 12 pulses a second
    raw = [v * (0.7 + 0.3 * math.sin(2 * math.pi * 12 * i / RATE)) for i, v in enumerate(raw)]
    loop = raw[:n]
    for i in range(nx):
        g = i / nx
        loop[i] = raw[i] * math.sin(0.5 * math.pi * g) + raw[n + i] * math.cos(0.5 * math.pi * g)
    return soft(loop, 1.5)


def bus_stop():
    out = S.silence(0.95)
    squeak = S.tone(glide(1900, 1500, 0.2), 0.22, "sine", env=S.adsr(0.22, 0.02, 0.05, 0.7, 0.08), vibrato=(30.0, 0.01))
    place(out, squeak, 0, 0.25)
    hiss = mul(S.highpass(S.lowpass(S.noise(0.7), 7000), 2200), S.perc(0.7, 0.01, 0.22, 0.1))
    place(out, hiss, S.n(0.2), 0.9)
    return out


def box_rattle():
    out = S.silence(0.4)
    at = 0.0
    for k in range(5):
        hit = mul(S.bandpass(S.noise(0.05), 850 + 120 * (k % 2), 1.8), S.perc(0.05, 0.001, 0.012, 0.008))
        place(out, hit, S.n(at), 1.0 - 0.1 * k)
        place(out, S.tone(190 + 15 * (k % 2), 0.06, "sine", env=S.perc(0.06, 0.001, 0.015, 0.01)), S.n(at), 0.5)
        at += 0.055 + S.rng.random() * 0.02
    return soft(out, 2.0)


def lid_pop():
    out = S.silence(0.7)
    pop = mul(S.lowpass(S.noise(0.03), 3000), S.perc(0.03, 0.0005, 0.006, 0.005))
    bloop = S.tone(glide(280, 950, 0.09, curve=0.7), 0.16, "sine", env=S.perc(0.16, 0.002, 0.05, 0.03))
    place(out, pop, 0, 0.7)
    place(out, bloop, 0, 0.9)
    for k, nm in enumerate(["G6", "C7"]):
        place(out, S.bell(note(nm), 0.4, tau=0.1), S.n(0.12 + 0.08 * k), 0.35)
    return out


def rustle(d, centre=3000, density=90.0, grain=0.012):
    """Paper or crunch: many short noise grains at random times."""
    out = S.silence(d)
    t = 0.0
    while t < d - grain:
        g = mul(S.bandpass(S.noise(grain), centre * (0.7 + 0.6 * S.rng.random()), 1.0), S.perc(grain, 0.0005, grain / 4, 0.001))
        place(out, g, S.n(t), 0.4 + 0.6 * S.rng.random())
        t += S.rng.expovariate(density)
    return out


def unwrap():
    d = 0.7
    sig = rustle(d, 3200, 140.0)
    rip = mul(S.bandpass(S.noise(0.25), 2200, 0.8), S.adsr(0.25, 0.03, 0.05, 0.8, 0.08))
    sig = add(sig, [0.0] * S.n(0.3) + rip, 0.5)
    return mul(soft(sig[:S.n(d)], 2.5), S.adsr(d, 0.02, 0.1, 0.9, 0.2))


def metal_ring(freqs, d, tau):
    out = S.silence(d)
    for f, g in freqs:
        out = add(out, S.tone(f, d, "sine", env=S.perc(d, 0.001, tau, 0.02)), g)
    return out


def locker_open():
    out = S.silence(0.6)
    place(out, latch(3800, 2600), 0, 1.0)
    d = 0.4
    rate = lambda t: 55 + 30 * math.sin(math.pi * min(1.0, t / d))  # noqa: E731
    c = mul(creak(d, rate, formants=((1400, 5.0, 1.0), (2800, 7.0, 0.4))), S.adsr(d, 0.05, 0.1, 0.7, 0.15))
    place(out, c, S.n(0.07), 0.45)
    place(out, metal_ring([(640, 0.5), (1510, 0.3), (2330, 0.15)], 0.4, 0.08), S.n(0.02), 0.25)
    return soft(out, 2.5)


def locker_close():
    out = S.silence(0.5)
    place(out, thump(180, 90, 0.25, 0.05), 0, 0.8)
    place(out, metal_ring([(520, 0.6), (1190, 0.35), (1770, 0.2), (2650, 0.1)], 0.45, 0.09), 0, 0.5)
    place(out, latch(3400, 2100), S.n(0.04), 0.6)
    return soft(out, 2.0)


def item_in():
    out = S.silence(0.3)
    place(out, thump(210, 120, 0.22, 0.045), 0, 0.8)
    noise_body = mul(S.lowpass(S.noise(0.1), 900), S.perc(0.1, 0.002, 0.025, 0.02))
    place(out, noise_body, 0, 0.9)
    return soft(out, 2.0)


def munch():
    out = S.silence(0.62)
    for at in (0.0, 0.3):
        bite = mul(rustle(0.2, 1900, 260.0, 0.008), S.perc(0.2, 0.005, 0.07, 0.03))
        body = S.lowpass(S.tone(glide(160, 120, 0.15), 0.18, "triangle", env=S.perc(0.18, 0.01, 0.05, 0.03)), 700)
        place(out, bite, S.n(at), 1.0)
        place(out, body, S.n(at), 0.5)
    return soft(out, 2.5)


def serve():
    out = S.silence(0.55)
    plop = S.tone(glide(620, 230, 0.08, curve=0.6), 0.16, "sine", env=S.perc(0.16, 0.002, 0.05, 0.03))
    place(out, plop, 0, 1.0)
    clink = S.tone(2650, 0.35, "sine", env=S.perc(0.35, 0.001, 0.07, 0.03), partials=[(2.76, 0.35), (5.4, 0.1)])
    place(out, clink, S.n(0.12), 0.35)
    return out


def wipe():
    d = 0.45
    sig = mul(S.bandpass(S.noise(d), 1500, 0.8), S.adsr(d, 0.12, 0.1, 0.8, 0.18))
    squeak = S.tone(glide(2100, 2400, 0.12), 0.14, "sine", env=S.adsr(0.14, 0.02, 0.03, 0.7, 0.05), vibrato=(35.0, 0.02))
    return add(sig, [0.0] * S.n(0.2) + squeak, 0.12)


def bin_drop():
    out = S.silence(0.42)
    place(out, thump(170, 85, 0.3, 0.06), 0, 0.9)
    hollow = mul(S.bandpass(S.noise(0.2), 360, 5.0), S.perc(0.2, 0.002, 0.05, 0.03))
    place(out, hollow, 0, 2.0)
    rattle = mul(S.bandpass(S.noise(0.04), 1600, 1.5), S.perc(0.04, 0.001, 0.01, 0.005))
    place(out, rattle, S.n(0.07), 0.4)
    return soft(out, 2.0)


def light_click():
    out = S.silence(0.14)
    for k, at in enumerate((0.0, 0.035)):
        tick = mul(S.bandpass(S.noise(0.02), 4200 - 1200 * k, 1.6), S.perc(0.02, 0.0005, 0.004, 0.003))
        ping = S.tone(1250 - 250 * k, 0.07, "sine", env=S.perc(0.07, 0.0005, 0.02, 0.008))
        place(out, tick, S.n(at), 1.0)
        place(out, ping, S.n(at), 0.35)
    return soft(out, 2.5)


def lullaby():
    # a short music-box phrase that settles on the tonic, over a soft pad
    out = S.silence(4.3)
    tune = [("G5", 0.0), ("E5", 0.45), ("C5", 0.9), ("E5", 1.35), ("D5", 1.8), ("B4", 2.25), ("C5", 2.7)]
    for k, (nm, at) in enumerate(tune):
        last = k == len(tune) - 1
        place(out, S.bell(note(nm), 1.6 if last else 0.9, tau=0.45 if last else 0.28), S.n(at), 0.8)
    for nm in ("C4", "E4", "G4"):
        pad = S.lowpass(S.tone(note(nm), 4.2, "triangle", env=S.adsr(4.2, 0.8, 0.5, 0.6, 1.4)), 1200)
        place(out, pad, 0, 0.12)
    return out


def boing():
    d = 0.45
    f = lambda t: 230 * (1.0 + 0.25 * t / d) * (1.0 + 0.3 * math.sin(2 * math.pi * 13 * t) * math.exp(-t / 0.16))  # noqa: E731
    return S.tone(f, d, "sine", env=S.perc(d, 0.003, 0.13, 0.05), partials=[(2.0, 0.2)])


def blanket():
    d = 0.5
    cut = lambda t: 350 + 1400 * math.sin(math.pi * min(1.0, t / d))  # noqa: E731
    sig = S.highpass(S.lowpass(S.lowpass(S.noise(d), cut), cut), 150)
    return mul(sig, S.adsr(d, 0.15, 0.1, 0.8, 0.25))


def hide_pop():
    out = S.silence(0.55)
    cut = lambda t: 500 + 3500 * math.exp(-t / 0.06)  # noqa: E731
    puff = mul(S.lowpass(S.noise(0.3), cut), S.perc(0.3, 0.003, 0.08, 0.05))
    place(out, puff, 0, 1.0)
    place(out, S.tone(glide(900, 320, 0.15), 0.2, "sine", env=S.perc(0.2, 0.002, 0.06, 0.03)), 0, 0.6)
    for k, nm in enumerate(["E6", "A6", "E7"]):
        place(out, S.bell(note(nm), 0.25, tau=0.06), S.n(0.08 + 0.05 * k), 0.25)
    return soft(out, 2.0)


def race_beep(f=660, d=0.24):
    t = S.tone(f, d, "square", env=S.adsr(d, 0.006, 0.03, 0.85, 0.05))
    return S.lowpass(S.lowpass(t, 2600), 3600)


def run_step():
    out = S.silence(0.26)
    for k, at in enumerate((0.0, 0.08, 0.16)):
        tap = mul(S.lowpass(S.noise(0.05), 1100 + 200 * k), S.perc(0.05, 0.001, 0.012, 0.008))
        body = S.tone(glide(260 + 30 * k, 160, 0.04), 0.06, "sine", env=S.perc(0.06, 0.001, 0.015, 0.01))
        place(out, tap, S.n(at), 0.9)
        place(out, body, S.n(at), 0.5)
    return soft(out, 2.0)


def belt_click():
    out = S.silence(0.22)
    for k, at in enumerate((0.0, 0.06)):
        tick = mul(S.bandpass(S.noise(0.03), 2800 + 900 * k, 1.5), S.perc(0.03, 0.0005, 0.006, 0.004))
        ring = S.tone(1750 + 450 * k, 0.1, "sine", env=S.perc(0.1, 0.0005, 0.025, 0.01), partials=[(1.41, 0.4)])
        place(out, tick, S.n(at), 1.0)
        place(out, ring, S.n(at), 0.4)
    return soft(out, 3.0)


def belt_slide():
    d = 0.4
    sig = S.bandpass(S.noise(d), 2500, 1.0)
    teeth = S.osc(glide(55, 95, d), d, "sine")
    sig = [v * (0.55 + 0.45 * w) for v, w in zip(sig, teeth)]
    return mul(sig, S.adsr(d, 0.05, 0.05, 0.9, 0.1))


def shine():
    out = S.silence(1.2)
    for k, nm in enumerate(["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7"]):
        place(out, S.bell(note(nm), 0.5, tau=0.12), S.n(0.05 * k), 0.45)
    shimmer = mul(S.highpass(S.noise(1.1), 6000), S.adsr(1.1, 0.2, 0.2, 0.6, 0.5))
    place(out, shimmer, 0, 0.05)
    return out


def vroom():
    d = 0.9
    f = lambda t: 80 * (2.8 ** smooth(t / 0.45)) if t < 0.45 else 80 * 2.8 * (0.75 ** smooth((t - 0.45) / 0.45))  # noqa: E731
    sig = S.osc(f, d, "saw")
    sig = mul(sig, [0.8 + 0.2 * math.sin(2 * math.pi * 22 * i / RATE) for i in range(len(sig))])
    sig = S.lowpass(S.lowpass(sig, 1400), 1800)
    return mul(sig, S.adsr(d, 0.05, 0.1, 0.9, 0.3))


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
    # the sessions' own sounds; loops and sounds that repeat under a moving finger sit lower
    "sessions/door_open": (door_open, -17),
    "sessions/door_creak": (door_creak, -18),
    "sessions/door_close": (door_close, -17),
    "sessions/whoosh": (whoosh, -19),
    "sessions/bus_engine_loop": (bus_engine_loop, -21),
    "sessions/bus_stop": (bus_stop, -18),
    "sessions/box_rattle": (box_rattle, -18),
    "sessions/lid_pop": (lid_pop, -17),
    "sessions/unwrap": (unwrap, -18),
    "sessions/locker_open": (locker_open, -17),
    "sessions/locker_close": (locker_close, -17),
    "sessions/item_in": (item_in, -18),
    "sessions/munch": (munch, -19),
    "sessions/serve": (serve, -17),
    "sessions/wipe": (wipe, -21),
    "sessions/bin_drop": (bin_drop, -17),
    "sessions/light_click": (light_click, -18),
    "sessions/lullaby": (lullaby, -20),
    "sessions/boing": (boing, -17),
    "sessions/blanket": (blanket, -20),
    "sessions/hide_pop": (hide_pop, -17),
    "sessions/race_beep": (race_beep, -18),
    "sessions/race_beep_go": (lambda: race_beep(1320, 0.5), -18),
    "sessions/run_step": (run_step, -20),
    "sessions/belt_click": (belt_click, -17),
    "sessions/belt_slide": (belt_slide, -20),
    "sessions/shine": (shine, -18),
    "sessions/vroom": (vroom, -18),
}

# loops: no fade at the edges, or they would dip at every turn
LOOPS = {"spray_loop", "sessions/bus_engine_loop"}


def main():
    os.makedirs(OUT, exist_ok=True)
    only = set(sys.argv[1:])
    for name, (build, target) in EFFECTS.items():
        if only and name not in only:
            continue
        if name.startswith("sessions/"):
            # each session sound has its own seed, so it comes out the same alone or in the batch
            S.rng.seed(zlib.crc32(name.encode()))
        x = build()
        fade = 0.0 if name in LOOPS else 0.004
        x = finish(x, RATE, target_rms_db=target, fade=fade)
        path = os.path.join(OUT, name + ".wav")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        write_wav(path, x, RATE)
        print(report(name, x, RATE))


if __name__ == "__main__":
    main()
