#!/usr/bin/env bash
# Runs the app; with no display, inside a virtual one (the window then shows nowhere, but the run is real).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# The shipped form: a Release build compiled ahead of time (ReadyToRun), so a cold start does not wait for the JIT.
out=src/Trellis.Cli/bin/Release/r2r
dotnet publish src/Trellis.Cli -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" --verbosity quiet -nologo
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1100x24" dotnet "$out/Trellis.Cli.dll" "${@:-run}"
fi
exec dotnet "$out/Trellis.Cli.dll" "${@:-run}"
