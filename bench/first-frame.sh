#!/usr/bin/env bash
# First frame on screen: the app, as a JIT build and as the native (ahead-of-time) build,
# against a bare Raylib-cs window that opens and presents one frame, all built in Release and
# started in turn in the same run. Each prints how long after its process started the first
# frame was presented; the medians and their ratios to the bare window are printed. The native
# build needs clang and zlib1g-dev. Without a display it runs itself under xvfb-run.
#   bash bench/first-frame.sh [RUNS]          (default 9 runs of each)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-9}"

if [ -z "${DISPLAY:-}" ] && [ -z "${FIRST_FRAME_UNDER_XVFB:-}" ]; then
  exec env FIRST_FRAME_UNDER_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release -v q -nologo src/Halaman.Desktop >/dev/null
dotnet build -c Release -v q -nologo bench/FirstFrame.Bare >/dev/null
native_dir=src/Halaman.Desktop/bin/Release/native
dotnet publish -c Release -r linux-x64 -p:PublishAot=true -v q -nologo -o "$native_dir" src/Halaman.Desktop >/dev/null
app=src/Halaman.Desktop/bin/Release/net10.0/halaman
native="$native_dir/halaman"
bare=bench/FirstFrame.Bare/bin/Release/net10.0/FirstFrame.Bare

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
ms() { grep -oE 'First frame shown [0-9]+ ms' | grep -oE '[0-9]+' | head -1; }
bare_ms=() app_ms=() native_ms=()
# One run of each first, not counted: the disk cache is warm for all from then on.
"$bare" >/dev/null
"$app" --data-dir "$data" --frames 1 --log - >/dev/null 2>&1
"$native" --data-dir "$data" --frames 1 --log - >/dev/null 2>&1
for ((i = 0; i < runs; i++)); do
  bare_ms+=("$("$bare" | ms)")
  app_ms+=("$("$app" --data-dir "$data" --frames 1 --log - 2>/dev/null | ms)")
  native_ms+=("$("$native" --data-dir "$data" --frames 1 --log - 2>/dev/null | ms)")
done
median() { printf '%s\n' "$@" | sort -n | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
b=$(median "${bare_ms[@]}")
a=$(median "${app_ms[@]}")
n=$(median "${native_ms[@]}")
echo "bare window:     ${bare_ms[*]} ms (median $b)"
echo "halaman (JIT):   ${app_ms[*]} ms (median $a)"
echo "halaman native:  ${native_ms[*]} ms (median $n)"
awk -v a="$a" -v b="$b" 'BEGIN { printf "ratio JIT: %.2f (goal: 3.00 or less)\n", a / b }'
awk -v n="$n" -v b="$b" 'BEGIN { printf "ratio native: %.2f (goal: 1.50 or less)\n", n / b }'
