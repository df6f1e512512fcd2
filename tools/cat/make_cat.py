#!/usr/bin/env python3
"""Writes the caged cats of the Cat mode: the actor templates (resources/Actor/Cat*.json, one per coat), their
animator controller (resources/Anim/Cat.controller) and its clips (resources/Anim/Clips/Cat*.anim).

A cat is a small four-legged figure of simple shapes (about 0.6 m long, its back 0.38 m high) facing +z, its origin
at its feet. Each bone is a rigid part with its own ragdoll body, collider and joint, held kinematic and without
collisions while the cat lives (as the human's skins are). It stands in a cage: a floor, a roof, four posts and bars,
each a piece with a disabled box collider and no body, so the cage neither collides nor falls while the cat hangs;
the cage bursts into loose pieces on the cat's first landing. The hook on the roof (the dummy cage) is where the
ropes tie ("Hand"); it is hidden at the burst. "Root" is the small body that takes over the hanging when a cat on
two ropes is left on one: it is welded to the cat and carries no collider.

Run from the repository root: python3 tools/cat/make_cat.py
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "actors"))
from shapes import (PARENT_BONE, RESOURCES, ball_joint, bone as shape_bone, box_collider, capsule_collider, clip, controller,  # noqa: E402
                    finish, hinge_joint, node, param, part, r3, sphere_collider, state, to, when, write)


def mesh(name, shape, pos, scale, color, rot=None):
    return part(name, shape, pos, scale, color, rot)


def bone(name, pos, mass, collider, joint, children, rot=None, marker=None):
    return shape_bone(name, pos, mass, collider, joint, children=children, markers=[marker] if marker else (), rotation=rot)


def box(size, center=(0, 0, 0)):
    return box_collider(size, center)


def sphere(radius, center=(0, 0, 0)):
    return sphere_collider(radius, center)


def capsule(radius, height, center):
    return capsule_collider(radius, height, center)


def ball(swing, twist=(-30, 30)):
    """A limited ball joint to the bone above (filled in by finish())."""
    return ball_joint(twist[0], twist[1], swing, swing)


def hinge(lo, hi):
    return hinge_joint(lo, hi)


# ---------------------------------------------------------------- the model

MODEL = "Model"
# Paths of the bones below the model root, as the clips name them.
P = "Pelvis"
CH = P + "/Chest"
HD = CH + "/Head"
FL, FR = CH + "/FrontLegL", CH + "/FrontLegR"
FLP, FRP = FL + "/FrontPawL", FR + "/FrontPawR"
HL, HR = P + "/HindLegL", P + "/HindLegR"
HLP, HRP = HL + "/HindPawL", HR + "/HindPawR"
T1 = P + "/Tail1"
T2 = T1 + "/Tail2"
T3 = T2 + "/Tail3"

PELVIS_Y = 0.3
TAIL_REST = (-55, 0, 0)
# The whole figure is drawn at this size: the numbers below are those of a cat of 1.0, about 0.55 m long.
SIZE = 1.25


def scaled(n):
    """The model tree at SIZE: every position, mesh scale and collider measure multiplied."""
    if isinstance(n, list):
        return [scaled(x) for x in n]
    if not isinstance(n, dict):
        return n
    out = {}
    for k, v in n.items():
        if k in ("position", "scale"):
            out[k] = r3([x * SIZE for x in v])
        elif k in ("Size", "Center"):
            out[k] = r3([x * SIZE for x in v])
        elif k in ("Radius", "Height"):
            out[k] = round(v * SIZE, 4)
        else:
            out[k] = scaled(v)
    return out


def leg(side, front, c):
    """A leg in two parts, the upper hanging from the chest (front) or the pelvis (hind); paws end at the ground."""
    x = -0.065 if side == "L" else 0.065
    kind = "Front" if front else "Hind"
    up_path = (FL if side == "L" else FR) if front else (HL if side == "L" else HR)
    attach = CH if front else P
    upper_len, lower_len = 0.13, 0.12
    # The chest sits 0.02 above the pelvis; both upper legs start 0.26 above the ground.
    pos = (x, -0.06, 0.08) if front else (x, -0.04, -0.04)
    thigh = (mesh("Mesh", "Capsule", (0, -0.065, 0), (0.07, 0.075, 0.07), c["coat"]) if front else
             mesh("Mesh", "Sphere", (0, -0.045, 0.005), (0.085, 0.15, 0.12), c["coat"]))
    lower = bone(kind + "Paw" + side, (0, -upper_len, 0), 0.02, capsule(0.028, 0.13, (0, -0.06, 0)), hinge(-10 if front else -130, 120 if front else 10), [
        mesh("Mesh", "Capsule", (0, -0.055, 0), (0.055, 0.06, 0.055), c["leg"]),
        mesh("Paw", "Sphere", (0, -lower_len + 0.012, 0.012), (0.07, 0.04, 0.085), c["paw"]),
    ])
    return bone(kind + "Leg" + side, pos, 0.03, capsule(0.035, 0.15, (0, -0.065, 0)), ball(40, (-80, 80)), [thigh, lower])


def model(c):
    eye = c["eye"]
    head_kids = [
        mesh("Skull", "Sphere", (0, 0.04, 0.04), (0.21, 0.19, 0.19), c["coat"]),
        mesh("Cheeks", "Sphere", (0, 0.0, 0.07), (0.19, 0.11, 0.14), c["coat"]),
        mesh("Muzzle", "Sphere", (0, 0.0, 0.12), (0.1, 0.07, 0.07), c["cream"]),
        mesh("Nose", "Sphere", (0, 0.03, 0.158), (0.03, 0.022, 0.02), "#F28BA0"),
        mesh("Mouth", "Box", (0, -0.012, 0.155), (0.03, 0.006, 0.006), "#6B3A3A"),
        mesh("EarL", "Box", (-0.062, 0.125, 0.035), (0.075, 0.075, 0.022), c["coat"], (0, 0, 45)),
        mesh("EarR", "Box", (0.062, 0.125, 0.035), (0.075, 0.075, 0.022), c["coat"], (0, 0, 45)),
        mesh("EarInL", "Box", (-0.06, 0.12, 0.047), (0.045, 0.045, 0.01), "#F4A7B5", (0, 0, 45)),
        mesh("EarInR", "Box", (0.06, 0.12, 0.047), (0.045, 0.045, 0.01), "#F4A7B5", (0, 0, 45)),
        mesh("EyeL", "Sphere", (-0.046, 0.055, 0.127), (0.038, 0.05, 0.02), eye),
        mesh("EyeR", "Sphere", (0.046, 0.055, 0.127), (0.038, 0.05, 0.02), eye),
        mesh("GlintL", "Sphere", (-0.04, 0.066, 0.136), (0.012, 0.014, 0.006), "#FFFFFF"),
        mesh("GlintR", "Sphere", (0.052, 0.066, 0.136), (0.012, 0.014, 0.006), "#FFFFFF"),
        mesh("WhiskerL1", "Box", (-0.09, 0.005, 0.13), (0.09, 0.004, 0.004), "#FFFFFF", (0, -10, 8)),
        mesh("WhiskerL2", "Box", (-0.09, -0.012, 0.13), (0.09, 0.004, 0.004), "#FFFFFF", (0, -10, -6)),
        mesh("WhiskerR1", "Box", (0.09, 0.005, 0.13), (0.09, 0.004, 0.004), "#FFFFFF", (0, 10, -8)),
        mesh("WhiskerR2", "Box", (0.09, -0.012, 0.13), (0.09, 0.004, 0.004), "#FFFFFF", (0, 10, 6)),
        node("Blood", (0, 0.03, 0), components=[{"$type": "JointSetter", "_Joint": "Blood"}]),
    ]
    if c.get("stripes"):
        head_kids.append(mesh("Stripe", "Box", (0, 0.128, 0.06), (0.03, 0.01, 0.1), c["stripe"]))
    head = bone("Head", (0, 0.1, 0.15), 0.08, sphere(0.1, (0, 0.03, 0.05)), ball(35, (-35, 35)), head_kids, marker="Head")

    chest_kids = [mesh("Mesh", "Sphere", (0, 0, 0.04), (0.2, 0.2, 0.25), c["coat"]),
                  mesh("Bib", "Sphere", (0, -0.035, 0.09), (0.13, 0.12, 0.12), c["cream"]),
                  head, leg("L", True, c), leg("R", True, c)]
    if c.get("stripes"):
        chest_kids.append(mesh("Stripe", "Box", (0, 0.098, 0.0), (0.14, 0.012, 0.035), c["stripe"]))

    tail3 = bone("Tail3", (0, 0.11, 0), 0.005, capsule(0.018, 0.12, (0, 0.05, 0)), ball(40), [
        mesh("Mesh", "Capsule", (0, 0.05, 0), (0.04, 0.06, 0.04), c["tip"])])
    tail2 = bone("Tail2", (0, 0.11, 0), 0.007, capsule(0.02, 0.12, (0, 0.055, 0)), ball(40), [
        mesh("Mesh", "Capsule", (0, 0.055, 0), (0.045, 0.065, 0.045), c["coat"]), tail3], rot=(-20, 0, 0))
    tail1 = bone("Tail1", (0, 0.05, -0.12), 0.01, capsule(0.022, 0.12, (0, 0.055, 0)), ball(45), [
        mesh("Mesh", "Capsule", (0, 0.055, 0), (0.05, 0.065, 0.05), c["coat"]), tail2], rot=TAIL_REST)

    pelvis_kids = [mesh("Mesh", "Sphere", (0, 0, -0.03), (0.21, 0.2, 0.27), c["coat"]),
                   bone("Chest", (0, 0.02, 0.15), 0.12, box((0.18, 0.18, 0.2), (0, 0, 0.04)), ball(20, (-20, 20)), chest_kids),
                   leg("L", False, c), leg("R", False, c), tail1]
    if c.get("stripes"):
        pelvis_kids += [mesh("Stripe1", "Box", (0, 0.098, -0.02), (0.15, 0.012, 0.035), c["stripe"]),
                        mesh("Stripe2", "Box", (0, 0.092, -0.09), (0.13, 0.012, 0.035), c["stripe"])]
    pelvis = bone("Pelvis", (0, PELVIS_Y, -0.12), 0.15, box((0.19, 0.18, 0.24), (0, 0, -0.03)), None, pelvis_kids, marker="Pelvis")
    return {"name": MODEL, "components": [{"$type": "JointSetter", "_Joint": "Root"},
                                          {"$type": "Engine.Animation.Animator", "Controller": "Anim/Cat"}],
            "children": [pelvis]}


# ---------------------------------------------------------------- the cage

CAGE_W, CAGE_D, CAGE_H = 0.9, 0.7, 0.9
HAND_Y = 1.04
WOOD, WOOD_DARK, BAR = "#B07A45", "#8A5A30", "#D4D9E0"


def piece(name, pos, size, color):
    # A bar of the cage: drawn, its collider off until the burst gives it a body of its own.
    return {"name": name, "layer": "IgnoreHuman", "position": r3(pos), "scale": r3(size),
            "components": [{"$type": "MeshFilter", "Mesh": "Box"}, {"$type": "MeshRenderer", "SharedMaterial": {"color": color}},
                           {"$type": "BoxCollider", "Size": [1, 1, 1], "Enabled": False}]}


def cage():
    hw, hd = CAGE_W / 2, CAGE_D / 2
    kids = [piece("Floor", (0, -0.02, 0), (CAGE_W + 0.04, 0.04, CAGE_D + 0.04), WOOD_DARK),
            piece("Roof", (0, CAGE_H, 0), (CAGE_W + 0.04, 0.04, CAGE_D + 0.04), WOOD)]
    for i, (sx, sz) in enumerate([(-1, -1), (1, -1), (-1, 1), (1, 1)]):
        kids.append(piece("Post%d" % (i + 1), (sx * hw, CAGE_H / 2, sz * hd), (0.045, CAGE_H, 0.045), WOOD))
    for side, z in (("Front", -hd), ("Back", hd)):
        for i, x in enumerate((-0.22, 0, 0.22)):
            kids.append(piece("%sBar%d" % (side, i + 1), (x, CAGE_H / 2, z), (0.022, CAGE_H - 0.02, 0.022), BAR))
    for side, x in (("Left", -hw), ("Right", hw)):
        kids.append(piece(side + "Bar", (x, CAGE_H / 2, 0), (0.022, CAGE_H - 0.02, 0.022), BAR))
    return {"name": "Cage", "children": kids}


def cage_dummy():
    # The hook on the roof the ropes tie to: it goes with the cage, and is no piece of its own.
    return {"name": "CageDummy", "children": [
        mesh("Plate", "Cylinder", (0, CAGE_H + 0.03, 0), (0.16, 0.012, 0.16), WOOD_DARK),
        mesh("Stem", "Cylinder", (0, CAGE_H + 0.06, 0), (0.03, 0.03, 0.03), "#8E939C"),
        mesh("Ring", "Cylinder", (0, HAND_Y - 0.01, 0), (0.09, 0.008, 0.09), "#B7BCC6", (90, 0, 0)),
    ]}


# ---------------------------------------------------------------- the actor

COATS = {
    "Cat": {"comment": "An orange tabby.", "coat": "#F29B45", "stripe": "#D1702A", "stripes": True, "cream": "#FFE9CF",
            "leg": "#F29B45", "paw": "#FFF4E6", "tip": "#FFF4E6", "eye": "#2B2A33"},
    "CatGrey": {"comment": "A grey cat with white paws.", "coat": "#9AA3AE", "stripe": "#747D89", "stripes": True, "cream": "#F1F3F6",
                "leg": "#9AA3AE", "paw": "#FFFFFF", "tip": "#747D89", "eye": "#3C6E3C"},
    "CatBlack": {"comment": "A black cat with a white bib.", "coat": "#34323A", "stripe": "#34323A", "stripes": False, "cream": "#F4F1EA",
                 "leg": "#34323A", "paw": "#F4F1EA", "tip": "#34323A", "eye": "#E3C440"},
    "CatCream": {"comment": "A cream cat with brown points.", "coat": "#F3E2C3", "stripe": "#8B5E3C", "stripes": False, "cream": "#FFF8EC",
                 "leg": "#8B5E3C", "paw": "#8B5E3C", "tip": "#8B5E3C", "eye": "#3F7FD0"},
}


def actor(name, c):
    return {
        "$comment": "A caged cat of the Cat mode (%s) Its origin is at its feet; ropes tie to the point Hand on the cage's hook. "
                    "The cage bursts on the first landing; put every cat of a stage under one parent node (\"Cats\") so "
                    "they never collide with each other. Written by tools/cat/make_cat.py." % c["comment"],
        "name": name, "layer": "Human", "tag": "Player",
        "components": [
            {"$type": "Rigidbody", "Mass": 1, "CollisionDetectionMode": "ContinuousSpeculative"},
            {"$type": "BoxCollider", "Size": [CAGE_W + 0.04, CAGE_H + 0.08, CAGE_D + 0.04], "Center": [0, (CAGE_H + 0.08) / 2 - 0.04, 0],
             "$comment": "The cage's size while caged; the cat's own once it falls. Slides along what it touches until its first landing.",
             "Material": {"Name": "CatAir", "DynamicFriction": 0, "FrictionCombine": "Minimum"}},
            {"$type": "Actor.Provider", "_Identifier": "Human"},
            {"$type": "Cat.Controller", "_Cage": "@Cage", "_CageDummy": "@CageDummy", "_SeCage": "@CageSound:SePlayer"},
            "Actor.Warper", "Actor.Jumper",
            "Actor.Collider",
            "Cat.Damager",
            "Actor.Mover",
            "Cat.Animator",
            "Actor.Effector",
            {"$type": "Cat.RopeFixer", "_Root": "@Root"},
            {"$type": "RopeCutAttr", "Attr": "Detach", "$comment": "A cut piece falls away instead of hanging from the cage."},
        ],
        "children": [
            scaled(model(c)),
            cage(),
            cage_dummy(),
            {"name": "Hand", "position": [0, HAND_Y, 0]},
            {"name": "CageSound", "position": [0, CAGE_H / 2, 0], "$comment": "The cage bursting.",
             "components": [{"$type": "SePlayer", "_Clip": "Sound/cage_break", "_Volume": 0.8}]},
            {"name": "Root", "position": [0, HAND_Y, 0], "$comment": "Takes over the hanging when one of two ropes is left.",
             "components": [{"$type": "Rigidbody", "Mass": 0.05}, {"$type": "FixedJoint", "ConnectedBody": "@"}]},
        ],
    }


# ---------------------------------------------------------------- clips


def key(t, x, y=0, z=0):
    return [round(t, 3), x, y, z]


def loop(length, values, x_only=True):
    """Keys at even steps over a loop; the last repeats the first."""
    n = len(values)
    out = []
    for i, v in enumerate(values + [values[0]]):
        t = length * i / n
        out.append(key(t, *v) if isinstance(v, (list, tuple)) else key(t, v))
    return out


def pose(length, bones, loop_=True, events=()):
    """A clip from (bone path, tracks) pairs; positions are those of a cat of size 1.0."""
    def at_size(k):
        k = dict(k)
        if "position" in k:
            k["position"] = [[p[0]] + [x * SIZE for x in p[1:]] for p in k["position"]]
        return k
    return clip(length, loop_, {p: at_size(k) for p, k in bones}, events)


def still(*rot):
    return [key(0, *rot)]


def sway(length, a, b, axis=0, base=(0, 0, 0)):
    """A rotation swinging between a and b about one axis, on top of a base rotation."""
    def v(x):
        r = list(base)
        r[axis] += x
        return r
    return [key(0, *v(a)), key(length / 2, *v(b)), key(length, *v(a))]


def clips():
    c = {}
    # Sitting in the cage: hind legs folded, front legs straight, tail curled round, looking about.
    sit_legs = [(HL, {"rotation": still(-22, 0, -8)}), (HR, {"rotation": still(-22, 0, 8)}),
                (HLP, {"rotation": still(120, 0, 0)}), (HRP, {"rotation": still(120, 0, 0)}),
                (FL, {"rotation": still(38, 0, 0)}), (FR, {"rotation": still(38, 0, 0)}),
                (FLP, {"rotation": still(0, 0, 0)}), (FRP, {"rotation": still(0, 0, 0)})]
    c["CatHang"] = ("Sitting in its cage, looking about; the tail sways.", pose(3, [
        (P, {"rotation": still(-38, 0, 0), "position": [key(0, 0, 0.17, -0.05)]}),
        (CH, {"rotation": still(0, 0, 0)}),
        (HD, {"rotation": [key(0, 36, -25, 0), key(1, 32, 0, 4), key(1.5, 36, 25, 0), key(2.5, 32, 0, -4), key(3, 36, -25, 0)]}),
        (T1, {"rotation": sway(3, 20, 35, 2, (-46, 0, 0))}),
        (T2, {"rotation": sway(3, 35, 50, 2)}),
        (T3, {"rotation": sway(3, 30, 50, 2)}),
    ] + sit_legs))
    # Up on its hind legs, pawing at the front bars.
    c["CatStruggle"] = ("Up on its hind legs, pawing at the bars, tail lashing.", pose(0.8, [
        (P, {"rotation": still(-62, 0, 0), "position": [key(0, 0, 0.22, -0.06), key(0.4, 0, 0.24, -0.06), key(0.8, 0, 0.22, -0.06)]}),
        (CH, {"rotation": still(-8, 0, 0)}),
        (HD, {"rotation": [key(0, 60, 0, -8), key(0.4, 55, 0, 8), key(0.8, 60, 0, -8)]}),
        (FL, {"rotation": [key(0, -25, 0, 0), key(0.2, 25, 0, 0), key(0.4, -10, 0, 0), key(0.6, 10, 0, 0), key(0.8, -25, 0, 0)]}),
        (FR, {"rotation": [key(0, 25, 0, 0), key(0.2, -25, 0, 0), key(0.4, 10, 0, 0), key(0.6, -10, 0, 0), key(0.8, 25, 0, 0)]}),
        (FLP, {"rotation": still(-50, 0, 0)}), (FRP, {"rotation": still(-50, 0, 0)}),
        (HL, {"rotation": still(17, 0, -6)}), (HR, {"rotation": still(17, 0, 6)}),
        (HLP, {"rotation": still(90, 0, 0)}), (HRP, {"rotation": still(90, 0, 0)}),
        (T1, {"rotation": sway(0.8, -30, 30, 2, (0, 0, 0))}),
        (T2, {"rotation": sway(0.8, 20, -20, 2)}),
        (T3, {"rotation": sway(0.8, 25, -25, 2)}),
    ]))
    # Falling: legs spread, tail straight up.
    c["CatFall"] = ("Falling: legs spread wide, tail up.", pose(0.6, [
        (P, {"rotation": still(0, 0, 0), "position": [key(0, 0, PELVIS_Y, -0.12)]}),
        (CH, {"rotation": still(0, 0, 0)}),
        (HD, {"rotation": sway(0.6, -10, -20, 0)}),
        (FL, {"rotation": sway(0.6, -40, -55, 0, (0, 0, 25))}), (FR, {"rotation": sway(0.6, -40, -55, 0, (0, 0, -25))}),
        (FLP, {"rotation": still(10, 0, 0)}), (FRP, {"rotation": still(10, 0, 0)}),
        (HL, {"rotation": sway(0.6, 40, 55, 0, (0, 0, 25))}), (HR, {"rotation": sway(0.6, 40, 55, 0, (0, 0, -25))}),
        (HLP, {"rotation": still(-10, 0, 0)}), (HRP, {"rotation": still(-10, 0, 0)}),
        (T1, {"rotation": still(-10, 0, 0)}), (T2, {"rotation": sway(0.6, -10, 10, 2)}), (T3, {"rotation": sway(0.6, -15, 15, 2)}),
    ]))
    # Landing: a crouch that springs back.
    crouch = [
        (P, {"rotation": still(0, 0, 0), "position": [key(0, 0, 0.2, -0.12), key(0.3, 0, PELVIS_Y, -0.12)]}),
        (CH, {"rotation": still(0, 0, 0)}),
        (HD, {"rotation": [key(0, 15, 0, 0), key(0.3, 0, 0, 0)]}),
        (FL, {"rotation": [key(0, -30, 0, 0), key(0.3, 0, 0, 0)]}), (FR, {"rotation": [key(0, -30, 0, 0), key(0.3, 0, 0, 0)]}),
        (FLP, {"rotation": [key(0, 50, 0, 0), key(0.3, 0, 0, 0)]}), (FRP, {"rotation": [key(0, 50, 0, 0), key(0.3, 0, 0, 0)]}),
        (HL, {"rotation": [key(0, -40, 0, 0), key(0.3, 0, 0, 0)]}), (HR, {"rotation": [key(0, -40, 0, 0), key(0.3, 0, 0, 0)]}),
        (HLP, {"rotation": [key(0, 70, 0, 0), key(0.3, 0, 0, 0)]}), (HRP, {"rotation": [key(0, 70, 0, 0), key(0.3, 0, 0, 0)]}),
        (T1, {"rotation": still(*TAIL_REST)}), (T2, {"rotation": still(-20, 0, 0)}), (T3, {"rotation": still(-10, 0, 0)}),
    ]
    c["CatLand"] = ("Landing: a crouch that springs back up.", pose(0.3, crouch, loop_=False))
    # Standing: breathing, the tail swishing.
    c["CatStand"] = ("Standing still, breathing, the tail swishing.", pose(2, [
        (P, {"rotation": still(0, 0, 0), "position": [key(0, 0, PELVIS_Y, -0.12), key(1, 0, PELVIS_Y - 0.006, -0.12), key(2, 0, PELVIS_Y, -0.12)]}),
        (CH, {"rotation": sway(2, 0, 2, 0)}),
        (HD, {"rotation": [key(0, 0, 0, 0), key(0.7, -5, 15, 0), key(1.4, 0, -10, 0), key(2, 0, 0, 0)]}),
        (FL, {"rotation": still(0, 0, 0)}), (FR, {"rotation": still(0, 0, 0)}),
        (FLP, {"rotation": still(0, 0, 0)}), (FRP, {"rotation": still(0, 0, 0)}),
        (HL, {"rotation": still(0, 0, 0)}), (HR, {"rotation": still(0, 0, 0)}),
        (HLP, {"rotation": still(0, 0, 0)}), (HRP, {"rotation": still(0, 0, 0)}),
        (T1, {"rotation": sway(2, -15, 15, 2, TAIL_REST)}), (T2, {"rotation": sway(2, 10, -10, 2, (-20, 0, 0))}),
        (T3, {"rotation": sway(2, 15, -15, 2, (-15, 0, 0))}),
    ]))
    # Walking: a diagonal gait (front left with hind right), one cycle a metre so the feet keep pace at MoveSpeed.
    a = 28
    c["CatWalk"] = ("Walking: a diagonal gait, one cycle covers a metre; the head bobs, the tail rides high.", pose(1.0, [
        (P, {"rotation": still(0, 0, 0), "position": loop(1.0, [(0, PELVIS_Y, -0.12), (0, PELVIS_Y + 0.012, -0.12)] * 2)}),
        (CH, {"rotation": loop(1.0, [(0, -3, 0), (0, 3, 0)])}),
        (HD, {"rotation": loop(1.0, [(-4, 3, 0), (4, 0, 0), (-4, -3, 0), (4, 0, 0)])}),
        (FL, {"rotation": loop(1.0, [(-a, 0, 0), (0, 0, 0), (a, 0, 0), (0, 0, 0)])}),
        (FLP, {"rotation": loop(1.0, [(0, 0, 0), (0, 0, 0), (20, 0, 0), (60, 0, 0)])}),
        (FR, {"rotation": loop(1.0, [(a, 0, 0), (0, 0, 0), (-a, 0, 0), (0, 0, 0)])}),
        (FRP, {"rotation": loop(1.0, [(20, 0, 0), (60, 0, 0), (0, 0, 0), (0, 0, 0)])}),
        (HL, {"rotation": loop(1.0, [(a, 0, 0), (0, 0, 0), (-a, 0, 0), (0, 0, 0)])}),
        (HLP, {"rotation": loop(1.0, [(-20, 0, 0), (-60, 0, 0), (0, 0, 0), (0, 0, 0)])}),
        (HR, {"rotation": loop(1.0, [(-a, 0, 0), (0, 0, 0), (a, 0, 0), (0, 0, 0)])}),
        (HRP, {"rotation": loop(1.0, [(0, 0, 0), (0, 0, 0), (-20, 0, 0), (-60, 0, 0)])}),
        (T1, {"rotation": loop(1.0, [(-75, 0, -8), (-75, 0, 8)])}),
        (T2, {"rotation": loop(1.0, [(-15, 0, 10), (-15, 0, -10)])}),
        (T3, {"rotation": loop(1.0, [(20, 0, 12), (20, 0, -12)])}),
    ]))
    # Jumping: stretched out, front legs reaching.
    c["CatJump"] = ("Jumping: stretched out, front legs reaching forward, hind legs pushing back.", pose(0.5, [
        (P, {"rotation": [key(0, 15, 0, 0), key(0.5, -10, 0, 0)], "position": [key(0, 0, PELVIS_Y, -0.12)]}),
        (CH, {"rotation": still(-10, 0, 0)}),
        (HD, {"rotation": still(0, 0, 0)}),
        (FL, {"rotation": still(-70, 0, 0)}), (FR, {"rotation": still(-65, 0, 0)}),
        (FLP, {"rotation": still(-10, 0, 0)}), (FRP, {"rotation": still(-10, 0, 0)}),
        (HL, {"rotation": still(65, 0, 0)}), (HR, {"rotation": still(60, 0, 0)}),
        (HLP, {"rotation": still(10, 0, 0)}), (HRP, {"rotation": still(10, 0, 0)}),
        (T1, {"rotation": still(-100, 0, 0)}), (T2, {"rotation": still(-5, 0, 0)}), (T3, {"rotation": still(0, 0, 0)}),
    ], loop_=False))
    # Struck: it stiffens and topples onto its side; the ragdoll falls on from this pose.
    c["CatDead"] = ("Struck: it stiffens and topples onto its side; the ragdoll falls on from this pose.", pose(0.3, [
        (P, {"rotation": [key(0, 0, 0, 0), key(0.3, 0, 0, 70)], "position": [key(0, 0, PELVIS_Y, -0.12), key(0.3, 0, 0.16, -0.12)]}),
        (CH, {"rotation": still(0, 0, 0)}),
        (HD, {"rotation": [key(0, 0, 0, 0), key(0.3, -30, 0, 10)]}),
        (FL, {"rotation": [key(0, 0, 0, 0), key(0.3, -50, 0, -20)]}), (FR, {"rotation": [key(0, 0, 0, 0), key(0.3, -40, 0, 20)]}),
        (HL, {"rotation": [key(0, 0, 0, 0), key(0.3, 50, 0, -20)]}), (HR, {"rotation": [key(0, 0, 0, 0), key(0.3, 40, 0, 20)]}),
        (T1, {"rotation": [key(0, *TAIL_REST), key(0.3, -130, 0, 0)]}),
    ], loop_=False))
    # The cheer at the goal: up on its hind legs, front paws waving, hopping, tail high.
    c["CatWin"] = ("The cheer at its goal: sitting up on its hind legs, front paws waving, a little hop, tail high.", pose(0.8, [
        (P, {"rotation": still(-60, 0, 0), "position": [key(0, 0, 0.22, -0.06), key(0.2, 0, 0.32, -0.06), key(0.4, 0, 0.22, -0.06),
                                                        key(0.8, 0, 0.22, -0.06)]}),
        (CH, {"rotation": still(-10, 0, 0)}),
        (HD, {"rotation": [key(0, 55, 0, 10), key(0.4, 55, 0, -10), key(0.8, 55, 0, 10)]}),
        (FL, {"rotation": [key(0, -80, 0, 30), key(0.2, -110, 0, 40), key(0.4, -80, 0, 30), key(0.6, -110, 0, 40), key(0.8, -80, 0, 30)]}),
        (FR, {"rotation": [key(0, -110, 0, -40), key(0.2, -80, 0, -30), key(0.4, -110, 0, -40), key(0.6, -80, 0, -30), key(0.8, -110, 0, -40)]}),
        (FLP, {"rotation": still(-40, 0, 0)}), (FRP, {"rotation": still(-40, 0, 0)}),
        (HL, {"rotation": still(15, 0, -6)}), (HR, {"rotation": still(15, 0, 6)}),
        (HLP, {"rotation": still(90, 0, 0)}), (HRP, {"rotation": still(90, 0, 0)}),
        (T1, {"rotation": sway(0.8, -20, 20, 2, (-40, 0, 0))}), (T2, {"rotation": still(-10, 0, 0)}), (T3, {"rotation": still(20, 0, 0)}),
    ]))
    return c


def cat_controller():
    return controller([param("Caught", "int", 0), param("Release", "trigger"), param("Release2", "trigger"),
                       param("Grounded", "bool", False), param("MoveSpeed", "float", 0), param("Dead", "bool", False),
                       param("Complete", "trigger"), param("Jump", "trigger")], "Hang", [
        state("Hang", "Anim/Clips/CatHang", "Caught", [to("Fall", when("Release")), to("Struggle", when("Caught", "equals", 1), duration=0.25)]),
        state("Struggle", "Anim/Clips/CatStruggle", "Caught", [to("Fall", when("Release")), to("Hang", when("Caught", "equals", 0), duration=0.3)]),
        state("Fall", "Anim/Clips/CatFall", "Air", [to("Land", when("Grounded"), duration=0.08)]),
        state("Land", "Anim/Clips/CatLand", "Ground", [
            to("Fall", when("Grounded", "ifNot"), duration=0.15),
            to("Walk", when("MoveSpeed", "greater", 0.05), exit_time=0.6, duration=0.12),
            to("Stand", exit_time=1, duration=0.12)]),
        state("Stand", "Anim/Clips/CatStand", "Ground", [
            to("Fall", when("Grounded", "ifNot"), duration=0.15), to("Walk", when("MoveSpeed", "greater", 0.05), duration=0.2)]),
        state("Walk", "Anim/Clips/CatWalk", "Ground", [
            to("Fall", when("Grounded", "ifNot"), duration=0.15), to("Stand", when("MoveSpeed", "less", 0.05), duration=0.2)],
              speed_parameter="MoveSpeed"),
        state("Jump", "Anim/Clips/CatJump", "Air", [
            to("Land", when("Grounded"), exit_time=0.4, duration=0.08), to("Fall", exit_time=1, duration=0.3)]),
        state("Dead", "Anim/Clips/CatDead", "Dead"),
        state("Win", "Anim/Clips/CatWin", "Win"),
    ], [to("Dead", when("Dead"), duration=0.05), to("Win", when("Complete"), duration=0.2), to("Jump", when("Jump"), duration=0.1)],
        observable=False)


CONTROLLER_COMMENT = ("The cats' states (written by tools/cat/make_cat.py). The actor's animation driver writes the parameters, which "
                      "carry the human's names; the cat starts sitting in its cage. Hang and Struggle take turns while \"Caught\" switches "
                      "0, 1, 0, ...; \"Release\" lets go into the Fall; \"Grounded\" lands it (a crouch, then Stand or Walk by \"MoveSpeed\", "
                      "Walk played at MoveSpeed times its rate so one cycle covers a metre of ground); \"Jump\" springs from anywhere alive; "
                      "\"Dead\" ends it and \"Complete\" is its own cheer at its goal.")


def main():
    for name, coat in COATS.items():
        a = finish(actor(name, coat))
        comment = a.pop("$comment")
        write("Actor/%s.json" % name, a, comment)
    write("Anim/Cat.controller", cat_controller(), CONTROLLER_COMMENT, line_comment=True)
    for name, (comment, c) in clips().items():
        write("Anim/Clips/%s.anim" % name, c, comment, line_comment=True)
    print("cats written to", os.path.normpath(RESOURCES))


if __name__ == "__main__":
    main()
