"""Screens of skins and rewards: the reward popups (Reward, RewardSpecial, RewardAchievement), the node under the play
scene that holds the reward controller (RewardControl), and the skin gallery (the scene "Skin", its page, cell and
page dot templates under UI/Skin, and its skin popup).

Run by tools/screens/make_screen_templates.py; writes only this feature's files.
"""

# ---------------------------------------------------------------- shared pieces

PANEL_W, PANEL_H, PANEL_Y = 560, 820, 60


def model_stage(k, name, pos, size, distance, with_placeholder=True, well="#EAF2FF", placeholder_pose=((0, -0.64, 0), (0, 180, 0))):
    """A light well with a 3D model view; the placeholder marks where the skin's model stands and carries the dark
    material of a skin still to be won."""
    kids = []
    if with_placeholder:
        (px, py, pz), rot = placeholder_pose
        kids.append({"name": "SrcAvatar", "position": [px, py, pz], "rotation": list(rot), "active": False,
                     "children": [{"name": "Mystery", "scale": 0.01, "components": [
                         {"$type": "MeshFilter", "Mesh": "Box"},
                         {"$type": "MeshRenderer", "SharedMaterial": {"color": "#2B2F4A", "shader": "Standard/Unlit"}}]}]})
    view = k.node("ModelView", [k.stretch(8, 8, 8, 8), {"$type": "UIModelView", "FieldOfView": 30, "CameraDistance": distance}], kids)
    return k.node(name, [k.rect((0.5, 1), (0.5, 1), (0.5, 1), pos, size), k.image(well, 30)], [
        k.node("Floor", [k.rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 26), (size[0] - 120, 30)), k.image("#C9D8F055", 15)]),
        view])


def link_button(k, name, key, pos, w=300):
    """A quiet text button (no thanks, not now)."""
    return k.node(name, [k.rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), pos, (w, 56)), k.image("#00000001", raycast=True),
                         {"$type": "Button", "Transition": "None", "PressedScale": 0.94}],
                  [k.node("Text", [k.rect(size=(w, 50))] + k.text(30, color="#8A7A6A", key=key, fit=w))])


def confetti(k, name, pos, at):
    """A burst of paper confetti: the particle system decides where the pieces are, ConfettiRain draws them."""
    emitter = k.node("Emitter", [{"$type": "ParticleSystem", "Looping": True, "Duration": 1.4, "PlayOnAwake": True,
                                  "StartLifetime": [2.2, 3.0], "StartSpeed": [4, 7], "StartSize": [0.5, 1.4],
                                  "StartRotation": [0, 360], "StartColor": "#FFFFFF00", "RateOverTime": 26,
                                  "MaxParticles": 160, "Shape": "Cone",
                                  "ShapeAngle": 32, "ShapeRadius": 0.3, "GravityModifier": 100,
                                  "VelocityOverLifetime": [0, -3.8, 0], "SimulationSpace": "Local"}])
    pieces = k.node("Pieces", [k.rect(size=(0, 0)), {"$type": "ConfettiRain", "_Particles": "@" + at + "/" + name + "/Emitter:ParticleSystem"}])
    return k.node(name, [k.rect(pos=pos, size=(0, 0))], [emitter, pieces])


def celebration(k):
    """Page 2: confetti from both sides and a hint that a tap goes on."""
    return k.node("Page2", [k.stretch()], [
        confetti(k, "ConfettiL", (-190, -120), "Root/Page2"),
        confetti(k, "ConfettiR", (190, -120), "Root/Page2"),
        k.node("Hint", [k.rect(pos=(0, -290), size=(520, 50))] + k.text(32, color="#8A7A6A", key="Reward_TapToClose", fit=520)),
    ], active=False)


def reward_panel(k, title_key, ribbon):
    return k.panel(PANEL_W, PANEL_H, PANEL_Y, title_key, ribbon, [
        model_stage(k, "Stage", (0, -120), (480, 440), 3.9),
        k.node("Name", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -595), (480, 56))] + k.text(40, color=k.INK, value="", fit=480)),
    ])


def reward_fields(extra):
    f = {"_DataSystem": "Data/DataSystem", "_SrcAvatar": "@Root/Panel/Stage/ModelView/SrcAvatar",
         "_Page1": "@Root/Page1", "_Page2": "@Root/Page2", "_TextName": "@Root/Panel/Name:Text"}
    f.update(extra)
    return f


def offer(k, cls, title_key, ribbon, comment):
    page1 = k.node("Page1", [k.stretch()], [
        k.button("BtnGet", "purple", 420, 104, label_key="Reward_Get", icon_shape="Video", font=44,
                 place=k.place((0.5, 0.5), (0, -215), 420, 104), icon_size=58),
        link_button(k, "BtnNoThx", "Reward_NoThanks", (0, -312)),
    ])
    k.write(cls, k.screen(cls, [reward_panel(k, title_key, ribbon), page1, celebration(k)],
                          fields=reward_fields({"_BtnGet": "@Root/Page1/BtnGet:Button", "_BtnNoThx": "@Root/Page1/BtnNoThx:Button"})),
            comment)


def achievement(k):
    page1 = k.node("Page1", [k.stretch()], [
        k.node("Desc", [k.rect(pos=(0, -160), size=(480, 50))] + k.text(30, color="#8A6A3A", value="", fit=480)),
        k.button("BtnUse", "green", 420, 100, label_key="Reward_Use", icon_shape="Shirt", font=44,
                 place=k.place((0.5, 0.5), (0, -238), 420, 100), icon_size=56),
        link_button(k, "BtnDontUse", "Reward_DontUse", (0, -322)),
    ])
    k.write("RewardAchievement", k.screen("RewardAchievement", [reward_panel(k, "RewardAchievement_Title", "green"), page1, celebration(k)],
                                          fields=reward_fields({"_DataDailyBonus": "Data/DataDailyBonus",
                                                                "_BtnUse": "@Root/Page1/BtnUse:Button",
                                                                "_BtnDontUse": "@Root/Page1/BtnDontUse:Button",
                                                                "_TextDesc": "@Root/Page1/Desc:Text"})),
            "A skin whose condition is met: granted at once, with its condition, wear it (and dance) or not.")


def build(k):
    offer(k, "Reward", "Reward_Title", "purple",
          "The interval reward: a video skin shown as a silhouette, got for a rewarded video; then it dances.")
    offer(k, "RewardSpecial", "RewardSpecial_Title", "gold",
          "The bonus stage's rescued skin, got for a rewarded video; then it dances.")
    achievement(k)
    k.write("RewardControl", k.node("RewardControl", [k.stretch(), {"$type": "RewardController", "_DataAvatar": "Data/DataAvatar",
                                                                     "_DataSystem": "Data/DataSystem"}]),
            "Under the play scene's root: checks the unlock rules when a stage starts and shows the queued rewards after a clear.")
