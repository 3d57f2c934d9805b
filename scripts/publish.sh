#!/usr/bin/env bash
# Writes the shipped form to src/Trellis.Cli/bin/Release/r2r: a Release build with the .NET runtime included,
# compiled ahead of time into one composite ReadyToRun image (the program's assemblies and the framework's
# together, so generic code across them needs no JIT either); a cold start then compiles next to nothing.
# Its intermediate files live under artifacts/shipped, apart from the ordinary builds'.
set -euo pipefail
cd "$(dirname "$0")/.."
# The copies of the samples and templates are made again, so a file deleted from them does not live on.
rm -rf src/Trellis.Cli/bin/Release/r2r/samples src/Trellis.Cli/bin/Release/r2r/templates
dotnet publish src/Trellis.Cli -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  --artifacts-path artifacts/shipped -o src/Trellis.Cli/bin/Release/r2r --verbosity quiet -nologo
