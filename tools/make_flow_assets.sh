#!/usr/bin/env bash
# Generates the pictures and sounds of the app's own screens, the splash and the title:
#   assets/images/flow/*.png  (ImageMagick drawings: the studio's mark, the series title, the
#                              title's night scene with an open book, the QR viewfinder)
#   assets/audio/flow/*.ogg   (espeak-ng's Indonesian voice for the title, sox-synthesised music)
# Rerunnable: every output is rebuilt from scratch, the same on every run.
# Usage: tools/make_flow_assets.sh [--images-only | --audio-only]
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/install_needed.sh
. tools/checksums.sh

need=()
command -v convert >/dev/null || need+=(imagemagick)
command -v espeak-ng >/dev/null || need+=(espeak-ng)
command -v sox >/dev/null || need+=(sox libsox-fmt-all)
[ -f /usr/share/fonts/truetype/andika/Andika-Bold.ttf ] || need+=(fonts-sil-andika)
install_needed ${need[@]+"${need[@]}"}

IMG=assets/images/flow
AUD=assets/audio/flow
BOLD=/usr/share/fonts/truetype/andika/Andika-Bold.ttf
REG=/usr/share/fonts/truetype/andika/Andika-Regular.ttf
mode=${1:-all}
mkdir -p "$IMG" "$AUD"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# ---------------------------------------------------------------- pictures

# Stars scattered over a W x H area (seeded, so reruns give the same picture).
stars() { # W H count seed max-y
  local w=$1 h=$2 n=$3 seed=$4 maxy=$5 out="" i x y r
  RANDOM=$seed
  for i in $(seq 1 "$n"); do
    x=$((RANDOM % w)); y=$((RANDOM % maxy)); r=$((RANDOM % 3))
    if [ $r -eq 0 ]; then out+="point $x,$y "; else out+="circle $x,$y $((x + r)),$y "; fi
  done
  echo "$out"
}

# A firefly's glow: a soft halo with a bright heart, drawn onto a transparent layer.
glow() { # in out x y radius colour
  local in=$1 out=$2 x=$3 y=$4 r=$5 c=$6
  convert "$in" \
    \( +clone -alpha transparent -fill "$c" -draw "circle $x,$y $((x + r * 3)),$y" -blur 0x$((r * 2)) \) -compose screen -composite \
    \( +clone -alpha transparent -fill '#fffbe0' -draw "circle $x,$y $((x + r)),$y" \) -compose over -composite "$out"
}

# An open book seen from above, its pages as two curved sheets; centre (x, y), half-width w.
book() { # in out x y w
  local x=$3 y=$4 w=$5 h=$(($5 * 3 / 5))
  convert "$1" \
    -fill '#6b3b2a' -draw "path 'M $((x - w - 14)),$((y + 14)) Q $((x - w / 2)),$((y - h / 5 + 14)) $x,$((y + 26)) Q $((x + w / 2)),$((y - h / 5 + 14)) $((x + w + 14)),$((y + 14)) L $((x + w + 14)),$((y + h + 20)) Q $((x + w / 2)),$((y + h - h / 6 + 20)) $x,$((y + h + 32)) Q $((x - w / 2)),$((y + h - h / 6 + 20)) $((x - w - 14)),$((y + h + 20)) Z'" \
    -fill '#fff4d8' -draw "path 'M $((x - w)),$y Q $((x - w / 2)),$((y - h / 5)) $x,$((y + 12)) L $x,$((y + h + 12)) Q $((x - w / 2)),$((y + h - h / 6)) $((x - w)),$((y + h)) Z'" \
    -fill '#f3e2ba' -draw "path 'M $((x + w)),$y Q $((x + w / 2)),$((y - h / 5)) $x,$((y + 12)) L $x,$((y + h + 12)) Q $((x + w / 2)),$((y + h - h / 6)) $((x + w)),$((y + h)) Z'" \
    -stroke '#c9a66b' -strokewidth 3 -fill none \
    -draw "path 'M $((x - w * 4 / 5)),$((y + h / 4)) Q $((x - w / 2)),$((y + h / 7)) $((x - w / 8)),$((y + h / 4 + 8))'" \
    -draw "path 'M $((x - w * 4 / 5)),$((y + h / 2)) Q $((x - w / 2)),$((y + h * 2 / 5)) $((x - w / 8)),$((y + h / 2 + 8))'" \
    -draw "path 'M $((x + w * 4 / 5)),$((y + h / 4)) Q $((x + w / 2)),$((y + h / 7)) $((x + w / 8)),$((y + h / 4 + 8))'" \
    -draw "path 'M $((x + w * 4 / 5)),$((y + h / 2)) Q $((x + w / 2)),$((y + h * 2 / 5)) $((x + w / 8)),$((y + h / 2 + 8))'" \
    "$2"
}

