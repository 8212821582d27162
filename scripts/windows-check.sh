#!/usr/bin/env bash
# Runs a published self-contained win-x64 Quorbel under Wine and drives it through its inspection
# interface: the camera screen, the shutter, Save, the result dialog, quit. Checks the exit code, the saved
# JPEG and the pixels of one screenshot. Own X server, fresh Wine prefix and home per run.
#   scripts/windows-check.sh PUBLISH_FOLDER [WORK_FOLDER]   (the prefix, home, log and screenshot go there)
# Prints what it did on standard output; problems go to standard error and make the exit code non-zero.
set -euo pipefail
app_dir=$(cd "$1" && pwd)
if [[ -n ${2:-} ]]; then
  work=$2
  mkdir -p "$work"
else
  # a prefix alone is about 700 MB: a folder of our own goes again at the end
  work=$(mktemp -d "${TMPDIR:-/tmp}/quorbel-wine.XXXXXX")
  trap 'rm -rf "$work"' EXIT
fi
[[ -f $app_dir/Quorbel.exe ]] || { echo "no Quorbel.exe in $app_dir" >&2; exit 1; }
command -v wine >/dev/null || { echo "wine is not installed (Debian: wine, wine64)" >&2; exit 1; }

export WINEPREFIX=$work/prefix HOME=$work/home WINEDEBUG=-all WINEARCH=win64
# The debugger and the menu builder would wait on the hidden display after a crash; mscoree stays on.
export WINEDLLOVERRIDES="winedbg.exe,winemenubuilder.exe=d;mshtml="
unset XDG_CONFIG_HOME XDG_STATE_HOME XDG_DATA_HOME XDG_PICTURES_DIR
mkdir -p "$HOME"
log=$work/app.log
started=$SECONDS

problem() { echo "$*" >&2; exit 1; }

# Windows path of a file of this machine: Wine maps the root folder to drive Z:.
winpath() { printf 'Z:%s' "${1//\//\\}"; }

session() {
  wineboot -i >"$work/wineboot.log" 2>&1 || problem "wineboot failed: $(tail -n 5 "$work/wineboot.log")"
  local booted=$SECONDS
  coproc APP { LANG=en_US.UTF-8 wine "$app_dir/Quorbel.exe" --automation --ads off --lang en --window 540x960 2>"$log"; }
  local in=${APP[1]} out=${APP[0]} pid=$APP_PID answer

  ask() { # COMMAND -> the answer line in $answer
    printf '%s\n' "$1" >&"$in"
    IFS= read -r -t 30 answer <&"$out" || problem "no answer to \"$1\" (log: $(tail -n 10 "$log"))"
  }
  control() { # NAME -> "x y w h" of the visible, interactable control, or nothing
    ask controls
    grep -oE "\"name\":\"$1\",\"type\":\"[A-Za-z]+\",\"visible\":true,\"interactable\":true,\"rect\":\[[^]]*\]" <<<"$answer" |
      head -n 1 | sed -E 's/.*\[(.*)\]/\1/; s/,/ /g'  || true
  }
  wait_for() { # NAME [SECONDS] -> rect in $rect
    local deadline=$((SECONDS + ${2:-20}))
    rect=$(control "$1")
    while [[ -z $rect ]]; do
      ((SECONDS < deadline)) || problem "\"$1\" did not appear (last answer: ${answer:0:300})"
      ask "wait-frames 5"
      rect=$(control "$1")
    done
  }
  tap() { # NAME: taps the middle of the control
    local x y w h
    wait_for "$1"
    read -r x y w h <<<"$rect"
    ask "tap $(awk -v a="$x" -v b="$w" 'BEGIN{printf "%d", a + b / 2}') $(awk -v a="$y" -v b="$h" 'BEGIN{printf "%d", a + b / 2}')"
    [[ $answer == '{"ok":true}' ]] || problem "tap on $1: $answer"
  }
  state_has() { ask state; grep -q "$1" <<<"$answer"; }
  wait_state() { # PATTERN WHAT
    local deadline=$((SECONDS + 20))
    until state_has "$1"; do
      ((SECONDS < deadline)) || problem "$2 did not happen (state: $answer)"
      ask "wait-frames 5"
    done
  }

  wait_state '"screens":\["CameraScreenPresenter"\],"blockingCount":0' "the camera screen"
  local camera_at=$SECONDS
  ask "wait-frames 10"
  ask "screenshot $(winpath "$work/camera.png")"
  [[ $answer == *'"ok":true'* ]] || problem "screenshot: $answer"
  wait_for shutterButton
  tap shutterButton
  wait_state '"ConfirmScreenPresenter"\],"blockingCount":0' "the confirm screen"
  local save_started=$EPOCHREALTIME
  tap saveButton
  wait_for okButton
  local save_ms
  save_ms=$(awk -v a="$save_started" -v b="$EPOCHREALTIME" 'BEGIN{printf "%d", (b - a) * 1000}')
  state_has '"dialogs":\["ConfirmDialog"\]' || problem "the result dialog is not the confirm dialog: $answer"
  tap okButton
  wait_state '"dialogs":\[\],' "closing the result dialog"
  printf 'quit\n' >&"$in"
  IFS= read -r -t 30 answer <&"$out" || true
  local code=0
  wait "$pid" || code=$?
  ((code == 0)) || problem "the app exited with code $code (log: $(tail -n 15 "$log"))"
  echo "wineboot $((booted - started)) s, camera screen after $((camera_at - booted)) s, Save to result dialog $save_ms ms, whole run $((SECONDS - started)) s"
  if grep -q 'libjpeg-turbo is not available' "$log"; then echo "JPEG encoder: ImageSharp (no turbojpeg.dll)"
  else echo "JPEG encoder: libjpeg-turbo"; fi
}

