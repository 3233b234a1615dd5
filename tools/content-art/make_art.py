#!/usr/bin/env python3
"""Draws the sample game's pictures (hero portraits, lobby banner, chat emoji, panel frames).

Pure Python (zlib + struct): run it from the repository root, it writes into content/.
The output is deterministic (seeded noise), so re-running leaves git clean.
"""
import math
import os
import random
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")


def write_png(path, width, height, pixel, alpha=True):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            c = pixel(x, y)
            rows.extend(bytes(max(0, min(255, int(v))) for v in (c if alpha else c[:3])))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    kind = 6 if alpha else 2
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, kind, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def smooth(edge, d):
    """Coverage of a shape edge at signed distance d (negative inside), one pixel wide."""
    return max(0.0, min(1.0, 0.5 - d / edge))


def over(dst, src, a):
    return tuple(dst[i] * (1 - a) + src[i] * a for i in range(3)) + (max(dst[3] if len(dst) > 3 else 255, a * 255),)


# Hero portraits: a coloured backdrop with rays, a silhouette (head and shoulders) and an emblem.
HEROES = [
    ("hero_blade", (200, 60, 50), (60, 15, 20), (255, 210, 120)),
    ("hero_frost", (70, 150, 230), (15, 30, 70), (200, 240, 255)),
    ("hero_grove", (70, 180, 90), (15, 50, 25), (230, 255, 170)),
    ("hero_storm", (150, 90, 220), (35, 15, 60), (255, 220, 255)),
]


def portrait(light, dark, glow, seed):
    rnd = random.Random(seed)
    sparks = [(rnd.uniform(0, 256), rnd.uniform(0, 256), rnd.uniform(1, 3)) for _ in range(40)]
    def px(x, y):
        cx, cy = x - 128, y - 128
        r = math.hypot(cx, cy)
        ang = math.atan2(cy, cx)
        c = mix(light, dark, r / 180) + (255,)
        ray = 0.5 + 0.5 * math.cos(ang * 12)
        c = over(c, glow, 0.12 * ray * max(0, 1 - r / 200))
        for sx, sy, sr in sparks:
            d = math.hypot(x - sx, y - sy) - sr
            if d < 1.5:
                c = over(c, glow, 0.8 * smooth(1.5, d))
        # Shoulders: an ellipse cut off at the bottom; head: a circle.
        body = math.hypot((x - 128) / 95, (y - 250) / 85) - 1
        head = math.hypot(x - 128, y - 112) - 52
        shade = (dark[0] * 0.5, dark[1] * 0.5, dark[2] * 0.5)
        c = over(c, shade, smooth(2, body * 80))
        c = over(c, shade, smooth(2, head))
        # Rim light along the head's upper left.
        rim = abs(head + 3) - 2.5
        if cx < 0 or cy < 0:
            c = over(c, glow, 0.7 * smooth(1.5, rim) * (0.3 + 0.7 * max(0, -(cx + cy)) / 100))
        # Emblem diamond on the chest.
        dia = abs(x - 128) + abs(y - 200) - 16
        c = over(c, glow, smooth(1.5, dia))
        # Frame.
        edge = min(x, y, 255 - x, 255 - y)
        if edge < 6:
            c = over(c, glow, 0.9 if edge < 3 else 0.5)
        return c
    return px


def banner(seed):
    rnd = random.Random(seed)
    w, h = 690, 240
    stars = [(rnd.uniform(0, w), rnd.uniform(0, h * 0.6), rnd.uniform(0.4, 1.6)) for _ in range(260)]
    noise = [[rnd.random() for _ in range(w)] for _ in range(h)]
    def wave(x, base, amp, freq, phase):
        return base + amp * math.sin(x * freq + phase) + amp * 0.4 * math.sin(x * freq * 2.7 + phase * 1.3)
    def px(x, y):
        t = y / h
        sky = mix((25, 20, 70), (240, 120, 80), t ** 1.6)
        c = sky + (255,)
        # Sun
        d = math.hypot(x - 520, y - 150) - 46
        c = over(c, (255, 220, 150), smooth(2, d))
        c = over(c, (255, 180, 120), 0.35 * max(0, 1 - (d + 46) / 160))
        for sx, sy, sr in stars:
            sd = math.hypot(x - sx, y - sy) - sr
            if sd < 1:
                c = over(c, (255, 255, 230), 0.9 * smooth(1, sd) * (1 - t))
        # Sea layers, each a wavy band darker than the last.
        for i, (base, amp, col) in enumerate([(150, 6, (70, 60, 120)), (175, 8, (40, 45, 100)), (205, 10, (20, 25, 60))]):
            top = wave(x, base, amp, 0.02 + i * 0.013, i * 1.7)
            if y > top:
                shimmer = 0.15 * max(0, math.sin(x * 0.3 + y * 0.9 + i))
                c = over(c, mix(col, (255, 190, 140), shimmer), smooth(1.2, top - y))
        # A ship: hull and sails.
        hull = max(abs(x - 180) - 60 + (y - 170) * 0.6, abs(y - 170) - 8)
        c = over(c, (30, 20, 25), smooth(1.2, hull))
        mast = max(abs(x - 180) - 2, abs(y - 120) - 42)
        c = over(c, (30, 20, 25), smooth(1.2, mast))
        sail = max(x - 230 + (y - 90) * 0.3, 182 - x, abs(y - 125) - 35)
        c = over(c, (240, 230, 210), 0.9 * smooth(1.2, sail))
        # Film grain: real detail that keeps the picture from packing down to nothing.
        g = (noise[y][x] - 0.5) * 18
        return (c[0] + g, c[1] + g, c[2] + g, 255)
    return w, h, px


