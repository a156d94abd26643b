#!/usr/bin/env python3
"""Draws the game's sprites: food pictures from Twemoji artwork, everything else from shapes written here.

Every picture is written as SVG and rendered to PNG with rsvg-convert, so the look lives in this file and
nothing is painted by hand. Usage:

    make-sprites.py --twemoji DIR --out content/sprites

DIR holds Twemoji's SVG files named by code point (for example 1f34e.svg), as the @twemoji/svg package ships
them.
"""
import argparse
import math
import os
import re
import subprocess
import sys
import tempfile

# Food types in board order: type t uses FoodNN.png with NN = t. Picked to differ in colour and outline, so a
# glance tells them apart at tray size.
FOODS = [
    ("1f34e", "red apple"),
    ("1f34c", "banana"),
    ("1f347", "grapes"),
    ("1f349", "watermelon"),
    ("1f353", "strawberry"),
    ("1f34a", "tangerine"),
    ("1f34d", "pineapple"),
    ("1f352", "cherries"),
    ("1f955", "carrot"),
    ("1f355", "pizza"),
    ("1f354", "hamburger"),
    ("1f369", "doughnut"),
    ("1f9c1", "cupcake"),
    ("1f9c0", "cheese"),
    ("1f366", "soft ice cream"),
    ("1f33d", "corn"),
    ("1f951", "avocado"),
    ("1f966", "broccoli"),
    ("1f36d", "lollipop"),
    ("1f950", "croissant"),
]

ICONS = {
    "IconPickFood": ("1fa84", "#ff9f1c", "#e07a00"),   # magic wand
    "IconSwapFoods": ("1f500", "#ff6f9f", "#e0356f"),  # shuffle arrows
    "IconPauseTimer": ("23f1", "#2ec4b6", "#14907f"),  # stopwatch
}

PADLOCK = "1f512"
PACKET = "1f6cd"


def emoji_body(twemoji_dir, code):
    """The drawing inside a Twemoji SVG (viewBox 0 0 36 36), ready to nest in a group."""
    with open(os.path.join(twemoji_dir, code + ".svg"), encoding="utf-8") as f:
        text = f.read()
    match = re.search(r"<svg[^>]*>(.*)</svg>", text, re.S)
    if not match:
        raise SystemExit(f"{code}.svg has no <svg> element")
    return match.group(1)


def svg(width, height, body, defs=""):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" '
            f'viewBox="0 0 {width} {height}"><defs>{defs}</defs>{body}</svg>')


def shadow_filter(fid, blur, dy, opacity):
    return (f'<filter id="{fid}" x="-20%" y="-20%" width="140%" height="150%">'
            f'<feGaussianBlur in="SourceAlpha" stdDeviation="{blur}"/>'
            f'<feOffset dy="{dy}" result="b"/>'
            f'<feComponentTransfer><feFuncA type="linear" slope="{opacity}"/></feComponentTransfer>'
            f'<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge></filter>')


def linear(gid, stops, x2=0, y2=1):
    s = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
    return f'<linearGradient id="{gid}" x1="0" y1="0" x2="{x2}" y2="{y2}">{s}</linearGradient>'


def radial(gid, stops, cx=0.5, cy=0.5, r=0.5, fx=None, fy=None):
    s = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
    f = f' fx="{fx}" fy="{fy}"' if fx is not None else ""
    return f'<radialGradient id="{gid}" cx="{cx}" cy="{cy}" r="{r}"{f}>{s}</radialGradient>'


# ---------------------------------------------------------------- foods and emoji-based pictures

