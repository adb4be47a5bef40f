#!/usr/bin/env bash
# Bakes content/art, content/ui and content/fonts from the emoji SVG set.
# Needs: node + npm (registry reachable), the .NET 10 SDK (NuGet reachable), and the
# Debian package fonts-quicksand for the font and its licence text.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
content="$root/content"
npm_dir="$here/.npm"

twemoji="@twemoji/svg@15.0.0"
names="unicode-emoji-json@0.9.0"

if [ ! -f "$npm_dir/node_modules/@twemoji/svg/1f436.svg" ] || \
   [ ! -f "$npm_dir/node_modules/unicode-emoji-json/data-by-emoji.json" ]; then
    mkdir -p "$npm_dir"
    npm install --prefix "$npm_dir" --no-save --no-package-lock --no-audit --no-fund "$twemoji" "$names"
fi

# The rounded font and its licence, from the Debian package.
font_src=/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf
font_doc=/usr/share/doc/fonts-quicksand/copyright
if [ ! -f "$font_src" ]; then
    echo "bake: $font_src missing; run: apt-get install -y fonts-quicksand" >&2
    exit 1
fi
mkdir -p "$content/fonts"
cp "$font_src" "$content/fonts/Quicksand-Bold.ttf"
{
    echo "Quicksand font files: Copyright 2011 The Quicksand Project Authors"
    echo "(https://github.com/andrew-paglinawan/QuicksandFamily)"
    echo
    echo "This Font Software is licensed under the SIL Open Font License, Version 1.1."
    echo "This license is copied below, and is also available with a FAQ at:"
    echo "https://openfontlicense.org"
    echo
    echo "-----------------------------------------------------------"
    echo "SIL OPEN FONT LICENSE Version 1.1 - 26 February 2007"
    echo "-----------------------------------------------------------"
    echo
    # The licence body of the "Files: *" stanza, with Debian's leading space and
    # paragraph dots undone.
    awk '/^Files: \*/{inf=1} inf && /^License: OFL-1.1/{on=1; next} on && /^[^ ]/{exit} on' "$font_doc" \
        | sed -e 's/^ //' -e 's/^\.$//'
} > "$content/fonts/OFL.txt"

dotnet run -c Release --project "$here/ArtBaker.csproj" -- \
    --svg "$npm_dir/node_modules/@twemoji/svg" \
    --emoji-data "$npm_dir/node_modules/unicode-emoji-json/data-by-emoji.json" \
    --pictures "$here/pictures.txt" \
    --content "$content"

# Flat-coloured art fits a palette of 256 colours with no visible change (RMSE under 0.1%),
# which takes a third off the download (Debian package pngquant). A picture the palette
# would spoil (quality under 85) or enlarge is left as it is.
if command -v pngquant >/dev/null; then
    find "$content/art" "$content/ui" -name '*.png' -print0 \
        | xargs -0 -P"$(nproc)" -n 20 pngquant --quality=85-100 --speed 1 --strip --skip-if-larger --force --ext .png || true
else
    echo "pngquant missing: the pictures keep all their colours, about a third larger" >&2
fi
# Lossless recompression of what is left (Debian packages optipng and zopfli).
if command -v optipng >/dev/null && command -v zopflipng >/dev/null; then
    find "$content/art" "$content/ui" -name '*.png' -print0 | xargs -0 -P"$(nproc)" -n 20 optipng -quiet -o2
    find "$content/art" "$content/ui" -name '*.png' -print0 | xargs -0 -P"$(nproc)" -I{} zopflipng -m -y {} {} >/dev/null
else
    echo "optipng or zopflipng missing: the pictures are left as baked, about 30% larger" >&2
fi

du -sh "$content/art" "$content/ui" "$content/fonts"
