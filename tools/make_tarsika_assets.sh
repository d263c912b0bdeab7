#!/usr/bin/env bash
# Generates the art, narration and music of the demo book "Tarsika dan Lumo":
#   assets/images/tarsika/*.png  (ImageMagick drawings: night sky, the child Tarsika, the firefly Lumo)
#   assets/audio/tarsika/*.ogg   (espeak-ng's Indonesian voice, sox-synthesised music)
#   assets/audio/tarsika/*.vtt   (each narration line's word timings, from espeak-ng's word events)
# Rerunnable: every output is rebuilt from scratch, the same on every run.
# Usage: tools/make_tarsika_assets.sh [--images-only | --audio-only | --narration-only]
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/install_needed.sh
. tools/checksums.sh

need=()
command -v convert >/dev/null || need+=(imagemagick)
command -v espeak-ng >/dev/null || need+=(espeak-ng)
[ -e /usr/lib/x86_64-linux-gnu/libespeak-ng.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libespeak-ng.so.1 ] || need+=(libespeak-ng1)
command -v sox >/dev/null || need+=(sox libsox-fmt-all)
[ -f /usr/share/fonts/truetype/andika/Andika-Bold.ttf ] || need+=(fonts-sil-andika)
install_needed ${need[@]+"${need[@]}"}

IMG=assets/images/tarsika
AUD=assets/audio/tarsika
FONT=/usr/share/fonts/truetype/andika/Andika-Bold.ttf
S=800   # pictures are square, S x S pixels
mode=${1:-all}
mkdir -p "$IMG" "$AUD"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# ---------------------------------------------------------------- pictures

# A night sky with a fixed sprinkle of stars (seeded, so reruns give the same picture).
sky() { # out top-colour bottom-colour seed
  local out=$1 top=$2 bottom=$3 seed=$4 stars="" i x y r
  RANDOM=$seed
  for i in $(seq 1 70); do
    x=$((RANDOM % S)); y=$((RANDOM % (S * 3 / 5))); r=$((RANDOM % 3 + 1))
    stars+="circle $x,$y $((x + r)),$y "
  done
  convert -size ${S}x${S} gradient:"$top"-"$bottom" \
    \( -size ${S}x${S} xc:none -fill '#fff8dc' -draw "$stars" \) -compose over -composite "$out"
}

# A soft glow with a bright heart: Lumo and the other fireflies.
glow() { # in out x y radius colour
  local in=$1 out=$2 x=$3 y=$4 r=$5 c=$6
  convert "$in" \
    \( -size ${S}x${S} xc:none -fill "$c" -draw "circle $x,$y $((x + r * 3)),$y" -blur 0x$((r * 2)) \) -compose screen -composite \
    \( -size ${S}x${S} xc:none -fill '#fffbe0' -draw "circle $x,$y $((x + r)),$y" \) -compose over -composite "$out"
}

# Lumo up close: a glowing firefly with wings and a smiling face.
lumo() { # in out x y
  local in=$1 out=$2 x=$3 y=$4
  glow "$in" "$work/l.png" "$x" "$y" 18 '#e8ff70'
  convert "$work/l.png" -stroke '#2b2b40' -strokewidth 3 \
    -fill 'rgba(220,240,255,0.55)' -draw "ellipse $((x - 26)),$((y - 30)) 24 14 0 360" -draw "ellipse $((x + 26)),$((y - 30)) 24 14 0 360" \
    -fill '#3a3350' -draw "ellipse $x,$((y - 4)) 16 22 0 360" \
    -fill '#fff27a' -stroke none -draw "ellipse $x,$((y + 22)) 14 12 0 360" \
    -fill white -draw "circle $((x - 6)),$((y - 12)) $((x - 2)),$((y - 12))" -draw "circle $((x + 6)),$((y - 12)) $((x + 10)),$((y - 12))" \
    -fill '#20202a' -draw "circle $((x - 6)),$((y - 12)) $((x - 4)),$((y - 12))" -draw "circle $((x + 6)),$((y - 12)) $((x + 8)),$((y - 12))" \
    -stroke '#3a3350' -strokewidth 3 -fill none -draw "line $((x - 5)),$((y - 25)) $((x - 14)),$((y - 44))" -draw "line $((x + 5)),$((y - 25)) $((x + 14)),$((y - 44))" \
    "$out"
}

