#!/usr/bin/env bash
# Frame intervals of the game's window over a scripted drag session, under its own Xvfb display with
# software GL: opens the first level at WxH, then drags the car at (X, Y) one cell of CELL pixels
# across and back with xdotool, a drag every 0.6 s for about 6 s (each release a move, so a save);
# with --resize the window then grows to 1920x1080 and the session ends 3 s later. Prints the game's
# --timings lines: the frame interval's median, 99th percentile and maximum after start-up, the same for
# the frames in motion (from showing a frame to showing the next drawn right after it), the longest
# save, the slowest frames with their parts, and the memory figures.
#
#   bench/window-drag.sh [--resize] BIN_DIR WxH X Y CELL
set -euo pipefail
resize=0
if [[ ${1:-} == --resize ]]; then resize=1; shift; fi
if [[ $# -ne 5 ]]; then
    sed -n '2,11p' "$0" >&2
    exit 2
fi
bin=$1 size=$2 x=$3 y=$4 cell=$5
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
timeout 60 xvfb-run -a -s "-screen 0 1920x1080x24" \
    sh -c 'dotnet "$1/Brisvane.Desktop.dll" --data-dir "$2/d" --window "$3" --level "Easy:0" --timings > "$2/out" 2>&1 & echo $! > "$2/pid"; wait' \
    sh "$bin" "$data" "$size" &
runner=$!
for _ in $(seq 100); do [[ -s $data/pid ]] && break; sleep 0.1; done
pid=$(cat "$data/pid")
sleep 4
env=$(tr '\0' '\n' < "/proc/$pid/environ")
export DISPLAY=$(sed -n 's/^DISPLAY=//p' <<<"$env") XAUTHORITY=$(sed -n 's/^XAUTHORITY=//p' <<<"$env")
window=$(xdotool search --pid "$pid" | head -1)
origin=$(xdotool getwindowgeometry "$window" | sed -n 's/ *Position: \([0-9]*\),\([0-9]*\).*/\1 \2/p')
ox=${origin% *} oy=${origin#* }
for i in $(seq 10); do
    from=$((i % 2 == 1 ? 0 : cell))
    to=$((i % 2 == 1 ? cell : 0))
    xdotool mousemove $((ox + x + from)) $((oy + y)) mousedown 1
    for s in $(seq 1 12); do
        xdotool mousemove $((ox + x + from + (to - from) * s / 12)) $((oy + y))
        sleep 0.016
    done
    xdotool mouseup 1
    sleep 0.3
done
if [[ $resize == 1 ]]; then
    xdotool windowsize "$window" 1920 1080
    sleep 3
fi
kill -TERM "$pid"
wait "$runner" 2>/dev/null || true
grep -E "^timings: (frames|[0-9.]+ s on|slowest|memory)" "$data/out" || cat "$data/out"
