#!/usr/bin/env python3
"""Writes assets/scenes/AnimationGallery.scene.json: every motion of the animation library
one under another on a 1080 x 1920 portrait canvas, eight pages turned with the arrow buttons.
Book makers open it with `--scene AnimationGallery` to pick the effects for their pages.
The pictures and sounds it names come from tools/make_gallery_assets.sh. The file is then
rewritten in the compact form by `halaman scene fmt` (built and run with dotnet), so what is
committed is what the formatter writes.
Usage: python3 tools/make_gallery_scene.py [OUT]"""
import json
import os
import subprocess
import sys

ROOT = os.path.join(os.path.dirname(__file__), "..")
# The shipped file, or the path given (CI writes a copy to compare with the committed one).
OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "assets", "scenes", "AnimationGallery.scene.json")

BG = "#1d2b45"
CELL = "#ffffff14"
TEXT = "#f4f1e8"
MUTED = "#b8c4d9"
ACCENT = "#ffb347"

# The cells: one column of 1040 units, four rows of 375 between the header and the page bar, or
# two rows of 770 for the sequences. Full width because the longest names do not break
# (BOUNCEOUT_NOTGROW_NOTBOUNCE) and must stay readable in the smallest window, where the phone's
# screen is about 240 pixels wide: there a UI unit is 0.22 pixels and 12 pixels take 54 units.
# So the names are written at 60 on one line, and the words about them at 44 in a box that
# holds one line at 54, where the window's text painter enlarges them.
CELL_W, CELL_H = 1040, 375
ROWS = [600, 205, -190, -585]
SEQ_H = 770
SEQ_ROWS = [402, -393]
NAMES_FONT, ABOUT_FONT = 60, 44
NAMES_H, ABOUT_H = 76, 68


def rect(pos=(0, 0), size=(100, 100), anchor=None, pivot=None, scale=None, rotation=None):
    r = {"position": list(pos), "size": list(size)}
    if anchor is not None:
        r["anchorMin"], r["anchorMax"] = list(anchor[0]), list(anchor[1])
    if pivot is not None:
        r["pivot"] = list(pivot)
    if scale is not None:
        r["scale"] = list(scale)
    if rotation is not None:
        r["rotation"] = rotation
    return r


STRETCH = ((0, 0), (1, 1))


def label(name, text, pos, size, font=34, color=TEXT, align="Center", bold=False, key=None):
    """A label; with a key, its text comes from the app's string table in the reader's language."""
    c = {"type": "Label", "Text": text, "FontSize": font, "Color": color, "Alignment": align}
    if bold:
        c["Bold"] = True
    components = [c]
    if key:
        components.append({"type": "AppText", "key": key})
    return {"name": name, "rect": rect(pos, size), "components": components}


def animated(name, picture, size, pos=(0, -78), facade=None, slide=None, bounce=None, swing=None,
             move=None, fade=None, extra=None, active=True, scale=None):
    """A UI object with the facade first and the five animation components after it. It stands
    by default in the middle of the room a short cell leaves below its words."""
    comps = [dict({"type": "CanvasAnimation"}, **(facade or {})),
             dict({"type": "SlideAnimation"}, **(slide or {})),
             dict({"type": "BounceAnimation"}, **(bounce or {})),
             dict({"type": "SwingAnimation"}, **(swing or {})),
             dict({"type": "MoveAnimation"}, **(move or {})),
             dict({"type": "FadeAnimation"}, **(fade or {})),
             {"type": "Image", "Texture": f"images/gallery/{picture}.png", "PreserveAspect": True,
              "RaycastTarget": False}]
    comps += extra or []
    o = {"name": name, "rect": rect(pos, size, scale=scale), "components": comps}
    if not active:
        o["active"] = False
    return o


