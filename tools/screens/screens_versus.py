"""Screens of the versus race: the HUD, the countdown, the win/lose banner, the result with the rival's answer, the
participants' panels and the lanes' name plates.

Run by tools/screens/make_screen_templates.py; writes only UI/Versus/*.json. The race view is split: the player's lane
fills the top half of the screen and the rival's the bottom half, so the HUD keeps to the top edge and the middle bar.
"""

OUT = "UI/Versus"
P1, P2 = "#4A9DFF", "#FF6B6B"


def gauge(k, name, label, colour, y):
    """A progress bar of one lane on the HUD's top bar (a slider the player cannot drag), its label at its left."""
    return k.node(name, [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (70, y), (330, 26)),
                         {"$type": "Slider", "FillRect": f"@TopBar/{name}/Track/Fill:RectTransform", "Interactable": False}], [
        k.node("Label", [k.rect((0, 0.5), (0, 0.5), (1, 0.5), (-10, 0), (56, 30))] + k.text(24, color=colour, value=label, outline="#FFFFFF")),
        k.node("Track", [k.stretch(), k.image("#00000040", 13)], [
            k.node("Fill", [k.stretch(), k.image(colour, 13)]),
        ]),
    ])


def panel_info(k, name, colour, amin, pos, flag):
    """A participant's panel on the middle bar: the avatar icon in a disc, the name, and the rival's flag."""
    left = amin[0] < 0.5
    kids = [
        k.node("Disc", [k.rect((0 if left else 1, 0.5), (0 if left else 1, 0.5), (0.5, 0.5), (36 if left else -36, 0), (64, 64)), k.image(colour, 32)], [
            k.node("Avatar", [k.rect(size=(60, 60)), {"$type": "RawImage", "Color": "#FFFFFF", "RaycastTarget": False, "Enabled": False}]),
        ]),
        k.node("Name", [k.rect((0 if left else 1, 0.5), (0 if left else 1, 0.5), (0 if left else 1, 0.5), (76 if left else -76, 0), (150 if flag else 170, 40))]
               + k.text(26, color="#FFFFFF", align="MiddleLeft" if left else "MiddleRight", value="", outline="#1A0D26", fit=170)),
    ]
    if flag:
        kids.append(k.node("Flag", [k.rect((0 if left else 1, 0.5), (0 if left else 1, 0.5), (0.5, 0.5), (254 if left else -254, 0), (42, 28)),
                                    k.image("#FFFFFF")]))
    return k.node(name, [k.rect(amin, amin, (0.5, 0.5), pos, (300, 70))], kids)


def info_fields(path, flag):
    f = {"_Avatar": f"@{path}/Disc/Avatar:RawImage", "_Name": f"@{path}/Name:Text"}
    if flag: f["_Flag"] = f"@{path}/Flag:Image"
    return f


def hud(k):
    bar = k.node("MiddleBar", [k.rect((0, 0.5), (1, 0.5), (0.5, 0.5), (0, 0), (0, 76)), k.image("#2A1F3ACC")], [
        panel_info(k, "Info1P", P1, (0, 0.5), (156, 0), False),
        panel_info(k, "Info2P", P2, (1, 0.5), (-156, 0), True),
        k.node("Vs", [k.rect(size=(84, 84)), k.image("#FFC23C", 42)], [
            k.node("Text", [k.rect(size=(80, 60))] + k.text(38, key="Multiple_Vs", outline="#D99A1E", fit=70)),
        ]),
    ])
    top = k.node("TopBar", [k.rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 112)), k.image("#00000030")], [
        k.button("BtnHome", "blue", 76, 76, icon_shape="Home", icon_size=42, place=k.place((0, 1), (52, -56), 76, 76)),
        k.button("BtnRetry", "orange", 76, 76, icon_shape="Retry", icon_size=42, place=k.place((0, 1), (140, -56), 76, 76)),
        gauge(k, "Gauge1P", "1P", P1, -36),
        gauge(k, "Gauge2P", "2P", P2, -76),
    ])
    return k.node("Hud", [k.stretch(), {"$type": "Multiple.Hud", "_BtnRetry": "@TopBar/BtnRetry:Button", "_BtnHome": "@TopBar/BtnHome:Button",
                                         "_Gauge1P": "@TopBar/Gauge1P:Slider", "_Gauge2P": "@TopBar/Gauge2P:Slider",
                                         "_UserInfoUI": [info_fields("MiddleBar/Info1P", False), info_fields("MiddleBar/Info2P", True)]}],
                  [top, bar])


