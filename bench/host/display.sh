# Sourced by the bench/host scripts, from the repository's root: `under_display "$@"` runs the calling script again
# under a private Xvfb when no display is set (and stops with a message when there is no Xvfb either).
under_display() {
  [ -n "${DISPLAY:-}" ] && return 0
  command -v xvfb-run >/dev/null || { echo "bench/host: no DISPLAY and no xvfb-run" >&2; exit 1; }
  # By its place in the tree: the script has changed folder since it was started, so its own $0 may not lead to it.
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "bench/host/$(basename "$0")" "$@"
}
