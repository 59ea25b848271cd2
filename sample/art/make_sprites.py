#!/usr/bin/env python3
"""Draws the sample restaurant's sprites into sample/content/spriteatlas/Restaurant/, the characters as separate
body parts (head, body, arm, leg) for their skinned templates, the ground's tile into
sample/content/prefabs/ground/, and the changed sprites of the sample's second release into
sample/content-v2/spriteatlas/Restaurant/.

The furniture and floors are soft shapes with smooth (anti-aliased) edges, a darker outline and a light top
edge, in a warm palette: the look of a tidy casual game. Run it again after changing a shape; the PNGs are
committed so packing needs no Python.
Only the standard library is used (PNG written by hand with zlib).
"""
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "spriteatlas", "Restaurant")
OUT_V2 = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content-v2", "spriteatlas", "Restaurant")

CLEAR = (0, 0, 0, 0)
SKIN = (241, 194, 150, 255)
WHITE = (250, 250, 246, 255)
GREY = (200, 204, 210, 255)
DARK = (40, 40, 48, 255)
WOOD = (150, 96, 52, 255)
WOOD_DARK = (104, 64, 34, 255)
STEEL = (130, 140, 150, 255)
STEEL_DARK = (84, 92, 102, 255)
FLAME = (250, 150, 40, 255)
SHIRT_GREEN = (70, 170, 100, 255)
SHIRT_PURPLE = (150, 90, 190, 255)
TROUSERS = (60, 70, 110, 255)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[CLEAR] * w for _ in range(h)]

    def rect(self, x, y, w, h, c):
        """Fills a rectangle; y counts from the top."""
        for yy in range(max(0, y), min(self.h, y + h)):
            for xx in range(max(0, x), min(self.w, x + w)):
                self.px[yy][xx] = c

    def disc(self, cx, cy, r, c):
        for yy in range(self.h):
            for xx in range(self.w):
                if (xx + 0.5 - cx) ** 2 + (yy + 0.5 - cy) ** 2 <= r * r:
                    self.px[yy][xx] = c

    # ---- smooth shapes: coverage from the distance to the edge, blended over what is there ----

    def blend(self, x, y, c, a):
        if a <= 0 or not (0 <= x < self.w and 0 <= y < self.h):
            return
        a = min(1.0, a) * c[3] / 255
        r, g, b, da = self.px[y][x]
        da = da / 255
        out = a + da * (1 - a)
        if out <= 0:
            return
        mix = lambda s, d: int(round((s * a + d * da * (1 - a)) / out))
        self.px[y][x] = (mix(c[0], r), mix(c[1], g), mix(c[2], b), int(round(out * 255)))

    def round_rect(self, x, y, w, h, r, c):
        """A rectangle with round corners of radius r (y from the top), smooth edges."""
        r = max(0.0, min(r, w / 2, h / 2))
        for yy in range(max(0, int(y) - 1), min(self.h, int(y + h) + 2)):
            for xx in range(max(0, int(x) - 1), min(self.w, int(x + w) + 2)):
                px, py = xx + 0.5, yy + 0.5
                qx = abs(px - (x + w / 2)) - (w / 2 - r)
                qy = abs(py - (y + h / 2)) - (h / 2 - r)
                outside = (max(qx, 0) ** 2 + max(qy, 0) ** 2) ** 0.5 + min(max(qx, qy), 0) - r
                self.blend(xx, yy, c, 0.5 - outside)

    def ellipse(self, cx, cy, rx, ry, c):
        for yy in range(max(0, int(cy - ry) - 1), min(self.h, int(cy + ry) + 2)):
            for xx in range(max(0, int(cx - rx) - 1), min(self.w, int(cx + rx) + 2)):
                dx, dy = (xx + 0.5 - cx) / rx, (yy + 0.5 - cy) / ry
                d = (dx * dx + dy * dy) ** 0.5
                self.blend(xx, yy, c, (1 - d) * min(rx, ry) + 0.5)

    def panel(self, x, y, w, h, r, fill, outline=None, light=None, border=3):
        """A soft panel: an outline, its fill and a lighter band along the top."""
        if outline:
            self.round_rect(x, y, w, h, r, outline)
            x, y, w, h, r = x + border, y + border, w - 2 * border, h - 2 * border, max(0, r - border)
        self.round_rect(x, y, w, h, r, fill)
        if light:
            self.round_rect(x + 2, y + 2, w - 4, max(2, h * 0.22), max(0, r - 2), light)

    def save(self, name):
        self.save_to(OUT, name)

    def save_to(self, folder, name):
        raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in self.px)

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, name + ".png"), "wb") as f:
            f.write(png)


