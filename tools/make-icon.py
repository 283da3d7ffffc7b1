#!/usr/bin/env python3
"""Draws the game's icon (a wooden board tile with a golden cross and a die's pips) with the
standard library only, and writes it as PNG sizes, a Windows .ico and a macOS .icns:
    python3 tools/make-icon.py            # writes assets/icon/
"""
import math, os, struct, sys, zlib

def png(size, pixels):
    raw = b"".join(b"\0" + bytes(pixels[y * size * 4:(y + 1) * size * 4]) for y in range(size))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def coverage(fx, fy, inside, samples=4):
    hit = 0
    for sy in range(samples):
        for sx in range(samples):
            if inside(fx + (sx + 0.5) / samples, fy + (sy + 0.5) / samples):
                hit += 1
    return hit / (samples * samples)

def draw(size):
    s = float(size)
    px = bytearray(size * size * 4)
    r = 0.18 * s                       # corner radius of the tile
    m = 0.04 * s                       # margin
    def tile(x, y):
        cx = min(max(x, m + r), s - m - r)
        cy = min(max(y, m + r), s - m - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r and m <= x <= s - m and m <= y <= s - m
    arm, bar = 0.09 * s, 0.52 * s
    def cross(x, y):
        cx, cy = s / 2, s * 0.47
        vertical = abs(x - cx) <= arm and cy - bar * 0.62 <= y <= cy + bar * 0.78
        horizontal = abs(y - (cy - bar * 0.22)) <= arm and abs(x - cx) <= bar * 0.38
        return vertical or horizontal
    pips = [(0.22, 0.22), (0.78, 0.22), (0.22, 0.78), (0.78, 0.78)]
    def pip(x, y):
        return any((x - a * s) ** 2 + (y - b * s) ** 2 <= (0.055 * s) ** 2 for a, b in pips)
    for y in range(size):
        for x in range(size):
            a = coverage(x, y, tile)
            if a == 0:
                continue
            t = y / s
            col = [int(150 - 40 * t), int(38 - 10 * t), int(30 - 8 * t)]   # deep red, darker below
            c = coverage(x, y, cross)
            gold = (236, 188, 72)
            col = [int(col[i] * (1 - c) + gold[i] * c) for i in range(3)]
            p = coverage(x, y, pip)
            col = [int(col[i] * (1 - p) + 250 * p) for i in range(3)]
            i = (y * size + x) * 4
            px[i:i + 4] = bytes(col + [int(255 * a)])
    return png(size, px)

def ico(images):
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    return head + entries + blobs

def icns(images):
    kinds = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[size] + struct.pack(">I", 8 + len(data)) + data for size, data in images if size in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body

def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "assets", "icon")
    os.makedirs(out, exist_ok=True)
    images = [(n, draw(n)) for n in (16, 32, 48, 64, 128, 256, 512)]
    by = dict(images)
    with open(os.path.join(out, "mirel-256.png"), "wb") as f:
        f.write(by[256])
    with open(os.path.join(out, "mirel.ico"), "wb") as f:
        f.write(ico([(n, by[n]) for n in (16, 32, 48, 256)]))
    with open(os.path.join(out, "mirel.icns"), "wb") as f:
        f.write(icns(images))

if __name__ == "__main__":
    main()
