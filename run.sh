#!/usr/bin/env bash
# Builds Lumaron if needed and starts it; every argument goes to the program (try --help).
set -euo pipefail
# No cd: paths in the arguments stay relative to where the user is.
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"

who=run.sh
# shellcheck source=tools/prerequisites.sh
. "$here/tools/prerequisites.sh"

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
