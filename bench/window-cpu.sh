#!/usr/bin/env bash
# Whole-process CPU and memory of the game's window on one screen, under its own Xvfb display with
# software GL: starts the game, reads the process's own accounting (/proc/PID/stat and status) at FROM
# and TO seconds after it started, prints one line and stops the game with SIGTERM.
#
#   bench/window-cpu.sh [--from S] [--to S] [--resize] BIN_DIR SCREEN WxH
#
# BIN_DIR holds Brisvane.Desktop.dll (and, for the screens the desktop program cannot open by itself,
# Brisvane.Tools.dll). SCREEN: play (the first level, left alone: its tip shows after 7 s), home, or a screen
# of `brisvane-tools screens` (levels, finish, reward, box, chapters). --resize makes the window
# 1920x1080 at 6 s and WxH again at 8 s (xdotool), for the memory
# after a resize.
set -euo pipefail
from=9
to=18
resize=0
while [[ $# -gt 0 && $1 == --* ]]; do
    case $1 in
        --from) from=$2; shift 2 ;;
        --to) to=$2; shift 2 ;;
        --resize) resize=1; shift ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done
if [[ $# -ne 3 ]]; then
    sed -n '2,12p' "$0" >&2
    exit 2
fi
bin=$1 screen=$2 size=$3
data=$(mktemp -d)
pidfile=$data/pid
trap 'rm -rf "$data"' EXIT
frames=$(( (to + 5) * 60 ))
case $screen in
    play) cmd=(dotnet "$bin/Brisvane.Desktop.dll" --data-dir "$data/d" --window "$size" --level "Easy:0") ;;
    home) cmd=(dotnet "$bin/Brisvane.Desktop.dll" --data-dir "$data/d" --window "$size") ;;
    levels|finish|reward|box|chapters) cmd=(dotnet "$bin/Brisvane.Tools.dll" screens --screen "$screen" --out "$data/shot.png" --window "$size" --frames "$frames") ;;
    *) echo "unknown screen $screen" >&2; exit 2 ;;
esac

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
status() { awk -v k="$2" '$1 == k":" {print $2}' "/proc/$1/status"; }

timeout $((to + 30)) xvfb-run -a -s "-screen 0 1920x1080x24" \
    sh -c '"$@" >/dev/null 2>&1 & echo $! > '"$pidfile"'; wait' sh "${cmd[@]}" &
runner=$!
for _ in $(seq 100); do [[ -s $pidfile ]] && break; sleep 0.1; done
pid=$(cat "$pidfile")
start=$(date +%s.%N)
at() { sleep "$(echo "$start + $1 - $(date +%s.%N)" | bc -l | sed 's/^-.*/0/')"; }
if [[ $resize == 1 ]]; then
    at 6
    env=$(tr '\0' '\n' < "/proc/$pid/environ")
    export DISPLAY=$(sed -n 's/^DISPLAY=//p' <<<"$env") XAUTHORITY=$(sed -n 's/^XAUTHORITY=//p' <<<"$env")
    w=$(xdotool search --pid "$pid" | head -1)
    xdotool windowsize "$w" 1920 1080
    at 8
    xdotool windowsize "$w" "${size%x*}" "${size#*x}"
fi
at "$from"
c0=$(ticks "$pid")
at "$to"
c1=$(ticks "$pid")
rss=$(status "$pid" VmRSS)
hwm=$(status "$pid" VmHWM)
kill -TERM "$pid" 2>/dev/null || true
wait "$runner" 2>/dev/null || true
hz=$(getconf CLK_TCK)
printf '%s %s %s: CPU %.1f %% of a core from %s to %s s; resident %.1f MB (peak %.1f MB)\n' \
    "$bin" "$screen" "$size" "$(echo "($c1 - $c0) * 100 / $hz / ($to - $from)" | bc -l)" "$from" "$to" \
    "$(echo "$rss / 1024" | bc -l)" "$(echo "$hwm / 1024" | bc -l)"
