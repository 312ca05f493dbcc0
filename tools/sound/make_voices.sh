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

# file (below content/audio/voice, without .wav) | voice (boy, girl, both) | text | extra sox
# effects after the child voice. "letterX" is the name of the letter X (see the lexicon below).
lines() {
grep -v '^#' <<'TABLE'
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
# --- lines the sessions and activities bring themselves (voice/sessions/) ---
sessions/girl_welcome|girl|Good morning! Welcome to school!|
sessions/both_hi|both|Hi!|pitch 100
sessions/girl_give_presents|girl|Let's give everyone a present!|
sessions/boy_thanks|boy|Thanks!|
sessions/girl_thanks|girl|Thanks!|
sessions/boy_thank_you_so_much|boy|Thank you so much!|
sessions/girl_yay_a_present|girl|Yay! A present!|
sessions/girl_find_locker|girl|Let's find your locker!|
sessions/boy_which_locker|boy|Which locker is mine?|
sessions/girl_which_locker|girl|Which locker is mine?|
sessions/girl_put_bibs|girl|Let's put on our bibs!|
sessions/both_lets_eat|both|Let's eat!|
sessions/girl_clean_up|girl|Now let's clean up!|
sessions/both_wow|both|Wow!|pitch 100
sessions/girl_can_i_have_this|girl|Can I have this, please?|
sessions/girl_put_in_bins|girl|Put everything in the right bin!|
sessions/girl_nap_time|girl|Nap time! Let's find a bed.|
sessions/girl_cover_blankets|girl|Let's cover them with blankets!|
sessions/girl_lights_out|girl|shh! Lights out. Sweet dreams!|tempo 0.92
sessions/girl_here_i_come|girl|Ready or not, here I come!|
sessions/girl_counting|girl|One, two, three, four, five!|
sessions/boy_found_you|boy|Found you!|
sessions/girl_found_you|girl|Found you!|
sessions/boy_peekaboo|boy|Peekaboo!|
sessions/girl_peekaboo|girl|Peekaboo!|
sessions/girl_three|girl|Three!|
sessions/girl_two|girl|Two!|
sessions/girl_one|girl|One!|
sessions/girl_go|girl|Go!|pitch 100
sessions/both_aww|both|Aww!|
sessions/both_see_you_tomorrow|both|Bye bye! See you tomorrow!|
sessions/girl_lets_colour|girl|Let's colour! Pick a crayon!|
sessions/girl_make_paper_toy|girl|Let's make a paper toy!|
sessions/girl_cut_along_line|girl|Cut along the line with your finger!|
sessions/girl_stick_something|girl|Pick something to stick on!|
sessions/girl_pick_colour|girl|Pick a colour!|
sessions/boy_you_did_it|boy|You did it! It looks great!|
# --- names: puzzle shapes, jigsaw pictures, crafts and paints (voice/names/) ---
names/girl_circle|girl|Circle.|
names/girl_square|girl|Square.|
names/girl_triangle|girl|Triangle.|
names/girl_rectangle|girl|Rectangle.|
names/girl_star|girl|Star.|
names/girl_heart|girl|Heart.|
names/girl_oval|girl|Oval.|
names/girl_diamond|girl|Diamond.|
names/girl_bus|girl|Bus.|
names/girl_school|girl|School.|
names/girl_garden|girl|Garden.|
names/girl_teddy_bear|girl|Teddy bear.|
names/girl_rocket|girl|Rocket.|
names/girl_unicorn|girl|Unicorn.|
names/girl_dinosaur|girl|Dinosaur.|
names/girl_train|girl|Train.|
names/boy_plane|boy|Plane!|
names/boy_train|boy|Train!|
names/boy_car|boy|Car!|
names/girl_purple|girl|Purple!|
names/girl_yellow|girl|Yellow!|
names/girl_blue|girl|Blue!|
names/girl_green|girl|Green!|
names/girl_red|girl|Red!|
# --- letter names and digits for tracing and the alphabet jigsaw ---
letters/a|girl|lettera|tempo 0.8
letters/b|girl|letterb|tempo 0.8
letters/c|girl|letterc|tempo 0.8
letters/d|girl|letterd|tempo 0.8
letters/e|girl|lettere|tempo 0.8
letters/f|girl|letterf|tempo 0.68
letters/g|girl|letterg|tempo 0.8
letters/h|girl|letterh|tempo 0.8
letters/i|girl|letteri|tempo 0.8
letters/j|girl|letterj|tempo 0.8
letters/k|girl|letterk|tempo 0.8
letters/l|girl|letterl|tempo 0.8
letters/m|girl|letterm|tempo 0.8
letters/n|girl|lettern|tempo 0.8
letters/o|girl|lettero|tempo 0.8
letters/p|girl|letterp|tempo 0.8
letters/q|girl|letterq|tempo 0.8
letters/r|girl|letterr|tempo 0.8
letters/s|girl|letters|tempo 0.8
letters/t|girl|lettert|tempo 0.8
letters/u|girl|letteru|tempo 0.8
letters/v|girl|letterv|tempo 0.8
letters/w|girl|letterw|tempo 0.8
letters/x|girl|letterx|tempo 0.8
letters/y|girl|lettery|tempo 0.8
letters/z|girl|letterz|tempo 0.8
digits/0|girl|Zero.|tempo 0.85
digits/1|girl|One.|tempo 0.85
digits/2|girl|Two.|tempo 0.85
digits/3|girl|Three.|tempo 0.85
digits/4|girl|Four.|tempo 0.85
digits/5|girl|Five.|tempo 0.85
digits/6|girl|Six.|tempo 0.85
digits/7|girl|Seven.|tempo 0.85
digits/8|girl|Eight.|tempo 0.85
digits/9|girl|Nine.|tempo 0.85
# --- the afternoon: the race, the bus home, hide and seek ---
sessions/girl_tap_to_run|girl|Tap, tap, tap to run!|
sessions/both_hooray_bofli_won|both|Hooray! Bofli won!|pitch 100
sessions/girl_everybody_on_the_bus|girl|Everybody on the bus!|
sessions/girl_buckle_up|girl|Tap a friend, and buckle up!|
# --- tracing: the classmates' names, said when a name is written ---
names/girl_mia|girl|Mia!|tempo 0.9
names/girl_leo|girl|Leo!|tempo 0.9
names/girl_amara|girl|Amara!|tempo 0.9
names/girl_kenji|girl|Kenji!|tempo 0.9
names/girl_sofia|girl|Sofia!|tempo 0.9
# --- the puzzle corner: names of the animal and vehicle pieces ---
names/girl_duck|girl|Duck.|
names/girl_bunny|girl|Bunny.|
names/girl_boat|girl|Boat.|tempo 0.8
# --- the craft workshop ---
sessions/girl_what_shall_we_make|girl|What shall we make today?|
sessions/girl_put_pieces|girl|Put each piece in its place!|
sessions/girl_pick_paint|girl|Pick a paint for the bucket!|
sessions/girl_spray_it|girl|Spray it all over!|
sessions/girl_decorate_it|girl|Now let's decorate it!|
sessions/both_off_it_goes|both|Off it goes! Bye bye!|
TABLE
}

