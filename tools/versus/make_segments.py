#!/usr/bin/env python3
"""Writes the versus race's course segments (resources/MultiplePhase/PhaseNNN.json), the parts they are built from
(resources/Multiple/Parts/Block*.json, KillFloor.json) and each segment's solutions
(assets/solutions/MultiplePhase/PhaseNNN.json).

A segment is lane-local: it starts at x 0 and is Size long; the ground's top is at y 0. Its root has two children,
"Ground" (the ground blocks, the pits with their kill floors, slopes) and "Puzzle" (the ropes, what they hold and the
rival's cut spots), so the rival's spots of one segment share one success mark. Every pit has a kill floor, so a
racer that falls in dies and comes back past it: a failure costs time and never blocks the lane. A pit is filled by a
block that fits it, hung from one or two ropes above it: cut in time, the block drops in flush with the ground.

The solutions are keyed by the racer's lane-local x: at that x the stroke is drawn from one segment-local point to
another. "win" clears the segment without a death, "lose" costs at least one.

Run from the repository root: python3 tools/versus/make_segments.py
"""
import json
import os

ROOT = os.path.join("src", "Lumek", "assets")
RES = os.path.join(ROOT, "resources")
SEG = os.path.join(RES, "MultiplePhase")
PARTS = os.path.join(RES, "Multiple", "Parts")
SOL = os.path.join(ROOT, "solutions", "MultiplePhase")

PIT_DEPTH = 0.8        # a pit's floor below ground; a block as tall fills it flush
BLOCK_GAP = 0.2        # a pit is this much wider than its block
NAIL_Y = 4.6           # ropes hang from nails at this height
BLOCK_HANG = 1.5       # a hanging block's bottom above the ground (the racer is 1.1 tall)
# A racer that dies in a pit comes back where it fell and glides 2 s at its speed (3.2 at any difficulty) before it
# falls again: a pit is at most 3.0 wide and the next one starts at least 3.6 after it, so the glide ends on ground.
PIT_GAP = 3.6
ROPE_DEPTH = 4         # the ground's depth through the lane
SEAM_OVERLAP = 0.5     # a segment's ground starts this far under the one before


def r(v):
    return [round(x, 3) for x in v]


def ground(name, x0, x1, top=0.0):
    h = 2.5 + top
    return {"template": "Multiple/Parts/Ground", "name": name, "position": r([(x0 + x1) / 2, top - h / 2, 0]),
            "scale": r([x1 - x0, h, ROPE_DEPTH])}


def block_part(width):
    name = "Block%02d" % round(width * 10)
    return name, {
        "$comment": "A wooden block %.2f wide and %.1f tall that fills a pit of the race course flush with the ground. "
                    "Its origin is at the middle of its top, where its ropes tie. It lands with grip." % (width, PIT_DEPTH),
        "name": name, "layer": "Human",
        "components": [
            {"$type": "Rigidbody", "Mass": 1.5, "Constraints": "FreezePositionZ|FreezeRotation",
             "CollisionDetectionMode": "ContinuousSpeculative"},
            {"$type": "BoxCollider", "Size": r([width, PIT_DEPTH, 1.0]), "Center": r([0, -PIT_DEPTH / 2, 0])},
            {"$type": "Multiple.PhysicMaterialChanger", "_ConditionType": "Ground",
             "_PhysicMaterial": {"Name": "BlockGrip", "DynamicFriction": 1, "FrictionCombine": "Maximum"}},
        ],
        "children": [
            {"name": "Box", "position": r([0, -PIT_DEPTH / 2, 0]), "scale": r([width, PIT_DEPTH, 1.0]),
             "components": [{"$type": "MeshFilter", "Mesh": "Box"}, {"$type": "MeshRenderer", "SharedMaterial": {"name": "BlockWood", "color": "#C08A4E"}}]},
            {"name": "Top", "position": r([0, -0.04, -0.51]), "scale": r([width - 0.06, 0.08, 0.02]),
             "components": [{"$type": "MeshFilter", "Mesh": "Box"}, {"$type": "MeshRenderer", "SharedMaterial": {"name": "BlockEdge", "color": "#8E5F33"}}]},
            {"name": "Bottom", "position": r([0, -PIT_DEPTH + 0.04, -0.51]), "scale": r([width - 0.06, 0.08, 0.02]),
             "components": [{"$type": "MeshFilter", "Mesh": "Box"}, {"$type": "MeshRenderer", "SharedMaterial": {"name": "BlockEdge", "color": "#8E5F33"}}]},
        ],
    }


