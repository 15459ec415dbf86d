#!/usr/bin/env python3
"""Paints the paper doll: its torso (hand down and hand up), its head, every outfit piece, the ship's cat and
the alien pet beside it, and the transporter beam with the glow at its foot, in one sheet.

Writes <content>/DollParts/DollParts.png and DollParts.json (named cells, each the whole doll's frame, so a
piece drawn over the doll at the doll's size sits in place). Pictures are grey on white: the game tints each
with its outfit colour, so white takes the colour and grey shades it. A piece held in or worn on the raised
hand (the doll's right, the viewer's left) also has a "<name>_handup" cell; pieces without one keep their
picture when the hand goes up.

Shapes are signed-distance functions sampled four times a pixel inside their bounding boxes. Only the
standard library is used: python3 tools/dolls/make_dolls.py [content folder]
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from pngfile import write_rgba_png  # noqa: E402

W, H = 128, 160
COLS = 12
OUTLINE = 0.45


class Shape:
    def __init__(self, sdf, box):
        self.sdf, self.box = sdf, box  # box: x0, y0, x1, y1

    def grow(self, d):
        x0, y0, x1, y1 = self.box
        return Shape(lambda x, y: self.sdf(x, y) - d, (x0 - d, y0 - d, x1 + d, y1 + d))

    def __or__(self, o):
        a, b = self.box, o.box
        return Shape(lambda x, y: min(self.sdf(x, y), o.sdf(x, y)),
                     (min(a[0], b[0]), min(a[1], b[1]), max(a[2], b[2]), max(a[3], b[3])))

    def __sub__(self, o):
        return Shape(lambda x, y: max(self.sdf(x, y), -o.sdf(x, y)), self.box)

    def __and__(self, o):
        return Shape(lambda x, y: max(self.sdf(x, y), o.sdf(x, y)), self.box)


def C(cx, cy, r):
    return Shape(lambda x, y: math.hypot(x - cx, y - cy) - r, (cx - r, cy - r, cx + r, cy + r))


def B(cx, cy, hw, hh, rad=0.0):
    def sdf(x, y):
        qx, qy = abs(x - cx) - hw + rad, abs(y - cy) - hh + rad
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - rad
    return Shape(sdf, (cx - hw, cy - hh, cx + hw, cy + hh))


def L(x0, y0, x1, y1, r):
    dx, dy = x1 - x0, y1 - y0
    n = dx * dx + dy * dy or 1.0

    def sdf(x, y):
        t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / n))
        return math.hypot(x - x0 - t * dx, y - y0 - t * dy) - r
    return Shape(sdf, (min(x0, x1) - r, min(y0, y1) - r, max(x0, x1) + r, max(y0, y1) + r))


def P(*pts):
    """A filled polygon (even-odd), its distance only as sign: inside is -1."""
    def sdf(x, y):
        inside = False
        j = len(pts) - 1
        for i in range(len(pts)):
            (xi, yi), (xj, yj) = pts[i], pts[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                inside = not inside
            j = i
        return -1.0 if inside else 1.0
    xs, ys = [p[0] for p in pts], [p[1] for p in pts]
    return Shape(sdf, (min(xs), min(ys), max(xs), max(ys)))


def ring(cx, cy, r, w):
    return C(cx, cy, r) - C(cx, cy, r - w)


def star(cx, cy, ro, ri, n):
    pts = []
    for k in range(2 * n):
        a = -math.pi / 2 + k * math.pi / n
        r = ro if k % 2 == 0 else ri
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return P(*pts)


def path(points, r):
    s = None
    for a, b in zip(points, points[1:]):
        seg = L(a[0], a[1], b[0], b[1], r)
        s = seg if s is None else s | seg
    return s


# The doll's frame: head, body, arms (down, and the right one raised), legs.
HEAD = C(64, 42, 27)
BODY = B(64, 104, 26, 30, 10) | B(64, 72, 6, 5)
ARM_L_DOWN = L(90, 80, 98, 122, 7) | C(99, 126, 8)
ARM_R_DOWN = L(38, 80, 30, 122, 7) | C(29, 126, 8)
ARM_R_UP = L(38, 80, 22, 38, 7) | C(20, 33, 8)
LEGS = L(53, 132, 51, 152, 8) | L(75, 132, 77, 152, 8)
HAND_DOWN, HAND_UP = (29, 126), (20, 33)


def outlined(shape, grey=1.0):
    """The shape in grey over a darker rim; the shape must measure its distance (polygons only give a sign)."""
    return [(shape.grow(2), OUTLINE), (shape, grey)]


def torso(up):
    arm = ARM_R_UP if up else ARM_R_DOWN
    return outlined(LEGS | ARM_L_DOWN | arm | BODY)


def head():
    return outlined(HEAD) + [(C(54, 40, 3.5), 0.12), (C(74, 40, 3.5), 0.12), (L(57, 54, 71, 54, 1.6), 0.3)]


def cat():
    """The ship's cat sitting beside the doll, drawn small in the cell's lower middle."""
    # outlines grow a shape by its distance, so the cat is made of shapes that measure it (no polygons)
    body = C(64, 124, 18) | C(64, 96, 13) | L(55, 88, 54, 80, 3.5) | L(73, 88, 74, 80, 3.5)
    tail = path([(80, 136), (96, 132), (100, 116)], 3.5)
    return outlined(body | tail) + [(C(59, 95, 2), 0.15), (C(69, 95, 2), 0.15), (P((62, 100), (66, 100), (64, 102)), 0.4)]


def alien_pet():
    blob = C(64, 126, 16) | B(64, 136, 18, 6, 4)
    stalks = L(58, 112, 52, 94, 1.8) | L(70, 112, 76, 94, 1.8)
    return outlined(blob | stalks) + [(C(52, 94, 4), 1.0), (C(52, 94, 2), 0.15), (C(76, 94, 4), 1.0), (C(76, 94, 2), 0.15)]


def beam(out, cell_x, cell_y):
    """The transporter beam: a column of light, soft at its sides and its top, with faint rings."""
    stride = COLS * W * 4
    for y in range(H):
        for x in range(W):
            u = abs(x + 0.5 - W / 2) / (W / 2)
            side = max(0.0, 1.0 - u * u)
            top = min(1.0, (y + 0.5) / (H * 0.35))
            rings = 0.85 + 0.15 * math.cos((y + 0.5) / 9.0 * math.tau)
            a = side * top * rings
            i = (cell_y * H + y) * stride + (cell_x * W + x) * 4
            out[i:i + 4] = bytes((255, 255, 255, round(255 * a)))


def glow(out, cell_x, cell_y):
    """The pad of light under a ready doll's feet: a soft ellipse in the cell's lower part."""
    stride = COLS * W * 4
    for y in range(H):
        for x in range(W):
            u = (x + 0.5 - W / 2) / (W * 0.48)
            v = (y + 0.5 - H * 0.9) / (H * 0.09)
            a = max(0.0, 1.0 - (u * u + v * v)) ** 1.5
            i = (cell_y * H + y) * stride + (cell_x * W + x) * 4
            out[i:i + 4] = bytes((255, 255, 255, round(255 * a)))


def held(x, y, up, shape_at):
    """A thing in the right hand: shape_at(hx, hy) for the hand's centre."""
    hx, hy = HAND_UP if up else HAND_DOWN
    return shape_at(hx + x, hy + y)


