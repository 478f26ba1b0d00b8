#!/usr/bin/env bash
# Takes the committed screenshots of the sample (docs/screens/): the main screen, the chat screen
# and the list screen, each at a fixed frame, through ./run.sh with a private data folder.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screens
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
shot() { # name, frames, [scripts]
  local extra=()
  if [ -n "${3:-}" ]; then extra=(--scripts "$3"); fi
  rm -rf "$work/data"
  ./run.sh --data-dir "$work/data" --frames "$2" --screenshot "$out/$1.png" "${extra[@]}" > /dev/null
}
# A screen alone: the packaged scripts with an entry that opens just that screen.
screen() { # name, module
  local scripts="$work/$1/Lua"
  mkdir -p "$scripts"
  cp assets/Lua/*.lua "$scripts/"
  printf 'local M = require "%s"\nfunction Main() M.Open() end\n' "$2" > "$scripts/Main.lua"
  shot "$1" 10 "$scripts"
}
shot main 90
screen chat ChatWindow
screen list ListWindow
echo "sample-shots: wrote $out/main.png, $out/chat.png, $out/list.png"
