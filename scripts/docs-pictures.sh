#!/usr/bin/env bash
# Makes every picture in docs/ anew from the app itself: runs the window tests that show those
# screens with APP_SHOTS set, then puts each screen kept there in place of the docs picture of the
# same name (docs/ or docs/layout/). A screen a test keeps that docs/ does not have yet, and a docs
# picture no test made, are listed.
# DocsPicturesTests fail when the README's pictures no longer match the app; this mends them.
#
#   scripts/docs-pictures.sh
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
shots=$(mktemp -d)
trap 'rm -rf "$shots"' EXIT
run=(dotnet test tests/Window.Tests --filter "FullyQualifiedName~Window.Tests.DocsPicturesTests|FullyQualifiedName~HintWindowTests|FullyQualifiedName~GateWindowTests|FullyQualifiedName~LayoutWindowTests|FullyQualifiedName~BoardInputWindowTests|FullyQualifiedName~QuickInputWindowTests|FullyQualifiedName~StickerWindowTests")
[ -n "${DISPLAY:-}" ] || run=(xvfb-run -a -s "-screen 0 2000x1400x24 -nolisten tcp -noreset" "${run[@]}")
# The docs tests fail while the pictures are old; what they kept is what counts here.
APP_SHOTS="$shots" "${run[@]}" > "$shots/test.log" 2>&1 || true
made=0
for f in "$shots"/*.png; do
  [ -e "$f" ] || continue
  name=$(basename "$f")
  if [ -f "docs/layout/$name" ]; then cp "$f" "docs/layout/$name"; made=$((made + 1))
  elif [ -f "docs/$name" ]; then cp "$f" "docs/$name"; made=$((made + 1))
  else echo "shown by a test but not in docs/ (copy it there once to keep it): $name"; fi
done
echo "$made pictures made"
for f in docs/*.png docs/layout/*.png; do
  [ -e "$shots/$(basename "$f")" ] || echo "not made by any test (left as it is): $f"
done
