#!/usr/bin/env bash
# Publishes Quorbel for Linux, Windows and macOS, framework-dependent and self-contained, into a temporary
# folder; checks that each output holds the app for that system, raylib's native library for it and the
# localization table inside the app; starts the Linux ones under Xvfb for a few frames and drives the
# self-contained Windows one under Wine through a shot and a save (scripts/windows-check.sh). The self-contained Linux
# build is the natively compiled one (no IL, no runtime beside it): it also starts on a JPEG with Exif data,
# whose reader needs a type that native compilation keeps only on request. The others carry ReadyToRun
# code. Prints one line per publish and a
# final "publish check: passed|FAILED"; exits non-zero when anything failed.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/deps.sh --test # Wine among the rest, for the Windows run

rids=(linux-x64 win-x64 osx-arm64)
kinds=(framework-dependent self-contained)
project=app/Quorbel.App.csproj
table=app/localization/lang.json

work=$(mktemp -d "${TMPDIR:-/tmp}/quorbel-publish.XXXXXX")
trap 'rm -rf "$work"' EXIT
# bin/ and obj/ of these builds stay in the temporary folder: the working tree's own builds are not touched.
artifacts=$work/artifacts
msbuild_quiet=(-nologo -v quiet -clp:ErrorsOnly)
started=$SECONDS

fail() {
  echo "publish check: FAILED ($*) after $((SECONDS - started)) s"
  exit 1
}

# One restore for every system; the platform library does not depend on the system, so it is built once
# and the publishes below only build and copy the app.
dotnet restore "$project" --artifacts-path "$artifacts" "-p:RuntimeIdentifiers=\"$(IFS=';'; echo "${rids[*]}")\"" \
  "${msbuild_quiet[@]}" >"$work/restore.log" 2>&1 || { cat "$work/restore.log"; fail "restore"; }
dotnet build platform/Quorbel.Platform.csproj -c Release --no-restore --artifacts-path "$artifacts" \
  "${msbuild_quiet[@]}" >"$work/platform.log" 2>&1 || { cat "$work/platform.log"; fail "building the platform library"; }

publish() { # RID KIND
  local self_contained=false
  [[ $2 == self-contained ]] && self_contained=true
  if native "$1" "$2"; then
    # Native compilation brings its own compiler packages: a restore of its own, in its own folder.
    dotnet publish "$project" -c Release -r "$1" --self-contained true --artifacts-path "$work/artifacts-native" \
      -o "$work/$1-$2" "${msbuild_quiet[@]}"
    return
  fi
  dotnet publish "$project" -c Release -r "$1" --self-contained "$self_contained" --no-restore \
    -p:BuildProjectReferences=false --artifacts-path "$artifacts" -o "$work/$1-$2" "${msbuild_quiet[@]}"
}

native() { [[ $1 == linux-* && $2 == self-contained ]]; } # RID KIND

# A system's two publishes share its intermediate folder, so they run one after the other; the systems run
# side by side.
pids=()
for rid in "${rids[@]}"; do
  (
    for kind in "${kinds[@]}"; do
      begun=$SECONDS
      if publish "$rid" "$kind" >"$work/$rid-$kind.log" 2>&1; then echo ok >"$work/$rid-$kind.status"
      else echo failed >"$work/$rid-$kind.status"; fi
      echo $((SECONDS - begun)) >"$work/$rid-$kind.seconds"
    done
  ) &
  pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid" || true; done

# What a file is, from its first bytes: elf-x86_64, pe-x86_64, macho-arm64, macho-x86_64, or "other".
binary_kind() {
  local file=$1 head
  [[ -f $file ]] || { echo missing; return; }
  head=$(od -An -tx1 -N20 "$file" | tr -d ' \n')
  case $head in
    7f454c46*) [[ ${head:36:4} == 3e00 ]] && echo elf-x86_64 || echo elf-other ;;
    cffaedfe0c000001*) echo macho-arm64 ;;
    cffaedfe07000001*) echo macho-x86_64 ;;
    4d5a*)
      local pe machine
      pe=$(od -An -tu4 -j60 -N4 "$file" | tr -d ' ')
      machine=$(od -An -tx1 -j"$pe" -N6 "$file" | tr -d ' \n')
      [[ $machine == 504500006486 ]] && echo pe-x86_64 || echo pe-other ;;
    *) echo other ;;
  esac
}

