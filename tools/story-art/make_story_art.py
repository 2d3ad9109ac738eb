#!/usr/bin/env python3
"""Builds the storybook panels of the prologue, the ending and the epilogue (content/art/story/), and the chapter
cards of the stage selection's later pages (content/art/ui/chapters/).

The panels are put together from the game's own art (the theme backgrounds and decor, the girl's cut-out parts), so
the story looks like the stages; each panel that the story turns grey or colours again also gets a `_grey` copy whose
colours are their luma, as the world's grey mode shows them. Run it after changing any art it uses:

    python3 tools/story-art/make_story_art.py
"""
import json
import math
import os
import re

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(ROOT, "content", "art")
OUT = os.path.join(ART, "story")
OUTLINE = "#3b2630"
W, H = 1920, 1080


def read(rel):
    with open(os.path.join(ART, rel), encoding="utf-8") as f:
        return f.read()


def parse(rel):
    """The drawing of an art file: its inner markup (ids made unique), its viewBox size and its pivot."""
    text = read(rel)
    root = re.search(r"<svg\b[^>]*>", text).group(0)
    vb = [float(v) for v in re.search(r'viewBox="([^"]+)"', root).group(1).split()]
    pivot = re.search(r'data-pivot="([^"]+)"', root)
    px, py = ([float(v) for v in pivot.group(1).split()] if pivot else (vb[2] / 2, vb[3] / 2))
    inner = text[text.index(root) + len(root):text.rindex("</svg>")]
    prefix = re.sub(r"\W", "_", rel)
    inner = re.sub(r'id="([^"]+)"', lambda m: f'id="{prefix}_{m.group(1)}"', inner)
    inner = re.sub(r"url\(#([^)]+)\)", lambda m: f"url(#{prefix}_{m.group(1)})", inner)
    return inner, vb[2], vb[3], px, py


def place(rel, x, y, scale=1.0, flip=False):
    """The art file with its pivot at (x, y)."""
    inner, _, _, px, py = parse(rel)
    sx = -scale if flip else scale
    return f'<g transform="translate({x} {y}) scale({sx} {scale}) translate({-px} {-py})">{inner}</g>'


def stretch(rel, x, y, w, h):
    """The art file scaled to fill the box (x, y, w, h)."""
    inner, vw, vh, _, _ = parse(rel)
    return f'<g transform="translate({x} {y}) scale({w / vw} {h / vh})">{inner}</g>'


def svg(w, h, body, pivot=None):
    p = f' data-pivot="{pivot[0]} {pivot[1]}"' if pivot else ""
    return f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {w} {h}"{p}>\n{body}\n</svg>\n'


def grey(text):
    """Every colour as its luma (the world's grey mode)."""
    def luma(m):
        h = m.group(1)
        if len(h) == 3:
            h = "".join(c * 2 for c in h)
        r, g, b = (int(h[i:i + 2], 16) for i in (0, 2, 4))
        v = round(0.299 * r + 0.587 * g + 0.114 * b)
        return "#%02x%02x%02x" % (v, v, v)
    return re.sub(r"#([0-9a-fA-F]{6}|[0-9a-fA-F]{3})\b", luma, text)


def write(name, text, with_grey=False):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as f:
        f.write(text)
    if with_grey:
        with open(os.path.join(OUT, name + "_grey.svg"), "w", encoding="utf-8") as f:
            f.write(grey(text))


# ---- the girl, whole, from her cut-out parts ------------------------------------------------------------------

