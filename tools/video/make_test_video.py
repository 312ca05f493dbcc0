#!/usr/bin/env python3
"""Makes the short house-ad videos of our own: Bofli hopping under rising bubbles, a few seconds each,
drawn from his rig's SVG parts, rasterised with rsvg-convert and encoded with ffmpeg (H.264 and AAC).

Writes content/video/<slug>.mp4 for the tests and copies each into src/HouseAdServer/ads/<slug>_video.mp4
for the server's sample ads. Needs the Debian packages librsvg2-bin and ffmpeg.
Run from anywhere: python3 tools/video/make_test_video.py
"""
import json
import math
import os
import re
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
RIG = os.path.join(ROOT, "content", "art", "characters", "bofli")
OUT = os.path.join(ROOT, "content", "video")
ADS = os.path.join(ROOT, "src", "HouseAdServer", "ads")

W, H = 640, 360
FPS = 15
SECONDS = 4
RATE = 44100

# slug of the sample ad, its title, sky top and bottom, bubble colour, the jingle's notes (Hz)
VIDEOS = [
    ("boflis_bubbles", "Bofli's Bubbles", "#7ecef4", "#408cd6", "#ffffff", (523.3, 659.3, 784.0, 1046.5)),
    ("tiny_train_town", "Tiny Train Town", "#ffd678", "#f69648", "#e84c3d", (392.0, 493.9, 587.3, 784.0)),
    ("paint_the_pond", "Paint the Pond", "#aae28c", "#54b060", "#fff078", (440.0, 554.4, 659.3, 880.0)),
]


def part_svg(path, prefix, x, y, w, h, rotate=0.0, cx=0.0, cy=0.0):
    """One part's SVG nested at (x, y, w, h); its ids get a prefix so gradients of different parts never clash."""
    text = open(path, encoding="utf-8").read()
    text = re.sub(r'id="([^"]+)"', lambda m: f'id="{prefix}{m.group(1)}"', text)
    text = re.sub(r'url\(#([^)]+)\)', lambda m: f'url(#{prefix}{m.group(1)})', text)
    text = re.sub(r'href="#([^"]+)"', lambda m: f'href="#{prefix}{m.group(1)}"', text)
    view = re.search(r'viewBox="([^"]+)"', text).group(1)
    inner = text[text.index(">", text.index("<svg")) + 1: text.rindex("</svg>")]
    nested = f'<svg x="{x:.2f}" y="{y:.2f}" width="{w:.2f}" height="{h:.2f}" viewBox="{view}" preserveAspectRatio="none" overflow="visible">{inner}</svg>'
    if rotate:
        return f'<g transform="rotate({rotate:.2f} {cx:.2f} {cy:.2f})">{nested}</g>'
    return nested


def bofli(t, origin_x, origin_y, scale):
    """Bofli's parts in his rest pose, hopping (bone "hop") with a wagging tail and ears."""
    rig = json.load(open(os.path.join(RIG, "rig.json"), encoding="utf-8"))
    bones = {b["name"]: b for b in rig["bones"]}
    hop = abs(math.sin(t * math.pi * 2 * 0.75)) * 46
    wobble = {"tail": 14 * math.sin(t * 9), "ear_back": 8 * math.sin(t * 7), "ear_front": -8 * math.sin(t * 7 + 0.5)}

    def world(name):
        x = y = 0.0
        while name:
            b = bones[name]
            x += b["x"]
            y += b["y"]
            if b["name"] == "hop":
                y += hop
            name = b["parent"]
        return x, y

    out = []
    for k, p in enumerate(rig["parts"]):
        bx, by = world(p["bone"])
        if p["bone"] == "ground":
            by = 0
        px, py = bx + p["x"], by + p["y"]
        w, h = p["w"] * scale, p["h"] * scale
        pivot = p.get("pivot", [0.5, 0.5])
        # rig space is y up with the pivot measured from the bottom left; the picture is y down
        sx, sy = origin_x + px * scale, origin_y - py * scale
        left, top = sx - pivot[0] * w, sy - (1 - pivot[1]) * h
        image = p["image"]
        if p["name"] == "eyes":
            image = "eyes_happy.svg"
        if p["name"] == "mouth":
            image = "mouth_happy.svg"
        path = os.path.join(RIG, image)
        if not os.path.exists(path):
            continue
        out.append(part_svg(path, f"p{k}_", left, top, w, h, wobble.get(p["bone"], 0.0), sx, sy))
    return "".join(out)


