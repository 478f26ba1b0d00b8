#!/usr/bin/env bash
# Builds Velmora and opens its window with the packaged sample scripts. Extra arguments go to the app.
set -euo pipefail
cd "$(dirname "$0")"
# The set-up's output is shown only when it fails, so an up-to-date tree starts the app in silence.
if ! setup_output=$(scripts/setup.sh 2>&1); then
  printf '%s\n' "$setup_output" >&2
  exit 1
fi
# shellcheck source=scripts/env.sh
source scripts/env.sh
exec dotnet run --no-build --project src/Velmora.App -- "$@"