def startup(k):
    count = k.node("Count", [k.rect(size=(260, 260))], [
        k.node("Disc", [k.stretch(), k.image("#1A0D2699", 130)]),
        k.node("Number", [k.rect(size=(240, 220))] + k.text(180, value="3", outline="#D99A1E")),
    ])
    go = k.node("Go", [k.rect(size=(420, 200)), "CanvasGroup"], [
        k.node("Text", [k.rect(size=(420, 200))] + k.text(150, color="#FFC23C", key="Multiple_Go", outline="#A0521E", fit=400)),
    ])
    return k.screen("Startup", [count, go], extra_comps=["SePlayer"], fields={
        "_CountdownList": ["@Root/Count"], "_TextCountdown": "@Root/Count/Number:Text", "_CgGo": ["@Root/Go:CanvasGroup"], "_CountdownSec": 3})


def banner(k, name, key, colour, edge, y):
    return k.node(name, [k.rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, y), (460, 140))], [
        k.shadow(40, 16, "55", -8),
        k.node("Base", [k.stretch(), k.image(edge, 44)]),
        k.node("Face", [k.stretch(0, 0, 0, 10), k.image(colour, 44)]),
        k.node("Text", [k.rect(pos=(0, 5), size=(420, 120))] + k.text(84, key=key, outline=edge, fit=420)),
    ], active=False)


def win_lose(k):
    lanes = []
    # In the upper part of each lane's half, clear of the racers at the lane's ground.
    for lane, y in (("1P", 400), ("2P", -150)):
        lanes.append(banner(k, "Win" + lane, "Multiple_Win", "#FFC23C", "#D99A1E", y))
        lanes.append(banner(k, "Lose" + lane, "Multiple_Lose", "#8FA3BF", "#6B7F9C", y))
    return k.screen("WinLose", lanes, fields={
        "_DataMultipleSystem": "Data/DataMultipleSystem",
        "_1P": {"Win": "@Root/Win1P", "Lose": "@Root/Lose1P"}, "_2P": {"Win": "@Root/Win2P", "Lose": "@Root/Lose2P"}})


def way_button(k, name, colour, key, x, shape):
    """A way on (Next or Revenge): its label, the fee under it, and the grey cover shown while it is closed."""
    return k.node(name + "Way", [k.place((0.5, 1), (x, -380), 230, 130)], [
        k.button("Btn" + name, colour, 230, 92, label_key=key, icon_shape=shape, font=36, icon_size=42,
                 place=k.place((0.5, 1), (0, -46), 230, 92), shine=name == "Next"),
        k.node("Cost", [k.rect((0.5, 0), (0.5, 0), (0.5, 0.5), (10, 16), (200, 34))], [
            k.icon("Coin", size=30, pos=(-40, 0)),
            k.node("Text", [k.rect(pos=(12, 0), size=(90, 34))] + k.text(28, color="#C05A2A", align="MiddleLeft", value="--")),
        ]),
        k.node("Off", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -46), (236, 98)), k.image("#F3E6D3C0", 46, raycast=True)], active=False),
    ])


def result(k):
    well = k.node("Well", [k.rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -166), (360, 70)), k.image(k.WELL, 26)], [
        k.icon("Coin", size=58, pos=(-104, 0)),
        k.node("TextGetCoin", [k.rect(pos=(36, 0), size=(220, 64))] + k.text(48, color="#E08A00", align="MiddleLeft", value="+0", outline="#FFFFFF")),
    ])
    head = [
        k.node("Win", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -120), (460, 64))] + k.text(56, color="#E08A00", key="Multiple_Win", outline="#FFFFFF", fit=440), active=False),
        k.node("Lose", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -120), (460, 64))] + k.text(56, color="#6B7F9C", key="Multiple_Lose", outline="#FFFFFF", fit=440), active=False),
    ]
    state = k.node("State", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -272), (480, 48)), k.image("#FFFFFF", 22)], [
        k.node("Text", [k.rect(size=(460, 44))] + k.text(26, color=k.INK, bold=False, value="", fit=450)),
    ])
    close = k.button("ButtonClose", "red", 68, 68, icon_shape="Close", icon_size=36, place=k.place((1, 1), (-30, -30), 68, 68))
    waiting = k.node("Waiting", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -256), (10, 10))])
    panel = k.panel(560, 520, 140, "Multiple_Result", "orange", head + [well, state, waiting,
        way_button(k, "Next", "green", "Multiple_Next", -128, "Play"),
        way_button(k, "Revenge", "purple", "Multiple_Revenge", 128, "Retry"),
        close])
    dim = k.node("Dim", [k.stretch(), k.image("#101A2C99", raycast=True)])
    return k.screen("Result", [dim, k.coin_placeholder(), panel], type_name="Multiple.Result", fields={
        "_DataMultipleSystem": "Data/DataMultipleSystem", "_DataSystem": "Data/DataSystem",
        "_Win": "@Root/Panel/Win", "_Lose": "@Root/Panel/Lose", "_TextGetCoin": "@Root/Panel/Well/TextGetCoin:Text",
        "_BtnNext": "@Root/Panel/NextWay/BtnNext:Button", "_TextNextCost": "@Root/Panel/NextWay/Cost/Text:Text", "_NextOff": "@Root/Panel/NextWay/Off",
        "_BtnRevenge": "@Root/Panel/RevengeWay/BtnRevenge:Button", "_TextRevengeCost": "@Root/Panel/RevengeWay/Cost/Text:Text",
        "_RevengeOff": "@Root/Panel/RevengeWay/Off", "_TextState": "@Root/Panel/State/Text:Text", "_Waiting": "@Root/Panel/Waiting"})


