#!/usr/bin/env bash
# A PostgreSQL cluster of the board's own, in a folder of its own, on a free loopback port.
#   pgcluster.sh start DIR   makes the cluster in DIR when there is none (initdb), starts it and prints the
#                            Npgsql connection string of its "board" database on standard output
#   pgcluster.sh stop DIR    stops it (fast shutdown)
# As root it installs Debian's postgresql package when missing, and runs the cluster as the system user
# ringbolt-pg (PostgreSQL will not run as root). The superuser's password is made at initdb and kept in
# DIR/password (readable by the caller only).
set -euo pipefail

cmd=${1:-}
dir=${2:-}
[ -n "$cmd" ] && [ -n "$dir" ] || { echo "usage: pgcluster.sh start|stop DIR" >&2; exit 2; }
pg_user=ringbolt-pg

find_bin() {
  local d
  d=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
  if [ -n "$d" ] && [ -x "$d/initdb" ]; then echo "$d"; return; fi
  if command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1; then dirname "$(command -v initdb)"; return; fi
  echo ""
}

as_pg() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u "$pg_user" -- "$@"; else "$@"; fi
}

ensure_installed() {
  bin=$(find_bin)
  [ -n "$bin" ] && return
  if [ "$(id -u)" -eq 0 ]; then
    echo "board: installing PostgreSQL (Debian's postgresql package)" >&2
    { apt-get update -q && DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends postgresql; } >&2
    bin=$(find_bin)
  fi
  if [ -z "$bin" ]; then
    echo "board: PostgreSQL is not installed: sudo apt-get install postgresql" >&2
    exit 1
  fi
}

free_port() {
  local p i
  for i in $(seq 1 200); do
    p=$(( 20000 + RANDOM % 40000 ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return; fi
  done
  echo "board: no free loopback port" >&2
  exit 1
}

case "$cmd" in
  start)
    ensure_installed
    mkdir -p "$dir"
    dir=$(cd "$dir" && pwd)
    if [ "$(id -u)" -eq 0 ] && ! id "$pg_user" >/dev/null 2>&1; then
      useradd --system --no-create-home --home-dir /nonexistent --shell /usr/sbin/nologin "$pg_user"
    fi
    if [ "$(id -u)" -eq 0 ]; then
      chmod 711 "$dir"
      if ! runuser -u "$pg_user" -- test -x "$dir"; then
        echo "board: $pg_user cannot reach $dir (a folder above it is closed to other users)" >&2
        exit 1
      fi
    fi
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      rm -rf "$dir/data"
      umask 077
      head -c 24 /dev/urandom | base64 | tr -d '/+=\n' > "$dir/password"
      chmod 600 "$dir/password"
      mkdir -p "$dir/data"
      cp "$dir/password" "$dir/data.pw"
      if [ "$(id -u)" -eq 0 ]; then chown "$pg_user" "$dir/data" "$dir/data.pw"; chmod 711 "$dir"; fi
      as_pg "$bin/initdb" -D "$dir/data" -U board --pwfile="$dir/data.pw" --auth=scram-sha-256 \
        --encoding=UTF8 --locale=C >"$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; rm -f "$dir/data.pw"; exit 1; }
      rm -f "$dir/data.pw"
    fi
    if [ "$(id -u)" -eq 0 ]; then chmod 711 "$dir"; fi
    port=$(free_port)
    touch "$dir/server.log"
    if [ "$(id -u)" -eq 0 ]; then chown "$pg_user" "$dir/server.log"; fi
    as_pg "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-p $port -c listen_addresses=127.0.0.1 -c unix_socket_directories=''" start >&2 \
      || { tail -n 20 "$dir/server.log" >&2; exit 1; }
    echo "$port" > "$dir/port"
    pw=$(cat "$dir/password")
    if ! PGPASSWORD=$pw "$bin/psql" -h 127.0.0.1 -p "$port" -U board -d postgres -tAc \
        "select 1 from pg_database where datname = 'board'" | grep -q 1; then
      PGPASSWORD=$pw "$bin/psql" -h 127.0.0.1 -p "$port" -U board -d postgres -qc "create database board" >&2
    fi
    echo "Host=127.0.0.1;Port=$port;Username=board;Password=$pw;Database=board"
    ;;
  stop)
    bin=$(find_bin)
    [ -n "$bin" ] && [ -f "$dir/data/postmaster.pid" ] && as_pg "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >&2 || true
    ;;
  *) echo "usage: pgcluster.sh start|stop DIR" >&2; exit 2 ;;
esac
