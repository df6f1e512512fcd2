"""Screens of the daily bonus: the daily bonus popup and one day of its strip.

Run by tools/screens/make_screen_templates.py; writes only this feature's files.
"""

CELL_W, CELL_H = 104, 150
COLS, ROWS = 5, 3
GAP_X, GAP_Y = 10, 12
PANEL_W, PANEL_H, PANEL_Y = 600, 820, -20


def quiet_button(k, name, key, pos, w=300):
    """A text button without a face (no thanks)."""
    return k.node(name, [k.rect((0.5, 0), (0.5, 0), (0.5, 0.5), pos, (w, 56)), k.image("#00000001", raycast=True),
                         {"$type": "Button", "Transition": "None", "PressedScale": 0.94}],
                  [k.node("Text", [k.rect(size=(w, 50))] + k.text(30, color="#8A7A6A", key=key, fit=w))])


def coin_pile(k):
    """Three coins leaning on each other: the frame of a large coin day."""
    return [k.icon("Coin", size=42, pos=(-17, -8), name="CoinL"), k.icon("Coin", size=42, pos=(17, -8), name="CoinR"),
            k.icon("Coin", size=46, pos=(0, 10), name="CoinTop")]


def day_cell(k):
    r = 20
    frames = {
        "On": k.node("On", [k.stretch(-7, -7, -7, -7), k.image("#FFC23C", r + 6)], [
            k.node("Glow", [k.stretch(-5, -5, -5, -5), k.image("#FFC23C55", r + 10)])], active=False),
        "Coin1": k.node("Coin1", [k.stretch(), k.image(k.CREAM, r)], [k.icon("Coin", size=56, pos=(0, 4))], active=False),
        "Coin2": k.node("Coin2", [k.stretch(), k.image("#FFE7A8", r)], coin_pile(k), active=False),
        "Skin": k.node("Skin", [k.stretch(), k.image("#E6DCFF", r)], [
            k.node("Well", [k.rect(pos=(0, 4), size=(88, 88)), k.image("#F6F1FF", 44)]),
            # The rendered icon of the skin: shown once it has arrived.
            k.node("Icon", [k.rect(pos=(0, 2), size=(90, 90)), {"$type": "RawImage", "Color": "#FFFFFF", "RaycastTarget": False}], active=False),
        ], active=False),
        "Off": k.node("Off", [k.stretch(), k.image("#FFFFFFA6", r)], [
            k.node("Disc", [k.rect(pos=(0, 6), size=(58, 58)), k.image("#4CC76A", 29)], [k.icon("Check", "#FFFFFF", 36)])], active=False),
        "GrayOut": k.node("GrayOut", [k.stretch(), k.image("#4A566B38", r)], active=False),
    }
    day = k.node("Day", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -17), (CELL_W - 10, 26))] + k.text(20, color=k.INK, value="", fit=CELL_W - 10))
    amount = k.node("Amount", [k.rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 19), (CELL_W - 10, 30))]
                    + k.text(26, color="#E08A00", value="", outline="#FFFFFF", fit=CELL_W - 10))
    children = [frames["On"], k.shadow(r, 8, "35", -4), frames["Coin1"], frames["Coin2"], frames["Skin"], day, amount,
                frames["Off"], frames["GrayOut"]]
    order = ["Coin1", "Coin2", "Skin", "On", "Off", "GrayOut"]
    return k.node("DailyBonusItem", [k.rect(size=(CELL_W, CELL_H)),
                                     {"$type": "DailyBonusItem", "_TextDay": "@Day:Text", "_TextAmount": "@Amount:Text",
                                      "_Frames": ["@" + n for n in order], "_BlueprintIcon": "UI/AvatarIcon"}], children)


def popup(k):
    grid_w = COLS * CELL_W + (COLS - 1) * GAP_X
    grid_h = ROWS * CELL_H + (ROWS - 1) * GAP_Y
    close = k.button("BtnHome", "red", 76, 76, icon_shape="Close", place=k.place((1, 1), (-34, -34), 76, 76), icon_size=40)
    caption = k.node("Caption", [k.rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -104), (520, 40))]
                     + k.text(28, color="#8A6A3A", key="Daily_Caption", fit=520))
    days = k.node("Days", [k.rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -136), (grid_w, grid_h)),
                           {"$type": "GridLayoutGroup", "CellSize": [CELL_W, CELL_H], "Spacing": [GAP_X, GAP_Y],
                            "Constraint": "FixedColumnCount", "ConstraintCount": COLS, "ChildAlignment": "UpperCenter"}])
    # Today's claim: plainly, or multiplied after a video; a hidden button takes no room.
    page1 = k.node("Page1", [k.rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 118), (560, 104)),
                             {"$type": "HorizontalLayoutGroup", "Spacing": 24, "ChildAlignment": "MiddleCenter"}], [
        k.button("BtnGetx1", "green", 250, 100, label_key="Daily_Claim", icon_shape="Coin", font=42, icon_size=52),
        k.button("BtnGetx2", "purple", 250, 100, label_value="x2", icon_shape="Video", font=44, icon_size=52),
    ])
    # Tomorrow's reward, claimed now after a video.
    page2 = k.node("Page2", [k.stretch()], [
        k.button("BtnGet", "purple", 380, 100, label_key="Daily_Tomorrow", icon_shape="Video", font=42,
                 place=k.place((0.5, 0), (0, 140), 380, 100), icon_size=54),
        quiet_button(k, "BtnNoThx", "Daily_NoThanks", (0, 56)),
    ], active=False)
    panel = k.panel(PANEL_W, PANEL_H, PANEL_Y, None, "pink", [caption, days, page1, page2, close])
    P = "@Root/Panel/"
    return k.screen("DailyBonus", [k.coin_placeholder(), panel], fields={
        "_BlueprintItem": "UI/Screens/DailyBonusItem", "_Root": P + "Days", "_TextDay": P + "Ribbon/Title:Text",
        "_BtnHome": P + "BtnHome:Button", "_BtnGetx1": P + "Page1/BtnGetx1:Button", "_BtnGetx2": P + "Page1/BtnGetx2:Button",
        "_BtnGet": P + "Page2/BtnGet:Button", "_BtnNoThx": P + "Page2/BtnNoThx:Button",
        "_TextRewardRate": P + "Page1/BtnGetx2/Text:Text"})


def build(k):
    k.write("DailyBonus", popup(k),
            "The daily bonus: fifteen days of rewards, today's claimed plainly or doubled after a video, then tomorrow's offered for a video.")
    k.write("DailyBonusItem", day_cell(k),
            "One day of the daily bonus strip: coins (a pile for large amounts) or a skin's icon, lit today, checked once claimed, greyed to come.")
