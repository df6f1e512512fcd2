#!/usr/bin/env python3
"""Writes the play scene's screen templates (src/Lumek/assets/resources/UI/Screens/*.json).

The screens are plain template files; this script only saves typing their many similar nodes (rounded buttons with a
base, a face and a shine, ribbons, shadows). Edit the layout here and run it again:
    python3 tools/screens/make_screen_templates.py
"""
import json, os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Lumek", "assets", "resources", "UI", "Screens")

CREAM, INK, WELL = "#FFF8EC", "#5A4636", "#F3E6D3"
PALETTE = {
    "green": ("#4CC76A", "#2F9E4E"), "orange": ("#FF8A3D", "#D9652A"), "blue": ("#4A9DFF", "#2F6FD0"),
    "purple": ("#9B6BFF", "#6A43C9"), "pink": ("#FF6B8B", "#D94C6A"), "slate": ("#8FA3BF", "#6B7F9C"),
    "red": ("#FF6B6B", "#D94C4C"), "gold": ("#FFC23C", "#D99A1E"),
}

def rect(amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5), pos=(0, 0), size=(0, 0)):
    amax = amax or amin
    return {"$type": "RectTransform", "AnchorMin": list(amin), "AnchorMax": list(amax), "Pivot": list(pivot),
            "AnchoredPosition": list(pos), "SizeDelta": list(size)}

def stretch(l=0, r=0, t=0, b=0):
    return {"$type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
            "AnchoredPosition": [(l - r) / 2, (b - t) / 2], "SizeDelta": [-(l + r), -(t + b)]}

def node(name, comps, children=None, active=True, tag=None):
    n = {"name": name, "components": comps}
    if children: n["children"] = children
    if not active: n["active"] = False
    if tag: n["tag"] = tag
    return n

def image(color, radius=0, raycast=False):
    i = {"$type": "Image", "Color": color, "RaycastTarget": raycast}
    if radius: i["CornerRadius"] = radius
    return i

def text(size, color="#FFFFFF", bold=True, align="MiddleCenter", key=None, outline=None, value=None, best=False):
    t = {"$type": "Text", "FontSize": size, "Bold": bold, "Color": color, "Alignment": align, "RaycastTarget": False,
         "HorizontalOverflow": "Overflow" if not best else "Wrap"}
    if value is not None: t["Value"] = value
    if best: t.update({"BestFit": True, "BestFitMinSize": 14, "BestFitMaxSize": size})
    out = [t]
    if outline: out.append({"$type": "Outline", "EffectColor": outline, "EffectDistance": [2.5, -2.5]})
    if key: out.append({"$type": "TextKey", "Key": key})
    return out

def shadow(radius, blur=12, alpha="55", dy=-8):
    return node("Shadow", [stretch(-blur, -blur, -blur - dy, -blur + dy), image("#1A0D26" + alpha),
                           {"$type": "SoftShadow", "Radius": radius, "Blur": blur}])

def icon(shape, color="#FFFFFF", size=64, pos=(0, 0), amin=(0.5, 0.5), name="Icon"):
    return node(name, [rect(amin, amin, (0.5, 0.5), pos, (size, size)), image(color), {"$type": "IconImage", "Shape": shape}])

def button(name, colour, w, h, label_key=None, icon_shape=None, font=40, radius=None, place=None, icon_size=None,
           label_value=None, active=True, extra=None):
    face, edge = PALETTE[colour]
    radius = radius or min(h / 2, 48)
    kids = [shadow(int(radius), 10, "50", -6),
            node("Base", [stretch(), image(edge, radius, raycast=True)]),
            node("Face", [stretch(0, 0, 0, 9), image(face, radius, raycast=True)]),
            node("Shine", [rect((0, 1), (1, 1), (0.5, 1), (0, -8), (-w * 0.22, h * 0.2)), image("#FFFFFF2E", h * 0.1)])]
    lx = 0
    if icon_shape and (label_key or label_value):
        isz = icon_size or h * 0.5
        kids.append(icon(icon_shape, size=isz, pos=(-w / 2 + h * 0.55, 4)))
        lx = h * 0.35
    elif icon_shape:
        kids.append(icon(icon_shape, size=icon_size or h * 0.55, pos=(0, 4)))
    if label_key or label_value is not None:
        kids.append(node("Text", [rect((0, 0), (1, 1), (0.5, 0.5), (lx, 4), (-lx * 2 - 24, -9))]
                         + text(font, key=label_key, outline=edge + "E6", value=label_value, best=True) + ["ButtonChildText"]))
    comps = [place or rect(size=(w, h)), {"$type": "Button", "PressedScale": 0.94, "Transition": "None"}]
    if extra: comps += extra
    return node(name, comps, kids, active=active)

