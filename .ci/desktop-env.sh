# shellcheck shell=bash
# Sourced by ./ringbolt and ./test.sh: the system packages a window needs, and an X display to open it on.
# Defines functions only; nothing runs at source time.

# Debian packages for a window (GLFW on X11 with Mesa's software OpenGL) and for sound (ALSA).
RINGBOLT_WINDOW_PACKAGES=(xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1
  libxcursor1 libxi6 libxext6 libxrender1 libxxf86vm1 libasound2)

# Prints the packages of "$@" that dpkg does not list as installed (a "t64" rename of a library counts). One
# dpkg-query call for the whole list, so that the check costs next to nothing when nothing is missing.
ringbolt_missing_packages() {
  local p installed
  installed=$'\n'$(dpkg-query -W -f='${db:Status-Abbrev} ${Package}\n' "$@" "${@/%/t64}" 2>/dev/null |
    while read -r status name; do [ "${status:1:1}" = i ] && printf '%s\n' "$name"; done)$'\n'
  for p in "$@"; do
    [[ $installed == *$'\n'"$p"$'\n'* || $installed == *$'\n'"${p}t64"$'\n'* ]] || printf '%s\n' "$p"
  done
}

# True when an earlier check found every package of "$@" installed and dpkg has changed nothing since: the stamp
# file $RINGBOLT_PACKAGES_STAMP holds that list and is newer than dpkg's status file (which every install and
# removal rewrites). Shell built-ins only, so a launch with everything in place starts no program for it.
ringbolt_packages_known_present() {
  local stamp=${RINGBOLT_PACKAGES_STAMP:-} listed=""
  [ -n "$stamp" ] && [ -f "$stamp" ] && [ "$stamp" -nt "${RINGBOLT_DPKG_STATUS:-/var/lib/dpkg/status}" ] || return 1
  { read -r listed <"$stamp"; } 2>/dev/null || return 1
  [ "$listed" = "$*" ]
}

# True when every package of "$@" is installed: known from the stamp as above, else asked of dpkg (and then noted
# in the stamp when nothing is missing).
ringbolt_packages_present() {
  ringbolt_packages_known_present "$@" && return 0
  [ -z "$(ringbolt_missing_packages "$@")" ] || return 1
  [ -z "${RINGBOLT_PACKAGES_STAMP:-}" ] || printf '%s\n' "$*" 2>/dev/null >"$RINGBOLT_PACKAGES_STAMP" || true
}

# Installs the packages of "$@" that are missing: with apt-get when running as root, otherwise prints the
# list and exits 1. Systems without dpkg are trusted to have what they need.
ringbolt_ensure_packages() {
  command -v dpkg >/dev/null 2>&1 || return 0
  local missing
  missing=$(ringbolt_missing_packages "$@" | tr '\n' ' ')
  missing=${missing% }
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "ringbolt: installing system packages: $missing" >&2
    # shellcheck disable=SC2086 # the list is meant to split into words
    { apt-get update -q && DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends $missing; } >&2
  else
    echo "ringbolt: missing system packages: $missing" >&2
    echo "ringbolt: install them with: sudo apt-get install $missing" >&2
    exit 1
  fi
}

# True when $DISPLAY names an X server that answers (or, without xset, a local display whose socket exists).
# A local display whose socket is there and whose lock file names a running process is taken as answering without
# starting a program (the game connects to it first thing and says so if it does not); otherwise xset asks it.
ringbolt_display_reachable() {
  [ -n "${DISPLAY:-}" ] || return 1
  local pid=""
  if [[ $DISPLAY =~ ^(unix)?:([0-9]+)(\.[0-9]+)?$ ]] && [ -S "/tmp/.X11-unix/X${BASH_REMATCH[2]}" ] &&
    { read -r pid <"/tmp/.X${BASH_REMATCH[2]}-lock"; } 2>/dev/null && [[ $pid =~ ^[0-9]+$ ]] && [ -d "/proc/$pid" ]; then
    return 0
  fi
  if command -v xset >/dev/null 2>&1; then
    timeout 5 xset q >/dev/null 2>&1
    return
  fi
  local number
  case "$DISPLAY" in
    :*|unix:*)
      number=${DISPLAY#*:}
      number=${number%%.*}
      [ -S "/tmp/.X11-unix/X$number" ] ;;
    *) return 0 ;;
  esac
}

RINGBOLT_XVFB_PID=""

# Stops the Xvfb that ringbolt_ensure_display started, if any.
ringbolt_stop_display() {
  if [ -n "$RINGBOLT_XVFB_PID" ]; then
    kill "$RINGBOLT_XVFB_PID" 2>/dev/null || true
    wait "$RINGBOLT_XVFB_PID" 2>/dev/null || true
    RINGBOLT_XVFB_PID=""
  fi
}

# On Linux, when no X display answers, starts Xvfb on a free display number, exports DISPLAY and arranges for
# Xvfb to be stopped when the calling script exits. Elsewhere it does nothing.
ringbolt_ensure_display() {
  [ "$(uname -s)" = Linux ] || return 0
  ringbolt_display_reachable && return 0
  if ! command -v Xvfb >/dev/null 2>&1; then
    echo "ringbolt: no X display and no Xvfb to start one (install the xvfb package)" >&2
    exit 1
  fi
  local dir
  dir=$(mktemp -d)
  # -displayfd makes Xvfb pick a free display number itself and write it once the server accepts clients. The file
  # is made here, before Xvfb starts, so the loop below never reads a file that does not exist yet (the redirection
  # of the background job may not have run by then on a loaded machine).
  : >"$dir/display"
  Xvfb -displayfd 3 -screen 0 "${RINGBOLT_XVFB_SCREEN:-1280x1024x24}" -noreset -nolisten tcp 3>"$dir/display" >"$dir/log" 2>&1 &
  RINGBOLT_XVFB_PID=$!
  trap ringbolt_stop_display EXIT
  local i number=""
  # Up to 30 s: under heavy load Xvfb can take a while to accept clients.
  for i in $(seq 1 300); do
    number=$(tr -d '[:space:]' <"$dir/display" 2>/dev/null || true)
    [ -n "$number" ] && break
    if ! kill -0 "$RINGBOLT_XVFB_PID" 2>/dev/null; then break; fi
    sleep 0.1
  done
  if [ -z "$number" ]; then
    echo "ringbolt: Xvfb did not start:" >&2
    cat "$dir/log" >&2
    rm -rf "$dir"
    ringbolt_stop_display
    exit 1
  fi
  rm -rf "$dir"
  export DISPLAY=":$number"
  echo "ringbolt: started Xvfb on DISPLAY=$DISPLAY" >&2
}
