#!/usr/bin/env python3
"""Writes the background theme, content/audio/music/theme.wav.

A 30 s loop at 96 BPM: soft pad chords, a music-box melody, a round bass and
a light shaker/kick. Every note is mixed into a circular buffer, so a tail
that rings past the end continues at the start: the file loops without a seam.
The theme sits well below the voices (RMS about -26 dBFS).

Run: python3 tools/sound/make_music.py
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from synth import Synth, add, mul, scale, place, write_wav, report, peak, rms  # noqa: E402

RATE = 22050
BPM = 96.0
BEAT = 60.0 / BPM
BARS = 12
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "audio", "music")

S = Synth(RATE, seed=96)


def midi(m):
    return 440.0 * 2 ** ((m - 69) / 12.0)


# note names to MIDI numbers (C4 = 60)
N = {}
for octv in range(1, 8):
    for i, nm in enumerate(["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"]):
        N["%s%d" % (nm, octv)] = 12 * (octv + 1) + i

# one chord per bar; the last bar (G) leads back to the first (C)
CHORDS = [
    ("C3", ["C4", "E4", "G4"]), ("A2", ["A3", "C4", "E4"]), ("F2", ["F3", "A3", "C4"]), ("G2", ["G3", "B3", "D4"]),
    ("C3", ["C4", "E4", "G4"]), ("A2", ["A3", "C4", "E4"]), ("D3", ["D4", "F4", "A4"]), ("G2", ["G3", "B3", "D4"]),
    ("F2", ["F3", "A3", "C4"]), ("G2", ["G3", "B3", "D4"]), ("C3", ["C4", "E4", "G4"]), ("G2", ["G3", "B3", "D4"]),
]

# melody: per bar a list of (note or None, beats)
MELODY = [
    [("E5", 1), ("G5", 1), ("A5", 1), ("G5", 1)],
    [("E5", 2), ("C5", 1), ("D5", 1)],
    [("C5", 1), ("A4", 1), ("C5", 1), ("F5", 1)],
    [("D5", 3), (None, 1)],
    [("E5", 1), ("G5", 1), ("C6", 1), ("B5", 1)],
    [("A5", 2), ("G5", 1), ("E5", 1)],
    [("F5", 1), ("E5", 1), ("D5", 1), ("F5", 1)],
    [("E5", 2), ("D5", 2)],
    [("C5", 1), ("F5", 1), ("A5", 1), ("G5", 1)],
    [("G5", 1), ("F5", 1), ("E5", 1), ("D5", 1)],
    [("E5", 2), ("C5", 2)],
    [("D5", 1), ("B4", 1), ("D5", 1), ("G4", 1)],
]


def pad_note(f, seconds):
    env = S.adsr(seconds, a=0.35, d=0.3, s=0.75, r=0.6)
    sig = add(S.osc(f, seconds, "triangle"), S.osc(f * 1.003, seconds, "triangle"), 0.7)  # slight chorus
    return mul(S.lowpass(sig, 1100), env)


def bass_note(f, seconds):
    env = S.perc(seconds, attack=0.015, tau=0.45, release=0.08)
    return S.tone(f, seconds, "sine", env=env, partials=[(2.0, 0.3), (3.0, 0.08)])


def melody_note(f, seconds):
    ring = max(seconds, 0.6) + 0.4
    env = S.perc(ring, attack=0.006, tau=0.22 + 0.12 * seconds, release=0.08)
    return S.tone(f, ring, "sine", env=env, partials=[(2.0, 0.22), (4.0, 0.05)], vibrato=(5.0, 0.002))


def kick():
    return S.tone(lambda t: 45.0 + 90.0 * math.exp(-t / 0.03), 0.22, "sine", env=S.perc(0.22, 0.002, 0.07, 0.03))


def shaker():
    hit = S.highpass(S.lowpass(S.noise(0.09), 9000), 4000)
    return mul(hit, S.perc(0.09, 0.004, 0.025, 0.02))


def main():
    bar = 4 * BEAT
    total = S.n(BARS * bar)
    out = [0.0] * total
    at = lambda seconds: S.n(seconds) % total  # noqa: E731

    k = kick()
    for b, (bass, triad) in enumerate(CHORDS):
        t0 = b * bar
        for nm in triad:
            place(out, pad_note(midi(N[nm]), bar + 0.3), at(t0), 0.09, wrap=True)
        place(out, bass_note(midi(N[bass]), 2 * BEAT), at(t0), 0.30, wrap=True)
        fifth = N[bass] + 7
        place(out, bass_note(midi(fifth), 2 * BEAT), at(t0 + 2 * BEAT), 0.22, wrap=True)
        for beat in range(4):
            if beat in (0, 2):
                place(out, k, at(t0 + beat * BEAT), 0.25, wrap=True)
            place(out, shaker(), at(t0 + (beat + 0.5) * BEAT), 0.05 if beat % 2 else 0.035, wrap=True)
        t = t0
        for nm, beats in MELODY[b]:
            if nm is not None:
                place(out, melody_note(midi(N[nm]), beats * BEAT), at(t), 0.16, wrap=True)
            t += beats * BEAT

    # gentle level: RMS about -26 dBFS, peak at most -6 dBFS
    g = min(10 ** (-26 / 20.0) / rms(out), 10 ** (-6 / 20.0) / peak(out))
    out = scale(out, g)
    os.makedirs(OUT, exist_ok=True)
    write_wav(os.path.join(OUT, "theme.wav"), out, RATE)
    print(report("theme", out, RATE))
    print("loop seam: |last - first| = %.5f" % abs(out[-1] - out[0]))


if __name__ == "__main__":
    main()
