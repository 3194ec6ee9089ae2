#!/usr/bin/env bash
# Regenerates every game sound into assets/sounds/ from sox synthesis and espeak-ng speech.
# Output: WAV, mono, 22050 Hz, 16-bit. Runs are repeatable (sox -R seeds its noise), so
# regenerating without changes leaves the files byte-identical.
set -euo pipefail

for tool in sox espeak-ng awk; do
    if ! command -v "$tool" >/dev/null 2>&1; then
        echo "make-sounds: '$tool' not found. Install with: sudo apt-get install -y sox espeak-ng" >&2
        exit 1
    fi
done

ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
OUT="$ROOT/assets/sounds"
RATE=22050
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
mkdir -p "$OUT/Liandian" "$OUT/voice"

# Intermediates are 32-bit float so layering never clips before the final normalise.
FLT=(-e floating-point -b 32)
calc() { awk "BEGIN { printf \"%.6f\", $1 }"; }

# Note name (C5, F#3, Bb4) to Hz, equal temperament.
hz() {
    awk -v n="$1" 'BEGIN {
        split("C D E F G A B", L, " "); split("0 2 4 5 7 9 11", P, " ")
        for (i = 1; i <= 7; i++) pc[L[i]] = P[i]
        s = pc[substr(n, 1, 1)]; rest = substr(n, 2)
        if (substr(rest, 1, 1) == "#") { s++; rest = substr(rest, 2) }
        else if (substr(rest, 1, 1) == "b") { s--; rest = substr(rest, 2) }
        printf "%.4f", 440 * 2 ^ ((12 * (rest + 1) + s - 69) / 12)
    }'
}

# Unique names even when called inside $(...), which a counter would not survive.
tmpf() { mktemp --suffix=.wav -p "$TMP"; }

# gen OUT CHANNELS EFFECTS... : synthesise from nothing (rate set on the null input so
# sample counts like 5500s mean 22050 Hz samples).
gen() { local out=$1 ch=$2; shift 2; sox -R -V1 -r "$RATE" -c "$ch" -n "${FLT[@]}" "$out" "$@"; }
# fx IN OUT EFFECTS...
fx() { local in=$1 out=$2; shift 2; sox -R -V1 "$in" "${FLT[@]}" "$out" "$@"; }
# cat_ OUT IN... : join end to end
cat_() { local out=$1; shift; sox -R -V1 "$@" "${FLT[@]}" "$out"; }
# mix OUT [-v GAIN IN]... : layer
mix() { local out=$1; shift; sox -R -V1 -m "$@" "${FLT[@]}" "$out"; }
# delay IN OUT SECONDS : shift later by padding silence in front
delay() { fx "$1" "$2" pad "$3"; }

# bell OUT NOTE SECONDS [DECAY] [BRIGHT] : mallet-like tone; 'fade l' falls 10 dB per tenth
# of its length, which gives a natural exponential ring-out.
bell() {
    local out=$1 f len=$3 decay=${4:-1.6} bright=${5:-0.22}
    f=$(hz "$2")
    local body
    body=$(awk -v a="$len" -v b="$decay" 'BEGIN { printf "%.6f", (a > b ? a : b) }')
    gen "$out" 3 synth "$body" sine "$f" sine "$(calc "$f*2")" sine "$(calc "$f*3.01")" \
        remix "1v0.6,2v$bright,3v0.05" fade l 0 "$body" "$body" fade q 0.003 \
        trim 0 "$len" fade t 0 "$len" 0.006
}

# bellslot OUT NOTE SAMPLES : a bell cut to exactly SAMPLES (for the music grid)
bellslot() {
    local out=$1 f=$2 n=$3 t
    t=$(tmpf)
    bell "$t" "$f" 2.0 1.6
    fx "$t" "$out" pad 0 "${n}s" trim 0 "${n}s" fade t 0 "${n}s" 110s
}

silence() { gen "$1" 1 trim 0 "$2"; }

