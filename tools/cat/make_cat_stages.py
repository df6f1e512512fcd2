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


def part(template, name, pos, scale=None, overrides=None, components=None, children=None):
    n = {"template": template, "name": name, "position": rn(pos)}
    if children:
        n["children"] = children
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


def thing_rope(name, x, y, thing, links=8, tie=None):
    """A rope nailed at (x, y) holding a weight, a ball or a guillotine (tied at its node, or at the path tie)."""
    return part("Rope/Rope", name, (x, y, 0), overrides={".": {"Rope": {"_PostJoint": "@" + thing}}},
                components=[{"$type": "RopeAim", "_Tie": "@" + (tie or thing), "_Links": links}])


def guillotine(x, y):
    """A guillotine hanging by its hook (a rope tied 3.1 above its feet) with its feet at (x, y)."""
    return part("Stage/Parts/Guillotine", "Guillotine", (x, y, 0), children=[{"name": "Hook", "position": [0, 3.1, 0]}])


def cats(*kids):
    return {"name": "Cats", "children": list(kids)}


def stage(name, comment, children):
    return {"$comment": comment, "name": name, "children": [{"template": "Stage/Parts/Backdrop"}] + children}


# ---------------------------------------------------------------- the pool floor part

POOL_EDITOR_Y = -0.8


def pool_floor_part():
    """Stage/Parts/PoolFloor: a pool's floor (origin at its top) with a shallow layer of water and a jump point at its
    right end that throws an actor out over the rim. Its PoolGround sets it 0.2 below the rims, and the jump to a
    gentle hop, in Cat mode; elsewhere it stays where it is placed with the jump point's own power."""
    return {
        "$comment": "A pool's floor, its origin at the floor's top, between two ledges whose tops are at y 0. Place it at "
                    "y %g, as wide as the gap (scale nothing: set the Floor's and the Water's x scale); its jump point at the "
                    "right end throws a free actor up over the right rim. In Cat mode the floor sits at y -0.2 and the jump "
                    "is a gentle hop (the cats are small), in any other mode both stay as placed." % POOL_EDITOR_Y,
        "name": "PoolFloor",
        "position": [0, POOL_EDITOR_Y, 0],
        "components": ["PoolGround"],
        "children": [
            {"name": "Floor", "layer": "Default", "position": [0, -1.0, 0], "scale": [1.2, 2.0, 4.0],
             "components": [{"$type": "BoxCollider", "Size": [1, 1, 1]}, {"$type": "MeshFilter", "Mesh": "Box"},
                            {"$type": "MeshRenderer", "SharedMaterial": {"color": "#7A5C40"}}]},
            {"name": "Water", "position": [0, 0.015, 0], "scale": [1.2, 0.03, 3.9],
             "components": [{"$type": "MeshFilter", "Mesh": "Box"}, {"$type": "MeshRenderer", "SharedMaterial": {"color": "#6FC3EE"}}]},
            {"template": "Stage/Parts/JumpPoint", "name": "JumpPoint", "position": [0.55, 0, 0],
             "overrides": {".": {"JumpPoint": {"_Power": [2.0, 6.0, 0]}}}},
        ],
    }


def pool(name, left, right):
    """A pool floor between ledges ending at x left and right; its jump point sits at the right rim."""
    w = right - left
    return part("Stage/Parts/PoolFloor", name, ((left + right) / 2, POOL_EDITOR_Y, 0), overrides={
        "Floor": {"scale": [w, 2.0, 4.0]}, "Water": {"scale": [w, 0.03, 3.9]}, "JumpPoint": {"position": [w / 2 - 0.05, 0, 0]}})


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


def cat002():
    return stage("Cat002", "Two cats, one rope each, and one door: cut them both and they walk out under the guillotine that "
                           "hangs over the way. Drop the guillotine on a cat that walks beneath it and its blade falls.", [
        ground("Ground", -3.6, 3.6),
        goal(2.7),
        zone("Walk", -0.6, "Goal/Target", width=5.6, height=2.2),
        guillotine(1.0, 2.3),
        thing_rope("RopeGuillotine", 1.0, 7.4, "Guillotine", links=5, tie="Guillotine/Hook"),
        cats(cat("CatA", -2.6, 3.0, 0), cat("CatB", -1.3, 3.8, 1)),
        cat_rope("RopeA", -2.6, 7.4, "CatA"),
        cat_rope("RopeB", -1.3, 7.8, "CatB"),
    ])


