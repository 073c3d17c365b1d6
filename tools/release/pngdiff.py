#!/usr/bin/env python3
"""Compares two screenshots pixel by pixel: pngdiff.py A.png B.png [--tolerance 8] [--min-share 0.99]

Prints the share of pixels whose every colour channel differs by at most the tolerance and exits 0 when that
share reaches --min-share, 1 when it does not, 2 when the pictures cannot be compared (unreadable, other sizes).
Reads the 8-bit, non-interlaced PNGs the game writes (grey, RGB, RGBA, with or without alpha) with the standard
library only.
"""
import argparse
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path} is not a PNG")
    pos, idat, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if header is None:
        raise ValueError(f"{path} has no header")
    width, height, depth, colour, _, _, interlace = header
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace != 0:
        raise ValueError(f"{path}: only 8-bit, non-interlaced grey/RGB(A) pictures are read")
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            up = prev[i]
            corner = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + left) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + up) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + ((left + up) >> 1)) & 0xFF
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 0xFF
        rows.append(line)
        prev = line
    # compare colour only: grey is spread to three channels, alpha dropped
    rgb = []
    for line in rows:
        if channels in (1, 2):
            out = bytearray()
            for i in range(0, stride, channels):
                out += bytes((line[i],)) * 3
        elif channels == 4:
            out = bytearray(b for i, b in enumerate(line) if i % 4 != 3)
        else:
            out = line
        rgb.append(out)
    return width, height, rgb


def main():
    ap = argparse.ArgumentParser(description="share of pixels that match within a tolerance")
    ap.add_argument("a")
    ap.add_argument("b")
    ap.add_argument("--tolerance", type=int, default=8)
    ap.add_argument("--min-share", type=float, default=0.99)
    args = ap.parse_args()
    try:
        wa, ha, a = read_png(args.a)
        wb, hb, b = read_png(args.b)
    except (OSError, ValueError, zlib.error) as e:
        print(f"pngdiff: {e}")
        return 2
    if (wa, ha) != (wb, hb):
        print(f"pngdiff: sizes differ: {wa}x{ha} and {wb}x{hb}")
        return 2
    close = 0
    t = args.tolerance
    for ra, rb in zip(a, b):
        for i in range(0, len(ra), 3):
            if abs(ra[i] - rb[i]) <= t and abs(ra[i + 1] - rb[i + 1]) <= t and abs(ra[i + 2] - rb[i + 2]) <= t:
                close += 1
    share = close / (wa * ha)
    print(f"pngdiff: {share * 100:.2f}% of {wa}x{ha} pixels within {t} levels")
    return 0 if share >= args.min_share else 1


if __name__ == "__main__":
    sys.exit(main())
