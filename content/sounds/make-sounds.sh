#!/usr/bin/env bash
# Regenerates the game's sound effects and ambient loop with SoX (Debian: sox, libsox-fmt-all).
# Every sound is synthesised from tones here; -R makes SoX's random numbers repeatable and -D
# turns dithering off, so running the script twice gives identical files.
set -euo pipefail
cd "$(dirname "$0")"
S="sox -R -D -n -r 22050 -c 1 -b 16"

tone() { # out, seconds, synth args..., then effects after --
  local out=$1 len=$2; shift 2
  $S "$out" synth "$len" "$@"
}

# Taps and letters: short plucked notes, a little different each so repeats do not drone.
tone click.wav 0.06 sine 1320 fade q 0.002 0.06 0.05 gain -n -8
tone letter-in-1.wav 0.22 pluck C6 fade q 0.002 0.22 0.18 gain -n -6
tone letter-in-2.wav 0.22 pluck E6 fade q 0.002 0.22 0.18 gain -n -6
tone letter-in-3.wav 0.22 pluck G6 fade q 0.002 0.22 0.18 gain -n -6
tone letter-out.wav 0.14 sine 880-520 fade q 0.002 0.14 0.1 gain -n -9
tone popup.wav 0.09 sine 320-720 fade q 0.003 0.09 0.06 gain -n -8
tone progress-bar-container-popup.wav 0.12 sine 240-520 fade q 0.003 0.12 0.08 gain -n -8
tone progress-bar.wav 0.05 sine 1760 fade q 0.002 0.05 0.04 gain -n -12

# A wrong answer: two soft falling notes.
sox -R -D -n -r 22050 -c 1 -b 16 a.wav synth 0.14 triangle 330 fade q 0.004 0.14 0.06
sox -R -D -n -r 22050 -c 1 -b 16 b.wav synth 0.22 triangle 247 fade q 0.004 0.22 0.16
sox -R -D a.wav b.wav incorrect-answer.wav gain -n -8
rm -f a.wav b.wav

# Arpeggios: notes in a row.
arp() { # out, note length, notes...
  local out=$1 len=$2; shift 2
  local parts=()
  local i=0
  for n in "$@"; do
    $S "part$i.wav" synth "$len" pluck "$n" fade q 0.002 "$len" "$(awk "BEGIN{print $len*0.8}")"
    parts+=("part$i.wav"); i=$((i+1))
  done
  sox -R -D "${parts[@]}" "$out" gain -n -6
  rm -f part*.wav
}
chord() { # out, seconds, notes... (sounded together, plucked)
  local out=$1 len=$2; shift 2
  local args=()
  for n in "$@"; do args+=(pluck "$n"); done
  $S "$out" synth "$len" "${args[@]}" fade q 0.003 "$len" "$(awk "BEGIN{print $len*0.85}")" gain -n -6
}

arp category-intro.wav 0.12 C5 E5 G5 C6
arp cat-a.wav 0.11 G4 C5 E5 G5
chord cat-b.wav 0.9 C5 E5 G5 C6
sox -R -D cat-a.wav cat-b.wav category-complete.wav gain -n -6
rm -f cat-a.wav cat-b.wav

tone hint-add-letter.wav 0.3 sine 900-2400 fade q 0.005 0.3 0.2 gain -n -9
tone hint-remove-letters.wav 0.36 sine 1400-300 fade q 0.005 0.36 0.25 gain -n -9
arp purchase.wav 0.1 B5 E6
tone end-of-image.wav 0.25 sine 220-180 fade q 0.004 0.25 0.2 gain -n -8

chord resolve-1.wav 1.1 C5 E5 G5 C6
chord resolve-2.wav 1.1 F4 A4 C5 F5

tone coin-collect-1.wav 0.18 pluck B6 fade q 0.002 0.18 0.15 gain -n -7
tone coin-collect-2.wav 0.18 pluck C7 fade q 0.002 0.18 0.15 gain -n -7
tone coin-collect-3.wav 0.18 pluck D7 fade q 0.002 0.18 0.15 gain -n -7

arp star-reward-1.wav 0.16 E6
arp star-reward-2.wav 0.13 E6 G6
arp star-reward-3.wav 0.12 E6 G6 C7

shimmer() { # out, from-to Hz
  $S "$1" synth 0.5 sine "$2" synth 0.5 sine amod 9 60 fade q 0.05 0.5 0.3 gain -n -10
}
shimmer image-reveal-1.wav 600-1200
shimmer image-reveal-2.wav 700-1400
shimmer image-reveal-3.wav 800-1600

arp reveal-collectible-1.wav 0.08 C6 E6 G6 C7
arp reveal-collectible-2.wav 0.08 D6 F#6 A6 D7

# Ambient loop: four soft pad chords of 4 s each, quiet, looped by the game.
pad() { # out, notes...
  local out=$1; shift
  local args=()
  for n in "$@"; do args+=(sine "$n"); done
  $S "$out" synth 4 "${args[@]}" tremolo 0.25 30 fade q 0.8 4 0.8 gain -n -18
}
pad p1.wav C4 E4 G4 B4
pad p2.wav A3 C4 E4 G4
pad p3.wav F3 A3 C4 E4
pad p4.wav G3 B3 D4 E4
sox -R -D p1.wav p2.wav p3.wav p4.wav -C 2 ambient.ogg
rm -f p1.wav p2.wav p3.wav p4.wav
