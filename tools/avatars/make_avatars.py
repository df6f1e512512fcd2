#!/usr/bin/env python3
"""Writes the skin models (src/Lumek/assets/resources/Avatar/<Name>.json) from the default figure Avatar/Human.json.

Every skin is the human's own body: the same bones, rigid bodies, colliders and joints, so a stage plays and its
recorded solutions win the same in every skin. A skin only recolours the human's meshes (by role: shirt, trousers,
skin, hair, shoes, ...), may drop the hair, and adds accessories: nodes that carry nothing but a mesh and its
material, placed under a bone. The script checks each output against the human's physics before writing it.

Run from the repository root: python3 tools/avatars/make_avatars.py
"""
import copy
import json
import os
import sys

ROOT = os.path.join(os.path.dirname(__file__), "..", "..")
AVATARS = os.path.join(ROOT, "src", "Lumek", "assets", "resources", "Avatar")

# Where the human's meshes sit, by role. A skin recolours a role; "forearm" and "hand" default to "skin",
# "shin" to "trousers".
ROLES = {
    "shirt": ["Pelvis/Spine/Mesh", "Pelvis/Spine/LArm/Mesh", "Pelvis/Spine/RArm/Mesh"],
    "trousers": ["Pelvis/Mesh", "Pelvis/LThigh/Mesh", "Pelvis/RThigh/Mesh"],
    "shin": ["Pelvis/LThigh/LShin/Mesh", "Pelvis/RThigh/RShin/Mesh"],
    "belt": ["Pelvis/Belt"],
    "skin": ["Pelvis/Spine/Head/Neck", "Pelvis/Spine/Head/Mesh"],
    "forearm": ["Pelvis/Spine/LArm/LForearm/Mesh", "Pelvis/Spine/RArm/RForearm/Mesh"],
    "hand": ["Pelvis/Spine/LArm/LForearm/LHand/Mesh", "Pelvis/Spine/RArm/RForearm/RHand/Mesh"],
    "hair": ["Pelvis/Spine/Head/Hair"],
    "eyes": ["Pelvis/Spine/Head/EyeL", "Pelvis/Spine/Head/EyeR"],
    "mouth": ["Pelvis/Spine/Head/Mouth"],
    "shoes": ["Pelvis/LThigh/LShin/Foot", "Pelvis/RThigh/RShin/Foot"],
}
DEFAULTS = {"forearm": "skin", "hand": "skin", "shin": "trousers"}

BONES = {
    "Pelvis": "Pelvis", "Spine": "Pelvis/Spine", "Head": "Pelvis/Spine/Head",
    "LArm": "Pelvis/Spine/LArm", "RArm": "Pelvis/Spine/RArm",
    "LForearm": "Pelvis/Spine/LArm/LForearm", "RForearm": "Pelvis/Spine/RArm/RForearm",
    "LHand": "Pelvis/Spine/LArm/LForearm/LHand", "RHand": "Pelvis/Spine/RArm/RForearm/RHand",
    "LThigh": "Pelvis/LThigh", "RThigh": "Pelvis/RThigh",
    "LShin": "Pelvis/LThigh/LShin", "RShin": "Pelvis/RThigh/RShin",
}

MESH_ONLY = {"MeshFilter", "MeshRenderer"}


def part(bone, name, mesh, pos, scale, color, rot=None):
    return {"bone": bone, "name": name, "mesh": mesh, "pos": pos, "scale": scale, "color": color, "rot": rot}


def pair(bone_l, name, mesh, pos, scale, color, rot=None):
    """The same part on both sides: the left given, the right mirrored in x (bones of both sides share their axes)."""
    x, y, z = pos
    rl = rot
    rr = None if rot is None else [rot[0], -rot[1], -rot[2]]
    bone_r = "R" + bone_l[1:] if bone_l.startswith("L") else bone_l
    return [part(bone_l, name + "L", mesh, [x, y, z], scale, color, rl),
            part(bone_r, name + "R", mesh, [-x, y, z], scale, color, rr)]


def ring(bone, name, y, width, depth, height, color):
    """A flat band around a bone (a hat band, a stripe)."""
    return part(bone, name, "Cylinder", [0, y, 0], [width, height, depth], color)


# ---------------------------------------------------------------- the skins, by catalogue name

SKIN_TONE, DARK_TONE = "#FFD2AE", "#8D5A3B"

