#!/usr/bin/env bash
# Sets up what is missing, then runs every test; window tests need a display, so without one the
# tests run under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
run=(dotnet test MatchingGames.slnx --blame-hang-timeout 10m "$@")
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 2000x1400x24 -nolisten tcp -noreset" "${run[@]}"
else
  exec "${run[@]}"
fi
