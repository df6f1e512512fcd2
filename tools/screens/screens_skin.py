"""Screens of skins and rewards: the reward popups (Reward, RewardSpecial, RewardAchievement), the node under the play
scene that holds the reward controller (RewardControl), and the skin gallery (the scene "Skin", its page, cell and
page dot templates under UI/Skin, and its skin popup).

Run by tools/screens/make_screen_templates.py; writes only this feature's files.
"""
import math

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


# ---------------------------------------------------------------- the skin gallery

ROPE = {"color": "#B08A5A"}
IRON = "#5A606C"
CELL_W, CELL_H = 194, 300
FEET_Y = -1.3


def rope(k, name, at, top_y, end_name, end_y):
    """A rope that hangs still from above the cell down to a point: a tube through the rope point and its child."""
    return [k.node(name, [{"$type": "RopeRenderer", "_Radius": 0.035, "_Corner": 8, "_StaticRoot": "@" + at + "/" + name + "Points"},
                          {"$type": "MeshFilter"}, {"$type": "MeshRenderer", "SharedMaterial": ROPE}]),
            {"name": name + "Points", "position": [0, top_y, 0], "children": [{"name": end_name, "position": [0, end_y - top_y, 0]}]}]


def cage(k):
    """Bars around a crouching skin, a lid and a floor."""
    bars = []
    for i in range(8):
        a = 2 * math.pi * i / 8
        bars.append({"name": f"Bar{i}", "position": [round(0.56 * math.cos(a), 3), -0.45, round(0.56 * math.sin(a), 3)],
                     "scale": [0.045, 0.9, 0.045],
                     "components": [{"$type": "MeshFilter", "Mesh": "Cylinder"}, {"$type": "MeshRenderer", "SharedMaterial": {"color": IRON}}]})
    for name, y in (("Lid", 0.47), ("Floor", -1.37)):
        bars.append({"name": name, "position": [0, y, 0], "scale": [1.22, 0.035, 1.22],
                     "components": [{"$type": "MeshFilter", "Mesh": "Cylinder"}, {"$type": "MeshRenderer", "SharedMaterial": {"color": IRON}}]})
    bars.append({"name": "Ring", "position": [0, 0.53, 0], "scale": [0.16, 0.04, 0.16],
                 "components": [{"$type": "MeshFilter", "Mesh": "Cylinder"}, {"$type": "MeshRenderer", "SharedMaterial": {"color": IRON}}]})
    return {"name": "SpecialCage", "children": bars}


def skin_item(k):
    at = "View"
    placeholder = {"name": "UnlockMesh", "position": [0, FEET_Y, 0], "rotation": [0, 180, 0]}
    unlock = {"name": "Unlock", "children": [placeholder] + rope(k, "Rope", at + "/Unlock", 2.4, "Hands", FEET_Y + 1.43)}
    special = {"name": "Special", "active": False, "children": [
        {"name": "SpecialMesh", "position": [0, FEET_Y, 0], "rotation": [0, 180, 0]}, cage(k)]
        + rope(k, "Rope", at + "/Special", 2.4, "CageTop", 0.55)}
    view = k.node("View", [k.stretch(4, 4, 4, 46), {"$type": "UIModelView", "FieldOfView": 30, "CameraDistance": 5.3}], [unlock, special])
    card = k.node("Card", [k.stretch(), k.image("#FFFFFF", 26, raycast=True), {"$type": "Button", "PressedScale": 0.96, "Transition": "None"}], [
        k.node("Sky", [k.stretch(8, 8, 8, 48), k.image("#EEF5FF", 20)]),
    ])
    active = k.node("Active", [k.rect((1, 1), (1, 1), (0.5, 0.5), (-26, -26), (44, 44)), k.image("#4CC76A", 22)],
                    [k.icon("Check", "#FFFFFF", 30)], active=False)
    lock = k.node("Lock", [k.rect((1, 0), (1, 0), (0.5, 0.5), (-34, 80), (56, 56)), k.image("#3A4458E6", 28, raycast=True),
                           {"$type": "Button", "PressedScale": 0.92, "Transition": "None"}],
                  [k.node("Icon", [k.rect(size=(34, 34)), k.image("#FFFFFF"), {"$type": "IconImage", "Shape": "Lock"}])], active=False)
    name = k.node("Name", [k.rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 24), (CELL_W - 16, 36))] + k.text(26, color=k.INK, value="", fit=CELL_W - 16))
    return k.node("SkinItem", [k.rect(size=(CELL_W, CELL_H)),
                               {"$type": "SkinItem", "_Unlock": "@View/Unlock", "_Special": "@View/Special",
                                "_UnlockMesh": "@View/Unlock/UnlockMesh", "_SpecialMesh": "@View/Special/SpecialMesh",
                                "_SpecialCage": "@View/Special/SpecialCage", "_Active": "@Active", "_Lock": "@Lock", "_LockIcon": "@Lock/Icon:IconImage",
                                "_BtnLock": "@Lock:Button", "_BtnCell": "@Card:Button", "_TextName": "@Name:Text",
                                "_LockColor": "#4A5266", "_ColorUnlockSp": "#FFE7A8", "_ColorUnlockAchievement": "#D8F0DA"}],
                  [k.shadow(26, 10, "40", -6), card, view, name, active, lock])


