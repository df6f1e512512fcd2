#!/usr/bin/env python3
"""Body plans built from shapes.py: an upright two-legged figure and a four-legged animal, each with its ragdoll.

Each builder returns (model, rest) where model is the avatar's node tree (root without components; the caller adds
the animator and the root marker) and rest maps every bone path to its rest position, so clips can key every bone.
The bone names of the figure are those of the human skin (Pelvis, Pelvis/Spine, .../Head, .../LArm/LForearm/LHand,
Pelvis/LThigh/LShin); the animal's are Pelvis, Pelvis/Spine, .../Neck/Head/Jaw, .../LFrontLeg/LFrontShin,
Pelvis/LHindLeg/LHindShin and Pelvis/Tail/Tail2.
"""
from shapes import *


def humanoid(look, dims=None):
    """An upright figure. look: colours and extra parts per bone; dims: sizes (defaults are the human's)."""
    d = {
        "hip_y": 0.55, "pelvis": (0.3, 0.16, 0.2), "spine_y": 0.06, "torso": (0.38, 0.38, 0.22),
        "head_y": 0.33, "head_r": 0.15, "shoulder": (0.24, 0.3), "arm": (0.27, 0.27), "arm_r": (0.055, 0.05),
        "hip_x": 0.095, "hip_dy": -0.04, "leg": (0.25, 0.235), "leg_r": (0.07, 0.06), "hand_d": 0.1, "mass": 1.0,
    }
    d.update(dims or {})
    m = d["mass"]
    ua, fa = d["arm"]
    th, sh = d["leg"]
    sx, sy = d["shoulder"]
    tw, thh, td = d["torso"]

    def extra(key):
        return list(look.get(key, []))

    def arm(side):
        s = -1 if side == "L" else 1
        hand = node(f"{side}Hand", (0, -fa, 0), children=[ball("Mesh", (0, 0, 0), d["hand_d"], look["skin_hand"])] + extra(side + "Hand"))
        fore = bone(f"{side}Forearm", (0, -ua, 0), 0.05 * m,
                    capsule_collider(d["arm_r"][1], fa + 0.05, (0, -fa * 0.52, 0)),
                    hinge_joint(-140, 0),
                    parts=[rod("Mesh", (0, -fa * 0.45, 0), d["arm_r"][1] * 0.95, fa * 0.95, look["forearm"])] + extra(side + "Forearm"),
                    children=[hand])
        return bone(f"{side}Arm", (s * sx, sy, 0), 0.06 * m,
                    capsule_collider(d["arm_r"][0], ua + 0.03, (0, -ua * 0.48, 0)),
                    ball_joint(-80, 170, 90, 90),
                    parts=[rod("Mesh", (0, -ua * 0.48, 0), d["arm_r"][0], ua * 1.1, look["arm"])] + extra(side + "Arm"),
                    children=[fore])

    def leg(side):
        s = -1 if side == "L" else 1
        shin = bone(f"{side}Shin", (0, -th, 0), 0.07 * m,
                    capsule_collider(d["leg_r"][1], sh + 0.04, (0, -sh * 0.5, 0)),
                    hinge_joint(0, 140),
                    parts=[rod("Mesh", (0, -sh * 0.47, 0), d["leg_r"][1], sh * 1.05, look["shin"]),
                           box("Foot", (0, -sh, 0.04), (d["leg_r"][1] * 2, 0.06, 0.2 * d.get("foot", 1)), look["foot"])] + extra(side + "Shin"),
                    children=[])
        return bone(f"{side}Thigh", (s * d["hip_x"], d["hip_dy"], 0), 0.08 * m,
                    capsule_collider(d["leg_r"][0], th + 0.03, (0, -th * 0.48, 0)),
                    ball_joint(-30, 100, 40, 40),
                    parts=[rod("Mesh", (0, -th * 0.48, 0), d["leg_r"][0], th * 1.05, look["thigh"])] + extra(side + "Thigh"),
                    children=[shin])

    head = bone("Head", (0, d["head_y"], 0), 0.12 * m,
                sphere_collider(d["head_r"], (0, d["head_r"] * 0.87, 0)),
                ball_joint(-40, 40, 40, 40),
                markers=["Head"],
                parts=[part("Neck", "Cylinder", (0, 0.01, 0), (d["head_r"] * 0.6, 0.04, d["head_r"] * 0.6), look["skin"]),
                       ball("Mesh", (0, d["head_r"] * 0.93, 0), d["head_r"] * 2, look["skin"])] + extra("Head"),
                children=[node("Blood", (0, 0.02, 0), components=[marker("Blood")])])
    spine = bone("Spine", (0, d["spine_y"], 0), 0.3 * m,
                 box_collider((tw * 0.95, thh * 0.84, td * 0.9), (0, thh * 0.45, 0)),
                 ball_joint(-20, 30, 20, 20),
                 parts=[part("Mesh", "Capsule", (0, thh * 0.45, 0), (tw, thh / 2, td), look["torso"])] + extra("Spine"),
                 children=[head, arm("L"), arm("R")])
    pelvis = bone("Pelvis", (0, d["hip_y"], 0), 0.25 * m,
                  box_collider(d["pelvis"], (0, -0.01, 0)),
                  markers=["Pelvis"],
                  parts=[box("Mesh", (0, -0.01, 0), d["pelvis"], look["pelvis"])] + extra("Pelvis"),
                  children=[spine, leg("L"), leg("R")])
    model = finish(node("Model", children=[pelvis]))
    return model, rest_pose(model)


