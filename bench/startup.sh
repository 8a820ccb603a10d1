#!/usr/bin/env bash
# Start-up: how long after the process start the first menu frame is shown, for the plain Release build and for
# the published game (compiled to native code, as shipped), under its own Xvfb with software GL. Prints each run and medians.
# Usage: bash bench/startup.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
out=$(mktemp -d)
dotnet build src/Clash.Desktop -c Release -v q -nologo >/dev/null
dotnet publish src/Clash.Desktop -c Release -r linux-x64 -o "$out/published" -v q -nologo >/dev/null

source bench/display.sh
trap 'stop_display; rm -rf "$out"' EXIT
start_display "$out"

first_frame() { "$1" --settings-dir "$out/settings" --name Bench --quit-after-frames 2 --frame-stats 2>&1 | sed -n 's/^first frame: \([0-9]*\) ms.*/\1/p'; }
median() { tr ' ' '\n' | grep . | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

# A cache of its own: the first run of each writes the settings and warms the disk cache, and the Release build's
# its compile record (see README, Settings); the runs after it start as a player's second start does.
export XDG_CACHE_HOME="$out/cache"
first_build=$(first_frame src/Clash.Desktop/bin/Release/net10.0/arena-clash)
first_published=$(first_frame "$out/published/arena-clash")
build="" published=""
for _ in $(seq 1 "$runs"); do
  # Alternate the two, so a busy moment on the machine falls on both.
  build="$build $(first_frame src/Clash.Desktop/bin/Release/net10.0/arena-clash)"
  published="$published $(first_frame "$out/published/arena-clash")"
done
echo "first menu frame, ms after the process start ($runs runs each)"
echo "  Release build:           $build   median $(echo "$build" | median)"
echo "  published (native):      $published   median $(echo "$published" | median)"
echo "  first run (no compile record yet, cold disk cache): Release build $first_build, published $first_published"
