#!/usr/bin/env python3
"""Building blocks for actor models made of simple shapes, their ragdolls, animator controllers and clips.

A model is a tree of plain dicts in the template form of src/Lumek/assets (see its README): nodes with "name",
"position", "rotation", "scale", "components" and "children". A *bone* is a node with a rigid body, a collider and
a joint to the bone above it; the actor holds the bones kinematic and without collisions while it lives, and lets
them fall as a ragdoll when it dies. *Parts* are the meshes that dress the bones.

Models face +z with their origin at the feet (x right, y up, left-handed). Euler angles are degrees, applied z, then
x, then y. The primitive meshes are those of the engine: box 1 x 1 x 1, sphere of diameter 1, capsule and cylinder
of height 2 and diameter 1 along y.

Used by make_enemies.py; other actor generators (animals, pets) import it the same way:
    sys.path.insert(0, os.path.dirname(__file__)); from shapes import *
"""
import json
import math
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
RESOURCES = os.path.join(ROOT, "src", "Lumek", "assets", "resources")

# The placeholder a joint's "ConnectedBody" holds until finish() replaces it by the path of the nearest bone above.
PARENT_BONE = "<parent bone>"


# ---------------------------------------------------------------- numbers

def r3(v):
    """A vector rounded for the files (no -0, no float noise)."""
    out = []
    for x in v:
        x = round(float(x), 4)
        out.append(0 if x == 0 else (int(x) if x == int(x) and abs(x) < 1e6 else x))
    return out


def rn(x):
    return r3([x])[0]


# ---------------------------------------------------------------- materials, meshes, nodes

def material(color, gloss=None):
    m = {"color": color}
    if gloss is not None:
        m["floats"] = {"_Glossiness": gloss}
    return m


def node(name, position=None, rotation=None, scale=None, components=None, children=None, layer=None, active=None):
    n = {"name": name}
    if layer is not None:
        n["layer"] = layer
    if active is not None:
        n["active"] = active
    if position is not None and any(position):
        n["position"] = r3(position)
    if rotation is not None and any(rotation):
        n["rotation"] = r3(rotation)
    if scale is not None:
        n["scale"] = r3(scale) if isinstance(scale, (list, tuple)) else rn(scale)
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def part(name, mesh, position, scale, color, rotation=None, gloss=None):
    """A visible piece: a primitive mesh placed, turned and sized under a bone."""
    return node(name, position, rotation, scale, components=[
        {"$type": "MeshFilter", "Mesh": mesh},
        {"$type": "MeshRenderer", "SharedMaterial": material(color, gloss)},
    ])


def box(name, position, size, color, rotation=None, gloss=None):
    return part(name, "Box", position, size, color, rotation, gloss)


def ball(name, position, diameter, color, rotation=None, gloss=None):
    d = diameter if isinstance(diameter, (list, tuple)) else [diameter] * 3
    return part(name, "Sphere", position, d, color, rotation, gloss)


def rod(name, position, radius, length, color, axis="y", rotation=None, gloss=None, capsule=True):
    """A capsule (or cylinder) of the given radius and full length along a local axis."""
    rot = list(rotation or [0, 0, 0])
    if axis == "x":
        rot[2] += 90
    elif axis == "z":
        rot[0] += 90
    h = length / 2 if not capsule else length / 2
    return part(name, "Capsule" if capsule else "Cylinder", position, [radius * 2, h, radius * 2], color, rot, gloss)


# ---------------------------------------------------------------- colliders, bodies, joints, markers

def box_collider(size, center=(0, 0, 0), trigger=False):
    c = {"$type": "BoxCollider", "Size": r3(size)}
    if any(center):
        c["Center"] = r3(center)
    if trigger:
        c["IsTrigger"] = True
    return c


def sphere_collider(radius, center=(0, 0, 0), trigger=False):
    c = {"$type": "SphereCollider", "Radius": rn(radius)}
    if any(center):
        c["Center"] = r3(center)
    if trigger:
        c["IsTrigger"] = True
    return c


def capsule_collider(radius, height, center=(0, 0, 0), direction=1):
    c = {"$type": "CapsuleCollider", "Radius": rn(radius), "Height": rn(height)}
    if any(center):
        c["Center"] = r3(center)
    if direction != 1:
        c["Direction"] = direction
    return c


