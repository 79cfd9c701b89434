#!/usr/bin/python3
"""Draws the card table's animated effects and its lettered pictures with Pillow (Debian's python3-pil).

- src/Client/Assets/Effects/NAME-N.png: the frames of each table effect (a word that springs up over a
  burst of rays, with the effect's own motif), played in order by the table's sprite animations;
- src/Client/Assets/InGame/month-NN.png: the month discs of the first pick (13 is the bonus cards);
- src/Client/Assets/InGame/go-N.png: the go count badges of the go popup;
- src/Client/Assets/InGame/mode-N.png: the game mode pictures (single play, private room, match).

Run from anywhere: /usr/bin/python3 scripts/make-table-effects.py
The outputs are committed; running again gives the same bytes (no randomness, no time stamps).
"""
import math
import os

from PIL import Image, ImageDraw, ImageFont

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
EFFECTS = os.path.join(ROOT, "src", "Client", "Assets", "Effects")
INGAME = os.path.join(ROOT, "src", "Client", "Assets", "InGame")
FONT = os.path.join(ROOT, "assets", "fonts", "NanumGothicBold.ttf")

# Frame size of the effects, in pixels. The table shows its centre effects at 1.6 times this size (three fifths
# of a 1280-wide window), so the frames stay at this size: decoded, each costs its size four times over.
W, H = 480, 180
FRAMES = 8
SS = 2  # drawn at twice the size, then scaled down for smooth edges

# The word's size over the frames: it springs past its size and settles.
SCALES = [0.35, 0.7, 1.05, 1.18, 1.08, 0.97, 1.02, 1.0]


def font(size):
    return ImageFont.truetype(FONT, size)


def save(image, folder, name):
    """Saves with a 255-colour palette (alpha kept), which keeps the many frames small."""
    os.makedirs(folder, exist_ok=True)
    image.quantize(colors=255, method=Image.Quantize.FASTOCTREE, dither=Image.Dither.NONE).save(os.path.join(folder, name), optimize=True)