def with_rect(r, w, h):
    r = dict(r); r["SizeDelta"] = [w, h]; return r

def place(amin, pos, w, h, pivot=(0.5, 0.5)):
    return rect(amin, amin, pivot, pos, (w, h))

def coin_placeholder():
    # Every screen's placeholder sits where the HUD's counter sits, so the counter never jumps between screens.
    return node("Coin", [rect((1, 1), (1, 1), (1, 1), (-22, -26), (210, 70))])

def panel(w, h, y, title_key, ribbon="orange", children=(), name="Panel", title_icon=None):
    face, edge = PALETTE[ribbon]
    kids = [shadow(44, 28, "66", -14), node("Back", [stretch(), image(CREAM, 44, raycast=True)])]
    kids.append(node("Ribbon", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -4), (min(w - 40, 460), 104))], [
        shadow(36, 14, "44", -6),
        node("Base", [stretch(), image(edge, 38)]),
        node("Top", [stretch(0, 0, 0, 9), image(face, 38)]),
        node("Shine", [rect((0, 1), (1, 1), (0.5, 1), (0, -8), (-60, 28)), image("#FFFFFF38", 14)]),
        node("Title", [stretch(20, 20, 0, 9)] + text(48, key=title_key, outline=edge, best=True)),
    ]))
    kids += list(children)
    return node(name, [rect(pos=(0, y), size=(w, h))], kids)

def screen(cls, root_children, extra_comps=None, name=None, fields=None):
    comp = {"$type": cls}
    comp.update(fields or {})
    comps = [stretch(), comp] + (extra_comps or [])
    return node(name or cls, comps, [node("Root", [stretch(), "CanvasGroup"], root_children, active=False)])

def write(name, tpl, comment):
    tpl = dict(tpl); tpl = {"$comment": comment, **tpl}
    with open(os.path.join(OUT, name + ".json"), "w", encoding="utf-8") as f:
        json.dump(tpl, f, ensure_ascii=False, indent=1)
        f.write("\n")

# ---------------------------------------------------------------- the coin counter and the burst coin

def coin_counter():
    return node("CoinCounter", [rect((1, 1), (1, 1), (1, 1), (-22, -26), (210, 70)),
                                {"$type": "Coin", "_Icon": "@Pill/Icon", "_Text": "@Pill/Count:Text"}], [
        node("Pill", [stretch()], [
            node("Back", [stretch(), image("#1B2A4A66", 35)]),
            node("Icon", [rect((0, 0.5), (0, 0.5), (0.5, 0.5), (30, 0), (70, 70)), image("#FFFFFF"), {"$type": "IconImage", "Shape": "Coin"}]),
            node("Count", [stretch(70, 18, 0, 0)] + text(36, align="MiddleRight", value="0", outline="#1B2A4A99")),
        ])], tag="Hud/Coin")

os.makedirs(OUT, exist_ok=True)
write("CoinCounter", coin_counter(), "The HUD coin counter (tag Hud/Coin): hidden until a screen shows it over its \"Coin\" placeholder.")
burst = node("CoinUnit", [rect(size=(46, 46)), image("#FFFFFF"), {"$type": "IconImage", "Shape": "Coin"}, "CoinUnit"])
with open(os.path.join(OUT, "..", "CoinUnit.json"), "w", encoding="utf-8") as f:
    json.dump({"$comment": "One coin of a coin burst; flies into the counter's icon.", **burst}, f, indent=1); f.write("\n")

# ---------------------------------------------------------------- HUD

