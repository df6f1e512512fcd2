"""Screens of Cat mode and the mode menu: the Cat HUD over a Cat stage, the Cat stage select and its items, the Cat icon and the Menu scene (kit.write_scene("Menu", ...)).

Run by tools/screens/make_screen_templates.py; writes only this feature's files. Until the feature lands each of its
play-scene screens is a stand-in in its fixed slot of the layer "GameScreens".
"""

SLOTS = ['CatHud', 'Select', 'SelectItem', 'CatIcon']

def build(kit):
    for name in SLOTS:
        kit.write(name, kit.slot(name), "Stand-in until its screen lands: an inactive empty node in its place in the layer.")
