#!/usr/bin/env python3
"""Writes assets/scenes/AnimationGallery.scene.json: every motion of the animation library
side by side on a 1080 x 1920 portrait canvas, four pages turned with the arrow buttons.
Book makers open it with `--scene AnimationGallery` to pick the effects for their pages.
The pictures and sounds it names come from tools/make_gallery_assets.sh."""
import json
import os

OUT = os.path.join(os.path.dirname(__file__), "..", "assets", "scenes", "AnimationGallery.scene.json")

BG = "#1d2b45"
CELL = "#ffffff14"
TEXT = "#f4f1e8"
MUTED = "#b8c4d9"
ACCENT = "#ffb347"

# The grid: two columns of 520 units, four rows of 380, between the header and the page bar.
COLS = [-270, 270]
ROWS = [600, 205, -190, -585]
CELL_W, CELL_H = 520, 375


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


def label(name, text, pos, size, font=34, color=TEXT, align="Center", bold=False):
    c = {"type": "Label", "Text": text, "FontSize": font, "Color": color, "Alignment": align}
    if bold:
        c["Bold"] = True
    return {"name": name, "rect": rect(pos, size), "components": [c]}


def animated(name, picture, size, pos=(0, -25), facade=None, slide=None, bounce=None, swing=None,
             move=None, fade=None, extra=None, active=True, scale=None):
    """A UI object with the facade first and the five animation components after it."""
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


def cell(name, col, row, names, about, children, components=None, height=CELL_H, width=CELL_W, pos=None):
    """A cell of the grid. `names` are what a book maker copies into a scene file, the largest
    text of the cell; `about` says in words what the motion is. The cell clips: a motion that
    comes in from the edge of the screen is seen only inside its own cell. The words come last,
    so a motion passing them goes under them and they stay readable."""
    p = pos if pos is not None else (COLS[col], ROWS[row])
    comps = [{"type": "Image", "Color": CELL, "RaycastTarget": False}] + (components or [])
    two_lines = "\n" in names
    kids = [label("Names", names, (0, height / 2 - (50 if two_lines else 32)), (width - 20, 92 if two_lines else 52),
                  font=34, color=ACCENT, bold=True),
            label("About", about, (0, height / 2 - (112 if two_lines else 76)), (width - 20, 34), font=26, color=MUTED)]
    r = rect(p, (width, height))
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


# ---------------------------------------------------------------- page 1: slides

SIDES = [("ATAS", "UP", "top"), ("BAWAH", "DOWN", "bottom"), ("KIRI", "LEFT", "left"), ("KANAN", "RIGHT", "right")]
slides = []
for row, (posisi, word, side) in enumerate(SIDES):
    for col, bounciness in enumerate([0, 60]):
        names = f"SLIDEIN_{word} / SLIDEOUT_{word}" + ("\nbounciness 60" if bounciness else "")
        about = f"Slide from the {side}" + (" with an overshoot" if bounciness else "") + f" (slideIn {posisi})"
        c = cell(f"Slide{word.title()}{'Bouncy' if bounciness else ''}", col, row, names, about,
                 [animated("Thing", "card", (220, 137), slide={"speed": 12, "bounciness": bounciness})],
                 [loop(f"SLIDEIN_{word}", f"SLIDEOUT_{word}", pause=1.2)])
        slides.append(with_target(c, "Slides"))

# ---------------------------------------------------------------- page 2: bounces

KINDS = [("GROW_BOUNCE", "grow + overshoot"), ("GROW_NOTBOUNCE", "grow"),
         ("NOTGROW_BOUNCE", "shrink + overshoot"), ("NOTGROW_NOTBOUNCE", "shrink")]
bounces = []
for row, (kind, words) in enumerate(KINDS):
    membesar = "true" if kind.startswith("GROW") else "false"
    bouncing = "false" if "NOTBOUNCE" in kind else "true"
    for col, way in enumerate(["IN", "OUT"]):
        names = f"BOUNCE{way}_{kind}"
        about = f"Bounce {way.lower()}: {words} (bounce{way.title()}({membesar}, {bouncing}))"
        c = cell(f"Bounce{way.title()}{row}", col, row, names, about,
                 [animated("Thing", "star" if way == "IN" else "ball", (150, 150), pos=(0, -40), bounce={"speed": 3})],
                 [loop(f"BOUNCE{way}_{kind}", pause=1.0)])
        bounces.append(with_target(c, "Bounces"))

# ---------------------------------------------------------------- page 3: swing, move, fade, rotate

motions = []
for i, (direction, title, picture, dist) in enumerate([
        ("HORIZONTAL", "Swing horizontal", "leaf", 40), ("VERTICAL", "Swing vertical", "cloud", 40),
        ("TO_SCREEN", "Swing toward the screen", "ball", 15), ("ROTATION", "Swing in rotation", "leaf", 20)]):
    size = (150, 195) if picture == "leaf" else ((220, 132) if picture == "cloud" else (150, 150))
    c = cell(f"Swing{direction.title().replace('_', '')}", i % 2, i // 2,
             f"SwingAnimation\ndirection {direction}, distance {dist}", title,
             [animated("Thing", picture, size, swing={"direction": direction, "distance": dist, "speed": 0.1})])
    motions.append(c)