def girl(pose):
    """The girl standing (pose "stand"), in mid-stride ("walk0", "walk1") or holding the lantern up ("lift")."""
    rig = json.load(open(os.path.join(ART, "character", "pomme", "rig.json"), encoding="utf-8"))
    bend = {
        "stand": {},
        "walk0": {"leg_front_upper": -24, "leg_front_lower": 14, "leg_back_upper": 20, "leg_back_lower": 6,
                  "arm_front_upper": 22, "arm_back_upper": -20},
        "walk1": {"leg_front_upper": 18, "leg_front_lower": 8, "leg_back_upper": -22, "leg_back_lower": 16,
                  "arm_front_upper": -22, "arm_back_upper": 20},
        "lift": {"arm_front_upper": -135, "arm_front_lower": -12, "arm_back_upper": 18},
    }[pose]
    parts = {p["name"]: p for p in rig["parts"]}

    def chain(p):
        out = []
        while p is not None:
            rot = p.get("rotation", 0) + bend.get(p["name"], 0)
            out.insert(0, f'translate({p.get("x", 0)} {p.get("y", 0)}) rotate({rot}) scale({p.get("scale", 1)})')
            p = parts.get(p.get("parent"))
        return " ".join(out)

    def in_girl(p):
        while p is not None:
            if p["name"] == "girl":
                return True
            p = parts.get(p.get("parent"))
        return False

    body = []
    for p in rig["parts"]:
        if "file" not in p or not in_girl(p) or not p.get("visible", True):
            continue
        inner, _, _, px, py = parse(os.path.join("character", "pomme", p["file"]))
        body.append(f'<g transform="{chain(p)} translate({-px} {-py})">{inner}</g>')
    # 120 × 180 box, her feet at the bottom centre
    return svg(120, 180, f'<g transform="translate(60 176)">{"".join(body)}</g>', pivot=(60, 176))


# ---- small pieces -----------------------------------------------------------------------------------------------

def lantern():
    return svg(60, 96, f'''<g stroke="{OUTLINE}" stroke-width="3" stroke-linejoin="round" stroke-linecap="round">
  <path d="M22 14 Q30 2 38 14" fill="none"/>
  <rect x="16" y="14" width="28" height="8" rx="3" fill="#6a5a8a"/>
  <path d="M14 22 L46 22 L42 74 L18 74 Z" fill="#fff3c4"/>
  <path d="M22 30 L38 30 L36 66 L24 66 Z" fill="#ffd27a" stroke="none"/>
  <path d="M30 22 L30 74 M14 48 L46 48" stroke-width="2"/>
  <rect x="14" y="74" width="32" height="10" rx="3" fill="#6a5a8a"/>
</g>''', pivot=(30, 8))


def glow(color, name):
    return svg(400, 400, f'''<defs><radialGradient id="g"><stop offset="0" stop-color="{color}" stop-opacity="0.9"/>
<stop offset="0.35" stop-color="{color}" stop-opacity="0.45"/><stop offset="1" stop-color="{color}" stop-opacity="0"/>
</radialGradient></defs><circle cx="200" cy="200" r="200" fill="url(#g)"/>''')


def mist():
    """A grey fog bank, soft and billowing on its left edge; it rolls in from the right."""
    blobs = []
    for i in range(14):
        y = i * 84
        r = 90 + (i * 37) % 60
        x = 140 + (i * 53) % 90
        blobs.append(f'<circle cx="{x}" cy="{y}" r="{r}"/>')
    puffs = "".join(
        f'<circle cx="{60 + (i * 71) % 120}" cy="{20 + i * 110}" r="{40 + (i * 13) % 30}" fill-opacity="0.5"/>'
        for i in range(10))
    return svg(1800, 1080, f'''<g fill="#8e8e96" stroke="none">
  <rect x="200" y="0" width="1600" height="1080"/>{"".join(blobs)}
</g><g fill="#a4a4aa" stroke="none">{puffs}</g>''')


def paths():
    """The hidden paths the grey light shows: three stone platforms rising to the right, outlined in light."""
    out = []
    for i, (x, y) in enumerate([(150, 420), (560, 300), (970, 170)]):
        out.append(f'<rect x="{x - 18}" y="{y - 26}" width="436" height="80" rx="30" fill="#fff3c4" '
                   f'fill-opacity="0.35" stroke="none"/>')
        out.append(place(os.path.join("world", "platforms", "night_long.svg"), x + 200, y))
    return svg(1400, 520, "".join(out))


def burst():
    """Rays in every colour of the world, for the lantern's light breaking the mist."""
    colours = ["#e0483e", "#f3963a", "#ffd23a", "#66c05a", "#3fb6c8", "#3f78c8", "#9c5ac8", "#f0607a"]
    rays = []
    for i in range(24):
        a = math.radians(i * 15)
        a0, a1 = a - math.radians(4), a + math.radians(4)
        p = [(500, 500), (500 + 500 * math.cos(a0), 500 + 500 * math.sin(a0)),
             (500 + 500 * math.cos(a1), 500 + 500 * math.sin(a1))]
        pts = " ".join(f"{x:.1f} {y:.1f}" for x, y in p)
        rays.append(f'<path d="M{pts} Z" fill="{colours[i % len(colours)]}" fill-opacity="0.75"/>')
    return svg(1000, 1000, f'''<defs><radialGradient id="c"><stop offset="0" stop-color="#fffbe8"/>
<stop offset="0.3" stop-color="#fff3c4" stop-opacity="0.8"/><stop offset="1" stop-color="#fff3c4" stop-opacity="0"/>
</radialGradient></defs><g stroke="none">{"".join(rays)}</g><circle cx="500" cy="500" r="320" fill="url(#c)"/>''')