def food(twemoji_dir, code, size=256):
    # A white halo and a soft shadow keep the food readable on every tray colour.
    body = emoji_body(twemoji_dir, code)
    pad = size * 0.06
    scale = (size - 2 * pad) / 36
    defs = (shadow_filter("s", size * 0.018, size * 0.012, 0.45)
            + f'<filter id="halo" x="-10%" y="-10%" width="120%" height="120%">'
              f'<feMorphology in="SourceAlpha" operator="dilate" radius="{size * 0.014}" result="d"/>'
              f'<feFlood flood-color="#ffffff"/><feComposite in2="d" operator="in" result="w"/>'
              f'<feMerge><feMergeNode in="w"/><feMergeNode in="SourceGraphic"/></feMerge></filter>')
    inner = f'<g transform="translate({pad},{pad}) scale({scale})" filter="url(#halo)">{body}</g>'
    return svg(size, size, f'<g filter="url(#s)">{inner}</g>', defs)


def icon(twemoji_dir, code, top, bottom, size=192):
    body = emoji_body(twemoji_dir, code)
    r = size / 2 - size * 0.05
    c = size / 2
    defs = (linear("g", [(0, top, 1), (1, bottom, 1)]) + shadow_filter("s", size * 0.02, size * 0.02, 0.4)
            + radial("shine", [(0, "#ffffff", 0.55), (1, "#ffffff", 0)], cy=0.2, r=0.6))
    inner_scale = size * 0.58 / 36
    off = c - 18 * inner_scale
    return svg(size, size,
               f'<g filter="url(#s)"><circle cx="{c}" cy="{c}" r="{r}" fill="url(#g)" stroke="#ffffff" '
               f'stroke-width="{size * 0.045}"/></g>'
               f'<ellipse cx="{c}" cy="{c - r * 0.45}" rx="{r * 0.7}" ry="{r * 0.4}" fill="url(#shine)"/>'
               f'<g transform="translate({off},{off + size * 0.01}) scale({inner_scale})">{body}</g>', defs)


def packet(twemoji_dir, size=256):
    body = emoji_body(twemoji_dir, PACKET)
    scale = size * 0.9 / 36
    off = size * 0.05
    return svg(size, size, f'<g filter="url(#s)"><g transform="translate({off},{off}) scale({scale})">{body}</g></g>',
               shadow_filter("s", size * 0.02, size * 0.015, 0.4))


# ---------------------------------------------------------------- trays

TRAY_W, TRAY_H = 640, 260
WELL_XS = [TRAY_W / 6, TRAY_W / 2, TRAY_W * 5 / 6]

SKINS = [
    # name, rim top, rim bottom, bed top, bed bottom, well, pattern
    ("wood", "#d79a5e", "#9c5f2e", "#c2834a", "#a86b36", "#8a5428", "grain"),
    ("ocean", "#6cc6ff", "#2f7fd6", "#59b2f2", "#3b8fe0", "#2a6fb8", "bubbles"),
    ("candy", "#ff9ccf", "#e0569c", "#ffb6da", "#f58cc0", "#d9609f", "dots"),
    ("mint", "#8fe3a6", "#3fae66", "#a6ecb9", "#6fd18e", "#3f9f60", "leaves"),
    ("round", "#fff6e6", "#e8cfa3", "#fffaf0", "#f3e2c4", "#dcc299", "rim"),
]


def tray_pattern(kind, x, y, w, h, rx):
    clip = f'<clipPath id="bed"><rect x="{x}" y="{y}" width="{w}" height="{h}" rx="{rx}"/></clipPath>'
    shapes = []
    if kind == "grain":
        for i in range(7):
            yy = y + h * (0.12 + i * 0.13)
            amp = 4 + (i % 3) * 2
            shapes.append(f'<path d="M{x} {yy} C {x + w * 0.3} {yy - amp}, {x + w * 0.6} {yy + amp}, {x + w} {yy - amp / 2}" '
                          f'stroke="#7a4520" stroke-opacity="0.18" stroke-width="3" fill="none"/>')
    elif kind == "bubbles":
        for i, (fx, fy, fr) in enumerate([(0.08, 0.3, 10), (0.33, 0.78, 7), (0.62, 0.22, 9), (0.9, 0.7, 11), (0.48, 0.5, 5)]):
            shapes.append(f'<circle cx="{x + w * fx}" cy="{y + h * fy}" r="{fr}" fill="#ffffff" fill-opacity="0.22"/>')
    elif kind == "dots":
        for row in range(4):
            for col in range(12):
                cx = x + w * (col + 0.5 * (row % 2)) / 11.5
                cy = y + h * (0.12 + row * 0.26)
                shapes.append(f'<circle cx="{cx}" cy="{cy}" r="6" fill="#ffffff" fill-opacity="0.45"/>')
    elif kind == "leaves":
        for i in range(9):
            cx = x + w * (0.05 + i * 0.115)
            cy = y + h * (0.25 if i % 2 else 0.78)
            shapes.append(f'<ellipse cx="{cx}" cy="{cy}" rx="16" ry="7" transform="rotate({-30 if i % 2 else 25} {cx} {cy})" '
                          f'fill="#ffffff" fill-opacity="0.28"/>')
    return clip, f'<g clip-path="url(#bed)">{"".join(shapes)}</g>'


