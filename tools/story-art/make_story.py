#!/usr/bin/env python3
"""Writes the three story pictures: their templates (content/templates/story/) and animations (content/animations/).

The prologue (the main menu's first launch and its "Prologue" button), the ending (stage 30, after the exit) and
the epilogue (the menu's "Epilogue" button) are storybook pages: a few illustrated panels that fade into each other,
with the girl and the cat moving across them and one caption at a time on a paper strip. Each panel is a group of
images; the animation moves, fades and swaps them. Edit the timings here and run:

    python3 tools/story-art/make_story.py
"""
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
TEMPLATES = os.path.join(ROOT, "content", "templates", "story")
ANIMATIONS = os.path.join(ROOT, "content", "animations")
S = "art/story/"
CAT = "art/character/cat/"
CAPTION_Y = -395
GIRL = (240, 360)  # the girl's picture at twice its art size: the panels are close-ups
CAT_SIZE = (200, 160)


def rect(x, y, w, h):
    return {"type": "RectTransform", "fields": {"anchoredPosition": [x, y], "sizeDelta": [w, h]}}


def image(name, sprite, x, y, w, h, alpha=1.0, extra=None, active=True):
    obj = {"name": name, "components": [rect(x, y, w, h), {"type": "Image", "fields": {
        "color": "#FFFFFF%02X" % round(alpha * 255), "raycastTarget": False, "sprite": sprite}}] + (extra or [])}
    if not active:
        obj["active"] = False
    return obj


def panel(name, children):
    return {"name": name, "components": [rect(0, 0, 1920, 1080), {"type": "CanvasGroup", "fields": {"alpha": 0}}],
            "children": children}


def caption(name, x=0, y=CAPTION_Y, listed=True):
    """A caption line; with `listed` it shows its own "Localrize/…" list (the menu's intro lines are set by the menu)."""
    extra = [{"type": "LocalizedPicture", "fields": {"List": "Localrize/" + name}}] if listed else []
    obj = {"name": ("Caption" + name[-1]) if listed else name,
           "components": [rect(x, y, 1300, 120), {"type": "Image", "fields": {"color": "#FFFFFF00",
                                                                               "raycastTarget": False}}] + extra}
    return obj


def skip(target, method):
    """The skip button in the corner: held (touch, mouse), the story runs three times as fast."""
    def hint(k, sprite):
        return {"name": str(k), "active": False, "components": [rect(0, -80, 44, 44), {"type": "Image", "fields": {
            "color": "#FFFFFFFF", "raycastTarget": False, "sprite": sprite}}]}

    def call(held):
        return {"target": target, "component": "MainMenu", "method": method, "argument": "Bool", "boolValue": held}

    return {"name": "Skip", "components": [
        rect(820, -440, 110, 110),
        {"type": "Image", "fields": {"color": "#FFFFFFFF", "sprite": "art/ui/icon_next"}},
        {"type": "TouchButton", "fields": {"releaseOnlyOver": True, "released": [call(False)], "pressed": [call(True)]}},
    ], "children": [hint(0, "art/ui/ctrl_jump"), hint(1, "art/ui/ctrl_action"), hint(2, "art/ui/ctrl_change")]}


def root(name, controller, children, active=False):
    obj = {"name": name, "components": [
        rect(0, 0, 1920, 1080),
        {"type": "Image", "fields": {"color": "#000000FF"}},
        {"type": "UIFullSize", "fields": {"Size": 1.2}},
        {"type": "Animator", "fields": {"controller": controller}},
    ], "children": children}
    if not active:
        obj["active"] = False
    return obj


def template(name, obj):
    os.makedirs(TEMPLATES, exist_ok=True)
    obj = {"$schema": "../../schema/template.schema.json", **obj}
    with open(os.path.join(TEMPLATES, name + ".json"), "w", encoding="utf-8") as f:
        json.dump(obj, f, ensure_ascii=False, indent=1)
        f.write("\n")


# ---- animation tracks -----------------------------------------------------------------------------------------

def track(path, prop, *keys):
    return {"path": path, "property": prop, "keys": [list(k) for k in keys]}


def fade(path, t_in, t_out, d=0.6, top=1.0):
    """Shown from t_in to t_out, fading over d seconds at each end."""
    return track(path, "Alpha", (0, 0), (t_in, 0), (t_in + d, top), (t_out - d, top), (t_out, 0))


def steps(path, *keys):
    return track(path, "Sprite", *keys)


def walk(path, t0, t1, frames, every=0.28, then=None):
    """The girl's stride: her walking pictures in turn from t0 to t1, then `then`."""
    keys, t, i = [], t0, 0
    while t < t1:
        keys.append((round(t, 2), frames[i % len(frames)]))
        t += every
        i += 1
    if then:
        keys.append((t1, then))
    return keys