# finish IN NAME PEAK_DB [trim] : trim silent ends, normalise, tiny fades, 16-bit output
finish() {
    local in=$1 name=$2 peak=$3 trim=${4:-trim} t
    t=$(tmpf)
    if [[ $trim == trim ]]; then
        fx "$in" "$t" silence 1 0.002 -60d reverse silence 1 0.002 -60d reverse
    else
        cp "$in" "$t"
    fi
    sox -R -V1 "$t" -b 16 -e signed-integer -r "$RATE" -c 1 "$OUT/$name.wav" \
        highpass 30 gain -n "$peak" fade t 0.002 -0 0.006
}

# ---------------------------------------------------------------- background music
# C major pentatonic melody over C Am F G, 12 bars, eighth note = 5500 samples (~120 BPM).
E8=5500
BAR=$((E8 * 8))
BARS=12
LOOP=$((BAR * BARS))

melody=(
    "E5:2 G5:1 A5:1 G5:2 E5:2"  "C5:2 D5:1 E5:1 A4:4"  "A4:1 C5:1 D5:2 C5:1 A4:1 C5:2"  "D5:3 E5:1 D5:2 R:2"
    "E5:2 G5:1 A5:1 C6:2 A5:2"  "G5:2 E5:1 D5:1 E5:4"  "C5:1 D5:1 E5:2 D5:2 G4:2"      "C5:4 R:2 G4:1 A4:1"
    "C5:2 A4:1 C5:1 D5:2 C5:2"  "D5:2 G5:2 E5:1 D5:1 R:2"  "E5:2 A5:2 G5:1 E5:1 D5:1 C5:1"  "D5:2 E5:1 D5:1 G4:4"
)
# One chord per half bar.
chords=(C C Am Am F F G G  C C Am Am F G C C  F F G G Am Am G G)
declare -A PAD=([C]="C4 E4 G4" [Am]="A3 C4 E4" [F]="A3 C4 F4" [G]="G3 B3 D4")
declare -A STAB=([C]="E4 G4 C5" [Am]="E4 A4 C5" [F]="F4 A4 C5" [G]="D4 G4 B4")
declare -A ROOT=([C]=C3 [Am]=A2 [F]=F2 [G]=G2)
declare -A FIFTH=([C]=G2 [Am]=E2 [F]=C3 [G]=D3)

