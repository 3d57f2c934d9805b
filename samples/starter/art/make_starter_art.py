#!/usr/bin/python3
"""Draws and synthesises the starter game's art and sounds into ../base/bundles and ../patch/bundles.

Only the standard library: PNGs are written with zlib, sounds with the wave module. Run it again after a change;
its output is committed beside it.

game/art/tiles_sheet.png + tiles.atlas.json: 40x40 cells (grass, wall, water, spike, coin, hero, hero_blink); the patch
  draws the same cells in a winter palette, so the update visibly changes the playfield.
game/art/spark.png: the particle of a collected coin.
ui/main/bg.png: the title screen's background, a garden green in the package and a winter blue in the patch.
ui/common/logo.png: the coin above the title.
game/digits/: the bitmap digits of the points, copied from the gallery's sheet (samples/components/art draws it from
  the engine's own font, OFL, licence in src/Trellis.Engine/fonts).
game/audio/coin.wav, hurt.wav, done.wav: effects; music.wav: a short looping tune (22050 Hz mono, 16 bit).
"""
import json
import math
import os
import shutil
import struct
import wave
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
CELL = 40
NAMES = ["grass", "wall", "water", "spike", "coin", "hero", "hero_blink", "flag"]


def png(path, w, h, pixels):
    """pixels: list of rows, each a list of (r, g, b, a)."""
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def noise(x, y, seed):
    """A cheap repeatable hash in 0..1 for texture speckles."""
    n = (x * 374761393 + y * 668265263 + seed * 1442695041) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return (n & 0xFFFF) / 65535.0


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))


