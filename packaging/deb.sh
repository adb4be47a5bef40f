#!/usr/bin/env bash
# Builds the Debian package out/wobbo-matching-games_<version>_amd64.deb from the Native AOT build:
#   /usr/lib/wobbo-matching-games/   the program, its two native libraries and its content
#   /usr/bin/wobbo-matching-games    a link to the program
#   the menu entry, icons from 48 to 512 px, the software centre's metainfo, a man page, the
#   copyright file with the pictures' (CC-BY 4.0) and the font's (OFL) licences, and lintian
#   overrides for the libraries that come prebuilt with their own copies of zlib, freetype, libjpeg.
# Section "education": Debian's "games" section wants programs in /usr/games.
# Then checks it with lintian and appstreamcli (installing dpkg-dev, lintian and appstream if missing).
#
#   packaging/deb.sh [--package DIR] [--out DIR]
#
# --package DIR: make it from a package folder packaging/publish.sh already built (Native AOT);
# without it the script runs publish.sh first. --out DIR: where the .deb goes (default out/).
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
name=wobbo-matching-games
pkg=""
outdir="$repo/out"
while [ $# -gt 0 ]; do
  case "$1" in
    --package) pkg=$(realpath -m "$2"); shift ;;
    --out) outdir=$(realpath -m "$2"); shift ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "Unknown option: $1" >&2; exit 2 ;;
  esac
  shift
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LC_ALL=C.UTF-8

