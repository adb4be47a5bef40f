#!/usr/bin/env bash
# Tests the Debian package the way a parent meets it, on a machine where it may be installed and
# removed (CI; needs root): apt installs it, the published-build window tests run against the
# installed /usr/bin/wobbo-matching-games, apt removes it, and nothing of it may be left behind but
# the user's data folder.
#
#   packaging/deb-test.sh [out/wobbo-matching-games_<version>_amd64.deb]
#
# Ends with one line "deb: N passed, N failed, N skipped" (the window tests and the checks here).
set -uo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
name=wobbo-matching-games
deb=${1:-$(ls "$repo"/out/${name}_*_amd64.deb 2>/dev/null | sort -V | tail -1)}
[ -f "$deb" ] || { echo "no .deb (run packaging/deb.sh first)"; echo "deb: 0 passed, 1 failed"; exit 1; }
deb=$(realpath "$deb")
[ "$(id -u)" -eq 0 ] || { echo "deb-test.sh installs system-wide: run it as root"; echo "deb: 0 passed, 1 failed"; exit 1; }
export DEBIAN_FRONTEND=noninteractive DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
apt=(apt-get -y -qq -o DPkg::Lock::Timeout=120)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

passed=0 failed=0 skipped=0
check() { # description, then the command that must succeed
  local what=$1; shift
  if "$@"; then passed=$((passed + 1)); echo "ok: $what"
  else failed=$((failed + 1)); echo "FAILED: $what"; fi
}

# What is on the system outside the package database and the caches apt and the triggers keep.
snapshot() {
  find /usr /etc /opt /var/lib -xdev \( -path /var/lib/dpkg -o -path /var/lib/apt -o -path /var/lib/ucf \) -prune -o -print 2>/dev/null | sort
}
left_over() { # before after
  local extra
  extra=$(comm -13 "$1" "$2")
  [ -z "$extra" ] || { echo "left behind after removal:"; echo "$extra" | head -20; return 1; }
}
gone() { # the package's own files, listed while it was installed
  local f rest=()
  while read -r f; do
    case "$f" in /usr/lib/$name*|/usr/share/doc/$name*|*/$name|*/$name.*|*/com.wobbo.matchinggames.*) [ -e "$f" ] || [ -L "$f" ] && rest+=("$f") ;; esac
  done < "$1"
  ((${#rest[@]} == 0)) || { echo "still there: ${rest[*]:0:10}"; return 1; }
}

# A first round settles what installing pulls in (libraries it depends on, desktop and icon
# caches the triggers write), so the second round compares like with like.
if "${apt[@]}" install "$deb" > "$work/apt1.log" 2>&1; then
  "${apt[@]}" remove --purge "$name" > /dev/null 2>&1
  check "apt-get install, then remove" true
else
  cat "$work/apt1.log"; check "apt-get install ./$(basename "$deb")" false
fi
snapshot > "$work/before.txt"

check "apt-get install ./$(basename "$deb")" "${apt[@]}" install "$deb"
dpkg -L "$name" > "$work/files.txt" 2>/dev/null
check "the program answers from /usr/bin" sh -c "/usr/bin/$name --help > /dev/null"

# The window tests against the installed program.
tests_log="$work/tests.log"
APP_INSTALLED_PREFIX=/usr CI=true xvfb-run -a -s "-screen 0 1280x800x24 -nolisten tcp -noreset" \
  dotnet test "$repo/tests/Window.Tests" --filter "FullyQualifiedName~Published" 2>&1 | tee "$tests_log"
rc=${PIPESTATUS[0]}
p=$(grep -oE 'Passed: +[0-9]+' "$tests_log" | awk '{s+=$2} END {print s+0}')
f=$(grep -oE 'Failed: +[0-9]+' "$tests_log" | awk '{s+=$2} END {print s+0}')
s=$(grep -oE 'Skipped: +[0-9]+' "$tests_log" | awk '{s+=$2} END {print s+0}')
[ "$rc" -ne 0 ] && [ "$f" -eq 0 ] && { echo "FAILED: the window tests did not run (exit $rc)"; f=1; }
passed=$((passed + p)) failed=$((failed + f)) skipped=$((skipped + s))

# A child played once (headless, as a user of this computer): that folder is theirs and stays.
home="$work/home"
mkdir -p "$home"
HOME="$home" XDG_DATA_HOME="" "/usr/bin/$name" --headless --quit-after 2 > /dev/null 2>&1
data="$home/.local/share/WobboMatchingGames"

check "apt-get remove --purge $name" "${apt[@]}" remove --purge "$name"
snapshot > "$work/after.txt"
check "none of the package's files is left" gone "$work/files.txt"
check "nothing new on the system after install and removal" left_over "$work/before.txt" "$work/after.txt"
check "the user's data folder is kept" test -f "$data/settings.json"

echo "deb: $passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ]
