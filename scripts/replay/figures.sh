#!/usr/bin/env bash
# The replay figures of the README, bounded in time:
#   scripts/replay/figures.sh [HEADLESS_RUNS] [WINDOW_RUNS] [MINUTES]      (defaults 1000, 200, 40)
# 1. HEADLESS_RUNS runs of the shipped scene played headless at a frame rate that changes every frame, recorded and
#    verified in fresh runtimes (identical runs, bytes per minute, verification speed on one core).
# 2. A recording with a minute on the start screen: its size.
# 3. WINDOW_RUNS runs autoplayed in real windows (the ReadyToRun build ./ringbolt makes), PARALLEL (8) at a time,
#    each window at its own frame-rate cap (30 to 144, and uncapped) on top of what the machine's load does to the
#    frame times, then every recording verified headless by a plain build of the same sources. The windows stop
#    after MINUTES minutes whatever they reached; runs finished by then count.
# Prints RESULT lines (with the load average). Needs Xvfb when there is no display (started like ./ringbolt does).
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
cd "$root"
# shellcheck source=.ci/desktop-env.sh
. "$root/.ci/desktop-env.sh"
headless=${1:-1000}
window=${2:-200}
minutes=${3:-40}
parallel=${PARALLEL:-8}

./ringbolt --help > /dev/null
dotnet build scripts/replay/ReplayFigures -c Release -nologo -v quiet > /dev/null
tool=(dotnet scripts/replay/ReplayFigures/bin/Release/net10.0/ReplayFigures.dll)

"${tool[@]}" headless "$headless" 1 | grep -E '^(RESULT|differs|build)'
"${tool[@]}" start-screen | grep -E '^RESULT'

[ "$window" -gt 0 ] || exit 0
if [ "$(uname -s)" = Linux ]; then
  ringbolt_ensure_packages "${RINGBOLT_WINDOW_PACKAGES[@]}"
  ringbolt_ensure_display
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
caps=(30 45 60 75 90 120 144 1000)
per=$(( (window + parallel - 1) / parallel ))
pids=()
for i in $(seq 1 "$parallel"); do
  fps=${caps[$(( (i - 1) % ${#caps[@]} ))]}
  timeout --signal=TERM "${minutes}m" dotnet out/ringbolt/Ringbolt.dll --autoplay "$per" --seed "$((100 + i))" --mute \
    --record "$work/runs-$i" --data-dir "$work/data-$i" --fps "$fps" --width 270 --height 480 > "$work/log-$i" 2>&1 &
  pids+=($!)
done
for p in "${pids[@]}"; do wait "$p" || true; done
"${tool[@]}" verify-logs "$work"/log-* | grep -E '^(RESULT|differs|unreadable)'
