#!/usr/bin/env python3
"""Draws the demo wallpapers' pictures. Run from the repository root: python3 tools/make-art.py [NAME ...]
(with names, only the pictures whose path holds one of them are drawn again, e.g. `clouds`).

Everything is drawn here from simple shapes and noise with a fixed seed, so the PNGs can be made again
byte for byte. Only the standard library is used (zlib for PNG)."""
import math, os, random, struct, sys

sys.dont_write_bytecode = True  # no __pycache__ beside the scripts
from pngdata import png_bytes
from tilenoise import periodic_noise

def png(path, w, h, px):
    """px: bytearray of w*h*4 RGBA bytes."""
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png_bytes(w, h, px))

def wanted(path):
    """Whether a picture is asked for: every one, or those whose path holds a name given on the command line."""
    return len(sys.argv) < 2 or any(name in path for name in sys.argv[1:])

def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v

def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))

def smooth(e0, e1, x):
    t = clamp((x - e0) / (e1 - e0)) if e1 != e0 else (1.0 if x >= e1 else 0.0)
    return t * t * (3 - 2 * t)

def canvas(w, h):
    return bytearray(w * h * 4)

def put(px, w, x, y, rgba):
    i = (y * w + x) * 4
    a = rgba[3]
    if a <= 0:
        return
    da = px[i + 3] / 255.0
    oa = a + da * (1 - a)
    for k in range(3):
        src = rgba[k]
        dst = px[i + k] / 255.0
        v = (src * a + dst * da * (1 - a)) / oa if oa > 0 else 0
        px[i + k] = int(clamp(v) * 255 + 0.5)
    px[i + 3] = int(clamp(oa) * 255 + 0.5)

def value_noise(seed):
    rnd = random.Random(seed)
    table = [rnd.random() for _ in range(256)]
    perm = list(range(256)); rnd.shuffle(perm)
    def n1(x):
        i = int(math.floor(x)); f = x - i
        a = table[perm[i & 255]]; b = table[perm[(i + 1) & 255]]
        t = f * f * (3 - 2 * f)
        return a + (b - a) * t
    def fbm(x, octaves=4):
        s, amp, tot = 0.0, 1.0, 0.0
        for _ in range(octaves):
            s += n1(x) * amp; tot += amp; x *= 2.03; amp *= 0.5
        return s / tot
    return fbm

def leaf(path, size, col, vein, seed):
    px = canvas(size, size)
    rnd = random.Random(seed)
    c = size / 2
    for y in range(size):
        for x in range(size):
            # Leaf along the diagonal: an almond shape with a notch of a stem.
            u = ((x - c) + (y - c)) / (size * 0.5)
            v = ((x - c) - (y - c)) / (size * 0.5)
            width = 0.42 * math.sqrt(max(0.0, 1 - u * u)) * (1 + 0.15 * math.sin(u * 9))
            d = abs(v) - width
            if d < 0.02 and abs(u) < 0.98:
                a = clamp((0.02 - d) / 0.04)
                shade = 0.85 + 0.15 * (v / 0.5)
                k = mix(col, vein, 0.7) if abs(v) < 0.025 else col
                put(px, size, x, y, (k[0] * shade, k[1] * shade, k[2] * shade, a))
            elif u > 0.9 and abs(v) < 0.03 and u < 1.2:
                put(px, size, x, y, (vein[0], vein[1], vein[2], 1))
    png(path, size, size, px)

def glow(path, size, col):
    px = canvas(size, size)
    c = (size - 1) / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x - c, y - c) / c
            a = clamp(math.exp(-d * d * 4.0) * 1.2 - 0.02)
            put(px, size, x, y, (col[0], col[1], col[2], a))
    png(path, size, size, px)