def quadruped(look, dims=None):
    """
    A four-legged animal facing +z, hips behind, chest in front; its paws rest on y = 0. Its bones are damped (the
    rounded legs of a fallen animal would otherwise rock on the ground for a long time).
    """
    d = {
        "hip_y": 0.4, "length": 0.44, "hips": (0.22, 0.2, 0.26), "chest": (0.24, 0.22, 0.3), "neck": (0.06, 0.16),
        "head_r": 0.1, "snout": (0.1, 0.08, 0.14), "leg_r": 0.035, "leg_x": 0.08, "tail": (0.025, 0.16, 2),
        "tail_lift": 35, "mass": 1.0, "ears": "pointed", "paw": 0.06, "belly": None,
    }
    d.update(dims or {})
    m = d["mass"]
    hw, hh, hd = d["hips"]
    cw, ch, cd = d["chest"]
    L = d["length"]
    hip_y = d["hip_y"]
    paw = d["paw"]

    def extra(key):
        return list(look.get(key, []))

    def leg(side, front, top_local, top_world_y):
        s = -1 if side == "L" else 1
        name = ("Front" if front else "Hind")
        total = top_world_y - paw * 0.45
        up, lo = total * 0.5, total * 0.5
        r = d["leg_r"] * (1.1 if front else 1.2)
        shin = bone(f"{side}{name}Shin", (0, -up, 0), 0.06 * m,
                    capsule_collider(r * 0.85, lo, (0, -lo * 0.5, 0)),
                    ball_joint(-80, 80, 10, 10),
                    parts=[rod("Mesh", (0, -lo * 0.48, 0), r * 0.85, lo, look["leg_low"]),
                           ball("Paw", (0, -lo, paw * 0.3), (paw * 1.1, paw * 0.8, paw * 1.5), look["paw"])] + extra(side + name + "Shin"))
        upper_col = look["leg_top"]
        return bone(f"{side}{name}Leg", (s * top_local[0], top_local[1], top_local[2]), 0.07 * m,
                    capsule_collider(r, up + 0.02, (0, -up * 0.5, 0)),
                    ball_joint(-60, 60, 15, 15),
                    parts=[rod("Mesh", (0, -up * 0.45, 0), r * 1.15, up * 1.1, upper_col)] + extra(side + name + "Leg"),
                    children=[shin])

    # the head: skull, snout, nose, eyes, ears; a jaw hinged under the snout
    hr = d["head_r"]
    sw, shh, sd = d["snout"]
    jaw = bone("Jaw", (0, -shh * 0.45, hr * 0.5), 0.05 * m,
               box_collider((sw * 0.85, 0.03, sd), (0, -0.01, sd * 0.5)),
               hinge_joint(-5, 45),
               parts=[box("Mesh", (0, -0.012, sd * 0.48), (sw * 0.85, 0.028, sd * 0.95), look.get("jaw", look["head"])),
                      box("Tongue", (0, 0.004, sd * 0.45), (sw * 0.5, 0.01, sd * 0.6), "#D9606A")] + extra("Jaw"))
    ears = []
    if d["ears"] == "pointed":
        for s in (-1, 1):
            ears.append(box("Ear" + ("L" if s < 0 else "R"), (s * hr * 0.55, hr * 0.85, -hr * 0.1),
                            (hr * 0.35, hr * 0.6, hr * 0.12), look.get("ear", look["head"]), rotation=(0, 0, -s * 15)))
    elif d["ears"] == "round":
        for s in (-1, 1):
            ears.append(ball("Ear" + ("L" if s < 0 else "R"), (s * hr * 0.65, hr * 0.75, -hr * 0.1),
                             (hr * 0.45, hr * 0.45, hr * 0.2), look.get("ear", look["head"])))
    elif d["ears"] == "floppy":
        for s in (-1, 1):
            ears.append(box("Ear" + ("L" if s < 0 else "R"), (s * hr * 0.95, hr * 0.25, -hr * 0.05),
                            (hr * 0.18, hr * 0.8, hr * 0.45), look.get("ear", look["head"]), rotation=(0, 0, s * 12)))
    head = bone("Head", (0, d["neck"][1] * 0.75, d["neck"][1] * 0.45), 0.1 * m,
                sphere_collider(hr, (0, 0, 0)),
                ball_joint(-40, 40, 40, 40),
                markers=["Head"],
                parts=[ball("Skull", (0, 0, 0), (hr * 2, hr * 1.8, hr * 2), look["head"]),
                       box("Snout", (0, -shh * 0.15, hr * 0.5 + sd * 0.45), (sw, shh, sd), look.get("snout", look["head"])),
                       ball("Nose", (0, shh * 0.25, hr * 0.5 + sd * 0.92), (sw * 0.45, shh * 0.45, sw * 0.35), look["nose"]),
                       ball("EyeL", (-hr * 0.45, hr * 0.3, hr * 0.78), hr * 0.28, look["eye"]),
                       ball("EyeR", (hr * 0.45, hr * 0.3, hr * 0.78), hr * 0.28, look["eye"])] + ears + extra("Head"),
                children=[jaw, node("Blood", (0, 0, 0), components=[marker("Blood")])])
    nr, nl = d["neck"]
    neck = bone("Neck", (0, ch * 0.2, cd * 0.45), 0.06 * m,
                capsule_collider(nr, nl, (0, nl * 0.35, nl * 0.2)),
                ball_joint(-40, 50, 30, 30),
                parts=[rod("Mesh", (0, nl * 0.35, nl * 0.2), nr * 1.2, nl * 1.1, look["body"], rotation=(35, 0, 0))] + extra("Neck"),
                children=[head])
    chest_y = 0.02
    spine = bone("Spine", (0, chest_y, L * 0.5), 0.3 * m,
                 box_collider((cw, ch, cd), (0, 0, cd * 0.15)),
                 ball_joint(-20, 20, 20, 20),
                 parts=[ball("Mesh", (0, 0, cd * 0.15), (cw * 1.1, ch * 1.1, cd * 1.35), look["body"])]
                 + ([ball("Belly", (0, -ch * 0.22, cd * 0.1), (cw * 0.9, ch * 0.7, cd * 1.1), d["belly"])] if d["belly"] else [])
                 + extra("Spine"),
                 children=[neck,
                           leg("L", True, (d["leg_x"], -ch * 0.25, cd * 0.3), hip_y + chest_y - ch * 0.25),
                           leg("R", True, (d["leg_x"], -ch * 0.25, cd * 0.3), hip_y + chest_y - ch * 0.25)])
    tr, tl, tn = d["tail"]
    tail = None
    for i in reversed(range(tn)):
        name = "Tail" if i == 0 else f"Tail{i + 1}"
        kids = [tail] if tail is not None else []
        tail = bone(name, (0, 0, -tl) if i > 0 else (0, hh * 0.2, -hd * 0.5), 0.04 * m,
                    capsule_collider(tr, tl, (0, 0, -tl * 0.5), direction=2),
                    ball_joint(-40, 40, 40, 40),
                    parts=[rod("Mesh", (0, 0, -tl * 0.5), tr * (1 - 0.15 * i), tl * 1.1, look.get("tail", look["body"]), axis="z")]
                    + extra(name),
                    children=kids)
    pelvis = bone("Pelvis", (0, hip_y, -L * 0.5), 0.25 * m,
                  box_collider((hw, hh, hd)),
                  markers=["Pelvis"],
                  parts=[ball("Mesh", (0, 0, 0), (hw * 1.1, hh * 1.15, hd * 1.4), look["body"])] + extra("Pelvis"),
                  children=[spine,
                            leg("L", False, (d["leg_x"], -hh * 0.2, -hd * 0.1), hip_y - hh * 0.2),
                            leg("R", False, (d["leg_x"], -hh * 0.2, -hd * 0.1), hip_y - hh * 0.2),
                            tail])
    model = finish(node("Model", children=[pelvis]))
    damp(model, DAMPING)
    rest = rest_pose(model)
    lift_tail(model, rest, d["tail_lift"])
    return model, rest


