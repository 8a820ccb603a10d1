# Sourced by the window benches: start_display <dir> starts a virtual X display (Xvfb, 1280x720) with software GL
# and exports DISPLAY; stop_display ends it.
start_display() {
  mkfifo "$1/displayfd"
  Xvfb -displayfd 3 -noreset -screen 0 1280x720x24 -nolisten tcp 3>"$1/displayfd" >/dev/null 2>&1 &
  xvfb_pid=$!
  local number=""
  read -r -t 60 number <"$1/displayfd" || true
  if [ -z "$number" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then echo "Xvfb did not start" >&2; exit 1; fi
  export DISPLAY=":$number"
  unset WAYLAND_DISPLAY
  export ARENA_CLASH_BROADCAST_ADDRESS=127.255.255.255
  # Software GL, as on a machine without a graphics card.
  export LIBGL_ALWAYS_SOFTWARE=1
}
stop_display() { kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; }