def meadow_strip(path, w, h, seed, below=0):
    """A near meadow: a rolling band of grass whose top edge sways, dotted with small flowers, and `below` rows of
    plain ground under it, so that the meadow still reaches the bottom of the screen when the view tilts."""
    fbm = value_noise(seed)
    rnd = random.Random(seed)
    full = h + below
    px = canvas(w, full)
    tops = []
    for x in range(w):
        u = x / w
        top = 0.55 + 0.18 * (fbm(u * 9) - 0.5) + 0.06 * math.sin(u * math.pi * 6)
        ytop = int(h * (1 - clamp(top)))
        tops.append(ytop)
        for y in range(max(0, ytop - 2), full):
            edge = clamp((y - ytop + 2) / 2.0)
            t = clamp((y - ytop) / max(1, h - ytop))
            c = mix((0.5, 0.74, 0.32), (0.26, 0.5, 0.2), t)
            put(px, w, x, y, (c[0], c[1], c[2], edge))
    # Blades of grass along the top edge, for the wind to sway.
    for _ in range(w * 2):
        x0 = rnd.uniform(0, w - 1)
        blade = rnd.uniform(8, 26)
        lean = rnd.uniform(-4, 4)
        base = tops[int(x0)] + 3
        shade = rnd.uniform(0.85, 1.1)
        c = (0.5 * shade, 0.76 * shade, 0.32 * shade)
        for k in range(int(blade)):
            t = k / blade
            xx = int(x0 + lean * t * t)
            yy = int(base - k)
            if 0 <= xx < w and 0 <= yy < h:
                put(px, w, xx, yy, (c[0], c[1], c[2], 1 - t * 0.6))
    colours = [(1.0, 0.95, 0.55), (1.0, 1.0, 1.0), (0.95, 0.5, 0.6), (0.75, 0.6, 1.0)]
    for _ in range(w // 3):
        x = rnd.randrange(2, w - 2)
        y = tops[x] + rnd.randint(6, max(7, (h - tops[x]) // 2))
        if y >= h - 2:
            continue
        col = rnd.choice(colours)
        r = rnd.uniform(1.2, 2.4)
        for yy in range(int(y - r - 1), int(y + r + 2)):
            for xx in range(int(x - r - 1), int(x + r + 2)):
                if 0 <= xx < w and 0 <= yy < h:
                    d = math.hypot(xx - x, yy - y)
                    put(px, w, xx, yy, (col[0], col[1], col[2], clamp(r + 0.5 - d)))
    # The last row transparent, so that a renderer that repeats textures does not bleed the bottom edge into the top.
    px[(full - 1) * w * 4:] = bytes(w * 4)
    png(path, w, full, px)

def noise_wav(path, seconds=2.0, rate=22050):
    """Soft brown noise that loops without a click: the sound of wind over water."""
    rnd = random.Random(5)
    n = int(seconds * rate)
    v, out = 0.0, []
    for i in range(n):
        v = v * 0.985 + rnd.uniform(-1, 1) * 0.06
        fade = min(1.0, i / 2000, (n - i) / 2000)
        out.append(int(clamp(v * fade, -1, 1) * 9000))
    data = struct.pack("<%dh" % n, *out)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt " +
                struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16) + b"data" + struct.pack("<I", len(data)) + data)


# ------------------------------------------------------------------------------------------------------ the meadow

def periodic_fbm(seed, period):
    """Tiling value noise in four octaves: strips that tile left to right stay seamless."""
    n = periodic_noise(seed, period)

    def fbm(x, y, octaves=4):
        s, amp, tot, f = 0.0, 1.0, 0.0, 1
        for _ in range(octaves):
            s += n(x * f, y * f) * amp; tot += amp; amp *= 0.5; f *= 2
        return s / tot
    return fbm

def to_bytes(w, h, rgba):
    """Float RGBA rows (straight alpha) to the PNG's bytes."""
    px = bytearray(w * h * 4)
    for i, (r, g, b, a) in enumerate(rgba):
        px[i * 4:i * 4 + 4] = bytes((int(clamp(r) * 255 + 0.5), int(clamp(g) * 255 + 0.5), int(clamp(b) * 255 + 0.5), int(clamp(a) * 255 + 0.5)))
    return px

def sky(path, w, h, stops, stars=0, seed=1):
    """A sky from its colour stops (height 0 at the top to 1 at the bottom), with a faint grain so that it does not
    band; stars twinkle in the upper part at night. No sun or moon: those are sprites of their own, placed where every
    screen shape sees them."""
    rnd = random.Random(seed)
    px = canvas(w, h)
    for y in range(h):
        t = y / (h - 1)
        for k in range(len(stops) - 1):
            if stops[k][0] <= t <= stops[k + 1][0]:
                u = smooth(stops[k][0], stops[k + 1][0], t)
                c = mix(stops[k][1], stops[k + 1][1], u)
                break
        for x in range(w):
            d = (rnd.random() - 0.5) / 255.0
            i = (y * w + x) * 4
            px[i:i + 4] = bytes((int(clamp(c[0] + d) * 255 + 0.5), int(clamp(c[1] + d) * 255 + 0.5), int(clamp(c[2] + d) * 255 + 0.5), 255))
    for _ in range(stars):
        x = rnd.randrange(1, w - 1); y = rnd.randrange(int(h * 0.62))
        b = rnd.uniform(0.25, 1.0) ** 2
        put(px, w, x, y, (1, 1, 0.95, b))
        if b > 0.6:
            for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)):
                put(px, w, x + dx, y + dy, (1, 1, 0.95, b * 0.3))
    png(path, w, h, px)

