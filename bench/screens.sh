#!/usr/bin/env bash
# ./bench.sh --screens N: every screen against the clear-only frame in a window (N frames each, interleaved),
# launch to the first frame through ./ringbolt against the bare window (three turns each), the shipped scene
# headless on one core, and the game's CPU while nobody plays (bench/idle.sh: paused, in the background, minimised);
# the load average is printed beside each part. Last line:
#   screens: worst <name> <r>x of start; run <b> B/frame; launch <r>x bare; headless <n>x real time
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
frames=$1
load() { cut -d' ' -f1 /proc/loadavg 2>/dev/null || echo "?"; }
# The core with the most idle time over one second (/proc/stat), the last one where none can be read: other
# programs' threads that land on the timed core take its time from the frames.
quietest_core() {
  local a b
  a=$(grep '^cpu[0-9]' /proc/stat 2>/dev/null || true)
  sleep 1
  b=$(grep '^cpu[0-9]' /proc/stat 2>/dev/null || true)
  if [ -z "$a" ] || [ -z "$b" ]; then echo $(($(nproc) - 1)); return; fi
  paste -d' ' <(printf '%s\n' "$a") <(printf '%s\n' "$b") |
    awk -v n="$(nproc)" '{ k = NF / 2; idle = ($(k + 5) + $(k + 6)) - ($5 + $6); c = substr($1, 4) + 0
                          if (best == "" || idle > most || (idle == most && c > best)) { most = idle; best = c } }
                        END { print (best == "" ? n - 1 : best) }'
}
# (Falls back to the last core when the one picked may not be used by this process.)
quiet_core() { local c; c=$(quietest_core); taskset -c "$c" true 2>/dev/null && echo "$c" || echo $(($(nproc) - 1)); }

# shellcheck source=.ci/desktop-env.sh
. "$root/.ci/desktop-env.sh"
if [ "$(uname -s)" = Linux ]; then
  ringbolt_ensure_packages "${RINGBOLT_WINDOW_PACKAGES[@]}"
  ringbolt_ensure_display
fi
bare="$root/out/bare"
dotnet build bench/Ringbolt.BareWindow -c Release -o "$bare" -nologo -v quiet >/dev/null
./ringbolt --help >/dev/null # builds the game when a source changed
data=$(mktemp -d)
trap 'rm -rf "$data"; ringbolt_stop_display' EXIT

echo "== headless shipped scene, one core (load $(load))"
# Built first and then started by itself on the core: a pinned `dotnet run` would pin the build's own processes to
# that core too (build nodes and a compiler server that stay on after it and serve other builds).
dotnet build bench/Ringbolt.Bench -c Release -o "$root/out/bench" -nologo -v quiet -m:4 >/dev/null
core=()
command -v taskset >/dev/null 2>&1 && core=(taskset -c "$(quiet_core)")
[ ${#core[@]} -eq 0 ] || echo "on core ${core[2]}, the one most idle over the last second"
headless_out=$("${core[@]}" "$root/out/bench/Ringbolt.Bench" --shipped 40000)
printf '%s\n' "$headless_out"
headless=$(sed -n 's/^headless: \([0-9]*\)x real time.*/\1/p' <<<"$headless_out")

echo
echo "== launch to first frame through ./ringbolt, median of 3 turns with the bare window (load $(load))"
median() { sort -n | awk '{ v[NR] = $1 } END { if (NR) print v[int((NR + 1) / 2)] }'; }
game_launch=()
bare_launch=()
start_screen=()
for round in 1 2 3; do
  line=$(dotnet "$bare/Ringbolt.BareWindow.dll" --width 540 --height 960 --frames 60 | grep '^bare launch')
  bare_launch+=("$(sed -n 's/.*first frame \([0-9.]*\) s.*/\1/p' <<<"$line")")
  t0=$(date +%s.%N)
  log=$(./ringbolt --frames 2 --mute --log-level debug --data-dir "$data/launch-$round" 2>&1)
  shown=$(sed -n 's/.*first frame shown at unix time \([0-9.]*\).*/\1/p' <<<"$log" | head -1)
  game_launch+=("$(awk -v a="$shown" -v b="$t0" 'BEGIN { printf "%.3f", a - b }')")
  # The full start screen, which follows the first picture (the start screen's ground) once its scene is built.
  full=$(sed -n 's/.*start screen shown at unix time \([0-9.]*\).*/\1/p' <<<"$log" | head -1)
  start_screen+=("$(awk -v a="${full:-$shown}" -v b="$t0" 'BEGIN { printf "%.3f", a - b }')")
done
g=$(printf '%s\n' "${game_launch[@]}" | median)
b=$(printf '%s\n' "${bare_launch[@]}" | median)
s=$(printf '%s\n' "${start_screen[@]}" | median)
launch=$(awk -v g="$g" -v b="$b" 'BEGIN { printf "%.2f", g / b }')
echo "game ${game_launch[*]} s, bare window ${bare_launch[*]} s: median $g s / $b s = ${launch}x"
echo "full start screen after the first picture: ${start_screen[*]} s, median $s s = $(awk -v s="$s" -v b="$b" 'BEGIN { printf "%.2f", s / b }')x bare"

echo
echo "== every screen, 540x960, $frames frames each against the clear-only frame (load $(load))"
mkdir -p "$data/screens"
# Coins for a prize draw, as a player who saved them up has.
printf '{\n  "version": 1,\n  "ints": { "ORVEL_COINS": 5000 },\n  "strings": {}\n}\n' >"$data/screens/settings.json"
out=$(RINGBOLT_BENCH_SCREENS=1 ./ringbolt --bench "$frames" --fixed-dt 0.0166667 --seed "${RINGBOLT_BENCH_SEED:-11}" --mute --width 540 --height 960 --data-dir "$data/screens")
printf '%s\n' "$out"
echo "(load $(load) after the screens)"

echo
idle_out=$("$root/bench/idle.sh" "${RINGBOLT_BENCH_IDLE_SECONDS:-20}")
printf '%s\n' "$idle_out"

echo
echo "| Screen | Frame | Clear-only | Ratio to clear | Ratio to start | Bytes/frame | Drawn |"
echo "|---|---|---|---|---|---|---|"
sed -n 's/^screen \([^:]*\): \(.*\)mean \([0-9.]*\) ms vs clear \([0-9.]*\) ms = \([0-9.]*\)x clear, \([0-9.]*\)x start; \([0-9.]*\) B\/frame; drawn \(.*\)$/| \1 \2| \3 ms | \4 ms | \5x | \6x | \7 | \8 |/p' <<<"$out"
echo
echo "| Idle state | CPU, night | CPU, day | Goal |"
echo "|---|---|---|---|"
for state in in-front unfocused paused minimised; do
  cell() { sed -n "s/^idle $1 $state: \([0-9.]*\) % of a core, \([0-9.-]*\) frames drawn a second (load \([0-9.]*\)).*/\1 % (\2 frames\/s, load \3)/p" <<<"$idle_out"; }
  echo "| $state | $(cell night) | $(cell day) | $([ "$state" = in-front ] && echo "(reference)" || echo "<= 10 %") |"
done
grep '^idle: worst' <<<"$idle_out"
echo
worst=$(sed -n 's/^screens worst: \(.*\) of start$/\1/p' <<<"$out")
run_bytes=$(sed -n 's/^screen run: .* \([0-9.]*\) B\/frame;.*/\1/p' <<<"$out")
echo "screens: worst ${worst} of start; run ${run_bytes} B/frame; launch ${launch}x bare; headless ${headless}x real time"
