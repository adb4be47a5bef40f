#!/usr/bin/env bash
# Makes the JPEG fixtures with libjpeg's own encoder (Debian: libjpeg-turbo-progs), so the decoder
# is tested on files it did not write: 64x48, left half red, right half blue, a green band across
# rows 16-31; baseline, progressive, and grey.
set -euo pipefail
cd "$(dirname "$0")"
ppm=$(mktemp)
python3 - "$ppm" <<'PY'
import sys
w, h = 64, 48
px = bytearray()
for y in range(h):
    for x in range(w):
        if 16 <= y < 32: px += bytes((0, 200, 0))
        elif x < w // 2: px += bytes((230, 20, 20))
        else: px += bytes((20, 20, 230))
open(sys.argv[1], "wb").write(b"P6 %d %d 255\n" % (w, h) + bytes(px))
PY
cjpeg -quality 92 -outfile halves.jpg "$ppm"
cjpeg -quality 92 -progressive -outfile halves-progressive.jpg "$ppm"
cjpeg -quality 92 -grayscale -outfile halves-grey.jpg "$ppm"
rm -f "$ppm"