# Apple silicon runs no unsigned code: the app must carry a code signature (the SDK signs it ad hoc).
macho_signed() {
  local file=$1 count offset=32 i command size
  count=$(od -An -tu4 -j16 -N4 "$file" | tr -d ' ')
  for ((i = 0; i < count; i++)); do
    read -r command size < <(od -An -tu4 -j"$offset" -N8 "$file")
    ((command == 29)) && return 0 # LC_CODE_SIGNATURE
    offset=$((offset + size))
  done
  return 1
}

# Problems with one publish's output, one a line; nothing when it is right.
check_output() { # RID KIND
  local dir=$work/$1-$2 app native runtime format
  case $1 in
    linux-x64) app=Quorbel; native=libraylib.so; runtime=libcoreclr.so; format=elf-x86_64 ;;
    win-x64) app=Quorbel.exe; native=raylib.dll; runtime=coreclr.dll; format=pe-x86_64 ;;
    osx-arm64) app=Quorbel; native=libraylib.dylib; runtime=libcoreclr.dylib; format=macho-arm64 ;;
  esac
  if [[ $1 == osx-* ]]; then
    # an app bundle: everything the executable loads sits beside it in Contents/MacOS
    [[ $(ls "$dir") == Quorbel.app ]] || echo "the folder holds more than Quorbel.app: $(ls "$dir" | tr '\n' ' ')"
    for file in Contents/Info.plist Contents/Resources/en.lproj/InfoPlist.strings Contents/Resources/ja.lproj/InfoPlist.strings; do
      [[ -f $dir/Quorbel.app/$file ]] || echo "Quorbel.app/$file is missing"
    done
    grep -q '<key>NSCameraUsageDescription</key>' "$dir/Quorbel.app/Contents/Info.plist" 2>/dev/null || echo "Info.plist has no camera usage text"
    dir=$dir/Quorbel.app/Contents/MacOS
  fi
  [[ $(binary_kind "$dir/$app") == "$format" ]] || echo "$app is $(binary_kind "$dir/$app"), not $format"
  [[ $format != macho-arm64 ]] || macho_signed "$dir/$app" || echo "$app carries no code signature"
  [[ $(binary_kind "$dir/$native") == "$format" ]] || echo "$native is $(binary_kind "$dir/$native"), not $format"
  # The table is embedded as it is: its rows appear byte for byte inside the assembly (inside the
  # executable of the natively compiled build).
  local holder=Quorbel.dll
  if native "$1" "$2"; then holder=$app; fi
  for row in "$(grep -m1 '"key"' "$table")" "$(grep '"key"' "$table" | tail -n 1)"; do
    LC_ALL=C grep -qaF -- "$row" "$dir/$holder" || echo "the text table is not embedded in $holder (no row $row)"
  done
  [[ ! -e $dir/localization/lang.json ]] || echo "localization/lang.json is shipped beside the app; the table belongs inside Quorbel.dll"
  for licence in app/licenses/*.txt; do
    cmp -s "$licence" "$dir/licenses/${licence##*/}" || echo "licenses/${licence##*/} is missing or differs from $licence"
  done
  # The desktop entry and its icon, for an installer to copy: Linux only, at the top of the folder.
  local file
  for file in Quorbel.desktop quorbel.png; do
    if [[ $1 == linux-* ]]; then
      cmp -s "app/linux/$file" "$dir/$file" || echo "$file is missing or differs from app/linux/$file"
    else
      [[ ! -e $dir/$file ]] || echo "$file is shipped, but it belongs to the Linux build only"
    fi
  done
  if native "$1" "$2"; then
    # the runtime and the app's code are inside the executable
    for left in Quorbel.dll Quorbel.Platform.dll "$runtime" Quorbel.runtimeconfig.json; do
      [[ ! -e $dir/$left ]] || echo "$left is there, but the natively compiled build should not need it"
    done
    return
  fi
  [[ -f $dir/Quorbel.dll ]] || echo "Quorbel.dll is missing"
  if [[ $2 == self-contained ]]; then
    [[ -f $dir/$runtime ]] || echo "$runtime (the bundled runtime) is missing"
    grep -q '"includedFrameworks"' "$dir/Quorbel.runtimeconfig.json" 2>/dev/null || echo "Quorbel.runtimeconfig.json names no bundled framework"
  else
    [[ ! -e $dir/$runtime ]] || echo "$runtime is bundled, but this publish should use the installed runtime"
    grep -q '"Microsoft.NETCore.App"' "$dir/Quorbel.runtimeconfig.json" 2>/dev/null || echo "Quorbel.runtimeconfig.json names no shared framework"
  fi
}

