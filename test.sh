#!/usr/bin/env bash
# Builds Velmora and runs every test. Window tests run when a display is there; without one they
# run under xvfb-run when it is installed, and are skipped with their reason otherwise.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi
"${runner[@]}" dotnet test Velmora.slnx --no-build -nologo -v quiet
