#!/usr/bin/env bash
# Generates the pictures and sounds of the animation gallery scene (AnimationGallery):
#   assets/images/gallery/*.png  (ImageMagick drawings: card, ball, star, leaf, sun, cloud, cat)
#   assets/audio/gallery/*.ogg   (sox-synthesised: meow, boing, pop, chime)
# and then the scene file itself (tools/make_gallery_scene.py).
# Rerunnable: every output is rebuilt from scratch, the same on every run.
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/install_needed.sh
. tools/checksums.sh

need=()
command -v convert >/dev/null || need+=(imagemagick)
command -v sox >/dev/null || need+=(sox libsox-fmt-all)
command -v python3 >/dev/null || need+=(python3)
install_needed ${need[@]+"${need[@]}"}

IMG=assets/images/gallery
AUD=assets/audio/gallery
mkdir -p "$IMG" "$AUD"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# PNGs carry no timestamps, so reruns give the same bytes.
png() { local out=${!#}; convert "${@:1:$#-1}" -depth 8 -strip -define png:exclude-chunks=date,time "$out"; }

# ---------------------------------------------------------------- pictures

# A rounded card with a soft shadow and a face, the object most motions move.
png -size 320x200 xc:none \
  -fill '#00000033' -draw "roundrectangle 14,18 314,196 34,34" -blur 0x4 \
  -fill '#ffb347' -stroke '#c46a12' -strokewidth 6 -draw "roundrectangle 8,8 306,186 30,30" \
  -stroke none -fill '#3a2412' -draw "circle 115,80 115,94" -draw "circle 200,80 200,94" \
  -fill none -stroke '#3a2412' -strokewidth 8 -draw "arc 110,95 205,150 20,160" \
  "$IMG/card.png"

# A shiny ball.
png -size 240x240 xc:none -fill white -draw "circle 120,120 120,8" "$work/ball_mask.png"
png -size 240x240 radial-gradient:'#9ad8ff'-'#1456a8' "$work/ball_grad.png"
png "$work/ball_grad.png" "$work/ball_mask.png" -alpha off -compose copy_opacity -composite \
  -fill '#ffffffaa' -draw "ellipse 85,80 28,18 0,360" "$IMG/ball.png"

# A five-pointed star.
star_points() { # cx cy outer inner
  python3 - "$@" <<'PY'
import math, sys
cx, cy, ro, ri = map(float, sys.argv[1:])
pts = []
for i in range(10):
    r = ro if i % 2 == 0 else ri
    a = -math.pi / 2 + i * math.pi / 5
    pts.append(f"{cx + r * math.cos(a):.1f},{cy + r * math.sin(a):.1f}")
print(" ".join(pts))
PY
}
png -size 240x240 xc:none -fill '#ffd23f' -stroke '#d18a00' -strokewidth 6 \
  -draw "polygon $(star_points 120 126 110 46)" "$IMG/star.png"

# A leaf on a short stem.
png -size 200x260 xc:none \
  -fill '#4caf50' -stroke '#2e7d32' -strokewidth 6 -draw "ellipse 100,110 70,100 0,360" \
  -stroke '#2e7d32' -strokewidth 6 -draw "line 100,30 100,250" \
  -draw "line 100,90 60,60" -draw "line 100,130 140,100" -draw "line 100,170 60,140" \
  "$IMG/leaf.png"

# A sun with twelve rays.
rays=""
for i in $(seq 0 11); do
  rays+=$(python3 -c "import math;a=$i*math.pi/6;print(f'line {130+70*math.cos(a):.1f},{130+70*math.sin(a):.1f} {130+118*math.cos(a):.1f},{130+118*math.sin(a):.1f} ')")
done
png -size 260x260 xc:none -stroke '#ff9800' -strokewidth 14 -draw "$rays" \
  -stroke '#f57c00' -strokewidth 6 -fill '#ffca28' -draw "circle 130,130 130,66" \
  -stroke none -fill '#6d4c41' -draw "circle 110,120 110,128" -draw "circle 150,120 150,128" \
  -fill none -stroke '#6d4c41' -strokewidth 5 -draw "arc 105,125 155,160 20,160" \
  "$IMG/sun.png"

# A fluffy cloud.
png -size 300x180 xc:none -fill white -stroke '#b0bec5' -strokewidth 5 \
  -draw "circle 90,110 90,60" -draw "circle 160,80 160,20" -draw "circle 225,110 225,62" \
  -stroke none -draw "rectangle 90,100 225,158" -draw "circle 90,110 90,63" -draw "circle 160,80 160,23" -draw "circle 225,110 225,65" \
  "$IMG/cloud.png"

# A cat's face, the tap-me object.
png -size 300x300 xc:none \
  -fill '#9e9e9e' -stroke '#424242' -strokewidth 6 \
  -draw "polygon 50,130 70,20 135,80" -draw "polygon 250,130 230,20 165,80" \
  -draw "circle 150,170 150,50" \
  -stroke none -fill '#f8bbd0' -draw "polygon 72,48 80,100 115,82" -draw "polygon 228,48 220,100 185,82" \
  -fill '#ffffff' -draw "ellipse 110,150 24,30 0,360" -draw "ellipse 190,150 24,30 0,360" \
  -fill '#2e7d32' -draw "ellipse 112,155 12,20 0,360" -draw "ellipse 188,155 12,20 0,360" \
  -fill '#ec407a' -draw "polygon 138,195 162,195 150,210" \
  -fill none -stroke '#424242' -strokewidth 4 \
  -draw "line 150,210 150,225" -draw "arc 120,215 150,240 0,150" -draw "arc 150,215 180,240 30,180" \
  -draw "line 40,190 110,200" -draw "line 40,215 110,210" -draw "line 260,190 190,200" -draw "line 260,215 190,210" \
  "$IMG/cat.png"

# ---------------------------------------------------------------- sounds

if command -v sox >/dev/null; then
  # A meow: a nasal tone gliding up and down.
  sox -n -r 22050 -c 1 "$work/m1.wav" synth 0.18 sawtooth 500-900 vol 0.25 fade q 0.02 0.18 0.05
  sox -n -r 22050 -c 1 "$work/m2.wav" synth 0.32 sawtooth 900-450 vol 0.25 fade q 0.01 0.32 0.15
  sox "$work/m1.wav" "$work/m2.wav" "$work/meow_raw.wav"
  sox "$work/meow_raw.wav" "$work/meow.wav" lowpass 2200 bandpass 1200 900 gain -n -3
  sox "$work/meow.wav" -C 3 "$AUD/meow.ogg"
  # A boing: a falling sine with wobble.
  sox -n -r 22050 -c 1 "$work/boing.wav" synth 0.6 sine 620-180 tremolo 14 60 fade q 0.005 0.6 0.3 gain -n -3
  sox "$work/boing.wav" -C 3 "$AUD/boing.ogg"
  # A pop: a short plucked note.
  sox -n -r 22050 -c 1 "$work/pop.wav" synth 0.25 pluck C6 fade q 0.002 0.25 0.2 gain -n -3
  sox "$work/pop.wav" -C 3 "$AUD/pop.ogg"
  # A chime: three bell-like notes rising.
  sox -n -r 22050 -c 1 "$work/c1.wav" synth 0.9 pluck E5 fade q 0.002 0.9 0.7
  sox -n -r 22050 -c 1 "$work/c2.wav" synth 0.9 pluck G5 fade q 0.002 0.9 0.7 pad 0.15
  sox -n -r 22050 -c 1 "$work/c3.wav" synth 1.1 pluck C6 fade q 0.002 1.1 0.9 pad 0.3
  sox -m "$work/c1.wav" "$work/c2.wav" "$work/c3.wav" "$work/chime.wav" reverb 40 gain -n -3
  sox "$work/chime.wav" -C 3 "$AUD/chime.ogg"
fi

python3 tools/make_gallery_scene.py
record_checksums "$IMG" "$AUD"
echo "Gallery assets written to $IMG, $AUD and assets/scenes/AnimationGallery.scene.json"