# Tarsika: a child in an orange dress with dark hair, standing with her feet at (x, y).
tarsika() { # in out x y scale(percent) [arm: up|down]
  local in=$1 out=$2 x=$3 y=$4 k=$5 arm=${6:-down}
  p() { echo $(($1 * k / 100)); }
  local hy=$((y - $(p 150))) hr=$(p 30)
  local armdraw
  if [ "$arm" = up ]; then
    armdraw="line $((x + $(p 20))),$((y - $(p 100))) $((x + $(p 58))),$((y - $(p 150)))"
  else
    armdraw="line $((x + $(p 20))),$((y - $(p 100))) $((x + $(p 44))),$((y - $(p 62)))"
  fi
  convert "$in" -stroke '#2a1a10' -strokewidth $(p 6) \
    -draw "line $((x - $(p 12))),$((y - $(p 40))) $((x - $(p 14))),$y" -draw "line $((x + $(p 12))),$((y - $(p 40))) $((x + $(p 14))),$y" \
    -draw "line $((x - $(p 20))),$((y - $(p 100))) $((x - $(p 44))),$((y - $(p 62)))" -draw "$armdraw" \
    -stroke none -fill '#f08a24' -draw "polygon $((x - $(p 16))),$((y - $(p 118))) $((x + $(p 16))),$((y - $(p 118))) $((x + $(p 46))),$((y - $(p 36))) $((x - $(p 46))),$((y - $(p 36)))" \
    -fill '#c47a4a' -draw "circle $x,$hy $((x + hr)),$hy" \
    -fill '#2a1a10' -draw "ellipse $x,$((hy - $(p 10))) $(p 33) $(p 24) 180 360" \
    -draw "circle $((x - $(p 30))),$((hy + $(p 4))) $((x - $(p 18))),$((hy + $(p 4)))" -draw "circle $((x + $(p 30))),$((hy + $(p 4))) $((x + $(p 18))),$((hy + $(p 4)))" \
    -fill '#1a1010' -draw "circle $((x - $(p 10))),$((hy + $(p 4))) $((x - $(p 6))),$((hy + $(p 4)))" -draw "circle $((x + $(p 10))),$((hy + $(p 4))) $((x + $(p 14))),$((hy + $(p 4)))" \
    -stroke '#7a2e1a' -strokewidth $(p 3) -fill none -draw "arc $((x - $(p 10))),$((hy + $(p 8))) $((x + $(p 10))),$((hy + $(p 20))) 20 160" \
    "$out"
}

hills() { # in out colour
  convert "$1" -fill "$3" -draw "path 'M 0,$((S * 3 / 4)) Q $((S / 4)),$((S * 3 / 5)) $((S / 2)),$((S * 7 / 10)) T $S,$((S * 13 / 20)) L $S,$S L 0,$S Z'" "$2"
}

moon() { # in out x y
  convert "$1" \( -size ${S}x${S} xc:none -fill '#fff3c4' -draw "circle $3,$4 $(($3 + 46)),$4" -blur 0x3 \) -compose over -composite \
    -fill '#1a2a52' -draw "circle $(($3 + 22)),$(($4 - 12)) $(($3 + 62)),$(($4 - 12))" "$2"
}

house() { # in out x y  (x,y = bottom left of the wall)
  local x=$3 y=$4
  convert "$1" -fill '#3b2f4a' -draw "rectangle $x,$((y - 220)) $((x + 260)),$y" \
    -fill '#5a2f3a' -draw "polygon $((x - 30)),$((y - 220)) $((x + 130)),$((y - 330)) $((x + 290)),$((y - 220))" \
    -fill '#ffd36b' -draw "rectangle $((x + 60)),$((y - 180)) $((x + 200)),$((y - 60))" \
    -stroke '#3b2f4a' -strokewidth 8 -draw "line $((x + 130)),$((y - 180)) $((x + 130)),$((y - 60))" -draw "line $((x + 60)),$((y - 120)) $((x + 200)),$((y - 120))" \
    "$2"
}

