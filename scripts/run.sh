#!/usr/bin/env bash
# Runs the app; with no display, inside a virtual one (the window then shows nowhere, but the run is real).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# The shipped form (see publish.sh), so a cold start does not wait for the JIT.
bash scripts/publish.sh
out=src/Trellis.Cli/bin/Release/r2r
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1100x24" "$out/Trellis.Cli" "${@:-run}"
fi
exec "$out/Trellis.Cli" "${@:-run}"
