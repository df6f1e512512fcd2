"""Screens of the versus race: the HUD, the countdown, the win/lose banner, the result with the rival's answer, the
participants' panels and the lanes' name plates.

Run by tools/screens/make_screen_templates.py; writes only UI/Versus/*.json. The race view is split: the player's lane
fills the top half of the screen and the rival's the bottom half, so the HUD keeps to the top edge and the middle bar.
"""

OUT = "UI/Versus"
P1, P2 = "#4A9DFF", "#FF6B6B"


def gauge(k, name, label, colour, y):
    """A progress bar of one lane on the HUD's top bar (a slider the player cannot drag), its label at its left."""
    return k.node(name, [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (40, y), (360, 26)),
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
            k.node("Avatar", [k.rect(size=(60, 60)), {"$type": "RawImage", "Color": "#FFFFFF", "RaycastTarget": False}], active=False),
        ]),
        k.node("Name", [k.rect((0 if left else 1, 0.5), (0 if left else 1, 0.5), (0 if left else 1, 0.5), (76 if left else -76, 0), (170, 40))]
               + k.text(26, color="#FFFFFF", align="MiddleLeft" if left else "MiddleRight", value="", outline="#1A0D26", fit=170)),
    ]
    if flag:
        kids.append(k.node("Flag", [k.rect((0 if left else 1, 0.5), (0 if left else 1, 0.5), (0.5, 0.5), (278 if left else -278, 0), (42, 28)),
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
    return k.screen("Startup", [count, go], fields={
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
    for lane, y in (("1P", 284), ("2P", -284)):
        lanes.append(banner(k, "Win" + lane, "Multiple_Win", "#FFC23C", "#D99A1E", y))
        lanes.append(banner(k, "Lose" + lane, "Multiple_Lose", "#8FA3BF", "#6B7F9C", y))
    return k.screen("WinLose", lanes, fields={
        "_DataMultipleSystem": "Data/DataMultipleSystem",
        "_1P": {"Win": "@Root/Win1P", "Lose": "@Root/Lose1P"}, "_2P": {"Win": "@Root/Win2P", "Lose": "@Root/Lose2P"}})


def way_button(k, name, colour, key, x, shape):
    """A way on (Next or Revenge): its label, the fee under it, and the grey cover shown while it is closed."""
    return k.node(name + "Way", [k.place((0.5, 1), (x, -330), 230, 130)], [
        k.button("Btn" + name, colour, 230, 92, label_key=key, icon_shape=shape, font=36, icon_size=42,
                 place=k.place((0.5, 1), (0, -46), 230, 92), shine=name == "Next"),
        k.node("Cost", [k.rect((0.5, 0), (0.5, 0), (0.5, 0.5), (10, 16), (200, 34))], [
            k.icon("Coin", size=30, pos=(-40, 0)),
            k.node("Text", [k.rect(pos=(12, 0), size=(90, 34))] + k.text(28, color="#C05A2A", align="MiddleLeft", value="--")),
        ]),
        k.node("Off", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -46), (236, 98)), k.image("#F3E6D3C0", 46, raycast=True)], active=False),
    ])


def result(k):
    well = k.node("Well", [k.rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -178), (360, 70)), k.image(k.WELL, 26)], [
        k.icon("Coin", size=58, pos=(-104, 0)),
        k.node("TextGetCoin", [k.rect(pos=(36, 0), size=(220, 64))] + k.text(48, color="#E08A00", align="MiddleLeft", value="+0", outline="#FFFFFF")),
    ])
    head = [
        k.node("Win", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -120), (460, 64))] + k.text(56, color="#E08A00", key="Multiple_Win", outline="#FFFFFF", fit=440), active=False),
        k.node("Lose", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -120), (460, 64))] + k.text(56, color="#6B7F9C", key="Multiple_Lose", outline="#FFFFFF", fit=440), active=False),
    ]
    state = k.node("State", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -256), (480, 48)), k.image("#FFFFFF", 22)], [
        k.node("Text", [k.rect(size=(460, 44))] + k.text(26, color=k.INK, bold=False, value="", fit=450)),
    ])
    close = k.button("ButtonClose", "red", 68, 68, icon_shape="Close", icon_size=36, place=k.place((1, 1), (-30, -30), 68, 68))
    waiting = k.node("Waiting", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -256), (10, 10))])
    panel = k.panel(560, 480, 140, "Multiple_Result", "orange", head + [well, state, waiting,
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
    return k.node(name, [k.rect((0, 1), (0, 1), (0, 1), (12, -124 if name.endswith("1P") else -12), (250, 44))], kids)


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
        {"$type": "Presenter.Multiple.UserName", "_BlueprintPlayer": "UI/Versus/NamePlate1P", "_BlueprintRival": "UI/Versus/NamePlate2P"}]),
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