def plate(k, name, colour, flag):
    kids = [k.node("Back", [k.stretch(), k.image("#1A0D2680", 20)]),
            k.node("Name", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (14, 0), (180, 34))]
                   + k.text(24, color="#FFFFFF", align="MiddleLeft", value="", outline=colour, fit=180))]
    if flag:
        kids.append(k.node("Flag", [k.rect((1, 0.5), (1, 0.5), (1, 0.5), (-12, 0), (39, 26)), k.image("#FFFFFF")]))
    return k.node(name, [k.rect((0, 1), (0, 1), (0, 1), (12, -124 if name.endswith("1P") else -50), (250, 44))], kids)


def build(k):
    k.write_to(OUT, "Startup", startup(k), "The race's countdown: 3, 2, 1, then GO! as the race starts; no dimmer over the lanes.")
    k.write_to(OUT, "WinLose", win_lose(k), "The win/lose banner on each lane's half when the race is decided; the result follows.")
    k.write_to(OUT, "Result", result(k), "The versus result: the prize, the rival's answer, Next (same rival, full fee) and Revenge (a new match, lowered fee).")
    k.write_to(OUT, "RaceHud", hud(k), "The race HUD: home and retry, both lanes' progress, and the participants on the middle bar.")
    # The name plates: a screen canvas under each lane that the plate component fits to its lane camera's half.
    k.write_to(OUT, "NamePlate1P", plate(k, "NamePlate1P", "#2F6FD0", True), "The player's name plate (the flag of code 0, the player's own).")
    k.write_to(OUT, "NamePlate2P", plate(k, "NamePlate2P", "#D94C4C", True), "The rival's name plate: name and flag.")
    k.write_to(OUT, "NamePlate", k.node("NamePlate", [k.stretch(),
        {"$type": "CanvasScaler", "ReferenceResolution": [640, 1136], "MatchWidthOrHeight": 0},
        {"$type": "Canvas", "SortOrder": -1, "Raycasts": False},
        {"$type": "Presenter.Multiple.UserName", "_BlueprintPlayer": "UI/Versus/NamePlate1P", "_BlueprintRival": "UI/Versus/NamePlate2P"}],
        [k.node("Frame", [k.stretch()])]),
        "A lane's name plate holder: put it under the lane; it shows its participant's plate at the top left of the lane's view.")
    layer = k.node("RaceScreens", [k.stretch()], [
        {"template": "UI/Versus/RaceHud"},
        k.node("Popups", [k.stretch()], [
            {"template": "UI/Versus/Startup"},
            {"template": "UI/Versus/WinLose"},
            {"template": "UI/Versus/Result"},
            {"template": "UI/Screens/Error"},
        ]),
        # The participants' avatar icons, one maker per side.
        k.node("AvatarIcons", [k.rect(), {"$type": "AvatarIconController", "_DataAvatar": "Data/DataAvatar",
                                          "_Icon1P": "@AvatarIcons/Icon1P:AvatarIcon", "_Icon2P": "@AvatarIcons/Icon2P:AvatarIcon"}], [
            {"template": "UI/AvatarIcon", "name": "Icon1P"}, {"template": "UI/AvatarIcon", "name": "Icon2P"}]),
        {"template": "UI/Screens/CoinCounter"},
    ])
    k.write_to(OUT, "RaceScreens", layer, "Every screen of the race scene in drawing order: HUD, countdown, banner, result, error, coin counter on top.")
    build_menu(k)


