"""A tiny synthesiser for the game's sound effects and music.

Standard library only. Signals are plain lists of floats in -1..1 at a given
sample rate. Everything random goes through a seeded random.Random, so the
same script always writes the same files.
"""
import math
import random
import struct
import wave

TAU = 2.0 * math.pi


class Synth:
    def __init__(self, rate=44100, seed=1):
        self.rate = rate
        self.rng = random.Random(seed)

    # --- basics -----------------------------------------------------------
    def n(self, seconds):
        return max(1, int(round(seconds * self.rate)))

    def silence(self, seconds):
        return [0.0] * self.n(seconds)

    def osc(self, freq, seconds, shape="sine", phase=0.0, vibrato=(0.0, 0.0)):
        """Oscillator. freq is a number or a function of time in seconds
        (pitch sweeps). vibrato = (rate Hz, depth as a fraction of freq)."""
        n = self.n(seconds)
        sr = self.rate
        f_of = freq if callable(freq) else (lambda t, f=freq: f)
        vr, vd = vibrato
        out = [0.0] * n
        ph = phase
        for i in range(n):
            t = i / sr
            f = f_of(t)
            if vd:
                f *= 1.0 + vd * math.sin(TAU * vr * t)
            ph += f / sr
            ph -= math.floor(ph)
            out[i] = wave_at(shape, ph)
        return out

    def noise(self, seconds):
        r = self.rng.random
        return [r() * 2.0 - 1.0 for _ in range(self.n(seconds))]

    # --- envelopes --------------------------------------------------------
    def adsr(self, seconds, a=0.01, d=0.05, s=0.7, r=0.05):
        """Attack/decay/sustain/release over a fixed length; the release ends
        the clip so nothing is cut off with a click."""
        n = self.n(seconds)
        sr = self.rate
        na, nd, nr = int(a * sr), int(d * sr), int(r * sr)
        out = [0.0] * n
        for i in range(n):
            if i < na:
                v = smooth(i / max(1, na))
            elif i < na + nd:
                v = 1.0 - (1.0 - s) * smooth((i - na) / max(1, nd))
            else:
                v = s
            left = n - i
            if left < nr:
                v *= smooth(left / max(1, nr))
            out[i] = v
        return out

    def perc(self, seconds, attack=0.003, tau=0.1, release=0.01):
        """Percussive envelope: soft attack, exponential decay, soft end."""
        n = self.n(seconds)
        sr = self.rate
        na, nr = max(1, int(attack * sr)), max(1, int(release * sr))
        out = [0.0] * n
        for i in range(n):
            t = i / sr
            v = smooth(i / na) if i < na else math.exp(-(t - attack) / tau)
            left = n - i
            if left < nr:
                v *= smooth(left / nr)
            out[i] = v
        return out

    # --- filters ----------------------------------------------------------
    def lowpass(self, x, cutoff):
        """One-pole low-pass; cutoff may be a function of time."""
        sr = self.rate
        c_of = cutoff if callable(cutoff) else None
        a = 1.0 - math.exp(-TAU * (cutoff if c_of is None else 1000.0) / sr)
        y = 0.0
        out = [0.0] * len(x)
        for i, v in enumerate(x):
            if c_of is not None:
                a = 1.0 - math.exp(-TAU * c_of(i / sr) / sr)
            y += a * (v - y)
            out[i] = y
        return out

    def highpass(self, x, cutoff):
        lp = self.lowpass(x, cutoff)
        return [a - b for a, b in zip(x, lp)]

    def bandpass(self, x, centre, q=1.0):
        """RBJ band-pass biquad (0 dB peak gain)."""
        w = TAU * centre / self.rate
        alpha = math.sin(w) / (2.0 * q)
        cw = math.cos(w)
        a0 = 1.0 + alpha
        b0, b2 = alpha / a0, -alpha / a0
        a1, a2 = -2.0 * cw / a0, (1.0 - alpha) / a0
        x1 = x2 = y1 = y2 = 0.0
        out = [0.0] * len(x)
        for i, v in enumerate(x):
            y = b0 * v + b2 * x2 - a1 * y1 - a2 * y2
            x2, x1 = x1, v
            y2, y1 = y1, y
            out[i] = y
        return out

    # --- building blocks --------------------------------------------------
    def tone(self, freq, seconds, shape="sine", env=None, partials=None, vibrato=(0.0, 0.0)):
        """A note: oscillator (plus optional partials [(ratio, gain)]) times an envelope."""
        sig = self.osc(freq, seconds, shape, vibrato=vibrato)
        for ratio, g in partials or ():
            f = (lambda t, r=ratio: freq(t) * r) if callable(freq) else freq * ratio
            sig = add(sig, self.osc(f, seconds, "sine", vibrato=vibrato), g)
        if env is None:
            env = self.adsr(seconds)
        return mul(sig, env)

    def bell(self, freq, seconds, tau=0.25, gain=1.0):
        """Soft bell / music-box note."""
        env = self.perc(seconds, attack=0.004, tau=tau, release=0.02)
        sig = self.tone(freq, seconds, "sine", env=env, partials=[(2.0, 0.25), (3.01, 0.08)])
        return scale(sig, gain)


