#!/usr/bin/env bash
# Set-up shared by run.sh and test.sh: the Debian packages the app and its tests use, the Go KCP
# peer and the storage tests' S3 server; each script builds what it runs. Root installs missing
# packages on the system; any other user gets them, with every dependency the system lacks,
# unpacked into .deps/root (scripts/env.sh puts them to use).
set -euo pipefail
cd "$(dirname "$0")/.."

# fonts-wqy-microhei: the Chinese-capable UI font (a .ttc; the engine takes its first face).
# libopenal1: OpenAL Soft, the desktop's sound output and microphones (without it the app plays silently).
# libmp3lame0: the LAME encoder that turns voice messages into MP3.
# libopus0: the Opus codec that every voice frame is coded with.
PACKAGES=(libluajit-5.1-2 libluajit-5.1-dev lua-lpeg lua-cjson lua-socket fonts-wqy-microhei libopenal1 libmp3lame0 libopus0)
# janus: the media server whose AudioBridge rooms carry voice when VELMORA_VOICE_SERVER is set; its
# tests start one on loopback. Unpacked into .deps, the tests take its plugins from beside the program
# into a configuration of their own, and its libraries load through scripts/env.sh's library path.
PACKAGES+=(janus)
# The window tests' display (Xvfb, with xkbcomp through its dependencies) and software OpenGL.
PACKAGES+=(xvfb xauth libgl1 libgl1-mesa-dri)
# The sound tests' PulseAudio server with a null sink, and parec to record its monitor.
PACKAGES+=(pulseaudio pulseaudio-utils)
# The Go toolchain and Debian's Go KCP library, for the interoperability test's echo peer.
PACKAGES+=(golang-go golang-github-xtaci-kcp-dev)
# ping, with the raw-socket right its install grants, lets the ping tests of any user echo
# loopback; an unpacked copy in .deps would have no such right, so only root takes it.
if [ "$(id -u)" = 0 ]; then
  PACKAGES+=(iputils-ping)
fi
# Node.js and npm install and run the object-storage tests' S3 server; ones already on PATH will do.
if ! command -v node >/dev/null 2>&1; then
  PACKAGES+=(nodejs)
fi
if ! command -v npm >/dev/null 2>&1; then
  PACKAGES+=(npm)
fi

# The packages above that dpkg does not list as installed.
missing_packages() {
  comm -23 <(printf '%s\n' "${PACKAGES[@]}" | sort -u) \
    <(dpkg-query -W -f='${db:Status-Status} ${Package}\n' 2>/dev/null | awk '$1 == "installed" { print $2 }' | sort -u)
}

install_on_system() {
  export DEBIAN_FRONTEND=noninteractive
  echo "setup: installing $*"
  # A new machine may have no package lists yet, and old ones name versions the archive dropped.
  if ! compgen -G '/var/lib/apt/lists/*_Packages*' >/dev/null; then
    apt-get update -qq
  fi
  if ! apt-get install -y -qq --no-install-recommends "$@" >/dev/null; then
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "$@" >/dev/null
  fi
}

# Unpacks the packages and each dependency the system lacks into .deps/root. .deps/wanted keeps the
# list last resolved, so an up-to-date tree costs no look-up; .deps/unpacked names each package
# version already there, so a changed list fetches only what is new.
fetch_into_deps() {
  mkdir -p .deps/download .deps/root
  if [ -f .deps/wanted ] && [ "$(cat .deps/wanted)" = "$*" ]; then
    return
  fi
  if ! compgen -G '/var/lib/apt/lists/*_Packages*' >/dev/null; then
    echo "setup: this machine has no Debian package lists; run 'apt-get update' as root once, or run the set-up as root" >&2
    exit 1
  fi
  # apt's own resolver, in a simulation (no root needed), chooses the dependencies the system lacks.
  local plan
  if ! plan=$(apt-get install -s -qq --no-install-recommends "$@" 2>&1); then
    printf '%s\n' "$plan" >&2
    echo "setup: the packages above could not be resolved; as root, 'apt-get update' refreshes the lists" >&2
    exit 1
  fi
  touch .deps/unpacked
  local needed=()
  mapfile -t needed < <(printf '%s\n' "$plan" \
    | awk '$1 == "Inst" { v = ($3 ~ /^\[/) ? $4 : $3; sub(/^\(/, "", v); print $2 "=" v }' \
    | grep -vxF -f .deps/unpacked || true)
  if [ "${#needed[@]}" -gt 0 ]; then
    echo "setup: fetching ${#needed[@]} Debian packages into .deps/ ($*, with their dependencies)"
    rm -f .deps/download/*.deb
    if ! (cd .deps/download && apt-get download -qq "${needed[@]}"); then
      echo "setup: the packages could not be downloaded; as root, 'apt-get update' refreshes old package lists" >&2
      exit 1
    fi
    for deb in .deps/download/*.deb; do
      dpkg-deb -x "$deb" .deps/root
    done
    printf '%s\n' "${needed[@]}" >>.deps/unpacked
    rm -f .deps/download/*.deb
  fi
  patch_xvfb
  printf '%s' "$*" >.deps/wanted
}

# Xvfb runs xkbcomp from the folder it was built with (/usr/bin) and has no option to change that.
# The copy in .deps/bin names "." instead, and test.sh starts it in the folder that holds xkbcomp.
patch_xvfb() {
  if [ ! -f .deps/root/usr/bin/Xvfb ]; then
    return
  fi
  mkdir -p .deps/bin
  perl -0777 -ne 'die "setup: Xvfb does not name /usr/bin once\n" if s{\0/usr/bin\0}{\0.\0\0\0\0\0\0\0\0}g != 1; print' \
    .deps/root/usr/bin/Xvfb >.deps/bin/Xvfb.new
  chmod +x .deps/bin/Xvfb.new
  mv .deps/bin/Xvfb.new .deps/bin/Xvfb
}

mapfile -t missing < <(missing_packages)
if [ "${#missing[@]}" -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    install_on_system "${missing[@]}"
  else
    fetch_into_deps "${missing[@]}"
  fi
fi
# shellcheck source=env.sh
source scripts/env.sh

# The Go KCP peer, built again when its sources change.
peer=bench/kcp-go/peer/kcpgopeer
if [ ! -x "$peer" ] || [ bench/kcp-go/peer/main.go -nt "$peer" ] || [ bench/kcp-go/setup.sh -nt "$peer" ]; then
  echo "setup: building the Go KCP peer"
  bench/kcp-go/setup.sh >/dev/null
fi

# s3rver, the S3-compatible store that the object-storage tests start, from the npm registry into
# .deps/s3rver; installed again only when its lock file changes. The app itself does not need it.
s3rver_source=tests/Velmora.Peers/s3rver
if ! cmp -s "$s3rver_source/package-lock.json" .deps/s3rver/.installed-lock; then
  if command -v npm >/dev/null 2>&1; then
    echo "setup: installing s3rver into .deps/s3rver"
    rm -rf .deps/s3rver
    mkdir -p .deps/s3rver
    cp "$s3rver_source/package.json" "$s3rver_source/package-lock.json" "$s3rver_source/.npmrc" .deps/s3rver/
    if (cd .deps/s3rver && npm ci --loglevel=error); then
      cp "$s3rver_source/package-lock.json" .deps/s3rver/.installed-lock
    else
      echo "setup: npm ci of s3rver failed; the object-storage tests will fail until it succeeds" >&2
    fi
  else
    echo "setup: npm not found; the object-storage tests need it to install s3rver" >&2
  fi
fi
