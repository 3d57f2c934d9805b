#!/usr/bin/python3
"""Draws the built-in emoji atlas and its table.

Run from this folder: /usr/bin/python3 make_emoji_atlas.py  (needs Debian's python3-pil)
Writes ../builtin/Atlas/EmojiText.png (8 x 8 cells of 64 px) and ../builtin/Atlas/EmojiText.txt
(header, then name TAB frame count TAB first cell). Animated emoji take consecutive cells, one per frame.
Every shape here is drawn from scratch; nothing is copied from another set.
"""
import math
import os
from PIL import Image, ImageDraw

CELL = 64
COLS = 8
ROWS = 8
SS = 4  # supersampling for smooth edges
S = CELL * SS

YELLOW = (255, 204, 51, 255)
ORANGE = (242, 140, 40, 255)
DARK = (70, 45, 20, 255)
RED = (226, 55, 68, 255)
PINK = (255, 130, 160, 255)
BLUE = (80, 160, 235, 255)
WHITE = (255, 255, 255, 255)
GREEN = (90, 190, 90, 255)
PURPLE = (150, 90, 210, 255)
GREY = (200, 200, 210, 255)


def canvas():
    return Image.new("RGBA", (S, S), (0, 0, 0, 0))


def sc(*v):
    return [x * SS for x in v]


def face(d, color=YELLOW):
    d.ellipse(sc(4, 4, 60, 60), fill=color, outline=DARK, width=2 * SS)


def eyes(d, kind="dot"):
    if kind == "dot":
        d.ellipse(sc(20, 22, 27, 31), fill=DARK)
        d.ellipse(sc(37, 22, 44, 31), fill=DARK)
    elif kind == "closed":
        d.arc(sc(18, 22, 29, 32), 200, 340, fill=DARK, width=3 * SS)
        d.arc(sc(35, 22, 46, 32), 200, 340, fill=DARK, width=3 * SS)
    elif kind == "line":
        d.line(sc(18, 27, 28, 27), fill=DARK, width=3 * SS)
        d.line(sc(36, 27, 46, 27), fill=DARK, width=3 * SS)
    elif kind == "wide":
        d.ellipse(sc(17, 18, 29, 32), fill=WHITE, outline=DARK, width=2 * SS)
        d.ellipse(sc(35, 18, 47, 32), fill=WHITE, outline=DARK, width=2 * SS)
        d.ellipse(sc(21, 23, 26, 29), fill=DARK)
        d.ellipse(sc(39, 23, 44, 29), fill=DARK)


def smile(d, up=True, width=3):
    if up:
        d.arc(sc(18, 26, 46, 50), 20, 160, fill=DARK, width=width * SS)
    else:
        d.arc(sc(20, 40, 44, 58), 200, 340, fill=DARK, width=width * SS)


def heart_shape(d, cx, cy, r, color):
    # Two circles and a triangle make the heart.
    d.ellipse(sc(cx - r, cy - r * 0.8, cx, cy + r * 0.2), fill=color)
    d.ellipse(sc(cx, cy - r * 0.8, cx + r, cy + r * 0.2), fill=color)
    d.polygon(sc(cx - r * 0.97, cy - 0.1 * r, cx + r * 0.97, cy - 0.1 * r, cx, cy + r * 1.05), fill=color)


def star_shape(d, cx, cy, r, color, turn=0.0, points=5):
    pts = []
    for i in range(points * 2):
        a = turn + math.pi * i / points - math.pi / 2
        rr = r if i % 2 == 0 else r * 0.45
        pts += [cx + rr * math.cos(a), cy + rr * math.sin(a)]
    d.polygon(sc(*pts), fill=color, outline=DARK)


def draw_smile(d):
    face(d); eyes(d); smile(d)


def draw_grin(d):
    face(d); eyes(d)
    d.chord(sc(16, 28, 48, 54), 0, 180, fill=WHITE, outline=DARK, width=2 * SS)


def draw_laugh(d):
    face(d); eyes(d, "closed")
    d.chord(sc(14, 26, 50, 56), 0, 180, fill=RED, outline=DARK, width=2 * SS)


