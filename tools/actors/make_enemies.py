#!/usr/bin/env python3
"""Writes the enemies of the stages: models, ragdolls, animator controllers, clips and actor templates.

    python3 tools/actors/make_enemies.py

Output under src/Lumek/assets/resources:
  Avatar/Enemy/<Kind>.json          the model: bones with their ragdoll, the animator, the clip-event relays
  Anim/Enemy/<Kind>.controller      its states and parameters
  Anim/Clips/Enemy/<Kind><State>.anim
  Actor/Enemy/<Kind>[<Variant>].json the actor: body, blackboard, brain, weapons and the model as a child
Every attack clip sends the strike (SendEvent 0) and its end (SendEvent 1) and plays its sound (PlaySe); its state
leaves by an exit time of 1, so the attack ends once the state has played through. Mirrored side attacks are written
by mirroring the clip of the other side.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from shapes import *  # noqa: E402,F401
from bodies import humanoid, quadruped, rest_pose, complete, damp, DAMPING  # noqa: E402

CLIPS = "Anim/Clips/Enemy/"


# ---------------------------------------------------------------- looks

SUIT, SHIRT, SKIN, SHOE = "#2C2D36", "#ECECEC", "#E3B48E", "#15151A"


def mafia_look():
    brim = part("HatBrim", "Cylinder", (0, 0.235, 0), (0.38, 0.012, 0.38), "#18181C")
    crown = part("HatCrown", "Cylinder", (0, 0.29, -0.005), (0.25, 0.055, 0.25), "#18181C")
    band = part("HatBand", "Cylinder", (0, 0.252, -0.005), (0.255, 0.012, 0.255), "#8E1B22")
    glasses = box("Glasses", (0, 0.15, 0.132), (0.22, 0.045, 0.02), "#0C0C0E", gloss=0.9)
    moustache = box("Moustache", (0, 0.085, 0.14), (0.1, 0.022, 0.012), "#3A2418")
    tie = box("Tie", (0, 0.25, 0.112), (0.05, 0.2, 0.01), "#A8202A")
    collar = box("Shirt", (0, 0.3, 0.108), (0.12, 0.12, 0.01), SHIRT)
    lapel_l = box("LapelL", (-0.06, 0.28, 0.111), (0.05, 0.16, 0.01), "#1E1F26", rotation=(0, 0, 12))
    lapel_r = box("LapelR", (0.06, 0.28, 0.111), (0.05, 0.16, 0.01), "#1E1F26", rotation=(0, 0, -12))
    return {
        "skin": SKIN, "skin_hand": SKIN, "torso": SUIT, "arm": SUIT, "forearm": SUIT, "pelvis": SUIT,
        "thigh": SUIT, "shin": SUIT, "foot": SHOE,
        "Head": [brim, crown, band, glasses, moustache],
        "Spine": [tie, collar, lapel_l, lapel_r],
        "LForearm": [part("Cuff", "Cylinder", (0, -0.25, 0), (0.1, 0.012, 0.1), SHIRT)],
        "RForearm": [part("Cuff", "Cylinder", (0, -0.25, 0), (0.1, 0.012, 0.1), SHIRT)],
    }


def gorilla_look():
    fur, face, dark = "#34343A", "#6E5F58", "#1E1E22"
    return {
        "skin": fur, "skin_hand": dark, "torso": fur, "arm": fur, "forearm": fur, "pelvis": fur,
        "thigh": fur, "shin": fur, "foot": dark,
        "Head": [ball("Face", (0, 0.13, 0.1), (0.26, 0.22, 0.16), face),
                 box("Brow", (0, 0.22, 0.15), (0.26, 0.05, 0.06), dark),
                 ball("Muzzle", (0, 0.1, 0.17), (0.18, 0.12, 0.1), face),
                 ball("EyeL", (-0.06, 0.18, 0.175), 0.04, "#15110E"),
                 ball("EyeR", (0.06, 0.18, 0.175), 0.04, "#15110E"),
                 box("Nostrils", (0, 0.12, 0.222), (0.07, 0.02, 0.01), dark),
                 ball("Crest", (0, 0.3, -0.03), (0.22, 0.16, 0.24), fur)],
        "Spine": [ball("Chest", (0, 0.3, 0.14), (0.42, 0.34, 0.12), face),
                  ball("Back", (0, 0.42, -0.06), (0.62, 0.4, 0.42), fur)],
    }


def dog_look():
    coat, light = "#B7804A", "#EAD2B0"
    return {
        "body": coat, "head": coat, "snout": light, "jaw": light, "leg_top": coat, "leg_low": light,
        "paw": light, "nose": "#1A1412", "eye": "#1A1412", "ear": "#6B4A2A", "tail": coat,
        "Spine": [part("Collar", "Cylinder", (0, 0.1, 0.28), (0.14, 0.02, 0.14), "#C8202E", rotation=(60, 0, 0)),
                  ball("Tag", (0, 0.03, 0.33), (0.035, 0.035, 0.01), "#F2C53D", gloss=0.9)],
    }


def bear_look():
    fur, muzzle = "#6B4429", "#C9A27A"
    return {
        "body": fur, "head": fur, "snout": muzzle, "jaw": muzzle, "leg_top": fur, "leg_low": fur,
        "paw": "#3E2616", "nose": "#1A1412", "eye": "#120D0A", "ear": fur, "tail": fur,
        "Pelvis": [ball("Hump", (0, 0.1, 0.2), (0.45, 0.3, 0.5), fur)],
        "Spine": [ball("Shoulders", (0, 0.12, 0.05), (0.5, 0.34, 0.45), fur)],
    }


def tiger_look():
    orange, white, black = "#E0862A", "#F4EBDD", "#1B1512"
    stripes_spine = [box(f"Stripe{i}", (0, 0.0, 0.02 + 0.1 * i), (0.33, 0.25, 0.025), black) for i in range(-1, 3)]
    stripes_pelvis = [box(f"Stripe{i}", (0, 0.0, -0.12 + 0.11 * i), (0.31, 0.23, 0.025), black) for i in range(3)]
    tail_stripes = [part(f"Ring{i}", "Cylinder", (0, 0, -0.07 - 0.08 * i), (0.05, 0.012, 0.05), black, rotation=(90, 0, 0))
                    for i in range(2)]
    return {
        "body": orange, "head": orange, "snout": white, "jaw": white, "leg_top": orange, "leg_low": orange,
        "paw": white, "nose": "#C4605A", "eye": "#2E4A12", "ear": orange, "tail": orange, "belly": white,
        "Spine": stripes_spine, "Pelvis": stripes_pelvis, "Tail": tail_stripes, "Tail2": tail_stripes[:1],
        "Head": [box("Stripe", (0, 0.09, 0.02), (0.05, 0.02, 0.14), black),
                 box("CheekL", (-0.11, -0.02, 0.06), (0.05, 0.06, 0.06), white),
                 box("CheekR", (0.11, -0.02, 0.06), (0.05, 0.06, 0.06), white)],
    }


# ---------------------------------------------------------------- the crocodile's body

def crocodile_body():
    skin, belly, dark, tooth = "#4F7A3A", "#B9C47A", "#33552A", "#F4F1E4"
    y = 0.2
    teeth = [box(f"Tooth{i}", (s * 0.075, -0.045, 0.08 + 0.06 * (i // 2)), (0.015, 0.03, 0.015), tooth)
             for i, s in enumerate([-1, 1] * 4)]
    ridges = lambda n, l, w: [box(f"Ridge{i}", (0, 0.08, -l * 0.4 + l * 0.8 * i / max(1, n - 1)), (w, 0.03, 0.04), dark)
                              for i in range(n)]
    chin = bone("Chin", (0, -0.05, 0.02), 0.03,
                box_collider((0.16, 0.04, 0.34), (0, -0.01, 0.17)),
                hinge_joint(-5, 50),
                parts=[box("Mesh", (0, -0.015, 0.17), (0.17, 0.035, 0.36), belly),
                       box("Mouth", (0, 0.006, 0.16), (0.13, 0.01, 0.3), "#B85A5A")]
                + [box(f"Tooth{i}", (s * 0.07, 0.02, 0.06 + 0.07 * (i // 2)), (0.014, 0.026, 0.014), tooth)
                   for i, s in enumerate([-1, 1] * 4)])
    head = bone("Head", (0, 0.01, 0.3), 0.08,
                box_collider((0.2, 0.1, 0.4), (0, 0, 0.17)),
                ball_joint(-30, 30, 30, 20),
                markers=["Head"],
                parts=[box("Mesh", (0, 0.0, 0.18), (0.2, 0.07, 0.4), skin),
                       box("Skull", (0, 0.025, 0.02), (0.22, 0.08, 0.14), skin),
                       ball("EyeL", (-0.07, 0.075, 0.04), (0.06, 0.06, 0.06), "#E8D23A"),
                       ball("EyeR", (0.07, 0.075, 0.04), (0.06, 0.06, 0.06), "#E8D23A"),
                       ball("PupilL", (-0.07, 0.09, 0.068), (0.02, 0.04, 0.01), "#101010"),
                       ball("PupilR", (0.07, 0.09, 0.068), (0.02, 0.04, 0.01), "#101010"),
                       ball("Nostrils", (0, 0.04, 0.37), (0.06, 0.025, 0.03), dark)] + teeth,
                children=[chin, node("Blood", (0, 0, 0.1), components=[marker("Blood")])])

    def leg(side, front, at):
        s = -1 if side == "L" else 1
        name = ("Front" if front else "Hind") + "Leg"
        return bone(f"{side}{name}", (s * at[0], at[1], at[2]), 0.03,
                    capsule_collider(0.035, 0.2, (s * 0.03, -0.06, 0)),
                    ball_joint(-50, 50, 30, 30),
                    parts=[rod("Mesh", (s * 0.035, -0.06, 0), 0.035, 0.16, skin, rotation=(0, 0, -s * 25)),
                           box("Foot", (s * 0.07, -0.14, 0.03), (0.07, 0.025, 0.09), dark)])

    tail = None
    for i, (length, w) in reversed(list(enumerate([(0.26, 0.17), (0.24, 0.12), (0.22, 0.07)]))):
        name = "Tail" if i == 0 else f"Tail{i + 1}"
        kids = [tail] if tail is not None else []
        tail = bone(name, (0, 0, -0.3) if i == 0 else (0, 0, -[0.26, 0.24][i - 1]), 0.03,
                    box_collider((w, w * 0.6, length), (0, 0, -length / 2)),
                    ball_joint(-20, 20, 35, 10),
                    parts=[box("Mesh", (0, 0, -length / 2), (w, w * 0.6, length * 1.02), skin)]
                    + [box("Ridge", (0, w * 0.35, -length / 2), (0.03, 0.03, length * 0.8), dark)],
                    children=kids)
    body = bone("Body", (0, 0, 0.25), 0.3,
                box_collider((0.34, 0.16, 0.36), (0, 0, 0.1)),
                ball_joint(-15, 15, 25, 10),
                parts=[box("Mesh", (0, 0, 0.1), (0.34, 0.16, 0.38), skin),
                       box("Belly", (0, -0.06, 0.1), (0.3, 0.05, 0.34), belly)] + ridges(3, 0.3, 0.2),
                children=[head, leg("L", True, (0.17, -0.03, 0.16)), leg("R", True, (0.17, -0.03, 0.16))])
    pelvis = bone("Pelvis", (0, y, -0.15), 0.3,
                  box_collider((0.32, 0.15, 0.36)),
                  markers=["Pelvis"],
                  parts=[box("Mesh", (0, 0, 0), (0.32, 0.15, 0.4), skin),
                         box("Belly", (0, -0.055, 0), (0.28, 0.05, 0.36), belly)] + ridges(3, 0.34, 0.18),
                  children=[body, leg("L", False, (0.16, -0.03, -0.1)), leg("R", False, (0.16, -0.03, -0.1)), tail])
    model = finish(node("Model", children=[pelvis]))
    damp(model, (1.0, 6.0))
    return model, rest_pose(model)


# ---------------------------------------------------------------- clips

def walk_quad(stride, lift, period=1.0, head_bob=3, tail_wag=15, low=0):
    """A walk in diagonal pairs (left front with right hind); `low` lowers the head (eating walk)."""
    t = [0, period / 4, period / 2, period * 3 / 4, period]
    fwd = [-stride, 0, stride, 0, -stride]
    back = [stride, 0, -stride, 0, stride]
    knee_f = [0, -lift, 0, 0, 0]
    knee_b = [0, 0, 0, -lift, 0]
    bones = {
        "Pelvis": {"position": swing(t, [(0, 0, 0), (0, 0.012, 0), (0, 0, 0), (0, 0.012, 0), (0, 0, 0)]),
                   "rotation": swing(t, [(0, 0, -2), (0, 0, 0), (0, 0, 2), (0, 0, 0), (0, 0, -2)])},
        "Pelvis/Spine/LFrontLeg": {"rotation": swing(t, [(v, 0, 0) for v in fwd])},
        "Pelvis/Spine/LFrontLeg/LFrontShin": {"rotation": swing(t, [(-v * 1.2, 0, 0) for v in knee_f])},
        "Pelvis/Spine/RFrontLeg": {"rotation": swing(t, [(v, 0, 0) for v in back])},
        "Pelvis/Spine/RFrontLeg/RFrontShin": {"rotation": swing(t, [(-v * 1.2, 0, 0) for v in knee_b])},
        "Pelvis/LHindLeg": {"rotation": swing(t, [(v, 0, 0) for v in back])},
        "Pelvis/LHindLeg/LHindShin": {"rotation": swing(t, [(v, 0, 0) for v in knee_b])},
        "Pelvis/RHindLeg": {"rotation": swing(t, [(v, 0, 0) for v in fwd])},
        "Pelvis/RHindLeg/RHindShin": {"rotation": swing(t, [(v, 0, 0) for v in knee_f])},
        "Pelvis/Spine/Neck": {"rotation": swing(t, [(low + head_bob * s, 0, 0) for s in (0, 1, 0, 1, 0)])},
        "Pelvis/Spine/Neck/Head": {"rotation": swing(t, [(low * 0.5, 0, 0)] * 5)},
        "Pelvis/Tail": {"rotation": swing(t, [(0, tail_wag * s, 0) for s in (1, 0, -1, 0, 1)])},
    }
    return bones


def quad_clips(kind, rest, attack, sounds, eat=True, stride=28, lift=45, walk_period=1.0):
    """Idle, Walk, Attack, (Eat, EatWalk) and Dead of a four-legged animal; attack(rest) gives its attack clip."""
    cl = {}
    t = [0, 1, 2]
    cl["Idle"] = clip(2.0, True, {
        "Pelvis/Spine": {"rotation": swing(t, [(0, 0, 0), (-2, 0, 0), (0, 0, 0)])},
        "Pelvis/Spine/Neck": {"rotation": swing([0, 0.7, 1.4, 2], [(0, 0, 0), (-4, 8, 0), (-2, -8, 0), (0, 0, 0)])},
        "Pelvis/Spine/Neck/Head": {"rotation": swing([0, 1, 2], [(0, 0, 0), (4, 0, 5), (0, 0, 0)])},
        "Pelvis/Tail": {"rotation": swing([0, 0.5, 1, 1.5, 2], [(0, 12, 0), (0, -12, 0), (0, 12, 0), (0, -12, 0), (0, 12, 0)])},
    })
    cl["Walk"] = clip(walk_period, True, walk_quad(stride, lift, walk_period))
    cl["Attack"] = attack
    if eat:
        chew_t = [0, 0.2, 0.4, 0.6, 0.8]
        cl["Eat"] = clip(0.8, True, {
            "Pelvis/Spine": {"rotation": [[0, 8, 0, 0]]},
            "Pelvis/Spine/Neck": {"rotation": swing(chew_t, [(40, 0, 0), (46, 0, 0), (40, 0, 0), (46, 0, 0), (40, 0, 0)])},
            "Pelvis/Spine/Neck/Head": {"rotation": swing(chew_t, [(20, 0, 0), (25, 5, 0), (20, 0, 0), (25, -5, 0), (20, 0, 0)])},
            "Pelvis/Spine/Neck/Head/Jaw": {"rotation": swing(chew_t, [(2, 0, 0), (25, 0, 0), (2, 0, 0), (25, 0, 0), (2, 0, 0)])},
            "Pelvis/Spine/LFrontLeg": {"rotation": [[0, -12, 0, 0]]},
            "Pelvis/Spine/RFrontLeg": {"rotation": [[0, -12, 0, 0]]},
            "Pelvis/Tail": {"rotation": swing([0, 0.4, 0.8], [(0, 20, 0), (0, -20, 0), (0, 20, 0)])},
        }, events=[ev(0.2, "PlaySe", string=sounds["eat"])])
        walk = walk_quad(stride * 0.7, lift * 0.7, walk_period, low=35)
        cl["EatWalk"] = clip(walk_period, True, walk)
    cl["Dead"] = clip(0.3, False, {
        "Pelvis": {"rotation": [[0, 0, 0, 0], [0.3, 0, 0, 70]]},
        "Pelvis/Spine/Neck": {"rotation": [[0, 0, 0, 0], [0.3, -20, 0, 0]]},
        "Pelvis/Spine/Neck/Head/Jaw": {"rotation": [[0, 0, 0, 0], [0.3, 30, 0, 0]]},
        "Pelvis/Spine/LFrontLeg": {"rotation": [[0, 0, 0, 0], [0.3, -40, 0, 0]]},
        "Pelvis/Spine/RFrontLeg": {"rotation": [[0, 0, 0, 0], [0.3, -30, 0, 0]]},
        "Pelvis/LHindLeg": {"rotation": [[0, 0, 0, 0], [0.3, 40, 0, 0]]},
        "Pelvis/RHindLeg": {"rotation": [[0, 0, 0, 0], [0.3, 30, 0, 0]]},
    })
    return {k: complete(v, rest) for k, v in cl.items()}


def lunge(length, strike_at, end_at, sound, reach=0.15, run=False, period=0.5):
    """A bite or charge: crouch, spring forward with the jaws wide, snap shut at the strike; `run` gallops meanwhile."""
    bones = {}
    if run:
        # gallop cycles from the strike to the end of the charge
        times, f, b = [], [], []
        t = strike_at * 0.6
        k = 0
        while t <= end_at + 1e-6:
            times.append(t)
            f.append(-35 if k % 2 == 0 else 35)
            b.append(35 if k % 2 == 0 else -35)
            t += period / 2
            k += 1
        pre = [0, strike_at * 0.5]
        post = [length]
        bones["Pelvis/Spine/LFrontLeg"] = {"rotation": swing(pre + times + post, [(0, 0, 0), (20, 0, 0)] + [(v, 0, 0) for v in f] + [(0, 0, 0)])}
        bones["Pelvis/Spine/RFrontLeg"] = {"rotation": swing(pre + times + post, [(0, 0, 0), (20, 0, 0)] + [(v * 0.8, 0, 0) for v in f] + [(0, 0, 0)])}
        bones["Pelvis/LHindLeg"] = {"rotation": swing(pre + times + post, [(0, 0, 0), (-20, 0, 0)] + [(v, 0, 0) for v in b] + [(0, 0, 0)])}
        bones["Pelvis/RHindLeg"] = {"rotation": swing(pre + times + post, [(0, 0, 0), (-20, 0, 0)] + [(v * 0.8, 0, 0) for v in b] + [(0, 0, 0)])}
        bones["Pelvis"] = {"position": swing(pre + times + post, [(0, 0, 0), (0, -0.04, 0)] + [(0, 0.03 * (i % 2), 0) for i in range(len(times))] + [(0, 0, 0)])}
    else:
        bones["Pelvis"] = {"position": [[0, 0, 0, 0], [strike_at * 0.6, 0, -0.05, -0.05], [strike_at, 0, 0.02, reach],
                                        [end_at, 0, 0, reach * 0.5], [length, 0, 0, 0]]}
        bones["Pelvis/Spine/LFrontLeg"] = {"rotation": [[0, 0, 0, 0], [strike_at * 0.6, 25, 0, 0], [strike_at, -45, 0, 0], [length, 0, 0, 0]]}
        bones["Pelvis/Spine/RFrontLeg"] = {"rotation": [[0, 0, 0, 0], [strike_at * 0.6, 25, 0, 0], [strike_at, -40, 0, 0], [length, 0, 0, 0]]}
        bones["Pelvis/LHindLeg"] = {"rotation": [[0, 0, 0, 0], [strike_at * 0.6, -30, 0, 0], [strike_at, 30, 0, 0], [length, 0, 0, 0]]}
        bones["Pelvis/RHindLeg"] = {"rotation": [[0, 0, 0, 0], [strike_at * 0.6, -30, 0, 0], [strike_at, 30, 0, 0], [length, 0, 0, 0]]}
    bones["Pelvis/Spine/Neck"] = {"rotation": [[0, 0, 0, 0], [strike_at * 0.6, 15, 0, 0], [strike_at, -10, 0, 0], [end_at, 5, 0, 0], [length, 0, 0, 0]]}
    bones["Pelvis/Spine/Neck/Head"] = {"rotation": [[0, 0, 0, 0], [strike_at * 0.8, -15, 0, 0], [strike_at, 10, 0, 0], [length, 0, 0, 0]]}
    bones["Pelvis/Spine/Neck/Head/Jaw"] = {"rotation": [[0, 0, 0, 0], [strike_at * 0.8, 40, 0, 0], [strike_at, 0, 0, 0],
                                                        [strike_at + 0.12, 30, 0, 0], [strike_at + 0.22, 0, 0, 0], [length, 0, 0, 0]]}
    bones["Pelvis/Tail"] = {"rotation": [[0, 0, 0, 0], [strike_at, -20, 0, 0], [length, 0, 0, 0]]}
    return clip(length, False, bones, events=strike(strike_at, end_at, sound, sound_at=strike_at * 0.3))


def humanoid_walk(period=1.0, arm=30, leg=30, lean=5):
    t = [0, period / 4, period / 2, period * 3 / 4, period]
    return {
        "Pelvis": {"position": swing(t, [(0, -0.02, 0), (0, 0, 0), (0, -0.02, 0), (0, 0, 0), (0, -0.02, 0)])},
        "Pelvis/Spine": {"rotation": swing(t, [(lean, -6, 0), (lean, 0, 0), (lean, 6, 0), (lean, 0, 0), (lean, -6, 0)])},
        "Pelvis/Spine/Head": {"rotation": swing(t, [(-lean, 4, 0), (-lean, 0, 0), (-lean, -4, 0), (-lean, 0, 0), (-lean, 4, 0)])},
        "Pelvis/Spine/LArm": {"rotation": swing(t, [(arm, 0, -6), (0, 0, -6), (-arm, 0, -6), (0, 0, -6), (arm, 0, -6)])},
        "Pelvis/Spine/LArm/LForearm": {"rotation": swing(t, [(-15, 0, 0), (-25, 0, 0), (-40, 0, 0), (-25, 0, 0), (-15, 0, 0)])},
        "Pelvis/Spine/RArm": {"rotation": swing(t, [(-arm, 0, 6), (0, 0, 6), (arm, 0, 6), (0, 0, 6), (-arm, 0, 6)])},
        "Pelvis/Spine/RArm/RForearm": {"rotation": swing(t, [(-40, 0, 0), (-25, 0, 0), (-15, 0, 0), (-25, 0, 0), (-40, 0, 0)])},
        "Pelvis/LThigh": {"rotation": swing(t, [(-leg, 0, 0), (0, 0, 0), (leg, 0, 0), (0, 0, 0), (-leg, 0, 0)])},
        "Pelvis/LThigh/LShin": {"rotation": swing(t, [(5, 0, 0), (10, 0, 0), (20, 0, 0), (60, 0, 0), (5, 0, 0)])},
        "Pelvis/RThigh": {"rotation": swing(t, [(leg, 0, 0), (0, 0, 0), (-leg, 0, 0), (0, 0, 0), (leg, 0, 0)])},
        "Pelvis/RThigh/RShin": {"rotation": swing(t, [(20, 0, 0), (60, 0, 0), (5, 0, 0), (10, 0, 0), (20, 0, 0)])},
    }


def mafia_clips(rest):
    cl = {}
    cl["Idle"] = clip(2.0, True, {
        "Pelvis/Spine": {"rotation": [[0, 0, 0, 0], [1, -2, 0, 0], [2, 0, 0, 0]]},
        "Pelvis/Spine/Head": {"rotation": [[0, 0, -8, 0], [1, 2, 8, 0], [2, 0, -8, 0]]},
        "Pelvis/Spine/LArm": {"rotation": [[0, 0, 0, -5]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, 0, 0, 5]]},
        "Pelvis/Spine/LArm/LForearm": {"rotation": [[0, -15, 0, 0]]},
        "Pelvis/Spine/RArm/RForearm": {"rotation": [[0, -15, 0, 0]]},
    })
    cl["Walk"] = clip(1.0, True, humanoid_walk())
    # A shove forward with the right hand (an attack straight ahead, or up or down).
    cl["Attack"] = clip(0.9, False, {
        "Pelvis/Spine": {"rotation": [[0, 0, 0, 0], [0.25, -5, 15, 0], [0.4, 10, -10, 0], [0.9, 0, 0, 0]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, 0, 0, 5], [0.25, -40, 0, 20], [0.4, -90, 0, 5], [0.75, -85, 0, 5], [0.9, 0, 0, 5]]},
        "Pelvis/Spine/RArm/RForearm": {"rotation": [[0, -15, 0, 0], [0.25, -90, 0, 0], [0.4, -5, 0, 0], [0.9, -15, 0, 0]]},
        "Pelvis/Spine/LArm": {"rotation": [[0, 0, 0, -5], [0.4, 20, 0, -10], [0.9, 0, 0, -5]]},
    }, events=strike(0.4, 0.75, "Sound/swish", sound_at=0.3))
    # The right arm raised out to the side (the aim of a gun, the swing of a throw or a slash), a recoil, and back.
    cl["AttackR"] = clip(1.0, False, {
        "Pelvis/Spine": {"rotation": [[0, 0, 0, 0], [0.3, 0, 0, -6], [0.8, 0, 0, -6], [1.0, 0, 0, 0]]},
        "Pelvis/Spine/Head": {"rotation": [[0, 0, 0, 0], [0.3, 0, -60, 0], [0.8, 0, -60, 0], [1.0, 0, 0, 0]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, 0, 0, 5], [0.3, 0, 0, 88], [0.4, 0, 0, 88], [0.46, 0, 0, 104],
                                           [0.6, 0, 0, 90], [0.8, 0, 0, 90], [1.0, 0, 0, 5]]},
        "Pelvis/Spine/RArm/RForearm": {"rotation": [[0, -15, 0, 0], [0.3, 0, 0, 0], [0.8, 0, 0, 0], [1.0, -15, 0, 0]]},
        "Pelvis/Spine/LArm": {"rotation": [[0, 0, 0, -5], [0.3, 0, 0, -12], [0.8, 0, 0, -12], [1.0, 0, 0, -5]]},
        "Pelvis/Spine/LArm/LForearm": {"rotation": [[0, -15, 0, 0], [0.3, -60, 0, 0], [0.8, -60, 0, 0], [1.0, -15, 0, 0]]},
        "Pelvis/LThigh": {"rotation": [[0, 0, 0, 0], [0.3, 0, 0, -8], [0.8, 0, 0, -8], [1.0, 0, 0, 0]]},
        "Pelvis/RThigh": {"rotation": [[0, 0, 0, 0], [0.3, 0, 0, 8], [0.8, 0, 0, 8], [1.0, 0, 0, 0]]},
    }, events=strike(0.4, 0.85, "Sound/shot"))
    cl["AttackL"] = mirror_clip(cl["AttackR"])
    cl["Dead"] = clip(0.3, False, {
        "Pelvis/Spine": {"rotation": [[0, 0, 0, 0], [0.1, -20, 0, 6], [0.3, -25, 0, 8]]},
        "Pelvis/Spine/Head": {"rotation": [[0, 0, 0, 0], [0.1, -35, 0, 10], [0.3, -40, 0, 15]]},
        "Pelvis/Spine/LArm": {"rotation": [[0, 0, 0, -30], [0.3, 40, 0, -100]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, 0, 0, 30], [0.3, 40, 0, 100]]},
        "Pelvis/LThigh": {"rotation": [[0, 0, 0, 0], [0.3, -30, 0, -10]]},
        "Pelvis/LThigh/LShin": {"rotation": [[0, 0, 0, 0], [0.3, 50, 0, 0]]},
        "Pelvis/RThigh": {"rotation": [[0, 0, 0, 0], [0.3, -10, 0, 10]]},
        "Pelvis/RThigh/RShin": {"rotation": [[0, 0, 0, 0], [0.3, 35, 0, 0]]},
    })
    return {k: complete(v, rest) for k, v in cl.items()}


def gorilla_clips(rest):
    cl = {}
    arms_up = {
        "Pelvis/Spine/LArm": {"rotation": [[0, -175, 0, -8], [1, -168, 0, -4], [2, -175, 0, -8]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, -175, 0, 8], [1, -168, 0, 4], [2, -175, 0, 8]]},
        "Pelvis/Spine/LArm/LForearm": {"rotation": [[0, -20, 0, 0]]},
        "Pelvis/Spine/RArm/RForearm": {"rotation": [[0, -20, 0, 0]]},
    }
    cl["Hang"] = clip(2.0, True, {
        **arms_up,
        "Pelvis/Spine/Head": {"rotation": [[0, -20, 20, 0], [1, -20, -20, 0], [2, -20, 20, 0]]},
        "Pelvis/LThigh": {"rotation": [[0, -20, 0, 0], [1, 15, 0, 0], [2, -20, 0, 0]]},
        "Pelvis/RThigh": {"rotation": [[0, 15, 0, 0], [1, -20, 0, 0], [2, 15, 0, 0]]},
        "Pelvis/LThigh/LShin": {"rotation": [[0, 30, 0, 0]]},
        "Pelvis/RThigh/RShin": {"rotation": [[0, 30, 0, 0]]},
    })
    cl["Fall"] = clip(0.6, False, {
        "Pelvis/Spine/LArm": {"rotation": [[0, -170, 0, -10], [0.3, -120, 0, -60], [0.6, -30, 0, -30]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, -170, 0, 10], [0.3, -120, 0, 60], [0.6, -30, 0, 30]]},
        "Pelvis/LThigh": {"rotation": [[0, -20, 0, 0], [0.6, -40, 0, -10]]},
        "Pelvis/RThigh": {"rotation": [[0, -20, 0, 0], [0.6, -40, 0, 10]]},
        "Pelvis/LThigh/LShin": {"rotation": [[0, 30, 0, 0], [0.6, 60, 0, 0]]},
        "Pelvis/RThigh/RShin": {"rotation": [[0, 30, 0, 0], [0.6, 60, 0, 0]]},
    })
    hunch = 22
    cl["Idle"] = clip(2.4, True, {
        "Pelvis": {"position": [[0, 0, -0.03, 0]]},
        "Pelvis/Spine": {"rotation": [[0, hunch, 0, 0], [1.2, hunch - 4, 0, 0], [2.4, hunch, 0, 0]]},
        "Pelvis/Spine/Head": {"rotation": [[0, -hunch, -15, 0], [1.2, -hunch, 15, 0], [2.4, -hunch, -15, 0]]},
        "Pelvis/Spine/LArm": {"rotation": [[0, -20, 0, -8], [1.2, -24, 0, -10], [2.4, -20, 0, -8]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, -20, 0, 8], [1.2, -24, 0, 10], [2.4, -20, 0, 8]]},
        "Pelvis/Spine/LArm/LForearm": {"rotation": [[0, -10, 0, 0]]},
        "Pelvis/Spine/RArm/RForearm": {"rotation": [[0, -10, 0, 0]]},
        "Pelvis/LThigh": {"rotation": [[0, -15, 0, -6]]},
        "Pelvis/RThigh": {"rotation": [[0, -15, 0, 6]]},
        "Pelvis/LThigh/LShin": {"rotation": [[0, 20, 0, 0]]},
        "Pelvis/RThigh/RShin": {"rotation": [[0, 20, 0, 0]]},
    })
    w = humanoid_walk(1.2, arm=35, leg=22, lean=hunch)
    cl["Walk"] = clip(1.2, True, w)
    # Both fists up and down onto the ground: the blow reaches both sides.
    cl["Attack"] = clip(1.2, False, {
        "Pelvis": {"position": [[0, 0, -0.03, 0], [0.4, 0, 0.04, 0], [0.55, 0, -0.12, 0], [0.9, 0, -0.1, 0], [1.2, 0, -0.03, 0]]},
        "Pelvis/Spine": {"rotation": [[0, hunch, 0, 0], [0.4, -12, 0, 0], [0.55, 40, 0, 0], [0.9, 35, 0, 0], [1.2, hunch, 0, 0]]},
        "Pelvis/Spine/Head": {"rotation": [[0, -hunch, 0, 0], [0.4, -10, 0, 0], [0.55, -30, 0, 0], [1.2, -hunch, 0, 0]]},
        "Pelvis/Spine/LArm": {"rotation": [[0, -20, 0, -8], [0.4, -170, 0, -20], [0.55, -50, 0, -35], [0.9, -50, 0, -35], [1.2, -20, 0, -8]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, -20, 0, 8], [0.4, -170, 0, 20], [0.55, -50, 0, 35], [0.9, -50, 0, 35], [1.2, -20, 0, 8]]},
        "Pelvis/Spine/LArm/LForearm": {"rotation": [[0, -10, 0, 0], [0.4, -30, 0, 0], [0.55, 0, 0, 0], [1.2, -10, 0, 0]]},
        "Pelvis/Spine/RArm/RForearm": {"rotation": [[0, -10, 0, 0], [0.4, -30, 0, 0], [0.55, 0, 0, 0], [1.2, -10, 0, 0]]},
        "Pelvis/LThigh": {"rotation": [[0, -15, 0, -6], [0.55, -50, 0, -15], [1.2, -15, 0, -6]]},
        "Pelvis/RThigh": {"rotation": [[0, -15, 0, 6], [0.55, -50, 0, 15], [1.2, -15, 0, 6]]},
        "Pelvis/LThigh/LShin": {"rotation": [[0, 20, 0, 0], [0.55, 70, 0, 0], [1.2, 20, 0, 0]]},
        "Pelvis/RThigh/RShin": {"rotation": [[0, 20, 0, 0], [0.55, 70, 0, 0], [1.2, 20, 0, 0]]},
    }, events=strike(0.55, 0.95, "Sound/roar", sound_at=0.05))
    cl["Dead"] = clip(0.3, False, {
        "Pelvis/Spine": {"rotation": [[0, hunch, 0, 0], [0.3, -30, 0, 10]]},
        "Pelvis/Spine/Head": {"rotation": [[0, 0, 0, 0], [0.3, -40, 0, 15]]},
        "Pelvis/Spine/LArm": {"rotation": [[0, -20, 0, -8], [0.3, 20, 0, -110]]},
        "Pelvis/Spine/RArm": {"rotation": [[0, -20, 0, 8], [0.3, 20, 0, 110]]},
    })
    return {k: complete(v, rest) for k, v in cl.items()}


def crocodile_clips(rest):
    cl = {}
    legs = ["Pelvis/Body/LFrontLeg", "Pelvis/Body/RFrontLeg", "Pelvis/LHindLeg", "Pelvis/RHindLeg"]
    cl["Idle"] = clip(3.0, True, {
        "Pelvis/Tail": {"rotation": [[0, 0, 10, 0], [1.5, 0, -10, 0], [3, 0, 10, 0]]},
        "Pelvis/Tail/Tail2": {"rotation": [[0, 0, 12, 0], [1.5, 0, -12, 0], [3, 0, 12, 0]]},
        "Pelvis/Tail/Tail2/Tail3": {"rotation": [[0, 0, 15, 0], [1.5, 0, -15, 0], [3, 0, 15, 0]]},
        "Pelvis/Body/Head": {"rotation": [[0, 0, 0, 0], [2.0, 0, 0, 0], [2.3, -6, 0, 0], [2.6, 0, 0, 0], [3, 0, 0, 0]]},
        "Pelvis/Body/Head/Chin": {"rotation": [[0, 0, 0, 0], [2.0, 0, 0, 0], [2.3, 14, 0, 0], [2.6, 0, 0, 0], [3, 0, 0, 0]]},
    })
    t = [0, 0.3, 0.6, 0.9, 1.2]
    cl["Walk"] = clip(1.2, True, {
        "Pelvis": {"rotation": swing(t, [(0, -8, 0), (0, 0, 0), (0, 8, 0), (0, 0, 0), (0, -8, 0)])},
        "Pelvis/Body": {"rotation": swing(t, [(0, 10, 0), (0, 0, 0), (0, -10, 0), (0, 0, 0), (0, 10, 0)])},
        "Pelvis/Body/Head": {"rotation": swing(t, [(0, -6, 0), (0, 0, 0), (0, 6, 0), (0, 0, 0), (0, -6, 0)])},
        "Pelvis/Tail": {"rotation": swing(t, [(0, 12, 0), (0, 0, 0), (0, -12, 0), (0, 0, 0), (0, 12, 0)])},
        "Pelvis/Tail/Tail2": {"rotation": swing(t, [(0, 15, 0), (0, 0, 0), (0, -15, 0), (0, 0, 0), (0, 15, 0)])},
        legs[0]: {"rotation": swing(t, [(-35, 0, 0), (0, 0, 15), (35, 0, 0), (0, 0, 0), (-35, 0, 0)])},
        legs[1]: {"rotation": swing(t, [(35, 0, 0), (0, 0, 0), (-35, 0, 0), (0, 0, -15), (35, 0, 0)])},
        legs[2]: {"rotation": swing(t, [(35, 0, 0), (0, 0, 0), (-35, 0, 0), (0, 0, 15), (35, 0, 0)])},
        legs[3]: {"rotation": swing(t, [(-35, 0, 0), (0, 0, -15), (35, 0, 0), (0, 0, 0), (-35, 0, 0)])},
    })
    # The jaws gape and snap shut at the strike, then hold closed until the crocodile is sent back.
    cl["Bite"] = clip(0.6, False, {
        "Pelvis": {"position": [[0, 0, 0, 0], [0.15, 0, 0.02, -0.04], [0.25, 0, 0.03, 0.12], [0.6, 0, 0, 0.06]]},
        "Pelvis/Body/Head": {"rotation": [[0, 0, 0, 0], [0.15, -28, 0, 0], [0.25, 4, 0, 0], [0.6, 0, 0, 0]]},
        "Pelvis/Body/Head/Chin": {"rotation": [[0, 0, 0, 0], [0.15, 40, 0, 0], [0.25, 0, 0, 0], [0.6, 0, 0, 0]]},
        "Pelvis/Tail": {"rotation": [[0, 0, 0, 0], [0.25, 0, 25, 0], [0.6, 0, 10, 0]]},
        "Pelvis/Tail/Tail2": {"rotation": [[0, 0, 0, 0], [0.25, 0, 30, 0], [0.6, 0, 10, 0]]},
    }, events=strike(0.25, 0.5, "Sound/bite", sound_at=0.22))
    cl["Back"] = clip(0.5, False, {
        "Pelvis": {"position": [[0, 0, 0, 0.06], [0.5, 0, 0, 0]]},
        "Pelvis/Tail": {"rotation": [[0, 0, 10, 0], [0.5, 0, 0, 0]]},
        "Pelvis/Tail/Tail2": {"rotation": [[0, 0, 10, 0], [0.5, 0, 0, 0]]},
    })
    chew = [0, 0.25, 0.5, 0.75, 1.0]
    cl["Eat"] = clip(1.0, True, {
        "Pelvis/Body/Head": {"rotation": swing(chew, [(-10, 0, 0), (4, 6, 0), (-10, 0, 0), (4, -6, 0), (-10, 0, 0)])},
        "Pelvis/Body/Head/Chin": {"rotation": swing(chew, [(30, 0, 0), (0, 0, 0), (30, 0, 0), (0, 0, 0), (30, 0, 0)])},
        "Pelvis/Tail": {"rotation": swing([0, 0.5, 1], [(0, 15, 0), (0, -15, 0), (0, 15, 0)])},
    }, events=[ev(0.25, "PlaySe", string="Sound/eat")])
    cl["EatWalk"] = json_copy(cl["Walk"])
    cl["EatWalk"]["bones"] = [b for b in cl["EatWalk"]["bones"] if "Chin" not in b["path"]] + \
        [{"path": "Pelvis/Body/Head/Chin", "rotation": [[0, 20, 0, 0], [0.6, 5, 0, 0], [1.2, 20, 0, 0]]}]
    cl["Dead"] = clip(0.3, False, {
        "Pelvis": {"rotation": [[0, 0, 0, 0], [0.3, 0, 0, 160]]},
        "Pelvis/Body/Head/Chin": {"rotation": [[0, 0, 0, 0], [0.3, 35, 0, 0]]},
    })
    return {k: complete(v, rest) for k, v in cl.items()}


def json_copy(o):
    import json
    return json.loads(json.dumps(o))


# ---------------------------------------------------------------- controllers

ATTACK_PARAMS = [param("Attack", "trigger"), param("Attack_R", "trigger"), param("Attack_L", "trigger"),
                 param("Attack_Up", "trigger"), param("Attack_Down", "trigger"), param("Eat", "bool", False),
                 param("MoveSpeed", "float", 0), param("Grounded", "bool", False), param("Dead", "bool", False)]


def attack_any(sides):
    """Attack orders from any state: the side states first (each needs both triggers), then the plain one."""
    out = [to("Dead", when("Dead"), duration=0.05)]
    if sides:
        out += [to("AttackR", when("Attack"), when("Attack_R"), duration=0.08, self_ok=True),
                to("AttackL", when("Attack"), when("Attack_L"), duration=0.08, self_ok=True)]
    out.append(to("Attack", when("Attack"), duration=0.08, self_ok=True))
    return out


def moving_states(kind, eat, idle="Idle"):
    """Idle and walking, and (for eaters) eating on the spot and walking to the food with the head down."""
    go = [to("Walk", when("MoveSpeed", "greater", 0.05), duration=0.2)]
    eat_in = [to("EatWalk", when("Eat"), when("MoveSpeed", "greater", 0.05), duration=0.2),
              to("Eat", when("Eat"), duration=0.25)] if eat else []
    states = [
        state("Idle", CLIPS + kind + "Idle", transitions=eat_in + go),
        state("Walk", CLIPS + kind + "Walk", speed_parameter="MoveSpeed",
              transitions=eat_in + [to("Idle", when("MoveSpeed", "less", 0.05), duration=0.2)]),
    ]
    if eat:
        states += [
            state("Eat", CLIPS + kind + "Eat", tag="Eat",
                  transitions=[to("Idle", when("Eat", "ifNot"), duration=0.25),
                               to("EatWalk", when("MoveSpeed", "greater", 0.05), duration=0.2)]),
            state("EatWalk", CLIPS + kind + "EatWalk", tag="Eat", speed_parameter="MoveSpeed",
                  transitions=[to("Idle", when("Eat", "ifNot"), duration=0.25),
                               to("Eat", when("MoveSpeed", "less", 0.05), duration=0.2)]),
        ]
    return states


def attack_states(kind, sides):
    back = [to("Idle", exit_time=1, duration=0.12)]
    s = [state("Attack", CLIPS + kind + "Attack", tag="Attack", transitions=back)]
    if sides:
        s += [state("AttackR", CLIPS + kind + "AttackR", tag="Attack", transitions=back),
              state("AttackL", CLIPS + kind + "AttackL", tag="Attack", transitions=back)]
    return s


def standard_controller(kind, eat, sides):
    return controller(ATTACK_PARAMS, "Idle",
                      moving_states(kind, eat) + attack_states(kind, sides) + [state("Dead", CLIPS + kind + "Dead", tag="Dead")],
                      attack_any(sides))


def crocodile_controller():
    params = ATTACK_PARAMS + [param("Action", "trigger"), param("Back", "trigger")]
    states = moving_states("Crocodile", True) + [
        state("Bite", CLIPS + "CrocodileBite", tag="Attack",
              transitions=[to("Back", when("Back"), duration=0.1)]),
        state("Back", CLIPS + "CrocodileBack", transitions=[to("Idle", exit_time=1, duration=0.15)]),
        state("Dead", CLIPS + "CrocodileDead", tag="Dead"),
    ]
    any_state = [to("Dead", when("Dead"), duration=0.05), to("Bite", when("Action"), duration=0.05, self_ok=True)]
    return controller(params, "Idle", states, any_state)


def gorilla_controller():
    params = ATTACK_PARAMS + [param("IsRope", "trigger"), param("IsFall", "trigger")]
    states = [state("Hang", CLIPS + "GorillaHang", tag="Hang", transitions=[to("Fall", when("IsFall"), duration=0.1)]),
              state("Fall", CLIPS + "GorillaFall", tag="Air", transitions=[to("Idle", exit_time=1, duration=0.2)])]
    states += moving_states("Gorilla", False) + attack_states("Gorilla", False) + [state("Dead", CLIPS + "GorillaDead", tag="Dead")]
    any_state = [to("Dead", when("Dead"), duration=0.05), to("Hang", when("IsRope"), duration=0),
                 to("Fall", when("IsFall"), duration=0.1)] + attack_any(False)[1:]
    return controller(params, "Idle", states, any_state)


# ---------------------------------------------------------------- models and actors

def avatar(kind, model, comment):
    set_layer(model, "Enemy")
    model["name"] = kind
    model["components"] = [
        marker("Root"),
        {"$type": "Engine.Animation.Animator", "Controller": f"Anim/Enemy/{kind}"},
        "AnimEvent",
        "SePlayer",
    ]
    model.pop("layer", None)
    write(f"Avatar/Enemy/{kind}.json", model, comment)


def write_clips(kind, clips, what):
    for name, c in clips.items():
        write(f"{CLIPS}{kind}{name}.anim", c, f"{kind} {name}: {what.get(name, name.lower())}", line_comment=True)


def actor(file, kind, comment, body, brain, weapons=(), children=(), mass=1.0, mover=None, follower=None, extra=()):
    """An enemy actor: its body, blackboard, brain, weapons and model."""
    size, center = body
    # The box reaches 2 cm below the feet, as the human's does: at rest the origin stands just above the ground, where
    # the ground sensing's ray down still sees the floor when a contact flickers.
    center = (center[0], size[1] / 2 - 0.02, center[2])
    # The centre of mass is the body box's own: hit boxes are triggers on the same body, and one switched on for a
    # strike must not move the centre (the body would jump a little and seem to gain energy at every strike).
    comps = [
        {"$type": "Rigidbody", "Mass": mass, "Constraints": "FreezePositionZ|FreezeRotationX|FreezeRotationZ",
         "CollisionDetectionMode": "ContinuousSpeculative", "CenterOfMass": list(center)},
        box_collider(size, center),
        {"$type": "Enemy.Provider", "_Identifier": kind},
        "Enemy.Controller",
        "Actor.Collider",
    ]
    if kind != "Crocodile":
        comps.append("Enemy.Damager")
    comps.append({"$type": "Enemy.Mover", **(mover or {})})
    comps.append("Enemy.Animator")
    comps += list(brain)
    if follower is not None:
        comps.append({"$type": "Enemy.Follower", "_Eyes": "@Eyes", **follower})
    comps += list(weapons)
    comps += list(extra)
    root = node(file, layer="Enemy", components=comps,
                children=[{"template": f"Avatar/Enemy/{kind}"}] + list(children))
    for ch in root["children"]:
        if "template" not in ch:
            set_layer(ch, "Enemy")
    write(f"Actor/Enemy/{file}.json", root, comment)


def hit_box(name, position, size, hazard="Dead", weapon=True):
    comps = [box_collider(size, trigger=True), hazard]
    if weapon:
        comps.append("Weapon.Body")
    return node(name, position, components=comps)


def sight(eyes="@Eyes", directions=((1, 0, 0), (-1, 0, 0)), **more):
    return {"$type": "Enemy.Attacker", "_Eyes": eyes, "_Direction": [list(d) for d in directions], **more}


# ---- shells and held weapons (the projectiles are the shells of the game's shell components)

def shells():
    trail = lambda t, w, c0, c1: {"$type": "TrailRenderer", "Time": t, "StartWidth": w, "EndWidth": 0, "StartColor": c0, "EndColor": c1,
                                  "SharedMaterial": {"shader": "Standard/Unlit", "blend": "Transparent"}}
    burst = lambda color, extra=(): node("End", components=[{"$type": "Engine.Animation.Animator", "ControllerPath": "Anim/ShellEnd"},
                                                             {"$type": "SePlayer", "_Volume": 0.7}],
                                         children=[node("Burst", active=False, scale=0.1, components=[
                                             {"$type": "MeshFilter", "Mesh": "Sphere"},
                                             {"$type": "MeshRenderer", "SharedMaterial": {"shader": "Standard/Unlit", "blend": "Additive", "color": color}},
                                             *extra])])
    write("Shell/Enemy/Bullet.json", node("Bullet", layer="Shell", components=[
        {"$type": "Rigidbody", "Mass": 0.05, "UseGravity": False, "CollisionDetectionMode": "ContinuousSpeculative"},
        sphere_collider(0.07, trigger=True),
        {"$type": "ShellVelocity", "_Speed": 11, "_Life": 1.2, "_IsDetectedTrigger": True, "_AnimExitStateName": "End"},
        "Flight",
    ], children=[
        part("Slug", "Capsule", (0, 0, 0), (0.05, 0.06, 0.05), "#E8C25A", rotation=(90, 0, 0), gloss=0.9),
        node("Trail", (0, 0, -0.04), components=[trail(0.12, 0.05, "#FFF3C0D0", "#FFF3C000")]),
        burst("#FFE9A0"),
    ]), "A pistol shot: flies straight along its forward axis and kills what it reaches; it ends on the first solid "
        "thing it touches (ropes and ForeWall glass let it pass) or after 1.2 s. Fired by the mafia's gun.")
    write("Shell/Enemy/Slash.json", node("Slash", layer="Shell", components=[
        {"$type": "Rigidbody", "Mass": 0.05, "UseGravity": False},
        box_collider((0.12, 0.8, 0.4), trigger=True),
        {"$type": "ShellVelocity", "_Speed": 7, "_Life": 0.28, "_IsDetectedTrigger": True},
        "Flight",
    ], children=[
        part("Arc", "Sphere", (0, 0, 0.05), (0.08, 0.8, 0.3), "#FFFFFF", gloss=0.9),
        node("Trail", (0, 0.35, 0), components=[trail(0.1, 0.06, "#FFFFFFB0", "#FFFFFF00")]),
        node("TrailLow", (0, -0.35, 0), components=[trail(0.1, 0.06, "#FFFFFFB0", "#FFFFFF00")]),
    ]), "A knife's slash: a short-lived arc that leaves the hand along the attack, kills what it reaches and ends on "
        "the first solid thing (or after 0.28 s, about two metres).")
    write("Shell/Enemy/Grenade.json", node("Grenade", layer="Shell", components=[
        {"$type": "Rigidbody", "Mass": 0.3, "CollisionDetectionMode": "ContinuousSpeculative"},
        sphere_collider(0.09),
        {"$type": "ShellGrenade", "_BlueprintExplosion": "Shell/Explosion"},
        {"$type": "SePlayer", "_Clip": "Sound/throw", "_PlayOnStart": True, "_Volume": 0.8},
    ], children=[
        ball("Shell", (0, 0, 0), (0.17, 0.19, 0.17), "#4B6B2E", gloss=0.4),
        box("Band", (0, 0, 0), (0.18, 0.03, 0.18), "#2F4420"),
        part("Lever", "Cylinder", (0.03, 0.1, 0), (0.03, 0.03, 0.03), "#9AA0A6", gloss=0.9),
        node("Trail", components=[trail(0.2, 0.06, "#DDDDDD90", "#DDDDDD00")]),
    ]), "A thrown grenade: launched by its thrower with a velocity, harmless to touch; at its first hit (the floor, a "
        "wall, a crate, an actor) it leaves a blast.")
    write("Shell/Enemy/Rocket.json", node("Rocket", layer="Shell", components=[
        {"$type": "Rigidbody", "Mass": 0.3, "UseGravity": False, "CollisionDetectionMode": "ContinuousSpeculative"},
        box_collider((0.14, 0.14, 0.4), trigger=True),
        {"$type": "ShellVelocity", "_Speed": 5, "_Life": 2.5, "_IsDetectedTrigger": True, "_AnimExitStateName": "End"},
        "Flight",
        {"$type": "SePlayer", "_Clip": "Sound/shell_fire", "_PlayOnStart": True, "_Volume": 0.7},
    ], children=[
        rod("Body", (0, 0, 0), 0.06, 0.34, "#5B6B3A", axis="z"),
        part("Tip", "Sphere", (0, 0, 0.2), (0.11, 0.11, 0.16), "#B5402E"),
        box("FinUp", (0, 0.07, -0.16), (0.02, 0.08, 0.1), "#3E4A28"),
        box("FinSide", (0.07, 0, -0.16), (0.08, 0.02, 0.1), "#3E4A28"),
        node("Trail", (0, 0, -0.2), components=[trail(0.35, 0.12, "#FFB24AD0", "#80808000")]),
        burst("#FFB24A", extra=[{"$type": "ShellEffect", "_Blueprint": "Shell/Explosion"}]),
    ]), "A rocket from the mafia's launcher: flies straight, slowly, and where it first strikes something solid (or "
        "after 2.5 s) it bursts into a blast.")


def held(kind):
    """The model of a held weapon, drawn along the forearm (-y of the hand) so it points where the arm points."""
    metal, dark = "#3C4046", "#1E2024"
    if kind == "Gun":
        return [box("Barrel", (0, -0.1, 0.01), (0.035, 0.17, 0.04), metal, gloss=0.9),
                box("Grip", (0, -0.02, -0.03), (0.03, 0.05, 0.07), dark),
                node("Muzzle", (0, -0.2, 0.01))]
    if kind == "Knife":
        return [box("Blade", (0, -0.14, 0.02), (0.012, 0.2, 0.045), "#D7DCE2", gloss=0.95),
                box("Guard", (0, -0.035, 0.02), (0.03, 0.015, 0.07), metal),
                box("Handle", (0, 0.0, 0.02), (0.03, 0.06, 0.03), "#5A3A22")]
    if kind == "Grenade":
        return [ball("Shell", (0, -0.05, 0.03), (0.1, 0.11, 0.1), "#4B6B2E", gloss=0.4),
                box("Band", (0, -0.05, 0.03), (0.105, 0.02, 0.105), "#2F4420")]
    raise ValueError(kind)


def mafia_variants(mafia_body):
    hand = "@Mafia/Pelvis/Spine/{}Arm/{}Forearm/{}Hand"
    lh, rh = hand.format("L", "L", "L"), hand.format("R", "R", "R")
    base = {"template": "Actor/Enemy/Mafia"}

    def variant(name, comment, comps, children):
        v = dict(base)
        v["name"] = name
        v["components"] = comps
        v["children"] = children
        write(f"Actor/Enemy/{name}.json", v, comment)

    variant("MafiaGun", "A mafioso with a pistol: it turns to the camera, holds the gun out on the side where it sees the "
            "human (the right hand toward -x) and shoots along x; walls do not hide the human from it, but stop its shots.",
            [sight(_MaxDistance=8, _HalfExtents=[0.01, 0.15, 0.5])],
            [node("Gun", components=[{"$type": "Gun", "_Muzzle": "@Gun/Muzzle", "_Shell": "Shell/Enemy/Bullet",
                                      "_LeftHand": lh, "_RightHand": rh}], children=held("Gun"), layer="Enemy")])
    variant("MafiaKnife", "A mafioso with a knife: a human that comes within three metres on either side gets a slash that "
            "flies about two metres along x.",
            [sight(_MaxDistance=3, _HalfExtents=[0.01, 0.15, 0.5])],
            [node("Knife", components=[{"$type": "Knife", "_Shell": "Shell/Enemy/Slash", "_Joint": rh}],
                  children=held("Knife"), layer="Enemy")])
    variant("MafiaGrenade", "A mafioso with grenades: when it sees the human on either side it turns to the camera and "
            "throws one in an arc toward it (x mirrors the throw); it blasts where it lands, about two metres off.",
            [sight(_MaxDistance=7, _HalfExtents=[0.01, 0.15, 0.5])],
            [node("Grenade", components=[{"$type": "Grenade", "_Shell": "Shell/Enemy/Grenade", "_LeftHand": lh, "_RightHand": rh,
                                          "_Offset": [0.45, 1.45, 0], "_Force": [2.0, 3.0, 0]}],
                  children=held("Grenade"), layer="Enemy")])
    variant("MafiaLauncher", "A mafioso with a rocket tube held across its belly: it turns to the camera and fires a slow "
            "rocket along x at a human it sees on either side; the rocket blasts where it strikes.",
            [sight(_MaxDistance=9, _HalfExtents=[0.01, 0.15, 0.5])],
            [node("Launcher", (0, 0.92, 0.2), components=[{"$type": "Launcher", "_Muzzle": "@Launcher/Muzzle", "_Shell": "Shell/Enemy/Rocket"}],
                  children=[rod("Tube", (0, 0, 0), 0.075, 0.9, "#4E5A34", axis="x", capsule=False),
                            part("RingL", "Cylinder", (-0.44, 0, 0), (0.17, 0.02, 0.17), "#2E3520", rotation=(0, 0, 90)),
                            part("RingR", "Cylinder", (0.44, 0, 0), (0.17, 0.02, 0.17), "#2E3520", rotation=(0, 0, 90)),
                            box("Sight", (0, 0.1, 0.02), (0.06, 0.06, 0.1), "#2E3520"),
                            node("Muzzle", (0, 0, 0.05))], layer="Enemy")])


def enemy_board():
    """The board an enemy stands on while ropes hold it: planks that burst apart, then shrink away."""
    wood, dark = "#A8743F", "#6E4A26"
    planks = []
    for i, x in enumerate((-0.52, -0.26, 0, 0.26, 0.52)):
        planks.append(node(f"Plank{i}", (x, -0.05, 0), components=[box_collider((0.25, 0.08, 0.56))], children=[
            node("Mesh", children=[box("Wood", (0, 0, 0), (0.25, 0.08, 0.56), wood if i % 2 == 0 else "#B98550"),
                                   box("Nail", (0, 0.042, 0.2), (0.03, 0.01, 0.03), "#9AA0A6", gloss=0.9),
                                   box("Grain", (0, 0.041, -0.05), (0.2, 0.005, 0.02), dark)])]))
    write("Stage/Parts/EnemyBoard.json", set_layer(node("EnemyBoard", components=[
        {"$type": "Engine.Animation.Animator", "ControllerPath": "Anim/Enemy/Board"},
        {"$type": "SePlayer", "_Volume": 0.8},
    ], children=planks), "Enemy"), "The board an enemy stands on while ropes hold it up (1.3 m of planks under its feet). Add it "
        "as a child named Board of the enemy's instance, put EnemyBoard on the enemy (\"_Anim\": \"@<enemy>/Board:Animator\") "
        "and tie the ropes to the enemy. When the enemy reaches the ground (y 0) or dies, the planks burst apart and fade.")
    fade = lambda i: {"path": f"Plank{i}/Mesh", "property": "localScale", "keys": [[0, 1], [1.0, 1], [1.4, 0.05]]}
    write(CLIPS + "BoardBreak.anim", {"length": 1.4, "loop": False, "bones": [], "properties": [fade(i) for i in range(5)],
                                      "events": [ev(0, "PlaySe", string="Sound/break")]},
          "Board Break: the planks fly for a second, then shrink away", line_comment=True)
    write(CLIPS + "BoardIdle.anim", {"length": 1, "loop": True, "bones": [],
                                     "properties": [{"path": f"Plank{i}/Mesh", "property": "localScale", "keys": [[0, 1], [1, 1]]} for i in range(5)]},
          "Board Idle: whole", line_comment=True)
    write("Anim/Enemy/Board.controller", controller([param("Break", "trigger")], "Idle", [
        state("Idle", CLIPS + "BoardIdle", transitions=[to("Break", when("Break"), duration=0)]),
        state("Break", CLIPS + "BoardBreak"),
    ]), "The enemy board: whole until \"Break\", then the state Break plays the planks away (the board hides itself "
        "once it has played through).", line_comment=True)


def main():
    shells()
    enemy_board()
    # ---- mafia
    model, rest = humanoid(mafia_look())
    # Its bones are light (50 to 300 g): undamped, a dead mafioso's limbs swing on and a weight landing on it squeezes
    # the whole ragdoll out from under it; damped like the crocodile's, it comes to rest where it fell.
    damp(model, (1.0, 6.0))
    avatar("Mafia", model, "A mafioso of simple shapes: dark suit, hat and glasses; the human's bones (facing +z, origin at the feet).")
    write_clips("Mafia", mafia_clips(rest), {
        "Idle": "standing, looking about", "Walk": "one metre a cycle, played at MoveSpeed",
        "Attack": "a shove straight ahead (strike at 0.4)", "AttackR": "the right arm out to -x, a recoil at 0.4",
        "AttackL": "the left arm out to +x (the mirror of AttackR)", "Dead": "struck"})
    write("Anim/Enemy/Mafia.controller", standard_controller("Mafia", eat=False, sides=True),
          "The mafia's states: idle and walk by MoveSpeed; Attack with Attack_R or Attack_L raises that arm (both "
          "triggers needed), Attack alone shoves ahead; every attack leaves at its end; Dead from anywhere.",
          line_comment=True)
    mafia_body = ((0.44, 1.1, 0.3), (0, 0.55, 0))
    eyes = node("Eyes", (0, 0.9, 0))
    actor("Mafia", "Mafia", "The mafioso the armed ones are made from (Actor/Enemy/Mafia<Weapon>): it looks both ways "
          "along x and makes its moves, but has nothing to strike with.",
          mafia_body, [], children=[eyes])
    mafia_variants(mafia_body)

    # ---- dog
    model, rest = quadruped(dog_look(), {"ears": "floppy", "tail_lift": 40})
    avatar("Dog", model, "A dog of simple shapes: hips, chest, neck, head with a hinged jaw, four two-part legs, a tail (facing +z).")
    write_clips("Dog", quad_clips("Dog", rest, lunge(0.8, 0.3, 0.65, "Sound/bark"), {"eat": "Sound/eat"}), {
        "Attack": "a lunging bite (strike at 0.3)", "Eat": "chewing with the head down", "EatWalk": "walking head down"})
    write("Anim/Enemy/Dog.controller", standard_controller("Dog", eat=True, sides=False),
          "The dog's states: idle and walk by MoveSpeed, eating (tag Eat) while Eat holds, a lunge on Attack, Dead.",
          line_comment=True)
    actor("Dog", "Dog", "A guard dog: it patrols where a zone tells it, lunges at the human it sees on either side and bites; it stops for meat.",
          ((0.3, 0.5, 0.8), (0, 0.25, 0)),
          [sight(_HalfExtents=[0.01, 0.1, 0.5], _MaxDistance=4)],
          weapons=[{"$type": "Tackle", "_Collider": "@Bite:BoxCollider", "_Speed": 3.5, "_OffsetDistance": 0.45}],
          children=[node("Eyes", (0, 0.5, 0.3)), hit_box("Bite", (0, 0.4, 0.55), (0.3, 0.5, 0.4))],
          mover={"_SpeedMax": 1.6, "_IdleSec": 0.6}, follower={"_OffsetDistance": 0.72, "_Speed": 1.2, "_Offset": [0, -0.38, 0]})

    # ---- bear
    model, rest = quadruped(bear_look(), {
        "hip_y": 0.6, "length": 0.6, "hips": (0.42, 0.4, 0.45), "chest": (0.46, 0.44, 0.5), "neck": (0.11, 0.18),
        "head_r": 0.17, "snout": (0.14, 0.11, 0.14), "leg_r": 0.07, "leg_x": 0.15, "tail": (0.04, 0.08, 1),
        "tail_lift": 20, "mass": 3.0, "ears": "round", "paw": 0.1})
    avatar("Bear", model, "A brown bear of simple shapes: heavy quadruped with a hump, round ears and a short tail (facing +z).")
    write_clips("Bear", quad_clips("Bear", rest, lunge(1.6, 0.3, 1.45, "Sound/roar", run=True, period=0.45), {"eat": "Sound/eat"},
                                   stride=22, lift=35, walk_period=1.3), {
        "Attack": "a galloping charge (from the strike at 0.3 to its end at 1.45)"})
    write("Anim/Enemy/Bear.controller", standard_controller("Bear", eat=True, sides=False),
          "The bear's states: idle and walk by MoveSpeed, eating while Eat holds, a charge on Attack, Dead.",
          line_comment=True)
    actor("Bear", "Bear", "A bear: it turns to the side where it sees the human and charges along x until it stops short of it, claws out.",
          ((0.6, 0.95, 1.2), (0, 0.475, 0)),
          [sight(_HalfExtents=[0.01, 0.1, 0.5])],
          weapons=[{"$type": "Tackle", "_Collider": "@Charge:BoxCollider", "_Speed": 4.5, "_OffsetDistance": 0.55}],
          children=[node("Eyes", (0, 0.9, 0.5)), hit_box("Charge", (0, 0.55, 0.75), (0.6, 0.9, 0.5), weapon=False),
                    hit_box("Claws", (0, 0.5, 0.8), (0.7, 0.6, 0.6))],
          mass=3.0, mover={"_SpeedMax": 1.2, "_IdleSec": 1.0}, follower={"_OffsetDistance": 0.92, "_Offset": [0, -0.78, 0]})

    # ---- tiger
    model, rest = quadruped(tiger_look(), {
        "hip_y": 0.5, "length": 0.75, "hips": (0.3, 0.28, 0.4), "chest": (0.32, 0.3, 0.42), "neck": (0.08, 0.16),
        "head_r": 0.14, "snout": (0.12, 0.09, 0.1), "leg_r": 0.05, "leg_x": 0.1, "tail": (0.03, 0.2, 3),
        "tail_lift": 10, "mass": 2.0, "ears": "round", "paw": 0.08})
    avatar("Tiger", model, "A tiger of simple shapes: long striped quadruped with a three-part tail (facing +z).")
    write_clips("Tiger", quad_clips("Tiger", rest, lunge(1.4, 0.35, 1.25, "Sound/growl", run=True, period=0.35), {"eat": "Sound/eat"},
                                    eat=False, stride=26, lift=40, walk_period=1.1), {
        "Attack": "a crouch and a bounding pounce (strike at 0.35, end at 1.25)"})
    write("Anim/Enemy/Tiger.controller", standard_controller("Tiger", eat=False, sides=False),
          "The tiger's states: idle and walk by MoveSpeed, a pounce on Attack, Dead.", line_comment=True)
    actor("Tiger", "Tiger", "A tiger: it turns to the side where it sees the human and pounces, fast, stopping just short of it.",
          ((0.4, 0.8, 1.3), (0, 0.4, 0)),
          [sight(_HalfExtents=[0.01, 0.1, 0.5])],
          weapons=[{"$type": "Tackle", "_Collider": "@Pounce:BoxCollider", "_Speed": 4, "_OffsetDistance": 0.5}],
          children=[node("Eyes", (0, 0.75, 0.6)), hit_box("Pounce", (0, 0.5, 0.8), (0.5, 0.8, 0.5))],
          mass=2.0, mover={"_SpeedMax": 2.2, "_IdleSec": 0.8})

    # ---- crocodile
    model, rest = crocodile_body()
    avatar("Crocodile", model, "A crocodile of simple shapes: flat body, long head with a hinged chin, short legs and a three-part tail (facing +z).")
    write_clips("Crocodile", crocodile_clips(rest), {
        "Bite": "the jaws gape and snap (strike at 0.25); held until Back", "Back": "settling back to idle",
        "Eat": "chewing", "EatWalk": "crawling to food"})
    write("Anim/Enemy/Crocodile.controller", crocodile_controller(),
          "The crocodile's states: idle and crawl by MoveSpeed, eating (tag Eat); \"Action\" bites (tag Attack, so "
          "the attack ends when the bite is left) and holds until \"Back\"; Dead from anywhere.", line_comment=True)
    actor("Crocodile", "Crocodile",
          "A crocodile, placed facing -x (turned -90 about y): it snaps at a human that comes into its sight ahead, its bite "
          "following the chin; meat makes it crawl over and eat. Its sight and bite reach a metre to either side of its "
          "lane, so it can lie in water just behind the path. Only a blast or a fall on it from the side kills it, and "
          "it turns into a ragdoll.",
          ((0.4, 0.35, 1.5), (0, 0.175, -0.1)),
          [sight(directions=((-1, 0, 0),), _HalfExtents=[0.01, 0.1, 1.0], _MaxDistance=1.6)],
          weapons=[{"$type": "Enemy.Crocodile", "_JointChin": "@Crocodile/Pelvis/Body/Head/Chin", "_AttackCollider": "@BiteBox",
                    "_MeshRoot": "@Crocodile", "_AttackToIdleSec": 1.0}],
          children=[node("Eyes", (0, 0.3, 0.5)),
                    node("BiteBox", (0, 0.2, 0.95), components=[box_collider((2.0, 0.45, 0.7), trigger=True), "Dead"])],
          mass=2.5, mover={"_SpeedMax": 0.8}, follower={"_OffsetDistance": 0.98, "_Speed": 0.8,
                                                        "_HalfExtents": [0.01, 0.06, 1.0], "_Offset": [0, -0.18, 0]})

    # ---- gorilla
    model, rest = humanoid(gorilla_look(), {
        "hip_y": 0.62, "pelvis": (0.46, 0.22, 0.32), "spine_y": 0.08, "torso": (0.64, 0.6, 0.42), "head_y": 0.56,
        "head_r": 0.17, "shoulder": (0.38, 0.47), "arm": (0.4, 0.4), "arm_r": (0.1, 0.09), "hip_x": 0.14,
        "hip_dy": -0.06, "leg": (0.28, 0.26), "leg_r": (0.11, 0.1), "hand_d": 0.17, "mass": 3.0, "foot": 1.4})
    damp(model, DAMPING)     # a dead gorilla's long arms come to rest like an animal's limbs
    avatar("Gorilla", model, "A gorilla of simple shapes: big hunched figure with long arms and a crest, on the human's bones (facing +z).")
    write_clips("Gorilla", gorilla_clips(rest), {
        "Hang": "holding on above its head", "Fall": "let go, flailing", "Idle": "hunched, looking about",
        "Walk": "a heavy rolling walk", "Attack": "both fists raised and slammed down (strike at 0.55)"})
    write("Anim/Enemy/Gorilla.controller", gorilla_controller(),
          "The gorilla's states: \"IsRope\" hangs it, \"IsFall\" lets it fall and stand; idle and walk by MoveSpeed; "
          "Attack slams the ground on both sides; Dead from anywhere.", line_comment=True)
    actor("Gorilla", "Gorilla",
          "A gorilla: it leaps at a human it sees within three metres on either side and pounds the ground. Set Enemy.Gorilla's _IsFixedRope in the "
          "stage and put it in a group node with a rope: it hangs there until the rope is cut or the human goes free.",
          ((0.75, 1.45, 0.55), (0, 0.725, 0)),
          [sight(_HalfExtents=[0.01, 0.2, 0.5], _MaxDistance=3)],
          weapons=[{"$type": "Tackle", "_Collider": "@Pound:BoxCollider", "_Speed": 4, "_OffsetDistance": 0.8}],
          children=[node("Eyes", (0, 0.9, 0)), hit_box("Pound", (0, 0.4, 0), (2.6, 0.8, 0.8))],
          mass=3.0, mover={"_SpeedMax": 1.2, "_IdleSec": 0.5},
          extra=[{"$type": "Enemy.Gorilla", "_IsFixedRope": False}])


if __name__ == "__main__":
    main()
