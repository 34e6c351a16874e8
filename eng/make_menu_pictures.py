#!/usr/bin/env python3
"""Draws the menu's pictures into src/Game/Assets: the leaderboard's place medals and category icons, the link tasks'
pictures, the wheel's coin piles (one more coin per bigger amount), the reward coins of the match notice and the
arcade's avatars. Same layered style and dark rim as make_ui_icons.py, whose shapes it reuses."""
import math, sys

from make_ui_icons import RIM, WHITE, box, disc, grow, icon, minus, poly, ring, seg, star, union, write_pictures

GOLD = (255, 200, 40)
MEDALS = [GOLD, (200, 210, 225), (215, 135, 70)]


def polyline(points, r):
    return union(*[seg(*a, *b, r) for a, b in zip(points, points[1:])])


def arc_points(cx, cy, rx, ry, a0, a1, n=10):
    """Points on an ellipse from angle a0 to a1 (degrees, counter-clockwise from +x)."""
    return [(cx + rx * math.cos(math.radians(a0 + (a1 - a0) * i / n)), cy + ry * math.sin(math.radians(a0 + (a1 - a0) * i / n)))
            for i in range(n + 1)]


DIGITS = {
    1: [[(-0.12, 0.22), (0.04, 0.34), (0.04, -0.34)]],
    2: [arc_points(0, 0.14, 0.2, 0.2, 160, -40) + [(-0.2, -0.34), (0.22, -0.34)]],
    3: [arc_points(0, 0.17, 0.19, 0.17, 150, -90), arc_points(0, -0.17, 0.21, 0.17, 90, -150)],
}


def digit(n, dx, dy, scale, width):
    return union(*[polyline([(dx + x * scale, dy + y * scale) for x, y in stroke], width) for stroke in DIGITS[n]])


def medal(place):
    tint = MEDALS[place - 1]
    dark = tuple(int(c * 0.72) for c in tint)
    ribbon_l = poly([(-0.55, 0.95), (-0.2, 0.95), (0.12, 0.1), (-0.22, 0.1)])
    ribbon_r = poly([(0.55, 0.95), (0.2, 0.95), (-0.12, 0.1), (0.22, 0.1)])
    face = disc(0, -0.25, 0.62)
    return [(grow(union(ribbon_l, ribbon_r, face), 0.07), RIM), (ribbon_l, (70, 130, 230)), (ribbon_r, (230, 70, 90)),
            (face, tint), (ring(0, -0.25, 0.46, 0.54), dark), (digit(place, 0, -0.25, 1.25, 0.085), WHITE)]


def trophy():
    bowl = union(poly([(-0.6, 0.8), (0.6, 0.8), (0.5, 0.25), (0.22, -0.05), (-0.22, -0.05), (-0.5, 0.25)]), disc(0, 0.2, 0.3))
    handles = union(ring(-0.6, 0.45, 0.16, 0.27), ring(0.6, 0.45, 0.16, 0.27))
    stem = box(-0.1, -0.5, 0.1, 0.0)
    base = union(box(-0.42, -0.86, 0.42, -0.66, 0.05), box(-0.26, -0.68, 0.26, -0.5, 0.04))
    return icon(union(bowl, handles, stem, base), GOLD, [(star(0, 0.42, 0.1, 0.24), WHITE), (box(-0.42, -0.86, 0.42, -0.74, 0.05), (205, 150, 30))])


def cake():
    """The event currency: a layered cake with icing and a cherry."""
    body = box(-0.78, -0.78, 0.78, 0.22, 0.12)
    icing = union(box(-0.8, 0.02, 0.8, 0.3, 0.12), *[disc(x, 0.02, 0.12) for x in (-0.6, -0.22, 0.18, 0.56)])
    cream = box(-0.78, -0.38, 0.78, -0.26)
    plate = box(-0.92, -0.9, 0.92, -0.76, 0.06)
    cherry = disc(0, 0.5, 0.2)
    return icon(union(body, icing, plate, cherry), (250, 220, 170),
                [(cream, (255, 250, 240)), (icing, (255, 120, 190)), (plate, (225, 230, 240)), (cherry, (230, 40, 70)),
                 (disc(-0.07, 0.57, 0.06), (255, 170, 180))])


