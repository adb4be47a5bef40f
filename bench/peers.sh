#!/usr/bin/env bash
# The app side by side with peers, on a private Xvfb screen (1280x720x24, llvmpipe):
#   - first paint (process start to the first painted screen, the same screen-polling method for all),
#   - memory (VmRSS a fixed time after start; the app on a game screen),
#   - idle CPU of each still screen of the app, the bare window and GCompris' menu.
# Programs, like for like: the app package built with Native AOT (what packaging/publish.sh ships)
# against a bare Raylib-cs window built with Native AOT (bench/peers/BareWindow), and the app package
# built ReadyToRun against the bare window built ReadyToRun; GCompris (Debian's gcompris-qt) beside.
# Every ratio is taken against the bare window of the same build. They take turns in each round, in a
# rotating order; figures are medians. The measuring program is bench/peers/PeerBench; its header
# comment describes the methods.
#
#   bench/peers.sh                                   everything (about 15 minutes)
#   ROUNDS=3 PEERS_GCOMPRIS=0 bench/peers.sh         a quicker look (add IDLE_ROUNDS=1 for quicker still)
# Other settings: PEERS_R2R=0 (skip the ReadyToRun pair), PEERS_GCOMPRIS=0 (skip GCompris),
# APP_PACKAGE_DIR=DIR (measure an existing Native AOT package folder instead of publishing one),
# PEERS_WORK=DIR (where runs, screenshots and the table go; default out/bench-peers/run).
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
cd "$repo"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rounds=${ROUNDS:-7}
idle_rounds=${IDLE_ROUNDS:-3}
with_r2r=${PEERS_R2R:-1}
with_gcompris=${PEERS_GCOMPRIS:-1}
base="$repo/out/bench-peers"
work=${PEERS_WORK:-$base/run}

# ---- tools (only what is missing)
pkgs=(xvfb xauth xdotool imagemagick)
[ "$with_gcompris" = 1 ] && pkgs+=(gcompris-qt libqt5svg5)   # Debian's gcompris-qt lacks the SVG plugin it draws with
pkgs+=(clang zlib1g-dev)   # Native AOT
have_clang() { command -v clang >/dev/null || compgen -c clang- | grep -E '^clang-[0-9]+$' >/dev/null; }
missing=()
for p in "${pkgs[@]}"; do
  [ "$p" = clang ] && have_clang && continue   # a versioned clang (clang-14) is enough
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if ((${#missing[@]})); then
  echo "Installing: ${missing[*]}"
  sudo_cmd=""; [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

# ---- builds
mkdir -p "$base"
if [ -n "${APP_PACKAGE_DIR:-}" ]; then
  app_aot=$(realpath "$APP_PACKAGE_DIR")
  [ -f "$app_aot/app/MatchingGames.dll" ] && { echo "$app_aot is a ReadyToRun package; APP_PACKAGE_DIR takes a Native AOT one" >&2; exit 2; }
else
  bash packaging/publish.sh --out "$base/app-aot"
  app_aot="$base/app-aot"
fi
[ -x "$app_aot/wobbo-matching-games" ] || { echo "no launcher in $app_aot" >&2; exit 1; }

aot_cc=()
if ! command -v clang >/dev/null; then
  aot_cc=(-p:CppCompilerAndLinker="$(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -V | tail -1)")
fi
publish_bare() { # mode outdir
  local extra=(--self-contained true -p:PublishReadyToRun=true)
  [ "$1" = aot ] && extra=(-p:PublishAot=true "${aot_cc[@]}")
  dotnet publish bench/peers/BareWindow/BareWindow.csproj -c Release -r linux-x64 "${extra[@]}" \
    --artifacts-path "$base/.build-bare-$1" -o "$2" > "$base/publish-bare-$1.log" 2>&1 ||
    { tail -20 "$base/publish-bare-$1.log" >&2; exit 1; }
}
echo "Building the bare windows and the measuring program ..."
publish_bare aot "$base/bare-aot"
args=(--app-aot "$app_aot/wobbo-matching-games" --bare-aot "$base/bare-aot/BareWindow")
if [ "$with_r2r" = 1 ]; then
  publish_bare r2r "$base/bare-r2r"
  bash packaging/publish.sh --r2r --out "$base/app-r2r"
  [ -f "$base/app-r2r/app/MatchingGames.dll" ] || { echo "the --r2r package has no MatchingGames.dll: not a ReadyToRun build" >&2; exit 1; }
  args+=(--app-r2r "$base/app-r2r/wobbo-matching-games" --bare-r2r "$base/bare-r2r/BareWindow")
fi
dotnet build bench/peers/PeerBench/PeerBench.csproj -c Release > "$base/build-peerbench.log" 2>&1 ||
  { tail -20 "$base/build-peerbench.log" >&2; exit 1; }
probe="$base/bin/PeerBench/release/PeerBench.dll"

rm -rf "$work"
mkdir -p "$work"

# ---- GCompris: its own home, windowed and muted, no first-run welcome, no downloads
if [ "$with_gcompris" = 1 ]; then
  gc_home="$work/gcompris-home"
  mkdir -p "$gc_home/.config/gcompris" "$gc_home/run"
  chmod 700 "$gc_home/run"
  v=$(dpkg-query -W -f='${Version}' gcompris-qt | sed 's/-.*//')
  IFS=. read -r vmaj vmin _ <<< "$v.0.0"
  cat > "$gc_home/.config/gcompris/gcompris-qt.conf" <<EOF
[%General]
enableAudioEffects=false
enableAudioVoices=false
enableBackgroundMusic=false
enableAutomaticDownloads=false

[Internal]
exeCount=1
lastGCVersionRan=$((vmaj * 10000 + vmin * 100))
EOF
  args+=(--gcompris /usr/games/gcompris-qt --gcompris-home "$gc_home")
fi

# ---- a private X server with a black background and no window manager
dfile=$(mktemp)
Xvfb -displayfd 3 -screen 0 1280x720x24 -br -nolisten tcp -noreset 3>"$dfile" 2>"$work/xvfb.log" &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; rm -f "$dfile"' EXIT
for _ in $(seq 100); do [ -s "$dfile" ] && break; sleep 0.05; done
[ -s "$dfile" ] || { cat "$work/xvfb.log" >&2; exit 1; }
export DISPLAY=":$(head -n1 "$dfile")"
unset WAYLAND_DISPLAY
export QT_QPA_PLATFORM=xcb

echo "Measuring on $DISPLAY (results in $work) ..."
dotnet "$probe" --work "$work" --rounds "$rounds" --idle-rounds "$idle_rounds" \
  --pictures "$repo/content/art/pictures" --font "$repo/content/fonts/Quicksand-Bold.ttf" "${args[@]}"

for f in "$work"/first-paint-*.ppm; do
  [ -f "$f" ] && convert "$f" "${f%.ppm}.png" && rm -f "$f"
done
echo "Table: $work/table.md; screenshots of each still screen: $work/idle-*.png"
