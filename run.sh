#!/usr/bin/env bash
# Builds Velmora (Release) and opens its window with the packaged sample scripts. Extra arguments go to the app.
set -euo pipefail
cd "$(dirname "$0")"
# The set-up says what it is doing in its "setup:" lines; the rest of its output and the build's are
# shown only when they fail, so an up-to-date tree starts the app in silence.
setup_log=$(mktemp)
if ! scripts/setup.sh > >(tee "$setup_log" | grep --line-buffered '^setup: ' >&2) 2>&1; then
  grep -v '^setup: ' "$setup_log" >&2
  rm -f "$setup_log"
  exit 1
fi
rm -f "$setup_log"
# shellcheck source=scripts/env.sh
source scripts/env.sh
# The build is checked only when a source, asset or build file is newer than the last Release build:
# an up-to-date check by dotnet itself costs seconds.
app=src/Velmora.App/bin/Release/net10.0/Velmora.App.dll
stamp=src/Velmora.App/bin/Release/.built
if [ ! -f "$app" ] || [ ! -f "$stamp" ] \
  || [ -n "$(find src native assets Directory.Build.props Directory.Packages.props -newer "$stamp" \
    -not -path '*/bin/*' -not -path '*/obj/*' -print -quit)" ]; then
  echo "run: building the app" >&2
  if ! build_output=$(dotnet build src/Velmora.App -c Release -nologo -v quiet -clp:NoSummary 2>&1); then
    printf '%s\n' "$build_output" >&2
    exit 1
  fi
  touch "$stamp"
fi
# The built app itself: `dotnet run` reads the project for most of a second before it starts it.
exec dotnet "$app" "$@"
