#!/usr/bin/env python3
"""Placeholder art and effect templates of the reward windows.

Writes simple, recognisable pictures (coins, gems, boxes, frames, sparkles) as PNG files and the
effect templates that play them, under the content folder. Output depends only on this script, so
running it again gives the same bytes. Usage: make_reward_art.py [content-folder]
"""
import json
import math
import os
import struct
import sys
import zlib

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")


def hex_rgba(text, alpha=255):
    text = text.lstrip("#")
    return (int(text[0:2], 16), int(text[2:4], 16), int(text[4:6], 16), alpha)


def png_bytes(width, height, pixels):
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw.extend(pixels[y * width + x])
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [(0, 0, 0, 0)] * (w * h)

    def blend(self, x, y, c, cover=1.0):
        if not (0 <= x < self.w and 0 <= y < self.h) or cover <= 0:
            return
        a = c[3] / 255.0 * min(cover, 1.0)
        r, g, b, da = self.px[y * self.w + x]
        da /= 255.0
        oa = a + da * (1 - a)
        if oa <= 0:
            return
        mix = lambda s, d: int(round((s * a + d * da * (1 - a)) / oa))
        self.px[y * self.w + x] = (mix(c[0], r), mix(c[1], g), mix(c[2], b), int(round(oa * 255)))

    def shape(self, inside, c):
        # Four samples per pixel for soft edges.
        for y in range(self.h):
            for x in range(self.w):
                n = sum(1 for dx, dy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)) if inside(x + dx, y + dy))
                if n:
                    self.blend(x, y, c, n / 4.0)

    def circle(self, cx, cy, r, c):
        self.shape(lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, c)

    def ring(self, cx, cy, r0, r1, c):
        self.shape(lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1, c)

    def rect(self, x0, y0, x1, y1, c, radius=0):
        def inside(x, y):
            if not (x0 <= x <= x1 and y0 <= y <= y1):
                return False
            if radius <= 0:
                return True
            qx = max(x0 + radius - x, 0, x - (x1 - radius))
            qy = max(y0 + radius - y, 0, y - (y1 - radius))
            return qx * qx + qy * qy <= radius * radius
        self.shape(inside, c)

    def polygon(self, pts, c):
        def inside(x, y):
            odd = False
            j = len(pts) - 1
            for i in range(len(pts)):
                xi, yi = pts[i]
                xj, yj = pts[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                    odd = not odd
                j = i
            return odd
        self.shape(inside, c)

    def star(self, cx, cy, r0, r1, points, c, turn=0.0):
        pts = []
        for i in range(points * 2):
            r = r1 if i % 2 == 0 else r0
            a = math.pi * i / points - math.pi / 2 + turn
            pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
        self.polygon(pts, c)

    def save(self, rel):
        path = os.path.join(ROOT, rel + ".png")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png_bytes(self.w, self.h, self.px))


def coin(rel, main, rim, size=128, mark=None):
    c = Canvas(size, size)
    m = size / 2
    c.circle(m, m, m * 0.92, hex_rgba(rim))
    c.circle(m, m, m * 0.74, hex_rgba(main))
    c.ring(m, m, m * 0.56, m * 0.62, hex_rgba(rim, 160))
    if mark:
        c.star(m, m, m * 0.16, m * 0.38, 5, hex_rgba(mark))
    c.save(rel)


def gem(rel, main, light, size=128):
    c = Canvas(size, size)
    s = size
    c.polygon([(s * 0.5, s * 0.06), (s * 0.92, s * 0.38), (s * 0.5, s * 0.96), (s * 0.08, s * 0.38)], hex_rgba(main))
    c.polygon([(s * 0.5, s * 0.14), (s * 0.78, s * 0.38), (s * 0.5, s * 0.44), (s * 0.22, s * 0.38)], hex_rgba(light, 200))
    c.save(rel)


def shard(rel, main, light, size=96):
    c = Canvas(size, size)
    s = size
    c.polygon([(s * 0.3, s * 0.08), (s * 0.9, s * 0.3), (s * 0.7, s * 0.92), (s * 0.1, s * 0.7)], hex_rgba(main))
    c.polygon([(s * 0.34, s * 0.2), (s * 0.7, s * 0.34), (s * 0.4, s * 0.5)], hex_rgba(light, 200))
    c.save(rel)


