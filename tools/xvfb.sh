#!/usr/bin/env bash
# Runs a command under a virtual X server of its own (xvfb-run -a) and exits with the command's
# status. The X authority file lives in a folder of this script's own: xvfb-run's own temporary
# folder for it now and then fails its clean-up after a game run, and xvfb-run then exits 5
# instead of passing the command's status on.
#
#   tools/xvfb.sh "XVFB SERVER ARGS" COMMAND [ARGS...]
set -uo pipefail
command -v xvfb-run >/dev/null 2>&1 || { echo "xvfb.sh: xvfb-run is missing (apt-get install xvfb xauth)" >&2; exit 1; }
server="$1"
shift
dir="$(mktemp -d)"
trap 'rm -rf "$dir"' EXIT
# Stopped from outside (a check ending the game's process group), it still tidies up.
trap 'exit 143' TERM
trap 'exit 130' INT
xvfb-run -a -f "$dir/Xauthority" -s "$server" "$@"