def channel():
    plane = poly([(-0.55, 0.02), (0.55, 0.42), (0.25, -0.45), (0.02, -0.12)])
    fold = poly([(0.02, -0.12), (0.55, 0.42), (-0.05, -0.42)])
    return icon(disc(0, 0, 0.86), (60, 160, 235), [(plane, WHITE), (fold, (200, 225, 250))])


def video():
    return icon(box(-0.86, -0.6, 0.86, 0.6, 0.26), (235, 60, 60), [(poly([(-0.22, -0.3), (-0.22, 0.3), (0.32, 0)]), WHITE)])


def rate():
    return icon(star(0, -0.04, 0.4, 0.92), GOLD, [(star(-0.06, 0.04, 0.12, 0.3), (255, 240, 170))])


def coin_layers(cx, cy, r):
    face = disc(cx, cy, r)
    return [(grow(face, 0.06), RIM), (face, (255, 176, 32)), (ring(cx, cy, r * 0.72, r * 0.82), (230, 140, 20)),
            (star(cx, cy, r * 0.16, r * 0.4), (255, 236, 150))]


# Where the coins of a pile lie, bottom row first, so each added coin sits on top of the ones before it.
PILE = [(-0.4, -0.42), (0.4, -0.42), (0.0, -0.2), (-0.5, 0.1), (0.5, 0.1), (0.0, 0.42)]


def coins(n, r=0.4):
    if n == 1:
        return coin_layers(0, 0, 0.8)
    layers = []
    for cx, cy in PILE[:n]:
        layers += coin_layers(cx, cy, r)
    return layers


def pointer():
    """The wheel's pointer: a drop pointing down at the slot it stops on."""
    tip = union(disc(0, 0.3, 0.5), poly([(-0.44, 0.06), (0.44, 0.06), (0, -0.9)]))
    return icon(tip, (240, 60, 70), [(disc(0, 0.3, 0.2), WHITE), (disc(-0.16, 0.46, 0.08), (255, 160, 160))])


AVATAR_TINTS = [(240, 110, 110), (110, 200, 240), (150, 230, 120), (230, 170, 250)]


def avatar(i):
    """The arcade's profile pictures: a round badge with a face; each its own colour and ears (cat, bear, bunny, antenna)."""
    tint = AVATAR_TINTS[i]
    dark = tuple(int(c * 0.6) for c in tint)
    ears = [
        union(poly([(-0.7, 0.3), (-0.62, 0.92), (-0.22, 0.62)]), poly([(0.7, 0.3), (0.62, 0.92), (0.22, 0.62)])),
        union(disc(-0.56, 0.6, 0.26), disc(0.56, 0.6, 0.26)),
        union(box(-0.42, 0.3, -0.2, 0.98, 0.11), box(0.2, 0.3, 0.42, 0.98, 0.11)),
        union(seg(0, 0.5, 0, 0.86, 0.05), disc(0, 0.88, 0.11)),
    ][i]
    head = disc(0, -0.08, 0.7)
    eyes = union(disc(-0.25, 0.02, 0.12), disc(0.25, 0.02, 0.12))
    pupils = union(disc(-0.22, 0.0, 0.055), disc(0.28, 0.0, 0.055))
    smile = lambda x, y: 0.2 <= math.hypot(x, y + 0.2) <= 0.28 and y < -0.28
    cheeks = union(disc(-0.45, -0.28, 0.09), disc(0.45, -0.28, 0.09))
    return [(grow(union(head, ears), 0.07), RIM), (ears, dark), (head, tint), (cheeks, tuple(min(255, c + 40) for c in (255, 120, 140))),
            (eyes, WHITE), (pupils, RIM), (smile, RIM)]


PICTURES = {
    **{"Leaderboard/place_%d" % p: (lambda p=p: medal(p)) for p in (1, 2, 3)},
    "Leaderboard/wins": trophy, "Icons/event": cake,
    "Tasks/channel": channel, "Tasks/video": video, "Tasks/rate": rate,
    **{"Wheel/coins_%d" % n: (lambda n=n: coins(n)) for n in range(1, 7)},
    "Icons/coins": lambda: coins(3), "Wheel/pointer": pointer,
    **{"Arcade/Avatars/%d" % i: (lambda i=i: avatar(i)) for i in range(4)},
}

if __name__ == "__main__":
    write_pictures(PICTURES, sys.argv[1:])  # keys to redraw; all of them by default