# Tarsika seen through the lit window of a house drawn by house(): from the waist up, inside
# the window's light, with the sill in front of her and the wall around the window hiding the rest.
in_window() { # in out x y  (the house's x,y)
  local x=$3 y=$4
  convert -size ${S}x${S} xc:none "$work/girl.png"
  tarsika "$work/girl.png" "$work/girl.png" $((x + 130)) $((y - 4)) 80 up
  convert "$work/girl.png" \( -size ${S}x${S} xc:none -fill white -draw "rectangle $((x + 60)),$((y - 180)) $((x + 200)),$((y - 60))" \) \
    -compose dstin -composite "$work/girl.png"
  convert "$1" -fill '#ffd36b' -draw "rectangle $((x + 60)),$((y - 180)) $((x + 200)),$((y - 60))" \
    "$work/girl.png" -compose over -composite \
    -fill none -stroke '#3b2f4a' -strokewidth 8 -draw "rectangle $((x + 60)),$((y - 180)) $((x + 200)),$((y - 60))" \
    -stroke none -fill '#6b5a7a' -draw "rectangle $((x + 48)),$((y - 66)) $((x + 212)),$((y - 50))" \
    "$2"
}

# A grassy bank in the front of a river picture, for someone to stand on at the water's edge.
bank() { # in out
  convert "$1" -fill '#15332a' -draw "path 'M 0,$((S * 3 / 4)) Q $((S / 4)),$((S * 7 / 10)) $((S / 2)),$((S * 4 / 5)) T $S,$((S * 19 / 20)) L $S,$S L 0,$S Z'" "$2"
}

river() { # in out
  convert "$1" -fill '#1d4f7a' -draw "path 'M 0,$((S * 7 / 10)) Q $((S / 2)),$((S * 13 / 20)) $S,$((S * 7 / 10)) L $S,$S L 0,$S Z'" \
    -stroke '#6fa8d6' -strokewidth 3 -fill none \
    -draw "line 120,640 220,640" -draw "line 420,690 560,690" -draw "line 260,740 340,740" -draw "line 600,610 700,610" "$2"
}

title() { # in out text y size
  convert "$1" -font "$FONT" -pointsize "$4" -gravity north \
    -fill '#10162e' -annotate +4+$(($3 + 4)) "$2" -fill '#ffe98a' -annotate +0+"$3" "$2" "$5"
}
# (title's arguments: in text y size out)

frame() { # in out: rounded corners and a thin gold edge, then a small palette
  convert "$1" \( -size ${S}x${S} xc:none -fill white -draw "roundrectangle 0,0 $((S - 1)),$((S - 1)) 48,48" \) -compose dstin -composite \
    -fill none -stroke '#e9c46a' -strokewidth 6 -draw "roundrectangle 3,3 $((S - 4)),$((S - 4)) 46,46" \
    -dither FloydSteinberg -colors 96 -strip PNG8:"$2"
}