hud = node("Hud", [stretch(), "CanvasGroup",
                   {"$type": "Hud", "_BtnRetry": "@Top/Retry:Button", "_BtnHome": "@Top/Home:Button", "_BtnBack": "@Top/Hub:Button",
                    "_StageNumber": "@Stage:CanvasGroup"}], [
    node("Top", [rect((0, 1), (1, 1), (0.5, 1), (0, -24), (0, 96))], [
        button("Retry", "orange", 92, 92, icon_shape="Retry", place=place((0, 0.5), (70, 0), 92, 92), icon_size=54),
        button("Home", "blue", 92, 92, icon_shape="Home", place=place((0, 0.5), (176, 0), 92, 92), icon_size=54),
        button("Hub", "purple", 92, 92, icon_shape="Grid", place=place((0, 0.5), (282, 0), 92, 92), icon_size=48),
    ]),
    node("Stage", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -138), (360, 80)), "CanvasGroup"], [
        node("Back", [stretch(), image("#1B2A4A80", 40)]),
        node("Label", [stretch(10, 10, 0, 4)] + text(44, outline="#1B2A4A99", value="Stage 1") + ["StageNo"]),
    ]),
])
write("Hud", hud, "The stage HUD of the Normal and Bonus modes: retry, home and hub buttons and the stage label.")

# ---------------------------------------------------------------- title

title_root = [
    coin_placeholder(),
    node("Logo", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -250), (600, 260))], [
        node("Title", [rect(pos=(0, 30), size=(600, 160))] + text(132, key="AppName", outline="#1E3A5F", value="Lumek")),
        node("Tag", [rect(pos=(0, -78), size=(420, 64))], [
            shadow(32, 10, "40", -4),
            node("Base", [stretch(), image("#D9652A", 32)]),
            node("Top", [stretch(0, 0, 0, 6), image("#FF8A3D", 32)]),
            node("Text", [stretch(16, 16, 0, 6)] + text(32, key="Hero", outline="#B5511F", best=True)),
        ]),
    ]),
    button("BtnStart", "green", 420, 140, label_key="Top_Start", icon_shape="Play", font=60,
           place=place((0.5, 0), (0, 420), 420, 140), icon_size=70),
    node("Hint", [rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 325), (560, 50))] + text(30, key="Top_Hint", outline="#1E3A5F99")),
    node("Row", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 120), (600, 150))], [
        button("BtnSkin", "purple", 120, 120, icon_shape="Shirt", place=place((0.5, 0.5), (-210, 20), 120, 120), icon_size=66),
        node("SkinLabel", [rect(pos=(-210, -62), size=(150, 40))] + text(26, key="Top_Skin", outline="#1E3A5F99")),
        button("BtnSign", "pink", 120, 120, icon_shape="Gift", place=place((0.5, 0.5), (-70, 20), 120, 120), icon_size=66),
        node("SignLabel", [rect(pos=(-70, -62), size=(150, 40))] + text(26, key="Top_Sign", outline="#1E3A5F99")),
        button("BtnMenu", "orange", 120, 120, icon_shape="Grid", place=place((0.5, 0.5), (70, 20), 120, 120), icon_size=60),
        node("MenuLabel", [rect(pos=(70, -62), size=(150, 40))] + text(26, key="Top_Menu", outline="#1E3A5F99")),
        button("BtnSetting", "slate", 120, 120, icon_shape="Gear", place=place((0.5, 0.5), (210, 20), 120, 120), icon_size=66,
               extra=[{"$type": "OpenPopupButton", "Popup": "SettingPopup"}]),
        node("SettingLabel", [rect(pos=(210, -62), size=(150, 40))] + text(26, key="Top_Setting", outline="#1E3A5F99")),
    ]),
    button("BtnBack", "blue", 96, 96, icon_shape="Back", place=place((0, 1), (70, -72), 96, 96), icon_size=54),
]
write("Top", screen("Top", title_root, fields={"_BtnStart": "@Root/BtnStart:Button", "_BtnSkin": "@Root/Row/BtnSkin:Button",
        "_BtnBack": "@Root/BtnBack:Button", "_BtnSign": "@Root/Row/BtnSign:Button", "_BtnMenu": "@Root/Row/BtnMenu:Button"}),
      "The title screen over the first stage.")

# ---------------------------------------------------------------- result

def stars(y):
    return node("Stars", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, y), (360, 120))], [
        icon("Star", "#FFC23C", 96, (-120, -10)), icon("Star", "#FFC23C", 124, (0, 6)), icon("Star", "#FFC23C", 96, (120, -10))])