# ---- character pieces: each body part its own sprite, skinned to one skeleton in the character templates ----

OUTLINE = (70, 48, 40, 255)
SKIN_SHADE = (222, 166, 124, 255)
CHEEK = (240, 140, 130, 255)
MOUTH = (150, 60, 60, 255)
HAIR_BROWN = (110, 70, 40, 255)
HAIR_GOLD = (235, 190, 90, 255)
HAIR_GOLD_DARK = (196, 146, 60, 255)
SCARF = (220, 70, 60, 255)
BUTTON = (190, 194, 200, 255)
CHECK_LIGHT = (120, 124, 134, 255)
CHECK_DARK = (80, 84, 96, 255)
SHOE = (52, 40, 36, 255)
SHIRT_GREEN_DARK = (44, 124, 70, 255)
SHIRT_PURPLE_DARK = (108, 60, 146, 255)


def ellipse(c, cx, cy, rx, ry, colour):
    for yy in range(c.h):
        for xx in range(c.w):
            if ((xx + 0.5 - cx) / rx) ** 2 + ((yy + 0.5 - cy) / ry) ** 2 <= 1:
                c.px[yy][xx] = colour


def rrect(c, x, y, w, h, r, colour):
    """A rectangle with rounded corners of radius r; y counts from the top."""
    for yy in range(max(0, y), min(c.h, y + h)):
        for xx in range(max(0, x), min(c.w, x + w)):
            dx = max(x + r - (xx + 0.5), (xx + 0.5) - (x + w - r), 0)
            dy = max(y + r - (yy + 0.5), (yy + 0.5) - (y + h - r), 0)
            if dx * dx + dy * dy <= r * r:
                c.px[yy][xx] = colour


def outlined_rrect(c, x, y, w, h, r, fill, line=OUTLINE):
    rrect(c, x, y, w, h, r, line)
    rrect(c, x + 2, y + 2, w - 4, h - 4, max(0, r - 2), fill)


def outlined_ellipse(c, cx, cy, rx, ry, fill, line=OUTLINE):
    ellipse(c, cx, cy, rx, ry, line)
    ellipse(c, cx, cy, rx - 2, ry - 2, fill)


def smile(c, cx, cy, half):
    """A friendly curve of a mouth, two pixels thick."""
    for dx in range(-half, half + 1):
        dy = round((dx * dx) / (half * 1.6))
        c.rect(cx + dx, cy - dy, 1, 2, MOUTH)


def face(c, cx, cy):
    outlined_ellipse(c, cx, cy, 16, 15, SKIN)
    ellipse(c, cx, cy + 6, 11, 5, SKIN)            # a soft chin, lighter than the outline
    c.rect(cx - 7, cy - 3, 3, 4, DARK)            # eyes
    c.rect(cx + 4, cy - 3, 3, 4, DARK)
    c.rect(cx - 6, cy - 3, 1, 1, WHITE)           # their sparkle
    c.rect(cx + 5, cy - 3, 1, 1, WHITE)
    ellipse(c, cx - 10, cy + 3, 3, 2, CHEEK)      # rosy cheeks
    ellipse(c, cx + 10, cy + 3, 3, 2, CHEEK)
    smile(c, cx, cy + 7, 5)


