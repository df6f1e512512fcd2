"""Screens of Cat mode and the mode menu: the Cat HUD over a Cat stage, the Cat stage select and its items, the Cat icon and the Menu scene (kit.write_scene("Menu", ...)).

Run by tools/screens/make_screen_templates.py; writes only this feature's files.
"""

# The select's grid: a viewport 560 wide holds four columns of 110 at a pitch of 140 (centres 70, 210, 350, 490);
# the select reads these from the content's grid layout once and removes it.
GRID_CELL, GRID_SPACING, GRID_PAD = 110, 30, {"Left": 60, "Right": 60, "Top": 20, "Bottom": 20}
VIEW_W, VIEW_H = 560, 560
BLOCK_GAP = 40


def menu_card(k, name, colour, icon_shape, title_key, desc_key, y, lock=None, gate=None, path=""):
    """A mode card: a wide button with the mode's icon, its name and a line under it; a locked card is covered by a
    grey veil with a lock and the condition that opens it."""
    face, edge = k.PALETTE[colour]
    w, h = 520, 210
    kids = [
        k.shadow(40, 16, "55", -8),
        k.node("Base", [k.stretch(), k.image(edge, 40, raycast=True)]),
        k.node("Face", [k.stretch(0, 0, 0, 10), k.image(face, 40, raycast=True)]),
        k.node("Shine", [k.rect((0, 1), (1, 1), (0.5, 1), (0, -10), (-120, 40)), k.image("#FFFFFF2E", 20)]),
        k.node("Disc", [k.rect((0, 0.5), (0, 0.5), (0.5, 0.5), (110, 5), (150, 150)), k.image("#FFFFFF40", 75)]),
        k.icon(icon_shape, size=104, pos=(110, 5), amin=(0, 0.5)),
        k.node("Title", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (205, 32), (290, 70))]
               + k.text(50, key=title_key, outline=edge, align="MiddleLeft", fit=290)),
        k.node("Desc", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (205, -34), (290, 56))]
               + k.text(24, color="#FFFFFFE6", bold=False, key=desc_key, align="MiddleLeft", best=True)),
    ]
    if lock is not None:
        kids.append(k.node("Lock", [k.stretch(), k.image("#3A3F4ACC", 40, raycast=True)], [
            k.icon("Lock", size=80, pos=(0, 26)),
            k.node("TextLock", [k.rect(pos=(0, -46), size=(460, 50))] + k.text(30, outline="#2A2E36")),
        ], active=False))
    comps = [k.rect(pos=(0, y), size=(w, h)), {"$type": "Button", "PressedScale": 0.96, "Transition": "None"}]
    if lock is not None:
        comps.append({"$type": "ModeUnlocker", "_DataSystem": "Data/DataSystem", "_GameMode": lock,
                      "_Lock": "@%s%s/Lock" % (path, name), "_TextLock": "@%s%s/Lock/TextLock:Text" % (path, name)})
    card = k.node(name, comps, kids)
    for g in ([gate] if isinstance(gate, dict) else gate or []):
        # A gate hides the card until the scene or popup it opens is built (with two, until both are); the card keeps
        # its fixed path.
        card["components"].append(dict({"$type": "EntryGate"}, **g))
    return card


