#!/usr/bin/env bash
# The game window next to bare Raylib windows that only clear, all under one xvfb-run, side by side: a plain
# bare window (no window flags), a bare window with the flags the game can ask for (--msaa, resizable), and
# the game at level 350, left idle. Each program runs FRAMES frames, RUNS times in turn, and reports
#   start-up      wall time from the process start to the first drawn frame
#   peak memory   VmHWM at the end of the run
#   CPU per frame main thread and whole process, over frames 2 to FRAMES (the steady frames)
# The game is published ReadyToRun (as a release would ship); the bare windows are small enough not to care.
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
rid=linux-$(uname -m | sed 's/x86_64/x64/; s/aarch64/arm64/')
dotnet publish -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -v quiet -nologo src/Game.App -o "$out/game" >/dev/null
dotnet build -c Release -v quiet -nologo bench/BareWindow >/dev/null
game=$out/game/Vorandelquiste
bare=bench/BareWindow/bin/Release/net10.0/BareWindow
# The game's preferences and settings live in a folder of their own, so the run neither reads nor changes the user's.
export XDG_DATA_HOME=$out/data XDG_CONFIG_HOME=$out/config

# Runs every program RUNS times in turn under one X server and prints, per run: name, first-frame ms,
# main-thread ms, process ms, peak kB.
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  frames=$1 runs=$2 bare=$3 game=$4
  one() {
    local name=$1; shift
    local log
    log=$("$@" --frames "$frames" 2>&1 || true)
    local ms thread proc peak
    ms=$(sed -n "s/.*First frame drawn after \([0-9]*\) ms.*/\1/p" <<<"$log")
    read -r thread proc peak < <(sed -n "s/.*main thread \([0-9]*\) ms, process \([0-9]*\) ms of CPU; peak memory \([0-9?]*\) kB.*/\1 \2 \3/p" <<<"$log")
    echo "$name ${ms:-?} ${thread:-?} ${proc:-?} ${peak:-?}"
  }
  for i in $(seq 1 "$runs"); do
    one plain "$bare"
    one flags "$bare" --msaa --resizable
    one game "$game" --level 350
  done' run "$frames" "$runs" "$bare" "$game" >"$out/runs"

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
col() { awk -v n="$1" -v c="$2" '$1 == n {print $c}' "$out/runs" | median; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2fx", a / b}'; }
steady=$((frames - 1))

printf '%-6s %s\n' run "program  first-frame-ms  main-thread-ms  process-ms  peak-kB   (CPU over $steady frames)"
nl -w3 -s'   ' "$out/runs"
declare -A m
for n in plain flags game; do
  for c in 2 3 4 5; do m[$n,$c]=$(col "$n" "$c"); done
  printf 'median %-6s %8s ms %8s ms %8s ms %8s kB   per frame: main %.2f ms, process %.2f ms\n' "$n" "${m[$n,2]}" "${m[$n,3]}" "${m[$n,4]}" "${m[$n,5]}" \
    "$(awk -v t="${m[$n,3]}" -v f="$steady" 'BEGIN {print t / f}')" "$(awk -v t="${m[$n,4]}" -v f="$steady" 'BEGIN {print t / f}')"
done
echo "game / plain bare window (medians): start-up $(ratio "${m[game,2]}" "${m[plain,2]}") (target 1.5x)," \
  "peak memory $(ratio "${m[game,5]}" "${m[plain,5]}") (1.5x), main thread CPU $(ratio "${m[game,3]}" "${m[plain,3]}") (1.5x)," \
  "process CPU $(ratio "${m[game,4]}" "${m[plain,4]}") (3x)"
echo "game / bare window with the game's flags: start-up $(ratio "${m[game,2]}" "${m[flags,2]}")," \
  "peak memory $(ratio "${m[game,5]}" "${m[flags,5]}"), main thread CPU $(ratio "${m[game,3]}" "${m[flags,3]}"), process CPU $(ratio "${m[game,4]}" "${m[flags,4]}")"
