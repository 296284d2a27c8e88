#!/usr/bin/env python3
"""Exits 0 when every PNG named on the command line shows something: at least 1 % of its pixels are drawn
(not fully transparent) and they are not all of one colour. Reads 8-bit RGB and RGBA PNG files with the
standard library only."""
import struct
import sys
import zlib


def pixels(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                raise ValueError(f"only 8-bit RGB or RGBA pictures are read (depth {depth}, colour type {colour})")
            channels = 4 if colour == 6 else 3
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    prev = bytearray(stride)
    out = []
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        out.append(bytes(line))
        prev = line
    for row in out:
        for x in range(width):
            yield row[x * channels:(x + 1) * channels] + (b"" if channels == 4 else b"\xff")


def main(paths):
    ok = True
    for path in paths:
        drawn, colours, total = 0, set(), 0
        for px in pixels(path):
            total += 1
            if px[3] > 0:
                drawn += 1
                if len(colours) < 3:
                    colours.add(bytes(px[:3]))
        if drawn < total / 100 or len(colours) < 2:
            print(f"{path}: blank ({drawn} of {total} pixels drawn, {len(colours)} colours)", file=sys.stderr)
            ok = False
        else:
            print(f"{path}: {drawn} of {total} pixels drawn")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
