#!/usr/bin/env bash
# Installs what a fresh machine lacks for the window and sound tests, builds the solution and runs every test.
# The window tests run on a virtual X display (Xvfb) and the sound test on a virtual sound card (a PulseAudio
# server of this run), which this script starts and stops.
set -euo pipefail
cd "$(dirname "$0")/.."

# X server, OpenGL in software, the X libraries the Raylib window loads at run time, and the X test
# extension the window test types and clicks with; the sound server, its recorder (parec) and sox, which measures
# what was recorded; gcc, which links the published (natively compiled) game.
packages=(xvfb libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxext6 libxrender1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6
  pulseaudio pulseaudio-utils sox gcc)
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
    echo "The window and sound tests need these packages, which are not installed: ${missing[*]}" >&2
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
pulse_pid=""
pulse_dir=""
stop_services() {
  kill "$xvfb_pid" 2>/dev/null || true
  wait "$xvfb_pid" 2>/dev/null || true
  if [ -n "$pulse_pid" ]; then kill "$pulse_pid" 2>/dev/null || true; wait "$pulse_pid" 2>/dev/null || true; fi
  rm -rf "$fifo_dir"
  if [ -n "$pulse_dir" ]; then rm -rf "$pulse_dir"; fi
}
trap stop_services EXIT
number=""
read -r -t 60 number <"$fifo_dir/displayfd" || true
if [ -z "$number" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then echo "Xvfb did not start" >&2; exit 1; fi
display=":$number"
# The game keeps a start-up compile record in the user's cache folder; the test runs keep theirs in a folder of
# this run, so tests never write to the machine user's cache.
export XDG_CACHE_HOME="$fifo_dir/cache"
mkdir -p "$XDG_CACHE_HOME"
export DISPLAY="$display"
unset WAYLAND_DISPLAY
# A PulseAudio server of this run only, in a runtime folder of its own under the clone (two clones testing at once
# never share a server or a sink; a folder in /tmp when the clone's path is too long for the server's socket). It
# plays to nothing: the sound test adds a null sink of its own and records that sink's monitor.
mkdir -p artifacts
pulse_dir=$(mktemp -d "$PWD/artifacts/pulse.XXXXXX")
if [ ${#pulse_dir} -gt 80 ]; then rm -rf "$pulse_dir"; pulse_dir=$(mktemp -d /tmp/arena-clash-pulse.XXXXXX); fi
chmod 700 "$pulse_dir"
XDG_RUNTIME_DIR="$pulse_dir" HOME="$pulse_dir" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
  --disable-shm=yes -L "module-native-protocol-unix auth-anonymous=1" -L "module-null-sink sink_name=arena_clash_default" \
  --log-target=file:"$pulse_dir/server.log" >/dev/null 2>&1 &
pulse_pid=$!
for _ in $(seq 1 150); do
  if PULSE_SERVER="unix:$pulse_dir/pulse/native" pactl info >/dev/null 2>&1; then break; fi
  if ! kill -0 "$pulse_pid" 2>/dev/null; then break; fi
  sleep 0.2
done
if ! PULSE_SERVER="unix:$pulse_dir/pulse/native" pactl info >/dev/null 2>&1; then
  echo "PulseAudio did not start:" >&2; cat "$pulse_dir/server.log" >&2 || true; exit 1
fi
export ARENA_CLASH_TEST_PULSE_DIR="$pulse_dir"

# Whatever hosts a LAN game in the tests broadcasts on loopback only.
export ARENA_CLASH_BROADCAST_ADDRESS=127.255.255.255

log=artifacts/test-output.txt
status=0
dotnet test Clash.slnx -c Debug --no-build 2>&1 | tee "$log" || status=$?
# The desktop tests again against the game as shipped: compiled to native code, it can lack what reflection alone
# reaches, which only a run of it shows.
published_log=artifacts/test-output-published.txt
published_dir="$fifo_dir/published"
if dotnet publish src/Clash.Desktop -c Release -r linux-x64 -o "$published_dir" -v q -nologo 2>&1 | tee "$published_log"; then
  ARENA_CLASH_TEST_GAME="$published_dir/arena-clash" dotnet test tests/Clash.Desktop.Tests -c Debug --no-build 2>&1 | tee -a "$published_log" || status=$?
else
  echo "The published game did not build" >&2
  status=1
fi
cat "$published_log" >>"$log"
echo "published game: $(grep -oE 'Passed: +[0-9]+' "$published_log" | awk '{s+=$2} END {print s+0}') passed, $(grep -oE 'Failed: +[0-9]+' "$published_log" | awk '{s+=$2} END {print s+0}') failed"
# One closing line over all test runs.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
