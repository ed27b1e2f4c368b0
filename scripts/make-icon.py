#!/usr/bin/env python3
"""Draws the game's icon, content/icon.png (256 x 256 RGBA): the blue ball climbing through a gold ring on the sky.

Plain Python, no libraries: shapes are signed distances, sampled 4 x 4 times per pixel for smooth edges.
Run from the repository root:  python3 scripts/make-icon.py
"""
import math
import struct
import zlib

SIZE = 256
SAMPLES = 4


def hex_colour(h):
    return tuple(int(h[i:i + 2], 16) / 255 for i in (1, 3, 5))


SKY_TOP, SKY_BOTTOM = hex_colour("#8EC5FC"), hex_colour("#E0C3FC")
GOLD_DARK, GOLD, GOLD_LIGHT = hex_colour("#D99400"), hex_colour("#FFC83D"), hex_colour("#FFE7A0")
BLUE_DARK, BLUE, BLUE_LIGHT = hex_colour("#1B5BC0"), hex_colour("#2F80ED"), hex_colour("#8CC4FF")
WHITE, SLATE = (1.0, 1.0, 1.0), hex_colour("#2D3142")

RING_X, RING_Y, RING_A, RING_B, RING_WIDTH = 128, 152, 86, 30, 19
BALL_X, BALL_Y, BALL_R, BALL_OUTLINE = 128, 122, 46, 7


def mix(a, b, t):
    t = min(1.0, max(0.0, t))
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def rounded_square(x, y, half, radius):
    """Signed distance to a square centred in the icon with rounded corners (negative inside)."""
    qx, qy = abs(x - SIZE / 2) - (half - radius), abs(y - SIZE / 2) - (half - radius)
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - radius


def ellipse_band(x, y):
    """Where (x, y) falls across the ring's band: 0 at its inner edge, 1 at its outer one, outside 0..1 elsewhere."""
    # A tube of even width round the ellipse: distance to it, to first order (the implicit value over its gradient).
    u, v = (x - RING_X) / RING_A, (y - RING_Y) / RING_B
    r = math.hypot(u, v) or 1e-6
    gradient = math.hypot(u / (r * RING_A), v / (r * RING_B))
    return (r - 1) / gradient / RING_WIDTH + 0.5


def ring_colour(band, y, front):
    # Lit from above: the band is brightest across its middle and along the top of the front arc.
    across = 1 - abs(band - 0.45) * 2
    colour = mix(GOLD_DARK, GOLD, across * 1.4)
    if front:
        colour = mix(colour, GOLD_LIGHT, max(0.0, across - 0.5) * 1.2 * (1 if y < RING_Y + RING_B * 0.8 else 0.4))
    else:
        colour = mix(colour, GOLD_DARK, 0.35)
    return colour


def ball_colour(x, y):
    d = math.hypot(x - BALL_X, y - BALL_Y)
    if d > BALL_R:
        return WHITE
    # A highlight up and to the left, shade down and to the right.
    hx, hy = BALL_X - BALL_R * 0.38, BALL_Y - BALL_R * 0.4
    light = 1 - math.hypot(x - hx, y - hy) / (BALL_R * 1.6)
    colour = mix(BLUE_DARK, BLUE, light * 1.8)
    colour = mix(colour, BLUE_LIGHT, (light - 0.62) * 3)
    return colour


def sample(x, y):
    """Colour and cover (alpha) of one point."""
    edge = rounded_square(x, y, 124, 50)
    if edge > 0:
        return (0, 0, 0), 0.0
    colour = mix(SKY_TOP, SKY_BOTTOM, y / SIZE)

    # Speed lines under the ball, fading downwards.
    for lx, top, length in ((100, 188, 40), (128, 196, 42), (156, 188, 40)):
        if abs(x - lx) < 4.5 and top < y < top + length:
            colour = mix(colour, WHITE, 0.55 * (1 - (y - top) / length))

    band = ellipse_band(x, y)
    in_ring = 0 <= band <= 1
    behind = y < RING_Y
    if in_ring and behind:
        colour = ring_colour(band, y, front=False)

    # A soft shadow of the ball on the far side of the ring.
    if math.hypot(x - BALL_X - 5, y - BALL_Y - 7) < BALL_R + BALL_OUTLINE:
        colour = mix(colour, SLATE, 0.25)
    if math.hypot(x - BALL_X, y - BALL_Y) < BALL_R + BALL_OUTLINE:
        colour = ball_colour(x, y)

    if in_ring and not behind:
        colour = ring_colour(band, y, front=True)

    # A thin darker rim keeps the ring crisp against the white outline and the pale sky.
    if not in_ring and (-0.09 < band < 0 or 1 < band < 1.09) and (not behind or math.hypot(x - BALL_X, y - BALL_Y) >= BALL_R + BALL_OUTLINE):
        colour = mix(colour, GOLD_DARK, 0.8)

    # Edge of the icon: a faint white border.
    if edge > -3:
        colour = mix(colour, WHITE, 0.6)
    return colour, 1.0


def render():
    rows = []
    for py in range(SIZE):
        row = bytearray()
        for px in range(SIZE):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    (cr, cg, cb), cover = sample(px + (sx + 0.5) / SAMPLES, py + (sy + 0.5) / SAMPLES)
                    r, g, b, a = r + cr * cover, g + cg * cover, b + cb * cover, a + cover
            n = SAMPLES * SAMPLES
            # Straight (not premultiplied) alpha, as PNG wants.
            pixel = (0, 0, 0, 0) if a == 0 else (r / a, g / a, b / a, a / n)
            row += bytes(round(min(1.0, max(0.0, c)) * 255) for c in pixel)
        rows.append(row)
    return rows


def write_png(path, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    raw = b"".join(b"\0" + bytes(r) for r in rows)
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


if __name__ == "__main__":
    write_png("content/icon.png", render())
    print("content/icon.png")
