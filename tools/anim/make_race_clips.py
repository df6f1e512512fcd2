#!/usr/bin/env python3
"""Writes the versus racer's motions and its animator controller.

Clips (src/Lumek/assets/resources/Anim/Clips/): RaceRun (the run of the race), RaceDance1..7 (the winner's seven
dances) and RaceLose (the loser's slump), in the keyframe form of the human's clips: bone keys [time, x, y, z] of
Euler degrees, the pelvis also keyed in position. Every motion is a loop drawn from sines over its length, so a
dance is a few numbers per bone rather than hand-placed keys.

Controller (src/Lumek/assets/resources/Anim/Racer.controller): the actor's parameters (read from Human.controller, so
the racer's driver writes the same names on every skin) plus the triggers "Win" and "Lose"; the ground states of the
human (stand, run, fall, land, jump, dead) starting on the ground; "Win" picks dance k for "MoveSpeed" in
(k - 0.5, k + 0.5), k = 0..6; "Lose" plays the slump. A racer that comes back after a death leaves "Dead" when the
driver clears it.

Run from the repository root: python3 tools/anim/make_race_clips.py
"""
import json
import math
import os
import re

ROOT = os.path.join(os.path.dirname(__file__), "..", "..")
RES = os.path.join(ROOT, "src", "Lumek", "assets", "resources")
CLIPS = os.path.join(RES, "Anim", "Clips")

BONES = {
    "Pelvis": "Pelvis", "Spine": "Pelvis/Spine", "Head": "Pelvis/Spine/Head",
    "LArm": "Pelvis/Spine/LArm", "LForearm": "Pelvis/Spine/LArm/LForearm",
    "RArm": "Pelvis/Spine/RArm", "RForearm": "Pelvis/Spine/RArm/RForearm",
    "LThigh": "Pelvis/LThigh", "LShin": "Pelvis/LThigh/LShin",
    "RThigh": "Pelvis/RThigh", "RShin": "Pelvis/RThigh/RShin",
}
STAND_Y = 0.55
TAU = 2 * math.pi

# How many metres one cycle of the run covers (a cycle of RUN_LENGTH s): the state plays it at MoveSpeed / RUN_STRIDE
# cycles a second, so the feet keep pace with the ground.
RUN_STRIDE = 1.4
RUN_LENGTH = 0.8


def s(t, cycles=1.0, phase=0.0):
    """A sine over the loop: t in 0..1, `cycles` whole waves per loop, phase in waves."""
    return math.sin(TAU * (cycles * t + phase))


def c(t, cycles=1.0, phase=0.0):
    return math.cos(TAU * (cycles * t + phase))


def r(v):
    v = round(v, 2)
    return 0 if v == 0 else (int(v) if v == int(v) else v)


def clip(name, comment, length, steps, pose):
    """pose(t) -> {bone: (ex, ey, ez)} plus "PelvisPos": (x, y, z); sampled at `steps` + 1 keys, the last equal to the first."""
    keys = {b: [] for b in BONES}
    pos = []
    for i in range(steps + 1):
        t = i / steps
        p = pose(t % 1.0 if i < steps else 0.0)
        time = r(length * t)
        for b in BONES:
            e = p.get(b, (0, 0, 0))
            keys[b].append([time, r(e[0]), r(e[1]), r(e[2])])
        x, y, z = p.get("PelvisPos", (0, STAND_Y, 0))
        pos.append([time, r(x), r(y), r(z)])
    bones = []
    for b, path in BONES.items():
        k = keys[b]
        if all(k[i][1:] == k[0][1:] for i in range(len(k))):
            k = [[0] + k[0][1:]]
        entry = {"path": path, "rotation": k}
        if b == "Pelvis":
            p = pos if any(q[1:] != pos[0][1:] for q in pos) else [[0] + pos[0][1:]]
            entry["position"] = p
        bones.append(entry)
    lines = ["// " + comment, "{", f'  "length": {r(length)}, "loop": true,', '  "bones": [']
    for i, e in enumerate(bones):
        lines.append("    " + json.dumps(e, separators=(", ", ": ")) + ("," if i + 1 < len(bones) else ""))
    lines += ["  ]", "}", ""]
    with open(os.path.join(CLIPS, name + ".anim"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines))
    return name


# ---------------------------------------------------------------------------------------------------------- motions

