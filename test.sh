#!/usr/bin/env bash
# Builds Velmora and runs every test. Window tests run on the display given; without one, under the
# system's xvfb-run, or else on an Xvfb the set-up fetched into .deps/, started here and stopped at exit.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
system_xvfb_run=$(command -v xvfb-run || true)
# shellcheck source=scripts/env.sh
source scripts/env.sh
dotnet build Velmora.slnx -nologo -v quiet -clp:NoSummary
# The tree keeps one style (.editorconfig); a formatting difference fails the run.
if ! dotnet format Velmora.slnx --verify-no-changes -v quiet; then
  echo "test: formatting differs from .editorconfig; run 'dotnet format Velmora.slnx'" >&2
  exit 1
fi
# Only the static facades read the current world, and only RunSettings reads the environment.
scripts/check-facades.sh

scratch=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then
    kill "$xvfb_pid" 2>/dev/null || true
    wait "$xvfb_pid" 2>/dev/null || true
  fi
  rm -rf "$scratch"
}
trap cleanup EXIT

# The set-up's Xvfb runs xkbcomp from the folder it starts in (see scripts/setup.sh), and tells the
# free display it took on descriptor 3 once it accepts clients.
start_deps_xvfb() {
  local xkbcomp xkb=() display=""
  xkbcomp=$(command -v xkbcomp) || { echo "test: no xkbcomp for the set-up's Xvfb" >&2; exit 1; }
  if [ -d .deps/root/usr/share/X11/xkb/rules ]; then
    xkb=(-xkbdir "$PWD/.deps/root/usr/share/X11/xkb")
  fi
  (cd "$(dirname "$xkbcomp")" && exec "$OLDPWD/.deps/bin/Xvfb" -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp "${xkb[@]}" \
    3>"$scratch/display" >"$scratch/xvfb.log" 2>&1) &
  xvfb_pid=$!
  for _ in $(seq 100); do
    display=$(cat "$scratch/display")
    if [ -n "$display" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then
      break
    fi
    sleep 0.1
  done
  if [ -z "$display" ]; then
    cat "$scratch/xvfb.log" >&2
    echo "test: the set-up's Xvfb did not start" >&2
    exit 1
  fi
  export DISPLAY=":$display"
}

runner=()
if [ -z "${DISPLAY:-}" ]; then
  if [ -n "$system_xvfb_run" ]; then
    runner=("$system_xvfb_run" -a -s "-screen 0 1280x1024x24")
  elif [ -x .deps/bin/Xvfb ]; then
    start_deps_xvfb
  fi
fi
# Every test project writes its results file into one folder, read for the summary.
results=$scratch/results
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
