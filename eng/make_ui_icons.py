#!/usr/bin/env python3
"""Draws the interface's icons and small pictures into src/Game/Assets: currency, tickets, gems, level badges, the
menu's symbols (settings, pause, sound, language, lock, ad, plus), the MVP crown, the overtime note and the dance
icons. Each picture is a list of layers painted in order; a layer is a test inside(x, y) on [-1, 1] (y up) and a
colour. Every icon gets a dark rim, so it reads on light and dark panels alike."""
import math, os

from pngfile import write_rows

ROOT = os.path.join(os.path.dirname(__file__), "..", "src", "Game", "Assets")
SIZE = 128
SAMPLES = 4


def png(path, w, h, rgba):
    write_rows(path, w, h, lambda y: rgba[y * w * 4:(y + 1) * w * 4])


def render(layers, size=SIZE):
    """Supersampled layers, composited over transparency."""
    out = bytearray(size * size * 4)
    n = SAMPLES * SAMPLES
    for py in range(size):
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    x = (px + (sx + 0.5) / SAMPLES) / size * 2 - 1
                    y = 1 - (py + (sy + 0.5) / SAMPLES) / size * 2
                    colour = None
                    for inside, c in layers:
                        if inside(x, y):
                            colour = c
                    if colour is not None:
                        for i in range(3):
                            acc[i] += colour[i]
                        acc[3] += 255
            i = (py * size + px) * 4
            if acc[3] > 0:
                k = 255 / acc[3]
                out[i:i + 4] = bytes((int(acc[0] * k), int(acc[1] * k), int(acc[2] * k), int(acc[3] / n)))
    return out


# ---- shapes -------------------------------------------------------------------------------------------------------

def disc(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) <= r


def ring(cx, cy, r0, r1):
    return lambda x, y: r0 <= math.hypot(x - cx, y - cy) <= r1


def box(x0, y0, x1, y1, r=0.0):
    def inside(x, y):
        dx = max(x0 + r - x, 0, x - (x1 - r))
        dy = max(y0 + r - y, 0, y - (y1 - r))
        return x0 <= x <= x1 and y0 <= y <= y1 and math.hypot(dx, dy) <= r + 1e-9
    return inside


def seg(ax, ay, bx, by, r):
    def inside(px, py):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
        return math.hypot(px - ax - t * dx, py - ay - t * dy) <= r
    return inside


def poly(points):
    def inside(x, y):
        c = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                c = not c
            j = i
        return c
    return inside


def star(cx, cy, r0, r1, n=5, turn=90):
    pts = []
    for i in range(n * 2):
        a = math.radians(turn + i * 180 / n)
        r = r1 if i % 2 == 0 else r0
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return poly(pts)


def union(*shapes):
    return lambda x, y: any(s(x, y) for s in shapes)


def minus(a, *b):
    return lambda x, y: a(x, y) and not any(s(x, y) for s in b)


def grow(shape, d):
    """The shape widened by d: tested on a ring of points around each sample."""
    offsets = [(d * math.cos(a * math.pi / 6), d * math.sin(a * math.pi / 6)) for a in range(12)]
    return lambda x, y: shape(x, y) or any(shape(x + ox, y + oy) for ox, oy in offsets)


RIM = (30, 34, 56)
WHITE = (255, 255, 255)


def icon(shape, colour, detail=(), rim=0.07):
    """A filled shape with a dark rim and optional detail layers on top."""
    return [(grow(shape, rim), RIM), (shape, colour), *detail]


# ---- pictures -----------------------------------------------------------------------------------------------------

def coin():
    # The theme's accent, with a small embossed star.
    return icon(disc(0, 0, 0.86), (255, 176, 32), [(star(0, 0, 0.12, 0.3), (255, 236, 150))], rim=0.06)


def ticket():
    body = minus(box(-0.86, -0.5, 0.86, 0.5, 0.1), disc(-0.86, 0, 0.2), disc(0.86, 0, 0.2))
    dashes = union(*[box(0.28, y - 0.06, 0.36, y + 0.06) for y in (-0.3, 0, 0.3)])
    return icon(body, (110, 196, 255), [(dashes, (40, 110, 200)), (star(-0.24, 0, 0.1, 0.26), WHITE)])


def gem():
    outline = poly([(-0.8, 0.3), (-0.45, 0.7), (0.45, 0.7), (0.8, 0.3), (0, -0.85)])
    top = poly([(-0.8, 0.3), (-0.45, 0.7), (0.45, 0.7), (0.8, 0.3)])
    facet = poly([(-0.3, 0.3), (0.3, 0.3), (0, -0.85)])
    return icon(outline, (90, 220, 240), [(top, (170, 245, 255)), (facet, (60, 180, 225))])


LEVEL_TINTS = [(205, 127, 50), (190, 200, 215), (255, 200, 40), (170, 110, 255)]


