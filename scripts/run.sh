#!/usr/bin/env bash
# Sets up what is missing, then starts the app (under a virtual X server when there is no display).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 2000x1400x24 -nolisten tcp -noreset" dotnet run --project src/App -- "$@"
fi
exec dotnet run --project src/App -- "$@"
