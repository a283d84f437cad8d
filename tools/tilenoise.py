"""Smooth value noise that tiles, shared by the art scripts (standard library only)."""
import math, random


def periodic_noise(seed, period):
    """Smooth 2D value noise that repeats every `period` lattice cells on both axes, for pictures that tile."""
    rnd = random.Random(seed)
    table = [[rnd.random() for _ in range(period)] for _ in range(period)]

    def n(x, y):
        ix, iy = math.floor(x), math.floor(y)
        fx, fy = x - ix, y - iy
        sx, sy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        a = table[ix % period][iy % period]; b = table[(ix + 1) % period][iy % period]
        c = table[ix % period][(iy + 1) % period]; d = table[(ix + 1) % period][(iy + 1) % period]
        return (a + (b - a) * sx) * (1 - sy) + (c + (d - c) * sx) * sy
    return n