def level(tier):
    shield = union(box(-0.72, -0.1, 0.72, 0.8, 0.16), poly([(-0.72, 0.0), (0.72, 0.0), (0, -0.9)]))
    tint = LEVEL_TINTS[tier]
    dark = tuple(int(c * 0.7) for c in tint)
    stripes = [(seg(-0.3 + 0.3 * i - 0.12, -0.52, -0.3 + 0.3 * i + 0.12, -0.52, 0.05), WHITE) for i in range(tier)]
    return icon(shield, tint, [(minus(shield, grow(lambda x, y: False, 0)), tint),
                                (star(0, 0.3, 0.16, 0.38), WHITE), (box(-0.72, -0.1, 0.72, -0.02), dark), *stripes])


def gear():
    teeth = union(*[poly([(math.cos(a - 0.2) * 0.5, math.sin(a - 0.2) * 0.5), (math.cos(a - 0.13) * 0.88, math.sin(a - 0.13) * 0.88),
                          (math.cos(a + 0.13) * 0.88, math.sin(a + 0.13) * 0.88), (math.cos(a + 0.2) * 0.5, math.sin(a + 0.2) * 0.5)])
                    for a in [i * math.pi / 4 for i in range(8)]])
    return icon(minus(union(disc(0, 0, 0.66), teeth), disc(0, 0, 0.26)), (225, 230, 240))


def pause():
    return icon(union(box(-0.55, -0.7, -0.15, 0.7, 0.1), box(0.15, -0.7, 0.55, 0.7, 0.1)), WHITE)


def speaker(extra):
    body = union(box(-0.8, -0.28, -0.4, 0.28, 0.05), poly([(-0.45, 0.28), (0.05, 0.72), (0.05, -0.72), (-0.45, -0.28)]))
    return icon(union(body, *extra), WHITE)


def arc(r0, r1, span=0.8):
    return lambda x, y: r0 <= math.hypot(x - 0.05, y) <= r1 and x > 0.05 and abs(math.atan2(y, x - 0.05)) < span


def sound():
    return speaker([arc(0.3, 0.44), arc(0.6, 0.74)])


def sound_off():
    return speaker([seg(0.3, -0.35, 0.85, 0.35, 0.08), seg(0.3, 0.35, 0.85, -0.35, 0.08)])


def globe():
    g = disc(0, 0, 0.82)
    lines = union(ring(0, 0, 0.74, 0.82),
                  lambda x, y: abs(x) < 0.05 or abs(y) < 0.05 or abs(abs(y) - 0.42) < 0.04,
                  lambda x, y: abs(math.hypot(x / 0.45, y / 0.82) - 1) < 0.08)
    return icon(g, (80, 170, 240), [(lambda x, y: g(x, y) and lines(x, y), (210, 240, 255))])


def lock():
    shackle = minus(union(ring(0, 0.25, 0.32, 0.48), lambda x, y: False), box(-1, -1, 1, 0.25))
    legs = union(box(-0.48, -0.05, -0.32, 0.25), box(0.32, -0.05, 0.48, 0.25))
    body = box(-0.68, -0.8, 0.68, 0.05, 0.12)
    hole = union(disc(0, -0.3, 0.13), box(-0.05, -0.6, 0.05, -0.3))
    return icon(union(shackle, legs, body), (255, 200, 60), [(hole, (120, 80, 20))])


def ad():
    screen = box(-0.86, -0.6, 0.86, 0.6, 0.16)
    play = poly([(-0.25, -0.32), (-0.25, 0.32), (0.35, 0)])
    return icon(screen, (255, 110, 90), [(play, WHITE)])


def plus():
    return icon(union(box(-0.7, -0.16, 0.7, 0.16, 0.06), box(-0.16, -0.7, 0.16, 0.7, 0.06)), WHITE)


def crown():
    body = poly([(-0.8, -0.5), (-0.85, 0.45), (-0.4, 0.05), (0, 0.6), (0.4, 0.05), (0.85, 0.45), (0.8, -0.5)])
    band = box(-0.8, -0.7, 0.8, -0.45, 0.06)
    gems = union(disc(-0.45, -0.2, 0.09), disc(0, -0.15, 0.11), disc(0.45, -0.2, 0.09))
    return icon(union(body, band), (255, 205, 50), [(gems, (230, 60, 80)), (disc(0, 0.62, 0.09), WHITE)])


def stopwatch():
    face = disc(0, -0.08, 0.72)
    button = box(-0.14, 0.62, 0.14, 0.86, 0.04)
    hands = union(seg(0, -0.08, 0, 0.4, 0.07), seg(0, -0.08, 0.3, -0.25, 0.07))
    return icon(union(face, button), (255, 150, 60), [(disc(0, -0.08, 0.58), WHITE), (hands, (60, 60, 80))])