def cell(name, x, y, pal):
    """The colour of pixel (x, y) of a cell; y = 0 is the top row."""
    cx, cy = x - 19.5, y - 19.5
    d = math.hypot(cx, cy)
    if name == "grass":
        base = mix(pal["grass"], pal["grass2"], noise(x // 4, y // 4, 1))
        return base + (255,)
    if name == "wall":
        row = y // 10
        off = 0 if row % 2 == 0 else 10
        mortar = y % 10 == 9 or (x + off) % 20 == 19
        c = pal["mortar"] if mortar else mix(pal["brick"], pal["brick2"], noise((x + off) // 20, row, 2))
        return c + (255,)
    if name == "water":
        wave_ = math.sin((x + y * 0.5) / 4.0) * 0.5 + 0.5
        return mix(pal["water"], pal["water2"], wave_ * 0.6) + (255,)
    if name == "spike":
        base = mix(pal["grass"], pal["grass2"], noise(x // 4, y // 4, 1)) + (255,)
        # three grey spikes standing on the cell's bottom
        for s in range(3):
            left = 2 + s * 12
            top = 6
            if y >= top and y <= 36:
                half = (y - top) / 30.0 * 6
                mid = left + 6
                if abs(x - mid) <= half:
                    shade = 0.55 + 0.45 * (1 - abs(x - mid) / max(half, 1))
                    return tuple(int(c * shade) for c in pal["spike"]) + (255,)
        return base
    if name == "coin":
        if d > 15:
            return (0, 0, 0, 0)
        if d > 13:
            return pal["coin_rim"] + (255,)
        glint = max(0.0, 1 - math.hypot(cx + 5, cy + 5) / 9)
        c = mix(pal["coin"], (255, 255, 230), glint)
        if abs(cx) < 2 and abs(cy) < 8:
            c = pal["coin_rim"]
        return c + (255,)
    if name in ("hero", "hero_blink"):
        # a round body with two eyes and little feet
        if d <= 16 and y < 36:
            if (abs(cx + 6) < 3 and abs(cy + 3) < 4) or (abs(cx - 6) < 3 and abs(cy + 3) < 4):
                if name == "hero_blink":
                    return (20, 20, 30, 255) if abs(cy + 3) < 1 else pal["hero"] + (255,)
                return (255, 255, 255, 255) if cy < -4 else (20, 20, 30, 255)
            shade = 0.8 + 0.2 * (1 - (cy + 16) / 32)
            return tuple(int(c * shade) for c in pal["hero"]) + (255,)
        if y >= 34 and y <= 38 and (8 <= x <= 15 or 24 <= x <= 31):
            return pal["feet"] + (255,)
        return (0, 0, 0, 0)
    if name == "flag":
        if 8 <= x <= 10 and 4 <= y <= 36:
            return (230, 230, 230, 255)
        if 11 <= x <= 32 and 4 <= y <= 18 and x - 11 <= (18 - abs(y - 11) * 1.6):
            return pal["flag"] + (255,)
        return (0, 0, 0, 0)
    raise ValueError(name)


SUMMER = {
    "grass": (88, 160, 72), "grass2": (104, 178, 84), "brick": (140, 92, 70), "brick2": (160, 108, 80),
    "mortar": (90, 70, 60), "water": (40, 110, 200), "water2": (90, 170, 235), "spike": (210, 210, 220),
    "coin": (250, 200, 40), "coin_rim": (190, 130, 20), "hero": (250, 120, 60), "feet": (120, 60, 40),
    "flag": (230, 60, 80),
}
WINTER = {
    "grass": (222, 232, 242), "grass2": (200, 214, 232), "brick": (96, 110, 140), "brick2": (112, 128, 160),
    "mortar": (60, 70, 90), "water": (150, 200, 240), "water2": (210, 240, 255), "spike": (120, 180, 230),
    "coin": (250, 200, 40), "coin_rim": (190, 130, 20), "hero": (230, 70, 90), "feet": (80, 50, 60),
    "flag": (60, 140, 230),
}


def tiles(folder, pal):
    w, h = CELL * len(NAMES), CELL
    rows = [[cell(NAMES[x // CELL], x % CELL, y, pal) for x in range(w)] for y in range(h)]
    png(os.path.join(folder, "tiles_sheet.png"), w, h, rows)
    sprites = {n: {"x": i * CELL, "y": 0, "width": CELL, "height": CELL, "pixelsPerUnit": 1} for i, n in enumerate(NAMES)}
    with open(os.path.join(folder, "tiles.atlas.json"), "w") as f:
        json.dump({"image": "tiles_sheet.png", "sprites": sprites}, f, indent=1)
        f.write("\n")


def spark(folder):
    rows = []
    for y in range(16):
        row = []
        for x in range(16):
            d = math.hypot(x - 7.5, y - 7.5) / 7.5
            a = max(0.0, 1 - d) ** 1.5
            row.append((255, 255, 255, int(255 * a)))
        rows.append(row)
    png(os.path.join(folder, "spark.png"), 16, 16, rows)


def background(folder, top, bottom):
    """A vertical gradient with a faint speckle, so the stretched picture does not band."""
    w, h = 120, 260
    rows = []
    for y in range(h):
        c = mix(top, bottom, y / (h - 1))
        rows.append([tuple(max(0, min(255, v + int((noise(x, y, 3) - 0.5) * 6))) for v in c) + (255,) for x in range(w)])
    png(os.path.join(folder, "bg.png"), w, h, rows)


def logo(folder):
    """A gold coin with a rim, a glint and a notch, on transparency."""
    rows = []
    for y in range(64):
        row = []
        for x in range(64):
            cx, cy = x - 31.5, y - 31.5
            d = math.hypot(cx, cy)
            if d > 30:
                row.append((0, 0, 0, 0))
            elif d > 27:
                row.append((255, 255, 255, 255))
            else:
                glint = max(0.0, 1 - math.hypot(cx + 9, cy + 9) / 16)
                row.append(mix((240, 190, 60), (255, 250, 220), glint * 0.7) + (255,))
        rows.append(row)
    png(os.path.join(folder, "logo.png"), 64, 64, rows)


def digits(folder):
    gallery = os.path.join(HERE, "..", "..", "components", "bundles", "numbers")
    os.makedirs(folder, exist_ok=True)
    for name in ("digits_sheet.png", "digits.atlas.json"):
        shutil.copyfile(os.path.join(gallery, name), os.path.join(folder, name))


RATE = 22050


def write_wav(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))


def tone(freqs, length, volume=0.5, shape="square", decay=6.0):
    """A note gliding through freqs over length seconds, with an exponential fade."""
    out = []
    phase = 0.0
    n = int(RATE * length)
    for i in range(n):
        t = i / n
        seg = min(int(t * len(freqs)), len(freqs) - 1)
        f = freqs[seg]
        phase += f / RATE
        if shape == "square":
            v = 1.0 if (phase % 1) < 0.5 else -1.0
        elif shape == "triangle":
            v = 4 * abs((phase % 1) - 0.5) - 1
        else:
            v = math.sin(2 * math.pi * phase)
        out.append(v * volume * math.exp(-decay * t) * min(1.0, i / 80))
    return out


def noise_burst(length, volume=0.5):
    out, state = [], 12345
    n = int(RATE * length)
    for i in range(n):
        state = (state * 1103515245 + 12345) & 0x7FFFFFFF
        out.append(((state / 0x7FFFFFFF) * 2 - 1) * volume * (1 - i / n) ** 2)
    return out


def music():
    """Eight bars of a bright tune over a bass line, 120 beats a minute, loopable."""
    beat = 0.25
    melody = [72, 76, 79, 76, 74, 77, 81, 77, 72, 76, 79, 84, 83, 79, 76, 74,
              72, 76, 79, 76, 77, 81, 84, 81, 79, 76, 74, 71, 72, 0, 72, 0]
    bass = [48, 48, 55, 55, 53, 53, 50, 50]
    total = int(RATE * beat * len(melody))
    out = [0.0] * total
    for i, m in enumerate(melody):
        if not m:
            continue
        f = 440 * 2 ** ((m - 69) / 12)
        note = tone([f], beat * 0.95, 0.16, "square", 3.0)
        start = int(i * beat * RATE)
        for j, v in enumerate(note):
            out[start + j] += v
    bar = len(melody) * beat / len(bass)
    for i, m in enumerate(bass):
        f = 440 * 2 ** ((m - 69) / 12)
        note = tone([f], bar, 0.22, "triangle", 1.5)
        start = int(i * bar * RATE)
        for j, v in enumerate(note):
            if start + j < total:
                out[start + j] += v
    return out


def main():
    for which, pal in (("base", SUMMER), ("patch", WINTER)):
        tiles(os.path.join(HERE, "..", which, "bundles", "game", "art"), pal)
    spark(os.path.join(HERE, "..", "base", "bundles", "game", "art"))
    background(os.path.join(HERE, "..", "base", "bundles", "ui", "main"), (28, 92, 62), (8, 36, 26))
    background(os.path.join(HERE, "..", "patch", "bundles", "ui", "main"), (40, 70, 120), (10, 20, 44))
    logo(os.path.join(HERE, "..", "base", "bundles", "ui", "common"))
    digits(os.path.join(HERE, "..", "base", "bundles", "game", "digits"))
    audio = os.path.join(HERE, "..", "base", "bundles", "game", "audio")
    write_wav(os.path.join(audio, "coin.wav"), tone([988, 1319], 0.18, 0.4, "square", 4.0))
    write_wav(os.path.join(audio, "hurt.wav"), [a + b for a, b in zip(tone([220, 160, 110], 0.3, 0.4, "square", 3.0), noise_burst(0.3, 0.25))])
    write_wav(os.path.join(audio, "done.wav"), tone([523, 659, 784, 1047], 0.6, 0.35, "triangle", 2.0))
    write_wav(os.path.join(audio, "music.wav"), music())


if __name__ == "__main__":
    main()
