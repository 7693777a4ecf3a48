#!/usr/bin/env bash
# Builds Lumaron if needed and starts it; every argument goes to the program (try --help).
set -euo pipefail
# No cd: paths in the arguments stay relative to where the user is.
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"

mapfile -t PACKAGES < <(grep -v -E '^\s*(#|$)' "$here/tools/debian-packages.txt")

need_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
    echo "run.sh: the .NET 10 SDK is needed (dotnet on PATH, 'dotnet --list-sdks' showing 10.x); install it and run again" >&2
    exit 1
  fi
}

need_packages() {
  command -v dpkg-query >/dev/null 2>&1 || return 0   # not Debian-like: the libraries are the user's to provide
  local missing=()
  for p in "${PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "run.sh: installing ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "run.sh: missing packages; install them with:" >&2
    echo "  sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
    exit 1
  fi
}

need_dotnet
need_packages

log=$(mktemp)
trap 'rm -f "$log"' EXIT
if ! dotnet build "$here/src/Lumaron.Desktop/Lumaron.Desktop.csproj" -c Release -nologo -v quiet -clp:NoSummary >"$log" 2>&1; then
  cat "$log" >&2
  echo "run.sh: the build failed" >&2
  exit 1
fi
rm -f "$log"
trap - EXIT
# The program names this script when it tells the user how to run it differently.
export LUMARON_LAUNCHER="$0"
exec "$here/src/Lumaron.Desktop/bin/Release/net10.0/lumaron" "$@"
