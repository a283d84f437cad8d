#!/usr/bin/env python3
"""Draws the demo wallpapers' pictures. Run from the repository root: python3 tools/make-art.py

Everything is drawn here from simple shapes and noise with a fixed seed, so the PNGs can be made again
byte for byte. Only the standard library is used (zlib for PNG)."""
import math, os, random, struct, sys

sys.dont_write_bytecode = True  # no __pycache__ beside the scripts
from pngdata import png_bytes

def png(path, w, h, px):
    """px: bytearray of w*h*4 RGBA bytes."""
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png_bytes(w, h, px))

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

def ridge(path, w, h, seed, base, rough, color_top, color_bottom, peaks=3.0, snow=None, clear_bottom=False):
    """A transparent picture with a silhouette of hills or mountains along its bottom. snow: the height (0..1)
    above which the peaks turn white. clear_bottom leaves the last row transparent, so that a renderer that
    repeats textures does not bleed the bottom edge into the top one."""
    fbm = value_noise(seed)
    px = canvas(w, h)
    for x in range(w):
        u = x / w
        # Wrap the noise so the strip tiles left to right.
        top = base + rough * (fbm(u * peaks * 4) * 0.7 + 0.3 * math.sin(u * math.pi * 2 * peaks + seed))
        ytop = int(h * (1 - clamp(top)))
        for y in range(max(0, ytop - 2), h):
            edge = clamp((y - ytop + 2) / 2.0)
            t = (y - ytop) / max(1, h - ytop)
            c = mix(color_top, color_bottom, clamp(t))
            if snow is not None:
                line = h * (1 - snow) + 14 * math.sin(x * 0.05 + seed) + 10 * fbm(u * 40)
                c = mix(c, (0.95, 0.96, 1.0), smooth(line + 6, line - 6, y) * 0.9)
            put(px, w, x, y, (c[0], c[1], c[2], edge))
    if clear_bottom:
        px[(h - 1) * w * 4:] = bytes(w * 4)
    png(path, w, h, px)

def sky(path, w, h, top, bottom, sun=None, stars=0, seed=1):
    px = canvas(w, h)
    rnd = random.Random(seed)
    for y in range(h):
        t = y / (h - 1)
        c = mix(top, bottom, t ** 1.3)
        row = bytes((int(c[0] * 255), int(c[1] * 255), int(c[2] * 255), 255))
        px[y * w * 4:(y + 1) * w * 4] = row * w
    if sun:
        cx, cy, r, col, glow = sun
        reach = r * 12
        for y in range(max(0, int(cy - reach)), min(h, int(cy + reach))):
            for x in range(max(0, int(cx - reach)), min(w, int(cx + reach))):
                d = math.hypot(x - cx, y - cy)
                halo = glow * math.exp(-max(0.0, d - r) / (r * 0.9))
                if halo > 0.002:
                    put(px, w, x, y, (col[0], col[1], col[2], halo))
                if d < r + 1:
                    put(px, w, x, y, (col[0], col[1], col[2], clamp(r + 1 - d)))
    for _ in range(stars):
        x = rnd.randrange(w); y = rnd.randrange(int(h * 0.6))
        b = rnd.uniform(0.4, 1.0)
        put(px, w, x, y, (1, 1, 0.95, b))
        if b > 0.9 and 0 < x < w - 1:
            for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)):
                if 0 <= y + dy < h:
                    put(px, w, x + dx, y + dy, (1, 1, 0.95, b * 0.35))
    png(path, w, h, px)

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

def clouds(path, w, h, seed):
    fbm = value_noise(seed)
    fbm2 = value_noise(seed + 7)
    px = canvas(w, h)
    for y in range(h):
        vy = y / h
        for x in range(w):
            u = x / w
            # Blended with the noise one width on, so the band tiles when it scrolls round.
            warp = fbm2(vy * 3) * 2
            n = fbm(u * 6 + warp, 5) * (1 - u) + fbm((u - 1) * 6 + warp, 5) * u
            band = math.exp(-((vy - 0.5) / 0.28) ** 2)
            a = smooth(0.45, 0.7, n * band + 0.25 * band)
            if a > 0:
                s = 0.85 + 0.15 * (1 - vy)
                put(px, w, x, y, (s, s, s, a))
    png(path, w, h, px)

def tree_strip(path, w, h, seed, col, clear_bottom=False):
    """A row of pines along the bottom, for the nearest parallax layer."""
    rnd = random.Random(seed)
    px = canvas(w, h)
    x = 0
    while x < w:
        tw = rnd.randint(40, 90); th = rnd.randint(int(h * 0.45), int(h * 0.95))
        cx = x + tw // 2
        for y in range(h - th, h):
            t = (y - (h - th)) / th
            half = tw * 0.5 * t
            for xx in range(int(cx - half), int(cx + half) + 1):
                if 0 <= xx < w:
                    put(px, w, xx, y, (col[0], col[1], col[2], 1))
        x += int(tw * rnd.uniform(0.5, 0.9))
    if clear_bottom:
        px[(h - 1) * w * 4:] = bytes(w * 4)
    png(path, w, h, px)

