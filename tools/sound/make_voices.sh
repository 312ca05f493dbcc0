#!/usr/bin/env bash
# Generates every spoken clip of the game into content/audio/voice/.
# Run once; the WAVs are committed, so the game needs no speech synthesiser.
#
#   sudo apt-get update
#   sudo apt-get install -y --no-install-recommends festival festvox-us-slt-hts sox espeak-ng
#   tools/sound/make_voices.sh
#
# An adult synthetic voice is turned into children: the girl is raised 5
# semitones and brightened, the boy 3 semitones, a touch slower and warmer.
# Each clip is trimmed, faded, resampled to mono 22050 Hz 16-bit and
# normalised to a -3 dBFS peak. Festival's us-slt-hts voice is used when
# present, espeak-ng otherwise (VOICE_ENGINE=espeak forces it; VOICE_OUT
# writes somewhere else, e.g. to compare engines).
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
out="${VOICE_OUT:-$(cd "$here/../.." && pwd)/content/audio/voice}"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"

command -v sox >/dev/null || { echo "sox is missing (apt-get install sox)" >&2; exit 1; }
engine=espeak
if [ "${VOICE_ENGINE:-}" != espeak ] && command -v festival >/dev/null \
   && [ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ]; then
  engine=festival
elif ! command -v espeak-ng >/dev/null; then
  echo "neither festival (with festvox-us-slt-hts) nor espeak-ng is installed" >&2; exit 1
fi
echo "speech engine: $engine"

# file | voice (boy, girl, both) | text | extra sox effects after the child voice
lines() {
cat <<'TABLE'
boy_hooray|boy|Hooray!|pitch 150
girl_hooray|girl|Hooray!|pitch 150
boy_howling|boy|awoooo!|tempo 0.65 bend .06,400,.2 .12,-300,.25
girl_howling|girl|awoooo!|tempo 0.65 bend .06,400,.2 .12,-300,.25
boy_cool|boy|Cool!|
girl_cool|girl|Cool!|
boy_well_done|boy|Well done!|
girl_well_done|girl|Well done!|
boy_wonderful|boy|Wonderful!|
girl_wow|girl|Wow!|
girl_so_cool|girl|So cool!|
boy_perfect|boy|Perfect!|
girl_so_interesting|girl|So interesting!|
both_yes_yes|both|Yes! Yes!|
boy_youre_great|boy|You're great!|
boy_great_job|boy|Great job!|
girl_i_like_it|girl|I like it!|
girl_awesome|girl|Awesome!|
girl_good_job|girl|Good job!|
girl_so_beautiful|girl|So beautiful!|
boy_hmm|boy|hmmm?|tempo 0.6
girl_laugh|girl|Hee hee hee! Ha ha!|tempo 1.15
boy_yummy_yummy|boy|Yummy yummy!|
girl_zzz|girl|zzzz|tempo 0.6 tremolo 2.5 40
girl_hello|girl|Hello!|tempo 0.8
boy_goodbye|boy|Goodbye!|
boy_thank_you|boy|Thank you!|
girl_thank_you|girl|Thank you!|
kids_laugh|both|Ha ha ha! Hee hee!|tempo 1.15
boy_vo_yay|boy|Yay!|pitch 100
boy_vo_hee_hee|boy|Hee hee!|tempo 1.15
boy_vo_wow|boy|Wow!|
boy_vo_yes|boy|Yes!|
boy_vo_ooh|boy|Ooh!|
boy_vo_woo_hoo|boy|Woo hoo!|
girl_vo_yay|girl|Yay!|pitch 100
girl_vo_hee_hee|girl|Hee hee!|tempo 1.15
girl_vo_wow|girl|Wow!|
girl_vo_yes|girl|Yes!|
girl_vo_ooh|girl|Ooh!|
girl_vo_woo_hoo|girl|Woo hoo!|
TABLE
}

