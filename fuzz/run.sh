#!/usr/bin/env bash
# Fuzzes the parsers that read outside data with afl++ and SharpFuzz.
#
#   fuzz/run.sh                 every target
#   fuzz/run.sh url picture     only these
#
# Settings (environment): EXECS (per target, default 1000000), MAX_SECONDS (hard stop per target,
# default 3600), JOBS (targets at once, default 5), KEEP (1: minimise the queue into fuzz/corpus/,
# default 1), MG_FUZZ_KNOWN ("|"-separated message parts of faults already reported, let pass so a
# run looks for others; fuzz/out/findings/<target>.known counts them and keeps their messages).
# Results: fuzz/out/findings/<target>/ (afl's output), fuzz/out/summary.txt.
# Not part of CI: CI replays fuzz/corpus/ through tests/App.Tests/Fuzz/CorpusReplayTests.cs.
set -euo pipefail
cd "$(dirname "$0")"
FUZZ=$PWD
ALL=(catalogue assets games picture filename url settings)
TARGETS=("${@:-${ALL[@]}}")
EXECS=${EXECS:-1000000}
MAX_SECONDS=${MAX_SECONDS:-3600}
JOBS=${JOBS:-5}
KEEP=${KEEP:-1}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
DOTNET=$(command -v dotnet) # afl-cmin wants the program by its path

# --- tools: afl++ from Debian, the SharpFuzz instrumenter from the local tool manifest ---
if ! command -v afl-fuzz >/dev/null; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++
fi
dotnet tool restore >/dev/null

# --- build into fuzz/out only, then instrument copies of the engine and app assemblies ---
# The plain build stays as it is for replaying inputs; the instrumented copy is what afl runs.
dotnet build Fuzz.csproj -c Release --artifacts-path out/artifacts -v quiet -nologo
PLAIN=$FUZZ/out/artifacts/bin/Fuzz/release
BIN=$FUZZ/out/bin
rm -rf "$BIN"
cp -r "$PLAIN" "$BIN"
dotnet sharpfuzz "$BIN/Engine.dll"
dotnet sharpfuzz "$BIN/MatchingGames.dll"

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1

fuzz_one() {
  local t=$1
  rm -rf "out/findings/$t"
  mkdir -p out/findings
  # -E stops after about EXECS executions, -V bounds the time whatever happens.
  local dict=()
  [ -f "dict/$t.dict" ] && dict=(-x "dict/$t.dict")
  rm -f "out/findings/$t.known"
  MG_FUZZ_KNOWN_LOG="$PWD/out/findings/$t.known" \
  afl-fuzz -i "corpus/$t" -o "out/findings/$t" "${dict[@]}" -m none -t 5000 -E "$EXECS" -V "$MAX_SECONDS" \
    -- "$DOTNET" "$BIN/Fuzz.dll" "$t" >"out/findings/$t.log" 2>&1 || echo "afl-fuzz for $t failed, see fuzz/out/findings/$t.log"
}
export -f fuzz_one
export EXECS MAX_SECONDS BIN DOTNET
printf '%s\n' "${TARGETS[@]}" | xargs -P "$JOBS" -I{} bash -c 'fuzz_one {}'

stat_of() { awk -F' *: *' -v k="$2" '$1 == k { print $2 }' "out/findings/$1/default/fuzzer_stats" 2>/dev/null; }

# --- keep: the queue minimised by afl-cmin, named without afl's colons, seeds kept as written ---
keep_one() {
  local t=$1 q="out/findings/$t/default/queue" min="out/cmin/$t"
  [ -d "$q" ] || return 0
  rm -rf "$min"
  mkdir -p out/cmin
  afl-cmin -i "$q" -o "$min" -m none -t 5000 -- "$DOTNET" "$BIN/Fuzz.dll" "$t" >"out/cmin/$t.log" 2>&1 || {
    echo "afl-cmin for $t failed, see fuzz/out/cmin/$t.log"; return 0; }
  # Earlier runs' kept inputs came back as seeds ("orig:q_..."); only those still needed stay.
  rm -f "corpus/$t"/q_*
  local f base name
  for f in "$min"/*; do
    base=$(basename "$f")
    case "$base" in
      *orig:q_*) name=${base##*orig:} ;;
      *orig:*) continue ;; # a hand-written seed: always kept under its own name
      *) name="q_$(sha1sum "$f" | cut -c1-12)" ;;
    esac
    [ "$(stat -c %s "$f")" -le 65536 ] || continue
    cp "$f" "corpus/$t/$name"
  done
  # Inputs that reached the queue only because MG_FUZZ_KNOWN let their fault pass are not kept:
  # the replay test would fail on them until the fix lands (findings/ holds a reproducer).
  local broken
  broken=$("$DOTNET" "$PLAIN/Fuzz.dll" "$t" --replay "corpus/$t" | sed -n 's/^\(corpus\/[^:]*\/q_[0-9a-f]*\): .*/\1/p' || true)
  if [ -n "$broken" ]; then
    mkdir -p "out/cmin/$t-broken"
    echo "$broken" | xargs mv -t "out/cmin/$t-broken/"
    echo "$t: $(echo "$broken" | wc -l) queue inputs break a contract; left out of the corpus (fuzz/out/cmin/$t-broken/)"
  fi
}

if [ "$KEEP" = 1 ]; then
  for t in "${TARGETS[@]}"; do keep_one "$t"; done
fi

# --- report; every saved crash or hang is replayed on the plain build to show why ---
{
  printf '%-10s %10s %8s %8s %8s %6s %6s %7s\n' target execs seconds exec/s crashes hangs known corpus
  for t in "${TARGETS[@]}"; do
    printf '%-10s %10s %8s %8s %8s %6s %6s %7s\n' "$t" "$(stat_of "$t" execs_done)" "$(stat_of "$t" run_time)" \
      "$(stat_of "$t" execs_per_sec)" "$(stat_of "$t" saved_crashes)" "$(stat_of "$t" saved_hangs)" \
      "$(head -1 "out/findings/$t.known" 2>/dev/null || echo 0)" "$(ls "corpus/$t" | wc -l)"
  done
  for t in "${TARGETS[@]}"; do
    for kind in crashes hangs; do
      d="out/findings/$t/default/$kind"
      if [ -d "$d" ] && [ -n "$(ls -A "$d" | grep -v README)" ]; then
        echo "--- $t $kind (replayed on the plain build):"
        timeout 300 dotnet "$PLAIN/Fuzz.dll" "$t" --replay $(ls -d "$d"/id* ) | sed 's/^/  /' | tail -20 || true
      fi
    done
  done
} | tee out/summary.txt
# The harness's scratch folders (one per fuzzed process; afl ends them without a goodbye).
rm -rf /dev/shm/mg-fuzz-* 2>/dev/null || true
