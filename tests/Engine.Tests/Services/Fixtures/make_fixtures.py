#!/usr/bin/env python3
"""Makes the PNG and WAV fixtures with real encoders (ImageMagick, SoX).

Each PNG comes with NAME.expected.rgba: the RGBA8 pixels the source held (16-bit channels reduced to
their high byte), worked out here from the source and not from any decoder. The script checks that
every PNG really has the colour type, bit depth, interlace and row filters its name claims.
ImageMagick writes each PNG; optipng then re-filters its rows with one chosen filter type, since
this ImageMagick ignores the filter asked for. Run it from this folder; it needs /usr/bin/convert,
optipng and sox (Debian packages imagemagick, optipng, sox).
"""
import random, struct, subprocess, zlib

W, H = 13, 7
CONVERT = "/usr/bin/convert"

def run(*args):
    subprocess.run(list(args), check=True)

def chunks(data):
    pos = 8
    while pos < len(data):
        n, = struct.unpack(">I", data[pos:pos + 4])
        yield data[pos + 4:pos + 8].decode(), data[pos + 8:pos + 8 + n]
        pos += 12 + n

def filters_used(data):
    ihdr = next(b for t, b in chunks(data) if t == "IHDR")
    w, h, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", ihdr)
    raw = zlib.decompress(b"".join(b for t, b in chunks(data) if t == "IDAT"))
    chans = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}[ctype]
    stride = (w * chans * depth + 7) // 8
    if interlace:
        return None
    return {raw[y * (stride + 1)] for y in range(h)}

def header(data):
    ihdr = next(b for t, b in chunks(data) if t == "IHDR")
    _, _, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", ihdr)
    return ctype, depth, interlace

def make(name, source, fmt, depth, expected, args, want, filters=None, keep=("-nb", "-nc", "-np", "-nx")):
    with open("src.tmp", "wb") as f:
        f.write(source)
    run(CONVERT, "-size", f"{W}x{H}", "-depth", str(depth), "-endian", "MSB", f"{fmt}:src.tmp", *args[:-1], args[-1] + name)
    if filters is not None:
        run("optipng", "-quiet", "-o1", f"-f{min(filters)}", *keep, "-force", name)
    data = open(name, "rb").read()
    got = header(data)
    assert got == want, (name, got, want)
    if filters is not None:
        used = filters_used(data)
        assert used in (filters, None), (name, used, filters)
        assert used == filters or want[2] == 1, (name, used, filters)
    open(name.replace(".png", ".expected.rgba"), "wb").write(bytes(expected))

rnd = random.Random(20240501)
px = [(x, y) for y in range(H) for x in range(W)]

# RGBA8 with every alpha, including fully clear pixels.
rgba8 = [rnd.randrange(256) for _ in range(W * H * 4)]
for i in range(0, len(rgba8), 4):
    if rgba8[i + 3] == 0:
        rgba8[i:i + 3] = [0, 0, 0]  # the encoder may zero the colour of clear pixels
for f in range(5):
    make(f"rgba8-filter{f}.png", bytes(rgba8), "rgba", 8, rgba8,
         ["-define", f"png:compression-filter={f}", "PNG32:"], (6, 8, 0), {f})
make("rgba8-adam7.png", bytes(rgba8), "rgba", 8, rgba8, ["-interlace", "PNG", "PNG32:"], (6, 8, 1), {4})

rgb8 = [rnd.randrange(256) for _ in range(W * H * 3)]
make("rgb8.png", bytes(rgb8), "rgb", 8, [c for i in range(W * H) for c in rgb8[i * 3:i * 3 + 3] + [255]],
     ["PNG24:"], (2, 8, 0), {4})

rgb16 = [rnd.randrange(65536) for _ in range(W * H * 3)]
make("rgb16.png", b"".join(struct.pack(">H", v) for v in rgb16), "rgb", 16,
     [c for i in range(W * H) for c in [v >> 8 for v in rgb16[i * 3:i * 3 + 3]] + [255]],
     ["PNG48:"], (2, 16, 0), {3})

rgba16 = [rnd.randrange(65536) for _ in range(W * H * 4)]
make("rgba16.png", b"".join(struct.pack(">H", v) for v in rgba16), "rgba", 16, [v >> 8 for v in rgba16],
     ["PNG64:"], (6, 16, 0), {4})

def grey_expected(levels8):
    return [c for g in levels8 for c in (g, g, g, 255)]