def cell(name, row, names, about, children, components=None, height=CELL_H):
    """A cell of the page. `names` are what a book maker copies into a scene file, the largest
    text of the cell, on one line across its top; `about` says in words what the motion is. The
    cell clips: a motion that comes in from the edge of the screen is seen only inside its own
    cell. The words come last, so a motion passing them goes under them and they stay readable."""
    p = (0, (SEQ_ROWS if height == SEQ_H else ROWS)[row])
    comps = [{"type": "Image", "Color": CELL, "RaycastTarget": False}] + (components or [])
    names_y = height / 2 - 8 - NAMES_H / 2
    kids = [label("Names", names, (0, names_y), (CELL_W - 40, NAMES_H), font=NAMES_FONT, color=ACCENT, bold=True),
            label("About", about, (0, names_y - (NAMES_H + ABOUT_H) / 2), (CELL_W - 40, ABOUT_H),
                  font=ABOUT_FONT, color=MUTED)]
    r = rect(p, (CELL_W, height))
    r["clip"] = True
    return {"name": name, "rect": r, "components": comps, "children": children + kids}


def loop(first, second="NONE", pause=1.0, fade=False):
    c = {"type": "GalleryMotionLoop", "target": "", "firstEffect": first, "secondEffect": second,
         "pauseSeconds": pause}
    if fade:
        c["startFade"] = True
    return c


def page(name, cells, active):
    return {"name": name, "active": active, "rect": rect(size=(0, 0), anchor=STRETCH), "children": cells}


def with_target(c, page_name):
    """Points each cell's loop at the object called Thing inside it."""
    for comp in c["components"]:
        if comp["type"] == "GalleryMotionLoop":
            comp["target"] = f"Canvas/Pages/{page_name}/{c['name']}/Thing"
    return c


# ---------------------------------------------------------------- pages 1 and 2: slides

SIDES = [("ATAS", "UP", "top"), ("BAWAH", "DOWN", "bottom"), ("KIRI", "LEFT", "left"), ("KANAN", "RIGHT", "right")]
slides = {"SlidesUpDown": [], "SlidesLeftRight": []}
for i, (posisi, word, side) in enumerate(SIDES):
    page_name = "SlidesUpDown" if i < 2 else "SlidesLeftRight"
    for bounciness in [0, 60]:
        names = f"SLIDEIN_{word} / SLIDEOUT_{word}" + (", bounciness 60" if bounciness else "")
        about = f"Slide from the {side}" + (" with an overshoot" if bounciness else "") + f" (slideIn {posisi})"
        c = cell(f"Slide{word.title()}{'Bouncy' if bounciness else ''}", len(slides[page_name]), names, about,
                 [animated("Thing", "card", (220, 137), slide={"speed": 12, "bounciness": bounciness})],
                 [loop(f"SLIDEIN_{word}", f"SLIDEOUT_{word}", pause=1.2)])
        slides[page_name].append(with_target(c, page_name))

# ---------------------------------------------------------------- pages 3 and 4: bounces

KINDS = [("GROW_BOUNCE", "grow + overshoot"), ("GROW_NOTBOUNCE", "grow"),
         ("NOTGROW_BOUNCE", "shrink + overshoot"), ("NOTGROW_NOTBOUNCE", "shrink")]
bounces = {"BouncesGrow": [], "BouncesShrink": []}
for row, (kind, words) in enumerate(KINDS):
    page_name = "BouncesGrow" if row < 2 else "BouncesShrink"
    membesar = "true" if kind.startswith("GROW") else "false"
    bouncing = "false" if "NOTBOUNCE" in kind else "true"
    for way in ["IN", "OUT"]:
        names = f"BOUNCE{way}_{kind}"
        about = f"Bounce {way.lower()}: {words} (bounce{way.title()}({membesar}, {bouncing}))"
        c = cell(f"Bounce{way.title()}{row}", len(bounces[page_name]), names, about,
                 [animated("Thing", "star" if way == "IN" else "ball", (150, 150), bounce={"speed": 3})],
                 [loop(f"BOUNCE{way}_{kind}", pause=1.0)])
        bounces[page_name].append(with_target(c, page_name))

# ---------------------------------------------------------------- page 5: swings

