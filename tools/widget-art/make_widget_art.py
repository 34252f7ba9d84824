#!/usr/bin/env python3
"""Placeholder art of the home screen's key boxes, keys, the season pass's and the trophy road's reward backgrounds, and the older ranking's trophies.

Writes flat, recognisable pictures as PNG files under the content folder. Output depends only on
this script, so running it again gives the same bytes. Usage: make_widget_art.py [content-folder]
"""
import math
import os
import struct
import sys
import zlib

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")


def rgba(text, alpha=255):
    text = text.lstrip("#")
    return (int(text[0:2], 16), int(text[2:4], 16), int(text[4:6], 16), alpha)


def png(width, height, pixel):
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw.extend(pixel(x, y))

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


def write(path, data):
    full = os.path.join(ROOT, path + ".png")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)


def rounded(w, h, fill, edge, r=10):
    def pixel(x, y):
        cx = min(max(x, r), w - 1 - r)
        cy = min(max(y, r), h - 1 - r)
        d = math.hypot(x - cx, y - cy)
        if d > r:
            return (0, 0, 0, 0)
        return edge if d > r - 3 or x < 3 or y < 3 or x > w - 4 or y > h - 4 else fill
    return png(w, h, pixel)


def key(colour):
    c = rgba(colour)
    dark = tuple(max(0, v - 70) for v in c[:3]) + (255,)

    def pixel(x, y):
        # A ring at the top and a shaft with two teeth below it.
        d = math.hypot(x - 24, y - 14)
        if 6 <= d <= 12:
            return c if d < 10.5 else dark
        if 21 <= x <= 27 and 24 <= y <= 58:
            return c
        if 27 < x <= 35 and (44 <= y <= 48 or 52 <= y <= 56):
            return c
        return (0, 0, 0, 0)
    return png(48, 64, pixel)


def glow(colour):
    c = rgba(colour)

    def pixel(x, y):
        d = math.hypot(x - 64, y - 64) / 64.0
        if d >= 1:
            return (0, 0, 0, 0)
        return c[:3] + (int(230 * (1 - d * d)),)
    return png(128, 128, pixel)


def main():
    write("Art/LobbyNew/guoshi_bg_1", rounded(200, 110, rgba("#2E4660"), rgba("#5A7894")))
    write("Art/LobbyNew/guoshi_bg_2", rounded(200, 110, rgba("#5A4420"), rgba("#F0C040")))
    write("Art/LobbyNew/guoshi_load_2", rounded(160, 20, rgba("#4FA8E8"), rgba("#2C6EA0"), 8))
    write("Art/LobbyNew/guoshi_load_3", rounded(160, 20, rgba("#FFC83C"), rgba("#D08A10"), 8))
    write("Art/Common/Currency/epicKey", key("#B45AF0"))
    write("Art/Common/Currency/rareKey", key("#3CA0FF"))
    for name, colour in (("huangguang", "#FFD040"), ("ziguang", "#C070FF"), ("languang", "#50A8FF"),
                         ("lu", "#50C860"), ("lan", "#4090F0"), ("zi", "#A050E0"), ("cheng", "#FF9020")):
        write("Art/Bg/MonthCard/" + name, glow(colour))
    # The trophy road's reward cells: yellow while claimable, purple otherwise.
    write("Art/HonorRoad/yellow big", rounded(120, 120, rgba("#E8B030"), rgba("#FFE27A"), 14))
    write("Art/HonorRoad/Purple big", rounded(120, 120, rgba("#6A3C9C"), rgba("#A878E0"), 14))
    # The older ranking: trophies of places 1 to 3 and of every later place, their backdrops, the five kinds' icons.
    for i, colour in enumerate(("#FFD040", "#D8E0E8", "#D08848", "#6A7C94")):
        write("UI/SpriteManager/DanTrophyTypeSprites/trophy%d" % i, glow(colour))
    for i, colour in enumerate(("#6A5010", "#4A5058", "#5A3A20")):
        write("UI/SpriteManager/DanTrophyBJTypeSprites/backdrop%d" % i, rounded(90, 90, rgba(colour), rgba("#202830"), 12))
    for i, colour in enumerate(("#F05050", "#F0B030", "#50A0F0", "#50C060", "#C070FF")):
        write("UI/SpriteManager/DanTrophyIconTypeSprites/kind%d" % i, glow(colour))


if __name__ == "__main__":
    main()
