#!/usr/bin/env bash
# Takes the committed screenshots of the sample (docs/screens/): the main screen (portrait and
# landscape), the chat screen and the list screen, each at a fixed frame, through ./run.sh with a
# private data folder.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screens
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
shot() { # name, frames, then the app's other options
  local name=$1 frames=$2
  shift 2
  rm -rf "$work/data"
  ./run.sh --data-dir "$work/data" --frames "$frames" --screenshot "$out/$name.png" "$@" > /dev/null
}
# A screen alone: the packaged scripts with an entry that opens just that screen.
screen() { # name, module
  local scripts="$work/$1/Lua"
  mkdir -p "$scripts"
  cp assets/Lua/*.lua "$scripts/"
  printf 'local M = require "%s"\nfunction Main() M.Open() end\n' "$2" > "$scripts/Main.lua"
  shot "$1" 10 --scripts "$scripts"
}
shot main 90
shot main-landscape 90 --landscape
screen chat ChatWindow
screen list ListWindow
echo "sample-shots: wrote $out/main.png, $out/main-landscape.png, $out/chat.png, $out/list.png"
