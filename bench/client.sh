#!/usr/bin/env bash
# The client bench: builds the game and the bare Raylib-cs reference in Release, starts a virtual X display
# (Xvfb, 1280x720, software GL) and runs both in windows there, side by side in one run.
# Usage: bash bench/client.sh [rounds] [frames per run]
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Clash.Desktop -c Release -v q -nologo
dotnet build bench/Clash.RaylibReference -c Release -v q -nologo
dotnet build bench/Clash.Bench -c Release -v q -nologo

fifo_dir=$(mktemp -d)
mkfifo "$fifo_dir/displayfd"
Xvfb -displayfd 3 -noreset -screen 0 1280x720x24 -nolisten tcp 3>"$fifo_dir/displayfd" >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; rm -rf "$fifo_dir"' EXIT
number=""
read -r -t 60 number <"$fifo_dir/displayfd" || true
if [ -z "$number" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then echo "Xvfb did not start" >&2; exit 1; fi
export DISPLAY=":$number"
unset WAYLAND_DISPLAY
export ARENA_CLASH_BROADCAST_ADDRESS=127.255.255.255
# Software GL, as on a machine without a graphics card.
export LIBGL_ALWAYS_SOFTWARE=1
export ARENA_CLASH_GAME="$PWD/src/Clash.Desktop/bin/Release/net10.0/arena-clash"
export ARENA_CLASH_REFERENCE="$PWD/bench/Clash.RaylibReference/bin/Release/net10.0/raylib-reference"
dotnet bench/Clash.Bench/bin/Release/net10.0/Clash.Bench.dll client "$@"
