"""Screens of skins and rewards: the reward popups, the reward controller's node under the play scene and the Skin scene, its cells and the avatar icon (kit.write_to("UI/Skin", ...), kit.write_scene("Skin", ...)).

Run by tools/screens/make_screen_templates.py; writes only this feature's files. Until the feature lands each of its
play-scene screens is a stand-in in its fixed slot of the layer "GameScreens".
"""

SLOTS = ['Reward', 'RewardSpecial', 'RewardAchievement', 'RewardControl']

def build(kit):
    for name in SLOTS:
        kit.write(name, kit.slot(name), "Stand-in until its screen lands: an inactive empty node in its place in the layer.")
