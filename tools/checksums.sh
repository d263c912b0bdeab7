# Sourced by the asset scripts. record_checksums FOLDER... writes, for each folder of generated
# assets, tools/checksums/<folder with / as _>.sha256: the SHA-256 of every file the script left
# there. CI checks the committed files against these (tools/check_generated.sh), so a file
# changed by hand, or a script changed without being run, shows up even where CI cannot run
# the script (ImageMagick, espeak-ng and sox are not installed there).
record_checksums() {
  local here folder
  here=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  for folder in "$@"; do
    (cd "$here" && find "$folder" -maxdepth 1 -type f | LC_ALL=C sort | xargs sha256sum) \
      > "$here/tools/checksums/$(printf '%s' "$folder" | tr '/' '_').sha256"
  done
}