result_panel = panel(560, 780, 0, "Result_Title", "orange", [
    stars(-150),
    node("Well", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -225), (420, 120)), image(WELL, 30)], [
        icon("Coin", size=90, pos=(-120, 0)),
        node("TextCoin", [rect(pos=(50, 0), size=(240, 100))] + text(68, color="#E08A00", align="MiddleLeft", value="+0", outline="#FFFFFF")),
    ]),
    button("BtnVideo", "purple", 440, 116, label_value="3x", icon_shape="Video", font=44, place=place((0.5, 1), (0, -415), 440, 116), icon_size=62),
    button("BtnStart", "green", 440, 116, label_key="Result_Next", icon_shape="Play", font=48, place=place((0.5, 0), (0, 240), 440, 116), icon_size=58),
    button("BtnHome", "blue", 96, 96, icon_shape="Home", place=place((0.5, 0), (-75, 90), 96, 96), icon_size=54),
    button("BtnStage", "blue", 96, 96, icon_shape="Grid", place=place((0.5, 0), (-75, 90), 96, 96), icon_size=50),
    button("BtnSkin", "pink", 96, 96, icon_shape="Shirt", place=place((0.5, 0), (75, 90), 96, 96), icon_size=56),
    button("BtnMore", "slate", 96, 96, icon_shape="Gift", place=place((0.5, 0), (205, 90), 96, 96), icon_size=52),
])
write("Result", screen("Result", [coin_placeholder(), result_panel], fields={
    "_DataSystem": "Data/DataSystem", "_BtnStart": "@Root/Panel/BtnStart:Button", "_BtnSkin": "@Root/Panel/BtnSkin:Button",
    "_BtnVideo": "@Root/Panel/BtnVideo:Button", "_BtnHome": "@Root/Panel/BtnHome:Button", "_BtnMore": "@Root/Panel/BtnMore:Button",
    "_BtnStage": "@Root/Panel/BtnStage:Button", "_TextVideoRate": "@Root/Panel/BtnVideo/Text:Text", "_TextCoin": "@Root/Panel/Well/TextCoin:Text"}),
      "The result of the stage just cleared, over the next stage.")

# ---------------------------------------------------------------- failure

failed_panel = panel(560, 640, 20, "Failed_Title", "red", [
    node("Badge", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -190), (150, 150)), image("#FFE1DC", 75)], [icon("Skull", "#E0605A", 96)]),
    node("Body", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -310), (480, 60))] + text(34, color=INK, key="Failed_Body")),
    node("Well", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -395), (380, 90)), image(WELL, 28)], [
        icon("Coin", size=66, pos=(-100, 0)),
        node("TextCoin", [rect(pos=(40, 0), size=(200, 80))] + text(50, color="#C7A26B", align="MiddleLeft", value="+0")),
    ]),
    button("BtnRestart", "orange", 440, 120, label_key="Failed_Retry", icon_shape="Retry", font=50, place=place((0.5, 0), (0, 84), 440, 120), icon_size=62),
])
write("Failed", screen("Failed", [failed_panel], fields={"_DataSystem": "Data/DataSystem", "_BtnRestart": "@Root/Panel/BtnRestart:Button",
                                                         "_TextCoin": "@Root/Panel/Well/TextCoin:Text"}),
      "The failure screen: retry fades to black and reloads the stage.")

# ---------------------------------------------------------------- skip

skip_panel = panel(560, 600, 20, "Skip_Title", "blue", [
    node("Badge", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -180), (140, 140)), image("#E2EEFF", 70)], [icon("Video", "#4A9DFF", 84)]),
    node("Body", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -310), (480, 100))] + text(32, color=INK, bold=False, key="Skip_Body", best=True)),
    button("ButtonDecide", "purple", 440, 116, label_key="Skip_Video", icon_shape="Video", font=46, place=place((0.5, 0), (0, 175), 440, 116), icon_size=60),
    node("ButtonCancel", [rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 70), (300, 70)), image("#00000001", raycast=True), {"$type": "Button", "Transition": "None"}],
         [node("Text", [stretch()] + text(32, color="#8A7A6A", key="Skip_NoThanks"))]),
])
write("Skip", screen("Skip", [skip_panel]), "The skip offer after repeated failures.")

# ---------------------------------------------------------------- mode unlock

def page(name, shape, colour):
    face, edge = PALETTE[colour]
    return node(name, [stretch()], [
        node("Halo", [rect(pos=(0, 120), size=(360, 360)), image(face + "55", 180)]),
        node("Disc", [rect(pos=(0, 120), size=(260, 260)), image(face, 130)], [icon(shape, "#FFFFFF", 150)]),
    ], active=False)