def box(rel, body, band, open_lid=False, size=192):
    c = Canvas(size, size)
    s = size
    c.rect(s * 0.12, s * 0.42, s * 0.88, s * 0.9, hex_rgba(body), radius=s * 0.05)
    c.rect(s * 0.44, s * 0.42, s * 0.56, s * 0.9, hex_rgba(band))
    if open_lid:
        c.polygon([(s * 0.1, s * 0.40), (s * 0.9, s * 0.40), (s * 0.82, s * 0.10), (s * 0.18, s * 0.10)], hex_rgba(body, 200))
        c.star(s * 0.5, s * 0.3, s * 0.08, s * 0.26, 8, hex_rgba("#FFF6B0", 230))
    else:
        c.rect(s * 0.08, s * 0.28, s * 0.92, s * 0.44, hex_rgba(body), radius=s * 0.04)
        c.rect(s * 0.44, s * 0.28, s * 0.56, s * 0.44, hex_rgba(band))
        c.rect(s * 0.46, s * 0.48, s * 0.54, s * 0.58, hex_rgba("#FFE066"))
    c.save(rel)


def frame(rel, colour, size=128, inner="#1A1A2E"):
    c = Canvas(size, size)
    c.rect(2, 2, size - 2, size - 2, hex_rgba(colour), radius=size * 0.14)
    c.rect(size * 0.1, size * 0.1, size * 0.9, size * 0.9, hex_rgba(inner, 220), radius=size * 0.1)
    c.save(rel)


def sparkle(rel, colour, size=256, points=8):
    c = Canvas(size, size)
    m = size / 2
    c.star(m, m, m * 0.12, m * 0.95, points, hex_rgba(colour, 150))
    c.star(m, m, m * 0.08, m * 0.55, points, hex_rgba("#FFFFFF", 200), turn=math.pi / points)
    c.save(rel)


def watermark(rel, size=256):
    c = Canvas(size, size)
    for i in range(4):
        for j in range(4):
            c.star(32 + i * 64, 32 + j * 64, 6, 16, 4, hex_rgba("#FFFFFF", 40))
    c.save(rel)


def button(rel, main, light, w=240, h=96):
    c = Canvas(w, h)
    r = h * 0.3
    c.rect(0, 0, w - 1, h - 1, hex_rgba("#1A1A2E", 200), radius=r)
    c.rect(3, 3, w - 4, h - 6, hex_rgba(main), radius=r * 0.9)
    c.rect(8, 6, w - 9, h * 0.45, hex_rgba(light, 120), radius=r * 0.6)
    c.save(rel)


def solid(rel, colour, w=8, h=8):
    c = Canvas(w, h)
    c.rect(0, 0, w, h, hex_rgba(colour))
    c.save(rel)


def portrait(rel, colour, size=160):
    c = Canvas(size, size)
    m = size / 2
    c.circle(m, m * 0.8, m * 0.42, hex_rgba(colour))
    c.circle(m * 0.78, m * 0.7, m * 0.08, hex_rgba("#FFFFFF"))
    c.circle(m * 1.22, m * 0.7, m * 0.08, hex_rgba("#FFFFFF"))
    c.rect(m * 0.45, m * 1.2, m * 1.55, m * 1.9, hex_rgba(colour, 220), radius=m * 0.2)
    c.save(rel)


# Colours per rarity 0 to 4: grey, green, blue, purple, orange.
RARITY = ["#8C8C8C", "#2DB84A", "#2F7BE0", "#9B3FE0", "#F4811C"]


