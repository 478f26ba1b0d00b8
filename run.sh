#!/usr/bin/env bash
# Builds Velmora and opens its window with the packaged sample scripts. Extra arguments go to the app.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
exec dotnet run --no-build --project src/Velmora.App -- "$@"
