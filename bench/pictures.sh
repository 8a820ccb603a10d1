#!/usr/bin/env bash
# Pictures of the menu, a 16-fighter match (follow and overview camera) and the gallery at 1280x720 under Xvfb
# with software GL, to compare the look before and after a renderer change.
# Usage: bash bench/pictures.sh <out-dir> [suffix]; ARENA_CLASH_GAME names another form of the game (such as the
# published one) to take them of.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:?usage: bench/pictures.sh <out-dir> [suffix]}
suffix=${2:-}
mkdir -p "$out"
out=$(cd "$out" && pwd)
game=${ARENA_CLASH_GAME:-}
if [ -z "$game" ]; then
  dotnet build src/Clash.Desktop -c Release -v q -nologo
  game="$PWD/src/Clash.Desktop/bin/Release/net10.0/arena-clash"
fi

fifo_dir=$(mktemp -d)
source bench/display.sh
server_pid=""
trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; stop_display; wait 2>/dev/null; rm -rf "$fifo_dir"' EXIT
start_display "$fifo_dir"
settings="$fifo_dir/settings"

"$game" --settings-dir "$settings" --name Bench --screenshot "$out/menu$suffix.png" --screenshot-frame 60 --quit-after-frames 61 >/dev/null
"$game" --settings-dir "$settings" --scene Gallery --screenshot "$out/gallery$suffix.png" --screenshot-frame 60 --quit-after-frames 61 >/dev/null

port=$((20000 + RANDOM % 20000))
"$game" -gameServerStart -gameServerPort "$port" -gameBotCount 15 --settings-dir "$fifo_dir/server" >"$fifo_dir/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 600); do grep -q "Server listening" "$fifo_dir/server.log" && break; sleep 0.1; done
"$game" --settings-dir "$settings" --connect "127.0.0.1:$port" --name Bench --screenshot "$out/match$suffix.png" --screenshot-frame 240 --quit-after-frames 241 >/dev/null
"$game" --settings-dir "$settings" --connect "127.0.0.1:$port" --name Bench --overview-camera --screenshot "$out/overview$suffix.png" --screenshot-frame 240 --quit-after-frames 241 >/dev/null
echo "pictures in $out"
