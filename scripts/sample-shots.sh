#!/usr/bin/env bash
# Takes the committed screenshots of the sample (docs/screens/): the main screen and the chat screen
# (each portrait and landscape) and the list screen, each at a fixed frame, through ./run.sh with a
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
# A screen alone: the packaged scripts with an entry that opens just that screen; with --landscape,
# in a landscape window turned to the landscape orientation, as the app turns it.
screen() { # name, module, then the app's other options
  local name=$1 module=$2 turn=""
  shift 2
  if [ "${1:-}" = --landscape ]; then
    turn="Screen.Orientation = ScreenOrientation.LandscapeLeft "
  fi
  local scripts="$work/$name/Lua"
  mkdir -p "$scripts"
  cp assets/Lua/*.lua "$scripts/"
  printf 'local M = require "%s"\nfunction Main() %sM.Open() end\n' "$module" "$turn" > "$scripts/Main.lua"
  shot "$name" 10 --scripts "$scripts" "$@"
}
shot main 90
shot main-landscape 90 --landscape
screen chat ChatWindow
screen chat-landscape ChatWindow --landscape
screen list ListWindow
echo "sample-shots: wrote $out/main.png, $out/main-landscape.png, $out/chat.png, $out/chat-landscape.png, $out/list.png"