def caption_plate():
    """The torn-paper strip the captions are written on."""
    return svg(1400, 150, f'''<path d="M20 20 Q340 6 700 16 Q1060 6 1380 20 Q1392 75 1380 130 Q1060 144 700 134
Q340 144 20 130 Q8 75 20 20 Z" fill="#2b2235" fill-opacity="0.82" stroke="{OUTLINE}" stroke-width="4"/>
<path d="M40 32 Q700 20 1360 32" fill="none" stroke="#fff3c4" stroke-opacity="0.25" stroke-width="3"/>''')


def frame():
    """The storybook page around each panel: a cream paper margin with rounded corners."""
    return svg(W, H, f'''<path fill-rule="evenodd" d="M0 0 H{W} V{H} H0 Z M70 60 Q60 60 60 70 V{H - 70} Q60 {H - 60}
70 {H - 60} H{W - 70} Q{W - 60} {H - 60} {W - 60} {H - 70} V70 Q{W - 60} 60 {W - 70} 60 Z" fill="#f6e8c8"
stroke="none"/><rect x="60" y="60" width="{W - 120}" height="{H - 120}" rx="12" fill="none" stroke="{OUTLINE}"
stroke-width="6"/><rect x="24" y="24" width="{W - 48}" height="{H - 48}" rx="20" fill="none" stroke="#d8c49a"
stroke-width="4" stroke-dasharray="18 14"/>''')


# ---- the panels -------------------------------------------------------------------------------------------------

# The town's green in front of the far layers, for things to stand on (their feet at y = 870).
MEADOW = (f'<path d="M0 862 Q480 852 960 866 Q1440 880 1920 860 L1920 1080 L0 1080 Z" fill="#9a6842" stroke="none"/>'
          f'<path d="M0 862 Q480 852 960 866 Q1440 880 1920 860 L1920 900 Q1440 920 960 906 Q480 892 0 902 Z" '
          f'fill="#66c05a" stroke="{OUTLINE}" stroke-width="5"/>')


def town():
    """The town full of colour, by the river meadow: the windmill, the cottages, flowers."""
    bg = "backgrounds"
    d = os.path.join("world", "decor")
    body = [
        stretch(os.path.join(bg, "rivermeadow_sky.svg"), 0, 0, W, H),
        place(os.path.join(bg, "rivermeadow_far.svg"), 960, 820),
        place(os.path.join(d, "rivermeadow", "windmill.svg"), 1560, 860, 1.1),
        place(os.path.join(d, "night", "cottage.svg"), 1180, 880, 1.2),
        place(os.path.join(d, "night", "cottage.svg"), 1340, 900, 0.9, flip=True),
        place(os.path.join(d, "rivermeadow", "willow.svg"), 330, 900, 1.2),
        place(os.path.join(bg, "rivermeadow_near.svg"), 960, 1180, 1.0),
        place(os.path.join(d, "rivermeadow", "fence.svg"), 980, 1000),
        place(os.path.join(d, "rivermeadow", "daisies.svg"), 700, 1010, 1.4),
        place(os.path.join(d, "rivermeadow", "daisies.svg"), 1480, 1020, 1.2),
        place(os.path.join(d, "rivermeadow", "birdhouse.svg"), 1760, 1010),
    ]
    return svg(W, H, "".join(body))


