#!/usr/bin/env python3
"""Draws a background template the way the reader lays it out, so a picture change can be
judged without starting the app.

    tools/art/preview_template.py TownSquare [--size 540x960] [--backdrop] [-o out.png]

Anchors are fractions of the parent (0,0 top-left), offsets are canvas units (the canvas is
1080 units wide), fills are colours or vertical gradients, sprites are fitted with
stretch / cover / contain and tinted by multiplying with the layer colour. With --backdrop
the dark translucent panel the reading text sits on is drawn over the middle.

Needs python3 and ImageMagick (Debian package imagemagick).
"""
import argparse
import json
import os
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Gamebook", "Content"))


def rgba(hex_colour):
    h = hex_colour.lstrip("#")
    if len(h) not in (6, 8):
        raise ValueError(f"bad colour {hex_colour!r}")
    r, g, b = (int(h[i:i + 2], 16) for i in (0, 2, 4))
    a = int(h[6:8], 16) if len(h) == 8 else 255
    return r, g, b, a


def im_colour(c):
    r, g, b, a = c
    return f"rgba({r},{g},{b},{a / 255:.4f})"


def find_resource(path, ext):
    # The resource store ignores letter case; so does this lookup.
    parts = path.split("/")
    cur = CONTENT
    for i, part in enumerate(parts):
        want = part + ext if i == len(parts) - 1 else part
        match = next((e for e in os.listdir(cur) if e.lower() == want.lower()), None)
        if match is None:
            raise FileNotFoundError(f"no resource {path}{ext} under {CONTENT}")
        cur = os.path.join(cur, match)
    return cur


def layer_ops(node, rect, scale, tmp, ops):
    px, py, pw, ph = rect
    amin = node.get("anchorMin", [0, 0])
    amax = node.get("anchorMax", [1, 1])
    omin = node.get("offsetMin", [0, 0])
    omax = node.get("offsetMax", [0, 0])
    x0 = px + amin[0] * pw + omin[0] * scale
    y0 = py + amin[1] * ph + omin[1] * scale
    x1 = px + amax[0] * pw + omax[0] * scale
    y1 = py + amax[1] * ph + omax[1] * scale
    w, h = max(1, round(x1 - x0)), max(1, round(y1 - y0))
    image = node.get("image")
    if image is not None:
        colour = rgba(image.get("color", "#FFFFFFFF"))
        sprite = image.get("sprite")
        if sprite:
            fit = image.get("fit", "stretch").lower()
            src = find_resource(sprite, ".png")
            if fit == "stretch":
                resize = ["-resize", f"{w}x{h}!"]
            elif fit == "cover":
                resize = ["-resize", f"{w}x{h}^", "-gravity", "center", "-extent", f"{w}x{h}"]
            elif fit == "contain":
                resize = ["-resize", f"{w}x{h}", "-gravity", "center", "-extent", f"{w}x{h}"]
            else:
                raise ValueError(f"unknown fit {fit!r}")
            tint = []
            for channel, value in zip("RGBA", colour):
                if value != 255:
                    tint += ["-channel", channel, "-evaluate", "multiply", f"{value / 255:.4f}"]
            ops += ["(", src, "-background", "none", *resize, *tint, "+channel", ")"]
        else:
            bottom = image.get("gradientBottom")
            top = im_colour(colour)
            spec = f"gradient:{top}-{im_colour(rgba(bottom))}" if bottom else f"xc:{top}"
            ops += ["(", "-size", f"{w}x{h}", spec, ")"]
        ops += ["-gravity", "northwest", "-geometry", f"{round(x0):+d}{round(y0):+d}", "-composite"]
    for child in node.get("children", []):
        layer_ops(child, (x0, y0, x1 - x0, y1 - y0), scale, tmp, ops)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("template")
    ap.add_argument("--size", default="540x960")
    ap.add_argument("--backdrop", action="store_true")
    ap.add_argument("-o", "--output")
    args = ap.parse_args()
    w, h = (int(v) for v in args.size.lower().split("x"))
    with open(find_resource("BackgroundsTemplates/" + args.template, ".json"), encoding="utf-8") as f:
        tree = json.load(f)
    out = args.output or f"{args.template}_{w}x{h}.png"
    with tempfile.TemporaryDirectory() as tmp:
        # The window shows the canvas 1080 units wide, or the height's share of it when wide.
        scale = min(w / 1080, h / 1920)
        ops = ["convert", "-size", f"{w}x{h}", "xc:black"]
        layer_ops(tree, (0, 0, w, h), scale, tmp, ops)
        if args.backdrop:
            bw = min(w * 0.9, 1000 * scale)
            bx = (w - bw) / 2
            ops += ["-fill", "rgba(0,0,0,0.6)", "-draw",
                    f"roundrectangle {bx:.0f},{h * 0.17:.0f} {bx + bw:.0f},{h * 0.83:.0f} 12,12"]
        ops += [out]
        subprocess.run(ops, check=True)
    print(out)


if __name__ == "__main__":
    sys.exit(main())
