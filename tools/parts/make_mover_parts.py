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
        "components": [{"$type": "Engine.Animation.Animator", "ControllerPath": "Anim/SpringPadBreak"}, "SePlayer"],
        "children": [
            shape("BaseL", "Box", (-0.26, -0.04, 0), (0.48, 0.1, 0.9), PAD_BASE, gloss=0.5),
            shape("BaseR", "Box", (0.26, -0.04, 0), (0.48, 0.1, 0.9), PAD_BASE, gloss=0.5),
            {"name": "Coil", "position": [0, 0.01, 0], "children": coil("Ring", 3, 0.0, 0.18, 0.34, PAD_COIL)},
            shape("Top", "Box", (0, 0.34, 0), (0.92, 0.07, 0.78), PAD_TOP, gloss=0.5),
            {"template": "Effect/Mover/PadDust", "position": [0, 0.1, 0]},
        ],
    }
    pad = {
        "name": "SpringPad", "layer": "Gimmick",
        "components": [{
            "$type": "Collision.Jumper", "_Power": [2.2, 9.0, 0], "_Mesh": "@Root/Spring", "_Root": "@Root",
            "_Break": "@Break", "_TargetAttrs": ["BodyS"], "_SeLaunch": "@:SePlayer",
        }, {"$type": "SePlayer", "_Clip": "Sound/spring", "_Volume": 0.8}],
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
        ], "events": [{"time": 0, "function": "PlaySe", "string": "Sound/pad_break"}]}, indent=1) + "\n")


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
            {"$type": "JumpPoint", "_Power": [3.0, 8.0, 0], "_SeLaunch": "@:SePlayer"},
            {"$type": "SePlayer", "_Clip": "Sound/launch", "_Volume": 0.8},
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


def pipe(file, span, rise, inner=1.0):
    """A pipe whose mouths open at ground height, the entrance at x 0 facing -x, the exit at x = span facing +x."""
    axis = PIPE_R
    top = rise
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
            "_SeEnter": "@Enter:SePlayer", "_SeExit": "@Exit:SePlayer", "_Puff": "Effect/Mover/PipePuff",
        }],
        "children": [
            {"name": "Enter", "layer": "Detection",
             "components": [{"$type": "Rigidbody", "IsKinematic": True, "UseGravity": False},
                            box_collider((1.6, 1.6, 1.6), (-0.6, 0.8, 0), trigger=True),
                            {"$type": "SePlayer", "_Clip": "Sound/pipe", "_Volume": 0.9}],
             "children": [{"name": "Mouth", "position": [0, 0, 0]}, {"name": "Inside", "position": [inner, 0, 0]},
                          {"name": "Puff", "position": [-0.1, 0.6, 0]}]},
            {"name": "Exit", "position": [span, 0, 0], "layer": "Detection",
             "components": [{"$type": "Rigidbody", "IsKinematic": True, "UseGravity": False},
                            box_collider((0.6, 1.2, 1.0), (0, 0.6, 0), trigger=True),
                            {"$type": "SePlayer", "_Clip": "Sound/pipe", "_Volume": 0.7}],
             "children": [{"name": "Mouth", "position": [0, 0, 0]}, {"name": "Inside", "position": [-inner, 0, 0]}]},
            {"name": "Body", "children": visuals},
        ],
    }
    write(os.path.join(PARTS, file + ".json"), node,
          f"A pipe over a gap: its entrance mouth is the origin (on the ground, opening to -x) and its exit mouth is "
          f"{span} m to +x at the same height. A free human that walks into the entrance's trigger walks to the "
          f"mouth, goes in and comes out of the exit 2.5 s later; put a move zone at the exit.")


# ---------------------------------------------------------------- effects

EFFECTS = os.path.join(ROOT, "Effect", "Mover")


