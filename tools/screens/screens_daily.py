"""Screens of the daily bonus: the daily bonus popup and one day of its strip.

Run by tools/screens/make_screen_templates.py; writes only this feature's files. Until the feature lands each of its
play-scene screens is a stand-in in its fixed slot of the layer "GameScreens".
"""

SLOTS = ['DailyBonus', 'DailyBonusItem']

def build(kit):
    for name in SLOTS:
        kit.write(name, kit.slot(name), "Stand-in until its screen lands: an inactive empty node in its place in the layer.")
