#!/usr/bin/env bash
# Runs the tests: every test by default, or with --quick all but the long proof tests (those
# marked Category=Long: faulty and killed downloads, long random playtests, the installed
# builds). Other arguments go to `dotnet test` (for example -c Release).
#
# The desktop tests want a virtual X screen and a sound server with a null sink: this starts
# both, for this run alone, when their tools are installed (.ci/run installs them), and stops
# what it started. On CI (CI=true) a test that was skipped fails the run,
# so that a green run means every test ran.
set -uo pipefail
cd "$(dirname "$0")"

quick=""
filter=""
configuration=Debug
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) quick=1 ;;
    --filter) filter="${2:-}"; shift ;;
    --filter=*) filter="${1#*=}" ;;
    -c | --configuration) configuration="${2:-}"; args+=("$1" "${2:-}"); shift ;;
    --configuration=*) configuration="${1#*=}"; args+=("$1") ;;
    *) args+=("$1") ;;
  esac
  shift
done
[ -n "$quick" ] && filter="${filter:+($filter)&}Category!=Long"
[ -n "$filter" ] && args+=(--filter "$filter")

work="$(mktemp -d "${TMPDIR:-/tmp}/gamebook-test.XXXXXX")"
pulse_runtime=""
xvfb_pid=""
watcher_pid=""
cleanup() {
  [ -n "$watcher_pid" ] && kill "$watcher_pid" 2>/dev/null
  [ -n "$pulse_runtime" ] && XDG_RUNTIME_DIR="$pulse_runtime" pulseaudio -k >/dev/null 2>&1
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null
  [ -n "${KEEP_TEST_WORK:-}" ] || rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 143' TERM
trap 'exit 130' INT

# A sound server for this run alone, in a folder of its own, unless one is named already.
if command -v pulseaudio >/dev/null 2>&1 && [ -z "${PULSE_SERVER:-}" ]; then
  mkdir -m 700 "$work/pulse"
  if XDG_RUNTIME_DIR="$work/pulse" pulseaudio --daemonize=yes --exit-idle-time=-1 --disallow-exit -n \
      --load=module-native-protocol-unix --load="module-null-sink sink_name=gamebook_null" >/dev/null 2>&1; then
    pulse_runtime="$work/pulse"
    export PULSE_SERVER="unix:$pulse_runtime/pulse/native"
    # Until it answers; a busy machine can take a while (the limit is only a guard).
    for _ in $(seq 600); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  fi
fi

# A virtual X screen for this run alone. Xvfb picks a free display number itself and says which
# (two runs choosing one at the same moment, as xvfb-run -a may, would reach each other's screen).
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  Xvfb -displayfd 3 -screen 0 1280x2000x24 -nolisten tcp -noreset 3>"$work/display" >"$work/xvfb.log" 2>&1 &
  xvfb_pid=$!
  # Until it names its display, or has ended; a busy machine can take a while (the limit is only a guard).
  for _ in $(seq 1200); do
    { [ -s "$work/display" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; } && break
    sleep 0.05
  done
  [ -s "$work/display" ] && export DISPLAY=":$(head -n 1 "$work/display")"
fi

# Should this script be killed outright, a watcher stops the screen and the sound server it started.
if [ -n "$xvfb_pid$pulse_runtime" ]; then
  (
    trap '' INT TERM
    while kill -0 $$ 2>/dev/null; do sleep 2; done
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
    [ -n "$pulse_runtime" ] && XDG_RUNTIME_DIR="$pulse_runtime" pulseaudio -k >/dev/null 2>&1
    [ -n "${KEEP_TEST_WORK:-}" ] || rm -rf "$work"
  ) </dev/null >/dev/null 2>&1 &
  watcher_pid=$!
fi

status=0
dotnet test Gamebook.sln --logger trx --results-directory "$work/results" "${args[@]}" || status=1

# What ran, from the result files; on CI a skipped test is a failure.
results() { cat "$work"/results/*.trx 2>/dev/null | grep -o "<UnitTestResult [^>]*outcome=\"$1\"" ; }
passed=$(results Passed | wc -l)
failed=$(results Failed | wc -l)
skipped_tests=$(results NotExecuted | sed -E 's/.*testName="([^"]*)".*/\1/')
skipped=$(printf '%s' "$skipped_tests" | grep -c . || true)
if [ "$skipped" -gt 0 ]; then
  echo "Skipped tests:"
  printf '  %s\n' "$skipped_tests"
  if [ "${CI:-}" = "true" ]; then
    echo "On CI every test must run: install what the skipped tests need (.ci/run lists it)."
    status=1
  fi
fi

# The shipped book, checked as an author would check theirs.
dotnet run --project src/Gamebook.Desktop -c "$configuration" --no-build -- check --content src/Gamebook/Content --bucket bucket || status=1

# The content tools' own tests (the book builder with the shipped book's plan, and the narration builder).
if command -v python3 >/dev/null 2>&1; then
  for tool in tools/book tools/narration; do
    python3 -m unittest discover -s "$tool" -p 'test_*.py' 2>&1 | tee "$work/python.log"
    [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
    if [ "${CI:-}" = "true" ] && grep -q "skipped=" "$work/python.log"; then
      echo "On CI every test must run: $tool skipped some."
      status=1
    fi
  done
fi

echo "tests: $passed passed, $failed failed, $skipped skipped"
exit $status