def menu_scene(k):
    P = "@Menu/Canvas/"
    C = "ModeSelect/Scroll View/Viewport/Content/"
    where = "Menu/Canvas/" + C
    cards = [
        menu_card(k, "Mode_SelectItemNormal", "orange", "Play", "Menu_Normal", "Menu_Normal_Desc", -130),
        menu_card(k, "Mode_SelectItemCat", "green", "Cat", "Menu_Cat", "Menu_Cat_Desc", -370, lock="Cat",
                  gate={"Popup": "Select"}, path=where),
        menu_card(k, "Mode_SelectItemMulti", "blue", "Star", "Menu_Multiple", "Menu_Multiple_Desc", -610, lock="Multiple",
                  gate=[{"Scene": "MultipleMenu", "Root": "MultipleMenu"}, {"Scene": "Multiple", "Root": "Multiple"}], path=where),
    ]
    content = k.node("Content", [k.rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 740))],
                     [dict(c, components=[dict(c["components"][0], AnchorMin=[0.5, 1], AnchorMax=[0.5, 1])] + c["components"][1:])
                      for c in cards])
    scroll = k.node("Scroll View", [k.rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, -90), (600, 740)),
                                    {"$type": "ScrollRect", "Horizontal": False, "Vertical": True, "MovementType": "Clamped",
                                     "Content": P + "ModeSelect/Scroll View/Viewport/Content:RectTransform",
                                     "Viewport": P + "ModeSelect/Scroll View/Viewport:RectTransform"}], [
        k.node("Viewport", [k.stretch(), "RectMask", k.image("#00000001", raycast=True)], [content])])
    header = [
        k.button("BtnBack", "blue", 96, 96, icon_shape="Back", place=k.place((0, 1), (70, -72), 96, 96), icon_size=54),
        k.node("Title", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -200), (300, 100))], [
            k.shadow(38, 14, "44", -6),
            k.node("Base", [k.stretch(), k.image(k.PALETTE["orange"][1], 40)]),
            k.node("Top", [k.stretch(0, 0, 0, 9), k.image(k.PALETTE["orange"][0], 40)]),
            k.node("Text", [k.rect(pos=(0, 4.5), size=(260, 90))] + k.text(52, key="Menu_Title", outline=k.PALETTE["orange"][1], fit=260)),
        ]),
        k.coin_placeholder(),
    ]
    # Beside the title, right of it and under the coin counter: the mode cards take the whole width below the title
    # and scroll under anything placed over them.
    skin = k.node("SkinEntry", [k.place((1, 1), (-80, -200), 140, 130), {"$type": "EntryGate", "Scene": "Skin", "Root": "Skin"}], [
        k.button("BtnSkin", "pink", 110, 110, icon_shape="Shirt", icon_size=64, place=k.place((0.5, 1), (0, -55), 110, 110)),
        k.node("SkinLabel", [k.rect((0.5, 0), (0.5, 0), (0.5, 0), (0, -4), (140, 40))] + k.text(28, color=k.INK, key="Menu_Skin", fit=140)),
    ])
    popups = k.node("Popups", [k.stretch()], [
        k.node("PopupBg", [k.stretch(), "PopupBg"], [k.node("Root", [k.stretch(), k.image("#101A2C99", raycast=True)], active=False)]),
        {"template": "UI/Screens/Select"},
        {"template": "UI/Screens/RewardAchievement"},
    ])
    canvas = k.node("Canvas", [k.stretch(), {"$type": "CanvasScaler", "ReferenceResolution": [640, 1136], "MatchWidthOrHeight": 0},
                               {"$type": "Canvas", "SortOrder": 10}, "CanvasGroup"], [
        k.node("Background", [k.stretch(), k.image("#FCE3B0")]),
        k.node("Glow", [k.rect((0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (900, 600)), k.image("#FFF1D2", 300)]),
        k.node("ModeSelect", [k.stretch()], [scroll]),
    ] + header + [skin, popups, {"template": "UI/Screens/GuideLayer"}, {"template": "UI/Screens/CoinCounter"}])
    root = {"name": "Menu", "components": [
        {"$type": "Menu", "_DataAvatar": "Data/DataAvatar", "_DataSystem": "Data/DataSystem",
         "_BtnBack": P + "BtnBack:Button", "_BtnSkin": P + "SkinEntry/BtnSkin:Button",
         "_BtnModes": [P + C + "Mode_SelectItemNormal:Button", None, P + C + "Mode_SelectItemMulti:Button",
                       P + C + "Mode_SelectItemCat:Button"],
         "_Coin": P + "Coin"}],
        # The menu is loaded on its own, so it brings the popup, text and fade managers; on a child, so that one loaded
        # over a scene that has them goes without them (a second manager removes its own node).
        "children": [k.node("Managers", ["UIManager", {"$type": "TextData", "_JsonFile": "Text/TextData.json"}, "FadeManager"]), canvas]}
    return [root]


def select(k):
    tip = k.node("TipLocked", [k.stretch(), k.image("#101A2C80", raycast=True)], [
        k.node("Bubble", [k.rect(pos=(0, 0), size=(480, 260))], [
            k.shadow(36, 18, "55", -8),
            k.node("Back", [k.stretch(), k.image(k.CREAM, 36, raycast=True)]),
            k.icon("Lock", color=k.PALETTE["slate"][1], size=72, pos=(0, 70)),
            k.node("Text", [k.rect(pos=(0, -4), size=(420, 80))] + k.text(28, color=k.INK, key="Cat_Select_Tip", best=True)),
            k.button("BtnOk", "orange", 200, 76, label_key="Cat_Select_Ok", font=34, place=k.place((0.5, 0), (0, 58), 200, 76)),
        ]),
    ], active=False)
    grid = {"$type": "GridLayoutGroup", "CellSize": [GRID_CELL, GRID_CELL], "Spacing": [GRID_SPACING, GRID_SPACING],
            "Padding": GRID_PAD, "Constraint": "Flexible", "ChildAlignment": "UpperLeft"}
    content = k.node("Content", [k.rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 600)), grid])
    scroll = k.node("Scroll View", [k.rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 10), (VIEW_W, VIEW_H)),
                                    {"$type": "ScrollRect", "Horizontal": False, "Vertical": True, "MovementType": "Clamped",
                                     "Content": "@Root/Panel/Scroll View/Content:RectTransform",
                                     "Viewport": "@Root/Panel/Scroll View:RectTransform"},
                                    "RectMask", k.image("#00000001", raycast=True)], [content])
    back = k.button("BtnBack", "blue", 132, 88, icon_shape="Back", icon_size=52, place=k.place((0.5, 0), (0, 66), 132, 88))
    panel = k.panel(600, 840, -10, "Cat_Select_Title", ribbon="green", children=[
        k.node("Well", [k.rect(pos=(0, 10), size=(VIEW_W + 16, VIEW_H + 16)), k.image(k.WELL, 28)]),
        scroll, back])
    # The coin counter shows over the select as over every popup.
    root = k.screen("Select", [panel, tip, k.coin_placeholder()], fields={
        "_DataStage": "Data/DataStageCat", "_BlueprintSelectItem": "UI/Screens/SelectItem",
        "_Content": "@Root/Panel/Scroll View/Content", "_BtnBack": "@Root/Panel/BtnBack:Button",
        "_Mergin": BLOCK_GAP, "_TipLocked": "@Root/TipLocked", "_BtnTipOk": "@Root/TipLocked/Bubble/BtnOk:Button"})
    return root


