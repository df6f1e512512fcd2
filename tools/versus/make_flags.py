#!/usr/bin/env python3
"""Draws the rivals' flags (resources/Tex/Flag/{code}.png) and writes their templates (resources/Flag/{code}.json).

Every design is invented from plain shapes (stripes, crosses, discs, stars, diagonals, chevrons, borders); none is a
real country's. Code 0 is the player's own flag: a rope knot on white. Plain Python (zlib only). Run from the
repository root: python3 tools/versus/make_flags.py
"""
import json
import math
import os
import struct
import zlib

W, H = 96, 64
ROOT = os.path.join("src", "Lumek", "assets", "resources")
TEX = os.path.join(ROOT, "Tex", "Flag")
TPL = os.path.join(ROOT, "Flag")


def png(path, img):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in img)

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def hexc(s):
    return tuple(int(s[i:i + 2], 16) for i in (1, 3, 5))


def canvas(color):
    return [[color] * W for _ in range(H)]


def paint(img, inside, color):
    for y in range(H):
        for x in range(W):
            if inside(x + 0.5, y + 0.5):
                img[y][x] = color


def star(cx, cy, r_out, r_in, points=5, turn=-math.pi / 2):
    pts = []
    for i in range(points * 2):
        r = r_out if i % 2 == 0 else r_in
        a = turn + i * math.pi / points
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


def polygon(pts):
    def inside(x, y):
        c = False
        j = len(pts) - 1
        for i in range(len(pts)):
            xi, yi = pts[i]
            xj, yj = pts[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                c = not c
            j = i
        return c
    return inside


def disc(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ring(cx, cy, r0, r1):
    return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1


def flag_knot():
    """Code 0: the player's flag, a rope knot on white."""
    img = canvas(hexc("#FFFFFF"))
    rope = hexc("#B98A55")
    dark = hexc("#7A5630")
    paint(img, lambda x, y: abs(y - 32 - 6 * math.sin(x / 9)) < 3 and (x < 36 or x > 60), rope)
    paint(img, ring(48, 32, 8, 13), rope)
    paint(img, ring(48, 32, 11, 12.2), dark)
    paint(img, lambda x, y: abs((x - 48) - (y - 32)) < 2.5 and abs(x - 48) < 11, dark)
    paint(img, lambda x, y: x < 3 or x > W - 4 or y < 3 or y > H - 4, hexc("#D9D4C8"))
    return img


def tricolour_h(a, b, c):
    img = canvas(hexc(a))
    paint(img, lambda x, y: H / 3 <= y < 2 * H / 3, hexc(b))
    paint(img, lambda x, y: y >= 2 * H / 3, hexc(c))
    return img


def tricolour_v(a, b, c):
    img = canvas(hexc(a))
    paint(img, lambda x, y: W / 3 <= x < 2 * W / 3, hexc(b))
    paint(img, lambda x, y: x >= 2 * W / 3, hexc(c))
    return img


def cross(field, edge, core):
    img = canvas(hexc(field))
    paint(img, lambda x, y: abs(x - 34) < 9 or abs(y - 32) < 9, hexc(edge))
    paint(img, lambda x, y: abs(x - 34) < 4.5 or abs(y - 32) < 4.5, hexc(core))
    return img


def disc_flag(top, bottom, dot, r=17, cx=48, band=None):
    img = canvas(hexc(top))
    paint(img, lambda x, y: y >= H / 2, hexc(bottom))
    if band:
        paint(img, lambda x, y: x >= W - 16, hexc(band))
    paint(img, disc(cx, 32, r), hexc(dot))
    paint(img, ring(cx, 32, r - 4, r - 2), hexc(top))
    return img


def star_flag(field, band, st):
    img = canvas(hexc(field))
    paint(img, lambda x, y: y > 44, hexc(band))
    paint(img, star(48, 24, 15, 6), hexc(st))
    return img


def diagonal(a, b, line):
    img = canvas(hexc(a))
    paint(img, lambda x, y: y * W > (H - x * H / W) * W - 0 and y > H - x * H / W, hexc(b))
    paint(img, lambda x, y: abs(y - (H - x * H / W)) < 5, hexc(line))
    return img


def chevron(field, arrow, stripe):
    img = canvas(hexc(field))
    paint(img, lambda x, y: y >= H / 2, hexc(stripe))
    paint(img, polygon([(0, 0), (40, 32), (0, 64)]), hexc(arrow))
    return img


def bordered(field, border, mark):
    img = canvas(hexc(border))
    paint(img, lambda x, y: 8 <= x < W - 8 and 8 <= y < H - 8, hexc(field))
    paint(img, polygon([(48, 16), (64, 32), (48, 48), (32, 32)]), hexc(mark))
    return img


def stripes(a, b, n=5):
    img = canvas(hexc(a))
    paint(img, lambda x, y: int(y / (H / n)) % 2 == 1, hexc(b))
    paint(img, lambda x, y: x < 36 and y < 36, hexc(b))
    paint(img, disc(18, 18, 8), hexc(a))
    return img


def quarters(a, b, c):
    img = canvas(hexc(a))
    paint(img, lambda x, y: (x >= W / 2) != (y >= H / 2), hexc(b))
    paint(img, ring(48, 32, 9, 13), hexc(c))
    return img


FLAGS = {
    0: flag_knot,
    1: lambda: tricolour_h("#3D9970", "#F4EBD0", "#8E44AD"),
    2: lambda: tricolour_v("#E07A5F", "#3D405B", "#E07A5F"),
    3: lambda: cross("#F2CC8F", "#FFFFFF", "#81B29A"),
    4: lambda: disc_flag("#22334F", "#F7F3E3", "#D1495B"),
    5: lambda: star_flag("#6A4C93", "#FFCA3A", "#FFCA3A"),
    6: lambda: diagonal("#7B2D8B", "#F4A259", "#FFFFFF"),
    7: lambda: chevron("#F25F5C", "#247BA0", "#FFE066"),
    8: lambda: bordered("#FFFFFF", "#0B6E4F", "#F3A712"),
    9: lambda: stripes("#E4572E", "#FFFFFF"),
    10: lambda: quarters("#29335C", "#F3A712", "#DB2B39"),
    11: lambda: tricolour_h("#000000", "#E0A458", "#4F6D7A"),
    12: lambda: disc_flag("#17BEBB", "#0E6F6D", "#FFF3B0", r=12, cx=30, band="#FF6B6B"),
}


def main():
    os.makedirs(TEX, exist_ok=True)
    os.makedirs(TPL, exist_ok=True)
    for code, make in FLAGS.items():
        png(os.path.join(TEX, f"{code}.png"), make())
        tpl = {
            "$comment": "A rival's flag (the player's for code 0), drawn by tools/versus/make_flags.py.",
            "name": f"Flag{code}",
            "components": [{"$type": "BlueprintNationalFlag", "Texture": f"Tex/Flag/{code}"}],
        }
        with open(os.path.join(TPL, f"{code}.json"), "w") as f:
            json.dump(tpl, f, indent=2)
            f.write("\n")


if __name__ == "__main__":
    main()