swings = []
for i, (direction, title, picture, dist) in enumerate([
        ("HORIZONTAL", "Swing horizontal", "leaf", 40), ("VERTICAL", "Swing vertical", "cloud", 40),
        ("TO_SCREEN", "Swing toward the screen", "ball", 15), ("ROTATION", "Swing in rotation", "leaf", 20)]):
    size = (140, 182) if picture == "leaf" else ((200, 120) if picture == "cloud" else (150, 150))
    swings.append(cell(f"Swing{direction.title().replace('_', '')}", i,
                       f"SwingAnimation direction {direction}, distance {dist}", title,
                       [animated("Thing", picture, size, swing={"direction": direction, "distance": dist, "speed": 0.1})]))

# ---------------------------------------------------------------- page 6: move, fade, rotate, sheet

motions = []
# The cell is wide and short: the move goes sideways, across the middle and back.
motions.append(with_target(cell("Move", 0, "MOVE_TO_SET / MOVE_TO_DEFAULT", "Move to a set distance and back",
                                [animated("Thing", "card", (200, 125), pos=(-200, -78), move={"distance": [400, 0], "speed": 3})],
                                [loop("MOVE_TO_SET", "MOVE_TO_DEFAULT", pause=0.8)]), "Motions"))
motions.append(with_target(cell("Fade", 1, "FadeAnimation keepTransparent, autoFade", "Fade pulse: up, hold, down, hold",
                                [animated("Thing", "star", (170, 170),
                                          facade={"keepTransparent": True}, fade={"speed": 0.8, "delay": 0.5})],
                                [loop("NONE", fade=True)]), "Motions"))
motions.append(cell("Rotate", 2, "AutoRotate", "Turns on its own, 150 degrees a second",
                    [{"name": "Sun", "rect": rect((0, -78), (190, 190)),
                      "components": [{"type": "Image", "Texture": "images/gallery/sun.png", "PreserveAspect": True,
                                      "RaycastTarget": False}, {"type": "AutoRotate"}]}]))
motions.append(cell("Sheet", 3, "EffectSlideObject", "Bottom sheet: effectUp, effectDown",
                    [animated("Thing", "card", (220, 137), slide={"speed": 12},
                              extra=[{"type": "EffectSlideObject"}])],
                    [loop("SLIDEIN_DOWN", "SLIDEOUT_DOWN", pause=1.2)]))
with_target(motions[-1], "Motions")

# ---------------------------------------------------------------- pages 7 and 8: sequences

# The sequencers, each with a replay button, share a page; the queued chain and the tap share the last.
P7 = "Canvas/Pages/Sequencers"
P8 = "Canvas/Pages/Sequences"


def replay_button(cell_name, name="Replay"):
    return {"name": name, "rect": rect((0, -SEQ_H / 2 + 55), (240, 80)),
            "components": [{"type": "Button", "Color": "#26a69a",
                            "onClick": [{"target": f"{P7}/{cell_name}:GalleryReplay", "operation": "Replay"}]}],
            "children": [label("Text", "Replay", (0, 0), (240, 80), font=40, bold=True)]}


manager_items = [
    animated("Star", "star", (140, 140), pos=(0, 150), bounce={"speed": 3},
             extra=[{"type": "BounceInEffect", "effectObject": "GROW_BOUNCE"}]),
    animated("Card", "card", (200, 125), pos=(0, -20), slide={"speed": 12, "bounciness": 40},
             extra=[{"type": "SlideInEffect", "effectObject": "LEFT"}]),
    animated("Cloud", "cloud", (200, 120), pos=(0, -180), slide={"speed": 12},
             extra=[{"type": "SlideInEffect", "effectObject": "UP"}]),
]
manager = cell("Manager", 0, "EffectManager", "Shows each once the one before is at rest",
               [{"name": "Run", "components": [{"type": "EffectManager", "objectArray": [
                   f"{P7}/Manager/Star", f"{P7}/Manager/Card", f"{P7}/Manager/Cloud"]}]}]
               + manager_items + [replay_button("Manager")],
               [{"type": "GalleryReplay", "target": f"{P7}/Manager/Run", "repeatSeconds": 8}],
               height=SEQ_H)

