#!/usr/bin/env bash
# Generates the pictures of the calibration tools and of the five-spread book "Ubur-ubur Biru":
#   assets/images/ubur/*.png         (ImageMagick drawings: a blue jellyfish rising from the deep sea)
#   assets/images/calibration/*.png  (backgrounds, the magnet badge and the loading ring of the tool screens)
# Rerunnable: every output is rebuilt from scratch, the same on every run.
# Usage: tools/make_calibration_assets.sh
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/install_needed.sh
. tools/checksums.sh

# A real ImageMagick: some systems put a stand-in named convert earlier on the PATH.
IM=""
for c in convert /usr/bin/convert; do
  if command -v "$c" >/dev/null && "$c" -version 2>/dev/null | grep -q ImageMagick; then IM=$c; break; fi
done
need=()
[ -n "$IM" ] || need+=(imagemagick)
[ -f /usr/share/fonts/truetype/andika/Andika-Bold.ttf ] || need+=(fonts-sil-andika)
if [ ${#need[@]} -gt 0 ]; then
  install_needed "${need[@]}"
  IM=/usr/bin/convert
fi
im() { "$IM" "$@"; }

BOOK=assets/images/ubur
TOOL=assets/images/calibration
FONT=/usr/share/fonts/truetype/andika/Andika-Bold.ttf
S=800   # page pictures are square, S x S pixels
mkdir -p "$BOOK" "$TOOL"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# ---------------------------------------------------------------- drawing helpers

sea() { # out top-colour bottom-colour
  im -size ${S}x${S} gradient:"$2"-"$3" "$1"
}

# Rising bubbles at fixed places (seeded, so reruns give the same picture).
bubbles() { # in out seed count
  local d="" i x y r
  RANDOM=$3
  for i in $(seq 1 "$4"); do
    x=$((RANDOM % S)); y=$((RANDOM % S)); r=$((RANDOM % 9 + 3))
    d+="circle $x,$y $((x + r)),$y "
  done
  im "$1" \( -size ${S}x${S} xc:none -fill 'rgba(220,245,255,0.18)' -stroke 'rgba(235,250,255,0.7)' -strokewidth 2 -draw "$d" \) \
    -compose over -composite "$2"
}

# Soft glowing specks of the deep sea.
specks() { # in out seed count colour
  local d="" i x y
  RANDOM=$3
  for i in $(seq 1 "$4"); do
    x=$((RANDOM % S)); y=$((RANDOM % S))
    d+="circle $x,$y $((x + 3)),$y "
  done
  im "$1" \( -size ${S}x${S} xc:none -fill "$5" -draw "$d" -blur 0x2 \) -compose screen -composite "$2"
}

# The jellyfish: a domed bell with a frilled rim, a smiling face and four wavy tentacles.
jelly() { # in out x y scale(percent) [glow]
  local in=$1 out=$2 x=$3 y=$4 k=$5 glow=${6:-no}
  p() { echo $(($1 * k / 100)); }
  local w=$(p 110) h=$(p 95) t=""
  local i tx
  for i in -3 -1 1 3; do
    tx=$((x + i * $(p 22)))
    t+="path 'M $tx,$y C $((tx - $(p 24))),$((y + $(p 60))) $((tx + $(p 24))),$((y + $(p 110))) $((tx - $(p 6))),$((y + $(p 170)))' "
  done
  local src=$in
  if [ "$glow" = glow ]; then
    im "$in" \( -size ${S}x${S} xc:none -fill '#5fd3ff' -draw "ellipse $x,$((y - $(p 30))) $((w + $(p 40))) $((h + $(p 30))) 0 360" -blur 0x$(p 40) \) \
      -compose screen -composite "$work/jg.png"
    src=$work/jg.png
  fi
  im "$src" -stroke 'rgba(150,220,255,0.85)' -strokewidth $(p 7) -fill none -draw "$t" \
    -stroke none -fill 'rgba(120,200,255,0.92)' -draw "ellipse $x,$y $w $h 180 360" \
    -fill 'rgba(200,240,255,0.55)' -draw "ellipse $((x - $(p 36))),$((y - $(p 54))) $(p 26) $(p 16) 0 360" \
    -fill 'rgba(90,170,240,1)' -draw "ellipse $x,$y $w $(p 14) 0 180" \
    -fill '#12294a' -draw "circle $((x - $(p 30))),$((y - $(p 30))) $((x - $(p 20))),$((y - $(p 30)))" \
    -draw "circle $((x + $(p 30))),$((y - $(p 30))) $((x + $(p 40))),$((y - $(p 30)))" \
    -fill white -draw "circle $((x - $(p 27))),$((y - $(p 34))) $((x - $(p 24))),$((y - $(p 34)))" \
    -draw "circle $((x + $(p 33))),$((y - $(p 34))) $((x + $(p 36))),$((y - $(p 34)))" \
    -fill '#ff9ab8' -draw "ellipse $((x - $(p 52))),$((y - $(p 16))) $(p 12) $(p 7) 0 360" -draw "ellipse $((x + $(p 52))),$((y - $(p 16))) $(p 12) $(p 7) 0 360" \
    -stroke '#12294a' -strokewidth $(p 4) -fill none -draw "arc $((x - $(p 14))),$((y - $(p 26))) $((x + $(p 14))),$((y - $(p 6))) 20 160" \
    "$out"
}

fish() { # in out x y colour (facing right)
  local x=$3 y=$4
  im "$1" -fill "$5" -draw "ellipse $x,$y 34 18 0 360" \
    -draw "polygon $((x - 30)),$y $((x - 56)),$((y - 18)) $((x - 56)),$((y + 18))" \
    -fill white -draw "circle $((x + 18)),$((y - 4)) $((x + 24)),$((y - 4))" \
    -fill '#10203a' -draw "circle $((x + 19)),$((y - 4)) $((x + 22)),$((y - 4))" "$2"
}

coral() { # in out x base-y colour
  local x=$3 y=$4
  im "$1" -stroke "$5" -strokewidth 18 -fill none \
    -draw "line $x,$y $x,$((y - 120))" -draw "line $x,$((y - 60)) $((x - 50)),$((y - 130))" \
    -draw "line $x,$((y - 80)) $((x + 46)),$((y - 150))" -draw "line $((x - 50)),$((y - 130)) $((x - 64)),$((y - 170))" \
    -stroke none -fill "$5" -draw "circle $x,$((y - 120)) $((x + 14)),$((y - 120))" \
    -draw "circle $((x + 46)),$((y - 150)) $((x + 60)),$((y - 150))" -draw "circle $((x - 64)),$((y - 170)) $((x - 50)),$((y - 170))" "$2"
}

sand() { # in out colour
  im "$1" -fill "$3" -draw "path 'M 0,$((S * 4 / 5)) Q $((S / 3)),$((S * 3 / 4)) $((S * 2 / 3)),$((S * 4 / 5)) T $S,$((S * 3 / 4)) L $S,$S L 0,$S Z'" "$2"
}

rays() { # in out
  im "$1" \( -size ${S}x${S} xc:none -fill 'rgba(255,255,220,0.16)' \
    -draw "polygon 120,0 220,0 420,$S 260,$S" -draw "polygon 380,0 450,0 620,$S 520,$S" -draw "polygon 600,0 700,0 $S,520 $S,700" \
    -blur 0x12 \) -compose screen -composite "$2"
}

title() { # in text y size out
  im "$1" -font "$FONT" -pointsize "$4" -gravity north \
    -fill '#06182e' -annotate +4+$(($3 + 4)) "$2" -fill '#fff1a8' -annotate +0+"$3" "$2" "$5"
}

frame() { # in out: rounded corners and a thin pearl edge, then a small palette
  im "$1" \( -size ${S}x${S} xc:none -fill white -draw "roundrectangle 0,0 $((S - 1)),$((S - 1)) 48,48" \) -compose dstin -composite \
    -fill none -stroke '#cdeeff' -strokewidth 6 -draw "roundrectangle 3,3 $((S - 4)),$((S - 4)) 46,46" \
    -dither FloydSteinberg -colors 96 -strip PNG8:"$2"
}

# ---------------------------------------------------------------- the book

w=$work
# The screen behind the pages: open water, darker towards the bottom.
im -size 540x960 gradient:'#0f4c7a'-'#04162e' -dither FloydSteinberg -colors 64 -strip PNG8:"$BOOK/background.png"

# Sampul: the title over the jellyfish in blue water.
sea $w/a.png '#1b6fa8' '#0a2d5a'
bubbles $w/a.png $w/a.png 3 28
jelly $w/a.png $w/a.png 400 470 230 glow
title $w/a.png "Ubur-ubur Biru" 44 92 $w/a.png
frame $w/a.png "$BOOK/cover.png"

# 1-2: the deep, dark sea where Biru wakes up and glows.
sea $w/b.png '#061430' '#01050f'
specks $w/b.png $w/b.png 12 60 '#3fd8ff'
jelly $w/b.png $w/b.png 400 420 170 glow
frame $w/b.png "$BOOK/p12.png"

# 3-4: the coral garden with its fish.
sea $w/c.png '#0f4f86' '#0a3158'
sand $w/c.png $w/c.png '#d9b77a'
coral $w/c.png $w/c.png 140 700 '#ff7a8a'
coral $w/c.png $w/c.png 640 720 '#ffb05a'
coral $w/c.png $w/c.png 420 760 '#c774ff'
fish $w/c.png $w/c.png 560 240 '#ffd166'
fish $w/c.png $w/c.png 200 320 '#ff8c42'
jelly $w/c.png $w/c.png 380 330 120
bubbles $w/c.png $w/c.png 31 14
frame $w/c.png "$BOOK/p34.png"

# 5-6: bright shallow water under the sun's rays.
sea $w/d.png '#4fc0e6' '#1a78b4'
rays $w/d.png $w/d.png
for xy in "120 560 #ffe66d" "220 610 #ffe66d" "160 660 #ffe66d" "620 200 #ff6b6b"; do
  set -- $xy
  fish $w/d.png $w/d.png "$1" "$2" "$3"
done
jelly $w/d.png $w/d.png 440 360 140
bubbles $w/d.png $w/d.png 51 22
frame $w/d.png "$BOOK/p56.png"

# 7-8: at the surface, at sunset: Biru sees the sky.
im -size ${S}x$((S * 11 / 20)) gradient:'#ff8f5a'-'#ffd98a' \( -size ${S}x$((S * 9 / 20)) gradient:'#2a8cc4'-'#0e4c80' \) -append $w/e.png
im $w/e.png -fill '#fff2b0' -draw "circle 560,440 640,440" \
  -fill '#2a8cc4' -draw "rectangle 0,440 $S,460" \
  -stroke 'rgba(255,240,200,0.7)' -strokewidth 4 -draw "line 120,500 260,500" -draw "line 480,520 640,520" -draw "line 300,560 420,560" \
  -stroke '#5a3a2a' -strokewidth 5 -fill none -draw "arc 180,160 230,200 200 340" -draw "arc 228,160 278,200 200 340" $w/e.png
jelly $w/e.png $w/e.png 330 520 150 glow
frame $w/e.png "$BOOK/p78.png"

# ---------------------------------------------------------------- the tool screens

# A calm blue-grey background with a faint grid, like graph paper.
grid=""
for i in $(seq 0 30 540); do grid+="line $i,0 $i,960 "; done
for i in $(seq 0 30 960); do grid+="line 0,$i 540,$i "; done
im -size 540x960 gradient:'#1d2b45'-'#0d1424' \( -size 540x960 xc:none -stroke 'rgba(160,190,230,0.08)' -strokewidth 1 -draw "$grid" \) \
  -compose over -composite -dither FloydSteinberg -colors 64 -strip PNG8:"$TOOL/background.png"

# A horseshoe magnet with field lines: the badge of the calibration screens.
im -size 320x320 xc:none \
  -stroke 'rgba(140,210,255,0.55)' -strokewidth 5 -fill none \
  -draw "arc 40,150 280,330 180 360" -draw "arc 70,175 250,305 180 360" -draw "arc 100,200 220,280 180 360" \
  -stroke '#d6383f' -strokewidth 52 -draw "arc 70,30 250,210 180 360" -draw "line 70,120 70,230" \
  -stroke '#e8eef5' -draw "line 250,120 250,230" \
  -stroke '#d6383f' -draw "line 250,120 250,150" \
  -stroke '#aab4c0' -strokewidth 52 -draw "line 70,230 70,270" -draw "line 250,230 250,270" \
  -strip "$TOOL/magnet.png"

# The loading ring: three quarters of a circle with a bright head, turned by the scene.
im -size 200x200 xc:none -stroke '#7fd8ff' -strokewidth 18 -fill none -draw "arc 20,20 180,180 0 270" \
  -stroke '#ffffff' -draw "arc 20,20 180,180 240 270" -strip "$TOOL/loading.png"

record_checksums "$BOOK" "$TOOL"
ls -l "$BOOK" "$TOOL"