# ---------------------------------------------------------------- the versus menu scene

CARD_W, CARD_H = 520, 176
MODES = (("Easy", "green", 0), ("Normal", "orange", 1), ("Hard", "red", 2))


def card(k, mode, colour, i, y):
    """One difficulty: its name, wins, prize and fee, its play button, and the lock cover with the wins it needs."""
    face, edge = k.PALETTE[colour]
    path = f"MultipleMenu/Canvas/Cards/{mode}"
    kids = [
        k.shadow(34, 16, "44", -8),
        k.node("Back", [k.stretch(), k.image(k.CREAM, 34)]),
        k.node("Band", [k.rect((0, 0), (0, 1), (0, 0.5), (0, 0), (150, 0)), k.image(face, 34)], [
            k.node("Name", [k.rect(pos=(0, 10), size=(136, 50))] + k.text(34, key="Multiple_" + mode, outline=edge, fit=130)),
            k.node("Wins", [k.rect(pos=(0, -40), size=(136, 36))], [
                k.icon("Star", "#FFE27A", 28, (-34, 0)),
                k.node("Text", [k.rect(pos=(14, 0), size=(80, 34))] + k.text(28, value="0", align="MiddleLeft")),
            ]),
        ]),
        k.node("Prize", [k.rect((0, 1), (0, 1), (0, 0.5), (172, -52), (200, 44))], [
            k.icon("Coin", size=38, pos=(20, 0), amin=(0, 0.5)),
            k.node("Text", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (46, 0), (150, 44))] + k.text(34, color="#E08A00", align="MiddleLeft", value="+0")),
        ]),
        k.node("Fee", [k.rect((0, 0), (0, 0), (0, 0.5), (172, 50), (200, 40))], [
            k.node("Label", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (0, 0), (80, 36))] + k.text(24, color="#8A7A6A", bold=False, key="Multiple_Fee", align="MiddleLeft", fit=80)),
            k.node("Text", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (84, 0), (110, 36))] + k.text(28, color="#C05A2A", align="MiddleLeft", value="--")),
        ]),
        k.button("BtnPlay", colour, 150, 84, icon_shape="Play", icon_size=44, place=k.place((1, 0.5), (-96, 0), 150, 84)),
        k.node("Lock", [k.stretch(), k.image("#4A566BCC", 34, raycast=True)], [
            k.icon("Lock", "#FFFFFF", 64, (0, 18)),
            k.node("Text", [k.rect(pos=(0, -42), size=(300, 40))] + k.text(30, value="0/0")),
        ], active=False),
    ]
    comp = {"$type": "ModeSelect", "_DataSystem": "Data/DataSystem", "_DataMultipleSystem": "Data/DataMultipleSystem", "_Mode": mode,
            "_BtnPlay": f"@{path}/BtnPlay:Button", "_TextWin": f"@{path}/Band/Wins/Text:Text", "_TextAddCoin": f"@{path}/Prize/Text:Text",
            "_TextCostCoin": f"@{path}/Fee/Text:Text", "_Lock": f"@{path}/Lock", "_TextLock": f"@{path}/Lock/Text:Text"}
    return k.node(mode, [k.rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, y), (CARD_W, CARD_H)), "CanvasGroup", comp], kids)


