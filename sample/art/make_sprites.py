#!/usr/bin/env python3
"""Draws the sample restaurant's sprites (flat pixel shapes) into sample/content/spriteatlas/Restaurant/.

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
        raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in self.px)

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        with open(os.path.join(OUT, name + ".png"), "wb") as f:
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
    person(WHITE, hat=True).save("chef")
    person(SHIRT_GREEN, hat=False).save("customer_green")
    person(SHIRT_PURPLE, hat=False).save("customer_purple")
    table().save("table")
    stove().save("stove")
    kitchen_floor().save("kitchen_floor")
    pass_counter().save("pass_counter")
    dining_carpet().save("dining_carpet")
    sounds = os.path.join(OUT, "..", "..", "audioclips")
    os.makedirs(sounds, exist_ok=True)
    click_sound(os.path.join(sounds, "click.wav"))
