"""Writes a macOS .icns icon from PNG files: python3 icns.py OUT.icns 128.png 256.png 512.png"""
import struct
import sys

# The icon kinds that hold a PNG of a given size.
KINDS = {128: b"ic07", 256: b"ic08", 512: b"ic09", 1024: b"ic10"}


def png_size(data):
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit("icns: not a PNG file")
    width, height = struct.unpack(">II", data[16:24])
    return width, height


def main(out, pngs):
    body = b""
    for path in pngs:
        with open(path, "rb") as f:
            data = f.read()
        w, h = png_size(data)
        if w != h or w not in KINDS:
            raise SystemExit(f"icns: {path} is {w}x{h}; needs a square of {sorted(KINDS)}")
        body += KINDS[w] + struct.pack(">I", len(data) + 8) + data
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", len(body) + 8) + body)


if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2:])
