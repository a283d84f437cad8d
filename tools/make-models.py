#!/usr/bin/env python3
"""Builds the demo wallpapers' models as binary glTF 2.0 files. Run from the repository root:
python3 tools/make-models.py

Everything is shaped here from simple solids and noise with a fixed seed, so the files can be made again byte
for byte. Only the standard library is used. Shapes are written in the scene's own frame (left-handed: +x right,
+y up, +z forward) and stored with z mirrored, as glTF is right-handed; the renderer mirrors z back. Colours are
vertex colours (COLOR_0) under a white material, so one draw call paints a whole tree."""
import json, math, os, random, struct

LAKE = "wallpapers/autumn-lake/res/models"


# ----------------------------------------------------------------------------------------------- mesh building

class Mesh:
    def __init__(self):
        self.positions, self.colors, self.triangles = [], [], []

    def vertex(self, p, c):
        self.positions.append(p)
        self.colors.append(c)
        return len(self.positions) - 1

    def triangle(self, a, b, c):
        self.triangles.append((a, b, c))

    def add(self, other):
        base = len(self.positions)
        self.positions += other.positions
        self.colors += other.colors
        self.triangles += [(a + base, b + base, c + base) for a, b, c in other.triangles]
        return self

    def normals(self):
        """Smooth normals: each vertex gets the area-weighted mean of its faces' normals."""
        n = [[0.0, 0.0, 0.0] for _ in self.positions]
        for a, b, c in self.triangles:
            pa, pb, pc = self.positions[a], self.positions[b], self.positions[c]
            u = sub(pb, pa); v = sub(pc, pa)
            f = cross(u, v)
            for i in (a, b, c):
                for k in range(3):
                    n[i][k] += f[k]
        return [normalize(x) for x in n]


def sub(a, b):
    return (a[0] - b[0], a[1] - b[1], a[2] - b[2])


def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def normalize(v):
    l = math.sqrt(v[0] * v[0] + v[1] * v[1] + v[2] * v[2])
    return (0.0, 1.0, 0.0) if l < 1e-9 else (v[0] / l, v[1] / l, v[2] / l)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def noise3(seed):
    """Smooth value noise in three dimensions, about -1..1."""
    rnd = random.Random(seed)
    table = [rnd.uniform(-1, 1) for _ in range(512)]
    perm = list(range(256)); rnd.shuffle(perm); perm += perm

    def lattice(ix, iy, iz):
        return table[perm[(perm[(perm[ix & 255] + iy) & 255] + iz) & 255]]

    def n(x, y, z):
        ix, iy, iz = math.floor(x), math.floor(y), math.floor(z)
        fx, fy, fz = x - ix, y - iy, z - iz
        sx, sy, sz = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy), fz * fz * (3 - 2 * fz)
        v = 0.0
        for dx in (0, 1):
            for dy in (0, 1):
                for dz in (0, 1):
                    w = (sx if dx else 1 - sx) * (sy if dy else 1 - sy) * (sz if dz else 1 - sz)
                    v += w * lattice(ix + dx, iy + dy, iz + dz)
        return v

    def fbm(x, y, z, octaves=3):
        s, amp, tot = 0.0, 1.0, 0.0
        for _ in range(octaves):
            s += n(x, y, z) * amp; tot += amp
            x, y, z = x * 2.1, y * 2.1, z * 2.1
            amp *= 0.5
        return s / tot
    return fbm


