#!/usr/bin/env bash
# Builds Quorbel (Release) and runs it; any arguments go to the app (see README "Options").
# Without a display it starts the app under Xvfb and says so.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
dotnet build app/Quorbel.App.csproj -c Release -nologo -v quiet -clp:ErrorsOnly
app=app/bin/Release/net10.0/Quorbel
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  echo "No display found: running Quorbel under Xvfb (a virtual X server). Pass --automation to drive it, or run on a desktop to see it." >&2
  exec xvfb-run -a -s "-screen 0 1280x2400x24" "$app" "$@"
fi
exec "$app" "$@"
