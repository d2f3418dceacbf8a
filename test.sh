#!/usr/bin/env bash
# Runs every test. The desktop tests want a virtual X screen and a sound server with a null
# sink: this starts both when their tools are installed (.ci/run installs them), and stops what
# it started. Extra arguments go to `dotnet test`.
set -uo pipefail
cd "$(dirname "$0")"

pulse_started=""
if command -v pulseaudio >/dev/null 2>&1 && [ -z "${PULSE_SERVER:-}" ]; then
  export XDG_RUNTIME_DIR="${XDG_RUNTIME_DIR:-/tmp/gamebook-xdg-$(id -u)}"
  mkdir -p -m 700 "$XDG_RUNTIME_DIR"
  if ! pactl info >/dev/null 2>&1; then
    pulseaudio --daemonize=yes --exit-idle-time=-1 --disallow-exit -n \
      --load=module-native-protocol-unix --load="module-null-sink sink_name=gamebook_null" >/dev/null 2>&1 \
      && pulse_started=1
    for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  fi
fi

stop_pulse() { [ -n "$pulse_started" ] && pulseaudio -k >/dev/null 2>&1; true; }
trap stop_pulse EXIT

status=0
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x2000x24" dotnet test Gamebook.sln "$@" || status=1
else
  dotnet test Gamebook.sln "$@" || status=1
fi

# The shipped book, checked as an author would check theirs.
dotnet src/Gamebook.Desktop/bin/Debug/net10.0/Gamebook.Desktop.dll check --content src/Gamebook/Content --bucket bucket || status=1

# The content tools' own tests (the book's graph checker and the narration builder).
if command -v python3 >/dev/null 2>&1; then
  python3 -m unittest discover -s tools/book -p 'test_*.py' || status=1
  python3 -m unittest discover -s tools/narration -p 'test_*.py' || status=1
fi
exit $status
