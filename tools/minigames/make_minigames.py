#!/usr/bin/env python3
"""Builds the hub's sample content: two canvas mini-games packed as zips, their icons, the host game's icon, the
hub's title logo, the pack server's catalogue and the sub-game bundle files.

Everything is drawn here from simple shapes (plain Python, zlib only) and the games' scripts are ours
(tools/minigames/common.js plus each game's main.js). The output is deterministic: fixed zip time stamps, sorted
entries, seeded filler. Run from the repository root:

    python3 tools/minigames/make_minigames.py

Writes
    samples/minigames/MiniPack/fenwa/   mini_games_config.json, bubblepop.zip, starcatch.zip, their icons,
                                        fenwa.png (the host game's icon) and title_logo.png
    samples/minigames/Bundles/          the seven sub-game bundles (*.lumek3d)
    src/Lumek/assets/minigames/         fenwa.png and title_logo.png, the built-in copies
In the catalogue "{base}" stands for the server's own address; the pack server fills it in when it serves the file.
"""
import hashlib
import io
import json
import math
import os
import struct
import zipfile
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
PACKS = os.path.join("samples", "minigames", "MiniPack", "fenwa")
BUNDLES = os.path.join("samples", "minigames", "Bundles")
BUILT_IN = os.path.join("src", "Lumek", "assets", "minigames")
STAMP = (2026, 1, 1, 0, 0, 0)
VERSION = "1.0.0"


# ---------------------------------------------------------------------------------------------------- drawing

class Canvas:
    """RGBA picture with shapes filled by 4 x 4 supersampled coverage and drawn over what is there."""

    SS = 4

    def __init__(self, w, h, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [list(fill) for _ in range(w * h)]

    def blend(self, x, y, color, cover):
        if cover <= 0:
            return
        r, g, b, a = color
        a = a / 255.0 * cover
        p = self.px[y * self.w + x]
        da = p[3] / 255.0
        oa = a + da * (1 - a)
        if oa <= 0:
            return
        for i, c in enumerate((r, g, b)):
            p[i] = (c * a + p[i] * da * (1 - a)) / oa
        p[3] = oa * 255.0

    def fill(self, inside, box, color):
        """Fills the points where inside(x, y) holds, within box = (x0, y0, x1, y1); color may be a function of y."""
        x0, y0, x1, y1 = box
        x0, y0 = max(0, int(math.floor(x0))), max(0, int(math.floor(y0)))
        x1, y1 = min(self.w, int(math.ceil(x1)) + 1), min(self.h, int(math.ceil(y1)) + 1)
        n = self.SS
        offs = [(i + 0.5) / n for i in range(n)]
        for y in range(y0, y1):
            c = color(y) if callable(color) else color
            for x in range(x0, x1):
                hits = 0
                for oy in offs:
                    for ox in offs:
                        if inside(x + ox, y + oy):
                            hits += 1
                if hits:
                    self.blend(x, y, c, hits / (n * n))

    def circle(self, cx, cy, r, color):
        self.fill(lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, (cx - r, cy - r, cx + r, cy + r), color)

    def ring(self, cx, cy, r, width, color):
        ri = r - width
        self.fill(lambda x, y: ri * ri <= (x - cx) ** 2 + (y - cy) ** 2 <= r * r, (cx - r, cy - r, cx + r, cy + r), color)

    def rounded(self, x0, y0, x1, y1, rad, color, clip_top=None):
        """A rounded rectangle; with clip_top only its part below that line."""
        inside = rounded_test(x0, y0, x1, y1, rad)
        if clip_top is not None:
            self.fill(lambda x, y: y >= clip_top and inside(x, y), (x0, clip_top, x1, y1), color)
        else:
            self.fill(inside, (x0, y0, x1, y1), color)

    def line(self, ax, ay, bx, by, width, color):
        dx, dy = bx - ax, by - ay
        ll = dx * dx + dy * dy or 1.0
        hw = width / 2.0

        def inside(x, y):
            t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / ll))
            px, py = ax + t * dx - x, ay + t * dy - y
            return px * px + py * py <= hw * hw
        self.fill(inside, (min(ax, bx) - hw, min(ay, by) - hw, max(ax, bx) + hw, max(ay, by) + hw), color)

    def polygon(self, pts, color):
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
        xs = [p[0] for p in pts]
        ys = [p[1] for p in pts]
        self.fill(inside, (min(xs), min(ys), max(xs), max(ys)), color)

    def star(self, cx, cy, r_out, r_in, color, turn=0.0):
        pts = []
        for i in range(10):
            r = r_out if i % 2 == 0 else r_in
            a = -math.pi / 2 + turn + i * math.pi / 5
            pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
        self.polygon(pts, color)

    def png(self):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw.extend(max(0, min(255, int(round(v)))) for v in p)

        def chunk(tag, data):
            return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
        return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b""))


