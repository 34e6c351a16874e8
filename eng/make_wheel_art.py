#!/usr/bin/env python3
"""Draws the fortune wheel's pictures (src/Game/Assets/Wheel): the disc with its seven sectors and a plain circle."""
import math, os

from pngfile import png

OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Game", "Assets", "Wheel")
# Slot angles, clockwise from the top, and one colour per slot (the controller's default angles).
ANGLES = [58.34, 201.77, 245.89, 158.23, 301.66, 114.11, 0.0]
COLOURS = [(240, 90, 90), (250, 170, 60), (250, 220, 80), (110, 200, 110), (80, 170, 240), (150, 110, 230), (255, 200, 40)]
RIM = (70, 45, 25)
LINE = (255, 250, 235)




def sampled(w, colour_at):
    """Four samples a pixel, averaged, so the edges are smooth."""
    def pixel(x, y):
        acc = [0, 0, 0, 0]
        for sy in (0.25, 0.75):
            for sx in (0.25, 0.75):
                c = colour_at((x + sx) / w * 2 - 1, 1 - (y + sy) / w * 2)
                if c is None:
                    continue
                for i in range(3):
                    acc[i] += c[i]
                acc[3] += 255
        n = acc[3] / 255
        if n == 0:
            return (0, 0, 0, 0)
        return (int(acc[0] / n), int(acc[1] / n), int(acc[2] / n), int(acc[3] / 4))
    return pixel


order = sorted(range(len(ANGLES)), key=lambda i: ANGLES[i])
bounds = []
for k, i in enumerate(order):
    nxt = ANGLES[order[(k + 1) % len(order)]]
    gap = (nxt - ANGLES[i]) % 360
    bounds.append((ANGLES[i] + gap / 2) % 360)


def slot_at(a):
    for k, i in enumerate(order):
        start, end = bounds[k - 1], bounds[k]
        if (a - start) % 360 < (end - start) % 360:
            return i
    return order[0]


def disc(x, y):
    r = math.hypot(x, y)
    if r > 1:
        return None
    if r > 0.93:
        return RIM
    a = math.degrees(math.atan2(x, y)) % 360
    near = min(min(abs(a - b), 360 - abs(a - b)) for b in bounds)
    if r > 0.12 and near * math.pi / 180 * r < 0.012:
        return LINE
    return COLOURS[slot_at(a)]


def circle(x, y):
    return (255, 255, 255) if math.hypot(x, y) <= 1 else None


os.makedirs(OUT, exist_ok=True)
png(os.path.join(OUT, "disc.png"), 512, 512, sampled(512, disc))
png(os.path.join(OUT, "circle.png"), 128, 128, sampled(128, circle))
