#!/usr/bin/env bash
# Installs what building, running and testing Quorbel needs on a Debian-like machine, and only what is
# missing. As root it installs; otherwise it names the packages to install and fails.
#   scripts/deps.sh [--test]
set -euo pipefail

# command-or-file to check  ->  Debian package that provides it
declare -A NEEDS=(
  [Xvfb]=xvfb
  [xvfb-run]=xvfb
  [xauth]=xauth
  [xdotool]=xdotool
  [xwininfo]=x11-utils
  [xprop]=x11-utils
  [convert]=imagemagick
  [djpeg]=libjpeg-turbo-progs
  [fc-match]=fontconfig
  [xdg-open]=xdg-utils
  [/usr/lib/x86_64-linux-gnu/libturbojpeg.so.0]=libturbojpeg0
  [/usr/lib/x86_64-linux-gnu/libGL.so.1]=libgl1
  [/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so]=libgl1-mesa-dri
  [/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0]=libglx-mesa0
  [/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc]=fonts-noto-cjk
  [/usr/lib/x86_64-linux-gnu/libasound.so.2]=libasound2
  # also the final link of the natively compiled Linux build
  # the emulated V4L2 webcam of the tests and the bench: a C library built at run time, a mount namespace
  [cc]=gcc
  [/usr/include/stdio.h]=libc6-dev
  [/usr/include/linux/videodev2.h]=linux-libc-dev
  [unshare]=util-linux
)
# With --test, what only the tests need beyond that: Wine for the Windows run of the publish check (about
# 900 MB, so not for running the app), the validator of the desktop entry, and exiftool, the independent
# reader of the photos' Exif blocks.
if [[ ${1:-} == --test ]]; then
  NEEDS[wine]=wine
  NEEDS[/usr/lib/wine/wine64]=wine64
  NEEDS[desktop-file-validate]=desktop-file-utils
  NEEDS[exiftool]=libimage-exiftool-perl
  # video mode's tests: the encoder and its probe, and a private sound server with a test tone as microphone
  NEEDS[ffmpeg]=ffmpeg
  NEEDS[ffprobe]=ffmpeg
  NEEDS[pulseaudio]=pulseaudio
fi

missing=()
for thing in "${!NEEDS[@]}"; do
  if [[ "$thing" == /* ]]; then
    [[ -e "$thing" ]] || missing+=("${NEEDS[$thing]}")
  else
    command -v "$thing" >/dev/null 2>&1 || missing+=("${NEEDS[$thing]}")
  fi
done
# /usr/local/bin/convert on some images is a stand-in: the real ImageMagick lives in /usr/bin.
[[ -x /usr/bin/convert ]] || missing+=(imagemagick)

if ((${#missing[@]})); then
  mapfile -t missing < <(printf '%s\n' "${missing[@]}" | sort -u)
  if [[ $(id -u) -eq 0 ]]; then
    echo "Installing: ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >&2
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
  else
    echo "Quorbel needs these Debian packages: ${missing[*]}" >&2
    echo "Install them with: sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK (dotnet) is not on PATH; install it from your distribution or Microsoft's packages." >&2
  exit 1
fi