echo "music: melody"
parts=()
for bar in "${melody[@]}"; do
    for tok in $bar; do
        note=${tok%%:*} len=$(( ${tok##*:} * E8 ))
        f=$(tmpf)
        if [[ $note == R ]]; then silence "$f" "${len}s"; else bellslot "$f" "$note" "$len"; fi
        parts+=("$f")
    done
done
mel=$(tmpf); cat_ "$mel" "${parts[@]}"

echo "music: chords and bass"
padparts=() bassparts=() stabparts=()
sil1=$(tmpf); silence "$sil1" "${E8}s"
i=0
while (( i < ${#chords[@]} )); do
    c=${chords[$i]} run=1
    while (( i + run < ${#chords[@]} )) && [[ ${chords[$((i + run))]} == "$c" ]]; do run=$((run + 1)); done
    len=$((run * E8 * 4))
    read -r n1 n2 n3 <<<"${PAD[$c]}"
    f=$(tmpf)
    # Soft triangle pad, slow swell so chord changes blend rather than hit.
    gen "$f" 3 synth "${len}s" triangle "$(hz "$n1")" triangle "$(hz "$n2")" triangle "$(hz "$n3")" \
        remix - lowpass 1400 tremolo 4.5 12 fade h 0.12 "${len}s" 0.18
    padparts+=("$f")
    i=$((i + run))
done
for c in "${chords[@]}"; do
    # Bass: root for three eighths, fifth on the fourth.
    r=$(hz "${ROOT[$c]}") v=$(hz "${FIFTH[$c]}")
    for pair in "$r:3" "$v:1"; do
        fr=${pair%%:*} n=$(( ${pair##*:} * E8 ))
        f=$(tmpf)
        gen "$f" 2 synth 2.5 sine "$fr" sine "$(calc "$fr*2")" remix 1v0.7,2v0.3 \
            fade l 0.008 2.5 2.49 pad 0 "${n}s" trim 0 "${n}s" fade t 0 "${n}s" 150s
        bassparts+=("$f")
    done
    # Off-beat plucked chord on beats 2 and 4.
    read -r n1 n2 n3 <<<"${STAB[$c]}"
    f=$(tmpf)
    # pluck only runs at 44.1 kHz or more
    sox -R -V1 -r 44100 -c 3 -n "${FLT[@]}" -r "$RATE" "$f" synth 1 pluck "$(hz "$n1")" pluck "$(hz "$n2")" \
        pluck "$(hz "$n3")" remix - rate "$RATE" lowpass 3000 pad 0 "$((E8 * 2))s" trim 0 "$((E8 * 2))s" fade t 0.002 "$((E8 * 2))s" 300s
    stabparts+=("$sil1" "$sil1" "$f")
done
pad_=$(tmpf); cat_ "$pad_" "${padparts[@]}"
bass=$(tmpf); cat_ "$bass" "${bassparts[@]}"
stab=$(tmpf); cat_ "$stab" "${stabparts[@]}"

echo "music: percussion"
slot="pad 0 ${E8}s trim 0 ${E8}s"
kick=$(tmpf); gen "$kick" 1 synth 0.14 sine 150/48 fade l 0.002 0.14 0.138 $slot
snare=$(tmpf); t1=$(tmpf); t2=$(tmpf)
gen "$t1" 1 synth 0.12 pinknoise bandpass 1900 0.9q fade l 0.001 0.12 0.118
gen "$t2" 1 synth 0.06 sine 230/170 fade l 0.001 0.06 0.058
mix "$snare" -v 0.8 "$t1" -v 0.4 "$t2"; fx "$snare" "$t1" $slot; snare=$t1
shaker=$(tmpf); gen "$shaker" 1 synth 0.045 whitenoise highpass 6500 fade q 0.006 0.045 0.038 $slot
drumbar() { local out=$1 hit=$2; shift 2; local p=() s; for s in 0 1 2 3 4 5 6 7; do
    if [[ " $* " == *" $s "* ]]; then p+=("$hit"); else p+=("$sil1"); fi; done
    local one; one=$(tmpf); cat_ "$one" "${p[@]}"; fx "$one" "$out" repeat $((BARS - 1)); }
k=$(tmpf); drumbar "$k" "$kick" 0 4
s=$(tmpf); drumbar "$s" "$snare" 2 6
h=$(tmpf); drumbar "$h" "$shaker" 1 3 5 7

echo "music: mix"
tracks=()
for tr in "$mel" "$pad_" "$bass" "$stab" "$k" "$s" "$h"; do
    got=$(sox --i -s "$tr")
    [[ $got == "$LOOP" ]] || { echo "music track $tr is $got samples, want $LOOP" >&2; exit 1; }
    n=$(tmpf); fx "$tr" "$n" gain -n -1; tracks+=("$n")
done
dry=$(tmpf)
mix "$dry" -v 0.55 "${tracks[0]}" -v 0.16 "${tracks[1]}" -v 0.38 "${tracks[2]}" -v 0.16 "${tracks[3]}" \
    -v 0.30 "${tracks[4]}" -v 0.10 "${tracks[5]}" -v 0.07 "${tracks[6]}"
# Reverb over three copies, keep the middle: its start already carries the previous
# loop's tail, so the file loops without a seam.
tri=$(tmpf); cat_ "$tri" "$dry" "$dry" "$dry"
wet=$(tmpf); fx "$tri" "$wet" reverb 45 50 70 100 8 -3 trim "${LOOP}s" "${LOOP}s"
sox -R -V1 "$wet" -b 16 -e signed-integer "$OUT/bg.wav" highpass 30 gain -n -14

# ---------------------------------------------------------------- UI and jingles
echo "effects"
# button: soft downward pop
t1=$(tmpf); gen "$t1" 2 synth 0.06 sine 1250/520 sine 2500/1040 remix 1v0.8,2v0.15 fade q 0.002 0.06 0.05
finish "$t1" button -5

# coin: two quick bright tones, second rings
t1=$(tmpf); t2=$(tmpf); t3=$(tmpf); t4=$(tmpf)
gen "$t1" 2 synth 0.065 square "$(hz B5)" sine "$(hz B5)" remix 1v0.2,2v0.6 lowpass 4500 fade q 0.002 0.065 0.012
gen "$t2" 2 synth 0.6 square "$(hz E6)" sine "$(hz E6)" remix 1v0.2,2v0.6 lowpass 5000 \
    fade l 0 0.6 0.6 fade q 0.003 trim 0 0.185 fade t 0 0.185 0.04
cat_ "$t3" "$t1" "$t2"
finish "$t3" coin -3 keep

# win: rising arpeggio into a ringing major chord
ws=()
i=0
for nt in C5 E5 G5 C6; do
    a=$(tmpf); b=$(tmpf); bell "$a" "$nt" 0.9 2.0 0.3
    delay "$a" "$b" "$(calc "$i*0.11")"; ws+=(-v 0.45 "$b"); i=$((i + 1))
done
for nt in C6 E6 G6 C7; do
    a=$(tmpf); b=$(tmpf); bell "$a" "$nt" 1.05 3.5 0.3
    delay "$a" "$b" 0.45; ws+=(-v 0.3 "$b")
done
t1=$(tmpf); mix "$t1" "${ws[@]}"
t2=$(tmpf); fx "$t1" "$t2" reverb 30 50 40 trim 0 1.5 fade t 0 1.5 0.25
finish "$t2" win -3

# lose: soft falling steps settling on a low note that droops a little
ls_=()
i=0
for nt in A4 G4 E4; do
    a=$(tmpf); b=$(tmpf); f=$(hz "$nt")
    gen "$a" 3 synth 1.0 triangle "$f" sine "$f" sine "$(calc "$f*2")" remix 1v0.3,2v0.6,3v0.1 lowpass 2500 \
        fade l 0 1.0 1.0 fade q 0.005
    delay "$a" "$b" "$(calc "$i*0.22")"; ls_+=(-v 0.5 "$b"); i=$((i + 1))
done
a=$(tmpf); b=$(tmpf); f=$(hz C4)
gen "$a" 3 synth 0.54 triangle "$f/$(hz B3)" sine "$f/$(hz B3)" sine "$(calc "$f*2")/$(hz B4)" \
    remix 1v0.3,2v0.6,3v0.1 lowpass 2000 tremolo 5.5 20 fade q 0.008 0.54 0.4
delay "$a" "$b" 0.66; ls_+=(-v 0.6 "$b")
t1=$(tmpf); mix "$t1" "${ls_[@]}"
t2=$(tmpf); fx "$t1" "$t2" reverb 25 60 40 trim 0 1.2 fade t 0 1.2 0.2
finish "$t2" lose -5

# mofa: airy whoosh, a rising shimmer and a run of tiny sparkles
t1=$(tmpf); gen "$t1" 1 synth 0.6 pinknoise highpass 1200 lowpass 7000 phaser 0.8 0.74 3 0.4 0.5 -t fade h 0.25 0.6 0.33
t2=$(tmpf); gen "$t2" 1 synth 0.6 sine 700/2600 tremolo 22 70 fade h 0.15 0.6 0.3
ms=(-v 0.55 "$t1" -v 0.18 "$t2")
i=0
for nt in E6 G6 A6 C7 D7 E7 G7 A7 C8 E7; do
    a=$(tmpf); b=$(tmpf); bell "$a" "$nt" 0.14 0.5 0.15
    delay "$a" "$b" "$(calc "0.03+$i*0.045")"; ms+=(-v 0.22 "$b"); i=$((i + 1))
done
t3=$(tmpf); mix "$t3" "${ms[@]}"
t4=$(tmpf); fx "$t3" "$t4" reverb 40 40 50 trim 0 0.6 fade t 0 0.6 0.12
finish "$t4" mofa -3

# break: the screen's soft crackle, a scatter of tiny filtered noise ticks over a light thud
bs=()
t1=$(tmpf); gen "$t1" 1 synth 0.09 sine 190/80 fade l 0.002 0.09 0.088
bs+=(-v 0.35 "$t1")
# offset(s) length(s) centre(Hz) gain
for tick in "0.000 0.012 2600 1.0" "0.018 0.008 4200 0.8" "0.031 0.010 3100 0.9" "0.047 0.006 5200 0.6" \
            "0.060 0.011 2300 0.8" "0.081 0.007 3800 0.7" "0.097 0.009 2900 0.6" "0.121 0.006 4600 0.5" \
            "0.142 0.010 2500 0.5" "0.170 0.007 3500 0.4" "0.199 0.008 3000 0.3" "0.236 0.006 4100 0.22" \
            "0.268 0.007 2700 0.15"; do
    read -r off len fc g <<<"$tick"
    a=$(tmpf); b=$(tmpf)
    gen "$a" 1 synth "$len" whitenoise bandpass "$fc" 1.2q lowpass 6500 fade q 0.0005 "$len" "$(calc "$len*0.7")"
    delay "$a" "$b" "$off"; bs+=(-v "$g" "$b")
done
t2=$(tmpf); mix "$t2" "${bs[@]}"
t3=$(tmpf); fx "$t2" "$t3" reverb 20 60 20 pad 0 0.1 trim 0 0.3 fade t 0 0.3 0.05
finish "$t3" break -4 keep

# Liandian/1..8: star-break pops, each a pentatonic step higher
i=1
for nt in G5 A5 C6 D6 E6 G6 A6 C7; do
    f=$(hz "$nt")
    a=$(tmpf); b=$(tmpf); c=$(tmpf); d=$(tmpf)
    # rising sine body: a bubble's pitch goes up as it bursts
    gen "$a" 1 synth 0.1 sine "$(calc "$f*0.7")/$(calc "$f*1.15")" fade l 0.002 0.3 0.298 trim 0 0.1
    # bright tick on top for the snap
    gen "$b" 1 synth 0.025 triangle "$(calc "$f*2")" fade l 0.001 0.025 0.024
    gen "$c" 1 synth 0.004 whitenoise lowpass 5000 fade t 0.0005 0.004 0.003
    mix "$d" -v 0.75 "$a" -v 0.3 "$b" -v 0.25 "$c"
    e=$(tmpf); fx "$d" "$e" fade t 0 0.1 0.02
    finish "$e" "Liandian/$i" -3 keep
    i=$((i + 1))
done

# ---------------------------------------------------------------- speech
echo "speech"
# chime NOTES... -> prints the file: a quick bright ripple to sit under a praise word
chime() {
    local out cs=() j=0 nt a b
    out=$(tmpf)
    for nt in "$@"; do
        a=$(tmpf); b=$(tmpf); bell "$a" "$nt" 0.6 1.2 0.3
        delay "$a" "$b" "$(calc "$j*0.06")"; cs+=(-v 0.3 "$b"); j=$((j + 1))
    done
    mix "$out" "${cs[@]}"
    echo "$out"
}

# speak OUT VOICE TEXT : espeak-ng to a trimmed, cleaned-up float wav
speak() {
    local out=$1 voice=$2 text=$3 raw
    raw=$(tmpf)
    espeak-ng -v "$voice" -p 68 -s 170 -a 180 -w "$raw" "$text"
    fx "$raw" "$out" rate "$RATE" highpass 90 equalizer 3000 1.2q 3 \
        silence 1 0.005 -50d reverse silence 1 0.005 -50d reverse
}

praise() {
    local name=$1 text=$2; shift 2
    local w c wv t o
    w=$(tmpf); speak "$w" en-us+f3 "$text"
    c=$(chime "$@")
    wv=$(tmpf); fx "$w" "$wv" gain -n -1 pad 0.05
    t=$(tmpf); mix "$t" -v 0.9 "$wv" -v 0.55 "$c"
    o=$(tmpf); fx "$t" "$o" trim 0 1.45
    finish "$o" "$name" -3
}
praise great "Great!" G6 C7
praise amazing "Amazing!" E6 G6 C7
praise unbelievable "Unbelievable!" C6 E6 G6 C7
praise excellent "Excellent!" G6 C7 E7

# Mandarin clips. Written in tone-numbered pinyin for the cmn pinyin voice: this espeak-ng
# build reads Hanzi input by spelling its romanisation in English.
# The clip numbers are the ones the game plays; the comment says where.
voices=(
    "jin1 bi4 dao4 zhang4"         # 1 金币到账: coins and footballs fly to the balance
    "gong1 xi3 huo4 de2 hong2 bao1" # 2 恭喜获得红包: the reward popup opens
    "zai4 lai2 yi2 ci4"            # 3 再来一次
    "xin1 ren2 hong2 bao1"         # 4 新人红包: the newcomer button
    "hong2 bao1 ti2 xian4"         # 5 红包提现: the red-packet tier panel opens
    "tiao3 zhan4 kai1 shi3"        # 6 挑战开始: the quest challenge opens
    "jia1 you2"                    # 7 加油
    "ti2 xian4 cheng2 gong1"       # 8 提现成功: a withdrawal succeeded
    "xin1 ren2 jiang3 li4 dao4 zhang4" # 9 新人奖励到账: the newcomer reward arrived
    "deng3 ji2 jiang3 li4"         # 10 等级奖励: the level reward ladder opens
    "guo4 guan1 la5"               # 11 过关啦: a level passed
    "gong1 xi3 guo4 guan1"         # 12 恭喜过关: the first level passed
    "tai4 bang4 le5"               # 13 太棒了: a level passed
    "qu4 ti2 xian4"                # 14 去提现: the withdrawal panel opens
    "jing1 xi3 hong2 bao1"         # 15 惊喜红包: a surprise red packet
)
i=1
for text in "${voices[@]}"; do
    t=$(tmpf); speak "$t" cmn-latn-pinyin+f3 "$text"
    finish "$t" "voice/$i" -3
    i=$((i + 1))
done

# ---------------------------------------------------------------- check
# name min max (seconds)
expect=(
    "bg 15.9 24.5" "button 0.04 0.08" "great 0.3 1.5" "amazing 0.3 1.5" "unbelievable 0.3 1.5"
    "excellent 0.3 1.5" "win 1.2 1.6" "lose 1.0 1.3" "coin 0.2 0.3" "mofa 0.5 0.65" "break 0.25 0.35"
)
for i in 1 2 3 4 5 6 7 8; do expect+=("Liandian/$i 0.08 0.12"); done
for i in $(seq 1 15); do expect+=("voice/$i 0.3 2.5"); done

bad=0
printf '%-16s %8s %9s %8s\n' file seconds peak_dB rms_dB
for e in "${expect[@]}"; do
    read -r name lo hi <<<"$e"
    file="$OUT/$name.wav"
    info=$(sox --i "$file")
    grep -q 'Channels *: 1' <<<"$info" && grep -q 'Sample Rate *: 22050' <<<"$info" \
        && grep -q 'Precision *: 16-bit' <<<"$info" || { echo "$name: wrong format" >&2; bad=1; }
    dur=$(sox --i -D "$file")
    st=$(sox "$file" -n stat 2>&1)
    peak=$(awk '/Maximum amplitude/ { m = $3 } /Minimum amplitude/ { n = -$3 } END { if (n > m) m = n; printf "%.1f", 20 * log(m) / log(10) }' <<<"$st")
    rms=$(awk '/RMS +amplitude/ { printf "%.1f", 20 * log($3) / log(10) }' <<<"$st")
    printf '%-16s %8.3f %9s %8s\n' "$name" "$dur" "$peak" "$rms"
    awk -v d="$dur" -v lo="$lo" -v hi="$hi" -v r="$rms" 'BEGIN { exit !(d >= lo && d <= hi && r > -45) }' \
        || { echo "$name: length $dur outside $lo-$hi s or near silent (rms $rms dB)" >&2; bad=1; }
done
(( bad == 0 )) || exit 1
du -sh "$OUT" | awk '{ print "total: " $1 }'
