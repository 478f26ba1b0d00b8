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
# Every test project writes its results file into one temporary folder, read for the summary.
results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
set +e
# The results files go when the run ends, so the lines naming them are left out.
"${runner[@]}" dotnet test Velmora.slnx --no-build -nologo -v quiet \
  --logger "trx;LogFilePrefix=tests" --results-directory "$results" 2>&1 | grep --line-buffered -v '^Results File: '
status=${PIPESTATUS[0]}
set -e
# Each skipped test with its reason, then one closing line over every test project. The exit status
# is the test run's; a summary that cannot be made still fails a run that passed.
if ! dotnet run --no-build --project tools/TestSummary -- "$results"; then
  echo "test: the test results could not be summed up" >&2
  [ "$status" != 0 ] || status=1
fi
exit "$status"
