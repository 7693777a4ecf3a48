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

program="$here/src/Lumaron.Desktop/bin/Release/net10.0/lumaron"
# Marks the sources the last successful build saw; the build is skipped while nothing is newer,
# so a start with no change is quick (dotnet's own up-to-date check takes seconds).
stamp="$here/src/Lumaron.Desktop/bin/Release/net10.0/.run-built"
changed() {
  [ -x "$program" ] && [ -f "$stamp" ] || return 0
  [ -n "$(find "$here/src" "$here/Directory.Build.props" "$here/Lumaron.sln" \
      \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}
if changed; then
  log=$(mktemp)
  trap 'rm -f "$log"' EXIT
  touch "$log"   # sources changed during the build are newer than this and rebuild next time
  if ! dotnet build "$here/src/Lumaron.Desktop/Lumaron.Desktop.csproj" -c Release -nologo -v quiet -clp:NoSummary >"$log" 2>&1; then
    cat "$log" >&2
    echo "run.sh: the build failed" >&2
    exit 1
  fi
  touch -r "$log" "$stamp"
  rm -f "$log"
  trap - EXIT
fi
# The program names this script when it tells the user how to run it differently.
export LUMARON_LAUNCHER="$0"
exec "$program" "$@"
