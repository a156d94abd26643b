#!/usr/bin/env bash
# The game as a player runs it, next to a plain bare Raylib window that only clears (bench/BareWindow, no window
# flags), all under one xvfb-run, in turn: each program runs FRAMES frames, RUNS times round, and reports
#   start-up      wall time from the process start to the first drawn frame
#   peak memory   VmHWM at the end of the run
#   CPU per frame main thread and whole process, over frames 2 to FRAMES (the steady frames)
#   drawn         how many of the steady frames drew a new picture (an unchanged one is kept on screen)
# The game runs as the README's publish command makes it (published), and as the build that `dotnet run` starts
# (built, Debug): at level 350 (its board under the start card) and in the skin shop, both screens that stand still
# once drawn, and at level 350 at the full size, 1080 x 1920, next to a bare window of that size.
# Usage: bench/window-startup.sh [RUNS] [FRAMES]   (VORANDELQUISTE_CONTENT picks another content folder for the game)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
frames=${2:-601}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Progress of the measured runs stays out of the user's data folder, and a game the user has open (one per data
# folder) does not stop the measured one.
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
# The README's publish command, into a folder of this run's own.
dotnet publish src/Game.App -c Release -o "$out/game" -v quiet -nologo >/dev/null
dotnet build src/Game.App -v quiet -nologo >/dev/null
dotnet build -c Release -v quiet -nologo bench/BareWindow >/dev/null
published=$out/game/Vorandelquiste
built=src/Game.App/bin/Debug/net10.0/Vorandelquiste
bare=bench/BareWindow/bin/Release/net10.0/BareWindow
# The game's preferences and settings live in a folder of their own, so the run neither reads nor changes the user's.
export XDG_DATA_HOME=$out/data XDG_CONFIG_HOME=$out/config

# Runs every program RUNS times in turn under one X server and prints, per run: name, first-frame ms,
# main-thread ms, process ms, peak kB, frames drawn.
xvfb-run -a -s "-screen 0 1200x2000x24" bash -c '
  frames=$1 runs=$2 bare=$3 published=$4 built=$5
  one() {
    local name=$1; shift
    local log
    log=$("$@" --frames "$frames" 2>&1 || true)
    local ms thread proc peak drawn
    ms=$(sed -n "s/.*First frame drawn after \([0-9]*\) ms.*/\1/p" <<<"$log")
    read -r thread proc peak < <(sed -n "s/.*main thread \([0-9]*\) ms, process \([0-9]*\) ms of CPU; peak memory \([0-9?]*\) kB.*/\1 \2 \3/p" <<<"$log")
    drawn=$(sed -n "s/.*kB; \([0-9]*\) drawn.*/\1/p" <<<"$log")
    echo "$name ${ms:-?} ${thread:-?} ${proc:-?} ${peak:-?} ${drawn:-all}"
  }
  for i in $(seq 1 "$runs"); do
    one bare "$bare"
    one published "$published" --level 350
    one shop "$published" --scene 1
    one built "$built" --level 350
    one bare1080 "$bare" --width 1080 --height 1920
    one full "$published" --level 350 --width 1080 --height 1920
  done' run "$frames" "$runs" "$bare" "$published" "$built" >"$out/runs"

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
col() { awk -v n="$1" -v c="$2" '$1 == n {print $c}' "$out/runs" | median; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2fx", a / b}'; }
steady=$((frames - 1))

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-6s %s\n' run "program  first-frame-ms  main-thread-ms  process-ms  peak-kB  drawn   (CPU over $steady frames)"
nl -w3 -s'   ' "$out/runs"
declare -A m
for n in bare published shop built bare1080 full; do
  for c in 2 3 4 5; do m[$n,$c]=$(col "$n" "$c"); done
  printf 'median %-9s %8s ms %8s ms %8s ms %8s kB   per frame: main %.2f ms, process %.2f ms\n' "$n" "${m[$n,2]}" "${m[$n,3]}" "${m[$n,4]}" "${m[$n,5]}" \
    "$(awk -v t="${m[$n,3]}" -v f="$steady" 'BEGIN {print t / f}')" "$(awk -v t="${m[$n,4]}" -v f="$steady" 'BEGIN {print t / f}')"
done
for n in published shop built full; do
  b=bare; [ "$n" = full ] && b=bare1080
  echo "$n / bare window (medians): start-up $(ratio "${m[$n,2]}" "${m[$b,2]}") (target 1.5x)," \
    "peak memory $(ratio "${m[$n,5]}" "${m[$b,5]}") (1.5x), main thread CPU $(ratio "${m[$n,3]}" "${m[$b,3]}")," \
    "process CPU $(ratio "${m[$n,4]}" "${m[$b,4]}") (a still screen: at most 1x)"
done