def select_item(k):
    def look(name, colour, icon_shape=None, active=False):
        face, edge = k.PALETTE[colour]
        kids = [
            k.shadow(28, 10, "50", -6),
            k.node("Base", [k.stretch(), k.image(edge, 28, raycast=True)]),
            k.node("Face", [k.stretch(0, 0, 0, 8), k.image(face, 28, raycast=True)]),
            k.node("Shine", [k.rect((0, 1), (1, 1), (0.5, 1), (0, -8), (-30, 20)), k.image("#FFFFFF30", 10)]),
        ]
        if icon_shape:
            kids.append(k.icon(icon_shape, size=38, pos=(30, -30), amin=(0.5, 0.5)))
        kids.append(k.node("Text", [k.rect(pos=(0, 6), size=(100, 70))] + k.text(48, outline=edge)))
        return k.node(name, [k.stretch(), {"$type": "Button", "PressedScale": 0.92, "Transition": "None"}], kids, active=active)
    return k.node("SelectItem", [k.rect((0, 1), (0, 1), (0.5, 0.5), (0, 0), (GRID_CELL, GRID_CELL)),
                                 {"$type": "SelectItem", "_Off": "@Off:Button", "_On": "@On:Button", "_Video": "@Video:Button",
                                  "_Locked": "@Locked:Button"}], [
        look("Off", "slate"), look("On", "orange"), look("Video", "purple", "Video"), look("Locked", "slate", "Lock")])


def cat_icon(k):
    return k.node("CatIcon", [k.rect(size=(64, 64))], [
        k.node("Disc", [k.stretch(), k.image("#00000033", 32)]),
        k.icon("Cat", color="#8E8E8E", size=52, name="IconOff"),
        k.node("IconOn", [k.rect(size=(56, 56)), k.image(k.PALETTE["gold"][0]), {"$type": "IconImage", "Shape": "Cat"}], active=False),
    ])


def cat_hud(k):
    # The buttons sit where the play HUD puts its own (top left), the cat icons in a row under them.
    return k.node("CatHud", [k.stretch(), {"$type": "Cat.Hud", "_BtnRetry": "@Root/BtnRetry:Button", "_BtnHome": "@Root/BtnHome:Button",
                                           "_Icons": "@Root/Icons", "_BlueprintIcon": "UI/Screens/CatIcon"}, "CanvasGroup"], [
        k.node("Root", [k.stretch()], [
            k.button("BtnHome", "blue", 96, 96, icon_shape="Home", icon_size=54, place=k.place((0, 1), (70, -72), 96, 96)),
            k.button("BtnRetry", "green", 96, 96, icon_shape="Retry", icon_size=54, place=k.place((0, 1), (176, -72), 96, 96)),
            k.node("Icons", [k.rect((0, 1), (0, 1), (0, 0.5), (22, -164), (420, 68)),
                             {"$type": "HorizontalLayoutGroup", "Spacing": 10, "ChildAlignment": "MiddleLeft"}]),
        ]),
    ])


def build(kit):
    kit.write("Select", select(kit), "The Cat stage select: every Cat stage as a numbered button in a scrolling grid, "
              "open, offered for a video, or locked; only the buttons in view are live.")
    kit.write("SelectItem", select_item(kit), "One Cat stage button: its open, video and locked looks (the off look is "
              "never shown), each with the stage's number.")
    kit.write("CatIcon", cat_icon(kit), "One cat of the Cat HUD: grey until the cat is rescued, then gold.")
    kit.write("CatHud", cat_hud(kit), "The HUD of a Cat stage: home and retry, and one icon per cat.")
    kit.write_scene("Menu", menu_scene(kit))
