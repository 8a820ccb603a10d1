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
source bench/display.sh
trap 'stop_display; rm -rf "$fifo_dir"' EXIT
start_display "$fifo_dir"
export ARENA_CLASH_GAME="$PWD/src/Clash.Desktop/bin/Release/net10.0/arena-clash"
export ARENA_CLASH_REFERENCE="$PWD/bench/Clash.RaylibReference/bin/Release/net10.0/raylib-reference"
dotnet bench/Clash.Bench/bin/Release/net10.0/Clash.Bench.dll client "$@"
