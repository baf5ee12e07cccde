#!/bin/sh
# Rebuilds SpinwellSans.otf: Noto Sans CJK SC Bold cut down to printable ASCII plus the characters
# the game's texts use, in both languages. Add a text to src/Spinwell/ui/Captions.cs (or another of
# the text tables below), then rerun this script.
# Needs Debian's fonts-noto-cjk and fonttools (the system python carries fontTools).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
# The text tables: the captions, the level and ball descriptions, and the privacy dialog's texts,
# which live with the dialog.
tables="$repo/src/Spinwell/ui/Captions.cs $repo/src/Spinwell/ui/LevelDescriptions.cs $repo/src/Spinwell/ui/BallDescriptions.cs $repo/src/Spinwell/platform/Sdk/LocalConsentDialog.cs"
for f in $tables; do [ -f "$f" ] || { echo "make-font.sh: $f not found" >&2; exit 1; }; done
source_font=${SOURCE_FONT:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}
# Face 2 of the collection is the Simplified Chinese one.
face=2
python=/usr/bin/python3

[ -f "$source_font" ] || { echo "make-font.sh: $source_font not found (apt-get install fonts-noto-cjk)" >&2; exit 1; }

face_name=$("$python" -c 'import sys
from fontTools.ttLib import TTFont
print(TTFont(sys.argv[1], fontNumber=int(sys.argv[2]))["name"].getDebugName(1))' "$source_font" "$face")
[ "$face_name" = "Noto Sans CJK SC" ] || { echo "make-font.sh: face $face is '$face_name', not Noto Sans CJK SC" >&2; exit 1; }

# Every character above ASCII that appears inside a string literal of the tables.
# shellcheck disable=SC2086
"$python" - $tables "$here/runes.txt" <<'PY'
import re, sys
source = "".join(open(p, encoding="utf-8").read() for p in sys.argv[1:-1])
runes = set()
for literal in re.findall(r'"((?:[^"\\\n]|\\.)*)"', source):
    runes.update(ch for ch in literal if ord(ch) > 0x7E)
with open(sys.argv[-1], "w", encoding="utf-8") as out:
    out.write("".join(sorted(runes)) + "\n")
PY

"$python" -m fontTools.subset "$source_font" \
    --font-number="$face" \
    --unicodes=U+0020-007E \
    --text-file="$here/runes.txt" \
    --layout-features= \
    --no-hinting \
    --name-IDs='*' \
    --output-file="$here/SpinwellSans.otf"

echo "SpinwellSans.otf: $(wc -c < "$here/SpinwellSans.otf") bytes, runes: $(cat "$here/runes.txt")"
