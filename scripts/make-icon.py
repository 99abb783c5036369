#!/usr/bin/env python3
"""Draws the game's icon (a car wheel rolling over a squashed sweet on a sunny road) at the usual hicolor
sizes into assets/icons/, as PNG files. Standard library only; run it again after changing the picture."""
import math
import os
import struct
import zlib

SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
SAMPLES = 4  # per axis: 16 samples a pixel smooth the edges


def inside_rounded_square(x, y, radius):
    cx = min(max(x, radius), 1 - radius)
    cy = min(max(y, radius), 1 - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def colour_at(x, y):
    """The picture in the unit square, y down; None outside the icon's rounded square."""
    if not inside_rounded_square(x, y, 0.2):
        return None
    colour = mix((255, 214, 92), (255, 138, 61), y)  # the sky, sunny to warm
    if y > 0.7:
        colour = (92, 96, 110)  # the road
        if 0.8 < y < 0.83 and (x * 5) % 1 < 0.55:
            colour = (245, 245, 240)  # its dashes
    # The squashed sweet under the wheel's front, pink with a highlight.
    sx, sy = (x - 0.3) / 0.2, (y - 0.66) / 0.09
    if sx * sx + sy * sy <= 1:
        colour = (255, 95, 162)
        hx, hy = (x - 0.25) / 0.07, (y - 0.63) / 0.03
        if hx * hx + hy * hy <= 1:
            colour = (255, 205, 228)
    # The wheel: tyre, tread notches, hub and its bolt.
    dx, dy = x - 0.6, y - 0.46
    r = math.hypot(dx, dy)
    if r <= 0.31:
        colour = (43, 43, 51)
        angle = math.atan2(dy, dx)
        if r > 0.27 and (angle / (2 * math.pi) * 12) % 1 < 0.4:
            colour = (70, 70, 82)
        if r <= 0.15:
            colour = (217, 222, 232)
        if r <= 0.05:
            colour = (138, 147, 166)
    return colour


def render(size):
    rows = []
    step = 1.0 / (size * SAMPLES)
    for py in range(size):
        row = bytearray([0])  # PNG filter: none
        for px in range(size):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = colour_at((px * SAMPLES + sx + 0.5) * step, (py * SAMPLES + sy + 0.5) * step)
                    if c is not None:
                        r += c[0]
                        g += c[1]
                        b += c[2]
                        a += 1
            n = SAMPLES * SAMPLES
            if a:
                row += bytes((round(r / a), round(g / a), round(b / a), round(255 * a / n)))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, pixels):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


def main():
    folder = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "icons")
    os.makedirs(folder, exist_ok=True)
    for size in SIZES:
        with open(os.path.join(folder, f"rumbo-{size}.png"), "wb") as out:
            out.write(png(size, render(size)))


if __name__ == "__main__":
    main()
