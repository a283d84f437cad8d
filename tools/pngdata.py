"""The PNG encoding that tools/make-art.py and tools/make-models.py share: 8-bit RGBA, no filtering, zlib at level 9,
so the same pixels always give the same bytes."""
import struct, zlib


def png_bytes(w, h, px):
    """A PNG file of w*h RGBA bytes (a bytearray of w*h*4)."""
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        raw += px[y * w * 4:(y + 1) * w * 4]

    def chunk(tag, data):
        c = tag + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xffffffff)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
