#!/usr/bin/env python3
"""Draws the demo game's images and sounds into its bundles (standard library only).

Run it from anywhere: python3 tools/DemoGame/art/draw.py. It rewrites, byte for byte the same each
time, the PNGs and WAVs under tools/DemoGame/bundles/ and tools/DemoGame/art/v2/bundles/.
"""
import math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
GAME = os.path.dirname(HERE)


def png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) floats 0..1, y from the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x, y)
            rows += bytes(max(0, min(255, int(round(c * 255)))) for c in (r, g, b, a))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    write(path, data)


def wav(path, seconds, sample):
    """sample(t) -> -1..1, 22050 Hz mono 16-bit."""
    rate = 22050
    frames = b"".join(struct.pack("<h", int(max(-1, min(1, sample(i / rate))) * 32000)) for i in range(int(seconds * rate)))
    header = b"RIFF" + struct.pack("<I", 36 + len(frames)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    write(path, header + b"data" + struct.pack("<I", len(frames)) + frames)


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def smooth(edge0, edge1, x):
    t = max(0.0, min(1.0, (x - edge0) / (edge1 - edge0)))
    return t * t * (3 - 2 * t)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def target(x, y, size=96):
    """A glowing ring target with a bright core."""
    cx = cy = (size - 1) / 2
    d = math.hypot(x - cx, y - cy) / (size / 2)
    ring = 1 - smooth(0.04, 0.09, abs(d - 0.72))
    core = 1 - smooth(0.22, 0.30, d)
    glow = (1 - smooth(0.0, 1.0, d)) * 0.35
    a = max(ring, core, glow)
    colour = mix((0.35, 0.95, 0.85), (1.0, 1.0, 1.0), core)
    return colour + (a,)


def star(x, y, size=64):
    """A four-pointed sparkle."""
    cx = cy = (size - 1) / 2
    dx, dy = abs(x - cx) / (size / 2), abs(y - cy) / (size / 2)
    arms = max(1 - smooth(0.0, 0.12, dx) - dy, 1 - smooth(0.0, 0.12, dy) - dx, 0)
    halo = (1 - smooth(0.0, 0.6, math.hypot(dx, dy))) * 0.6
    return (1.0, 0.95, 0.75, min(1.0, arms * 1.6 + halo))


def planet(body, shadow, ring):
    def draw(x, y, size=128):
        cx = cy = (size - 1) / 2
        u, v = (x - cx) / (size * 0.34), (y - cy) / (size * 0.34)
        d = math.hypot(u, v)
        light = smooth(-1.0, 1.0, -(u * 0.7 + v * 0.7))
        disc = 1 - smooth(0.97, 1.0, d)
        bands = 0.5 + 0.5 * math.sin(v * 9.0)
        colour = mix(mix(shadow, body, light), mix(body, (1, 1, 1), 0.25), bands * 0.3 * light)
        # A tilted ring in front of the disc's lower half and behind its upper half.
        ru, rv = u * 0.55, (v - u * 0.25) * 2.6
        rd = math.hypot(ru, rv)
        band = (1 - smooth(0.03, 0.07, abs(rd - 0.95))) * (0.9 if (rv > 0 or d > 1) else 0.0)
        a = max(disc, band)
        if band > disc:
            colour = ring
        return colour + (a,)
    return draw


def hash01(ix, iy, seed):
    """A deterministic pseudo-random number in [0, 1) for a lattice point."""
    h = (ix * 374761393 + iy * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((h ^ (h >> 16)) & 0xFFFFFF) / 0x1000000


def value_noise(x, y, seed):
    """Smoothly interpolated lattice noise, 0..1."""
    ix, iy = math.floor(x), math.floor(y)
    fx, fy = x - ix, y - iy
    sx, sy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
    a, b = hash01(ix, iy, seed), hash01(ix + 1, iy, seed)
    c, d = hash01(ix, iy + 1, seed), hash01(ix + 1, iy + 1, seed)
    top = a + (b - a) * sx
    return top + (c + (d - c) * sx - top) * sy


def fbm(x, y, seed, octaves=5):
    """Fractal noise: octaves of value noise, each twice as fine and half as strong, 0..1."""
    total, amplitude, norm = 0.0, 0.5, 0.0
    for i in range(octaves):
        total += value_noise(x, y, seed + i * 101) * amplitude
        norm += amplitude
        x, y = x * 2.03 + 17.1, y * 2.03 + 5.7
        amplitude *= 0.5
    return total / norm


BRIGHT_STARS = [(int(hash01(i, 0, 11) * 256), int(hash01(i, 1, 11) * 144)) for i in range(7)]


def nebula(x, y, w=256, h=144):
    """Clouds of gas (warped fractal noise) with dark dust lanes over a field of stars."""
    u, v = x / h * 3.0, y / h * 3.0
    qx, qy = fbm(u, v, 1), fbm(u + 5.2, v + 1.3, 2)
    gas = fbm(u + 2.2 * qx, v + 2.2 * qy, 3)
    dust = fbm(u * 1.7 + 9.0, v * 1.7, 4, octaves=4)
    # A brighter heart a little off centre, fading to the edges.
    heart = 1 - smooth(0.0, 0.75, math.hypot(x / w - 0.58, (y / h - 0.45) * 0.6))
    density = smooth(0.36, 0.80, gas) * (0.55 + 0.6 * heart)
    c = mix((0.02, 0.03, 0.09), (0.40, 0.16, 0.58), min(1.0, density))
    c = mix(c, (0.92, 0.42, 0.64), smooth(0.45, 0.95, density * qx * 1.7))
    c = mix(c, (0.42, 0.88, 0.95), smooth(0.58, 0.92, gas) * heart)
    c = tuple(ch * (1 - 0.65 * smooth(0.5, 0.74, dust)) for ch in c)
    # Faint stars everywhere, and a few bright ones with a soft glow.
    star = smooth(0.9965, 1.0, hash01(x, y, 9)) * (0.5 + 0.5 * hash01(x, y, 10))
    for sx, sy in BRIGHT_STARS:
        star = max(star, 1 - smooth(0.0, 2.6, math.hypot(x - sx, y - sy)))
    return mix(c, (1.0, 0.97, 0.92), star) + (1.0,)


def horizon(x, y, w=256, h=144):
    """A planet's limb rising over the bottom edge in a glowing atmosphere; the sky stays transparent."""
    cx, cy, r = w * 0.42, h + 330.0, 360.0
    d = math.hypot(x - cx, y - cy) - r  # negative inside the planet
    depth = max(0.0, -d)
    # Lit along the rim from the right, faintly banded; the night side below.
    rim = 1 - smooth(0.0, 26.0, depth)
    side = smooth(-0.2, 0.6, (x - cx) / r + 0.35)
    bands = 0.5 + 0.5 * math.sin(depth * 0.45 + (x - cx) * 0.01)
    ground = mix((0.05, 0.05, 0.11), (0.85, 0.50, 0.32), rim * side * (0.75 + 0.25 * bands))
    ground = mix(ground, (1.0, 0.93, 0.80), (1 - smooth(0.0, 2.5, depth)) * side)
    air = (0.45, 0.85, 0.95)
    cover = 1 - smooth(-0.8, 0.8, d)
    glow = (1 - smooth(0.0, 22.0, d)) ** 2 * 0.75
    return mix(air, ground, cover) + (max(cover, glow),)


def pop(t):
    """A short rising blip."""
    f = 520 + 900 * t / 0.12
    return math.sin(2 * math.pi * f * t) * (1 - t / 0.12) * 0.8


def chime(t):
    return (math.sin(2 * math.pi * 880 * t) + 0.5 * math.sin(2 * math.pi * 1320 * t)) * math.exp(-t * 6) * 0.6


bundles = os.path.join(GAME, "bundles")
png(os.path.join(bundles, "ui", "target.png"), 96, 96, target)
png(os.path.join(bundles, "ui", "star.png"), 64, 64, star)
png(os.path.join(bundles, "gallery", "planet.png"), 128, 128, planet((0.95, 0.55, 0.30), (0.25, 0.08, 0.12), (0.90, 0.85, 0.70)))
png(os.path.join(bundles, "gallery", "nebula.png"), 256, 144, nebula)
png(os.path.join(bundles, "gallery", "horizon.png"), 256, 144, horizon)
wav(os.path.join(bundles, "sfx", "pop.wav"), 0.12, pop)
wav(os.path.join(bundles, "sfx", "chime.wav"), 0.6, chime)
# Version 2 changes one image: the planet turns blue.
png(os.path.join(HERE, "v2", "bundles", "gallery", "planet.png"), 128, 128, planet((0.40, 0.65, 1.00), (0.05, 0.08, 0.25), (0.75, 0.90, 1.00)))