def effects():
    write(os.path.join(EFFECTS, "PipePuff.json"), {
        "name": "PipePuff",
        "components": [{
            "$type": "ParticleSystem", "Looping": False, "Duration": 0.1, "RateOverTime": 160, "MaxParticles": 14,
            "StartLifetime": [0.4, 0.7], "StartSpeed": [0.6, 1.6], "StartSize": [0.25, 0.5], "StartColor": "#F4F4F0",
            "StartColor2": "#CFE8D0", "GravityModifier": -0.05, "Shape": "Sphere", "ShapeRadius": 0.3,
            "SimulationSpace": "World", "StopAction": "Destroy",
            "SizeOverLifetime": [[0, 0.6], [1, 1.4]],
            "ColorOverLifetime": [[0, "#FFFFFFD0"], [1, "#FFFFFF00"]],
            "SharedMaterial": {"shader": "Standard/Unlit", "blend": "Transparent", "texture": "Tex/Fx/SoftDot"}}],
    }, "A soft white puff at a pipe's mouth as something goes in or comes out.")
    write(os.path.join(EFFECTS, "PadDust.json"), {
        "name": "PadDust",
        "components": [{
            "$type": "ParticleSystem", "Looping": False, "Duration": 0.08, "RateOverTime": 300, "MaxParticles": 20,
            "StartLifetime": [0.4, 0.8], "StartSpeed": [0.8, 2.2], "StartSize": [0.12, 0.3], "StartColor": "#C8B090",
            "StartColor2": "#8A7A66", "GravityModifier": 0.4, "Shape": "Box", "ShapeBoxSize": [0.9, 0.1, 0.5],
            "SimulationSpace": "World", "StopAction": "Destroy",
            "SizeOverLifetime": [[0, 1], [1, 1.6]],
            "ColorOverLifetime": [[0, "#FFFFFFE0"], [1, "#FFFFFF00"]],
            "SharedMaterial": {"shader": "Standard/Unlit", "blend": "Transparent", "texture": "Tex/Fx/SoftDot"}}],
    }, "Dust and chips kicked up where a spring pad breaks.")


def saw_sparks():
    """Sparks thrown off a running saw's rim, outward (the saw's up)."""
    return {"name": "Sparks", "position": [0, 0.38, -0.05],
            "components": [{
                "$type": "ParticleSystem", "Looping": True, "Duration": 1.0, "RateOverTime": 40, "MaxParticles": 40,
                "StartLifetime": [0.15, 0.35], "StartSpeed": [1.5, 3.5], "StartSize": [0.05, 0.11],
                "StartColor": "#FFE27A", "StartColor2": "#FF8A2A", "GravityModifier": 0.6,
                "Shape": "Cone", "ShapeAngle": 35, "ShapeRadius": 0.02, "SimulationSpace": "World",
                "SizeOverLifetime": [[0, 1], [1, 0.2]],
                "ColorOverLifetime": [[0, "#FFFFFFFF"], [1, "#FF804000"]],
                "SharedMaterial": {"shader": "Standard/Unlit", "blend": "Additive", "texture": "Tex/Fx/SoftDot"}}],
            "rotation": [-90, 0, 0]}


# ---------------------------------------------------------------- electric saw

SAW_STEEL = "#C9D1D9"
SAW_DARK = "#3B4048"
RAIL = "#5A6270"


def saw_blade():
    teeth = []
    for i in range(12):
        a = i * 30.0
        rad = math.radians(a)
        teeth.append(shape(f"Tooth{i}", "Box", (0.4 * math.cos(rad), 0.4 * math.sin(rad), 0), (0.12, 0.12, 0.05),
                           SAW_STEEL, rot=(0, 0, a + 45), gloss=0.9))
    return {"name": "Disc", "components": [{"$type": "SimpleRotation", "_Speed": -720}],
            "children": [
                shape("Plate", "Cylinder", (0, 0, 0), (0.78, 0.025, 0.78), SAW_STEEL, rot=(90, 0, 0), gloss=0.95),
                shape("Hub", "Cylinder", (0, 0, -0.03), (0.22, 0.04, 0.22), "#D9534F", rot=(90, 0, 0), gloss=0.5),
                shape("Stripe", "Box", (0, 0, -0.03), (0.6, 0.05, 0.02), SAW_DARK),
            ] + teeth}


def rail(name, a, b):
    """A thin bar from a to b (2D points) behind the loop, showing the saw's way."""
    mx, my = (a[0] + b[0]) / 2, (a[1] + b[1]) / 2
    length = math.hypot(b[0] - a[0], b[1] - a[1])
    angle = math.degrees(math.atan2(b[1] - a[1], b[0] - a[0]))
    return shape(name, "Box", (mx, my, 0.12), (length + 0.08, 0.08, 0.04), RAIL, rot=(0, 0, angle), gloss=0.4)


def electric_saw(file, points, sec, corner, comment):
    """A saw on a closed loop through `points` (local 2D points about the part's origin, in travel order)."""
    saw = {
        "name": "Saw", "layer": "Gimmick", "position": r([points[0][0], points[0][1], 0]),
        "components": [
            {"$type": "Rigidbody", "IsKinematic": True, "UseGravity": False},
            {"$type": "SphereCollider", "IsTrigger": True, "Radius": 0.42},
            "Dead",
            {"$type": "SePlayer", "_Clip": "Sound/saw", "_PlayOnStart": True, "_Loop": True, "_Volume": 0.25},
        ],
        "children": [saw_blade(), saw_sparks()],
    }
    rails = [rail(f"Rail{i}", points[i], points[(i + 1) % len(points)]) for i in range(len(points))]
    rails += [shape(f"Bolt{i}", "Cylinder", (p[0], p[1], 0.1), (0.14, 0.05, 0.14), SAW_DARK, rot=(90, 0, 0)) for i, p in enumerate(points)]
    node = {
        "name": file,
        "components": [{
            "$type": "ElectricSaw", "_Paths": [f"@Path/P{i}" for i in range(len(points))], "_Saw": "@Saw",
            "_Sec": sec, "_CornerLength": corner, "_IsAutoStart": True,
        }],
        "children": [
            {"name": "Path", "children": [{"name": f"P{i}", "position": r([p[0], p[1], 0])} for i, p in enumerate(points)]},
            {"name": "Track", "children": rails},
            saw,
        ],
    }
    write(os.path.join(PARTS, file + ".json"), node, comment)