missing=()
for p in dpkg-dev lintian appstream desktop-file-utils; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if ((${#missing[@]})); then
  sudo_cmd=""; [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  echo "Installing: ${missing[*]}"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" > /dev/null
fi

if [ -z "$pkg" ]; then
  bash "$repo/packaging/publish.sh"
  pkg="$repo/out/WobboMatchingGames"
fi
app="$pkg/app"
[ -x "$app/MatchingGames" ] && [ -f "$app/content/config/app.json" ] || { echo "not a package folder: $pkg" >&2; exit 1; }
[ -f "$app/MatchingGames.dll" ] && { echo "$pkg is a ReadyToRun build; the .deb takes the Native AOT one" >&2; exit 1; }

version=$(dotnet msbuild "$repo/src/App/App.csproj" -getProperty:Version)
[[ "$version" =~ ^[0-9][0-9A-Za-z.+~-]*$ ]] || { echo "odd version from src/App: '$version'" >&2; exit 1; }
# The package's contact is the maker's packaging address, a setting of its own: the app's support
# address may be empty (the app then hides its mail path), but a package always names a maintainer.
email=${WOBBO_PACKAGER_EMAIL:-packages@wobbo-games.example}
[[ "$email" =~ ^[^@[:space:]]+@[^@[:space:]]+\.[^@[:space:]]+$ ]] || { echo "WOBBO_PACKAGER_EMAIL is not an e-mail address: '$email'" >&2; exit 1; }
maintainer="Wobbo Games <$email>"
web=${WOBBO_WEB:-https://wobbo-games.example/matching-games}
# Dates from the last commit, so the same tree gives the same package.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)}
day=$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)

work="$repo/out/.deb"
root="$work/root"
rm -rf "$work"
mkdir -p "$root/DEBIAN"
lib="$root/usr/lib/$name"
doc="$root/usr/share/doc/$name"
mkdir -p "$lib" "$root/usr/bin" "$doc" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/man/man6"

cp -R "$app/." "$lib/"
# Files as dpkg expects them: no write bits for others, programs 755, everything else 644.
find "$lib" -type d -exec chmod 755 {} +
find "$lib" -type f -exec chmod 644 {} +
chmod 755 "$lib/MatchingGames"
# The window library keeps its symbol table: the app finds the window system's button callback there
# to hear every press and release (a touchpad tap is both within one frame). It has no debug
# sections, so the rest is small.
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/MatchingGames"
readelf -S "$lib/libraylib.so" | grep -q '\.symtab' || { echo "libraylib.so has lost its symbol table; quick clicks would be missed" >&2; exit 1; }
ln -s "../lib/$name/MatchingGames" "$root/usr/bin/$name"

install -m 644 "$repo/packaging/$name.desktop" "$root/usr/share/applications/$name.desktop"
for size in 48 64 128 256 512; do
  install -D -m 644 "$repo/packaging/icons/$name-$size.png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/$name.png"
done
install -D -m 644 "$repo/packaging/icons/$name.svg" "$root/usr/share/icons/hicolor/scalable/apps/$name.svg"
sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$day|g" -e "s|@WEB@|$web|g" \
  "$repo/packaging/deb/com.wobbo.matchinggames.metainfo.xml" > "$root/usr/share/metainfo/com.wobbo.matchinggames.metainfo.xml"
install -D -m 644 "$repo/packaging/deb/lintian-overrides" "$root/usr/share/lintian/overrides/$name"
sed -e "s|@VERSION@|$version|g" "$repo/packaging/deb/$name.6" | gzip -9n > "$root/usr/share/man/man6/$name.6.gz"

# The copyright file: the fixed part, then the two licences in full from content/ (blank lines as " .").
{
  sed -e "s|@EMAIL@|$email|g" "$repo/packaging/deb/copyright"
  for l in "CC-BY-4.0:$app/content/art/LICENSE-CC-BY-4.0.txt" "OFL-1.1:$app/content/fonts/OFL.txt"; do
    echo
    echo "License: ${l%%:*}"
    sed -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /' "${l#*:}"
  done
} > "$doc/copyright"
{
  echo "$name ($version) unstable; urgency=medium"
  echo
  echo "  * Release $version."
  echo
  echo " -- $maintainer  $(date -u -R -d "@$SOURCE_DATE_EPOCH")"
} | gzip -9n > "$doc/changelog.gz"

# Dependencies: dpkg-shlibdeps for what the program and its libraries link against, plus what the
# window layer opens at run time (X11, OpenGL, sound) and .NET for HTTPS, which it cannot see.
shlib="$work/shlibdeps"
mkdir -p "$shlib/debian"
printf 'Source: %s\n\nPackage: %s\nArchitecture: amd64\n' "$name" "$name" > "$shlib/debian/control"
(cd "$shlib" && dpkg-shlibdeps -O --ignore-missing-info -e"$lib/MatchingGames" -e"$lib/libraylib.so") > "$work/shlibs.txt" 2> "$work/shlibdeps.log"
linked=$(sed -n 's/^shlibs:Depends=//p' "$work/shlibs.txt")
[ -n "$linked" ] || { echo "dpkg-shlibdeps found nothing" >&2; exit 1; }
opened="libgl1, libx11-6, libxrandr2, libxi6, libxinerama1, libxcursor1, libasound2 | libasound2t64, libssl3 | libssl3t64"

size=$(du -sk --apparent-size "$root/usr" | cut -f1)
cat > "$root/DEBIAN/control" <<EOF
Package: $name
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $size
Depends: $linked, $opened
Recommends: libgl1-mesa-dri
Section: education
Priority: optional
Homepage: $web
Description: matching games for young children
 Free matching games for children of about 2 to 6: a child picks a game from a
 grid of pictures, then drags a line from a picture in one column to its partner
 in the other. No reading is needed.
 .
 The settings sit behind a year-of-birth check, the app collects no personal
 data, and the only ads are for the maker's own apps, clearly marked.
EOF
(cd "$root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

mkdir -p "$outdir"
deb="$outdir/${name}_${version}_amd64.deb"
rm -f "$deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" > /dev/null

echo "Checking with lintian ..."
lintian --tag-display-limit 0 --display-info --show-overrides "$deb" | tee "$work/lintian.txt" || true
if grep -q '^E: ' "$work/lintian.txt"; then echo "lintian found errors" >&2; exit 1; fi
echo "Checking the metainfo with appstreamcli ..."
appstreamcli validate --no-net --explain "$root/usr/share/metainfo/com.wobbo.matchinggames.metainfo.xml"
desktop-file-validate "$root/usr/share/applications/$name.desktop"
echo "Package ready: $deb ($(du -h "$deb" | cut -f1))"
echo "  install it: sudo apt install $deb"