def art():
    coin("Art/Common/Currency/gold", "#F7C531", "#B7791F", mark="#FFF2A8")
    gem("Art/Common/Currency/diamond", "#39C6F4", "#E0F7FF")
    coin("Art/Common/Currency/seekKey", "#D9A441", "#7A5320")
    coin("Art/Common/Currency/heroExp", "#6BD66B", "#2E7D32", mark="#E8FFE8")
    shard("Art/Common/Currency/bugExp", "#E0533A", "#FFD0C4")
    shard("Art/Common/Currency/propExp", "#4C8BF5", "#D4E4FF")
    shard("Art/Common/Currency/propExpBig", "#B46CFF", "#F0DEFF", size=64)
    coin("Art/Common/Item/shopHoneydew_1", "#F7C531", "#B7791F", size=192, mark="#FFF2A8")
    coin("Art/Common/Item/shopHoneydew_2", "#FFD54A", "#C98A1E", size=192, mark="#FFFFFF")
    gem("Art/Common/Item/shopDiamond_1", "#39C6F4", "#E0F7FF", size=192)
    shard("Art/Common/Item/bugExpItem", "#E0533A", "#FFD0C4", size=160)
    shard("Art/Common/Item/propExpItem", "#4C8BF5", "#D4E4FF", size=160)
    watermark("Art/LobbyNew/BoxWatermark")
    solid("Art/Common/white", "#FFFFFF")
    for name, colour in (("blue", "#2F7BE0"), ("purple", "#9B3FE0"), ("red", "#D83A3A")):
        box("Art/Common/Box/box_" + name, colour, "#F2D16B")
        box("Art/Common/Box/box_" + name + "_open", colour, "#F2D16B", open_lid=True)
    sparkle("Art/Common/Effect/sparkle_gold", "#FFE680")
    sparkle("Art/Common/Effect/sparkle_blue", "#9DE7FF")
    sparkle("Art/Common/Effect/backdrop", "#FFFFFF", points=12)
    for r in range(1, 5):
        box("Art/Common/Box/case_%d" % r, RARITY[r], "#FFFFFF")
        box("Art/Common/Box/case_%d_open" % r, RARITY[r], "#FFFFFF", open_lid=True)
    box("Art/Common/Box/case_skin", "#D83A3A", "#FFE066")
    box("Art/Common/Box/case_skin_open", "#D83A3A", "#FFE066", open_lid=True)
    frame("Art/Common/Effect/bar_frame", "#3A3A5A", size=64, inner="#10101E")
    # Sprite sets: pictures of a folder in name order; index 0 comes first.
    cur = "UI/SpriteManager/Icon_CurrencySpriteManager/"
    coin(cur + "Icon_Big_gold", "#F7C531", "#B7791F", mark="#FFF2A8")
    gem(cur + "Icon_Big_diamond", "#39C6F4", "#E0F7FF")
    coin(cur + "Icon_Big_skinTicket", "#F06292", "#AD1457")
    coin(cur + "Icon_Big_MagicKey", "#D9A441", "#7A5320")
    coin(cur + "Icon_Big_seekKey", "#D9A441", "#7A5320")
    shard(cur + "Icon_Big_skill", "#4C8BF5", "#D4E4FF", size=128)
    coin(cur + "Icon_Big_exp", "#6BD66B", "#2E7D32", mark="#E8FFE8")
    coin(cur + "Icon_Big_heroExp", "#8BC34A", "#33691E", mark="#F1F8E9")
    coin(cur + "Icon_Big_bugExp", "#E0533A", "#8E2A18")
    coin(cur + "Icon_Big_propExp", "#4C8BF5", "#1A4FB0")
    coin(cur + "epicKey", "#9B3FE0", "#5B1E8C", mark="#F3E5FF")
    coin(cur + "rareKey", "#2F7BE0", "#1A4A8C", mark="#E3F0FF")
    coin(cur + "Icon_gold", "#F7C531", "#B7791F", size=64)
    gem(cur + "Icon_diamond", "#39C6F4", "#E0F7FF", size=64)
    coin(cur + "Icon_exp", "#6BD66B", "#2E7D32", size=64)
    coin(cur + "Icon_skinTicket", "#F06292", "#AD1457", size=64)
    for r in range(1, 5):
        frame("UI/SpriteManager/SkillRaitySprites/raity%d" % r, RARITY[r])
    for q in range(0, 5):
        frame("UI/SpriteManager/ItemRaitySprites/quality%d" % q, RARITY[q])
        frame("UI/SpriteManager/DisplayQualitySprites/quality%d" % q, RARITY[q], size=192)
    frame("UI/CommUI/Di_icon_role", "#C9A227")
    # The home screen's battle button: solo, team not ready, team ready.
    button("Art/Bg/btn_y", "#F2B431", "#FFF0B0")
    button("Art/Bg/btn_b", "#2F8BE0", "#C8E4FF")
    button("Art/Bg/LOGOUT", "#C0443A", "#FFC8C0")
    for i, colour in enumerate(RARITY[1:], start=1):
        portrait("Art/Common/Hero/hero_%d" % i, colour)


def node(name, size, sprite=None, clip=None, children=None, position=None, colour=None):
    n = {"name": name, "size": size, "widgets": []}
    if position:
        n["position"] = position
    if sprite:
        w = {"type": "Image", "sprite": sprite, "raycastTarget": False}
        if colour:
            w["color"] = colour
        n["widgets"].append(w)
    if clip:
        n["widgets"].append({"type": clip})
    if children:
        n["children"] = children
    return n


def effect(path, root, note, screen=None):
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    doc = {"root": root}
    if screen:
        doc["screen"] = screen
    text = "// " + note + " (made by tools/reward-art/make_reward_art.py)\n" + json.dumps(doc, indent=2, sort_keys=True) + "\n"
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