# The pictures of the run: the screenshot of the camera screen and the saved photo.
check_pictures() {
  local photos photo size mean
  mapfile -t photos < <(find "$HOME" -name 'Quorbel_*.jpg' -type f)
  ((${#photos[@]} == 1)) || problem "expected one saved photo under the home, found ${#photos[@]}"
  photo=${photos[0]}
  djpeg -outfile /dev/null "$photo" 2>"$work/djpeg.log" || problem "the photo does not decode: $(cat "$work/djpeg.log")"
  size=$(identify -format '%wx%h' "$photo")
  # the virtual camera's picture at its own size, whatever the window's
  [[ $size == 1280x720 ]] || problem "the photo is $size, not the virtual camera's 1280x720"
  [[ $(identify -format '%wx%h' "$work/camera.png") == 540x960 ]] || problem "the screenshot is not 540x960"
  # A drawn picture, not a blank or black window: the camera's picture varies across the frame.
  mean=$(convert "$work/camera.png" -colorspace Gray -format '%[fx:int(standard_deviation*1000)]' info:)
  ((mean > 20)) || problem "the camera screen looks blank (grey deviation $mean/1000)"
  # The photo is the picture alone: it varies across the frame too, and its top and bottom rows are no
  # black bands of the portrait window.
  local photo_mean edge
  photo_mean=$(convert "$photo" -colorspace Gray -format '%[fx:int(standard_deviation*1000)]' info:)
  ((photo_mean > 20)) || problem "the photo looks blank (grey deviation $photo_mean/1000)"
  for edge in North South; do
    local band
    band=$(convert "$photo" -gravity "$edge" -crop 1280x20+0+0 +repage -colorspace Gray -format '%[fx:int(mean*1000)]' info:)
    ((band > 30)) || problem "the photo's $edge edge is black (mean $band/1000): a band of the window"
  done
  echo "photo $(basename "$photo") ($(stat -c %s "$photo") bytes, $size); screenshot grey deviation $mean/1000"
}

if [[ ${3:-} == --inside-x ]]; then
  # whatever happens, no Wine process of this prefix outlives the run
  trap 'wineserver -k 2>/dev/null || true' EXIT
  session
  exit 0
fi
# xvfb-run gives the run its own X server; this script runs the session again inside it.
timeout 120 xvfb-run -a -s "-screen 0 1280x2400x24" "$0" "$app_dir" "$work" --inside-x || problem "the run under Wine failed"
check_pictures
