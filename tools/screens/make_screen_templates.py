#!/usr/bin/env python3
"""Writes the play scene's screen templates (src/Lumek/assets/resources/UI/Screens/*.json) and its screen layer.

This driver writes the stage screens (HUD, title, result, failure, skip, mode unlock, banner, error, message box,
settings, the exit question) and the layer "GameScreens" that orders every screen of the play scene, then runs each
module tools/screens/screens_*.py in name order: a feature's own screens live in its module (screens_cat.py,
screens_skin.py, screens_daily.py, screens_guide.py, ...), which writes only its own files with the helpers of kit.py.
Edit the layout there and run it again:
    python3 tools/screens/make_screen_templates.py
"""
import glob, importlib, json, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import kit
from kit import *  # noqa: F401,F403 (the helpers read as a small language of their own)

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
                   {"$type": "Presenter.Hud", "_BtnRetry": "@Top/Retry:Button", "_BtnHome": "@Top/Home:Button", "_BtnBack": "@Top/HubEntry/Hub:Button",
                    "_StageNumber": "@Stage:CanvasGroup"}], [
    node("Top", [rect((0, 1), (1, 1), (0.5, 1), (0, -24), (0, 96)), "HeaderSetter"], [
        button("Retry", "orange", 92, 92, icon_shape="Retry", place=place((0, 0.5), (70, 0), 92, 92), icon_size=54),
        button("Home", "blue", 92, 92, icon_shape="Home", place=place((0, 0.5), (176, 0), 92, 92), icon_size=54),
        node("HubEntry", [stretch(), {"$type": "EntryGate", "Scene": "Main", "Root": "Main"}], [
            button("Hub", "purple", 92, 92, icon_shape="Grid", place=place((0, 0.5), (282, 0), 92, 92), icon_size=48),
        ]),
    ]),
    node("Stage", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -138), (360, 80)), "CanvasGroup"], [
        node("Back", [stretch(), image("#1B2A4A80", 40)]),
        node("Label", [stretch(10, 10, 0, 4)] + text(44, outline="#1B2A4A99", value="Stage 1") + ["StageNo"]),
    ]),
    # The bonus stage's skin badge: hidden until the cage bursts, then it flies here from the freed skin.
    node("SkinIcon", [rect((1, 1), (1, 1), (0.5, 0.5), (-76, -150), (96, 96)), image("#FFC23C"),
                      {"$type": "IconImage", "Shape": "Shirt"}, "SkinIcon"]),
])
write("Hud", hud, "The stage HUD of the Normal and Bonus modes: retry, home and hub buttons and the stage label.")

# ---------------------------------------------------------------- title

def entry(name, btn, colour, shape, label_key, gate=None, extra=None):
    """A small title button with its label below it; a gate hides both until the button's target is built."""
    comps = [rect(size=(96, 110))] + ([dict({"$type": "EntryGate"}, **gate)] if gate else [])
    return node(name, comps, [
        button(btn, colour, 76, 76, icon_shape=shape, place=place((0.5, 1), (0, -38), 76, 76), icon_size=44, extra=extra),
        node("Label", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 0), (104, 28))] + text(21, key=label_key, outline="#1E3A5FCC", fit=104)),
    ])

def entry_row(name, x, align, entries):
    """Small buttons beside PLAY; hidden ones take no room, so the rest close up towards PLAY."""
    return node(name, [rect((0.5, 0), (0.5, 0), (0.5, 0.5), (x, 163), (200, 110)),
                       {"$type": "HorizontalLayoutGroup", "Spacing": 6, "ChildAlignment": align}], entries)