def figure(left_hand, right_hand, left_foot, right_foot, lean=0.0, tint=(255, 140, 200)):
    """A round-headed figure: the hands and feet are end points of its limbs."""
    hip, neck = (lean * 0.3, -0.2), (lean, 0.3)
    parts = [disc(lean * 1.1, 0.58, 0.2), seg(*hip, *neck, 0.13),
             seg(*neck, *left_hand, 0.09), seg(*neck, *right_hand, 0.09),
             seg(*hip, *left_foot, 0.1), seg(*hip, *right_foot, 0.1)]
    return icon(union(*parts), tint, rim=0.06)


def flag():
    pole = box(-0.62, -0.85, -0.48, 0.8, 0.05)
    cloth = poly([(-0.5, 0.78), (0.75, 0.55), (-0.5, 0.1)])
    return icon(union(pole, cloth, box(-0.8, -0.9, -0.3, -0.76, 0.05)), (80, 210, 120), [(pole, (230, 230, 240))])


def crosshair():
    return icon(union(ring(0, 0, 0.5, 0.66), disc(0, 0, 0.12), *[seg(a, b, c, d, 0.08) for a, b, c, d in
                ((0, 0.35, 0, 0.9), (0, -0.35, 0, -0.9), (0.35, 0, 0.9, 0), (-0.35, 0, -0.9, 0))]), (255, 90, 80))


def assist():
    return icon(union(disc(-0.3, 0.35, 0.22), disc(0.32, 0.3, 0.2), box(-0.62, -0.7, 0.02, 0.05, 0.2), box(0.04, -0.7, 0.6, -0.02, 0.2)),
                (120, 200, 255), [(union(box(-0.14, -0.28, 0.14, 0.28), box(-0.28, -0.14, 0.28, 0.14)), WHITE)])


def heart():
    return icon(union(disc(-0.36, 0.22, 0.4), disc(0.36, 0.22, 0.4), poly([(-0.74, 0.1), (0.74, 0.1), (0, -0.8)])), (240, 70, 100),
                [(disc(-0.4, 0.32, 0.12), (255, 170, 190))])


def collectible():
    return icon(star(0, 0, 0.36, 0.86), (255, 205, 50), [(star(0, 0, 0.16, 0.4), (255, 240, 170))])


DANCES = {
    "dance_wave": lambda: figure((-0.45, -0.1), (0.55, 0.8), (-0.3, -0.85), (0.3, -0.85), tint=(120, 200, 255)),
    "dance_robot": lambda: figure((-0.5, 0.3), (0.45, 0.05), (-0.3, -0.85), (0.3, -0.85), tint=(180, 190, 210)),
    "dance_spin": lambda: icon(union(figure((-0.65, 0.3), (0.65, 0.3), (-0.1, -0.85), (0.1, -0.85))[1][0],
                                     arc(0.7, 0.8, 0.6), lambda x, y: 0.7 <= math.hypot(x + 0.05, y) <= 0.8 and x < -0.05 and abs(math.atan2(y, -(x + 0.05))) < 0.6),
                               (255, 170, 60), rim=0.06),
    "dance_hop": lambda: figure((-0.55, 0.55), (0.55, 0.55), (-0.35, -0.55), (0.35, -0.55), tint=(120, 230, 140)),
    "dance_floss": lambda: figure((-0.6, -0.45), (-0.2, -0.55), (-0.25, -0.85), (0.35, -0.85), lean=0.08, tint=(255, 120, 200)),
    "dance_victory": lambda: figure((-0.55, 0.85), (0.55, 0.85), (-0.35, -0.85), (0.35, -0.85), tint=(255, 210, 60)),
}

PICTURES = {
    "Icons/coin": coin, "Icons/ticket": ticket, "Icons/gem": gem, "Icons/settings": gear, "Icons/pause": pause,
    "Icons/sound": sound, "Icons/sound_off": sound_off, "Icons/language": globe, "Icons/lock": lock, "Icons/ad": ad,
    "Icons/plus": plus, "mvp": crown, "info/info_overtime": stopwatch, "info/info_kill": crosshair, "Icons/checkpoint": flag,
    "info/info_assist": assist, "info/info_health": heart, "info/info_collectible": collectible,
    **{"LevelIcons/%d" % t: (lambda t=t: level(t)) for t in range(4)},
    **{"icons/" + k: v for k, v in DANCES.items()},
}


def write_pictures(pictures, wanted):
    """Renders each picture into the assets; only the keys in wanted when any are given."""
    for key, make in pictures.items():
        if wanted and key not in wanted:
            continue
        png(os.path.join(ROOT, key + ".png"), SIZE, SIZE, render(make()))
        print(key)


if __name__ == "__main__":
    import sys
    write_pictures(PICTURES, sys.argv[1:])  # keys to redraw; all of them by default
