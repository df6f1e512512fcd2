#!/usr/bin/env python3
"""Writes the enemy stages (Stage034 to Stage041) from short descriptions of their parts.

    python3 tools/actors/make_enemy_stages.py

The ground tops are at y 0 unless a stage says otherwise; the play camera sees about x -3.8 to 3.8 and y -2 to 10.
The human walks only from zone to zone (see src/Lumek/assets/README.md, "Stages"). Solutions are recorded in the
window (--record) or repaired with --solutions fix; this script never touches them.
"""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
STAGES = os.path.join(ROOT, "src", "Lumek", "assets", "resources", "Stage")


def r(v):
    return [round(float(x), 3) for x in v]


def backdrop():
    return {"template": "Stage/Parts/Backdrop"}


def ledge(name, x0, x1, top=0.0, bottom=-2.5, depth=4.0):
    """Ground from x0 to x1 with its top at `top`."""
    return {"template": "Stage/Parts/Ledge", "name": name,
            "position": r([(x0 + x1) / 2, (top + bottom) / 2, 0]), "scale": r([x1 - x0, top - bottom, depth])}


def wall(name, x, y0, y1, width=0.3, depth=1.2):
    return {"template": "Stage/Parts/Wall", "name": name, "position": r([x, (y0 + y1) / 2, 0]), "scale": r([width, y1 - y0, depth])}


def goal(x, y=0.0):
    return {"template": "Stage/Parts/Goal", "name": "Goal", "position": r([x, y, 0])}


def point(name, x, y=0.0):
    return {"name": name, "position": r([x, y, 0])}


def walk(name, x, target, y=0.0):
    """A human move zone at x sending the human to the node `target` ("Goal/Target", or a point's name)."""
    return {"template": "Stage/Parts/MoveZone", "name": name, "position": r([x, y, 0]),
            "overrides": {".": {"Move": {"_Target": "@" + target}}}}


def human(x, y):
    return {"template": "Actor/Human", "name": "Human", "position": r([x, y, 0])}


def rope(name, x, y, tie, post, links=8):
    """A rope nailed at (x, y) tied to the node `tie` (aimed at it) and holding `post`."""
    return {"template": "Rope/Rope", "name": name, "position": r([x, y, 0]),
            "components": [{"$type": "RopeAim", "_Tie": "@" + tie, "_Links": links}],
            "overrides": {".": {"Rope": {"_PostJoint": "@" + post}}}}


def weight(name, x, y):
    return {"template": "Stage/Parts/Weight", "name": name, "position": r([x, y, 0])}


def food(name, x, y, z=0.0):
    return {"template": "Stage/Parts/Food", "name": name, "position": r([x, y, z])}


def enemy(kind, name, x, y=0.0, facing=None, z=0.0, overrides=None, components=None):
    """An enemy of Actor/Enemy/<kind>; facing -1 turns it to -x, 1 to +x, None leaves it facing the camera."""
    e = {"template": f"Actor/Enemy/{kind}", "name": name, "position": r([x, y, z])}
    if facing is not None:
        e["rotation"] = [0, 90 if facing > 0 else -90, 0]
    else:
        e["rotation"] = [0, 180, 0]
    if overrides:
        e["overrides"] = overrides
    if components:
        e["components"] = components
    return e


def decoy(name, x, y, z=0.0):
    return {"template": "Stage/Parts/Decoy", "name": name, "position": r([x, y, z])}


def patrol(name, x0, x1, y=0.0, z=0.0):
    """An enemy patrol zone from x0 to x1."""
    return {"template": "Stage/Parts/EnemyMoveZone", "name": name, "position": r([(x0 + x1) / 2, y, z]),
            "overrides": {".": {"BoxCollider": {"Size": r([x1 - x0, 2, 2])}}}}


def spikes(name, x, y=0.0):
    return {"template": "Stage/Parts/SpikeTrap", "name": name, "position": r([x, y, 0])}


def steel_trap(name, x, y=0.0):
    return {"template": "Stage/Parts/SteelTrap", "name": name, "position": r([x, y, 0])}


def water(name, x0, x1, z0, z1, y=0.0):
    """A strip of water lying on the ground (no collider): where a crocodile lies just behind the path."""
    return {"name": name, "position": r([(x0 + x1) / 2, y + 0.085, (z0 + z1) / 2]), "scale": r([x1 - x0, 0.06, z1 - z0]),
            "components": [{"$type": "MeshFilter", "Mesh": "Box"},
                           {"$type": "MeshRenderer", "SharedMaterial": {"color": "#3E8CC4", "floats": {"_Glossiness": 0.8}}}]}


def stage(name, comment, children):
    path = os.path.join(STAGES, name + ".json")
    with open(path, "w", encoding="utf-8") as f:
        json.dump({"$comment": comment, "name": name, "children": [backdrop()] + children}, f, indent=2)
        f.write("\n")


