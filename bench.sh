#!/usr/bin/env bash
# Runs the headless benchmarks (bench/Ringbolt.Bench, Release) with the given arguments.
# With --render N it then runs the desktop host's render benchmark for N frames as well.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
cd "$root"

render=""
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
    *)
      args+=("$1")
      shift ;;
  esac
done
if [ -n "$render" ] && ! [[ "$render" =~ ^[1-9][0-9]*$ ]]; then
  echo "bench.sh: --render needs a whole number of frames (got \"$render\")" >&2
  exit 2
fi

dotnet run -c Release --project bench/Ringbolt.Bench -- "${args[@]}"
if [ -n "$render" ]; then
  ./ringbolt --bench "$render" --mute
fi
