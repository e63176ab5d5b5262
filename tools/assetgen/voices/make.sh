#!/usr/bin/env bash
# Makes the app's sounds: the four spoken answers of the talking visualizer, its background music
# loop, and the two interface sounds (tap, buzz). Everything is synthesised here with espeak-ng and
# sox; nothing is downloaded. Run it again and it writes the same bytes: espeak-ng is deterministic,
# and sox runs with -R, which seeds its noise and dither generators with a fixed number.
#
#   tools/assetgen/voices/make.sh [output folder]     (default: <repo>/assets/Audio)
#
# Needs: espeak-ng, sox  (apt-get install -y espeak-ng sox)
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../../../assets/Audio}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

for tool in espeak-ng sox; do
    command -v "$tool" >/dev/null || { echo "missing $tool (apt-get install -y espeak-ng sox)" >&2; exit 1; }
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

RATE=22050
# Intermediate files stay in 32-bit float so that mixing and effects add no rounding; only the
# final write goes to 16-bit, dithered with sox's seeded generator.
F32=(-e floating-point -b 32)
FINAL=(-r "$RATE" -c 1 -e signed-integer -b 16)
sx() { sox -R -V1 "$@"; }

# ---- the spoken answers -------------------------------------------------------------------------
# A slow, low espeak voice, shifted down further by sox, with a short slap echo and a dark reverb:
# the voice should sound as if it came out of the music rather than out of a phone's speaker.
speak() { # name voice text
    local name="$1" voice="$2" text="$3"
    espeak-ng -v "$voice" -s 118 -p 18 -g 8 -a 160 -w "$work/$name.raw.wav" "$text"
    sx "$work/$name.raw.wav" "${F32[@]}" "$work/$name.dry.wav" \
        highpass 90 pitch -260 lowpass 5200 pad 0.15 1.2
    sx "$work/$name.dry.wav" "${F32[@]}" "$work/$name.wet.wav" \
        echo 0.85 0.75 120 0.22 240 0.12 reverb 38 60 85 60 12 -2
    # Trim the silence the reverb leaves at the end, keep a short lead-in, fade the tail.
    sx "$work/$name.wet.wav" "${F32[@]}" "$work/$name.trim.wav" reverse silence 1 0.02 -50d reverse
    sx "$work/$name.trim.wav" "${FINAL[@]}" "$out/$name.wav" norm -1.5 fade q 0.01 -0 0.3
}

speak answer_en1 en-gb+m3 "Yes. The answer is yes."
speak answer_en2 en-gb+m3 "No. The answer is no."
speak answer_fr1 fr-fr+m3 "Oui. La réponse est oui."
speak answer_fr2 fr-fr+m3 "Non. La réponse est non."

# ---- the visualizer's music loop ----------------------------------------------------------------
# 120 beats a minute, 8 bars of 4/4 = 16.0 s, exactly 352800 samples so it loops without a gap.
# A kick on every beat and a closed hat between beats give visible beats; a sustained bass, a soft
# pad and a plucked arpeggio over Am - F - C - G (two bars each) fill the low and high bands.
BEAT=0.5
LOOP_SAMPLES=$((RATE * 16))

# Kick: a sine sweeping 140 -> 45 Hz with a fast decay, padded to one beat, repeated 32 times.
sx -n -r $RATE -c 1 "${F32[@]}" "$work/kick1.wav" synth 0.28 sine 140:45 fade q 0.002 0.28 0.24 pad 0 0.22
sx "$work/kick1.wav" "${F32[@]}" "$work/kick.wav" repeat 31

# Hat: a 40 ms burst of high-passed noise on every off-beat.
sx -n -r $RATE -c 1 "${F32[@]}" "$work/hat1.wav" synth 0.04 whitenoise highpass 7000 fade q 0.001 0.04 0.035 pad 0.25 0.21
sx "$work/hat1.wav" "${F32[@]}" "$work/hat.wav" repeat 31

