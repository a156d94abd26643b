#!/usr/bin/env bash
# Start-up time to the first drawn frame and resident memory of the game window, next to a bare Raylib window
# that draws nothing. Each is started RUNS times under xvfb-run; memory is read from /proc 2 s after start.
# Usage: bench/window-startup.sh [RUNS]   (VORANDELQUISTE_CONTENT picks another content folder for the game)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Progress of the measured runs stays out of the user's data folder, and a game the user has open (one per data
# folder) does not stop the measured one.
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
export XDG_DATA_HOME=$data

dotnet build -c Release -v quiet -nologo src/Game.App >/dev/null
dotnet build -c Release -v quiet -nologo bench/BareWindow >/dev/null
game=src/Game.App/bin/Release/net10.0/Vorandelquiste
bare=bench/BareWindow/bin/Release/net10.0/BareWindow

# Prints "first-frame-ms rss-kB hwm-kB" for one run of the given command.
measure() {
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    out=$(mktemp)
    "$@" >"$out" 2>/dev/null & pid=$!
    sleep 2
    rss=$(awk "/^VmRSS/ {print \$2}" /proc/$pid/status)
    hwm=$(awk "/^VmHWM/ {print \$2}" /proc/$pid/status)
    kill $pid; wait $pid 2>/dev/null || true
    ms=$(sed -n "s/^First frame drawn after \([0-9]*\) ms.*/\1/p" "$out")
    rm -f "$out"
    echo "${ms:-?} $rss $hwm"' measure "$@"
}

mb() { awk -v k="$1" 'BEGIN {printf "%.1f", k / 1024}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2fx", a / b}'; }
row() { printf '%-6s | %10s / %-9s | %10s / %-9s | %10s / %-9s\n' "$1" "$2" "$5" "$(mb "$3")" "$(mb "$6")" "$(mb "$4")" "$(mb "$7")"; }

printf '%-6s | %-22s | %-22s | %-22s\n' run "first frame ms bare/game" "VmRSS MB bare/game" "VmHWM MB bare/game"
rows=()
for i in $(seq 1 "$runs"); do
  read -r bms brss bhwm < <(measure "$bare" --hold)
  read -r gms grss ghwm < <(measure "$game")
  rows+=("$bms $brss $bhwm $gms $grss $ghwm")
  row "$i" "$bms" "$brss" "$bhwm" "$gms" "$grss" "$ghwm"
done

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
col() { printf '%s\n' "${rows[@]}" | awk -v c="$1" '{print $c}' | median; }
m=($(col 1) $(col 2) $(col 3) $(col 4) $(col 5) $(col 6))
row median "${m[@]}"
echo "game / bare (medians): first frame $(ratio "${m[3]}" "${m[0]}"), VmRSS $(ratio "${m[4]}" "${m[1]}"), VmHWM $(ratio "${m[5]}" "${m[2]}"); target: within 1.5x"