def bob(path, t0, t1, y, h=10, every=0.28):
    """A small up-and-down step while walking."""
    keys, t, up = [(0, y)], t0, True
    while t < t1:
        keys.append((round(t, 2), y + (h if up else 0)))
        t += every / 2
        up = not up
    keys.append((t1, y))
    return track(path, "PositionY", *keys)


def animation(name, length, tracks):
    obj = {"$schema": "../schema/animation.schema.json", "parameters": [], "defaultState": "Play",
           "states": [{"name": "Play", "clip": "Play"}], "transitions": [],
           "clips": [{"name": "Play", "length": length, "loop": False, "tracks": tracks}]}
    with open(os.path.join(ANIMATIONS, name + ".json"), "w", encoding="utf-8") as f:
        json.dump(obj, f, ensure_ascii=False, indent=1)
        f.write("\n")


WALK = [S + "girl_walk0", S + "girl_walk1"]
PANEL = (2040, 1148)


# ---- the prologue -----------------------------------------------------------------------------------------------

def prologue():
    children = [
        panel("Town", [
            image("Colour", S + "town", 40, 0, *PANEL),
            image("Grey", S + "town_grey", 40, 0, *PANEL, alpha=0),
            image("Girl", S + "girl_walk0", -1100, -150, *GIRL),
            image("Cat", CAT + "cat_walk", -1260, -228, *CAT_SIZE),
            image("Mist", S + "mist", 1900, 0, 1800, 1080, alpha=0.85),
        ]),
        panel("Night", [
            image("Grey", S + "night_grey", 0, 0, *PANEL),
            image("Glow", S + "glow", 170, -180, 640, 640, alpha=0),
            image("Paths", S + "paths", 180, 40, 1400, 520, alpha=0),
            image("Lantern", S + "lantern", 170, -236, 90, 144),
            image("Cat", CAT + "cat_look", -120, -228, *CAT_SIZE),
        ]),
        panel("Forest", [
            image("Colour", S + "forest", 0, 0, *PANEL),
            image("Girl", S + "girl_walk0", -800, -140, *GIRL),
            image("Cat", CAT + "cat_walk", -980, -218, *CAT_SIZE),
            image("Lantern", S + "lantern", -755, -160, 60, 96),
        ]),
        image("Frame", S + "frame", 0, 0, 1920, 1080),
        image("Plate", S + "caption_plate", 0, CAPTION_Y, 1400, 150, alpha=0),
    ] + [caption(f"ImageIntro{i}", listed=False) for i in range(6)] + [
        skip("UICamera/Canvas/Panel", "IntroSkip"),
    ]
    template("Prologue", root("Prologue", "Prologue", children))

    tracks = [
        fade("Town", 0.0, 6.6), fade("Night", 6.0, 11.6), fade("Forest", 11.0, 16.5, d=0.8),
        track("Plate", "Alpha", (0, 0), (0.4, 0), (0.9, 1), (15.6, 1), (16.2, 0)),
        # The town in colour; the two walk in; the mist rolls in from the right and the colour goes.
        track("Town/Colour", "PositionX", (0, 40), (6.6, -40)),
        track("Town/Grey", "PositionX", (0, 40), (6.6, -40)),
        track("Town/Grey", "Alpha", (0, 0), (3.4, 0), (5.4, 1)),
        track("Town/Mist", "PositionX", (0, 1900), (3.0, 1900), (6.4, -400)),
        track("Town/Girl", "PositionX", (0, -1100), (0.4, -1100), (3.0, -260)),
        steps("Town/Girl", (0, S + "girl_walk0"), *walk("Town/Girl", 0.4, 3.0, WALK, then=S + "girl_stand")),
        bob("Town/Girl", 0.4, 3.0, -150),
        track("Town/Cat", "PositionX", (0, -1260), (0.4, -1260), (3.0, -460)),
        steps("Town/Cat", (0, CAT + "cat_walk"), (3.4, CAT + "cat_look")),
        # Night: the cat finds the lantern; it lights, and in its grey light the hidden paths show.
        track("Night/Grey", "PositionX", (0, 30), (6.0, 30), (11.6, -30)),
        track("Night/Cat", "PositionX", (0, -420), (6.2, -420), (7.4, -120)),
        steps("Night/Cat", (0, CAT + "cat_walk"), (7.4, CAT + "cat_look")),
        track("Night/Glow", "Alpha", (0, 0), (7.6, 0), (8.2, 1)),
        track("Night/Glow", "ScaleX", (0, 0.9), (8.2, 0.9), (8.9, 1.1), (9.6, 0.9), (10.3, 1.1), (11, 0.9)),
        track("Night/Glow", "ScaleY", (0, 0.9), (8.2, 0.9), (8.9, 1.1), (9.6, 0.9), (10.3, 1.1), (11, 0.9)),
        track("Night/Lantern", "PositionY", (0, -236), (7.6, -236), (8.2, -216), (8.8, -236)),
        track("Night/Paths", "Alpha", (0, 0), (8.9, 0), (9.9, 1)),
        track("Night/Paths", "PositionY", (0, 0), (8.9, 0), (9.9, 40)),
        # Morning: the two set off into the forest, the lantern with them.
        track("Forest/Colour", "PositionX", (0, -30), (11.0, -30), (16.5, 30)),
        track("Forest/Girl", "PositionX", (0, -800), (11.4, -800), (15.8, 420)),
        steps("Forest/Girl", (0, S + "girl_walk0"), *walk("Forest/Girl", 11.4, 15.8, WALK, then=S + "girl_stand")),
        bob("Forest/Girl", 11.4, 15.8, -140),
        track("Forest/Girl", "ScaleX", (0, 1), (13.5, 1), (15.8, 0.78)),
        track("Forest/Girl", "ScaleY", (0, 1), (13.5, 1), (15.8, 0.78)),
        track("Forest/Cat", "PositionX", (0, -980), (11.4, -980), (15.8, 250)),
        track("Forest/Lantern", "PositionX", (0, -755), (11.4, -755), (15.8, 455)),
        track("Forest/Lantern", "PositionY", (0, -160), (11.4, -160), (13.5, -160), (15.8, -170)),
    ]
    captions = [(0.8, 3.2), (3.4, 6.2), (6.8, 8.9), (9.0, 11.0), (11.8, 13.8), (13.9, 16.0)]
    tracks += [fade(f"ImageIntro{i}", a, b, d=0.4) for i, (a, b) in enumerate(captions)]
    animation("Prologue", 16.5, tracks)


