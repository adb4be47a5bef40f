#!/bin/sh
# Removes Wobbo Matching Games as install.sh put it: the program folder, the command link, the menu
# entry and the icons. The child's progress and settings stay unless --purge is given.
#
#   ./uninstall.sh            from an installed folder: that install; from the package folder: the one
#                             just for you (as root: the one for everyone)
#   ./uninstall.sh --purge    also delete your own data folder ($XDG_DATA_HOME or ~/.local/share/WobboMatchingGames)
#
# Options: --user or --system choose which install to remove; --root DIR as given to install.sh.
set -eu

name=wobbo-matching-games
mode=""
root=""
purge=no
while [ $# -gt 0 ]; do
    case "$1" in
        --user) mode=user ;;
        --system) mode=system ;;
        --purge) purge=yes ;;
        --root) [ $# -ge 2 ] || { echo "--root needs a folder" >&2; exit 2; }; root=$(readlink -m "$2"); shift ;;
        -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "Unknown option: $1 (try --help)" >&2; exit 2 ;;
    esac
    shift
done
# Run from an installed folder, it removes that install, whoever runs it.
here=$(dirname "$(readlink -f "$0")")
if [ -z "$mode" ] && [ -z "$root" ] && [ -f "$here/.installed" ]; then
    mode=$(sed -n 's/^mode=//p' "$here/.installed")
fi
if [ -z "$mode" ]; then
    if [ "$(id -u)" -eq 0 ]; then mode=system; else mode=user; fi
fi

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
# install.sh noted where it put the link and the menu entry; trust that over today's environment.
if [ -f "$root$prog/.installed" ]; then
    b=$(sed -n 's/^bindir=//p' "$root$prog/.installed"); [ -n "$b" ] && bindir="$b"
    s=$(sed -n 's/^share=//p' "$root$prog/.installed"); [ -n "$s" ] && share="$s"
fi

removed=no
link="$root$bindir/$name"
if [ -L "$link" ] && [ "$(readlink "$link")" = "$prog/$name" ]; then rm -f "$link"; removed=yes; fi
if [ -f "$root$share/applications/$name.desktop" ]; then rm -f "$root$share/applications/$name.desktop"; removed=yes; fi
for icon in "$root$share"/icons/hicolor/*/apps/"$name".png; do
    [ -f "$icon" ] && { rm -f "$icon"; removed=yes; }
done
# Only a folder that install.sh made: it holds the marker and the program.
if [ -f "$root$prog/.installed" ] && [ -x "$root$prog/app/MatchingGames" ]; then
    rm -rf "$root$prog"
    removed=yes
fi

if [ -z "$root" ] && [ "$removed" = yes ]; then
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
fi

data="${XDG_DATA_HOME:-}"
case "$data" in /*) ;; *) data="${HOME:-}/.local/share" ;; esac
data="$data/WobboMatchingGames"
if [ "$purge" = yes ]; then
    if [ -d "$data" ]; then rm -rf "$data"; echo "Deleted the data folder $data"; fi
elif [ -d "$data" ]; then
    echo "Kept the child's progress and settings in $data (delete that folder, or run with --purge, to remove them)"
fi

if [ "$removed" = yes ]; then echo "Wobbo Matching Games is removed."
else echo "Nothing to remove: no $mode install of Wobbo Matching Games was found."
fi
