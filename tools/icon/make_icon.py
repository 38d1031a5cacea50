#!/usr/bin/env python3
"""Draws the game's icon: assets/icon.png (256 x 256, RGBA). The window shows it, and the Linux archive's
desktop entry points at it.

The icon is drawn here from shapes: a dark rounded badge, a curve of road with its dashed centre line, and a
waving chequered flag on a pole. Each pixel averages 4 x 4 samples for smooth edges. Only the standard library
is used:

    python3 tools/icon/make_icon.py
"""

import math
import os
import struct
import zlib

SIZE = 256
SAMPLES = 4
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT_PNG = os.path.join(ROOT, "assets", "icon.png")

BADGE_TOP = (24, 27, 40)
BADGE_BOTTOM = (40, 46, 66)
ROAD = (74, 78, 90)
ROAD_EDGE = (255, 204, 64)      # the menus' accent colour
DASH = (235, 237, 242)
POLE = (200, 204, 214)
CHECK_LIGHT = (245, 246, 250)
CHECK_DARK = (20, 22, 28)


def rounded_square(x, y, size, radius):
    """True inside a square of side size at the origin with corners of the given radius."""
    cx = min(max(x, radius), size - radius)
    cy = min(max(y, radius), size - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius * radius and 0 <= x <= size and 0 <= y <= size


ROAD_CENTRE = (-10.0, 300.0)
ROAD_INNER, ROAD_OUTER = 150.0, 206.0
EDGE = 6.0


def road(x, y):
    """Colour of the road at (x, y), or None off the road."""
    dx, dy = x - ROAD_CENTRE[0], y - ROAD_CENTRE[1]
    r = math.hypot(dx, dy)
    if r < ROAD_INNER or r > ROAD_OUTER:
        return None
    if r < ROAD_INNER + EDGE or r > ROAD_OUTER - EDGE:
        return ROAD_EDGE
    mid = (ROAD_INNER + ROAD_OUTER) / 2
    angle = math.atan2(dy, dx)
    if abs(r - mid) < 3.5 and math.sin(angle * 26) > 0.1:
        return DASH
    return ROAD


FLAG_LEFT, FLAG_RIGHT, FLAG_TOP, FLAG_HEIGHT = 104.0, 222.0, 34.0, 84.0
POLE_LEFT, POLE_RIGHT, POLE_TOP, POLE_BOTTOM = 94.0, 104.0, 26.0, 214.0
CHECK = 21.0


def wave(x):
    return 7.0 * math.sin((x - FLAG_LEFT) / (FLAG_RIGHT - FLAG_LEFT) * 2 * math.pi)


def flag(x, y):
    """Colour of the pole or the flag at (x, y), or None."""
    if POLE_LEFT <= x <= POLE_RIGHT and POLE_TOP <= y <= POLE_BOTTOM:
        return POLE
    if (x - (POLE_LEFT + POLE_RIGHT) / 2) ** 2 + (y - POLE_TOP) ** 2 <= 49:
        return POLE
    if not FLAG_LEFT <= x <= FLAG_RIGHT:
        return None
    v = y - FLAG_TOP - wave(x)
    if not 0 <= v <= FLAG_HEIGHT:
        return None
    column = int((x - FLAG_LEFT) // CHECK)
    row = int(v // CHECK)
    return CHECK_DARK if (column + row) % 2 else CHECK_LIGHT


def sample(x, y):
    """(r, g, b, a) of one sample, 0 to 255."""
    if not rounded_square(x - 8, y - 8, SIZE - 16, 46):
        return (0, 0, 0, 0)
    for layer in (flag, road):
        colour = layer(x, y)
        if colour is not None:
            return colour + (255,)
    t = y / SIZE
    return tuple(round(a + (b - a) * t) for a, b in zip(BADGE_TOP, BADGE_BOTTOM)) + (255,)


def render(size):
    """Rows of RGBA bytes of the icon scaled to size pixels."""
    scale = SIZE / size
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0, 0, 0, 0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    x = (px + (sx + 0.5) / SAMPLES) * scale
                    y = (py + (sy + 0.5) / SAMPLES) * scale
                    r, g, b, a = sample(x, y)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SAMPLES * SAMPLES
            alpha = acc[3] / n
            if acc[3] == 0:
                row += bytes(4)
            else:
                row += bytes((round(acc[0] / acc[3]), round(acc[1] / acc[3]), round(acc[2] / acc[3]), round(alpha)))
        rows.append(bytes(row))
    return rows


def png(rows, size):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + r for r in rows)
    return (b"\x89PNG\r\n\x1a\n"
            + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9))
            + chunk(b"IEND", b""))


def main():
    with open(OUT_PNG, "wb") as f:
        f.write(png(render(SIZE), SIZE))
    print(f"wrote {os.path.relpath(OUT_PNG, ROOT)}")


if __name__ == "__main__":
    main()
