"""Helpers shared by the screen generators (tools/screens/make_screen_templates.py and its screens_*.py modules).

A screen is a plain template file; these helpers only save typing its many similar nodes (rounded buttons with a
base, a face and a shine, ribbons, shadows). A button's, a ribbon's and a panel's layers are one plate on their own
node (RaisedPlate), not a node each. They are shared by every module, so they stay as they are: a module that
needs another helper writes it in its own file.
"""
import json, os

ASSETS = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", "src", "Lumek", "assets"))
RESOURCES = os.path.join(ASSETS, "resources")
OUT = os.path.join(RESOURCES, "UI", "Screens")
SCENES = os.path.join(ASSETS, "scenes")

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

def text(size, color="#FFFFFF", bold=True, align="MiddleCenter", key=None, outline=None, value=None, best=False, fit=None):
    """A label: the text, its outline, the language font (FontSetter) and its text key.

    best: wrap and shrink to fit the label's rectangle (bodies of several lines). fit: one line whose rectangle follows
    its text and whose font shrinks until it is narrower than fit layout units (button labels and titles)."""
    t = {"$type": "Text", "FontSize": size, "Bold": bold, "Color": color, "Alignment": align, "RaycastTarget": False,
         "HorizontalOverflow": "Overflow" if not best else "Wrap"}
    if value is not None: t["Value"] = value
    if best: t.update({"BestFit": True, "BestFitMinSize": 14, "BestFitMaxSize": size})
    out = [t, "FontSetter"]
    if outline: out.append({"$type": "Outline", "EffectColor": outline, "EffectDistance": [2.5, -2.5]})
    # Before the key: the adjuster takes the text it starts with as handled and shrinks from the first change on.
    if fit: out.append({"$type": "TextAdjuster", "_IsLimitWidth": True, "_LimitWidth": fit})
    if key: out.append({"$type": "TextKey", "Key": key})
    return out

def shadow(radius, blur=12, alpha="55", dy=-8):
    return node("Shadow", [stretch(-blur, -blur, -blur - dy, -blur + dy), image("#1A0D26" + alpha),
                           {"$type": "SoftShadow", "Radius": radius, "Blur": blur}])

def plate(edge, radius, face=None, face_lift=9, shadow=None, shine=None, raycast=False):
    """A raised plate drawn by one graphic on the node itself (RaisedPlate), in place of a node per layer: the soft
    shadow (radius, blur, alpha, dy) as shadow() draws it, the edge over the whole rectangle, the face over it less
    face_lift at the bottom, and the shine (offset, size, radius, colour) hanging from the top edge."""
    p = {"$type": "RaisedPlate", "RaycastTarget": raycast, "Edge": edge}
    if radius: p["Radius"] = radius
    if face: p.update({"Face": face, "FaceLift": face_lift})
    if shadow:
        r, blur, alpha, dy = shadow
        p.update({"ShadowColor": "#1A0D26" + alpha, "ShadowRadius": r, "ShadowBlur": blur, "ShadowDrop": dy})
    if shine:
        offset, size, r, colour = shine
        p.update({"ShineColor": colour, "ShineRadius": r, "ShineOffset": list(offset), "ShineSize": list(size)})
    return p

def icon(shape, color="#FFFFFF", size=64, pos=(0, 0), amin=(0.5, 0.5), name="Icon"):
    return node(name, [rect(amin, amin, (0.5, 0.5), pos, (size, size)), image(color), {"$type": "IconImage", "Shape": shape}])

