#!/usr/bin/env bash
# Installs what the app and its tests need on a fresh Debian/Ubuntu machine (only what is missing).
set -euo pipefail
pkgs=(xvfb xauth xdotool x11-utils pv sox imagemagick libasound2 fonts-dejavu-core libgl1 libx11-6 libxrandr2 libxi6 libxinerama1 libxcursor1 libgl1-mesa-dri)
missing=()
for p in "${pkgs[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if ((${#missing[@]})); then
  echo "Installing: ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi
command -v dotnet >/dev/null || { echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download" >&2; exit 1; }