# --- helpers on plain lists ------------------------------------------------

def wave_at(shape, ph):
    if shape == "sine":
        return math.sin(TAU * ph)
    if shape == "triangle":
        return 4.0 * abs(ph - 0.5) - 1.0
    if shape == "square":  # rounded square: gentle on the ear
        return math.tanh(2.5 * math.sin(TAU * ph)) / math.tanh(2.5)
    if shape == "saw":  # a few harmonics only, so it stays soft
        s = 0.0
        for k in range(1, 7):
            s += math.sin(TAU * k * ph) / k
        return s * 0.55
    raise ValueError(shape)


def smooth(u):
    """Raised-cosine ramp 0..1 (no corners, no clicks)."""
    u = 0.0 if u < 0.0 else 1.0 if u > 1.0 else u
    return 0.5 - 0.5 * math.cos(math.pi * u)


def mul(a, b):
    return [x * y for x, y in zip(a, b)]


def scale(a, g):
    return [x * g for x in a]


def add(a, b, gain=1.0):
    """a + gain*b, as long as the longer of the two."""
    if len(b) > len(a):
        a = a + [0.0] * (len(b) - len(a))
    else:
        a = list(a)
    for i, v in enumerate(b):
        a[i] += gain * v
    return a


def place(out, sig, at, gain=1.0, wrap=False):
    """Mix sig into out starting at sample index at; with wrap the tail
    continues at the start (used for seamless loops)."""
    n = len(out)
    for i, v in enumerate(sig):
        j = at + i
        if j >= n:
            if not wrap:
                out.extend([0.0] * (j - n + 1))
                n = len(out)
            else:
                j %= n
        out[j] += gain * v
    return out


def db(x):
    return 20.0 * math.log10(x) if x > 0 else -120.0


def peak(x):
    return max(abs(v) for v in x)


def rms(x):
    return math.sqrt(sum(v * v for v in x) / len(x)) if x else 0.0


def active_rms(x, rate, window=0.05, floor_db=-30.0):
    """RMS over the windows that actually sound (within floor_db of the
    loudest window), so a short blip and a long tone compare fairly."""
    w = max(1, int(window * rate))
    powers = []
    for s in range(0, len(x), w):
        seg = x[s:s + w]
        powers.append(sum(v * v for v in seg) / len(seg))
    top = max(powers)
    if top <= 0:
        return 0.0
    lim = top * 10 ** (floor_db / 10.0)
    act = [p for p in powers if p >= lim]
    return math.sqrt(sum(act) / len(act))


def weighted(x, rate):
    """Rough ear weighting: the ear hears little below ~150 Hz, so a low purr
    needs more RMS than a chirp to sound as loud. Two one-pole high-passes."""
    s = Synth(rate)
    return s.highpass(s.highpass(x, 150.0), 150.0)


def loudness(x, rate):
    return active_rms(weighted(x, rate), rate)


def finish(x, rate, target_rms_db=-17.0, peak_db=-3.0, fade=0.004):
    """Remove DC, fade the very edges (fade 0 for loops), then set the level:
    the weighted active RMS goes to target_rms_db unless that would push the
    peak over peak_db."""
    m = sum(x) / len(x)
    x = [v - m for v in x]
    nf = int(fade * rate)
    for i in range(min(nf, len(x))):
        g = smooth(i / nf)
        x[i] *= g
        x[-1 - i] *= g
    ar = loudness(x, rate)
    pk = peak(x)
    if pk == 0:
        return x
    g = min(10 ** (target_rms_db / 20.0) / ar, 10 ** (peak_db / 20.0) / pk)
    return [v * g for v in x]


def write_wav(path, x, rate):
    frames = bytearray()
    for v in x:
        s = int(round(v * 32767.0))
        s = 32767 if s > 32767 else -32768 if s < -32768 else s
        frames += struct.pack("<h", s)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def report(name, x, rate):
    return "%-22s %6.3f s  peak %6.1f dBFS  rms %6.1f dBFS  loudness %6.1f dB" % (
        name, len(x) / rate, db(peak(x)), db(rms(x)), db(loudness(x, rate)))
