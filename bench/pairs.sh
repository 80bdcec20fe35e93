#!/usr/bin/env bash
# The game beside a bare Raylib-cs window of the same size, run in turn (game, bare, game, bare, ...),
# each run timed by /usr/bin/time -v; prints every pair and the median of the ratios.
#   bench/pairs.sh [RUNS] [FRAMES] [SCENE]      e.g. bench/pairs.sh 10 1 Home   (start-up)
#                                               or   bench/pairs.sh 3 600 Lvls  (frames)
# Publishes both natively first. Uses $DISPLAY, else starts Xvfb on :77.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}; frames=${2:-1}; scene=${3:-Home}
dotnet publish src/Flipside.Desktop -c Release -nologo -v q >/dev/null
dotnet publish bench/BareWindow -c Release -nologo -v q >/dev/null
game=src/Flipside.Desktop/bin/Release/net10.0/linux-x64/publish/flipside
bare=bench/BareWindow/bin/Release/net10.0/linux-x64/publish/barewindow
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :77 -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!; trap 'kill $xvfb' EXIT; export DISPLAY=:77; sleep 1
fi
data=$(mktemp -d)
"$game" --data-dir "$data" --frames 2 >/dev/null 2>&1   # a first run fills the sprite cache
field() { grep -o "$1=[0-9.]*" | head -1 | cut -d= -f2; }
rss() { grep "Maximum resident" | awk '{printf "%.0f", $NF / 1024}'; }
printf '%-6s %12s %10s %10s %8s   %12s %10s %10s %8s\n' run game-first game-p50 game-p99 game-MiB bare-first bare-p50 bare-p99 bare-MiB
ratios=()
for i in $(seq "$runs"); do
  g=$( { /usr/bin/time -v "$game" --data-dir "$data" --scene "$scene" --size 540x960 --frames "$frames"; } 2>&1 )
  b=$( { /usr/bin/time -v "$bare" --size 540x960 --frames "$frames"; } 2>&1 )
  gf=$(field first-frame-ms <<<"$g"); bf=$(field first-frame-ms <<<"$b")
  printf '%-6s %12s %10s %10s %8s   %12s %10s %10s %8s\n' "$i" "$gf" "$(field cpu-ms-per-frame-median <<<"$g")" \
    "$(field cpu-ms-per-frame-p99 <<<"$g")" "$(rss <<<"$g")" "$bf" "$(field cpu-ms-per-frame-median <<<"$b")" \
    "$(field cpu-ms-per-frame-p99 <<<"$b")" "$(rss <<<"$b")"
  ratios+=("$(awk -v a="$gf" -v b="$bf" 'BEGIN { printf "%.3f", a / b }')")
done
printf '%s\n' "${ratios[@]}" | sort -n | awk '{ r[NR] = $1 } END { printf "first frame, game / bare: min %s, median %s, max %s\n", r[1], r[int((NR + 1) / 2)], r[NR] }'
rm -rf "$data"
