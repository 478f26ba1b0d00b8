#!/usr/bin/env bash
# Set-up shared by run.sh and test.sh: native libraries the system loads, then the build.
set -euo pipefail
cd "$(dirname "$0")/.."

# Debian libraries used from the system when installed, otherwise fetched without root into .deps/.
# fonts-wqy-microhei: the Chinese-capable UI font (a .ttc; the engine takes its first face).
# libopenal1: OpenAL Soft, the desktop's sound output and microphones (without it the app plays silently).
# libmp3lame0: the LAME encoder that turns voice messages into MP3.
DEBIAN_LIBS=(libluajit-5.1-2 libluajit-5.1-dev lua-lpeg lua-cjson lua-socket fonts-wqy-microhei libopenal1 libmp3lame0)

fetch_debian_lib() {
  local package="$1"
  if dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q 'install ok installed'; then
    return
  fi
  if [ -f ".deps/.done-$package" ]; then
    return
  fi
  mkdir -p .deps/download
  echo "setup: fetching $package into .deps/"
  if ! (cd .deps/download && apt-get download "$package" >/dev/null 2>&1); then
    # A new machine may have no package lists yet; root can read them once and try again.
    if [ "$(id -u)" = 0 ]; then
      apt-get update -qq
    fi
    (cd .deps/download && apt-get download "$package" >/dev/null)
  fi
  dpkg-deb -x .deps/download/"$package"_*.deb .deps/root
  touch ".deps/.done-$package"
}

for lib in "${DEBIAN_LIBS[@]}"; do
  fetch_debian_lib "$lib"
done

dotnet build Velmora.slnx -nologo -v quiet -clp:NoSummary
