#!/usr/bin/env python3
"""Writes the ten-ton weight (src/Lumek/assets/resources/Stage/Parts/Weight.json) and the dust of its landing
(src/Lumek/assets/resources/Effect/WeightDust.json). The weight is the cartoon kind: an iron body narrowing to the
top on a base flange, a ring handle where the rope ties and a "10t" plate, all from the engine's primitive meshes.

    python3 tools/parts/make_weight_part.py

The collider and the deadly box keep the block the stages were laid out with (1 m wide, 0.75 m high under the
handle); the origin stays at the top of the handle.
"""
import json
import math
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Lumek", "assets", "resources")

IRON = "#3B4048"
IRON_DARK = "#2A2E34"
STEEL = "#A7B0BA"
PLATE = "#D9DDE3"
INK = "#2B2F36"

BOTTOM, TOP = -0.905, -0.33          # the body, above the flange (whose foot is the collider's at -0.975)
HALF_BOTTOM, HALF_TOP = 0.5, 0.33
DEPTH = 0.68


def mesh(name, pos, scale, color, prim="Box", rot=None, gloss=0.55):
    node = {"name": name, "position": [round(v, 4) for v in pos], "scale": [round(v, 4) for v in scale],
            "components": [{"$type": "MeshFilter", "Mesh": prim},
                           {"$type": "MeshRenderer", "SharedMaterial": {"color": color, "floats": {"_Glossiness": gloss}}}]}
    if rot is not None:
        node["rotation"] = [0, 0, round(rot, 3)]
    return node


def body():
    """A trapezoid seen from the front: a middle block as wide as the top and a slanted block on each side whose
    outer face is the slope; their lower inner corners dip into the flange, which hides them."""
    height = TOP - BOTTOM
    parts = [mesh("Middle", [0, (TOP + BOTTOM) / 2, 0], [2 * HALF_TOP, height, DEPTH], IRON)]
    run = HALF_BOTTOM - HALF_TOP
    slope = math.hypot(run, height)
    angle = math.degrees(math.atan2(run, height))
    width = 0.2
    # Inward normal of the right slope (pointing to -x and a little down), and the slope's middle.
    nx, ny = -height / slope, -run / slope
    mx, my = (HALF_BOTTOM + HALF_TOP) / 2, (TOP + BOTTOM) / 2
    for side, sign in (("Right", 1), ("Left", -1)):
        cx, cy = sign * (mx + nx * width / 2), my + ny * width / 2
        parts.append(mesh("Slope" + side, [cx, cy, 0], [width, slope, DEPTH], IRON, rot=sign * angle))
    parts.append(mesh("Cap", [0, TOP - 0.015, 0], [2 * HALF_TOP + 0.02, 0.04, DEPTH + 0.02], IRON_DARK))
    parts.append(mesh("Flange", [0, -0.94, 0], [1.06, 0.07, DEPTH + 0.06], IRON_DARK))
    return parts


def handle():
    """A ring handle: two legs out of the cap and a half circle of short rods on top, its crown at the origin."""
    r, thick, cy = 0.15, 0.06, -0.15
    parts = []
    for side, x in (("L", -r), ("R", r)):
        parts.append(mesh("Leg" + side, [x, (TOP + cy) / 2, 0], [thick, (cy - TOP) / 2 + 0.02, thick], STEEL,
                          prim="Capsule", gloss=0.85))
    n = 6
    for i in range(n):
        a = math.pi * (i + 0.5) / n
        seg = 2 * r * math.sin(math.pi / (2 * n)) + 0.02
        x, y = r * math.cos(a) * math.cos(math.pi / (2 * n)), cy + r * math.sin(a) * math.cos(math.pi / (2 * n))
        parts.append(mesh(f"Ring{i}", [x, y, 0], [thick, seg / 2, thick], STEEL, prim="Capsule",
                          rot=math.degrees(a), gloss=0.85))
    return parts


def plate():
    z = -DEPTH / 2
    return [
        mesh("Plate", [0, -0.62, z - 0.006], [0.5, 0.26, 0.012], PLATE, gloss=0.3),
        {"name": "Label", "position": [0, -0.62, round(z - 0.014, 4)],
         "components": [{"$type": "TextMesh", "Text": "10t", "FontSize": 10, "CharacterSize": 0.25,
                         "Anchor": "MiddleCenter", "Color": INK}]},
    ]


def weight():
    return {
        "$comment": "A ten-ton iron weight, written by tools/parts/make_weight_part.py. Origin at the top of its handle, "
                    "where a rope ties. It kills only while it moves up or down faster than _ThresholdDead; resting it "
                    "is just a block. Its first hard landing thuds and throws up dust.",
        "name": "Weight",
        "layer": "Gimmick",
        "components": [
            {"$type": "Rigidbody", "Mass": 1.4, "Constraints": "FreezeRotation|FreezePositionZ",
             "CollisionDetectionMode": "ContinuousSpeculative"},
            {"$type": "BoxCollider", "Size": [1.0, 0.75, 0.7], "Center": [0, -0.6, 0]},
            {"$type": "Weight", "_Dead": "@Dead:BoxCollider", "_ThresholdDead": 2.0, "_SeLand": "@Thud:SePlayer",
             "_Dust": "Effect/WeightDust", "_LandSpeed": 3.0},
        ],
        "children": [
            {"name": "Dead", "components": [
                {"$type": "BoxCollider", "IsTrigger": True, "Size": [1.1, 0.9, 0.8], "Center": [0, -0.72, 0]}, "Dead"]},
            {"name": "Thud", "components": [{"$type": "SePlayer", "_Clip": "Sound/weight_thud", "_Volume": 1.0}]},
            {"name": "Model", "children": body() + handle() + plate()},
        ],
    }


def particles(**kw):
    ps = {"$type": "ParticleSystem", "Looping": False, "SimulationSpace": "World"}
    ps.update(kw)
    return ps


def dust():
    return {
        "$comment": "Dust and grit thrown up where the ten-ton weight lands, written by tools/parts/make_weight_part.py.",
        "name": "WeightDust",
        "components": [particles(
            Duration=0.06, RateOverTime=700, MaxParticles=40, StartLifetime=[0.8, 1.4], StartSpeed=[1.5, 3.6],
            StartSize=[0.4, 0.8], StartColor="#A8916E", StartColor2="#7E6D58", GravityModifier=0.05,
            Shape="Cone", ShapeAngle=84, ShapeRadius=0.5, StopAction="Destroy",
            SizeOverLifetime=[[0, 0.7], [1, 2.4]], ColorOverLifetime=[[0, "#FFFFFFFF"], [0.5, "#FFFFFFB8"], [1, "#FFFFFF00"]],
            SharedMaterial={"shader": "Standard/Unlit", "blend": "Transparent", "texture": "Tex/Fx/SoftDot"})],
        "children": [{"name": "Grit", "components": [particles(
            Duration=0.04, RateOverTime=400, MaxParticles=16, StartLifetime=[0.35, 0.6], StartSpeed=[2.0, 4.0],
            StartSize=[0.05, 0.1], StartColor="#6E5A44", StartColor2="#4A3C2E", GravityModifier=1.0,
            Shape="Cone", ShapeAngle=55, ShapeRadius=0.4,
            SharedMaterial={"shader": "Standard/Unlit", "blend": "Transparent", "texture": "Tex/Fx/SoftDot"})]}],
    }


def write(path, data):
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")
    print(path)


if __name__ == "__main__":
    write(os.path.join(ROOT, "Stage", "Parts", "Weight.json"), weight())
    write(os.path.join(ROOT, "Effect", "WeightDust.json"), dust())