def button(name, colour, w, h, label_key=None, icon_shape=None, font=40, radius=None, place=None, icon_size=None,
           label_value=None, active=True, extra=None, shine=False):
    """shine: a band of light sweeps across the face now and then (the button a screen wants pressed)."""
    face, edge = PALETTE[colour]
    radius = radius or min(h / 2, 48)
    # Shadow, edge, face and shine: one plate on the button's own node. A face with a sweeping shine keeps its own
    # node for the sweep's mesh effect, and the shine over it one too.
    shine_layer = ((0, -8), (-w * 0.22, h * 0.2), h * 0.1, "#FFFFFF2E")
    if shine:
        look = plate(edge, radius, shadow=(int(radius), 10, "50", -6), raycast=True)
        kids = [node("Face", [stretch(0, 0, 0, 9), image(face, radius, raycast=True),
                              {"$type": "ShinyUI", "_Speed": 1.2, "_Interval": 1.6, "_Rotation": 30, "_Width": 0.2,
                               "_Softness": 0.8, "_Brightness": 0.45, "_Highlight": 1}]),
                node("Shine", [rect((0, 1), (1, 1), (0.5, 1), shine_layer[0], shine_layer[1]), image(shine_layer[3], shine_layer[2])])]
    else:
        look = plate(edge, radius, face=face, shadow=(int(radius), 10, "50", -6), shine=shine_layer, raycast=True)
        kids = []
    lx = 0
    if icon_shape and (label_key or label_value):
        isz = icon_size or h * 0.5
        kids.append(icon(icon_shape, size=isz, pos=(-w / 2 + h * 0.55, 4)))
        lx = h * 0.35
    elif icon_shape:
        kids.append(icon(icon_shape, size=icon_size or h * 0.55, pos=(0, 4)))
    if label_key or label_value is not None:
        room = w - lx * 2 - 24
        kids.append(node("Text", [rect(pos=(lx, 4), size=(room, h - 9))]
                         + text(font, key=label_key, outline=edge + "E6", value=label_value, fit=room) + ["ButtonChildText"]))
    comps = [place or rect(size=(w, h)), look, {"$type": "Button", "PressedScale": 0.94, "Transition": "None"}]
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
    # The panel's shadow and cream back, and the ribbon's shadow, edge, face and shine: a plate on each one's node.
    kids = [node("Ribbon", [rect((0.5, 1), (0.5, 1), (0.5, 0.5), (0, -4), (min(w - 40, 460), 104)),
                            plate(edge, 38, face=face, shadow=(36, 14, "44", -6), shine=((0, -8), (-60, 28), 14, "#FFFFFF38"))], [
        node("Title", [rect(pos=(0, 4.5), size=(min(w - 40, 460) - 40, 95))] + text(48, key=title_key, outline=edge, fit=min(w - 40, 460) - 40)),
    ])]
    kids += list(children)
    return node(name, [rect(pos=(0, y), size=(w, h)), plate(CREAM, 44, shadow=(44, 28, "66", -14), raycast=True)], kids)

def screen(cls, root_children, extra_comps=None, name=None, fields=None, type_name=None):
    """type_name: the component's type as written, where the class name alone is shared by two screens."""
    comp = {"$type": type_name or cls}
    comp.update(fields or {})
    comps = [stretch(), comp] + (extra_comps or [])
    return node(name or cls, comps, [node("Root", [stretch(), "CanvasGroup"], root_children, active=False)])

def _dump(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")

def write(name, tpl, comment):
    """Writes a screen template to resources/UI/Screens/<name>.json with its comment first."""
    write_to("UI/Screens", name, tpl, comment)

def write_to(subfolder, name, tpl, comment):
    """Writes a template to resources/<subfolder>/<name>.json (for example "UI/Skin" or "UI/Quillon")."""
    _dump(os.path.join(RESOURCES, subfolder, name + ".json"), {"$comment": comment, **dict(tpl)})

def write_scene(name, roots):
    """Writes assets/scenes/<name>.json: a list of root nodes or template paths (the scene must be in build.json)."""
    _dump(os.path.join(SCENES, name + ".json"), list(roots))

def slot(name):
    """The stand-in of a screen that is not built yet: an inactive empty node, so the layer's order is fixed."""
    return {"name": name, "components": ["RectTransform"], "active": False}
