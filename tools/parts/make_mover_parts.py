#!/usr/bin/env python3
"""Writes the stage parts that move or carry the human (src/Lumek/assets/resources/Stage/Parts/), their controllers
and clips (resources/Anim/), from boxes, cylinders and spheres.

Run from anywhere:  python3 tools/parts/make_mover_parts.py
Each part's comment says where its origin is and how a stage places it.
"""
import json
import math
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Lumek", "assets", "resources")
PARTS = os.path.join(ROOT, "Stage", "Parts")
ANIM = os.path.join(ROOT, "Anim")
CLIPS = os.path.join(ANIM, "Clips")


def r(v):
    """Rounds floats for tidy files."""
    if isinstance(v, float):
        return round(v, 4)
    if isinstance(v, (list, tuple)):
        return [r(x) for x in v]
    return v


def mat(color, gloss=None, **extra):
    m = {"color": color}
    if gloss is not None:
        m["floats"] = {"_Glossiness": gloss}
    m.update(extra)
    return m


def shape(name, mesh, pos, scale, color, rot=None, gloss=None, **extra):
    """A visual piece: a primitive mesh with a lit material."""
    node = {"name": name, "position": r(list(pos)), "scale": r(list(scale) if isinstance(scale, (list, tuple)) else scale),
            "components": [{"$type": "MeshFilter", "Mesh": mesh},
                           {"$type": "MeshRenderer", "SharedMaterial": mat(color, gloss)}]}
    if rot is not None:
        node["rotation"] = r(list(rot))
    node.update(extra)
    return node


def box_collider(size, center=(0, 0, 0), trigger=False, **extra):
    c = {"$type": "BoxCollider", "Size": r(list(size)), "Center": r(list(center))}
    if trigger:
        c["IsTrigger"] = True
    c.update(extra)
    return c


def write(path, data, comment=None):
    if comment:
        data = {"$comment": comment, **data}
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


