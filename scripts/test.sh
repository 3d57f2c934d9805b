#!/usr/bin/env bash
# Runs every test; window tests get a virtual display when there is none. Failed tests are shown with their
# messages; ends with one "N passed, N failed" line.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1
dotnet build Trellis.slnx --verbosity quiet -nologo || exit 1
# The console logger at "minimal" lists each failed test with its message and stack (passed ones stay silent);
# a test that hangs is ended after the timeout and named, instead of holding the run until CI gives up.
run=(dotnet test Trellis.slnx --no-build --verbosity quiet -nologo --logger "console;verbosity=minimal"
  --blame-hang-timeout 15m --blame-hang-dump-type none)
# The hang watch says it had nothing to do after every project; that line is noise.
quiet="^Data collector 'Blame' message: All tests finished running"
log=$(mktemp)
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1100x24" "${run[@]}" 2>&1 | grep --line-buffered -v "$quiet" | tee "$log"
else
  "${run[@]}" 2>&1 | grep --line-buffered -v "$quiet" | tee "$log"
fi
status=${PIPESTATUS[0]}
awk '/^(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { gsub(",", "", p); printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