def rounded_test(x0, y0, x1, y1, rad):
    def inside(x, y):
        if x < x0 or x > x1 or y < y0 or y > y1:
            return False
        cx = min(max(x, x0 + rad), x1 - rad)
        cy = min(max(y, y0 + rad), y1 - rad)
        return (x - cx) ** 2 + (y - cy) ** 2 <= rad * rad
    return inside


def gradient(top, bottom, y0, y1):
    def color(y):
        t = min(1.0, max(0.0, (y - y0) / float(max(1, y1 - y0))))
        return tuple(top[i] + (bottom[i] - top[i]) * t for i in range(4))
    return color


# Block letters of our own, 5 x 7 cells each ("#" is a filled cell).
GLYPHS = {
    "A": [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
    "E": ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
    "K": ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
    "L": ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
    "M": ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
    "P": ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
    "R": ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
    "U": ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
    " ": ["     "] * 7,
}


def block_text(cv, text, x, y, cell, color, gap=1):
    for ch in text:
        rows = GLYPHS[ch]
        for r, row in enumerate(rows):
            for c, v in enumerate(row):
                if v == "#":
                    x0, y0 = x + c * cell, y + r * cell
                    cv.rounded(x0 - 0.5, y0 - 0.5, x0 + cell + 0.5, y0 + cell + 0.5, cell * 0.25, color)
        x += (5 + gap) * cell


def text_width(text, cell, gap=1):
    return len(text) * (5 + gap) * cell - gap * cell


# ---------------------------------------------------------------------------------------------------- pictures

def bubble(cv, cx, cy, r):
    cv.circle(cx, cy, r, (170, 225, 255, 90))
    cv.ring(cx, cy, r, max(2.0, r * 0.12), (235, 250, 255, 220))
    cv.circle(cx - r * 0.38, cy - r * 0.38, r * 0.22, (255, 255, 255, 230))
    cv.circle(cx + r * 0.30, cy + r * 0.42, r * 0.08, (255, 255, 255, 160))


def basket(cv, x0, y0, w, h):
    cv.polygon([(x0, y0 + h * 0.25), (x0 + w, y0 + h * 0.25), (x0 + w * 0.85, y0 + h), (x0 + w * 0.15, y0 + h)],
               (181, 119, 58, 255))
    cv.rounded(x0 - 2, y0 + h * 0.15, x0 + w + 2, y0 + h * 0.35, h * 0.1, (214, 152, 82, 255))
    for i in range(1, 5):
        x = x0 + w * (0.12 + 0.19 * i) - w * 0.095
        cv.line(x, y0 + h * 0.4, x + (w * 0.5 - (x - x0)) * 0.12, y0 + h * 0.95, 3, (140, 88, 40, 255))


def icon_frame(top, bottom):
    cv = Canvas(128, 128)
    cv.rounded(2, 2, 126, 126, 24, gradient(top, bottom, 2, 126))
    return cv


def icon_bubblepop():
    cv = icon_frame((64, 170, 235, 255), (14, 52, 96, 255))
    cv.polygon([(2, 104), (40, 96), (80, 102), (126, 94), (126, 110), (110, 126), (18, 126), (2, 110)], (232, 199, 122, 255))
    bubble(cv, 44, 58, 26)
    bubble(cv, 88, 36, 16)
    bubble(cv, 92, 80, 12)
    return cv


def icon_starcatch():
    cv = icon_frame((40, 30, 100, 255), (20, 14, 52, 255))
    for (x, y) in ((20, 20), (104, 28), (30, 70), (110, 64), (70, 16)):
        cv.circle(x, y, 1.6, (255, 255, 255, 200))
    cv.star(66, 46, 28, 12, (255, 210, 74, 255), turn=0.15)
    basket(cv, 30, 78, 70, 38)
    return cv


def icon_host():
    """The host game: a figure hanging on a rope over the grass, a door waiting on the right."""
    cv = icon_frame((120, 196, 240, 255), (200, 236, 250, 255))
    cv.rounded(2, 2, 126, 126, 24, (110, 190, 90, 255), clip_top=100)
    cv.rounded(90, 62, 114, 101, 4, (160, 100, 60, 255))
    cv.circle(108, 83, 2.2, (250, 220, 120, 255))
    cv.line(52, 4, 52, 40, 3, (120, 80, 40, 255))
    cv.circle(52, 48, 9, (255, 214, 170, 255))
    cv.line(52, 56, 52, 80, 7, (230, 80, 70, 255))
    cv.line(52, 58, 42, 38, 4, (255, 214, 170, 255))
    cv.line(52, 58, 62, 38, 4, (255, 214, 170, 255))
    cv.line(52, 79, 44, 96, 5, (60, 70, 120, 255))
    cv.line(52, 79, 60, 96, 5, (60, 70, 120, 255))
    return cv


def title_logo():
    cv = Canvas(480, 160)
    cv.rounded(6, 14, 474, 150, 36, (12, 40, 80, 120))
    cv.rounded(4, 8, 476, 144, 36, gradient((60, 190, 220, 255), (30, 100, 190, 255), 8, 144))
    cv.rounded(14, 18, 466, 134, 28, gradient((90, 210, 235, 255), (40, 120, 205, 255), 18, 134))
    text = "LUMEK PARK"
    cell = 6
    x = (480 - text_width(text, cell)) / 2.0
    y = 76 - 7 * cell / 2.0
    block_text(cv, text, x + 3, y + 4, cell, (10, 40, 90, 150))
    block_text(cv, text, x, y, cell, (255, 255, 255, 255))
    bubble(cv, 40, 44, 13)
    bubble(cv, 440, 112, 10)
    cv.star(442, 44, 14, 6, (255, 210, 74, 255), turn=0.2)
    cv.star(40, 110, 10, 4, (255, 210, 74, 255), turn=-0.3)
    return cv


def sprite_bubble():
    cv = Canvas(64, 64)
    bubble(cv, 32, 32, 30)
    return cv


def sprite_starcatch():
    cv = Canvas(192, 64)
    cv.star(32, 33, 29, 12, (255, 210, 74, 255))
    cv.star(32, 33, 16, 7, (255, 236, 150, 255))
    basket(cv, 68, 6, 120, 56)
    return cv


# ---------------------------------------------------------------------------------------------------- files

def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def game_script(name):
    with open(os.path.join(HERE, "common.js"), "rb") as a, open(os.path.join(HERE, name, "main.js"), "rb") as b:
        return a.read() + b"\n" + b.read()


def pack(files):
    """A zip of (name, bytes) pairs in name order, with fixed time stamps and plain file modes."""
    out = io.BytesIO()
    with zipfile.ZipFile(out, "w") as z:
        for name, data in sorted(files):
            info = zipfile.ZipInfo(name, date_time=STAMP)
            info.compress_type = zipfile.ZIP_DEFLATED
            info.create_system = 3
            info.external_attr = 0o100644 << 16
            z.writestr(info, data, compresslevel=9)
    return out.getvalue()


def bundle(name, size):
    """A stand-in asset bundle: a short header, then seeded filler up to size bytes."""
    head = b"LUMEK3D\n" + name.encode("ascii") + b"\n"
    body = bytearray(head)
    counter = 0
    while len(body) < size:
        body.extend(hashlib.sha256(name.encode("ascii") + counter.to_bytes(4, "big")).digest())
        counter += 1
    return bytes(body[:size])


# The sub-game bundle rows (slot, file name, size); slots 2 and 5 stay empty.
BUNDLE_ROWS = [
    (0, "kitepark", 212_000), (1, "raftrace", 236_000), (3, "lanternfly", 248_000), (4, "mosshop", 224_000),
    (6, "tidepool", 260_000), (7, "cloudhop", 200_000), (8, "pebbleroll", 232_000),
]


def main():
    host = icon_host().png()
    logo = title_logo().png()
    write(os.path.join(BUILT_IN, "fenwa.png"), host)
    write(os.path.join(BUILT_IN, "title_logo.png"), logo)
    write(os.path.join(PACKS, "fenwa.png"), host)
    write(os.path.join(PACKS, "title_logo.png"), logo)

    games = [("bubblepop", icon_bubblepop(), "bubble.png", sprite_bubble()),
             ("starcatch", icon_starcatch(), "sprites.png", sprite_starcatch())]
    entries = [{"name": "fenwa", "ver": VERSION, "zip": "", "image": "{base}/MiniPack/fenwa/fenwa.png"}]
    for name, icon, sprite_name, sprite in games:
        with open(os.path.join(HERE, name, "index.html"), "rb") as f:
            page = f.read()
        zip_bytes = pack([("index.html", page), ("game.js", game_script(name)), (sprite_name, sprite.png())])
        write(os.path.join(PACKS, name + ".zip"), zip_bytes)
        write(os.path.join(PACKS, name + ".png"), icon.png())
        entries.append({"name": name, "ver": VERSION,
                        "zip": "{base}/MiniPack/fenwa/" + name + ".zip",
                        "image": "{base}/MiniPack/fenwa/" + name + ".png",
                        "sha256": hashlib.sha256(zip_bytes).hexdigest(), "size": len(zip_bytes)})
    catalogue = json.dumps({"gameId": "fenwa", "games": entries}, indent=2) + "\n"
    write(os.path.join(PACKS, "mini_games_config.json"), catalogue.encode("utf-8"))

    for _, name, size in BUNDLE_ROWS:
        write(os.path.join(BUNDLES, name + ".lumek3d"), bundle(name, size))
    print("wrote", PACKS, BUNDLES, "and the built-in logo and icon")


if __name__ == "__main__":
    main()
