#!/usr/bin/env bash
# Builds, offline against Debian's Go source tree, the reference side of the KCP loss benchmark
# (kcpgobench) and the echo peer of the KCP interoperability test (peer/kcpgopeer). The Go toolchain
# and the library (golang-go, golang-github-xtaci-kcp-dev) come from scripts/setup.sh: installed on
# the system, or unpacked into the tree's .deps/root without root.
set -euo pipefail
cd "$(dirname "$0")"

deps=$(cd ../.. && pwd)/.deps/root
if command -v go >/dev/null 2>&1; then
  go=$(command -v go)
elif [ -x "$deps/usr/lib/go/bin/go" ]; then
  go=$deps/usr/lib/go/bin/go
else
  echo "setup: no Go toolchain; scripts/setup.sh installs golang-go (or fetches it into .deps/)" >&2
  exit 1
fi
# The toolchain's own tree, wherever it was unpacked (bin/go lies below it).
export GOROOT
GOROOT=$(dirname "$(dirname "$(readlink -f "$go")")")
# Debian keeps Go library sources under usr/share/gocode/src: build in GOPATH mode, offline, from
# the set-up's copy and the system's.
gocode="$deps/usr/share/gocode:/usr/share/gocode"
library_source=""
for root in "$deps/usr/share/gocode" /usr/share/gocode; do
  if [ -f "$root/src/github.com/xtaci/kcp-go/kcp.go" ]; then
    library_source="$root/src/github.com/xtaci/kcp-go"
    break
  fi
done
if [ -z "$library_source" ]; then
  echo "setup: no Go KCP library; scripts/setup.sh installs golang-github-xtaci-kcp-dev (or fetches it into .deps/)" >&2
  exit 1
fi

build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
mkdir -p "$build/src/kcpgobench" "$build/src/kcpgopeer" "$build/src/github.com/xtaci"
cp main.go "$build/src/kcpgobench/"
cp peer/main.go "$build/src/kcpgopeer/"

# The echo peer runs on real time, so it uses the library as packaged.
GOPATH="$build:$gocode" GO111MODULE=off GOFLAGS= GOPROXY=off GOCACHE="$build/cache" \
  "$go" build -o peer/kcpgopeer kcpgopeer

# The library reads the process clock in one function; in a scratch copy, that function returns
# a variable the benchmark sets to the simulated time instead. Nothing else is changed.
library="$build/src/github.com/xtaci/kcp-go"
cp -r "$library_source" "$library"
clock='func currentMs() uint32 { return uint32(time.Since(refTime) / time.Millisecond) }'
grep -qF "$clock" "$library/kcp.go" || { echo "setup: the library's clock function is not the expected one" >&2; exit 1; }
sed -i "s|^func currentMs() uint32 {.*|var SimulatedMs uint32\n\nfunc currentMs() uint32 { return SimulatedMs }|" "$library/kcp.go"
GOPATH="$build:$gocode" GO111MODULE=off GOFLAGS= GOPROXY=off GOCACHE="$build/cache" \
  "$go" build -o kcpgobench kcpgobench
echo "built $(pwd)/kcpgobench and $(pwd)/peer/kcpgopeer"
