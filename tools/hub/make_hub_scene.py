"""Writes the mini-game hub's scene and templates: assets/scenes/Main.json, resources/Hub/GameItem.json and
resources/Hub/SettingView.json. Run it after changing the layout: python3 tools/hub/make_hub_scene.py

The hub scene is a plain UI scene on the 640 x 1136 reference canvas: the title logo, a scroll view of tiles in two
columns, the way back to the game (top left), the settings button (top right) with its panel, and a spinner that
shows until the catalogue is built. The bottom 100 units are left to the banner ad. It uses the shared helpers of the
screen generators (tools/screens/kit.py) and adds its own below.
"""
import math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "screens"))
import kit
from kit import node, rect, stretch, image, text, icon, button, shadow, place, CREAM, INK, WELL

SKY_TOP, SKY_MID, SKY_LOW = "#8ED8F8", "#76C6F0", "#5DB4E6"
TILE_W, TILE_H = 270, 280
ICON = 184
BANNER = 100


def spinner_ring(name, size, dot, colour="#FFFFFF"):
    """Eight dots round a circle, brightest first, turned by RotatingCircle."""
    dots = []
    r = size / 2 - dot / 2
    for i in range(8):
        a = -i * math.tau / 8
        alpha = format(int(255 * (1 - i / 9)), "02X")
        dots.append(node("Dot%d" % i, [rect(pos=(round(r * math.sin(a), 2), round(r * math.cos(a), 2)), size=(dot, dot)),
                                       image(colour + alpha, dot / 2)]))
    return node(name, [rect(size=(size, size)), {"$type": "H5.RotatingCircle", "speed": 0.5}], dots)


def clock(size):
    """A clock face at three o'clock, from a disc, a rim and two straight hands."""
    hand = "#5A4636"
    return node("Clock", [rect(size=(size, size))], [
        node("Rim", [stretch(), image("#FFFFFF", size / 2)]),
        node("Face", [stretch(7, 7, 7, 7), image("#FFF3DA", size / 2 - 7)]),
        node("Minute", [rect(pivot=(0.5, 0), size=(8, size * 0.34)), image(hand, 4)]),
        node("Hour", [rect(pivot=(0, 0.5), size=(size * 0.26, 8)), image(hand, 4)]),
        node("Pin", [rect(size=(14, 14)), image(hand, 7)]),
    ])


def game_item():
    dim = "#1A0D2680"
    icon_box = node("Icon", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -18), (ICON, ICON))], [
        node("Default", [stretch(), image(WELL, 40)], [icon("Play", "#C9B59C", 96)]),
        node("Img", [stretch(), image("#FFFFFF")], active=False),
        node("Waiting", [stretch()], [node("Dim", [stretch(), image(dim, 40)]), clock(92)], active=False),
        node("Loading", [stretch()], [
            node("Dim", [stretch(), image(dim, 40)]),
            spinner_ring("Ring", 150, 16),
            node("Progress", [rect(size=(ICON - 20, 60))] + text(32, outline="#1A0D26CC")),
        ], active=False),
    ])
    # The whole tile is the button, so all of it squeezes when pressed.
    return node("GameItem", [
        rect(size=(TILE_W, TILE_H)),
        image("#FFFFFF00", raycast=True),
        {"$type": "Button", "PressedScale": 0.95, "Transition": "None"},
        {"$type": "H5.GameItem", "defIcon": "@Icon/Default:Image", "img": "@Icon/Img:Image",
         "waiting": "@Icon/Waiting", "loading": "@Icon/Loading", "progress": "@Icon/Loading/Progress:Text",
         "btn": "@:Button", "title": "@Title:Text"},
    ], [
        shadow(36, 14, "44", -8),
        node("Card", [stretch(), image(CREAM, 36)]),
        icon_box,
        node("Title", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 20), (TILE_W - 30, 56))] + text(30, INK, fit=TILE_W - 30, value="")),
    ])


def setting_view():
    face, edge = kit.PALETTE["blue"]
    contact = node("Contact", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -120), (440, 170))], [
        node("Heading", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (440, 44))] + text(30, INK, key="Hub_Contact")),
        node("Well", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 0), (440, 116)), image(WELL, 22)], [
            node("Text", [stretch(18, 18, 10, 10)] + text(24, INK, bold=False, best=True, value="")),
        ]),
    ])
    privacy = button("Privacy", "green", 380, 96, label_key="Hub_Privacy", font=34,
                     place=place((0.5, 0), (0, 176), 380, 96), extra=[{"$type": "EntryGate", "Page": "pages/privacy.html"}])
    agreement = button("Agreement", "blue", 380, 96, label_key="Hub_Agreement", font=34,
                       place=place((0.5, 0), (0, 56), 380, 96), extra=[{"$type": "EntryGate", "Page": "pages/agreement.html"}])
    close = button("Close", "red", 84, 84, icon_shape="Close", radius=42, place=place((1, 1), (-10, -10), 84, 84))
    card = kit.panel(520, 580, 10, "Hub_Settings", ribbon="blue", children=[contact, privacy, agreement, close], name="Card")
    return node("SettingView", [
        stretch(),
        {"$type": "H5.SettingView", "Panel": "@Panel", "customer": "@Panel/Card/Contact/Well/Text:Text",
         "_BtnClose": "@Panel/Card/Close:Button", "_BtnPrivacy": "@Panel/Card/Privacy:Button",
         "_BtnAgreement": "@Panel/Card/Agreement:Button"},
    ], [
        node("Panel", [stretch(), "CanvasGroup"], [node("Shade", [stretch(), image("#1A0D26A0", raycast=True)]), card]),
    ])


