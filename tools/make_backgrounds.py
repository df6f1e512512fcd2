#!/usr/bin/env python3
"""Draws the stage backgrounds (resources/Tex/Bg/*.png; their templates are resources/Bg/*.json): sky gradients with hills, a sun or moon and a few details.

Plain Python (zlib only), so the pictures are made here and nothing is copied from elsewhere. Run from the
repository root: python3 tools/make_backgrounds.py
"""
import math
import os
import random
import struct
import zlib

W, H = 320, 568
OUT = os.path.join("src", "Lumek", "assets", "resources", "Tex", "Bg")


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def lerp(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def scene(top, bottom, hills, disc, disc_color, stars=0, seed=1):
    rnd = random.Random(seed)
    img = [[0] * (W * 3) for _ in range(H)]
    star_set = {(rnd.randrange(W), rnd.randrange(int(H * 0.55))) for _ in range(stars)}
    for y in range(H):
        sky = lerp(top, bottom, y / (H - 1))
        for x in range(W):
            c = sky
            if (x, y) in star_set:
                c = (255, 255, 240)
            dx, dy = x - disc[0], y - disc[1]
            d = math.hypot(dx, dy)
            if d < disc[2]:
                c = disc_color
            elif d < disc[2] * 1.6:
                c = lerp(c, disc_color, 0.25 * (1 - (d - disc[2]) / (disc[2] * 0.6)))
            for (base, amp, freq, phase, color) in hills:
                if y > base - amp * math.sin(x * freq + phase):
                    c = color
            img[y][x * 3:x * 3 + 3] = c
    return img


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "Meadow.png"), scene((110, 190, 235), (200, 235, 250),
        [(430, 30, 0.020, 0.0, (120, 196, 98)), (480, 24, 0.031, 1.3, (92, 170, 80))], (268, 52, 24), (255, 236, 150)))
    png(os.path.join(OUT, "Sunset.png"), scene((250, 150, 120), (255, 214, 150),
        [(440, 26, 0.018, 0.7, (170, 96, 110)), (490, 20, 0.027, 2.1, (120, 70, 96))], (90, 300, 44), (255, 240, 190)))
    png(os.path.join(OUT, "Harbour.png"), scene((140, 205, 230), (225, 245, 248),
        [(470, 6, 0.10, 0.0, (64, 150, 200)), (500, 4, 0.14, 1.0, (44, 120, 180))], (70, 90, 28), (255, 250, 210)))
    png(os.path.join(OUT, "Night.png"), scene((20, 30, 70), (60, 70, 130),
        [(450, 28, 0.022, 0.4, (40, 60, 90)), (495, 22, 0.030, 2.6, (28, 44, 70))], (262, 48, 20), (240, 240, 220), stars=90))


if __name__ == "__main__":
    main()
