"""Writes an 8-bit RGBA PNG with the standard library alone; shared by the art scripts beside it."""
import os, struct, zlib


def write_rows(path, w, h, row):
    """row(y) gives the w * 4 bytes of row y."""
    os.makedirs(os.path.dirname(path) or ".", exist_ok=True)
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        rows.extend(row(y))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def png(path, w, h, pixel):
    """pixel(x, y) gives one (r, g, b, a)."""
    write_rows(path, w, h, lambda y: bytes(v for x in range(w) for v in pixel(x, y)))