def stage034():
    stage("Stage034",
          "A guard dog patrols between the human and the door, under a weight that hangs past the door. Drop the weight "
          "when the dog stands below it, then the human; freed first, the human is bitten.",
          [
              ledge("Ground", -3.9, 3.9),
              goal(1.2),
              walk("Walk", -2.5, "Goal/Target"),
              patrol("DogPatrol", -0.6, 3.25),
              enemy("Dog", "Dog", 1.6, facing=1),
              weight("Weight", 2.95, 3.7),
              human(-2.5, 3.2),
              rope("RopeLeft", -3.2, 7.4, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.8, 7.4, "Human/Hand", "Human", 8),
              rope("WeightRope", 2.95, 7.6, "Weight", "Weight", 7),
          ])


def stage035():
    lane = 0.95
    stage("Stage035",
          "A crocodile lies in the water just behind the path and snaps at whoever walks past its nose. Drop the meat "
          "into the water first: it crawls over and eats, and leaves the human alone; freed first, the human is bitten.",
          [
              ledge("Ground", -3.9, 3.9),
              water("Water", -1.8, 3.9, lane - 0.45, lane + 0.45),
              goal(3.0),
              walk("Walk", -2.6, "Goal/Target"),
              enemy("Crocodile", "Crocodile", 1.5, facing=-1, z=lane),
              food("Meat", -0.7, 3.3, z=lane),
              rope("MeatRope", -0.7, 7.0, "Meat", "Meat", 6),
              human(-2.6, 3.3),
              rope("RopeLeft", -3.3, 7.4, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.9, 7.4, "Human/Hand", "Human", 8),
          ])
    # the meat's rope is nailed in the crocodile's lane
    path = os.path.join(STAGES, "Stage035.json")
    d = json.load(open(path))
    for c in d["children"]:
        if c.get("name") == "MeatRope":
            c["position"][2] = lane
    json.dump(d, open(path, "w"), indent=2)


def stage036():
    stage("Stage036",
          "A gunman guards the right: a low wall does not hide the human from him, but it stops his shots. Cut the right "
          "rope first so the human swings behind the wall, then drop it there and let him shoot the wall while it walks "
          "to the door; swung out past the wall, the human is shot.",
          [
              ledge("Ground", -3.9, 3.9),
              goal(-2.9),
              walk("WalkLeft", -0.8, "Goal/Target"),
              walk("WalkMiddle", 0.4, "Goal/Target"),
              walk("WalkRight", 2.4, "Goal/Target"),
              wall("Wall", 1.3, 0, 1.3),
              enemy("MafiaGun", "Gunman", 3.25),
              human(1.3, 2.6),
              rope("RopeLeft", -0.1, 6.6, "Human/Hand", "Human", 9),
              rope("RopeRight", 2.7, 6.6, "Human/Hand", "Human", 9),
          ])


def gorilla_group(name, x, feet_y, nail_y, links=6):
    """A group node with a rope and a gorilla hung from it (it hangs until the rope is cut or the human goes free)."""
    return {"name": name, "children": [
        # The rope is not tied to the gorilla: it holds the rope's end in its fists, hanging still (kinematic) below
        # it, and a cut piece falls free instead of trailing from it.
        {"template": "Rope/Rope", "name": "Rope", "position": r([x, nail_y, 0]),
         "components": [{"$type": "RopeAim", "_Tie": f"@{name}/Gorilla/Grip", "_Links": links}]},
        {"template": "Actor/Enemy/Gorilla", "name": "Gorilla", "position": r([x, feet_y, 0]), "rotation": [0, 180, 0],
         "overrides": {".": {"Enemy.Gorilla": {"_IsFixedRope": True}}},
         "children": [{"name": "Grip", "position": [0, 2.05, 0]}]},
    ]}


def target_zone(name, x, target, width=1.6, y=0.0):
    """An enemy target zone at x sending enemies to the point named `target`."""
    return {"template": "Stage/Parts/EnemyMoveTarget", "name": name, "position": r([x, y, 0]),
            "overrides": {".": {"BoxCollider": {"Size": r([width, 2, 2])}, "Enemy.MoveTarget": {"_Target": "@" + target}}}}


def stage037():
    stage("Stage037",
          "A gorilla hangs from a rope beside the human. Cut it down first: it lumbers off toward the door and into "
          "the steel trap. Free the human first and the gorilla drops with it and leaps at it.",
          [
              ledge("Ground", -3.9, 3.9),
              goal(3.1),
              walk("Walk", -2.6, "Goal/Target"),
              gorilla_group("GorillaGroup", -0.6, 3.2, 7.6),
              target_zone("GorillaWalk", -0.6, "GorillaGoal"),
              point("GorillaGoal", 2.6),
              steel_trap("Trap", 1.3),
              human(-2.6, 4.6),
              rope("RopeLeft", -3.3, 8.4, "Human/Hand", "Human", 6),
              rope("RopeRight", -1.9, 8.4, "Human/Hand", "Human", 6),
          ])


