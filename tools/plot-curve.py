#!/usr/bin/env python3
"""Draws the difficulty curve as a PNG: each generated level's win share (its hardest building's) against its
number, beside the share the plan aims at. Reads the CSV the curve bench writes (--csv=FILE) and needs nothing but
the standard library.

    python3 tools/plot-curve.py curve.csv docs/difficulty-curve.png
"""
import csv
import math
import struct
import sys
import zlib

W, H = 900, 540
LEFT, RIGHT, TOP, BOTTOM = 90, 30, 50, 70

# A 3x5 pixel font: enough for the axes and the title.
FONT = {
    "0": "111101101101111", "1": "010110010010111", "2": "111001111100111", "3": "111001111001111",
    "4": "101101111001001", "5": "111100111001111", "6": "111100111101111", "7": "111001001001001",
    "8": "111101111101111", "9": "111101111001111", "%": "101001010100101", ".": "000000000000010",
    " ": "000000000000000", "-": "000000111000000", ",": "000000000010100", ":": "000010000010000",
    "A": "010101111101101", "B": "110101110101110", "C": "011100100100011", "D": "110101101101110",
    "E": "111100110100111", "F": "111100110100100", "G": "011100101101011", "H": "101101111101101",
    "I": "111010010010111", "L": "100100100100111", "M": "101111111101101", "N": "110101101101101",
    "O": "010101101101010", "P": "110101110100100", "R": "110101110101101", "S": "011100010001110",
    "T": "111010010010010", "U": "101101101101111", "V": "101101101101010", "W": "101101111111101",
    "Y": "101101010010010", "K": "101101110101101",
}


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray([255] * (w * h * 3))

    def dot(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = (y * self.w + x) * 3
            self.px[i:i + 3] = bytes(c)

    def rect(self, x0, y0, x1, y1, c):
        for y in range(int(y0), int(y1) + 1):
            for x in range(int(x0), int(x1) + 1):
                self.dot(x, y, c)

    def line(self, x0, y0, x1, y1, c, width=1):
        steps = int(max(abs(x1 - x0), abs(y1 - y0))) + 1
        for s in range(steps + 1):
            t = s / steps
            x, y = x0 + (x1 - x0) * t, y0 + (y1 - y0) * t
            self.rect(x - width // 2, y - width // 2, x + width // 2, y + width // 2, c)

    def text(self, x, y, s, c, scale=2):
        for ch in s.upper():
            glyph = FONT.get(ch, FONT[" "])
            for i, bit in enumerate(glyph):
                if bit == "1":
                    gx, gy = i % 3, i // 3
                    self.rect(x + gx * scale, y + gy * scale, x + gx * scale + scale - 1, y + gy * scale + scale - 1, c)
            x += 4 * scale

    def png(self, path):
        raw = b"".join(b"\x00" + bytes(self.px[y * self.w * 3:(y + 1) * self.w * 3]) for y in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n")
            f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0)))
            f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
            f.write(chunk(b"IEND", b""))


def main(source, target):
    rows = [r for r in csv.DictReader(open(source)) if int(r["level"]) >= 9]
    levels = [int(r["level"]) for r in rows]
    shares = [float(r["winshare"]) for r in rows]
    plans = [float(r["plan"]) for r in rows] if rows and "plan" in rows[0] else []
    top = max(0.12, max(shares + plans) * 1.1)
    x0, x1 = min(levels), max(levels)

    def sx(level):
        return LEFT + (level - x0) / max(1, x1 - x0) * (W - LEFT - RIGHT)

    def sy(share):
        return H - BOTTOM - share / top * (H - TOP - BOTTOM)

    c = Canvas(W, H)
    grey, dark, blue, orange = (225, 225, 225), (60, 60, 60), (40, 90, 200), (230, 120, 30)
    step = 0.02 if top <= 0.2 else 0.05
    tick = 0.0
    while tick <= top + 1e-9:
        c.line(LEFT, sy(tick), W - RIGHT, sy(tick), grey)
        c.text(20, sy(tick) - 5, f"{tick * 100:.0f}%", dark)
        tick += step
    for level in range(x0, x1 + 1):
        if level % 5 == 0 or level == x0:
            c.line(sx(level), H - BOTTOM, sx(level), H - BOTTOM + 6, dark)
            c.text(sx(level) - 8, H - BOTTOM + 12, str(level), dark)
    c.line(LEFT, TOP, LEFT, H - BOTTOM, dark, 2)
    c.line(LEFT, H - BOTTOM, W - RIGHT, H - BOTTOM, dark, 2)
    c.text(LEFT, 15, "WIN SHARE OF THE HARDEST BUILDING BY LEVEL", dark, 3)
    c.text(W // 2 - 40, H - 25, "LEVEL", dark)
    if plans:
        for a, b in zip(range(len(levels)), range(1, len(levels))):
            c.line(sx(levels[a]), sy(plans[a]), sx(levels[b]), sy(plans[b]), orange, 2)
        c.text(W - RIGHT - 160, TOP + 5, "- PLAN", orange)
    for a, b in zip(range(len(levels)), range(1, len(levels))):
        c.line(sx(levels[a]), sy(shares[a]), sx(levels[b]), sy(shares[b]), blue)
    for level, share in zip(levels, shares):
        c.rect(sx(level) - 3, sy(share) - 3, sx(level) + 3, sy(share) + 3, blue)
    c.text(W - RIGHT - 160, TOP + 25, "- MEASURED", blue)
    c.png(target)


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    main(sys.argv[1], sys.argv[2])
