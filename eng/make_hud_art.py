#!/usr/bin/env python3
"""Draws the in-match interface's pictures (src/Game/Assets/Hud): attack button faces, hit marker, damage direction
and damage flash, boost card pictures and the used-card mark. Shapes are given in [-1, 1] with y up."""
import math, os

from pngfile import png

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Game", "Assets", "Hud")
WHITE = (255, 255, 255)




def shape(size, inside, colour):
    """Four samples a pixel for smooth edges; inside(x, y) says whether a point is covered."""
    def pixel(x, y):
        n = 0
        for sy in (0.25, 0.75):
            for sx in (0.25, 0.75):
                if inside((x + sx) / size * 2 - 1, 1 - (y + sy) / size * 2):
                    n += 1
        return (*colour, n * 255 // 4)
    return pixel


def seg(px, py, ax, ay, bx, by, r):
    """Within r of the segment a-b."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy) <= r


def ring(x, y, r0, r1):
    return r0 <= math.hypot(x, y) <= r1


def chevron(x, y, cx, cy, s, r, up=True):
    """A ^ (or >) centred at (cx, cy)."""
    if up:
        return seg(x, y, cx - s, cy - s * 0.6, cx, cy + s * 0.4, r) or seg(x, y, cx, cy + s * 0.4, cx + s, cy - s * 0.6, r)
    return seg(x, y, cx - s * 0.6, cy + s, cx + s * 0.4, cy, r) or seg(x, y, cx + s * 0.4, cy, cx - s * 0.6, cy - s, r)


PICTURES = {
    # A reticle for guns; a fist with knuckles for bare hands and melee.
    "attack_gun": (128, lambda x, y: ring(x, y, 0.55, 0.7) or math.hypot(x, y) < 0.14
                   or any(seg(x, y, a, b, c, d, 0.07) for a, b, c, d in ((0, 0.45, 0, 0.9), (0, -0.45, 0, -0.9), (0.45, 0, 0.9, 0), (-0.45, 0, -0.9, 0))), WHITE),
    "attack_fist": (128, lambda x, y: (abs(x) < 0.55 and -0.6 < y < 0.15) or any(math.hypot(x - cx, y - 0.2) < 0.2 for cx in (-0.42, -0.14, 0.14, 0.42))
                    or seg(x, y, -0.55, -0.1, -0.8, 0.2, 0.14), WHITE),
    # Four strokes around an empty centre.
    "hit_marker": (64, lambda x, y: any(seg(x, y, sx * 0.3, sy * 0.3, sx * 0.85, sy * 0.85, 0.09) for sx in (-1, 1) for sy in (-1, 1)), WHITE),
    # A wedge near the top edge: the picture turns about its centre to point toward the hit.
    "damage_direction": (256, lambda x, y: 0.62 < y < 0.92 and abs(x) < (0.92 - y) * 0.9, (235, 40, 40)),
    "boost_speed": (96, lambda x, y: chevron(x, y, -0.25, 0, 0.45, 0.12, up=False) or chevron(x, y, 0.3, 0, 0.45, 0.12, up=False), (255, 205, 60)),
    "boost_jump": (96, lambda x, y: seg(x, y, 0, -0.75, 0, 0.5, 0.12) or chevron(x, y, 0, 0.35, 0.45, 0.12), (110, 220, 110)),
    "boost_doubleJump": (96, lambda x, y: chevron(x, y, 0, 0.3, 0.5, 0.12) or chevron(x, y, 0, -0.3, 0.5, 0.12), (90, 200, 240)),
    "boost_tallVorbixVisible": (96, lambda x, y: (x * x / 0.81 + y * y / 0.25 <= 1 and not ring(x, y, 0, 0.3) and x * x / 0.64 + y * y / 0.18 > 1)
                                or math.hypot(x, y) < 0.24, (190, 130, 240)),
    "check": (64, lambda x, y: seg(x, y, -0.7, 0, -0.2, -0.55, 0.14) or seg(x, y, -0.2, -0.55, 0.75, 0.6, 0.14), (110, 220, 110)),
}


def flash(w, h):
    """Red at the edges fading to clear in the middle: the damage flash, stretched over the screen. Drawn at a screen's
    shape and a fair size, with rounded corners, so the stretched fade shows no steps."""
    def pixel(x, y):
        u, v = (x + 0.5) / w * 2 - 1, (y + 0.5) / h * 2 - 1
        d = (u ** 4 + v ** 4) ** 0.25
        a = max(0.0, min(1.0, (d - 0.55) / 0.45))
        return (220, 20, 20, int(a * a * 150))
    return pixel


os.makedirs(OUT, exist_ok=True)
for name, (size, inside, colour) in PICTURES.items():
    png(os.path.join(OUT, name + ".png"), size, size, shape(size, inside, colour))
png(os.path.join(OUT, "damage_screen.png"), 640, 360, flash(640, 360))
