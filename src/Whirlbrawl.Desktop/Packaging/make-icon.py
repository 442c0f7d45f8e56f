#!/usr/bin/env python3
"""Draws the game's icon: a fighter seen from above with its two spinning block arms.

Writes whirlbrawl.png (256 px, for the Linux desktop entry and the window) and
whirlbrawl.ico (the same picture, for the Windows executable) beside this script.
Standard library only; run it again after changing the drawing.
"""
import math
import os
import struct
import zlib

SIZE = 256
SS = 4  # supersamples per axis, for smooth edges

BG_IN = (38, 52, 96)
BG_OUT = (20, 26, 52)
RING = (90, 120, 200)
ARM = (250, 196, 64)
ARM_EDGE = (168, 108, 24)
BODY = (232, 84, 72)
BODY_EDGE = (140, 40, 40)
EYE = (255, 255, 255)


def rounded_square(x, y, r=0.22):
    # x, y in -1..1
    qx, qy = max(abs(x) - (1 - r), 0), max(abs(y) - (1 - r), 0)
    return math.hypot(qx, qy) <= r


def blocks():
    """Centres of the arm blocks: two curved chains, one the other turned half a circle."""
    out = []
    for k in range(8):
        t = 0.30 + k * 0.082
        a = 1.6 * t * t
        out.append((t * math.cos(a), t * math.sin(a), 0.046 + 0.012 * (7 - k) / 7))
    return out + [(-x, -y, s) for x, y, s in out]


BLOCKS = blocks()


def colour(x, y):
    if not rounded_square(x, y):
        return None
    d = math.hypot(x, y)
    c = tuple(int(BG_IN[i] + (BG_OUT[i] - BG_IN[i]) * min(d / 1.3, 1)) for i in range(3))
    # The arms' sweep: a faint ring where the blocks pass.
    if abs(d - 0.9) < 0.016:
        c = RING
    for bx, by, s in BLOCKS:
        # Each block is turned along its chain.
        a = math.atan2(by, bx)
        u = (x - bx) * math.cos(a) + (y - by) * math.sin(a)
        v = -(x - bx) * math.sin(a) + (y - by) * math.cos(a)
        if max(abs(u), abs(v)) <= s:
            return ARM_EDGE if max(abs(u), abs(v)) > s * 0.72 else ARM
    if d <= 0.27:
        c = BODY_EDGE if d > 0.23 else BODY
        for ex in (-0.08, 0.08):
            if math.hypot(x - ex, y + 0.06) < 0.045:
                c = EYE
    return c


def render():
    rows = []
    for py in range(SIZE):
        row = bytearray([0])
        for px in range(SIZE):
            acc = [0, 0, 0, 0]
            for sy in range(SS):
                for sx in range(SS):
                    x = ((px + (sx + 0.5) / SS) / SIZE) * 2 - 1
                    y = ((py + (sy + 0.5) / SS) / SIZE) * 2 - 1
                    c = colour(x, y)
                    if c is not None:
                        acc[0] += c[0]
                        acc[1] += c[1]
                        acc[2] += c[2]
                        acc[3] += 255
            n = SS * SS
            alpha = acc[3] // n
            if alpha == 0:
                row += bytes(4)
            else:
                cover = acc[3] / 255
                row += bytes([int(acc[0] / cover), int(acc[1] / cover), int(acc[2] / cover), alpha])
        rows.append(bytes(row))
    return b"".join(rows)


def png(raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(png_bytes):
    # One 256 px entry holding the PNG (width and height 0 mean 256).
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png_bytes), 6 + 16)
    return struct.pack("<HHH", 0, 1, 1) + entry + png_bytes


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    data = png(render())
    with open(os.path.join(here, "whirlbrawl.png"), "wb") as f:
        f.write(data)
    with open(os.path.join(here, "whirlbrawl.ico"), "wb") as f:
        f.write(ico(data))


if __name__ == "__main__":
    main()
