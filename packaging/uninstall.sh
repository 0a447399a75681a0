#!/usr/bin/env bash
# Removes what packaging/install.sh installed. The game's own data (progress, paintings: ~/.local/share/tessera)
# and its log (~/.local/state/tessera) are kept; delete those folders by hand to forget everything.
set -euo pipefail
bin_dir="${TESSERA_BIN_DIR:-$HOME/.local/bin}"
data_dir="${XDG_DATA_HOME:-$HOME/.local/share}"
id=org.tessera.Tessera

rm -f "$bin_dir/tessera" "$data_dir/applications/$id.desktop" "$data_dir/metainfo/$id.metainfo.xml"
for icon in "$data_dir"/icons/hicolor/*/apps/$id.png; do
  [ -e "$icon" ] && rm -f "$icon"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_dir/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_dir/icons/hicolor" 2>/dev/null || true
echo "Removed Tessera (your paintings and progress in $data_dir/tessera are kept)"
