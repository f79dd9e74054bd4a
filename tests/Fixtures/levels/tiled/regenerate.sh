#!/usr/bin/env bash
# Writes the shipped levels named below (or in LEVELS) in every layer format the level editor
# saves, by the editor itself: as it stands (CSV, one row per line), minimised (CSV on one line)
# and with the layer data in base64, base64 + zlib and base64 + gzip. The editor keeps the format
# a map comes in, so for base64 the map is first given base64 data (python3) and then saved by the
# editor. Also one small map with flipped tiles. Needs tiled and python3; run from the repository root.
set -euo pipefail
out=tests/Fixtures/levels/tiled
src=content/StreamingAssets
# The editor writes tile-set paths relative to the saved file: keep the work beside the output.
work=$out/.work
rm -rf "$work"
mkdir -p "$work"
trap 'rm -rf "$work"' EXIT
export QT_QPA_PLATFORM=offscreen

save() { tiled "$@" 2>/dev/null; }

reencode() { # in out encoding compression
python3 - "$1" "$2" "$3" "$4" <<'PY'
import base64, gzip, re, struct, sys, zlib
src, dst, encoding, compression = sys.argv[1:]
text = open(src, encoding="utf-8").read()
def data(m):
    cells = [int(c) for c in m.group(1).replace("\n", "").split(",") if c.strip()]
    raw = b"".join(struct.pack("<I", c) for c in cells)
    if compression == "zlib":
        raw = zlib.compress(raw)
    elif compression == "gzip":
        raw = gzip.compress(raw, mtime=0)
    attrs = 'encoding="base64"' + (f' compression="{compression}"' if compression else "")
    return f"<data {attrs}>\n   {base64.b64encode(raw).decode()}\n  </data>"
text = re.sub(r'<data encoding="csv">(.*?)</data>', data, text, flags=re.S)
open(dst, "w", encoding="utf-8").write(text)
PY
}

for n in ${LEVELS:-1 21 41 10}; do
  sed 's#source="world#source="../../../../../content/StreamingAssets/world#' "$src/Level$n.tmx" > "$work/Level$n.tmx"
  save --export-map tmx "$work/Level$n.tmx" "$out/Level$n.csv.tmx"
  save --minimize --export-map tmx "$work/Level$n.tmx" "$out/Level$n.csv-min.tmx"
  for c in plain zlib gzip; do
    reencode "$work/Level$n.tmx" "$work/Level$n.$c.tmx" base64 "$([ $c = plain ] && echo "" || echo $c)"
    save --export-map tmx "$work/Level$n.$c.tmx" "$out/Level$n.base64-$c.tmx"
  done
done

# Flipped tiles: gid 2 as it stands, then flipped left-right, top-bottom, across the diagonal and all three.
cat > "$work/flipped.tmx" <<'TMX'
<?xml version="1.0" encoding="UTF-8"?>
<map version="1.8" tiledversion="1.8.2" orientation="orthogonal" renderorder="right-down" width="5" height="3" tilewidth="16" tileheight="16" infinite="0" nextlayerid="3" nextobjectid="2">
 <tileset firstgid="1" source="../../../../../content/StreamingAssets/world1.tsx"/>
 <layer id="1" name="Tile Layer 1" width="5" height="3">
  <data encoding="csv">
0,0,0,0,0,
2,2147483650,1073741826,536870914,3758096386,
1,1,1,1,1
</data>
 </layer>
 <objectgroup id="2" name="Object Layer 1">
  <object id="1" name="PlayerStart" gid="2147483655" x="1" y="3" width="16" height="16"/>
 </objectgroup>
</map>
TMX
save --export-map tmx "$work/flipped.tmx" "$out/flipped.csv.tmx"
reencode "$work/flipped.tmx" "$work/flipped.zlib.tmx" base64 zlib
save --export-map tmx "$work/flipped.zlib.tmx" "$out/flipped.base64-zlib.tmx"
ls "$out"