def disc(path, size, core, rim, glow_colour, radius, glow, craters=0, seed=1):
    """A sun or a moon as a sprite: a disc of `radius` (a share of the picture's half size) with a soft halo round it;
    craters: darker spots on a moon's face."""
    rnd = random.Random(seed)
    spots = [(rnd.uniform(-0.6, 0.6), rnd.uniform(-0.6, 0.6), rnd.uniform(0.12, 0.3)) for _ in range(craters)]
    px = canvas(size, size)
    c = (size - 1) / 2
    for y in range(size):
        for x in range(size):
            dx, dy = (x - c) / c, (y - c) / c
            d = math.hypot(dx, dy)
            halo = glow * math.exp(-max(0.0, d - radius) / (radius * 0.8)) * clamp((1 - d) * 4)
            cover = clamp((radius - d) * c + 0.5)
            u, v = dx / radius, dy / radius
            face = mix(core, rim, clamp(math.hypot(u, v)) ** 3)
            for sx, sy, sr in spots:
                if math.hypot(u - sx, v - sy) < sr:
                    face = tuple(k * 0.88 for k in face)
            col = mix(glow_colour, face, cover)
            a = cover + halo * (1 - cover)
            put(px, size, x, y, (col[0], col[1], col[2], a))
    png(path, size, size, px)

def clouds(path, w, h, seed, puffs, size, flat, shade=0.78):
    """A strip of soft heaped clouds that tiles left to right: each cloud many round puffs piled over a flat base, the
    biggest in the middle, their edges frayed by noise, lit from above (white tops, bluish grey undersides).
    puffs: how many clouds; size: the largest puffs' radius in pixels; flat: how wide a cloud is for its height."""
    rnd = random.Random(seed)
    fray = periodic_fbm(seed, 32)
    field = [0.0] * (w * h)
    base_of = [0.0] * (w * h)
    for _ in range(puffs):
        cx = rnd.uniform(0, w)
        scale = rnd.uniform(0.6, 1.0)
        half = size * flat * scale
        base = h * rnd.uniform(0.62, 0.8)
        for _ in range(int(flat * 22)):
            dx = rnd.uniform(-1, 1)
            heap = 1 - dx * dx
            r = size * scale * rnd.uniform(0.25, 0.55 + 0.45 * heap)
            px_ = cx + dx * half
            py_ = base - r * 0.55 - heap * size * scale * rnd.uniform(0.2, 1.1)
            for y in range(max(0, int(py_ - 2 * r)), min(h, int(py_ + 2 * r) + 1)):
                for x in range(int(px_ - 2 * r), int(px_ + 2 * r) + 1):
                    d2 = ((x - px_) ** 2 + (y - py_) ** 2) / (r * r)
                    if d2 < 4:
                        i = y * w + x % w
                        field[i] += math.exp(-d2 * 2.2)
                        base_of[i] = max(base_of[i], base)
    rgba = []
    for y in range(h):
        for x in range(w):
            i = y * w + x
            f = field[i]
            if f < 0.05:
                rgba.append((1.0, 1.0, 1.0, 0.0)); continue
            n = fray(x / w * 32, y / h * 32 * h / w)
            a = smooth(0.18, 0.78, f + (n - 0.5) * 0.3) * 0.96
            # A flat underside.
            a *= smooth(base_of[i] + 4, base_of[i] - 9, y)
            above = field[i - 4 * w] if y >= 4 else 0.0
            lit = clamp(0.55 + (f - above) * 0.9)
            low = smooth(base_of[i] - size * 0.9, base_of[i], y)
            v = (shade + (1.0 - shade) * lit) * (1.0 - 0.12 * low) * (0.96 + 0.08 * n)
            rgba.append((v, v, min(1.0, v * 1.03 + 0.03), a))
    png(path, w, h, to_bytes(w, h, rgba))

