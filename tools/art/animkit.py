"""Animation authoring: motions are written as functions of time, sampled, then thinned to the keys
that matter. Keys are linear in the rig format, so smooth curves come from enough samples."""
import math

FPS = 30
TOL = {"rotate": 0.35, "translate": 0.35, "scale": 0.004}


def smooth(f):
    f = max(0.0, min(1.0, f))
    return f * f * (3 - 2 * f)


def wave(t, period, phase=0.0):
    """sin with a period in seconds and a phase in turns."""
    return math.sin(2 * math.pi * (t / period + phase))


def poses(t, keys):
    """Ease-in-out between (time, value) keys; value may be a number or a tuple."""
    if t <= keys[0][0]:
        return keys[0][1]
    for (t0, v0), (t1, v1) in zip(keys, keys[1:]):
        if t <= t1:
            f = smooth((t - t0) / (t1 - t0)) if t1 > t0 else 1.0
            if isinstance(v0, tuple):
                return tuple(a + (b - a) * f for a, b in zip(v0, v1))
            return v0 + (v1 - v0) * f
    return keys[-1][1]


class Pose:
    """What one moment of an animation sets: per bone rotate / translate / scale, per part image / alpha."""

    def __init__(self):
        self.r, self.t, self.s = {}, {}, {}

    def rot(self, bone, deg):
        self.r[bone] = self.r.get(bone, 0.0) + deg
        return self

    def move(self, bone, x, y):
        ox, oy = self.t.get(bone, (0.0, 0.0))
        self.t[bone] = (ox + x, oy + y)
        return self

    def scale(self, bone, sx, sy):
        ox, oy = self.s.get(bone, (1.0, 1.0))
        self.s[bone] = (ox * sx, oy * sy)
        return self


def _r(v, nd=3):
    v = round(v, nd)
    return 0.0 if v == 0 else v


def _thin(samples, tol):
    """Drop keys that the straight line between kept neighbours already gives (within tol)."""
    if len(samples) <= 2:
        return samples
    kept = [samples[0]]
    i = 0
    while i < len(samples) - 1:
        j = i + 2
        # extend the segment from i as far as every skipped sample stays within tol
        while j < len(samples):
            t0, v0 = samples[i][0], samples[i][1:]
            t1, v1 = samples[j][0], samples[j][1:]
            ok = True
            for k in range(i + 1, j):
                tk, vk = samples[k][0], samples[k][1:]
                f = (tk - t0) / (t1 - t0)
                if any(abs(a + (b - a) * f - c) > tol for a, b, c in zip(v0, v1, vk)):
                    ok = False
                    break
            if not ok:
                break
            j += 1
        kept.append(samples[j - 1])
        i = j - 1
    return kept


def build(duration, loop, motion, parts=None, events=None):
    """motion(t) -> Pose. parts: {part: {"image": [[t, file]...], "alpha": [[t, a]...]}}."""
    n = max(2, int(round(duration * FPS)))
    times = [duration * i / n for i in range(n + 1)]
    frames = [motion(t) for t in times]
    bones = {}
    names = set()
    for p in frames:
        names |= set(p.r) | set(p.t) | set(p.s)
    for b in sorted(names):
        tracks = {}
        rs = [[_r(t, 4), _r(p.r.get(b, 0.0), 2)] for t, p in zip(times, frames)]
        ts = [[_r(t, 4), _r(p.t.get(b, (0, 0))[0], 2), _r(p.t.get(b, (0, 0))[1], 2)] for t, p in zip(times, frames)]
        ss = [[_r(t, 4), _r(p.s.get(b, (1, 1))[0], 4), _r(p.s.get(b, (1, 1))[1], 4)] for t, p in zip(times, frames)]
        for key, seq, rest in (("rotate", rs, [0.0]), ("translate", ts, [0.0, 0.0]), ("scale", ss, [1.0, 1.0])):
            if all(abs(a - r) < 1e-9 for k in seq for a, r in zip(k[1:], rest)):
                continue
            tracks[key] = _thin(seq, TOL[key])
        if tracks:
            bones[b] = tracks
    out = {"duration": duration, "loop": loop, "bones": bones}
    if parts:
        out["parts"] = parts
    if events:
        out["events"] = events
    return out