def frame(i, title, sky_top, sky_bottom, bubble):
    t = i / FPS
    bubbles = []
    for k in range(9):
        x = 40 + (k * 73) % (W - 80) + 12 * math.sin(t * 2 + k)
        y = H + 40 - ((t * (40 + 9 * k) + k * 57) % (H + 80))
        r = 10 + (k * 7) % 16
        bubbles.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{r}" fill="{bubble}" fill-opacity="0.55" stroke="#ffffff" stroke-width="3"/>'
                       f'<circle cx="{x - r * 0.35:.1f}" cy="{y - r * 0.35:.1f}" r="{r * 0.22:.1f}" fill="#ffffff"/>')
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">'
            f'<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{sky_top}"/>'
            f'<stop offset="1" stop-color="{sky_bottom}"/></linearGradient></defs>'
            f'<rect width="{W}" height="{H}" fill="url(#sky)"/>'
            f'<ellipse cx="{W / 2}" cy="{H + 60}" rx="{W * 0.8}" ry="120" fill="#8fd16a" stroke="#4f8a3a" stroke-width="6"/>'
            + "".join(bubbles) +
            f'<text x="{W / 2}" y="62" text-anchor="middle" font-family="DejaVu Sans" font-weight="bold" font-size="44" '
            f'fill="#ffffff" stroke="#3c3046" stroke-width="6" paint-order="stroke">{title.replace("&", "&amp;").replace(chr(39), "&#39;")}</text>'
            + bofli(t, W / 2, H - 34, 0.62) + '</svg>')


def jingle(path, notes):
    """A soft four-note tune, repeated, as 16-bit stereo."""
    frames = bytearray()
    n = RATE * SECONDS
    step = RATE // 4
    for s in range(n):
        note = notes[(s // step) % len(notes)]
        u = (s % step) / step
        env = min(1.0, u * 40) * (1 - u) ** 2
        v = 0.25 * env * (math.sin(2 * math.pi * note * s / RATE) + 0.3 * math.sin(4 * math.pi * note * s / RATE))
        x = int(max(-1, min(1, v)) * 32767)
        frames += struct.pack("<hh", x, x)
    with wave.open(path, "wb") as w:
        w.setnchannels(2)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def main():
    for tool in ("rsvg-convert", "ffmpeg"):
        if shutil.which(tool) is None:
            sys.exit(f"{tool} is needed (apt-get install -y --no-install-recommends librsvg2-bin ffmpeg)")
    os.makedirs(OUT, exist_ok=True)
    for slug, title, top, bottom, bubble, notes in VIDEOS:
        with tempfile.TemporaryDirectory() as tmp:
            for i in range(FPS * SECONDS):
                svg = os.path.join(tmp, f"f{i:03d}.svg")
                with open(svg, "w", encoding="utf-8") as f:
                    f.write(frame(i, title, top, bottom, bubble))
                subprocess.run(["rsvg-convert", "-w", str(W), "-h", str(H), "-o", os.path.join(tmp, f"f{i:03d}.png"), svg], check=True)
            wav = os.path.join(tmp, "jingle.wav")
            jingle(wav, notes)
            mp4 = os.path.join(OUT, slug + ".mp4")
            subprocess.run(["ffmpeg", "-v", "error", "-y", "-framerate", str(FPS), "-i", os.path.join(tmp, "f%03d.png"), "-i", wav,
                            "-c:v", "libx264", "-profile:v", "baseline", "-pix_fmt", "yuv420p", "-crf", "30", "-r", str(FPS),
                            "-c:a", "aac", "-b:a", "64k", "-shortest", "-movflags", "+faststart",
                            "-map_metadata", "-1", "-fflags", "+bitexact", mp4], check=True)
        shutil.copyfile(mp4, os.path.join(ADS, slug + "_video.mp4"))
        print("wrote", os.path.relpath(mp4, ROOT), os.path.getsize(mp4), "bytes")


if __name__ == "__main__":
    main()
