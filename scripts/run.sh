#!/usr/bin/env bash
# Runs the app; with no display, inside a virtual one (the window then shows nowhere, but the run is real).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Trellis.Cli --verbosity quiet -nologo
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1100x24" dotnet src/Trellis.Cli/bin/Debug/net10.0/Trellis.Cli.dll "${@:-run}"
fi
exec dotnet src/Trellis.Cli/bin/Debug/net10.0/Trellis.Cli.dll "${@:-run}"