SKINS = {
    "Runner": {
        "comment": "The runner: a red shirt, white shorts, green shoes and a yellow cap.",
        "colors": {"shirt": "#E0483A", "belt": "#E0483A", "trousers": "#F2F2F2", "skin": DARK_TONE, "eyes": "#101010",
                   "shoes": "#2FA84F"},
        "drop": ["hair"],
        "parts": [part("Head", "Cap", "Sphere", [0, 0.2, -0.005], [0.315, 0.2, 0.315], "#FFC928"),
                  part("Head", "Brim", "Cylinder", [0, 0.225, 0.11], [0.22, 0.012, 0.16], "#FFC928")],
    },
    "Diver": {
        "comment": "The diver: a black wetsuit with a yellow belt, an orange mask with a blue glass, a snorkel, an air tank and yellow fins.",
        "colors": {"shirt": "#1F2E3A", "trousers": "#1F2E3A", "forearm": "#1F2E3A", "belt": "#FFD23F", "hair": "#1F2E3A",
                   "shoes": "#FFD23F"},
        "parts": [part("Head", "Mask", "Box", [0, 0.16, 0.13], [0.27, 0.11, 0.06], "#FF7A1A"),
                  part("Head", "Glass", "Box", [0, 0.16, 0.158], [0.22, 0.075, 0.02], "#7FD3FF"),
                  part("Head", "Snorkel", "Cylinder", [0.15, 0.22, 0.04], [0.035, 0.11, 0.035], "#FFD23F"),
                  part("Head", "SnorkelTip", "Sphere", [0.15, 0.33, 0.04], [0.05, 0.05, 0.05], "#FF7A1A"),
                  part("Spine", "Tank", "Cylinder", [0, 0.18, -0.16], [0.14, 0.14, 0.14], "#C9D3DC"),
                  part("Spine", "TankTop", "Sphere", [0, 0.33, -0.16], [0.1, 0.06, 0.1], "#8A96A3")]
                 + pair("LShin", "Fin", "Box", [0, -0.25, 0.17], [0.17, 0.02, 0.3], "#FFD23F"),
    },
    "Knight": {
        "comment": "The knight: silver armour and a breastplate, a round helmet with a visor slit and a red plume.",
        "colors": {"shirt": "#B8C0C8", "trousers": "#8A939C", "forearm": "#B8C0C8", "hand": "#8A939C", "belt": "#6A5030",
                   "shoes": "#5A6068"},
        "drop": ["hair"],
        "parts": [part("Head", "Helmet", "Sphere", [0, 0.15, 0], [0.34, 0.34, 0.34], "#C8D0D8"),
                  part("Head", "Visor", "Box", [0, 0.15, 0.165], [0.2, 0.03, 0.02], "#202428"),
                  part("Head", "Plume1", "Sphere", [0, 0.32, 0.03], [0.08, 0.09, 0.08], "#D63A3A"),
                  part("Head", "Plume2", "Sphere", [0, 0.335, -0.05], [0.08, 0.09, 0.08], "#D63A3A"),
                  part("Head", "Plume3", "Sphere", [0, 0.315, -0.13], [0.08, 0.09, 0.08], "#D63A3A"),
                  part("Spine", "Breastplate", "Box", [0, 0.19, 0.1], [0.3, 0.26, 0.06], "#DCE2E8"),
                  part("Spine", "Cross", "Box", [0, 0.2, 0.133], [0.04, 0.18, 0.01], "#D63A3A"),
                  part("Spine", "CrossBar", "Box", [0, 0.23, 0.133], [0.14, 0.04, 0.01], "#D63A3A")]
                 + pair("LArm", "Pauldron", "Sphere", [0, -0.02, 0], [0.15, 0.1, 0.15], "#DCE2E8"),
    },
    "Chef": {
        "comment": "The chef: a white jacket and apron, a tall white hat, a red neckerchief and a moustache.",
        "colors": {"shirt": "#F7F7F2", "trousers": "#3A3A3A", "belt": "#F7F7F2", "hair": "#3A2A1A", "shoes": "#262626"},
        "parts": [part("Head", "HatBand", "Cylinder", [0, 0.3, 0], [0.27, 0.05, 0.27], "#FFFFFF"),
                  part("Head", "HatPuff", "Sphere", [0, 0.41, 0], [0.34, 0.2, 0.34], "#FFFFFF"),
                  part("Head", "Moustache", "Box", [0, 0.098, 0.148], [0.11, 0.022, 0.02], "#3A2A1A"),
                  part("Spine", "Neckerchief", "Sphere", [0, 0.34, 0.07], [0.14, 0.07, 0.08], "#E0483A"),
                  part("Spine", "Apron", "Box", [0, 0.1, 0.105], [0.27, 0.3, 0.02], "#FFFFFF"),
                  part("Pelvis", "ApronSkirt", "Box", [0, -0.05, 0.108], [0.28, 0.2, 0.02], "#FFFFFF")],
    },
    "Pirate": {
        "comment": "The pirate: a white shirt with red stripes, a black tricorn with a gold band, an eye patch and a gold buckle.",
        "colors": {"shirt": "#F2F2F2", "trousers": "#3A2E5A", "belt": "#2A2A2A", "hair": "#2A1A10", "shoes": "#2A1A10"},
        "parts": [ring("Spine", "Stripe1", 0.06, 0.39, 0.23, 0.018, "#D63A3A"),
                  ring("Spine", "Stripe2", 0.15, 0.395, 0.235, 0.018, "#D63A3A"),
                  ring("Spine", "Stripe3", 0.24, 0.39, 0.23, 0.018, "#D63A3A"),
                  part("Head", "HatBrim", "Cylinder", [0, 0.27, -0.005], [0.42, 0.014, 0.36], "#1E1E22"),
                  part("Head", "HatCrown", "Cylinder", [0, 0.31, -0.005], [0.27, 0.045, 0.27], "#1E1E22"),
                  part("Head", "HatFlapL", "Box", [-0.15, 0.3, 0], [0.03, 0.07, 0.3], "#1E1E22", [0, 0, -25]),
                  part("Head", "HatFlapR", "Box", [0.15, 0.3, 0], [0.03, 0.07, 0.3], "#1E1E22", [0, 0, 25]),
                  ring("Head", "HatBand", 0.28, 0.275, 0.275, 0.01, "#E8B83A"),
                  part("Head", "Patch", "Box", [0.055, 0.152, 0.146], [0.07, 0.065, 0.02], "#101010"),
                  ring("Head", "PatchStrap", 0.19, 0.306, 0.306, 0.008, "#101010"),
                  part("Pelvis", "Buckle", "Box", [0, 0.07, 0.108], [0.06, 0.045, 0.02], "#E8B83A")],
    },
    "Clown": {
        "comment": "The clown: a yellow shirt and green trousers, a white ruff, a red nose, orange hair and a striped cone hat.",
        "colors": {"shirt": "#FFD23F", "trousers": "#3AAA5A", "belt": "#FF6BB5", "hair": "#FF7A1A", "shoes": "#FF2A2A",
                   "mouth": "#E02A2A"},
        "parts": [part("Head", "Nose", "Sphere", [0, 0.12, 0.158], [0.075, 0.075, 0.075], "#FF2A2A"),
                  part("Head", "Hat1", "Cylinder", [0, 0.3, 0], [0.21, 0.025, 0.21], "#4AA3FF"),
                  part("Head", "Hat2", "Cylinder", [0, 0.35, 0], [0.15, 0.025, 0.15], "#FF6BB5"),
                  part("Head", "Hat3", "Cylinder", [0, 0.4, 0], [0.09, 0.025, 0.09], "#4AA3FF"),
                  part("Head", "Pom", "Sphere", [0, 0.45, 0], [0.07, 0.07, 0.07], "#FFFFFF"),
                  part("Spine", "Ruff", "Cylinder", [0, 0.35, 0], [0.4, 0.025, 0.32], "#FFFFFF"),
                  part("Spine", "Button1", "Sphere", [0, 0.22, 0.11], [0.05, 0.05, 0.03], "#FF2A2A"),
                  part("Spine", "Button2", "Sphere", [0, 0.1, 0.11], [0.05, 0.05, 0.03], "#4AA3FF")]
                 + pair("Head", "Tuft", "Sphere", [-0.14, 0.16, -0.02], [0.13, 0.13, 0.13], "#FF7A1A"),
    },
    "Astronaut": {
        "comment": "The astronaut: a white suit and gloves, a round helmet with a dark blue visor, and a back pack.",
        "colors": {"shirt": "#F4F6F8", "trousers": "#F4F6F8", "forearm": "#F4F6F8", "hand": "#C9D0D8", "belt": "#8A96A3",
                   "shoes": "#C9D0D8"},
        "drop": ["hair"],
        "parts": [part("Head", "Helmet", "Sphere", [0, 0.15, 0], [0.38, 0.38, 0.38], "#FFFFFF"),
                  part("Head", "Visor", "Sphere", [0, 0.15, 0.06], [0.3, 0.22, 0.28], "#27406B"),
                  part("Head", "Shine", "Sphere", [-0.06, 0.19, 0.185], [0.06, 0.04, 0.02], "#9FC2F0"),
                  part("Spine", "Pack", "Box", [0, 0.17, -0.15], [0.3, 0.3, 0.1], "#DDE2E8"),
                  part("Spine", "Panel", "Box", [0, 0.22, 0.11], [0.12, 0.08, 0.02], "#4A9DFF"),
                  part("LArm", "Flag", "Box", [-0.056, -0.08, 0], [0.01, 0.05, 0.07], "#E0483A")],
    },
    "Ninja": {
        "comment": "The ninja: black from head to toe with a hood that leaves the eyes free and a red headband with tails.",
        "colors": {"shirt": "#1A1A1E", "trousers": "#1A1A1E", "forearm": "#1A1A1E", "hand": "#1A1A1E", "belt": "#D62A2A",
                   "shoes": "#1A1A1E", "hair": "#1A1A1E"},
        "parts": [part("Head", "Hood", "Sphere", [0, 0.15, -0.01], [0.32, 0.32, 0.32], "#1A1A1E"),
                  part("Head", "EyeBand", "Box", [0, 0.15, 0.152], [0.21, 0.06, 0.02], SKIN_TONE),
                  part("Head", "HoodEyeL", "Box", [-0.05, 0.15, 0.163], [0.045, 0.028, 0.01], "#101010"),
                  part("Head", "HoodEyeR", "Box", [0.05, 0.15, 0.163], [0.045, 0.028, 0.01], "#101010"),
                  ring("Head", "Headband", 0.215, 0.335, 0.335, 0.025, "#D62A2A"),
                  part("Head", "TailL", "Box", [-0.04, 0.2, -0.2], [0.03, 0.02, 0.14], "#D62A2A", [20, 0, 0]),
                  part("Head", "TailR", "Box", [0.04, 0.19, -0.19], [0.03, 0.02, 0.12], "#D62A2A", [35, 0, 0]),
                  part("Spine", "Sash", "Box", [0, 0.17, 0.108], [0.05, 0.36, 0.02], "#3A3A44", [0, 0, 35])],
    },
    "Cowboy": {
        "comment": "The cowboy: a wide brown hat, a red scarf, a brown vest over a beige shirt, jeans and boots.",
        "colors": {"shirt": "#E8D6B0", "trousers": "#3A5A8A", "belt": "#5A3A1A", "hair": "#6A4020", "shoes": "#5A3A1A"},
        "parts": [part("Head", "Brim", "Cylinder", [0, 0.27, 0], [0.52, 0.012, 0.5], "#8A5A2B"),
                  part("Head", "Crown", "Cylinder", [0, 0.32, 0], [0.25, 0.06, 0.25], "#8A5A2B"),
                  ring("Head", "Band", 0.285, 0.255, 0.255, 0.014, "#3A2410"),
                  part("Spine", "Scarf", "Sphere", [0, 0.33, 0.07], [0.22, 0.09, 0.14], "#D63A3A"),
                  part("Spine", "ScarfTip", "Box", [0, 0.28, 0.1], [0.07, 0.07, 0.02], "#D63A3A", [0, 0, 45]),
                  part("Pelvis", "Buckle", "Box", [0, 0.07, 0.108], [0.07, 0.05, 0.02], "#E8B83A")]
                 + pair("Spine", "Vest", "Box", [-0.1, 0.16, 0.1], [0.13, 0.32, 0.03], "#7A4A22"),
    },
    "Wizard": {
        "comment": "The wizard: a purple robe down to the knees, a tall hat with a gold star, and a long white beard.",
        "colors": {"shirt": "#5A3A9A", "trousers": "#5A3A9A", "forearm": "#5A3A9A", "belt": "#E8B83A", "hair": "#E8E8E8",
                   "shoes": "#3A2A5A"},
        "parts": [part("Pelvis", "Robe", "Cylinder", [0, -0.14, 0], [0.36, 0.16, 0.28], "#5A3A9A"),
                  part("Pelvis", "Hem", "Cylinder", [0, -0.29, 0], [0.38, 0.015, 0.3], "#E8B83A"),
                  part("Head", "HatBrim", "Cylinder", [0, 0.27, 0], [0.42, 0.012, 0.42], "#3A2A7A"),
                  part("Head", "Hat1", "Cylinder", [0, 0.32, 0], [0.24, 0.05, 0.24], "#3A2A7A"),
                  part("Head", "Hat2", "Cylinder", [0, 0.41, -0.01], [0.17, 0.05, 0.17], "#3A2A7A"),
                  part("Head", "Hat3", "Cylinder", [0, 0.49, -0.03], [0.1, 0.04, 0.1], "#3A2A7A"),
                  part("Head", "Star", "Box", [0, 0.36, 0.11], [0.07, 0.07, 0.02], "#FFD23F", [0, 0, 45]),
                  part("Head", "Star2", "Box", [0, 0.36, 0.112], [0.07, 0.07, 0.02], "#FFD23F"),
                  part("Head", "Beard", "Sphere", [0, 0.04, 0.1], [0.2, 0.22, 0.12], "#F2F2F2"),
                  part("Head", "BeardTip", "Sphere", [0, -0.06, 0.12], [0.1, 0.12, 0.08], "#F2F2F2")],
    },
    "Racer": {
        "comment": "The racer: a red suit with white stripes, a full helmet with a black visor, and a number 7 on the chest.",
        "colors": {"shirt": "#E53030", "trousers": "#E53030", "forearm": "#E53030", "hand": "#1A1A1E", "belt": "#F2F2F2",
                   "shoes": "#1A1A1E"},
        "drop": ["hair"],
        "parts": [part("Head", "Helmet", "Sphere", [0, 0.15, 0], [0.35, 0.35, 0.35], "#E53030"),
                  part("Head", "Visor", "Box", [0, 0.15, 0.15], [0.25, 0.1, 0.06], "#1A1A1E"),
                  part("Head", "Stripe", "Box", [0, 0.2, 0], [0.05, 0.2, 0.36], "#F2F2F2"),
                  part("Spine", "Disc", "Cylinder", [0, 0.2, 0.105], [0.17, 0.01, 0.17], "#F2F2F2", [90, 0, 0]),
                  part("Spine", "SevenTop", "Box", [0, 0.245, 0.118], [0.08, 0.02, 0.01], "#1A1A1E"),
                  part("Spine", "SevenLeg", "Box", [0.005, 0.195, 0.118], [0.02, 0.09, 0.01], "#1A1A1E", [0, 0, -25])]
                 + pair("LThigh", "Stripe", "Box", [-0.07, -0.12, 0], [0.01, 0.26, 0.05], "#F2F2F2"),
    },
    "Samurai": {
        "comment": "The samurai: a dark red helmet with a wide neck guard and a golden crest, red armour with gold trim, grey wide trousers.",
        "colors": {"shirt": "#8A2020", "trousers": "#3A3A48", "belt": "#E8B83A", "hair": "#1A1A1E", "shoes": "#2A2A2A"},
        "drop": ["hair"],
        "parts": [part("Head", "Dome", "Sphere", [0, 0.2, -0.01], [0.33, 0.24, 0.33], "#6A1818"),
                  part("Head", "NeckGuard", "Cylinder", [0, 0.16, -0.03], [0.42, 0.02, 0.4], "#6A1818"),
                  part("Head", "Crest", "Box", [0, 0.27, 0.155], [0.06, 0.04, 0.02], "#E8B83A"),
                  part("Head", "HornL", "Box", [-0.06, 0.34, 0.15], [0.025, 0.15, 0.015], "#E8B83A", [0, 0, 30]),
                  part("Head", "HornR", "Box", [0.06, 0.34, 0.15], [0.025, 0.15, 0.015], "#E8B83A", [0, 0, -30]),
                  part("Spine", "Chest", "Box", [0, 0.19, 0.1], [0.32, 0.24, 0.05], "#A82828"),
                  part("Spine", "Trim", "Box", [0, 0.1, 0.127], [0.32, 0.02, 0.01], "#E8B83A"),
                  part("Pelvis", "Hakama", "Cylinder", [0, -0.16, 0], [0.36, 0.15, 0.26], "#3A3A48")]
                 + pair("LArm", "Shoulder", "Box", [-0.02, -0.03, 0], [0.17, 0.05, 0.17], "#A82828", [0, 0, 20]),
    },
    "Boxer": {
        "comment": "The boxer: bare arms and chest, red shorts with a white waistband, big red gloves and red boots.",
        "colors": {"shirt": SKIN_TONE, "trousers": "#D62A2A", "shin": SKIN_TONE, "belt": "#F2F2F2", "hand": "#D62A2A",
                   "hair": "#2A1A10", "shoes": "#D62A2A"},
        "parts": pair("LHand", "Glove", "Sphere", [0, -0.01, 0], [0.17, 0.17, 0.17], "#D62A2A")
                 + pair("LHand", "Cuff", "Cylinder", [0, 0.07, 0], [0.12, 0.025, 0.12], "#F2F2F2")
                 + pair("LShin", "Boot", "Cylinder", [0, -0.17, 0], [0.13, 0.05, 0.13], "#D62A2A")
                 + [part("Spine", "ChestL", "Sphere", [-0.07, 0.22, 0.075], [0.14, 0.1, 0.06], "#F0C29C"),
                    part("Spine", "ChestR", "Sphere", [0.07, 0.22, 0.075], [0.14, 0.1, 0.06], "#F0C29C")],
    },
    "King": {
        "comment": "The king: a gold crown with red jewels, a red cape with a white fur collar, a purple tunic and a brown beard.",
        "colors": {"shirt": "#7A2A9A", "trousers": "#4A1A5A", "belt": "#E8B83A", "hair": "#6A4020", "shoes": "#2A1A10"},
        "parts": [ring("Head", "Crown", 0.29, 0.27, 0.27, 0.045, "#F2C230"),
                  part("Head", "Point1", "Sphere", [0, 0.345, 0.12], [0.05, 0.07, 0.05], "#F2C230"),
                  part("Head", "Point2", "Sphere", [0.12, 0.345, 0.0], [0.05, 0.07, 0.05], "#F2C230"),
                  part("Head", "Point3", "Sphere", [-0.12, 0.345, 0.0], [0.05, 0.07, 0.05], "#F2C230"),
                  part("Head", "Point4", "Sphere", [0.08, 0.345, -0.09], [0.05, 0.07, 0.05], "#F2C230"),
                  part("Head", "Point5", "Sphere", [-0.08, 0.345, -0.09], [0.05, 0.07, 0.05], "#F2C230"),
                  part("Head", "Jewel", "Sphere", [0, 0.29, 0.137], [0.04, 0.04, 0.02], "#D62A2A"),
                  part("Head", "Beard", "Sphere", [0, 0.06, 0.1], [0.2, 0.14, 0.11], "#6A4020"),
                  part("Spine", "Collar", "Cylinder", [0, 0.35, -0.01], [0.42, 0.035, 0.3], "#F4F4F4"),
                  part("Spine", "Cape", "Box", [0, 0.06, -0.135], [0.44, 0.56, 0.02], "#B0202A", [-8, 0, 0])],
    },
    "Ghost": {
        "comment": "The ghost: a white sheet over head and body with big dark eyes and a round mouth.",
        "colors": {"shirt": "#F4F6FA", "trousers": "#F4F6FA", "skin": "#F4F6FA", "belt": "#F4F6FA", "shoes": "#DDE2EA",
                   "eyes": "#F4F6FA", "mouth": "#F4F6FA"},
        "drop": ["hair"],
        "parts": [part("Head", "Sheet", "Sphere", [0, 0.14, 0], [0.35, 0.35, 0.35], "#F4F6FA"),
                  part("Head", "BigEyeL", "Sphere", [-0.06, 0.16, 0.162], [0.065, 0.09, 0.02], "#1A1A2A"),
                  part("Head", "BigEyeR", "Sphere", [0.06, 0.16, 0.162], [0.065, 0.09, 0.02], "#1A1A2A"),
                  part("Head", "Oh", "Sphere", [0, 0.07, 0.158], [0.05, 0.06, 0.02], "#1A1A2A"),
                  part("Spine", "Drape", "Cylinder", [0, 0.12, 0], [0.46, 0.2, 0.32], "#F4F6FA"),
                  part("Pelvis", "Skirt", "Cylinder", [0, -0.12, 0], [0.44, 0.14, 0.32], "#F4F6FA")]
                 + [part("Pelvis", f"Hem{i}", "Sphere", [x, -0.26, z], [0.12, 0.08, 0.12], "#F4F6FA")
                    for i, (x, z) in enumerate([(-0.16, 0), (0.16, 0), (0, 0.12), (0, -0.12), (-0.1, 0.09), (0.1, 0.09)])],
    },
    "Farmer": {
        "comment": "The farmer: a straw hat with a red band, a red shirt, blue overalls with a bib and straps, brown boots.",
        "colors": {"shirt": "#C8402A", "trousers": "#3A6AB0", "belt": "#3A6AB0", "hair": "#8A5A2B", "shoes": "#5A3A1A"},
        "parts": [part("Head", "Brim", "Cylinder", [0, 0.26, 0], [0.5, 0.012, 0.5], "#E8C96A"),
                  part("Head", "Crown", "Cylinder", [0, 0.31, 0], [0.26, 0.06, 0.26], "#E8C96A"),
                  ring("Head", "Band", 0.275, 0.265, 0.265, 0.02, "#C8402A"),
                  part("Spine", "Bib", "Box", [0, 0.12, 0.1], [0.24, 0.2, 0.03], "#3A6AB0"),
                  part("Spine", "Pocket", "Box", [0, 0.15, 0.117], [0.09, 0.06, 0.01], "#2E5A9A")]
                 + pair("Spine", "Strap", "Box", [-0.09, 0.28, 0.095], [0.04, 0.16, 0.02], "#3A6AB0")
                 + pair("Spine", "Button", "Sphere", [-0.09, 0.21, 0.115], [0.035, 0.035, 0.02], "#E8B83A"),
    },
    "Robot": {
        "comment": "The robot: a grey boxy head with cyan eyes, a mouth grille and an antenna, a boxy grey body with a panel of lights.",
        "colors": {"shirt": "#8894A0", "trousers": "#6A7480", "forearm": "#8894A0", "hand": "#5A646E", "belt": "#4A5460",
                   "skin": "#A8B4C0", "shoes": "#4A5460"},
        "drop": ["hair"],
        "parts": [part("Head", "Box", "Box", [0, 0.15, 0], [0.32, 0.3, 0.3], "#A8B4C0"),
                  part("Head", "GlowL", "Box", [-0.07, 0.18, 0.155], [0.07, 0.045, 0.01], "#3AF0FF"),
                  part("Head", "GlowR", "Box", [0.07, 0.18, 0.155], [0.07, 0.045, 0.01], "#3AF0FF"),
                  part("Head", "Grille", "Box", [0, 0.08, 0.155], [0.14, 0.04, 0.01], "#2A3440"),
                  part("Head", "Antenna", "Cylinder", [0, 0.34, 0], [0.02, 0.05, 0.02], "#5A646E"),
                  part("Head", "Bulb", "Sphere", [0, 0.4, 0], [0.06, 0.06, 0.06], "#FF3A3A"),
                  part("Spine", "Chest", "Box", [0, 0.17, 0], [0.36, 0.34, 0.22], "#8894A0"),
                  part("Spine", "Panel", "Box", [0, 0.2, 0.112], [0.2, 0.14, 0.01], "#2A3440"),
                  part("Spine", "Light1", "Box", [-0.05, 0.22, 0.118], [0.035, 0.035, 0.01], "#3AF07A"),
                  part("Spine", "Light2", "Box", [0.0, 0.22, 0.118], [0.035, 0.035, 0.01], "#FFD23F"),
                  part("Spine", "Light3", "Box", [0.05, 0.22, 0.118], [0.035, 0.035, 0.01], "#FF3A3A")]
                 + pair("Head", "Bolt", "Cylinder", [-0.165, 0.15, 0], [0.05, 0.015, 0.05], "#5A646E", [0, 0, 90]),
    },
    "Viking": {
        "comment": "The viking: a grey helmet with a bronze band and two horns, a big orange beard, a fur vest and a broad belt.",
        "colors": {"shirt": "#8A5A3A", "trousers": "#5A4A3A", "belt": "#3A2A1A", "hair": "#D0702A", "shoes": "#3A2A1A"},
        "parts": [part("Head", "Dome", "Sphere", [0, 0.19, 0], [0.33, 0.26, 0.33], "#9AA4AE"),
                  ring("Head", "Band", 0.17, 0.335, 0.335, 0.025, "#B07A3A"),
                  part("Head", "HornL", "Capsule", [-0.18, 0.27, 0], [0.05, 0.08, 0.05], "#F2E6C8", [0, 0, 50]),
                  part("Head", "HornR", "Capsule", [0.18, 0.27, 0], [0.05, 0.08, 0.05], "#F2E6C8", [0, 0, -50]),
                  part("Head", "Beard", "Sphere", [0, 0.05, 0.1], [0.24, 0.22, 0.14], "#D0702A"),
                  part("Head", "Braid", "Capsule", [0, -0.07, 0.12], [0.05, 0.06, 0.05], "#D0702A"),
                  part("Spine", "Fur", "Cylinder", [0, 0.33, 0], [0.42, 0.04, 0.3], "#C8B090"),
                  part("Pelvis", "Buckle", "Box", [0, 0.07, 0.11], [0.08, 0.06, 0.02], "#B07A3A")],
    },
}