def tray(skin):
    name, rim_top, rim_bottom, bed_top, bed_bottom, well, pattern = skin
    round_shape = pattern == "rim"
    m = 14                                  # room for the shadow
    w, h = TRAY_W - 2 * m, TRAY_H - 2 * m - 8
    rx = h / 2 if round_shape else 46
    inset = 22
    bx, by, bw, bh = m + inset, m + inset, w - 2 * inset, h - 2 * inset
    brx = bh / 2 if round_shape else 30
    defs = (linear("rim", [(0, rim_top, 1), (1, rim_bottom, 1)]) + linear("bed", [(0, bed_bottom, 1), (1, bed_top, 1)])
            + shadow_filter("s", 7, 7, 0.35)
            + radial("well", [(0, well, 0.55), (0.75, well, 0.35), (1, well, 0)]))
    clip, pat = tray_pattern(pattern, bx, by, bw, bh, brx)
    defs += clip
    defs += f'<clipPath id="outer"><rect x="{m}" y="{m}" width="{w}" height="{h}" rx="{rx}"/></clipPath>'
    body = [f'<g filter="url(#s)"><rect x="{m}" y="{m}" width="{w}" height="{h}" rx="{rx}" fill="url(#rim)"/></g>',
            f'<g clip-path="url(#outer)"><rect x="{m}" y="{m - h}" width="{w}" height="{h * 1.45}" rx="{rx}" fill="#ffffff" fill-opacity="0.18"/></g>',
            f'<rect x="{bx}" y="{by}" width="{bw}" height="{bh}" rx="{brx}" fill="url(#bed)"/>', pat,
            f'<rect x="{bx}" y="{by}" width="{bw}" height="{bh}" rx="{brx}" fill="none" stroke="#000000" stroke-opacity="0.15" stroke-width="4"/>']
    if round_shape:
        body.append(f'<rect x="{m + 9}" y="{m + 9}" width="{w - 18}" height="{h - 18}" rx="{rx - 9}" fill="none" '
                    f'stroke="#d4a849" stroke-width="5"/>')
    cy = m + h / 2
    for x in WELL_XS:
        body.append(f'<ellipse cx="{x}" cy="{cy + 4}" rx="{bh * 0.42}" ry="{bh * 0.36}" fill="url(#well)"/>')
    return svg(TRAY_W, TRAY_H, "".join(body), defs)


def padlock(cx, cy, size):
    """A padlock drawn in place, about size tall."""
    s = size / 100
    body_w, body_h = 70 * s, 52 * s
    x0, y0 = cx - body_w / 2, cy - size / 2 + 40 * s
    return (f'<path d="M{cx - 22 * s} {y0 + 2 * s} v{-14 * s} a{22 * s} {22 * s} 0 0 1 {44 * s} 0 v{14 * s}" '
            f'fill="none" stroke="url(#shackle)" stroke-width="{11 * s}" stroke-linecap="round"/>'
            f'<rect x="{x0}" y="{y0}" width="{body_w}" height="{body_h}" rx="{12 * s}" fill="url(#lockbody)" '
            f'stroke="#8a5a00" stroke-width="{3 * s}"/>'
            f'<rect x="{x0 + 5 * s}" y="{y0 + 4 * s}" width="{body_w - 10 * s}" height="{body_h * 0.35}" rx="{8 * s}" '
            f'fill="#ffffff" fill-opacity="0.35"/>'
            f'<circle cx="{cx}" cy="{y0 + body_h * 0.5}" r="{7 * s}" fill="#6b4200"/>'
            f'<rect x="{cx - 3 * s}" y="{y0 + body_h * 0.5}" width="{6 * s}" height="{14 * s}" rx="{3 * s}" fill="#6b4200"/>')


