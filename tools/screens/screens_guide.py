"""Screens of the first-run guide: the guide layer of the play scene and the overlay item of the view package "Quillon".

Run by tools/screens/make_screen_templates.py; writes only this feature's files.

- UI/Screens/GuideLayer: in its fixed place in the layer "GameScreens" (and in the mode menu): the click blocker
  "Panel" that shows while an overlay is up, and the start of the menu-button step.
- UI/Quillon/GuideUI_Battle_Switch: the overlay, laid out on the guide's 640 x 1134 design: "op" the frame around the
  target, "n3" the caption box with its text "n2", "n5" the tapping hand with its motion "t0". The overlay places
  them over the target at run time; the caption's place here is the one the cutting step keeps.
"""

GOLD, GOLD_EDGE = "#FFC23C", "#D99A1E"


def frame(k, thickness=8):
    """The highlight: a see-through gold fill ringed by four bars."""
    t = thickness
    bars = [
        k.node("Top", [k.rect((0, 1), (1, 1), (0.5, 0), (0, 0), (2 * t, t)), k.image(GOLD, t / 2)]),
        k.node("Bottom", [k.rect((0, 0), (1, 0), (0.5, 1), (0, 0), (2 * t, t)), k.image(GOLD, t / 2)]),
        k.node("Left", [k.rect((0, 0), (0, 1), (1, 0.5), (0, 0), (t, 0)), k.image(GOLD, t / 2)]),
        k.node("Right", [k.rect((1, 0), (1, 1), (0, 0.5), (0, 0), (t, 0)), k.image(GOLD, t / 2)]),
    ]
    return k.node("op", [k.rect(size=(200, 100)), k.image(GOLD + "33", 16)], bars)


def caption(k):
    box_w, box_h = 480, 128
    return k.node("n3", [k.rect(pos=(0, -260), size=(box_w, box_h))], [
        k.shadow(32, 14, "55", -6),
        k.node("Back", [k.stretch(), k.image(k.CREAM, 32)]),
        k.node("Edge", [k.rect((0, 0), (1, 0), (0.5, 0), (0, 0), (-48, 8)), k.image(GOLD, 4)]),
        k.node("n2", [k.rect(size=(box_w - 48, box_h - 24))] + k.text(34, color=k.INK, value="", best=True)),
    ])


def hand(k):
    # The fingertip sits on the point, the hand below it, small enough to stay clear of the banner under the title's
    # buttons; the motion lifts it off the point and back, tapping.
    h = k.icon("Hand", "#FFFFFF", 96, pos=(20, -44), name="Hand")
    return k.node("n5", [k.rect(size=(0, 0)),
                         {"$type": "ViewTransition", "_Name": "t0", "_Lift": [0, 26], "_Period": 0.7, "_Times": -1}], [
        k.node("Ring", [k.rect(size=(70, 70)), k.image("#FFFFFF66", 35)]),
        h,
    ], active=False)


def overlay(k):
    return k.node("GuideUI_Battle_Switch", [k.stretch(), {"$type": "RaycastBlocker"}],
                  [frame(k), hand(k), caption(k)])


def layer(k):
    return k.node("GuideLayer", [k.stretch(), "GuidePanel", "GuiStart"], [
        k.node("Panel", [k.stretch(), {"$type": "RaycastBlocker"}], active=False),
    ])


def build(kit):
    kit.write("GuideLayer", layer(kit), "The guide's click blocker and the start of its menu-button step.")
    kit.write_to("UI/Quillon", "GuideUI_Battle_Switch", overlay(kit),
                 "The first-run guide's overlay: frame, caption and tapping hand, placed over the target at run time.")