def cat003():
    return stage("Cat003", "A cat on two ropes right over a spike trap, the door on the right: cut the left rope first, let it "
                           "swing out to the right and cut the other. Cut the right one first and it comes down on the spikes' side.", [
        ground("Ground", -3.6, 3.6),
        goal(2.7),
        part("Stage/Parts/SpikeTrap", "Spikes", (-1.1, 0.06, 0)),
        zone("Walk", -0.4, "Goal/Target", width=6.0, height=2.2),
        cats(cat("CatA", -1.05, 3.4, 2)),
        cat_rope("RopeLeft", -2.7, 7.6, "CatA"),
        cat_rope("RopeRight", 0.6, 7.6, "CatA"),
    ])


def cat004():
    return stage("Cat004", "Two cats hang one above the other: they land together and walk out through each other. A ten-ton "
                           "weight hangs over the way; cut its rope while they walk beneath and it crushes one.", [
        ground("Ground", -3.6, 3.6),
        goal(2.7),
        zone("Walk", -0.6, "Goal/Target", width=5.6, height=2.2),
        part("Stage/Parts/Weight", "Weight", (0.7, 4.2, 0)),
        thing_rope("RopeWeight", 0.7, 7.8, "Weight"),
        cats(cat("CatA", -2.3, 2.6, 3), cat("CatB", -1.7, 4.4, 0)),
        cat_rope("RopeA", -2.3, 7.4, "CatA"),
        cat_rope("RopeB", -1.7, 8.2, "CatB"),
    ])


def cat005():
    return stage("Cat005", "Three cats at three heights: one stroke across their ropes frees them all. A spiked ball hangs over "
                           "the way to the door; cut it down as they pass and it kills one.", [
        ground("Ground", -3.6, 3.6),
        goal(2.8),
        zone("Walk", -0.5, "Goal/Target", width=5.8, height=2.0),
        part("Stage/Parts/Gizaball", "Ball", (1.3, 2.9, 0)),
        thing_rope("RopeBall", 1.3, 8.0, "Ball", links=10),
        cats(cat("CatA", -2.8, 2.2, 1), cat("CatB", -1.7, 3.3, 2), cat("CatC", -0.6, 4.4, 3)),
        cat_rope("RopeA", -2.8, 8.0, "CatA"),
        cat_rope("RopeB", -1.7, 8.0, "CatB"),
        cat_rope("RopeC", -0.6, 8.0, "CatC"),
    ])


def cat006():
    return stage("Cat006", "A weight hangs right over the second cat's cage, and the door is on the left. Free both cats and "
                           "leave the weight alone; drop it while the cat still hangs and its cage bursts where it hangs, and the "
                           "stage is lost while the other walks on.", [
        ground("Ground", -3.6, 3.6),
        goal(-2.9),
        zone("Walk", 0.3, "Goal/Target", width=6.0, height=2.0),
        part("Stage/Parts/Weight", "Weight", (1.6, 6.2, 0)),
        thing_rope("RopeWeight", 1.6, 8.4, "Weight", links=5),
        cats(cat("CatA", -1.2, 3.0, 0), cat("CatB", 0.9, 3.0, 3)),
        cat_rope("RopeA", -1.2, 7.8, "CatA"),
        cat_rope("RopeB", 0.9, 8.0, "CatB"),
    ])


def cat007():
    return stage("Cat007", "Two cats on two ropes each on both sides of a pit, the door beyond it: cut the left cat's far rope "
                           "and the right cat's near one, so each swings over the right-hand ground, and drop them there. The "
                           "mirrored order swings them out over the pit, or leaves the left one walking into it.", [
        ground("Left", -3.6, -1.4),
        ground("Right", 0.6, 3.6),
        goal(2.9),
        zone("WalkRight", 2.1, "Goal/Target", width=3.0, height=2.0),
        zone("WalkLeft", -2.5, "IntoPit", width=2.2, height=2.0),
        point("IntoPit", -0.4),
        part("Stage/Parts/PitFloor", "PitFloor", (-0.4, -9, 0), (3, 1, 4)),
        cats(cat("CatA", -1.5, 4.0, 1), cat("CatB", 1.45, 3.6, 0)),
        cat_rope("RopeA1", -3.0, 8.2, "CatA"),
        cat_rope("RopeA2", 0.0, 8.2, "CatA"),
        cat_rope("RopeB1", 0.3, 8.2, "CatB"),
        cat_rope("RopeB2", 2.6, 8.2, "CatB"),
    ])


