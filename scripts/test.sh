#!/usr/bin/env bash
# Runs every test; window tests get a virtual display when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Trellis.slnx --verbosity quiet -nologo
run=(dotnet test Trellis.slnx --no-build --verbosity quiet -nologo)
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1100x24" "${run[@]}"
else
  "${run[@]}"
fi