LOCK_DEFS = (linear("shackle", [(0, "#e9edf2", 1), (1, "#9aa5b1", 1)])
             + linear("lockbody", [(0, "#ffd35a", 1), (1, "#f0a500", 1)]))


def lid(round_shape):
    m = 14
    w, h = TRAY_W - 2 * m, TRAY_H - 2 * m - 8
    rx = h / 2 if round_shape else 46
    if round_shape:
        top, bottom, edge = "#fbfbfd", "#c9cfd8", "#9aa3ad"
    else:
        top, bottom, edge = "#8a97a8", "#586577", "#3f4a59"
    defs = (linear("lid", [(0, top, 1), (1, bottom, 1)]) + shadow_filter("s", 7, 7, 0.35) + LOCK_DEFS
            + shadow_filter("ls", 3, 3, 0.4))
    body = [f'<g filter="url(#s)"><rect x="{m}" y="{m}" width="{w}" height="{h}" rx="{rx}" fill="url(#lid)" '
            f'stroke="{edge}" stroke-width="4"/></g>']
    if round_shape:
        # A dome: highlights curve over the lid and a knob sits on top.
        body.append(f'<ellipse cx="{TRAY_W / 2}" cy="{m + h * 0.32}" rx="{w * 0.38}" ry="{h * 0.16}" fill="#ffffff" fill-opacity="0.7"/>')
        body.append(f'<rect x="{m + 9}" y="{m + 9}" width="{w - 18}" height="{h - 18}" rx="{rx - 9}" fill="none" '
                    f'stroke="#d4a849" stroke-width="5"/>')
    else:
        for i in range(1, 4):
            yy = m + h * i / 4
            body.append(f'<line x1="{m + 30}" y1="{yy}" x2="{m + w - 30}" y2="{yy}" stroke="#ffffff" stroke-opacity="0.12" stroke-width="6"/>')
        body.append(f'<rect x="{m + 6}" y="{m + 5}" width="{w - 12}" height="{h * 0.4}" rx="{rx - 6}" fill="#ffffff" fill-opacity="0.15"/>')
    # Padlock on the left, room for the price on the right.
    body.append(f'<g filter="url(#ls)">{padlock(TRAY_W * 0.3, TRAY_H / 2 - 4, 150)}</g>')
    pill_fill = "#3f4a59" if round_shape else "#2c3440"
    body.append(f'<rect x="{TRAY_W * 0.46}" y="{TRAY_H / 2 - 40}" width="{TRAY_W * 0.4}" height="72" rx="36" '
                f'fill="{pill_fill}" fill-opacity="0.55"/>')
    return svg(TRAY_W, TRAY_H, "".join(body), defs)


def extra_tray():
    width, height = 560, 170
    m = 10
    w, h = width - 2 * m, height - 2 * m - 6
    defs = linear("g", [(0, "#ffffff", 0.75), (1, "#e9e4f5", 0.65)]) + shadow_filter("s", 5, 5, 0.25)
    body = [f'<g filter="url(#s)"><rect x="{m}" y="{m}" width="{w}" height="{h}" rx="34" fill="url(#g)" '
            f'stroke="#ffffff" stroke-width="5" stroke-opacity="0.9"/></g>']
    # An empty slot reads as a slot: a sharp, faint ring the size of a waiting food, no blur.
    # Centred where the game puts the points: 0.76 apart on a tray 2.2 wide, a little above the middle.
    for i in range(3):
        x = width / 2 + (i - 1) * width * 0.76 / 2.2
        body.append(f'<circle cx="{x:.1f}" cy="{height / 2 - 5}" r="48" fill="#8b7fb0" fill-opacity="0.10" '
                    f'stroke="#8b7fb0" stroke-opacity="0.34" stroke-width="4"/>')
    return svg(width, height, "".join(body), defs)


