#!/usr/bin/env python3
"""Draws the card table's small pictures (hint marks, chips) (standard library only).

Run from anywhere: python3 scripts/make-table-pictures.py
The outputs are committed under src/Client/Assets/InGame; running again gives the same bytes.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Client", "Assets", "InGame")


class Picture:
    """An RGBA picture, transparent at first, drawn with 4x4 supersampling for smooth edges."""

    def __init__(self, width, height):
        self.w, self.h = width, height
        self.px = [[(0, 0, 0, 0)] * width for _ in range(height)]

    def fill(self, inside, color):
        for y in range(self.h):
            for x in range(self.w):
                hits = sum(1 for sy in range(4) for sx in range(4) if inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4))
                if hits == 0:
                    continue
                a = color[3] / 255 * hits / 16
                r0, g0, b0, a0 = self.px[y][x]
                out_a = a + a0 / 255 * (1 - a)
                mix = lambda c, c0: int((c * a + c0 * a0 / 255 * (1 - a)) / out_a) if out_a > 0 else 0
                self.px[y][x] = (mix(color[0], r0), mix(color[1], g0), mix(color[2], b0), int(out_a * 255))

    def save(self, name):
        raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in self.px)

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        with open(os.path.join(OUT, name), "wb") as f:
            f.write(png)


def in_polygon(points):
    def inside(x, y):
        hit = False
        j = len(points) - 1
        for i, (xi, yi) in enumerate(points):
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                hit = not hit
            j = i
        return hit
    return inside


def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def arrow(name, color, outline=(20, 20, 20, 255)):
    """A down-pointing arrow that marks a hand card: the picture lies over the card's top edge."""
    p = Picture(40, 32)
    shape = [(12, 1), (28, 1), (28, 14), (38, 14), (20, 31), (2, 14), (12, 14)]
    p.fill(in_polygon([(x + dx, y + dy) for x, y in shape for dx, dy in [(0, 0)]]), outline)
    inner = [(14, 3), (26, 3), (26, 16), (33, 16), (20, 28), (7, 16), (14, 16)]
    p.fill(in_polygon(inner), color)
    p.save(name)


def prism_arrow(name):
    p = Picture(40, 32)
    p.fill(in_polygon([(12, 1), (28, 1), (28, 14), (38, 14), (20, 31), (2, 14), (12, 14)]), (20, 20, 20, 255))
    bands = [(235, 70, 70, 255), (245, 170, 40, 255), (240, 230, 60, 255), (70, 200, 90, 255), (60, 140, 240, 255), (160, 90, 230, 255)]
    inner = in_polygon([(14, 3), (26, 3), (26, 16), (33, 16), (20, 28), (7, 16), (14, 16)])
    for i, color in enumerate(bands):
        top, bottom = 3 + i * 25 / len(bands), 3 + (i + 1) * 25 / len(bands)
        p.fill(lambda x, y, t=top, b=bottom: t <= y < b and inner(x, y), color)
    p.save(name)


def shake_mark(name):
    """Three short waves: the hand may shake this month."""
    p = Picture(40, 32)
    p.fill(circle(20, 16, 15), (30, 30, 30, 255))
    p.fill(circle(20, 16, 13), (250, 200, 60, 255))
    for row in (9, 16, 23):
        p.fill(lambda x, y, r=row: abs(y - (r + 2.2 * math.sin((x - 8) / 2.2))) < 1.4 and 9 <= x <= 31, (120, 60, 10, 255))
    p.save(name)


def bomb_mark(name):
    p = Picture(40, 32)
    p.fill(circle(18, 19, 12), (25, 25, 25, 255))
    p.fill(circle(14, 15, 3.5), (120, 120, 120, 255))
    p.fill(in_polygon([(24, 9), (28, 5), (30, 7), (26, 11)]), (150, 110, 60, 255))
    p.fill(circle(31, 4, 3.5), (250, 160, 30, 255))
    p.fill(circle(31, 4, 1.8), (255, 240, 120, 255))
    p.save(name)


def chip(name, face, edge):
    p = Picture(28, 28)
    p.fill(circle(14, 14, 13.5), edge)
    p.fill(circle(14, 14, 11), face)
    for k in range(8):
        a = k * math.pi / 4
        cx, cy = 14 + 12.2 * math.cos(a), 14 + 12.2 * math.sin(a)
        p.fill(circle(cx, cy, 1.6), (250, 250, 250, 255))
    p.fill(circle(14, 14, 6), (250, 250, 250, 200))
    p.save(name)


def main():
    os.makedirs(OUT, exist_ok=True)
    arrow("hint-gray.png", (165, 165, 165, 255))
    arrow("hint-blue.png", (70, 150, 245, 255))
    prism_arrow("hint-prism.png")
    shake_mark("hint-shake.png")
    bomb_mark("hint-bomb.png")
    chip("chip-0.png", (150, 40, 160, 255), (90, 20, 100, 255))
    chip("chip-1.png", (30, 30, 30, 255), (200, 170, 60, 255))
    chip("chip-2.png", (40, 110, 200, 255), (20, 60, 130, 255))
    chip("chip-3.png", (210, 50, 50, 255), (130, 25, 25, 255))


if __name__ == "__main__":
    main()
