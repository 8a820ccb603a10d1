#!/usr/bin/env bash
# The server benches: the match bench at 32, 128, 512 and 1000 bots (server ms per tick and growth ratios), then
# the real dedicated server's start with 0 and 1000 bots and its idle CPU share, and its ticks per second with 1000
# bots on one core (core 12, the client on core 13). Builds in Release first.
# Usage: bash bench/server.sh [seconds of game time per match]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Clash.Desktop -c Release -v q -nologo
dotnet build bench/Clash.Bench -c Release -v q -nologo
export ARENA_CLASH_BROADCAST_ADDRESS=127.255.255.255
export ARENA_CLASH_GAME="$PWD/src/Clash.Desktop/bin/Release/net10.0/arena-clash"
dotnet bench/Clash.Bench/bin/Release/net10.0/Clash.Bench.dll match "${1:-20}" 32 128 512 1000
dotnet bench/Clash.Bench/bin/Release/net10.0/Clash.Bench.dll serverstart 0 1000
dotnet bench/Clash.Bench/bin/Release/net10.0/Clash.Bench.dll serverrate 1000 40 12 13