def kill_floor():
    spikes = []
    for i in range(5):
        x = -0.4 + i * 0.2
        spikes.append({"name": "Spike%d" % i, "position": r([x, 0.09, -0.3]), "rotation": [0, 0, 45], "scale": [0.13, 0.13, 0.6],
                       "components": [{"$type": "MeshFilter", "Mesh": "Box"},
                                      {"$type": "MeshRenderer", "SharedMaterial": {"name": "Spike", "color": "#C9CED6"}}]})
    return {
        "$comment": "The floor of a pit of the race course: spikes, and a trigger just above the floor that kills a racer "
                    "that falls in. Scale x to the pit's width; the origin is at the floor's top.",
        "name": "KillFloor", "layer": "Gimmick",
        "components": [{"$type": "BoxCollider", "Size": [1, 0.3, 1.6], "Center": [0, 0.15, 0], "IsTrigger": True}, "Dead"],
        "children": spikes,
    }


class Segment:
    def __init__(self, no, title, size):
        self.no, self.title, self.size = no, title, size
        self.ground, self.puzzle = [], []
        self.spots = 0
        self.edge = 0.0
        self.win, self.lose = [], []

    @property
    def name(self):
        return "Phase%03d" % self.no

    def flat_to(self, x1):
        if x1 > self.edge:
            # The first block reaches back under the end of the segment before, so no seam lies in the racer's way.
            x0 = self.edge - SEAM_OVERLAP if self.edge == 0 else self.edge
            self.ground.append(ground("Flat%d" % len(self.ground), x0, x1))
        self.edge = x1

    def pit(self, x0, width):
        """A pit from x0, its floor PIT_DEPTH down, with its kill floor."""
        self.flat_to(x0)
        x1 = x0 + width
        n = len(self.ground)
        self.ground.append({"template": "Multiple/Parts/Ground", "name": "PitFloor%d" % n,
                            "position": r([(x0 + x1) / 2, -PIT_DEPTH - 0.85, 0]), "scale": r([width, 1.7, ROPE_DEPTH])})
        self.ground.append({"template": "Multiple/Parts/KillFloor", "name": "Kill%d" % n,
                            "position": r([(x0 + x1) / 2, -PIT_DEPTH, 0]), "scale": r([width, 1, 1])})
        self.edge = x1
        return (x0 + x1) / 2

    def slope(self, x0, run, rise):
        """A ramp from x0 rising by rise over run, then level ground at the new height until the caller goes on."""
        import math
        self.flat_to(x0)
        length = math.hypot(run, rise)
        angle = math.degrees(math.atan2(rise, run))
        t = 0.3
        # A thin slab whose top runs from (x0, 0) to (x0 + run, rise).
        cx = x0 + run / 2 + math.sin(math.radians(angle)) * t / 2
        cy = rise / 2 - math.cos(math.radians(angle)) * t / 2
        self.ground.append({"template": "Multiple/Parts/Ground", "name": "Ramp%d" % len(self.ground),
                            "position": r([cx, cy, 0]), "rotation": r([0, 0, angle]), "scale": r([length, t, ROPE_DEPTH])})
        self.edge = x0 + run

    def raised(self, x0, x1, top):
        self.ground.append(ground("Raised%d" % len(self.ground), x0, x1, top))

    def block(self, cx, width, ropes=1, floor=0.0, hang=BLOCK_HANG, spread=0.9):
        """A block over the pit centred at cx, hung from one rope (at its middle) or two (at its ends, nailed wider)."""
        n = len(self.puzzle)
        bname = "Block%d" % n
        top = floor + hang + PIT_DEPTH
        self.puzzle.append({"template": "Multiple/Parts/" + block_part(width)[0], "name": bname, "position": r([cx, top, 0])})
        xs = [cx] if ropes == 1 else [cx - spread, cx + spread]
        names = []
        for i, x in enumerate(xs):
            rname = "Rope%d_%d" % (n, i)
            nail = floor + NAIL_Y
            links = max(6, round((nail - top) / 0.3))
            self.puzzle.append({"template": "Rope/Rope", "name": rname, "position": r([x, nail, 0]),
                                "components": [{"$type": "RopeAim", "_Tie": "@Puzzle/" + bname, "_Links": links}],
                                "overrides": {".": {"Rope": {"_PostJoint": "@Puzzle/" + bname}}}})
            names.append((x, nail, top))
        return names

    def ball(self, x, floor=0.0, hang=1.9):
        """A spiked ball on a rope over the path, in a group of its own that is shown only while the lane's racer is
        near (from 12 before it to 6 past it: out of the lane camera's view at both ends)."""
        n = len(self.puzzle)
        gname = "BallGroup%d" % n
        y = floor + hang
        nail = floor + NAIL_Y
        self.puzzle.append({"name": gname, "position": r([x, 0, 0]),
                            "components": [{"$type": "Multiple.GimmickVisualizer", "_FrontRange": 12, "_BackRange": 6}],
                            "children": [
                                {"template": "Stage/Parts/Gizaball", "name": "Ball", "position": r([0, y, 0])},
                                {"template": "Rope/Rope", "name": "Rope", "position": r([0, nail, 0]),
                                 "components": [{"$type": "RopeAim", "_Tie": "@Puzzle/%s/Ball" % gname, "_Links": max(6, round((nail - y) / 0.3))}],
                                 "overrides": {".": {"Rope": {"_PostJoint": "@Puzzle/%s/Ball" % gname}}}}]})
        return (x, nail, y)

    def spot(self, x, y, success, failure, fast=False):
        """A rival cut spot at (x, y): settings are (rect [x, y, w, h] relative to the spot, distance, ctrl)."""
        settings = []
        for kind, rows in (("Success", success), ("Failure", failure)):
            for rect, dist, ctrl in rows:
                settings.append({"Type": kind, "Ctrl": ctrl, "Rect": r(rect), "Distance": dist})
        comp = {"$type": "Multiple.Cutter", "_Settings": settings}
        if fast:
            comp["_FastCut"] = True
        self.puzzle.append({"name": "Spot%d" % self.spots, "position": r([x, y, 0]), "components": [comp]})
        self.spots += 1

    def stroke(self, run, at_x, a, b, frames=8):
        run.append({"atRacerX": round(at_x, 3), "from": r(a), "to": r(b), "frames": frames})

    def template(self):
        self.flat_to(self.size)
        return {
            "$comment": "Race segment %d: %s. Written by tools/versus/make_segments.py." % (self.no, self.title),
            "name": self.name,
            "components": [{"$type": "Phase", "Size": self.size}],
            "children": [
                {"name": "Ground", "children": self.ground},
                {"name": "Puzzle", "children": self.puzzle},
            ],
        }

    def solution(self):
        return {"$comment": "The strokes that clear %s (win) and one that costs a death (lose), by the racer's lane x "
                            "from the segment's start." % self.name,
                "win": self.win, "lose": {"strokes": self.lose, "deathsAtLeast": 1}}