def cat008():
    return stage("Cat008", "Three cats around a door in the middle: the left one on two ropes over a steel trap, the right one "
                           "to walk in under a hanging guillotine. Swing the left cat in past the trap, free the others, and leave "
                           "the guillotine hanging.", [
        ground("Ground", -3.6, 3.6),
        goal(0.1),
        part("Stage/Parts/SteelTrap", "Jaws", (-2.3, 0.06, 0)),
        zone("WalkLeft", -1.8, "Goal/Target", width=3.4, height=2.0),
        zone("WalkRight", 1.9, "Goal/Target", width=3.4, height=2.0),
        guillotine(1.6, 2.4),
        thing_rope("RopeGuillotine", 1.6, 7.6, "Guillotine", links=5, tie="Guillotine/Hook"),
        cats(cat("CatA", -2.2, 3.4, 0), cat("CatB", -0.9, 4.6, 2), cat("CatC", 2.8, 3.2, 1)),
        cat_rope("RopeA1", -3.4, 7.8, "CatA"),
        cat_rope("RopeA2", -1.0, 7.8, "CatA"),
        cat_rope("RopeB", -0.9, 8.4, "CatB"),
        cat_rope("RopeC", 2.8, 7.8, "CatC"),
    ])


def cat009():
    return stage("Cat009", "Four cats over two levels: two land on the high ledge and step down, two on the low ground. A "
                           "spiked ball hangs over the low ground; bring it down on the cats and one dies.", [
        ground("High", -3.6, -0.9, top=1.4, depth=3.9),
        ground("Low", -0.9, 3.6),
        goal(2.9),
        zone("WalkHigh", -2.3, "StepDown", top=1.4, width=2.6, height=2.0),
        point("StepDown", 0.0),
        zone("WalkLow", 1.3, "Goal/Target", width=4.4, height=2.2),
        part("Stage/Parts/Gizaball", "Ball", (1.8, 3.1, 0)),
        thing_rope("RopeBall", 1.8, 8.2, "Ball", links=10),
        cats(cat("CatA", -3.0, 3.6, 0), cat("CatB", -1.7, 4.4, 1), cat("CatC", -0.3, 3.6, 2), cat("CatD", 0.8, 4.8, 3)),
        cat_rope("RopeA", -3.0, 8.2, "CatA"),
        cat_rope("RopeB", -1.7, 8.2, "CatB"),
        cat_rope("RopeC", -0.3, 8.2, "CatC"),
        cat_rope("RopeD", 0.8, 8.2, "CatD"),
    ])


def cat010():
    return stage("Cat010", "A shallow pool between the cats and the door: they wade in and its jump point hops them out over the "
                           "far rim. A spiked ball hangs over the pool; drop it while a cat wades beneath and it is lost.", [
        ground("Left", -3.6, -0.4),
        pool("Pool", -0.4, 0.8),
        ground("Right", 0.8, 3.6),
        goal(2.9),
        zone("Walk", -0.8, "Goal/Target", width=5.2, height=2.0),
        zone("WalkOn", 2.2, "Goal/Target", width=2.8, height=2.0),
        part("Stage/Parts/Gizaball", "Ball", (0.2, 3.2, 0)),
        thing_rope("RopeBall", 0.2, 8.0, "Ball", links=10),
        cats(cat("CatA", -3.0, 3.0, 2), cat("CatB", -2.0, 3.8, 0), cat("CatC", -1.0, 4.6, 1)),
        cat_rope("RopeA", -3.0, 8.0, "CatA"),
        cat_rope("RopeB", -2.0, 8.0, "CatB"),
        cat_rope("RopeC", -1.0, 8.0, "CatC"),
    ])