make_images() {
  local w=$work

  # The studio's mark: a small open book with a light rising from it, and the studio's name.
  convert -size 640x640 xc:none "$w/mark.png"
  book "$w/mark.png" "$w/mark.png" 320 250 170
  glow "$w/mark.png" "$w/mark.png" 320 170 14 '#ffd36b'
  convert "$w/mark.png" -font "$BOLD" -pointsize 104 -gravity north -fill '#fff4d8' -annotate +0+410 'halaman' \
    -font "$REG" -pointsize 40 -fill '#ffd36b' -annotate +0+545 'studio buku hidup' \
    -strip "$IMG/studio_mark.png"

  # The series title: the name of the book series over fireflies.
  convert -size 900x700 xc:none "$w/series.png"
  for xy in "140 150 8" "760 120 9" "250 560 7" "680 580 8" "460 90 6" "820 420 6" "80 420 7"; do
    set -- $xy
    glow "$w/series.png" "$w/series.png" "$1" "$2" "$3" '#d8ff60'
  done
  convert "$w/series.png" -font "$REG" -pointsize 54 -gravity north -fill '#b8c8ff' -annotate +0+170 'seri' \
    -font "$BOLD" -pointsize 128 -fill '#10162e' -annotate +5+245 'Buku Ajaib' -fill '#ffe98a' -annotate +0+240 'Buku Ajaib' \
    -font "$REG" -pointsize 44 -fill '#fff4d8' -annotate +0+420 'buku bergambar yang hidup' -annotate +0+480 'di ponselmu' \
    -strip "$IMG/series_title.png"

  # The title's scene at half the screen's size: night sky, hills, an open book with fireflies.
  convert -size 540x960 gradient:'#060b24'-'#24396e' \
    \( -size 540x960 xc:none -fill 'rgba(255,248,220,0.85)' -draw "$(stars 540 960 110 3 560)" \) -compose over -composite \
    -fill '#16352c' -draw "path 'M 0,600 Q 140,520 270,570 T 540,550 L 540,960 L 0,960 Z'" \
    -fill '#0f2820' -draw "path 'M 0,690 Q 180,640 330,680 T 540,665 L 540,960 L 0,960 Z'" \
    "$w/title.png"
  book "$w/title.png" "$w/title.png" 270 600 150
  glow "$w/title.png" "$w/title.png" 270 545 10 '#f4ff90'
  for xy in "120 470" "410 430" "200 380" "350 520" "470 340" "70 560"; do
    set -- $xy
    glow "$w/title.png" "$w/title.png" "$1" "$2" 5 '#d8ff60'
  done
  convert "$w/title.png" -dither FloydSteinberg -colors 128 -strip PNG8:"$IMG/title_background.png"

  # The QR viewfinder: four rounded corner brackets, and the line that sweeps across it.
  convert -size 600x600 xc:none -stroke '#ffe98a' -strokewidth 14 -fill none \
    -draw "path 'M 10,120 L 10,40 Q 10,10 40,10 L 120,10'" \
    -draw "path 'M 480,10 L 560,10 Q 590,10 590,40 L 590,120'" \
    -draw "path 'M 590,480 L 590,560 Q 590,590 560,590 L 480,590'" \
    -draw "path 'M 120,590 L 40,590 Q 10,590 10,560 L 10,480'" \
    -strip "$IMG/scan_frame.png"
  convert -size 560x40 xc:none -fill '#7cf3c8' -draw "roundrectangle 0,16 559,23 4,4" -blur 0x5 \
    -fill '#e8fff6' -draw "roundrectangle 10,18 549,21 2,2" -strip "$IMG/scan_line.png"

  # A rounded panel in white, tinted by the scene (the touch-the-screen layer).
  convert -size 410x280 xc:none -fill white -draw "roundrectangle 0,0 409,279 36,36" -strip "$IMG/panel.png"

  # A finger's touch: rings spreading from a point, for the touch-the-screen layer.
  convert -size 240x240 xc:none -fill none -stroke 'rgba(255,244,216,0.35)' -strokewidth 6 -draw "circle 120,120 120,20" \
    -stroke 'rgba(255,244,216,0.65)' -draw "circle 120,120 120,52" \
    -stroke none -fill '#fff4d8' -draw "circle 120,120 120,86" -strip "$IMG/touch.png"
}