# ---------------------------------------------------------------- building

def find(node, path):
    for name in path.split("/"):
        node = next((c for c in node.get("children", []) if isinstance(c, dict) and c.get("name") == name), None)
        if node is None:
            return None
    return node


def parent_of(root, path):
    head, _, name = path.rpartition("/")
    return (find(root, head) if head else root), name


def set_color(node, color):
    for c in node["components"]:
        if isinstance(c, dict) and c.get("$type") == "MeshRenderer":
            c["SharedMaterial"] = {"color": color}
            return
    raise SystemExit(f"no mesh renderer on {node.get('name')}")


def mesh_node(p):
    n = {"name": p["name"], "position": p["pos"]}
    if p["rot"]:
        n["rotation"] = p["rot"]
    n["scale"] = p["scale"]
    n["components"] = [{"$type": "MeshFilter", "Mesh": p["mesh"]},
                       {"$type": "MeshRenderer", "SharedMaterial": {"color": p["color"]}}]
    return n


def build(human, name, recipe):
    skin = copy.deepcopy(human)
    skin["$comment"] = recipe["comment"]
    skin["name"] = name
    colors = dict(recipe.get("colors", {}))
    for role, default in DEFAULTS.items():
        if role not in colors and default in colors:
            colors[role] = colors[default]
    for role, color in colors.items():
        for path in ROLES[role]:
            node = find(skin, path)
            if node is None:
                raise SystemExit(f"{name}: no node {path} for {role}")
            set_color(node, color)
    for role in recipe.get("drop", []):
        for path in ROLES[role]:
            parent, leaf = parent_of(skin, path)
            parent["children"] = [c for c in parent["children"] if not (isinstance(c, dict) and c.get("name") == leaf)]
    for p in recipe.get("parts", []):
        bone = find(skin, BONES[p["bone"]])
        if any(isinstance(c, dict) and c.get("name") == p["name"] for c in bone.get("children", [])):
            raise SystemExit(f"{name}: {p['bone']} already has a child {p['name']}")
        bone.setdefault("children", []).append(mesh_node(p))
    return skin


