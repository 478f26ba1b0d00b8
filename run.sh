#!/usr/bin/env bash
# Builds Velmora (Release) and opens its window with the packaged sample scripts. Extra arguments go to the app.
set -euo pipefail
cd "$(dirname "$0")"
# The set-up's and the build's output are shown only when they fail, so an up-to-date tree starts the app in silence.
if ! setup_output=$(scripts/setup.sh 2>&1); then
  printf '%s\n' "$setup_output" >&2
  exit 1
fi
# shellcheck source=scripts/env.sh
source scripts/env.sh
if ! build_output=$(dotnet build src/Velmora.App -c Release -nologo -v quiet -clp:NoSummary 2>&1); then
  printf '%s\n' "$build_output" >&2
  exit 1
fi
# The built app itself: `dotnet run` reads the project for most of a second before it starts it.
exec dotnet src/Velmora.App/bin/Release/net10.0/Velmora.App.dll "$@"
