#!/usr/bin/env bash
# Publishes the Linux build as it ships: Release, self-contained, compiled to native code ahead of time
# (one executable, raylib's library and the localization table), into the folder given (default out/linux).
set -euo pipefail
cd "$(dirname "$0")/.."
case $(uname -m) in
  x86_64) rid=linux-x64 ;;
  aarch64) rid=linux-arm64 ;;
  *) echo "No native Linux build for $(uname -m); run app/bin/Release/net10.0/Quorbel after dotnet build instead." >&2; exit 1 ;;
esac
dotnet publish app/Quorbel.App.csproj -c Release -r "$rid" --self-contained true -o "${1:-out/linux}" -nologo -v quiet -clp:ErrorsOnly