def chef_head():
    c = Canvas(48, 64)
    for bx, by, r in ((14, 12, 10), (34, 12, 10), (24, 9, 11)):   # the puffy top of the toque
        outlined_ellipse(c, bx, by, r, r - 1, WHITE, GREY)
    outlined_rrect(c, 10, 14, 28, 16, 3, WHITE, GREY)             # its band
    c.rect(12, 24, 24, 2, GREY)
    face(c, 24, 45)
    return c


def customer_head(hair, dark, bun):
    c = Canvas(48, 52)
    if bun:
        outlined_ellipse(c, 24, 8, 8, 7, hair, dark)
    outlined_ellipse(c, 24, 26, 20, 19, hair, dark)               # hair behind the face
    face(c, 24, 33)
    rrect(c, 9, 13, 30, 9, 4, hair)                               # fringe
    if not bun:
        c.rect(12, 20, 8, 3, hair)                                # a side parting
    return c


def body(fill, shade, chef):
    c = Canvas(40, 44)
    outlined_rrect(c, 0, 0, 40, 44, 9, fill, shade if not chef else GREY)
    if chef:
        for x in (13, 25):                                        # double-breasted buttons
            for y in (14, 24, 34):
                ellipse(c, x + 0.5, y + 0.5, 2, 2, BUTTON)
        for d in range(7):                                        # the neckerchief
            c.rect(13 + d, 2 + d, 14 - 2 * d, 1, SCARF)
    else:
        for d in range(6):                                        # a white collar
            c.rect(12 + d, 2 + d, 3, 1, WHITE)
            c.rect(25 - d, 2 + d, 3, 1, WHITE)
        c.rect(19, 8, 2, 26, shade)                               # the shirt's placket
        for y in (13, 21, 29):
            c.rect(19, y, 2, 2, WHITE)
        c.rect(2, 36, 36, 3, shade)                               # where it meets the belt
    return c


def arm(fill, shade):
    c = Canvas(12, 30)
    outlined_rrect(c, 0, 0, 12, 22, 5, fill, shade)
    c.rect(2, 17, 8, 2, shade)                                    # the cuff
    outlined_ellipse(c, 6, 24, 6, 6, SKIN, SKIN_SHADE)            # hand
    return c


