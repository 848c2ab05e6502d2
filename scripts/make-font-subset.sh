#!/usr/bin/env bash
# Rebuilds the app's font, src/Engine/UI/Fonts/VelkorSans-Regular.otf: a subset of Noto Sans CJK SC (Debian's
# fonts-noto-cjk) with the characters scripts/fonts/collect_chars.py lists, renamed "Velkor Sans" as the
# font's licence asks of modified versions. Markdown files given as arguments add the CJK characters they quote.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
source_font=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
if [ ! -f "$source_font" ] || ! /usr/bin/python3 -c "import fontTools" 2>/dev/null; then
  apt-get install -y fonts-noto-cjk python3-fonttools
fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
/usr/bin/python3 "$root/scripts/fonts/collect_chars.py" "$@" > "$work/chars.txt"
# Face 2 of the collection is the Simplified Chinese one.
/usr/bin/python3 -m fontTools.subset "$source_font" --font-number=2 --text-file="$work/chars.txt" \
  --layout-features='' --no-hinting --desubroutinize --name-IDs='0,1,2,3,4,5,6,13,14' \
  --output-file="$work/subset.otf"
/usr/bin/python3 "$root/scripts/fonts/rename_font.py" "$work/subset.otf" "$root/src/Engine/UI/Fonts/VelkorSans-Regular.otf"
echo "wrote src/Engine/UI/Fonts/VelkorSans-Regular.otf ($(wc -c < "$root/src/Engine/UI/Fonts/VelkorSans-Regular.otf") bytes, $(/usr/bin/python3 -c 'import sys; print(len(open(sys.argv[1], encoding="utf-8").read()))' "$work/chars.txt") characters)"