motions.append(with_target(cell("Move", 0, 2, "MOVE_TO_SET / MOVE_TO_DEFAULT", "Move to a set distance and back",
                                [animated("Thing", "card", (200, 125), pos=(0, -120), move={"distance": [0, 115], "speed": 3})],
                                [loop("MOVE_TO_SET", "MOVE_TO_DEFAULT", pause=0.8)]), "Motions"))
motions.append(with_target(cell("Fade", 1, 2, "FadeAnimation\nkeepTransparent, autoFade", "Fade pulse: up, hold, down, hold",
                                [animated("Thing", "star", (170, 170), pos=(0, -40),
                                          facade={"keepTransparent": True}, fade={"speed": 0.8, "delay": 0.5})],
                                [loop("NONE", fade=True)]), "Motions"))
motions.append(cell("Rotate", 0, 3, "AutoRotate", "Turns on its own, 150 degrees a second",
                    [{"name": "Sun", "rect": rect((0, -40), (190, 190)),
                      "components": [{"type": "Image", "Texture": "images/gallery/sun.png", "PreserveAspect": True,
                                      "RaycastTarget": False}, {"type": "AutoRotate"}]}]))
motions.append(cell("Sheet", 1, 3, "EffectSlideObject", "Bottom sheet: effectUp, effectDown",
                    [animated("Thing", "card", (220, 137), slide={"speed": 12},
                              extra=[{"type": "EffectSlideObject"}])],
                    [loop("SLIDEIN_DOWN", "SLIDEOUT_DOWN", pause=1.2)]))
with_target(motions[-1], "Motions")

# ---------------------------------------------------------------- page 4: sequences

SEQ_H = 770
SEQ_ROWS = [402, -393]
P4 = "Canvas/Pages/Sequences"


def replay_button(cell_name, name="Replay"):
    return {"name": name, "rect": rect((0, -SEQ_H / 2 + 50), (220, 70)),
            "components": [{"type": "Button", "Color": "#26a69a",
                            "onClick": [{"target": f"{P4}/{cell_name}:GalleryReplay", "operation": "Replay"}]}],
            "children": [label("Text", "Replay", (0, 0), (220, 70), font=32, bold=True)]}


chain = cell("Chain", 0, 0, "CanvasAnimation playAfter", "Queued chain: each waits for the one before",
             [animated("First", "card", (200, 125), pos=(0, 170), slide={"speed": 12}),
              animated("Second", "star", (150, 150), pos=(0, -10), bounce={"speed": 3}),
              animated("Third", "ball", (140, 140), pos=(0, -190), slide={"speed": 12})],
             [{"type": "GalleryQueuedChain", "first": f"{P4}/Chain/First", "second": f"{P4}/Chain/Second",
               "third": f"{P4}/Chain/Third", "pauseSeconds": 1.5}],
             height=SEQ_H, pos=(COLS[0], SEQ_ROWS[0]))

manager_items = [
    animated("Star", "star", (140, 140), pos=(0, 170), bounce={"speed": 3},
             extra=[{"type": "BounceInEffect", "effectObject": "GROW_BOUNCE"}]),
    animated("Card", "card", (200, 125), pos=(0, -10), slide={"speed": 12, "bounciness": 40},
             extra=[{"type": "SlideInEffect", "effectObject": "LEFT"}]),
    animated("Cloud", "cloud", (200, 120), pos=(0, -180), slide={"speed": 12},
             extra=[{"type": "SlideInEffect", "effectObject": "UP"}]),
]
manager = cell("Manager", 1, 0, "EffectManager", "Shows each once the one before is at rest",
               [{"name": "Run", "components": [{"type": "EffectManager", "objectArray": [
                   f"{P4}/Manager/Star", f"{P4}/Manager/Card", f"{P4}/Manager/Cloud"]}]}]
               + manager_items + [replay_button("Manager")],
               [{"type": "GalleryReplay", "target": f"{P4}/Manager/Run", "repeatSeconds": 8}],
               height=SEQ_H, pos=(COLS[1], SEQ_ROWS[0]))

