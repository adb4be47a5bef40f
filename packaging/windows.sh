#!/usr/bin/env bash
# Builds the Windows downloads from this Linux machine:
#   out/WobboMatchingGames-<version>-win-x64.zip        a folder with the program (a window program with
#                                                       the app's icon and version), its libraries and content
#   out/WobboMatchingGames-<version>-win-x64-setup.exe  an installer for one user (NSIS): Start-menu entry
#                                                       and an uninstaller, no administrator needed
# The build is ReadyToRun and trimmed (Native AOT cannot build for Windows from Linux); debug symbols
# are left out. Installs nsis and zip when missing.
#
#   packaging/windows.sh [--out DIR]
set -euo pipefail
source "$(dirname "$0")/downloads-common.sh"
need makensis:nsis zip:zip file:file
base="WobboMatchingGames-$version-win-x64"
work="$repo/out/.windows"
folder="$work/WobboMatchingGames"
rm -rf "$work"
mkdir -p "$folder"

echo "Publishing (win-x64, ReadyToRun, trimmed) ..."
log="$outdir/publish-win-x64.log"
dotnet publish "$repo/src/App/App.csproj" -c Release -r win-x64 --self-contained true \
  --artifacts-path "$repo/out/.build/win-x64" -o "$folder" \
  -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=full \
  -p:JsonSerializerIsReflectionEnabledByDefault=true -p:DebugType=none -p:TreatWarningsAsErrors=false \
  > "$log" 2>&1 || { tail -30 "$log" >&2; echo "dotnet publish failed; full log: $log" >&2; exit 1; }
# Debug symbols (the picture decoder's alone is about 96 MB) and the debugger's helpers are not for parents.
find "$folder" \( -name '*.pdb' -o -name 'Microsoft.DiaSymReader.Native.*.dll' -o -name 'mscordaccore*.dll' -o -name 'mscordbi.dll' -o -name 'createdump.exe' \) -delete
install -m 644 "$repo/packaging/windows/README.txt" "$folder/README.txt"

[ -f "$folder/MatchingGames.exe" ] || { echo "no MatchingGames.exe in the publish output" >&2; exit 1; }
[ -f "$folder/content/config/app.json" ] || { echo "the publish output has no content/ folder" >&2; exit 1; }
file -b "$folder/MatchingGames.exe" | grep -q 'PE32+ executable (GUI)' || { echo "MatchingGames.exe is not a window program: $(file -b "$folder/MatchingGames.exe")" >&2; exit 1; }

zipfile="$outdir/$base.zip"
rm -f "$zipfile"
(cd "$work" && find WobboMatchingGames -print0 | sort -z | xargs -0 touch -d "@$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)" && zip -q -X -r -9 "$zipfile" WobboMatchingGames)

setup="$outdir/$base-setup.exe"
rm -f "$setup"
makensis -V2 -DVERSION="$version" -DSOURCE="$folder" -DOUTFILE="$setup" \
  -DICON="$repo/packaging/icons/wobbo-matching-games.ico" "$repo/packaging/windows/installer.nsi"

echo "Windows downloads ready:"
echo "  $zipfile ($(du -h "$zipfile" | cut -f1))"
echo "  $setup ($(du -h "$setup" | cut -f1))"
