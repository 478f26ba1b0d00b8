#!/usr/bin/env bash
# Builds Velmora and runs every test. Window tests run when a display is there; without one they
# run under xvfb-run when it is installed, and are skipped with their reason otherwise.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
# The tree keeps one style (.editorconfig); a formatting difference fails the run.
if ! dotnet format Velmora.slnx --verify-no-changes -v quiet; then
  echo "test: formatting differs from .editorconfig; run 'dotnet format Velmora.slnx'" >&2
  exit 1
fi
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi
log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
"${runner[@]}" dotnet test Velmora.slnx --no-build -nologo -v quiet 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line over every test project.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{ n += $2 } END { print n + 0 }')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{ n += $2 } END { print n + 0 }')
echo "$passed passed, $failed failed"
exit "$status"