def ball_joint(low_x=-30, high_x=30, y=30, z=30):
    """A limited ball joint to the bone above."""
    return {"$type": "ConfigurableJoint", "ConnectedBody": PARENT_BONE,
            "XMotion": "Locked", "YMotion": "Locked", "ZMotion": "Locked",
            "AngularXMotion": "Limited", "AngularYMotion": "Limited", "AngularZMotion": "Limited",
            "LowAngularXLimit": low_x, "HighAngularXLimit": high_x, "AngularYLimit": y, "AngularZLimit": z}


def hinge_joint(low, high, axis=(1, 0, 0)):
    """A limited hinge to the bone above (a knee, an elbow, a jaw)."""
    return {"$type": "HingeJoint", "ConnectedBody": PARENT_BONE, "Axis": r3(axis),
            "UseLimits": True, "Limits": {"Min": low, "Max": high}}


def marker(joint):
    """Marks a node with its role for gameplay: Root, Pelvis, Head or Blood."""
    return {"$type": "JointSetter", "_Joint": joint}


def bone(name, position, mass, collider, joint=None, parts=(), children=(), markers=(), rotation=None, extra=(), drag=None):
    """
    A ragdoll bone: kinematic body, collider, joint (none on the first bone), its parts and the bones below. `drag`
    (linear, angular) damps it once it falls free, so a many-legged ragdoll comes to rest.
    """
    body = {"$type": "Rigidbody", "Mass": rn(mass), "IsKinematic": True}
    if drag:
        body["Drag"], body["AngularDrag"] = drag
    comps = [body]
    comps += [marker(m) for m in markers]
    comps.append(collider)
    if joint is not None:
        comps.append(joint)
    comps += list(extra)
    return node(name, position, rotation, components=comps, children=list(parts) + list(children))


def finish(model):
    """Fills every joint's connected body with the path of the nearest bone above it, from the model root."""
    def walk(n, path, last_bone):
        here = path + [n["name"]] if path is not None else []
        is_bone = any(isinstance(c, dict) and c.get("$type") == "Rigidbody" for c in n.get("components", []))
        for c in n.get("components", []):
            if isinstance(c, dict) and c.get("ConnectedBody") == PARENT_BONE:
                if last_bone is None:
                    raise ValueError(f"joint on {'/'.join(here)} has no bone above it")
                c["ConnectedBody"] = "@" + "/".join(last_bone)
        for ch in n.get("children", []):
            walk(ch, here, here if is_bone and path is not None else last_bone)
    walk(model, None, None)
    return model


def find(model, path):
    """The node at a slash path below the model root."""
    n = model
    for name in path.split("/"):
        n = next(c for c in n.get("children", []) if c.get("name") == name)
    return n


def bone_paths(model):
    """The slash paths of every node below the root that carries a rigid body (a ragdoll bone)."""
    out = []

    def walk(n, path):
        for ch in n.get("children", []):
            p = path + [ch["name"]]
            if any(isinstance(c, dict) and c.get("$type") == "Rigidbody" for c in ch.get("components", [])):
                out.append("/".join(p))
            walk(ch, p)
    walk(model, [])
    return out


def set_layer(n, layer):
    """Puts a node and everything below it on a layer."""
    n["layer"] = layer
    for ch in n.get("children", []):
        set_layer(ch, layer)
    return n


# ---------------------------------------------------------------- clips

def clip(length, loop, bones, events=(), properties=()):
    """A clip: bones maps a bone path to {"rotation": keys, "position": keys}; keys are [time, x, y, z]."""
    out = {"length": rn(length), "loop": loop, "bones": []}
    for path, tracks in bones.items():
        b = {"path": path}
        for kind in ("rotation", "position", "scale"):
            if kind in tracks:
                b[kind] = [r3(k) for k in tracks[kind]]
        out["bones"].append(b)
    if properties:
        out["properties"] = list(properties)
    if events:
        out["events"] = list(events)
    return out


def ev(time, function, **arg):
    """A clip event: ev(0.4, "SendEvent", int=0) or ev(0.1, "PlaySe", string="Sound/growl")."""
    e = {"time": rn(time), "function": function}
    for k, v in arg.items():
        e[k] = v
    return e


