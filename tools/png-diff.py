#!/usr/bin/env python3
"""Compares two PNG pictures pixel by pixel (8-bit RGB or RGBA, as the game's screenshots are).

    tools/png-diff.py A.png B.png [DIFF.png]

Prints how many pixels differ, the largest difference of a channel and the box holding all differing pixels;
with DIFF.png it also writes a picture of where they differ (red on a dimmed copy of A). Exit code 0 when the two
are the same, 1 when they differ, 2 when they cannot be compared.
"""
import struct
import sys
import zlib


def read_png(path):
    with open(path, 'rb') as f:
        data = f.read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise ValueError(f'{path} is not a PNG file')
    pos, idat, width = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b'IHDR':
            width, height, depth, colour, _, _, interlace = struct.unpack('>IIBBBBB', body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(f'{path}: only 8-bit RGB or RGBA pictures without interlacing are compared')
            channels = 3 if colour == 2 else 4
        elif kind == b'IDAT':
            idat.append(body)
        elif kind == b'IEND':
            break
    if width is None:
        raise ValueError(f'{path} has no header')
    raw = zlib.decompress(b''.join(idat))
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        kind = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            left = line[x - channels] if x >= channels else 0
            up = prev[x]
            corner = prev[x - channels] if x >= channels else 0
            if kind == 1:
                line[x] = (line[x] + left) & 255
            elif kind == 2:
                line[x] = (line[x] + up) & 255
            elif kind == 3:
                line[x] = (line[x] + (left + up) // 2) & 255
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[x] = (line[x] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 255
        rows.append(bytes(line))
        prev = line
    # As RGB rows whatever the file held.
    if channels == 4:
        rows = [bytes(b for j, b in enumerate(r) if j % 4 != 3) for r in rows]
    return width, height, rows


def write_png(path, width, height, rows):
    raw = b''.join(b'\x00' + r for r in rows)
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xffffffff)
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 2, 0, 0, 0))
                + chunk(b'IDAT', zlib.compress(raw, 6)) + chunk(b'IEND', b''))


def main():
    if len(sys.argv) not in (3, 4):
        print(__doc__.strip(), file=sys.stderr)
        return 2
    try:
        wa, ha, a = read_png(sys.argv[1])
        wb, hb, b = read_png(sys.argv[2])
    except (OSError, ValueError, zlib.error) as e:
        print(f'cannot compare: {e}', file=sys.stderr)
        return 2
    if (wa, ha) != (wb, hb):
        print(f'different sizes: {wa}x{ha} and {wb}x{hb}')
        return 1
    count, worst, box = 0, 0, None
    out = []
    for y in range(ha):
        ra, rb = a[y], b[y]
        line = bytearray(x // 3 for x in ra)
        if ra != rb:
            for x in range(wa):
                d = max(abs(ra[3 * x + k] - rb[3 * x + k]) for k in range(3))
                if d:
                    count += 1
                    worst = max(worst, d)
                    box = (min(box[0], x), min(box[1], y), max(box[2], x), max(box[3], y)) if box else (x, y, x, y)
                    line[3 * x:3 * x + 3] = b'\xff\x00\x00'
        out.append(bytes(line))
    if len(sys.argv) == 4:
        write_png(sys.argv[3], wa, ha, out)
    if count == 0:
        print(f'same: {wa}x{ha}, every pixel equal')
        return 0
    print(f'{count} of {wa * ha} pixels differ (largest channel difference {worst}), '
          f'within x {box[0]}..{box[2]}, y {box[1]}..{box[3]}')
    return 1


if __name__ == '__main__':
    sys.exit(main())
