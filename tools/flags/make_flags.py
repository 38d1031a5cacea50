#!/usr/bin/env python3
"""Builds the game's flag images: assets/200percent/flags/<CODE>.png.

Input: the PNG renders of the npm package svg-country-flags 1.2.10 (public domain), folder png250px, e.g.
after `npm install svg-country-flags@1.2.10` in a folder of your choice:

    python3 tools/flags/make_flags.py <that folder>/node_modules/svg-country-flags/png250px

Every code of the country table (read from src/Game/Country/CountryData.Table.cs) gets a flag, plus "EU" for
AI drivers; "XX" (country not found) is drawn here: a grey flag with a white question mark. Images are scaled
to WIDTH pixels wide (height kept in proportion) by area averaging and written as 8-bit PNGs, with a palette
where the image has few colours. Only the standard library is used.
"""

import math
import os
import re
import struct
import sys
import zlib

WIDTH = 128
ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
TABLE = os.path.join(ROOT, "src", "Game", "Country", "CountryData.Table.cs")
OUT = os.path.join(ROOT, "assets", "200percent", "flags")


# ---- PNG reading (non-interlaced, every colour type and bit depth) ----

def read_png(path):
    """Returns (width, height, rows) where rows are lists of (r, g, b, a) tuples, 8 bits each."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG file")
    pos, idat, palette, trns = 8, [], None, None
    width = height = depth = ctype = None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if interlace:
                raise ValueError(f"{path}: interlaced PNGs are not supported")
        elif kind == b"PLTE":
            palette = [tuple(body[i:i + 3]) for i in range(0, len(body), 3)]
        elif kind == b"tRNS":
            trns = body
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    channels = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}[ctype]
    bits = channels * depth
    stride = (width * bits + 7) // 8
    bpp = max(1, bits // 8)
    raw = zlib.decompress(b"".join(idat))
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        ftype, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        unfilter(ftype, line, prev, bpp)
        prev = line
        rows.append(decode_row(line, width, depth, ctype, palette, trns))
    return width, height, rows


def unfilter(ftype, line, prev, bpp):
    for i in range(len(line)):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if ftype == 1:
            line[i] = (line[i] + a) & 255
        elif ftype == 2:
            line[i] = (line[i] + b) & 255
        elif ftype == 3:
            line[i] = (line[i] + ((a + b) >> 1)) & 255
        elif ftype == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
            line[i] = (line[i] + pred) & 255


def samples(line, count, depth):
    if depth == 8:
        return list(line[:count])
    if depth == 16:
        return [line[2 * i] for i in range(count)]
    per_byte, mask, out = 8 // depth, (1 << depth) - 1, []
    for i in range(count):
        byte = line[i // per_byte]
        shift = 8 - depth * (i % per_byte + 1)
        out.append((byte >> shift) & mask)
    return out


def decode_row(line, width, depth, ctype, palette, trns):
    channels = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}[ctype]
    s = samples(line, width * channels, depth)
    scale = 255 // ((1 << depth) - 1) if depth < 8 else 1
    out = []
    for x in range(width):
        v = s[x * channels:(x + 1) * channels]
        if ctype == 3:
            r, g, b = palette[v[0]]
            a = trns[v[0]] if trns is not None and v[0] < len(trns) else 255
        elif ctype == 0:
            r = g = b = v[0] * scale
            a = 255
        elif ctype == 4:
            r = g = b = v[0]
            a = v[1]
        elif ctype == 2:
            r, g, b = v
            a = 255
        else:
            r, g, b, a = v
        out.append((r, g, b, a))
    return out


# ---- scaling: area average with premultiplied alpha, so transparent edges do not darken ----

def weights(src, dst):
    """For each target index, the list of (source index, weight) covering it."""
    ratio = src / dst
    result = []
    for i in range(dst):
        lo, hi = i * ratio, (i + 1) * ratio
        row, j = [], int(lo)
        while j < hi and j < src:
            w = min(hi, j + 1) - max(lo, j)
            if w > 1e-9:
                row.append((j, w))
            j += 1
        # Normalised, so that the last row or column, cut by rounding, keeps full coverage.
        total = sum(w for _, w in row)
        result.append([(j, w / total) for j, w in row])
    return result


def scale(width, height, rows, new_width):
    new_height = max(1, round(height * new_width / width))
    wx, wy = weights(width, new_width), weights(height, new_height)
    pre = [[(r * a, g * a, b * a, a) for (r, g, b, a) in row] for row in rows]
    horiz = []
    for row in pre:
        out = []
        for cover in wx:
            acc = [0.0, 0.0, 0.0, 0.0]
            for j, w in cover:
                p = row[j]
                for k in range(4):
                    acc[k] += p[k] * w
            out.append(acc)
        horiz.append(out)
    result = []
    for cover in wy:
        out = []
        for x in range(new_width):
            acc = [0.0, 0.0, 0.0, 0.0]
            for j, w in cover:
                p = horiz[j][x]
                for k in range(4):
                    acc[k] += p[k] * w
            a = acc[3]
            if a <= 0:
                out.append((0, 0, 0, 0))
            else:
                out.append(tuple(clamp(acc[k] / a) for k in range(3)) + (clamp(a),))
        result.append(out)
    return new_width, new_height, result


def clamp(v):
    return max(0, min(255, int(round(v))))


# ---- PNG writing: palette when 256 colours or fewer, else RGB or RGBA ----

def chunk(kind, body):
    return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)


def write_png(path, width, height, rows):
    colours = {}
    for row in rows:
        for p in row:
            if p not in colours:
                colours[p] = len(colours)
                if len(colours) > 256:
                    break
        if len(colours) > 256:
            break
    opaque = all(p[3] == 255 for row in rows for p in row)
    extra = b""
    if len(colours) <= 256:
        depth = 8 if len(colours) > 16 else (4 if len(colours) > 4 else (2 if len(colours) > 2 else 1))
        ctype, bpp = 3, 1
        order = sorted(colours, key=colours.get)
        extra = chunk(b"PLTE", b"".join(bytes(p[:3]) for p in order))
        if not opaque:
            extra += chunk(b"tRNS", bytes(p[3] for p in order))
        per_byte = 8 // depth
        lines = []
        for row in rows:
            idx = [colours[p] for p in row]
            line = bytearray((width + per_byte - 1) // per_byte)
            for x, v in enumerate(idx):
                line[x // per_byte] |= v << (8 - depth * (x % per_byte + 1))
            lines.append(bytes(line))
    else:
        depth, ctype = 8, (2 if opaque else 6)
        bpp = 3 if opaque else 4
        lines = [bytes(c for p in row for c in (p[:3] if opaque else p)) for row in rows]
    raw = bytearray()
    prev = bytes(len(lines[0]))
    for line in lines:
        # Palette images compress best unfiltered; true colour picks the filter with the smallest sum.
        ftype, best = (0, line) if ctype == 3 else best_filter(line, prev, bpp)
        raw.append(ftype)
        raw += best
        prev = line
    header = struct.pack(">IIBBBBB", width, height, depth, ctype, 0, 0, 0)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + extra + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def best_filter(line, prev, bpp):
    best = None
    for ftype in range(5):
        out = bytearray(len(line))
        for i in range(len(line)):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if ftype == 0:
                pred = 0
            elif ftype == 1:
                pred = a
            elif ftype == 2:
                pred = b
            elif ftype == 3:
                pred = (a + b) >> 1
            else:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
            out[i] = (line[i] - pred) & 255
        cost = sum(v if v < 128 else 256 - v for v in out)
        if best is None or cost < best[0]:
            best = (cost, ftype, bytes(out))
    return best[1], best[2]


# ---- the "country not found" flag ----

def draw_unknown(width, height):
    """A grey flag with a thin darker border and a white question mark, drawn with 4x4 supersampling."""
    grey, border, white = (150, 150, 150), (110, 110, 110), (255, 255, 255)
    cx, h = width / 2, height
    radius, thick = h * 0.18, h * 0.1
    arc_cy = h * 0.33
    stem_top, stem_bottom = arc_cy + radius, h * 0.6
    dot_cy, dot_r = h * 0.77, thick * 0.68

    def ink(x, y):
        # The hook: a ring around (cx, arc_cy) from just below its left side, over the top, down to its bottom.
        dx, dy = x - cx, y - arc_cy
        angle = math.degrees(math.atan2(-dy, dx))  # 0 = right, 90 = up
        if abs(math.hypot(dx, dy) - radius) <= thick / 2 and not -160 < angle < -90:
            return True
        # The stem below the hook, and the dot.
        if seg_dist(x, y, cx, stem_top, cx, stem_bottom) <= thick / 2:
            return True
        return math.hypot(x - cx, y - dot_cy) <= dot_r

    rows = []
    edge = max(1, round(height / 40))
    for py in range(height):
        row = []
        for px in range(width):
            base = border if px < edge or py < edge or px >= width - edge or py >= height - edge else grey
            hits = sum(ink(px + (sx + 0.5) / 4, py + (sy + 0.5) / 4) for sx in range(4) for sy in range(4))
            t = hits / 16
            row.append(tuple(clamp(base[k] * (1 - t) + white[k] * t) for k in range(3)) + (255,))
        rows.append(row)
    return rows


def seg_dist(x, y, ax, ay, bx, by):
    vx, vy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy)))
    return math.hypot(x - (ax + t * vx), y - (ay + t * vy))


def table_codes():
    with open(TABLE, encoding="utf-8") as f:
        codes = re.findall(r'new\("([A-Z]{2})"', f.read())
    if len(codes) != 251:
        raise SystemExit(f"expected 251 rows in {TABLE}, found {len(codes)}")
    return codes


def main():
    if len(sys.argv) != 2:
        raise SystemExit(__doc__)
    source = sys.argv[1]
    os.makedirs(OUT, exist_ok=True)
    codes = [c for c in table_codes() if c != "XX"] + ["EU"]
    missing = [c for c in codes if not os.path.exists(os.path.join(source, c.lower() + ".png"))]
    if missing:
        raise SystemExit(f"no render for: {' '.join(missing)}")
    for code in codes:
        w, h, rows = read_png(os.path.join(source, code.lower() + ".png"))
        w, h, rows = scale(w, h, rows, WIDTH)
        write_png(os.path.join(OUT, code + ".png"), w, h, rows)
    write_png(os.path.join(OUT, "XX.png"), WIDTH, WIDTH * 2 // 3, draw_unknown(WIDTH, WIDTH * 2 // 3))
    total = sum(os.path.getsize(os.path.join(OUT, c + ".png")) for c in codes + ["XX"])
    print(f"{len(codes) + 1} flags, {total // 1024} KiB")


if __name__ == "__main__":
    main()