# ---------------------------------------------------------------- platforms and spinner

def platform_body(mass=30.0):
    return [{"$type": "Rigidbody", "Mass": mass, "UseGravity": False, "Constraints": "FreezeRotation|FreezePositionZ"},
            box_collider((1.4, 0.3, 1.4), (0, -0.15, 0))]


def platform_visuals(top, side):
    return [shape("Deck", "Box", (0, -0.15, 0), (1.4, 0.3, 1.4), top, gloss=0.3),
            shape("EdgeL", "Box", (-0.66, -0.15, -0.71), (0.08, 0.32, 0.04), side),
            shape("EdgeR", "Box", (0.66, -0.15, -0.71), (0.08, 0.32, 0.04), side),
            shape("Stripe", "Box", (0, -0.15, -0.71), (1.2, 0.08, 0.03), side)]


def platforms():
    write(os.path.join(PARTS, "PingpongPlatform.json"), {
        "name": "PingpongPlatform", "layer": "Default",
        "components": platform_body() + [{"$type": "MovePingpong", "_Speed": 1.0, "_MoveSec": 3.0}],
        "children": platform_visuals("#C8A26B", "#3B4048"),
    }, "A platform that moves to and fro along a line while the stage is played (origin at the middle of its top; "
       "the human stands on it and rides). Set _Speed, _MoveSec and _Angle for the way, _StartPos for where on it "
       "it starts, _LoopCount for how many trips.")
    write(os.path.join(PARTS, "SinePlatform.json"), {
        "name": "SinePlatform", "layer": "Default",
        "components": platform_body() + [{"$type": "MovePingpongSin", "_Range": [0, 2.0], "_Sec": [0, 4.0]}],
        "children": platform_visuals("#6FA8DC", "#2B4A6B") + [
            shape("Float", "Sphere", (0, -0.42, 0), (0.5, 0.22, 0.5), "#2B4A6B", gloss=0.6)],
    }, "A hovering platform that swings on sine waves from where it is placed (origin at the middle of its top): "
       "_Range is the full swing along x and y, _Sec the periods (0: that axis stands), _Angle turns both axes.")
    bar = {
        "name": "Bar", "layer": "IgnoreRope", "$comment": "rope pieces pass through it: it would fling them",
        "components": [
            {"$type": "Rigidbody", "Mass": 80, "UseGravity": False,
             "Constraints": "FreezePosition|FreezeRotationX|FreezeRotationY"},
            box_collider((3.0, 0.22, 0.6)),
            {"$type": "Attribute", "_Attrs": ["Glide"]},
            {"$type": "PositionFixer", "$comment": "what it knocks pushes it a little: it is put back each frame"},
        ],
        "children": [shape("Beam", "Box", (0, 0, 0), (3.0, 0.22, 0.6), "#D9534F", gloss=0.4),
                     shape("TipL", "Box", (-1.45, 0, -0.31), (0.12, 0.24, 0.02), "#F0C020"),
                     shape("TipR", "Box", (1.45, 0, -0.31), (0.12, 0.24, 0.02), "#F0C020")],
    }
    write(os.path.join(PARTS, "Spinner.json"), {
        "name": "Spinner",
        "components": [{"$type": "Rotation", "_Rigid": "@Bar:Rigidbody", "_Speed": -1.5},
                       {"$type": "Fixer", "_Detection": "@Post", "$comment": "the post stands upright however the spinner is turned"}],
        "children": [
            {"name": "Post", "position": [0, 0, 0.35],
             "children": [shape("Pole", "Cylinder", (0, -1.5, 0), (0.2, 1.5, 0.2), SAW_DARK)]},
            shape("Hub", "Cylinder", (0, 0, -0.05), (0.4, 0.4, 0.4), SAW_DARK, rot=(90, 0, 0), gloss=0.6),
            bar,
        ],
    }, "A bar turning about its middle (the origin) on a post 3 m tall: it knocks away what it meets and is too "
       "steep to stand on. _Speed on Rotation is in radians a second (negative: clockwise); turn the instance about z to set where the bar starts.")


# ---------------------------------------------------------------- needle rows and lamps

