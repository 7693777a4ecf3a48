#!/usr/bin/env bash
# Builds everything and runs every test project (under a virtual X screen, so pixel tests get GL),
# then prints one line: N passed, N failed[, N skipped].
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"

here="$(pwd)"
who=test.sh
# shellcheck source=tools/prerequisites.sh
. "$here/tools/prerequisites.sh"

need_dotnet
need_packages

# -noreset: a server that resets whenever its last client leaves drops the connections that
# arrive meanwhile, and test hosts and spawned windows come and go all run long.
if [ -z "${LUMARON_TEST_XVFB:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  export LUMARON_TEST_XVFB=1
  exec xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "$here/test.sh" "$@"
fi

# Tests never play sound on the machine's audio device; players stay silent but correctly timed.
export LUMARON_AUDIO=off

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT

echo "test.sh: building" >&2
build=(--no-build)
build_failed=0
if ! dotnet build Lumaron.sln -c Release -nologo -v quiet -clp:NoSummary >"$results/build.log" 2>&1; then
  grep -E 'error|rror\(s\)' "$results/build.log" | sort -u >&2 || cat "$results/build.log" >&2
  echo "test.sh: the build failed; testing each project that still builds" >&2
  build=()
  build_failed=1
fi

# Pixel tests need an X display: the one virtual screen above (a server per project would race the
# previous one's shutdown for the display number), or the user's own when xvfb-run is missing.
if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
  echo "test.sh: neither xvfb-run nor a DISPLAY; tests that need pixels will report that" >&2
fi

# One TRX attribute, 0 when absent.
counter() { grep -o "<Counters [^>]*" "$1" | grep -o " $2=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }

passed=0 failed=0 skipped=0 broken=()
for project in tests/*/*.csproj; do
  name=$(basename "$project" .csproj)
  echo "test.sh: $name" >&2
  status=0
  dotnet test "$project" -c Release "${build[@]}" --nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results/$name" >"$results/$name.log" 2>&1 || status=$?
  trx="$results/$name/$name.trx"
  if [ ! -f "$trx" ]; then
    tail -n 40 "$results/$name.log" >&2
    broken+=("$name")
    continue
  fi
  p=$(counter "$trx" passed); f=$(counter "$trx" failed); e=$(counter "$trx" error); t=$(counter "$trx" timeout)
  # Skipped tests are counted by the TRX as neither executed nor notExecuted.
  s=$(( $(counter "$trx" total) - $(counter "$trx" executed) ))
  passed=$((passed + p)); failed=$((failed + f + e + t)); skipped=$((skipped + s))
  if [ "$((f + e + t))" -gt 0 ]; then
    grep -E '^\s+(Failed|Error Message:|Assert|Expected|Actual)' "$results/$name.log" | head -n 60 >&2 || true
  elif [ "$status" -ne 0 ]; then
    tail -n 40 "$results/$name.log" >&2
    broken+=("$name")
  fi
  echo "test.sh: $name: $p passed, $((f + e + t)) failed, $s skipped" >&2
done

if [ ${#broken[@]} -gt 0 ]; then
  echo "test.sh: did not build or run to the end: ${broken[*]}" >&2
  failed=$((failed + ${#broken[@]}))
fi
[ "$build_failed" -eq 1 ] && [ ${#broken[@]} -eq 0 ] && failed=$((failed + 1))   # the build broke outside the tests

summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$failed" -eq 0 ]