# Chords as note names for sox (A2 etc.): bass root, three pad notes, four arpeggio notes.
chords=(
    "A1 A3 C4 E4 A4 C5 E5 A5"
    "F1 F3 A3 C4 F4 A4 C5 F5"
    "C2 G3 C4 E4 C5 E5 G5 C6"
    "G1 G3 B3 D4 G4 B4 D5 G5"
)
pads=() basses=() arps=()
i=0
for chord in "${chords[@]}"; do
    read -r root p1 p2 p3 a1 a2 a3 a4 <<<"$chord"
    # Bass: root held for the two bars, with a light tremolo on the beat.
    sx -n -r $RATE -c 1 "${F32[@]}" "$work/bass$i.wav" synth 4 sine "$root" fade q 0.02 4 0.05
    # Pad: three triangle voices summed to mono, slow fades so chord changes do not click.
    sx -n -r $RATE -c 3 "${F32[@]}" "$work/pad3ch$i.wav" synth 4 triangle "$p1" triangle "$p2" triangle "$p3"
    sx "$work/pad3ch$i.wav" -c 1 "${F32[@]}" "$work/pad$i.wav" remix - lowpass 2500 fade t 0.3 4 0.3
    # Arpeggio: eighth notes up and down the chord, plucked, two bars = 16 notes.
    notes=("$a1" "$a2" "$a3" "$a4" "$a3" "$a2" "$a1" "$a2" "$a1" "$a2" "$a3" "$a4" "$a3" "$a4" "$a3" "$a2")
    parts=()
    for n in "${!notes[@]}"; do
        sx -n -r $RATE -c 1 "${F32[@]}" "$work/arp${i}_$n.wav" synth 0.25 pluck "${notes[$n]}" fade q 0.002 0.25 0.2
        parts+=("$work/arp${i}_$n.wav")
    done
    sx "${parts[@]}" "${F32[@]}" "$work/arp$i.wav"
    pads+=("$work/pad$i.wav") basses+=("$work/bass$i.wav") arps+=("$work/arp$i.wav")
    i=$((i + 1))
done
sx "${pads[@]}" "${F32[@]}" "$work/pad.wav"
sx "${basses[@]}" "${F32[@]}" "$work/bass.wav"
sx "${arps[@]}" "${F32[@]}" "$work/arp.wav" echo 0.8 0.6 375 0.25

# Levels chosen so the sum stays below full scale before the final normalisation (no clipping).
sx -m -v 0.55 "$work/kick.wav" -v 0.13 "$work/hat.wav" -v 0.28 "$work/bass.wav" \
    -v 0.14 "$work/pad.wav" -v 0.26 "$work/arp.wav" -c 1 "${F32[@]}" "$work/mix.wav" trim 0 "${LOOP_SAMPLES}s"
# A 4 ms fade at the very end meets the silent start of the first kick, so the loop seam never clicks.
sx "$work/mix.wav" "${FINAL[@]}" "$out/visualizer_loop.wav" norm -1 fade h 0 -0 0.004

# ---- interface sounds ----------------------------------------------------------------------------
# Tap: 15 ms soft click, a damped 1.6 kHz blip with a little noise for the attack.
sx -n -r $RATE -c 1 "${F32[@]}" "$work/tap_tone.wav" synth 0.015 sine 1600 fade q 0.0005 0.015 0.0135
sx -n -r $RATE -c 1 "${F32[@]}" "$work/tap_noise.wav" synth 0.015 whitenoise lowpass 4000 fade q 0.0002 0.015 0.0145
sx -m -v 0.8 "$work/tap_tone.wav" -v 0.25 "$work/tap_noise.wav" "${FINAL[@]}" "$out/tap.wav" norm -9

# Buzz: 300 ms of a low motor rattle, a 165 Hz saw softened and beating at 28 Hz.
sx -n -r $RATE -c 1 "${F32[@]}" "$work/buzz.wav" synth 0.3 sawtooth 165 lowpass 700 tremolo 28 45 fade q 0.01 0.3 0.03
sx "$work/buzz.wav" "${FINAL[@]}" "$out/buzz.wav" norm -4

for f in answer_en1 answer_en2 answer_fr1 answer_fr2 visualizer_loop tap buzz; do
    printf '%-20s %6.2f s %8d bytes\n' "$f.wav" "$(soxi -D "$out/$f.wav")" "$(stat -c %s "$out/$f.wav")"
done