def run(t):
    # Two strides a cycle; the knees lift higher and the arms pump harder than the walk, leaning into the run.
    leg = 40 * s(t)
    return {
        "PelvisPos": (0, 0.53 + 0.03 * abs(c(t)), 0),
        "Spine": (12, 6 * s(t), 0), "Head": (-10, -4 * s(t), 0),
        "LArm": (45 * s(t), 0, 8), "LForearm": (-70, 0, 0),
        "RArm": (-45 * s(t), 0, -8), "RForearm": (-70, 0, 0),
        "LThigh": (-leg - 10, 0, 0), "LShin": (25 + 45 * max(0, s(t, 1, 0.25)), 0, 0),
        "RThigh": (leg - 10, 0, 0), "RShin": (25 + 45 * max(0, -s(t, 1, 0.25)), 0, 0),
    }


def hop(t):
    # 1. Hops with both arms up in a V, the hands waving and the head bobbing.
    up = max(0.0, s(t, 2))
    bend = max(0.0, -s(t, 2))
    return {
        "PelvisPos": (0, STAND_Y - 0.05 * bend + 0.1 * up, 0),
        "Spine": (-4, 0, 0), "Head": (-12 + 6 * s(t, 2), 0, 0),
        "LArm": (0, 0, 150 + 12 * s(t, 4)), "LForearm": (-10 - 15 * s(t, 4), 0, 0),
        "RArm": (0, 0, -150 - 12 * s(t, 4)), "RForearm": (-10 - 15 * s(t, 4), 0, 0),
        "LThigh": (-10 - 25 * bend, 0, -5), "LShin": (10 + 50 * bend + 20 * up, 0, 0),
        "RThigh": (-10 - 25 * bend, 0, 5), "RShin": (10 + 50 * bend + 20 * up, 0, 0),
    }


def side_clap(t):
    # 2. Steps from side to side, clapping over the head at each step.
    side = s(t)
    clap = abs(s(t))
    return {
        "PelvisPos": (0.07 * side, STAND_Y - 0.03 * (1 - clap), 0),
        "Pelvis": (0, 0, -6 * side), "Spine": (0, 0, 8 * side), "Head": (-6, 10 * side, 4 * side),
        "LArm": (0, 0, 130 + 45 * clap), "LForearm": (-20 * (1 - clap), 0, 0),
        "RArm": (0, 0, -130 - 45 * clap), "RForearm": (-20 * (1 - clap), 0, 0),
        "LThigh": (0, 0, -6 - 12 * max(0, -side)), "LShin": (15 * max(0, side), 0, 0),
        "RThigh": (0, 0, 6 + 12 * max(0, side)), "RShin": (15 * max(0, -side), 0, 0),
    }


def spin(t):
    # 3. A full turn on the spot with the arms out, dipping at each half turn.
    dip = abs(s(t, 2))
    return {
        "PelvisPos": (0, STAND_Y - 0.04 * dip, 0),
        "Pelvis": (0, 360 * t, 0), "Spine": (-6, 0, 0), "Head": (-10, 0, 0),
        "LArm": (0, 0, 90 + 10 * s(t, 2)), "LForearm": (-10, 0, 0),
        "RArm": (0, 0, -90 - 10 * s(t, 2)), "RForearm": (-10, 0, 0),
        "LThigh": (-15 * dip, 0, -6), "LShin": (30 * dip, 0, 0),
        "RThigh": (-15 * dip, 0, 6), "RShin": (30 * dip, 0, 0),
    }


def step(v, n):
    """Holds a value in n flat steps: the jerky moves of the robot."""
    return round(v * n) / n


def robot(t):
    # 4. Robot arms: elbows at a right angle, the upper arms and the head moving in sharp steps, left and right in turn.
    a = step(s(t), 2)
    b = step(s(t, 1, 0.5), 2)
    return {
        "PelvisPos": (0, STAND_Y - 0.015 * abs(step(s(t, 2), 1)), 0),
        "Spine": (0, 12 * step(s(t, 1, 0.25), 1), 0), "Head": (0, 30 * step(s(t, 1, 0.25), 1), 0),
        "LArm": (-55 - 35 * a, 0, 20), "LForearm": (-90, 0, 0),
        "RArm": (-55 - 35 * b, 0, -20), "RForearm": (-90, 0, 0),
        "LThigh": (0, 0, -4), "LShin": (0, 0, 0),
        "RThigh": (0, 0, 4), "RShin": (0, 0, 0),
    }