def draw_wink(d):
    face(d)
    d.ellipse(sc(20, 22, 27, 31), fill=DARK)
    d.arc(sc(35, 22, 46, 32), 200, 340, fill=DARK, width=3 * SS)
    smile(d)


def draw_cool(d):
    face(d)
    d.rounded_rectangle(sc(13, 20, 30, 32), radius=3 * SS, fill=DARK)
    d.rounded_rectangle(sc(34, 20, 51, 32), radius=3 * SS, fill=DARK)
    d.line(sc(28, 24, 36, 24), fill=DARK, width=3 * SS)
    smile(d)


def draw_love(d):
    face(d)
    heart_shape(d, 23, 26, 7, RED)
    heart_shape(d, 41, 26, 7, RED)
    smile(d)


def draw_sad(d):
    face(d); eyes(d); smile(d, up=False)


def draw_cry(d):
    face(d); eyes(d, "closed"); smile(d, up=False)
    d.ellipse(sc(17, 32, 24, 44), fill=BLUE)
    d.ellipse(sc(40, 32, 47, 44), fill=BLUE)


def draw_angry(d):
    face(d, ORANGE)
    d.line(sc(16, 18, 28, 24), fill=DARK, width=3 * SS)
    d.line(sc(48, 18, 36, 24), fill=DARK, width=3 * SS)
    eyes(d); smile(d, up=False)


def draw_shock(d):
    face(d); eyes(d, "wide")
    d.ellipse(sc(26, 38, 38, 52), fill=DARK)


def draw_sleepy(d):
    face(d); eyes(d, "line")
    d.ellipse(sc(28, 42, 36, 48), fill=DARK)
    d.text(sc(44, 4), "z", fill=BLUE)
    d.line(sc(46, 8, 56, 8, 46, 18, 56, 18), fill=BLUE, width=2 * SS)


def draw_think(d):
    face(d); eyes(d)
    d.line(sc(22, 44, 42, 40), fill=DARK, width=3 * SS)
    d.ellipse(sc(40, 44, 54, 56), fill=ORANGE, outline=DARK, width=SS)


def draw_heart(d):
    heart_shape(d, 32, 30, 24, RED)


def draw_star(d):
    star_shape(d, 32, 34, 28, YELLOW)


def draw_sun(d):
    for i in range(8):
        a = math.pi * i / 4
        d.line(sc(32 + 18 * math.cos(a), 32 + 18 * math.sin(a), 32 + 29 * math.cos(a), 32 + 29 * math.sin(a)), fill=ORANGE, width=4 * SS)
    d.ellipse(sc(16, 16, 48, 48), fill=YELLOW, outline=ORANGE, width=2 * SS)


def draw_moon(d):
    d.ellipse(sc(8, 8, 56, 56), fill=YELLOW)
    d.ellipse(sc(20, 2, 64, 46), fill=(0, 0, 0, 0))


def draw_fire(d, phase=0.0):
    sway = 4 * math.sin(phase)
    d.polygon(sc(32 + sway, 4, 52, 36, 48, 54, 16, 54, 12, 36), fill=ORANGE)
    d.ellipse(sc(12, 26, 52, 60), fill=ORANGE)
    d.polygon(sc(32 - sway, 22, 42, 42, 40, 54, 24, 54, 22, 42), fill=YELLOW)
    d.ellipse(sc(22, 38, 42, 58), fill=YELLOW)


def draw_coin(d):
    d.ellipse(sc(6, 6, 58, 58), fill=ORANGE)
    d.ellipse(sc(12, 12, 52, 52), fill=YELLOW)
    d.rectangle(sc(29, 20, 35, 44), fill=ORANGE)


def draw_gem(d):
    d.polygon(sc(14, 22, 22, 10, 42, 10, 50, 22, 32, 56), fill=BLUE, outline=DARK)
    d.line(sc(14, 22, 50, 22), fill=WHITE, width=2 * SS)
    d.line(sc(26, 22, 32, 56, 38, 22), fill=WHITE, width=SS)


def draw_gift(d):
    d.rectangle(sc(10, 26, 54, 58), fill=RED, outline=DARK, width=SS)
    d.rectangle(sc(8, 18, 56, 28), fill=PINK, outline=DARK, width=SS)
    d.rectangle(sc(29, 18, 35, 58), fill=YELLOW)
    d.ellipse(sc(18, 6, 32, 20), outline=YELLOW, width=3 * SS)
    d.ellipse(sc(32, 6, 46, 20), outline=YELLOW, width=3 * SS)