def matching(k):
    spinner = k.node("Spinner", [k.rect(pos=(0, 40), size=(120, 120)), k.image("#FFC23C", 60)], [
        k.node("Hole", [k.rect(size=(80, 80)), k.image(k.CREAM, 40)]),
        k.node("Gap", [k.rect((0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (30, 24)), k.image(k.CREAM)]),
    ])
    panel = k.panel(520, 420, 0, "Multiple_Matching", "blue", [
        spinner,
        k.node("Text", [k.rect(pos=(0, -60), size=(440, 44))] + k.text(30, color=k.INK, key="Multiple_Searching", fit=440)),
        k.button("ButtonCancel", "slate", 220, 84, label_key="Multiple_Cancel", font=34, place=k.place((0.5, 0), (0, 70), 220, 84)),
    ])
    return k.screen("Matching", [k.node("Dim", [k.stretch(), k.image("#101A2C99", raycast=True)]), panel], fields={
        "_DataAvatar": "Data/DataAvatar", "_DataMultipleSystem": "Data/DataMultipleSystem", "_DataSystem": "Data/DataSystem",
        "_Spinner": "@Root/Panel/Spinner"})


def splash_panel(k, name, colour, y, flag):
    kids = [
        k.shadow(40, 16, "55", -8),
        k.node("Back", [k.stretch(), k.image(colour, 40)]),
        k.node("Disc", [k.rect((0, 0.5), (0, 0.5), (0.5, 0.5), (100, 0), (150, 150)), k.image("#FFFFFF", 75)], [
            k.node("Avatar", [k.rect(size=(146, 146)), {"$type": "RawImage", "Color": "#FFFFFF", "RaycastTarget": False, "Enabled": False}]),
        ]),
        k.node("Name", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (196, 14), (300, 56))] + k.text(40, align="MiddleLeft", value="", outline="#1A0D26", fit=300)),
    ]
    if flag:
        kids.append(k.node("Flag", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (198, -40), (60, 40)), k.image("#FFFFFF")]))
    return k.node(name, [k.rect(pos=(0, y), size=(540, 200))], kids)


def versus_splash(k):
    vs = k.node("Vs", [k.rect(size=(150, 150)), k.image("#FFC23C", 75)], [
        k.node("Text", [k.rect(size=(140, 110))] + k.text(72, key="Multiple_Vs", outline="#D99A1E", fit=130))])
    back = k.node("Back", [k.stretch(), k.image("#2A1F3A")])
    return k.screen("Versus", [back, splash_panel(k, "Player", "#4A9DFF", 230, False), vs, splash_panel(k, "Rival", "#FF6B6B", -230, True)], fields={
        "_DataMultipleSystem": "Data/DataMultipleSystem",
        "_UserInfoUI": [info_fields("Root/Player", False), info_fields("Root/Rival", True)]})


def name_setting(k):
    field = k.node("Input", [k.rect(pos=(0, 20), size=(420, 80)), k.image(k.WELL, 24, raycast=True),
                             {"$type": "InputField", "TextComponent": "@Root/Panel/Input/Text:Text", "Placeholder": "@Root/Panel/Input/Hint:Text",
                              "CharacterLimit": 12}], [
        k.node("Text", [k.stretch(20, 20, 6, 6)] + k.text(34, color=k.INK, align="MiddleLeft", value="")),
        k.node("Hint", [k.stretch(20, 20, 6, 6)] + k.text(30, color="#B0A090", bold=False, align="MiddleLeft", key="Multiple_NameHint")),
    ])
    panel = k.panel(520, 400, 0, "Multiple_NameTitle", "purple", [
        field,
        k.button("BtnDecide", "green", 220, 84, label_key="Multiple_Ok", font=36, place=k.place((0.5, 0), (0, 70), 220, 84)),
        k.button("ButtonClose", "red", 68, 68, icon_shape="Close", icon_size=36, place=k.place((1, 1), (-30, -30), 68, 68)),
    ])
    return k.screen("NameSetting", [k.node("Dim", [k.stretch(), k.image("#101A2C99", raycast=True)]), panel], fields={
        "_Input": "@Root/Panel/Input:InputField", "_BtnDecide": "@Root/Panel/BtnDecide:Button"})


