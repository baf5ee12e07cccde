#!/usr/bin/env bash
# Runs every test: the window tests need a display, so without one this starts Xvfb.
# Ends with one line "tests: N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT

dotnet build Spinwell.slnx -c Release -nologo -v q || exit 1
# A null sound card, so windowed runs initialise audio quietly on machines without one.
alsa="$results/alsa.conf"
printf '%s\n' '</usr/share/alsa/alsa.conf>' 'pcm.!default { type null }' > "$alsa"
[ -f /usr/share/alsa/alsa.conf ] && export ALSA_CONFIG_PATH="$alsa"
run=(dotnet test Spinwell.slnx -c Release --no-build -nologo --logger "trx;LogFileName=tests.trx" --results-directory "$results")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1400x2800x24" "${run[@]}"
else
  "${run[@]}"
fi
status=$?

trx="$(find "$results" -name '*.trx' | head -n 1)"
if [ -z "$trx" ]; then
  echo "tests: 0 passed, 1 failed (no results were written)"
  exit 1
fi
counters="$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)"
count() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
passed="$(count passed)"; failed="$(count failed)"; total="$(count total)"; executed="$(count executed)"
skipped=$(( total - executed ))
echo "tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
