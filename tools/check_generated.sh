#!/usr/bin/env bash
# Checks that the generated files in the repository are what tools/ makes (run by .ci/run):
# - the animation gallery's scene file is written again (python3, and dotnet for its compact
#   form) and must be the same;
# - the shipped scenes and parts are in the compact form `halaman scene fmt` writes;
# - every folder of generated pictures and sounds holds exactly the files its script wrote
#   last, byte for byte, by the checksums the script recorded (tools/checksums/), since
#   ImageMagick, espeak-ng and sox are not installed where CI runs.
# Usage: tools/check_generated.sh   (exit 1, with the differences, when something is off)
set -euo pipefail
cd "$(dirname "$0")/.."
status=0
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if command -v python3 >/dev/null; then
  # Beside the shipped file, since the formatter names the schema relative to the file's folder.
  copy=$(mktemp assets/scenes/.gallery-check-XXXXXX)
  trap 'rm -rf "$work" "$copy"' EXIT
  python3 tools/make_gallery_scene.py "$copy" >/dev/null
  if ! cmp -s "$copy" assets/scenes/AnimationGallery.scene.json; then
    diff -u assets/scenes/AnimationGallery.scene.json "$copy" | head -20 || true
    echo "assets/scenes/AnimationGallery.scene.json is not what tools/make_gallery_scene.py writes: run it and commit." >&2
    status=1
  fi
else
  echo "python3 is missing: the gallery scene was not regenerated." >&2
  status=1
fi

for sums in tools/checksums/*.sha256; do
  if ! sha256sum --quiet -c "$sums"; then
    echo "Files listed in $sums differ from what the script last wrote: run the script in tools/ that makes them and commit." >&2
    status=1
  fi
  folder=$(awk 'NR == 1 { sub(/^[^ ]+ +\*?/, ""); sub(/\/[^\/]*$/, ""); print }' "$sums")
  listed=$(awk '{ sub(/^[^ ]+ +\*?/, ""); print }' "$sums" | LC_ALL=C sort)
  present=$(find "$folder" -maxdepth 1 -type f | LC_ALL=C sort)
  if [ "$listed" != "$present" ]; then
    diff <(printf '%s\n' "$listed") <(printf '%s\n' "$present") || true
    echo "$folder holds other files than its script wrote (> only there, < missing): make them with the script or remove them." >&2
    status=1
  fi
done
# Hand-written scenes and parts are kept in the compact form too, so a diff shows only what changed.
if ! dotnet run --project src/Halaman.Desktop -v q -- scene fmt --check assets/scenes/*.scene.json assets/scenes/parts/*.part.json; then
  echo "Run: halaman scene fmt FILE (dotnet run --project src/Halaman.Desktop -- scene fmt FILE) and commit." >&2
  status=1
fi

[ "$status" -eq 0 ] && echo "Generated files match tools/."
exit "$status"
