#!/usr/bin/env bash
# Keeps each run's dependencies visible. Only the static facades that the script contract fixes
# (the Facades folder of each project) look up the current world; everything else is handed its
# world or what it needs of it. Only RunSettings reads the environment, with the reads that happen
# before any world exists left where they are: the display probe and the native libraries' location.
set -euo pipefail
cd "$(dirname "$0")/.."
status=0

ambient=$(grep -rnE --include='*.cs' --exclude-dir=obj --exclude-dir=bin 'World\.(Current|Running)\b' src | grep -v '/Facades/' || true)
if [ -n "$ambient" ]; then
  echo "check-facades: only a Facades folder may read the current world; pass the world in instead:" >&2
  echo "$ambient" >&2
  status=1
fi

environment=$(grep -rnE --include='*.cs' --exclude-dir=obj --exclude-dir=bin 'GetEnvironmentVariables?\(' src \
  | grep -vE '^src/Velmora.Engine/Loop/RunSettings\.cs:' \
  | grep -vE '^src/Shared/DepsRoot\.cs:.*\(Variable\)' \
  | grep -vE '^src/Velmora.Engine.Desktop/Audio/OpenAl\.cs:.*"VELMORA_DEPS_ROOT"' \
  | grep -vE '^src/Velmora.Engine.Desktop/DesktopHost\.cs:.*"(WAYLAND_)?DISPLAY"' || true)
if [ -n "$environment" ]; then
  echo "check-facades: only RunSettings reads the environment; add the setting there:" >&2
  echo "$environment" >&2
  status=1
fi
exit "$status"
