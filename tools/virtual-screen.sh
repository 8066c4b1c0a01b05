# Sourced by the bench and check scripts: `virtual_screen` starts Xvfb on a free display, waits for
# it, exports DISPLAY and sets xvfb_pid (the caller's exit trap kills it). One screen serves every
# run of a script, so no run pays for starting it.
virtual_screen() {
  local n display=""
  for n in $(seq 90 140); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }; done
  [ -n "$display" ] || { echo "no free display number for Xvfb" >&2; return 1; }
  Xvfb "$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.05; done
  export DISPLAY=$display
}
