#!/usr/bin/env bash
# Builds the game for players on 64-bit Linux: a folder that runs without an installed .NET, and
# the same folder as a .tar.gz. See --help.
set -euo pipefail

usage() {
  cat <<'TEXT'
Usage: tools/release.sh [--out DIR]

Builds release/MarblePeakRun-<version>-linux-x64/ and release/MarblePeakRun-<version>-linux-x64.tar.gz
(or under DIR): the game self-contained for linux-x64 with every game assembly precompiled
(ReadyToRun), its content beside it, the desktop entry and icons, LICENSE, the licences of the
libraries it ships, and README.txt for players. The version comes from Directory.Build.props
(the game's) and content/version.txt (the content's). Prints the archive's path and size last.
TEXT
}

root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/release"
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "--out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    --help|-h) usage; exit 0 ;;
    *) echo "Unknown option '$1' (try --help)." >&2; exit 2 ;;
  esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)

cd "$root"
version=$(dotnet msbuild src/Desktop/Desktop.csproj -nologo -getProperty:Version)
content_version=$(head -n 1 content/version.txt | tr -d '[:space:]')
name="MarblePeakRun-$version-linux-x64"
stage="$out/$name"
rm -rf "$stage" "$out/$name.tar.gz"
mkdir -p "$stage"

echo "Publishing Marble Peak Run $version (content $content_version) to $stage"
# GameReadyToRun is on for every Release build on linux-x64 (Directory.Build.targets); it is named
# here so that a release can never quietly ship plain IL.
dotnet publish src/Desktop/Desktop.csproj -c Release -r linux-x64 --self-contained \
  -p:GameReadyToRun=true -o "$stage/game" -nologo -v q

# The icons as a desktop looks them up (hicolor/<size>x<size>/apps), from ArtGen's output.
for icon in content/icons/marblepeakrun-*.png; do
  size=$(basename "$icon" .png); size=${size#marblepeakrun-}
  mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
  cp "$icon" "$stage/icons/hicolor/${size}x${size}/apps/marblepeakrun.png"
done

cp tools/release/marblepeakrun tools/release/install-desktop-entry.sh tools/release/marblepeakrun.desktop "$stage/"
chmod +x "$stage/marblepeakrun" "$stage/install-desktop-entry.sh"
cp LICENSE "$stage/LICENSE"
sed -e "s/@VERSION@/$version/g" -e "s/@CONTENT_VERSION@/$content_version/g" tools/release/README.txt > "$stage/README.txt"
mkdir -p "$stage/licenses"
cp tools/release/THIRD-PARTY-NOTICES.txt "$stage/licenses/THIRD-PARTY-NOTICES.txt"
# The runtime's own licence and notices, from the runtime pack the publish took it from.
runtime_version=$(sed -n 's/.*"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.linux-x64": *"\([^"]*\)".*/\1/p' "$stage/game/MarblePeakRun.Desktop.deps.json" | head -n 1)
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
pack="$packages/microsoft.netcore.app.runtime.linux-x64/$runtime_version"
if [ -n "$runtime_version" ] && [ -f "$pack/LICENSE.TXT" ]; then
  cp "$pack/LICENSE.TXT" "$stage/licenses/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
else
  echo "The .NET runtime pack $runtime_version was not found under $packages: its licence is not in the release" >&2
  exit 1
fi

# Names sorted and owners left out, so the archive depends on the files only.
tar -C "$out" --sort=name --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
echo "Release folder: $stage ($(du -sh "$stage" | cut -f1), $(find "$stage" -type f | wc -l) files)"
echo "Archive: $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
