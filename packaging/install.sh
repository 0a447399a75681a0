#!/usr/bin/env bash
# Installs Tessera for the current user under ~/.local: the executable as ~/.local/bin/tessera, the desktop entry,
# the icons and the AppStream metainfo (data files under $XDG_DATA_HOME, default ~/.local/share).
#   packaging/install.sh [EXECUTABLE]   (default: the output of
#   `dotnet publish src/Tessera.Desktop -c Release -r linux-x64`)
# packaging/uninstall.sh removes exactly what this script puts in place.
set -euo pipefail
here="$(dirname "$(readlink -f "${BASH_SOURCE[0]}")")"
exe="${1:-$here/../src/Tessera.Desktop/bin/Release/net10.0/linux-x64/publish/Tessera}"
if [ ! -x "$exe" ] || [ ! -f "$exe" ]; then
  echo "No Tessera executable at $exe." >&2
  echo "Build it first: dotnet publish src/Tessera.Desktop -c Release -r linux-x64" >&2
  exit 1
fi

bin_dir="${TESSERA_BIN_DIR:-$HOME/.local/bin}"
data_dir="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$bin_dir$data_dir" in *$'\n'*) echo "Install folders must not contain line breaks." >&2; exit 1 ;; esac
id=org.tessera.Tessera

install -Dm755 "$exe" "$bin_dir/tessera"

# The entry names the executable by its full path, as ~/.local/bin is not on every desktop session's PATH. A path
# with characters the entry format reserves is quoted the way the format asks.
target="$bin_dir/tessera"
if [[ "$target" =~ ^[A-Za-z0-9/._+-]+$ ]]; then
  exec_value="$target"
else
  quoted="${target//\\/\\\\}"; quoted="${quoted//\"/\\\"}"; quoted="${quoted//\`/\\\`}"; quoted="${quoted//\$/\\\$}"
  exec_value="\"${quoted//\\/\\\\}\""
fi
entry="$data_dir/applications/$id.desktop"
mkdir -p "$(dirname "$entry")"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec=%s\n' "$exec_value" ;;
    TryExec=*) printf 'TryExec=%s\n' "$(printf '%s' "$target" | sed 's/\\/\\\\/g')" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/$id.desktop" >"$entry"
chmod 644 "$entry"

for icon in "$here"/icons/hicolor/*/apps/$id.png; do
  size="$(basename "$(dirname "$(dirname "$icon")")")"
  install -Dm644 "$icon" "$data_dir/icons/hicolor/$size/apps/$id.png"
done
install -Dm644 "$here/$id.metainfo.xml" "$data_dir/metainfo/$id.metainfo.xml"

# Let menus and icon themes notice at once where the tools exist; nothing depends on them.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_dir/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_dir/icons/hicolor" 2>/dev/null || true

echo "Installed $target"
echo "Desktop entry: $entry"
case ":$PATH:" in *":$bin_dir:"*) ;; *) echo "Note: $bin_dir is not on your PATH; the menu entry works regardless." ;; esac
