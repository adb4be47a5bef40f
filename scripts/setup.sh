#!/usr/bin/env bash
# Installs what the app and its tests need on a fresh Debian/Ubuntu machine (only what is missing).
set -euo pipefail
pkgs=(xvfb xauth xdotool x11-utils pv sox imagemagick fonts-dejavu-core libgl1 libx11-6 libxrandr2 libxi6 libxinerama1 libxcursor1 libgl1-mesa-dri)
missing=()
for p in "${pkgs[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
# The sound library is libasound2t64 on newer releases, where libasound2 is only a virtual name.
if ! dpkg -s libasound2 >/dev/null 2>&1 && ! dpkg -s libasound2t64 >/dev/null 2>&1; then
  if apt-cache show libasound2t64 >/dev/null 2>&1; then missing+=(libasound2t64); else missing+=(libasound2); fi
fi
if ((${#missing[@]})); then
  echo "Installing: ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi
command -v dotnet >/dev/null || { echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download" >&2; exit 1; }