def skin_page(k):
    return k.node("SkinPage", [k.rect((0, 0.5), (0, 0.5), (0.5, 0.5), (0, 0), (640, 640)),
                               {"$type": "GridLayoutGroup", "CellSize": [CELL_W, CELL_H], "Spacing": [12, 20],
                                "Constraint": "FixedColumnCount", "ConstraintCount": 3, "ChildAlignment": "UpperCenter",
                                "Padding": {"Left": 17, "Right": 17, "Top": 12, "Bottom": 0}},
                               {"$type": "PageItem", "_BlueprintPageIcon": "UI/Skin/PageDot"}])


def page_dot(k):
    return k.node("PageDot", [k.rect(size=(22, 22)), k.image("#FFFFFF99", 11)], [k.node("On", [k.stretch(), k.image("#9B6BFF", 11)])])


def skin_popup(k):
    bgs = [k.node(n, [k.stretch(), k.image(c, 30)], active=False)
           for n, c in (("BgNormal", "#EAF2FF"), ("BgSpecial", "#FFF1C7"), ("BgAchievement", "#E3F5E4"))]
    stage = model_stage(k, "Stage", (0, -112), (460, 380), 4.2, with_placeholder=False, well="#00000000")
    stage["children"] = bgs + stage["children"]
    view = stage["children"][-1]
    view["children"] = [{"name": "Mesh", "position": [0, -0.86, 0], "rotation": [0, 180, 0]}] + rope(k, "Rope", "Root/Panel/Stage/ModelView", 2.2, "Hands", -0.86 + 1.43)
    price = k.node("Price", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -588), (300, 64)), k.image(k.WELL, 30)], [
        k.icon("Coin", size=50, pos=(-82, 0)),
        k.node("Text", [k.rect(pos=(34, 0), size=(160, 60))] + k.text(44, color="#E08A00", align="MiddleLeft", value="0", outline="#FFFFFF")),
    ], active=False)
    desc = k.node("Desc", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -588), (470, 64))] + k.text(30, color="#8A6A3A", value="", fit=470), active=False)
    close = k.node("ButtonCancel", [k.rect((1, 1), (1, 1), (0.5, 0.5), (-34, -34), (72, 72)), k.image("#00000001", raycast=True),
                                    {"$type": "Button", "PressedScale": 0.9, "Transition": "None"}], [
        k.node("Disc", [k.stretch(6, 6, 6, 6), k.image("#D9652A", 30)], [k.icon("Close", "#FFFFFF", 34)])])
    panel = k.panel(540, 760, -10, "Skin_Locked", "purple", [
        stage,
        k.node("Name", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -522), (460, 50))] + k.text(38, color=k.INK, value="", fit=460)),
        price, desc,
        k.button("ButtonDecide", "green", 380, 100, label_key="Skin_Buy", icon_shape="Coin", font=44,
                 place=k.place((0.5, 0), (0, 36), 380, 100), icon_size=56),
        close,
    ])
    root = [k.node("Bg", [k.stretch(), k.image("#00000001", raycast=True), {"$type": "Button", "Transition": "None"}]), panel]
    return k.screen("SkinPopup", root, fields={
        "_DataDailyBonus": "Data/DataDailyBonus", "_Mesh": "@Root/Panel/Stage/ModelView/Mesh",
        "_Price": "@Root/Panel/Price", "_Desc": "@Root/Panel/Desc", "_TextPrice": "@Root/Panel/Price/Text:Text",
        "_TextDesc": "@Root/Panel/Desc:Text", "_TextName": "@Root/Panel/Name:Text", "_Bg": "@Root/Bg:Button",
        "_Bgs": ["@Root/Panel/Stage/BgNormal", "@Root/Panel/Stage/BgSpecial", "@Root/Panel/Stage/BgAchievement"]})


def popup_bg(k):
    return k.node("PopupBg", [k.stretch(), "PopupBg"], [k.node("Root", [k.stretch(), k.image("#101A2C99", raycast=True)], active=False)])


