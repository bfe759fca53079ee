#!/usr/bin/env bash
# Runs the headless benchmark (bench/Ringbolt.Bench, Release) with the given arguments.
# With --screens N: every screen of the game measured in a window against the clear-only frame (N frames each,
# interleaved), launch through ./ringbolt against the bare window, and the shipped scene headless on one core;
# a table, then last the line "screens: worst <name> <r>x of start; run <b> B/frame; launch <r>x bare;
# headless <n>x real time".
# With --idle [SECONDS]: CPU of the game process while nobody plays (start screen in front and in the background, a
# paused run, minimised; night and day), each state over SECONDS (default 20); see bench/idle.sh.
# With --render N it then measures the renderer in a window against the honest floor, a bare window that only
# clears (bench/Ringbolt.BareWindow, opened as a bare Raylib program opens it, no multisampling):
#   - for 540x960 and 1080x1920: the game's --bench N (night and day, each interleaved with clear-only blocks in
#     the same window), and launch to first frame, game and bare window taking turns, three times each;
#   - then a table of the figures, and last the 540x960 day ratio line.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
cd "$root"

render=""
screens=""
idle=""
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --render)
      [ $# -ge 2 ] || { echo "bench.sh: --render needs a number of frames" >&2; exit 2; }
      render=$2
      shift 2 ;;
    --render=*)
      render=${1#--render=}
      shift ;;
    --screens)
      [ $# -ge 2 ] || { echo "bench.sh: --screens needs a number of frames" >&2; exit 2; }
      screens=$2
      shift 2 ;;
    --idle)
      idle=20
      if [ $# -ge 2 ] && [[ "$2" =~ ^[0-9]+$ ]]; then idle=$2; shift; fi
      shift ;;
    *)
      args+=("$1")
      shift ;;
  esac
done
if [ -n "$render" ] && ! [[ "$render" =~ ^[1-9][0-9]*$ ]]; then
  echo "bench.sh: --render needs a whole number of frames (got \"$render\")" >&2
  exit 2
fi

if [ -n "$screens" ] && ! [[ "$screens" =~ ^[1-9][0-9]*$ ]]; then
  echo "bench.sh: --screens needs a whole number of frames (got \"$screens\")" >&2
  exit 2
fi

if [ -n "$idle" ]; then
  exec "$root/bench/idle.sh" "$idle"
fi

if [ -n "$screens" ]; then
  exec "$root/bench/screens.sh" "$screens"
fi

dotnet run -c Release --project bench/Ringbolt.Bench -- "${args[@]}"
[ -n "$render" ] || exit 0

# shellcheck source=.ci/desktop-env.sh
. "$root/.ci/desktop-env.sh"
# Room for a 1080x1920 window when a private Xvfb is started.
export RINGBOLT_XVFB_SCREEN=1200x2000x24
if [ "$(uname -s)" = Linux ]; then
  ringbolt_ensure_packages "${RINGBOLT_WINDOW_PACKAGES[@]}"
  ringbolt_ensure_display
fi
bare="$root/out/bare"
dotnet build bench/Ringbolt.BareWindow -c Release -o "$bare" -nologo -v quiet >/dev/null
./ringbolt --help >/dev/null # builds the game when a source changed
data=$(mktemp -d)
trap 'rm -rf "$data"; ringbolt_stop_display' EXIT

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR) print v[int((NR + 1) / 2)] }'; }
field() { sed -n "s/^$1.*takes \([0-9.]*\)x.*/\1/p" | head -1; }

declare -A table
for size in 540x960 1080x1920; do
  w=${size%x*}
  h=${size#*x}
  echo
  echo "== $size"
  game_launch=()
  bare_launch=()
  for round in 1 2 3; do
    line=$(dotnet "$bare/Ringbolt.BareWindow.dll" --width "$w" --height "$h" --frames 60 | grep '^bare launch')
    bare_launch+=("$(sed -n 's/.*first frame \([0-9.]*\) s.*/\1/p' <<<"$line")")
    if [ "$round" = 1 ]; then
      out=$(./ringbolt --bench "$render" --width "$w" --height "$h" --mute --data-dir "$data/$size")
      printf '%s\n' "$out"
      [ "$size" = 540x960 ] && small_ratio=$(grep '^ratio:' <<<"$out")
      table[$size.day]=$(field 'ratio:' <<<"$out")
      table[$size.night]=$(field 'night ratio:' <<<"$out")
      table[$size.bytes]=$(sed -n 's/^allocated: \([0-9.]*\) B.*/\1/p' <<<"$out")/$(sed -n 's/^night allocated: \([0-9.]*\) B.*/\1/p' <<<"$out")
      line=$(grep '^launch:' <<<"$out")
    else
      line=$(./ringbolt --frames 2 --mute --log-level debug --data-dir "$data/$size-$round" 2>&1 --width "$w" --height "$h" | grep -o 'launch: .*')
    fi
    game_launch+=("$(sed -n 's/.*first frame \([0-9.]*\) s.*/\1/p' <<<"$line")")
  done
  g=$(printf '%s\n' "${game_launch[@]}" | median)
  b=$(printf '%s\n' "${bare_launch[@]}" | median)
  echo "launch to first frame, median of 3 (turns with the bare window): game $g s, bare window $b s"
  table[$size.launch]="$g s / $b s = $(awk -v g="$g" -v b="$b" 'BEGIN { printf "%.2fx", g / b }')"
done

echo
echo "| Figure (same run, interleaved) | 540x960 | 1080x1920 | Goal |"
echo "|---|---|---|---|"
echo "| Day scene frame / bare clear-only frame | ${table[540x960.day]}x | ${table[1080x1920.day]}x | <= 1.5x / <= 2.5x |"
echo "| Night scene frame / bare clear-only frame | ${table[540x960.night]}x | ${table[1080x1920.night]}x | <= 2.0x / <= 3.0x |"
echo "| Launch to first frame: game / bare window | ${table[540x960.launch]} | ${table[1080x1920.launch]} | <= 2.0x |"
echo "| Bytes allocated per scene frame, day/night | ${table[540x960.bytes]} | ${table[1080x1920.bytes]} | 0 |"
echo
printf '%s\n' "$small_ratio"
