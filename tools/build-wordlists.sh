#!/usr/bin/env bash
# Rebuilds data/wordlists/<LANG>.txt.gz, the package versions and the licence files from the Debian dictionary
# packages. Needs apt-get (with the Debian archive configured), dpkg-deb and the .NET SDK.
# The packages are fetched by apt (signed archive, checked hashes) and only unpacked: no package script runs.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(wamerican-large wbritish-large wspanish wfrench wngerman witalian wswedish wportuguese wbrazilian wdutch
          wcatalan hunspell-eu)
out=data/wordlists
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

(cd "$work" && apt-get download "${packages[@]}")
mkdir -p "$work/root" "$out/licences"
: > "$work/versions"
for deb in "$work"/*.deb; do
  dpkg-deb -x "$deb" "$work/root"
  package=$(dpkg-deb -f "$deb" Package)
  echo "$package $(dpkg-deb -f "$deb" Version)" >> "$work/versions"
  cp "$work/root/usr/share/doc/$package/copyright" "$out/licences/$package.copyright"
done

dotnet build -c Release -v quiet tools/WordListBuilder
build() { dotnet tools/WordListBuilder/bin/Release/net10.0/WordListBuilder.dll build-wordlists --output "$out" "$@"; }
dict=$work/root/usr/share/dict
hunspell=$work/root/usr/share/hunspell

build --lang ES "$dict/spanish"
build --lang EN_UK "$dict/british-english-large"
build --lang EN_US "$dict/american-english-large"
build --lang FR "$dict/french"
build --lang DE "$dict/ngerman"
build --lang IT "$dict/italian"
build --lang SV --encoding iso-8859-1 "$dict/swedish"
build --lang PT_PT "$dict/portuguese"
build --lang PT_BR "$dict/brazilian"
build --lang NL "$dict/dutch"
build --lang CA "$dict/catalan"
# Basque: the stems of the hunspell dictionary with at most one suffix each, forms of at most 10 letters.
build --lang EU --hunspell-aff "$hunspell/eu.aff" --max-suffixes 1 --max-length 10 "$hunspell/eu.dic"

echo "Package versions (for SOURCES.md):"
sort "$work/versions"
echo "If a 'faces' line above differs from src/Quillfray.Words/Languages/LetterSets.cs, paste it there."