make_images() {
  local w=$work
  # Screen background: a tall night sky at half the screen's size, stretched to fill it.
  local stars="" i x y
  RANDOM=7
  for i in $(seq 1 90); do
    x=$((RANDOM % 540)); y=$((RANDOM % 700))
    stars+="point $x,$y "
  done
  convert -size 540x960 gradient:'#070c26'-'#1f3566' \
    \( -size 540x960 xc:none -fill 'rgba(255,248,220,0.8)' -draw "$stars" \) -compose over -composite \
    -dither FloydSteinberg -colors 64 -strip PNG8:"$IMG/background.png"

  # Sampul (cover): title, Tarsika looking up at Lumo.
  sky $w/a.png '#0c1538' '#2a3f73' 11
  moon $w/a.png $w/a.png 660 240
  hills $w/a.png $w/a.png '#173a2e'
  tarsika $w/a.png $w/a.png 300 690 150 up
  lumo $w/a.png $w/a.png 470 420
  title $w/a.png "Tarsika dan Lumo" 40 84 $w/a.png
  frame $w/a.png "$IMG/cover_1.png"

  sky $w/b.png '#0c1538' '#2a3f73' 12
  hills $w/b.png $w/b.png '#173a2e'
  glow $w/b.png $w/b.png 200 300 10 '#d8ff60'
  glow $w/b.png $w/b.png 560 240 10 '#d8ff60'
  lumo $w/b.png $w/b.png 400 420
  title $w/b.png "Sebuah cerita malam" 60 56 $w/b.png
  frame $w/b.png "$IMG/cover_2.png"

  # 1-2: Tarsika's village, the lit window, the stars.
  sky $w/c.png '#0b1433' '#23386a' 21
  moon $w/c.png $w/c.png 150 120
  hills $w/c.png $w/c.png '#15332a'
  house $w/c.png $w/c.png 420 700
  tarsika $w/c.png $w/c.png 230 720 120
  frame $w/c.png "$IMG/p12_1.png"

  sky $w/d.png '#0b1433' '#23386a' 22
  house $w/d.png $w/d.png 270 760
  in_window $w/d.png $w/d.png 270 760
  frame $w/d.png "$IMG/p12_2.png"

  # 3-4: a small light comes close; Lumo says hello.
  sky $w/e.png '#0a1230' '#203463' 31
  hills $w/e.png $w/e.png '#15332a'
  tarsika $w/e.png $w/e.png 260 720 140
  glow $w/e.png $w/e.png 600 260 12 '#d8ff60'
  frame $w/e.png "$IMG/p34_1.png"

  sky $w/f.png '#0a1230' '#203463' 32
  hills $w/f.png $w/f.png '#15332a'
  tarsika $w/f.png $w/f.png 250 720 140 up
  lumo $w/f.png $w/f.png 520 360
  frame $w/f.png "$IMG/p34_2.png"

  # 5-6: walking to the river; fireflies dance on the water.
  sky $w/g.png '#0b1638' '#26406e' 41
  river $w/g.png $w/g.png
  bank $w/g.png $w/g.png
  tarsika $w/g.png $w/g.png 200 640 110
  lumo $w/g.png $w/g.png 430 380
  frame $w/g.png "$IMG/p56_1.png"

  sky $w/h.png '#0b1638' '#26406e' 42
  river $w/h.png $w/h.png
  for xy in "120 420" "230 520" "350 450" "470 540" "590 430" "680 520" "300 330" "540 300"; do
    set -- $xy
    glow $w/h.png $w/h.png "$1" "$2" 8 '#d8ff60'
  done
  frame $w/h.png "$IMG/p56_2.png"

  # 7-8: Lumo home with the family, bright again; good night.
  sky $w/i.png '#0c1538' '#2a3f73' 51
  river $w/i.png $w/i.png
  for xy in "200 380" "320 300" "600 330" "680 420"; do
    set -- $xy
    glow $w/i.png $w/i.png "$1" "$2" 8 '#d8ff60'
  done
  lumo $w/i.png $w/i.png 440 420
  glow $w/i.png $w/i.png 440 420 26 '#f4ff90'
  frame $w/i.png "$IMG/p78_1.png"

  sky $w/j.png '#0c1538' '#2a3f73' 52
  moon $w/j.png $w/j.png 150 230
  hills $w/j.png $w/j.png '#173a2e'
  house $w/j.png $w/j.png 80 720
  tarsika $w/j.png $w/j.png 520 700 120 up
  glow $w/j.png $w/j.png 640 430 10 '#d8ff60'
  title $w/j.png "Selamat malam" 40 70 $w/j.png
  frame $w/j.png "$IMG/p78_2.png"
}

# ---------------------------------------------------------------- narration

