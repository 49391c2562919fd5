#!/usr/bin/env python3
"""Fails unless a PNG exists and shows a real picture: enough distinct colours, no single colour filling it."""
import struct, sys, zlib
from collections import Counter

def decode(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or ctype not in (2, 6) or interlace:
                raise ValueError(f"unsupported PNG layout (depth {depth}, colour type {ctype}, interlace {interlace})")
            bpp = 4 if ctype == 6 else 3
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    if width is None:
        raise ValueError("no IHDR chunk")
    raw, stride = zlib.decompress(idat), width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows

def main():
    if len(sys.argv) < 2:
        print("usage: check_png.py FILE [MIN_COLOURS]", file=sys.stderr)
        return 2
    path, min_colours = sys.argv[1], int(sys.argv[2]) if len(sys.argv) > 2 else 200
    try:
        width, height, bpp, rows = decode(path)
    except (OSError, ValueError, zlib.error) as e:
        print(f"{path}: {e}", file=sys.stderr)
        return 1
    colours = Counter(row[x:x + 3] for row in rows[::2] for x in range(0, width * bpp, bpp * 2))
    total = sum(colours.values())
    top_share = colours.most_common(1)[0][1] / total
    print(f"{path}: {width}x{height}, {len(colours)} distinct colours in the sample, the commonest covers {top_share:.0%}")
    if len(colours) < min_colours or top_share > 0.6:
        print(f"{path}: looks blank (wanted at least {min_colours} colours and none over 60%)", file=sys.stderr)
        return 1
    return 0

if __name__ == "__main__":
    sys.exit(main())
