#!/usr/bin/env python3
"""Writes the stage parts that share a model: the cannon, the cannon behind a breakable board, and the breakable
board, into src/Lumek/assets/resources/Stage/Parts/. Every model is made of the engine's primitive meshes.

    python3 tools/parts/make_gimmick_parts.py
"""
import json
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Lumek", "assets", "resources", "Stage", "Parts")

IRON = "#34373D"
IRON_LIGHT = "#5B5F66"
BRASS = "#C9A13B"
WOOD = "#A8763F"
WOOD_DARK = "#7A5030"


def mesh(name, pos, scale, color, prim="Box", rot=None, gloss=None, unlit=False, blend=None):
    mat = {"color": color}
    if gloss is not None:
        mat["floats"] = {"_Glossiness": gloss}
    if unlit:
        mat["shader"] = "Standard/Unlit"
    if blend:
        mat["blend"] = blend
    node = {"name": name, "position": pos, "scale": scale,
            "components": [{"$type": "MeshFilter", "Mesh": prim}, {"$type": "MeshRenderer", "SharedMaterial": mat}]}
    if rot:
        node["rotation"] = rot
    return node


def cannon_model(controller):
    """The cannon on its carriage, facing +z, its base on y = 0; the barrel recoils in the clips."""
    return {
        "name": "Model",
        "components": [{"$type": "Engine.Animation.Animator", "ControllerPath": controller}, "SePlayer"],
        "children": [
            mesh("Carriage", [0, 0.22, -0.1], [0.5, 0.2, 0.7], WOOD_DARK),
            mesh("WheelL", [-0.3, 0.2, 0.0], [0.4, 0.04, 0.4], IRON, prim="Cylinder", rot=[0, 0, 90]),
            mesh("WheelR", [0.3, 0.2, 0.0], [0.4, 0.04, 0.4], IRON, prim="Cylinder", rot=[0, 0, 90]),
            mesh("HubL", [-0.33, 0.2, 0.0], [0.1, 0.02, 0.1], BRASS, prim="Cylinder", rot=[0, 0, 90]),
            mesh("HubR", [0.33, 0.2, 0.0], [0.1, 0.02, 0.1], BRASS, prim="Cylinder", rot=[0, 0, 90]),
            {"name": "Barrel", "position": [0, 0.6, 0],
             "children": [
                 mesh("Tube", [0, 0, 0.15], [0.26, 0.42, 0.26], IRON, prim="Cylinder", rot=[90, 0, 0], gloss=0.6),
                 mesh("Breech", [0, 0, -0.3], [0.32, 0.32, 0.32], IRON, prim="Sphere", gloss=0.6),
                 mesh("Ring", [0, 0, 0.52], [0.32, 0.05, 0.32], BRASS, prim="Cylinder", rot=[90, 0, 0], gloss=0.8),
                 mesh("Bore", [0, 0, 0.575], [0.16, 0.01, 0.16], "#0E0F11", prim="Cylinder", rot=[90, 0, 0]),
             ]},
            {"name": "Puff", "position": [0, 0.6, 0.7], "active": False,
             "components": [{"$type": "ParticleSystem", "Looping": False, "Duration": 0.1, "RateOverTime": 90,
                             "MaxParticles": 9, "StartLifetime": [0.5, 0.9], "StartSpeed": [0.4, 1.2],
                             "StartSize": [0.25, 0.45], "StartRotation": [0, 360], "StartColor": "#D6D3CCC0",
                             "GravityModifier": -0.1, "Shape": "Sphere", "ShapeRadius": 0.08,
                             "SimulationSpace": "World", "SizeOverLifetime": [[0, 0.6], [1, 1.7]],
                             "ColorOverLifetime": [[0, "#FFFFFFFF"], [1, "#FFFFFF00"]],
                             "SharedMaterial": {"shader": "Standard/Unlit", "blend": "Transparent",
                                                "texture": "Tex/Fx/SoftDot"}}]},
        ],
    }


def cannon():
    return {
        "$comment": "A cannon on a wooden carriage. Its origin is on the ground under the carriage; it fires along its forward "
                    "axis (+z; turn the instance about y to aim it) whenever the first thing in its line of fire, up to 10 m "
                    "ahead, is the human or an enemy, at most once a second. Walls and crates shield; ropes do not.",
        "name": "Cannon", "layer": "Default",
        "components": [
            {"$type": "BoxCollider", "Size": [0.7, 0.9, 1.0], "Center": [0, 0.45, -0.05]},
            {"$type": "Cannon", "_Interval": 1.0, "_Muzzle": "@Muzzle", "_BlueprintShell": "Shell/CannonShot"},
        ],
        "children": [
            {"name": "Muzzle", "position": [0, 0.6, 0.72]},
            cannon_model("Anim/Cannon"),
        ],
    }