def mountains(path, w, h, seed):
    """A range of snow-capped peaks that tiles left to right. Each peak stands in front of or behind its neighbours
    (the farther ones paler in the haze), is lit on its right face and shaded on its left, has gullies running down
    its slopes and clean snow over its upper part. Colours follow each peak's own shape, never the column, so no
    streaks run straight down the range."""
    rnd = random.Random(seed)
    rough = periodic_fbm(seed, 32)
    fine = periodic_fbm(seed + 1, 128)
    peaks = []
    x = 0.0
    while x < w:
        peaks.append({"x": x + rnd.uniform(-30, 30), "top": h * rnd.uniform(0.5, 0.92), "steep": rnd.uniform(0.75, 1.3),
                      "depth": rnd.random(), "wander": rnd.uniform(0, 10), "lean": rnd.uniform(-0.45, 0.45)})
        x += rnd.uniform(150, 260)
    peaks.sort(key=lambda p: -p["depth"])  # far ones first, near ones drawn over them

    def wrap(d):
        return (d + w / 2) % w - w / 2

    rgba = []
    for y in range(h):
        height = h - y
        for x in range(w):
            c, a = (0.0, 0.0, 0.0), 0.0
            for pk in peaks:
                dx = wrap(x - pk["x"])
                edge = pk["top"] - abs(dx) * pk["steep"] + (rough(x / w * 32, pk["wander"]) - 0.5) * 30 + (fine(x / w * 128, pk["wander"]) - 0.5) * 7
                cover = clamp(edge - height + 0.5)
                if cover <= 0:
                    continue
                below = pk["top"] - height
                # The ridge runs down from the summit, slanting to one side and wandering: right of it is lit, left of
                # it in shade, a crisp edge near the top that softens toward the foot, where the faces merge.
                ridge = pk["lean"] * below + (rough(pk["wander"] + 3.0, y / h * 5) - 0.5) * 36 * clamp(below / pk["top"] * 2)
                lit = smooth(-2.5, 2.5, dx - ridge)
                lit = 0.5 + (lit - 0.5) * (1 - 0.55 * clamp(below / pk["top"]))
                # Gullies: streaks along the fall line of each face.
                across = (abs(dx - ridge) - below / pk["steep"] * 0.6) / w * 96
                gully = rough(across + pk["wander"], below / h * 3)
                patch = fine(x / w * 24, y / h * 6)
                rock = mix((0.34, 0.38, 0.54), (0.56, 0.61, 0.76), lit * (0.7 + 0.6 * (gully - 0.5)))
                rock = tuple(v * (0.9 + 0.2 * patch) for v in rock)
                snowline = pk["top"] * (0.3 + 0.12 * pk["depth"]) + (gully - 0.5) * 40 + (rough(x / w * 48, y / h * 6) - 0.5) * 24
                snow = smooth(snowline + 2, snowline - 2, below) * smooth(h * 0.55, h * 0.66, pk["top"])
                col = mix(rock, mix((0.7, 0.77, 0.9), (0.98, 0.98, 1.0), lit), snow)
                # Haze: toward the foot of the range and over the farther peaks.
                col = mix(col, (0.7, 0.76, 0.88), clamp(smooth(0.5, 0.0, height / h) * 0.6 + pk["depth"] * 0.25))
                c = mix(c, col, cover) if a > 0 else col
                a = cover + a * (1 - cover)
            rgba.append((c[0], c[1], c[2], a))
    for x in range(w):
        rgba[(h - 1) * w + x] = (0, 0, 0, 0)  # see meadow_strip(): no bleeding into the top edge
    png(path, w, h, to_bytes(w, h, rgba))