# Arguments, when given, are prefixes of the lines to write ("sessions/", "letters/a"):
# the rest is left alone. Without arguments every line is written.
wanted() {
  [ "$#" -gt 0 ] || return 1
  [ "${#only[@]}" -eq 0 ] && return 0
  local p; for p in "${only[@]}"; do case "$1" in "$p"*) return 0;; esac; done
  return 1
}
only=("$@")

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
; letter names, said the way a child learns them (American: zee)
(lex.add.entry '("lettera" n (((ey) 1))))
(lex.add.entry '("letterb" n (((b iy) 1))))
(lex.add.entry '("letterc" n (((s iy) 1))))
(lex.add.entry '("letterd" n (((d iy) 1))))
(lex.add.entry '("lettere" n (((iy) 1))))
(lex.add.entry '("letterf" n (((eh f) 1))))
(lex.add.entry '("letterg" n (((jh iy) 1))))
(lex.add.entry '("letterh" n (((ey ch) 1))))
(lex.add.entry '("letteri" n (((ay) 1))))
(lex.add.entry '("letterj" n (((jh ey) 1))))
(lex.add.entry '("letterk" n (((k ey) 1))))
(lex.add.entry '("letterl" n (((eh l) 1))))
(lex.add.entry '("letterm" n (((eh m) 1))))
(lex.add.entry '("lettern" n (((eh n) 1))))
(lex.add.entry '("lettero" n (((ow) 1))))
(lex.add.entry '("letterp" n (((p iy) 1))))
(lex.add.entry '("letterq" n (((k y uw) 1))))
(lex.add.entry '("letterr" n (((aa r) 1))))
(lex.add.entry '("letters" n (((eh s) 1))))
(lex.add.entry '("lettert" n (((t iy) 1))))
(lex.add.entry '("letteru" n (((y uw) 1))))
(lex.add.entry '("letterv" n (((v iy) 1))))
(lex.add.entry '("letterw" n (((d ah) 1) ((b ax l) 0) ((y uw) 0))))
(lex.add.entry '("letterx" n (((eh k s) 1))))
(lex.add.entry '("lettery" n (((w ay) 1))))
(lex.add.entry '("letterz" n (((z iy) 1))))
(lex.add.entry '("shh" n (((sh sh) 1))))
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
    case "$text" in
      hmmm*) spoken="mmm?";; zzzz) spoken="zzz";; awoooo*) spoken="ah woo!";;
      letter?) spoken="$(printf '%s' "${text#letter}" | tr a-z A-Z)";;
    esac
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
  wanted "$name" || continue
  # shellcheck disable=SC2206
  ex=($extra)
  dst="$out/$name.wav"
  mkdir -p "$(dirname "$dst")"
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
