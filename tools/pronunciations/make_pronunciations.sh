#!/usr/bin/env bash
# Synthesises the pronunciation clip of every practice word with espeak-ng, as 16-bit mono WAV files at
# <content>/Audio/Pronunciations/<Level>/<Category>/<word>.wav, where the game plays them from. The clips
# are made, not kept in git: play.sh and test.sh run this before building. Clips already there are kept,
# so a second run costs next to nothing; new ones are made in parallel, one espeak-ng per core.
#   bash tools/pronunciations/make_pronunciations.sh [content folder]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
content="${1:-$(cd "$here/../.." && pwd)/content}"
out="$content/Audio/Pronunciations"
for tool in jq espeak-ng; do
  command -v "$tool" >/dev/null || { echo "pronunciations: $tool is missing (tools/deps.sh installs it)" >&2; exit 1; }
done

# one JSON value per level, null where a lexicon is missing, so every lexicon keeps its level
lexicons() {
  local i
  for i in 1 2 3 4 5; do
    if [ -f "$content/Lexicons/Level$i.json" ]; then cat "$content/Lexicons/Level$i.json"; else echo null; fi
  done
}

todo=()
total=0
while IFS=$'\t' read -r level category word; do
  total=$((total + 1))
  target="$out/$level/$category/$word.wav"
  [ -s "$target" ] && continue
  mkdir -p "$out/$level/$category"
  todo+=("$target" "$word")
done < <(lexicons | jq -r -s -f "$here/practice_words.jq")

if [ ${#todo[@]} -gt 0 ]; then
  # a clip is written beside its place and then moved there, so a stopped run leaves no half clip behind
  printf '%s\0' "${todo[@]}" | xargs -0 -n 2 -P "$(nproc)" sh -c '
    part="$(dirname "$1")/.making-$(basename "$1")"
    printf "%s" "$2" | espeak-ng -v en -s 130 -a 180 -z --stdin -w "$part" && mv "$part" "$1"
  ' make
fi
echo "pronunciations: $((${#todo[@]} / 2)) made, $total practice words in $out"
