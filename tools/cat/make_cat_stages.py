#!/usr/bin/env python3
"""Writes the Cat mode's stages (src/Lumek/assets/resources/StageCat/Cat*.json) and their table
(resources/Data/DataStageCat.json).

A Cat stage is a stage like the main ones (see src/Lumek/assets/README.md, "Stages"), built from the same parts, but
it holds caged cats instead of the human: every cat under one node "Cats" (so they never collide with each other),
each hanging from one or two ropes tied to its cage's hook. A cat on two ropes is re-hung under the other rope when
one is cut, so the order of the cuts decides where it comes down. Cat ropes never cut each other
(_IsCutRopeChain false). The solutions (src/Lumek/assets/solutions/Cat*.json) are recorded by playing the stages.

Run from the repository root: python3 tools/cat/make_cat_stages.py
"""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
RESOURCES = os.path.join(ROOT, "src", "Lumek", "assets", "resources")

COATS = ["Cat", "CatGrey", "CatBlack", "CatCream"]


def rn(v):
    return [0 if round(x, 4) == 0 else round(x, 4) for x in v]


def part(template, name, pos, scale=None, overrides=None, components=None):
    n = {"template": template, "name": name, "position": rn(pos)}
    if scale:
        n["scale"] = rn(scale)
    if overrides:
        n["overrides"] = overrides
    if components:
        n["components"] = components
    return n


def ground(name, left, right, top=0.0, depth=2.5):
    """A block of ground from x left to right whose top is at y top."""
    return part("Stage/Parts/Ledge", name, ((left + right) / 2, top - depth / 2, 0), (right - left, depth, 4.0))


def zone(name, x, target, top=0.0, width=1.6, height=3.0):
    """A move zone on the ground at x, as wide as given, telling every cat that walks or falls in to walk to target."""
    over = {".": {"Move": {"_Target": "@" + target}}}
    if width != 1.6 or height != 3.0:
        over["."]["BoxCollider"] = {"Size": [width, height, 1.6], "Center": [0, height / 2, 0]}
    return part("Stage/Parts/MoveZone", name, (x, top, 0), overrides=over)


def point(name, x, y=0.0):
    return {"name": name, "position": rn((x, y, 0))}


def goal(x, top=0.0):
    return part("Stage/Parts/Goal", "Goal", (x, top, 0))


def cat(name, x, y, coat=0):
    """A caged cat with its feet (the cage floor) at (x, y); it ties at y + 0.94."""
    return part("Actor/" + COATS[coat % len(COATS)], name, (x, y, 0))


def rope(name, x, y, tie, end, links=10):
    """A rope nailed at (x, y) tied to the node path tie, holding end; it never cuts the other ropes of its end."""
    return part("Rope/Rope", name, (x, y, 0),
                overrides={".": {"Rope": {"_PostJoint": "@" + end, "_IsCutRopeChain": False}}},
                components=[{"$type": "RopeAim", "_Tie": "@" + tie, "_Links": links}])


def cat_rope(name, x, y, cat_name, links=10):
    return rope(name, x, y, "Cats/%s/Hand" % cat_name, "Cats/" + cat_name, links)


def thing_rope(name, x, y, thing, links=8):
    return part("Rope/Rope", name, (x, y, 0), overrides={".": {"Rope": {"_PostJoint": "@" + thing}}},
                components=[{"$type": "RopeAim", "_Tie": "@" + thing, "_Links": links}])


def cats(*kids):
    return {"name": "Cats", "children": list(kids)}


def stage(name, comment, children):
    return {"$comment": comment, "name": name, "children": [{"template": "Stage/Parts/Backdrop"}] + children}


# ---------------------------------------------------------------- the stages

def cat001():
    return stage("Cat001", "A cat on two ropes at the edge of a pit: cut the rope over the pit first, and the cat swings "
                           "in under the other one, over the ground; then cut that. The other order swings it out over the pit.", [
        ground("Ground", -0.8, 3.6),
        goal(2.6),
        zone("Walk", 1.4, "Goal/Target", width=4.4, height=2.2),
        part("Stage/Parts/PitFloor", "PitFloor", (-2.4, -9, 0), (3, 1, 4)),
        cats(cat("CatA", -0.8, 3.6)),
        cat_rope("RopePit", -2.3, 7.6, "CatA"),
        cat_rope("RopeGround", 0.7, 7.6, "CatA"),
    ])


STAGES = [cat001]


def table(names):
    rows = []
    for i, name in enumerate(names):
        no = i + 1
        rows.append({"StageNo": no, "Guid": "7a2e3b20-%04d-4d2f-8b02-1c9e4f5b%04d" % (no, no), "Name": name})
    return {"$type": "DataStage", "$comment": "The Cat mode's stages, in the order the Cat select shows them (written by tools/cat/make_cat_stages.py).",
            "Name": "Cat stages", "Prefix": "StageCat", "Order": rows, "Bonus": []}


def write_json(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


def main():
    names = []
    for make in STAGES:
        s = make()
        names.append(s["name"])
        write_json(os.path.join(RESOURCES, "StageCat", s["name"] + ".json"), s)
    write_json(os.path.join(RESOURCES, "Data", "DataStageCat.json"), table(names))
    print("%d Cat stages written" % len(names))


if __name__ == "__main__":
    main()
