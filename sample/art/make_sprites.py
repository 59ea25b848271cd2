#!/usr/bin/env python3
"""Draws the sample restaurant's sprites (flat pixel shapes) into sample/content/spriteatlas/Restaurant/, the
characters as separate body parts (head, body, arm, leg) for their skinned templates, and the ground's tile
into sample/content/prefabs/ground/.

Run it again after changing a shape; the PNGs are committed so packing needs no Python.
Only the standard library is used (PNG written by hand with zlib).
"""
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "spriteatlas", "Restaurant")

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

    def save(self, name):
        self.save_to(OUT, name)

    def save_to(self, folder, name):
        raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in self.px)

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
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


def table():
    c = Canvas(144, 80)
    c.rect(0, 0, 144, 18, WOOD)             # top
    c.rect(0, 18, 144, 6, WOOD_DARK)        # its edge
    c.rect(10, 24, 12, 56, WOOD_DARK)       # legs
    c.rect(122, 24, 12, 56, WOOD_DARK)
    c.disc(52, 6, 9, WHITE)                 # two plates
    c.disc(92, 6, 9, WHITE)
    return c


def stove():
    c = Canvas(160, 96)
    c.rect(0, 10, 160, 86, STEEL)           # body
    c.rect(0, 0, 160, 12, STEEL_DARK)       # hob
    c.rect(20, 40, 120, 40, STEEL_DARK)     # oven door
    c.rect(30, 48, 100, 24, DARK)           # its window
    for x in (40, 120):                     # flames
        c.rect(x - 14, 2, 28, 6, FLAME)
    return c


def pass_counter():
    """The pass between kitchen and dining room, with plates of food waiting to be served."""
    c = Canvas(400, 72)
    c.rect(0, 20, 400, 52, STEEL)            # front
    c.rect(0, 14, 400, 10, STEEL_DARK)       # top edge
    c.rect(16, 36, 368, 4, STEEL_DARK)       # a panel line
    for i, food in enumerate(((214, 90, 60, 255), (236, 200, 80, 255), (110, 170, 80, 255), (214, 90, 60, 255))):
        x = 60 + i * 94
        c.disc(x, 12, 16, WHITE)             # plate
        c.disc(x, 10, 9, food)               # what is on it
    return c


def kitchen_floor():
    c = Canvas(440, 520)
    for ty in range(0, 520, 40):
        for tx in range(0, 440, 40):
            light = (tx // 40 + ty // 40) % 2 == 0
            c.rect(tx, ty, 40, 40, (58, 72, 88, 255) if light else (46, 58, 72, 255))
    return c


def dining_carpet():
    c = Canvas(600, 520)
    c.rect(0, 0, 600, 520, (140, 70, 60, 255))      # border
    c.rect(12, 12, 576, 496, (92, 38, 46, 255))     # field
    for y in range(40, 500, 60):                    # a quiet diamond pattern
        for x in range(40, 580, 60):
            for d in range(6):
                c.rect(x - d, y - 6 + d, 2 * d + 1, 1, (104, 46, 54, 255))
                c.rect(x - d, y + 6 - d, 2 * d + 1, 1, (104, 46, 54, 255))
    return c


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
    ground = os.path.join(OUT, "..", "..", "prefabs", "ground")
    os.makedirs(ground, exist_ok=True)
    ground_tile().save_to(ground, "ground_tile")
    sounds = os.path.join(OUT, "..", "..", "audioclips")
    os.makedirs(sounds, exist_ok=True)
    click_sound(os.path.join(sounds, "click.wav"))