# ---------------------------------------------------------------- backgrounds

BACKGROUNDS = [
    # top, bottom, shape colour, shape opacity, shape kind
    ("#ffe3c2", "#fff6e8", "#ffb878", 0.3, "circles"),
    ("#c9f2e0", "#effbf4", "#6fd3a8", 0.28, "leaves"),
    ("#d9d2ff", "#f3efff", "#9d8cff", 0.26, "stars"),
]


def background(style, width=1080, height=1920):
    top, bottom, shape, alpha, kind = style
    defs = (linear("g", [(0, top, 1), (1, bottom, 1)])
            + radial("glow", [(0, "#ffffff", 0.6), (1, "#ffffff", 0)])
            + f'<filter id="soft"><feGaussianBlur stdDeviation="18"/></filter>')
    body = [f'<rect width="{width}" height="{height}" fill="url(#g)"/>',
            f'<ellipse cx="{width / 2}" cy="{height * 0.5}" rx="{width * 0.75}" ry="{height * 0.42}" fill="url(#glow)"/>']
    # A few large, blurred shapes near the edges keep the middle calm where the trays sit.
    spots = [(0.05, 0.08, 1.0), (0.92, 0.16, 0.7), (0.1, 0.9, 0.8), (0.95, 0.82, 1.1), (0.5, 0.02, 0.6), (0.5, 0.98, 0.7),
             (-0.02, 0.5, 0.55), (1.02, 0.45, 0.6)]
    shapes = []
    for fx, fy, fs in spots:
        cx, cy, r = width * fx, height * fy, 150 * fs
        if kind == "circles":
            shapes.append(f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="{shape}"/>')
        elif kind == "leaves":
            angle = (fx * 97 + fy * 61) % 180 - 90
            shapes.append(f'<ellipse cx="{cx}" cy="{cy}" rx="{r * 1.25}" ry="{r * 0.5}" transform="rotate({angle:.1f} {cx} {cy})" fill="{shape}"/>')
        else:
            pts = []
            for k in range(10):
                rr = r if k % 2 == 0 else r * 0.45
                a = math.pi / 5 * k - math.pi / 2
                pts.append(f"{cx + rr * math.cos(a):.1f},{cy + rr * math.sin(a):.1f}")
            shapes.append(f'<polygon points="{" ".join(pts)}" fill="{shape}" stroke="{shape}" stroke-width="40" stroke-linejoin="round"/>')
    body.append(f'<g opacity="{alpha}" filter="url(#soft)">{"".join(shapes)}</g>')
    # Small confetti dots, faint.
    dots = []
    seed = 12345 + len(kind)
    for i in range(46):
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        x = seed % width
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        y = seed % height
        dots.append(f'<circle cx="{x}" cy="{y}" r="{6 + i % 5 * 2}" fill="#ffffff" fill-opacity="0.45"/>')
    body.append("".join(dots))
    return svg(width, height, "".join(body), defs)


# ---------------------------------------------------------------- interface sprites

def coin(size=128):
    c = size / 2
    defs = (linear("g", [(0, "#ffe27a", 1), (1, "#f0a81e", 1)]) + linear("in", [(0, "#f7b733", 1), (1, "#ffd95a", 1)])
            + shadow_filter("s", size * 0.02, size * 0.02, 0.35))
    star = []
    for k in range(10):
        rr = size * 0.2 if k % 2 == 0 else size * 0.085
        a = math.pi / 5 * k - math.pi / 2
        star.append(f"{c + rr * math.cos(a):.2f},{c + rr * math.sin(a):.2f}")
    return svg(size, size,
               f'<g filter="url(#s)"><circle cx="{c}" cy="{c}" r="{size * 0.44}" fill="url(#g)" stroke="#c27c0e" stroke-width="{size * 0.03}"/></g>'
               f'<circle cx="{c}" cy="{c}" r="{size * 0.33}" fill="url(#in)" stroke="#d98e12" stroke-width="{size * 0.02}"/>'
               f'<polygon points="{" ".join(star)}" fill="#fff3b0" stroke="#d98e12" stroke-width="{size * 0.015}" stroke-linejoin="round"/>'
               f'<ellipse cx="{c - size * 0.12}" cy="{c - size * 0.2}" rx="{size * 0.12}" ry="{size * 0.06}" fill="#ffffff" fill-opacity="0.6" transform="rotate(-30 {c - size * 0.12} {c - size * 0.2})"/>',
               defs)


def button(width=400, height=140):
    m = 8
    defs = (linear("g", [(0, "#7ee07a", 1), (1, "#3fae3b", 1)]) + shadow_filter("s", 4, 5, 0.35))
    return svg(width, height,
               f'<g filter="url(#s)"><rect x="{m}" y="{m}" width="{width - 2 * m}" height="{height - 2 * m - 8}" rx="{(height - 2 * m - 8) / 2}" '
               f'fill="#2f8a2c"/>'
               f'<rect x="{m}" y="{m}" width="{width - 2 * m}" height="{height - 2 * m - 16}" rx="{(height - 2 * m - 16) / 2}" fill="url(#g)"/></g>'
               f'<rect x="{m + 18}" y="{m + 8}" width="{width - 2 * m - 36}" height="{(height - 2 * m) * 0.3}" rx="{(height - 2 * m) * 0.15}" '
               f'fill="#ffffff" fill-opacity="0.35"/>', defs)


def panel(size=800):
    m = 16
    defs = (linear("g", [(0, "#fffdf6", 1), (1, "#fbefd9", 1)]) + shadow_filter("s", 8, 8, 0.3))
    return svg(size, size,
               f'<g filter="url(#s)"><rect x="{m}" y="{m}" width="{size - 2 * m}" height="{size - 2 * m - 10}" rx="64" fill="#e8b86a"/></g>'
               f'<rect x="{m + 14}" y="{m + 14}" width="{size - 2 * m - 28}" height="{size - 2 * m - 38}" rx="52" fill="url(#g)"/>'
               f'<rect x="{m + 14}" y="{m + 14}" width="{size - 2 * m - 28}" height="{size - 2 * m - 38}" rx="52" fill="none" '
               f'stroke="#ffffff" stroke-width="6" stroke-opacity="0.8"/>', defs)


WHEEL_COLOURS = ["#ff6b6b", "#ffd166", "#06d6a0", "#4cc9f0", "#f78c6b", "#c77dff", "#90e36b", "#ff8fc7"]


def wheel(size=1024):
    c = size / 2
    r = size * 0.44
    defs = (shadow_filter("s", 10, 10, 0.35) + linear("rim", [(0, "#ffe07a", 1), (1, "#e09a12", 1)])
            + radial("hub", [(0, "#fff7d6", 1), (1, "#e6a91c", 1)], fx=0.4, fy=0.35))
    body = [f'<g filter="url(#s)"><circle cx="{c}" cy="{c}" r="{size * 0.49}" fill="url(#rim)" stroke="#b8740a" stroke-width="6"/></g>']
    # Segment 0 is centred on the top, the rest follow clockwise.
    for i, colour in enumerate(WHEEL_COLOURS):
        a0 = math.radians(-90 - 22.5 + 45 * i)
        a1 = a0 + math.radians(45)
        x0, y0 = c + r * math.cos(a0), c + r * math.sin(a0)
        x1, y1 = c + r * math.cos(a1), c + r * math.sin(a1)
        body.append(f'<path d="M{c} {c} L{x0:.2f} {y0:.2f} A{r} {r} 0 0 1 {x1:.2f} {y1:.2f} Z" fill="{colour}" stroke="#ffffff" stroke-width="8" stroke-linejoin="round"/>')
        # The wedges stay plain: the game writes each prize on its wedge.
    body.append(f'<circle cx="{c}" cy="{c}" r="{r}" fill="none" stroke="#ffffff" stroke-width="10"/>')
    for i in range(16):
        a = math.radians(-90 + 22.5 * i)
        bx, by = c + size * 0.465 * math.cos(a), c + size * 0.465 * math.sin(a)
        body.append(f'<circle cx="{bx:.2f}" cy="{by:.2f}" r="{size * 0.014}" fill="#fffbe6" stroke="#c98a10" stroke-width="3"/>')
    body.append(f'<circle cx="{c}" cy="{c}" r="{size * 0.085}" fill="url(#hub)" stroke="#b8740a" stroke-width="6"/>')
    return svg(size, size, "".join(body), defs)


def wheel_pointer(width=128, height=160):
    c = width / 2
    defs = linear("g", [(0, "#ff5d5d", 1), (1, "#c81e1e", 1)]) + shadow_filter("s", 4, 4, 0.35)
    return svg(width, height,
               f'<g filter="url(#s)"><path d="M{c} {height - 10} L{width - 14} {height * 0.42} A{c - 14} {c - 14} 0 1 0 14 {height * 0.42} Z" '
               f'fill="url(#g)" stroke="#ffffff" stroke-width="8" stroke-linejoin="round"/></g>'
               f'<circle cx="{c}" cy="{height * 0.36}" r="{width * 0.14}" fill="#ffffff" fill-opacity="0.9"/>', defs)


def particle(size=64):
    defs = radial("g", [(0, "#ffffff", 1), (0.35, "#ffffff", 0.7), (1, "#ffffff", 0)])
    return svg(size, size, f'<circle cx="{size / 2}" cy="{size / 2}" r="{size / 2}" fill="url(#g)"/>', defs)


# ---------------------------------------------------------------- output

def render(text, path, work, size=None):
    """The SVG as a PNG at its own size, or scaled to size (width, height)."""
    source = os.path.join(work, os.path.basename(path) + ".svg")
    with open(source, "w", encoding="utf-8") as f:
        f.write(text)
    scale = ["-w", str(size[0]), "-h", str(size[1])] if size else []
    subprocess.run(["rsvg-convert", "-f", "png", *scale, "-o", path, source], check=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--twemoji", required=True, help="folder of Twemoji SVG files")
    parser.add_argument("--out", required=True, help="sprite folder to write")
    args = parser.parse_args()
    os.makedirs(args.out, exist_ok=True)

    pictures = {}
    for i, (code, _) in enumerate(FOODS, start=1):
        pictures[f"Food{i:02d}"] = food(args.twemoji, code)
    for i, skin in enumerate(SKINS):
        pictures[f"Tray{i}"] = tray(skin)
    pictures["TrayLidRound"] = lid(True)
    pictures["LockTray"] = lid(False)
    pictures["ExtraTray"] = extra_tray()
    for i, style in enumerate(BACKGROUNDS):
        pictures[f"Background{i}"] = background(style)
    pictures["Coin"] = coin()
    pictures["Button"] = button()
    pictures["Panel"] = panel()
    for name, (code, top, bottom) in ICONS.items():
        pictures[name] = icon(args.twemoji, code, top, bottom)
    pictures["Packet"] = packet(args.twemoji)
    pictures["Wheel"] = wheel()
    pictures["WheelPointer"] = wheel_pointer()
    pictures["Particle"] = particle()

    with tempfile.TemporaryDirectory() as work:
        for name, text in pictures.items():
            render(text, os.path.join(args.out, name + ".png"), work)
        # Views at half the full size or less read the backgrounds from these copies (a quarter of the decoding).
        half = os.path.join(args.out, "half")
        os.makedirs(half, exist_ok=True)
        for i in range(len(BACKGROUNDS)):
            name = f"Background{i}"
            render(pictures[name], os.path.join(half, name + ".png"), work, size=(540, 960))
    print(f"{len(pictures)} sprites written to {args.out}")


if __name__ == "__main__":
    sys.exit(main())