# ---- the ending (stage 30) and the epilogue ---------------------------------------------------------------------

def ending():
    children = [
        panel("Night", [
            image("Grey", S + "night_grey", 0, 0, *PANEL),
            image("Colour", S + "night", 0, 0, *PANEL, alpha=0),
            image("Burst", S + "burst", 92, -100, 1000, 1000, alpha=0),
            image("Mist", S + "mist", 0, 0, 2600, 1080, alpha=0.85),
            image("Girl", S + "girl_lift", 0, -140, *GIRL),
            image("Lantern", S + "lantern", 40, -215, 90, 144),
            image("Cat", CAT + "cat_look", -200, -228, *CAT_SIZE),
        ]),
        panel("Town", [
            image("Colour", S + "town", 40, 0, *PANEL),
            image("Girl", S + "girl_walk0", -1000, -150, *GIRL),
            image("Cat", CAT + "cat_walk", -1180, -228, *CAT_SIZE),
        ]),
        image("Frame", S + "frame", 0, 0, 1920, 1080),
        image("Plate", S + "caption_plate", 0, CAPTION_Y, 1400, 150, alpha=0),
        caption("Ending0"), caption("Ending1"), caption("Ending2"),
    ]
    # Held action or jump, a click or a touch hurries it (the stage has no menu buttons over it).
    children.append(image("Skip", "art/ui/icon_next", 820, -440, 110, 110))
    picture = root("Ending", "Ending", children)
    picture["components"].append({"type": "StoryFastForward"})
    template("Ending", {"name": "EndingCanvas", "components": [
        {"type": "Canvas", "fields": {"referenceResolution": [1920, 1080], "scaleMode": "Expand", "sortOrder": 20}},
    ], "children": [picture]})

    tracks = [
        fade("Night", 0.0, 7.4), fade("Town", 6.8, 12.5, d=0.8),
        track("Plate", "Alpha", (0, 0), (0.3, 0), (0.8, 1), (11.6, 1), (12.2, 0)),
        # She lifts the lantern; its light bursts in every colour, the mist flees and the night takes its colours.
        track("Night/Lantern", "PositionY", (0, -215), (1.0, -215), (1.4, -100)),
        track("Night/Lantern", "PositionX", (0, 40), (1.0, 40), (1.4, 92)),
        steps("Night/Girl", (0, S + "girl_stand"), (1.1, S + "girl_lift")),
        track("Night/Girl", "PositionY", (0, -140), (1.8, -140), (2.0, -128), (2.2, -140)),
        track("Night/Burst", "Alpha", (0, 0), (2.0, 0), (2.4, 1), (5.4, 0.5)),
        track("Night/Burst", "ScaleX", (0, 0.1), (2.0, 0.1), (4.2, 2.2), (6.8, 2.6)),
        track("Night/Burst", "ScaleY", (0, 0.1), (2.0, 0.1), (4.2, 2.2), (6.8, 2.6)),
        track("Night/Burst", "RotationZ", (0, 0), (2.0, 0), (7.4, 40)),
        track("Night/Colour", "Alpha", (0, 0), (2.6, 0), (4.8, 1)),
        track("Night/Mist", "PositionX", (0, 0), (2.4, 0), (5.6, -2600)),
        track("Night/Mist", "Alpha", (0, 0.85), (2.4, 0.85), (5.2, 0)),
        steps("Night/Cat", (0, CAT + "cat_look"), (3.2, CAT + "cat_sit")),
        # Home through a town full of colour again.
        track("Town/Colour", "PositionX", (0, 40), (6.8, 40), (12.5, -40)),
        track("Town/Girl", "PositionX", (0, -1000), (7.2, -1000), (10.6, 80)),
        steps("Town/Girl", (0, S + "girl_walk0"), *walk("Town/Girl", 7.2, 10.6, WALK, then=S + "girl_stand")),
        bob("Town/Girl", 7.2, 10.6, -150),
        track("Town/Cat", "PositionX", (0, -1180), (7.2, -1180), (10.6, -100)),
        steps("Town/Cat", (0, CAT + "cat_walk"), (10.8, CAT + "cat_sit")),
    ]
    captions = [(0.6, 3.2), (3.4, 6.8), (7.6, 11.8)]
    tracks += [fade(f"Caption{i}", a, b, d=0.4) for i, (a, b) in enumerate(captions)]
    animation("Ending", 12.5, tracks)