DAMPING = (0.5, 3.0)


def damp(n, drag):
    """Gives every ragdoll body below `n` the (linear, angular) drag."""
    for c in n.get("components", []):
        if isinstance(c, dict) and c.get("$type") == "Rigidbody":
            c["Drag"], c["AngularDrag"] = drag
    for ch in n.get("children", []):
        damp(ch, drag)


def rest_pose(model):
    """Every bone path with its rest position and rotation (rotation offsets of clips are added to it)."""
    rest = {}
    for p in bone_paths(model):
        n = find(model, p)
        rest[p] = {"pos": list(n.get("position", [0, 0, 0])), "rot": list(n.get("rotation", [0, 0, 0]))}
    return rest


def lift_tail(model, rest, degrees):
    """Raises the first tail bone by some degrees at rest."""
    if "Pelvis/Tail" in rest and degrees:
        n = find(model, "Pelvis/Tail")
        n["rotation"] = r3([degrees, 0, 0])
        rest["Pelvis/Tail"]["rot"] = [degrees, 0, 0]


def complete(c, rest, root="Pelvis"):
    """
    Turns a clip written in offsets from the rest pose into absolute keys, and keys every bone it leaves out at its
    rest pose, so no state leaves a bone where another put it. Rotations are offsets; the root bone's positions too.
    """
    by_path = {b["path"]: b for b in c["bones"]}
    for p, r in rest.items():
        b = by_path.get(p)
        if b is None:
            b = {"path": p, "rotation": [[0, 0, 0, 0]]}
            c["bones"].append(b)
        if "rotation" not in b:
            b["rotation"] = [[0, 0, 0, 0]]
        b["rotation"] = [r3([k[0], k[1] + r["rot"][0], k[2] + r["rot"][1], k[3] + r["rot"][2]]) for k in b["rotation"]]
        if p == root:
            pos = b.get("position", [[0, 0, 0, 0]])
            b["position"] = [r3([k[0], k[1] + r["pos"][0], k[2] + r["pos"][1], k[3] + r["pos"][2]]) for k in pos]
    unknown = set(by_path) - set(rest)
    if unknown:
        raise ValueError(f"clip keys bones the model lacks: {sorted(unknown)}")
    c["bones"].sort(key=lambda b: b["path"])
    return c
