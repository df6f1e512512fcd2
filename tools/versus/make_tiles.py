#!/usr/bin/env python3
"""Writes the versus lanes' background tiles (resources/Multiple/Tile/{Easy,Normal,Hard}{1..3}.json).

A tile is 4 wide and its origin stands at y -2.13 (the lane scroller puts it there), so its ground level is local
y 2.13. It holds a strip of grass behind the course (local z 2 to 6) and scenery standing on it at local z 3 to 6:
meadow fences, trees and bushes (Easy), rocks and cacti under a sunset (Normal), lamp posts and crystals at night
(Hard). Boxes, spheres and cylinders only. Run from the repository root: python3 tools/versus/make_tiles.py
"""
import json
import os

OUT = os.path.join("src", "Lumek", "assets", "resources", "Multiple", "Tile")
G = 2.13  # ground level in the tile


def r(v):
    return [round(x, 3) for x in v]


def shape(name, mesh, pos, scale, color, rot=None):
    n = {"name": name, "position": r(pos), "scale": r(scale),
         "components": [{"$type": "MeshFilter", "Mesh": mesh},
                        {"$type": "MeshRenderer", "SharedMaterial": {"name": "Tile" + name.rstrip("0123456789"), "color": color}}]}
    if rot:
        n["rotation"] = r(rot)
    return n


def strip(color):
    return shape("Strip", "Box", [0, G - 0.05, 4.0], [4.0, 0.1, 4.0], color)


def tree(x, z, h, crown):
    return [shape("Trunk", "Cylinder", [x, G + h / 2, z], [0.18, h / 2, 0.18], "#7A5230"),
            shape("Crown", "Sphere", [x, G + h + 0.35, z], [1.1, 1.0, 1.1], crown)]


def fence(z):
    parts = [shape("Rail", "Box", [0, G + 0.45, z], [4.0, 0.08, 0.06], "#E8D8B0"),
             shape("Rail", "Box", [0, G + 0.2, z], [4.0, 0.08, 0.06], "#E8D8B0")]
    for i, x in enumerate((-1.5, 0.0, 1.5)):
        parts.append(shape("Post%d" % i, "Box", [x, G + 0.3, z], [0.1, 0.6, 0.1], "#D9C594"))
    return parts


def rock(x, z, s, color):
    return shape("Rock", "Sphere", [x, G + s * 0.3, z], [s, s * 0.7, s * 0.9], color)


def cactus(x, z, h):
    return [shape("Cactus", "Cylinder", [x, G + h / 2, z], [0.22, h / 2, 0.22], "#4E8B4A"),
            shape("Arm", "Cylinder", [x + 0.22, G + h * 0.6, z], [0.12, 0.22, 0.12], "#4E8B4A", [0, 0, 90]),
            shape("ArmUp", "Cylinder", [x + 0.34, G + h * 0.75, z], [0.12, 0.18, 0.12], "#4E8B4A")]


def lamp(x, z):
    return [shape("Pole", "Cylinder", [x, G + 0.9, z], [0.07, 0.9, 0.07], "#3A3F52"),
            shape("Lamp", "Sphere", [x, G + 1.9, z], [0.32, 0.32, 0.32], "#FFE9A8")]


def crystal(x, z, h, color):
    return [shape("Crystal", "Box", [x, G + h / 2, z], [0.3, h, 0.3], color, [0, 45, 12]),
            shape("Shard", "Box", [x + 0.3, G + h / 4, z - 0.1], [0.18, h / 2, 0.18], color, [0, 30, -18])]


TILES = {
    "Easy1": [strip("#74C35F")] + fence(3.2) + tree(1.2, 5.0, 1.2, "#4FA84A"),
    "Easy2": [strip("#74C35F")] + tree(-1.0, 4.2, 1.5, "#5DB653") + [shape("Bush", "Sphere", [1.0, G + 0.25, 3.4], [0.8, 0.5, 0.6], "#3F9A45")],
    "Easy3": [strip("#74C35F")] + fence(3.2) + [shape("Flower", "Sphere", [-1.2, G + 0.1, 3.6], [0.16, 0.16, 0.16], "#F2C94C"),
                                                shape("Flower", "Sphere", [0.6, G + 0.1, 3.7], [0.16, 0.16, 0.16], "#EB5757")],
    "Normal1": [strip("#C9A16A"), rock(-1.0, 3.6, 0.9, "#A9714B"), rock(0.9, 4.8, 0.6, "#8E5E3F")],
    "Normal2": [strip("#C9A16A")] + cactus(0.2, 4.0, 1.3),
    "Normal3": [strip("#C9A16A"), rock(1.2, 3.4, 0.5, "#A9714B")] + cactus(-1.1, 5.0, 1.0),
    "Hard1": [strip("#3C4A6B")] + lamp(0.0, 3.3),
    "Hard2": [strip("#3C4A6B")] + crystal(-0.8, 4.0, 0.9, "#8AD3F5") + crystal(1.1, 5.2, 0.6, "#B59AF2"),
    "Hard3": [strip("#3C4A6B")] + lamp(-1.2, 3.3) + crystal(1.0, 4.6, 0.7, "#8AD3F5"),
}


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, children in TILES.items():
        # Unique child names inside each tile.
        seen = {}
        for c in children:
            k = c["name"]
            seen[k] = seen.get(k, 0) + 1
            if seen[k] > 1:
                c["name"] = "%s%d" % (k, seen[k])
        data = {"$comment": "A versus lane background tile (%s): 4 wide, origin at y -2.13. Written by tools/versus/make_tiles.py." % name,
                "name": name, "children": children}
        with open(os.path.join(OUT, name + ".json"), "w") as f:
            json.dump(data, f, indent=1)
            f.write("\n")
    print("wrote %d tiles" % len(TILES))


if __name__ == "__main__":
    main()