def epilogue():
    children = [
        panel("Home", [
            image("Grey", S + "home_grey", 0, 0, *PANEL),
            image("Colour", S + "home", 0, 0, *PANEL, alpha=0),
            image("Burst", S + "burst", 540, -100, 1000, 1000, alpha=0),
            image("Girl", S + "girl_walk0", -1100, -150, *GIRL),
            image("Cat", CAT + "cat_walk", -1280, -228, *CAT_SIZE),
        ]),
        panel("Meadow", [
            image("Colour", S + "town", 0, 0, *PANEL),
            image("Girl", S + "girl_stand", -120, -150, *GIRL),
            image("Cat", CAT + "cat_sleep", 90, -250, 220, 150),
            image("Lantern", S + "lantern", -40, -270, 60, 96),
        ]),
        image("Frame", S + "frame", 0, 0, 1920, 1080),
        image("Plate", S + "caption_plate", 0, CAPTION_Y, 1400, 150, alpha=0),
        caption("Epilogue0"), caption("Epilogue1"), caption("Epilogue2"),
        skip("UICamera/Canvas/Panel", "EpilogueSkip"),
    ]
    template("Epilogue", root("Epilogue", "Epilogue", children))

    tracks = [
        fade("Home", 0.0, 8.4), fade("Meadow", 7.8, 13.5, d=0.8),
        track("Plate", "Alpha", (0, 0), (0.3, 0), (0.8, 1), (12.6, 1), (13.2, 0)),
        # The colour comes back over the grey town, from the lantern post outwards; the two walk home.
        track("Home/Burst", "Alpha", (0, 0), (1.6, 0), (2.0, 0.9), (5.0, 0)),
        track("Home/Burst", "ScaleX", (0, 0.1), (1.6, 0.1), (5.0, 2.8)),
        track("Home/Burst", "ScaleY", (0, 0.1), (1.6, 0.1), (5.0, 2.8)),
        track("Home/Colour", "Alpha", (0, 0), (2.0, 0), (4.6, 1)),
        track("Home/Girl", "PositionX", (0, -1100), (0.6, -1100), (5.4, -80)),
        steps("Home/Girl", (0, S + "girl_walk0"), *walk("Home/Girl", 0.6, 5.4, WALK, then=S + "girl_stand")),
        bob("Home/Girl", 0.6, 5.4, -150),
        track("Home/Cat", "PositionX", (0, -1280), (0.6, -1280), (5.4, -260)),
        steps("Home/Cat", (0, CAT + "cat_walk"), (5.6, CAT + "cat_sit")),
        # Evening: the cat asleep beside her, the lantern put down.
        track("Meadow/Colour", "PositionX", (0, 30), (7.8, 30), (13.5, -30)),
        track("Meadow/Cat", "ScaleY", (0, 1), (9, 1), (9.8, 0.94), (10.6, 1), (11.4, 0.94), (12.2, 1)),
    ]
    captions = [(0.6, 3.8), (4.0, 7.6), (8.4, 12.8)]
    tracks += [fade(f"Caption{i}", a, b, d=0.4) for i, (a, b) in enumerate(captions)]
    animation("Epilogue", 13.5, tracks)


def main():
    prologue()
    ending()
    epilogue()


if __name__ == "__main__":
    main()
