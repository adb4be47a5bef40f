#!/usr/bin/env bash
# Tests the Windows build the way a parent meets it, under Wine on this Linux machine: unpacks the zip
# packaging/windows.sh made, and runs the window tests that start it in a fresh Windows user (home,
# a plain click on Play, a board by tap and by drag, the window closed, data in %LOCALAPPDATA%,
# German from the user's language). Installs wine, xvfb and xdotool when missing, and the German
# locale those tests start it in (as root).
#
#   packaging/wine-test.sh [out/WobboMatchingGames-<version>-win-x64.zip]
set -uo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
zip=${1:-$(ls "$repo"/out/WobboMatchingGames-*-win-x64.zip 2>/dev/null | sort -V | tail -1)}
[ -f "$zip" ] || { echo "no Windows zip (run packaging/windows.sh first)"; echo "wine: 0 passed, 1 failed"; exit 1; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DEBIAN_FRONTEND=noninteractive
sudo_cmd=""; [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"

missing=()
command -v wine >/dev/null || missing+=(wine wine64)
for p in xvfb xauth xdotool unzip locales; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if ((${#missing[@]})); then
  echo "Installing: ${missing[*]}"
  $sudo_cmd apt-get update -qq
  $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" > /dev/null
fi
locale -a 2>/dev/null | grep -qi '^de_DE\.utf-\?8$' || $sudo_cmd localedef -i de_DE -f UTF-8 de_DE.UTF-8

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
unzip -q "$zip" -d "$work"
APP_WINDOWS_DIR="$work/WobboMatchingGames" xvfb-run -a -s "-screen 0 1280x800x24 -nolisten tcp -noreset" \
  dotnet test "$repo/tests/Window.Tests" --filter "FullyQualifiedName~WindowsBuildTests"
