#!/usr/bin/env bash
# Switches scenes 1,000 times across every built-in scene (LUMARON_SOAK_SWITCHES to change) on the
# GPU of a virtual screen, printing resident memory, the managed heap and the resource counters
# every 100 switches. Runs the bench project's switch-soak in Release.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
run=(dotnet run -c Release --project bench/Lumaron.Bench -- switch-soak)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" env LUMARON_AUDIO=off "${run[@]}"
fi
LUMARON_AUDIO=off exec "${run[@]}"
