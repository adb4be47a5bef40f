# Shared by windows.sh and macos.sh (sourced): the --out option, the tools they install when missing,
# and the app's version. Sets repo, outdir and version.
repo=$(cd "$(dirname "$0")/.." && pwd)
outdir="$repo/out"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) outdir=$(realpath -m "$2"); shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "Unknown option: $1" >&2; exit 2 ;;
  esac
  shift
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$outdir"

# need COMMAND:PACKAGE ...: installs the packages whose command is missing.
need() {
  local missing=() pair sudo_cmd=""
  for pair in "$@"; do command -v "${pair%%:*}" >/dev/null || missing+=("${pair#*:}"); done
  ((${#missing[@]})) || return 0
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  echo "Installing: ${missing[*]}"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" > /dev/null
}

version=$(dotnet msbuild "$repo/src/App/App.csproj" -getProperty:Version)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "odd version from src/App: '$version'" >&2; exit 1; }
