#!/usr/bin/env python3
"""Paints the pictures of the game's two skins, "Default" and "Copperhull".

Each skin gets, under content/Skins/<skin>/: Images/ButtonOff.png and ButtonOn.png (a push button at
rest and pressed), Images/Dial.png (the play dial's knob), Images/PanelBackground.png (a panel plate with
rivets, drawn stretchable), ShipIcon.png (the skin's ship in the options menu) and, for Default only,
Images/Thruster.png (four square frames of a thruster flame in one row). Copperhull leaves the thruster
out on purpose: a skin without an animation shows the default skin's.

Shapes are signed-distance functions sampled four times a pixel, so edges are smooth. Only the standard
library is used: python3 tools/skins/make_skins.py [content folder]
"""
import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from pngfile import write_rgba_png  # noqa: E402

SKINS = {
    "Default": {
        "plate": (0.23, 0.27, 0.33), "rim": (0.12, 0.14, 0.18), "rivet": (0.62, 0.66, 0.72),
        "off": (0.80, 0.82, 0.86), "on": (1.00, 0.78, 0.20), "knob": (0.70, 0.74, 0.80),
        "hull": (0.78, 0.82, 0.90), "window": (0.35, 0.70, 0.95), "corner": 0.22, "fins": 2,
    },
    "Copperhull": {
        "plate": (0.36, 0.22, 0.14), "rim": (0.20, 0.11, 0.06), "rivet": (0.85, 0.60, 0.35),
        "off": (0.78, 0.50, 0.30), "on": (0.30, 0.95, 0.75), "knob": (0.82, 0.55, 0.32),
        "hull": (0.80, 0.48, 0.26), "window": (0.40, 0.95, 0.80), "corner": 0.08, "fins": 3,
    },
}


def paint(width, height, layers):
    """layers: list of (sdf(x, y) in pixels, colour function or tuple); later layers cover earlier ones."""
    out = bytearray(width * height * 4)
    offsets = [(0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)]
    for y in range(height):
        for x in range(width):
            r = g = b = a = 0.0
            for ox, oy in offsets:
                px, py = x + ox, y + oy
                cr = cg = cb = ca = 0.0
                for sdf, colour in layers:
                    if sdf(px, py) > 0:
                        continue
                    c = colour(px, py) if callable(colour) else colour
                    alpha = c[3] if len(c) > 3 else 1.0
                    cr = cr * (1 - alpha) + c[0] * alpha
                    cg = cg * (1 - alpha) + c[1] * alpha
                    cb = cb * (1 - alpha) + c[2] * alpha
                    ca = ca * (1 - alpha) + alpha
                r += cr * ca; g += cg * ca; b += cb * ca; a += ca
            i = (y * width + x) * 4
            if a > 0:
                out[i:i + 4] = bytes((round(255 * r / a), round(255 * g / a), round(255 * b / a), round(255 * a / 4)))
    return out


def rounded_box(cx, cy, hw, hh, radius):
    def sdf(x, y):
        qx, qy = abs(x - cx) - hw + radius, abs(y - cy) - hh + radius
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - radius
    return sdf


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def shade(colour, k):
    return tuple(min(1.0, c * k) for c in colour)


def vertical_gradient(top, bottom, y0, y1):
    def f(x, y):
        t = min(1.0, max(0.0, (y - y0) / (y1 - y0)))
        return tuple(top[i] * (1 - t) + bottom[i] * t for i in range(3))
    return f


def button(s, lit):
    size = 120
    face = s["on"] if lit else s["off"]
    radius = size * s["corner"]
    return size, size, paint(size, size, [
        (rounded_box(60, 62, 56, 56, radius), shade(face, 0.45)),
        (rounded_box(60, 58 if not lit else 60, 52, 52, radius * 0.9),
         vertical_gradient(shade(face, 1.15), shade(face, 0.8), 8, 110)),
        (circle(60, 58 if not lit else 60, 18), shade(face, 1.3 if lit else 0.9) + (0.6,)),
    ])


def dial(s):
    size = 200
    notch = rounded_box(100, 30, 7, 22, 6)
    return size, size, paint(size, size, [
        (circle(100, 104, 94), shade(s["knob"], 0.4)),
        (circle(100, 100, 92), vertical_gradient(shade(s["knob"], 1.2), shade(s["knob"], 0.7), 8, 192)),
        (circle(100, 100, 64), shade(s["knob"], 0.95)),
        (notch, s["on"]),
    ])


def panel_background(s):
    size = 96
    layers = [
        (rounded_box(48, 48, 48, 48, 12), s["rim"]),
        (rounded_box(48, 48, 43, 43, 9), vertical_gradient(shade(s["plate"], 1.15), shade(s["plate"], 0.85), 4, 92)),
    ]
    for cx, cy in ((12, 12), (84, 12), (12, 84), (84, 84)):
        layers.append((circle(cx, cy, 4.5), s["rivet"]))
    return size, size, paint(size, size, layers)


def ship_icon(s):
    size = 96

    def hull(x, y):
        # a pointed hull: an ellipse cut by a nose triangle
        e = math.hypot((x - 48) / 18, (y - 54) / 34) - 1
        return e * 18

    layers = [(hull, s["hull"])]
    fins = s["fins"]
    for k in range(fins):
        ang = math.pi / 2 + (k - (fins - 1) / 2) * 0.9
        fx, fy = 48 + 26 * math.cos(ang), 78 + 8 * math.sin(ang)
        layers.insert(0, (rounded_box(fx, fy, 8, 14, 4), shade(s["hull"], 0.6)))
    layers.append((circle(48, 44, 9), s["window"]))
    layers.append((circle(45, 41, 3), (1, 1, 1, 0.7)))
    return size, size, paint(size, size, layers)


def thruster(frames=4, cell=48):
    width = cell * frames
    layers = []
    for f in range(frames):
        length = 0.55 + 0.3 * (0.5 + 0.5 * math.sin(f * 2 * math.pi / frames))
        x0 = f * cell

        def flame(x, y, x0=x0, length=length, k=1.0):
            u = (x - x0 - cell / 2) / (cell * 0.22 * k)
            v = y / (cell * length * k)
            return (math.hypot(u, max(0.0, v - 0.25) * 2.2) - 1) * 10 if 0 <= x - x0 < cell else 1

        layers.append((flame, (1.0, 0.55, 0.15, 0.9)))
        layers.append((lambda x, y, fl=flame: fl(x, y) + 6, (1.0, 0.95, 0.6, 1.0)))
    return width, cell, paint(width, cell, layers)


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    for name, s in SKINS.items():
        root = os.path.join(content, "Skins", name)
        pictures = {
            "Images/ButtonOff": button(s, False),
            "Images/ButtonOn": button(s, True),
            "Images/Dial": dial(s),
            "Images/PanelBackground": panel_background(s),
            "ShipIcon": ship_icon(s),
        }
        if name == "Default":
            pictures["Images/Thruster"] = thruster()
        for rel, (w, h, rgba) in pictures.items():
            write_rgba_png(os.path.join(root, rel + ".png"), w, h, rgba)
        print(name + ": " + ", ".join(sorted(pictures)))


if __name__ == "__main__":
    main()
