#!/usr/bin/env python3
"""Draws the three symbol sheets of the symbolic play mode.

Each pack is one PNG of 108 white-on-transparent symbols in a 12 x 9 grid of 64-pixel cells (white so
the text renderer's tint colours them), a JSON layout naming every sprite's rectangle, and a material
description for plain mesh text. All packs share the layout, so a symbol's sub-index finds its cell in
any pack. Symbol k is outline k // 9 combined with mark k % 9; each pack combines them in its own style:
pack 1 outlines with a solid mark, pack 2 solid shapes with the mark cut out, pack 3 double outlines
with the mark turned a quarter.

Only the standard library is used (and tools/pngfile.py): python3 tools/symbols/generate_symbol_sheets.py [content folder]
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from pngfile import write_rgba_png  # noqa: E402

CELL = 64
COLS = 12
ROWS = 9
COUNT = 108
PACKS = 3


def regular(n, r=1.0, rot=0.0):
    return [(r * math.sin(rot + 2 * math.pi * i / n), -r * math.cos(rot + 2 * math.pi * i / n)) for i in range(n)]


def star(n, r_out=1.0, r_in=0.45, rot=0.0):
    pts = []
    for i in range(2 * n):
        r = r_out if i % 2 == 0 else r_in
        a = rot + math.pi * i / n
        pts.append((r * math.sin(a), -r * math.cos(a)))
    return pts


def polygon_sdf(pts):
    edges = list(zip(pts, pts[1:] + pts[:1]))

    def sdf(x, y):
        d = 1e9
        inside = False
        for (ax, ay), (bx, by) in edges:
            ex, ey = bx - ax, by - ay
            wx, wy = x - ax, y - ay
            t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            dx, dy = wx - ex * t, wy - ey * t
            d = min(d, dx * dx + dy * dy)
            if (ay > y) != (by > y) and x < ax + (y - ay) * ex / (ey if ey != 0 else 1e-12):
                inside = not inside
        d = math.sqrt(d)
        return -d if inside else d
    return sdf


def circle_sdf(r, cx=0.0, cy=0.0):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def box_sdf(hw, hh, cx=0.0, cy=0.0):
    def sdf(x, y):
        qx, qy = abs(x - cx) - hw, abs(y - cy) - hh
        return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0)
    return sdf


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def rotated(f, angle):
    c, s = math.cos(angle), math.sin(angle)
    return lambda x, y: f(c * x + s * y, -s * x + c * y)


def scaled(f, k):
    return lambda x, y: f(x / k, y / k) * k


# Twelve outlines, radius about 1 in symbol units.
OUTLINES = [
    circle_sdf(0.92),
    polygon_sdf(regular(3, 1.0)),
    polygon_sdf(regular(3, 1.0, math.pi)),
    polygon_sdf(regular(4, 1.0, math.pi / 4)),
    polygon_sdf(regular(4, 1.0)),
    polygon_sdf(regular(5, 0.98)),
    polygon_sdf(regular(6, 0.98)),
    box_sdf(0.95, 0.6),
    polygon_sdf(star(4, 1.0, 0.5)),
    polygon_sdf(star(5, 1.0, 0.5)),
    polygon_sdf(star(6, 1.0, 0.62)),
    polygon_sdf([(-0.85, -0.85), (0.85, -0.85), (0.85, 0.15), (0.0, 0.95), (-0.85, 0.15)]),  # shield
]

# Nine marks, drawn inside the outline at about a third of its size.
MARKS = [
    circle_sdf(0.2),
    box_sdf(0.34, 0.09),
    box_sdf(0.09, 0.34),
    union(box_sdf(0.34, 0.08), box_sdf(0.08, 0.34)),
    lambda x, y: abs(math.hypot(x, y) - 0.25) - 0.07,
    union(circle_sdf(0.12, -0.2, 0.0), circle_sdf(0.12, 0.2, 0.0)),
    union(circle_sdf(0.1, 0.0, -0.22), circle_sdf(0.1, -0.2, 0.14), circle_sdf(0.1, 0.2, 0.14)),
    polygon_sdf([(-0.32, 0.12), (0.0, -0.2), (0.32, 0.12), (0.32, 0.28), (0.0, -0.04), (-0.32, 0.28)]),  # chevron
    polygon_sdf(regular(3, 0.3)),
]

STROKE = 0.09


def symbol_sdf(pack, k):
    outline = OUTLINES[k // 9]
    mark = MARKS[k % 9]
    if pack == 1:
        return union(lambda x, y: abs(outline(x, y)) - STROKE, mark)
    if pack == 2:
        # a solid shape with the mark (and a thin margin round it) cut out
        return lambda x, y: max(outline(x, y), -(mark(x, y) - 0.05))
    inner = scaled(outline, 0.72)
    turned = rotated(mark, math.pi / 4 if k % 9 in (1, 2, 3, 7, 8) else math.pi / 2)
    return union(lambda x, y: abs(outline(x, y)) - STROKE * 0.7,
                 lambda x, y: abs(inner(x, y)) - STROKE * 0.55,
                 scaled(turned, 0.8))


def render_pack(pack):
    width, height = COLS * CELL, ROWS * CELL
    alpha = bytearray(width * height)
    half = CELL / 2.0
    units = 0.86 * half           # one symbol unit in pixels, leaving a margin in every cell
    aa = 1.0 / units              # one pixel in symbol units, for anti-aliased edges
    cells = []
    for k in range(COUNT):
        f = symbol_sdf(pack, k)
        col, row = k % COLS, k // COLS
        ox, oy = col * CELL, row * CELL
        cell = bytearray(CELL * CELL)
        for py in range(CELL):
            y = (py + 0.5 - half) / units
            for px in range(CELL):
                x = (px + 0.5 - half) / units
                d = f(x, y)
                cover = 0.5 - d / aa
                if cover <= 0.0:
                    continue
                a = 255 if cover >= 1.0 else int(cover * 255 + 0.5)
                cell[py * CELL + px] = a
                alpha[(oy + py) * width + ox + px] = a
        cells.append(bytes(cell))
    if len(set(cells)) != COUNT:
        raise SystemExit("pack %d has two identical symbols" % pack)
    return width, height, alpha


def write_png(path, width, height, alpha):
    rgba = bytearray()
    for a in alpha[:width * height]:
        rgba += b"\xff\xff\xff" + bytes((a,))
    write_rgba_png(path, width, height, rgba)


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    out = os.path.join(content, "Sprites")
    os.makedirs(out, exist_ok=True)
    for pack in range(1, PACKS + 1):
        width, height, alpha = render_pack(pack)
        base = "Symbols_%d" % pack
        write_png(os.path.join(out, base + ".png"), width, height, alpha)
        layout = {
            "texture": "Sprites/" + base,
            "width": width,
            "height": height,
            "origin": "top-left",
            "sprites": [
                {"name": "%s_%d" % (base, k), "x": (k % COLS) * CELL, "y": (k // COLS) * CELL, "width": CELL, "height": CELL}
                for k in range(COUNT)
            ],
        }
        with open(os.path.join(out, base + ".json"), "w") as f:
            json.dump(layout, f, indent=1)
            f.write("\n")
        with open(os.path.join(out, base + "_Material.json"), "w") as f:
            json.dump({"name": base + "_Material", "texture": "Sprites/" + base, "shader": "TextSprite"}, f, indent=2)
            f.write("\n")
        print("wrote", base)


if __name__ == "__main__":
    main()