unlock_root = [
    node("BtnBg", [stretch(), image("#101A2CCC", raycast=True), {"$type": "Button", "Transition": "None"}]),
    node("Unused", [stretch()], active=False),
    page("PageMultiple", "Star", "orange"), page("PageCat", "Lock", "pink"),
    node("Ribbon", [rect(pos=(0, 380), size=(480, 104))], [
        node("Base", [stretch(), image(PALETTE["gold"][1], 38)]), node("Top", [stretch(0, 0, 0, 9), image(PALETTE["gold"][0], 38)]),
        node("Title", [stretch(20, 20, 0, 9)] + text(50, key="ModeUnlock_Title", outline=PALETTE["gold"][1]))]),
    node("TextMain", [rect(pos=(0, -120), size=(560, 140))] + text(42, outline="#1B2A4A", value="", best=True)),
    node("Hint", [rect(pos=(0, -300), size=(560, 50))] + text(30, color="#FFFFFFB0", key="Common_TapToContinue", bold=False)),
]
write("ModeUnlock", screen("ModeUnlock", unlock_root, fields={"_DataSystem": "Data/DataSystem",
        "_Roots": ["@Root/Unused", "@Root/Unused", "@Root/PageMultiple", "@Root/PageCat"], "_TextMain": "@Root/TextMain:Text",
        "_BtnBg": "@Root/BtnBg:Button"}), "Announces newly unlocked modes, one page per mode.")

# ---------------------------------------------------------------- banner, error, message box

exc_root = [node("Banner", [rect(pos=(0, 250), size=(560, 150))], [
    shadow(50, 18, "50", -8),
    node("Base", [stretch(), image(PALETTE["gold"][1], 50)]), node("Top", [stretch(0, 0, 0, 10), image(PALETTE["gold"][0], 50)]),
    icon("Star", "#FFFFFF", 80, (-215, 5)), icon("Star", "#FFFFFF", 80, (215, 5)),
    node("Text", [stretch(90, 90, 0, 10)] + text(66, key="Excellent", outline=PALETTE["gold"][1], best=True))])]
write("Excellect", screen("Excellect", exc_root), "The banner of a cleared stage.")

error_panel = panel(520, 420, 0, "Error_Title", "red", [
    node("Body", [rect(pos=(0, 10), size=(440, 120))] + text(32, color=INK, bold=False, key="Error_Body", best=True)),
    button("ButtonClose", "green", 280, 100, label_key="Common_Ok", font=42, place=place((0.5, 0), (0, 80), 280, 100)),
])
write("Error", screen("Error", [error_panel]), "An error box shown by name.")

msg_panel = panel(540, 460, 0, "Message_Title", "orange", [
    node("Text", [rect(pos=(0, 20), size=(460, 170))] + text(32, color=INK, bold=False, value="", best=True)),
    button("BtnLeft", "slate", 220, 100, label_key="Common_Cancel", font=38, place=place((0.5, 0), (-120, 80), 220, 100)),
    button("BtnRight", "green", 220, 100, label_key="Common_Ok", font=38, place=place((0.5, 0), (120, 80), 220, 100)),
    button("BtnCenter", "green", 280, 100, label_key="Common_Ok", font=40, place=place((0.5, 0), (0, 80), 280, 100)),
])
write("MessagePopup", screen("MessagePopup", [msg_panel], fields={"_Text": "@Root/Panel/Text:Text", "_BtnLeft": "@Root/Panel/BtnLeft:Button",
        "_BtnRight": "@Root/Panel/BtnRight:Button", "_BtnCenter": "@Root/Panel/BtnCenter:Button"}), "A message box with one or two buttons.")

# ---------------------------------------------------------------- settings

def switch():
    return node("Switch", [rect((1, 0.5), (1, 0.5), (1, 0.5), (-10, 0), (130, 70)), image("#00000001", raycast=True), {"$type": "Toggle", "Transition": "None"}], [
        node("MaskOn", [stretch()], [node("Track", [stretch(), image("#4CC76A", 35)]),
                                     node("Knob", [rect((1, 0.5), (1, 0.5), (1, 0.5), (-6, 0), (58, 58)), image("#FFFFFF", 29)])]),
        node("MaskOff", [stretch()], [node("Track", [stretch(), image("#CFC5B8", 35)]),
                                      node("Knob", [rect((0, 0.5), (0, 0.5), (0, 0.5), (6, 0), (58, 58)), image("#FFFFFF", 29)])], active=False),
    ])