EMOJI = {
    "smile": ((250, 205, 50), "smile"),
    "laugh": ((250, 190, 40), "laugh"),
    "cry": ((120, 180, 240), "cry"),
    "angry": ((235, 90, 60), "angry"),
    "heart": ((235, 60, 90), "heart"),
    "thumb": ((250, 170, 90), "thumb"),
}


def emoji(fill, kind):
    def px(x, y):
        c = (0, 0, 0, 0)
        fx, fy = x + 0.5, y + 0.5
        if kind == "heart":
            hx, hy = (fx - 16) / 13, (fy - 17) / 13
            v = (hx * hx + hy * hy - 1) ** 3 - hx * hx * (-hy) ** 3
            return fill + (255,) if v <= 0 else c
        if kind == "thumb":
            d = max(abs(fx - 16) - 12, abs(fy - 16) - 12)
            a = smooth(1, d)
            c = (fill[0], fill[1], fill[2], 255 * a)
            if max(abs(fx - 16) - 4, abs(fy - 18) - 8) < 0 or (abs(fx - 18) < 3 and 4 < fy < 12):
                c = (255, 255, 255, 255 * a)
            return c
        d = math.hypot(fx - 16, fy - 16) - 14.5
        a = smooth(1, d)
        if a <= 0:
            return c
        col = fill
        eye = min(math.hypot(fx - 11, fy - 13), math.hypot(fx - 21, fy - 13)) - 2.2
        if eye < 0:
            col = (60, 40, 30)
        mouth_r = math.hypot(fx - 16, fy - 17)
        if kind in ("smile", "laugh") and fy > 18 and abs(mouth_r - 7) < (1.3 if kind == "smile" else 2.5):
            col = (120, 40, 30)
        if kind == "cry" and fy > 21 and abs(math.hypot(fx - 16, fy - 27) - 5) < 1.2:
            col = (40, 50, 90)
        if kind == "cry" and abs(fx - 11) < 1.5 and 15 < fy < 23:
            col = (230, 250, 255)
        if kind == "angry" and abs(fy - 22) < 1.2 and abs(fx - 16) < 6:
            col = (80, 20, 10)
        if kind == "angry" and abs((fy - 9) - abs(fx - 16) * -0.4 + 2) < 1 and 7 < abs(fx - 16) < 13:
            col = (80, 20, 10)
        return col + (255 * a,)
    return px


def frame(fill, border, radius, size=48):
    def px(x, y):
        fx, fy = x + 0.5, y + 0.5
        qx = max(abs(fx - size / 2) - (size / 2 - radius), 0)
        qy = max(abs(fy - size / 2) - (size / 2 - radius), 0)
        d = math.hypot(qx, qy) - radius
        a = smooth(1, d)
        col = border if d > -2 else mix(fill, (fill[0] * 0.8, fill[1] * 0.8, fill[2] * 0.8), fy / size)
        return tuple(col) + (255 * a,)
    return px


def sprite_json(path, size, border):
    name = os.path.splitext(os.path.basename(path))[0]
    with open(path + ".sprite.json", "w", encoding="utf-8") as f:
        f.write('{ "sprites": [{ "name": "%s", "rect": [0, 0, %d, %d], "border": [%d, %d, %d, %d] }] }\n' % ((name, size, size) + border))


def main():
    ui = os.path.join(ROOT, "AssetsPackage", "UI")
    for i, (name, light, dark, glow) in enumerate(HEROES):
        write_png(os.path.join(ui, "Heroes", name + ".png"), 256, 256, portrait(light, dark, glow, i + 1))
    w, h, px = banner(7)
    write_png(os.path.join(ui, "Banner", "lobby_banner.png"), w, h, px, alpha=False)
    for name, (fill, kind) in EMOJI.items():
        write_png(os.path.join(ROOT, "Server", "emoji", name + ".png"), 32, 32, emoji(fill, kind))
    common = os.path.join(ui, "Common")
    for name, fill, border in [("panel", (34, 38, 54), (70, 80, 110)), ("button", (214, 150, 60), (255, 210, 130)),
                               ("button_blue", (60, 110, 200), (130, 180, 255)), ("input", (18, 20, 30), (80, 90, 120))]:
        path = os.path.join(common, name + ".png")
        write_png(path, 48, 48, frame(fill, border, 12))
        sprite_json(path, 48, (16, 16, 16, 16))


if __name__ == "__main__":
    main()