# 1. raw adult speech, one file per distinct text
raw() { printf '%s/raw_%s.wav' "$tmp" "$(printf '%s' "$1" | md5sum | cut -c1-12)"; }

if [ "$engine" = festival ]; then
  scm="$tmp/say.scm"
  cat > "$scm" <<'SCM'
(voice_cmu_us_slt_arctic_hts)
; sounds the lexicon would otherwise spell out letter by letter
(lex.add.entry '("hmmm" n (((hh m m) 1))))
(lex.add.entry '("zzzz" n (((z) 0) ((z) 1) ((z) 0) ((z) 0))))
(lex.add.entry '("awoooo" n (((ax) 0) ((w uw uw uw uw) 1))))
; children speak a little slower than this voice does
(set! hts_engine_params (append hts_engine_params (list '("-r" 0.88))))
(define (say txt file)
  (utt.save.wave (utt.synth (eval (list 'Utterance 'Text txt))) file 'riff))
SCM
  while IFS='|' read -r _ _ text _; do
    esc="${text//\"/\\\"}"
    printf '(say "%s" "%s")\n' "$esc" "$(raw "$text")" >> "$scm"
  done < <(lines)
  festival -b "$scm"
else
  while IFS='|' read -r _ _ text _; do
    spoken="$text"
    case "$text" in hmmm*) spoken="mmm?";; zzzz) spoken="zzz";; awoooo*) spoken="ah woo!";; esac
    [ -f "$(raw "$text")" ] || espeak-ng -v en-us+f3 -s 150 -p 60 -w "$(raw "$text")" "$spoken"
  done < <(lines)
fi

# 2. child voices
child() { # in out voice extra...
  local in="$1" o="$2" v="$3"; shift 3
  local fx
  case "$v" in
    girl) fx=(pitch 500 tempo -s 1.03 highpass 110 equalizer 3200 1.2q +3) ;;
    boy)  fx=(pitch 300 tempo -s 0.95 highpass 90 equalizer 900 1q +2 equalizer 3200 1.2q +1) ;;
  esac
  # headroom first: sox clips between effects, not only at the end
  sox -R "$in" -b 16 "$o" remix - gain -8 \
    silence 1 0.005 -50d reverse silence 1 0.005 -50d reverse \
    "${fx[@]}" "$@" \
    compand 0.005,0.12 -70,-70,-30,-30,0,-15 0 -90 0.005 \
    rate -v 22050 fade q 0.01 reverse fade q 0.04 reverse pad 0.02 0.04 norm -3
  level "$o"
}

# Keep loudness even: a clip whose RMS is above -17 dBFS comes down to it.
level() {
  local r g
  r=$(sox "$1" -n stat 2>&1 | awk '/RMS +amplitude/{print 20*log($3)/log(10)}')
  g=$(awk -v r="$r" 'BEGIN{g=-17-r; if (g<0) printf "%.2f", g; else print 0}')
  if [ "$g" != 0 ]; then sox -R "$1" "$1.tmp.wav" gain "$g" && mv "$1.tmp.wav" "$1"; fi
}

while IFS='|' read -r name voice text extra; do
  # shellcheck disable=SC2206
  ex=($extra)
  dst="$out/$name.wav"
  if [ "$voice" = both ]; then
    child "$(raw "$text")" "$tmp/b.wav" boy "${ex[@]}"
    child "$(raw "$text")" "$tmp/g.wav" girl "${ex[@]}"
    # the girl comes in a moment later, so it sounds like two children
    sox -R "$tmp/g.wav" "$tmp/g2.wav" pad 0.09 0
    sox -R -m -v 0.6 "$tmp/b.wav" -v 0.6 "$tmp/g2.wav" -b 16 "$dst" norm -3
    level "$dst"
  else
    child "$(raw "$text")" "$dst" "$voice" "${ex[@]}"
  fi
  printf '%-22s %s s\n' "$name" "$(soxi -D "$dst")"
done < <(lines)