def stage038():
    stage("Stage038",
          "A bear guards the right across a gap. Swing the human to the left and drop it there: the bear charges at it "
          "across the gap and falls in; the human walks to the door. Dropped on the bear's side, it is run down.",
          [
              ledge("Left", -3.9, -1.3),
              ledge("Right", 0.6, 3.9),
              goal(-3.1),
              walk("WalkLeft", -2.1, "Goal/Target"),
              walk("WalkRight", 1.4, "RightEnd"),
              point("RightEnd", 3.4),
              enemy("Bear", "Bear", 2.4, facing=-1),
              human(-0.35, 2.9),
              rope("RopeLeft", -2.0, 6.9, "Human/Hand", "Human", 9),
              rope("RopeRight", 1.3, 6.9, "Human/Hand", "Human", 9),
          ])


def crate(name, x, y):
    return {"template": "Stage/Parts/Crate", "name": name, "position": r([x, y, 0])}


def stage039():
    stage("Stage039",
          "A mafioso with grenades stands past the door: seeing the human, it lobs a grenade that blasts the doorway. "
          "Drop the crate between them first: it hides the human, who walks to the door unseen; freed first, it is "
          "blown away.",
          [
              ledge("Ground", -3.9, 3.9),
              goal(0.2),
              walk("Walk", -2.6, "Goal/Target"),
              enemy("MafiaGrenade", "Thrower", 3.2),
              crate("Crate", 1.5, 4.0),
              rope("CrateRope", 1.5, 7.6, "Crate", "Crate", 7),
              human(-2.6, 3.4),
              rope("RopeLeft", -3.3, 7.5, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.9, 7.5, "Human/Hand", "Human", 8),
          ])


def stage040():
    stage("Stage040",
          "A gunman stands on a board hung from two ropes over the pit past the door, level with the path. Cut his ropes "
          "first: the board bursts at the bottom of the pit, out of his sight; free the human first and it is shot.",
          [
              ledge("Ground", -3.9, 2.2),
              ledge("PitBottom", 2.2, 3.9, top=-2.0, bottom=-2.6),
              goal(1.3),
              walk("Walk", -2.6, "Goal/Target"),
              enemy("MafiaGun", "Gunman", 3.05, y=0.02,
                    components=[{"$type": "EnemyBoard", "_Anim": "@Gunman/Board:Animator"}],
                    overrides=None),
              human(-2.6, 3.4),
              rope("RopeLeft", -3.3, 7.5, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.9, 7.5, "Human/Hand", "Human", 8),
              rope("BoardLeft", 2.5, 3.0, "Gunman/Board/Plank4", "Gunman", 5),
              rope("BoardRight", 3.6, 3.0, "Gunman/Board/Plank0", "Gunman", 5),
          ])
    path = os.path.join(STAGES, "Stage040.json")
    d = json.load(open(path))
    for c in d["children"]:
        if c.get("name") == "Gunman":
            c["children"] = [{"template": "Stage/Parts/EnemyBoard", "name": "Board"}]
    json.dump(d, open(path, "w"), indent=2)


def stage041():
    lane = 0.95
    stage("Stage041",
          "The crocodile waits in the water by the door and a gorilla hangs over the path. Feed the crocodile, cut the "
          "gorilla down (it walks into the steel trap), then free the human; freed any sooner, it does not get through.",
          [
              ledge("Ground", -3.9, 3.9),
              water("Water", 0.2, 3.9, lane - 0.45, lane + 0.45),
              goal(3.2),
              walk("Walk", -2.8, "Goal/Target"),
              enemy("Crocodile", "Crocodile", 2.6, facing=-1, z=lane),
              food("Meat", 0.9, 3.2, z=lane),
              gorilla_group("GorillaGroup", -1.0, 3.2, 7.6),
              target_zone("GorillaWalk", -1.0, "GorillaGoal"),
              point("GorillaGoal", 1.5),
              steel_trap("Trap", 0.3),
              human(-2.8, 4.6),
              rope("RopeLeft", -3.5, 8.4, "Human/Hand", "Human", 6),
              rope("RopeRight", -2.1, 8.4, "Human/Hand", "Human", 6),
          ])
    path = os.path.join(STAGES, "Stage041.json")
    d = json.load(open(path))
    d["children"].append({"template": "Rope/Rope", "name": "MeatRope", "position": [0.9, 7.0, lane],
                          "components": [{"$type": "RopeAim", "_Tie": "@Meat", "_Links": 6}],
                          "overrides": {".": {"Rope": {"_PostJoint": "@Meat"}}}})
    json.dump(d, open(path, "w"), indent=2)