def write_text(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(text)


# ---------------------------------------------------------------- spring pad

PAD_BASE = "#3B4048"
PAD_COIL = "#F0C020"
PAD_TOP = "#D9534F"


def coil(prefix, turns, bottom, top, radius, color):
    """A coil as a stack of flat rings (short wide cylinders) between two heights."""
    pieces = []
    step = (top - bottom) / turns
    for i in range(turns):
        y = bottom + step * (i + 0.5)
        pieces.append(shape(f"{prefix}{i}", "Cylinder", (0, y, 0), (radius * 2, step * 0.22, radius * 2), color, gloss=0.8))
    return pieces


def spring_pad():
    spring = {
        "name": "Spring", "position": [0, 0.01, 0],
        "$comment": "Squashes along its own y, from its foot.",
        "children": coil("Coil", 5, 0.0, 0.3, 0.34, PAD_COIL) + [
            shape("Post", "Cylinder", (0, 0.15, 0), (0.18, 0.15, 0.18), "#A7B0BA", gloss=0.9),
            shape("Top", "Box", (0, 0.33, 0), (0.92, 0.07, 0.78), PAD_TOP, gloss=0.5),
        ],
    }
    root = {
        "name": "Root",
        "components": [
            {"$type": "Rigidbody", "IsKinematic": True, "UseGravity": False},
            box_collider((0.9, 0.55, 0.8), (0, 0.38, 0), trigger=True),
        ],
        "$comment": "Nothing solid: the plate is set flush into the ground, so actors walk onto it.",
        "children": [shape("Base", "Box", (0, -0.04, 0), (1.0, 0.1, 0.9), PAD_BASE, gloss=0.5), spring],
    }
    # The broken pad: the plate split in two, the coil bent aside, the top thrown off.
    broken = {
        "name": "Break", "active": False,
        "components": [{"$type": "Engine.Animation.Animator", "ControllerPath": "Anim/SpringPadBreak"}],
        "children": [
            shape("BaseL", "Box", (-0.26, -0.04, 0), (0.48, 0.1, 0.9), PAD_BASE, gloss=0.5),
            shape("BaseR", "Box", (0.26, -0.04, 0), (0.48, 0.1, 0.9), PAD_BASE, gloss=0.5),
            {"name": "Coil", "position": [0, 0.01, 0], "children": coil("Ring", 3, 0.0, 0.18, 0.34, PAD_COIL)},
            shape("Top", "Box", (0, 0.34, 0), (0.92, 0.07, 0.78), PAD_TOP, gloss=0.5),
        ],
    }
    pad = {
        "name": "SpringPad", "layer": "Gimmick",
        "components": [{
            "$type": "Collision.Jumper", "_Power": [2.2, 9.0, 0], "_Mesh": "@Root/Spring", "_Root": "@Root",
            "_Break": "@Break", "_TargetAttrs": ["BodyS"],
        }],
        "children": [root, broken],
    }
    write(os.path.join(PARTS, "SpringPad.json"), pad,
          "A spring pad on the ground (origin at the ground's top). A small actor that steps on it is launched by "
          "_Power after a short squash; set _WayDatas for launches by the way the actor faces. A footstep contact "
          "(a heavy crate) breaks it for good.")
    write_text(os.path.join(ANIM, "SpringPadBreak.controller"),
               "// The broken spring pad: it stands in pieces until \"Action\" throws them apart once.\n" + json.dumps({
                   "parameters": [{"name": "Action", "type": "trigger"}],
                   "defaultState": "Cracked",
                   "states": [
                       {"name": "Cracked", "clip": "Anim/Clips/PadCracked",
                        "transitions": [{"to": "Shatter", "conditions": [{"parameter": "Action", "mode": "if"}], "duration": 0}]},
                       {"name": "Shatter", "clip": "Anim/Clips/PadShatter"},
                   ]}, indent=1) + "\n")
    write_text(os.path.join(CLIPS, "PadCracked.anim"), json.dumps({
        "length": 0.1, "loop": False, "properties": [
            {"path": "Top", "property": "localPosition.y", "keys": [[0, 0.34], [0.1, 0.34]]}]}, indent=1) + "\n")
    write_text(os.path.join(CLIPS, "PadShatter.anim"), json.dumps({
        "length": 0.6, "loop": False, "properties": [
            {"path": "BaseL", "property": "localEulerAngles.z", "keys": [[0, 0], [0.25, 24], [0.6, 16]]},
            {"path": "BaseR", "property": "localEulerAngles.z", "keys": [[0, 0], [0.25, -24], [0.6, -16]]},
            {"path": "BaseL", "property": "localPosition.x", "keys": [[0, -0.26], [0.6, -0.4]]},
            {"path": "BaseR", "property": "localPosition.x", "keys": [[0, 0.26], [0.6, 0.4]]},
            {"path": "Coil", "property": "localEulerAngles.z", "keys": [[0, 0], [0.3, -70], [0.6, -85]]},
            {"path": "Coil", "property": "localPosition.x", "keys": [[0, 0], [0.6, 0.55]]},
            {"path": "Top", "property": "localPosition.y", "keys": [[0, 0.34], [0.2, 1.0], [0.5, 0.03], [0.6, 0.03]]},
            {"path": "Top", "property": "localPosition.x", "keys": [[0, 0], [0.6, -0.75]]},
            {"path": "Top", "property": "localEulerAngles.z", "keys": [[0, 0], [0.5, 160], [0.6, 180]]},
        ]}, indent=1) + "\n")


# ---------------------------------------------------------------- jump point

def jump_point():
    arrows = []
    # Two chevrons pointing up the launch, drawn as pairs of slanted bars on the plate.
    for i, x in enumerate((-0.12, 0.18)):
        arrows.append(shape(f"Chevron{i}a", "Box", (x, 0.075, 0.1), (0.34, 0.04, 0.1), "#FFFFFF", rot=(0, 40, 0)))
        arrows.append(shape(f"Chevron{i}b", "Box", (x, 0.075, -0.1), (0.34, 0.04, 0.1), "#FFFFFF", rot=(0, -40, 0)))
    point = {
        "name": "JumpPoint", "layer": "Gimmick",
        "components": [
            box_collider((0.7, 0.6, 0.8), (0, 0.3, 0), trigger=True),
            {"$type": "JumpPoint", "_Power": [3.0, 8.0, 0]},
        ],
        "children": [
            shape("Plate", "Cylinder", (0, 0.03, 0), (0.9, 0.03, 0.9), "#2E8B57", gloss=0.4),
            shape("Ring", "Cylinder", (0, 0.045, 0), (0.7, 0.02, 0.7), "#7FE07F", gloss=0.6),
        ] + arrows,
    }
    write(os.path.join(PARTS, "JumpPoint.json"), point,
          "A jump point set on the ground (origin at the ground's top): a free actor walking or falling in is "
          "placed on it and launched by _Power (a change of velocity). The chevrons point along +x: turn the "
          "instance 180 degrees about y for a launch to the left and give _Power a negative x.")


# ---------------------------------------------------------------- pipe

PIPE = "#3FA34D"
PIPE_RIM = "#2F7F3A"
PIPE_R = 0.58         # outer radius: the human (1.1 tall) just fits inside


def hpipe(name, x0, x1, y):
    """A horizontal length of pipe from x0 to x1 at height y (its axis)."""
    return shape(name, "Cylinder", ((x0 + x1) / 2, y, 0), (PIPE_R * 2, abs(x1 - x0) / 2, PIPE_R * 2), PIPE, rot=(0, 0, 90), gloss=0.6)


def vpipe(name, x, y0, y1):
    return shape(name, "Cylinder", (x, (y0 + y1) / 2, 0), (PIPE_R * 2, abs(y1 - y0) / 2, PIPE_R * 2), PIPE, gloss=0.6)


def elbow(name, x, y):
    return shape(name, "Sphere", (x, y, 0), (PIPE_R * 2, PIPE_R * 2, PIPE_R * 2), PIPE, gloss=0.6)


def rim(name, x):
    return shape(name, "Cylinder", (x, PIPE_R, 0), (PIPE_R * 2.3, 0.12, PIPE_R * 2.3), PIPE_RIM, rot=(0, 0, 90), gloss=0.5)


def pipe(file, span, rise):
    """A pipe whose mouths open at ground height, the entrance at x 0 facing -x, the exit at x = span facing +x."""
    axis = PIPE_R
    top = rise
    inner = 1.0
    visuals = [
        rim("EnterRim", 0.06), hpipe("EnterRun", 0.0, inner + 0.2, axis), elbow("EnterBend", inner + 0.2, axis),
        vpipe("EnterRise", inner + 0.2, axis, top), elbow("EnterTop", inner + 0.2, top),
        hpipe("Bridge", inner + 0.2, span - inner - 0.2, top),
        elbow("ExitTop", span - inner - 0.2, top), vpipe("ExitFall", span - inner - 0.2, axis, top),
        elbow("ExitBend", span - inner - 0.2, axis), hpipe("ExitRun", span - inner - 0.2, span, axis), rim("ExitRim", span - 0.06),
    ]
    node = {
        "name": file,
        "components": [{
            "$type": "Pipe", "_Enter": "@Enter:Rigidbody", "_Exit": "@Exit:Rigidbody",
            "_EnterT": "@Enter/Mouth", "_EnterU": "@Enter/Inside", "_ExitT": "@Exit/Mouth", "_ExitU": "@Exit/Inside",
        }],
        "children": [
            {"name": "Enter", "layer": "Detection",
             "components": [{"$type": "Rigidbody", "IsKinematic": True, "UseGravity": False},
                            box_collider((1.6, 1.6, 1.6), (-0.6, 0.8, 0), trigger=True)],
             "children": [{"name": "Mouth", "position": [0, 0, 0]}, {"name": "Inside", "position": [inner, 0, 0]},
                          {"name": "Puff", "position": [-0.1, 0.6, 0]}]},
            {"name": "Exit", "position": [span, 0, 0],
             "components": [{"$type": "Rigidbody", "IsKinematic": True, "UseGravity": False}],
             "children": [{"name": "Mouth", "position": [0, 0, 0]}, {"name": "Inside", "position": [-inner, 0, 0]}]},
            {"name": "Body", "children": visuals},
        ],
    }
    write(os.path.join(PARTS, file + ".json"), node,
          f"A pipe over a gap: its entrance mouth is the origin (on the ground, opening to -x) and its exit mouth is "
          f"{span} m to +x at the same height. A free human that walks into the entrance's trigger walks to the "
          f"mouth, goes in and comes out of the exit 2.5 s later; put a move zone at the exit.")


def main():
    spring_pad()
    jump_point()
    pipe("Pipe", 4.9, 3.2)


if __name__ == "__main__":
    main()
