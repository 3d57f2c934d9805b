#!/usr/bin/env bash
# Installs what building, running and testing need on a fresh Debian machine; skips what is present.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libglx-mesa0)
command -v unzip >/dev/null 2>&1 || need+=(unzip)
command -v curl >/dev/null 2>&1 || need+=(curl)
# Window tests resize the app's window and drive it with synthetic clicks and keys.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# Video playback decodes through ffmpeg (a missing one is a clear error of the video player, nothing else).
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
dotnet restore Trellis.slnx --verbosity quiet