set_panel = panel(560, 600, 0, "Setting_Title", "blue", [
    button("BtnClose", "red", 76, 76, icon_shape="Close", place=place((1, 1), (-34, -34), 76, 76), icon_size=40),
    node("SoundRow", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -170), (480, 110)), image(WELL, 30)], [
        icon("SoundOn", "#5A4636", 64, (50, 0), amin=(0, 0.5), name="IconOn"),
        node("Label", [stretch(100, 150, 0, 0)] + text(38, color=INK, align="MiddleLeft", key="Setting_Sound")),
        switch(),
    ]),
    # Btns1 is hidden in every language; Btns2 (the user agreement) shows in Chinese only.
    node("Btns1", [stretch()], [
        button("BtnPrivacy", "slate", 300, 90, label_key="Setting_Privacy", font=32, place=place((0.5, 1), (0, -300), 300, 90)),
    ], active=False),
    button("BtnPrivacy2", "slate", 320, 90, label_key="Setting_Privacy", font=32, place=place((0.5, 1), (0, -300), 320, 90)),
    node("Btns2", [stretch()], [
        button("BtnProtocol", "slate", 320, 90, label_key="Setting_Terms", font=32, place=place((0.5, 1), (0, -410), 320, 90)),
    ]),
    node("Email", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 50), (480, 60))] + text(26, color="#8A7A6A", bold=False, value="", best=True)),
])
write("SettingPopup", screen("SettingPopup", [set_panel], fields={
    "btnClose": "@Root/Panel/BtnClose:Button", "toggleSound": "@Root/Panel/SoundRow/Switch:Toggle",
    "btnPrivacy": "@Root/Panel/Btns1/BtnPrivacy:Button", "btnPrivacy2": "@Root/Panel/BtnPrivacy2:Button",
    "btnProtocol": "@Root/Panel/Btns2/BtnProtocol:Button", "btns1": "@Root/Panel/Btns1", "btns2": "@Root/Panel/Btns2",
    "soundMaskOn": "@Root/Panel/SoundRow/Switch/MaskOn", "soundMaskOff": "@Root/Panel/SoundRow/Switch/MaskOff", "email": "@Root/Panel/Email:Text"}),
      "The settings: sound, privacy policy, user agreement and the contact line.")

# ---------------------------------------------------------------- exit

exit_tpl = node("Exit", [stretch(), {"$type": "Exit", "_BtnYes": "@Root/Panel/BtnYes:Button", "_BtnNo": "@Root/Panel/BtnNo:Button", "root": "@Root"}], [
    node("Root", [stretch()], [
        node("Dim", [stretch(), image("#101A2CAA", raycast=True)]),
        panel(520, 420, 0, "Exit_Title", "slate", [
            node("Body", [rect(pos=(0, 20), size=(440, 120))] + text(34, color=INK, bold=False, key="Exit_Body", best=True)),
            button("BtnYes", "red", 210, 100, label_key="Exit_Yes", font=38, place=place((0.5, 0), (-118, 80), 210, 100)),
            button("BtnNo", "green", 210, 100, label_key="Exit_No", font=38, place=place((0.5, 0), (118, 80), 210, 100)),
        ]),
    ], active=False)])
write("Exit", exit_tpl, "The exit question on the Back key; game time stops while it is shown.")

# ---------------------------------------------------------------- the play scene's screen layer

layer = node("GameScreens", [stretch()], [
    {"template": "UI/Screens/Hud"},
    {"template": "UI/Screens/Top"},
    {"template": "UI/Screens/Excellect"},
    node("Popups", [stretch()], [
        node("PopupBg", [stretch(), "PopupBg"], [node("Root", [stretch(), image("#101A2C99", raycast=True)], active=False)]),
        {"template": "UI/MessageBox"},
        {"template": "UI/Screens/Result"}, {"template": "UI/Screens/Failed"}, {"template": "UI/Screens/Skip"},
        {"template": "UI/Screens/ModeUnlock"}, {"template": "UI/Screens/Error"}, {"template": "UI/Screens/MessagePopup"},
        {"template": "UI/Screens/SettingPopup"},
    ]),
    {"template": "UI/Screens/Exit"},
    {"template": "UI/Screens/CoinCounter"},
])
write("GameScreens", layer, "Every screen of the play scene in drawing order: HUD, title, banner, popups over their dimmer, the exit question, the coin counter on top.")
print("written to", os.path.normpath(OUT))