for depth in (1, 2, 4, 8):
    levels = [k * 255 // (2 ** depth - 1) for k in range(2 ** depth)]
    g = [rnd.choice(levels) for _ in range(W * H)]
    for suffix, extra, interlace in (("", [], 0), ("-adam7", ["-interlace", "PNG"], 1)):
        if suffix and depth not in (1, 2):
            continue
        make(f"grey{depth}{suffix}.png", bytes(g), "gray", 8, grey_expected(g),
             extra + ["-define", "png:color-type=0", "-define", f"png:bit-depth={depth}", "PNG:"], (0, depth, interlace),
             {{1: 1, 2: 3, 4: 4, 8: 2}[depth]})

grey16 = [rnd.randrange(65536) for _ in range(W * H)]
make("grey16.png", b"".join(struct.pack(">H", v) for v in grey16), "gray", 16, grey_expected([v >> 8 for v in grey16]),
     ["-define", "png:color-type=0", "-define", "png:bit-depth=16", "PNG:"], (0, 16, 0), {4})

# Grey + alpha: a source with r = g = b.
ga8 = [(rnd.randrange(256), rnd.randrange(1, 256)) for _ in range(W * H)]
make("greyalpha8.png", bytes(c for g, a in ga8 for c in (g, g, g, a)), "rgba", 8,
     [c for g, a in ga8 for c in (g, g, g, a)],
     ["-define", "png:color-type=4", "-define", "png:bit-depth=8", "PNG:"], (4, 8, 0), {3})
ga16 = [(rnd.randrange(65536), rnd.randrange(256, 65536)) for _ in range(W * H)]
make("greyalpha16.png", b"".join(struct.pack(">HHHH", g, g, g, a) for g, a in ga16), "rgba", 16,
     [c for g, a in ga16 for c in (g >> 8, g >> 8, g >> 8, a >> 8)],
     ["-define", "png:color-type=4", "-define", "png:bit-depth=16", "PNG:"], (4, 16, 0), {1})

# Palettes of 2, 4, 16 and 40 colours, the last with partly transparent entries (tRNS).
for depth, count in ((1, 2), (2, 4), (4, 16), (8, 40)):
    colours = set()
    while len(colours) < count:
        a = 255 if depth < 8 else rnd.choice([255, 255, 128, 1])
        colours.add((rnd.randrange(256), rnd.randrange(256), rnd.randrange(256), a))
    colours = sorted(colours)
    pix = [colours[i % count] if i < count else rnd.choice(colours) for i in range(W * H)]
    flat = [c for p in pix for c in p]
    name = f"palette{depth}.png" if depth < 8 else "palette8-trns.png"
    # Opaque palettes go in as RGB, so that no alpha channel is kept.
    source = bytes(c for p in pix for c in (p if depth == 8 else p[:3]))
    # This ImageMagick cannot write palettes below 8 bits a pixel, nor palettes with partial alpha;
    # optipng packs its output into the smallest palette, alpha in tRNS.
    if depth < 8:
        make(name, source, "rgb", 8, flat, ["-define", "png:color-type=3", "PNG8:"], (3, depth, 0),
             {{1: 0, 2: 1, 4: 4}[depth]}, keep=("-nc",))
    else:
        make(name, source, "rgba", 8, flat, ["PNG32:"], (3, 8, 0), {3}, keep=())
    if depth == 4:
        make("palette4-adam7.png", source, "rgb", 8, flat,
             ["-interlace", "PNG", "-define", "png:color-type=3", "PNG8:"], (3, 4, 1), {4}, keep=("-nc",))

# One fully clear colour in an RGB image and in a grey one: written as tRNS, not as an alpha channel.
key = (10, 200, 30)
rgbk = [key if rnd.random() < 0.3 else (rnd.randrange(256), rnd.randrange(256), rnd.randrange(256)) for _ in range(W * H)]
make("rgb8-trns.png", bytes(c for p in rgbk for c in p + ((0,) if p == key else (255,))), "rgba", 8,
     [c for p in rgbk for c in p + ((0,) if p == key else (255,))],
     ["-define", "png:color-type=2", "-define", "png:bit-depth=8", "PNG:"], (2, 8, 0), {2})

gk = 77
greyk = [gk if rnd.random() < 0.3 else rnd.randrange(256) for _ in range(W * H)]
greyk_rgba = [c for g in greyk for c in (g, g, g, 0 if g == gk else 255)]
make("grey8-trns.png", bytes(greyk_rgba), "rgba", 8, greyk_rgba,
     ["-define", "png:color-type=0", "-define", "png:bit-depth=8", "PNG:"], (0, 8, 0), {1})

import os
os.remove("src.tmp")

# WAV: a known ramp of 16-bit samples, stereo at 8000 Hz, written by sox in three sample formats.
frames = 800
samples = [((i * 977) % 65536) - 32768 for i in range(frames * 2)]
open("ramp.raw", "wb").write(b"".join(struct.pack("<h", s) for s in samples))
open("ramp.expected.s16", "wb").write(open("ramp.raw", "rb").read())
raw = ["-t", "raw", "-r", "8000", "-e", "signed-integer", "-b", "16", "-c", "2", "ramp.raw"]
run("sox", "-D", *raw, "-e", "signed-integer", "-b", "16", "ramp-s16.wav")
run("sox", "-D", *raw, "-e", "unsigned-integer", "-b", "8", "ramp-u8.wav")
run("sox", "-D", *raw, "-e", "floating-point", "-b", "32", "ramp-f32.wav")
run("sox", "-D", *raw, "-e", "signed-integer", "-b", "24", "ramp-s24.wav")
os.remove("ramp.raw")
print("ok")

# Half a second of a 440 Hz tone at -6 dBFS, mono 22050 Hz, as OGG Vorbis (needs vorbis-tools).
run("sox", "-n", "-r", "22050", "-c", "1", "-b", "16", "tone.wav", "synth", "0.5", "sine", "440", "gain", "-6")
run("oggenc", "-Q", "-q", "2", "-o", "tone-440.ogg", "tone.wav")
os.remove("tone.wav")
