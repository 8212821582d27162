#!/usr/bin/env bash
# Installs Quorbel for the current user on Linux, or removes it again:
#   scripts/install.sh                 publish the self-contained linux-x64 build and install it
#   scripts/install.sh --from FOLDER   install an existing linux-x64 publish folder instead
#   scripts/install.sh --uninstall     remove what an install put in place
# Where things go (XDG_DATA_HOME defaults to ~/.local/share):
#   $XDG_DATA_HOME/Quorbel/                              the app
#   $XDG_DATA_HOME/applications/Quorbel.desktop          the menu entry (taken from the publish folder)
#   $XDG_DATA_HOME/icons/hicolor/256x256/apps/quorbel.png   the icon (taken from the publish folder)
#   ~/.local/bin/quorbel                                 the launcher
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)

usage() { echo "usage: scripts/install.sh [--from PUBLISH_FOLDER | --uninstall]" >&2; exit 2; }
mode=install from=""
while (($#)); do
  case $1 in
    --uninstall) mode=uninstall ;;
    --from) (($# >= 2)) || usage; from=$2; shift ;;
    *) usage ;;
  esac
  shift
done

[[ -n ${HOME:-} && $HOME == /* ]] || { echo "HOME must be an absolute path" >&2; exit 1; }
# The XDG base directory rules ignore a relative path.
data=${XDG_DATA_HOME:-}
[[ $data == /* ]] || data=$HOME/.local/share
app_dir=$data/Quorbel
entry=$data/applications/Quorbel.desktop
icon=$data/icons/hicolor/256x256/apps/quorbel.png
launcher=$HOME/.local/bin/quorbel
marker="# Quorbel launcher (scripts/install.sh)"
# The paths go into a shell script and the menu entry's Exec line: refuse characters either would read.
case $data$HOME in *['"$`\\|']*) echo "paths with \", \$, \`, \\ or | are not supported: $data" >&2; exit 1 ;; esac

refresh_caches() {
  # Menus and icon themes pick the change up by themselves too; these only make it immediate.
  if command -v update-desktop-database >/dev/null; then update-desktop-database -q "$data/applications" 2>/dev/null || true; fi
  if command -v gtk-update-icon-cache >/dev/null && [[ -f $data/icons/hicolor/index.theme ]]; then
    gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
  fi
}

if [[ $mode == uninstall ]]; then
  [[ -f $app_dir/Quorbel || ! -e $app_dir ]] || { echo "$app_dir does not hold Quorbel; left alone" >&2; exit 1; }
  rm -rf -- "$app_dir"
  rm -f -- "$entry" "$icon"
  if [[ -f $launcher ]]; then
    if grep -qxF "$marker" "$launcher"; then rm -f -- "$launcher"
    else echo "$launcher was not written by this script; left alone" >&2; fi
  fi
  refresh_caches
  echo "Quorbel removed from $data and $launcher"
  exit 0
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/quorbel-install.XXXXXX")
trap 'rm -rf "$work"' EXIT
if [[ -z $from ]]; then
  from=$work/publish
  echo "Publishing the linux-x64 build..."
  dotnet publish "$repo/app/Quorbel.App.csproj" -c Release -r linux-x64 --self-contained true -o "$from" \
    --artifacts-path "$work/artifacts" -nologo -v quiet -clp:ErrorsOnly >&2
fi
from=$(cd "$from" && pwd)
for needed in Quorbel Quorbel.dll Quorbel.desktop quorbel.png; do
  [[ -f $from/$needed ]] || { echo "$from has no $needed: not a linux-x64 publish folder of Quorbel" >&2; exit 1; }
done

# The app: a fresh copy, put in place whole so a failed copy leaves the previous install working.
mkdir -p "$data"
staged=$(mktemp -d "$data/.Quorbel.install.XXXXXX")
cp -a "$from/." "$staged/"
if [[ -e $app_dir ]]; then
  [[ -f $app_dir/Quorbel ]] || { rm -rf -- "$staged"; echo "$app_dir exists and does not hold Quorbel; left alone" >&2; exit 1; }
  rm -rf -- "$app_dir"
fi
mv -- "$staged" "$app_dir"

mkdir -p "$(dirname "$launcher")"
cat >"$launcher" <<EOF
#!/bin/sh
$marker
exec "$app_dir/Quorbel" "\$@"
EOF
chmod 755 "$launcher"

mkdir -p "$(dirname "$icon")"
install -m 644 "$from/quorbel.png" "$icon"

# The menu entry starts the installed launcher by its full path (~/.local/bin is not on every PATH) and
# names the icon by its theme name.
mkdir -p "$(dirname "$entry")"
sed -e "s|^Exec=.*|Exec=\"$launcher\"|" -e "s|^TryExec=.*|TryExec=$launcher|" -e 's|^Icon=.*|Icon=quorbel|' \
  "$from/Quorbel.desktop" >"$work/Quorbel.desktop"
grep -q '^Exec=' "$work/Quorbel.desktop" || sed -i "/^\[Desktop Entry\]/a Exec=\"$launcher\"" "$work/Quorbel.desktop"
grep -q '^Icon=' "$work/Quorbel.desktop" || sed -i "/^\[Desktop Entry\]/a Icon=quorbel" "$work/Quorbel.desktop"
if command -v desktop-file-validate >/dev/null && ! desktop-file-validate "$work/Quorbel.desktop" >"$work/validate.log" 2>&1; then
  cat "$work/validate.log" >&2
  echo "the menu entry does not validate; not installed" >&2
  exit 1
fi
install -m 644 "$work/Quorbel.desktop" "$entry"
refresh_caches

echo "Quorbel installed: $app_dir, the menu entry $entry, the launcher $launcher"
case ":$PATH:" in *":$HOME/.local/bin:"*) ;; *) echo "Note: $HOME/.local/bin is not on PATH; start it from the menu or by its full path." ;; esac