def night():
    """The world swallowed by the mist at night: stones and trees, the moon, the lantern's spot on the hill."""
    bg = "backgrounds"
    d = os.path.join("world", "decor")
    body = [
        stretch(os.path.join(bg, "night_sky.svg"), 0, 0, W, H),
        place(os.path.join(bg, "night_far.svg"), 960, 860),
        place(os.path.join(bg, "night_near.svg"), 960, 1200),
        place(os.path.join(d, "night", "owl.svg"), 1650, 930),
        place(os.path.join(d, "night", "moonflowers.svg"), 420, 1000, 1.3),
        place(os.path.join(d, "night", "lantern_post.svg"), 240, 1000, 1.1),
        place(os.path.join(d, "night", "bench.svg"), 1320, 1010, 1.2),
    ]
    return svg(W, H, "".join(body))


def forest():
    """The edge of the forest at morning: the old oak and the path into the trees."""
    bg = "backgrounds"
    d = os.path.join("world", "decor")
    body = [
        stretch(os.path.join(bg, "forest_sky.svg"), 0, 0, W, H),
        place(os.path.join(bg, "forest_far.svg"), 960, 780),
        place(os.path.join(bg, "forest_near.svg"), 960, 1060, 1.0),
        place(os.path.join(d, "forest", "oak.svg"), 1500, 1000, 1.3),
        place(os.path.join(d, "forest", "fern.svg"), 1230, 1010, 1.3),
        place(os.path.join(d, "forest", "fern.svg"), 420, 1020, 1.2),
        '<path d="M0 1080 Q700 960 1420 990 Q1500 995 1560 1000 L1640 1080 Z" fill="#c9a070" fill-opacity="0.8" '
        'stroke="#3b2630" stroke-width="4"/>',
    ]
    return svg(W, H, "".join(body))


def home():
    """The town again at dawn after the journey: the cottage, the bench, the lantern post lit."""
    bg = "backgrounds"
    d = os.path.join("world", "decor")
    body = [
        stretch(os.path.join(bg, "rivermeadow_sky.svg"), 0, 0, W, H),
        place(os.path.join(bg, "rivermeadow_far.svg"), 960, 800),
        place(os.path.join(d, "rivermeadow", "windmill.svg"), 1720, 820, 0.9),
        place(os.path.join(bg, "rivermeadow_near.svg"), 960, 1300, 1.0),
        MEADOW,
        place(os.path.join(d, "night", "cottage.svg"), 560, 870, 1.6),
        place(os.path.join(d, "night", "lantern_post.svg"), 1520, 870, 1.2),
        place(os.path.join(d, "night", "bench.svg"), 1160, 870, 1.5),
        place(os.path.join(d, "night", "moonflowers.svg"), 860, 875, 1.2),
        place(os.path.join(d, "rivermeadow", "daisies.svg"), 1330, 880, 1.3),
    ]
    return svg(W, H, "".join(body))


# ---- the chapter cards of the stage selection ------------------------------------------------------------------

def chapter(theme, extras, dusk=False):
    """A chapter page's scenery: the theme's sky and hills kept low, so the stage tiles stand on open sky."""
    bg = "backgrounds"
    body = [
        stretch(os.path.join(bg, theme + "_sky.svg"), 0, 0, W, H),
        place(os.path.join(bg, theme + "_far.svg"), 960, 1200, 0.9),
        place(os.path.join(bg, theme + "_near.svg"), 960, 1300, 1.0),
    ] + extras
    if dusk:
        # Evening coming on from the right: the next page is the night.
        stars = "".join(f'<circle cx="{1300 + (i * 137) % 600}" cy="{60 + (i * 89) % 420}" r="{2 + i % 3}" fill="#ffffff" '
                        f'fill-opacity="0.8"/>' for i in range(26))
        body.insert(3, '<defs><linearGradient id="dusk" x1="0" y1="0" x2="1" y2="0"><stop offset="0.35" '
                       'stop-color="#1c2250" stop-opacity="0"/><stop offset="1" stop-color="#1c2250" '
                       f'stop-opacity="0.75"/></linearGradient></defs><rect width="{W}" height="{H}" fill="url(#dusk)"/>'
                       + stars)
    return svg(W, H, "".join(body))