def icosphere(subdivisions):
    t = (1 + 5 ** 0.5) / 2
    verts = [normalize(v) for v in [(-1, t, 0), (1, t, 0), (-1, -t, 0), (1, -t, 0), (0, -1, t), (0, 1, t), (0, -1, -t), (0, 1, -t),
                                    (t, 0, -1), (t, 0, 1), (-t, 0, -1), (-t, 0, 1)]]
    faces = [(0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
             (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1)]
    for _ in range(subdivisions):
        cache, out = {}, []

        def mid(a, b):
            key = (min(a, b), max(a, b))
            if key not in cache:
                va, vb = verts[a], verts[b]
                verts.append(normalize(((va[0] + vb[0]) / 2, (va[1] + vb[1]) / 2, (va[2] + vb[2]) / 2)))
                cache[key] = len(verts) - 1
            return cache[key]
        for a, b, c in faces:
            ab, bc, ca = mid(a, b), mid(b, c), mid(c, a)
            out += [(a, ab, ca), (b, bc, ab), (c, ca, bc), (ab, bc, ca)]
        faces = out
    return verts, faces


def blob(centre, radius, squash, colour_of, noise, subdivisions=2, lump=0.28):
    """A lumpy ball: an icosphere pushed in and out by noise, coloured per vertex."""
    verts, faces = icosphere(subdivisions)
    m = Mesh()
    for v in verts:
        d = 1 + lump * noise(v[0] * 1.7 + centre[0], v[1] * 1.7 + centre[1], v[2] * 1.7 + centre[2])
        p = (centre[0] + v[0] * radius * d, centre[1] + v[1] * radius * d * squash, centre[2] + v[2] * radius * d)
        m.vertex(p, colour_of(p, v))
    for a, b, c in faces:
        m.triangle(a, b, c)
    return m


def tube(points, radii, colour, sides=8):
    """A tapered tube along a polyline, closed at the top."""
    m = Mesh()
    rings = []
    for i, (p, r) in enumerate(zip(points, radii)):
        nxt = points[min(i + 1, len(points) - 1)]
        prv = points[max(i - 1, 0)]
        axis = normalize(sub(nxt, prv))
        side = normalize(cross(axis, (0.0, 0.0, 1.0) if abs(axis[2]) < 0.9 else (1.0, 0.0, 0.0)))
        up = cross(side, axis)
        ring = []
        for s in range(sides):
            a = 2 * math.pi * s / sides
            d = tuple(side[k] * math.cos(a) + up[k] * math.sin(a) for k in range(3))
            shade = 0.85 + 0.15 * math.sin(a * 3 + i)
            ring.append(m.vertex(tuple(p[k] + d[k] * r for k in range(3)), tuple(colour[k] * shade for k in range(3)) + (1.0,)))
        rings.append(ring)
    for i in range(len(rings) - 1):
        for s in range(sides):
            a, b = rings[i][s], rings[i][(s + 1) % sides]
            c, d = rings[i + 1][s], rings[i + 1][(s + 1) % sides]
            m.triangle(a, c, b); m.triangle(b, c, d)
    top = m.vertex(points[-1], colour + (1.0,))
    for s in range(sides):
        m.triangle(rings[-1][s], top, rings[-1][(s + 1) % sides])
    return m


def box(centre, size, colour, shade_top=1.0):
    """An axis-aligned box with its own vertices per face (hard edges)."""
    m = Mesh()
    cx, cy, cz = centre; sx, sy, sz = (s / 2 for s in size)
    faces = [((0, 1, 0), [(-1, 1, -1), (-1, 1, 1), (1, 1, 1), (1, 1, -1)]), ((0, -1, 0), [(-1, -1, -1), (1, -1, -1), (1, -1, 1), (-1, -1, 1)]),
             ((1, 0, 0), [(1, -1, -1), (1, 1, -1), (1, 1, 1), (1, -1, 1)]), ((-1, 0, 0), [(-1, -1, -1), (-1, -1, 1), (-1, 1, 1), (-1, 1, -1)]),
             ((0, 0, 1), [(-1, -1, 1), (1, -1, 1), (1, 1, 1), (-1, 1, 1)]), ((0, 0, -1), [(-1, -1, -1), (-1, 1, -1), (1, 1, -1), (1, -1, -1)])]
    for normal, quad in faces:
        shade = shade_top if normal[1] > 0 else 1.0
        ids = [m.vertex((cx + q[0] * sx, cy + q[1] * sy, cz + q[2] * sz), tuple(c * shade for c in colour) + (1.0,)) for q in quad]
        m.triangle(ids[0], ids[1], ids[2]); m.triangle(ids[0], ids[2], ids[3])
    return m


# ----------------------------------------------------------------------------------------------- glTF writing

def write_glb(path, mesh):
    """One mesh, one primitive: POSITION, NORMAL, COLOR_0 (normalised bytes), 16-bit indices; z mirrored."""
    assert len(mesh.positions) < 65536, f"{path}: {len(mesh.positions)} vertices need 32-bit indices"
    normals = mesh.normals()
    pos = b"".join(struct.pack("<3f", p[0], p[1], -p[2]) for p in mesh.positions)
    nor = b"".join(struct.pack("<3f", n[0], n[1], -n[2]) for n in normals)
    col = b"".join(struct.pack("<4B", *(int(clamp(c[k]) * 255 + 0.5) for k in range(4))) for c in mesh.colors)
    # Mirroring z turns every triangle round: swap two corners to keep them facing out.
    idx = b"".join(struct.pack("<3H", a, c, b) for a, b, c in mesh.triangles)
    pad = lambda b: b + b"\0" * (-len(b) % 4)
    chunks = [pad(pos), pad(nor), pad(col), pad(idx)]
    offsets, at = [], 0
    for c in chunks:
        offsets.append(at); at += len(c)
    xs = [p[0] for p in mesh.positions]; ys = [p[1] for p in mesh.positions]; zs = [-p[2] for p in mesh.positions]
    doc = {
        "asset": {"version": "2.0", "generator": "tools/make-models.py"},
        "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{"mesh": 0, "name": os.path.basename(path)}],
        "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "COLOR_0": 2}, "indices": 3, "material": 0}]}],
        "materials": [{"pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0, "roughnessFactor": 1}}],
        "buffers": [{"byteLength": at}],
        "bufferViews": [
            {"buffer": 0, "byteOffset": offsets[0], "byteLength": len(pos), "target": 34962},
            {"buffer": 0, "byteOffset": offsets[1], "byteLength": len(nor), "target": 34962},
            {"buffer": 0, "byteOffset": offsets[2], "byteLength": len(col), "target": 34962},
            {"buffer": 0, "byteOffset": offsets[3], "byteLength": len(idx), "target": 34963},
        ],
        "accessors": [
            {"bufferView": 0, "componentType": 5126, "count": len(mesh.positions), "type": "VEC3",
             "min": [min(xs), min(ys), min(zs)], "max": [max(xs), max(ys), max(zs)]},
            {"bufferView": 1, "componentType": 5126, "count": len(mesh.positions), "type": "VEC3"},
            {"bufferView": 2, "componentType": 5121, "normalized": True, "count": len(mesh.positions), "type": "VEC4"},
            {"bufferView": 3, "componentType": 5123, "count": len(mesh.triangles) * 3, "type": "SCALAR"},
        ],
    }
    js = json.dumps(doc, separators=(",", ":")).encode()
    js += b" " * (-len(js) % 4)
    binary = b"".join(chunks)
    glb = struct.pack("<4sII", b"glTF", 2, 12 + 8 + len(js) + 8 + len(binary))
    glb += struct.pack("<I4s", len(js), b"JSON") + js + struct.pack("<I4s", len(binary), b"BIN\0") + binary
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(glb)


# ----------------------------------------------------------------------------------------------- the lake's models

def tree(seed, leaf_colours, trunk_colour, height=4.2, spread=1.0):
    """An autumn tree: a leaning trunk with a few boughs, a crown of lumpy clusters in the given shades."""
    rnd = random.Random(seed)
    noise = noise3(seed)
    lean = (rnd.uniform(-0.15, 0.15), 0, rnd.uniform(-0.15, 0.15))
    trunk_points = [(lean[0] * t * t, height * 0.55 * t, lean[2] * t * t) for t in (0, 0.35, 0.7, 1.0)]
    m = tube(trunk_points, [0.2, 0.16, 0.12, 0.08], trunk_colour)
    top = trunk_points[-1]
    clusters = []
    for i in range(7):
        a = rnd.uniform(0, 2 * math.pi)
        r = rnd.uniform(0.3, 1.0) * spread
        y = top[1] + rnd.uniform(0.1, 1.6)
        clusters.append(((top[0] + math.cos(a) * r, y, top[2] + math.sin(a) * r), rnd.uniform(0.75, 1.15) * spread))
    clusters.append(((top[0], top[1] + 1.1, top[2]), 1.2 * spread))
    for centre, radius in clusters:
        # A bough from the trunk's top to each cluster.
        m.add(tube([top, mix(top, centre, 0.6)], [0.07, 0.04], trunk_colour, sides=5))
    for k, (centre, radius) in enumerate(clusters):
        shade_noise = noise3(seed * 31 + k)

        def colour_of(p, v, c=centre, k=k):
            t = clamp(0.5 + 0.5 * shade_noise(p[0] * 1.3, p[1] * 1.3, p[2] * 1.3))
            base = mix(leaf_colours[k % len(leaf_colours)], leaf_colours[(k + 1) % len(leaf_colours)], t)
            # Darker low and inside: the crown shades itself.
            dark = 0.65 + 0.35 * clamp((p[1] - top[1]) / 2.2 + 0.3)
            return tuple(x * dark for x in base) + (1.0,)
        m.add(blob(centre, radius, 0.82, colour_of, noise))
    return m


def cone(base_y, top_y, radius, colour_of, noise, sides=12):
    """A lumpy cone: a jagged rim of branches round an apex."""
    m = Mesh()
    apex = m.vertex((0.0, top_y, 0.0), colour_of((0.0, top_y, 0.0), (0.0, 1.0, 0.0)))
    rim = []
    for s in range(sides):
        a = 2 * math.pi * s / sides
        rr = radius * (0.8 + 0.35 * (s % 2) + 0.15 * noise(math.cos(a) * 2, base_y, math.sin(a) * 2))
        p = (math.cos(a) * rr, base_y - 0.15 * (s % 2), math.sin(a) * rr)
        rim.append(m.vertex(p, colour_of(p, (math.cos(a), 0.3, math.sin(a)))))
    centre = m.vertex((0.0, base_y + 0.15, 0.0), colour_of((0.0, base_y, 0.0), (0.0, -1.0, 0.0)))
    for s in range(sides):
        a, b = rim[s], rim[(s + 1) % sides]
        m.triangle(apex, b, a)
        m.triangle(centre, a, b)
    return m


def pine(seed, height=4.8):
    """A dark fir for the far shores: a trunk under tiers of jagged cones."""
    noise = noise3(seed)
    m = tube([(0, 0, 0), (0, height * 0.35, 0)], [0.12, 0.09], (0.22, 0.15, 0.1))

    def colour_of(p, v):
        t = clamp(0.5 + 0.5 * noise(p[0] * 2, p[1] * 2, p[2] * 2))
        light = 0.7 + 0.3 * clamp(v[1] + 0.5)
        return tuple(c * light for c in mix((0.1, 0.17, 0.12), (0.17, 0.24, 0.13), t)) + (1.0,)
    for i in range(4):
        base = height * (0.2 + 0.19 * i)
        m.add(cone(base, base + height * 0.36, 1.25 * (1 - i / 4.6), colour_of, noise))
    return m


def rock(seed, colours):
    noise = noise3(seed)

    def colour_of(p, v):
        t = clamp(0.5 + 0.6 * noise(p[0] * 2.5, p[1] * 2.5, p[2] * 2.5))
        c = mix(colours[0], colours[1], t)
        moss = clamp((v[1] - 0.55) * 3) * 0.6
        return mix(c, (0.28, 0.3, 0.16), moss) + (1.0,)
    return blob((0, 0.25, 0), 0.5, 0.62, colour_of, noise, subdivisions=2, lump=0.35)


def pier():
    """A jetty from the shore along +z: planks with gaps on two beams, posts down into the water."""
    rnd = random.Random(5)
    m = Mesh()
    wood = (0.42, 0.3, 0.2)
    for i in range(24):
        z = -0.9 + i * 0.3
        shade = rnd.uniform(0.8, 1.08)
        m.add(box((rnd.uniform(-0.02, 0.02), 0.0, z), (1.4, 0.07, 0.26), tuple(c * shade for c in wood), shade_top=1.08))
    for x in (-0.55, 0.55):
        m.add(box((x, -0.08, 2.5), (0.12, 0.1, 7.0), (0.3, 0.21, 0.15)))
    for z in (-0.6, 1.8, 4.2, 6.0):
        for x in (-0.62, 0.62):
            m.add(tube([(x, -1.4, z), (x, 0.18, z)], [0.08, 0.07], (0.32, 0.23, 0.16), sides=7))
    # The lamp post at the far end, its arm reaching out over the water.
    iron = (0.15, 0.14, 0.14)
    m.add(tube([(0.55, 0.0, 5.8), (0.55, 2.05, 5.8)], [0.06, 0.045], iron, sides=7))
    m.add(box((-0.05, 2.02, 5.8), (1.3, 0.06, 0.06), iron))
    return m


def terrain(seed):
    """The land round the lake: a basin under the water, a low shore, meadow, and hills closing the horizon
    all round, so every view of the lake stands on ground. Centred on the lake at (0, 19)."""
    noise = noise3(seed)
    m = Mesh()
    half = 57
    cx, cz = 0.0, 19.5

    def height(x, z):
        # The shore wanders a little round a circle of 20 units about the lake's middle.
        a = math.atan2(z - cz, x)
        e = math.hypot(x, z - cz) / (20.0 * (1 + 0.06 * math.sin(a * 3 + 1) + 0.04 * math.sin(a * 7)))
        r = math.hypot(x, z - 10.0)
        ground = 0.2 + 0.12 * noise(x * 0.15, 0.0, z * 0.15)
        if e < 0.92:
            h = -0.5 - 1.6 * (0.92 - e)
        elif e < 1.0:
            h = mix((-0.5,), (ground,), (e - 0.92) / 0.08)[0]
        else:
            h = ground
        # Hills from 60 units out, rising to a ragged skyline.
        hill = clamp((r - 60) / 50)
        ridge = 0.4 + 0.6 * clamp(0.5 + noise(x * 0.025, 5.0, z * 0.025) + 0.5 * noise(x * 0.09, 9.0, z * 0.09))
        return h + hill * hill * (4 + 12 * ridge)

    def colour(x, z, h):
        t = clamp(0.5 + 0.5 * noise(x * 0.2, 3.0, z * 0.2))
        if h < -0.05:
            return (0.16, 0.14, 0.12, 1.0)
        if h < 0.12:
            return mix((0.3, 0.25, 0.19), (0.26, 0.22, 0.16), t) + (1.0,)
        grass = mix((0.3, 0.29, 0.16), (0.4, 0.33, 0.17), t)
        hill = mix((0.17, 0.14, 0.17), (0.12, 0.13, 0.1), t)
        return mix(grass, hill, clamp(h / 6)) + (1.0,)

    # Finer near the lake, coarser toward the hills: about a unit apart in the middle, seven at the edge.
    spread = lambda u: 175.0 * (0.35 * u + 0.65 * u * u * u)
    ids = {}
    for i in range(-half, half + 1):
        for j in range(-half, half + 1):
            x, z = cx + spread(i / half), cz + spread(j / half)
            h = height(x, z)
            ids[(i, j)] = m.vertex((x, h, z), colour(x, z, h))
    for i in range(-half, half):
        for j in range(-half, half):
            a, b, c, d = ids[(i, j)], ids[(i + 1, j)], ids[(i, j + 1)], ids[(i + 1, j + 1)]
            # Counter-clockwise seen from above in the left-handed frame (x right, z forward).
            m.triangle(a, c, b); m.triangle(b, c, d)
    return m


def main():
    write_glb(f"{LAKE}/maple.glb", tree(11, [(0.78, 0.2, 0.07), (0.86, 0.36, 0.09), (0.62, 0.13, 0.06)], (0.25, 0.17, 0.12)))
    write_glb(f"{LAKE}/birch.glb", tree(12, [(0.9, 0.68, 0.16), (0.82, 0.52, 0.1), (0.95, 0.78, 0.3)], (0.78, 0.74, 0.68), height=4.6, spread=0.85))
    write_glb(f"{LAKE}/oak.glb", tree(13, [(0.66, 0.32, 0.1), (0.5, 0.24, 0.08), (0.74, 0.45, 0.14)], (0.22, 0.16, 0.11), height=3.8, spread=1.15))
    write_glb(f"{LAKE}/pine.glb", pine(14))
    write_glb(f"{LAKE}/rock.glb", rock(21, [(0.34, 0.32, 0.34), (0.48, 0.45, 0.44)]))
    write_glb(f"{LAKE}/boulder.glb", rock(22, [(0.3, 0.29, 0.31), (0.42, 0.4, 0.41)]))
    write_glb(f"{LAKE}/pier.glb", pier())
    write_glb(f"{LAKE}/terrain.glb", terrain(31))


if __name__ == "__main__":
    main()