# The title frames the stage instead of covering it: the logo in the top band beside the coin counter (the stage
# label sits below it), PLAY between the small buttons on the ground strip, over the banner's band at the very
# bottom, and the hint just above them. The middle, where the ropes, the human, the hazards and the door are, stays
# clear.
BANNER = 100
title_root = [
    coin_placeholder(),
    node("Logo", [rect((0, 1), (0, 1), (0, 1), (24, -8), (340, 128)), "HeaderSetter"], [
        node("Title", [rect(pos=(0, 18), size=(340, 92))] + text(84, key="AppName", outline="#1E3A5F", value="Lumek", fit=340)),
        node("Tag", [rect(pos=(0, -42), size=(300, 40)), plate("#D9652A", 20, face="#FF8A3D", face_lift=5, shadow=(20, 8, "40", -3))], [
            node("Text", [rect(pos=(0, 2), size=(276, 36))] + text(24, key="Hero", outline="#B5511F", fit=276)),
        ]),
    ]),
    # The way into the mini-game hub, under the logo: shown when the hub has other games and its scene is built.
    node("HubEntry", [stretch(), {"$type": "EntryGate", "Scene": "Main", "Root": "Main"}], [
        button("BtnBack", "blue", 80, 80, icon_shape="Back", place=place((0, 1), (64, -184), 80, 80), icon_size=46),
    ]),
    node("Bottom", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 0), (640, 290)), {"$type": "AnchorFooter", "OffsetY": 0}], [
        node("Hint", [rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 250), (600, 36)), image("#1B2A4A59", 18)], [
            node("Text", [rect(size=(576, 32))] + text(23, key="Top_Hint", outline="#1E3A5FCC", fit=576))]),
        button("BtnStart", "green", 210, 100, label_key="Top_Start", icon_shape="Play", font=44,
               place=place((0.5, 0), (0, BANNER + 66), 210, 100), icon_size=44),
        entry_row("RowLeft", -215, "MiddleRight", [
            entry("SkinEntry", "BtnSkin", "purple", "Shirt", "Top_Skin", gate={"Scene": "Skin", "Root": "Skin"}),
            entry("SignEntry", "BtnSign", "pink", "Gift", "Top_Sign", gate={"Popup": "DailyBonus"}),
        ]),
        entry_row("RowRight", 215, "MiddleLeft", [
            entry("MenuEntry", "BtnMenu", "orange", "Grid", "Top_Menu", gate={"Scene": "Menu", "Root": "Menu"}),
            entry("SettingEntry", "BtnSetting", "slate", "Gear", "Top_Setting", extra=[{"$type": "OpenPopupButton", "Popup": "SettingPopup"}]),
        ]),
    ]),
]
write("Top", screen("Top", title_root, fields={"_BtnStart": "@Root/Bottom/BtnStart:Button",
        "_BtnSkin": "@Root/Bottom/RowLeft/SkinEntry/BtnSkin:Button", "_BtnBack": "@Root/HubEntry/BtnBack:Button",
        "_BtnSign": "@Root/Bottom/RowLeft/SignEntry/BtnSign:Button", "_BtnMenu": "@Root/Bottom/RowRight/MenuEntry/BtnMenu:Button"}),
      "The title screen over the first stage, laid out around it.")

# ---------------------------------------------------------------- result

def stars(y, big=124, small=96):
    return node("Stars", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, y), (360, 120))], [
        icon("Star", "#FFC23C", small, (-big * 0.95, -small * 0.1)), icon("Star", "#FFC23C", big, (0, 6)),
        icon("Star", "#FFC23C", small, (big * 0.95, -small * 0.1))])

# The stage screens keep to the upper half: the native ad box the shell opens under them takes the lower half (a
# square of 0.92 of the width, 20 px above the bottom edge), so each panel ends above it.
PANEL_Y, PANEL_H = 208, 400

def native_ad_box():
    # Opens the shell's native ad half a second after its screen shows and closes it when the screen goes. The shell
    # places the ad itself; this node only marks where it comes.
    return node("NativeAd", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 20), (548, 548)), {"$type": "MyLoadMsgAD", "delayOpen": 0.5}])