def chapters():
    d = os.path.join("world", "decor")
    out = os.path.join(ART, "ui", "chapters")
    cards = {
        # Page 0: the meadow where it begins (01), the forest beyond (02, 03) and the first snow (04).
        0: chapter("meadow", [
            place(os.path.join(d, "rivermeadow", "daisies.svg"), 300, 960, 1.5),
            place(os.path.join(d, "rivermeadow", "fence.svg"), 820, 960, 1.3),
            place(os.path.join(d, "tree_round.svg"), 1300, 950, 1.3),
            place(os.path.join(d, "tree_snowy.svg"), 1580, 950, 1.2),
        ]),
        # Page 1: the river meadow (05, 06) and the old forest (07, 08).
        1: chapter("rivermeadow", [
            place(os.path.join(d, "rivermeadow", "windmill.svg"), 360, 940, 1.0),
            place(os.path.join(d, "rivermeadow", "reeds.svg"), 700, 960, 1.1),
            place(os.path.join(d, "forest", "fern.svg"), 1200, 960, 1.3),
            place(os.path.join(d, "forest", "oak.svg"), 1650, 960, 1.2),
        ]),
        # Page 2: down the mine (09, 10) into the glowing caves (11, 12).
        2: chapter("cave", [
            place(os.path.join(d, "mineshaft", "mine_cart.svg"), 260, 960, 1.3),
            place(os.path.join(d, "mineshaft", "hanging_lantern.svg"), 640, 640, 1.2),
            place(os.path.join(d, "cave", "glow_mushrooms.svg"), 1150, 960, 1.3),
            place(os.path.join(d, "cave", "crystals.svg"), 1680, 960, 1.3),
        ]),
        # Page 3: the snowfields (13–15) and the river valley (16).
        3: chapter("snow", [
            place(os.path.join(d, "tree_snowy.svg"), 260, 950, 1.3),
            place(os.path.join(d, "tree_snowy.svg"), 760, 960, 1.0),
            place(os.path.join(d, "river", "bamboo.svg"), 1400, 960, 1.1),
            place(os.path.join(d, "river", "stone_lantern.svg"), 1720, 960, 1.2),
        ]),
        # Page 4: the desert (17–19), and the clock tower it leads to (20).
        4: chapter("desert", [
            place(os.path.join(d, "desert", "palm.svg"), 180, 900, 1.3),
            place(os.path.join(d, "desert", "obelisk.svg"), 620, 880, 1.2),
            place(os.path.join(d, "desert", "cactus.svg"), 1080, 920, 1.1),
            place(os.path.join(d, "clockwork", "grandfather_clock.svg"), 1480, 920, 1.5),
        ]),
        # Page 5: inside the clock tower (21–23), and the sky beyond it (24).
        5: chapter("clockwork", [
            place(os.path.join(d, "clockwork", "wall_gear.svg"), 260, 760, 1.4),
            place(os.path.join(d, "clockwork", "pipe_valve.svg"), 700, 920, 1.2),
            place(os.path.join(d, "clockwork", "hourglass.svg"), 1150, 930, 1.2),
            place(os.path.join(d, "sky", "balloon.svg"), 1420, 300, 1.1),
        ]),
        # Page 6: the floating islands (25–27) as evening falls (28).
        6: chapter("sky", [
            place(os.path.join(d, "sky", "rainbow.svg"), 330, 900, 1.5),
            place(os.path.join(d, "sky", "kite.svg"), 900, 420, 1.0),
            place(os.path.join(d, "sky", "pillar.svg"), 1300, 930, 1.1),
            place(os.path.join(d, "night", "lantern_post.svg"), 1720, 930, 1.2),
        ], dusk=True),
        # Page 7: the moonlit way home (29, 30) and the story.
        7: chapter("night", [
            place(os.path.join(d, "night", "lantern_post.svg"), 240, 930, 1.2),
            place(os.path.join(d, "night", "moonflowers.svg"), 700, 950, 1.3),
            place(os.path.join(d, "night", "cottage.svg"), 1640, 930, 1.4),
        ]),
    }
    for page, text in cards.items():
        with open(os.path.join(out, f"chapter_{page}.svg"), "w", encoding="utf-8") as f:
            f.write(text)


def main():
    for pose in ("stand", "walk0", "walk1", "lift"):
        write("girl_" + pose, girl(pose))
    write("lantern", lantern())
    write("glow", glow("#fff3c4", "glow"))
    write("mist", mist())
    write("paths", paths())
    write("burst", burst())
    write("caption_plate", caption_plate())
    write("frame", frame())
    write("town", town(), with_grey=True)
    write("night", night(), with_grey=True)
    write("forest", forest())
    write("home", home(), with_grey=True)
    chapters()


if __name__ == "__main__":
    main()