def hills(path, w, h, seed):
    """Two rows of rolling green hills that tile left to right, the far row paler, with patches of light and shade."""
    rough = periodic_fbm(seed, 16)
    fine = periodic_fbm(seed + 1, 64)
    rows = []
    for k, (base, amp, far) in enumerate(((0.66, 0.1, 1.0), (0.5, 0.09, 0.0))):
        rows.append(([h * (base + amp * (math.sin(x / w * math.pi * 2 * (3 + k) + k) * 0.6 + (rough(x / w * 16, k * 3.0) - 0.5) * 1.2))
                      for x in range(w)], far))
    rgba = []
    for y in range(h):
        height = h - y
        for x in range(w):
            c, a = (0, 0, 0), 0.0
            for profile, far in rows:
                top = profile[x]
                cover = clamp(top - height + 0.5)
                if cover <= 0:
                    continue
                depth = clamp((top - height) / (h * 0.4))
                patch = fine(x / w * 64, y / h * 12)
                near = mix((0.44, 0.68, 0.34), (0.24, 0.46, 0.22), depth) 
                near = tuple(v * (0.9 + 0.2 * patch) for v in near)
                col = mix(near, (0.56, 0.72, 0.6), far * 0.55)
                c = mix(c, col, cover) if a > 0 else col
                a = cover + a * (1 - cover)
            rgba.append((c[0], c[1], c[2], a))
    for x in range(w):
        rgba[(h - 1) * w + x] = (0, 0, 0, 0)
    png(path, w, h, to_bytes(w, h, rgba))

def tree_strip(path, w, h, seed):
    """A row of varied trees along the bottom: firs, round broadleaves, tall poplars and birches, each lit from the
    right and shaded on its left, with soft edges, tiling left to right."""
    rnd = random.Random(seed)
    leaf = periodic_fbm(seed, 48)
    rgba = [(0.0, 0.0, 0.0, 0.0)] * (w * h)

    def paint(x, y, col, a):
        if a <= 0 or not 0 <= y < h:
            return
        i = y * w + x % w
        r, g, b, da = rgba[i]
        oa = a + da * (1 - a)
        rgba[i] = tuple((col[k] * a + (r, g, b)[k] * da * (1 - a)) / oa for k in range(3)) + (oa,)

    greens = [(0.16, 0.34, 0.18), (0.2, 0.4, 0.16), (0.12, 0.28, 0.16), (0.26, 0.42, 0.14), (0.34, 0.44, 0.12)]
    x = 0.0
    trees = []
    while x < w:
        trees.append((x, rnd.choice(("fir", "fir", "round", "round", "poplar", "birch"))))
        x += rnd.uniform(22, 60)
    rnd.shuffle(trees)  # overlaps in no order of x, so no tree is always in front of its right neighbour
    for cx, kind in trees:
        hgt = h * rnd.uniform(0.45, 0.95)
        base = rnd.choice(greens)
        base = tuple(v * rnd.uniform(0.85, 1.1) for v in base)
        trunk = (0.85, 0.82, 0.76) if kind == "birch" else (0.25, 0.18, 0.13)
        tw = 2.2 if kind != "fir" else 2.8
        top_y = h - hgt
        if kind == "fir":
            half = hgt * rnd.uniform(0.2, 0.28)
        elif kind == "poplar":
            half = hgt * 0.15
        else:
            half = hgt * rnd.uniform(0.3, 0.42)
        # Trunk.
        for y in range(int(h - hgt * 0.45), h):
            for xx in range(int(cx - tw - 1), int(cx + tw + 2)):
                paint(xx, y, trunk, clamp(tw - abs(xx - cx) + 0.5))
        crown_top, crown_bottom = top_y, h - hgt * (0.12 if kind == "fir" else 0.35)
        for y in range(max(0, int(crown_top) - 1), int(crown_bottom) + 2):
            t = (y - crown_top) / max(1.0, crown_bottom - crown_top)
            if kind == "fir":
                # Tiers of branches: the width saws in and out going down.
                tier = (t * 5) % 1.0
                width = half * (0.15 + 0.85 * t) * (0.72 + 0.28 * tier)
            elif kind == "poplar":
                width = half * math.sqrt(max(0.0, 1 - (2 * t - 1) ** 2)) * (1.0 - 0.3 * t)
            else:
                width = half * math.sqrt(max(0.0, 1 - (2 * t - 1) ** 2))
            for xx in range(int(cx - width - 2), int(cx + width + 3)):
                u = (xx - cx) / max(width, 1.0)
                n = leaf(xx / w * 48, y / h * 5)
                edge = width * (0.78 + 0.4 * n) - abs(xx - cx)
                a = clamp(edge + 0.5)
                if a <= 0:
                    continue
                lit = clamp(0.5 + 0.5 * u + (n - 0.5) * 0.6)
                top_light = 1.0 + 0.15 * (1 - t)
                col = tuple(v * (0.7 + 0.5 * lit) * top_light for v in base)
                paint(xx, y, col, a)
    for x in range(w):
        rgba[(h - 1) * w + x] = (0, 0, 0, 0)
    png(path, w, h, to_bytes(w, h, rgba))

