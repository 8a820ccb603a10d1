#!/usr/bin/env bash
# Installs what a fresh machine lacks for the window tests, builds the solution and runs every test.
# The window tests run on a virtual X display (Xvfb) that this script starts and stops.
set -euo pipefail
cd "$(dirname "$0")/.."

# X server, OpenGL in software, the X libraries the Raylib window loads at run time, and the X test
# extension the window test types and clicks with.
packages=(xvfb libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxext6 libxrender1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6)
missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then missing+=("$p"); fi
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    # Runs in two clones that start together install one after the other instead of failing on apt's lock.
    exec 9>/var/lock/arena-clash-test-packages.lock
    flock 9
    apt-get -o DPkg::Lock::Timeout=600 update -qq
    apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
    exec 9>&-
  else
    echo "The window tests need these packages, which are not installed: ${missing[*]}" >&2
    echo "Install them as root (sudo apt-get update && sudo apt-get install -y ${missing[*]}) or run this script as root." >&2
    exit 1
  fi
fi

dotnet restore Clash.slnx
dotnet build Clash.slnx -c Debug --no-restore

# Xvfb picks a free display number itself and writes it to the pipe once it accepts clients (-displayfd), so
# two runs starting together never race for one number. -noreset: without it the server resets each time its
# last client leaves, and a test connecting at that moment is turned away.
fifo_dir=$(mktemp -d)
mkfifo "$fifo_dir/displayfd"
Xvfb -displayfd 3 -noreset -screen 0 1280x720x24 -nolisten tcp 3>"$fifo_dir/displayfd" >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; rm -rf "$fifo_dir"' EXIT
number=""
read -r -t 60 number <"$fifo_dir/displayfd" || true
if [ -z "$number" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then echo "Xvfb did not start" >&2; exit 1; fi
display=":$number"
export DISPLAY="$display"
unset WAYLAND_DISPLAY
# Whatever hosts a LAN game in the tests broadcasts on loopback only.
export ARENA_CLASH_BROADCAST_ADDRESS=127.255.255.255

mkdir -p artifacts
log=artifacts/test-output.txt
status=0
dotnet test Clash.slnx -c Debug --no-build 2>&1 | tee "$log" || status=$?
# One closing line over all test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
