#!/usr/bin/env bash
# Generates the camera frames of assets/camera/tarsika_card: our own card drawn as a phone
# camera sees it (a busy table, the card brought into view, held a little unsteadily, once
# under glare), 12 frames of PNG and JPEG for `--camera frames:assets/camera/tarsika_card`.
# Rerunnable: the folder is rebuilt from scratch, the same on every run.
# Usage: tools/make_camera_frames.sh
set -euo pipefail
cd "$(dirname "$0")/.."
rm -rf assets/camera/tarsika_card
dotnet run -c Release --project bench/Halaman.Bench -- camera-frames assets/camera/tarsika_card