def physics(node, path=""):
    """Everything of a model that is not a mesh: bones, bodies, colliders, joints and their poses, in order."""
    out = []
    comps = [c for c in node.get("components", []) if (c if isinstance(c, str) else c.get("$type")) not in MESH_ONLY]
    kids = [c for c in node.get("children", []) if isinstance(c, dict)]
    here = path + "/" + node.get("name", "")
    sub = [x for c in kids for x in physics(c, here)]
    if comps or sub:
        out.append((here if path else "/", json.dumps(comps, sort_keys=True),
                    json.dumps([node.get("position"), node.get("rotation"), node.get("scale")])))
    return out + sub


def check(human, skin, name):
    a = physics(human)
    b = [(p.replace("/" + name, "/" + human["name"], 1) if p != "/" else p, c, t) for p, c, t in physics(skin)]
    if a != b:
        for x, y in zip(a, b):
            if x != y:
                raise SystemExit(f"{name}: its physics differ from the human's at {x[0]} / {y[0]}")
        raise SystemExit(f"{name}: its physics differ from the human's ({len(a)} against {len(b)} bones)")


def main():
    with open(os.path.join(AVATARS, "Human.json"), encoding="utf-8") as f:
        human = json.load(f)
    only = set(sys.argv[1:])
    for name, recipe in SKINS.items():
        if only and name not in only:
            continue
        skin = build(human, name, recipe)
        check(human, skin, name)
        with open(os.path.join(AVATARS, name + ".json"), "w", encoding="utf-8") as f:
            json.dump(skin, f, ensure_ascii=False, indent=1)
            f.write("\n")
    print(f"wrote {len(only or SKINS)} skins to {os.path.relpath(AVATARS)}")


if __name__ == "__main__":
    main()
