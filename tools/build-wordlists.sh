#!/usr/bin/env bash
# Rebuilds data/wordlists/<LANG>.txt.gz, the package versions and the licence files from the Debian dictionary
# packages. Needs apt-get (with the Debian archive configured), dpkg-deb and the .NET SDK.
# The packages are fetched by apt (signed archive, checked hashes) and only unpacked: no package script runs.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(scowl wfrench wngerman wdutch hunspell-es hunspell-de-de hunspell-en-us hunspell-fr-classical hunspell-it hunspell-sv
          hunspell-pt-pt hunspell-pt-br hunspell-ca hunspell-eu)
out=data/wordlists
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

(cd "$work" && apt-get download "${packages[@]}")
mkdir -p "$work/root" "$out/licences"
rm -f "$out/licences/"*.copyright
: > "$work/versions"
for deb in "$work"/*.deb; do
  dpkg-deb -x "$deb" "$work/root"
  package=$(dpkg-deb -f "$deb" Package)
  echo "$package $(dpkg-deb -f "$deb" Version)" >> "$work/versions"
  cp "$work/root/usr/share/doc/$package/copyright" "$out/licences/$package.copyright"
done

dotnet build -c Release -v quiet tools/WordListBuilder
# Each list also takes the reviewed rules of its language (data/wordlists/rules/<code>.txt).
build() {
  local code=${2:0:2}
  dotnet tools/WordListBuilder/bin/Release/net10.0/WordListBuilder.dll build-wordlists --output "$out" \
      --rules "$out/rules/${code,,}.txt" "$@"
}
dict=$work/root/usr/share/dict
hunspell=$work/root/usr/share/hunspell

scowl=$dict/scowl
# English: the SCOWL word lists up to size 70 (the words an educated speaker knows) of each spelling, and the
# hacker's list; the SCOWL abbreviation lists are left out as sources and filter the rest.
scowl_words() {
  for kind in "$@"; do
    for size in 10 20 35 40 50 55 60 70; do
      if [[ -f $scowl/$kind-words.$size ]]; then echo "$scowl/$kind-words.$size"; fi
    done
  done
  echo "$scowl/special-hacker.50"
}
abbreviations=()
for list in "$scowl"/*-abbreviations.*; do abbreviations+=(--abbreviations "$list"); done

build --lang ES --hunspell-aff "$hunspell/es_ES.aff" --max-suffixes 2 --max-prefixes 1 "$hunspell/es_ES.dic"
# British spelling with its -ize variants and the American spellings British word games accept (gray, color).
build --lang EN_UK "${abbreviations[@]}" $(scowl_words english british british_variant_1 british_variant_2 british_z american)
build --lang EN_US "${abbreviations[@]}" $(scowl_words english american variant_1 variant_2)
# French: wfrench and the hunspell dictionary's forms of one suffix (internet, blog, wifi are only in the latter).
build --lang FR --hunspell-aff "$hunspell/fr.aff" --max-suffixes 1 --also "$dict/french" "$hunspell/fr.dic"
build --lang DE --german-names "$hunspell/de_DE.dic" "$hunspell/en_US.dic" "$dict/ngerman"
# Italian: a prefix only on the stem and its one-suffix forms (richiesta, precedente), not on pronoun forms.
build --lang IT --hunspell-aff "$hunspell/it_IT.aff" --max-suffixes 2 --max-prefixes 1 --max-prefixed-suffixes 1 "$hunspell/it_IT.dic"
build --lang SV --hunspell-aff "$hunspell/sv_SE.aff" --max-suffixes 2 "$hunspell/sv_SE.dic"
# European Portuguese marks its abbreviations (ABR=1 in the morphology of sr, dra, etc).
build --lang PT_PT --hunspell-aff "$hunspell/pt_PT.aff" --max-suffixes 2 --max-prefixes 1 --abbreviation-mark ABR=1 "$hunspell/pt_PT.dic"
# Brazilian: the hyphenated pronoun forms are never made (with them the dictionary gives 80 million forms).
build --lang PT_BR --hunspell-aff "$hunspell/pt_BR.aff" --max-suffixes 2 --max-prefixes 1 "$hunspell/pt_BR.dic"
build --lang NL "$dict/dutch"
build --lang CA --hunspell-aff "$hunspell/ca.aff" --max-suffixes 2 --max-prefixes 1 "$hunspell/ca.dic"
# Basque: two suffix levels, forms of at most 13 letters, forms with two suffixes of at most 9 (lagunduko).
build --lang EU --hunspell-aff "$hunspell/eu.aff" --max-suffixes 2 --max-length 13 --max-stacked-length 9 "$hunspell/eu.dic"

echo "Package versions (for SOURCES.md):"
sort "$work/versions"
echo "If a 'faces' line above differs from src/Quillfray.Words/Languages/LetterSets.cs, paste it there."
