#!/usr/bin/env bash
# Sets up what is missing, then starts the app (under a virtual X server when there is no display).
# Stopping this script (Ctrl-C, kill, a closed terminal) stops everything it started: the app quits
# as it does when its window closes, then the virtual X server goes too.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
xvfb=""
cleanup() {
  if [ -n "$xvfb" ]; then kill -TERM "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; fi
  rm -f "${dfile:-}"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  dfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 2000x1400x24 -nolisten tcp -noreset 3>"$dfile" >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 100); do [ -s "$dfile" ] && break; sleep 0.05; done
  [ -s "$dfile" ] || { echo "The virtual X server did not start" >&2; exit 1; }
  export DISPLAY=":$(head -n1 "$dfile")"
fi
# A process group of its own, so one signal reaches dotnet and the app alike.
setsid dotnet run --project src/App -- "$@" &
child=$!
stop() { kill -TERM -- "-$child" 2>/dev/null || true; }
trap stop TERM INT HUP
set +e
status=0
# wait returns early when a signal comes in; keep waiting until the app has really ended.
while kill -0 "$child" 2>/dev/null; do
  wait "$child"
  status=$?
done
exit "$status"