def bubble(name, x, y, r, alpha):
    return node(name, [rect(pos=(x, y), size=(2 * r, 2 * r)), image("#FFFFFF" + alpha, r)])


def main_scene():
    back = button("Back", "orange", 112, 100, icon_shape="Back", place=place((0, 1), (84, -78), 112, 100))
    gear = button("Settings", "slate", 112, 100, icon_shape="Gear", place=place((1, 1), (-84, -78), 112, 100))
    scroll_top, scroll_bottom = 344, BANNER + 24
    scroll = node("Scroll", [
        {"$type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5],
         "AnchoredPosition": [0, (scroll_bottom - scroll_top) / 2], "SizeDelta": [-40, -(scroll_top + scroll_bottom)]},
        image("#FFFFFF00", raycast=True), "RectMask",
        {"$type": "ScrollRect", "Content": "@Main/Scroll/Content", "Horizontal": False, "MovementType": "Clamped"},
    ], [
        node("Content", [
            {"$type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1],
             "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]},
            {"$type": "GridLayoutGroup", "CellSize": [TILE_W, TILE_H], "Spacing": [30, 30], "Constraint": "FixedColumnCount",
             "ConstraintCount": 2, "ChildAlignment": "UpperCenter", "Padding": {"Top": 12, "Bottom": 24}},
            {"$type": "ContentSizeFitter", "VerticalFit": "PreferredSize"},
        ]),
    ])
    spinner = node("Spinner", [rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 40), (400, 240))], [
        node("Ring", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (120, 120))], [spinner_ring("Dots", 120, 22)]),
        node("Label", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 20), (400, 60))] + text(32, outline="#2F6FD0", key="Hub_Loading")),
    ])
    main = node("Main", [
        "RectTransform",
        {"$type": "CanvasScaler", "ReferenceResolution": [640, 1136], "MatchWidthOrHeight": 0},
        {"$type": "Canvas", "SortOrder": 0},
        "CanvasAspectSetter",
        {"$type": "H5.Main", "Setting": "@Main/SettingView:SettingView", "TitleLogo": "@Main/TitleLogo:Image",
         "ItemBlueprint": "Hub/GameItem", "ItemContent": "@Main/Scroll/Content", "Spinner": "@Main/Spinner",
         "_BtnBack": "@Main/Back:Button", "_BtnSetting": "@Main/Settings:Button"},
    ], [
        node("Background", [stretch(), image(SKY_LOW)], [
            node("Haze", [rect((0, 0.42), (1, 1), (0.5, 1), (0, 0), (0, 0)), image(SKY_MID)]),
            node("Sky", [rect((0, 0.56), (1, 1), (0.5, 1), (0, 0), (0, 0)), image(SKY_TOP)]),
            bubble("Bubble1", -230, 330, 90, "22"), bubble("Bubble2", 250, 120, 60, "1C"),
            bubble("Bubble3", -190, -300, 50, "18"), bubble("Bubble4", 220, -420, 110, "14"),
        ]),
        node("TitleLogo", [place((0.5, 1), (0, -205), 420, 140), {"$type": "Image", "Color": "#FFFFFF", "RaycastTarget": False, "PreserveAspect": True}]),
        node("Subtitle", [place((0.5, 1), (0, -310), 560, 54)] + text(34, outline="#2F6FD0", key="Hub_Title", fit=560)),
        scroll,
        spinner,
        back,
        gear,
        {"template": "Hub/SettingView", "name": "SettingView"},
    ])
    return [
        {"$comment": "The hub scene (build index 6), written by tools/hub/make_hub_scene.py. The text table is here for a hub opened before the play scene ever was.",
         "name": "Texts", "components": [{"$type": "TextData", "_JsonFile": "Text/TextData.json"}]},
        main,
    ]


if __name__ == "__main__":
    kit.write_to("Hub", "GameItem", game_item(), "One tile of the hub: icon (a default until it arrives), the waiting and loading markers, the name. Written by tools/hub/make_hub_scene.py.")
    kit.write_to("Hub", "SettingView", setting_view(), "The hub's settings panel: contact text, privacy policy, user agreement. Written by tools/hub/make_hub_scene.py.")
    kit.write_scene("Main", main_scene())
