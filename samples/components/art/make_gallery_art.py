#!/usr/bin/python3
"""Draws the gallery's art into ../bundles/ (needs Debian's python3-pil).

digits_sheet.png + digits.atlas.json: one sprite per character for rows of images and world digits, named "d" + the
character ("d0".."d9", "d+", "d-", "d.", "d/") and "yi" / "wan" for the hundred-million and ten-thousand units.
strip.png: one strip of equal cells "0123456789+-" for numbers drawn as a single mesh.
The glyph shapes come from the engine's own font subset, filled with a gradient and outlined.
chat/items_sheet.png + items.atlas.json: item pictures the chat page puts into its inline picture tags.
"""
import json
import os
from PIL import Image, ImageDraw, ImageFont

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "bundles", "numbers")
CHAT = os.path.join(HERE, "..", "bundles", "chat")
FONT = os.path.join(HERE, "..", "..", "..", "src", "Trellis.Engine", "fonts", "NotoSansCJKsc-Subset.otf")


def glyph(ch, size, top, bottom, outline, w, h):
    """One character centred in a w x h cell: gradient fill from top to bottom colour, dark outline."""
    font = ImageFont.truetype(FONT, size)
    mask = Image.new("L", (w, h), 0)
    d = ImageDraw.Draw(mask)
    box = d.textbbox((0, 0), ch, font=font, stroke_width=3)
    x = (w - (box[2] - box[0])) // 2 - box[0]
    y = (h - (box[3] - box[1])) // 2 - box[1]
    stroke = Image.new("L", (w, h), 0)
    ImageDraw.Draw(stroke).text((x, y), ch, font=font, fill=255, stroke_width=3, stroke_fill=255)
    d.text((x, y), ch, font=font, fill=255)
    grad = Image.new("RGBA", (w, h))
    for row in range(h):
        t = row / max(1, h - 1)
        c = tuple(int(top[i] + (bottom[i] - top[i]) * t) for i in range(3)) + (255,)
        ImageDraw.Draw(grad).line([(0, row), (w, row)], fill=c)
    cell = Image.new("RGBA", (w, h), outline[:3] + (0,))
    cell.paste(Image.new("RGBA", (w, h), outline), (0, 0), stroke)
    cell.paste(grad, (0, 0), mask)
    return cell


def main():
    os.makedirs(OUT, exist_ok=True)
    gold_top, gold_bottom, brown = (255, 244, 150), (240, 150, 30), (90, 40, 10, 255)
    chars = list("0123456789+-./")
    cw, ch_, uw = 36, 48, 52
    sheet = Image.new("RGBA", (cw * len(chars) + uw * 2, ch_), (0, 0, 0, 0))
    sprites = {}
    x = 0
    for c in chars:
        sheet.paste(glyph(c, 40, gold_top, gold_bottom, brown, cw, ch_), (x, 0))
        sprites["d" + c] = {"x": x, "y": 0, "width": cw, "height": ch_}
        x += cw
    for name, c in (("yi", "亿"), ("wan", "万")):
        sheet.paste(glyph(c, 40, gold_top, gold_bottom, brown, uw, ch_), (x, 0))
        sprites[name] = {"x": x, "y": 0, "width": uw, "height": ch_}
        x += uw
    sheet.save(os.path.join(OUT, "digits_sheet.png"))
    with open(os.path.join(OUT, "digits.atlas.json"), "w", encoding="utf-8") as fh:
        json.dump({"image": "digits_sheet.png", "sprites": sprites}, fh, indent=1)
        fh.write("\n")

    red_top, red_bottom, dark = (255, 210, 200), (220, 30, 30), (60, 0, 0, 255)
    strip_chars = "0123456789+-"
    sw, sh = 58, 60
    strip = Image.new("RGBA", (sw * len(strip_chars), sh), (0, 0, 0, 0))
    for i, c in enumerate(strip_chars):
        strip.paste(glyph(c, 50, red_top, red_bottom, dark, sw, sh), (i * sw, 0))
    strip.save(os.path.join(OUT, "strip.png"))

    draw_items()


def draw_items():
    os.makedirs(CHAT, exist_ok=True)
    size, ss = 64, 4
    names = ["sword", "shield", "potion", "scroll"]
    sheet = Image.new("RGBA", (size * len(names), size), (0, 0, 0, 0))
    sprites = {}
    dark = (40, 30, 30, 255)
    for i, name in enumerate(names):
        img = Image.new("RGBA", (size * ss, size * ss), (0, 0, 0, 0))
        d = ImageDraw.Draw(img)
        s = lambda *v: [x * ss for x in v]
        if name == "sword":
            d.polygon(s(30, 4, 34, 4, 36, 40, 28, 40), fill=(210, 220, 235, 255), outline=dark)
            d.rectangle(s(18, 40, 46, 45), fill=(200, 150, 40, 255), outline=dark)
            d.rectangle(s(29, 45, 35, 58), fill=(120, 70, 30, 255), outline=dark)
        elif name == "shield":
            d.polygon(s(10, 8, 54, 8, 54, 30, 32, 58, 10, 30), fill=(60, 110, 200, 255), outline=dark)
            d.polygon(s(32, 14, 48, 14, 48, 30, 32, 50), fill=(240, 200, 60, 255))
        elif name == "potion":
            d.ellipse(s(12, 22, 52, 60), fill=(200, 40, 90, 255), outline=dark)
            d.rectangle(s(26, 8, 38, 26), fill=(220, 230, 240, 255), outline=dark)
            d.rectangle(s(24, 4, 40, 10), fill=(140, 90, 40, 255))
            d.ellipse(s(20, 30, 30, 40), fill=(255, 200, 220, 255))
        else:
            d.rectangle(s(14, 12, 50, 52), fill=(240, 225, 180, 255), outline=dark)
            d.ellipse(s(8, 6, 20, 18), fill=(220, 200, 150, 255), outline=dark)
            d.ellipse(s(44, 46, 56, 58), fill=(220, 200, 150, 255), outline=dark)
            for y in (22, 30, 38):
                d.line(s(20, y, 44, y), fill=(120, 100, 80, 255), width=2 * ss)
        img = img.resize((size, size), Image.LANCZOS)
        sheet.paste(img, (i * size, 0), img)
        sprites[name] = {"x": i * size, "y": 0, "width": size, "height": size}
    sheet.save(os.path.join(CHAT, "items_sheet.png"))
    with open(os.path.join(CHAT, "items.atlas.json"), "w", encoding="utf-8") as fh:
        json.dump({"image": "items_sheet.png", "sprites": sprites}, fh, indent=1)
        fh.write("\n")


if __name__ == "__main__":
    main()
