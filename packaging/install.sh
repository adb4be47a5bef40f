#!/bin/sh
# Installs Wobbo Matching Games from this folder.
#
#   ./install.sh          just for you, no root needed: ~/.local/lib/wobbo-matching-games,
#                         a link in ~/.local/bin, menu entry and icon in ~/.local/share
#   sudo ./install.sh     for everyone on the computer: /opt/wobbo-matching-games and /usr/local
#
# Options: --user or --system choose one of the two whoever runs it; --root DIR puts the system
# install under DIR (for building a distribution package; the paths inside still say /opt, /usr/local).
# To remove it again: uninstall.sh (it is copied into the installed folder as well).
set -eu

name=wobbo-matching-games
src=$(dirname "$(readlink -f "$0")")
mode=""
root=""
while [ $# -gt 0 ]; do
    case "$1" in
        --user) mode=user ;;
        --system) mode=system ;;
        --root) [ $# -ge 2 ] || { echo "--root needs a folder" >&2; exit 2; }; root=$(readlink -m "$2"); shift ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "Unknown option: $1 (try --help)" >&2; exit 2 ;;
    esac
    shift
done
if [ -z "$mode" ]; then
    if [ "$(id -u)" -eq 0 ]; then mode=system; else mode=user; fi
fi
if [ -n "$root" ] && [ "$mode" != system ]; then echo "--root goes with --system" >&2; exit 2; fi

if [ "$mode" = user ]; then
    [ -n "${HOME:-}" ] || { echo "HOME is not set" >&2; exit 1; }
    prog="$HOME/.local/lib/$name"
    bindir="$HOME/.local/bin"
    share="${XDG_DATA_HOME:-$HOME/.local/share}"
    case "$share" in /*) ;; *) share="$HOME/.local/share" ;; esac
else
    prog="/opt/$name"
    bindir="/usr/local/bin"
    share="/usr/local/share"
fi

if [ ! -x "$src/app/MatchingGames" ] || [ ! -f "$src/app/content/config/app.json" ]; then
    echo "This folder is not a complete package (no app/MatchingGames or app/content): $src" >&2
    exit 1
fi
if [ "$(readlink -m "$root$prog")" = "$src" ]; then
    echo "This is the installed copy already; run install.sh from the package folder." >&2
    exit 1
fi

# Copy beside the old copy, then swap, so an update never leaves half a program behind.
dest="$root$prog"
mkdir -p "$(dirname "$dest")"
rm -rf "$dest.new" "$dest.old"
mkdir -p "$dest.new"
cp -R "$src/app" "$dest.new/app"
cp "$src/$name" "$src/uninstall.sh" "$dest.new/"
[ -f "$src/README.txt" ] && cp "$src/README.txt" "$dest.new/"
chmod 755 "$dest.new/$name" "$dest.new/uninstall.sh" "$dest.new/app/MatchingGames"
printf 'mode=%s\nbindir=%s\nshare=%s\n' "$mode" "$bindir" "$share" > "$dest.new/.installed"
[ -d "$dest" ] && mv "$dest" "$dest.old"
mv "$dest.new" "$dest"
rm -rf "$dest.old"

mkdir -p "$root$bindir"
ln -sfn "$prog/$name" "$root$bindir/$name"

# The menu entry names the installed launcher by its full path: ~/.local/bin is not always on PATH.
mkdir -p "$root$share/applications"
sed -e "s|^Exec=.*|Exec=\"$prog/$name\"|" -e "s|^TryExec=.*|TryExec=$prog/$name|" \
    "$src/share/applications/$name.desktop" > "$root$share/applications/$name.desktop"
for icon in "$src"/share/icons/hicolor/*/apps/"$name".png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    mkdir -p "$root$share/icons/hicolor/$size/apps"
    cp "$icon" "$root$share/icons/hicolor/$size/apps/$name.png"
done

if [ -z "$root" ]; then
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
fi

echo "Installed Wobbo Matching Games in $dest"
echo "Start it from the applications menu (Games), or run: $name"
if [ "$mode" = user ]; then
    case ":${PATH:-}:" in
        *":$bindir:"*) ;;
        *) echo "($bindir is not on your PATH; the menu entry works anyway, or run $prog/$name)" ;;
    esac
fi
echo "To remove it: $prog/uninstall.sh"