# ---------------------------------------------------------------- sound

make_audio() {
  espeak-ng -v id -s 135 -w "$work/vo.wav" "Halaman. Buku cerita yang hidup. Sentuh layar, lalu tunjukkan kartu bukumu ke kamera."
  sox "$work/vo.wav" -r 22050 -c 1 -C 0 "$AUD/title_vo.ogg" pad 0.2 0.5 norm -3

  # The title's tune, looping: a slow plucked melody over a soft pad, with reverb.
  local beat=0.55 n=0 parts=() note
  for note in C5 E5 G5 E5 A5 G5 E5 - D5 E5 G5 A5 G5 E5 D5 - C5 D5 E5 G5 E5 D5 C5 - A4 C5 D5 E5 C5 - - -; do
    if [ "$note" = "-" ]; then
      sox -n -r 22050 -c 1 "$work/m_$n.wav" synth $beat sine 100 vol 0
    else
      sox -n -r 22050 -c 1 "$work/m_$n.wav" synth $beat pluck "$note" vol 0.3 fade 0 $beat 0.3
    fi
    parts+=("$work/m_$n.wav"); n=$((n + 1))
  done
  sox "${parts[@]}" "$work/melody.wav"
  local len
  len=$(soxi -D "$work/melody.wav")
  sox -n -r 22050 -c 1 "$work/pad.wav" synth "$len" sine C3 sine G3 sine E4 vol 0.05 tremolo 0.25 25
  sox -m "$work/pad.wav" "$work/melody.wav" "$work/mix.wav" reverb 45 50 70 norm -7 fade 0.05 "$len" 0.4
  sox "$work/mix.wav" -C 0 "$AUD/title_music.ogg"

  # The splash's chime: three bell notes rising.
  sox -n -r 22050 -c 1 "$work/c1.wav" synth 1.6 pluck E5 vol 0.5 fade 0 1.6 1.2
  sox -n -r 22050 -c 1 "$work/c2.wav" synth 1.6 pluck B5 vol 0.4 fade 0 1.6 1.2 pad 0.18
  sox -n -r 22050 -c 1 "$work/c3.wav" synth 1.6 pluck E6 vol 0.35 fade 0 1.6 1.2 pad 0.36
  sox -m "$work/c1.wav" "$work/c2.wav" "$work/c3.wav" "$work/chime.wav" reverb 50 50 80 norm -8
  sox "$work/chime.wav" -C 0 "$AUD/splash_chime.ogg"
}

case $mode in
  --images-only) make_images ;;
  --audio-only) make_audio ;;
  *) make_images; make_audio ;;
esac
case $mode in
  --images-only) record_checksums "$IMG" ;;
  --audio-only) record_checksums "$AUD" ;;
  *) record_checksums "$IMG" "$AUD" ;;
esac
ls -l "$IMG" "$AUD"