# The app's own narration command speaks through libespeak-ng (the espeak-ng command line
# tells no word times) and writes the word timings beside the OGG the book plays.
halaman() {
  [ -f "$work/halaman/halaman.dll" ] || dotnet build -c Release -v q -nologo src/Halaman.Desktop -o "$work/halaman" >/dev/null
  dotnet "$work/halaman/halaman.dll" "$@"
}

say() { # name text
  # A breath of silence before and after each line, so entries do not run into each other;
  # the timings count it.
  halaman narration say "$2" "$work/$1.wav" --timings "$AUD/$1.vtt" --voice id --rate 140 --pad-start 0.2 --pad-end 0.6 >/dev/null
  sox "$work/$1.wav" -r 22050 -c 1 -C 0 "$AUD/$1.ogg" norm -3
}

make_narration() {
  say cover_1 "Tarsika dan Lumo."
  say cover_2 "Sebuah cerita malam, tentang seorang anak dan seekor kunang-kunang."
  say p12_1 "Di sebuah desa kecil di kaki bukit, tinggallah seorang anak bernama Tarsika."
  say p12_2 "Setiap malam, Tarsika duduk di dekat jendela dan menghitung bintang."
  say p34_1 "Suatu malam, sebuah cahaya kecil terbang mendekat."
  say p34_2 "Halo, aku Lumo, kata si kunang-kunang. Cahayaku redup, dan aku tersesat."
  say p56_1 "Tarsika mengajak Lumo berjalan pelan-pelan ke tepi sungai."
  say p56_2 "Di atas air, ratusan kunang-kunang menari dan berkelip."
  say p78_1 "Lumo bertemu keluarganya, dan cahayanya kembali terang."
  say p78_2 "Terima kasih, Tarsika. Selamat malam, sampai jumpa besok!"
}

# ---------------------------------------------------------------- music

# One looping tune: a soft pad under a plucked pentatonic melody, with reverb.
tune() { # name seconds-per-note pad-notes melody...
  local name=$1 beat=$2 pad=$3; shift 3
  local n=0 parts=() note
  for note in "$@"; do
    if [ "$note" = "-" ]; then
      sox -n -r 22050 -c 1 "$work/${name}_$n.wav" synth "$beat" sine 100 vol 0
    else
      sox -n -r 22050 -c 1 "$work/${name}_$n.wav" synth "$beat" pluck "$note" vol 0.35 fade 0 "$beat" 0.25
    fi
    parts+=("$work/${name}_$n.wav"); n=$((n + 1))
  done
  sox "${parts[@]}" "$work/${name}_melody.wav"
  local len
  len=$(soxi -D "$work/${name}_melody.wav")
  local padsynth=()
  for note in $pad; do padsynth+=(sine "$note"); done
  sox -n -r 22050 -c 1 "$work/${name}_pad.wav" synth "$len" "${padsynth[@]}" vol 0.06 tremolo 0.2 30
  sox -m "$work/${name}_pad.wav" "$work/${name}_melody.wav" "$work/${name}_mix.wav" reverb 40 50 60 norm -6 fade 0.05 "$len" 0.3
  sox "$work/${name}_mix.wav" -C 0 "$AUD/$name.ogg"
}

make_music() {
  tune music_night 0.5 "C3 G3 E4" E5 G5 A5 G5 E5 D5 C5 - D5 E5 G5 E5 D5 C5 A4 - C5 D5 E5 G5 A5 G5 E5 - D5 C5 D5 E5 C5 - - -
  tune music_river 0.45 "F3 C4 A4" A5 C6 D6 C6 A5 G5 F5 - G5 A5 C6 A5 G5 F5 D5 - F5 G5 A5 C6 D6 C6 A5 - G5 F5 G5 A5 F5 - - -
}

case $mode in
  --images-only) make_images ;;
  --audio-only) make_narration; make_music ;;
  --narration-only) make_narration ;;
  *) make_images; make_narration; make_music ;;
esac
case $mode in
  --images-only) record_checksums "$IMG" ;;
  --audio-only | --narration-only) record_checksums "$AUD" ;;
  *) record_checksums "$IMG" "$AUD" ;;
esac
ls -l "$IMG" "$AUD"
