#!/usr/bin/env python3
"""Draws the seeded banner and reward-ad pictures of the local servers (PNG, standard library only).

Run from anywhere: python3 scripts/make-pictures.py
The outputs are committed under src/Servers/Content/files; running again gives the same bytes.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Servers", "Content", "files")


class Canvas:
    def __init__(self, width, height, color=(0, 0, 0)):
        self.w, self.h = width, height
        self.rows = [bytearray(bytes(color) * width) for _ in range(height)]

    def span(self, y, x0, x1, color, alpha=1.0):
        if y < 0 or y >= self.h:
            return
        x0, x1 = max(0, int(x0)), min(self.w, int(x1))
        if x1 <= x0:
            return
        row = self.rows[y]
        if alpha >= 1.0:
            row[x0 * 3:x1 * 3] = bytes(color) * (x1 - x0)
            return
        for x in range(x0, x1):
            i = x * 3
            for c in range(3):
                row[i + c] = int(row[i + c] * (1 - alpha) + color[c] * alpha)

    def vertical_gradient(self, top, bottom):
        for y in range(self.h):
            t = y / max(1, self.h - 1)
            color = tuple(int(top[c] + (bottom[c] - top[c]) * t) for c in range(3))
            self.span(y, 0, self.w, color)

    def rect(self, x, y, w, h, color, alpha=1.0):
        for yy in range(int(y), int(y + h)):
            self.span(yy, x, x + w, color, alpha)

    def round_rect(self, x, y, w, h, r, color, alpha=1.0):
        for yy in range(int(y), int(y + h)):
            dy = 0
            if yy < y + r:
                dy = y + r - yy
            elif yy >= y + h - r:
                dy = yy - (y + h - r) + 1
            inset = r - math.sqrt(max(0.0, r * r - dy * dy)) if dy else 0
            self.span(yy, x + inset, x + w - inset, color, alpha)

    def circle(self, cx, cy, r, color, alpha=1.0):
        for yy in range(int(cy - r), int(cy + r) + 1):
            dy = yy - cy
            if abs(dy) > r:
                continue
            half = math.sqrt(r * r - dy * dy)
            self.span(yy, cx - half, cx + half, color, alpha)

    def ring(self, cx, cy, r_out, r_in, color):
        for yy in range(int(cy - r_out), int(cy + r_out) + 1):
            dy = yy - cy
            if abs(dy) > r_out:
                continue
            outer = math.sqrt(r_out * r_out - dy * dy)
            if abs(dy) < r_in:
                inner = math.sqrt(r_in * r_in - dy * dy)
                self.span(yy, cx - outer, cx - inner, color)
                self.span(yy, cx + inner, cx + outer, color)
            else:
                self.span(yy, cx - outer, cx + outer, color)

    def hills(self, base, amplitude, period, phase, color):
        for x in range(self.w):
            top = int(base - amplitude * (0.5 + 0.5 * math.sin(x / period + phase)))
            for yy in range(max(0, top), self.h):
                i = x * 3
                self.rows[yy][i:i + 3] = bytes(color)

    def save(self, name):
        raw = b"".join(b"\x00" + bytes(row) for row in self.rows)
        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        with open(os.path.join(OUT, name), "wb") as f:
            f.write(png)
        print(f"{name}: {self.w}x{self.h}, {len(png)} bytes")


def card(c, x, y, w, h, face):
    """A flower card: shadow, white border, red back or a simple face."""
    c.round_rect(x + 8, y + 10, w, h, 12, (0, 0, 0), 0.35)
    c.round_rect(x, y, w, h, 12, (245, 240, 228))
    c.round_rect(x + 6, y + 6, w - 12, h - 12, 8, face["ground"])
    for shape in face["shapes"]:
        kind = shape[0]
        if kind == "circle":
            _, fx, fy, fr, color = shape
            c.circle(x + fx * w, y + fy * h, fr * w, color)
        elif kind == "band":
            _, fy, fh, color = shape
            c.rect(x + 6, y + fy * h, w - 12, fh * h, color)


def chip_stack(c, cx, base, count, color, edge):
    for i in range(count):
        y = base - i * 14
        c.circle(cx, y + 6, 46, (0, 0, 0), 0.25)
        c.circle(cx, y, 46, edge)
        c.circle(cx, y, 38, color)
        c.ring(cx, y, 30, 24, edge)


MOON_CARD = {"ground": (196, 32, 38), "shapes": [("circle", 0.5, 0.35, 0.32, (250, 246, 230)), ("band", 0.72, 0.22, (25, 20, 20))]}
SUN_CARD = {"ground": (40, 90, 160), "shapes": [("circle", 0.5, 0.4, 0.3, (236, 60, 40)), ("band", 0.78, 0.12, (30, 110, 60))]}
PINE_CARD = {"ground": (235, 220, 200), "shapes": [("circle", 0.5, 0.3, 0.22, (200, 40, 40)), ("band", 0.55, 0.35, (20, 100, 50))]}
RIBBON_CARD = {"ground": (245, 236, 220), "shapes": [("band", 0.2, 0.5, (190, 30, 40)), ("circle", 0.5, 0.8, 0.14, (30, 60, 140))]}


def banner_season():
    c = Canvas(1200, 300)
    c.vertical_gradient((150, 20, 30), (250, 120, 60))
    c.circle(930, 120, 95, (252, 248, 232))
    c.circle(930, 120, 95, (255, 255, 255), 0.3)
    c.hills(260, 70, 90, 0.5, (60, 20, 25))
    c.hills(290, 50, 55, 2.0, (25, 10, 12))
    for i, face in enumerate([MOON_CARD, PINE_CARD, RIBBON_CARD]):
        card(c, 90 + i * 150, 60 + (i % 2) * 20, 120, 180, face)
    c.save("banner-season.png")


def banner_rooms():
    c = Canvas(1200, 300)
    c.vertical_gradient((18, 92, 58), (8, 52, 32))
    for i in range(12):
        c.circle(100 * i + 40, 150 + 60 * math.sin(i), 6, (255, 255, 255), 0.15)
    for i, face in enumerate([SUN_CARD, MOON_CARD, PINE_CARD, RIBBON_CARD, SUN_CARD]):
        card(c, 380 + i * 95, 70 + abs(2 - i) * 18, 120, 180, face)
    chip_stack(c, 170, 230, 5, (230, 190, 60), (140, 90, 20))
    chip_stack(c, 1040, 230, 4, (200, 40, 50), (240, 240, 240))
    c.save("banner-rooms.png")


def ad_slide(name, top, bottom, stacks, faces, progress):
    c = Canvas(1280, 720)
    c.vertical_gradient(top, bottom)
    for i in range(30):
        c.circle((i * 211) % 1280, (i * 137) % 720, 10 + i % 5 * 4, (255, 255, 255), 0.08)
    c.round_rect(140, 520, 1000, 120, 40, (0, 0, 0), 0.3)
    c.round_rect(150, 510, 980, 110, 36, (255, 214, 80))
    # How far the slideshow has come: a third more on every slide.
    c.round_rect(170, 530, int(940 * progress), 70, 28, (232, 120, 30))
    for x, count, color, edge in stacks:
        chip_stack(c, x, 430, count, color, edge)
    for i, face in enumerate(faces):
        card(c, 470 + i * 170, 120 + (i % 2) * 30, 150, 225, face)
    c.save(name)


def main():
    os.makedirs(OUT, exist_ok=True)
    banner_season()
    banner_rooms()
    ad_slide("ad-1.png", (30, 30, 80), (90, 40, 140), [(220, 6, (230, 190, 60), (140, 90, 20))], [MOON_CARD], 1 / 3)
    ad_slide("ad-2.png", (20, 70, 60), (40, 140, 100), [(200, 5, (230, 190, 60), (140, 90, 20)), (1080, 7, (200, 40, 50), (240, 240, 240))], [SUN_CARD, PINE_CARD], 2 / 3)
    ad_slide("ad-3.png", (120, 20, 30), (220, 90, 40), [(180, 8, (230, 190, 60), (140, 90, 20)), (1100, 9, (60, 120, 210), (240, 240, 240))], [MOON_CARD, SUN_CARD, RIBBON_CARD], 1.0)


if __name__ == "__main__":
    main()
