#!/usr/bin/env bash
# Installs Dozewell for the current user: a Release build in ~/.local/share/dozewell/app, the command
# ~/.local/bin/dozewell, and the launcher entry with its icon.
#   tools/install.sh              install (or update)
#   tools/install.sh --uninstall  remove all of that; settings, log and cache stay
#   tools/install.sh --purge      remove all of that and the settings, log and cache too
set -euo pipefail

usage() { sed -n '2,6s/^# \{0,1\}//p' "$0"; }

mode=install
case "${1:-}" in
  "") ;;
  --uninstall) mode=uninstall ;;
  --purge) mode=purge ;;
  -h|--help) usage; exit 0 ;;
  *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "install.sh: one option at most" >&2; exit 2; }

[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
# XDG folders count only when absolute, as the app reads them.
xdg() { case "${1:-}" in /*) printf '%s' "$1" ;; *) printf '%s' "$2" ;; esac; }
data_home=$(xdg "${XDG_DATA_HOME:-}" "$HOME/.local/share")
app_dir="$data_home/dozewell/app"
program="$app_dir/Dozewell.Desktop"
bin_dir="$HOME/.local/bin"
link="$bin_dir/dozewell"
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)

remove_entry() {
  if [ -x "$program" ]; then
    "$program" --uninstall-desktop-entry
  else
    # No program left to ask: remove the same files it writes, and those of earlier versions (named dozewell).
    local id=io.github.dozewell.Dozewell icons="$data_home/icons/hicolor"
    rm -f "$data_home/applications/$id.desktop" "$icons/scalable/apps/$id.svg" "$icons/symbolic/apps/$id-symbolic.svg"
    if grep -qx 'Name=Dozewell' "$data_home/applications/dozewell.desktop" 2>/dev/null; then
      rm -f "$data_home/applications/dozewell.desktop"
    fi
    for s in 48 128 256; do rm -f "$icons/${s}x${s}/apps/$id.png" "$icons/${s}x${s}/apps/dozewell.png"; done
  fi
}

if [ "$mode" = install ]; then
  command -v dotnet >/dev/null || { echo "install.sh: dotnet is not installed (the .NET 10 SDK builds Dozewell)" >&2; exit 1; }
  mkdir -p "$data_home/dozewell" "$bin_dir"
  # Publish beside the old copy and swap, so a failed build leaves the installed one working.
  staging=$(mktemp -d "$data_home/dozewell/.app-new.XXXXXX")
  trap 'rm -rf "$staging"' EXIT
  echo "Building Dozewell (Release)..."
  bash "$repo/tools/publish.sh" "$staging"
  [ -x "$staging/Dozewell.Desktop" ] || { echo "install.sh: the build made no program" >&2; exit 1; }
  # The debugging symbols (the native program's .dbg, the assemblies' .pdb) stay with the build, not in the install.
  symbols="$repo/src/Dozewell.Desktop/bin/Release/installed-symbols"
  rm -rf "$symbols"
  mkdir -p "$symbols"
  find "$staging" -maxdepth 1 -type f \( -name '*.dbg' -o -name '*.pdb' \) -exec mv -t "$symbols" {} +
  rm -rf "$app_dir"
  mv "$staging" "$app_dir"
  trap - EXIT
  if [ -e "$link" ] && [ ! -L "$link" ]; then
    echo "install.sh: $link exists and is not a link; left alone (run $program)" >&2
  else
    ln -sfn "$program" "$link"
  fi
  "$program" --install-desktop-entry
  echo "Dozewell is installed: run 'dozewell' or find it in your launcher."
  case ":$PATH:" in *":$bin_dir:"*) ;; *) echo "Note: $bin_dir is not on your PATH." ;; esac
  exit 0
fi

remove_entry
# The login start a pending alarm arranged would name the removed program.
autostart="$(xdg "${XDG_CONFIG_HOME:-}" "$HOME/.config")/autostart/io.github.dozewell.Dozewell.desktop"
if grep -qx 'Name=Dozewell' "$autostart" 2>/dev/null; then rm -f "$autostart"; fi
if [ -L "$link" ] && [ "$(readlink "$link")" = "$program" ]; then rm -f "$link"; fi
rm -rf "$app_dir"
rmdir "$data_home/dozewell" 2>/dev/null || true
rmdir "$bin_dir" 2>/dev/null || true
if [ "$mode" = purge ]; then
  rm -rf "$(xdg "${XDG_CONFIG_HOME:-}" "$HOME/.config")/dozewell" \
         "$(xdg "${XDG_STATE_HOME:-}" "$HOME/.local/state")/dozewell" \
         "$(xdg "${XDG_CACHE_HOME:-}" "$HOME/.cache")/dozewell"
  echo "Dozewell is removed, with its settings, log and cache."
else
  echo "Dozewell is removed; its settings, log and cache stay (tools/install.sh --purge removes them)."
fi