result_panel = panel(560, PANEL_H, PANEL_Y, "Result_Title", "orange", [
    stars(-100, 90, 70),
    node("Well", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -150), (400, 76)), image(WELL, 26)], [
        icon("Coin", size=64, pos=(-118, 0)),
        node("TextCoin", [rect(pos=(40, 0), size=(240, 70))] + text(52, color="#E08A00", align="MiddleLeft", value="+0", outline="#FFFFFF")),
    ]),
    button("BtnVideo", "purple", 240, 88, label_value="3x", icon_shape="Video", font=38, place=place((0.5, 1), (-128, -276), 240, 88), icon_size=48),
    button("BtnStart", "green", 240, 88, label_key="Result_Next", icon_shape="Play", font=40, place=place((0.5, 1), (128, -276), 240, 88), icon_size=46,
           shine=True),
    # The small buttons share a row: those a mode or the platform leaves out, or whose target is not built, take no room.
    node("Row", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -360), (520, 64)),
                 {"$type": "HorizontalLayoutGroup", "Spacing": 40, "ChildAlignment": "MiddleCenter"}], [
        button("BtnHome", "blue", 64, 64, icon_shape="Home", icon_size=38),
        button("BtnStage", "blue", 64, 64, icon_shape="Grid", icon_size=34),
        button("BtnSkin", "pink", 64, 64, icon_shape="Shirt", icon_size=38, extra=[{"$type": "EntryGate", "Scene": "Skin", "Root": "Skin"}]),
        button("BtnMore", "slate", 64, 64, icon_shape="Gift", icon_size=36),
        button("BtnShare", "blue", 64, 64, icon_shape="Share", icon_size=36, extra=[{"$type": "Share"}]),
    ]),
])

write("Result", screen("Result", [coin_placeholder(), result_panel, native_ad_box()], type_name="Presenter.Result", fields={
    "_DataSystem": "Data/DataSystem", "_BtnStart": "@Root/Panel/BtnStart:Button", "_BtnSkin": "@Root/Panel/Row/BtnSkin:Button",
    "_BtnVideo": "@Root/Panel/BtnVideo:Button", "_BtnHome": "@Root/Panel/Row/BtnHome:Button", "_BtnMore": "@Root/Panel/Row/BtnMore:Button",
    "_BtnStage": "@Root/Panel/Row/BtnStage:Button", "_TextVideoRate": "@Root/Panel/BtnVideo/Text:Text", "_TextCoin": "@Root/Panel/Well/TextCoin:Text"}),
      "The result of the stage just cleared, over the next stage, with the native ad box under it.")

# ---------------------------------------------------------------- failure

failed_panel = panel(560, PANEL_H, PANEL_Y, "Failed_Title", "red", [
    node("Badge", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -112), (96, 96)), image("#FFE1DC", 48)], [icon("Skull", "#E0605A", 62)]),
    node("Body", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -190), (480, 44))] + text(30, color=INK, key="Failed_Body", fit=480)),
    node("Well", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -250), (340, 70)), image(WELL, 26)], [
        icon("Coin", size=54, pos=(-90, 0)),
        node("TextCoin", [rect(pos=(36, 0), size=(180, 64))] + text(44, color="#C7A26B", align="MiddleLeft", value="+0")),
    ]),
    button("BtnRestart", "orange", 400, 92, label_key="Failed_Retry", icon_shape="Retry", font=44, place=place((0.5, 0), (0, 58), 400, 92), icon_size=52),
])
write("Failed", screen("Failed", [failed_panel, native_ad_box()], fields={"_DataSystem": "Data/DataSystem", "_BtnRestart": "@Root/Panel/BtnRestart:Button",
                                                         "_TextCoin": "@Root/Panel/Well/TextCoin:Text"}),
      "The failure screen: retry fades to black and reloads the stage; the native ad box under it.")

# ---------------------------------------------------------------- skip

skip_panel = panel(560, PANEL_H, PANEL_Y, "Skip_Title", "blue", [
    node("Badge", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -110), (96, 96)), image("#E2EEFF", 48)], [icon("Video", "#4A9DFF", 58)]),
    node("Body", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -207), (480, 85))] + text(28, color=INK, bold=False, key="Skip_Body", best=True)),
    button("ButtonDecide", "purple", 400, 88, label_key="Skip_Video", icon_shape="Video", font=42, place=place((0.5, 0), (0, 100), 400, 88), icon_size=50),
    node("ButtonCancel", [rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 28), (300, 48)), image("#00000001", raycast=True), {"$type": "Button", "Transition": "None"}],
         [node("Text", [rect(size=(300, 44))] + text(28, color="#8A7A6A", key="Skip_NoThanks", fit=300))]),
])
write("Skip", screen("Skip", [skip_panel, native_ad_box()]), "The skip offer after repeated failures, with the native ad box under it.")

