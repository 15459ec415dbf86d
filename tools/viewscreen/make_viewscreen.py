#!/usr/bin/env python3
"""Paints the viewscreen's pictures into content/Sprites/Viewscreen/.

Ship.png (the ship seen from the side, nose to the right, light so that a tint shows), Supernova.png (the
threat's glowing front edge, brightest on its left), Asteroid.png (a lumpy, cratered rock), Wormhole.png (a
grey spiral that the game tints), Glow.png (a soft round dot: stars, sparks and the siren's light) and
Beam.png (the siren's beam, fading toward its tip).

Uses the skins' painter (signed-distance shapes sampled four times a pixel). Only the standard library:
python3 tools/viewscreen/make_viewscreen.py [content folder]
"""
import math
import os
import random
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, ".."))
sys.path.insert(0, os.path.join(HERE, "..", "skins"))
from pngfile import write_rgba_png  # noqa: E402
from make_skins import paint, rounded_box, circle, shade, vertical_gradient  # noqa: E402

HULL = (0.86, 0.89, 0.95)


def everywhere(x, y):
    return -1


def ship():
    w, h = 192, 96

    def hull(x, y):
        # a long ellipse whose front half is drawn out into a nose
        cx, cy = 88, 50
        rx = 86 if x > cx else 70
        return (math.hypot((x - cx) / rx, (y - cy) / 24) - 1) * 24

    def fin(x0, y0, x1, y1, x2, y2):
        def sdf(x, y):
            # inside a triangle when on the same side of all three edges
            def side(ax, ay, bx, by):
                return (bx - ax) * (y - ay) - (by - ay) * (x - ax)
            s = (side(x0, y0, x1, y1), side(x1, y1, x2, y2), side(x2, y2, x0, y0))
            return -1 if all(v >= 0 for v in s) or all(v <= 0 for v in s) else 1
        return sdf

    return w, h, paint(w, h, [
        (fin(20, 48, 70, 40, 30, 6), shade(HULL, 0.62)),
        (fin(20, 52, 70, 60, 30, 92), shade(HULL, 0.55)),
        (hull, vertical_gradient(shade(HULL, 1.1), shade(HULL, 0.7), 26, 76)),
        (rounded_box(96, 58, 56, 3, 2), shade(HULL, 0.5)),
        (rounded_box(128, 42, 16, 8, 7), (0.30, 0.65, 0.95)),
        (rounded_box(124, 39, 6, 2.5, 2), (1, 1, 1, 0.7)),
        (rounded_box(12, 50, 10, 12, 3), shade(HULL, 0.4)),
    ])


def supernova():
    w, h = 128, 512

    def edge(y):
        # the front bulges toward the ship in the middle
        v = (y - h / 2) / (h / 2)
        return 40 + 44 * (1 - v * v)

    def colour(x, y):
        d = edge(y) - x  # how far behind the front
        if d < 0:
            glow = math.exp(d / 10)
            return (1.0, 0.85, 0.45, 0.9 * glow)
        t = min(1.0, d / 40)
        return (1.0, 0.95 - 0.5 * t, 0.75 - 0.6 * t, 1.0)

    return w, h, paint(w, h, [(lambda x, y: -1 if x < edge(y) + 46 else 1, colour)])


def asteroid():
    size = 96
    rng = random.Random(7)
    bumps = [(rng.uniform(0, 2 * math.pi), rng.uniform(2, 5), rng.randint(2, 5)) for _ in range(4)]

    def rock(x, y):
        a = math.atan2(y - 48, x - 48)
        r = 36 + sum(amp * math.sin(k * a + ph) for ph, amp, k in bumps)
        return math.hypot(x - 48, y - 48) - r

    rock_colour = (0.55, 0.48, 0.42)
    layers = [
        (rock, shade(rock_colour, 0.55)),
        (lambda x, y: rock(x + 3, y + 3) + 2, vertical_gradient(shade(rock_colour, 1.2), shade(rock_colour, 0.8), 14, 82)),
    ]
    for cx, cy, r in ((36, 38, 8), (58, 56, 10), (60, 30, 5), (34, 62, 5)):
        layers.append((circle(cx, cy, r), shade(rock_colour, 0.6)))
        layers.append((circle(cx - 1.5, cy - 1.5, r - 2.5), shade(rock_colour, 0.85)))
    return size, size, paint(size, size, layers)


def wormhole():
    size = 128

    def colour(x, y):
        dx, dy = x - 64, y - 64
        r = math.hypot(dx, dy) / 62
        a = math.atan2(dy, dx)
        arms = 0.5 + 0.5 * math.cos(3 * a + 9 * r)
        v = 0.35 + 0.65 * arms * (1 - r) + 0.4 * max(0.0, 1 - r * 4)
        return (min(1.0, v), min(1.0, v), min(1.0, v), max(0.0, min(1.0, (1 - r) * 3)))

    return size, size, paint(size, size, [(circle(64, 64, 62), colour)])


def glow():
    size = 32

    def colour(x, y):
        r = math.hypot(x - 16, y - 16) / 16
        return (1, 1, 1, max(0.0, 1 - r) ** 1.6)

    return size, size, paint(size, size, [(circle(16, 16, 16), colour)])


def beam():
    w, h = 256, 32

    def colour(x, y):
        t = x / w
        across = 1 - abs(y - 16) / (4 + 12 * t)
        return (1, 1, 1, max(0.0, across) * (1 - t))

    return w, h, paint(w, h, [(everywhere, colour)])


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, "..", "..", "content")
    folder = os.path.join(content, "Sprites", "Viewscreen")
    pictures = {"Ship": ship(), "Supernova": supernova(), "Asteroid": asteroid(), "Wormhole": wormhole(),
                "Glow": glow(), "Beam": beam()}
    for name, (w, h, rgba) in pictures.items():
        write_rgba_png(os.path.join(folder, name + ".png"), w, h, rgba)
    print("viewscreen: " + ", ".join(sorted(pictures)))


if __name__ == "__main__":
    main()
