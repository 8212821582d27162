#!/usr/bin/env bash
# Builds Quorbel as the Linux build ships (Release, compiled to native code ahead of time, into out/run/)
# and runs it; any arguments go to the app (see README "Options"). Without a display it starts the app
# under Xvfb and says so.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
scripts/publish-native.sh out/run
app=out/run/Quorbel
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  echo "No display found: running Quorbel under Xvfb (a virtual X server). Pass --automation to drive it, or run on a desktop to see it." >&2
  exec xvfb-run -a -s "-screen 0 1280x2400x24" "$app" "$@"
fi
exec "$app" "$@"
