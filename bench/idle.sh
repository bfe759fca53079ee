#!/usr/bin/env bash
# ./bench.sh --idle [SECONDS]: CPU of the game process while nobody plays, in a real window (540x960), night and
# day. For each lighting one game goes through: the start screen in front (the reference), the start screen in the
# background (the keyboard focus given away), a run cruised for 5 s (RINGBOLT_BENCH_IDLE_DRIVE), paused with Escape
# and left alone, then that paused run minimised. Each state is measured over SECONDS (default 20) from /proc/<pid>/stat: user and system time of every
# thread of the process (the software rasteriser's threads are the process's own), as a share of one core, with the
# load average beside it and the frames the window drew a second (from the game's log). Last line:
#   idle: worst <state> <r> % of a core; paused <r> %, unfocused <r> %, minimised <r> % (goal <= 10 %)
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
seconds=${1:-20}
if ! [[ "$seconds" =~ ^[1-9][0-9]*$ ]]; then
  echo "bench.sh: --idle takes a whole number of seconds (got \"$seconds\")" >&2
  exit 2
fi

# shellcheck source=.ci/desktop-env.sh
. "$root/.ci/desktop-env.sh"
if [ "$(uname -s)" = Linux ]; then
  ringbolt_ensure_packages "${RINGBOLT_WINDOW_PACKAGES[@]}" xdotool python3
  ringbolt_ensure_display
fi
./ringbolt --help >/dev/null # builds the game when a source changed
data=$(mktemp -d)
game=""
cleanup() {
  [ -n "$game" ] && kill "$game" 2>/dev/null && wait "$game" 2>/dev/null
  rm -rf "$data"
  ringbolt_stop_display
}
trap cleanup EXIT

hz=$(getconf CLK_TCK)
load() { cut -d' ' -f1 /proc/loadavg 2>/dev/null || echo "?"; }
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
window_tool() { python3 "$root/bench/idle_window.py" "$@"; }

# wait_for LOG TEXT [SECONDS]: until the game's log holds TEXT (fails the bench after SECONDS, default 60).
wait_for() {
  local waited=0
  until grep -qF "$2" "$1"; do
    sleep 0.2
    waited=$((waited + 1))
    if [ "$waited" -gt $((${3:-60} * 5)) ]; then
      echo "idle bench: the game never logged \"$2\"; its log:" >&2
      tail -20 "$1" >&2
      exit 1
    fi
  done
}

# measure PID LOG SECONDS: prints "<percent of a core> <frames drawn a second>" over the next SECONDS.
measure() {
  local a b t0 t1 lines
  lines=$(wc -l <"$2")
  a=$(ticks "$1")
  t0=$(date +%s.%N)
  sleep "$3"
  b=$(ticks "$1")
  t1=$(date +%s.%N)
  # The game logs what it drew while idle; in front it draws at its full rate (not counted here: "-").
  local drawn
  drawn=$(tail -n +"$((lines + 1))" "$2" | sed -n 's/.*DesktopHost: idle ([a-z]*), drew \([0-9]*\) of \([0-9]*\) frames in \([0-9.]*\) s.*/\1 \3/p' |
    awk '{ d += $1; s += $2 } END { if (s > 0) printf "%.1f", d / s; else print "-" }')
  awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" -v hz="$hz" -v drawn="$drawn" \
    'BEGIN { printf "%.1f %s\n", 100 * (b - a) / hz / (t1 - t0), drawn }'
}

declare -A worst_of
report() { # STATE LIGHTING "PCT DRAWN"
  local pct=${3% *} drawn=${3#* }
  echo "idle $2 $1: $pct % of a core, $drawn frames drawn a second (load $(load))"
  if [ "$1" != "in-front" ]; then
    awk -v p="$pct" -v w="${worst_of[$1]:--1}" 'BEGIN { exit !(p > w) }' && worst_of[$1]=$pct
  fi
  return 0
}

echo "== idle: 540x960, each state over $seconds s, CPU of the game process (every thread) as a share of one core (load $(load))"
for lighting in night day; do
  log="$data/$lighting.log"
  ./ringbolt --mute --width 540 --height 960 --log-level debug --lighting "$lighting" --seed "${RINGBOLT_BENCH_SEED:-11}" \
    --data-dir "$data/$lighting" >"$log" 2>&1 &
  game=$!
  wait_for "$log" "DesktopHost: loop running"
  window=$(DISPLAY=$DISPLAY xdotool search --sync --all --onlyvisible --pid "$game" --name '^Ringbolt$' | head -1)
  xdotool windowfocus --sync "$window"
  sleep 3
  report in-front "$lighting" "$(measure "$game" "$log" "$(((seconds + 1) / 2))")"

  window_tool unfocus
  wait_for "$log" "Focus lost" 10
  sleep 2
  report unfocused "$lighting" "$(measure "$game" "$log" "$seconds")"

  xdotool windowfocus --sync "$window"
  for _ in 1 2 3 4 5 6 7 8; do
    grep -qF "GameState Playing" "$log" && break
    xdotool mousemove --window "$window" 270 470 mousedown 1 sleep 0.1 mouseup 1
    sleep 1
  done
  wait_for "$log" "GameState Playing" 10
  # A few seconds of cruising first, so that the paused picture holds what a run has (cars, coins, their lights).
  sleep "${RINGBOLT_BENCH_IDLE_DRIVE:-5}"
  xdotool key --window "$window" Escape
  wait_for "$log" "Panel PausePanel shown" 10
  if grep -qF "GameState GameOver" "$log"; then
    echo "idle bench: the run ended before it could be paused (try another RINGBOLT_BENCH_SEED)" >&2
    exit 1
  fi
  # The game idles once nobody has touched it for 4 s (the 3-2-1 of a resume runs at full rate).
  sleep 6
  report paused "$lighting" "$(measure "$game" "$log" "$seconds")"

  window_tool minimise "$window"
  wait_for "$log" "DesktopHost: window minimised" 10
  sleep 2
  report minimised "$lighting" "$(measure "$game" "$log" "$seconds")"

  kill "$game"
  wait "$game" || true
  game=""
done

worst=""
worst_pct=-1
for state in paused unfocused minimised; do
  if awk -v p="${worst_of[$state]}" -v w="$worst_pct" 'BEGIN { exit !(p > w) }'; then
    worst=$state
    worst_pct=${worst_of[$state]}
  fi
done
echo "idle: worst $worst $worst_pct % of a core; paused ${worst_of[paused]} %, unfocused ${worst_of[unfocused]} %, minimised ${worst_of[minimised]} % (goal <= 10 %)"