full_items = [
    animated("Ball", "ball", (130, 130), pos=(-160, 140), bounce={"speed": 3}),
    animated("Card", "card", (200, 125), pos=(160, 140), slide={"speed": 12}),
    animated("Leaf", "leaf", (120, 156), pos=(0, -80), move={"distance": [0, 60], "speed": 3},
             swing={"distance": 20}),
]
full = cell("Full", 1, "FullEffect", "Bounce in, slide in, move, swing, slide out",
            [{"name": "Run", "components": [{"type": "FullEffect", "effectContent": [
                {"animatedObj": f"{P7}/Full/Ball", "effectObj": "BOUNCEIN_GROW_BOUNCE", "waitAnimation": True},
                {"animatedObj": f"{P7}/Full/Card", "effectObj": "SLIDEIN_RIGHT", "waitAnimation": True},
                {"animatedObj": f"{P7}/Full/Leaf", "effectObj": "MOVE_TO_SET", "waitAnimation": True},
                {"animatedObj": f"{P7}/Full/Leaf", "effectObj": "SWING_HORIZONTAL", "waitAnimation": True},
                {"animatedObj": f"{P7}/Full/Ball", "effectObj": "SLIDEOUT_LEFT", "waitAnimation": True},
            ]}]}] + full_items + [replay_button("Full")],
            [{"type": "GalleryReplay", "target": f"{P7}/Full/Run", "repeatSeconds": 9}],
            height=SEQ_H)

chain = cell("Chain", 0, "CanvasAnimation playAfter", "Queued chain: each waits for the one before",
             [animated("First", "card", (200, 125), pos=(0, 150), slide={"speed": 12}),
              animated("Second", "star", (150, 150), pos=(0, -30), bounce={"speed": 3}),
              animated("Third", "ball", (140, 140), pos=(0, -210), slide={"speed": 12})],
             [{"type": "GalleryQueuedChain", "first": f"{P8}/Chain/First", "second": f"{P8}/Chain/Second",
               "third": f"{P8}/Chain/Third", "pauseSeconds": 1.5}],
             height=SEQ_H)


def track(prop, keys, target=""):
    return {"target": target, "property": prop, "interpolation": "Linear", "keys": keys}


CAT_Y = -40
cat = {
    "name": "Cat", "rect": rect((0, CAT_Y), (240, 240)),
    "components": [
        {"type": "Image", "Texture": "images/gallery/cat.png", "PreserveAspect": True},
        {"type": "KeyframeAnimator", "clips": [
            {"name": "wiggle", "length": 0.8, "loop": False, "tracks": [
                track("Rotation", [[0, 0, 0, 0], [0.2, 0, 0, -14], [0.4, 0, 0, 14], [0.6, 0, 0, -8], [0.8, 0, 0, 0]])]},
            {"name": "hop", "length": 0.6, "loop": False, "tracks": [
                track("Position", [[0, 0, CAT_Y, 0], [0.3, 0, CAT_Y + 110, 0], [0.6, 0, CAT_Y, 0]]),
                track("Scale", [[0, 1, 1, 1], [0.25, 0.9, 1.12, 1], [0.5, 1.1, 0.9, 1], [0.6, 1, 1, 1]])]},
            {"name": "bow", "length": 0.9, "loop": False, "tracks": [
                track("Scale", [[0, 1, 1, 1], [0.3, 1.25, 1.25, 1], [0.9, 1, 1, 1]])]},
            {"name": "idle", "length": 2.0, "loop": True, "tracks": [
                track("Scale", [[0, 1, 1, 1], [1.0, 1.04, 1.04, 1], [2.0, 1, 1, 1]])]},
        ]},
        {"type": "AudioPlayer", "Volume": 0.8},
        {"type": "TriggerAnimationAndSound", "audioPlayer": f"{P8}/Tap/Cat", "clickToTrigger": True,
         "enableReclick": True, "idleAnimation": "idle",
         "animationAndSound": [
             {"animationName": "wiggle", "audio": "audio/gallery/meow.ogg", "endAfter": "AUDIO"},
             {"animationName": "hop", "audio": "audio/gallery/boing.ogg", "endAfter": "ANIMATION"},
             {"animationName": "wiggle", "audio": "audio/gallery/pop.ogg", "endAfter": "ANIMATION"},
         ],
         "endAnimation": "bow", "endAudio": "audio/gallery/chime.ogg",
         "showObjectAfterAnimation": [f"{P8}/Tap/Reward"]},
    ],
}
tap = cell("Tap", 1, "TriggerAnimationAndSound", "Tap the cat: clips and sounds in turn",
           [cat,
            {"name": "Reward", "rect": rect((240, 100), (120, 120)),
             "components": [{"type": "Image", "Texture": "images/gallery/star.png", "PreserveAspect": True,
                             "RaycastTarget": False}, {"type": "AutoRotate"}]},
            label("Note", "meow, hop, pop; a star and a chime at the end. Tap again after.", (0, -SEQ_H / 2 + 70),
                  (CELL_W - 40, 90), font=36, color=MUTED)],
           height=SEQ_H)