def across(x, y, w=1.6, h=0.5):
    """A Success rectangle across a rope at (x, y): the stroke crosses x somewhere in [y, y + h]."""
    return [-w / 2 + (x - x), 0, w, h]


def mid(top, nail):
    return top + (nail - top) * 0.45


SEGMENTS = []


def phase001():
    s = Segment(1, "one block over a pit: cut its rope before the racer gets there", 7.0)
    c = s.pit(3.0, 1.6 + BLOCK_GAP)
    (x, nail, top), = s.block(c, 1.6)
    y = mid(top, nail)
    s.spot(x, y, [([-0.8, 0, 1.6, 0.5], 3.0, "Cut")], [([1.0, 0, 1.6, 0.5], 3.0, "Cut"), ([-0.8, 0, 1.6, 0.5], 3.0, "None")])
    s.stroke(s.win, -1.5, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    return s


def phase002():
    s = Segment(2, "a block on two ropes: one swipe through both", 7.5)
    c = s.pit(3.2, 1.8 + BLOCK_GAP)
    ropes = s.block(c, 1.8, ropes=2, spread=0.5)
    (x0, nail, top), (x1, _, _) = ropes
    y = mid(top, nail)
    span = x1 - x0
    # The ropes meet at the block's top: a stroke over one only lets it swing under the other, so the rival's failure
    # strokes above the nails or not at all.
    s.spot(c, y, [([-span / 2 - 0.5, 0, span + 1.0, 0.3], 3.0, "Cut")],
           [([-span / 2 - 0.5, nail - y + 0.3, span + 1.0, 0.3], 3.0, "Cut"), ([-span / 2 - 0.5, 0, span + 1.0, 0.3], 3.0, "None")])
    s.stroke(s.win, -1.5, [x0 - 0.5, y + 0.1], [x1 + 0.5, y + 0.1])
    # Lost by leaving both ropes.
    return s


def phase003():
    s = Segment(3, "two pits, a block over each", 12.0)
    for px in (2.6, 8.0):
        c = s.pit(px, 1.6 + BLOCK_GAP)
        (x, nail, top), = s.block(c, 1.6)
        y = mid(top, nail)
        s.spot(x, y, [([-0.8, 0, 1.6, 0.5], 3.0, "Cut")], [([1.0, 0, 1.6, 0.5], 3.0, "Cut")])
        s.stroke(s.win, px - 4.0, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    s.stroke(s.lose, -1.5, [2.6 + 0.8 - 0.9, 3.0], [2.6 + 0.8 + 0.9, 3.0])
    return s


def phase004():
    s = Segment(4, "a block over a pit and a spiked ball over the path after it: leave the ball hanging", 9.0)
    c = s.pit(2.6, 1.6 + BLOCK_GAP)
    (x, nail, top), = s.block(c, 1.6)
    bx, bnail, by = s.ball(6.6)
    y = mid(top, nail)
    yb = mid(by, bnail)
    # The cut spot of the ball sits beside its own rope; its Failure strokes drop the ball.
    s.spot(x, y, [([-0.8, 0, 1.6, 0.5], 3.0, "Cut")], [([1.0, 0, 1.6, 0.5], 3.0, "Cut")])
    s.spot(bx, yb, [([-0.8, 0, 1.6, 0.5], 3.0, "None")], [([-0.8, 0, 1.6, 0.5], 3.5, "Cut")])
    s.stroke(s.win, -1.5, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    s.stroke(s.lose, -1.5, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    s.stroke(s.lose, 3.2, [bx - 0.9, yb + 0.2], [bx + 0.9, yb + 0.2])
    return s


def phase005():
    s = Segment(5, "two pits, their blocks hung from ropes nailed wide apart: two quick swipes", 12.0)
    for px, lean in ((2.4, -0.6), (7.8, 0.6)):
        c = s.pit(px, 1.6 + BLOCK_GAP)
        (x, nail, top), = s.block(c, 1.6)
        y = mid(top, nail)
        s.spot(x, y, [([-0.8, 0, 1.6, 0.5], 3.5, "Cut")], [([1.0, 0, 1.6, 0.5], 3.5, "Cut")])
        s.stroke(s.win, px - 4.2, [x - 0.9, y + 0.2 + lean * 0.2], [x + 0.9, y + 0.2 - lean * 0.2])
        if lean < 0:
            s.stroke(s.lose, px - 4.2, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    return s


def phase006():
    s = Segment(6, "a wide pit filled by two blocks: cut both ropes", 9.0)
    w = 1.3
    x0 = 3.0
    s.pit(x0, 2 * w + BLOCK_GAP * 2)
    cs = [x0 + BLOCK_GAP + w / 2, x0 + BLOCK_GAP + w * 1.5]
    ys = []
    for c in cs:
        (x, nail, top), = s.block(c, w)
        ys.append(mid(top, nail))
    y = ys[0]
    s.spot((cs[0] + cs[1]) / 2, y, [([-w - 0.4, 0, 2 * w + 0.8, 0.4], 3.5, "Cut")], [([-w - 0.4, 0, w, 0.4], 3.5, "Cut")])
    s.stroke(s.win, -1.0, [cs[0] - 0.7, y + 0.2], [cs[1] + 0.7, y + 0.2], 10)
    s.stroke(s.lose, -1.0, [cs[0] - 0.7, y + 0.2], [cs[0] + 0.5, y + 0.2])
    return s


def phase007():
    s = Segment(7, "a block hung high: cut it early", 8.0)
    c = s.pit(3.8, 1.6 + BLOCK_GAP)
    (x, nail, top), = s.block(c, 1.6, hang=2.6)
    y = top + 0.3
    # The failure fires only once the camera is past the spot: far too late for the high block.
    s.spot(x, y, [([-0.8, 0, 1.6, 0.4], 4.5, "Cut")], [([-0.8, 0, 1.6, 0.4], -1.5, "Cut")])
    s.stroke(s.win, -2.5, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    s.stroke(s.lose, 3.2, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    return s


def phase008():
    s = Segment(8, "a spiked ball over the path before a pit: cut only the block's rope", 9.0)
    bx, bnail, by = s.ball(2.4)
    c = s.pit(4.6, 1.6 + BLOCK_GAP)
    (x, nail, top), = s.block(c, 1.6)
    y = mid(top, nail)
    yb = mid(by, bnail)
    s.spot(x, y, [([-0.8, 0, 1.6, 0.5], 3.5, "Cut")], [([1.0, 0, 1.6, 0.5], 3.5, "Cut")])
    s.spot(bx, yb, [([-0.8, 0, 1.6, 0.5], 3.0, "None")], [([-0.8, 0, 1.6, 0.5], 2.5, "Cut")])
    s.stroke(s.win, -1.0, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    s.stroke(s.lose, -1.5, [bx - 0.9, yb + 0.2], [bx + 0.9, yb + 0.2])
    return s


def phase009():
    s = Segment(9, "three pits in a row", 17.0)
    for i, px in enumerate((2.4, 7.8, 13.2)):
        c = s.pit(px, 1.6 + BLOCK_GAP)
        (x, nail, top), = s.block(c, 1.6)
        y = mid(top, nail)
        s.spot(x, y, [([-0.8, 0, 1.6, 0.5], 3.0, "Cut")], [([1.0, 0, 1.6, 0.5], 3.0, "Cut")], fast=True)
        s.stroke(s.win, px - 4.0, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
        if i < 2:
            s.stroke(s.lose, px - 4.0, [x - 0.9, y + 0.2], [x + 0.9, y + 0.2])
    return s


def phase010():
    s = Segment(10, "the gauntlet: a block on two ropes, a spiked ball to leave, then a last pit", 14.0)
    c = s.pit(2.6, 1.8 + BLOCK_GAP)
    (x0, nail, top), (x1, _, _) = s.block(c, 1.8, ropes=2, spread=0.5)
    y = mid(top, nail)
    bx, bnail, by = s.ball(7.0)
    yb = mid(by, bnail)
    c2 = s.pit(9.4, 1.6 + BLOCK_GAP)
    (x2, nail2, top2), = s.block(c2, 1.6)
    y2 = mid(top2, nail2)
    span = x1 - x0
    # The rival cuts just above the block, where the ropes nearly meet: its stroke crosses them a moment apart, and a
    # block held a little longer by one rope swings toward that rope's nail and lands on the pit's edge.
    yc = top + 0.3
    s.spot(c, yc, [([-span / 2 - 0.5, 0, span + 1.0, 0.3], 3.0, "Cut")], [([-span / 2 - 0.5, 0, span + 1.0, 0.3], 3.0, "None")])
    s.spot(bx, yb, [([-0.8, 0, 1.6, 0.5], 3.0, "None")], [([-0.8, 0, 1.6, 0.5], 3.0, "Cut")])
    s.spot(x2, y2, [([-0.8, 0, 1.6, 0.5], 3.0, "Cut")], [([1.0, 0, 1.6, 0.5], 3.0, "Cut")], fast=True)
    s.stroke(s.win, -1.5, [x0 - 0.5, y + 0.1], [x1 + 0.5, y + 0.1])
    s.stroke(s.win, 5.6, [x2 - 0.9, y2 + 0.2], [x2 + 0.9, y2 + 0.2])
    s.stroke(s.lose, -1.5, [x0 - 0.5, y + 0.1], [x1 + 0.5, y + 0.1])
    return s


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


def main():
    segments = [phase001(), phase002(), phase003(), phase004(), phase005(), phase006(), phase007(), phase008(), phase009(), phase010()]
    widths = set()
    for s in segments:
        for p in s.puzzle:
            t = p.get("template", "")
            if t.startswith("Multiple/Parts/Block"):
                widths.add(t)
    for w in (1.3, 1.6, 1.8):
        name, part = block_part(w)
        write(os.path.join(PARTS, name + ".json"), part)
        widths.discard("Multiple/Parts/" + name)
    assert not widths, widths
    write(os.path.join(PARTS, "KillFloor.json"), kill_floor())
    for s in segments:
        write(os.path.join(SEG, s.name + ".json"), s.template())
        write(os.path.join(SOL, s.name + ".json"), s.solution())
    print("wrote %d segments" % len(segments))


if __name__ == "__main__":
    main()
