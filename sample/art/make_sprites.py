#!/usr/bin/env python3
"""Draws the sample restaurant's sprites into sample/content/spriteatlas/Restaurant/ and the changed ones of
the sample's second release into sample/content-v2/spriteatlas/Restaurant/.

Soft shapes with smooth (anti-aliased) edges, a darker outline and a light top edge, in a warm palette: the
look of a tidy casual game. Run it again after changing a shape; the PNGs are committed so packing needs no
Python. Only the standard library is used (PNG written by hand with zlib).
"""
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "content", "spriteatlas", "Restaurant")
OUT_V2 = os.path.join(HERE, "..", "content-v2", "spriteatlas", "Restaurant")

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

    def save(self, name, folder=None):
        raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in self.px)

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        folder = folder or OUT
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, name + ".png"), "wb") as f:
            f.write(png)


def person(shirt, hat):
    c = Canvas(64, 112)
    if hat:
        c.rect(18, 0, 28, 22, WHITE)        # toque
        c.rect(14, 20, 36, 8, GREY)         # its band
    c.disc(32, 40, 14, SKIN)                # head
    c.rect(25, 37, 4, 4, DARK)              # eyes
    c.rect(35, 37, 4, 4, DARK)
    c.rect(14, 56, 36, 34, shirt)           # body
    c.rect(6, 58, 8, 26, shirt)             # arms
    c.rect(50, 58, 8, 26, shirt)
    c.rect(6, 84, 8, 6, SKIN)               # hands
    c.rect(50, 84, 8, 6, SKIN)
    c.rect(18, 90, 12, 22, TROUSERS)        # legs
    c.rect(34, 90, 12, 22, TROUSERS)
    return c


def shade(c, k):
    """The colour c made lighter (k > 1) or darker (k < 1)."""
    return tuple(max(0, min(255, int(v * k))) for v in c[:3]) + (c[3],)


OUTLINE = (70, 44, 30, 255)
TABLE_TOP = (196, 132, 76, 255)
CLOTH = (250, 246, 236, 255)
CLOTH_CHECK = (226, 92, 80, 255)


def table():
    c = Canvas(144, 80)
    c.ellipse(72, 74, 58, 6, (0, 0, 0, 60))                   # its shadow on the floor
    for x in (14, 118):                                        # legs
        c.panel(x, 22, 12, 54, 4, shade(TABLE_TOP, 0.7), OUTLINE, border=2)
    c.panel(0, 2, 144, 26, 10, TABLE_TOP, OUTLINE, shade(TABLE_TOP, 1.15))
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
    # The characters (chef, customers) are left as they are: the skinned character pieces replace them.
    table().save("table")
    dining_carpet_festive().save("dining_carpet", OUT_V2)
    stove().save("stove")
    kitchen_floor().save("kitchen_floor")
    pass_counter().save("pass_counter")
    dining_carpet().save("dining_carpet")
    sounds = os.path.join(OUT, "..", "..", "audioclips")
    os.makedirs(sounds, exist_ok=True)
    click_sound(os.path.join(sounds, "click.wav"))
