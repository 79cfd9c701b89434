#!/usr/bin/python3
"""Draws the side screens' pictures: the ranking's gold, silver and bronze medals (Pillow, python3-pil).

Run from anywhere: /usr/bin/python3 scripts/make-side-pictures.py
The outputs are committed under src/Client/Assets/Side; running again gives the same bytes.
"""
import os

from PIL import Image, ImageDraw, ImageFont

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Client", "Assets", "Side")
FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
SIZE = 72
SCALE = 4  # drawn four times larger, then reduced, for smooth edges

# face, rim (darker), shine (lighter), numeral colour
METALS = {
    1: ((242, 190, 48), (168, 116, 18), (255, 236, 150), (120, 78, 8)),
    2: ((200, 205, 214), (100, 106, 120), (245, 247, 252), (70, 76, 88)),
    3: ((206, 128, 64), (128, 70, 30), (240, 182, 130), (88, 44, 16)),
}
RIBBONS = ((178, 38, 44), (36, 72, 160))


def medal(rank):
    face, rim, shine, ink = METALS[rank]
    s = SIZE * SCALE
    big = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    draw = ImageDraw.Draw(big)
    u = SCALE

    # A short two-coloured ribbon, meeting behind the medal's top.
    draw.polygon([(22 * u, 0), (34 * u, 0), (40 * u, 24 * u), (28 * u, 24 * u)], fill=RIBBONS[0])
    draw.polygon([(38 * u, 0), (50 * u, 0), (44 * u, 24 * u), (32 * u, 24 * u)], fill=RIBBONS[1])

    # The medal: rim, face, an inner ring and a soft shine at the upper left.
    cx, cy, r = 36 * u, 43 * u, 28 * u
    draw.ellipse([cx - r, cy - r, cx + r, cy + r], fill=rim)
    draw.ellipse([cx - r + 4 * u, cy - r + 4 * u, cx + r - 4 * u, cy + r - 4 * u], fill=face)
    draw.ellipse([cx - r + 7 * u, cy - r + 7 * u, cx + r - 7 * u, cy + r - 7 * u], outline=rim, width=u)
    gloss = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    ImageDraw.Draw(gloss).ellipse([cx - 19 * u, cy - 21 * u, cx + 3 * u, cy - 6 * u], fill=shine + (150,))
    big = Image.alpha_composite(big, gloss)
    draw = ImageDraw.Draw(big)

    font = ImageFont.truetype(FONT, 31 * u)
    draw.text((cx, cy + u), str(rank), font=font, fill=ink, anchor="mm")
    return big.resize((SIZE, SIZE), Image.LANCZOS)


def main():
    os.makedirs(OUT, exist_ok=True)
    for rank in METALS:
        medal(rank).save(os.path.join(OUT, "rank-medal-%d.png" % rank), optimize=False)


if __name__ == "__main__":
    main()