def disco(t):
    # 5. The disco point: the right arm points up across the body and down again, the left hand on the hip, the hips
    # swaying on bouncing knees.
    up = 0.5 + 0.5 * s(t)
    knee = abs(s(t, 2))
    return {
        "PelvisPos": (0.03 * s(t), STAND_Y - 0.03 * knee, 0),
        "Pelvis": (0, 0, 8 * s(t)), "Spine": (0, 6 * s(t), -6 * s(t)), "Head": (-8 * up, -15 + 20 * up, 0),
        "LArm": (0, 0, 38), "LForearm": (-110, 0, 0),
        "RArm": (-30 + 10 * up, 0, -40 - 115 * up), "RForearm": (-5, 0, 0),
        "LThigh": (-15 * knee, 0, -5), "LShin": (30 * knee, 0, 0),
        "RThigh": (-15 * knee, 0, 5), "RShin": (30 * knee, 0, 0),
    }


def squat(t):
    # 6. Squat pumps: down on bent knees and up again, the fists punching the air at the top.
    down = 0.5 - 0.5 * c(t)
    return {
        "PelvisPos": (0, STAND_Y - 0.13 * down, -0.03 * down),
        "Spine": (18 * down, 0, 0), "Head": (-18 * down, 0, 0),
        "LArm": (-60 - 90 * (1 - down), 0, 15), "LForearm": (-100 * down, 0, 0),
        "RArm": (-60 - 90 * (1 - down), 0, -15), "RForearm": (-100 * down, 0, 0),
        "LThigh": (-60 * down, 0, -8), "LShin": (100 * down, 0, 0),
        "RThigh": (-60 * down, 0, 8), "RShin": (100 * down, 0, 0),
    }


def wave(t):
    # 7. Both arms high overhead, swaying together from side to side, the body following.
    sway = s(t)
    return {
        "PelvisPos": (0.02 * sway, STAND_Y, 0),
        "Pelvis": (0, 0, -4 * sway), "Spine": (-4, 0, 10 * sway), "Head": (-14, 0, 8 * sway),
        "LArm": (0, 0, 155 + 22 * sway), "LForearm": (-12, 0, 0),
        "RArm": (0, 0, -155 + 22 * sway), "RForearm": (-12, 0, 0),
        "LThigh": (0, 0, -5), "LShin": (6 * max(0, -sway), 0, 0),
        "RThigh": (0, 0, 5), "RShin": (6 * max(0, sway), 0, 0),
    }


def lose(t):
    # Down on one knee, slumped forward, the head hanging and shaking slowly, the arms limp.
    return {
        "PelvisPos": (0, 0.31, 0),
        "Spine": (28 + 3 * s(t), 0, 0), "Head": (32, 10 * s(t), 0),
        "LArm": (-25, 0, 6), "LForearm": (-25, 0, 0),
        "RArm": (-20, 0, -6), "RForearm": (-30, 0, 0),
        "LThigh": (-88, 0, -6), "LShin": (88, 0, 0),
        "RThigh": (2, 0, 6), "RShin": (92, 0, 0),
    }


DANCES = [
    (hop, 0.8, 16, "hops with both arms up in a V, the hands waving"),
    (side_clap, 1.2, 24, "a step from side to side with a clap over the head at each step"),
    (spin, 1.2, 24, "a full turn on the spot with the arms out"),
    (robot, 1.6, 32, "robot arms: elbows square, arms and head moving in sharp steps"),
    (disco, 1.2, 24, "the disco point: the right arm up across the body and down, the left hand on the hip"),
    (squat, 1.0, 20, "squat pumps, punching the air at the top"),
    (wave, 1.6, 32, "both arms high overhead, swaying together from side to side"),
]


# ------------------------------------------------------------------------------------------------------- controller

def human_parameters():
    text = open(os.path.join(RES, "Anim", "Human.controller"), encoding="utf-8").read()
    data = json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))
    # The actor's own parameters: the ones the racer's driver writes (not the reward or cage poses of the menus).
    wanted = ["Caught", "Release", "Release2", "Grounded", "MoveSpeed", "Dead", "Complete", "Jump"]
    by = {p["name"]: p for p in data["parameters"]}
    missing = [w for w in wanted if w not in by]
    if missing:
        raise SystemExit(f"Human.controller lacks {missing}")
    params = [dict(by[w]) for w in wanted]
    for p in params:
        if p["name"] == "Grounded":
            p["default"] = True
    return params + [{"name": "Win", "type": "trigger"}, {"name": "Lose", "type": "trigger"}]


