#!/usr/bin/env bash
# Runs every test project of the solution. Installs the system packages the window tests need when missing
# (as root), and starts Xvfb for them when no X display answers. Extra arguments go to `dotnet test`.
# Exit code: dotnet test's.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
cd "$root"
# shellcheck source=.ci/desktop-env.sh
. "$root/.ci/desktop-env.sh"

if [ "$(uname -s)" = Linux ]; then
  # desktop-file-utils and appstream validate the desktop entry and metainfo the install step writes; xclip is
  # the clipboard program the clipboard test hands text and pictures to.
  ringbolt_ensure_packages "${RINGBOLT_WINDOW_PACKAGES[@]}" xdotool imagemagick desktop-file-utils appstream xclip
  ringbolt_ensure_display
fi

# The board server's tests run against a real PostgreSQL: a throwaway cluster on a free loopback port (installed
# first when run as root and missing), stopped and removed when the tests end.
board_pg=$(mktemp -d)
chmod 711 "$board_pg"
stop_board_pg() {
  "$root/scripts/board/pgcluster.sh" stop "$board_pg/cluster" >/dev/null 2>&1 || true
  rm -rf "$board_pg"
}
trap 'stop_board_pg; ringbolt_stop_display' EXIT
RINGBOLT_BOARD_TEST_DB=$("$root/scripts/board/pgcluster.sh" start "$board_pg/cluster")
export RINGBOLT_BOARD_TEST_DB

log=$(mktemp)
status=0
dotnet test Ringbolt.slnx "$@" 2>&1 | tee "$log" || status=$?

# One closing line over all test projects, from the per-project summaries.
awk '
  /(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+/ {
    line = $0
    gsub(/,/, " ", line)
    n = split(line, w, /[ \t]+/)
    for (i = 1; i < n; i++) {
      if (w[i] == "Failed:") failed += w[i + 1]
      if (w[i] == "Passed:") passed += w[i + 1]
      if (w[i] == "Skipped:") skipped += w[i + 1]
    }
  }
  END { printf "tests: %d passed, %d failed, %d skipped\n", passed, failed, skipped }
' "$log"
rm -f "$log"
exit "$status"
