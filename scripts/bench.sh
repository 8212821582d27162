#!/usr/bin/env bash
# Builds Quorbel and its benchmarks (Release) and prints the benchmark table: frame time and CPU against a
# bare raylib loop, shutter to confirm, read-back, save, start-up and memory (see README "Benchmarks").
# Arguments go to the bench (--shots N, --saves N, --startup-runs N, --rounds N, --frames N, --capped-frames N).
# Without a display it runs under Xvfb, large enough for 1080 x 2340 windows. Takes about ten minutes.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
dotnet build app/Quorbel.App.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >&2
dotnet build bench/Quorbel.Bench.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >&2
bench=(bench/bin/Release/net10.0/Quorbel.Bench --app "$PWD/app/bin/Release/net10.0/Quorbel" "$@")
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x2400x24" "${bench[@]}"
fi
exec "${bench[@]}"
