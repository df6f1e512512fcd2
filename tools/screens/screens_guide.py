"""Screens of the first-run guide: the guide layer of the play scene and its overlays (kit.write_to("UI/Quillon", ...)).

Run by tools/screens/make_screen_templates.py; writes only this feature's files. Until the feature lands each of its
play-scene screens is a stand-in in its fixed slot of the layer "GameScreens".
"""

SLOTS = ['GuideLayer']

def build(kit):
    for name in SLOTS:
        kit.write(name, kit.slot(name), "Stand-in until its screen lands: an inactive empty node in its place in the layer.")