def radial_fade(size):
    """An alpha mask that is whole in the middle and fades out before the frame's edges."""
    w, h = size
    small = Image.new("L", (w // 8, h // 8), 0)
    px = small.load()
    for y in range(small.height):
        for x in range(small.width):
            dx = (x + 0.5) / small.width * 2 - 1
            dy = (y + 0.5) / small.height * 2 - 1
            d = math.sqrt(dx * dx + dy * dy)
            px[x, y] = int(255 * max(0.0, min(1.0, (1.0 - d) / 0.45)))
    return small.resize(size, Image.BILINEAR)


def rays(draw, cx, cy, radius, count, turn, colour):
    for k in range(count):
        a0 = (k / count + turn) * 2 * math.pi
        a1 = a0 + math.pi / count * 0.9
        draw.polygon([(cx, cy), (cx + radius * math.cos(a0), cy + radius * math.sin(a0) * 0.55),
                      (cx + radius * math.cos(a1), cy + radius * math.sin(a1) * 0.55)], fill=colour)


def word(image, text, size, fill, outline, scale, dy=0):
    """The effect's word, centred, scaled about its centre."""
    if scale <= 0:
        return
    f = font(max(8, int(size * scale * SS)))
    draw = ImageDraw.Draw(image)
    box = draw.textbbox((0, 0), text, font=f, stroke_width=int(5 * SS * scale) + 1)
    tw, th = box[2] - box[0], box[3] - box[1]
    x = (image.width - tw) / 2 - box[0]
    y = (image.height - th) / 2 - box[1] + dy * SS
    draw.text((x + 4 * SS, y + 5 * SS), text, font=f, fill=(0, 0, 0, 110), stroke_width=int(5 * SS * scale) + 1, stroke_fill=(0, 0, 0, 110))
    draw.text((x, y), text, font=f, fill=fill, stroke_width=int(5 * SS * scale) + 1, stroke_fill=outline)


def sparkle(draw, x, y, r, colour):
    draw.polygon([(x, y - r), (x + r * 0.25, y - r * 0.25), (x + r, y), (x + r * 0.25, y + r * 0.25),
                  (x, y + r), (x - r * 0.25, y + r * 0.25), (x - r, y), (x - r * 0.25, y - r * 0.25)], fill=colour)


# Motifs: small drawings beside the word, one per kind of effect; t runs from 0 to 1 over the frames.
def motif_ppeok(d, t, w, h):
    for k in range(3):  # three cards stuck together
        x = w * 0.13 + k * 14 * SS
        d.rounded_rectangle([x, h * 0.3 - k * 6 * SS, x + 34 * SS, h * 0.3 + 50 * SS - k * 6 * SS], 4 * SS,
                            fill=(250, 246, 230, 255), outline=(120, 30, 30, 255), width=2 * SS)


def motif_cards_fly(d, t, w, h):
    for k in range(2):
        x = w * (0.08 + 0.06 * k) + t * 40 * SS
        d.rounded_rectangle([x, h * 0.28 + k * 10 * SS, x + 34 * SS, h * 0.28 + 52 * SS + k * 10 * SS], 4 * SS,
                            fill=(250, 246, 230, 255), outline=(30, 30, 30, 255), width=2 * SS)


def motif_sweep(d, t, w, h):
    for k in range(5):
        y = h * (0.2 + 0.15 * k)
        d.line([(w * 0.05, y), (w * (0.05 + 0.25 * t) + 20 * SS, y - 8 * SS)], fill=(255, 255, 255, 170), width=3 * SS)


def motif_bomb(d, t, w, h):
    cx, cy, r = w * 0.16, h * 0.58, 30 * SS
    d.ellipse([cx - r, cy - r, cx + r, cy + r], fill=(30, 30, 30, 255))
    d.line([(cx + r * 0.6, cy - r * 0.7), (cx + r, cy - r * 1.3)], fill=(160, 120, 60, 255), width=4 * SS)
    sparkle(d, cx + r * 1.05, cy - r * 1.4, (10 + 8 * math.sin(t * 12)) * SS, (255, 200, 40, 255))


def motif_shake(d, t, w, h):
    for k in range(3):
        y = h * (0.3 + 0.2 * k)
        pts = [(w * 0.06 + i * 4 * SS, y + 6 * SS * math.sin(i * 0.9 + t * 9)) for i in range(20)]
        d.line(pts, fill=(255, 230, 120, 255), width=3 * SS)


def motif_brights(count):
    def draw(d, t, w, h):
        for k in range(count):
            cx = w * 0.5 + (k - (count - 1) / 2) * 46 * SS
            cy = h * 0.12 + 4 * SS * math.sin(t * 6 + k)
            r = 15 * SS
            d.ellipse([cx - r, cy - r, cx + r, cy + r], fill=(230, 50, 40, 255), outline=(255, 240, 200, 255), width=2 * SS)
    return draw


def motif_birds(d, t, w, h):
    for k in range(3):
        x = w * (0.06 + 0.08 * k) + t * 30 * SS
        y = h * (0.3 + 0.18 * k)
        d.polygon([(x, y), (x + 14 * SS, y + 10 * SS), (x + 28 * SS, y), (x + 14 * SS, y + 18 * SS)], fill=(255, 250, 235, 255), outline=(60, 40, 30, 255))


def motif_ribbon(colour):
    def draw(d, t, w, h):
        for k in range(3):
            x = w * 0.05 + k * 20 * SS
            y = h * 0.22 + k * 8 * SS
            d.rectangle([x, y, x + 14 * SS, y + 70 * SS], fill=colour, outline=(40, 20, 20, 255), width=2 * SS)
    return draw


def motif_flame(d, t, w, h):
    for k in range(3):
        cx = w * (0.08 + 0.05 * k)
        top = h * (0.15 + 0.05 * math.sin(t * 10 + k))
        d.polygon([(cx - 14 * SS, h * 0.8), (cx, top), (cx + 14 * SS, h * 0.8)], fill=(255, 140 + 30 * k, 30, 230))


def motif_stop(d, t, w, h):
    cx, cy, r = w * 0.13, h * 0.5, 34 * SS
    pts = [(cx + r * math.cos(math.pi / 8 + k * math.pi / 4), cy + r * math.sin(math.pi / 8 + k * math.pi / 4)) for k in range(8)]
    d.polygon(pts, fill=(200, 30, 30, 255), outline=(255, 255, 255, 255))


def motif_none(d, t, w, h):
    pass


# name, word, word colour, outline, ray colour, motif
EFFECT_LIST = [
    ("ppeok", "뻑!", (255, 235, 90, 255), (140, 20, 20, 255), (255, 120, 60, 150), motif_ppeok),
    ("self-ppeok", "자뻑!", (255, 235, 90, 255), (140, 20, 20, 255), (255, 90, 160, 150), motif_ppeok),
    ("get-ppeok", "뻑 먹기!", (255, 250, 220, 255), (30, 90, 30, 255), (120, 230, 120, 150), motif_cards_fly),
    ("ddadak", "따닥!", (255, 250, 220, 255), (20, 60, 140, 255), (90, 170, 255, 150), motif_cards_fly),
    ("jjok", "쪽!", (255, 200, 220, 255), (150, 20, 80, 255), (255, 150, 200, 150), motif_cards_fly),
    ("clear-field", "싹쓸이!", (255, 255, 255, 255), (20, 100, 120, 255), (120, 240, 255, 150), motif_sweep),
    ("bomb", "폭탄!", (255, 220, 60, 255), (120, 20, 10, 255), (255, 90, 20, 170), motif_bomb),
    ("shake", "흔들기!", (255, 240, 150, 255), (110, 60, 10, 255), (255, 200, 80, 150), motif_shake),
    ("gwang3", "삼광!", (255, 230, 80, 255), (120, 30, 10, 255), (255, 210, 60, 160), motif_brights(3)),
    ("bigwang", "비삼광!", (220, 230, 255, 255), (30, 40, 110, 255), (150, 170, 255, 160), motif_brights(3)),
    ("gwang4", "사광!", (255, 230, 80, 255), (120, 30, 10, 255), (255, 210, 60, 170), motif_brights(4)),
    ("gwang5", "오광!", (255, 240, 120, 255), (140, 10, 10, 255), (255, 230, 90, 190), motif_brights(5)),
    ("godori", "고도리!", (255, 250, 230, 255), (90, 50, 20, 255), (200, 170, 120, 150), motif_birds),
    ("hongdan", "홍단!", (255, 220, 220, 255), (170, 20, 30, 255), (240, 70, 80, 160), motif_ribbon((220, 40, 50, 255))),
    ("cheongdan", "청단!", (220, 235, 255, 255), (20, 50, 150, 255), (80, 130, 240, 160), motif_ribbon((40, 80, 200, 255))),
    ("chodan", "초단!", (230, 255, 220, 255), (140, 20, 30, 255), (120, 200, 90, 160), motif_ribbon((200, 50, 50, 255))),
    ("stop", "스톱!", (255, 255, 255, 255), (150, 10, 10, 255), (255, 80, 80, 150), motif_stop),
    ("first-win", "선!", (255, 230, 80, 255), (120, 30, 10, 255), (255, 210, 60, 170), motif_none),
    ("first-lose", "후", (220, 220, 230, 255), (40, 40, 60, 255), (160, 160, 190, 120), motif_none),
]

GO_COUNTS = 10
FADE = radial_fade((W * SS, H * SS))


def effect_frames(name, text, fill, outline, ray, motif, size=110):
    for i in range(FRAMES):
        t = i / (FRAMES - 1)
        image = Image.new("RGBA", (W * SS, H * SS), (0, 0, 0, 0))
        draw = ImageDraw.Draw(image)
        # The burst grows, then turns slowly.
        radius = (0.3 + 0.7 * min(1.0, t * 1.6)) * W * 0.55 * SS
        rays(draw, W * SS / 2, H * SS / 2, radius, 14, t * 0.08, ray)
        image.putalpha(Image.composite(image.getchannel("A"), Image.new("L", image.size, 0), FADE))
        glow = Image.new("RGBA", image.size, (0, 0, 0, 0))
        # The dark ground under the word spans most of the frame: the effect reads as one large sign.
        ImageDraw.Draw(glow).ellipse([W * SS * 0.05, H * SS * 0.1, W * SS * 0.95, H * SS * 0.9], fill=(0, 0, 0, 120))
        image = Image.alpha_composite(glow, image)
        draw = ImageDraw.Draw(image)
        motif(draw, t, W * SS, H * SS)
        for k in range(6):
            a = k / 6 * 2 * math.pi + t * 2
            reach = (0.25 + 0.2 * t) * W * SS
            sparkle(draw, W * SS / 2 + reach * math.cos(a), H * SS / 2 + reach * 0.45 * math.sin(a),
                    (6 + 6 * math.sin(t * math.pi + k)) * SS, (255, 255, 230, 230))
        word(image, text, size, fill, outline, SCALES[i])
        save(image.resize((W, H), Image.LANCZOS), EFFECTS, f"{name}-{i}.png")


def result_frames(name, colours, falling):
    """The result panel's strip: confetti bursting for a win, grey rain for a loss; no words."""
    w, h = 460, 80
    for i in range(FRAMES):
        t = i / (FRAMES - 1)
        image = Image.new("RGBA", (w * SS, h * SS), (0, 0, 0, 0))
        draw = ImageDraw.Draw(image)
        for k in range(36):
            seed = (k * 7919) % 101 / 101
            x = (k + 0.5) / 36 * w * SS
            if falling:
                y = ((seed + t * 0.8) % 1.0) * h * SS
                draw.line([(x, y), (x - 3 * SS, y + 12 * SS)], fill=colours[k % len(colours)], width=2 * SS)
            else:
                spread = 0.15 + 0.85 * t
                cx, cy = w * SS / 2, h * SS * 0.9
                px = cx + (x - cx) * spread
                py = cy - (0.2 + 0.8 * seed) * h * SS * spread * (1.2 - 0.4 * t)
                r = (3 + 3 * seed) * SS
                draw.rectangle([px - r, py - r * 0.6, px + r, py + r * 0.6], fill=colours[k % len(colours)])
        save(image.resize((w, h), Image.LANCZOS), EFFECTS, f"{name}-{i}.png")


MONTH_COLOURS = [
    (196, 40, 48), (214, 92, 146), (230, 120, 40), (120, 86, 170), (60, 120, 200), (200, 60, 110),
    (150, 110, 40), (90, 90, 110), (200, 150, 20), (190, 70, 30), (70, 150, 90), (60, 80, 140), (20, 20, 20),
]


def month_disc(month):
    """A round badge with the month's number, as the first pick shows beside each seat's card."""
    size = 56
    image = Image.new("RGBA", (size * SS, size * SS), (0, 0, 0, 0))
    draw = ImageDraw.Draw(image)
    colour = MONTH_COLOURS[month - 1]
    draw.ellipse([1 * SS, 1 * SS, (size - 1) * SS, (size - 1) * SS], fill=(255, 245, 215, 255))
    draw.ellipse([4 * SS, 4 * SS, (size - 4) * SS, (size - 4) * SS], fill=colour + (255,))
    text = "보너스" if month == 13 else f"{month}월"
    f = font((15 if month == 13 else 20) * SS)
    box = draw.textbbox((0, 0), text, font=f)
    draw.text(((size * SS - (box[2] - box[0])) / 2 - box[0], (size * SS - (box[3] - box[1])) / 2 - box[1]), text,
              font=f, fill=(255, 255, 255, 255))
    save(image.resize((size, size), Image.LANCZOS), INGAME, f"month-{month:02d}.png")


def badge(name, text, back, size=(120, 48), text_size=28):
    w, h = size
    image = Image.new("RGBA", (w * SS, h * SS), (0, 0, 0, 0))
    draw = ImageDraw.Draw(image)
    draw.rounded_rectangle([0, 0, w * SS - 1, h * SS - 1], h * SS // 2, fill=(255, 240, 200, 255))
    draw.rounded_rectangle([3 * SS, 3 * SS, w * SS - 3 * SS, h * SS - 3 * SS], h * SS // 2 - 3 * SS, fill=back + (255,))
    f = font(text_size * SS)
    box = draw.textbbox((0, 0), text, font=f)
    draw.text(((w * SS - (box[2] - box[0])) / 2 - box[0], (h * SS - (box[3] - box[1])) / 2 - box[1]), text,
              font=f, fill=(255, 255, 255, 255), stroke_width=SS, stroke_fill=(60, 20, 10, 255))
    save(image.resize((w, h), Image.LANCZOS), INGAME, name)


def main():
    for name, text, fill, outline, ray, motif in EFFECT_LIST:
        effect_frames(name, text, fill, outline, ray, motif)
    for n in range(1, GO_COUNTS + 1):
        effect_frames(f"go{n}", f"{n}고!", (255, 240, 120, 255), (150, 50, 0, 255), (255, 150, 40, 160), motif_flame)
    result_frames("win", [(255, 210, 60, 255), (240, 70, 80, 255), (90, 170, 255, 255), (120, 220, 120, 255)], falling=False)
    result_frames("lose", [(150, 160, 180, 255), (110, 120, 140, 255)], falling=True)
    for month in range(1, 14):
        month_disc(month)
    # Badge n shows the go that the player would call now: the first go is "1고".
    for n in range(GO_COUNTS):
        badge(f"go-{n}.png", f"{n + 1}고", (200, 90, 20))
    for mode, text, back in [(0, "혼자 하기", (40, 120, 80)), (1, "친구와 하기", (120, 60, 150)), (2, "함께 하기", (40, 90, 170))]:
        badge(f"mode-{mode}.png", text, back, size=(160, 40), text_size=22)


if __name__ == "__main__":
    main()