def strike(at, end, sound=None, sound_at=None):
    """The events of an attack clip: the strike (AnimEvent 0), its end (AnimEvent 1) and an optional sound."""
    out = []
    if sound:
        out.append(ev(at if sound_at is None else sound_at, "PlaySe", string=sound))
    out += [ev(at, "SendEvent", int=0), ev(end, "SendEvent", int=1)]
    return out


def pose(keys_by_bone, t=0):
    """A one-key track set: {path: [x, y, z]} rotations held from time t."""
    return {p: {"rotation": [[t] + list(v)]} for p, v in keys_by_bone.items()}


def swing(times, values):
    """Rotation keys [[t, x, y, z], ...] from parallel lists of times and (x, y, z) angles."""
    return [[t] + list(v) for t, v in zip(times, values)]


def mirror_name(segment):
    """LArm <-> RArm, LFrontLeg <-> RFrontLeg; other names stay."""
    if len(segment) > 1 and segment[0] in "LR" and segment[1].isupper():
        return ("R" if segment[0] == "L" else "L") + segment[1:]
    return segment


def mirror_clip(c):
    """The clip seen in a mirror across x = 0: left and right bones swap, side angles (y, z) and x positions flip."""
    out = json.loads(json.dumps(c))
    for b in out["bones"]:
        b["path"] = "/".join(mirror_name(s) for s in b["path"].split("/"))
        for k in b.get("rotation", []):
            k[2], k[3] = rn(-k[2]), rn(-k[3])
        for k in b.get("position", []):
            k[1] = rn(-k[1])
    out["bones"].sort(key=lambda b: b["path"])
    return out


# ---------------------------------------------------------------- controllers

def state(name, clip_path, tag="", transitions=(), speed_parameter=None):
    s = {"name": name, "clip": clip_path}
    if tag:
        s["tag"] = tag
    if speed_parameter:
        s["speedParameter"] = speed_parameter
    if transitions:
        s["transitions"] = list(transitions)
    return s


def to(target, *conditions, exit_time=None, duration=0.1, self_ok=False):
    t = {"to": target, "conditions": list(conditions), "duration": duration}
    if exit_time is not None:
        t["exitTime"] = exit_time
    if self_ok:
        t["canTransitionToSelf"] = True
    return t


def when(parameter, mode="if", threshold=None):
    c = {"parameter": parameter, "mode": mode}
    if threshold is not None:
        c["threshold"] = threshold
    return c


def param(name, kind, default=None):
    p = {"name": name, "type": kind}
    if default is not None:
        p["default"] = default
    return p


def controller(parameters, default_state, states, any_state=(), observable=True):
    c = {"parameters": list(parameters), "defaultState": default_state}
    if observable:
        c["observable"] = True
    c["states"] = list(states)
    if any_state:
        c["anyState"] = list(any_state)
    return c


# ---------------------------------------------------------------- writing

def _compact(obj, indent=0):
    """JSON with short lists of numbers on one line and objects opened one member a line."""
    pad = "  " * indent
    if isinstance(obj, dict):
        if not obj:
            return "{}"
        small = json.dumps(obj, ensure_ascii=False)
        if len(small) <= 100 and not any(isinstance(v, (dict, list)) and v and len(json.dumps(v)) > 40 for v in obj.values()):
            return small
        items = [f'{pad}  {json.dumps(k)}: {_compact(v, indent + 1)}' for k, v in obj.items()]
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(obj, list):
        if not obj:
            return "[]"
        small = json.dumps(obj, ensure_ascii=False)
        if len(small) <= 100 and all(not isinstance(v, dict) for v in obj):
            return small
        items = [pad + "  " + _compact(v, indent + 1) for v in obj]
        return "[\n" + ",\n".join(items) + "\n" + pad + "]"
    return json.dumps(obj, ensure_ascii=False)


def write(rel_path, obj, comment=None, line_comment=False):
    """Writes a resource under src/Lumek/assets/resources; templates carry "$comment", clips and controllers a // line."""
    path = os.path.join(RESOURCES, rel_path)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    if comment and not line_comment:
        obj = {"$comment": comment, **obj}
    text = _compact(obj) + "\n"
    if comment and line_comment:
        text = f"// {comment}\n" + text
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    return path