# Each piece: a function of the raised hand giving its layers, and whether it has a raised-hand cell.
def pieces():
    p = {}

    def add(name, layers, hand=False):
        p[name] = (layers, hand)

    chest = (64, 98)
    # chest decals
    add("ShirtCircle", lambda up: [(C(64, 98, 10), 1.0)])
    add("ShirtPlus", lambda up: [(B(64, 98, 11, 3.5) | B(64, 98, 3.5, 11), 1.0)])
    add("ShirtRing", lambda up: [(ring(64, 98, 11, 4), 1.0)])
    add("ShirtStar4", lambda up: [(star(64, 98, 13, 4.5, 4), 1.0)])
    add("ShirtStar5", lambda up: [(star(64, 98, 13, 5.5, 5), 1.0)])
    add("ShirtTriangle", lambda up: [(P((64, 86), (77, 108), (51, 108)), 1.0)])
    add("ShirtTriangleInverted", lambda up: [(P((51, 88), (77, 88), (64, 110)), 1.0)])
    add("Lightning-bolt", lambda up: [(P((68, 82), (55, 100), (64, 100), (58, 116), (74, 94), (65, 94), (71, 82)), 1.0)])
    for name, glyph in (("Pi", [(L(55, 90, 73, 90, 2.2) | L(59, 90, 58, 108, 2.2) | L(69, 90, 71, 108, 2.2))]),
                        ("Omega", [(ring(64, 96, 9, 3.5) - B(64, 106, 4, 5)) | B(56, 106, 5, 2) | B(72, 106, 5, 2)]),
                        ("Sigma", [path([(73, 88), (55, 88), (65, 98), (55, 108), (73, 108)], 2.2)]),
                        ("Infinity", [ring(57, 98, 6.5, 3) | ring(71, 98, 6.5, 3)]),
                        ("1", [L(64, 88, 64, 109, 2.5) | L(64, 88, 58, 93, 2.2)]),
                        ("2", [(ring(64, 94, 6.5, 3) - B(58, 99, 7, 5)) | L(70, 96, 57, 108, 2.2) | L(57, 108, 72, 108, 2.2)]),
                        ("3", [(ring(64, 93, 5.5, 3) | ring(64, 104, 6, 3)) - B(57, 98, 5, 10)])):
        add(name, (lambda g: lambda up: [(g[0], 1.0)])(glyph))
    add("Chest-console", lambda up: [(B(64, 100, 14, 10, 2), 0.8), (C(57, 97, 2.5), 1.0), (C(64, 97, 2.5), 0.35),
                                     (C(71, 97, 2.5), 1.0), (B(64, 105, 9, 1.6), 1.0)])
    add("Zipper", lambda up: [(B(64, 104, 2, 30), 1.0), (B(64, 80, 4, 3, 1), 0.7)])
    # torso-coloured body surfaces
    add("Half-diagonal", lambda up: [(BODY & P((38, 134), (90, 74), (90, 134)), 0.7)])
    add("Double-sash", lambda up: [(BODY & (L(40, 78, 88, 130, 4) | L(88, 78, 40, 130, 4)), 0.7)])
    add("Uniform", lambda up: [(LEGS, 0.7), (B(64, 132, 24, 2.5), 0.55)])
    add("Arm-buttons", lambda up: [(C(x, y, 2.3), 0.9) for x, y in
                                   (((30, 60), (26, 50)) if up else ((34, 100), (32, 110)))] +
        [(C(96, 100, 2.3), 0.9), (C(97, 110, 2.3), 0.9)], True)
    add("Overalls", lambda up: [(B(64, 120, 22, 14, 5) | B(64, 100, 14, 10) | LEGS, 1.0),
                                (L(51, 90, 44, 76, 2.5) | L(77, 90, 84, 76, 2.5), 1.0), (C(55, 94, 2), 0.4), (C(73, 94, 2), 0.4)])
    add("SashLeft", lambda up: [(BODY & L(84, 76, 44, 132, 5), 1.0)])
    add("SashRight", lambda up: [(BODY & L(44, 76, 84, 132, 5), 1.0)])
    # face
    add("Eyebrows", lambda up: [(L(49, 32, 59, 31, 2), 0.35), (L(69, 31, 79, 32, 2), 0.35)])
    add("Forehead-dot", lambda up: [(C(64, 28, 4), 1.0)])
    add("Face-spots", lambda up: [(C(48, 50, 2.5), 1.0), (C(52, 55, 2), 1.0), (C(80, 50, 2.5), 1.0), (C(76, 55, 2), 1.0)])
    add("Face-arrow", lambda up: [(P((64, 22), (71, 31), (66, 31), (66, 36), (62, 36), (62, 31), (57, 31)), 1.0)])
    add("Eyepatch", lambda up: [(L(40, 30, 88, 46, 1.5) & HEAD, 1.0), (C(54, 41, 7), 1.0)])
    # body clothing
    add("ArmbandLeft", lambda up: [(L(91, 100, 96, 99, 5), 1.0)])
    add("ShoulderStripe", lambda up: [(L(80, 78, 94, 84, 3), 1.0)])
    add("DoubleShoulderStripe", lambda up: [(L(80, 76, 94, 82, 2.2) | L(80, 83, 94, 89, 2.2), 1.0)])
    add("Overcoat", lambda up: outlined(B(64, 108, 28, 34, 8) | (ARM_R_UP if up else ARM_R_DOWN).grow(1) - C(*(HAND_UP if up else HAND_DOWN), 9)
                                        | ARM_L_DOWN.grow(1) - C(99, 126, 9), 1.0)
        + [(P((64, 76), (56, 76), (64, 96)), 0.8), (P((64, 76), (72, 76), (64, 96)), 0.8), (C(68, 106, 2), 0.4), (C(68, 118, 2), 0.4)], True)
    add("Backpack", lambda up: [(L(46, 76, 48, 118, 3) | L(82, 76, 80, 118, 3), 1.0), (B(64, 122, 10, 6, 2), 0.8)])
    add("Badge", lambda up: [(star(78, 90, 7, 3.5, 6), 1.0), (C(78, 90, 2.5), 0.6)])
    add("Belt", lambda up: [(B(64, 124, 27, 3.5), 1.0)])
    add("Buckle-belt", lambda up: [(B(64, 124, 27, 3.5), 1.0), (ring(64, 124, 6, 2.2), 0.55)])
    add("Tie", lambda up: [(P((60, 74), (68, 74), (66, 80), (62, 80)), 1.0), (P((62, 80), (66, 80), (70, 104), (64, 112), (58, 104)), 1.0)])
    add("Scarf", lambda up: [(B(64, 74, 17, 5, 4), 1.0), (L(74, 76, 78, 100, 4.5), 1.0), (B(78, 100, 5, 2), 0.7)])
    add("Cane", lambda up: [(held(0, 0, up, lambda x, y: L(x, y - 2, x, y + 30, 2.2) | (ring(x - 6, y - 3, 6, 2.5) - B(x - 6, y + 3, 8, 4))), 0.8)], True)
    add("Neckwarmer", lambda up: [(B(64, 73, 13, 5, 4), 1.0), (L(53, 73, 75, 73, 1), 0.7)])
    add("ShoulderPads", lambda up: [(C(40, 80, 8), 1.0), (C(88, 80, 8), 1.0)])
    # hair and head growths
    add("Cat-ears", lambda up: [(P((40, 30), (44, 6), (60, 18)), 1.0), (P((88, 30), (84, 6), (68, 18)), 1.0),
                                (P((45, 24), (47, 13), (54, 19)), 0.6), (P((83, 24), (81, 13), (74, 19)), 0.6)])
    add("SingleAntenna", lambda up: [(L(64, 16, 64, 2, 1.6), 0.8), (C(64, 4, 4), 1.0)])
    add("DoubleAntenna", lambda up: [(L(54, 18, 46, 2, 1.6), 0.8), (C(46, 4, 4), 1.0), (L(74, 18, 82, 2, 1.6), 0.8), (C(82, 4, 4), 1.0)])
    add("HeadTentacles", lambda up: [(path([(50, 20), (44, 10), (48, 2)], 3), 1.0), (path([(64, 16), (64, 6), (70, 0)], 3), 1.0),
                                     (path([(78, 20), (84, 10), (80, 2)], 3), 1.0)])
    add("HeadPointsStylish", lambda up: [(P((42, 26), (38, 4), (56, 18), (64, 0), (72, 18), (90, 4), (86, 26)), 1.0)])
    add("Afro", lambda up: [((C(64, 24, 24) | C(44, 34, 13) | C(84, 34, 13)) - B(64, 44, 20, 12, 8), 1.0)])
    add("HeadStubble", lambda up: [(C(x, y, 1.2), 0.8) for x, y in
                                   ((48, 24), (56, 19), (64, 17), (72, 19), (80, 24), (52, 27), (60, 23), (68, 23), (76, 27))])
    add("ThinHair", lambda up: [(path([(50, 20), (58, 12), (64, 16)], 1.2), 1.0), (path([(64, 16), (70, 10), (78, 18)], 1.2), 1.0)])
    add("Pony-tail", lambda up: [(C(64, 38, 28) - C(64, 46, 26), 1.0), (L(88, 30, 100, 60, 6), 1.0), (C(90, 28, 4), 0.7)])
    add("Buns", lambda up: [(C(64, 38, 28) - C(64, 46, 26), 1.0), (C(40, 18, 9), 1.0), (C(88, 18, 9), 1.0)])
    add("Braid", lambda up: [(C(64, 38, 28) - C(64, 46, 26), 1.0)] + [(C(90 + k, 40 + 9 * k, 5), 1.0 if k % 2 else 0.8) for k in range(6)])
    add("SpikyHair", lambda up: [(P((38, 36), (40, 12), (48, 20), (52, 4), (60, 16), (66, 0), (72, 16), (80, 4), (82, 20), (90, 12), (90, 36), (64, 20)), 1.0)])
    add("Curly-hair", lambda up: [(C(44 + 10 * k, 20 + (4 if k in (0, 4) else 0) - (3 if k == 2 else 0), 8), 1.0) for k in range(5)])
    add("Long-hair", lambda up: [(C(64, 40, 30) - (C(64, 48, 25) | B(64, 80, 22, 30)), 1.0), (B(39, 62, 6, 20, 5) | B(89, 62, 6, 20, 5), 1.0)])
    add("Cap", lambda up: [(C(64, 30, 26) & B(64, 18, 30, 14), 1.0), (B(50, 31, 22, 3, 2), 0.8), (C(64, 5, 3), 0.8)])
    add("Hat", lambda up: [(B(64, 20, 20, 12, 4), 1.0), (B(64, 30, 34, 3, 2), 1.0), (B(64, 26, 20, 2.5), 0.6)])
    add("Skullcap", lambda up: [(C(64, 34, 26) & B(64, 20, 30, 14), 1.0)])
    add("Toque", lambda up: [(C(64, 32, 26) & B(64, 18, 30, 14), 1.0), (B(64, 30, 27, 4, 3), 0.75), (C(64, 4, 5), 1.0)])
    add("Headphones", lambda up: [(ring(64, 40, 31, 3.5) & B(64, 26, 34, 20), 1.0), (B(36, 44, 5, 9, 3), 1.0), (B(92, 44, 5, 9, 3), 1.0)])
    add("Turban", lambda up: [(C(64, 24, 25) & B(64, 18, 30, 14), 1.0), (L(40, 30, 88, 16, 2), 0.7), (C(64, 26, 5), 0.6)])
    add("Trunk", lambda up: [(path([(64, 46), (66, 60), (62, 72), (54, 76)], 5), 1.0)])
    add("Mouth-fingers", lambda up: [(L(58, 58, 56, 68, 2.2), 1.0), (L(64, 58, 64, 70, 2.2), 1.0), (L(70, 58, 72, 68, 2.2), 1.0)])
    add("Big-ears", lambda up: outlined(C(34, 42, 11), 1.0) + outlined(C(94, 42, 11), 1.0) + [(C(34, 42, 5), 0.7), (C(94, 42, 5), 0.7)])
    add("Whiskers", lambda up: [(L(40, 48, 54, 51, 0.9), 0.3), (L(40, 55, 54, 54, 0.9), 0.3), (L(88, 48, 74, 51, 0.9), 0.3), (L(88, 55, 74, 54, 0.9), 0.3)])
    add("Unicorn", lambda up: [(P((58, 20), (70, 20), (64, -6 + 8)), 1.0), (L(59, 14, 68, 12, 0.8), 0.6)])
    add("Horns", lambda up: [(P((44, 24), (36, 4), (52, 18)), 1.0), (P((84, 24), (92, 4), (76, 18)), 1.0)])
    # face clothing
    add("Glasses", lambda up: [(ring(54, 40, 7, 2), 1.0), (ring(74, 40, 7, 2), 1.0), (L(61, 40, 67, 40, 1.2), 1.0)])
    add("Headband", lambda up: [(HEAD & B(64, 26, 30, 3.5), 1.0)])
    add("EyeBand", lambda up: [(HEAD & B(64, 40, 30, 5), 1.0), (C(54, 40, 2.5), 0.3), (C(74, 40, 2.5), 0.3)])
    add("Nose-ring", lambda up: [(ring(64, 50, 3.5, 1.3), 1.0)])
    add("Earring", lambda up: [(ring(38, 52, 3.5, 1.3), 1.0)])
    # things in the right hand
    add("Toolbox", lambda up: [(held(0, 10, up, lambda x, y: B(x, y + 2, 12, 8, 2)), 1.0),
                               (held(0, 10, up, lambda x, y: ring(x, y - 7, 4.5, 1.6) - B(x, y - 3, 6, 3)), 0.6)], True)
    add("Shoulder-bag", lambda up: [(L(40, 80, 64, 112, 1.8) if not up else L(40, 80, 64, 112, 1.8), 0.7),
                                    (B(66, 116, 9, 7, 2), 1.0)], True)
    add("Claw", lambda up: [(held(0, 0, up, lambda x, y: (C(x, y, 10) - C(x, y - 8, 7))), 1.0)], True)
    add("Hook", lambda up: [(held(0, 0, up, lambda x, y: B(x, y, 6, 6, 2) | (ring(x, y + (-14 if up else 14), 6, 2.2) - B(x + 4, y + (-14 if up else 14), 4, 3))), 1.0)], True)
    add("Tail", lambda up: outlined(path([(90, 128), (94, 138), (108, 128), (110, 110)], 4.5)) + [(C(110, 108, 5.5), 0.8)])
    # upgrades
    add("Cape", lambda up: [(P((40, 74), (88, 74), (100, 150), (28, 150)), 0.85)])
    add("Mesh-shirt", lambda up: [(BODY & (L(40, 80, 88, 128, 1) | L(40, 100, 68, 128, 1) | L(60, 76, 88, 104, 1) |
                                           L(88, 80, 40, 128, 1) | L(88, 100, 60, 128, 1) | L(68, 76, 40, 104, 1)), 1.0)])
    add("Waistcoat", lambda up: [(B(64, 104, 24, 28, 8) - P((56, 74), (72, 74), (64, 100)), 1.0), (C(64, 108, 1.8), 0.5), (C(64, 118, 1.8), 0.5)])
    add("Utility-belt", lambda up: [(B(64, 124, 27, 3.5), 1.0), (B(48, 126, 4, 5, 1), 0.75), (B(64, 126, 4, 5, 1), 0.75), (B(80, 126, 4, 5, 1), 0.75)])
    add("Apron", lambda up: [(B(64, 116, 20, 26, 4) | B(64, 84, 12, 8), 1.0), (L(52, 78, 58, 70, 1.5) | L(76, 78, 70, 70, 1.5), 1.0), (B(64, 110, 8, 5, 1), 0.8)])
    add("Boots", lambda up: [(B(51, 150, 9, 8, 3) | B(77, 150, 9, 8, 3), 1.0), (B(51, 143, 9, 1.5) | B(77, 143, 9, 1.5), 0.7)])
    add("Speedo", lambda up: [(P((40, 126), (88, 126), (70, 140), (58, 140)), 1.0)])
    add("Shorts", lambda up: [(B(64, 131, 26, 6, 2) | B(52, 138, 10, 6) | B(76, 138, 10, 6), 1.0), (B(64, 138, 1, 6), 0.6)])
    add("Propeller-cap", lambda up: [(C(64, 30, 26) & B(64, 18, 30, 14), 1.0), (L(64, 4, 64, 12, 1.4), 0.6), (L(50, 4, 78, 4, 2.2), 0.8)])
    add("Top-hat", lambda up: [(B(64, 10, 16, 14, 2), 1.0), (B(64, 24, 28, 3, 2), 1.0), (B(64, 19, 16, 2.5), 0.55)])
    add("Partyhat", lambda up: [(P((48, 22), (80, 22), (64, -6 + 6)), 1.0), (L(55, 14, 73, 14, 1.4), 0.6), (C(64, 2, 3), 0.8)])
    add("SpaceHelmet", lambda up: [(ring(64, 42, 34, 3), 1.0), (C(64, 42, 31) - C(64, 44, 29), 0.7), (C(52, 28, 4), 1.0), (B(64, 76, 18, 3, 2), 1.0)])
    add("Goatee", lambda up: [(P((58, 60), (70, 60), (64, 72)), 1.0)])
    add("Pipe", lambda up: [(L(68, 56, 80, 58, 1.5), 0.6), (B(82, 54, 4, 6, 2), 1.0)])
    add("Monocle", lambda up: [(ring(74, 40, 7.5, 2), 1.0), (L(80, 44, 84, 64, 0.8), 1.0)])
    add("Mask", lambda up: [(HEAD & B(64, 40, 30, 8, 3) - C(54, 40, 4.5) - C(74, 40, 4.5), 1.0)])
    add("Shades", lambda up: [(B(54, 41, 8, 5, 2), 1.0), (B(74, 41, 8, 5, 2), 1.0), (L(60, 39, 68, 39, 1.3), 1.0)])
    # special
    add("OrangeJacket", lambda up: outlined(B(64, 104, 28, 32, 9) | (ARM_R_UP if up else ARM_R_DOWN) - C(*(HAND_UP if up else HAND_DOWN), 9)
                                            | ARM_L_DOWN - C(99, 126, 9) | LEGS, 1.0)
        + [(B(64, 110, 26, 3), 0.6), (B(64, 98, 1.5, 30), 0.6)], True)
    add("BowTie", lambda up: [(P((64, 74), (52, 68), (52, 80)), 1.0), (P((64, 74), (76, 68), (76, 80)), 1.0), (C(64, 74, 3), 0.7)])
    add("NavigatorHat", lambda up: [(B(64, 18, 28, 10, 6), 1.0), (B(64, 28, 30, 3, 2), 0.3), (star(64, 17, 6, 2.5, 5), 0.6)])
    return p


