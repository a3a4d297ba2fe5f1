#!/usr/bin/env python3
"""Writes the small media files that the bundle tests read. Needs cjpeg and oggenc on PATH."""
import math, os, struct, subprocess, wave, zlib

def png(path, width, height, rows):
    """rows: top to bottom, each a list of (r, g, b, a)."""
    raw = b"".join(b"\0" + bytes(c for px in row for c in px) for row in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    ihdr = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

# quad.png, 2 x 2: red, green on the top row; blue, half-transparent white on the bottom row.
png("quad.png", 2, 2, [[(255, 0, 0, 255), (0, 255, 0, 255)], [(0, 0, 255, 255), (255, 255, 255, 128)]])

# atlas.png, 4 x 2: left half yellow, right half cyan (a sprite takes the right half).
png("atlas.png", 4, 2, [[(255, 255, 0, 255)] * 2 + [(0, 255, 255, 255)] * 2] * 2)

# orange.jpg, 8 x 8 of one colour.
with open("orange.ppm", "wb") as f:
    f.write(b"P6 8 8 255\n" + bytes((240, 128, 16)) * 64)
subprocess.run(["cjpeg", "-quality", "100", "-outfile", "orange.jpg", "orange.ppm"], check=True)
os.remove("orange.ppm")

# tone.wav: 16-bit mono 8000 Hz, 8 known samples.
with wave.open("tone.wav", "wb") as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(8000)
    w.writeframes(struct.pack("<8h", 0, 1000, -1000, 32767, -32768, 5, -5, 0))

# tone.ogg: a quarter second of 440 Hz, stereo 22050 Hz.
with wave.open("tone-src.wav", "wb") as w:
    w.setnchannels(2); w.setsampwidth(2); w.setframerate(22050)
    frames = [int(12000 * math.sin(2 * math.pi * 440 * i / 22050)) for i in range(22050 // 4)]
    w.writeframes(b"".join(struct.pack("<hh", s, s) for s in frames))
subprocess.run(["oggenc", "-Q", "-q", "0", "-o", "tone.ogg", "tone-src.wav"], check=True)
os.remove("tone-src.wav")