full_items = [
    animated("Ball", "ball", (130, 130), pos=(-120, 150), bounce={"speed": 3}),
    animated("Card", "card", (200, 125), pos=(90, 150), slide={"speed": 12}),
    animated("Leaf", "leaf", (120, 156), pos=(0, -60), move={"distance": [0, 60], "speed": 3},
             swing={"distance": 20}),
]
full = cell("Full", 0, 1, "FullEffect", "Bounce in, slide in, move, swing, slide out",
            [{"name": "Run", "components": [{"type": "FullEffect", "effectContent": [
                {"animatedObj": f"{P4}/Full/Ball", "effectObj": "BOUNCEIN_GROW_BOUNCE", "waitAnimation": True},
                {"animatedObj": f"{P4}/Full/Card", "effectObj": "SLIDEIN_RIGHT", "waitAnimation": True},
                {"animatedObj": f"{P4}/Full/Leaf", "effectObj": "MOVE_TO_SET", "waitAnimation": True},
                {"animatedObj": f"{P4}/Full/Leaf", "effectObj": "SWING_HORIZONTAL", "waitAnimation": True},
                {"animatedObj": f"{P4}/Full/Ball", "effectObj": "SLIDEOUT_LEFT", "waitAnimation": True},
            ]}]}] + full_items + [replay_button("Full")],
            [{"type": "GalleryReplay", "target": f"{P4}/Full/Run", "repeatSeconds": 9}],
            height=SEQ_H, pos=(COLS[0], SEQ_ROWS[1]))


def track(prop, keys, target=""):
    return {"target": target, "property": prop, "interpolation": "Linear", "keys": keys}


CAT_Y = -20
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
        {"type": "TriggerAnimationAndSound", "audioPlayer": f"{P4}/Tap/Cat", "clickToTrigger": True,
         "enableReclick": True, "idleAnimation": "idle",
         "animationAndSound": [
             {"animationName": "wiggle", "audio": "audio/gallery/meow.ogg", "endAfter": "AUDIO"},
             {"animationName": "hop", "audio": "audio/gallery/boing.ogg", "endAfter": "ANIMATION"},
             {"animationName": "wiggle", "audio": "audio/gallery/pop.ogg", "endAfter": "ANIMATION"},
         ],
         "endAnimation": "bow", "endAudio": "audio/gallery/chime.ogg",
         "showObjectAfterAnimation": [f"{P4}/Tap/Reward"]},
    ],
}
tap = cell("Tap", 1, 1, "TriggerAnimationAndSound", "Tap the cat: clips and sounds in turn",
           [cat,
            {"name": "Reward", "rect": rect((150, 200), (120, 120)),
             "components": [{"type": "Image", "Texture": "images/gallery/star.png", "PreserveAspect": True,
                             "RaycastTarget": False}, {"type": "AutoRotate"}]},
            label("Note", "meow, hop, pop; a star and a chime at the end. Tap again after.", (0, -SEQ_H / 2 + 70),
                  (480, 90), font=24, color=MUTED)],
           height=SEQ_H, pos=(COLS[1], SEQ_ROWS[1]))

PAGES = [("Slides", slides, "Slides: in from each side, then out"),
         ("Bounces", bounces, "Bounces: the eight ways in and out"),
         ("Motions", motions, "Swing, move, fade and rotate"),
         ("Sequences", [chain, manager, full, tap], "Queued plays, sequencers, tap")]


def nav_button(name, text, x, operation):
    return {"name": name, "rect": rect((x, 0), (150, 100)),
            "components": [{"type": "Button", "Color": "#26a69a",
                            "onClick": [{"target": "Canvas/Nav:GalleryPager", "operation": operation}]}],
            "children": [label("Text", text, (0, 0), (150, 100), font=52, bold=True)]}


scene = {
    "name": "AnimationGallery",
    "objects": [{
        "name": "Canvas",
        "rect": rect(size=(0, 0), anchor=STRETCH),
        "components": [{"type": "Image", "Color": BG, "RaycastTarget": False}],
        "children": [
            label("Heading", "Animation gallery", (0, 890), (1000, 80), font=58, color=ACCENT, bold=True),
            {"name": "Back", "rect": rect((-445, 890), (150, 80)),
             "components": [{"type": "Button", "Color": "#2f5d8a"},
                            {"type": "GoToScene", "sceneToLoad": "MainMenu"},
                            {"type": "BackKey", "sceneToLoad": "MainMenu"}],
             "children": [label("Text", "‹ Menu", (0, 0), (150, 80), font=32, bold=True)]},
            label("Intro", "Every motion a page can use. Pick one and name it in your scene file.",
                  (0, 830), (1000, 40), font=28, color=MUTED),
            {"name": "Pages", "rect": rect(size=(0, 0), anchor=STRETCH),
             "children": [page(name, cells, i == 0) for i, (name, cells, _) in enumerate(PAGES)]},
            {"name": "Nav", "rect": rect((0, -875), (1040, 110)),
             "components": [{"type": "Image", "Color": "#00000040", "RaycastTarget": False},
                            {"type": "GalleryPager", "pages": [f"Canvas/Pages/{n}" for n, _, _ in PAGES],
                             "titles": [t for _, _, t in PAGES], "pageTitle": "Canvas/Nav/PageTitle"}],
             "children": [nav_button("Previous", "<", -430, "PreviousPage"),
                          label("PageTitle", "", (0, 0), (680, 100), font=32),
                          nav_button("Next", ">", 430, "NextPage")]},
        ],
    }],
}

os.makedirs(os.path.dirname(OUT), exist_ok=True)
with open(OUT, "w", encoding="utf-8") as f:
    json.dump(scene, f, indent=1, ensure_ascii=False)
    f.write("\n")