def paint_into(out, cell_x, cell_y, layers):
    offsets = ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75))
    x0 = max(0, int(min(s.box[0] for s, _ in layers)) - 1)
    y0 = max(0, int(min(s.box[1] for s, _ in layers)) - 1)
    x1 = min(W, int(max(s.box[2] for s, _ in layers)) + 2)
    y1 = min(H, int(max(s.box[3] for s, _ in layers)) + 2)
    stride = COLS * W * 4
    for y in range(y0, y1):
        for x in range(x0, x1):
            g = a = 0.0
            for ox, oy in offsets:
                px, py = x + ox, y + oy
                cg = ca = 0.0
                for shape, grey in layers:
                    b = shape.box
                    if px < b[0] - 1 or px > b[2] + 1 or py < b[1] - 1 or py > b[3] + 1 or shape.sdf(px, py) > 0:
                        continue
                    cg, ca = grey, 1.0
                g += cg * ca
                a += ca
            if a > 0:
                i = (cell_y * H + y) * stride + (cell_x * W + x) * 4
                v = round(255 * g / a)
                out[i:i + 4] = bytes((v, v, v, round(255 * a / 4)))


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    cells = [("Torso", torso(False)), ("Torso_handup", torso(True)), ("Head", head()), ("Cat", cat()),
             ("AlienPet", alien_pet()), ("Beam", beam), ("BeamGlow", glow)]
    for name, (layers, hand) in pieces().items():
        cells.append((name, layers(False)))
        if hand:
            cells.append((name + "_handup", layers(True)))
    rows = (len(cells) + COLS - 1) // COLS
    out = bytearray(COLS * W * rows * H * 4)
    sprites = []
    for k, (name, layers) in enumerate(cells):
        cx, cy = k % COLS, k // COLS
        if callable(layers):
            layers(out, cx, cy)
        else:
            paint_into(out, cx, cy, layers)
        sprites.append({"name": name, "x": cx * W, "y": cy * H, "width": W, "height": H})
    folder = os.path.join(content, "DollParts")
    write_rgba_png(os.path.join(folder, "DollParts.png"), COLS * W, rows * H, out)
    with open(os.path.join(folder, "DollParts.json"), "w") as f:
        json.dump({"sprites": sprites}, f, indent=0)
        f.write("\n")
    print("DollParts: %d pictures" % len(cells))


if __name__ == "__main__":
    main()
