#!/usr/bin/env python3
"""Builds the demo wallpapers' models as binary glTF 2.0 files. Run from the repository root:
python3 tools/make-models.py

Everything is shaped here from simple solids and noise with a fixed seed, so the files can be made again byte
for byte. Only the standard library is used. Shapes are written in the scene's own frame (left-handed: +x right,
+y up, +z forward) and stored with z mirrored, as glTF is right-handed; the renderer mirrors z back. Colours are
vertex colours (COLOR_0) under a white material, so one draw call paints a whole tree."""
import json, math, os, random, struct, sys

sys.dont_write_bytecode = True  # no __pycache__ beside the scripts
from pngdata import png_bytes
from tilenoise import periodic_noise

LAKE = "wallpapers/autumn-lake/res/models"


# ----------------------------------------------------------------------------------------------- mesh building

class Mesh:
    def __init__(self):
        self.positions, self.colors, self.triangles = [], [], []
        # Optional per vertex: a normal of its own (thin blades lit like the ground they stand on) and texture
        # coordinates; a vertex without a normal gets the smooth one of its faces.
        self.fixed_normals, self.uvs = {}, []

    def vertex(self, p, c, normal=None):
        self.positions.append(p)
        self.colors.append(c)
        if normal is not None:
            self.fixed_normals[len(self.positions) - 1] = normalize(normal)
        return len(self.positions) - 1

    def triangle(self, a, b, c):
        self.triangles.append((a, b, c))

    def add(self, other):
        base = len(self.positions)
        self.positions += other.positions
        self.colors += other.colors
        self.triangles += [(a + base, b + base, c + base) for a, b, c in other.triangles]
        for i, n in other.fixed_normals.items():
            self.fixed_normals[i + base] = n
        return self

    def compact(self):
        """Drops the vertices no triangle uses."""
        used = sorted({i for t in self.triangles for i in t})
        at = {old: new for new, old in enumerate(used)}
        out = Mesh()
        out.positions = [self.positions[i] for i in used]
        out.colors = [self.colors[i] for i in used]
        out.uvs = [self.uvs[i] for i in used] if self.uvs else []
        out.fixed_normals = {at[i]: n for i, n in self.fixed_normals.items() if i in at}
        out.triangles = [(at[a], at[b], at[c]) for a, b, c in self.triangles]
        return out

    def normals(self):
        """Smooth normals: each vertex gets the area-weighted mean of its faces' normals, unless it has its own."""
        n = [[0.0, 0.0, 0.0] for _ in self.positions]
        for a, b, c in self.triangles:
            pa, pb, pc = self.positions[a], self.positions[b], self.positions[c]
            u = sub(pb, pa); v = sub(pc, pa)
            f = cross(u, v)
            for i in (a, b, c):
                for k in range(3):
                    n[i][k] += f[k]
        out = [normalize(x) for x in n]
        for i, fixed in self.fixed_normals.items():
            out[i] = fixed
        return out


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


