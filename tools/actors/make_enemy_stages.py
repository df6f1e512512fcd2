#!/usr/bin/env python3
"""Writes the enemy stages (Stage034 to Stage041) from short descriptions of their parts.

    python3 tools/actors/make_enemy_stages.py

The ground tops are at y 0 unless a stage says otherwise; the play camera sees about x -3.8 to 3.8 and y -2 to 10.
The human walks only from zone to zone (see src/Lumek/assets/README.md, "Stages"). Solutions are recorded in the
window (--record) or repaired with --solutions fix; this script never touches them.
"""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
STAGES = os.path.join(ROOT, "src", "Lumek", "assets", "resources", "Stage")


def r(v):
    return [round(float(x), 3) for x in v]


def backdrop():
    return {"template": "Stage/Parts/Backdrop"}


def ledge(name, x0, x1, top=0.0, bottom=-2.5, depth=4.0):
    """Ground from x0 to x1 with its top at `top`."""
    return {"template": "Stage/Parts/Ledge", "name": name,
            "position": r([(x0 + x1) / 2, (top + bottom) / 2, 0]), "scale": r([x1 - x0, top - bottom, depth])}


def wall(name, x, y0, y1, width=0.3, depth=1.2):
    return {"template": "Stage/Parts/Wall", "name": name, "position": r([x, (y0 + y1) / 2, 0]), "scale": r([width, y1 - y0, depth])}


def goal(x, y=0.0):
    return {"template": "Stage/Parts/Goal", "name": "Goal", "position": r([x, y, 0])}


def point(name, x, y=0.0):
    return {"name": name, "position": r([x, y, 0])}


def walk(name, x, target, y=0.0):
    """A human move zone at x sending the human to the node `target` ("Goal/Target", or a point's name)."""
    return {"template": "Stage/Parts/MoveZone", "name": name, "position": r([x, y, 0]),
            "overrides": {".": {"Move": {"_Target": "@" + target}}}}


def human(x, y):
    return {"template": "Actor/Human", "name": "Human", "position": r([x, y, 0])}


def rope(name, x, y, tie, post, links=8):
    """A rope nailed at (x, y) tied to the node `tie` (aimed at it) and holding `post`."""
    return {"template": "Rope/Rope", "name": name, "position": r([x, y, 0]),
            "components": [{"$type": "RopeAim", "_Tie": "@" + tie, "_Links": links}],
            "overrides": {".": {"Rope": {"_PostJoint": "@" + post}}}}


def weight(name, x, y):
    return {"template": "Stage/Parts/Weight", "name": name, "position": r([x, y, 0])}


def food(name, x, y, z=0.0):
    return {"template": "Stage/Parts/Food", "name": name, "position": r([x, y, z])}


def enemy(kind, name, x, y=0.0, facing=None, z=0.0, overrides=None, components=None):
    """An enemy of Actor/Enemy/<kind>; facing -1 turns it to -x, 1 to +x, None leaves it facing the camera."""
    e = {"template": f"Actor/Enemy/{kind}", "name": name, "position": r([x, y, z])}
    if facing is not None:
        e["rotation"] = [0, 90 if facing > 0 else -90, 0]
    else:
        e["rotation"] = [0, 180, 0]
    if overrides:
        e["overrides"] = overrides
    if components:
        e["components"] = components
    return e


def patrol(name, x0, x1, y=0.0, z=0.0):
    """An enemy patrol zone from x0 to x1."""
    return {"template": "Stage/Parts/EnemyMoveZone", "name": name, "position": r([(x0 + x1) / 2, y, z]),
            "overrides": {".": {"BoxCollider": {"Size": r([x1 - x0, 2, 2])}}}}


def spikes(name, x, y=0.0):
    return {"template": "Stage/Parts/SpikeTrap", "name": name, "position": r([x, y, 0])}


def steel_trap(name, x, y=0.0):
    return {"template": "Stage/Parts/SteelTrap", "name": name, "position": r([x, y, 0])}


def stage(name, comment, children):
    path = os.path.join(STAGES, name + ".json")
    with open(path, "w", encoding="utf-8") as f:
        json.dump({"$comment": comment, "name": name, "children": [backdrop()] + children}, f, indent=2)
        f.write("\n")


def stage034():
    stage("Stage034",
          "A guard dog patrols between the human and the door, under a weight that hangs past the door. Drop the weight "
          "when the dog stands below it, then the human; freed first, the human is bitten.",
          [
              ledge("Ground", -3.9, 3.9),
              goal(1.2),
              walk("Walk", -2.5, "Goal/Target"),
              patrol("DogPatrol", -0.6, 3.25),
              enemy("Dog", "Dog", 1.6, facing=1),
              weight("Weight", 2.95, 3.7),
              human(-2.5, 3.2),
              rope("RopeLeft", -3.2, 7.4, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.8, 7.4, "Human/Hand", "Human", 8),
              rope("WeightRope", 2.95, 7.6, "Weight", "Weight", 7),
          ])


def main():
    stage034()


if __name__ == "__main__":
    main()