def break_cannon():
    return {
        "$comment": "A cannon standing on a wooden platform: it fires like the cannon (along +z, origin on the ground), but a blast "
                    "that reaches the platform breaks it; the cannon stops firing, tips into the wreck and fades away.",
        "name": "BreakCannon", "layer": "Default",
        "components": [
            {"$type": "Rigidbody", "IsKinematic": True, "UseGravity": False},
            {"$type": "BoxCollider", "Size": [1.0, 0.5, 1.2], "Center": [0, 0.25, -0.05]},
            {"$type": "BoxCollider", "Size": [0.7, 0.9, 1.0], "Center": [0, 0.95, -0.05]},
            {"$type": "BreakCannon", "_BlueprintEffect": "Effect/Gimmick/Debris", "_RigidCannon": "@:Rigidbody",
             "_Anim": "@Cannon/Model:Engine.Animation.Animator", "_Board": "@Board", "_Cannon": "@Cannon:Cannon",
             "_BreakBoad": "@BrokenBoard", "_FadeoutDelaySec": 1, "_FadeoutSec": 1,
             "_MatTransparent": {"shader": "Standard/Unlit", "blend": "Transparent", "color": "#3A3C42"}},
        ],
        "children": [
            {"name": "Board", "children": [
                mesh("Deck", [0, 0.42, -0.05], [1.0, 0.08, 1.2], WOOD),
                mesh("LegFL", [-0.42, 0.19, 0.45], [0.1, 0.38, 0.1], WOOD_DARK),
                mesh("LegFR", [0.42, 0.19, 0.45], [0.1, 0.38, 0.1], WOOD_DARK),
                mesh("LegBL", [-0.42, 0.19, -0.55], [0.1, 0.38, 0.1], WOOD_DARK),
                mesh("LegBR", [0.42, 0.19, -0.55], [0.1, 0.38, 0.1], WOOD_DARK),
                mesh("Brace", [0, 0.2, 0.45], [0.9, 0.08, 0.04], WOOD_DARK, rot=[0, 0, 18]),
            ]},
            {"name": "BrokenBoard", "children": [
                mesh("PlankA", [-0.25, 0.08, 0.1], [0.5, 0.07, 1.1], WOOD, rot=[0, 12, 8]),
                mesh("PlankB", [0.3, 0.12, -0.1], [0.45, 0.07, 1.0], WOOD, rot=[0, -20, -14]),
                mesh("Stump", [-0.42, 0.1, 0.45], [0.1, 0.2, 0.1], WOOD_DARK),
                mesh("Splinter", [0.1, 0.05, 0.5], [0.4, 0.05, 0.08], WOOD_DARK, rot=[0, 40, 0]),
            ]},
            {"name": "Cannon", "position": [0, 0.46, 0],
             "components": [{"$type": "Cannon", "_Interval": 1.0, "_Muzzle": "@Cannon/Muzzle",
                             "_BlueprintShell": "Shell/CannonShot"}],
             "children": [{"name": "Muzzle", "position": [0, 0.6, 0.72]}, cannon_model("Anim/BreakCannon")]},
        ],
    }


def break_board():
    return {
        "$comment": "A wall of nailed planks, 1.8 m tall, its origin at its middle (place it 0.9 above the ground). It stops "
                    "walking and shots; a blast (a hit with the Explosion attribute) bursts it into splinters, and every board "
                    "under the same _GroupRoot bursts with it.",
        "name": "BreakBoard", "layer": "Default",
        "components": [
            {"$type": "BoxCollider", "Size": [0.6, 1.8, 1.0], "Center": [0, 0, 0]},
            {"$type": "BreakBoard", "_BlueprintEffect": "Effect/Gimmick/Debris",
             "_BlueprintEffectNeedle": "Effect/Gimmick/Sparks"},
        ],
        "children": [
            mesh("PlankLow", [0, -0.6, 0], [0.6, 0.56, 1.0], WOOD),
            mesh("PlankMid", [0, 0.0, 0], [0.58, 0.56, 1.0], "#B5834A"),
            mesh("PlankTop", [0, 0.6, 0], [0.6, 0.56, 1.0], WOOD),
            mesh("CrossA", [0, 0.0, -0.51], [0.08, 1.9, 0.03], WOOD_DARK, rot=[0, 0, 16]),
            mesh("CrossB", [0, 0.0, -0.51], [0.08, 1.9, 0.03], WOOD_DARK, rot=[0, 0, -16]),
            {"name": "NeedleBreak", "position": [0, 0.4, -0.52], "children": [
                mesh("Nail", [0, 0, 0], [0.05, 0.05, 0.02], "#A7B0BA", prim="Sphere"),
            ]},
        ],
    }


def write(name, part):
    path = os.path.join(OUT, name + ".json")
    with open(path, "w") as f:
        json.dump(part, f, indent=1)
        f.write("\n")
    print(path)


def main():
    write("Cannon", cannon())
    write("BreakCannon", break_cannon())
    write("BreakBoard", break_board())


if __name__ == "__main__":
    main()
