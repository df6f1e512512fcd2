#!/usr/bin/env python3
"""Draws the small textures of the cut effects (resources/Tex/Fx/*.png): a soft round dot for sparks, a four-point
star for the flash at a cut, and a glow profile for the swipe trail (bright along its middle, fading to its edges).

Plain Python (zlib only), so the pictures are made here. Run from the repository root: python3 tools/fx/make_fx_textures.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join("src", "Lumek", "assets", "resources", "Tex", "Fx")


def png(path, w, h, pixel):
    """Writes an RGBA PNG; pixel(x, y) gives (r, g, b, a) in 0..1 for the pixel centre (x, y in 0..1)."""
    rows = []
    for j in range(h):
        row = bytearray(b"\x00")
        for i in range(w):
            r, g, b, a = pixel((i + 0.5) / w, (j + 0.5) / h)
            row += bytes(max(0, min(255, int(round(c * 255)))) for c in (r, g, b, a))
        rows.append(bytes(row))

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def soft_dot(x, y):
    d = math.hypot(x - 0.5, y - 0.5) * 2
    a = max(0.0, 1 - d) ** 2
    return (1, 1, 1, a)


def star(x, y):
    dx, dy = abs(x - 0.5) * 2, abs(y - 0.5) * 2
    d = math.hypot(dx, dy)
    core = max(0.0, 1 - d * 2.2) ** 1.5
    rays = max(0.0, 1 - dx * 14) * max(0.0, 1 - dy) + max(0.0, 1 - dy * 14) * max(0.0, 1 - dx)
    a = min(1.0, core + rays * 0.9)
    return (1, 1, 1, a)


def glow(x, y):
    # Across the ribbon (v): a bright core and a wide soft halo.
    t = abs(y - 0.5) * 2
    a = 0.55 * math.exp(-(t / 0.55) ** 2) + 0.45 * math.exp(-(t / 0.18) ** 2)
    return (1, 1, 1, min(1.0, a))


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "SoftDot.png"), 32, 32, soft_dot)
    png(os.path.join(OUT, "Star.png"), 64, 64, star)
    png(os.path.join(OUT, "Glow.png"), 4, 64, glow)


if __name__ == "__main__":
    main()
