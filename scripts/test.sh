#!/usr/bin/env bash
# Sets up what is missing, then runs every test; window tests need a display, so without one the
# tests run under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
run=(dotnet test MatchingGames.slnx --blame-hang-timeout 10m "$@")
if [ -z "${DISPLAY:-}" ]; then
  run=(xvfb-run -a -s "-screen 0 2000x1400x24 -nolisten tcp -noreset" "${run[@]}")
fi
log=$(mktemp)
set +e
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line for all test projects together.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
# A project that did not compile runs no tests and reports no counts: say so, or "0 failed" would lie.
broken=$(grep -E ': error [A-Z]+[0-9]+:' "$log" | grep -oE '\[[^]]*\.csproj' | sed 's|.*/||; s|\.csproj||' | sort -u | paste -sd, - | sed 's/,/, /g' || true)
rm -f "$log"
if [ -n "$broken" ]; then
  echo "tests: BUILD FAILED in $broken (its tests did not run); $passed passed, $failed failed, $skipped skipped"
  [ "$status" -ne 0 ] || status=1
elif [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "tests: $passed passed, $failed failed, $skipped skipped; the run itself failed (exit $status)"
else
  echo "tests: $passed passed, $failed failed, $skipped skipped"
fi
exit "$status"
