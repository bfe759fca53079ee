#!/usr/bin/env bash
# Load test of the board server on loopback, bounded in time and count:
#   scripts/board/load.sh [--players P] [--seconds S] [--max-uploads N] [--kill] [--force]
# Records runs beforehand (one per ticket seed; the server is started with that seed list), starts a throwaway
# PostgreSQL cluster and the server, runs P simulated players for S seconds (tickets, boards read while the run
# "plays" for its recorded length, uploads waited on for their verdict), then checks that every acknowledged run is
# on the server. With --kill the server is killed with SIGKILL halfway and started again on the same database.
# Runs only while the load average is below 10 (--force runs anyway, to try the script: not a figure), and prints
# the load average beside the figures.
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
players=200 seconds=60 max_uploads=100000 kill=0 force=0
while [ $# -gt 0 ]; do
  case "$1" in
    --players) players=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --max-uploads) max_uploads=$2; shift 2 ;;
    --kill) kill=1; shift ;;
    --force) force=1; shift ;;
    *) echo "usage: load.sh [--players P] [--seconds S] [--max-uploads N] [--kill]" >&2; exit 2 ;;
  esac
done

load_now() { cut -d' ' -f1 /proc/loadavg; }
if [ "$force" = 0 ] && awk "BEGIN { exit !($(load_now) >= 10) }"; then
  echo "load.sh: load average $(load_now) is 10 or more: not measuring now" >&2
  exit 3
fi
echo "load average at start: $(cat /proc/loadavg)"

work=$(mktemp -d)
chmod 711 "$work"
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  "$root/scripts/board/pgcluster.sh" stop "$work/pg" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release "$root/src/Ringbolt.Board" -o "$work/server" -v q -nologo -m:4 >/dev/null
dotnet build -c Release "$root/scripts/board/LoadTest" -o "$work/tool" -v q -nologo -m:4 >/dev/null
"$work/tool/LoadTest" prepare "$work/runs" --runs 200 --processes 8
db=$("$root/scripts/board/pgcluster.sh" start "$work/pg" 2>/dev/null)
port=$(( 30000 + RANDOM % 20000 ))

start_server() {
  RINGBOLT_BOARD_DB=$db "$work/server/Ringbolt.Board" --port "$port" --load-test-seeds "$work/runs/seeds.txt" \
    --address-limit 1000000 --register-limit 100000 --player-limit 100000 >>"$work/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 200); do
    grep -q "board: listening" "$work/server.log" 2>/dev/null && [ "$(grep -c 'board: listening' "$work/server.log")" -ge "$1" ] && return
    sleep 0.1
  done
  echo "load.sh: the server did not start"; cat "$work/server.log"; exit 1
}
start_server 1

"$work/tool/LoadTest" run "http://127.0.0.1:$port" "$work/runs" --players "$players" --seconds "$seconds" \
  --max-uploads "$max_uploads" --acks "$work/acks.tsv" > "$work/load.out" &
load_pid=$!
if [ "$kill" = 1 ]; then
  sleep "$(( seconds / 2 ))"
  kill -9 "$server_pid"
  wait "$server_pid" 2>/dev/null || true
  echo "killed the server with SIGKILL at $(( seconds / 2 )) s; starting it again"
  start_server 2
fi
wait "$load_pid"
cat "$work/load.out"
grep -h "board_" <(curl -s "http://127.0.0.1:$port/metrics") | grep -E "quantile|cpu|submissions" || true
"$work/tool/LoadTest" check "http://127.0.0.1:$port" "$work/acks.tsv"
echo "load average at end: $(cat /proc/loadavg)"