def meadow_strip(path, w, h, seed):
    """A near meadow: a rolling band of grass whose top edge sways, dotted with small flowers."""
    fbm = value_noise(seed)
    rnd = random.Random(seed)
    px = canvas(w, h)
    tops = []
    for x in range(w):
        u = x / w
        top = 0.55 + 0.18 * (fbm(u * 9) - 0.5) + 0.06 * math.sin(u * math.pi * 6)
        ytop = int(h * (1 - clamp(top)))
        tops.append(ytop)
        for y in range(max(0, ytop - 2), h):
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
    px[(h - 1) * w * 4:] = bytes(w * 4)  # see ridge(): no bleeding into the top edge
    png(path, w, h, px)

def bird(body_path, wing_path, col):
    """A small bird seen from the side: a body, and one wing that flaps about its inner end (its left edge)."""
    w, h = 48, 20
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            u = (x - w * 0.45) / (w * 0.42); v = (y - h * 0.55) / (h * 0.3)
            d = u * u + v * v
            head = math.hypot(x - w * 0.86, y - h * 0.42) / (h * 0.22)
            a = max(clamp((1 - d) * 3), clamp((1 - head) * 3))
            if x > w * 0.95 and abs(y - h * 0.45) < 1.5:
                a = 1.0
            if a > 0:
                put(px, w, x, y, (col[0], col[1], col[2], a))
    png(body_path, w, h, px)
    w, h = 56, 24
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            t = x / w
            # A swept wing: thick at the root, a curved point at the tip.
            centre = h * (0.6 - 0.35 * t * t)
            half = h * 0.32 * (1 - t) ** 0.7
            a = clamp((half - abs(y - centre)) * 1.5)
            if a > 0:
                put(px, w, x, y, (col[0], col[1], col[2], a))
    png(wing_path, w, h, px)

def marker(path, size, col):
    """A small lantern-like marker for the pan box corners."""
    px = canvas(size, size)
    c = (size - 1) / 2
    for y in range(size):
        for x in range(size):
            d = max(abs(x - c), abs(y - c)) / c
            if d < 0.55:
                put(px, size, x, y, (col[0], col[1], col[2], 1))
            elif d < 1:
                put(px, size, x, y, (col[0], col[1], col[2], 0.35 * (1 - d) / 0.45))
    png(path, size, size, px)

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

def main():
    lake = "wallpapers/autumn-lake/res"
    # Leaves are drawn at about 128 pixels on a 1080 x 1920 screen: the manifest gives them 256 pixels a unit.
    leaf(f"{lake}/leaves/maple.png", 128, (0.86, 0.33, 0.1), (0.5, 0.16, 0.05), 1)
    leaf(f"{lake}/leaves/birch.png", 128, (0.95, 0.72, 0.16), (0.6, 0.4, 0.08), 2)
    leaf(f"{lake}/leaves/oak.png", 128, (0.62, 0.26, 0.12), (0.35, 0.14, 0.06), 3)
    glow(f"{lake}/sparks/firefly.png", 64, (1.0, 0.9, 0.45))
    glow(f"{lake}/sparks/ember.png", 64, (1.0, 0.5, 0.2))
    glow(f"{lake}/sparks/wisp.png", 64, (0.6, 0.85, 1.0))
    # White glows, tinted by their sprites: the lantern's halo and the moon's.
    glow(f"{lake}/sparks/halo.png", 128, (1.0, 1.0, 1.0))
    noise_wav(f"{lake}/sounds/wind.wav")

    meadow = "wallpapers/meadow-2d/res"
    # The skies are wide (3:2) so that one picture covers both the portrait and the landscape view and the
    # whole pan box; 1 world unit is about 45 pixels of them. The sun stands where the portrait view sees it.
    sky(f"{meadow}/bgs/01.png", 1536, 1024, (0.3, 0.56, 0.9), (0.86, 0.93, 1.0), sun=(859, 230, 36, (1, 0.97, 0.85), 0.5))
    sky(f"{meadow}/bgs/02.png", 1536, 1024, (0.22, 0.17, 0.42), (1.0, 0.6, 0.33), sun=(660, 470, 58, (1, 0.84, 0.5), 0.75))
    sky(f"{meadow}/bgs/03.png", 1536, 1024, (0.02, 0.03, 0.1), (0.09, 0.12, 0.28), sun=(868, 215, 28, (0.95, 0.95, 0.85), 0.35), stars=760)
    ridge(f"{meadow}/layers/mountains.png", 2048, 512, 21, 0.5, 0.36, (0.42, 0.47, 0.64), (0.6, 0.66, 0.8), peaks=5, snow=0.74, clear_bottom=True)
    ridge(f"{meadow}/layers/hills.png", 2048, 768, 22, 0.62, 0.12, (0.4, 0.64, 0.34), (0.2, 0.4, 0.2), peaks=3, clear_bottom=True)
    meadow_strip(f"{meadow}/layers/meadow.png", 2048, 512, 25)
    tree_strip(f"{meadow}/layers/trees.png", 2048, 320, 23, (0.06, 0.19, 0.11), clear_bottom=True)
    clouds(f"{meadow}/layers/clouds.png", 1024, 256, 24)
    marker(f"{meadow}/markers/corner.png", 32, (1.0, 0.85, 0.4))
    bird(f"{meadow}/birds/body.png", f"{meadow}/birds/wing.png", (0.16, 0.17, 0.22))

if __name__ == "__main__":
    main()
