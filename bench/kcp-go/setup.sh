#!/usr/bin/env bash
# Installs the Go toolchain and Debian's packaged KCP library (needs root and apt), then builds
# the reference side of the KCP loss benchmark offline against Debian's Go source tree.
set -euo pipefail
cd "$(dirname "$0")"

packages=(golang-go golang-github-xtaci-kcp-dev)
missing=()
for package in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q 'install ok installed'; then
    missing+=("$package")
  fi
done
if [ "${#missing[@]}" -gt 0 ]; then
  DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${missing[@]}"
fi

# Debian keeps Go library sources under /usr/share/gocode/src: build in GOPATH mode, offline.
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
mkdir -p "$build/src/kcpgobench"
cp main.go "$build/src/kcpgobench/"
GOPATH="$build:/usr/share/gocode" GO111MODULE=off GOFLAGS= GOPROXY=off GOCACHE="$build/cache" \
  go build -o kcpgobench kcpgobench
echo "built $(pwd)/kcpgobench"
