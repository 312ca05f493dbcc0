#!/usr/bin/env python3
"""Writes the server's sample ads: a description, an icon and a banner for each made-up app of ours.

Standard library only: the pictures are simple round shapes written as PNG by hand.
Run from anywhere: python3 src/HouseAdServer/make_sample_ads.py
"""
import json
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "ads")

APPS = [
    # id, promoted app, title, short, colours (top, bottom, shape, dot)
    (1, 2, "Bofli's Bubbles", "Pop bubbles with Bofli", ((126, 206, 244), (64, 140, 214), (255, 255, 255), (255, 203, 64))),
    (2, 3, "Tiny Train Town", "Build a train and ride it", ((255, 214, 120), (246, 150, 72), (232, 76, 61), (60, 60, 90))),
    (3, 4, "Paint the Pond", "Colour frogs, fish and ducks", ((170, 226, 140), (84, 176, 96), (255, 240, 120), (70, 130, 200))),
]


def png(width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def inside_round_rect(x, y, w, h, r):
    cx = min(max(x, r), w - 1 - r)
    cy = min(max(y, r), h - 1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def picture(width, height, colours, round_corners):
    top, bottom, shape, dot = colours
    outline = (60, 48, 70)
    cx, cy, big = width * 0.5, height * 0.55, min(width, height) * 0.30

    def pixel(x, y):
        if round_corners and not inside_round_rect(x, y, width, height, width * 0.18):
            return (0, 0, 0, 0)
        c = mix(top, bottom, y / (height - 1))
        d = math.hypot(x - cx, y - cy)
        if d <= big:
            c = shape
        elif d <= big + max(3, width // 64):
            c = outline
        for k, (ox, oy, r) in enumerate(((-0.28, -0.22, 0.09), (0.27, -0.25, 0.07), (0.32, 0.22, 0.05))):
            px, py = width * (0.5 + ox), height * (0.5 + oy)
            if math.hypot(x - px, y - py) <= min(width, height) * r:
                c = dot
        # two eyes on the big shape, so every picture has a friendly face
        for ex in (-0.33, 0.33):
            if math.hypot(x - (cx + big * ex), y - (cy - big * 0.15)) <= big * 0.11:
                c = outline
        return (*c, 255)
    return png(width, height, pixel)


def main():
    os.makedirs(OUT, exist_ok=True)
    for ad_id, game, title, short, colours in APPS:
        slug = title.lower().replace("'", "").replace(" ", "_")
        icon, banner = f"{slug}_icon.png", f"{slug}_banner.png"
        with open(os.path.join(OUT, icon), "wb") as f:
            f.write(picture(128, 128, colours, True))
        with open(os.path.join(OUT, banner), "wb") as f:
            f.write(picture(480, 240, colours, False))
        description = {
            "id": ad_id,
            "ad_game_store_id": game,
            "title": title,
            "short": short,
            "website": f"https://apps.example.com/{slug}",
            "install_url": f"https://apps.example.com/{slug}/install",
            "icon": icon,
            "banner": banner,
        }
        # the video is made by tools/video/make_test_video.py
        if os.path.exists(os.path.join(OUT, f"{slug}_video.mp4")):
            description["video"] = f"{slug}_video.mp4"
        with open(os.path.join(OUT, f"{slug}.json"), "w", encoding="utf-8") as f:
            json.dump(description, f, indent=2)
            f.write("\n")


if __name__ == "__main__":
    main()
