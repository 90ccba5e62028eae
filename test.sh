#!/usr/bin/env bash
# Sets the machine up, builds everything and runs every test (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
nv_setup

dotnet build NVClient.slnx --no-restore --verbosity quiet -nologo

runner=()
if [ -z "${DISPLAY:-}" ]; then
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi

log=$(mktemp)
status=0
"${runner[@]}" dotnet test NVClient.slnx --no-build --verbosity quiet 2>&1 | tee "$log" || status=$?

totals=$(grep -oE 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" \
  | awk -F'[:,]' '{ f += $2; p += $4; s += $6 } END { printf "%d passed, %d failed, %d skipped", p, f, s }')
rm -f "$log"
echo
echo "Tests: ${totals:-0 passed, 0 failed, 0 skipped}"
exit "$status"