def stage050():
    stage("Stage050",
          "A tiger guards the left across a gap from a step up. Swing the human to the right and drop it there: the tiger "
          "pounces at it across the gap, strikes the step and falls in; the human walks to the door. Dropped on the "
          "tiger's side, it is caught.",
          [
              ledge("Left", -3.9, -0.9),
              ledge("Right", 1.6, 3.9, top=0.4),
              goal(3.1, y=0.4),
              walk("WalkRight", 2.4, "Goal/Target", y=0.4),
              walk("WalkLeft", -1.5, "LeftEnd"),
              point("LeftEnd", -3.4),
              enemy("Tiger", "Tiger", -2.6, facing=1),
              human(0.35, 2.9),
              rope("RopeLeft", -1.3, 6.9, "Human/Hand", "Human", 9),
              rope("RopeRight", 2.0, 6.9, "Human/Hand", "Human", 9),
          ])


def stage051():
    stage("Stage051",
          "A mafioso with a knife patrols before the door, under a weight. Drop the weight when he walks below it, then "
          "the human; freed first, the human meets his knife.",
          [
              ledge("Ground", -3.9, 3.9),
              goal(3.1),
              walk("Walk", -2.6, "Goal/Target"),
              patrol("Beat", -0.2, 2.4),
              enemy("MafiaKnife", "Cutter", 1.0, facing=1),
              weight("Weight", 2.3, 3.8),
              human(-2.6, 3.3),
              rope("RopeLeft", -3.3, 7.4, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.9, 7.4, "Human/Hand", "Human", 8),
              rope("WeightRope", 2.3, 7.6, "Weight", "Weight", 7),
          ])


def stage052():
    stage("Stage052",
          "A mafioso with a rocket tube stands past the door and fires at the human he sees; the rocket bursts into a "
          "blast. Drop the crate between them first and free the human behind it; freed first, it is blown away.",
          [
              ledge("Ground", -3.9, 3.9),
              goal(0.0),
              walk("Walk", -2.6, "Goal/Target"),
              enemy("MafiaLauncher", "Rocketeer", 3.2),
              crate("Crate", 1.3, 4.0),
              rope("CrateRope", 1.3, 7.6, "Crate", "Crate", 7),
              human(-2.6, 3.4),
              rope("RopeLeft", -3.3, 7.5, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.9, 7.5, "Human/Hand", "Human", 8),
          ])


def stage053():
    stage("Stage053",
          "A guard dog patrols between the human and the door; past the door lies a pit. Drop the rubber duck on the far "
          "side of the pit: the dog runs after it and falls in, and the human walks to the door. Freed first, the human "
          "is bitten.",
          [
              ledge("Ground", -3.9, 0.9),
              ledge("PitFloor", 0.9, 2.1, top=-2.5, bottom=-3.5),
              ledge("FarSide", 2.1, 3.9),
              goal(0.1),
              walk("Walk", -2.6, "Goal/Target"),
              patrol("DogPatrol", -1.6, 0.6),
              enemy("Dog", "Dog", -0.5, facing=1, overrides={".": {"Enemy.Follower": {"_Type": "Decoy"}}}),
              decoy("Duck", 3.0, 3.6),
              rope("DuckRope", 3.0, 7.4, "Duck", "Duck", 6),
              human(-2.6, 3.3),
              rope("RopeLeft", -3.3, 7.4, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.9, 7.4, "Human/Hand", "Human", 8),
          ])


def stage055():
    stage("Stage055",
          "A gunman past the door fires along the path every four seconds, whatever he sees. Drop the human just after a "
          "shot so it reaches the door before the next; dropped just before one, it is shot on the way.",
          [
              ledge("Ground", -3.9, 3.9),
              goal(1.8),
              walk("Walk", -2.2, "Goal/Target"),
              enemy("MafiaGun", "Gunman", 3.0,
                    components=[{"$type": "Enemy.AttackerAuto", "_Direction": [-1, 0, 0], "_Interval": 4}],
                    overrides={".": {"Enemy.Attacker": {"_Direction": []}}}),
              human(-2.2, 3.4),
              rope("RopeLeft", -2.9, 7.5, "Human/Hand", "Human", 8),
              rope("RopeRight", -1.5, 7.5, "Human/Hand", "Human", 8),
          ])


def main():
    stage034()
    stage035()
    stage036()
    stage037()
    stage038()
    stage039()
    stage040()
    stage041()
    stage050()
    stage051()
    stage052()
    stage053()
    stage055()


if __name__ == "__main__":
    main()
