# The practice words of the five graded lexicons (an array, null for a missing one), one line each:
# level name, category, word, separated by tabs. A word is listed at the lowest level that has it in that
# category, the way the game's practice lists are built; words that cannot name a file are left out.
def ordered_unique:
  reduce .[] as $w ({seen: {}, out: []}; if .seen[$w] then . else .seen[$w] = true | .out += [$w] end) | .out;
def words($c):
  (.lists // {}) as $l
  | if $c == "Verbs" then ($l.Verbs // []) + [($l.Phrases // [])[] | (. // "") | split(",")[0] | split("/")[0]]
    elif $c == "Adjectives" then ($l.Adjectives_beforeNoun_gender1 // []) + ($l.Adjectives_beforeNoun_gender2 // [])
      + ($l.Adjectives_afterNoun_gender1 // []) + ($l.Adjectives_afterNoun_gender2 // [])
    else ($l.Nouns_gender1 // []) + ($l.Nouns_gender2 // [])
    end
  | map(. // "") | ordered_unique;
def nameable: length > 0 and (test("[/\\\\\\p{Cc}]") | not) and (contains("..") | not);

. as $lexicons
| ["Verbs", "Adjectives", "Nouns"][] as $c
| reduce range(0; $lexicons | length) as $k ({seen: {}, lines: []};
    . as $state
    | ($lexicons[$k] | if . == null then [] else words($c) end | map(select(. as $w | $state.seen[$w] | not))) as $new
    | .seen += ($new | map({key: ., value: true}) | from_entries)
    | .lines += [$new[] | select(nameable) | "Level\($k + 1)\t\($c)\t\(.)"])
| .lines[]