# The published Linux app in a fresh home: ten frames through the inspection interface, then quit.
smoke_run() { # KIND [APP-ARGUMENTS...]
  local kind=$1 dir=$work/linux-x64-$1 home=$work/home-$1 answers
  shift
  mkdir -p "$home"
  answers=$(printf 'wait-frames 10\nquit\n' | env -u XDG_CONFIG_HOME -u XDG_STATE_HOME -u XDG_PICTURES_DIR \
    HOME="$home" LANG=en_US.UTF-8 timeout 60 xvfb-run -a -s "-screen 0 1280x2400x24" \
    "$dir/Quorbel" --automation --ads off "$@" 2>"$work/smoke-$kind.log") || { echo "the app exited with code $? ($*)"; return; }
  grep -Eq '^\{"ok":true,"frame":([1-9][0-9]+)\}$' <<<"$answers" || echo "no answer to wait-frames 10: ${answers:-nothing}"
  [[ $(tail -n 1 <<<"$answers") == '{"ok":true}' ]] || echo "quit was not answered"
}

failures=0
for rid in "${rids[@]}"; do
  for kind in "${kinds[@]}"; do
    name="$rid $kind"
    if [[ $(cat "$work/$rid-$kind.status" 2>/dev/null) != ok ]]; then
      echo "FAILED  $name: dotnet publish failed"
      sed 's/^/    /' "$work/$rid-$kind.log"
      failures=$((failures + 1))
      continue
    fi
    problems=$(check_output "$rid" "$kind")
    if [[ -z $problems && $rid == linux-x64 ]]; then
      problems=$(smoke_run "$kind")
      if [[ -z $problems ]] && native "$rid" "$kind"; then
        problems=$(smoke_run "$kind" --camera-image tests/Fixtures/exif-orientation-6.jpg)
      fi
      [[ -z $problems ]] || problems+=$'\n'"$(sed 's/^/log: /' "$work/smoke-$kind.log" | tail -n 20)"
      smoke=", ran 10 frames under Xvfb"
    else
      smoke=""
    fi
    if [[ -n $problems ]]; then
      echo "FAILED  $name:"
      sed 's/^/    /' <<<"$problems"
      failures=$((failures + 1))
    else
      echo "ok      $name ($(du -sm "$work/$rid-$kind" | cut -f1) MB, published in $(cat "$work/$rid-$kind.seconds") s$smoke)"
    fi
  done
done

# The Windows build for real: the self-contained one under Wine, driven through a shot and a save.
if [[ $(cat "$work/win-x64-self-contained.status" 2>/dev/null) == ok ]]; then
  if wine_summary=$(scripts/windows-check.sh "$work/win-x64-self-contained" "$work/wine" 2>"$work/wine.log"); then
    echo "ok      win-x64 self-contained under Wine $(wine --version 2>/dev/null): camera, shutter, Save, result dialog, quit 0"
    sed 's/^/    /' <<<"$wine_summary"
  else
    echo "FAILED  win-x64 self-contained under Wine:"
    sed 's/^/    /' "$work/wine.log" | grep -v '^    ALSA lib ' | tail -n 30
    failures=$((failures + 1))
  fi
  rm -rf "$work/wine" # the prefix alone is about 700 MB
fi

if ((failures)); then fail "$failures failures"; fi
echo "publish check: passed (6 publishes, the Windows one run under Wine) in $((SECONDS - started)) s"