def geosphere(frequency):
    """A unit sphere of 20 * frequency^2 triangles: each face of an icosahedron cut into a triangular grid, pushed out
    onto the sphere, the grid's points on the faces' edges shared by both faces."""
    t = (1 + 5 ** 0.5) / 2
    corners = [normalize(v) for v in [(-1, t, 0), (1, t, 0), (-1, -t, 0), (1, -t, 0), (0, -1, t), (0, 1, t), (0, -1, -t), (0, 1, -t),
                                      (t, 0, -1), (t, 0, 1), (-t, 0, -1), (-t, 0, 1)]]
    faces = [(0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
             (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1)]
    verts, ids, out = [], {}, []

    def point(a, b, c, i, j):
        # The grid point i steps toward b and j toward c from a, named by its corners' weights so a point on an
        # edge is the same whichever face reaches it.
        weights = {a: frequency - i - j, b: i, c: j}
        key = tuple(sorted((k, w) for k, w in weights.items() if w))
        if key not in ids:
            p = [sum(corners[k][d] * w for k, w in key) for d in range(3)]
            verts.append(normalize(p))
            ids[key] = len(verts) - 1
        return ids[key]
    for a, b, c in faces:
        for i in range(frequency):
            for j in range(frequency - i):
                p, q, r = point(a, b, c, i, j), point(a, b, c, i + 1, j), point(a, b, c, i, j + 1)
                out.append((p, q, r))
                if i + j < frequency - 1:
                    out.append((q, point(a, b, c, i + 1, j + 1), r))
    return verts, out


def blob(centre, radius, squash, colour_of, noise, frequency=4, lump=0.28, above=None):
    """A lumpy ball: a geodesic sphere pushed in and out by noise, coloured per vertex. above: a function of (x, z)
    giving the ground's height; the triangles wholly under it are left out."""
    verts, faces = geosphere(frequency)
    m = Mesh()
    for v in verts:
        d = 1 + lump * noise(v[0] * 1.7 + centre[0], v[1] * 1.7 + centre[1], v[2] * 1.7 + centre[2])
        p = (centre[0] + v[0] * radius * d, centre[1] + v[1] * radius * d * squash, centre[2] + v[2] * radius * d)
        m.vertex(p, colour_of(p, v))
    for a, b, c in faces:
        if above is None or any(m.positions[k][1] > above(m.positions[k][0], m.positions[k][2]) for k in (a, b, c)):
            m.triangle(a, b, c)
    return m.compact() if above else m


def tube(points, radii, colour, sides=8):
    """A tapered tube along a polyline, closed at the top. colour: an (r, g, b), or a function of the ring's index,
    the angle round it and the point that gives one (a birch's marks)."""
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
            q = tuple(p[k] + d[k] * r for k in range(3))
            c = colour(i, a, q) if callable(colour) else colour
            ring.append(m.vertex(q, tuple(c[k] * shade for k in range(3)) + (1.0,)))
        rings.append(ring)
    for i in range(len(rings) - 1):
        for s in range(sides):
            a, b = rings[i][s], rings[i][(s + 1) % sides]
            c, d = rings[i + 1][s], rings[i + 1][(s + 1) % sides]
            m.triangle(a, c, b); m.triangle(b, c, d)
    top_colour = colour(len(points) - 1, 0.0, points[-1]) if callable(colour) else colour
    top = m.vertex(points[-1], tuple(top_colour) + (1.0,))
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

def write_glb(path, mesh, texture=None):
    """One mesh, one primitive: POSITION, NORMAL, COLOR_0 (normalised bytes), TEXCOORD_0 when the mesh has uvs,
    16-bit indices; z mirrored. texture: PNG bytes kept in the binary chunk as the material's base colour picture,
    repeating, which the vertex colours tint; or the name of a picture file beside the model, which several models
    can share."""
    assert len(mesh.positions) < 65536, f"{path}: {len(mesh.positions)} vertices need 32-bit indices"
    assert not mesh.uvs or len(mesh.uvs) == len(mesh.positions), f"{path}: uvs for some vertices only"
    normals = mesh.normals()
    pos = b"".join(struct.pack("<3f", p[0], p[1], -p[2]) for p in mesh.positions)
    nor = b"".join(struct.pack("<3f", n[0], n[1], -n[2]) for n in normals)
    col = b"".join(struct.pack("<4B", *(int(clamp(c[k]) * 255 + 0.5) for k in range(4))) for c in mesh.colors)
    # Mirroring z turns every triangle round: swap two corners to keep them facing out.
    idx = b"".join(struct.pack("<3H", a, c, b) for a, b, c in mesh.triangles)
    uv = b"".join(struct.pack("<2f", u, v) for u, v in mesh.uvs)
    pad = lambda b: b + b"\0" * (-len(b) % 4)
    embedded = isinstance(texture, bytes)
    chunks = [pad(pos), pad(nor), pad(col), pad(idx)] + ([pad(uv)] if uv else []) + ([pad(texture)] if embedded else [])
    offsets, at = [], 0
    for c in chunks:
        offsets.append(at); at += len(c)
    xs = [p[0] for p in mesh.positions]; ys = [p[1] for p in mesh.positions]; zs = [-p[2] for p in mesh.positions]
    attributes = {"POSITION": 0, "NORMAL": 1, "COLOR_0": 2}
    material = {"pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0, "roughnessFactor": 1}}
    views = [
        {"buffer": 0, "byteOffset": offsets[0], "byteLength": len(pos), "target": 34962},
        {"buffer": 0, "byteOffset": offsets[1], "byteLength": len(nor), "target": 34962},
        {"buffer": 0, "byteOffset": offsets[2], "byteLength": len(col), "target": 34962},
        {"buffer": 0, "byteOffset": offsets[3], "byteLength": len(idx), "target": 34963},
    ]
    accessors = [
        {"bufferView": 0, "componentType": 5126, "count": len(mesh.positions), "type": "VEC3",
         "min": [min(xs), min(ys), min(zs)], "max": [max(xs), max(ys), max(zs)]},
        {"bufferView": 1, "componentType": 5126, "count": len(mesh.positions), "type": "VEC3"},
        {"bufferView": 2, "componentType": 5121, "normalized": True, "count": len(mesh.positions), "type": "VEC4"},
        {"bufferView": 3, "componentType": 5123, "count": len(mesh.triangles) * 3, "type": "SCALAR"},
    ]
    doc = {
        "asset": {"version": "2.0", "generator": "tools/make-models.py"},
        "scene": 0, "scenes": [{"nodes": [0]}], "nodes": [{"mesh": 0, "name": os.path.basename(path)}],
        "meshes": [{"primitives": [{"attributes": attributes, "indices": 3, "material": 0}]}],
        "materials": [material], "buffers": [{"byteLength": at}], "bufferViews": views, "accessors": accessors,
    }
    if uv:
        views.append({"buffer": 0, "byteOffset": offsets[4], "byteLength": len(uv), "target": 34962})
        accessors.append({"bufferView": 4, "componentType": 5126, "count": len(mesh.uvs), "type": "VEC2"})
        attributes["TEXCOORD_0"] = 4
    if texture:
        if embedded:
            views.append({"buffer": 0, "byteOffset": offsets[-1], "byteLength": len(texture)})
            doc["images"] = [{"bufferView": len(views) - 1, "mimeType": "image/png"}]
        else:
            doc["images"] = [{"uri": texture}]
        # Repeating, mipmapped: the renderer samples model pictures so anyway.
        doc["samplers"] = [{"magFilter": 9729, "minFilter": 9987, "wrapS": 10497, "wrapT": 10497}]
        doc["textures"] = [{"sampler": 0, "source": 0}]
        material["pbrMetallicRoughness"]["baseColorTexture"] = {"index": 0}
    js = json.dumps(doc, separators=(",", ":")).encode()
    js += b" " * (-len(js) % 4)
    binary = b"".join(chunks)
    glb = struct.pack("<4sII", b"glTF", 2, 12 + 8 + len(js) + 8 + len(binary))
    glb += struct.pack("<I4s", len(js), b"JSON") + js + struct.pack("<I4s", len(binary), b"BIN\0") + binary
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(glb)


# ----------------------------------------------------------------------------------------------- the lake's models

def tree(seed, leaf_colours, trunk_colour, height=4.2, spread=1.0, bark=None):
    """An autumn tree: a leaning trunk with a few boughs, a crown of lumpy clusters in the given shades. The trunk
    starts below the ground and flares into roots, so it stands in the ground wherever the land lies a little lower.
    bark: a function of a trunk point giving its colour (a birch's dark marks), else trunk_colour."""
    rnd = random.Random(seed)
    noise = noise3(seed)
    lean = (rnd.uniform(-0.15, 0.15), 0, rnd.uniform(-0.15, 0.15))
    trunk_points = [(lean[0] * t * t, height * 0.55 * t, lean[2] * t * t) for t in (0, 0.35, 0.7, 1.0)]
    colour = (lambda i, a, p: bark(p)) if bark else trunk_colour
    m = tube([(0.0, -0.6, 0.0)] + trunk_points, [0.26, 0.22, 0.16, 0.12, 0.08], colour)
    for k in range(4):
        a = k * math.pi / 2 + rnd.uniform(-0.4, 0.4)
        out = (math.cos(a), 0.0, math.sin(a))
        m.add(tube([(out[0] * 0.08, 0.25, out[2] * 0.08), (out[0] * 0.35, 0.04, out[2] * 0.35), (out[0] * 0.62, -0.12, out[2] * 0.62)],
                   [0.1, 0.07, 0.03], colour, sides=6))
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
        m.add(tube([top, mix(top, centre, 0.6)], [0.07, 0.04], colour, sides=5))
    for k, (centre, radius) in enumerate(clusters):
        shade_noise = noise3(seed * 31 + k)

        def colour_of(p, v, c=centre, k=k):
            t = clamp(0.5 + 0.5 * shade_noise(p[0] * 1.3, p[1] * 1.3, p[2] * 1.3))
            base = mix(leaf_colours[k % len(leaf_colours)], leaf_colours[(k + 1) % len(leaf_colours)], t)
            # Darker low and inside: the crown shades itself.
            dark = 0.65 + 0.35 * clamp((p[1] - top[1]) / 2.2 + 0.3)
            return tuple(x * dark for x in base) + (1.0,)
        # A frequency of 3 keeps the crown's outline round where a near view shows it; the noise makes the lumps.
        m.add(blob(centre, radius, 0.82, colour_of, noise, frequency=3))
    return m


def birch_bark(seed):
    """White bark with dark marks across it, thicker toward the foot."""
    noise = noise3(seed)

    def bark(p):
        n = noise(p[0] * 3, p[1] * 7.0, p[2] * 3)
        mark = clamp((abs(n) - 0.18) * 9) if p[1] > 0.1 else 1.0
        low = clamp(0.9 - p[1] * 0.8)
        return mix(mix((0.86, 0.83, 0.77), (0.16, 0.14, 0.13), mark), (0.3, 0.25, 0.2), low)
    return bark


def bush(seed, colours):
    """A low shrub of a few lumps of autumn leaves on short stems."""
    rnd = random.Random(seed)
    noise = noise3(seed)
    m = Mesh()
    for k in range(5):
        a = rnd.uniform(0, 2 * math.pi)
        r = rnd.uniform(0.0, 0.5)
        centre = (math.cos(a) * r, rnd.uniform(0.35, 0.65), math.sin(a) * r)
        m.add(tube([(0, -0.2, 0), mix((0, 0, 0), centre, 0.8)], [0.04, 0.02], (0.25, 0.17, 0.12), sides=5))
        shade = noise3(seed * 17 + k)

        def colour_of(p, v, k=k):
            t = clamp(0.5 + 0.6 * shade(p[0] * 2, p[1] * 2, p[2] * 2))
            c = mix(colours[k % len(colours)], colours[(k + 1) % len(colours)], t)
            dark = 0.6 + 0.4 * clamp(p[1] / 0.9)
            return tuple(x * dark for x in c) + (1.0,)
        m.add(blob(centre, rnd.uniform(0.35, 0.5), 0.75, colour_of, noise, frequency=3, lump=0.35))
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
    m = tube([(0, -0.5, 0), (0, 0, 0), (0, height * 0.35, 0)], [0.14, 0.12, 0.09], (0.22, 0.15, 0.1))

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
    # Sunk a little into the ground, so no rock shows a gap under it on uneven land.
    return blob((0, 0.18, 0), 0.5, 0.62, colour_of, noise, lump=0.35)


def log(seed):
    """A fallen birch log along x with two broken boughs, moss on its back and a few toadstools beside it."""
    rnd = random.Random(seed)
    bark = birch_bark(seed)
    m = Mesh()
    points = [(-1.3 + 0.65 * i, 0.2 + 0.03 * math.sin(i * 1.7), 0.04 * math.sin(i * 2.3)) for i in range(5)]

    def colour(i, a, p):
        c = bark((p[0] * 0.6, 0.8 + p[0] * 0.9, p[2] + p[1]))
        # Moss where the log faces up.
        return mix(c, (0.3, 0.34, 0.14), clamp((p[1] - 0.3) * 12) * 0.7)
    m.add(tube(points, [0.22, 0.23, 0.21, 0.2, 0.18], colour, sides=10))
    # The broken end: pale wood in rings.
    end = m.vertex((-1.3, 0.2, 0.0), (0.72, 0.6, 0.42, 1.0), normal=(-1, 0, 0))
    ring = []
    for s in range(10):
        a = 2 * math.pi * s / 10
        ring.append(m.vertex((-1.3, 0.2 + math.sin(a) * 0.22, math.cos(a) * 0.22), (0.55, 0.42, 0.3, 1.0), normal=(-1, 0, 0)))
    for s in range(10):
        m.triangle(end, ring[(s + 1) % 10], ring[s])
    for x, side in ((-0.4, 1), (0.7, -1)):
        m.add(tube([(x, 0.25, 0.0), (x + 0.15, 0.5, side * 0.25), (x + 0.22, 0.62, side * 0.4)], [0.06, 0.045, 0.03], colour, sides=6))
    noise = noise3(seed + 1)
    for k in range(4):
        x = rnd.uniform(-1.0, 1.0); z = rnd.choice((-1, 1)) * rnd.uniform(0.3, 0.45)
        h = rnd.uniform(0.08, 0.16)
        m.add(tube([(x, -0.05, z), (x, h, z)], [0.018, 0.014], (0.86, 0.8, 0.7), sides=6))
        cap = (0.72, 0.2, 0.1) if k % 2 == 0 else (0.62, 0.38, 0.18)

        def cap_colour(p, v, cap=cap):
            dot = 1.0 if v[1] > 0.3 and noise(p[0] * 40, p[1] * 40, p[2] * 40) > 0.35 else 0.0
            return mix(cap, (0.95, 0.92, 0.85), dot) + (1.0,)
        m.add(blob((x, h, z), rnd.uniform(0.05, 0.08), 0.55, cap_colour, noise, frequency=2, lump=0.1))
    return m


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


# ----------------------------------------------------------------------------------------------- the land

class Land:
    """The land round the lake, as a height and a colour at every point: a basin under the water, a low shore, a
    gently rolling meadow, and hills closing the horizon all round, so every view of the lake stands on ground.
    The lake's middle is at (0, 19.5); its shore wanders round a circle of about 20 units. The scattered models
    (reeds, grass, pebbles, leaves) are placed on the same heights, so they stand on the terrain."""
    CX, CZ = 0.0, 19.5

    def __init__(self, seed):
        self.noise = noise3(seed)

    def shore(self, x, z):
        """1 on the shore line, below 1 toward the middle of the lake, above it inland."""
        a = math.atan2(z - self.CZ, x)
        return math.hypot(x, z - self.CZ) / (20.0 * (1 + 0.06 * math.sin(a * 3 + 1) + 0.04 * math.sin(a * 7)))

    def height(self, x, z):
        noise = self.noise
        e = self.shore(x, z)
        r = math.hypot(x, z - 10.0)
        # Low rolls of the meadow, growing away from the water.
        roll = 0.22 * noise(x * 0.11, 1.0, z * 0.11) + 0.05 * noise(x * 0.6, 2.0, z * 0.6)
        ground = 0.2 + 0.1 * noise(x * 0.15, 0.0, z * 0.15) + roll * clamp((e - 1.04) / 0.3)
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

    def colour(self, x, z, h):
        noise = self.noise
        t = clamp(0.5 + 0.6 * noise(x * 0.2, 3.0, z * 0.2))
        u = clamp(0.5 + 0.7 * noise(x * 0.07, 4.0, z * 0.07))
        if h < -0.05:
            return (0.2, 0.17, 0.14, 1.0)
        if h < 0.1:
            # The wet margin: dark mud and gravel.
            return mix((0.36, 0.3, 0.24), (0.3, 0.25, 0.2), t) + (1.0,)
        # Autumn grass: olive and ochre in patches, browner in the dips.
        grass = mix(mix((0.46, 0.44, 0.22), (0.58, 0.46, 0.22), u), (0.44, 0.33, 0.2), t * 0.6)
        hill = mix((0.2, 0.17, 0.19), (0.15, 0.16, 0.12), t)
        return mix(grass, hill, clamp(h / 6)) + (1.0,)

    def waterline(self, a):
        """The distance from the lake's middle, along the bearing a, at which the land comes out of the water."""
        lo, hi = 14.0, 26.0
        for _ in range(30):
            mid = (lo + hi) / 2
            if self.height(self.CX + math.cos(a) * mid, self.CZ + math.sin(a) * mid) > 0.02:
                hi = mid
            else:
                lo = mid
        return hi


def ground_picture(seed, size=512):
    """The ground's close-up: matted grass, bare earth, small stones and bits of leaves, in light tones that the
    terrain's colours tint. It tiles both ways."""
    rnd = random.Random(seed)
    coarse = periodic_noise(seed, 8); fine = periodic_noise(seed + 1, 32); grain = periodic_noise(seed + 2, 128)
    px = bytearray(size * size * 4)
    for y in range(size):
        for x in range(size):
            u, v = x / size, y / size
            earth = coarse(u * 8, v * 8) * 0.6 + fine(u * 32, v * 32) * 0.4
            g = grain(u * 128, v * 128)
            bare = clamp((earth - 0.58) * 5)
            c = mix((0.86, 0.84, 0.62), (0.66, 0.56, 0.46), bare)
            c = tuple(k * (0.8 + 0.3 * g) for k in c)
            i = (y * size + x) * 4
            px[i:i + 4] = bytes((int(clamp(c[0]) * 255), int(clamp(c[1]) * 255), int(clamp(c[2]) * 255), 255))

    def blend(x, y, c, a):
        x %= size; y %= size
        i = (y * size + x) * 4
        for k in range(3):
            px[i + k] = int(px[i + k] * (1 - a) + clamp(c[k]) * 255 * a)
    # Blades of matted grass, light and dark, every which way.
    for _ in range(9000):
        x0, y0 = rnd.uniform(0, size), rnd.uniform(0, size)
        a = rnd.uniform(0, math.pi)
        length = rnd.uniform(5, 14)
        light = rnd.random() < 0.55
        c = (1.0, 0.98, 0.72) if light else (0.42, 0.4, 0.26)
        for k in range(int(length)):
            blend(int(x0 + math.cos(a) * k), int(y0 + math.sin(a) * k), c, 0.5 * (1 - k / length * 0.5))
    # Small stones, lit from above.
    for _ in range(120):
        x0, y0 = rnd.uniform(0, size), rnd.uniform(0, size)
        r = rnd.uniform(1.2, 2.8)
        shade = rnd.uniform(0.62, 0.85)
        for yy in range(int(y0 - r - 1), int(y0 + r + 2)):
            for xx in range(int(x0 - r - 1), int(x0 + r + 2)):
                d = math.hypot(xx - x0, yy - y0)
                if d < r:
                    lit = shade * (1.0 - 0.2 * (yy - y0 + r) / (2 * r))
                    blend(xx, yy, (lit, lit * 0.97, lit * 0.93), clamp(r - d))
    # Bits of fallen leaves.
    for _ in range(700):
        x0, y0 = rnd.uniform(0, size), rnd.uniform(0, size)
        c = rnd.choice(((1.0, 0.45, 0.2), (1.0, 0.7, 0.3), (0.85, 0.35, 0.18), (0.7, 0.5, 0.3)))
        r = rnd.uniform(1.0, 2.5)
        for yy in range(int(y0 - r), int(y0 + r) + 1):
            for xx in range(int(x0 - r * 1.6), int(x0 + r * 1.6) + 1):
                if ((xx - x0) / 1.6) ** 2 + (yy - y0) ** 2 < r * r:
                    blend(xx, yy, c, 0.85)
    return png_bytes(size, size, px)


def terrain(land, pieces=4):
    """The terrain: a grid centred on the lake, finer near it, with the ground picture repeating every 2.5 units over
    it, cut into pieces x pieces meshes so that the renderer leaves out the ground a view does not hold (the grid
    reaches far past the hills on every side)."""
    half = 57
    # Finer near the lake, coarser toward the hills: about a unit apart in the middle, seven at the edge.
    spread = lambda u: 175.0 * (0.35 * u + 0.65 * u * u * u)
    cuts = [-half + round(2 * half * k / pieces) for k in range(pieces + 1)]
    out = {}
    for pi in range(pieces):
        for pj in range(pieces):
            m, ids = Mesh(), {}
            for i in range(cuts[pi], cuts[pi + 1] + 1):
                for j in range(cuts[pj], cuts[pj + 1] + 1):
                    x, z = land.CX + spread(i / half), land.CZ + spread(j / half)
                    h = land.height(x, z)
                    ids[(i, j)] = m.vertex((x, h, z), land.colour(x, z, h))
                    m.uvs.append((x / 2.5, z / 2.5))
            for i in range(cuts[pi], cuts[pi + 1]):
                for j in range(cuts[pj], cuts[pj + 1]):
                    a, b, c, d = ids[(i, j)], ids[(i + 1, j)], ids[(i, j + 1)], ids[(i + 1, j + 1)]
                    # Counter-clockwise seen from above in the left-handed frame (x right, z forward).
                    m.triangle(a, c, b); m.triangle(b, c, d)
            out[(pi, pj)] = m
    return out


# ----------------------------------------------------------------------------------------------- what lies on the land

# The trees whose leaves lie thick under them (their places in main.scene.json).
LEAFY = [(-4.4, -0.6), (4.9, -2.6), (-7.5, -4.5), (-9, -10), (7, -11), (14, -6), (-16, -5), (-17, 4), (17, 5)]
# Where the camera's own view looks down at the ground in front of the lake (the default view's foreground).
NEAR = ((-7.0, 7.0), (-9.5, -1.2))
# The distances from the lake's middle of the ground the orbiting camera looks down at: it goes round at about 28, facing the water.
ORBIT = (21.5, 26.5)


def in_near(x, z, margin=0.0):
    return NEAR[0][0] - margin <= x <= NEAR[0][1] + margin and NEAR[1][0] - margin <= z <= NEAR[1][1] + margin


def on_pier(x, z):
    return 0.85 <= x <= 2.6 and z <= 4.0


class Areas:
    """What lies on the land, kept as one mesh per area so that the renderer leaves out the areas a view does not
    hold: the foreground in front of the lake, and the rest in sectors round the lake's middle."""
    SECTORS = 8

    def __init__(self):
        self.meshes = {}

    def name(self, x, z):
        if in_near(x, z):
            return "near"
        a = math.atan2(z - Land.CZ, x - Land.CX) % (2 * math.pi)
        return str(int(a / (2 * math.pi) * self.SECTORS) % self.SECTORS)

    def at(self, x, z):
        return self.meshes.setdefault(self.name(x, z), Mesh())


def blade(m, land, x, z, height, width, lean, colours, rnd):
    """One tapered blade from the ground at (x, z), bent by lean (dx, dz) at its tip, lit as the ground is."""
    y = land.height(x, z) - 0.03
    a = rnd.uniform(0, math.pi)
    side = (math.cos(a) * width / 2, math.sin(a) * width / 2)
    up = (lean[0] * 0.3, 1.0, lean[1] * 0.3)
    base, tip = colours
    shade = rnd.uniform(0.82, 1.12)
    b1 = m.vertex((x - side[0], y, z - side[1]), tuple(c * shade for c in base) + (1.0,), up)
    b2 = m.vertex((x + side[0], y, z + side[1]), tuple(c * shade for c in base) + (1.0,), up)
    t = m.vertex((x + lean[0], y + height, z + lean[1]), tuple(c * shade for c in tip) + (1.0,), up)
    m.triangle(b1, t, b2)


def grass(land, seed, areas):
    """Tufts of autumn grass over the shore and the meadow, thickest in the view's foreground."""
    rnd = random.Random(seed)
    density = noise3(seed)
    palettes = [((0.32, 0.32, 0.16), (0.74, 0.66, 0.34)), ((0.3, 0.34, 0.16), (0.6, 0.62, 0.3)), ((0.36, 0.28, 0.16), (0.8, 0.6, 0.32))]

    def tuft(x, z, scale):
        h0 = land.height(x, z)
        if h0 < 0.1 or on_pier(x, z):
            return
        pal = rnd.choice(palettes)
        m = areas.at(x, z)
        for _ in range(rnd.randint(5, 8)):
            dx, dz = rnd.uniform(-0.08, 0.08), rnd.uniform(-0.08, 0.08)
            a = rnd.uniform(0, 2 * math.pi)
            height = rnd.uniform(0.14, 0.4) * scale
            lean = (math.cos(a) * height * 0.35, math.sin(a) * height * 0.35)
            blade(m, land, x + dx, z + dz, height, rnd.uniform(0.018, 0.03), lean, pal, rnd)
    # The foreground: dense, in clumps.
    for _ in range(900):
        x, z = rnd.uniform(*NEAR[0]), rnd.uniform(*NEAR[1])
        if density(x * 0.7, 0.0, z * 0.7) > -0.25:
            tuft(x, z, 1.0)
    # The ground the orbiting camera looks down at, dense all round.
    for _ in range(2400):
        a = rnd.uniform(0, 2 * math.pi)
        r = rnd.uniform(ORBIT[0], ORBIT[1])
        x, z = land.CX + math.cos(a) * r, land.CZ + math.sin(a) * r
        if density(x * 0.7, 6.0, z * 0.7) > -0.3:
            tuft(x, z, 1.5)
    # Round the lake, between the water and the woods, thinner.
    for _ in range(900):
        a = rnd.uniform(0, 2 * math.pi)
        r = rnd.uniform(20.0, 36.0)
        x, z = land.CX + math.cos(a) * r, land.CZ + math.sin(a) * r
        if density(x * 0.5, 3.0, z * 0.5) > 0.0:
            tuft(x, z, 1.2)


def reeds(land, seed, areas):
    """Patches of reeds along the water's edge all round the lake, some with a cattail, some standing in the water."""
    rnd = random.Random(seed)
    patch = noise3(seed)
    steps = 190
    for i in range(steps):
        a = 2 * math.pi * (i + rnd.uniform(-0.3, 0.3)) / steps
        if patch(math.cos(a) * 3, 0.0, math.sin(a) * 3) < -0.05:
            continue
        r = land.waterline(a) + rnd.uniform(-0.7, 0.4)
        cx, cz = land.CX + math.cos(a) * r, land.CZ + math.sin(a) * r
        # Not on the jetty, nor right in front of the near shore's rocks where the view looks out over the water.
        if on_pier(cx, cz) or (abs(cx + 0.3) < 1.4 and cz < 0):
            continue
        m = areas.at(cx, cz)
        for _ in range(rnd.randint(7, 13)):
            x, z = cx + rnd.uniform(-0.35, 0.35), cz + rnd.uniform(-0.35, 0.35)
            y = max(land.height(x, z), -0.6) - 0.05
            height = rnd.uniform(0.8, 1.7)
            bend = rnd.uniform(0, 2 * math.pi)
            lean = (math.cos(bend) * 0.25, math.sin(bend) * 0.25)
            width = rnd.uniform(0.03, 0.05)
            turn = rnd.uniform(0, math.pi)
            side = (math.cos(turn) * width / 2, math.sin(turn) * width / 2)
            shade = rnd.uniform(0.8, 1.1)
            levels = []
            for k in range(4):
                t = k / 3
                px = x + lean[0] * t * t; pz = z + lean[1] * t * t; py = y + height * t
                w = 1 - t * 0.85
                c = mix((0.3, 0.32, 0.16), (0.78, 0.66, 0.38), t)
                c = tuple(v * shade for v in c) + (1.0,)
                n = (lean[0] * 0.4, 1.0, lean[1] * 0.4)
                levels.append((m.vertex((px - side[0] * w, py, pz - side[1] * w), c, n), m.vertex((px + side[0] * w, py, pz + side[1] * w), c, n)))
            for k in range(3):
                (a1, b1), (a2, b2) = levels[k], levels[k + 1]
                m.triangle(a1, a2, b1); m.triangle(b1, a2, b2)
        if rnd.random() < 0.35:
            for _ in range(rnd.randint(1, 2)):
                x, z = cx + rnd.uniform(-0.2, 0.2), cz + rnd.uniform(-0.2, 0.2)
                y = max(land.height(x, z), -0.6) - 0.05
                top = y + rnd.uniform(1.3, 1.8)
                m.add(tube([(x, y, z), (x, top, z)], [0.008, 0.006], (0.45, 0.42, 0.22), sides=4))
                m.add(tube([(x, top, z), (x, top + 0.05, z), (x, top + 0.2, z), (x, top + 0.24, z)], [0.02, 0.035, 0.032, 0.02], (0.32, 0.2, 0.12), sides=6))
                m.add(tube([(x, top + 0.24, z), (x, top + 0.34, z)], [0.004, 0.002], (0.4, 0.36, 0.2), sides=3))


def pebbles(land, seed, areas):
    """Stones along the water's edge and a scatter of them in the foreground, half sunk in the ground (what lies
    under it is left out)."""
    rnd = random.Random(seed)
    noise = noise3(seed)
    greys = [((0.42, 0.4, 0.38), (0.56, 0.53, 0.5)), ((0.38, 0.33, 0.29), (0.5, 0.44, 0.38)), ((0.33, 0.33, 0.35), (0.47, 0.46, 0.47))]
    places = []
    for _ in range(260):
        a = rnd.uniform(0, 2 * math.pi)
        r = land.waterline(a) + rnd.uniform(-0.4, 0.9)
        places.append((land.CX + math.cos(a) * r, land.CZ + math.sin(a) * r, rnd.uniform(0.05, 0.16)))
    for _ in range(90):
        places.append((rnd.uniform(*NEAR[0]), rnd.uniform(*NEAR[1]), rnd.uniform(0.04, 0.12)))
    for x, z, size in places:
        if on_pier(x, z):
            continue
        y = land.height(x, z)
        lo, hi = rnd.choice(greys)

        def colour_of(p, v, lo=lo, hi=hi):
            t = clamp(0.5 + 0.7 * noise(p[0] * 9, p[1] * 9, p[2] * 9))
            return mix(lo, hi, t * (0.7 + 0.3 * clamp(v[1]))) + (1.0,)
        areas.at(x, z).add(blob((x, y - size * 0.25, z), size, rnd.uniform(0.45, 0.7), colour_of, noise, frequency=2, lump=0.3,
                        above=lambda px, pz: land.height(px, pz) - 0.01))


def litter(land, seed, areas):
    """Fallen leaves lying on the ground: thick under the trees and in the foreground, a few everywhere else."""
    rnd = random.Random(seed)
    colours = [(0.78, 0.22, 0.08), (0.88, 0.42, 0.1), (0.92, 0.68, 0.2), (0.55, 0.3, 0.13), (0.7, 0.32, 0.1)]
    places = []
    for _ in range(1300):
        places.append((rnd.uniform(*NEAR[0]), rnd.uniform(*NEAR[1])))
    for tx, tz in LEAFY:
        for _ in range(160):
            a = rnd.uniform(0, 2 * math.pi); r = 3.2 * math.sqrt(rnd.random())
            places.append((tx + math.cos(a) * r, tz + math.sin(a) * r))
    for _ in range(3600):
        a = rnd.uniform(0, 2 * math.pi); r = rnd.uniform(ORBIT[0], ORBIT[1])
        places.append((land.CX + math.cos(a) * r, land.CZ + math.sin(a) * r))
    for _ in range(1500):
        a = rnd.uniform(0, 2 * math.pi); r = rnd.uniform(20.0, 38.0)
        places.append((land.CX + math.cos(a) * r, land.CZ + math.sin(a) * r))
    for x, z in places:
        h = land.height(x, z)
        if h < 0.08 or on_pier(x, z):
            continue
        size = rnd.uniform(0.07, 0.13)
        a = rnd.uniform(0, 2 * math.pi)
        d = (math.cos(a) * size, math.sin(a) * size)
        w = (-d[1] * 0.45, d[0] * 0.45)
        c = rnd.choice(colours)
        shade = rnd.uniform(0.75, 1.1)
        c = tuple(k * shade for k in c) + (1.0,)
        curl = rnd.uniform(0.0, 0.03)
        y = h + 0.012
        up = (0.0, 1.0, 0.0)
        # A pointed leaf: stem, a shoulder either side, tip; the tip curls up a little.
        m = areas.at(x, z)
        tip = m.vertex((x + d[0], y + curl, z + d[1]), c, up)
        left = m.vertex((x + d[0] * 0.1 + w[0], y, z + d[1] * 0.1 + w[1]), c, up)
        stem = m.vertex((x - d[0], y + curl * 0.4, z - d[1]), c, up)
        right = m.vertex((x + d[0] * 0.1 - w[0], y, z + d[1] * 0.1 - w[1]), c, up)
        m.triangle(tip, left, stem); m.triangle(tip, stem, right)
    return m


# Where the trees, bushes and rocks stand: (name, model, position, heading in degrees, scale). They are drawn
# as groves, one mesh an area holding all of its own, since a software GL pays for every draw as much as for a
# few hundred triangles.
PLACED = [
    ('Maple by the shore', 'maple', (-5.3, 0.172, -2.3), 20, 0.95),
    ('Birch by the pier', 'birch', (5.2, 0.169, -3.6), 300, 1.1),
    ('Oak behind', 'oak', (-7.0, 0.196, -4.0), 140, 1.3),
    ('Shore tree 1', 'maple', (-19.052, 0.164, 10.616), 77, 1.08),
    ('Shore tree 2', 'oak', (-15.877, 0.167, 3.623), 274, 1.02),
    ('Shore tree 3', 'birch', (-9.535, 0.173, -0.947), 259, 1.04),
    ('Shore tree 4', 'maple', (8.481, 0.159, 1.313), 214, 1.01),
    ('Shore tree 5', 'oak', (14.904, 0.167, 4.596), 217, 1.01),
    ('Shore tree 6', 'birch', (19.346, 0.145, 9.214), 114, 1.13),
    ('Shore tree 7', 'maple', (22.396, 0.17, 27.651), 31, 1.12),
    ('Shore tree 8', 'oak', (17.763, 0.16, 31.938), 113, 1.01),
    ('Shore tree 9', 'birch', (5.615, 0.115, 40.457), 148, 1.08),
    ('Shore tree 10', 'maple', (0.0, 0.178, 40.306), 292, 1.06),
    ('Shore tree 11', 'oak', (-5.953, 0.171, 41.718), 92, 1.02),
    ('Shore tree 12', 'birch', (-18.396, 0.122, 32.381), 96, 1.07),
    ('Shore tree 13', 'maple', (-21.431, 0.173, 27.3), 32, 1.11),
    ('Wood tree 1', 'pine', (-37.143, 0.301, 19.5), 160, 0.93),
    ('Wood tree 2', 'pine', (-39.141, 0.295, 14.766), 92, 0.86),
    ('Wood tree 3', 'birch', (-33.238, 0.206, 10.908), 175, 0.82),
    ('Wood tree 4', 'maple', (-32.094, 0.172, 6.414), 84, 0.83),
    ('Wood tree 5', 'pine', (-29.147, 0.059, 2.704), 342, 0.81),
    ('Wood tree 6', 'oak', (-29.797, 0.056, -1.9), 179, 0.79),
    ('Wood tree 7', 'pine', (-26.963, 0.072, -5.617), 138, 1.01),
    ('Wood tree 8', 'pine', (-24.147, 0.171, -9.167), 331, 0.98),
    ('Wood tree 9', 'oak', (20.917, 0.117, -8.131), 254, 0.8),
    ('Wood tree 10', 'pine', (24.402, 0.074, -6.789), 220, 1.02),
    ('Wood tree 11', 'pine', (26.865, 0.067, -2.286), 194, 0.89),
    ('Wood tree 12', 'pine', (28.928, 0.092, 2.346), 119, 0.86),
    ('Wood tree 13', 'pine', (35.067, 0.199, 3.05), 74, 0.87),
    ('Wood tree 14', 'maple', (33.471, 0.091, 8.382), 263, 0.87),
    ('Wood tree 15', 'oak', (36.841, 0.098, 12.988), 348, 0.92),
    ('Wood tree 16', 'pine', (35.418, 0.152, 18.183), 324, 0.83),
    ('Wood tree 17', 'oak', (33.822, 0.169, 22.204), 174, 0.74),
    ('Wood tree 18', 'birch', (32.556, 0.265, 26.345), 186, 0.73),
    ('Wood tree 19', 'pine', (31.187, 0.205, 30.37), 324, 0.89),
    ('Wood tree 20', 'pine', (31.693, 0.071, 34.597), 249, 0.83),
    ('Wood tree 21', 'pine', (29.858, 0.05, 39.602), 52, 0.82),
    ('Wood tree 22', 'pine', (28.412, 0.074, 44.814), 264, 0.97),
    ('Wood tree 23', 'pine', (26.893, 0.133, 48.612), 278, 0.84),
    ('Wood tree 24', 'pine', (21.623, 0.141, 50.974), 46, 0.96),
    ('Wood tree 25', 'pine', (15.59, 0.072, 50.23), 114, 0.84),
    ('Wood tree 26', 'pine', (12.99, 0.203, 55.576), 99, 0.86),
    ('Wood tree 27', 'maple', (7.957, 0.233, 57.309), 252, 0.75),
    ('Wood tree 28', 'pine', (3.032, 0.131, 52.077), 132, 0.87),
    ('Wood tree 29', 'pine', (-0.494, 0.152, 56.535), 178, 1.0),
    ('Wood tree 30', 'pine', (-5.59, 0.281, 54.289), 100, 0.86),
    ('Wood tree 31', 'birch', (-9.739, 0.255, 54.282), 245, 0.91),
    ('Wood tree 32', 'birch', (-14.195, 0.129, 51.58), 198, 0.73),
    ('Wood tree 33', 'pine', (-20.043, 0.107, 51.932), 325, 0.84),
    ('Wood tree 34', 'oak', (-23.82, 0.088, 49.755), 43, 0.82),
    ('Wood tree 35', 'pine', (-24.25, 0.125, 43.009), 238, 0.84),
    ('Wood tree 36', 'oak', (-27.114, 0.009, 39.338), 179, 0.86),
    ('Wood tree 37', 'pine', (-31.635, 0.089, 37.93), 332, 1.0),
    ('Wood tree 38', 'pine', (-34.712, 0.157, 35.258), 99, 1.05),
    ('Wood tree 39', 'pine', (-32.69, 0.204, 29.144), 123, 0.87),
    ('Wood tree 40', 'pine', (-34.548, 0.245, 24.754), 31, 1.01),
    ('Wood tree 41', 'pine', (-35.152, 0.37, 19.756), 264, 0.95),
    ('Bush 1', 'bush', (-4.3, 0.176, -3.0), 256, 0.85),
    ('Bush 2', 'bush', (6.3, 0.184, -4.4), 77, 1.01),
    ('Bush 3', 'bush', (-8.6, 0.179, -2.0), 9, 1.15),
    ('Bush 4', 'bush', (-17.833, 0.191, 9.204), 93, 1.04),
    ('Bush 5', 'bush', (-10.584, 0.144, 1.168), 76, 0.87),
    ('Bush 6', 'bush', (9.604, 0.129, 2.865), 242, 1.05),
    ('Bush 7', 'bush', (16.935, 0.147, 7.642), 61, 1.02),
    ('Bush 8', 'bush', (18.274, 0.169, 30.051), 166, 1.07),
    ('Bush 9', 'bush', (1.688, 0.167, 38.793), 271, 1.02),
    ('Bush 10', 'bush', (-3.569, 0.173, 39.741), 54, 1.15),
    ('Bush 11', 'bush', (-18.318, 0.14, 30.076), 29, 0.9),
    ('Rock 1', 'rock', (-1.8, -0.006, -1.6), 43, 0.9),
    ('Rock 2', 'boulder', (-1.1, -0.177, -1.25), 73, 0.5),
    ('Rock 3', 'rock', (0.7, 0.117, -1.8), 52, 0.6),
    ('Rock 4', 'boulder', (-3.9, 0.118, -1.3), 175, 1.2),
    ('Rock 5', 'rock', (2.9, 0.144, -2.6), 10, 0.45),
    ('Rock 6', 'boulder', (-15.828, 0.149, 6.218), 141, 1.02),
    ('Rock 7', 'rock', (12.166, 0.157, 5.001), 50, 1.25),
    ('Rock 8', 'boulder', (21.572, 0.126, 23.304), 287, 1.01),
    ('Rock 9', 'rock', (9.853, 0.134, 36.566), 32, 1.22),
    ('Rock 10', 'boulder', (-10.794, 0.141, 38.196), 313, 1.49),
    ('Rock 11', 'rock', (-19.918, 0.133, 23.012), 310, 1.26),
]


def placed(mesh, position, heading, scale):
    """A copy of a mesh turned by heading (degrees about +y, as the scene turns it), scaled and moved to position."""
    a = math.radians(heading)
    ca, sa = math.cos(a), math.sin(a)
    out = Mesh().add(mesh)
    out.positions = [(position[0] + scale * (x * ca + z * sa), position[1] + scale * y, position[2] + scale * (-x * sa + z * ca))
                     for x, y, z in mesh.positions]
    out.fixed_normals = {i: (n[0] * ca + n[2] * sa, n[1], -n[0] * sa + n[2] * ca) for i, n in mesh.fixed_normals.items()}
    return out


def main():
    shapes = {
        "maple": tree(11, [(0.78, 0.2, 0.07), (0.86, 0.36, 0.09), (0.62, 0.13, 0.06)], (0.25, 0.17, 0.12)),
        "birch": tree(12, [(0.9, 0.68, 0.16), (0.82, 0.52, 0.1), (0.95, 0.78, 0.3)], (0.78, 0.74, 0.68), height=4.6, spread=0.85,
                      bark=birch_bark(12)),
        "oak": tree(13, [(0.66, 0.32, 0.1), (0.5, 0.24, 0.08), (0.74, 0.45, 0.14)], (0.22, 0.16, 0.11), height=3.8, spread=1.15),
        "pine": pine(14),
        "rock": rock(21, [(0.34, 0.32, 0.34), (0.48, 0.45, 0.44)]),
        "boulder": rock(22, [(0.3, 0.29, 0.31), (0.42, 0.4, 0.41)]),
        "bush": bush(41, [(0.7, 0.18, 0.08), (0.82, 0.42, 0.12), (0.55, 0.2, 0.1)]),
    }
    for name, mesh in shapes.items():
        if os.path.exists(f"{LAKE}/{name}.glb"):
            os.remove(f"{LAKE}/{name}.glb")
    groves = Areas()
    for _, shape, position, heading, scale in PLACED:
        groves.at(position[0], position[2]).add(placed(shapes[shape], position, heading, scale))
    for name, mesh in sorted(groves.meshes.items()):
        write_glb(f"{LAKE}/grove-{name}.glb", mesh)
    write_glb(f"{LAKE}/log.glb", log(42))
    write_glb(f"{LAKE}/pier.glb", pier())
    land = Land(31)
    with open(f"{LAKE}/ground.png", "wb") as f:
        f.write(ground_picture(32))
    if os.path.exists(f"{LAKE}/terrain.glb"):
        os.remove(f"{LAKE}/terrain.glb")
    for (i, j), piece in terrain(land).items():
        write_glb(f"{LAKE}/terrain-{i}{j}.glb", piece, "ground.png")
    # Grass, stones and fallen leaves lie together, one mesh an area; the reeds, which stand tall enough to cast a
    # shadow, have their own.
    ground, standing = Areas(), Areas()
    grass(land, 51, ground)
    reeds(land, 52, standing)
    pebbles(land, 53, ground)
    litter(land, 54, ground)
    for old in ("grass", "reeds", "pebbles", "leaves"):
        if os.path.exists(f"{LAKE}/{old}.glb"):
            os.remove(f"{LAKE}/{old}.glb")
    for prefix, areas in (("litter", ground), ("reeds", standing)):
        for name, mesh in sorted(areas.meshes.items()):
            write_glb(f"{LAKE}/{prefix}-{name}.glb", mesh)


if __name__ == "__main__":
    main()