def bird_sheet(path, frames, fw, fh, col):
    """A bird seen from the side, flying right, its wings beating through `frames` cells of one row: up, down and up
    again. Each wing is a long tapering blade from the shoulder, swept back at its tip, the far one a shade lighter
    behind the body. Drawn with soft edges."""
    px = canvas(fw * frames, fh)

    def capsule(x, y, ax, ay, bx, by, r):
        vx, vy = bx - ax, by - ay
        t = clamp(((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy + 1e-9))
        return math.hypot(x - ax - vx * t, y - ay - vy * t) - r * (1 - 0.75 * t)

    def segment(x, y, ax, ay, bx, by):
        vx, vy = bx - ax, by - ay
        t = clamp(((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy + 1e-9))
        return math.hypot(x - ax - vx * t, y - ay - vy * t)

    def triangle(x, y, a, b, c):
        """Signed distance to a triangle: negative inside."""
        d = min(segment(x, y, *a, *b), segment(x, y, *b, *c), segment(x, y, *c, *a))
        def side(p, q):
            return (q[0] - p[0]) * (y - p[1]) - (q[1] - p[1]) * (x - p[0])
        s1, s2, s3 = side(a, b), side(b, c), side(c, a)
        inside = (s1 >= 0 and s2 >= 0 and s3 >= 0) or (s1 <= 0 and s2 <= 0 and s3 <= 0)
        return -d if inside else d

    def wing(u, v, sx, sy, lift, reach, back):
        # From a broad root along the back to a swept tip, bent at the wrist.
        root_front, root_back = (sx + fw * 0.07, sy), (sx - fw * 0.1, sy)
        wrist = (sx - fw * 0.02, sy - reach * 0.55 * lift)
        tip = (sx - fw * back, sy - reach * lift)
        return min(triangle(u, v, root_front, root_back, wrist), triangle(u, v, wrist, (root_back[0] + fw * 0.03, (root_back[1] + wrist[1]) / 2), tip),
                   capsule(u, v, wrist[0], wrist[1], tip[0], tip[1], fh * 0.05))

    for k in range(frames):
        phase = 2 * math.pi * k / frames
        lift = math.cos(phase)          # 1 wings up, -1 wings down
        ox = k * fw
        sx, sy = fw * 0.48, fh * 0.5    # the shoulder
        for y in range(fh):
            for x in range(fw):
                u, v = x + 0.5, y + 0.5
                body = math.hypot((u - fw * 0.5) / (fw * 0.22), (v - fh * 0.52) / (fh * 0.1)) - 1
                head = math.hypot(u - fw * 0.72, v - fh * 0.47) / (fh * 0.085) - 1
                tail = capsule(u, v, fw * 0.3, fh * 0.53, fw * 0.16, fh * 0.5, fh * 0.07)
                beak = capsule(u, v, fw * 0.77, fh * 0.47, fw * 0.84, fh * 0.48, fh * 0.025)
                d_body = min(body * fh * 0.1, head * fh * 0.085, tail, beak)
                near = wing(u, v, sx, sy, lift, fh * 0.46, 0.16)
                far = wing(u, v, sx + 3, sy - 1, lift * 0.85, fh * 0.4, 0.1)
                a_far = clamp(0.5 - far)
                if a_far > 0:
                    put(px, fw * frames, ox + x, y, (col[0] * 1.6, col[1] * 1.6, col[2] * 1.6, a_far))
                a = clamp(0.5 - min(d_body, near))
                if a > 0:
                    put(px, fw * frames, ox + x, y, (col[0], col[1], col[2], a))
    png(path, fw * frames, fh, px)

def make(draw, path, *args, **kwargs):
    """Draws one picture (or sound) when it is asked for."""
    if wanted(path):
        draw(path, *args, **kwargs)

def main():
    lake = "wallpapers/autumn-lake/res"
    # Leaves are drawn at about 128 pixels on a 1080 x 1920 screen: the manifest gives them 256 pixels a unit.
    make(leaf, f"{lake}/leaves/maple.png", 128, (0.86, 0.33, 0.1), (0.5, 0.16, 0.05), 1)
    make(leaf, f"{lake}/leaves/birch.png", 128, (0.95, 0.72, 0.16), (0.6, 0.4, 0.08), 2)
    make(leaf, f"{lake}/leaves/oak.png", 128, (0.62, 0.26, 0.12), (0.35, 0.14, 0.06), 3)
    make(glow, f"{lake}/sparks/firefly.png", 64, (1.0, 0.9, 0.45))
    make(glow, f"{lake}/sparks/ember.png", 64, (1.0, 0.5, 0.2))
    make(glow, f"{lake}/sparks/wisp.png", 64, (0.6, 0.85, 1.0))
    # White glows, tinted by their sprites: the lantern's halo and the moon's.
    make(glow, f"{lake}/sparks/halo.png", 128, (1.0, 1.0, 1.0))
    make(noise_wav, f"{lake}/sounds/wind.wav")

    meadow = "wallpapers/meadow-2d/res"
    # The skies are wide (3:2) so that one picture covers the portrait and the landscape view and the whole pan box;
    # 1 world unit is about 45 pixels of them.
    make(sky, f"{meadow}/bgs/01.png", 1536, 1024, [(0.0, (0.24, 0.48, 0.86)), (0.55, (0.5, 0.72, 0.95)), (1.0, (0.86, 0.93, 1.0))])
    make(sky, f"{meadow}/bgs/02.png", 1536, 1024, [(0.0, (0.16, 0.14, 0.38)), (0.4, (0.52, 0.3, 0.5)), (0.72, (0.98, 0.58, 0.36)), (1.0, (1.0, 0.8, 0.5))])
    make(sky, f"{meadow}/bgs/03.png", 1536, 1024, [(0.0, (0.01, 0.02, 0.07)), (0.7, (0.05, 0.08, 0.2)), (1.0, (0.1, 0.14, 0.3))], stars=900)
    make(disc, f"{meadow}/bodies/sun.png", 256, (1.0, 1.0, 0.94), (1.0, 0.94, 0.72), (1.0, 0.96, 0.8), 0.22, 0.55)
    make(disc, f"{meadow}/bodies/sunset.png", 256, (1.0, 0.9, 0.62), (1.0, 0.66, 0.34), (1.0, 0.7, 0.42), 0.3, 0.7)
    make(disc, f"{meadow}/bodies/moon.png", 256, (0.97, 0.96, 0.9), (0.82, 0.82, 0.78), (0.75, 0.8, 0.95), 0.2, 0.35, craters=7, seed=4)
    make(mountains, f"{meadow}/layers/mountains.png", 2048, 512, 21)
    make(hills, f"{meadow}/layers/hills.png", 2048, 768, 22)
    make(meadow_strip, f"{meadow}/layers/meadow.png", 2048, 512, 25, below=512)
    make(tree_strip, f"{meadow}/layers/trees.png", 2048, 320, 23)
    make(clouds, f"{meadow}/layers/clouds-high.png", 2048, 256, 26, puffs=14, size=10, flat=6, shade=0.86)
    make(clouds, f"{meadow}/layers/clouds.png", 2048, 384, 24, puffs=9, size=34, flat=3.0)
    make(clouds, f"{meadow}/layers/clouds-near.png", 2048, 512, 27, puffs=5, size=62, flat=2.4, shade=0.72)
    make(bird_sheet, f"{meadow}/birds/flap.png", 8, 64, 40, (0.16, 0.17, 0.22))

if __name__ == "__main__":
    main()
