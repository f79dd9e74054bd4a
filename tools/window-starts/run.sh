#!/usr/bin/env bash
# Starts the game window N times in a row and counts how each start ended.
#
#   tools/window-starts/run.sh [-n N] [-d DISPLAY] [-l] [-- extra game options]
#
#   -n N        number of starts (default 100)
#   -d DISPLAY  use this X display (an Xvfb is started on it when none answers); default: a private
#               display found by xvfb-run -a for every start
#   -l          keep every core busy meanwhile (one shell loop per core): start-up races hide on an
#               idle machine
#
# Each start runs the Release build with --frames 5 and a fresh data folder. The totals per exit
# code are printed at the end; the script's own exit code is 0 only when every start exited with 0.
set -uo pipefail
cd "$(dirname "$0")/../.."

starts=100
display=""
load=0
while [ $# -gt 0 ]; do
  case "$1" in
    -n) starts="$2"; shift 2 ;;
    -d) display="$2"; shift 2 ;;
    -l) load=1; shift ;;
    --) shift; break ;;
    -h|--help) sed -n '2,14p' "$0"; exit 0 ;;
    *) echo "unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done

dotnet build -c Release src/Desktop -v q -nologo >/dev/null || { echo "build failed" >&2; exit 2; }
dll="src/Desktop/bin/Release/net10.0/MarblePeakRun.Desktop.dll"

work=$(mktemp -d)
busy=()
xvfb_pid=""
cleanup() {
  for p in "${busy[@]}"; do kill "$p" 2>/dev/null; done
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

if [ "$load" = 1 ]; then
  for _ in $(seq "$(nproc)"); do
    ( while :; do :; done ) &
    busy+=("$!")
  done
fi

if [ -n "$display" ] && ! DISPLAY="$display" xdpyinfo >/dev/null 2>&1; then
  Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  sleep 1
fi

declare -A counts
for i in $(seq "$starts"); do
  data="$work/data$i"
  if [ -n "$display" ]; then
    DISPLAY="$display" dotnet "$dll" --data-dir "$data" --frames 5 "$@" >"$work/out" 2>&1
  else
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$data" --frames 5 "$@" >"$work/out" 2>&1
  fi
  code=$?
  counts[$code]=$(( ${counts[$code]:-0} + 1 ))
  if [ "$code" != 0 ]; then
    echo "start $i: exit $code"
    tail -n 3 "$work/out" | sed 's/^/    /'
  fi
done

ok=${counts[0]:-0}
echo "$starts starts$([ "$load" = 1 ] && echo " with $(nproc) busy cores"):"
for code in "${!counts[@]}"; do
  echo "  exit $code: ${counts[$code]}"
done
[ "$ok" = "$starts" ]
