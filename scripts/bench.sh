#!/usr/bin/env bash
# Builds Quorbel and its benchmarks (Release) and prints the benchmark table: frame time and CPU against a
# bare raylib loop, shutter to confirm, read-back, save, start-up, memory and video recording (see README
# "Benchmarks"). Arguments go to the bench (--shots N, --saves N, --startup-runs N, --rounds N, --frames N,
# --capped-frames N, --video-long-seconds N). Without a display it runs under Xvfb, large enough for
# 2160 x 3840 and 3840 x 2160 windows. Takes about thirty-six minutes (six of them the five-minute recording).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh
# The start-up rows time the app as it ships on Linux (compiled to native code); the other rows run the
# app's code inside the bench's own processes.
scripts/publish-native.sh out/bench-app >&2
# ... against a bare Raylib-cs window compiled the same way
case $(uname -m) in aarch64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
dotnet publish bench/BareWindow/Quorbel.BareWindow.csproj -c Release -r "$rid" --self-contained true -o out/bench-bare -nologo -v quiet -clp:ErrorsOnly >&2
dotnet build bench/Quorbel.Bench.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >&2
bench=(bench/bin/Release/net10.0/Quorbel.Bench --app "$PWD/out/bench-app/Quorbel" --bare "$PWD/out/bench-bare/Quorbel.BareWindow" "$@")
if [[ -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 3840x4096x24" "${bench[@]}"
fi
exec "${bench[@]}"
