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
  ringbolt_ensure_packages "${RINGBOLT_WINDOW_PACKAGES[@]}" xdotool imagemagick
  ringbolt_ensure_display
fi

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