def effects():
    boxes = {"lan": "blue", "zi": "purple", "hong": "red"}
    for key, name in boxes.items():
        effect("UI/AniPreabs/baoxiangluodi/baoxiangluodi." + key, node("baoxiangluodi." + key, [220, 220], "Art/Common/Box/box_" + name, "UIClipLand"), "box landing")
        effect("UI/AniPreabs/baoxiangdaiji/baoxiangdaiji." + key, node("baoxiangdaiji." + key, [220, 220], "Art/Common/Box/box_" + name, "UIClipIdle"), "box idle")
        effect("UI/AniPreabs/baoxiangkaiqi/baoxiangkaiqi." + key, node("baoxiangkaiqi." + key, [220, 220], "Art/Common/Box/box_" + name + "_open", "UIClipOpen"), "box opening")
    effect("UI/AniPreabs/miluluodi/miluluodi", node("miluluodi", [220, 220], "Art/Common/Item/shopHoneydew_1", "UIClipLand"), "gold landing")
    effect("UI/AniPreabs/milushanguang/milushanguang", node("milushanguang", [320, 320], None, None, [
        node("glow", [320, 320], "Art/Common/Effect/sparkle_gold", "UIClipSpin"),
        node("coin", [220, 220], "Art/Common/Item/shopHoneydew_1")]), "gold sparkle")
    effect("UI/AniPreabs/tangluodi/tangluodi", node("tangluodi", [220, 220], "Art/Common/Item/shopDiamond_1", "UIClipLand"), "diamond landing")
    effect("UI/AniPreabs/tangshanguang/tangshanguang", node("tangshanguang", [320, 320], None, None, [
        node("glow", [320, 320], "Art/Common/Effect/sparkle_blue", "UIClipSpin"),
        node("gem", [220, 220], "Art/Common/Item/shopDiamond_1")]), "diamond sparkle")
    effect("UI/AniPreabs/yingxiongsuipian/yingxiongsuipian", node("yingxiongsuipian", [200, 200], "Art/Common/Item/bugExpItem", "UIClipLand"), "bug experience landing")
    effect("UI/AniPreabs/daojusuipian/daojusuipian", node("daojusuipian", [200, 200], "Art/Common/Item/propExpItem", "UIClipLand"), "prop experience landing")
    effect("UI/AniPreabs/suipianluodi/suipianluodi", node("suipianluodi", [200, 200], None, "UIClipLand", [
        node("frame", [190, 190], "UI/SpriteManager/SkillRaitySprites/raity1"),
        node("icon", [150, 150], "Art/Common/white"),
        {"name": "num", "position": [0, -120], "size": [200, 40],
         "widgets": [{"type": "Text", "fontSize": 30, "alignment": "MiddleCenter", "color": "#FFFFFFFF", "raycastTarget": False}]}]),
        "fragment landing", {"type": "FragmentLanding", "fields": {"icon": "icon", "frame": "frame", "num": "num"}})
    effect("UI/AniPreabs/shoujijindu/shoujijindu", node("shoujijindu", [300, 60], None, "UIClipPop", [
        node("jindutiaodi", [270, 34], "Art/Common/Effect/bar_frame")]), "collection bar frame")
    effect("UI/AniPreabs/jindutiaoshanguang/jindutiaoshanguang", node("jindutiaoshanguang", [120, 120], "Art/Common/Effect/sparkle_gold", "UIClipSpin"), "bar sparkle")
    for r, tag in enumerate(("lv", "lan", "zi", "huang"), start=1):
        effect("UI/AniPreabs/heziluodi/heziluodi" + tag, node("heziluodi" + tag, [220, 220], "Art/Common/Box/case_%d" % r, "UIClipLand"), "case landing, rarity %d" % r)
        effect("UI/AniPreabs/hezikaiqi/hezikaiqi" + tag, node("hezikaiqi" + tag, [220, 220], "Art/Common/Box/case_%d_open" % r, "UIClipOpen"), "case opening, rarity %d" % r)
    effect("UI/AniPreabs/pifu/pifuluodi", node("pifuluodi", [220, 220], "Art/Common/Box/case_skin", "UIClipLand"), "skin case landing")
    effect("UI/AniPreabs/pifu/pifukaiqi", node("pifukaiqi", [220, 220], "Art/Common/Box/case_skin_open", "UIClipOpen"), "skin case opening")
    effect("UI/AniPreabs/xuanzhuanditu/xuanzhuanditu", node("xuanzhuanditu", [120, 120], "Art/Common/Effect/backdrop", "UIClipSpin", colour="#FFFFFF60"), "presentation backdrop")
    effect("UI/AniPreabs/daojuluodi/daojuluodi", node("daojuluodi", [220, 220], None, "UIClipPop", [
        node("daoju", [180, 180], "Art/Common/white")]), "skill item presentation")


if __name__ == "__main__":
    art()
    effects()