def skin_scene(k):
    header = [
        k.button("BtnBack", "blue", 96, 96, icon_shape="Back", place=k.place((0, 1), (70, -72), 96, 96), icon_size=54),
        k.button("BtnSetting", "slate", 96, 96, icon_shape="Gear", place=k.place((0, 1), (176, -72), 96, 96), icon_size=56),
        k.node("Title", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -180), (380, 92))], [
            k.shadow(36, 14, "44", -6),
            k.node("Base", [k.stretch(), k.image(k.PALETTE["purple"][1], 38)]),
            k.node("Top", [k.stretch(0, 0, 0, 9), k.image(k.PALETTE["purple"][0], 38)]),
            k.node("Text", [k.rect(pos=(0, 4.5), size=(340, 84))] + k.text(48, key="Skin_Title", outline=k.PALETTE["purple"][1], fit=340)),
        ]),
    ]
    content = k.node("Content", [k.rect((0, 0), (0, 1), (0, 0.5), (0, 0), (640, 0)),
                                 {"$type": "HorizontalLayoutGroup", "Spacing": 0, "ChildAlignment": "MiddleLeft"}],
                     [k.node("End", [k.rect((0, 0.5), (0, 0.5), (0.5, 0.5), (0, 0), (0, 640))])])
    scroll = k.node("Scroll View", [k.rect((0, 1), (1, 1), (0.5, 1), (0, -236), (0, 640)),
                                    {"$type": "ScrollRectEx", "Horizontal": True, "Vertical": False, "MovementType": "Clamped",
                                     "Content": "@Skin/Canvas/Gallery/Scroll View/Viewport/Content:RectTransform",
                                     "Viewport": "@Skin/Canvas/Gallery/Scroll View/Viewport:RectTransform"}], [
        k.node("Viewport", [k.stretch(), "RectMask", k.image("#00000001", raycast=True)], [content])])
    gallery = k.node("Gallery", [k.stretch()], [
        scroll,
        k.node("PageDots", [k.rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 238), (420, 30)),
                            {"$type": "HorizontalLayoutGroup", "Spacing": 14, "ChildAlignment": "MiddleCenter"}]),
        k.button("BtnVideo", "purple", 400, 100, label_key="Skin_Random", icon_shape="Video", font=42,
                 place=k.place((0.5, 0), (0, 160), 400, 100), icon_size=56, active=False),
    ])
    legal = [k.node(n, [k.rect((0.5, 0), (0.5, 0), (0.5, 0.5), (x, 24), (200, 36)), k.image("#00000001", raycast=True),
                        {"$type": "Button", "Transition": "None"}], [k.node("Text", [k.stretch()] + k.text(20, color="#5A6A80", key=key, fit=200))])
                      for n, x, key in (("BtnYinsi", -110, "Setting_Privacy"), ("BtnProtocol", 110, "Setting_Terms"))]
    popups = k.node("Popups", [k.stretch()], [
        popup_bg(k),
        {"template": "UI/Skin/SkinPopup", "overrides": {".": {"SkinPopup": {"_Mask": "@Skin/Canvas/Gallery"}}}},
        {"template": "UI/Screens/Reward"}, {"template": "UI/Screens/RewardSpecial"}, {"template": "UI/Screens/SettingPopup"},
    ])
    canvas = k.node("Canvas", [k.stretch(), {"$type": "CanvasScaler", "ReferenceResolution": [640, 1136], "MatchWidthOrHeight": 0},
                               {"$type": "Canvas", "SortOrder": 20}, "CanvasGroup"], [
        k.node("Background", [k.stretch(), k.image("#CFE3F7")]),
        k.node("Glow", [k.rect((0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (900, 560)), k.image("#E8F2FC", 280)]),
    ] + header + [gallery] + legal + [popups, {"template": "UI/Screens/CoinCounter"}])
    P = "@Skin/Canvas/"
    root = {"name": "Skin", "components": [{"$type": "Skin", "_DataAvatar": "Data/DataAvatar",
                                            "_BtnBack": P + "BtnBack:Button", "_BtnSetting": P + "BtnSetting:Button",
                                            "_BtnVideo": P + "Gallery/BtnVideo:Button", "_BtnYinsi": P + "BtnYinsi:Button",
                                            "_BtnProtocol": P + "BtnProtocol:Button",
                                            "_Content": P + "Gallery/Scroll View/Viewport/Content",
                                            "_PageIconRoot": P + "Gallery/PageDots",
                                            "_BlueprintItem": "UI/Skin/SkinItem", "_BlueprintSkinPage": "UI/Skin/SkinPage",
                                            "_BlueprintPageButton": "UI/Skin/PageDot"}],
            "children": [canvas]}
    return [root]


def build(k):
    offer(k, "Reward", "Reward_Title", "purple",
          "The interval reward: a video skin shown as a silhouette, got for a rewarded video; then it dances.")
    offer(k, "RewardSpecial", "RewardSpecial_Title", "gold",
          "The bonus stage's rescued skin, got for a rewarded video; then it dances.")
    achievement(k)
    k.write("RewardControl", k.node("RewardControl", [k.stretch(), {"$type": "RewardController", "_DataAvatar": "Data/DataAvatar",
                                                                     "_DataSystem": "Data/DataSystem"}]),
            "Under the play scene's root: checks the unlock rules when a stage starts and shows the queued rewards after a clear.")
    k.write_to("UI/Skin", "SkinItem", skin_item(k), "A gallery cell: the skin hanging from its rope (or caged, for a locked special skin), its name, the worn badge and the lock.")
    k.write_to("UI/Skin", "SkinPage", skin_page(k), "A gallery page: six cells in two rows of three.")
    k.write_to("UI/Skin", "PageDot", page_dot(k), "A page dot; its first child lights while its page is the current one.")
    k.write_to("UI/Skin", "SkinPopup", skin_popup(k), "A locked skin up close: its price and the buy button, or the condition that wins it.")
    k.write_scene("Skin", skin_scene(k))