def needle_row(file, num, interval, scale, board_scale):
    """A board of needles: the layout values on Needle are the ones the row was laid out with."""
    width = (num - 1) * interval + 0.3 * scale
    needles = [shape(f"Needle{i}", "Cylinder", ((i - (num - 1) / 2) * interval, 0.2 * scale, 0), (0.07 * scale, 0.2 * scale, 0.07 * scale),
                     "#C9D1D9", gloss=0.9) for i in range(num)]
    tips = [shape(f"Tip{i}", "Sphere", ((i - (num - 1) / 2) * interval, 0.4 * scale, 0), (0.05 * scale,) * 3, "#EDEFF2", gloss=0.9)
            for i in range(num)]
    node = {
        "name": file, "layer": "Gimmick",
        "components": [
            {"$type": "Needle", "_Num": num, "_Interval": interval, "_Scale": scale, "_IsBoard": True, "_BoardScale": board_scale},
            box_collider((width, 0.35 * scale, 0.6), (0, 0.25 * scale, 0), trigger=True),
            "Dead",
        ],
        "children": [shape("Board", "Box", (0, -0.05, 0), (width * board_scale + 0.2, 0.1, 0.8), SAW_DARK)] + needles + tips,
    }
    write(os.path.join(PARTS, file + ".json"), node,
          f"A board of {num} needles {interval} m apart (origin at the board's top): whatever falls on them dies.")


def lamp_switch():
    lamps = []
    for i, x in enumerate((-0.5, 0.0, 0.5)):
        lamps.append({"name": f"Lamp{i}", "active": False, "position": [x, 2.2, 0.3],
                      "components": [{"$type": "MeshFilter", "Mesh": "Sphere"},
                                     {"$type": "MeshRenderer", "SharedMaterial": {"shader": "Standard/Unlit", "color": "#FFE27A"}}],
                      "scale": 0.18})
    node = {
        "name": "LampSwitch", "layer": "Detection",
        "components": [box_collider((1.2, 1.6, 1.4), (0, 1.2, 0), trigger=True), {"$type": "Switcher", "_IsActive": True}],
        "children": lamps,
    }
    write(os.path.join(PARTS, "LampSwitch.json"), node,
          "Three lamps over a doorway that light up when something first walks in (origin on the ground; the sensor starts 0.4 m up, above platforms and crates that slide by).")


# ---------------------------------------------------------------- the shine's mask

def png(path, w, h, pixel):
    """Writes an RGBA PNG; pixel(x, y) gives (r, g, b, a) in 0..1 for the pixel centre (x, y in 0..1, y down)."""
    import struct
    import zlib
    rows = []
    for j in range(h):
        row = bytearray(b"\x00")
        for i in range(w):
            row += bytes(max(0, min(255, int(round(c * 255)))) for c in pixel((i + 0.5) / w, (j + 0.5) / h))
        rows.append(bytes(row))

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def shine_mask():
    """White where a shine may show: a panel with softly faded edges (64 x 128)."""
    def pixel(x, y):
        edge = min(x, 1 - x) * 64, min(y, 1 - y) * 128
        a = min(1.0, min(edge) / 3.0)
        return (1, 1, 1, a)
    png(os.path.join(ROOT, "Tex", "Fx", "ShineMask.png"), 64, 128, pixel)


def main():
    spring_pad()
    jump_point()
    pipe("Pipe", 4.9, 3.2)
    pipe("PipeShort", 3.6, 2.8, inner=0.6)
    effects()
    electric_saw("ElectricSaw", [(-0.8, -0.8), (0.8, -0.8), (0.8, 0.8), (-0.8, 0.8)], 6.0, 0.35,
                 "An electric saw running round a square loop about the origin (1.6 m a side) in 6 s, cutting its "
                 "corners; it starts at once. Move the waypoints Path/P0..P3 to reshape the loop (the track drawn "
                 "behind follows the template's square), set _Sec and _StartPos on ElectricSaw for its timing.")
    electric_saw("ElectricSawTall", [(-0.8, 1.5), (0.8, 1.5), (0.8, -1.5), (-0.8, -1.5)], 5.0, 0.35,
                 "An electric saw on a tall loop about the origin (1.6 m wide, 3 m high) in 5 s, starting at the top "
                 "left: along the top to +x, down the right side, along the bottom to -x and up again. Set its origin 1.95 m above the "
                 "ground and the bottom run sweeps the way a walking human takes.")
    electric_saw("ElectricSawLine", [(0.0, -1.25), (0.0, 1.25)], 3.0, 0.3,
                 "An electric saw going up and down a 2.5 m line through the origin in 3 s (up, turn, down, turn), "
                 "starting at the bottom. Set its origin 1.7 m above the ground and its low end sweeps the way.")
    platforms()
    needle_row("NeedleRow", 9, 0.3, 1.0, 1.0)
    lamp_switch()
    shine_mask()


if __name__ == "__main__":
    main()