def draw_cake(d):
    d.rectangle(sc(10, 32, 54, 58), fill=PINK, outline=DARK, width=SS)
    d.rectangle(sc(10, 32, 54, 40), fill=WHITE)
    d.rectangle(sc(30, 16, 34, 32), fill=BLUE)
    d.ellipse(sc(28, 6, 36, 16), fill=ORANGE)


def draw_thumb(d):
    d.rounded_rectangle(sc(10, 30, 22, 58), radius=2 * SS, fill=BLUE)
    d.rounded_rectangle(sc(20, 28, 52, 58), radius=6 * SS, fill=YELLOW, outline=DARK, width=SS)
    d.rounded_rectangle(sc(24, 6, 36, 34), radius=6 * SS, fill=YELLOW, outline=DARK, width=SS)


def draw_ok(d):
    d.ellipse(sc(4, 4, 60, 60), fill=GREEN)
    d.line(sc(18, 32, 28, 44, 48, 20), fill=WHITE, width=6 * SS, joint="curve")


def draw_skull(d):
    d.ellipse(sc(10, 6, 54, 46), fill=GREY)
    d.rectangle(sc(20, 40, 44, 56), fill=GREY)
    d.ellipse(sc(18, 20, 30, 32), fill=DARK)
    d.ellipse(sc(34, 20, 46, 32), fill=DARK)
    for x in (24, 32, 40):
        d.line(sc(x, 46, x, 56), fill=DARK, width=2 * SS)


def draw_heartbeat(d, frame):
    r = [18, 22, 26, 22][frame]
    heart_shape(d, 32, 30, r, [RED, RED, PINK, RED][frame])


def draw_spin(d, frame):
    star_shape(d, 32, 32, 28, PURPLE, turn=frame * math.pi / 10)


def draw_blink(d, frame):
    face(d)
    eyes(d, "line" if frame == 2 else "dot")
    smile(d)


def draw_flame(d, frame):
    draw_fire(d, phase=frame * math.pi / 2)


STATIC = [
    ("smile", draw_smile), ("grin", draw_grin), ("laugh", draw_laugh), ("wink", draw_wink),
    ("cool", draw_cool), ("love", draw_love), ("sad", draw_sad), ("cry", draw_cry),
    ("angry", draw_angry), ("shock", draw_shock), ("sleepy", draw_sleepy), ("think", draw_think),
    ("heart", draw_heart), ("star", draw_star), ("sun", draw_sun), ("moon", draw_moon),
    ("fire", draw_fire), ("coin", draw_coin), ("gem", draw_gem), ("gift", draw_gift),
    ("cake", draw_cake), ("thumb", draw_thumb), ("ok", draw_ok), ("skull", draw_skull),
]
ANIMATED = [
    ("heartbeat", draw_heartbeat, 4), ("spin", draw_spin, 4), ("blink", draw_blink, 4), ("flame", draw_flame, 4),
]


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, "..", "builtin", "Atlas")
    atlas = Image.new("RGBA", (CELL * COLS, CELL * ROWS), (0, 0, 0, 0))
    rows = ["name\tframe\tindex"]
    cell = 0

    def place(fn):
        nonlocal cell
        img = canvas()
        fn(ImageDraw.Draw(img))
        img = img.resize((CELL, CELL), Image.LANCZOS)
        atlas.paste(img, ((cell % COLS) * CELL, (cell // COLS) * CELL), img)
        cell += 1

    for name, fn in STATIC:
        rows.append(f"{name}\t1\t{cell}")
        place(fn)
    for name, fn, frames in ANIMATED:
        rows.append(f"{name}\t{frames}\t{cell}")
        for f in range(frames):
            place(lambda d, f=f: fn(d, f))
    assert cell <= COLS * ROWS
    atlas.save(os.path.join(out, "EmojiText.png"))
    with open(os.path.join(out, "EmojiText.txt"), "w", encoding="utf-8", newline="\n") as fh:
        fh.write("\n".join(rows) + "\n")


if __name__ == "__main__":
    main()