PAGES = [("SlidesUpDown", slides["SlidesUpDown"], "Slides: from the top and the bottom"),
         ("SlidesLeftRight", slides["SlidesLeftRight"], "Slides: from the left and the right"),
         ("BouncesGrow", bounces["BouncesGrow"], "Bounces in and out: grow"),
         ("BouncesShrink", bounces["BouncesShrink"], "Bounces in and out: shrink"),
         ("Swings", swings, "Swings: the four directions"),
         ("Motions", motions, "Move, fade, rotate, bottom sheet"),
         ("Sequencers", [manager, full], "Sequencers: one after another"),
         ("Sequences", [chain, tap], "Queued plays and a tap")]


def nav_button(name, text, x, operation):
    return {"name": name, "rect": rect((x, 0), (150, 100)),
            "components": [{"type": "Button", "Color": "#26a69a",
                            "onClick": [{"target": "Canvas/Nav:GalleryPager", "operation": operation}]}],
            "children": [label("Text", text, (0, 0), (150, 100), font=60, bold=True)]}


scene = {
    "name": "AnimationGallery",
    "objects": [{
        "name": "Canvas",
        "rect": rect(size=(0, 0), anchor=STRETCH),
        "components": [{"type": "Image", "Color": BG, "RaycastTarget": False}],
        "children": [
            label("Heading", "Animation gallery", (0, 888), (700, 88), font=72, color=ACCENT, bold=True),
            {"name": "Back", "rect": rect((-445, 890), (150, 80)),
             "components": [{"type": "Button", "Color": "#2f5d8a"},
                            {"type": "GoToScene", "sceneToLoad": "MainMenu"},
                            {"type": "BackKey", "sceneToLoad": "MainMenu"}],
             "children": [label("Text", "‹ Menu", (0, 0), (150, 80), font=40, bold=True, key="common.menu")]},
            label("Intro", "Every motion a page can use: pick one, name it in your scene file.",
                  (0, 822), (1040, 66), font=34, color=MUTED),
            {"name": "Pages", "rect": rect(size=(0, 0), anchor=STRETCH),
             "children": [page(name, cells, i == 0) for i, (name, cells, _) in enumerate(PAGES)]},
            {"name": "Nav", "rect": rect((0, -875), (1040, 110)),
             "components": [{"type": "Image", "Color": "#00000040", "RaycastTarget": False},
                            {"type": "GalleryPager", "pages": [f"Canvas/Pages/{n}" for n, _, _ in PAGES],
                             "titles": [t for _, _, t in PAGES], "pageTitle": "Canvas/Nav/PageTitle"}],
             "children": [nav_button("Previous", "<", -430, "PreviousPage"),
                          label("PageTitle", "", (0, 0), (680, 100), font=36),
                          nav_button("Next", ">", 430, "NextPage")]},
        ],
    }],
}

os.makedirs(os.path.dirname(OUT), exist_ok=True)
with open(OUT, "w", encoding="utf-8") as f:
    json.dump(scene, f, indent=1, ensure_ascii=False)
    f.write("\n")
# Vectors on one line, defaults left out, and the schema named: the formatter knows the
# components' own defaults, which this script does not.
subprocess.run(["dotnet", "run", "--project", os.path.join(ROOT, "src", "Halaman.Desktop"), "--",
                "scene", "fmt", OUT], check=True)
