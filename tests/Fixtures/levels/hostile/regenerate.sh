#!/usr/bin/env bash
# Damaged level files made from the editor-written ones in ../tiled (run that script first).
# Run from the repository root.
set -euo pipefail
out=tests/Fixtures/levels/hostile
tiled=tests/Fixtures/levels/tiled

# Cut off part-way through the second tile layer.
src=$tiled/Level1.csv.tmx
cut=$(( $(grep -b -o 'name="Tile Layer 2"' "$src" | cut -d: -f1) + 1200 ))
head -c "$cut" "$src" > "$out/cut-in-second-layer.tmx"

# One bit flipped in a cell of the second row: "2" (0x32) becomes 0xB2, no UTF-8 character.
python3 - "$tiled/flipped.csv.tmx" "$out/flipped-bit.tmx" <<'PY'
import sys
data = bytearray(open(sys.argv[1], "rb").read())
i = data.index(b"\n2,2147483650") + 1
data[i] |= 0x80
open(sys.argv[2], "wb").write(data)
PY
ls -l "$out"