def controller(dances):
    g_off = {"parameter": "Grounded", "mode": "ifNot"}
    g_on = {"parameter": "Grounded", "mode": "if"}
    moving = {"parameter": "MoveSpeed", "mode": "greater", "threshold": 0.05}
    still = {"parameter": "MoveSpeed", "mode": "less", "threshold": 0.05}
    states = [
        {"name": "Stand", "clip": "Anim/Clips/HumanStand", "tag": "Ground", "transitions": [
            {"to": "Fall", "conditions": [g_off], "duration": 0.15},
            {"to": "Run", "conditions": [moving], "duration": 0.15}]},
        {"name": "Run", "clip": "Anim/Clips/RaceRun", "tag": "Ground", "speed": round(RUN_LENGTH / RUN_STRIDE, 4),
         "speedParameter": "MoveSpeed", "transitions": [
            {"to": "Fall", "conditions": [g_off], "duration": 0.15},
            {"to": "Stand", "conditions": [still], "duration": 0.2}]},
        {"name": "Fall", "clip": "Anim/Clips/HumanFall", "tag": "Air", "transitions": [
            {"to": "Land", "conditions": [g_on], "duration": 0.08}]},
        {"name": "Land", "clip": "Anim/Clips/HumanLand", "tag": "Ground", "transitions": [
            {"to": "Fall", "conditions": [g_off], "duration": 0.15},
            {"to": "Run", "conditions": [moving], "exitTime": 0.4, "duration": 0.12},
            {"to": "Stand", "conditions": [], "exitTime": 1, "duration": 0.15}]},
        {"name": "Jump", "clip": "Anim/Clips/HumanJump", "tag": "Air", "transitions": [
            {"to": "Land", "conditions": [g_on], "exitTime": 0.4, "duration": 0.08},
            {"to": "Fall", "conditions": [], "exitTime": 1, "duration": 0.3}]},
        {"name": "Dead", "clip": "Anim/Clips/HumanDead", "tag": "Dead", "transitions": [
            {"to": "Stand", "conditions": [{"parameter": "Dead", "mode": "ifNot"}], "duration": 0.1}]},
        {"name": "Lose", "clip": "Anim/Clips/RaceLose", "tag": "Lose"},
    ]
    any_state = [
        {"to": "Dead", "conditions": [{"parameter": "Dead", "mode": "if"}], "duration": 0.05},
        {"to": "Jump", "conditions": [{"parameter": "Jump", "mode": "if"}], "duration": 0.1},
        {"to": "Lose", "conditions": [{"parameter": "Lose", "mode": "if"}], "duration": 0.3},
    ]
    for k, name in enumerate(dances):
        states.append({"name": f"Dance{k + 1}", "clip": f"Anim/Clips/{name}", "tag": "Win"})
        any_state.append({"to": f"Dance{k + 1}", "conditions": [
            {"parameter": "Win", "mode": "if"},
            {"parameter": "MoveSpeed", "mode": "greater", "threshold": k - 0.5},
            {"parameter": "MoveSpeed", "mode": "less", "threshold": k + 0.5}], "duration": 0.2})
    data = {"parameters": human_parameters(), "defaultState": "Stand", "states": states, "anyState": any_state}
    head = [
        "// The versus racer's states, written by tools/anim/make_race_clips.py (change it there and run it again).",
        "// The actor's parameters of the human's controller, plus \"Win\" and \"Lose\". A racer starts on the ground:",
        "// Stand, then Run while \"MoveSpeed\" is above 0.05 (played at MoveSpeed / 1.4 cycles a second, so the feet keep",
        "// pace); \"Grounded\" off falls, on lands; \"Dead\" ends a life and clearing it stands the racer up again. \"Win\"",
        "// picks dance k = 0..6 by \"MoveSpeed\" in (k - 0.5, k + 0.5); \"Lose\" kneels and slumps.",
    ]
    out = json.dumps(data, indent=2, ensure_ascii=False)
    with open(os.path.join(RES, "Anim", "Racer.controller"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(head) + "\n" + out + "\n")


def main():
    clip("RaceRun", f"The race run: two strides a cycle, about {RUN_STRIDE} m, knees high, arms pumping, leaning in.",
         RUN_LENGTH, 16, run)
    names = []
    for k, (fn, length, steps, what) in enumerate(DANCES):
        names.append(clip(f"RaceDance{k + 1}", f"Victory dance {k + 1}: {what}.", length, steps, fn))
    clip("RaceLose", "The loser: down on one knee, slumped forward, the head hanging and shaking slowly.", 2.0, 8, lose)
    controller(names)


if __name__ == "__main__":
    main()