def leg(chef):
    c = Canvas(14, 30)
    if chef:
        outlined_rrect(c, 0, 0, 14, 24, 3, CHECK_LIGHT, CHECK_DARK)
        for y in range(3, 22, 4):                                 # the chef's checked trousers
            for x in range(2 + (y // 4) % 2 * 2, 12, 4):
                c.rect(x, y, 2, 2, CHECK_DARK)
    else:
        outlined_rrect(c, 0, 0, 14, 24, 3, TROUSERS, DARK)
    rrect(c, 0, 22, 14, 8, 3, SHOE)
    c.rect(3, 24, 4, 1, (96, 80, 72, 255))                        # shine on the shoe
    return c


def ground_tile():
    """One floor tile; the ground stretches it over every diamond of the grid."""
    c = Canvas(64, 64)
    c.rect(0, 0, 64, 64, (214, 196, 160, 255))                    # grout
    rrect(c, 3, 3, 58, 58, 6, (184, 134, 92, 255))                # the tile
    rrect(c, 8, 8, 48, 48, 5, (196, 148, 104, 255))               # its lighter face
    rrect(c, 12, 12, 10, 4, 2, (214, 172, 128, 255))              # a glint
    return c


def shade(c, k):
    """The colour c made lighter (k > 1) or darker (k < 1)."""
    return tuple(max(0, min(255, int(v * k))) for v in c[:3]) + (c[3],)


FURNITURE_OUTLINE = (70, 44, 30, 255)
TABLE_TOP = (196, 132, 76, 255)
CLOTH = (250, 246, 236, 255)
CLOTH_CHECK = (226, 92, 80, 255)


def table():
    c = Canvas(144, 80)
    c.ellipse(72, 74, 58, 6, (0, 0, 0, 60))                   # its shadow on the floor
    for x in (14, 118):                                        # legs
        c.panel(x, 22, 12, 54, 4, shade(TABLE_TOP, 0.7), FURNITURE_OUTLINE, border=2)
    c.panel(0, 2, 144, 26, 10, TABLE_TOP, FURNITURE_OUTLINE, shade(TABLE_TOP, 1.15))
    c.round_rect(10, 6, 124, 14, 6, CLOTH)                    # a checked runner
    for i in range(10, 134, 12):
        c.round_rect(i, 6, 6, 14, 1, CLOTH_CHECK)
    for x in (46, 98):                                         # two plates with a soft rim
        c.ellipse(x, 8, 13, 7, shade(CLOTH, 0.82))
        c.ellipse(x, 7, 10, 5, (255, 255, 255, 255))
    return c


def stove():
    steel = (176, 188, 200, 255)
    c = Canvas(160, 96)
    c.ellipse(80, 92, 76, 5, (0, 0, 0, 60))
    c.panel(0, 10, 160, 84, 12, steel, (62, 70, 84, 255), shade(steel, 1.12))
    c.panel(6, 2, 148, 16, 6, (78, 86, 100, 255))            # the hob
    for x in (40, 120):                                        # burners, each with a soft flame
        c.ellipse(x, 8, 18, 5, (50, 54, 64, 255))
        c.ellipse(x, 6, 14, 4, (255, 150, 50, 230))
        c.ellipse(x, 5, 8, 2.5, (255, 226, 120, 255))
    c.panel(22, 36, 116, 46, 10, (96, 104, 120, 255), (62, 70, 84, 255), border=2)  # oven door
    c.round_rect(34, 44, 92, 26, 8, (40, 44, 56, 255))       # its window, warm inside
    c.round_rect(38, 56, 84, 10, 5, (255, 140, 60, 120))
    c.round_rect(50, 26, 60, 6, 3, (230, 236, 242, 255))     # the handle
    for x in (20, 140):                                        # knobs
        c.ellipse(x, 26, 6, 6, (226, 92, 80, 255))
    return c


def pass_counter():
    """The pass between kitchen and dining room, with plates of food waiting to be served."""
    steel = (184, 194, 206, 255)
    c = Canvas(400, 72)
    c.panel(0, 20, 400, 50, 10, steel, (62, 70, 84, 255), shade(steel, 1.1))
    c.panel(0, 12, 400, 14, 7, (230, 236, 242, 255), (62, 70, 84, 255), border=2)   # the shelf
    for x in range(40, 400, 80):                               # panel seams
        c.round_rect(x, 34, 2, 28, 1, shade(steel, 0.85))
    foods = ((226, 92, 60, 255), (246, 196, 70, 255), (120, 186, 90, 255), (226, 92, 60, 255))
    for i, food in enumerate(foods):
        x = 60 + i * 94
        c.ellipse(x, 14, 20, 8, shade(CLOTH, 0.8))            # plate
        c.ellipse(x, 13, 17, 6.5, (255, 255, 255, 255))
        c.ellipse(x, 10, 10, 6, food)                          # what is on it
        c.ellipse(x - 3, 8, 4, 2, shade(food, 1.3))           # a shine
    return c


def kitchen_floor():
    """Cream and teal tiles with a thin grout line: bright, clean, a kitchen."""
    c = Canvas(440, 520)
    c.rect(0, 0, 440, 520, (150, 170, 168, 255))              # grout
    for ty in range(0, 520, 40):
        for tx in range(0, 440, 40):
            light = (tx // 40 + ty // 40) % 2 == 0
            tile = (236, 230, 212, 255) if light else (122, 184, 178, 255)
            c.round_rect(tx + 1, ty + 1, 38, 38, 4, tile)
            c.round_rect(tx + 4, ty + 3, 30, 6, 3, shade(tile, 1.06))
    return c


def carpet(field, border, motif, festive=False):
    c = Canvas(600, 520)
    c.rect(0, 0, 600, 520, shade(border, 0.8))
    c.round_rect(4, 4, 592, 512, 18, border)
    c.round_rect(18, 18, 564, 484, 12, field)
    c.round_rect(28, 28, 544, 464, 8, shade(field, 1.06))
    for row, y in enumerate(range(60, 480, 60)):               # rows of soft flowers
        for col, x in enumerate(range(60, 560, 60)):
            if festive and (row + col) % 2 == 0:
                # Release 2: a garland of lights in three colours
                colour = ((246, 196, 70, 255), (120, 186, 90, 255), (110, 170, 230, 255))[(row + col // 2) % 3]
                c.ellipse(x, y, 9, 9, shade(colour, 0.75))
                c.ellipse(x, y - 1, 7, 7, colour)
                c.ellipse(x - 2, y - 3, 2.5, 2.5, (255, 255, 255, 200))
            else:
                for dx, dy in ((0, -7), (7, 0), (0, 7), (-7, 0)):
                    c.ellipse(x + dx, y + dy, 5, 5, motif)
                c.ellipse(x, y, 4, 4, (250, 226, 150, 255))
    return c


def dining_carpet():
    return carpet((178, 72, 66, 255), (238, 196, 120, 255), (206, 104, 92, 255))


def dining_carpet_festive():
    """The dining room's carpet in the sample's second release: deep green with a garland of lights."""
    return carpet((52, 122, 92, 255), (238, 196, 120, 255), (86, 156, 120, 255), festive=True)


def click_sound(path):
    """A short wooden click for the buttons (mono 16-bit WAV)."""
    import math
    import wave
    rate = 22050
    frames = bytearray()
    for i in range(int(rate * 0.06)):
        t = i / rate
        v = math.sin(2 * math.pi * 880 * t) * math.exp(-t * 70)
        frames += struct.pack("<h", int(v * 12000))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for stale in ("chef", "customer_green", "customer_purple"):   # the one-piece people of earlier versions
        if os.path.exists(os.path.join(OUT, stale + ".png")):
            os.remove(os.path.join(OUT, stale + ".png"))
    chef_head().save("chef_head")
    body(WHITE, GREY, chef=True).save("chef_body")
    arm(WHITE, GREY).save("chef_arm")
    leg(chef=True).save("chef_leg")
    customer_head(HAIR_BROWN, OUTLINE, bun=False).save("customer_head_brown")
    customer_head(HAIR_GOLD, HAIR_GOLD_DARK, bun=True).save("customer_head_gold")
    body(SHIRT_GREEN, SHIRT_GREEN_DARK, chef=False).save("customer_body_green")
    body(SHIRT_PURPLE, SHIRT_PURPLE_DARK, chef=False).save("customer_body_purple")
    arm(SHIRT_GREEN, SHIRT_GREEN_DARK).save("customer_arm_green")
    arm(SHIRT_PURPLE, SHIRT_PURPLE_DARK).save("customer_arm_purple")
    leg(chef=False).save("customer_leg")
    table().save("table")
    stove().save("stove")
    kitchen_floor().save("kitchen_floor")
    pass_counter().save("pass_counter")
    dining_carpet().save("dining_carpet")
    dining_carpet_festive().save_to(OUT_V2, "dining_carpet")
    ground = os.path.join(OUT, "..", "..", "prefabs", "ground")
    os.makedirs(ground, exist_ok=True)
    ground_tile().save_to(ground, "ground_tile")
    sounds = os.path.join(OUT, "..", "..", "audioclips")
    os.makedirs(sounds, exist_ok=True)
    click_sound(os.path.join(sounds, "click.wav"))
