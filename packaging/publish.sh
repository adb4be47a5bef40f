#!/usr/bin/env bash
# Builds the package folder out/WobboMatchingGames: a self-contained linux-x64 build of the app with
# its content, a launcher, a menu entry, an icon, and install/uninstall scripts.
#
#   packaging/publish.sh [--out DIR] [--r2r]
#
# The default build is Native AOT (one native program, about 40 MB; it starts faster and uses less
# memory, see bench/peers.sh); it needs clang and zlib1g-dev, which the script installs when missing.
# --r2r builds ReadyToRun instead (precompiled, the whole .NET runtime inside, about 110 MB).
# The build's intermediate files go to out/.build, never into src/*/obj, so a publish does not
# disturb `dotnet run` or `dotnet test` in the same tree.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
out="$repo/out/WobboMatchingGames"
mode=aot
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "$2"); shift ;;
    --aot) mode=aot ;;
    --r2r) mode=r2r ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "Unknown option: $1" >&2; exit 2 ;;
  esac
  shift
done
name=wobbo-matching-games
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

props=(-c Release -r linux-x64 --artifacts-path "$repo/out/.build/$mode" -p:DebugType=embedded)
if [ "$mode" = r2r ]; then
  props+=(--self-contained true -p:PublishReadyToRun=true)
else
  # A full trim: the places that find members by reflection (component steps, animation events, the
  # JSON the app reads) say what they need, and any trim warning fails the build of our projects.
  props+=(-p:PublishAot=true -p:TrimMode=full -p:JsonSerializerIsReflectionEnabledByDefault=true
          -p:TreatWarningsAsErrors=false)
  if ! command -v clang >/dev/null || ! dpkg -s zlib1g-dev >/dev/null 2>&1; then
    sudo_cmd=""; [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
    $sudo_cmd apt-get update -qq || true
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends clang zlib1g-dev || true
  fi
  if ! command -v clang >/dev/null; then
    cc=$(compgen -c clang- | grep -E '^clang-[0-9]+$' | sort -V | tail -1 || true)
    [ -n "$cc" ] || { echo "Native AOT needs clang (apt-get install clang zlib1g-dev)" >&2; exit 1; }
    props+=(-p:CppCompilerAndLinker="$cc")
  fi
fi

mkdir -p "$repo/out"
staging="$out.tmp"
rm -rf "$staging"
mkdir -p "$staging/app"
echo "Publishing ($mode) ..."
dotnet publish "$repo/src/App/App.csproj" "${props[@]}" -o "$staging/app" > "$repo/out/publish-$mode.log" 2>&1 || {
  tail -30 "$repo/out/publish-$mode.log" >&2; echo "dotnet publish failed; full log: out/publish-$mode.log" >&2; exit 1; }
rm -f "$staging/app/"*.dbg

[ -x "$staging/app/MatchingGames" ] || { echo "no app/MatchingGames in the publish output" >&2; exit 1; }
[ -f "$staging/app/content/config/app.json" ] || { echo "the publish output has no content/ folder" >&2; exit 1; }

install -m 755 "$repo/packaging/$name" "$staging/$name"
install -m 755 "$repo/packaging/install.sh" "$staging/install.sh"
install -m 755 "$repo/packaging/uninstall.sh" "$staging/uninstall.sh"
install -m 644 "$repo/packaging/README.txt" "$staging/README.txt"
install -D -m 644 "$repo/packaging/$name.desktop" "$staging/share/applications/$name.desktop"

# The icon: the monkey from the picture set, drawn from its SVG at each size (packaging/icons).
for size in 48 64 128 256 512; do
  install -D -m 644 "$repo/packaging/icons/$name-$size.png" "$staging/share/icons/hicolor/${size}x${size}/apps/$name.png"
done

if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$staging/share/applications/$name.desktop"
fi
# The published program must at least start and read its command line.
"$staging/app/MatchingGames" --help > /dev/null

rm -rf "$out"
mv "$staging" "$out"
echo "Package ready: $out ($(du -sh "$out" | cut -f1))"
echo "  run it:     $out/$name"
echo "  install it: $out/install.sh   (as root: for everyone)"
