#!/usr/bin/env bash
# Installs the Go toolchain and Debian's packaged KCP library (needs root and apt), then builds,
# offline against Debian's Go source tree, the reference side of the KCP loss benchmark
# (kcpgobench) and the echo peer of the KCP interoperability test (peer/kcpgopeer).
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
mkdir -p "$build/src/kcpgobench" "$build/src/kcpgopeer" "$build/src/github.com/xtaci"
cp main.go "$build/src/kcpgobench/"
cp peer/main.go "$build/src/kcpgopeer/"

# The echo peer runs on real time, so it uses the library as packaged.
GOPATH="$build:/usr/share/gocode" GO111MODULE=off GOFLAGS= GOPROXY=off GOCACHE="$build/cache" \
  go build -o peer/kcpgopeer kcpgopeer

# The library reads the process clock in one function; in a scratch copy, that function returns
# a variable the benchmark sets to the simulated time instead. Nothing else is changed.
library="$build/src/github.com/xtaci/kcp-go"
cp -r /usr/share/gocode/src/github.com/xtaci/kcp-go "$library"
clock='func currentMs() uint32 { return uint32(time.Since(refTime) / time.Millisecond) }'
grep -qF "$clock" "$library/kcp.go" || { echo "setup: the library's clock function is not the expected one" >&2; exit 1; }
sed -i "s|^func currentMs() uint32 {.*|var SimulatedMs uint32\n\nfunc currentMs() uint32 { return SimulatedMs }|" "$library/kcp.go"
GOPATH="$build:/usr/share/gocode" GO111MODULE=off GOFLAGS= GOPROXY=off GOCACHE="$build/cache" \
  go build -o kcpgobench kcpgobench
echo "built $(pwd)/kcpgobench and $(pwd)/peer/kcpgopeer"