def menu_scene(k):
    cards = k.node("Cards", [k.stretch()], [card(k, m, c, i, 116 - i * (CARD_H + 24)) for m, c, i in MODES])
    name_btn = k.node("BtnName", [k.place((0.5, 1), (0, -250), 360, 64), {"$type": "Button", "PressedScale": 0.94, "Transition": "None"}], [
        k.node("Back", [k.stretch(), k.image("#FFFFFF", 32, raycast=True)]),
        k.icon("Gear", "#8A7A6A", 34, (150, 0)),
        k.node("Text", [k.rect(pos=(-16, 0), size=(280, 50))] + k.text(32, color=k.INK, value="", fit=280)),
    ])
    wins = k.node("Wins", [k.place((0.5, 1), (0, -322), 360, 44)], [
        k.icon("Star", "#FFC23C", 36, (-70, 0)),
        k.node("Label", [k.rect(pos=(-10, 0), size=(90, 40))] + k.text(28, color=k.INK, key="Multiple_Wins", fit=90)),
        k.node("Text", [k.rect(pos=(80, 0), size=(90, 40))] + k.text(32, color="#E08A00", value="0", align="MiddleLeft")),
    ])
    online = k.node("Online", [k.place((0.5, 0), (0, 70), 420, 44)], [
        k.node("Dot", [k.rect((0, 0.5), (0, 0.5), (0.5, 0.5), (20, 0), (18, 18)), k.image("#4CC76A", 9)]),
        k.node("Label", [k.rect((0, 0.5), (0, 0.5), (0, 0.5), (40, 0), (240, 40))] + k.text(26, color="#5A7A96", bold=False, key="Multiple_Online", align="MiddleLeft", fit=240)),
        k.node("Text", [k.rect((1, 0.5), (1, 0.5), (1, 0.5), (0, 0), (130, 40)), {"$type": "NumberOfUsers", "_DataMultipleSystem": "Data/DataMultipleSystem"}]
               + k.text(30, color="#2F6FD0", value="", align="MiddleRight")),
    ])
    title = k.node("Title", [k.place((0.5, 1), (0, -160), 440, 100)], [
        k.shadow(36, 14, "44", -6),
        k.node("Base", [k.stretch(), k.image("#D9652A", 38)]),
        k.node("Top", [k.stretch(0, 0, 0, 9), k.image("#FF8A3D", 38)]),
        k.node("Text", [k.rect(pos=(0, 4.5), size=(400, 90))] + k.text(50, key="Multiple_Title", outline="#D9652A", fit=400)),
    ])
    canvas = k.node("Canvas", [k.stretch(), {"$type": "CanvasScaler", "ReferenceResolution": [640, 1136], "MatchWidthOrHeight": 0},
                               {"$type": "Canvas", "SortOrder": 20}, "CanvasGroup", "CanvasAspectSetter", "SafeAreaSetter"], [
        k.node("Background", [k.stretch(), k.image("#D8ECF8")]),
        k.node("Glow", [k.rect((0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (900, 560)), k.image("#EAF5FC", 280)]),
        k.button("BtnBack", "blue", 88, 88, icon_shape="Back", icon_size=46, place=k.place((0, 1), (64, -64), 88, 88)),
        k.node("Coin", [k.rect((1, 1), (1, 1), (1, 1), (-22, -26), (210, 70))]),
        title, name_btn, wins, cards, online,
        k.node("Popups", [k.stretch()], [
            {"template": "UI/Versus/Matching"}, {"template": "UI/Versus/Versus"}, {"template": "UI/Versus/NameSetting"},
            {"template": "UI/Screens/Error"},
        ]),
        k.node("AvatarIcons", [k.rect(), {"$type": "AvatarIconController", "_DataAvatar": "Data/DataAvatar",
                                          "_Icon1P": "@MultipleMenu/Canvas/AvatarIcons/Icon1P:AvatarIcon",
                                          "_Icon2P": "@MultipleMenu/Canvas/AvatarIcons/Icon2P:AvatarIcon"}], [
            {"template": "UI/AvatarIcon", "name": "Icon1P"}, {"template": "UI/AvatarIcon", "name": "Icon2P"}]),
        {"template": "UI/Screens/CoinCounter"},
    ])
    btns = [f"@MultipleMenu/Canvas/Cards/{m}/BtnPlay:Button" for m, _, _ in MODES] + ["@MultipleMenu/Canvas/BtnBack:Button", "@MultipleMenu/Canvas/BtnName:Button"]
    root = {"$comment": "The versus menu, over the mode menu or alone after a race: name, wins, the three difficulties, players online; matching and the splash.",
            "name": "MultipleMenu",
            "components": [
                {"$type": "MultipleMenu", "_DataAvatar": "Data/DataAvatar", "_Btns": btns, "_Coin": "@MultipleMenu/Canvas/Coin:RectTransform",
                 "_TextWinNum": "@MultipleMenu/Canvas/Wins/Text:Text"},
                {"$type": "UserNameRes", "_Json": "Multiple/UserName"}],
            # Over the mode menu these are the menu's own already; a second one removes its own node, so they sit apart.
            "children": [k.node("Managers", ["UIManager", "FadeManager", {"$type": "TextData", "_JsonFile": "Text/TextData.json"}]), canvas]}
    return root


def build_menu(k):
    k.write_to(OUT, "Matching", matching(k), "The search for a rival: a spinner and Cancel; after a short wait the rival is made and the fee taken.")
    k.write_to(OUT, "Versus", versus_splash(k), "The versus splash: the player above, the rival below, while the race loads.")
    k.write_to(OUT, "NameSetting", name_setting(k), "The versus name entry (12 characters at most).")
    k.write_scene("MultipleMenu", [menu_scene(k)])
