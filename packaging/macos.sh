#!/usr/bin/env bash
# Builds the macOS downloads from this Linux machine, one per processor:
#   out/WobboMatchingGames-<version>-macos-arm64.zip   (Apple silicon)
#   out/WobboMatchingGames-<version>-macos-x64.zip     (Intel)
# each holding "Wobbo Matching Games.app": Info.plist (bundle id, version, minimum system, high-resolution),
# the program and its libraries in Contents/MacOS (the program ad-hoc signed by the .NET SDK), the icon
# (.icns, made here with icnsutils) and the content in Contents/Resources. Zipped with links and run
# bits kept. A Developer ID signature and notarisation need the maker's Apple account (see README).
# Installs icnsutils and zip when missing.
#
#   packaging/macos.sh [--out DIR]
set -euo pipefail
source "$(dirname "$0")/downloads-common.sh"
need png2icns:icnsutils zip:zip convert:imagemagick file:file
stamp=$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)
work="$repo/out/.macos"
rm -rf "$work"
mkdir -p "$work"

# The icon: this version of icnsutils knows sizes up to 512 px.
icons="$work/icons"
mkdir -p "$icons"
for size in 16 32 48 128 256 512; do
  convert -background none "$repo/packaging/icons/wobbo-matching-games-512.png" -resize "${size}x${size}" "PNG32:$icons/$size.png"
done
png2icns "$work/wobbo-matching-games.icns" "$icons"/{16,32,48,128,256,512}.png > /dev/null

for arch in arm64 x64; do
  rid="osx-$arch"
  app="$work/$arch/Wobbo Matching Games.app"
  macos="$app/Contents/MacOS" resources="$app/Contents/Resources"
  mkdir -p "$macos" "$resources"
  echo "Publishing ($rid, ReadyToRun, trimmed) ..."
  log="$outdir/publish-$rid.log"
  dotnet publish "$repo/src/App/App.csproj" -c Release -r "$rid" --self-contained true \
    --artifacts-path "$repo/out/.build/$rid" -o "$macos" \
    -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=full \
    -p:JsonSerializerIsReflectionEnabledByDefault=true -p:DebugType=none -p:TreatWarningsAsErrors=false \
    > "$log" 2>&1 || { tail -30 "$log" >&2; echo "dotnet publish failed; full log: $log" >&2; exit 1; }
  find "$macos" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' -o -name 'createdump' \) -prune -exec rm -rf {} +
  # The app finds its content in Contents/Resources when it runs from a bundle.
  mv "$macos/content" "$resources/content"
  cp "$work/wobbo-matching-games.icns" "$resources/"
  sed -e "s|@VERSION@|$version|g" "$repo/packaging/macos/Info.plist" > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"

  want=$([ "$arch" = arm64 ] && echo arm64 || echo x86_64)
  file -b "$macos/MatchingGames" | grep -q "Mach-O 64-bit.*$want" || { echo "$rid: the program is not a Mach-O $want program: $(file -b "$macos/MatchingGames")" >&2; exit 1; }
  [ -f "$resources/content/config/app.json" ] || { echo "$rid: no content in Contents/Resources" >&2; exit 1; }

  zipfile="$outdir/WobboMatchingGames-$version-macos-$arch.zip"
  rm -f "$zipfile"
  (cd "$work/$arch" && find "Wobbo Matching Games.app" -print0 | xargs -0 touch -h -d "@$stamp" && zip -q -X -y -r -9 "$zipfile" "Wobbo Matching Games.app")
done

echo "macOS downloads ready:"
for arch in arm64 x64; do
  f="$outdir/WobboMatchingGames-$version-macos-$arch.zip"
  echo "  $f ($(du -h "$f" | cut -f1))"
done