# ---------------------------------------------------------------- mode unlock

def page(name, shape, colour):
    face, edge = PALETTE[colour]
    # The emblem keeps its proportions on a screen of another shape.
    return node(name, [stretch(), "AspectScaler"], [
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

exc_root = [node("Banner", [rect(pos=(0, 250), size=(560, 150)),
                            plate(PALETTE["gold"][1], 50, face=PALETTE["gold"][0], face_lift=10, shadow=(50, 18, "50", -8))], [
    icon("Star", "#FFFFFF", 80, (-215, 5)), icon("Star", "#FFFFFF", 80, (215, 5)),
    node("Text", [rect(pos=(0, 5), size=(380, 140))] + text(66, key="Excellent", outline=PALETTE["gold"][1], fit=380))])]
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

def sound_face(name, shape, track, knob_at, active=True):
    """What the sound row shows for one state of its switch: the speaker icon and the switch's track and knob."""
    return node(name, [stretch()], [
        icon(shape, "#5A4636", 64, (50, 0), amin=(0, 0.5), name="Icon"),
        node("Track", [rect((1, 0.5), (1, 0.5), (1, 0.5), (-10, 0), (130, 70)), image(track, 35)], [
            node("Knob", [rect((knob_at, 0.5), (knob_at, 0.5), (knob_at, 0.5), (6 - 12 * knob_at, 0), (58, 58)), image("#FFFFFF", 29)])]),
    ], active=active)

set_panel = panel(560, 600, 0, "Setting_Title", "blue", [
    button("BtnClose", "red", 76, 76, icon_shape="Close", place=place((1, 1), (-34, -34), 76, 76), icon_size=40),
    node("SoundRow", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -170), (480, 110)), image(WELL, 30)], [
        sound_face("MaskOn", "SoundOn", "#4CC76A", 1),
        sound_face("MaskOff", "SoundOff", "#CFC5B8", 0, active=False),
        node("Label", [stretch(100, 150, 0, 0)] + text(38, color=INK, align="MiddleLeft", key="Setting_Sound")),
        node("Switch", [rect((1, 0.5), (1, 0.5), (1, 0.5), (-10, 0), (130, 70)), image("#00000001", raycast=True),
                        {"$type": "Toggle", "Transition": "None"}]),
    ]),
    # Btns1 is hidden in every language; Btns2 (the user agreement) shows in Chinese only.
    node("Btns1", [stretch()], [
        button("BtnPrivacy", "slate", 300, 90, label_key="Setting_Privacy", font=32, place=place((0.5, 1), (0, -300), 300, 90)),
    ], active=False),
    # The privacy policy and the user agreement show only once there is a page to show.
    button("BtnPrivacy2", "slate", 320, 90, label_key="Setting_Privacy", font=32, place=place((0.5, 1), (0, -300), 320, 90),
           extra=[{"$type": "EntryGate", "Page": "pages/privacy.html"}]),
    node("Btns2", [stretch()], [
        button("BtnProtocol", "slate", 320, 90, label_key="Setting_Terms", font=32, place=place((0.5, 1), (0, -410), 320, 90),
               extra=[{"$type": "EntryGate", "Page": "pages/agreement.html"}]),
    ]),
    node("Email", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 50), (480, 60))] + text(26, color="#8A7A6A", bold=False, value="", best=True)),
])
write("SettingPopup", screen("SettingPopup", [set_panel], fields={
    "btnClose": "@Root/Panel/BtnClose:Button", "toggleSound": "@Root/Panel/SoundRow/Switch:Toggle",
    "btnPrivacy": "@Root/Panel/Btns1/BtnPrivacy:Button", "btnPrivacy2": "@Root/Panel/BtnPrivacy2:Button",
    "btnProtocol": "@Root/Panel/Btns2/BtnProtocol:Button", "btns1": "@Root/Panel/Btns1", "btns2": "@Root/Panel/Btns2",
    "soundMaskOn": "@Root/Panel/SoundRow/MaskOn", "soundMaskOff": "@Root/Panel/SoundRow/MaskOff", "email": "@Root/Panel/Email:Text"}),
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

# The exit question lives on a canvas of its own that the boot scene places once and that outlives every scene load,
# so Back can ask in any scene, the hub's included; it draws above the scenes' screens and below the ads.
exit_canvas = node("ExitCanvas", [stretch(), {"$type": "CanvasScaler", "ReferenceResolution": [640, 1136], "MatchWidthOrHeight": 0},
                                  {"$type": "Canvas", "SortOrder": 1000}, "CanvasGroup", "CanvasAspectSetter", "ExitCanvas"],
                   [{"template": "UI/Screens/Exit"}])
write_to("UI", "ExitCanvas", exit_canvas, "The one persistent exit canvas: placed in the boot scene, kept across scene loads; a second one destroys itself.")

# ---------------------------------------------------------------- the play scene's screen layer

# Every screen of the play scene has its fixed place here, built or not: the dimmer serves the popups that are
# direct children of "Popups" and sits by sibling index, so a screen that lands later only fills its slot file
# (written by its feature's module) and the order never changes. A slot file that is still a stand-in holds an
# inactive empty node.
#
# The play scene is built again at every stage, and what it holds is young when its first collections come: a popup
# that most stages never show is not built with it. `on_ask` leaves a PopupSlot in its place, which builds the
# screen there the first time it is asked for (shown, queued, or looked up); one that opens itself has a small watch
# beside its slot that builds it when it would open (the title is one too). The result, which every won stage opens,
# stays built; the failure, which only a lost stage opens, is built when the status comes to GameOver.
def on_ask(name, extra=()):
    return node(name + "Slot", [{"$type": "PopupSlot", "Template": "UI/Screens/" + name}, *extra])

layer = node("GameScreens", [stretch()], [
    {"template": "UI/Screens/Hud"},
    {"template": "UI/Screens/CatHud"},
    {"template": "UI/Screens/RewardControl"},
    # The title shows only at a Top (a run's first start, Home): built when the status comes; its watch also opens the
    # daily bonus at a day's first start, as the title did.
    on_ask("Top", [{"$type": "TopWatch"}]),
    {"template": "UI/Screens/Excellect"},
    node("Popups", [stretch()], [
        node("PopupBg", [stretch(), "PopupBg"], [node("Root", [stretch(), image("#101A2C99", raycast=True)], active=False)]),
        # The framework's plain message box (its checks and the window demonstration ask for it by name).
        node("MessageBoxSlot", [{"$type": "PopupSlot", "Template": "UI/MessageBox"}]),
        {"template": "UI/Screens/Result"},
        # The failure opens itself at GameOver: built when the status comes (BuildOnStatus).
        on_ask("Failed", [{"$type": "BuildOnStatus", "Status": "GameOver"}]),
        # The skip offer opens itself on the Skip status: built when the status comes (BuildOnStatus).
        on_ask("Skip", [{"$type": "BuildOnStatus", "Status": "Skip"}]),
        # The mode unlock's watch finds the unlocked modes at each clear; the screen is built when one is announced.
        on_ask("ModeUnlock", [{"$type": "ModeUnlockWatch", "_DataSystem": "Data/DataSystem"}]), on_ask("Error"), on_ask("MessagePopup"),
        on_ask("SettingPopup"),
        # The daily bonus's watch records a new record's first day and builds the popup on a day it is due.
        on_ask("DailyBonus", [{"$type": "DailyBonusWatch"}]),
        on_ask("Reward"), on_ask("RewardSpecial"), on_ask("RewardAchievement"),
    ]),
    {"template": "UI/Screens/GuideLayer"},
    {"template": "UI/Screens/CoinCounter"},
])
write("GameScreens", layer, "Every screen of the play scene in drawing order: HUD, title, banner, popups over their dimmer, the guide, the coin counter on top (the exit question has a canvas of its own, UI/ExitCanvas). A screen most stages never show (the title, the failure, most popups) has a PopupSlot in its place, which builds it there the first time it is asked for.")

# ---------------------------------------------------------------- the features' own screens

for path in sorted(glob.glob(os.path.join(os.path.dirname(os.path.abspath(__file__)), "screens_*.py"))):
    importlib.import_module(os.path.splitext(os.path.basename(path))[0]).build(kit)
print("written to", os.path.normpath(OUT))