def cat011():
    return stage("Cat011", "Four cats; the first hangs on two ropes right over a spike trap. Cut its left rope, let it swing "
                           "past the spikes and drop it, free the other three, and leave the spiked ball over the way. The other "
                           "order brings it down left of the spikes.", [
        ground("Ground", -3.6, 3.6),
        goal(2.9),
        part("Stage/Parts/SpikeTrap", "Spikes", (-1.6, 0.06, 0)),
        zone("Walk", -0.4, "Goal/Target", width=6.0, height=2.0),
        part("Stage/Parts/Gizaball", "Ball", (1.5, 3.4, 0)),
        thing_rope("RopeBall", 1.5, 8.2, "Ball", links=10),
        cats(cat("CatA", -1.55, 3.4, 0), cat("CatB", -0.45, 4.4, 1), cat("CatC", 0.5, 3.4, 2), cat("CatD", 2.4, 4.4, 3)),
        cat_rope("RopeA1", -3.1, 7.8, "CatA"),
        cat_rope("RopeA2", 0.0, 7.8, "CatA"),
        cat_rope("RopeB", -0.45, 8.4, "CatB"),
        cat_rope("RopeC", 0.5, 8.0, "CatC"),
        cat_rope("RopeD", 2.4, 8.4, "CatD"),
    ])


def cat012():
    return stage("Cat012", "Everything at once: a cat on two ropes at a pit's edge, two cats on one "
                           "rope each and, past the door, a cat on two ropes over a steel trap that must swing back before it drops. "
                           "Swing the first one in from the pit the wrong way and it is lost.", [
        ground("Ground", -2.2, 3.6),
        part("Stage/Parts/PitFloor", "PitFloor", (-2.9, -9, 0), (3, 1, 4)),
        goal(1.8),
        part("Stage/Parts/SteelTrap", "Jaws", (2.9, 0.06, 0)),
        zone("Walk", -0.2, "Goal/Target", width=4.0, height=2.0),
        zone("WalkBack", 2.7, "Goal/Target", width=1.8, height=2.0),
        cats(cat("CatA", -2.35, 3.6, 1), cat("CatB", 0.7, 4.2, 0), cat("CatC", 1.3, 3.2, 3), cat("CatD", 2.65, 3.4, 2)),
        cat_rope("RopeA1", -3.3, 8.0, "CatA"),
        cat_rope("RopeA2", -1.4, 8.0, "CatA"),
        cat_rope("RopeB", 0.7, 8.4, "CatB"),
        cat_rope("RopeC", 1.3, 8.0, "CatC"),
        cat_rope("RopeD1", 2.0, 7.8, "CatD"),
        cat_rope("RopeD2", 3.3, 7.8, "CatD"),
    ])


STAGES = [cat001, cat002, cat003, cat004, cat005, cat006, cat007, cat008, cat009, cat010, cat011, cat012]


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


def check_two_rope_cats(s):
    """A cat on two ropes hangs centred between two nails at one height: on a lopsided V the two taut ropes never
    settle (the cat keeps creeping to and fro at a tenth of a metre a second)."""
    kids = s["children"]
    cat_at = {c["name"]: c["position"] for k in kids if k.get("name") == "Cats" for c in k["children"]}
    nails = {}
    for k in kids:
        for comp in k.get("components", []):
            tie = comp.get("_Tie", "") if isinstance(comp, dict) else ""
            if tie.startswith("@Cats/") and tie.endswith("/Hand"):
                nails.setdefault(tie.split("/")[1], []).append(k["position"])
    for name, ns in nails.items():
        if len(ns) != 2:
            continue
        (x1, y1, _), (x2, y2, _) = ns
        x = cat_at[name][0]
        if abs(y1 - y2) > 1e-6 or abs(x - (x1 + x2) / 2) > 1e-6:
            raise SystemExit("%s: %s hangs on two ropes off their middle (nails at %s, cat at x %g)" % (s["name"], name, ns, x))


def main():
    names = []
    for make in STAGES:
        s = make()
        check_two_rope_cats(s)
        names.append(s["name"])
        write_json(os.path.join(RESOURCES, "StageCat", s["name"] + ".json"), s)
    write_json(os.path.join(RESOURCES, "Data", "DataStageCat.json"), table(names))
    write_json(os.path.join(RESOURCES, "Stage", "Parts", "PoolFloor.json"), pool_floor_part())
    print("%d Cat stages written" % len(names))


if __name__ == "__main__":
    main()
