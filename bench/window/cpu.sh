#!/usr/bin/env bash
# Share of one core a command uses over a stretch of seconds, after it has settled, and its
# resident memory at the end: starts the command, waits SETTLE seconds, reads the process's
# user+system ticks and resident size from /proc, waits SECONDS more, reads them again, ends it.
# Usage: cpu.sh SETTLE SECONDS COMMAND [ARG ...]   (prints "cpu 1.3 % rss 131 MB")
# With BEFORE_MEASURE set, that shell command runs once settled, and the stretch starts 2 s later.
set -euo pipefail
settle=$1 seconds=$2; shift 2
"$@" >/dev/null 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true' EXIT
sleep "$settle"
if [ -n "${BEFORE_MEASURE:-}" ]; then
  sh -c "$BEFORE_MEASURE"
  sleep 2
fi
ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks); s0=$(date +%s.%N)
sleep "$seconds"
t1=$(ticks); s1=$(date +%s.%N)
rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status")
kill "$pid"; wait "$pid" 2>/dev/null || true
awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s0="$s0" -v s1="$s1" -v rss="$rss" \
  'BEGIN { printf "cpu %.1f %% rss %.0f MB\n", 100 * (b - a) / hz / (s1 - s0), rss / 1024 }'
