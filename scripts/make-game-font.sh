#!/usr/bin/env bash
# Rebuilds the game's font, game/Assets/HotUpdateResources/UI/Fonts/VelkorGameSans-Regular.otf, packed into the
# game's "ui_fonts" bundle: a wide subset of Noto Sans CJK SC (Debian's fonts-noto-cjk) with the characters
# scripts/fonts/game_chars.py lists, renamed "Velkor Game Sans" as the font's licence asks of modified versions.
# The app's own smaller font (scripts/make-font-subset.sh) stays for the update screen.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
source_font=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
target="$root/game/Assets/HotUpdateResources/UI/Fonts/VelkorGameSans-Regular.otf"
if [ ! -f "$source_font" ] || ! /usr/bin/python3 -c "import fontTools" 2>/dev/null; then
  apt-get install -y fonts-noto-cjk python3-fonttools
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
/usr/bin/python3 "$root/scripts/fonts/game_chars.py" > "$work/chars.txt"
# Face 2 of the collection is the Simplified Chinese one.
/usr/bin/python3 -m fontTools.subset "$source_font" --font-number=2 --text-file="$work/chars.txt" \
  --layout-features='' --no-hinting --desubroutinize --name-IDs='0,1,2,3,4,5,6,13,14' \
  --output-file="$work/subset.otf"
/usr/bin/python3 "$root/scripts/fonts/rename_font.py" "$work/subset.otf" "$target" "Velkor Game Sans" VelkorGameSans-Regular
{ echo "Velkor Game Sans is a subset of Noto Sans CJK SC, renamed as the licence asks of modified versions."
  tail -n +2 "$root/src/Engine/UI/Fonts/OFL.txt"; } > "$(dirname "$target")/OFL.txt"
echo "wrote ${target#"$root/"} ($(wc -c < "$target") bytes, $(/usr/bin/python3 -c 'from fontTools.ttLib import TTFont; import sys; print(len(TTFont(sys.argv[1]).getBestCmap()))' "$target") characters)"
